using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Convoy.Platform;
using Convoy.Server.Storage;

namespace Convoy.Desktop.Tests;

/// <summary>
/// The real game (headless, its bot playing) against a real standalone server process that is killed and
/// started again: what the player earned while the server was away reaches it at the next start.
/// </summary>
public class ServerFaultTests
{
    /// <summary>
    /// Three worlds of their own (data folders, server processes, ports), run at once to keep the suite quick:
    /// the run ends before the server is back; the game is killed while it is down; two devices of one account
    /// save in turns.
    /// </summary>
    [Fact]
    public async Task Progress_made_while_the_server_is_away_reaches_it_later_and_two_devices_lose_nothing_and_count_nothing_twice()
    {
        await Task.WhenAll(
            Task.Run(RunEndsWhileServerIsDownAsync),
            Task.Run(GameKilledWhileServerIsDownAsync),
            Task.Run(TwoDevicesSavingInTurnsAsync));
    }

    private static async Task RunEndsWhileServerIsDownAsync()
    {
        using var data = new TempDir();
        await using var server = await StandaloneServer.StartAsync(data.Path);
        using (var game = GameRun.Start(data.Path, server.Url, "--levels", "2", "--seed", "3"))
        {
            // The first awards are stored; then the server goes away for the rest of the run.
            await WaitForAsync(() => server.StoredCoins() > 0, "the first stored award");
            server.Kill();
            var report = game.WaitForReport();

            Assert.True(report["finished"]!.GetValue<bool>(), report.ToJsonString());
            var earned = report["coinBalance"]!.GetValue<int>();
            Assert.NotEqual(earned, report["serverCoinBalance"]?.GetValue<int>());

            await server.RestartAsync();
            Assert.True(server.StoredCoins() < earned, "the server lacks what was earned while it was down");
            var next = GameRun.Start(data.Path, server.Url, "--levels", "0").WaitForReport();

            Assert.Equal(earned, next["serverCoinBalance"]!.GetValue<int>());
            var stored = server.Record();
            Assert.Equal(earned, stored.Coin);
            var cars = JsonNode.Parse(stored.Texts["item1"])!;
            Assert.Equal(report["endLevel"]!.GetValue<int>(), cars["_currentStage"]!.GetValue<int>());
            Assert.Equal(report["carsOwned"]!.GetValue<int>(), cars["_haveCarerList"]!.AsArray().Count);
        }
    }

    private static async Task GameKilledWhileServerIsDownAsync()
    {
        using var data = new TempDir();
        await using var server = await StandaloneServer.StartAsync(data.Path);
        using (var game = GameRun.Start(data.Path, server.Url, "--levels", "3", "--seed", "5"))
        {
            await WaitForAsync(() => server.StoredCoins() > 0, "the first stored award");
            server.Kill();
            var lastStored = server.StoredCoinsAtKill;

            // Awards go on while the server is down; the game is killed with them unsent.
            await WaitForAsync(() => (int?)StoredOutbox(data.Path)?["unsent"]?["coin"] > lastStored, "an award kept on the device");
            game.Kill();
        }

        var kept = StoredOutbox(data.Path)!["unsent"]!.AsObject();
        await server.RestartAsync();
        var next = GameRun.Start(data.Path, server.Url, "--levels", "0").WaitForReport();

        var stored = server.Record();
        Assert.Equal((int)kept["coin"]!, stored.Coin);
        Assert.Equal(stored.Coin, next["serverCoinBalance"]!.GetValue<int>());
        if (kept["item1"] is { } item1)
        {
            Assert.Equal((string)item1!, stored.Texts["item1"]);
        }
    }

    private static async Task TwoDevicesSavingInTurnsAsync()
    {
        using var first = new TempDir();
        using var second = new TempDir();
        await using var server = await StandaloneServer.StartAsync(first.Path);

        // Device one plays online; the second device is the same account (the same device id, as a restored backup would be).
        var start = GameRun.Start(first.Path, server.Url, "--levels", "1", "--seed", "3").WaitForReport();
        var c1 = start["coinBalance"]!.GetValue<int>();
        Assert.Equal(c1, start["serverCoinBalance"]!.GetValue<int>());
        File.Copy(Path.Combine(first.Path, DeviceInfo.FileName), Path.Combine(second.Path, DeviceInfo.FileName));

        // Device one plays a level while the server is down: it starts offline and keeps the level on the device.
        server.Kill();
        var offline = GameRun.Start(first.Path, server.Url, "--levels", "1", "--seed", "4", "--offline-after", "1").WaitForReport();
        var b1 = offline["coinBalance"]!.GetValue<int>();
        Assert.True(b1 > c1, offline.ToJsonString());

        // The server is back; device two plays and saves first, so device one's kept save is now stale.
        await server.RestartAsync();
        var other = GameRun.Start(second.Path, server.Url, "--levels", "1", "--seed", "5").WaitForReport();
        var b2 = other["coinBalance"]!.GetValue<int>();
        Assert.Equal(b2, other["serverCoinBalance"]!.GetValue<int>());

        // Device one starts again: its save meets the newer record and is merged.
        var merged = GameRun.Start(first.Path, server.Url, "--levels", "0").WaitForReport();
        var expected = c1 + (b1 - c1) + (b2 - c1);
        Assert.Equal(expected, merged["serverCoinBalance"]!.GetValue<int>());
        Assert.Equal(expected, merged["coinBalance"]!.GetValue<int>());

        var stored = server.Record();
        Assert.Equal(expected, stored.Coin);
        var progress = JsonNode.Parse(stored.Texts["item1"])!;
        Assert.Equal(Math.Max(offline["endLevel"]!.GetValue<int>(), other["endLevel"]!.GetValue<int>()), progress["_currentStage"]!.GetValue<int>());
        Assert.True(progress["_haveCarerList"]!.AsArray().Count >= Math.Max(offline["carsOwned"]!.GetValue<int>(), other["carsOwned"]!.GetValue<int>()));
        Assert.Contains("The user record changed on the server since this device's last save; merged", File.ReadAllText(Path.Combine(first.Path, "logs", "convoy.log")), StringComparison.Ordinal);
    }

