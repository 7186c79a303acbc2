using Convoy.Platform;

namespace Zandrel;

/// <summary>
/// Loads the configuration assets shipped beside the program as <c>config/&lt;name&gt;.asset</c>
/// (JSON read with <see cref="JsonUtility"/>, private settings included).
/// </summary>
internal static class ConfigAsset
{
    public const string Extension = ".asset";

    /// <summary>The folder that holds the assets; hosts and tests may point it elsewhere.</summary>
    public static string Folder { get; set; } = Path.Combine(AppContext.BaseDirectory, "config");

    /// <summary>The asset of that name, or null (logged) when it is missing or unreadable.</summary>
    public static T? Load<T>(string assetName)
        where T : class
    {
        var path = Path.Combine(Folder, assetName + Extension);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The configuration asset {assetName} could not be read from {path}: {ex.Message}");
            return null;
        }

        if (!JsonUtility.TryFromJson<T>(text, out var asset, out var error))
        {
            Log.Error($"The configuration asset {assetName} is malformed: {error}");
            return null;
        }

        return asset;
    }
}
