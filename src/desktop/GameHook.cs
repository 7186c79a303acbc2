using Convoy.Game;
using Convoy.Game.Scenes;
using Convoy.Platform;
using Convoy.Server;

namespace Convoy.Desktop;

/// <summary>
/// Boots the game for <c>--scene Login</c> or <c>--scene MainGame</c>: talks to the chosen standalone
/// server, or else starts the game server embedded on loopback (database in the data folder), and hands
/// the engine to <see cref="GameBoot"/>. The embedded server starts on a worker while the first scene is
/// built; the game waits for its address only when it first talks to it.
/// </summary>
internal static class GameHook
{
    private static Task<(Uri Server, Uri Content)?>? _server;

    public static bool IsGameScene(string? scene) => scene is LoginScene.Name or MainGameScene.Name;

    public static bool Start(Engine engine, DesktopOptions options, string scene)
    {
        GameSounds.Prefetch();
        Convoy.Game.Content.CarFactory.PrefetchModels();
        var chosen = Chosen(options);
        GameBoot.Start(engine, new GameBootOptions
        {
            DataPath = Application.DataPath,
            ServerAddress = chosen,
            ContentAddress = chosen == null ? null : new Uri(chosen, "content/"),
            StartingServer = chosen == null ? EnsureServer() : null,
            StartLog = false,
            FirstScene = scene,
            OfflineAfterSeconds = options.Connection.OfflineAfterSeconds,
        }.WithGameArgs(options.GameArgs));
        return true;
    }

    /// <summary>The library showcase against the same server as the game; <c>--open STATE</c> opens a state for screenshots.</summary>
    public static bool StartShowcase(Engine engine, DesktopOptions options)
    {
        var chosen = Chosen(options);
        var (server, content) = chosen != null ? (chosen, new Uri(chosen, "content/")) : EnsureServer().GetAwaiter().GetResult() ?? default;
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

    /// <summary>The standalone server named for this run; null to use the embedded one.</summary>
    private static Uri? Chosen(DesktopOptions options)
    {
        if (options.Connection.Server is { } chosen)
        {
            Log.Info($"Game server: {chosen} (from {options.Connection.Source}); no embedded server is started.");
            return chosen;
        }

        return null;
    }

    /// <summary>The embedded server's addresses once it listens; null when it could not start.</summary>
    private static Task<(Uri Server, Uri Content)?> EnsureServer() => _server ??= StartServer(Application.DataPath);

    private static async Task<(Uri Server, Uri Content)?> StartServer(string dataPath)
    {
        try
        {
            var server = await Task.Run(() => ServerHost.StartAsync(new ServerOptions
            {
                DatabasePath = Path.Combine(dataPath, "server", "server.db"),
                ContentFolder = Path.Combine(AppContext.BaseDirectory, "content"),
                ConfigureLogging = ServerLogBridge.Install,
            })).ConfigureAwait(false);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return (server.BaseAddress, server.ContentAddress);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            Log.Error($"The embedded game server could not start: {ex.Message}");
            return null;
        }
    }
}
