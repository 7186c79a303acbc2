using System.Collections.Concurrent;
using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game.Content;

/// <summary>
/// Puts a model part together from shapes, each placed, sized and coloured, and merges them into
/// one faceted mesh: one upload and one draw per part.
/// </summary>
internal sealed class Sculpt
{
    /// <summary>Turns a y-axis shape (cylinder, cone) to lie along x.</summary>
    public static readonly Quaternion AlongX = Rotation.Euler(0f, 0f, 90f);

    /// <summary>Turns a y-axis shape to lie along z.</summary>
    public static readonly Quaternion AlongZ = Rotation.Euler(90f, 0f, 0f);

    private static readonly ConcurrentDictionary<string, Lazy<Mesh>> Models = new();

    private readonly MeshBuilder _builder = new();

    /// <summary>True while building a lighter stand-in: rounded shapes get about three quarters of their sides and rings.</summary>
    private readonly bool _coarse;

    public Sculpt()
        : this(coarse: false)
    {
    }

    private Sculpt(bool coarse)
    {
        _coarse = coarse;
    }

    public int VertexCount => _builder.VertexCount;

    /// <summary>The model part built once per process under <paramref name="key"/> and shared afterwards.</summary>
    public static Mesh Cached(string key, Action<Sculpt> shape) =>
        Models.GetOrAdd(key, k => new Lazy<Mesh>(() =>
        {
            var sculpt = new Sculpt();
            shape(sculpt);
            return sculpt.Build(k);
        })).Value;

    /// <summary>
    /// Like <see cref="Cached(string, Action{Sculpt})"/>, with a lighter stand-in (<see cref="Mesh.Lighter"/>)
    /// built from the same <paramref name="shape"/> with coarser rounded shapes, for far scenery. The shape
    /// must place the same things both times (seed its own random numbers).
    /// </summary>
    public static Mesh CachedWithLighter(string key, Action<Sculpt> shape) =>
        Models.GetOrAdd(key, k => new Lazy<Mesh>(() =>
        {
            var sculpt = new Sculpt();
            shape(sculpt);
            var mesh = sculpt.Build(k);
            mesh.SetLighter(() =>
            {
                var coarse = new Sculpt(coarse: true);
                shape(coarse);
                return coarse.Build(k + ".lighter");
            });
            return mesh;
        })).Value;

    public Sculpt Box(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null) =>
        Add(Shapes.Box, center, size, color, rotation);

    /// <summary>A box <paramref name="size"/> at its bottom whose top is <paramref name="topWidth"/> × <paramref name="topDepth"/>, shifted forward by <paramref name="shiftZ"/>.</summary>
    public Sculpt Taper(Vector3 center, Vector3 size, float topWidth, float topDepth, float shiftZ, Color color, Quaternion? rotation = null) =>
        Add(Shapes.Tapered(topWidth / size.X, topDepth / size.Z, shiftZ / size.Z), center, size, color, rotation);

    public Sculpt Cylinder(Vector3 center, float diameter, float length, Color color, Quaternion? rotation = null, int segments = 10) =>
        Add(Shapes.Cylinder(Sides(segments)), center, new Vector3(diameter, length, diameter), color, rotation);

    public Sculpt Ball(Vector3 center, Vector3 size, Color color, int segments = 10, int rings = 7) =>
        Add(Shapes.Sphere(Sides(segments), Rings(rings)), center, size, color, null);

    public Sculpt Ball(Vector3 center, float diameter, Color color, int segments = 10, int rings = 7) =>
        Ball(center, new Vector3(diameter), color, segments, rings);

    public Sculpt Cone(Vector3 center, float diameter, float height, Color color, Quaternion? rotation = null, int segments = 8) =>
        Add(Shapes.Cone(Sides(segments)), center, new Vector3(diameter, height, diameter), color, rotation);

    /// <summary>A prism along z, ridge on top: <paramref name="size"/> is width, height and length.</summary>
    public Sculpt Prism(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null) =>
        Add(Shapes.Prism, center, size, color, rotation);

    public Sculpt Add(Mesh mesh, Vector3 center, Vector3 size, Color color, Quaternion? rotation = null)
    {
        _builder.Add(mesh, center, rotation ?? Quaternion.Identity, size, color);
        return this;
    }

    public Sculpt Add(Mesh mesh, Matrix4x4 transform, Color? color = null)
    {
        _builder.Add(mesh, transform, color);
        return this;
    }

    /// <summary>Boxes of alternating colours in a row from <paramref name="from"/> to <paramref name="to"/> (stripes, checkers, kerbs).</summary>
    public Sculpt Stripes(Vector3 from, Vector3 to, int count, Vector3 boxSize, Color a, Color b)
    {
        for (var i = 0; i < count; i++)
        {
            var t = count == 1 ? 0.5f : (i + 0.5f) / count;
            Box(Vector3.Lerp(from, to, t), boxSize, i % 2 == 0 ? a : b);
        }

        return this;
    }

    public Mesh Build(string name) => _builder.Build(name).Flattened().Renamed(name);

    private int Sides(int segments) => _coarse ? Math.Min(segments, Math.Max(4, ((segments * 3) + 2) / 4)) : segments;

    private int Rings(int rings) => _coarse ? Math.Min(rings, Math.Max(3, ((rings * 3) + 2) / 4)) : rings;
}

internal static class MeshNaming
{
    public static Mesh Renamed(this Mesh mesh, string name)
    {
        mesh.Name = name;
        return mesh;
    }
}
