using Convoy.Game;
using Convoy.Game.Scenes;
using Convoy.Platform;
using Convoy.Server;

namespace Convoy.Desktop;

/// <summary>
/// Boots the game for <c>--scene Login</c> or <c>--scene MainGame</c>: talks to the chosen standalone
/// server, or else starts the game server embedded on loopback (database in the data folder), and hands
/// the engine to <see cref="GameBoot"/>.
/// </summary>
internal static class GameHook
{
    private static RunningServer? _server;

    public static bool IsGameScene(string? scene) => scene is LoginScene.Name or MainGameScene.Name;

    public static bool Start(Engine engine, DesktopOptions options, string scene)
    {
        var (server, content) = Choose(options);
        GameBoot.Start(engine, new GameBootOptions
        {
            DataPath = Application.DataPath,
            ServerAddress = server,
            ContentAddress = content,
            StartLog = false,
            FirstScene = scene,
            OfflineAfterSeconds = options.Connection.OfflineAfterSeconds,
        }.WithGameArgs(options.GameArgs));
        return true;
    }

    /// <summary>The library showcase against the same server as the game; <c>--open STATE</c> opens a state for screenshots.</summary>
    public static bool StartShowcase(Engine engine, DesktopOptions options)
    {
        var (server, content) = Choose(options);
        PlayerPrefs.Open(Path.Combine(Application.DataPath, SettingsStore.FileName));
        if (server != null && content != null)
        {
            Zandrel.GameServerInfo.OverrideAddresses(server, content);
        }

        var open = options.GameArg("--open");
        engine.Scenes.Register(ShowcaseScene.Name, _ => ShowcaseScene.Build(string.IsNullOrEmpty(open) ? null : open));
        engine.Scenes.LoadSceneNow(ShowcaseScene.Name);
        return true;
    }

    /// <summary>The standalone server named for this run, or else the embedded one (none when it could not start).</summary>
    private static (Uri? Server, Uri? Content) Choose(DesktopOptions options)
    {
        if (options.Connection.Server is { } chosen)
        {
            Log.Info($"Game server: {chosen} (from {options.Connection.Source}); no embedded server is started.");
            return (chosen, new Uri(chosen, "content/"));
        }

        var embedded = EnsureServer();
        return (embedded?.BaseAddress, embedded?.ContentAddress);
    }

    private static RunningServer? EnsureServer()
    {
        try
        {
            if (_server == null)
            {
                _server = ServerHost.StartAsync(new ServerOptions
                {
                    DatabasePath = Path.Combine(Application.DataPath, "server", "server.db"),
                    ContentFolder = Path.Combine(AppContext.BaseDirectory, "content"),
                    ConfigureLogging = ServerLogBridge.Install,
                }).GetAwaiter().GetResult();
                AppDomain.CurrentDomain.ProcessExit += (_, _) => _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            Log.Error($"The embedded game server could not start: {ex.Message}");
        }

        return _server;
    }
}
