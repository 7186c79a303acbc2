using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime;
using System.Runtime.InteropServices;
using Convoy.Platform;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Convoy.Bench;

/// <summary>
/// <c>limits [laps]</c>: the kill-all frame beside its limit, in one run on one machine. The kill-all
/// frame (four followers, laps of 300 frames) is measured while everything the game does to its
/// physics world is written down step by step: each static body attached, moved (position and
/// orientation) or detached, and the pose and velocity of each body before the step. A bare Jitter2
/// world built from the game's world at the start of the first measured lap (the same shapes at the
/// same poses, the same car body and shapes, the same step, substeps, sleeping off, statics kept out
/// of the moving lists as the game's are, and trigger handling: pairs with the car tested for
/// overlap, none solved) replays exactly that record, each lap's steps right after the game played
/// the lap, each step timed with the work of putting that step's changes into the world. Bytes allocated per
/// frame are reported as median and mean over every measured frame.
/// </summary>
internal static class LimitsReport
{
    private const int LapFrames = KillAllStage.LapFrames;

    public static void Run(int laps)
    {
        using var stage = KillAllStage.Create(4);
        var warmLaps = WarmUp(stage.PlayLap, least: 3);

        var physics = stage.Host.Engine.GetSystem<PhysicsSystem>();

        // A first record, played by a bare world untimed until its code is warm too.
        var warm = Measure(stage, physics, WarmRecordLaps, interleaved: null);
        var warmReplays = WarmUp(() => warm.Bare.Replay(warm.Record, warm.FirstStep, warm.LastStep, physics.StepTime, timings: null), least: 1);

        // Measured lap by lap: each lap of the game is followed at once by the bare world's replay of that lap's
        // steps, so that both sides are timed on the machine as it is in those seconds. Timed one after the other,
        // the two medians came from moments far enough apart for this machine's swings (the bare step alone
        // ranged from 16 to 37 us between runs) to decide the ratio.
        var run = Measure(stage, physics, laps, interleaved: physics.StepTime);
        var frame = Median(run.FrameUs);
        var step = Median(run.BareUs);
        var stepsPerFrame = run.Steps / (double)run.FrameUs.Count;
        var limit = step * stepsPerFrame;
        var (pairSlots, pairs) = physics.JitterWorld.DynamicTree.HashSetInfo;
        var lapRatios = run.LapRatios.ToArray();
        Array.Sort(lapRatios);
        Say($"kill-all frame: median {frame:F1} us, mean {run.FrameUs.Average():F1} us over {run.FrameUs.Count} frames ({stepsPerFrame:F3} physics steps a frame; measured after {warmLaps} laps, the last of which compiled nothing; the bare world after {warmReplays} untimed replays of {WarmRecordLaps} laps)");
        Say($"  allocated per frame: median {Median(run.FrameBytes.Select(b => (double)b).ToList()):F0} B, mean {run.FrameBytes.Average():F1} B, max {run.FrameBytes.Max()} B");
        Say($"bare Jitter2 world of the same bodies ({run.Bare.Census}) replaying the game's {run.Steps} steps lap by lap, each lap right after the game played it ({run.Record.Summary(run.Steps)}): median {step:F1} us a step, mean {run.BareUs.Average():F1} us, {run.BareBytes / (double)run.BareUs.Count:F0} B a step");
        Say($"  Jitter2's set of pairs whose enlarged boxes overlap, walked whole every step (game, at the end): {pairs} pairs in {pairSlots} slots");
        Say($"  Jitter2's own step, mean of its stages over the last step of each frame (game) and over every step (bare), us: game {run.GameTimings}; bare {run.BareTimings}");
        Say($"  ratio of each lap (its frame median / its bare steps of one frame): median {Median(run.LapRatios):F2}, {lapRatios[0]:F2}-{lapRatios[^1]:F2} over {lapRatios.Length} laps");
        Say($"  ratio kill-all frame / bare steps of one frame ({step:F1} x {stepsPerFrame:F3} = {limit:F1} us): {frame / limit:F2}");
    }

    private const int WarmRecordLaps = 3;

