using Convoy.Game;
using Convoy.Game.Scenes;
using Convoy.Platform;
using Convoy.Server;

namespace Convoy.Desktop;

/// <summary>
/// Boots the game for <c>--scene Login</c> or <c>--scene MainGame</c>: starts the game server
/// embedded on loopback (database in the data folder) and hands the engine to <see cref="GameBoot"/>.
/// </summary>
internal static class GameHook
{
    private static RunningServer? _server;

    public static bool IsGameScene(string? scene) => scene is LoginScene.Name or MainGameScene.Name;

    public static bool Start(Engine engine, DesktopOptions options, string scene)
    {
        var server = EnsureServer();
        GameBoot.Start(engine, new GameBootOptions
        {
            DataPath = Application.DataPath,
            ServerAddress = server?.BaseAddress,
            ContentAddress = server?.ContentAddress,
            StartLog = false,
            FirstScene = scene,
        }.WithGameArgs(options.GameArgs));
        return true;
    }

    /// <summary>The library showcase against the same embedded server; <c>--open STATE</c> opens a state for screenshots.</summary>
    public static bool StartShowcase(Engine engine, DesktopOptions options)
    {
        var server = EnsureServer();
        PlayerPrefs.Open(Path.Combine(Application.DataPath, SettingsStore.FileName));
        if (server != null)
        {
            Zandrel.GameServerInfo.OverrideAddresses(server.BaseAddress, server.ContentAddress);
        }

        var open = options.GameArg("--open");
        engine.Scenes.Register(ShowcaseScene.Name, _ => ShowcaseScene.Build(string.IsNullOrEmpty(open) ? null : open));
        engine.Scenes.LoadSceneNow(ShowcaseScene.Name);
        return true;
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
