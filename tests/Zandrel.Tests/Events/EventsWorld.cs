using Convoy.Platform;

namespace Zandrel.Tests.Events;

/// <summary>
/// One test's world for the event dispatcher: a fresh data folder with stored settings and the client
/// configuration asset, a stopped clock, fresh user record and history, reset stand-in services, a
/// headless engine and a log capture. Disposing it restores the process-wide state.
/// </summary>
public sealed class EventsWorld : IDisposable
{
    public const int VersionCode = 42;
    public const string DevKey = "dev-key-1";

    /// <summary>13:05:09 UTC on 24 July 2019.</summary>
    public static readonly DateTime Start = new(2019, 7, 24, 13, 5, 9, DateTimeKind.Utc);

    private readonly string _previousConfigFolder;

    public EventsWorld()
    {
        Folder = Path.Combine(Path.GetTempPath(), "zandrel-events-tests", Guid.NewGuid().ToString("N"));
        var config = Path.Combine(Folder, "config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, GameClientInfo.AssetName + ".asset"),
            $$"""{"_iosAppId":"","_appsFlyerDevKey":"{{DevKey}}","_versionCode":{{VersionCode}}}""");
        _previousConfigFolder = Util.AssetFolder;
        Util.AssetFolder = config;
        Application.DataPath = Folder;
        PlayerPrefs.Open(SettingsPath);
        ResetStatics();
        Clock.Set(Start);
        Log = Convoy.Platform.Log.Capture();
        Host = new HeadlessHost();
    }

    public string Folder { get; }

    public string SettingsPath => Path.Combine(Folder, "settings.json");

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    public AppEventManager Manager => AppEventManager.Instance;

    /// <summary>Starts the dispatcher and runs frames until its start-up callback has come; returns the result.</summary>
    public bool InitManager()
    {
        bool? result = null;
        Manager.Init(r => result = r);
        RunUntil(() => result.HasValue, "the app-events start-up");
        return result!.Value;
    }

    public void RunUntil(Func<bool> condition, string what) =>
        Assert.True(Host.RunUntil(condition, TimeSpan.FromSeconds(10)), "Timed out waiting for " + what);

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        ResetStatics();
        Clock.Reset();
        Util.AssetFolder = _previousConfigFolder;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open: the temp folder is cleaned up by the system.
        }
    }

    private static void ResetStatics()
    {
        GameClientInfo.ResetForTests();
        GameServerInfo.ResetForTests();
        SignInHooks.Reset();
        AppEventManager.ResetInstance();
        AdManager.ResetInstance();
        GameServerConnector.ResetInstance();
        UserOutbox.ResetInstance();
        IDPConnector.ResetInstance();
        UserData.Instance = new UserData();
        UserHistoryData.Instance = new UserHistoryData();
        AppEventsSdk.Reset();
        AttributionSdk.Reset();
    }
}
