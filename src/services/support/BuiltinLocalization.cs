using Convoy.Platform;

namespace Zandrel;

/// <summary>One row of the built-in string table: a key and its English, Korean and Chinese texts.</summary>
public sealed class LocalizedObject
{
    [SerializeField]
    private string _key = string.Empty;

    [SerializeField]
    private string _eng = string.Empty;

    [SerializeField]
    private string _kor = string.Empty;

    [SerializeField]
    private string _zho = string.Empty;

    public LocalizedObject()
    {
    }

    public LocalizedObject(string key, string eng, string kor, string zho)
    {
        _key = key;
        _eng = eng;
        _kor = kor;
        _zho = zho;
    }

    public string Key => _key;

    public string Eng => _eng;

    public string Kor => _kor;

    public string Zho => _zho;
}

/// <summary>
/// The built-in string table, a configuration asset named "BuiltinLocalization". Texts are chosen by
/// the device's system language (Korean, English, Chinese); any other language, and any key the table
/// lacks, shows the key itself.
/// </summary>
public sealed class BuiltinLocalization
{
    public const string AssetName = "BuiltinLocalization";

    private static BuiltinLocalization? _instance;

    [SerializeField]
    private List<LocalizedObject> _localizedRows = [];

    [NonSerialized]
    private readonly Dictionary<string, LocalizedObject> _localizedTable = new(StringComparer.Ordinal);

    public BuiltinLocalization()
    {
    }

    /// <summary>A table from rows built in code (tools and tests); call <see cref="Init"/> before use.</summary>
    public BuiltinLocalization(IEnumerable<LocalizedObject> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        _localizedRows = [.. rows];
    }

    /// <summary>
    /// The shipped table, loaded from its asset on first use and initialised. When the asset cannot be
    /// loaded (already logged) an empty table stands in, so every label shows its key instead of failing.
    /// </summary>
    public static BuiltinLocalization Instance
    {
        get
        {
            if (_instance == null)
            {
                var loaded = Util.LoadAsset<BuiltinLocalization>(AssetName) ?? new BuiltinLocalization();
                loaded.Init();
                _instance = loaded;
            }

            return _instance;
        }
    }

    /// <summary>The rows as authored.</summary>
    public IReadOnlyList<LocalizedObject> LocalizedRows => _localizedRows ?? [];

    /// <summary>Number of keys in the table built by <see cref="Init"/>.</summary>
    public int Count => _localizedTable.Count;

    /// <summary>Forgets the loaded table so the next <see cref="Instance"/> loads it again (tests).</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>
    /// Builds the key table from the rows, in list order. Rows without a key are skipped; when a key
    /// repeats, the first row keeps it and the repeat is logged (authors keep keys unique).
    /// </summary>
    public void Init()
    {
        _localizedTable.Clear();
        if (_localizedRows == null)
        {
            return;
        }

        foreach (var row in _localizedRows)
        {
            if (row == null || string.IsNullOrEmpty(row.Key))
            {
                continue;
            }

            if (!_localizedTable.TryAdd(row.Key, row))
            {
                Log.Error($"BuiltinLocalization: the key '{row.Key}' appears more than once; the first row is used.");
            }
        }
    }

    /// <summary>The text of <paramref name="key"/> in the device's language, or the key when there is none.</summary>
    public string GetValue(string key)
    {
        if (key == null || !_localizedTable.TryGetValue(key, out var row))
        {
            return key ?? string.Empty;
        }

        var value = Application.SystemLanguage switch
        {
            SystemLanguage.Korean => row.Kor,
            SystemLanguage.English => row.Eng,
            SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => row.Zho,
            _ => key,
        };

        // A row whose text for this language was left out shows the key rather than nothing.
        return value ?? key;
    }
}
