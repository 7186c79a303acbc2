using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game.Content;

/// <summary>
/// Lays out a vehicle in road space (y measured up from the road, +z forward, x across) and turns
/// it into a <see cref="VehicleModel"/>: one merged body, glowing parts (lamps, sirens) merged per
/// group, separate wheels that can spin about their axles, and the exhaust point.
/// </summary>
internal sealed class VehicleKit
{
    private readonly Sculpt _body = new();
    private readonly Dictionary<string, Sculpt> _glow = new(StringComparer.Ordinal);
    private readonly List<(string Name, Vector3 Center, float Radius, float Width, Color Hub, Color Tyre)> _wheels = [];
    private Vector3? _exhaust;

    public Sculpt Body => _body;

    /// <summary>Unlit parts in their own child, so the game can switch or flash them ("Lamps", "LightBar", ...).</summary>
    public Sculpt Glow(string group = "Lamps")
    {
        if (!_glow.TryGetValue(group, out var sculpt))
        {
            sculpt = new Sculpt();
            _glow[group] = sculpt;
        }

        return sculpt;
    }

    public VehicleKit Box(float x, float y, float z, float w, float h, float d, Color color)
    {
        _body.Box(new Vector3(x, y, z), new Vector3(w, h, d), color);
        return this;
    }

    /// <summary>A box standing on <paramref name="bottom"/>.</summary>
    public VehicleKit Block(float z, float bottom, float w, float h, float d, Color color, float x = 0f) =>
        Box(x, bottom + (h * 0.5f), z, w, h, d, color);

    /// <summary>A box on both sides, mirrored in x.</summary>
    public VehicleKit Pair(float x, float y, float z, float w, float h, float d, Color color)
    {
        Box(x, y, z, w, h, d, color);
        return Box(-x, y, z, w, h, d, color);
    }

    /// <summary>A sloped block standing on <paramref name="bottom"/>: <paramref name="w"/> × <paramref name="d"/> below, <paramref name="topW"/> × <paramref name="topD"/> on top shifted by <paramref name="shift"/> along z.</summary>
    public VehicleKit Taper(float z, float bottom, float w, float h, float d, float topW, float topD, float shift, Color color)
    {
        _body.Taper(new Vector3(0f, bottom + (h * 0.5f), z), new Vector3(w, h, d), topW, topD, shift, color);
        return this;
    }

    /// <summary>A glass cabin with a painted roof slab on top.</summary>
    public VehicleKit Cabin(float z, float bottom, float w, float h, float d, float topW, float topD, float shift, Color roof, Color? glass = null)
    {
        Taper(z, bottom, w, h, d, topW, topD, shift, glass ?? Palette.Glass);
        return Block(z + shift, bottom + h, topW + 0.2f, 0.35f, topD + 0.2f, roof);
    }

    public VehicleKit Cylinder(float x, float y, float z, float diameter, float length, Color color, Quaternion? rotation = null, int segments = 10)
    {
        _body.Cylinder(new Vector3(x, y, z), diameter, length, color, rotation, segments);
        return this;
    }

    public VehicleKit Ball(float x, float y, float z, float diameter, Color color)
    {
        _body.Ball(new Vector3(x, y, z), diameter, color);
        return this;
    }

    /// <summary>Head lamps on the front face at <paramref name="z"/>, <paramref name="x"/> either side of the middle.</summary>
    public VehicleKit HeadLamps(float z, float y, float x, float w = 1.1f, float h = 0.6f)
    {
        var g = Glow();
        g.Box(new Vector3(x, y, z), new Vector3(w, h, 0.25f), Palette.HeadLamp);
        g.Box(new Vector3(-x, y, z), new Vector3(w, h, 0.25f), Palette.HeadLamp);
        return this;
    }

    public VehicleKit TailLamps(float z, float y, float x, float w = 1.1f, float h = 0.55f)
    {
        var g = Glow();
        g.Box(new Vector3(x, y, z), new Vector3(w, h, 0.25f), Palette.TailLamp);
        g.Box(new Vector3(-x, y, z), new Vector3(w, h, 0.25f), Palette.TailLamp);
        return this;
    }

    /// <summary>Two wheels on one axle at <paramref name="z"/>, named "Wheel" + label + "L"/"R".</summary>
    public VehicleKit Axle(string label, float z, float x, float radius, float width, Color? hub = null, Color? tyre = null)
    {
        _wheels.Add(($"Wheel{label}L", new Vector3(-x, radius, z), radius, width, hub ?? Palette.Hub, tyre ?? Palette.Tyre));
        _wheels.Add(($"Wheel{label}R", new Vector3(x, radius, z), radius, width, hub ?? Palette.Hub, tyre ?? Palette.Tyre));
        return this;
    }

