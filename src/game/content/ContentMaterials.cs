using Convoy.Platform;

namespace Convoy.Game.Content;

/// <summary>
/// The few materials every model shares. Models carry their colours in vertex colours, so one
/// white material draws almost everything; a renderer that must change colour on its own takes
/// <see cref="MeshRenderer.GetMaterialInstance"/> instead of editing these.
/// </summary>
public static class ContentMaterials
{
    private static readonly Lazy<Material> StandardMaterial = new(() => new Material(Color.White, "Content Standard") { Shininess = 24f, Specular = 0.12f });
    private static readonly Lazy<Material> GlowMaterial = new(() => Material.UnlitColor(Color.White, "Content Glow"));
    private static readonly Lazy<Material> SmokeMaterial = new(() => new Material(Color.White.WithAlpha(0.82f), "Content Smoke") { Shininess = 0f, Specular = 0f });
    private static readonly Lazy<Material[]> ZombieSkinMaterials = new(() =>
    [
        new Material(Color.White, "Zombie Skin 0") { Shininess = 12f, Specular = 0.08f },
        new Material(new Color(0.86f, 1f, 0.84f), "Zombie Skin 1") { Shininess = 12f, Specular = 0.08f },
        new Material(new Color(0.92f, 0.94f, 1f), "Zombie Skin 2") { Shininess = 12f, Specular = 0.08f },
        new Material(new Color(1f, 0.95f, 0.82f), "Zombie Skin 3") { Shininess = 12f, Specular = 0.08f },
    ]);

    /// <summary>Lit, white: shows a mesh's vertex colours under the scene's lights.</summary>
    public static Material Standard => StandardMaterial.Value;

    /// <summary>Unlit, white: vertex colours at full strength (lamps, sirens, markers, fire).</summary>
    public static Material Glow => GlowMaterial.Value;

    /// <summary>Lit and see-through: smoke and exhaust puffs.</summary>
    public static Material Smoke => SmokeMaterial.Value;

    /// <summary>
    /// Tints for zombie figures (near white, so clothes keep their colours and skins shift a
    /// little): the skin materials a zombie's figure picks from when it first appears.
    /// </summary>
    public static IReadOnlyList<Material> ZombieSkins => ZombieSkinMaterials.Value;
}