    private static JsonNode? StoredOutbox(string dataPath)
    {
        var file = Path.Combine(dataPath, "settings.json");
        try
        {
            var text = File.Exists(file) ? SettingsStore.Open(file).GetString("Zandrel_UserOutbox") : string.Empty;
            return text.Length == 0 ? null : JsonNode.Parse(text);
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static async Task WaitForAsync(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "Timed out waiting for " + what);
            await Task.Delay(20);
        }
    }

    /// <summary>The game server as a process of its own, on a loopback port of its own that it keeps, so that it can come back where it was.</summary>
    private sealed class StandaloneServer : IAsyncDisposable
    {
        private readonly string _database;
        private readonly int _port;
        private Process? _process;

        private StandaloneServer(string folder)
        {
            _database = Path.Combine(folder, "standalone", "server.db");
            _port = FreePort();
        }

        public Uri Url => new($"http://127.0.0.1:{_port.ToString(CultureInfo.InvariantCulture)}/");

        /// <summary>The balance stored when the server was last killed.</summary>
        public int StoredCoinsAtKill { get; private set; }

        public static async Task<StandaloneServer> StartAsync(string folder)
        {
            var server = new StandaloneServer(folder);
            await server.RestartAsync();
            return server;
        }

        public async Task RestartAsync()
        {
            var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Convoy.Server.dll"), "--urls", Url.AbsoluteUri.TrimEnd('/'), "--db", _database, "--content", Path.Combine(AppContext.BaseDirectory, "content") })
            {
                info.ArgumentList.Add(a);
            }

            _process = Process.Start(info)!;
            _process.OutputDataReceived += (_, _) => { };
            _process.ErrorDataReceived += (_, _) => { };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (true)
            {
                try
                {
                    using var answer = await http.GetAsync(new Uri(Url, "version?device=linux&version=1"));
                    if (answer.StatusCode == HttpStatusCode.OK)
                    {
                        return;
                    }
                }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
                {
                }

                Assert.False(_process.HasExited, "the standalone server stopped at start-up");
                Assert.True(DateTime.UtcNow < deadline, "the standalone server did not answer");
                await Task.Delay(50);
            }
        }

        /// <summary>Stops the server the hard way, as a crash or a pulled cable would.</summary>
        public void Kill()
        {
            _process!.Kill(entireProcessTree: true);
            _process.WaitForExit();
            _process.Dispose();
            _process = null;
            StoredCoinsAtKill = StoredCoins();
        }

        public int StoredCoins() => File.Exists(_database) ? FindUser()?.Coin ?? 0 : 0;

        public UserRecord Record() => FindUser() ?? throw new InvalidOperationException("the server holds no user");

        private UserRecord? FindUser()
        {
            var store = new SqliteUserStore(_database);
            try
            {
                // One device guest per test: the first account.
                return store.FindUserAsync(1).GetAwaiter().GetResult();
            }
            finally
            {
                store.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }

        public ValueTask DisposeAsync()
        {
            if (_process != null)
            {
                Kill();
            }

            return ValueTask.CompletedTask;
        }

        // The server comes back on the same port after a kill, so the port must be one the kernel does not hand
        // out meanwhile to the connections of other programs on this machine: a free one below the ephemeral range.
        private static int FreePort()
        {
            var low = EphemeralPortsStart();
            for (var attempt = 0; low > 2048 && attempt < 100; attempt++)
            {
                var port = Random.Shared.Next(low / 2, low);
                try
                {
                    using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    probe.Bind(new IPEndPoint(IPAddress.Loopback, port));
                    return port;
                }
                catch (SocketException)
                {
                    // Taken: try another.
                }
            }

            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            return ((IPEndPoint)listener.LocalEndpoint).Port;
        }

        private static int EphemeralPortsStart()
        {
            const string range = "/proc/sys/net/ipv4/ip_local_port_range";
            return File.Exists(range) && int.TryParse(File.ReadAllText(range).Split((char[])['\t', ' '], StringSplitOptions.RemoveEmptyEntries)[0],
                NumberStyles.Integer, CultureInfo.InvariantCulture, out var low) ? low : 0;
        }
    }

    /// <summary>One headless autoplay run of the built program against a standalone server.</summary>
    private sealed class GameRun : IDisposable
    {
        private readonly Process _process;
        private readonly Task<string> _output;
        private readonly Task<string> _errors;

        private GameRun(Process process)
        {
            _process = process;
            _output = process.StandardOutput.ReadToEndAsync();
            _errors = process.StandardError.ReadToEndAsync();
        }

        public static GameRun Start(string dataPath, Uri server, params string[] flags)
        {
            var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { ConvoyProcess.Program, "--headless", "--autoplay", "--data-dir", dataPath, "--server", server.AbsoluteUri }.Concat(flags))
            {
                info.ArgumentList.Add(a);
            }

            return new GameRun(Process.Start(info)!);
        }

        public JsonObject WaitForReport()
        {
            if (!_process.WaitForExit(180_000))
            {
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException("the game did not finish");
            }

            _process.WaitForExit();
            Assert.True(_process.ExitCode == 0, _errors.Result + _output.Result);
            return JsonNode.Parse(_output.Result)!.AsObject();
        }

        public void Kill()
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                Kill();
            }

            _process.Dispose();
        }
    }
}