    private sealed record Measured(
        List<double> FrameUs,
        List<long> FrameBytes,
        List<double> BareUs,
        long BareBytes,
        List<double> LapRatios,
        Record Record,
        BareWorld Bare,
        int FirstStep,
        int LastStep,
        int Steps,
        Timings GameTimings,
        Timings BareTimings);

    /// <summary>
    /// Plays <paramref name="laps"/> measured laps of the game while writing down what it does to its physics world,
    /// with a bare world built from the game's world before the first. With <paramref name="interleaved"/> (the step
    /// time), each lap's steps are replayed, timed, by the bare world right after the lap.
    /// </summary>
    private static Measured Measure(KillAllStage stage, PhysicsSystem physics, int laps, float? interleaved)
    {
        // Sized up front: a list growing inside the measured span would count as the frame's allocation.
        var frameUs = new List<double>(laps * LapFrames);
        var frameBytes = new List<long>(laps * LapFrames);
        var bareUs = new List<double>(laps * LapFrames * 2);
        var lapRatios = new List<double>(laps);
        var bareBytes = 0L;
        var record = new Record(laps * ((LapFrames * 2 * 48) + 600), laps * ((LapFrames * 2) + 600));
        var steps = 0;
        var gameTimings = new Timings();
        var bareTimings = new Timings();
        BareWorld? bare = null;
        var firstStep = 0;
        for (var lap = 0; lap < laps; lap++)
        {
            record.Timed = false;
            stage.Lap();
            physics.FlushIfNeeded();
            if (bare == null)
            {
                bare = BareWorld.From(physics);
                firstStep = physics.Steps;
                physics.StaticsLog = record;
            }

            record.Timed = true;
            var stepsBefore = physics.Steps;
            var lapStart = frameUs.Count;
            for (var f = 0; f < LapFrames; f++)
            {
                var a0 = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                stage.Host.Frame();
                var us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                var bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
                frameUs.Add(us);
                frameBytes.Add(bytes);
                gameTimings.Add(physics.JitterWorld.DebugTimings, physics.JitterWorld.DynamicTree.DebugTimings);
            }

            var lapSteps = physics.Steps - stepsBefore;
            steps += lapSteps;
            if (interleaved is { } dt)
            {
                var (us, b) = bare.Replay(record, stepsBefore, physics.Steps, dt, bareTimings);
                bareUs.AddRange(us);
                bareBytes += b;
                var lapFrame = Median(frameUs.GetRange(lapStart, LapFrames));
                lapRatios.Add(lapFrame / (Median(us) * lapSteps / LapFrames));
            }
        }

        physics.StaticsLog = null;
        return new Measured(frameUs, frameBytes, bareUs, bareBytes, lapRatios, record, bare!, firstStep, physics.Steps, steps, gameTimings, bareTimings);
    }

    /// <summary>
    /// <c>profile [laps]</c>: only the game's side of <see cref="Run"/>, warmed up the same way, then played for
    /// <paramref name="laps"/> laps with nothing else in the process, so that a sampling profiler attached to it
    /// sees the kill-all frame alone. Prints the mean frame at the end to show the run was steady.
    /// </summary>
    public static void Profile(int laps)
    {
        using var stage = KillAllStage.Create(4);
        WarmUp(stage.PlayLap, least: 3);
        Say($"warm; playing {laps} laps");
        var t0 = Stopwatch.GetTimestamp();
        for (var lap = 0; lap < laps; lap++)
        {
            stage.PlayLap();
        }

        Say($"mean frame {Stopwatch.GetElapsedTime(t0).TotalMicroseconds / (laps * LapFrames):F1} us (laps included)");
    }

    /// <summary>
    /// Runs <paramref name="round"/> until the runtime has nothing left to compile, at least <paramref name="least"/>
    /// times. With tiered compilation a method starts in quick, unoptimized code and is compiled again, optimized,
    /// in the background once it has been called often enough after a pause in compiling; timed before that, a
    /// frame runs partly in code the game leaves behind after its first seconds (lap medians fell from ~130 to
    /// ~45 us over ten measured laps). The pause after each round gives the background compiler its turn.
    /// </summary>
    internal static int WarmUp(Action round, int least)
    {
        const int most = 40;
        var rounds = 0;
        long before;
        do
        {
            before = JitInfo.GetCompiledMethodCount();
            round();
            Thread.Sleep(250);
            rounds++;
        }
        while (rounds < most && (rounds < least || JitInfo.GetCompiledMethodCount() != before));

        return rounds;
    }

