using System.Collections.Concurrent;
using System.Diagnostics;

namespace Convoy.Server.Tests;

/// <summary>The standalone server program in a process of its own, its standard output collected line by line.</summary>
internal sealed class ServerProcess : IDisposable
{
    readonly Process _process;
    readonly ConcurrentQueue<string> _lines = new();
    readonly SemaphoreSlim _arrived = new(0);

    ServerProcess(Process process) => _process = process;

    public IReadOnlyCollection<string> Lines => _lines;
    public string Errors { get; private set; } = "";

    public static ServerProcess Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Convoy.Server.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        var process = new Process { StartInfo = start };
        var server = new ServerProcess(process);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            server._lines.Enqueue(e.Data);
            server._arrived.Release();
        };
        process.Start();
        process.BeginOutputReadLine();
        return server;
    }

    /// <summary>The first line that matches, waiting for it to be written.</summary>
    public async Task<string> WaitForLineAsync(Func<string, bool> match, string what)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (true)
        {
            var found = _lines.FirstOrDefault(match);
            if (found is not null)
                return found;
            if (_process.HasExited)
            {
                // Lines written just before the exit may still be on their way through the pipe.
                await _process.WaitForExitAsync(timeout.Token);
                found = _lines.FirstOrDefault(match);
                if (found is not null)
                    return found;
                Assert.Fail($"The server exited ({_process.ExitCode}) before writing {what}: {await _process.StandardError.ReadToEndAsync()}");
            }

            try
            {
                await _arrived.WaitAsync(TimeSpan.FromMilliseconds(200), timeout.Token);
            }
            catch (OperationCanceledException)
            {
                Assert.Fail($"No line with {what} in 30 s:\n{string.Join('\n', _lines)}");
            }
        }
    }

    /// <summary>Waits for the program to end on its own and returns its exit code.</summary>
    public async Task<int> WaitForExitAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await _process.WaitForExitAsync(timeout.Token);
        Errors = await _process.StandardError.ReadToEndAsync();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
        _arrived.Dispose();
    }
}
