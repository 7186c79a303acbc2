using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Convoy.Game;
using Convoy.Platform;
using Convoy.Server;
using Convoy.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Convoy.Desktop;

/// <summary>
/// <c>--autoplay</c> in a window: the bot drives on screen (see <see cref="AttachPilot"/>).
/// <c>--headless --autoplay [--levels N] [--seed S] [--time-limit SECONDS] [--offline]</c>: the game played by
/// its bot against the chosen standalone server, or else an embedded game server on loopback (its database in
/// the data folder), the JSON report on stdout. <c>--levels 0</c> only signs in and sends what the device still holds.
/// The debug log goes to the log file only, so stdout holds the report alone.
/// </summary>
internal static class AutoplayHook
{
    public static bool Requested(DesktopOptions options) => options.GameArg("--autoplay") != null;

    /// <summary>In a window, <c>--autoplay</c> lets the bot drive the game on screen; <c>--autoplay-hold goal|killall</c> stops the clock there for a screenshot.</summary>
    public static void AttachPilot(DesktopOptions options)
    {
        if (Requested(options))
        {
            var hold = options.GameArg("--autoplay-hold");
            AutoplayPilot.Attach(string.IsNullOrEmpty(hold) ? null : hold);
        }
    }

    public static int Run(DesktopOptions options)
    {
        if (!TryNumber(options, "--levels", 1, out var levels) || levels < 0 || !TryNumber(options, "--seed", 0, out var seed))
        {
            Console.Error.WriteLine("convoy: --levels needs a whole number of at least 0 and --seed a whole number.");
            return 2;
        }

        var timeLimitText = options.GameArg("--time-limit");
        var timeLimit = AutoplayOptions.DefaultTimeLimit(levels);
        if (timeLimitText != null && (!ServerChoice.TrySeconds(timeLimitText, out timeLimit) || timeLimit <= 0))
        {
            Console.Error.WriteLine($"convoy: --time-limit needs a number of game seconds above 0, not '{timeLimitText}'.");
            return 2;
        }

        var dataPath = Application.DataPath;
        var offline = options.GameArg("--offline") != null;
        var database = Path.Combine(dataPath, "server", "server.db");
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var standalone = options.Connection.Server;
        Task<RunningServer>? starting = null;
        SqliteUserStore? store = null;
        try
        {
            // The sounds are synthesised, the cars' geometry is built and the embedded server starts on workers
            // while the game builds its first scene; the game's first request waits for the server's address.
            GameSounds.Prefetch();
            Convoy.Game.Content.CarFactory.PrefetchModels();
            if (!offline && standalone == null)
            {
                starting = Task.Run(() => ServerHost.StartAsync(new ServerOptions
                {
                    DatabasePath = database,
                    ContentFolder = content,
                    ConfigureLogging = logging => logging.ClearProviders(),
                }));
            }

            Func<int, int?>? serverCoins = starting != null
                ? uid => (store ??= new SqliteUserStore(database)).FindUserAsync(uid).GetAwaiter().GetResult()?.Coin
                : standalone != null ? _ => StandaloneCoins(standalone) : null;
            var recorder = AudioRecording.NewRecorder(options.RecordAudioPath);
            var report = Autoplay.Run(new AutoplayOptions
            {
                AudioRecorder = recorder,
                Levels = levels,
                Seed = seed,
                TimeLimitSeconds = timeLimit,
                Boot = new GameBootOptions
                {
                    DataPath = dataPath,
                    ServerAddress = standalone,
                    StartingServer = starting == null ? null : AddressesOf(starting),
                    LogToConsole = false,
                    OfflineAfterSeconds = options.Connection.OfflineAfterSeconds,
                },
                OfflineSpecText = offline ? File.ReadAllText(Path.Combine(content, "convoy", "convoy-spec-1.json")) : null,
                ServerCoinBalance = serverCoins,
            });

            // A server that could not start fails the run as it always has, with its own error.
            starting?.GetAwaiter().GetResult();
            if (recorder != null)
            {
                AudioRecording.Save(recorder, options.RecordAudioPath!);
            }

            Console.WriteLine(report.ToJson());
            return report.Finished ? 0 : 1;
        }
        finally
        {
            store?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            if (starting is { IsCompletedSuccessfully: true })
            {
                starting.Result.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
    }

    /// <summary>The server's addresses once it listens; null when it could not start (the run then fails with its error).</summary>
    private static async Task<(Uri Server, Uri Content)?> AddressesOf(Task<RunningServer> starting)
    {
        try
        {
            var server = await starting.ConfigureAwait(false);
            return (server.BaseAddress, server.ContentAddress);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The balance a standalone server holds for this device's guest, read by signing in as it; null when the server does not answer.</summary>
    private static int? StandaloneCoins(Uri server)
    {
        try
        {
            using var http = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(5) };
            var body = new JsonObject { ["auth_type"] = "guest", ["auth_id"] = DeviceInfo.DeviceUniqueIdentifier, ["name"] = "unknown" };
            using var content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
            using var answer = http.PostAsync("auth/login", content).GetAwaiter().GetResult();
            if (!answer.IsSuccessStatusCode)
            {
                return null;
            }

            var record = JsonNode.Parse(answer.Content.ReadAsStringAsync().GetAwaiter().GetResult());
            return record?["user"]?["coin"]?.GetValue<int>();
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            return null;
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