    private static void Say(FormattableString text) => Console.WriteLine(text.ToString(CultureInfo.InvariantCulture));

    internal static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    private static RigidBodyShape Copy(RigidBodyShape shape) => shape switch
    {
        BoxShape b => new BoxShape(b.Size),
        CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
        SphereShape s => new SphereShape(s.Radius),
        _ => throw new NotSupportedException(shape.GetType().Name),
    };

    private static Vector3 Dimensions(RigidBodyShape shape) => shape switch
    {
        BoxShape b => b.Size,
        CapsuleShape c => new Vector3(c.Radius, c.Length, 0f),
        SphereShape s => new Vector3(s.Radius, 0f, 0f),
        _ => throw new NotSupportedException(shape.GetType().Name),
    };

    private static void Resize(RigidBodyShape shape, Vector3 d)
    {
        switch (shape)
        {
            case BoxShape b:
                b.Size = d;
                break;
            case CapsuleShape c:
                c.Radius = d.X;
                c.Length = d.Y;
                break;
            case SphereShape s:
                s.Radius = d.X;
                break;
        }
    }

    private enum OpKind : byte
    {
        Attach,
        Move,
        Resize,
        Detach,
        Body,
    }

    /// <summary>
    /// One change. Kept small and free of references, since some twenty are written in every measured step (a move
    /// is all most of them are); what only attaching, resizing and the body need is in <see cref="Extra"/>.
    /// </summary>
    private record struct Op(int Step, OpKind Kind, bool Timed, int Id, Vector3 Position, Quaternion Rotation, int Extra = -1);

    /// <summary>An attached shape and its dimensions, a resized shape's dimensions, or the body's velocities.</summary>
    private record struct Extra(Vector3 A, Vector3 B, RigidBodyShape? Shape);

    /// <summary>The game world's changes, in the order they happened, each with the step before which it took effect.</summary>
    private sealed class Record : PhysicsSystem.IStaticsLog
    {
        public readonly List<Op> Ops;
        public readonly List<Extra> Extras;

        public Record(int capacity, int extras)
        {
            Ops = Presized<Op>(capacity);
            Extras = Presized<Extra>(extras);
        }

        private static List<T> Presized<T>(int capacity)
        {
            // Written once through before use: the first touch of each fresh page would otherwise fall
            // inside the measured frames (a page fault per 50 entries or so) and be counted as the game's.
            var list = new List<T>(capacity);
            CollectionsMarshal.SetCount(list, capacity);
            CollectionsMarshal.AsSpan(list).Fill(default!);
            CollectionsMarshal.SetCount(list, 0);
            return list;
        }

        private int With(Extra extra)
        {
            Extras.Add(extra);
            return Extras.Count - 1;
        }

        /// <summary>Whether the changes now come from measured frames (not from laying out a lap between them).</summary>
        public bool Timed = true;

        public void Attached(int step, Collider collider, RigidBodyShape shape, Vector3 position, Quaternion rotation) =>
            Ops.Add(new Op(step, OpKind.Attach, Timed, collider.Id, position, rotation, With(new Extra(Dimensions(shape), default, shape))));

        public void Moved(int step, Collider collider, Vector3 position, Quaternion rotation) =>
            Ops.Add(new Op(step, OpKind.Move, Timed, collider.Id, position, rotation));

        public void Resized(int step, Collider collider, RigidBodyShape shape) =>
            Ops.Add(new Op(step, OpKind.Resize, Timed, collider.Id, default, default, With(new Extra(Dimensions(shape), default, null))));

        public void Detached(int step, Collider collider) =>
            Ops.Add(new Op(step, OpKind.Detach, Timed, collider.Id, default, default));

