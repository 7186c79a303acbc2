using Convoy.Bench;
using Convoy.Platform;

namespace Convoy.Game.Tests.Run;

/// <summary>
/// Steady frames allocate nothing. The kill-all stage lapped as its benchmark laps it (the car running a
/// column of 179 zombies over, four followers behind, jumpers leaping, effects and sounds for every kill),
/// once pools and lists have reached their size (the death effects' pool grows to the most kills within a second).
/// </summary>
public class SteadyFrameAllocationTests
{
    private const int LapFrames = 300;

    [Fact]
    public void Kill_all_frames_allocate_nothing_once_warm()
    {
        ProcessState.Reset();
        using var stage = KillAllStage.Create(4);
        for (var lap = 0; lap < 6; lap++)
        {
            stage.Frames(LapFrames);
            stage.Lap();
        }

        var bytes = new long[2 * LapFrames];
        var killed = 0;
        for (var lap = 0; lap < 2; lap++)
        {
            stage.Lap();
            var before = KillAllStage.ActiveZombies;
            for (var i = 0; i < LapFrames; i++)
            {
                var start = GC.GetAllocatedBytesForCurrentThread();
                stage.Host.Frame();
                bytes[(lap * LapFrames) + i] = GC.GetAllocatedBytesForCurrentThread() - start;
            }

            killed += before - KillAllStage.ActiveZombies;
        }

        Array.Sort(bytes);
        Assert.True(killed >= 20, $"only {killed} zombies run over: the laps do not exercise the stage");
        Assert.Equal(0, bytes[bytes.Length / 2]);
        Assert.True(bytes.Sum() == 0, $"mean {bytes.Average():F1} B a frame, worst {bytes[^1]} B, {bytes.Count(b => b > 0)} of {bytes.Length} frames allocating");
    }
    /// <summary>
    /// A whole level played by the bot, offline, in a process whose pools start empty: in each of its five stages
    /// the typical steady frame allocates nothing (the mean is not asserted here: see the stage bench).
    /// </summary>
    [Fact]
    public void In_every_stage_of_a_level_the_median_steady_frame_allocates_nothing()
    {
        ProcessState.Reset();
        var folder = Directory.CreateTempSubdirectory("convoy-steady-").FullName;
        var meter = new StageAllocationMeter();
        try
        {
            var report = Autoplay.Run(new AutoplayOptions
            {
                Levels = 1,
                Seed = 7,
                Boot = new GameBootOptions { DataPath = folder, StartLog = false, LogToConsole = false },
                OfflineSpecText = File.ReadAllText(KillAllStage.LevelDesignPath),
                Host = meter.Attach,
            });

            Assert.True(report.Finished, report.StopReason);
            Assert.Equal([1, 2, 3, 4, 5], meter.Stages.Keys.Where(k => k.Level == 1).Select(k => k.Stage).Order());
            foreach (var ((level, stage), frames) in meter.Stages)
            {
                Assert.True(frames.Steady.Count > 300, $"level {level} stage {stage}: {frames.Steady.Count} steady frames");
                Assert.True(frames.Median == 0, $"level {level} stage {stage}: median {frames.Median} B, mean {frames.Mean:F1} B");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Steady state: every stage of the shipped design, played by the bot a second time in the same process (each
    /// level's rows played twice over, seed 7), once its 45 set-up frames are past. The first pass has grown every
    /// pool to its size; in the second, no steady frame of any stage allocates (median and mean 0 B).
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_stage_played_again_allocates_nothing_in_any_steady_frame(int designLevel)
    {
        ProcessState.Reset();
        var meter = StagesPlayedTwice.Play(designLevel);

        var again = meter.Stages.Where(s => s.Key.Level == 2).ToList();
        Assert.Equal([1, 2, 3, 4, 5], again.Select(s => s.Key.Stage).Order());
        foreach (var ((_, stage), frames) in again)
        {
            var steady = frames.Steady;
            Assert.True(steady.Count > 300, $"stage {stage}: {steady.Count} steady frames");
            Assert.True(
                frames.Median == 0 && steady.Sum() == 0,
                $"stage {stage} again: median {frames.Median} B, mean {frames.Mean:F2} B, worst {frames.Max} B, {steady.Count(b => b > 0)} of {steady.Count} frames allocating");
        }
    }
}
