using System.Numerics;
using Convoy.Game.Content;
using Convoy.Platform;

namespace Convoy.Game.Tests.Content;

/// <summary>Checks every template must pass: something to draw, sound geometry, parts where they belong.</summary>
internal static class ModelChecks
{
    /// <summary>Every renderer has a material and a mesh with triangles and finite corners; returns the model's local bounds.</summary>
    public static Bounds AssertDrawable(GameObject template)
    {
        Assert.True(template.IsTemplate, $"{template.Name} is not a template");
        var renderers = ModelParts.Renderers(template);
        Assert.NotEmpty(renderers);
        foreach (var r in renderers)
        {
            Assert.NotNull(r.Material);
            Assert.NotNull(r.Mesh);
            Assert.True(r.Mesh!.TriangleCount > 0, $"{template.Name}/{r.GameObject.Name} has an empty mesh");
            foreach (var p in r.Mesh.Positions)
            {
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{r.Mesh.Name} has a corner that is not a number");
            }
        }

        var bounds = ModelParts.LocalBounds(template);
        // Decals may be flat; anything else is a mistake.
        var s = bounds.Size;
        var wide = (s.X > 0.5f ? 1 : 0) + (s.Y > 0.5f ? 1 : 0) + (s.Z > 0.5f ? 1 : 0);
        Assert.True(wide >= 2 && s.X > 0.01f && s.Y > 0.01f && s.Z > 0.01f, $"{template.Name} is degenerate: {s}");
        return bounds;
    }

    public static Transform Part(GameObject root, string name) =>
        ModelParts.Find(root, name) ?? throw new Xunit.Sdk.XunitException($"{root.Name} has no part '{name}'");

    /// <summary>The bounds of <paramref name="root"/> drawn at <paramref name="position"/> and <paramref name="scale"/>, as the game places it.</summary>
    public static Bounds PlacedBounds(GameObject root, Vector3 position, Vector3 scale)
    {
        var local = ModelParts.LocalBounds(root);
        return local.Transformed(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(position));
    }

    public static float Distance(Color a, Color b) => MathF.Sqrt(((a.R - b.R) * (a.R - b.R)) + ((a.G - b.G) * (a.G - b.G)) + ((a.B - b.B) * (a.B - b.B)));
}
