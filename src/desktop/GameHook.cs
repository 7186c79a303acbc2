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
    private static Task<(Uri Server, Uri Content)?>? _server;

    public static bool IsGameScene(string? scene) => scene is LoginScene.Name or MainGameScene.Name;

    public static bool Start(Engine engine, DesktopOptions options, string scene)
    {
        // The server starts on a worker while the first scene is built; the game waits for its address
        // only when it first talks to it.
        _server ??= StartServer(Application.DataPath);
        GameBoot.Start(engine, new GameBootOptions
        {
            DataPath = Application.DataPath,
            StartingServer = _server,
            StartLog = false,
            FirstScene = scene,
        }.WithGameArgs(options.GameArgs));
        return true;
    }

    private static async Task<(Uri Server, Uri Content)?> StartServer(string dataPath)
    {
        try
        {
            var server = await Task.Run(() => ServerHost.StartAsync(new ServerOptions
            {
                DatabasePath = Path.Combine(dataPath, "server", "server.db"),
                ContentFolder = Path.Combine(AppContext.BaseDirectory, "content"),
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
