using System.Net.Http.Json;
using System.Text.Json;
using Convoy.Platform;
using Convoy.Server;
using Microsoft.Extensions.Logging;

namespace Zandrel.Tests.Server;

/// <summary>How the real game server of a test is started.</summary>
public sealed record ServerSetup
{
    public int SpecVersion { get; init; } = 1;
    public int MaxVersion { get; init; } = 1;
    public int Status { get; init; } = 1;
    public string AdStatisticsLog { get; init; } = "N";
    public IReadOnlyList<BannerRule>? Banner { get; init; }
    public IReadOnlyList<ContinuousRule>? Continuous { get; init; }
    public IReadOnlyList<InterstitialRule>? Interstitial { get; init; }
    public string ProjectId { get; init; } = "convoy";
    public AgeGateApp? AgeGate { get; init; }
}

/// <summary>
/// One test's world: a fresh data folder and stored settings, the real game server on loopback
/// with its own SQLite file, a recording proxy in front of it that the client talks to, and a
/// headless engine. The library's process-wide state is reset to that of a new process.
/// </summary>
public sealed class ClientWorld : IAsyncDisposable
{
    private readonly LogCapture _log;

    private ClientWorld(string folder, RunningServer server, LoopbackProxy proxy, LogCapture log)
    {
        Folder = folder;
        Server = server;
        Proxy = proxy;
        _log = log;
        Host = new HeadlessHost();
    }

    public string Folder { get; }

    public string ContentFolder => Path.Combine(Folder, "content");

    public RunningServer Server { get; }

    public LoopbackProxy Proxy { get; }

    public HeadlessHost Host { get; }

    public LogCapture Log => _log;

    /// <summary>The game server address the client uses (the proxy's, without a trailing "/").</summary>
    public string ServerAddress => Proxy.Address.AbsoluteUri.TrimEnd('/');

    public static async Task<ClientWorld> StartAsync(ServerSetup? setup = null)
    {
        setup ??= new ServerSetup();
        var folder = Path.Combine(Path.GetTempPath(), "zandrel-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        ResetProcessState(folder, setup.ProjectId);

        var server = await ServerHost.StartAsync(new ServerOptions
        {
            DatabasePath = Path.Combine(folder, "server", "convoy.db"),
            ContentFolder = Path.Combine(folder, "content"),
            SpecVersion = setup.SpecVersion,
            MaxVersion = setup.MaxVersion,
            Status = setup.Status,
            AdStatisticsLog = setup.AdStatisticsLog,
            Banner = setup.Banner,
            Continuous = setup.Continuous,
            Interstitial = setup.Interstitial,
            AgeGate = setup.AgeGate,
            ConfigureLogging = logging => logging.ClearProviders(),
        });
        var proxy = await LoopbackProxy.StartAsync(server.BaseAddress);
        GameServerInfo.OverrideAddresses(proxy.Address, new Uri(proxy.Address.AbsoluteUri + "content/"));
        return new ClientWorld(folder, server, proxy, Convoy.Platform.Log.Capture());
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails the test after 10 s.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        Assert.True(Host.RunUntil(condition, TimeSpan.FromSeconds(10)), "Timed out waiting for " + what);
    }

    /// <summary>Runs frames until no request is in flight and none has completed unseen.</summary>
    public void RunUntilIdle()
    {
        RunUntil(() => Http.Client.PendingCount == 0, "the HTTP client to go idle");
        Host.Frames(2);
    }

    /// <summary>A forced guest sign-in, then the server sign-in into <paramref name="user"/>.</summary>
    public bool SignIn(UserData? user)
    {
        IDPConnector.Instance.FroceSignInGuest(null);
        bool? result = null;
        GameServerConnector.Instance.ReqAuth(user, r => result = r);
        RunUntil(() => result.HasValue, "the sign-in answer");
        return result!.Value;
    }

    /// <summary>Signs a guest in directly at the server (another device), returning its uid and token.</summary>
    public async Task<(int Uid, string Token)> SignInOtherDeviceAsync(string authId)
    {
        using var http = new HttpClient { BaseAddress = Server.BaseAddress };
        using var answer = await http.PostAsJsonAsync("auth/login", new { auth_id = authId, auth_type = "guest", name = "other" });
        answer.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return (doc.RootElement.GetProperty("uid").GetInt32(), doc.RootElement.GetProperty("token").GetString()!);
    }

    /// <summary>What the server holds for this device's guest, read through a fresh sign-in at the server.</summary>
    public async Task<JsonElement> ServerUserAsync()
    {
        using var http = new HttpClient { BaseAddress = Server.BaseAddress };
        using var answer = await http.PostAsJsonAsync("auth/login", new { auth_id = DeviceInfo.DeviceUniqueIdentifier, auth_type = "guest", name = "check" });
        answer.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("user").Clone();
    }

    public SeenRequest[] SeenTo(string pathPrefix) => Proxy.Seen.Where(r => r.PathAndQuery.StartsWith(pathPrefix, StringComparison.Ordinal)).ToArray();

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        _log.Dispose();
        await Proxy.DisposeAsync();
        await Server.DisposeAsync();
        ResetStatics();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open: the temp folder is cleaned up by the system.
        }
    }

    /// <summary>A new process: data folder, stored settings, configuration assets and single instances.</summary>
    internal static void ResetProcessState(string folder, string projectId)
    {
        Application.DataPath = folder;
        PlayerPrefs.Open(Path.Combine(folder, "settings.json"));
        var config = Path.Combine(folder, "config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "GameServerInfo.asset"),
            $$"""{"_projectID":"{{projectId}}","_ProductServer":"http://127.0.0.1:9","_ProductCDN":"http://127.0.0.1:9/content"}""");
        File.WriteAllText(Path.Combine(config, "GameClientInfo.asset"),
            """{"_iosAppId":"","_appsFlyerDevKey":"","_versionCode":7}""");
        Util.AssetFolder = config;
        ResetStatics();
    }

    private static void ResetStatics()
    {
        GameServerInfo.ResetForTests();
        GameClientInfo.ResetForTests();
        SignInHooks.Reset();
        GameServerConnector.ResetInstance();
        UserOutbox.ResetInstance();
        IDPConnector.ResetInstance();
        DataDownloader.ResetInstance();
        UserData.Instance = new UserData();
        UserHistoryData.Instance = new UserHistoryData();
        SpecData.Instance = new SpecData();
        PlayGames.Reset();
        AdvertisingId.Reset();
        Clock.Reset();
    }
}
