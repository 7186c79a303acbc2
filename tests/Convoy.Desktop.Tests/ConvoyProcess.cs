using System.Diagnostics;

namespace Convoy.Desktop.Tests;

/// <summary>Runs the built <c>convoy</c> program (copied next to the tests) as a child process.</summary>
internal static class ConvoyProcess
{
    public static readonly string Program = Path.Combine(AppContext.BaseDirectory, "convoy.dll");

    public static bool XvfbAvailable => FindOnPath("xvfb-run") != null;

    /// <summary>Runs convoy; the whole debug log is printed (<c>--verbose</c>) unless <paramref name="verbose"/> is false.</summary>
    public static (int ExitCode, string Output, string Errors) Run(IReadOnlyList<string> args, bool underXvfb = false, int timeoutSeconds = 120, bool verbose = true, IReadOnlyDictionary<string, string>? environment = null)
    {
        if (verbose && !args.Contains("--verbose") && !args.Contains("--help"))
        {
            args = [.. args, "--verbose"];
        }

        // Two "xvfb-run -a" started at once on one machine can pick the same display; the loser says so and is retried.
        for (var attempt = 1; ; attempt++)
        {
            var result = RunOnce(args, underXvfb, timeoutSeconds, environment);
            if (!underXvfb || attempt == 3 || !result.Errors.Contains("Xvfb failed to start", StringComparison.Ordinal))
            {
                return result;
            }

            Thread.Sleep(500 * attempt);
        }
    }

    private static (int ExitCode, string Output, string Errors) RunOnce(IReadOnlyList<string> args, bool underXvfb, int timeoutSeconds, IReadOnlyDictionary<string, string>? environment)
    {
        var info = new ProcessStartInfo(underXvfb ? FindOnPath("xvfb-run")! : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[name] = value;
        }

        if (underXvfb)
        {
            info.ArgumentList.Add("-a");
            info.ArgumentList.Add("dotnet");
        }

        info.ArgumentList.Add(Program);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"convoy {string.Join(' ', args)} did not finish in {timeoutSeconds} s.");
        }

        process.WaitForExit();
        return (process.ExitCode, output.Result, errors.Result);
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            if (dir.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}

/// <summary>A test that needs a virtual X display; reported as skipped, with the reason, where xvfb-run is missing.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!ConvoyProcess.XvfbAvailable)
        {
            Skip = "Skipped: xvfb-run is not installed (apt-get install xvfb xauth libgl1-mesa-dri libglx-mesa0 libgl1).";
        }
    }
}

/// <summary>A temporary folder removed after the test.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "convoy-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
