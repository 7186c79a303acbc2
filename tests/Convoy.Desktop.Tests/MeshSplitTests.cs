using Convoy.Platform;

namespace Convoy.Desktop.Tests;

public class MeshSplitTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(100)]
    [InlineData(65535)]
    public void Big_meshes_are_cut_into_parts_that_16_bit_indices_can_address_without_losing_a_triangle(int maxVertices)
    {
        // A flattened sphere shares no vertices, a smooth one shares many: both must survive the cut.
        foreach (var mesh in new[] { Mesh.CreateSphere(1f, 24, 16), Mesh.CreateSphere(1f, 24, 16).Flattened() })
        {
            var parts = GpuMeshCache.Split(mesh.Triangles, maxVertices);
            var rebuilt = new List<int>();
            foreach (var (vertices, indices) in parts)
            {
                Assert.InRange(vertices.Count, 1, maxVertices);
                Assert.Equal(0, indices.Count % 3);
                Assert.All(indices, i => Assert.InRange(i, 0, vertices.Count - 1));
                rebuilt.AddRange(indices.Select(i => vertices[i]));
            }

            Assert.Equal(mesh.Triangles.ToArray(), rebuilt);
            if (mesh.VertexCount <= maxVertices)
            {
                Assert.Single(parts);
            }
        }
    }
}
