using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game.Content;

/// <summary>How a figure looks: its colours, build and the extras each part carries.</summary>
internal sealed class FigureStyle
{
    public Color Skin { get; init; } = Palette.SkinLight;

    public Color Shirt { get; init; } = Palette.Shirt;

    public Color Sleeve { get; init; } = Palette.Shirt;

    public Color Pants { get; init; } = Palette.Jeans;

    public Color Shoes { get; init; } = Palette.Shoe;

    public Color Hair { get; init; } = Palette.Hair;

    /// <summary>Width of the torso and spacing of the limbs, 1 for an ordinary build.</summary>
    public float Girth { get; init; } = 1f;

    /// <summary>Zombie faces: glowing eyes and a gaping mouth; otherwise a friendly face.</summary>
    public bool Undead { get; init; }

    /// <summary>Short sleeves show the forearm's skin.</summary>
    public bool ShortSleeves { get; init; }

    public Action<Sculpt>? Head { get; init; }

    public Action<Sculpt>? Torso { get; init; }

    public Action<Sculpt>? Arm { get; init; }

    public Action<Sculpt>? Leg { get; init; }
}

/// <summary>
/// Builds a jointed figure: "Figure" (origin at the feet) with "Body" (pivot at the hips, the
/// torso above it) carrying "Head" (pivot at the neck), "ArmL" and "ArmR" (pivots at the
/// shoulders, hanging down), and "LegL", "LegR" (pivots at the hips, hanging down). L is the
/// figure's own left (−x when it faces +z). About 7.25 tall at scale 1.
/// </summary>
internal static class FigureKit
{
    public const float HipHeight = 2.9f;
    public const float TorsoHeight = 2.5f;
    public const float HeadHeight = 1.85f;
    public const float Height = HipHeight + TorsoHeight + HeadHeight;

    public static readonly string[] JointNames = ["Body", "Head", "ArmL", "ArmR", "LegL", "LegR"];

    /// <summary>Creates "Figure" under <paramref name="parent"/>; meshes are cached under <paramref name="key"/>.</summary>
    public static GameObject Build(Transform parent, string key, FigureStyle style, Vector3 position, float scale = 1f, Quaternion? rotation = null)
    {
        var g = style.Girth;
        var figure = Node.Empty(parent, "Figure", position, rotation, Vector3.One * scale);
        var material = ContentMaterials.Standard;

        var body = Node.Draw(figure.Transform, "Body", Sculpt.Cached($"{key}.body", s => Torso(s, style)), material, new Vector3(0f, HipHeight, 0f));
        Node.Draw(body.Transform, "Head", Sculpt.Cached($"{key}.head", s => Head(s, style)), material, new Vector3(0f, TorsoHeight, 0f));
        var arm = Sculpt.Cached($"{key}.arm", s => Arm(s, style));
        Node.Draw(body.Transform, "ArmL", arm, material, new Vector3(-1.62f * g, TorsoHeight - 0.3f, 0f));
        Node.Draw(body.Transform, "ArmR", arm, material, new Vector3(1.62f * g, TorsoHeight - 0.3f, 0f));
        var leg = Sculpt.Cached($"{key}.leg", s => Leg(s, style));
        Node.Draw(figure.Transform, "LegL", leg, material, new Vector3(-0.62f * g, HipHeight, 0f));
        Node.Draw(figure.Transform, "LegR", leg, material, new Vector3(0.62f * g, HipHeight, 0f));
        return figure;
    }

    /// <summary>Turns a limb or the head of a built figure (pose for the template).</summary>
    public static void Pose(GameObject figure, string part, Quaternion rotation)
    {
        var t = ModelParts.Find(figure, part) ?? throw new InvalidOperationException($"The figure has no part '{part}'.");
        t.LocalRotation = rotation;
    }

    /// <summary>Sits the figure down: legs forward, hips lowered by their length's bend.</summary>
    public static void Sit(GameObject figure)
    {
        Pose(figure, "LegL", Rotation.Euler(-85f, 0f, 0f));
        Pose(figure, "LegR", Rotation.Euler(-85f, 0f, 0f));
    }

