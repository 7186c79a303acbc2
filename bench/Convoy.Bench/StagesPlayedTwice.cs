using System.Text.Json.Nodes;
using Convoy.Game;
using Convoy.Platform;

namespace Convoy.Bench;

/// <summary>
/// One level's five stages of the shipped design played twice in one process, offline, seed 7: a design whose
/// level 1 and level 2 are both that level's rows, and the bot asked for two levels. The second pass meets every
/// pool at the size the first pass grew it to, so its steady frames are the warm ones.
/// </summary>
internal static class StagesPlayedTwice
{
    /// <summary>Plays them; the process-wide game state (singletons, input, random numbers) must be as at start.</summary>
    public static StageAllocationMeter Play(int level)
    {
        var folder = Directory.CreateTempSubdirectory("convoy-twice-").FullName;
        var meter = new StageAllocationMeter();
        try
        {
            var report = Autoplay.Run(new AutoplayOptions
            {
                Levels = 2,
                Seed = 7,
                Boot = new GameBootOptions { DataPath = folder, StartLog = false, LogToConsole = false },
                OfflineSpecText = Design(level),
                Host = meter.Attach,
            });
            if (!report.Finished)
            {
                throw new InvalidOperationException($"the rows of level {level} played twice did not finish: {report.StopReason}");
            }

            return meter;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The shipped design with every level's rows replaced by a copy of <paramref name="level"/>'s (rows 1-5 are level
    /// 1, 6-10 level 2, 11-15 level 3 and every level after it).
    /// </summary>
    public static string Design(int level)
    {
        var design = JsonNode.Parse(File.ReadAllText(KillAllStage.LevelDesignPath))!.AsObject();
        var rows = design["Level_design"]!.AsArray();
        var first = (level - 1) * 5;
        var copied = new JsonArray();
        for (var i = 0; i < 15; i++)
        {
            var row = rows[first + (i % 5)]!.DeepClone();
            row["Index"] = i + 1;
            copied.Add(row);
        }

        design["Level_design"] = copied;
        return design.ToJsonString();
    }
}