    /// <summary>A tail pipe pointing backwards; the exhaust puffs of the "Effect" child start at its end.</summary>
    public VehicleKit Exhaust(float x, float y, float z)
    {
        Cylinder(x, y, z + 0.4f, 0.5f, 1.0f, Palette.SteelDark, Sculpt.AlongZ, 8);
        _exhaust = new Vector3(x, y, z - 0.2f);
        return this;
    }

    /// <summary>Where the exhaust puffs start, for a vehicle whose pipe is part of its body (a stack).</summary>
    public VehicleKit ExhaustAt(float x, float y, float z)
    {
        _exhaust = new Vector3(x, y, z);
        return this;
    }

    public VehicleModel Finish(string key)
    {
        var wheels = new List<VehicleModel.Wheel>();
        foreach (var w in _wheels)
        {
            wheels.Add(new VehicleModel.Wheel(w.Name, w.Center, WheelMesh(w.Radius, w.Width, w.Hub, w.Tyre)));
        }

        var glows = new List<(string, Mesh)>();
        foreach (var (group, sculpt) in _glow)
        {
            glows.Add((group, sculpt.Build($"{key}.{group}")));
        }

        return new VehicleModel(_body.Build($"{key}.body"), glows, wheels, _exhaust);
    }

    /// <summary>A tyre with a hub and a cross on both faces, so that a spinning wheel shows it turning.</summary>
    public static Mesh WheelMesh(float radius, float width, Color hub, Color tyre) =>
        Sculpt.Cached(FormattableString.Invariant($"wheel{radius:F2}x{width:F2}/{hub}/{tyre}"), s =>
        {
            var d = radius * 2f;
            s.Cylinder(Vector3.Zero, d, width, tyre, Sculpt.AlongX, 12);
            s.Cylinder(Vector3.Zero, d * 0.58f, width + 0.08f, hub, Sculpt.AlongX, 8);
            s.Box(Vector3.Zero, new Vector3(width + 0.16f, d * 0.16f, d * 0.62f), Palette.Darker(hub, 0.35f));
            s.Box(Vector3.Zero, new Vector3(width + 0.16f, d * 0.62f, d * 0.16f), Palette.Darker(hub, 0.35f));
        });
}

/// <summary>A built vehicle: shared meshes plus where its parts go; instantiated into templates.</summary>
internal sealed class VehicleModel(Mesh body, List<(string Name, Mesh Mesh)> glows, List<VehicleModel.Wheel> wheels, Vector3? exhaust)
{
    public Mesh Body { get; } = body;

    public IReadOnlyList<(string Name, Mesh Mesh)> Glows { get; } = glows;

    public IReadOnlyList<Wheel> Wheels { get; } = wheels;

    public Vector3? ExhaustPoint { get; } = exhaust;

    /// <summary>
    /// Builds the parts under <paramref name="parent"/>, lifted by <paramref name="lift"/> (the
    /// model's origin sits that high above the road).
    /// </summary>
    public void Build(Transform parent, float lift)
    {
        var down = new Vector3(0f, -lift, 0f);
        Node.Draw(parent, "Body", Body, ContentMaterials.Standard, down);
        foreach (var (name, mesh) in Glows)
        {
            Node.Draw(parent, name, mesh, ContentMaterials.Glow, down);
        }

        foreach (var w in Wheels)
        {
            Node.Draw(parent, w.Name, w.Mesh, ContentMaterials.Standard, w.Center + down);
        }

        if (ExhaustPoint is { } exhaust)
        {
            var effect = Node.Empty(parent, "Effect", exhaust + down);
            var puff = Sculpt.Cached("exhaust.puff", s => s.Ball(Vector3.Zero, 1f, Palette.Exhaust, 8, 6));
            for (var i = 0; i < 3; i++)
            {
                Node.Draw(effect.Transform, $"Puff{i}", puff, ContentMaterials.Smoke, new Vector3(0f, 0.25f * i, -0.9f - (1.3f * i)), null, Vector3.One * (0.9f + (0.45f * i)));
            }

            effect.SetActive(false);
        }
    }

    public sealed record Wheel(string Name, Vector3 Center, Mesh Mesh);
}