    private static void Torso(Sculpt s, FigureStyle st)
    {
        var w = 2.4f * st.Girth;
        s.Box(new Vector3(0f, 1.3f, 0f), new Vector3(w, 2.4f, 1.35f), st.Shirt);
        s.Box(new Vector3(0f, 0.12f, 0f), new Vector3(w - 0.1f, 0.5f, 1.3f), st.Pants);
        st.Torso?.Invoke(s);
    }

    private static void Head(Sculpt s, FigureStyle st)
    {
        s.Box(new Vector3(0f, 0.12f, 0f), new Vector3(0.8f, 0.3f, 0.8f), st.Skin);
        s.Box(new Vector3(0f, 1.0f, 0f), new Vector3(1.9f, 1.75f, 1.8f), st.Skin);
        s.Box(new Vector3(0f, 1.95f, -0.1f), new Vector3(2.0f, 0.35f, 1.75f), st.Hair);
        s.Box(new Vector3(0f, 1.35f, -0.85f), new Vector3(2.0f, 1.0f, 0.25f), st.Hair);
        if (st.Undead)
        {
            s.Box(new Vector3(-0.45f, 1.15f, 0.91f), new Vector3(0.5f, 0.36f, 0.08f), Palette.ZombieEye);
            s.Box(new Vector3(0.45f, 1.1f, 0.91f), new Vector3(0.42f, 0.3f, 0.08f), Palette.ZombieEye);
            s.Box(new Vector3(-0.45f, 1.13f, 0.95f), new Vector3(0.16f, 0.16f, 0.04f), Palette.Eye);
            s.Box(new Vector3(0.45f, 1.08f, 0.95f), new Vector3(0.14f, 0.14f, 0.04f), Palette.Eye);
            s.Box(new Vector3(0.05f, 0.48f, 0.91f), new Vector3(1.0f, 0.34f, 0.08f), Palette.ZombieMouth);
            s.Box(new Vector3(-0.2f, 0.6f, 0.94f), new Vector3(0.18f, 0.12f, 0.04f), Palette.KerbWhite);
            s.Box(new Vector3(0.25f, 0.6f, 0.94f), new Vector3(0.18f, 0.12f, 0.04f), Palette.KerbWhite);
        }
        else
        {
            s.Box(new Vector3(-0.45f, 1.1f, 0.91f), new Vector3(0.22f, 0.32f, 0.08f), Palette.Eye);
            s.Box(new Vector3(0.45f, 1.1f, 0.91f), new Vector3(0.22f, 0.32f, 0.08f), Palette.Eye);
            s.Box(new Vector3(0f, 0.55f, 0.91f), new Vector3(0.7f, 0.14f, 0.08f), Palette.Mouth);
            s.Box(new Vector3(-0.42f, 0.62f, 0.91f), new Vector3(0.16f, 0.14f, 0.08f), Palette.Mouth);
            s.Box(new Vector3(0.42f, 0.62f, 0.91f), new Vector3(0.16f, 0.14f, 0.08f), Palette.Mouth);
        }

        st.Head?.Invoke(s);
    }

    private static void Arm(Sculpt s, FigureStyle st)
    {
        if (st.ShortSleeves)
        {
            s.Box(new Vector3(0f, -0.45f, 0f), new Vector3(0.9f, 0.9f, 0.9f), st.Sleeve);
            s.Box(new Vector3(0f, -1.45f, 0f), new Vector3(0.7f, 1.4f, 0.7f), st.Skin);
        }
        else
        {
            s.Box(new Vector3(0f, -0.95f, 0f), new Vector3(0.85f, 1.9f, 0.85f), st.Sleeve);
        }

        s.Box(new Vector3(0f, -2.2f, 0f), new Vector3(0.78f, 0.62f, 0.82f), st.Skin);
        st.Arm?.Invoke(s);
    }

    private static void Leg(Sculpt s, FigureStyle st)
    {
        s.Box(new Vector3(0f, -1.2f, 0f), new Vector3(1.0f, 2.4f, 1.05f), st.Pants);
        s.Box(new Vector3(0f, -2.65f, 0.18f), new Vector3(1.08f, 0.5f, 1.45f), st.Shoes);
        st.Leg?.Invoke(s);
    }
}
