using System.Numerics;
using Convoy.Platform;

namespace Convoy.Desktop.Tests;

public class FarDetailTests
{
    /// <summary>A cell 10 on a side (centre at x, 0, z) seen from the origin: lighter only when all of it is past the distance.</summary>
    [Theory]
    [InlineData(0f, 0f, false)]       // around the eye
    [InlineData(0f, 200f, false)]     // near
    [InlineData(0f, 254f, false)]     // centre beyond, near side at 249
    [InlineData(0f, 256f, true)]      // near side at 251
    [InlineData(180f, 180f, false)]   // nearest corner (175, 175): 247.5 away, although the centre is 254.6 away
    [InlineData(185f, 185f, true)]    // nearest corner (180, 180): 254.6 away
    [InlineData(-400f, -30f, true)]   // far to the side and behind
    public void Low_quality_draws_the_lighter_stand_in_only_where_a_whole_cell_is_far(float x, float z, bool lighter)
    {
        var cell = new Bounds(new Vector3(x, 0f, z), new Vector3(5f, 5f, 5f));
        Assert.Equal(lighter, SceneRenderer.DrawsLighter(cell, Vector3.Zero));
    }

    [Fact]
    public void A_stand_in_is_cut_on_its_mesh_s_grid_so_the_same_cell_number_is_the_same_ground()
    {
        // A wide strip of boxes, and a stand-in narrower than it: on its own grid its cells would start elsewhere.
        var wide = Strip(-300f, 300f);
        var narrow = Strip(-250f, 250f);
        var grid = wide.Bounds;
        var across = (int)MathF.Ceiling(grid.Size.X / GpuMeshCache.CellSize);
        foreach (var mesh in new[] { wide, narrow })
        {
            var seen = 0;
            foreach (var (index, triangles) in GpuMeshCache.CellsOf(mesh.Triangles, mesh.Positions, grid, GpuMeshCache.CellSize))
            {
                var (i, k) = (index % across, index / across);
                for (var t = 0; t < triangles.Length; t += 3)
                {
                    var centre = (mesh.Positions[triangles[t]] + mesh.Positions[triangles[t + 1]] + mesh.Positions[triangles[t + 2]]) / 3f;
                    Assert.InRange(centre.X, grid.Min.X + (i * GpuMeshCache.CellSize), grid.Min.X + ((i + 1) * GpuMeshCache.CellSize));
                    Assert.InRange(centre.Z, grid.Min.Z + (k * GpuMeshCache.CellSize), grid.Min.Z + ((k + 1) * GpuMeshCache.CellSize));
                }

                seen += triangles.Length;
            }

            Assert.Equal(mesh.Triangles.Length, seen);
        }
    }

    private static Mesh Strip(float from, float to)
    {
        var builder = new MeshBuilder();
        for (var x = from; x <= to; x += 25f)
        {
            for (var z = -600f; z <= 0f; z += 40f)
            {
                builder.AddBox(new Vector3(x, 0f, z), new Vector3(2f, 2f, 2f), Color.White);
            }
        }

        return builder.Build();
    }
}
