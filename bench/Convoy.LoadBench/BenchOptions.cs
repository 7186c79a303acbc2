using System.Globalization;

namespace Convoy.LoadBench;

internal sealed record BenchOptions(
    IReadOnlyList<int> Clients, TimeSpan Duration, TimeSpan Warmup, string Database, int Servers, string? KeepFolder, string ServerProgram)
{
    public const string Usage = """
        usage: load-bench [--clients 1,16,64] [--seconds 10] [--warmup 2] [--db sqlite] [--servers 1] [--keep DIR] [--server DLL]
          --clients  client counts to run, each for the given time (also the raw writer thread counts)
          --seconds  measured time of each run; --warmup: unmeasured time before it
          --db       the database the servers and the raw writers share: sqlite (a file in a fresh folder)
          --servers  server processes on that database; the clients are spread over them
          --keep     put the database and the server logs in DIR and leave them there
          --server   the server program to run (default: the Convoy.Server.dll built beside this program),
                     for comparing two builds on the same machine
        """;

    public static BenchOptions Parse(IReadOnlyList<string> args)
    {
        IReadOnlyList<int> clients = [1, 16, 64];
        var seconds = 10.0;
        var warmup = 2.0;
        var database = "sqlite";
        var servers = 1;
        string? keep = null;
        var server = Path.Combine(AppContext.BaseDirectory, "Convoy.Server.dll");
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
                    servers = Positive(Value(), "--servers");
                    break;
                case "--keep":
                    keep = Path.GetFullPath(Value());
                    break;
                case "--server":
                    server = Path.GetFullPath(Value());
                    if (!File.Exists(server))
                        throw new ArgumentException($"No server program at '{server}'.");
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{args[i]}'.");
            }
        }
        if (seconds <= 0)
            throw new ArgumentException("--seconds must be positive.");
        return new BenchOptions(clients, TimeSpan.FromSeconds(seconds), TimeSpan.FromSeconds(warmup), database, servers, keep, server);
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
