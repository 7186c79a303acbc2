using System.Globalization;

namespace Convoy.Platform;

/// <summary>App identity and folders.</summary>
public static partial class Application
{
    private static string? _dataPath;
    private static SystemLanguage? _systemLanguage;

    /// <summary>
    /// The data folder. Hosts set it from <c>--data-dir</c> (see <see cref="DataFolder.Resolve"/>);
    /// unset, it is the per-user default. Tests point it at a temporary folder.
    /// </summary>
    public static string DataPath
    {
        get => _dataPath ??= DataFolder.Resolve(null);
        set => _dataPath = DataFolder.Resolve(value);
    }

    /// <summary>Files that may be thrown away (shared screenshots): the cache folder inside the data folder.</summary>
    public static string TemporaryCachePath => Path.Combine(DataPath, "cache");

    /// <summary>The application package identifier.</summary>
    public static string Identifier { get; set; } = "com.zandrel.convoy";

    public static string Version { get; set; } = "1.0.0";

    /// <summary>The device's language, from the user-interface culture unless set (tests set it).</summary>
    public static SystemLanguage SystemLanguage
    {
        get => _systemLanguage ?? SystemLanguages.FromCulture(CultureInfo.CurrentUICulture);
        set => _systemLanguage = value;
    }

    /// <summary>Drops a language set by <see cref="SystemLanguage"/>, so the culture decides again.</summary>
    public static void ResetSystemLanguage() => _systemLanguage = null;
}
