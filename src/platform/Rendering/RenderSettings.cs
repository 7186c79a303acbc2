namespace Convoy.Platform;

/// <summary>Scene-wide lighting: the ambient light every surface receives and an optional distance fog.</summary>
public static class RenderSettings
{
    public static readonly Color DefaultAmbient = new(0.42f, 0.45f, 0.52f);

    public static Color AmbientColor { get; set; } = DefaultAmbient;

    public static bool Fog { get; set; }

    public static Color FogColor { get; set; } = new(0.75f, 0.85f, 0.95f);

    /// <summary>Exponential-squared fog density per unit of distance.</summary>
    public static float FogDensity { get; set; } = 0.01f;

    /// <summary>Back to the defaults (tests and scene changes that want a clean slate).</summary>
    public static void Reset()
    {
        AmbientColor = DefaultAmbient;
        Fog = false;
        FogColor = new Color(0.75f, 0.85f, 0.95f);
        FogDensity = 0.01f;
    }
}
