namespace Convoy.Platform;

/// <summary>
/// How a surface is shaded: an albedo colour (times the mesh's vertex colours), light it gives off
/// itself, and a small specular highlight. Materials are shared assets: instantiating an object
/// shares its material; <see cref="MeshRenderer.GetMaterialInstance"/> gives one renderer its own copy.
/// An albedo alpha below 1 draws the surface blended, after the opaque ones.
/// </summary>
public sealed class Material
{
    public Material()
    {
    }

    public Material(Color color, string name = "Material")
    {
        Color = color;
        Name = name;
    }

    public string Name { get; set; } = "Material";

    public Color Color { get; set; } = Color.White;

    /// <summary>Added to the lit colour; black for none.</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Ignores the lights: the albedo (times vertex colours, plus emission) is drawn as is; fog still applies.</summary>
    public bool Unlit { get; set; }

    /// <summary>Specular exponent; 0 turns the highlight off.</summary>
    public float Shininess { get; set; } = 16f;

    /// <summary>Strength of the specular highlight in [0, 1].</summary>
    public float Specular { get; set; } = 0.15f;

    public bool IsTransparent => Color.A < 0.999f;

    public static Material Lit(Color color, string name = "Lit") => new(color, name);

    public static Material UnlitColor(Color color, string name = "Unlit") => new(color, name) { Unlit = true };

    public Material Clone() => (Material)MemberwiseClone();

    public override string ToString() => Name;
}
