using System.Numerics;
using Convoy.Game.Scenes;
using Convoy.Platform;
using Convoy.Server;
using Microsoft.Extensions.Logging;
using Zandrel;

namespace Convoy.Game.Tests.Flow;

/// <summary>
/// One device with a fresh data folder and a headless engine running the game, as a host boots it:
/// either from the sign-in scene against a real game server on loopback, or straight into the main
/// scene without a server (app events and ads started as the sign-in scene would).
/// </summary>
internal sealed class FlowRig : IAsyncDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    FlowRig()
    {
        Folder = Directory.CreateTempSubdirectory("convoy-flow-").FullName;
        ProcessState.Reset();
        Logs = Log.Capture();
        Host = new HeadlessHost();
        Pointer = new UITestPointer(Host);
    }

    public string Folder { get; }
    public LogCapture Logs { get; }
    public HeadlessHost Host { get; private set; }
    public UITestPointer Pointer { get; private set; }
    public RunningServer? Server { get; private set; }
    public Engine Engine => Host.Engine;
    public string SceneName => Engine.Scenes.ActiveScene.Name;
    public MNUI UI => MNUI.instance;

    public static string ShippedContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    public static IEnumerable<AppEventsSdkEvent> Events(string name) => AppEventsSdk.Events.Where(e => e.Name == name);

    public static IEnumerable<string?> FunnelSteps() => Events("LAUNCH_FUNNEL").Select(e => e["STEP"] as string);

    /// <summary>Boots from the sign-in scene against a real server set up by <paramref name="server"/>.</summary>
    public static async Task<FlowRig> SignInAsync(Func<FlowRig, ServerOptions, ServerOptions>? server = null, Func<RunningServer, Uri>? serverAddress = null, float offlineAfterSeconds = 30f)
    {
        var rig = new FlowRig();
        var options = new ServerOptions
        {
            DatabasePath = Path.Combine(rig.Folder, "server", "server.db"),
            ContentFolder = ShippedContentFolder,
            ConfigureLogging = logging => logging.ClearProviders(),
        };
        rig.Server = await ServerHost.StartAsync(server?.Invoke(rig, options) ?? options);
        GameBoot.Start(rig.Engine, new GameBootOptions
        {
            DataPath = rig.Folder,
            ServerAddress = serverAddress?.Invoke(rig.Server) ?? rig.Server.BaseAddress,
            ContentAddress = rig.Server.ContentAddress,
            StartLog = false,
            OfflineAfterSeconds = offlineAfterSeconds,
        });
        return rig;
    }

    /// <summary>Boots straight into the main scene on a device that has never reached a server.</summary>
    public static FlowRig MainScene(Action? beforeBoot = null)
    {
        var rig = new FlowRig();
        rig.BootMain(beforeBoot);
        return rig;
    }

    /// <summary>The same device started again (settings saved as a host does at exit).</summary>
    public void Relaunch()
    {
        PlayerPrefs.Save();
        Host.Dispose();
        ProcessState.Reset();
        Host = new HeadlessHost();
        Pointer = new UITestPointer(Host);
        BootMain(null);
    }

    public void Run(Func<bool> condition, string what) =>
        Assert.True(Host.RunUntil(condition, Timeout), "Timed out waiting for " + what);

    /// <summary>Runs until the main scene's controller has had its first frame.</summary>
    public void RunToLobby() => Run(() => SceneName == MainGameScene.Name && MNUI.uimanager != null && UI._pnUI[0].ActiveSelf, "the lobby");

    public void Click(Component target) => Pointer.Click(target);

    public void Click(GameObject target) => Pointer.Click(target.GetComponent<RectTransform>()!);

    /// <summary>Presses the back key for one frame.</summary>
    public void PressBack()
    {
        Input.SetKey(KeyCode.Escape, true);
        Pointer.Frame();
        Input.SetKey(KeyCode.Escape, false);
        Pointer.Frame();
    }

    public int[] ActivePanels() => [.. Enumerable.Range(0, UI._pnUI.Length).Where(i => UI._pnUI[i].ActiveSelf)];

    public int ActiveRig() => Array.FindIndex(UI._goCameraPos, r => r is { ActiveSelf: true });

    public static string BannerWhere => AdManager.Instance.GetBannerWhere();

    public static float Opacity(Graphic graphic) => graphic.Color.W;

    public static Vector3 Scale(Component c) => c.Transform.LocalScale;

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        Logs.Dispose();
        Input.Reset();
        if (Server != null)
        {
            await Server.DisposeAsync();
        }

        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A temp folder left behind is harmless.
        }
    }

    void BootMain(Action? beforeBoot)
    {
        GameBoot.Start(Engine, new GameBootOptions { DataPath = Folder, StartLog = false, FirstScene = MainGameScene.Name });

        // What the sign-in scene would have started; the scene itself is built already and starts next frame.
        RewardedAdSdk.LoadDelaySeconds = 0.2f;
        RewardedAdSdk.WatchSeconds = 1f;
        beforeBoot?.Invoke();
        AdManager.Instance.Init();
        AppEventManager.Instance.Init(null);
        Run(() => AppEventManager.Instance.IsInitialized, "app events");
        RunToLobby();
    }
}
