/*
 * Checks the geometry that Mesh and MeshBuilder produce: sizes, counts, unit normals, and
 * triangles wound so that the cross product of their edges points outwards. Primitives are tested
 * by name through Make, which pairs each mesh with its expected size. Merged, rotated and mirrored
 * models go through AssertFacesOutward, which compares winding with normals. The remaining tests
 * cover versions and ids, refusal of inconsistent data, flattening and colour parsing.
 */
using System.Numerics;
using Convoy.Platform;

namespace Convoy.Desktop.Tests;

public class MeshTests
{
    private const float Eps = 1e-4f;

    /// <summary>
    /// The theories pass names, not meshes, and Make turns each into a mesh; a name added here
    /// needs an arm there or it throws.
    /// </summary>
    public static TheoryData<string> PrimitiveNames => new() { "box", "sphere", "capsule", "cylinder", "cone", "plane", "quad", "flat sphere" };

    /// <summary>Each primitive with the box it must fill exactly.</summary>
    private static (Mesh Mesh, Vector3 Size) Make(string name) => name switch
    {
        "box" => (Mesh.CreateBox(2f, 3f, 4f), new Vector3(2f, 3f, 4f)),
        "sphere" => (Mesh.CreateSphere(1.5f, 12, 8), new Vector3(3f, 3f, 3f)),
        "capsule" => (Mesh.CreateCapsule(0.5f, 3f, 12, 4), new Vector3(1f, 3f, 1f)),
        "cylinder" => (Mesh.CreateCylinder(0.75f, 2f, 12), new Vector3(1.5f, 2f, 1.5f)),
        "cone" => (Mesh.CreateCone(1f, 2f, 12), new Vector3(2f, 2f, 2f)),
        "plane" => (Mesh.CreatePlane(6f, 8f), new Vector3(6f, 0f, 8f)),
        "quad" => (Mesh.CreateQuad(2f, 1f), new Vector3(2f, 1f, 0f)),
        "flat sphere" => (Mesh.CreateSphere(1f, 8, 6).Flattened(), new Vector3(2f, 2f, 2f)),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(PrimitiveNames))]
    public void Primitives_have_unit_normals_valid_indices_and_the_asked_size(string name)
    {
        var (mesh, size) = Make(name);
        Assert.True(mesh.TriangleCount > 0);
        Assert.Equal(0, mesh.Triangles.Length % 3);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        foreach (var n in mesh.Normals)
        {
            Assert.InRange(n.Length(), 1f - Eps, 1f + Eps);
        }

        foreach (var i in mesh.Triangles)
        {
            Assert.InRange(i, 0, mesh.VertexCount - 1);
        }

        AssertClose(Vector3.Zero, mesh.Bounds.Center);

        // The cone's and sphere's widest ring may miss the axes by a little; they never overshoot.
        var tolerance = name is "box" or "plane" or "quad" ? Eps : size.X * 0.02f;
        // The tolerance applies to the length of the whole difference: the sphere 3 wide may be
        // off by 0.06, flat shapes only by Eps.
        AssertClose(size, mesh.Bounds.Size, tolerance);
    }

    [Theory]
    [MemberData(nameof(PrimitiveNames))]
    public void Every_triangle_faces_outwards_along_its_vertex_normals(string name)
    {
        var (mesh, _) = Make(name);
        var p = mesh.Positions;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        for (var k = 0; k < t.Length; k += 3)
        {
            // The cross product of two edges from the first corner points to the side the triangle
            // faces, and its length is twice the area.
            var face = Vector3.Cross(p[t[k + 1]] - p[t[k]], p[t[k + 2]] - p[t[k]]);
            // A collapsed triangle, such as one at a pole, would have no direction to test; the
            // limit corresponds to an area of 0.0000005.
            Assert.True(face.LengthSquared() > 1e-12f, $"{name}: triangle {k / 3} has no area");
            // On smooth shapes a single vertex normal leans away from the face, so all three are
            // added; only the sign matters, so there is no division.
            var average = n[t[k]] + n[t[k + 1]] + n[t[k + 2]];
            Assert.True(Vector3.Dot(face, average) > 0f, $"{name}: triangle {k / 3} faces inwards");
        }
    }

    [Fact]
    public void Closed_primitives_face_away_from_their_centre()
    {
        // This does not use the normals, so it also catches a shape whose winding and normals are
        // both turned inwards. It works because these shapes are convex and centred on the origin;
        // a plane or quad through the origin would give 0.
        foreach (var mesh in new[] { Mesh.CreateBox(1f, 1f, 1f), Mesh.CreateSphere(), Mesh.CreateCylinder(), Mesh.CreateCone(), Mesh.CreateCapsule() })
        {
            var p = mesh.Positions;
            var t = mesh.Triangles;
            for (var k = 0; k < t.Length; k += 3)
            {
                var face = Vector3.Cross(p[t[k + 1]] - p[t[k]], p[t[k + 2]] - p[t[k]]);
                var centroid = (p[t[k]] + p[t[k + 1]] + p[t[k + 2]]) / 3f;
                Assert.True(Vector3.Dot(face, centroid) > 0f, $"{mesh.Name}: triangle {k / 3} points at the centre");
            }
        }
    }

    [Fact]
    public void Counts_follow_the_segments()
    {
        var box = Mesh.CreateBox(Vector3.One);
        // Each of the six faces has its own four corners, because the normals differ at the edges.
        Assert.Equal(24, box.VertexCount);
        Assert.Equal(12, box.TriangleCount);

        // Rings of a sphere: the two polar rows give one triangle per segment, the others two.
        var sphere = Mesh.CreateSphere(1f, 10, 6);
        // 6 rows need 7 rings of vertices, and 10 segments need 11 per ring, since the seam is
        // stored twice.
        Assert.Equal(7 * 11, sphere.VertexCount);
        // 2 polar rows of 10 and 4 middle rows of 20 make 100 triangles.
        Assert.Equal((2 * 10) + (4 * 2 * 10), sphere.TriangleCount);

        var cylinder = Mesh.CreateCylinder(1f, 1f, 8);
        // Two triangles per segment round the side and one per segment on each of the two caps:
        // 32.
        Assert.Equal((8 * 2) + (2 * 8), cylinder.TriangleCount);

        var cone = Mesh.CreateCone(1f, 1f, 8);
        // One triangle per segment on the side and one on the base.
        Assert.Equal(8 + 8, cone.TriangleCount);

        Assert.Equal(2, Mesh.CreatePlane().TriangleCount);
        Assert.Equal(2, Mesh.CreateQuad().TriangleCount);
    }

    [Fact]
    public void The_plane_faces_up_and_the_quad_faces_a_camera_looking_along_z()
    {
        Assert.All(Mesh.CreatePlane().Normals.ToArray(), n => AssertClose(Vector3.UnitY, n));
        Assert.All(Mesh.CreateQuad().Normals.ToArray(), n => AssertClose(-Vector3.UnitZ, n));
    }

    [Fact]
    public void Merged_parts_keep_their_places_colours_and_facing()
    {
        var red = new Color(1f, 0f, 0f);
        var blue = new Color(0f, 0f, 1f);
        var merged = new MeshBuilder()
            .AddBox(new Vector3(-3f, 0.5f, 0f), Vector3.One, red)
            .Add(Primitives.Sphere, new Vector3(2f, 1f, 4f), Quaternion.Identity, new Vector3(2f, 2f, 2f), blue)
            .Build("Model");

        Assert.Equal(Primitives.Cube.VertexCount + Primitives.Sphere.VertexCount, merged.VertexCount);
        Assert.Equal(Primitives.Cube.TriangleCount + Primitives.Sphere.TriangleCount, merged.TriangleCount);
        // The box centred at (-3, 0.5, 0) sets the minimum, and the sphere, 2 wide after scaling,
        // sets the maximum at (2, 1, 4) plus 1 on each axis. The tolerance allows for the sphere's
        // rings missing the axes.
        AssertClose(new Vector3(-3.5f, 0f, -0.5f), merged.Bounds.Min, 0.02f);
        AssertClose(new Vector3(3f, 2f, 5f), merged.Bounds.Max, 0.02f);

        Assert.True(merged.HasColors);
        // Parts are appended in the order they are added, so the box's vertices come first and the
        // sphere's follow.
        Assert.All(merged.Colors[..Primitives.Cube.VertexCount].ToArray(), c => Assert.Equal(red, c));
        Assert.All(merged.Colors[Primitives.Cube.VertexCount..].ToArray(), c => Assert.Equal(blue, c));
        AssertFacesOutward(merged);
    }

    [Fact]
    public void A_rotated_and_squashed_part_gets_normals_that_stay_perpendicular_to_its_faces()
    {
        var merged = new MeshBuilder()
            .Add(Primitives.Cube, Vector3.Zero, Rotation.Euler(0f, 30f, 20f), new Vector3(4f, 0.5f, 1f))
            .Build();
        AssertFacesOutward(merged);
        var p = merged.Positions;
        var n = merged.Normals;
        var t = merged.Triangles;
        for (var k = 0; k < t.Length; k += 3)
        {
            var face = Vector3.Normalize(Vector3.Cross(p[t[k + 1]] - p[t[k]], p[t[k + 2]] - p[t[k]]));
            // Comparing whole vectors also checks length, so a normal left stretched by the uneven
            // scale would fail. Cube faces are flat, so one corner speaks for the triangle.
            AssertClose(face, n[t[k]], 1e-3f);
        }
    }

    [Fact]
    public void A_mirrored_part_still_faces_outwards()
    {
        // A negative scale on one axis reverses the winding, so the builder has to swap corners
        // back; otherwise the faces would point against their normals.
        var mirrored = new MeshBuilder().Add(Primitives.Cone, Vector3.Zero, new Vector3(-1f, 1f, 1f)).Build();
        AssertFacesOutward(mirrored);
    }

    [Fact]
    public void A_mesh_gets_a_new_version_when_its_data_changes_and_ids_are_unique()
    {
        var a = Mesh.CreateBox(Vector3.One);
        var b = Mesh.CreateBox(Vector3.One);
        // Equal data does not make equal ids, so an id can tell the two meshes apart.
        Assert.NotEqual(a.Id, b.Id);
        var before = a.Version;
        a.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [0, 2, 1]);
        Assert.True(a.Version > before);
        Assert.Equal(1, a.TriangleCount);
        // The bounds must follow the new data: the triangle spans 0 to 1 in x and y, while the old
        // box was centred on the origin.
        AssertClose(new Vector3(0.5f, 0.5f, 0f), a.Bounds.Center);
    }

    [Fact]
    public void Inconsistent_data_is_refused()
    {
        Vector3[] three = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        // Each call breaks one rule: too few normals, an index count not divisible by 3, an index
        // past the last vertex, a negative index, and fewer colours than vertices. The positions
        // double as normals where only a matching count is needed.
        Assert.Throws<ArgumentException>(() => new Mesh("m", three, [Vector3.UnitZ], [0, 1, 2]));
        Assert.Throws<ArgumentException>(() => new Mesh("m", three, three, [0, 1]));
        Assert.Throws<ArgumentException>(() => new Mesh("m", three, three, [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => new Mesh("m", three, three, [0, 1, -1]));
        Assert.Throws<ArgumentException>(() => new Mesh("m", three, three, [0, 1, 2], [Color.White]));
    }

    [Fact]
    public void Flattening_gives_each_triangle_its_own_face_normal()
    {
        var smooth = Mesh.CreateSphere(1f, 8, 6);
        var flat = smooth.Flattened();
        Assert.Equal(smooth.TriangleCount, flat.TriangleCount);
        // Sharing ends here: the 80 triangles of this sphere become 240 vertices, three in a row
        // for each triangle, which is what the loop below steps through.
        Assert.Equal(smooth.TriangleCount * 3, flat.VertexCount);
        var n = flat.Normals;
        for (var k = 0; k < n.Length; k += 3)
        {
            AssertClose(n[k], n[k + 1]);
            AssertClose(n[k], n[k + 2]);
        }
    }

    [Fact]
    public void Colours_parse_from_hex_and_refuse_junk()
    {
        Assert.Equal(Color.FromBytes(255, 128, 0), Color.FromHex("#FF8000"));
        // The leading # is optional, and eight digits carry a fourth byte after the three colours.
        Assert.Equal(Color.FromBytes(1, 2, 3, 4), Color.FromHex("01020304"));
        // Five digits have the wrong length; G is not a hex digit.
        Assert.Throws<FormatException>(() => Color.FromHex("#12345"));
        Assert.Throws<FormatException>(() => Color.FromHex("#GG0000"));
    }

    /// <summary>
    /// Compares winding with the vertex normals and not with a centre, so it also suits models made
    /// of several parts away from the origin.
    /// </summary>
    private static void AssertFacesOutward(Mesh mesh)
    {
        var p = mesh.Positions;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        for (var k = 0; k < t.Length; k += 3)
        {
            var face = Vector3.Cross(p[t[k + 1]] - p[t[k]], p[t[k + 2]] - p[t[k]]);
            Assert.True(Vector3.Dot(face, n[t[k]] + n[t[k + 1]] + n[t[k + 2]]) > 0f, $"triangle {k / 3} faces inwards");
        }
    }

    /// <summary>
    /// The tolerance is a distance, not a limit per axis. A NaN in either vector fails, because the
    /// comparison is then false.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
