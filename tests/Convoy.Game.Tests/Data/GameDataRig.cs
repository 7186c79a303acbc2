using Convoy.Platform;
using Convoy.Server;
using Microsoft.Extensions.Logging;
using Zandrel;

namespace Convoy.Game.Tests.Data;

/// <summary>
/// One device: a fresh data folder with its stored settings, an engine, the game's records installed
/// and app events started; optionally the real game server on loopback serving the shipped content.
/// <see cref="Restart"/> is a new process on the same device.
/// </summary>
internal sealed class GameDataRig : IAsyncDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    GameDataRig()
    {
        Folder = Directory.CreateTempSubdirectory("convoy-game-data-").FullName;
        Application.DataPath = Folder;
        Logs = Log.Capture();
    }

    public string Folder { get; }
    public LogCapture Logs { get; }
    public RunningServer? Server { get; private set; }
    public HeadlessHost Host { get; private set; } = null!;

    public static string ShippedContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    public static IEnumerable<AppEventsSdkEvent> Events(string name) => AppEventsSdk.Events.Where(e => e.Name == name);

    /// <summary>A device without a server: saves are attempted but never reach one.</summary>
    public static GameDataRig Offline()
    {
        GameServerInfo.ResetForTests();
        var rig = new GameDataRig();
        rig.Launch();
        return rig;
    }

    /// <summary>A device talking to its own game server, signed in as a guest.</summary>
    public static async Task<GameDataRig> SignedInAsync()
    {
        var rig = new GameDataRig();
        rig.Server = await ServerHost.StartAsync(new ServerOptions
        {
            DatabasePath = Path.Combine(rig.Folder, "server", "server.db"),
            ContentFolder = ShippedContentFolder,
            ConfigureLogging = logging => logging.ClearProviders(),
        });
        GameServerInfo.OverrideAddresses(rig.Server.BaseAddress, rig.Server.ContentAddress);
        rig.Launch();
        rig.SignIn();
        return rig;
    }

    /// <summary>Quits (stored settings saved, as the host does) and starts again on the same device.</summary>
    public void Restart(bool signIn)
    {
        PlayerPrefs.Save();
        Host.Dispose();
        Launch();
        if (signIn)
        {
            SignIn();
        }
    }

    /// <summary>Runs <paramref name="save"/> and waits until the commit it sends has been stored.</summary>
    public void Saved(Action save)
    {
        // Every successful commit rebuilds the save record, so a new instance marks the answer.
        var before = GetCarData.Instance;
        save();
        Run(() => !ReferenceEquals(GetCarData.Instance, before), "the save");
    }

    public void Run(Func<bool> condition, string what) =>
        Assert.True(Host.RunUntil(condition, Timeout), "Timed out waiting for " + what);

    void Launch()
    {
        PlayerPrefs.Open(Path.Combine(Folder, SettingsStore.FileName));
        GameClientInfo.ResetForTests();
        AppEventsSdk.Reset();
        Host = new HeadlessHost();
        UserData.Instance = new ZombieUserData();
        SpecData.Instance = new ZombieSpecData();
        GetCarData.Instance = new GetCarData();
        ZombieAllSpecData.Instance = new ZombieAllSpecData();
        AppEventManager.Instance.Init(null);
        Run(() => AppEventManager.Instance.IsInitialized, "app events");
    }

    void SignIn()
    {
        bool? step = null;
        IDPConnector.Instance.FroceSignInGuest(r => step = r);
        Run(() => step != null, "the guest sign-in");
        Assert.True(step);

        step = null;
        GameServerConnector.Instance.ReqCheckVersion(r => step = r);
        Run(() => step != null, "the version check");
        Assert.True(step);

        step = null;
        DataDownloader.Instance.BeginDownloadSpecData(SpecData.Instance, r => step = r);
        Run(() => step != null, "the game data download");
        Assert.True(step);

        step = null;
        GameServerConnector.Instance.ReqAuth(UserData.Instance, r => step = r);
        Run(() => step != null, "the server sign-in");
        Assert.True(step);
    }

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        if (Server != null)
        {
            await Server.DisposeAsync();
        }

        GameServerInfo.ResetForTests();
        Logs.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A temp folder left behind is harmless.
        }
    }
}
