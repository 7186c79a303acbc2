/*
 * Checks what GpuMeshCache does to a mesh's triangle list: splitting it by vertex count, cutting
 * it into ground cells, and welding equal corners, with or without normals. Each test maps the
 * result back to the source mesh and compares triangles, so a lost, doubled or rewound triangle
 * fails. The inputs come from the Mesh factories and from TrackPieceLike, whose fixed random seed
 * gives the same mesh on each run.
 */
using Convoy.Platform;

namespace Convoy.Desktop.Tests;

public class MeshSplitTests
{
    /// <summary>
    /// 3 is the least that can hold a triangle; 65535 exceeds both meshes (425 and 2160 vertices),
    /// so there the result must be a single part.
    /// </summary>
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
                // A part lists the source vertices it uses, and its indices point into that list;
                // going through the list gives back the source indices.
                rebuilt.AddRange(indices.Select(i => vertices[i]));
            }

            // The comparison is in order, so the parts laid end to end must repeat the source list
            // exactly.
            Assert.Equal(mesh.Triangles.ToArray(), rebuilt);
            if (mesh.VertexCount <= maxVertices)
            {
                Assert.Single(parts);
            }
        }
    }

    [Fact]
    public void Ground_cells_keep_every_triangle_once_and_stay_within_a_cell()
    {
        var mesh = TrackPieceLike();
        var cells = GpuMeshCache.Cells(mesh.Triangles, mesh.Positions, GpuMeshCache.CellSize);
        // Guards the test itself: with one or two cells the checks below would prove little.
        Assert.True(cells.Count > 10, $"only {cells.Count} cells");
        var positions = mesh.Positions.ToArray();
        var seen = new List<(int, int, int)>();
        foreach (var cell in cells)
        {
            Assert.Equal(0, cell.Length % 3);
            // A triangle is placed by its centre, so its corners may reach over the cell's edge;
            // only the centres must lie within one cell size of each other.
            var centres = Enumerable.Range(0, cell.Length / 3).Select(t => (positions[cell[3 * t]] + positions[cell[(3 * t) + 1]] + positions[cell[(3 * t) + 2]]) / 3f).ToList();
            Assert.True(centres.Max(c => c.X) - centres.Min(c => c.X) <= GpuMeshCache.CellSize);
            Assert.True(centres.Max(c => c.Z) - centres.Min(c => c.Z) <= GpuMeshCache.CellSize);
            // Each triangle is kept as an ordered triple, so a changed winding would show. Both
            // lists are sorted before comparing, as cutting may reorder whole triangles.
            seen.AddRange(Enumerable.Range(0, cell.Length / 3).Select(t => (cell[3 * t], cell[(3 * t) + 1], cell[(3 * t) + 2])));
        }

        var all = mesh.Triangles.ToArray();
        var expected = Enumerable.Range(0, all.Length / 3).Select(t => (all[3 * t], all[(3 * t) + 1], all[(3 * t) + 2])).Order().ToList();
        Assert.Equal(expected, seen.Order().ToList());

        // A small mesh is left whole.
        var box = Mesh.CreateBox(2f, 2f, 2f);
        Assert.Equal(box.Triangles.ToArray(), Assert.Single(GpuMeshCache.Cells(box.Triangles, box.Positions, GpuMeshCache.CellSize)));
    }

    [Fact]
    public void Welding_joins_only_corners_equal_in_position_normal_and_colour()
    {
        var mesh = TrackPieceLike();
        var welded = GpuMeshCache.Welded(mesh);
        var triangles = mesh.Triangles.ToArray();
        // Welding only redirects corners to an equal vertex, so the list keeps its length and each
        // place can be compared with the same place in the source.
        Assert.Equal(triangles.Length, welded.Length);
        for (var i = 0; i < welded.Length; i++)
        {
            Assert.Equal(mesh.Positions[triangles[i]], mesh.Positions[welded[i]]);
            Assert.Equal(mesh.Normals[triangles[i]], mesh.Normals[welded[i]]);
            Assert.Equal(mesh.Colors[triangles[i]], mesh.Colors[welded[i]]);
        }

        // A flat-shaded box: 24 distinct corners (4 a face) instead of 36.
        var box = Mesh.CreateBox(1f, 1f, 1f).Flattened();
        Assert.Equal(24, GpuMeshCache.Welded(box).Distinct().Count());
    }

    /// <summary>
    /// Each case is a name for the failure message, a mesh, and whether its normals can be dropped.
    /// Inward normals can't, because the winding would give the opposite direction. In the
    /// recoloured boxes v is the vertex number: v == 0 puts two colours in the first triangle,
    /// while v / 6 changes colour only after six vertices, the two triangles of a face.
    /// </summary>
    public static TheoryData<string, Mesh, bool> FacetCases() => new()
    {
        { "flat coloured boxes", TrackPieceLike(), true },
        { "flattened sphere", Mesh.CreateSphere(1f, 12, 8).Flattened(), true },
        { "smooth sphere", Mesh.CreateSphere(1f, 12, 8), false },
        { "normals turned inwards", Inverted(Mesh.CreateBox(1f, 1f, 1f).Flattened()), false },
        { "colour changing across a face", Recoloured(Mesh.CreateBox(1f, 1f, 1f).Flattened(), v => v == 0 ? Color.Red : Color.White), false },
        { "one colour a face", Recoloured(Mesh.CreateBox(1f, 1f, 1f).Flattened(), v => v / 6 % 2 == 0 ? Color.Red : Color.White), true },
    };

    [Theory]
    [MemberData(nameof(FacetCases))]
    public void Only_meshes_whose_faces_are_flat_and_of_one_colour_lose_their_normals_and_keep_each_face(string name, Mesh mesh, bool faceted)
    {
        Assert.True(faceted == GpuMeshCache.IsFaceted(mesh), name);

        // The flag passed on is the method's own verdict, so the mesh is welded without its
        // normals only when it was found faceted.
        var welded = GpuMeshCache.Welded(mesh, GpuMeshCache.IsFaceted(mesh));
        var triangles = mesh.Triangles.ToArray();
        Assert.Equal(triangles.Length, welded.Length);
        for (var t = 0; t < welded.Length; t += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                // Same corner in the same place of the triangle: same winding, so the face's normal follows.
                Assert.Equal(mesh.Positions[triangles[t + k]], mesh.Positions[welded[t + k]]);
                // A mesh without colours has an empty list, which can't be indexed; it counts as
                // white.
                Assert.Equal(mesh.Colors.IsEmpty ? Color.White : mesh.Colors[triangles[t + k]], mesh.Colors.IsEmpty ? Color.White : mesh.Colors[welded[t + k]]);
                // A faceted mesh may share a corner between faces with different normals, so
                // normals are compared only for the others.
                if (!faceted)
                {
                    Assert.Equal(mesh.Normals[triangles[t + k]], mesh.Normals[welded[t + k]]);
                }
            }
        }

        if (faceted)
        {
            // Corners are shared across faces once normals no longer tell them apart.
            Assert.True(welded.Distinct().Count() < GpuMeshCache.Welded(mesh).Distinct().Count(), name);
        }
    }

    /// <summary>
    /// Turns the normals but leaves the triangle order alone, so that the two disagree.
    /// </summary>
    private static Mesh Inverted(Mesh mesh) =>
        new(mesh.Name, mesh.Positions.ToArray(), [.. mesh.Normals.ToArray().Select(n => -n)], mesh.Triangles.ToArray(), mesh.HasColors ? mesh.Colors.ToArray() : null);

    private static Mesh Recoloured(Mesh mesh, Func<int, Color> color) =>
        new(mesh.Name, mesh.Positions.ToArray(), mesh.Normals.ToArray(), mesh.Triangles.ToArray(), [.. Enumerable.Range(0, mesh.VertexCount).Select(color)]);

    /// <summary>Flat-shaded coloured boxes strewn over a strip as long as a track piece.</summary>
    private static Mesh TrackPieceLike()
    {
        var builder = new MeshBuilder();
        var random = new Random(3);
        for (var i = 0; i < 200; i++)
        {
            // The upper bounds are exclusive: x runs from -300 to 299 and z from -675 to -1, far
            // wider than one box, so that the mesh falls into many cells.
            var at = new System.Numerics.Vector3(random.Next(-300, 300), 0f, random.Next(-675, 0));
            // The red part cycles through 0, 0.5 and 1, so boxes differ in colour while each box
            // keeps one.
            builder.Add(Mesh.CreateBox(3f, 3f, 3f).Flattened(), System.Numerics.Matrix4x4.CreateTranslation(at), new Color(i % 3 * 0.5f, 0.5f, 0.2f));
        }

        return builder.Build();
    }
}
