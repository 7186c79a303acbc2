using System.Numerics;

namespace Convoy.Platform;

/// <summary>
/// Triangle geometry in an object's local space: positions, unit normals, optional vertex colours
/// and indices, three per triangle. Seen from outside, cross(b - a, c - a) of a triangle points
/// along its normal (in the left-handed world that is a clockwise turn). A mesh is built once and
/// shared by every renderer that draws it; the drawing host uploads it once per <see cref="Version"/>.
/// </summary>
public sealed class Mesh
{
    private static int _nextId;

    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Color[]? _colors;
    private int[] _triangles = [];
    private Lazy<Mesh>? _lighter;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, int[] triangles, Color[]? colors = null)
    {
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
        SetData(positions, normals, triangles, colors);
    }

    public string Name { get; set; }

    /// <summary>Unique per mesh in the process; hosts key their uploaded copies by it.</summary>
    public int Id { get; }

    /// <summary>Grows every time the data is replaced, so hosts know to upload again.</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<Vector3> Positions => _positions;

    public ReadOnlySpan<Vector3> Normals => _normals;

    /// <summary>Per-vertex colours, empty when the mesh has none (drawn as white times the material colour).</summary>
    public ReadOnlySpan<Color> Colors => _colors;

    public bool HasColors => _colors != null;

    public ReadOnlySpan<int> Triangles => _triangles;

    public int VertexCount => _positions.Length;

    public int TriangleCount => _triangles.Length / 3;

    public Bounds Bounds { get; private set; }

    /// <summary>
    /// A stand-in with fewer triangles: the same shapes in the same places and colours, rounded ones with
    /// fewer sides. A host may draw it instead where the mesh is far away and the drawing quality low.
    /// Built at the first read; null when the mesh has none.
    /// </summary>
    public Mesh? Lighter => _lighter?.Value;

    public bool HasLighter => _lighter != null;

    /// <summary>Gives the mesh a lighter stand-in, built by <paramref name="build"/> the first time it is asked for.</summary>
    public void SetLighter(Func<Mesh> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        _lighter = new Lazy<Mesh>(build, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>Replaces the geometry. The arrays are kept (not copied); do not change them afterwards.</summary>
    public void SetData(Vector3[] positions, Vector3[] normals, int[] triangles, Color[]? colors = null)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(triangles);
        if (normals.Length != positions.Length)
        {
            throw new ArgumentException($"Mesh '{Name}' has {positions.Length} positions but {normals.Length} normals.", nameof(normals));
        }

        if (colors != null && colors.Length != positions.Length)
        {
            throw new ArgumentException($"Mesh '{Name}' has {positions.Length} positions but {colors.Length} colours.", nameof(colors));
        }

        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{Name}' has {triangles.Length} indices, not a multiple of 3.", nameof(triangles));
        }

        foreach (var index in triangles)
        {
            if ((uint)index >= (uint)positions.Length)
            {
                throw new ArgumentException($"Mesh '{Name}' has index {index} outside its {positions.Length} vertices.", nameof(triangles));
            }
        }

        _positions = positions;
        _normals = normals;
        _triangles = triangles;
        _colors = colors;
        Bounds = Bounds.FromPoints(positions);
        Version++;
    }

    /// <summary>A copy in which every triangle has its own three vertices with the face normal: the faceted low-poly look.</summary>
    public Mesh Flattened()
    {
        var count = _triangles.Length;
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var colors = _colors == null ? null : new Color[count];
        var triangles = new int[count];
        for (var t = 0; t < count; t += 3)
        {
            var a = _positions[_triangles[t]];
            var b = _positions[_triangles[t + 1]];
            var c = _positions[_triangles[t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : _normals[_triangles[t]];
            for (var k = 0; k < 3; k++)
            {
                positions[t + k] = _positions[_triangles[t + k]];
                normals[t + k] = n;
                if (colors != null)
                {
                    colors[t + k] = _colors![_triangles[t + k]];
                }

                triangles[t + k] = t + k;
            }
        }

        return new Mesh(Name + " (flat)", positions, normals, triangles, colors);
    }

    /// <summary>The same geometry with every vertex coloured <paramref name="color"/> (times any colour it had).</summary>
    public Mesh Tinted(Color color) => new MeshBuilder().Add(this, Matrix4x4.Identity, color).Build(Name);

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";

    // ---- Primitives, centred on the origin ----

    /// <summary>A box of <paramref name="size"/> with flat faces.</summary>
    public static Mesh CreateBox(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;

        // For each face: outward normal n and in-plane axes u, v with cross(u, v) = n.
        Face(b, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, h);
        Face(b, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, h);
        Face(b, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        Face(b, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        Face(b, -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, h);
        return b.Build("Box");

        static void Face(Builder b, Vector3 n, Vector3 u, Vector3 v, Vector3 h)
        {
            var c = n * h;
            var hu = u * h;
            var hv = v * h;
            b.Quad(c - hu - hv, c + hu - hv, c + hu + hv, c - hu + hv, n);
        }
    }

    public static Mesh CreateBox(float width, float height, float depth) => CreateBox(new Vector3(width, height, depth));

    /// <summary>A UV sphere with smooth normals.</summary>
    public static Mesh CreateSphere(float radius = 0.5f, int segments = 16, int rings = 10)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new Builder();
        var rows = new List<(float Theta, float YOffset)>();
        for (var i = 0; i <= rings; i++)
        {
            rows.Add((MathF.PI * i / rings, 0f));
        }

        b.Revolve(rows, radius, segments);
        return b.Build("Sphere");
    }

    /// <summary>A capsule along y: total <paramref name="height"/> (at least the diameter), hemispherical ends.</summary>
    public static Mesh CreateCapsule(float radius = 0.5f, float height = 2f, int segments = 16, int capRings = 5)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        var half = MathF.Max(0f, (height * 0.5f) - radius);
        var rows = new List<(float Theta, float YOffset)>();
        for (var i = 0; i <= capRings; i++)
        {
            rows.Add((MathF.PI * 0.5f * i / capRings, half));
        }

        for (var i = 0; i <= capRings; i++)
        {
            rows.Add((MathF.PI * 0.5f * (1f + ((float)i / capRings)), -half));
        }

        var b = new Builder();
        b.Revolve(rows, radius, segments);
        return b.Build("Capsule");
    }

    /// <summary>A cylinder along y with smooth sides and flat caps.</summary>
    public static Mesh CreateCylinder(float radius = 0.5f, float height = 2f, int segments = 16)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        var hy = height * 0.5f;
        var bottom = new int[segments + 1];
        var top = new int[segments + 1];
        for (var j = 0; j <= segments; j++)
        {
            var (dir, _) = Around(j, segments);
            bottom[j] = b.Vertex((dir * radius) - new Vector3(0, hy, 0), dir);
            top[j] = b.Vertex((dir * radius) + new Vector3(0, hy, 0), dir);
        }

        for (var j = 0; j < segments; j++)
        {
            b.Triangle(bottom[j], top[j], bottom[j + 1]);
            b.Triangle(top[j], top[j + 1], bottom[j + 1]);
        }

        b.Cap(radius, hy, segments, up: true);
        b.Cap(radius, -hy, segments, up: false);
        return b.Build("Cylinder");
    }

    /// <summary>A cone along y: base of <paramref name="radius"/> at -height/2, apex at +height/2.</summary>
    public static Mesh CreateCone(float radius = 0.5f, float height = 1f, int segments = 16)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        var hy = height * 0.5f;
        var apex = new Vector3(0, hy, 0);
        for (var j = 0; j < segments; j++)
        {
            var (d0, _) = Around(j, segments);
            var (d1, _) = Around(j + 1, segments);
            var (dm, _) = Around(j + 0.5f, segments);
            var i0 = b.Vertex((d0 * radius) - new Vector3(0, hy, 0), SlantNormal(d0, radius, height));
            var i1 = b.Vertex((d1 * radius) - new Vector3(0, hy, 0), SlantNormal(d1, radius, height));
            var ia = b.Vertex(apex, SlantNormal(dm, radius, height));
            b.Triangle(i0, ia, i1);
        }

        b.Cap(radius, -hy, segments, up: false);
        return b.Build("Cone");

        static Vector3 SlantNormal(Vector3 dir, float r, float h) => Vector3.Normalize((dir * h) + new Vector3(0, r, 0));
    }

    /// <summary>A horizontal rectangle in the x-z plane facing +y.</summary>
    public static Mesh CreatePlane(float width = 10f, float depth = 10f)
    {
        var b = new Builder();
        var hu = new Vector3(0, 0, depth * 0.5f);
        var hv = new Vector3(width * 0.5f, 0, 0);
        b.Quad(-hu - hv, hu - hv, hu + hv, -hu + hv, Vector3.UnitY);
        return b.Build("Plane");
    }

    /// <summary>An upright rectangle in the x-y plane facing -z, towards a camera that looks along +z.</summary>
    public static Mesh CreateQuad(float width = 1f, float height = 1f)
    {
        var b = new Builder();
        var hu = new Vector3(0, height * 0.5f, 0);
        var hv = new Vector3(width * 0.5f, 0, 0);
        b.Quad(-hu - hv, hu - hv, hu + hv, -hu + hv, -Vector3.UnitZ);
        return b.Build("Quad");
    }

    private static (Vector3 Direction, float Angle) Around(float j, int segments)
    {
        var phi = MathF.Tau * j / segments;
        return (new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi)), phi);
    }

    /// <summary>Collects vertices and triangles while a primitive is generated.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _p = [];
        private readonly List<Vector3> _n = [];
        private readonly List<int> _t = [];

        public int Vertex(Vector3 position, Vector3 normal)
        {
            _p.Add(position);
            _n.Add(Vector3.Normalize(normal));
            return _p.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            _t.Add(a);
            _t.Add(b);
            _t.Add(c);
        }

        /// <summary>Corners in order so that (a, b, c) and (a, c, d) face along <paramref name="normal"/>.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
        {
            var ia = Vertex(a, normal);
            var ib = Vertex(b, normal);
            var ic = Vertex(c, normal);
            var id = Vertex(d, normal);
            Triangle(ia, ib, ic);
            Triangle(ia, ic, id);
        }

        /// <summary>A flat disc at height <paramref name="y"/> facing up or down.</summary>
        public void Cap(float radius, float y, int segments, bool up)
        {
            var normal = up ? Vector3.UnitY : -Vector3.UnitY;
            var center = Vertex(new Vector3(0, y, 0), normal);
            var ring = new int[segments + 1];
            for (var j = 0; j <= segments; j++)
            {
                var (dir, _) = Around(j, segments);
                ring[j] = Vertex((dir * radius) + new Vector3(0, y, 0), normal);
            }

            for (var j = 0; j < segments; j++)
            {
                if (up)
                {
                    Triangle(center, ring[j + 1], ring[j]);
                }
                else
                {
                    Triangle(center, ring[j], ring[j + 1]);
                }
            }
        }

        /// <summary>
        /// A surface of revolution about y: each row is a polar angle from the top (0) to the bottom (pi)
        /// and a vertical offset of its ring. Normals point away from the ring's centre on the sphere.
        /// </summary>
        public void Revolve(List<(float Theta, float YOffset)> rows, float radius, int segments)
        {
            var grid = new int[rows.Count, segments + 1];
            for (var i = 0; i < rows.Count; i++)
            {
                var (theta, yOffset) = rows[i];
                for (var j = 0; j <= segments; j++)
                {
                    var phi = MathF.Tau * j / segments;
                    var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                    grid[i, j] = Vertex((n * radius) + new Vector3(0, yOffset, 0), n);
                }
            }

            for (var i = 0; i < rows.Count - 1; i++)
            {
                var topPole = MathF.Sin(rows[i].Theta) < 1e-6f;
                var bottomPole = MathF.Sin(rows[i + 1].Theta) < 1e-6f;
                for (var j = 0; j < segments; j++)
                {
                    if (!topPole)
                    {
                        Triangle(grid[i, j], grid[i, j + 1], grid[i + 1, j]);
                    }

                    if (!bottomPole)
                    {
                        Triangle(grid[i, j + 1], grid[i + 1, j + 1], grid[i + 1, j]);
                    }
                }
            }
        }

        public Mesh Build(string name) => new(name, [.. _p], [.. _n], [.. _t]);
    }
}
