using System.Diagnostics;
using System.Globalization;
using Convoy.Platform;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Convoy.Bench;

/// <summary>
/// <c>limits [laps]</c>: each figure beside its limit, in one run on one machine. The kill-all frame
/// (four followers, laps of 300 frames) beside a bare Jitter2 world rebuilt from the game's own world
/// at the lap's start: the same static shapes at the same poses, the same car body with its shapes, the
/// same step, substeps and trigger handling (pairs with the car tested for overlap, none solved), and
/// the same kind of motion (column zombies within 80 ahead walk to the car and leave the world when
/// reached). Bytes allocated per frame are reported as median and mean over every measured frame.
/// </summary>
internal static class LimitsReport
{
    private const int LapFrames = 300;

    public static void Run(int laps)
    {
        using var stage = KillAllStage.Create(4);
        for (var lap = 0; lap < 3; lap++)
        {
            stage.Frames(LapFrames);
            stage.Lap();
        }

        var physics = stage.Host.Engine.GetSystem<PhysicsSystem>();
        // Sized up front: a list growing inside the measured span would count as the frame's allocation.
        var frameUs = new List<double>(laps * LapFrames);
        var frameBytes = new List<long>(laps * LapFrames);
        var steps = 0;
        BareWorld? bare = null;
        for (var lap = 0; lap < laps; lap++)
        {
            stage.Lap();
            physics.FlushIfNeeded();
            bare ??= BareWorld.From(physics);
            var stepsBefore = physics.Steps;
            for (var f = 0; f < LapFrames; f++)
            {
                var a0 = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                stage.Host.Frame();
                var us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                var bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
                frameUs.Add(us);
                frameBytes.Add(bytes);
            }

            steps += physics.Steps - stepsBefore;
        }

        var stepsPerFrame = steps / (double)(laps * LapFrames);
        var bareUs = new List<double>((laps + 2) * LapFrames * 2);
        var bareBytes = 0L;
        var bareSteps = (int)Math.Round(stepsPerFrame * LapFrames);
        for (var lap = 0; lap < laps + 2; lap++)
        {
            bare!.Lap();
            for (var s = 0; s < bareSteps; s++)
            {
                var a0 = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                bare.Step(physics.StepTime);
                var us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                var bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
                if (lap >= 2)
                {
                    bareUs.Add(us);
                    bareBytes += bytes;
                }
            }
        }

        var frame = Median(frameUs);
        var step = Median(bareUs);
        var limit = step * stepsPerFrame;
        Say($"kill-all frame: median {frame:F1} us, mean {frameUs.Average():F1} us over {frameUs.Count} frames ({stepsPerFrame:F3} physics steps a frame)");
        Say($"  allocated per frame: median {Median(frameBytes.Select(b => (double)b).ToList()):F0} B, mean {frameBytes.Average():F1} B, max {frameBytes.Max()} B");
        Say($"bare Jitter2 world of the same bodies ({bare!.Census}): median {step:F1} us a step, mean {bareUs.Average():F1} us, {bareBytes / (double)bareUs.Count:F0} B a step");
        Say($"  ratio kill-all frame / bare steps of one frame ({step:F1} x {stepsPerFrame:F3} = {limit:F1} us): {frame / limit:F2}");
    }

    private static void Say(FormattableString text) => Console.WriteLine(text.ToString(CultureInfo.InvariantCulture));

    private static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>A plain Jitter2 world holding copies of the game world's shapes, with no engine around it.</summary>
    private sealed class BareWorld
    {
        private readonly World _world = new() { SubstepCount = 2, AllowDeactivation = false };
        private readonly List<(RigidBodyShape Shape, JVector Position, JQuaternion Orientation, bool Runner)> _statics = [];
        private readonly List<RigidBody> _column = [];
        private readonly HashSet<RigidBodyShape> _carShapes = [];
        private RigidBody _car = null!;
        private JVector _carStart;

        public string Census { get; private set; } = string.Empty;

        public static BareWorld From(PhysicsSystem physics)
        {
            var bare = new BareWorld();
            var kinds = new SortedDictionary<string, int>(StringComparer.Ordinal);
            foreach (var c in physics.Statics)
            {
                var body = c.StaticBody!;
                var runner = c.GetComponent<Convoy.Game.Run_Monster>() != null;
                bare._statics.Add((Copy(c.Primitive!), body.Position, body.Orientation, runner));
                var kind = c.Primitive!.GetType().BaseType!.Name + (c.IsTrigger ? " trigger" : " solid");
                kinds[kind] = kinds.GetValueOrDefault(kind) + 1;
            }

            var dynamic = physics.Bodies.Single(b => !b.IsKinematic);
            var car = bare._world.CreateRigidBody();
            foreach (var shape in dynamic.Body!.Shapes)
            {
                var copy = shape is TransformedShape t ? new TransformedShape(Copy(t.OriginalShape), t.Translation, t.Transformation) : Copy(shape);
                car.AddShape(copy, MassInertiaUpdateMode.Preserve);
                bare._carShapes.Add(copy);
            }

            car.Position = dynamic.Body.Position;
            car.Orientation = dynamic.Body.Orientation;
            car.AffectedByGravity = dynamic.Body.AffectedByGravity;
            car.AllowedMotion = dynamic.Body.AllowedMotion;
            car.SetMassInertia(JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 1000f), 1000f);
            bare._car = car;
            bare._carStart = car.Position;
            bare._world.BroadPhaseFilter = new TriggerFilter(bare._carShapes);
            bare.Census = $"{physics.Bodies.Count} bodies ({dynamic.Body.Shapes.Count} shapes on the car), {physics.Statics.Count} statics: "
                + string.Join(", ", kinds.Select(k => $"{k.Value} {k.Key}"));
            return bare;
        }

        /// <summary>The statics back at their lap-start poses (runners as new bodies), the car at its start.</summary>
        public void Lap()
        {
            foreach (var body in _world.RigidBodies.Where(b => b != _car).ToList())
            {
                _world.Remove(body);
            }

            _column.Clear();
            foreach (var (shape, position, orientation, runner) in _statics)
            {
                var body = _world.CreateRigidBody();
                body.AddShape(Copy(shape), MassInertiaUpdateMode.Preserve);
                body.Position = position;
                body.Orientation = orientation;
                body.MotionType = MotionType.Static;
                if (runner)
                {
                    _column.Add(body);
                }
            }

            _car.Position = _carStart;
        }

        public void Step(float dt)
        {
            // The car drives on at the game's cruising pace; runners ahead walk to it, as the stage's do.
            _car.Velocity = new JVector(0f, 0f, 100f);
            var c = _car.Position;
            for (var i = _column.Count - 1; i >= 0; i--)
            {
                var z = _column[i];
                var p = z.Position;
                var ahead = p.Z - c.Z;
                if (ahead > 0 && ahead < 80)
                {
                    var d = new JVector(c.X - p.X, 0, c.Z - p.Z);
                    var len = d.Length();
                    if (len < 6f)
                    {
                        _world.Remove(z);
                        _column.RemoveAt(i);
                        continue;
                    }

                    z.Position = p + (d * (24f * dt / len));
                }
            }

            _world.Step(dt, false);
        }

        private static RigidBodyShape Copy(RigidBodyShape shape) => shape switch
        {
            BoxShape b => new BoxShape(b.Size),
            CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
            SphereShape s => new SphereShape(s.Radius),
            _ => throw new NotSupportedException(shape.GetType().Name),
        };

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
}
