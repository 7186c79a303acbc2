using System.Globalization;
using Convoy.Game;
using Convoy.Platform;
using Zandrel;

namespace Convoy.Bench;

/// <summary>
/// <c>stages [levels]</c>: the autoplay bot plays levels headless and offline (seed 7, the shipped level design);
/// bytes allocated per steady frame of each stage (see <see cref="StageAllocationMeter"/>), median, mean and worst.
/// The first level runs in a fresh process, so its pools are still growing; later levels show the warm figures.
/// </summary>
internal static class StageAllocations
{
    public static void Run(int levels)
    {
        var folder = Directory.CreateTempSubdirectory("convoy-bench-stages-").FullName;
        var meter = new StageAllocationMeter();
        try
        {
            var report = Autoplay.Run(new AutoplayOptions
            {
                Levels = levels,
                Seed = 7,
                Boot = new GameBootOptions { DataPath = folder, StartLog = false, LogToConsole = false },
                OfflineSpecText = File.ReadAllText(KillAllStage.LevelDesignPath),
                Host = meter.Attach,
            });
            Print(meter);
            Console.WriteLine($"autoplay: finished {report.Finished} ({report.StopReason}), errors {report.Errors}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary><c>stages twice [level]</c>: that level's rows of the shipped design played twice (see <see cref="StagesPlayedTwice"/>).</summary>
    public static void RunTwice(int level)
    {
        Console.WriteLine($"the rows of level {level}, first pass as level 1, second as level 2");
        Print(StagesPlayedTwice.Play(level));
    }

    private static void Print(StageAllocationMeter meter)
    {
        foreach (var ((level, stage), frames) in meter.Stages)
        {
            var steady = frames.Steady;
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"level {level} stage {stage}: {frames.Played} frames, {steady.Count} steady: median {frames.Median} B, mean {frames.Mean:F1} B, max {frames.Max} B, {steady.Count(b => b > 0)} allocating"));
        }
    }
}
