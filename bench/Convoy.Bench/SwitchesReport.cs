using System.Diagnostics;
using System.Globalization;
using Convoy.Game;
using Convoy.Platform;

namespace Convoy.Bench;

/// <summary>
/// Kill-all frames with some of the frame's shortcuts switched off on every other lap, in one process: the two
/// sides share the compiled code, the heap and the machine's moment, which runs of two builds (each compiled and
/// laid out its own way, minutes apart on a shared machine) do not. Which shortcuts: any of "L" (figures resting
/// from the late pass), "A" (coasting animators), "S" (steering's shorter measure after a move).
/// </summary>
internal static class SwitchesReport
{
    private const int LapFrames = KillAllStage.LapFrames;

    public static void Run(int laps, string which)
    {
        if (which.Length == 0 || which.Any(c => c is not ('L' or 'A' or 'S')))
        {
            throw new ArgumentException("Name the shortcuts to switch with any of L, A and S.", nameof(which));
        }

        using var stage = KillAllStage.Create(4);
        var on = false;
        LimitsReport.WarmUp(
            () =>
            {
                Switch(which, on = !on);
                stage.PlayLap();
            },
            least: 4);

        // Sized up front, so that nothing grows inside a timed frame.
        var frames = new[] { new List<double>(laps * LapFrames), new List<double>(laps * LapFrames) };
        for (var lap = 0; lap < 2 * laps; lap++)
        {
            on = (lap & 1) == 1;

            // Switched between laps: the lap takes every zombie out and puts it back, so none keeps what the other side did.
            Switch(which, on);
            stage.Lap();
            for (var f = 0; f < LapFrames; f++)
            {
                var t = Stopwatch.GetTimestamp();
                stage.Host.Frame();
                frames[on ? 1 : 0].Add(Stopwatch.GetElapsedTime(t).TotalMicroseconds);
            }
        }

        Switch(which, on: true);
        var off = LimitsReport.Median(frames[0]);
        var with = LimitsReport.Median(frames[1]);
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"kill-all frame, {laps} laps each, alternating: shortcuts {which} off median {off:F2} us, on median {with:F2} us ({with - off:+0.00;-0.00} us)"));
    }

    private static void Switch(string which, bool on)
    {
        if (which.Contains('L'))
        {
            ZombieLimbs.RestWhileSteady = on;
        }

        if (which.Contains('A'))
        {
            AnimationSystem.AllowCoasting = on;
        }

        if (which.Contains('S'))
        {
            SteeringAgent.MeasureMovedInFull = !on;
        }
    }
}
