using Convoy.Platform;

namespace Zandrel;

/// <summary>
/// The client's identity and version (configuration asset "GameClientInfo") and what the game
/// server told it at start-up.
/// </summary>
public sealed class GameClientInfo
{
    public const string AssetName = "GameClientInfo";
    public const string FirstLoginKey = "ClientInfo_FirstLogin";

    private static GameClientInfo? _instance;

    [SerializeField]
    private string _iosAppId = string.Empty;

    [SerializeField]
    private string _appsFlyerDevKey = string.Empty;

    // Set by the asset loader.
#pragma warning disable CS0649
    [SerializeField]
    private int _versionCode;
#pragma warning restore CS0649

    public static GameClientInfo Instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = Util.LoadAsset<GameClientInfo>(AssetName) ?? new GameClientInfo();
                _instance.Init();
            }

            return _instance;
        }
    }

    public string IosAppId => _iosAppId ?? string.Empty;

    public string AppsFlyerDevKey => _appsFlyerDevKey ?? string.Empty;

    /// <summary>The client's version code, sent in the version check and the sign-in.</summary>
    public int VersionCode => _versionCode;

    /// <summary>Version of the game data to use: 1 until the version check answers.</summary>
    public int SpecVersion { get; set; }

    /// <summary>The server's update state for this version code: 1 until the version check answers.</summary>
    public int VersionState { get; set; }

    /// <summary>Newest version code known to the server; 0 until the version check answers.</summary>
    public int MaxVersion { get; set; }

    /// <summary>The advertising identifier; null until the platform has answered.</summary>
    public string? ADID { get; set; }

    public bool IsFirstLaunch { get; private set; }

    public string Platform => "android";

    public string PackageName => Application.Identifier;

    /// <summary>Forgets the loaded asset, as a new process would.</summary>
    internal static void ResetForTests() => _instance = null;

    /// <summary>Runs once per process, at the first use of <see cref="Instance"/>.</summary>
    public void Init()
    {
        SpecVersion = 1;
        VersionState = 1;
        IsFirstLaunch = PlayerPrefs.GetInt(FirstLoginKey, 0) == 0;
        PlayerPrefs.SetInt(FirstLoginKey, 1);
    }

    public string GetDeviceID() => DeviceInfo.DeviceUniqueIdentifier;
}
