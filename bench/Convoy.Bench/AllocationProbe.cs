/*
 * Measures how many bytes and microseconds a kill-all frame costs, by playing the same lap again
 * and again with one thing changed each time. Run warms a KillAllStage, then passes Measure pairs
 * of off and on actions; the drop from the unchanged row to a switched-off row estimates what that
 * part allocates. In between, ProbeSystem wrappers take the places of the engine's systems for one
 * lap to split the bytes by system and phase. The measurements share one live scene, so each
 * change has to be undone before the next row can be compared.
 */
using System.Diagnostics;
using System.Reflection;
using Convoy.Game;
using Convoy.Platform;

namespace Convoy.Bench;

/// <summary>
/// <c>probe [followers]</c>: bytes allocated per kill-all frame on this thread, whole and with parts of
/// the scene switched off one at a time, to find what allocates without a profiler.
/// </summary>
internal static class AllocationProbe
{
    private const int LapFrames = KillAllStage.LapFrames;

    public static void Run(int followers)
    {
        using var stage = KillAllStage.Create(followers);
        // Early laps also pay for pools and lists growing to size, which would be charged to the
        // first row.
        for (var lap = 0; lap < 3; lap++)
        {
            stage.PlayLap();
        }

        Measure(stage, "whole frame", () => { }, () => { });
        Measure(stage, "car stopped (IsStart off)", () => GameManager.instance.IsStart = false, () => GameManager.instance.IsStart = true);

        // Each engine system's phases, bracketed by a wrapper put in its place in the engine's list.
        var systems = (List<EngineSystem>)typeof(Engine).GetField("_systems", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(stage.Host.Engine)!;
        // This has to be a copy: the engine's own list is emptied and refilled in place, and the
        // real systems are put back from here afterwards.
        var originals = systems.ToList();
        var probes = originals.Select(s => new ProbeSystem(s)).ToList();
        systems.Clear();
        systems.AddRange(probes);
        Measure(stage, "whole frame, systems bracketed", () => { }, () => { });
        foreach (var probe in probes)
        {
            // The probes were in the list for one measured lap only, so dividing by its 300 frames
            // gives bytes per frame: 7200 bytes print as 24. Under 150 bytes a lap still gets a
            // row, rounded to 0.
            foreach (var (phase, bytes) in probe.Bytes)
            {
                if (bytes > 0)
                {
                    Console.WriteLine($"  {probe.Inner.GetType().Name}.{phase,-12} {bytes / (double)LapFrames,10:F0} B/frame");
                }
            }
        }

        systems.Clear();
        systems.AddRange(originals);

        // Scripts by type, switched off one type at a time; then again with the biggest source (the
        // zombies' limb posing) off throughout, to see what is left under it.
        var types = GameObject.FindObjectsOfType<MonoBehaviour>().GroupBy(b => b.GetType()).OrderBy(g => g.Key.Name).ToList();
        foreach (var group in types)
        {
            // Only scripts enabled now are listed, so switching back on leaves alone those that
            // were already off.
            var list = group.Where(b => b.Enabled).ToList();
            Measure(stage, $"without {group.Key.Name} x{list.Count}", () => list.ForEach(b => b.Enabled = false), () => list.ForEach(b => b.Enabled = true));
        }

        var limbs = GameObject.FindObjectsOfType<ZombieLimbs>();
        limbs.ForEach(b => b.Enabled = false);
        Measure(stage, "[limbs off] whole frame", () => { }, () => { });
        var routinesBefore = stage.Host.Engine.Routines.Count;
        Measure(stage, "[limbs off] car stopped", () => GameManager.instance.IsStart = false, () => GameManager.instance.IsStart = true);
        foreach (var group in types.Where(g => g.Key != typeof(ZombieLimbs)))
        {
            var list = group.Where(b => b.Enabled).ToList();
            Measure(stage, $"[limbs off] without {group.Key.Name} x{list.Count}", () => list.ForEach(b => b.Enabled = false), () => list.ForEach(b => b.Enabled = true));
        }

        var runners = GameObject.FindObjectsOfType<Run_Monster>();
        // The on action is empty: nothing here restarts the stopped routines, so rows that need
        // them running belong above this one.
        Measure(stage, "[limbs off] Run_Monster routines stopped", () => runners.ForEach(r => r.StopAllCoroutines()), () => { });
        var agents = GameObject.FindObjectsOfType<SteeringAgent>().Where(a => a.Enabled).ToList();
        Measure(stage, $"[limbs off] without SteeringAgent x{agents.Count}", () => agents.ForEach(a => a.Enabled = false), () => agents.ForEach(a => a.Enabled = true));
        limbs.ForEach(b => b.Enabled = true);
        // The routines in flight, by the iterator they run.
        var running = (System.Collections.IList)typeof(RoutineScheduler).GetField("_running", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(stage.Host.Engine.Routines)!;
        var current = typeof(Coroutine).GetProperty("Current", BindingFlags.NonPublic | BindingFlags.Instance)!;
        foreach (var g in running.Cast<Coroutine>().Where(c => !c.IsDone).GroupBy(c => current.GetValue(c)?.GetType().FullName ?? "?").OrderByDescending(g => g.Count()))
        {
            Console.WriteLine($"  routine {g.Key} x{g.Count()}");
        }

        // The stage's host is created with rethrow off, so script errors are collected instead of
        // ending the run; a count above zero means some frames did not run cleanly.
        Console.WriteLine($"errors logged by the engine: {stage.Host.Engine.Exceptions.Count}");
    }

    private static void Measure(KillAllStage stage, string what, Action off, Action on)
    {
        stage.Lap();
        // Must follow Lap, which sets IsStart to true and would undo the stopped-car switch.
        off();
        var kills = KillAllStage.ActiveZombies;
        var clock = Stopwatch.StartNew();
        // Read after the stopwatch is created, so that object is not counted; the zombie counts
        // and the printed text also stay outside the span.
        var before = GC.GetAllocatedBytesForCurrentThread();
        stage.Frames(LapFrames);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        clock.Stop();
        // Becomes the net drop in active zombies: 179 before and 60 after give 119. With the car's
        // z and the train's length it shows whether two rows played comparable laps.
        kills -= KillAllStage.ActiveZombies;
        on();
        Console.WriteLine($"{what,-40} {bytes / (double)LapFrames,10:F0} B/frame {clock.Elapsed.TotalMilliseconds * 1000 / LapFrames,8:F0} us/frame  zombies down {kills}, car z {KillAllStage.Car.LocalPosition.Z:F0}, train {KillAllStage.Player.list_HelpCar.Count}");
    }

    /// <summary>Stands in for a system in the engine's list and counts what each of its phases allocates.</summary>
    private sealed class ProbeSystem : EngineSystem
    {
        private readonly Action<float> _fixedStep;
        private readonly Action _update;
        private readonly Action _lateUpdate;
        private readonly Action _endOfFrame;

        public ProbeSystem(EngineSystem inner)
        {
            Inner = inner;
            _fixedStep = Bind<Action<float>>(inner, "FixedStep");
            _update = Bind<Action>(inner, "Update");
            _lateUpdate = Bind<Action>(inner, "LateUpdate");
            _endOfFrame = Bind<Action>(inner, "EndOfFrame");
        }

        public EngineSystem Inner { get; }

        /// <summary>
        /// All four keys exist from the start because += reads the entry first and would throw on a
        /// missing one.
        /// </summary>
        public Dictionary<string, long> Bytes { get; } = new() { ["FixedStep"] = 0, ["Update"] = 0, ["LateUpdate"] = 0, ["EndOfFrame"] = 0 };

        public override int Order => Inner.Order;

        protected internal override void FixedStep(float dt)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            _fixedStep(dt);
            // Adds up over calls, so a frame with several physics steps is charged for all of
            // them.
            Bytes["FixedStep"] += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        protected internal override void Update()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            _update();
            Bytes["Update"] += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        protected internal override void LateUpdate()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            _lateUpdate();
            Bytes["LateUpdate"] += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        protected internal override void EndOfFrame()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            _endOfFrame();
            Bytes["EndOfFrame"] += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        /// <summary>
        /// Looks the phase up on the base class and binds it to this instance, so the call reaches
        /// the system's own override. Binding once in the constructor keeps reflection and delegate
        /// creation out of the counted spans.
        /// </summary>
        private static T Bind<T>(EngineSystem inner, string name)
            where T : Delegate =>
            (T)Delegate.CreateDelegate(typeof(T), inner, typeof(EngineSystem).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Instance)!);
    }
}