        public void BodyBeforeStep(int step, RigidBody body) =>
            Ops.Add(new Op(step, OpKind.Body, Timed, 0, body.Position, body.Orientation, With(new Extra(body.Velocity, body.AngularVelocity, null))));

        public string Summary(int steps)
        {
            string Per(OpKind k) => (Ops.Count(o => o.Kind == k && o.Timed) / (double)steps).ToString("F1", CultureInfo.InvariantCulture);
            return $"a step: {Per(OpKind.Move)} statics moved, {Per(OpKind.Attach)} attached, {Per(OpKind.Detach)} detached, {Per(OpKind.Resize)} resized; {Ops.Count(o => !o.Timed)} changes between laps, untimed";
        }
    }

    /// <summary>A plain Jitter2 world holding copies of the game world's shapes, with no engine around it.</summary>
    private sealed class BareWorld
    {
        private readonly World _world = new() { SubstepCount = 2, AllowDeactivation = false };
        private readonly Dictionary<int, (RigidBody Body, RigidBodyShape Shape)> _statics = [];
        private readonly HashSet<RigidBodyShape> _carShapes = [];
        private RigidBody _car = null!;

        public string Census { get; private set; } = string.Empty;

        /// <summary>The game world as it stands.</summary>
        public static BareWorld From(PhysicsSystem physics)
        {
            var bare = new BareWorld();
            var kinds = new SortedDictionary<string, int>(StringComparer.Ordinal);
            foreach (var c in physics.Statics)
            {
                var body = c.StaticBody!;
                bare.AddStatic(c.Id, c.Primitive!, body.Position, body.Orientation);
                var kind = c.Primitive!.GetType().Name + (c.IsTrigger ? " trigger" : " solid");
                kinds[kind] = kinds.GetValueOrDefault(kind) + 1;
            }

            var dynamic = physics.Bodies.Single(b => !b.IsKinematic);
            bare.AddCar(dynamic.Body!, dynamic.Body!.Position, dynamic.Body.Orientation);
            bare.Census = $"{physics.Bodies.Count} bodies ({dynamic.Body.Shapes.Count} shapes on the car), {physics.Statics.Count} statics: "
                + string.Join(", ", kinds.Select(k => $"{k.Value} {k.Key}"));
            return bare;
        }

        private void AddStatic(int id, RigidBodyShape shape, JVector position, JQuaternion rotation)
        {
            var copy = Copy(shape);
            var body = _world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Position = position;
            body.Orientation = rotation;
            body.AddShape(copy, MassInertiaUpdateMode.Preserve);
            PhysicsSystem.Rest(_world, body);
            _statics[id] = (body, copy);
        }

        private void AddCar(RigidBody game, JVector position, JQuaternion rotation)
        {
            var car = _world.CreateRigidBody();
            foreach (var shape in game.Shapes)
            {
                var copy = shape is TransformedShape t ? new TransformedShape(Copy(t.OriginalShape), t.Translation, t.Transformation) : Copy(shape);
                car.AddShape(copy, MassInertiaUpdateMode.Preserve);
                _carShapes.Add(copy);
            }

            car.Position = position;
            car.Orientation = rotation;
            car.AffectedByGravity = game.AffectedByGravity;
            car.AllowedMotion = game.AllowedMotion;
            car.Damping = game.Damping;
            car.SetMassInertia(JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 1000f), 1000f);
            _car = car;
            _world.BroadPhaseFilter = new TriggerFilter(_carShapes);
        }

