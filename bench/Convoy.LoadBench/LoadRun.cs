using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json;

namespace Convoy.LoadBench;

internal static class LoadRun
{
    public static async Task<int> RunAsync(BenchOptions options)
    {
        var folder = options.KeepFolder ?? Directory.CreateTempSubdirectory("convoy-load-").FullName;
        Directory.CreateDirectory(folder);
        try
        {
            await using var database = BenchDatabases.Open(options.Database, folder, keep: options.KeepFolder is not null);
            if (options.Servers.Max() > database.MaxServers)
                throw new ArgumentException($"{database.Name} serves at most {database.MaxServers} server process(es).");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"PUT users/{{uid}} with the game's body ({GameBody.Commit(0).ToUtf8Json().Length} bytes), {options.Duration.TotalSeconds:0.#} s a run after {options.Warmup.TotalSeconds:0.#} s warm-up ({options.ServerWarmup.TotalSeconds:0.#} s after each server start), clients over {(options.Client == BenchClient.Socket ? "sockets" : "HttpClient")}; database {database.Name}, {string.Join(" then ", options.Servers)} server process(es), Release: {!IsDebug()}; {Environment.ProcessorCount} CPUs, {LoadAverage()}"));
            Console.WriteLine();
            Console.WriteLine(Row("run", "clients", "requests/s", "p50 ms", "p99 ms", "errors", "ratio to raw", "server cpu/req"));
            var failed = false;
            var served = new Dictionary<(int Servers, int Clients), List<(double PerSecond, double ToRaw)>>();
            // One server count after the other, each with its own raw runs beside it, so that every
            // ratio compares runs made at nearly the same time; --repeat takes turns again, and the
            // medians of the turns stand against a machine whose other load comes and goes.
            for (var turn = 0; turn < options.Repeat; turn++)
            {
                foreach (var serverCount in options.Servers)
                    failed |= await RunServersAsync(serverCount, options, database, folder, served);
            }
            if (options.Servers.Count > 1 || options.Repeat > 1)
            {
                Console.WriteLine();
                Console.WriteLine($"median requests/s of {options.Repeat} turn(s):");
                foreach (var count in options.Clients)
                {
                    var first = Median([.. served[(options.Servers[0], count)].Select(t => t.PerSecond)]);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{count,3} clients: ") + string.Join(", ", options.Servers.Select(serverCount =>
                    {
                        var median = Median([.. served[(serverCount, count)].Select(t => t.PerSecond)]);
                        // Each turn's ratio too: turns next to each other saw nearly the same machine.
                        var paired = Median([.. served[(serverCount, count)].Zip(served[(options.Servers[0], count)], (n, one) => n.PerSecond / one.PerSecond)]);
                        var toRaw = Median([.. served[(serverCount, count)].Select(t => t.ToRaw)]);
                        return string.Create(CultureInfo.InvariantCulture, $"x{serverCount} {median:0}/s ({median / first:0.00} of x{options.Servers[0]}; turn by turn {paired:0.00}; {toRaw:0.00} of raw)");
                    })));
                }
            }
            Console.WriteLine();
            Console.WriteLine($"at the end: {LoadAverage()}");
            Console.WriteLine($"database and server logs: {folder}{(options.KeepFolder is null ? " (removed)" : "")}");
            return failed ? 1 : 0;
        }
        finally
        {
            if (options.KeepFolder is null)
                Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Every client count against <paramref name="serverCount"/> server processes; true when any operation failed.</summary>
    static async Task<bool> RunServersAsync(
        int serverCount, BenchOptions options, IBenchDatabase database, string folder, Dictionary<(int Servers, int Clients), List<(double PerSecond, double ToRaw)>> served)
    {
        await using var servers = await ServerProcesses.StartAsync(options.ServerProgram, serverCount, database.ServerArguments, folder, options.ServerCpus, options.FirstServerCpu);
        var clients = servers.Addresses.Select(address => new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = int.MaxValue,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        })
        { BaseAddress = address }).ToList();
        try
        {
            var players = await SignInAsync(clients[0], options.Clients.Max());
            if (options.ServerWarmup > TimeSpan.Zero)
                await MeasureServerAsync(options.Clients.Max(), options with { Warmup = TimeSpan.Zero, Duration = options.ServerWarmup }, clients, players, servers.Addresses);
            var failed = false;
            foreach (var count in options.Clients)
            {
                database.Settle();
                var raw = Measure(count, options, database, players);
                database.Settle();
                Console.WriteLine(Line($"raw {database.Name}", count, raw, null));
                var cpuBefore = servers.CpuTime();
                var stats = await MeasureServerAsync(count, options, clients, players, servers.Addresses);
                stats.ServerCpu = servers.CpuTime() - cpuBefore;
                Console.WriteLine(Line($"server {database.Name} x{serverCount}", count, stats, raw));
                if (!served.TryGetValue((serverCount, count), out var turns))
                    served[(serverCount, count)] = turns = [];
                turns.Add((stats.PerSecond, stats.PerSecond / raw.PerSecond));

                failed |= raw.Errors > 0 || stats.Errors > 0;
            }
            return failed;
        }
        finally
        {
            foreach (var client in clients)
                client.Dispose();
        }
    }

    static async Task<List<(int Uid, string Token)>> SignInAsync(HttpClient http, int count)
    {
        var players = new List<(int, string)>(count);
        for (var i = 0; i < count; i++)
        {
            using var content = new StringContent($$"""{"auth_id":"bench-player-{{i}}-{{Guid.NewGuid():N}}","auth_type":"guest","device":"android","name":"unknown"}""");
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var response = await http.PostAsync("auth/login", content);
            var body = await response.Content.ReadAsStringAsync();
            if (response.StatusCode != HttpStatusCode.OK)
                throw new InvalidOperationException($"Sign-in failed: {(int)response.StatusCode} {body}");
            var root = JsonDocument.Parse(body).RootElement;
            players.Add((root.GetProperty("uid").GetInt32(), root.GetProperty("token").GetString()!));
        }
        return players;
    }

    /// <summary>Raw writers: one thread and one connection each, each on its own player's row.</summary>
    static Stats Measure(int threads, BenchOptions options, IBenchDatabase database, List<(int Uid, string Token)> players) =>
        OnThreads(threads, options, i =>
        {
            var writer = database.OpenRawWriter();
            return (writer, body =>
            {
                try
                {
                    writer.Update(players[i].Uid, body);
                    return true;
                }
                catch (Exception failure) when (failure is InvalidOperationException or System.Data.Common.DbException)
                {
                    return false;
                }
            });
        });

    /// <summary>Clients: one request at a time each, each on its own player, spread over the servers.</summary>
    static async Task<Stats> MeasureServerAsync(int count, BenchOptions options, List<HttpClient> clients, List<(int Uid, string Token)> players, IReadOnlyList<Uri> servers) =>
        options.Client == BenchClient.Socket
            ? MeasureOverSockets(count, options, players, servers)
            : await MeasureOverHttpClientAsync(count, options, clients, players);

    /// <summary>Like the raw writers: a thread and a connection of its own for each client.</summary>
    static Stats MeasureOverSockets(int count, BenchOptions options, List<(int Uid, string Token)> players, IReadOnlyList<Uri> servers) =>
        OnThreads(count, options, i =>
        {
            var (uid, token) = players[i];
            var client = new SocketClient(servers[i % servers.Count], string.Create(CultureInfo.InvariantCulture, $"users/{uid}"), token);
            return (client, body =>
            {
                try
                {
                    return client.Put(body) == 200;
                }
                catch (Exception failure) when (failure is SocketException or IOException)
                {
                    // A broken connection ends this client's run; what it did so far counts.
                    return null;
                }
            });
        });

    /// <summary>
    /// One thread per worker, each running its operation on the n-th body of its player, one at a
    /// time, until the measured time is over. An operation answers whether it succeeded, or null
    /// when its worker cannot go on (counted as a failure).
    /// </summary>
    static Stats OnThreads(int count, BenchOptions options, Func<int, (IDisposable Owner, Func<GameBody, bool?> Run)> open)
    {
        var window = Window.Start(options);
        var results = new Stats[count];
        var workers = Enumerable.Range(0, count).Select(i => new Thread(() =>
        {
            var (owner, run) = open(i);
            using var _ = owner;
            var stats = new Stats();
            for (var n = 0; ; n++)
            {
                var body = GameBody.Commit(n);
                var started = Stopwatch.GetTimestamp();
                var ok = run(body);
                if (!window.Record(stats, started, Stopwatch.GetTimestamp(), ok == true) || ok is null)
                    break;
            }
            results[i] = stats;
        })
        { IsBackground = true }).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
        return Stats.Merge(results, window.Measured);
    }

    static async Task<Stats> MeasureOverHttpClientAsync(int count, BenchOptions options, List<HttpClient> clients, List<(int Uid, string Token)> players)
    {
        var window = Window.Start(options);
        var results = await Task.WhenAll(Enumerable.Range(0, count).Select(i => Task.Run(async () =>
        {
            var (uid, token) = players[i];
            var http = clients[i % clients.Count];
            var authorization = new AuthenticationHeaderValue("Bearer", token);
            var stats = new Stats();
            for (var n = 0; ; n++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Put, $"users/{uid}")
                {
                    Content = new ByteArrayContent(GameBody.Commit(n).ToUtf8Json()),
                };
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                request.Headers.Authorization = authorization;
                var started = Stopwatch.GetTimestamp();
                bool ok;
                try
                {
                    using var response = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead);
                    ok = response.StatusCode == HttpStatusCode.OK;
                }
                catch (HttpRequestException)
                {
                    ok = false;
                }
                if (!window.Record(stats, started, Stopwatch.GetTimestamp(), ok))
                    break;
            }
            return stats;
        })));
        return Stats.Merge(results, window.Measured);
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    static string Line(string run, int clients, Stats stats, Stats? raw) => Row(
        run,
        clients.ToString(CultureInfo.InvariantCulture),
        stats.PerSecond.ToString("0", CultureInfo.InvariantCulture),
        stats.Percentile(0.50).ToString("0.000", CultureInfo.InvariantCulture),
        stats.Percentile(0.99).ToString("0.000", CultureInfo.InvariantCulture),
        stats.Errors.ToString(CultureInfo.InvariantCulture),
        raw is null ? "" : (stats.PerSecond / raw.PerSecond).ToString("0.00", CultureInfo.InvariantCulture),
        stats.ServerCpu is { } cpu && stats.Total > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{cpu.TotalMicroseconds / stats.Total:0} µs")
            : "");

    static string Row(string run, string clients, string perSecond, string p50, string p99, string errors, string ratio, string cpu) =>
        $"{run,-20} {clients,7} {perSecond,11} {p50,9} {p99,9} {errors,7} {ratio,12} {cpu,14}";

    /// <summary>The machine's load average (Linux), since other work on the machine moves every figure.</summary>
    static string LoadAverage() =>
        File.Exists("/proc/loadavg")
            ? "load average " + string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3))
            : "load average unknown";

    static bool IsDebug() =>
        typeof(LoadRun).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false)
            .OfType<DebuggableAttribute>().Any(d => d.IsJITOptimizerDisabled);
}

