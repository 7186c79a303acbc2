using System.Globalization;
using Convoy.Platform;

namespace Zandrel;

/// <summary>Small shared helpers: configuration assets, the launch counter, rounding, colour tags, index checks.</summary>
public static class Util
{
    /// <summary>Stored-settings key of the launch counter.</summary>
    public const string AppLaunchCountKey = "app_launch_count";

    /// <summary>File extension of configuration assets.</summary>
    public const string AssetExtension = ".asset";

    private static int _appLaunchCount;

    /// <summary>
    /// The folder that holds the configuration assets: <c>config/</c> beside the program. Hosts and
    /// tests may point it elsewhere.
    /// </summary>
    public static string AssetFolder { get; set; } = DefaultAssetFolder;

    /// <summary>The shipped location of the configuration assets.</summary>
    public static string DefaultAssetFolder => Path.Combine(AppContext.BaseDirectory, "config");

    // ---- Configuration assets ----

    /// <summary>
    /// The configuration asset <c>&lt;assetName&gt;.asset</c> (JSON of <typeparamref name="T"/>'s
    /// fields) from <see cref="AssetFolder"/>. A missing, unreadable or malformed asset is logged
    /// and gives null; callers go on without it.
    /// </summary>
    public static T? LoadAsset<T>(string assetName)
        where T : class
    {
        // Names are plain file names: a name that reaches outside the folder is refused.
        if (string.IsNullOrWhiteSpace(assetName)
            || assetName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0
            || assetName.Contains('/', StringComparison.Ordinal)
            || assetName.Contains('\\', StringComparison.Ordinal)
            || assetName is "." or "..")
        {
            Log.Error($"Configuration asset '{assetName}' couldn't be loaded: the name is not a plain asset name.");
            return null;
        }

        var path = Path.Combine(AssetFolder, assetName + AssetExtension);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            Log.Error($"Configuration asset '{assetName}' couldn't be loaded: {path} does not exist.");
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Log.Error($"Configuration asset '{assetName}' couldn't be loaded: {path} could not be read ({ex.Message}).");
            return null;
        }

        if (!JsonUtility.TryFromJson<T>(text, out var asset, out var error))
        {
            Log.Error($"Configuration asset '{assetName}' couldn't be loaded: {path} is not a valid {typeof(T).Name} ({error}).");
            return null;
        }

        return asset;
    }

    // ---- Launch counter ----

    /// <summary>Counts this start: the stored count plus one, kept in memory, stored and saved at once.</summary>
    public static void IncreaseAppLaunchCount()
    {
        _appLaunchCount = PlayerPrefs.GetInt(AppLaunchCountKey, 0) + 1;
        PlayerPrefs.SetInt(AppLaunchCountKey, _appLaunchCount);
        PlayerPrefs.Save();
    }

    /// <summary>The count of this process; 0 until <see cref="IncreaseAppLaunchCount"/> has run.</summary>
    public static int GetAppLaunchCount() => _appLaunchCount;

    /// <summary>Sets the stored count and this process's count back to 0.</summary>
    public static void CleastAppLaunchCount()
    {
        PlayerPrefs.SetInt(AppLaunchCountKey, 0);
        PlayerPrefs.Save();
        _appLaunchCount = 0;
    }

    /// <summary>Forgets this process's count, as a restart would (tests).</summary>
    internal static void ResetProcessState() => _appLaunchCount = 0;

    // ---- Numbers ----

    /// <summary>
    /// Rounds to a whole number, halves away from zero, through the float's decimal form
    /// (at most 7 significant digits), so 2.5 gives 3 and -2.5 gives -3. NaN gives 0; values past the
    /// 32-bit range give its nearest end.
    /// </summary>
    public static int RoundToInt(float value)
    {
        if (float.IsNaN(value))
        {
            return 0;
        }

        if (value >= int.MaxValue)
        {
            return int.MaxValue;
        }

        if (value <= int.MinValue)
        {
            return int.MinValue;
        }

        var rounded = Math.Round((decimal)value, MidpointRounding.AwayFromZero);
        return rounded >= int.MaxValue ? int.MaxValue : rounded <= int.MinValue ? int.MinValue : (int)rounded;
    }

    /// <summary>
    /// Rounds to <paramref name="digits"/> decimal places (0 to 28), halves away from zero, through the
    /// float's decimal form (at most 7 significant digits): 1.005 stored as a float still rounds to
    /// 1.01. NaN, infinities and values beyond the decimal range come back unchanged.
    /// </summary>
    public static float Round(float value, int digits)
    {
        if (!float.IsFinite(value) || MathF.Abs(value) >= 7.9e28f)
        {
            return value;
        }

        var places = Math.Clamp(digits, 0, 28);
        return (float)Math.Round((decimal)value, places, MidpointRounding.AwayFromZero);
    }

    /// <summary>Truncates toward zero (-2.7 gives -2); NaN gives 0, out-of-range values the nearest end.</summary>
    public static int ToInt(float value) => (int)value;

    // ---- Text ----

    /// <summary>Wraps <paramref name="strVale"/> in a colour tag, the colour as RRGGBBAA in upper-case hex.</summary>
    public static string WithColorTag(string strVale, Color color) =>
        string.Format(
            CultureInfo.InvariantCulture,
            "<color=#{0}>{1}</color>",
            ToHexRgba(color),
            strVale);

    /// <summary>The colour as eight upper-case hexadecimal digits: red, green, blue, alpha.</summary>
    public static string ToHexRgba(Color color) =>
        string.Create(CultureInfo.InvariantCulture, $"{color.ToByte(0):X2}{color.ToByte(1):X2}{color.ToByte(2):X2}{color.ToByte(3):X2}");

    // ---- Index checks ----

    /// <summary>True when <paramref name="data"/> exists and 0 ≤ <paramref name="index"/> &lt; its length.</summary>
    public static bool IsSafeRange(Array? data, int index) => data != null && index >= 0 && index < data.Length;

    /// <summary>True when <paramref name="data"/> exists and 0 ≤ <paramref name="index"/> &lt; its length.</summary>
    public static bool IsSafeRange<T>(T[]? data, int index) => data != null && index >= 0 && index < data.Length;

    /// <summary>True when <paramref name="data"/> exists and 0 ≤ <paramref name="index"/> &lt; its count.</summary>
    public static bool IsSafeRange<T>(List<T>? data, int index) => data != null && index >= 0 && index < data.Count;
}
