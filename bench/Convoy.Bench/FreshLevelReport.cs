using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Convoy.Bench;

/// <summary>
/// <c>fresh [runs] [program]</c>: level 1 played headless by the bot (seed 1, against the embedded server) in a new
/// process with a new data folder, <c>runs</c> times. For each run: the game time of the level against the report's
/// <c>realSeconds</c> (from the bot's start to its end, the embedded server's start included) and against the
/// process's whole wall time (start of the runtime to exit), each beside the 200 × limit. The program is the built
/// one by default; give a published one (<c>out/convoy</c>) to measure that.
/// </summary>
internal static class FreshLevelReport
{
    private const double Limit = 200;

    public static void Run(int runs, string? program)
    {
        program ??= Path.Combine(RepositoryRoot(), "src", "desktop", "bin", "Release", "net10.0", "convoy");
        if (!File.Exists(program))
        {
            Console.Error.WriteLine($"fresh: no program at {program} (build or publish it first).");
            return;
        }

        var real = new List<double>();
        var wall = new List<double>();
        double game = 0;
        for (var i = 0; i < runs; i++)
        {
            var folder = Directory.CreateTempSubdirectory("convoy-bench-fresh-").FullName;
            try
            {
                var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { "--data-dir", folder, "--headless", "--autoplay", "--levels", "1", "--seed", "1" })
                {
                    start.ArgumentList.Add(a);
                }

                var clock = Stopwatch.StartNew();
                using var process = Process.Start(start)!;
                var stdout = process.StandardOutput.ReadToEndAsync();
                _ = process.StandardError.ReadToEndAsync();
                process.WaitForExit();
                clock.Stop();
                using var report = JsonDocument.Parse(stdout.Result);
                game = report.RootElement.GetProperty("durationSeconds").GetDouble();
                var seconds = report.RootElement.GetProperty("realSeconds").GetDouble();
                real.Add(seconds);
                wall.Add(clock.Elapsed.TotalSeconds);
                Console.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"run {i + 1}: {game:F2} game s, realSeconds {seconds:F3} = {game / seconds:F0}x, process wall {clock.Elapsed.TotalSeconds:F3} s = {game / clock.Elapsed.TotalSeconds:F0}x"));
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        }

        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"median of {runs}: realSeconds {LimitsReport.Median(real):F3} = {game / LimitsReport.Median(real):F0}x, process wall {LimitsReport.Median(wall):F3} s = {game / LimitsReport.Median(wall):F0}x (limit {Limit:F0}x; spread {game / wall.Max():F0}-{game / wall.Min():F0}x wall)"));
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Convoy.slnx")))
            {
                return dir.FullName;
            }
        }

        return Directory.GetCurrentDirectory();
    }
}
