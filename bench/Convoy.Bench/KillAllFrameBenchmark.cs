using BenchmarkDotNet.Attributes;

namespace Convoy.Bench;

/// <summary>
/// One engine frame (1/45 s, as the autoplay host steps it) of level 1's kill-all stage: 179 zombies
/// in the column, the car driving through it and running them over, a train of followers behind.
/// Each iteration is one lap of 300 frames from 75 units before the column (the car covers about 670
/// of its 900 units, never reaching the goal); the lap is laid out again between iterations, outside
/// the measurement. In steady state the stage should allocate nothing per frame.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(LapFrames)]
public class KillAllFrameBenchmark
{
    private const int LapFrames = KillAllStage.LapFrames;

    private KillAllStage _stage = null!;

    [Params(0, 4)]
    public int Followers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _stage = KillAllStage.Create(Followers);

        // Pools, lists and routines reach their size over a few laps.
        for (var lap = 0; lap < 3; lap++)
        {
            _stage.PlayLap();
        }
    }

    [IterationSetup]
    public void NextLap() => _stage.Lap();

    [GlobalCleanup]
    public void Cleanup() => _stage.Dispose();

    [Benchmark]
    public void Frame() => _stage.Host.Frame();
}
