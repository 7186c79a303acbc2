using System.Collections.Concurrent;
using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game.Content;

/// <summary>
/// Low-poly unit shapes (1 across, 1 tall, centred on the origin) for merging, plus the few
/// shapes the engine's primitives lack: a tapered box (car cabins, hulls, roofs), a prism and a
/// flat ring. Each distinct shape is built once and shared.
/// </summary>
internal static class Shapes
{
    private static readonly ConcurrentDictionary<string, Lazy<Mesh>> Cache = new();

    public static Mesh Box => Primitives.Cube;

    /// <summary>A cylinder along y, radius 0.5, height 1.</summary>
    public static Mesh Cylinder(int segments = 10) => Get($"cyl{segments}", () => Mesh.CreateCylinder(0.5f, 1f, segments));

    /// <summary>A sphere of diameter 1.</summary>
    public static Mesh Sphere(int segments = 10, int rings = 7) => Get($"sph{segments}x{rings}", () => Mesh.CreateSphere(0.5f, segments, rings));

    /// <summary>A cone along y: base diameter 1 at y −0.5, apex at +0.5.</summary>
    public static Mesh Cone(int segments = 8) => Get($"cone{segments}", () => Mesh.CreateCone(0.5f, 1f, segments));

    /// <summary>
    /// A box whose bottom is the unit square at y −0.5 and whose top, at y +0.5, is
    /// <paramref name="topWidth"/> × <paramref name="topDepth"/> shifted by <paramref name="topShiftZ"/>
    /// along z: windscreens, hatches and sloped hulls.
    /// </summary>
    public static Mesh Tapered(float topWidth, float topDepth, float topShiftZ = 0f) =>
        Get(FormattableString.Invariant($"taper{topWidth:F3}x{topDepth:F3}@{topShiftZ:F3}"), () =>
        {
            var bw = 0.5f;
            var tw = topWidth * 0.5f;
            var td = topDepth * 0.5f;
            var b0 = new Vector3(-bw, -0.5f, -bw);
            var b1 = new Vector3(bw, -0.5f, -bw);
            var b2 = new Vector3(bw, -0.5f, bw);
            var b3 = new Vector3(-bw, -0.5f, bw);
            var t0 = new Vector3(-tw, 0.5f, topShiftZ - td);
            var t1 = new Vector3(tw, 0.5f, topShiftZ - td);
            var t2 = new Vector3(tw, 0.5f, topShiftZ + td);
            var t3 = new Vector3(-tw, 0.5f, topShiftZ + td);
            var solid = new Solid(new Vector3(0f, 0f, topShiftZ * 0.5f));
            solid.Quad(b0, b1, b2, b3);
            solid.Quad(t0, t1, t2, t3);
            solid.Quad(b0, b1, t1, t0);
            solid.Quad(b1, b2, t2, t1);
            solid.Quad(b2, b3, t3, t2);
            solid.Quad(b3, b0, t0, t3);
            return solid.Build();
        });

    /// <summary>A triangular prism along z: base 1 wide at y −0.5, ridge at y +0.5 (roofs, wedges).</summary>
    public static Mesh Prism => Get("prism", () =>
    {
        var solid = new Solid(new Vector3(0f, -1f / 6f, 0f));
        var a0 = new Vector3(-0.5f, -0.5f, -0.5f);
        var b0 = new Vector3(0.5f, -0.5f, -0.5f);
        var c0 = new Vector3(0f, 0.5f, -0.5f);
        var a1 = a0 with { Z = 0.5f };
        var b1 = b0 with { Z = 0.5f };
        var c1 = c0 with { Z = 0.5f };
        solid.Triangle(a0, b0, c0);
        solid.Triangle(a1, b1, c1);
        solid.Quad(a0, b0, b1, a1);
        solid.Quad(b0, c0, c1, b1);
        solid.Quad(c0, a0, a1, c1);
        return solid.Build();
    });

    /// <summary>
    /// A flat ring in the x-y plane (outer diameter 1, inner diameter <paramref name="inner"/>), faces
    /// on both sides, so that turning it 90 degrees about x lays it on the ground.
    /// </summary>
    public static Mesh Ring(float inner, int segments = 24) => Get(FormattableString.Invariant($"ring{inner:F3}/{segments}"), () =>
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var normal in new[] { -Vector3.UnitZ, Vector3.UnitZ })
        {
            var start = positions.Count;
            for (var i = 0; i <= segments; i++)
            {
                var a = MathF.Tau * i / segments;
                var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                positions.Add(dir * 0.5f);
                positions.Add(dir * (inner * 0.5f));
                normals.Add(normal);
                normals.Add(normal);
            }

            for (var i = 0; i < segments; i++)
            {
                var o = start + (i * 2);
                Wind(triangles, positions, normal, o, o + 2, o + 1);
                Wind(triangles, positions, normal, o + 1, o + 2, o + 3);
            }
        }

        return new Mesh("Ring", [.. positions], [.. normals], [.. triangles]);
    });

    /// <summary>A flat disc in the x-y plane of diameter 1, faces on both sides.</summary>
    public static Mesh Disc(int segments = 16) => Ring(0f, segments);

    private static Mesh Get(string key, Func<Mesh> build) =>
        Cache.GetOrAdd(key, k => new Lazy<Mesh>(() =>
        {
            var mesh = build();
            mesh.Name = k;
            return mesh;
        })).Value;

    /// <summary>Adds triangle (a, b, c) turned so that it faces along <paramref name="normal"/>.</summary>
    private static void Wind(List<int> triangles, List<Vector3> p, Vector3 normal, int a, int b, int c)
    {
        var n = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        triangles.Add(a);
        if (Vector3.Dot(n, normal) >= 0f)
        {
            triangles.Add(b);
            triangles.Add(c);
        }
        else
        {
            triangles.Add(c);
            triangles.Add(b);
        }
    }

    /// <summary>A convex solid made of flat faces, each turned away from a point inside it.</summary>
    private sealed class Solid(Vector3 inside)
    {
        private readonly List<Vector3> _p = [];
        private readonly List<Vector3> _n = [];
        private readonly List<int> _t = [];

        public void Triangle(Vector3 a, Vector3 b, Vector3 c) => Face([a, b, c]);

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d) => Face([a, b, c, d]);

        public Mesh Build() => new("Solid", [.. _p], [.. _n], [.. _t]);

        private void Face(Vector3[] corners)
        {
            var center = Vector3.Zero;
            foreach (var c in corners)
            {
                center += c;
            }

            center /= corners.Length;
            var n = Vector3.Zero;
            for (var i = 1; i + 1 < corners.Length; i++)
            {
                n += Vector3.Cross(corners[i] - corners[0], corners[i + 1] - corners[0]);
            }

            if (n.LengthSquared() < 1e-12f)
            {
                return;
            }

            var flip = Vector3.Dot(n, center - inside) < 0f;
            n = Vector3.Normalize(flip ? -n : n);
            var start = _p.Count;
            foreach (var c in corners)
            {
                _p.Add(c);
                _n.Add(n);
            }

            for (var i = 1; i + 1 < corners.Length; i++)
            {
                _t.Add(start);
                _t.Add(start + (flip ? i + 1 : i));
                _t.Add(start + (flip ? i : i + 1));
            }
        }
    }
}
