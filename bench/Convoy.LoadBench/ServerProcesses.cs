using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Convoy.LoadBench;

/// <summary>Server programs in processes of their own, on loopback, each writing its JSON log lines to a file of its own.</summary>
internal sealed class ServerProcesses : IAsyncDisposable
{
    readonly List<Process> _running = [];

    public List<Uri> Addresses { get; } = [];

    /// <param name="cpusPerServer">when above 0, server i runs on CPUs first+i*n .. first+i*n+n-1 only (taskset), as if on a machine of its own</param>
    /// <param name="firstCpu">the first of those CPUs</param>
    public static async Task<ServerProcesses> StartAsync(string program, int count, IReadOnlyList<string> databaseArguments, string folder, int cpusPerServer = 0, int firstCpu = 0)
    {
        var servers = new ServerProcesses();
        try
        {
            for (var i = 0; i < count; i++)
                await servers.StartOneAsync(program, i, databaseArguments, folder, cpusPerServer, firstCpu);
            return servers;
        }
        catch
        {
            await servers.DisposeAsync();
            throw;
        }
    }

    async Task StartOneAsync(string program, int index, IReadOnlyList<string> databaseArguments, string folder, int cpusPerServer, int firstCpu)
    {
        var port = FreePort();
        var address = new Uri($"http://127.0.0.1:{port}/");
        // The shell only points standard output and error at the log file, then becomes the
        // server: lines go straight to the file, as under a supervisor, not through this process.
        var logPath = Path.Combine(folder, $"server-{index}.log");
        var start = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
        string[] pin = cpusPerServer > 0
            ? ["taskset", "-c", string.Create(CultureInfo.InvariantCulture, $"{firstCpu + index * cpusPerServer}-{firstCpu + (index + 1) * cpusPerServer - 1}")]
            : [];
        string[] arguments = ["-c", "log=\"$1\"; shift; exec \"$@\" >>\"$log\" 2>&1", "sh", logPath, .. pin, "dotnet",
            program,
            "--urls", address.GetLeftPart(UriPartial.Authority), "--content", folder, "--log-format", "json", .. databaseArguments];
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        var process = Process.Start(start) ?? throw new InvalidOperationException("The server could not be started.");
        _running.Add(process);
        Addresses.Add(address);

        // Ready once the database answers through the server.
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(2) };
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            if (process.HasExited)
                throw new InvalidOperationException($"Server {index} exited with {process.ExitCode}: {File.ReadAllText(logPath)}");
            try
            {
                using var ready = await http.GetAsync("readyz");
                if (ready.StatusCode == HttpStatusCode.OK)
                    return;
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
            catch (TaskCanceledException)
            {
                // Not answering yet.
            }
            if (deadline.Elapsed > TimeSpan.FromSeconds(60))
                throw new InvalidOperationException($"Server {index} did not become ready in 60 s.");
            await Task.Delay(100);
        }
    }

    /// <summary>CPU time the server processes have used so far (Linux: from /proc), or null where unknown.</summary>
    public TimeSpan? CpuTime()
    {
        var total = TimeSpan.Zero;
        foreach (var process in _running)
        {
            var stat = $"/proc/{process.Id}/stat";
            if (!File.Exists(stat))
                return null;
            // Fields after the command name: utime and stime are the 12th and 13th, in clock ticks.
            var text = File.ReadAllText(stat);
            var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
            var ticks = long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture);
            total += TimeSpan.FromSeconds(ticks / 100.0);
        }
        return total;
    }

    static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var process in _running)
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            process.Dispose();
        }
        _running.Clear();
    }
}
