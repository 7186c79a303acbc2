using System.Globalization;
using Convoy.Game;
using Convoy.Platform;
using Convoy.Server;
using Convoy.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Convoy.Desktop;

/// <summary>
/// <c>--headless --autoplay [--levels N] [--seed S] [--offline]</c>: the game played by its bot against
/// an embedded game server on loopback (its database in the data folder), the JSON report on stdout.
/// The debug log goes to the log file only, so stdout holds the report alone.
/// </summary>
internal static class AutoplayHook
{
    public static bool Requested(DesktopOptions options) => options.GameArg("--autoplay") != null;

    public static int Run(DesktopOptions options)
    {
        if (!TryNumber(options, "--levels", 1, out var levels) || levels < 1 || !TryNumber(options, "--seed", 0, out var seed))
        {
            Console.Error.WriteLine("convoy: --levels needs a whole number of at least 1 and --seed a whole number.");
            return 2;
        }

        var dataPath = Application.DataPath;
        var offline = options.GameArg("--offline") != null;
        var database = Path.Combine(dataPath, "server", "server.db");
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        RunningServer? server = null;
        try
        {
            if (!offline)
            {
                server = ServerHost.StartAsync(new ServerOptions
                {
                    DatabasePath = database,
                    ContentFolder = content,
                    ConfigureLogging = logging => logging.ClearProviders(),
                }).GetAwaiter().GetResult();
            }

            var store = server == null ? null : new SqliteUserStore(database);
            var report = Autoplay.Run(new AutoplayOptions
            {
                Levels = levels,
                Seed = seed,
                Boot = new GameBootOptions
                {
                    DataPath = dataPath,
                    ServerAddress = server?.BaseAddress,
                    ContentAddress = server?.ContentAddress,
                    LogToConsole = false,
                },
                OfflineSpecText = offline ? File.ReadAllText(Path.Combine(content, "convoy", "convoy-spec-1.json")) : null,
                ServerCoinBalance = store == null ? null : uid => store.FindUserAsync(uid).GetAwaiter().GetResult()?.Coin,
            });
            store?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Console.WriteLine(report.ToJson());
            return report.Finished ? 0 : 1;
        }
        finally
        {
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static bool TryNumber(DesktopOptions options, string flag, int fallback, out int value)
    {
        var text = options.GameArg(flag);
        if (text == null)
        {
            value = fallback;
            return true;
        }

        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }
}
