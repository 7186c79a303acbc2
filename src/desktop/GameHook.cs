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
        var server = options.Connection.Server;
        if (server != null)
        {
            Log.Info($"Game server: {server} (from {options.Connection.Source}); no embedded server is started.");
        }
        else
        {
            StartEmbedded();
            server = _server?.BaseAddress;
        }

        GameBoot.Start(engine, new GameBootOptions
        {
            DataPath = Application.DataPath,
            ServerAddress = server,
            ContentAddress = _server?.ContentAddress,
            StartLog = false,
            FirstScene = scene,
            OfflineAfterSeconds = options.Connection.OfflineAfterSeconds,
        }.WithGameArgs(options.GameArgs));
        return true;
    }

    private static void StartEmbedded()
    {
        try
        {
            _server ??= ServerHost.StartAsync(new ServerOptions
            {
                DatabasePath = Path.Combine(Application.DataPath, "server", "server.db"),
                ContentFolder = Path.Combine(AppContext.BaseDirectory, "content"),
            }).GetAwaiter().GetResult();
            AppDomain.CurrentDomain.ProcessExit += (_, _) => _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            Log.Error($"The embedded game server could not start: {ex.Message}");
        }
    }
}
