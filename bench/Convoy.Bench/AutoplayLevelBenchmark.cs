using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Convoy.Game;
using Convoy.Platform;
using Zandrel;

namespace Convoy.Bench;

/// <summary>
/// Level 1 played to its end by the autoplay bot, headless and offline (the shipped level design, no
/// server), one whole level per iteration. The measured time is the level's wall time; each iteration
/// also prints the report's game time against its wall time ("// autoplay ...") for the speed-up.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 5, invocationCount: 1)]
public class AutoplayLevelBenchmark
{
    private string _levelDesign = string.Empty;
    private string _folder = string.Empty;
    private AutoplayReport? _report;

    [GlobalSetup]
    public void Setup() => _levelDesign = File.ReadAllText(KillAllStage.LevelDesignPath);

    [IterationSetup]
    public void FreshDevice()
    {
        // What a new process starts with, on a device that has never played.
        _folder = Directory.CreateTempSubdirectory("convoy-bench-autoplay-").FullName;
        AppEventsSdk.Reset();
        RewardedAdSdk.Reset();
        Input.Reset();
        UserData.Instance = new ZombieUserData();
        SpecData.Instance = new SpecData();
        GetCarData.Instance = new GetCarData();
        ZombieAllSpecData.Instance = new ZombieAllSpecData();
    }

    [Benchmark]
    public AutoplayReport Level1()
    {
        _report = Autoplay.Run(new AutoplayOptions
        {
            Levels = 1,
            Seed = 7,
            Boot = new GameBootOptions { DataPath = _folder, StartLog = false, LogToConsole = false },
            OfflineSpecText = _levelDesign,
        });
        return _report;
    }

    [IterationCleanup]
    public void Report()
    {
        if (_report is { } r)
        {
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"// autoplay level 1: finished {r.Finished} ({r.StopReason}), game {r.DurationSeconds:F2} s, wall {r.RealSeconds:F3} s, {r.DurationSeconds / r.RealSeconds:F1}x real time, {r.Frames} frames, {r.RealSeconds * 1e6 / r.Frames:F0} us/frame, wrecks {r.Wrecks.Count}, errors {r.Errors}"));
        }

        Input.Reset();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A temp folder left behind is harmless.
        }
    }
}