        /// <summary>
        /// Plays the game's steps <paramref name="first"/>+1 … <paramref name="last"/>: before each, that
        /// step's changes, done the way the game's world does them; then the step. Timed per step.
        /// </summary>
        public (List<double> Us, long Bytes) Replay(Record record, int first, int last, float dt, Timings? timings)
        {
            // Bodies that only come into the world later are made beforehand, shapeless (as the game parks them).
            var ops = record.Ops;
            _extras = record.Extras;
            for (var i = 0; i < ops.Count; i++)
            {
                if (ops[i].Kind == OpKind.Attach && !_statics.ContainsKey(ops[i].Id))
                {
                    var body = _world.CreateRigidBody();
                    body.MotionType = MotionType.Static;
                    _statics[ops[i].Id] = (body, Copy(_extras[ops[i].Extra].Shape!));
                    _parked.Add(ops[i].Id);
                }
            }

            var us = new List<double>(last - first);
            var bytes = 0L;
            var next = 0;
            while (next < ops.Count && ops[next].Step <= first)
            {
                next++;
            }

            for (var step = first + 1; step <= last; step++)
            {
                // Changes made between laps are not part of any measured frame.
                while (next < ops.Count && ops[next].Step == step && !ops[next].Timed)
                {
                    Apply(ops[next++]);
                }

                var a0 = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                while (next < ops.Count && ops[next].Step == step)
                {
                    Apply(ops[next++]);
                }

                _world.Step(dt, false);
                var elapsed = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
                us.Add(elapsed);
                timings?.Add(_world.DebugTimings, _world.DynamicTree.DebugTimings);
            }

            return (us, bytes);
        }

        private readonly HashSet<int> _parked = [];
        private List<Extra> _extras = [];

        private void Apply(in Op op)
        {
            switch (op.Kind)
            {
                case OpKind.Attach:
                {
                    var (body, shape) = _statics[op.Id];
                    Resize(shape, _extras[op.Extra].A);
                    body.Data.Position = op.Position;
                    body.Orientation = op.Rotation;
                    if (_parked.Remove(op.Id))
                    {
                        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                        PhysicsSystem.Rest(_world, body);
                    }

                    break;
                }

                case OpKind.Move:
                {
                    var body = _statics[op.Id].Body;
                    body.Data.Position = op.Position;
                    body.Data.Orientation = op.Rotation;
                    PhysicsSystem.Moved(_world, body);
                    break;
                }

                case OpKind.Resize:
                    Resize(_statics[op.Id].Shape, _extras[op.Extra].A);
                    break;
                case OpKind.Detach:
                {
                    var (body, shape) = _statics[op.Id];
                    if (_parked.Add(op.Id))
                    {
                        body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                    }

                    break;
                }

                default:
                    _car.Data.Position = op.Position;
                    _car.Orientation = op.Rotation;
                    _car.Velocity = _extras[op.Extra].A;
                    _car.AngularVelocity = _extras[op.Extra].B;
                    break;
            }
        }

        private sealed class TriggerFilter(HashSet<RigidBodyShape> car) : IBroadPhaseFilter
        {
            public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
            {
                if (a is RigidBodyShape sa && b is RigidBodyShape sb && (car.Contains(sa) || car.Contains(sb)))
                {
                    ref var da = ref sa.RigidBody.Data;
                    ref var db = ref sb.RigidBody.Data;
                    _ = NarrowPhase.Overlap(sa, sb, da.Orientation, db.Orientation, da.Position, db.Position);
                }

                return false;
            }
        }
    }

    /// <summary>Jitter2's own timings of its step stages, summed over steps.</summary>
    private sealed class Timings
    {
        private readonly double[] _world = new double[Enum.GetValues<World.Timings>().Length];
        private readonly double[] _tree = new double[Enum.GetValues<DynamicTree.Timings>().Length];
        private int _count;

        public void Add(ReadOnlySpan<double> world, ReadOnlySpan<double> tree)
        {
            for (var i = 0; i < world.Length && i < _world.Length; i++)
            {
                _world[i] += world[i];
            }

            for (var i = 0; i < tree.Length && i < _tree.Length; i++)
            {
                _tree[i] += tree[i];
            }

            _count++;
        }

        public override string ToString()
        {
            var names = Enum.GetNames<World.Timings>();
            var parts = new List<string>();
            var n = Math.Max(1, _count);
            for (var i = 0; i < names.Length - 1; i++)
            {
                if (_world[i] * 1000 / n >= 0.05)
                {
                    parts.Add(string.Create(CultureInfo.InvariantCulture, $"{names[i]} {_world[i] * 1000 / n:F1}"));
                }
            }

            var total = _world.Sum() * 1000 / n;
            return string.Create(CultureInfo.InvariantCulture, $"total {total:F1} ({string.Join(", ", parts)})");
        }
    }
}
