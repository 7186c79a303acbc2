using Convoy.Bench;
using Convoy.Platform;

namespace Convoy.Game.Tests.Run;

/// <summary>
/// Steady frames allocate nothing: the kill-all stage lapped as its benchmark laps it (the car running a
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
}
