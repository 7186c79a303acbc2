using System.Globalization;

namespace Convoy.LoadBench;

internal sealed record BenchOptions(
    IReadOnlyList<int> Clients, TimeSpan Duration, TimeSpan Warmup, string Database, IReadOnlyList<int> Servers, int ServerCpus, int Repeat, string? KeepFolder,
    string ServerProgram, BenchClient Client, TimeSpan ServerWarmup, int FirstServerCpu)
{
    public const string Usage = """
        usage: load-bench [--clients 1,16,64] [--seconds 10] [--warmup 2] [--db sqlite|postgres://...] [--servers 1[,2]] [--server-cpus N [--server-cpus-from K]] [--repeat 1] [--keep DIR] [--server DLL] [--client socket|httpclient] [--server-warmup 5]
          --clients  client counts to run, each for the given time (also the raw writer thread counts)
          --seconds  measured time of each run; --warmup: unmeasured time before it
          --db       the database the servers and the raw writers share: sqlite (a file in a fresh folder),
                     or postgres://user:password@host:port/any (a fresh database on that cluster, dropped after)
          --servers  server processes on that database, the clients spread over them; a list (1,2) runs
                     each count in turn and prints how the throughput scales against the first
          --server-cpus  run server i on CPUs i*N .. i*N+N-1 only (taskset), as if each had a machine of its
                     own; run this program and the database on the other CPUs (taskset);
                     --server-cpus-from: the first of the servers' CPUs (default 0; CPU 0 often
                     takes more of the machine's interrupts and other work)
          --repeat   run every server count that many times, taking turns, and print the medians
          --keep     put the database and the server logs in DIR and leave them there
          --server   the server program to run (default: the Convoy.Server.dll built beside this program),
                     for comparing two builds on the same machine
          --client   socket: each client a thread with one keep-alive connection and plain blocking
                     sends and reads (cheap, so the figures are the server's); httpclient: .NET's
                     HttpClient, one request at a time per task (what a .NET caller would see)
          --server-warmup  seconds of load at the largest client count after each server start, before
                     any run: the server's code is compiled in tiers and reaches its steady speed only
                     after some thousands of requests
        """;

    public static BenchOptions Parse(IReadOnlyList<string> args)
    {
        IReadOnlyList<int> clients = [1, 16, 64];
        var seconds = 10.0;
        var warmup = 2.0;
        var database = "sqlite";
        IReadOnlyList<int> servers = [1];
        var serverCpus = 0;
        var repeat = 1;
        string? keep = null;
        var server = Path.Combine(AppContext.BaseDirectory, "Convoy.Server.dll");
        var client = BenchClient.Socket;
        var serverWarmup = 5.0;
        var firstServerCpu = 0;
        for (var i = 0; i < args.Count; i++)
        {
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--clients":
                    clients = [.. Value().Split(',').Select(c => Positive(c, "--clients"))];
                    break;
                case "--seconds":
                    seconds = Number(Value(), "--seconds");
                    break;
                case "--warmup":
                    warmup = Number(Value(), "--warmup");
                    break;
                case "--db":
                    database = Value();
                    break;
                case "--servers":
                    servers = [.. Value().Split(',').Select(c => Positive(c, "--servers"))];
                    break;
                case "--server-cpus":
                    serverCpus = Positive(Value(), "--server-cpus");
                    break;
                case "--server-cpus-from":
                    firstServerCpu = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var first)
                        ? first
                        : throw new ArgumentException("--server-cpus-from takes a CPU number.");
                    break;
                case "--repeat":
                    repeat = Positive(Value(), "--repeat");
                    break;
                case "--keep":
                    keep = Path.GetFullPath(Value());
                    break;
                case "--server":
                    server = Path.GetFullPath(Value());
                    if (!File.Exists(server))
                        throw new ArgumentException($"No server program at '{server}'.");
                    break;
                case "--client":
                    client = Value() switch
                    {
                        "socket" => BenchClient.Socket,
                        "httpclient" => BenchClient.HttpClient,
                        var other => throw new ArgumentException($"--client is socket or httpclient, not '{other}'."),
                    };
                    break;
                case "--server-warmup":
                    serverWarmup = Number(Value(), "--server-warmup");
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{args[i]}'.");
            }
        }
        if (seconds <= 0)
            throw new ArgumentException("--seconds must be positive.");
        return new BenchOptions(clients, TimeSpan.FromSeconds(seconds), TimeSpan.FromSeconds(warmup), database, servers, serverCpus, repeat, keep, server,
            client, TimeSpan.FromSeconds(serverWarmup), firstServerCpu);
    }

    static int Positive(string text, string option) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : throw new ArgumentException($"{option} takes whole numbers above 0, not '{text}'.");

    static double Number(string text, string option) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value >= 0
            ? value
            : throw new ArgumentException($"{option} takes a number of seconds, not '{text}'.");
}

internal enum BenchClient
{
    Socket,
    HttpClient,
}
