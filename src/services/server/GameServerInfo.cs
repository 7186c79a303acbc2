using System.Globalization;
using Convoy.Platform;

namespace Zandrel;

/// <summary>
/// Where the game server and the content server are: the configuration asset "GameServerInfo",
/// loaded on first use of <see cref="Instance"/>. A game that runs its own server on loopback
/// replaces the product addresses with <see cref="OverrideAddresses"/> at start-up.
/// </summary>
public sealed class GameServerInfo
{
    public const string AssetName = "GameServerInfo";

    private static GameServerInfo? _instance;
    private static string? _overrideServer;
    private static string? _overrideCdn;
    private static Task<(Uri Server, Uri Content)?>? _pendingOverride;

    [SerializeField]
    private string _projectID = string.Empty;

    [SerializeField]
    private string _ProductServer = string.Empty;

    [SerializeField]
    private string _DevelopmentServer = string.Empty;

    [SerializeField]
    private string _StageServer = string.Empty;

    [SerializeField]
    private string _ProductCDN = string.Empty;

    [SerializeField]
    private string _DevelopmentCDN = string.Empty;

    [SerializeField]
    private string _StageCDN = string.Empty;

    [NonSerialized]
    private string _serverAddress = string.Empty;

    [NonSerialized]
    private string _cdnAddress = string.Empty;

    public static GameServerInfo Instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = Util.LoadAsset<GameServerInfo>(AssetName) ?? new GameServerInfo();
                _instance.Init();
            }

            return _instance;
        }
    }

    /// <summary>
    /// Uses these addresses instead of the configured product ones, now and for every later load
    /// (the embedded server's port is known only at start-up). A trailing "/" is dropped.
    /// </summary>
    public static void OverrideAddresses(Uri serverUri, Uri contentUri)
    {
        ArgumentNullException.ThrowIfNull(serverUri);
        ArgumentNullException.ThrowIfNull(contentUri);
        _overrideServer = serverUri.AbsoluteUri.TrimEnd('/');
        _overrideCdn = contentUri.AbsoluteUri.TrimEnd('/');
        _instance?.Init();
    }

    /// <summary>
    /// The addresses of a server still starting (the embedded one starts beside the first scene's build):
    /// they are waited for at the first address asked for, and replace the product ones as
    /// <see cref="OverrideAddresses"/> would. A null result (the server did not start) keeps the configured ones.
    /// </summary>
    public static void OverrideAddressesWhenReady(Task<(Uri Server, Uri Content)?> addresses)
    {
        ArgumentNullException.ThrowIfNull(addresses);
        _pendingOverride = addresses;
    }

    /// <summary>Forgets the loaded asset and any override, as a new process would.</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        _overrideServer = null;
        _overrideCdn = null;
        _pendingOverride = null;
    }

    private static void TakePending()
    {
        if (Interlocked.Exchange(ref _pendingOverride, null) is { } pending && pending.GetAwaiter().GetResult() is var (server, content))
        {
            OverrideAddresses(server, content);
        }
    }

    /// <summary>The product build always talks to the product servers.</summary>
    public void Init()
    {
        // The build is a product build (BuildConfig.IsProductBuild), so the Development and Stage pairs stay unused.
        _serverAddress = _overrideServer ?? _ProductServer ?? string.Empty;
        var cdn = _overrideCdn ?? _ProductCDN ?? string.Empty;
        _cdnAddress = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/", cdn, _projectID);
    }

    public string GetServerAddress()
    {
        TakePending();
        if (string.IsNullOrEmpty(_serverAddress))
        {
            Log.Error("The target game server address is empty.");
        }

        return _serverAddress;
    }

    public string GetCDNAddress()
    {
        TakePending();
        if (string.IsNullOrEmpty(_cdnAddress))
        {
            Log.Error("The target CDN address is empty.");
        }

        return _cdnAddress;
    }

    public string GetProjectID() => _projectID ?? string.Empty;
}
