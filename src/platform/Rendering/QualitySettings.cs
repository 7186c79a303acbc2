namespace Convoy.Platform;

/// <summary>How much the renderer draws: <see cref="Low"/> skips multisampling and the far scenery detail.</summary>
public enum RenderQuality
{
    Low = 0,
    High = 1,
}

/// <summary>Reads the words the command line and stored settings use for a quality.</summary>
public static class RenderQualities
{
    public static bool TryParse(string? text, out RenderQuality quality)
    {
        switch (text)
        {
            case "low":
                quality = RenderQuality.Low;
                return true;
            case "high":
                quality = RenderQuality.High;
                return true;
            default:
                quality = RenderQuality.High;
                return false;
        }
    }

    public static string Name(RenderQuality quality) => quality == RenderQuality.Low ? "low" : "high";
}

/// <summary>
/// The drawing quality in force. The host picks it at start (from the command line, the player's stored
/// choice, or what the renderer can afford) and the option panel may change it; renderers read
/// <see cref="Level"/> every frame, so scenery detail follows at once (multisampling from the next start).
/// </summary>
public static class QualitySettings
{
    /// <summary>The stored setting holding the player's choice: 0 low, 1 high; absent means automatic.</summary>
    public const string PrefsKey = "render_quality";

    public static RenderQuality Level { get; set; } = RenderQuality.High;

    /// <summary>What the host chose without the player's say (from the renderer); the "automatic" choice.</summary>
    public static RenderQuality Automatic { get; set; } = RenderQuality.High;

    /// <summary>Whether multisampling is on in the window (decided when it opened).</summary>
    public static bool Multisampling { get; set; }

    /// <summary>The player's stored choice, or null for automatic.</summary>
    public static RenderQuality? Stored =>
        PlayerPrefs.HasKey(PrefsKey) ? (PlayerPrefs.GetInt(PrefsKey) == 0 ? RenderQuality.Low : RenderQuality.High) : null;

    /// <summary>The player's choice from the option panel: stored, and in force at once.</summary>
    public static void Choose(RenderQuality quality)
    {
        PlayerPrefs.SetInt(PrefsKey, (int)quality);
        PlayerPrefs.Save();
        Level = quality;
    }

    /// <summary>The player's choice of "automatic": the stored choice is forgotten and the renderer's quality is in force.</summary>
    public static void ChooseAutomatic()
    {
        PlayerPrefs.DeleteKey(PrefsKey);
        PlayerPrefs.Save();
        Level = Automatic;
    }

    public static void Reset()
    {
        Level = RenderQuality.High;
        Automatic = RenderQuality.High;
        Multisampling = false;
    }
}