/// <summary>The warm-up, then the measured time: only operations that start and end inside it count.</summary>
internal sealed class Window
{
    long _from;
    long _until;

    public TimeSpan Measured { get; private set; }

    public static Window Start(BenchOptions options)
    {
        var now = Stopwatch.GetTimestamp();
        var from = now + (long)(options.Warmup.TotalSeconds * Stopwatch.Frequency);
        return new Window
        {
            _from = from,
            _until = from + (long)(options.Duration.TotalSeconds * Stopwatch.Frequency),
            Measured = options.Duration,
        };
    }

    /// <summary>Counts one operation; false once the measured time is over.</summary>
    public bool Record(Stats stats, long started, long ended, bool ok)
    {
        stats.Total++;
        if (ended >= _until)
            return false;
        if (started >= _from)
        {
            if (ok)
                stats.Latencies.Add(ended - started);
            else
                stats.Errors++;
        }
        return true;
    }
}

internal sealed class Stats
{
    public List<long> Latencies { get; } = [];
    public long Errors { get; set; }
    public double PerSecond { get; private set; }

    /// <summary>Every operation of the run, warm-up included, counted or not (what the CPU time was spent on).</summary>
    public long Total { get; set; }

    /// <summary>CPU time the servers used during the run, warm-up included.</summary>
    public TimeSpan? ServerCpu { get; set; }

    public static Stats Merge(IEnumerable<Stats> parts, TimeSpan measured)
    {
        var all = new Stats();
        foreach (var part in parts)
        {
            all.Latencies.AddRange(part.Latencies);
            all.Errors += part.Errors;
            all.Total += part.Total;
        }
        all.Latencies.Sort();
        all.PerSecond = all.Latencies.Count / measured.TotalSeconds;
        return all;
    }

    /// <summary>Milliseconds below which the given share of the successful operations finished.</summary>
    public double Percentile(double share)
    {
        if (Latencies.Count == 0)
            return double.NaN;
        var index = Math.Clamp((int)Math.Ceiling(share * Latencies.Count) - 1, 0, Latencies.Count - 1);
        return Latencies[index] * 1000.0 / Stopwatch.Frequency;
    }
}
