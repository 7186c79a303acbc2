using System.Numerics;

namespace Convoy.Platform.Tests.Navigation;

/// <summary>
/// After its move a step measures the distance again the shorter way (the destination as measured before the move,
/// unless it hangs below the agent). Frame by frame every agent must end up exactly where, turned as, and measuring
/// what the full measure gives.
/// </summary>
[Collection(nameof(SteeringMeasureTests))]
public sealed class SteeringMeasureTests
{
    public enum Setup
    {
        /// <summary>Chasing a target that moves on its own, both in the open.</summary>
        MovingTarget,

        /// <summary>Chasing a point carried by a moving, turned parent (a follow point on a car).</summary>
        CarriedPoint,

        /// <summary>The destination is a child of the agent: it moves with every step.</summary>
        OwnChild,

        /// <summary>The destination is a grandchild of the agent.</summary>
        OwnGrandchild,

        /// <summary>Under a turned, scaled parent, to a fixed point: it arrives, clamped at the ring.</summary>
        ArrivesUnderParent,

        /// <summary>Slows down and accelerates behind a target it could outrun.</summary>
        SlowdownAndAcceleration,
    }

    [Theory]
    [InlineData(Setup.MovingTarget)]
    [InlineData(Setup.CarriedPoint)]
    [InlineData(Setup.OwnChild)]
    [InlineData(Setup.OwnGrandchild)]
    [InlineData(Setup.ArrivesUnderParent)]
    [InlineData(Setup.SlowdownAndAcceleration)]
    public void The_shorter_measure_after_a_move_gives_what_the_full_one_gives(Setup setup)
    {
        var full = Play(setup, inFull: true);
        var shorter = Play(setup, inFull: false);
        Assert.Equal(full.Count, shorter.Count);
        for (var i = 0; i < full.Count; i++)
        {
            Assert.True(full[i] == shorter[i], $"{setup}: frame {i} differs\n full:    {full[i]}\n shorter: {shorter[i]}");
        }
    }

    private static List<string> Play(Setup setup, bool inFull)
    {
        var old = SteeringAgent.MeasureMovedInFull;
        SteeringAgent.MeasureMovedInFull = inFull;
        try
        {
            using var host = new HeadlessHost();
            var parent = new GameObject("Track");
            if (setup == Setup.ArrivesUnderParent)
            {
                parent.Transform.Position = new Vector3(40f, 0f, -7f);
                parent.Transform.WorldRotation = Rotation.Euler(0f, 37f, 0f);
                parent.Transform.LocalScale = new Vector3(1.5f, 2f, 1.5f);
            }

            var zombie = GameObject.CreateChild("Zombie", parent.Transform);
            zombie.Transform.LocalPosition = new Vector3(3.3f, 0.4f, -2.1f);
            var agent = zombie.AddComponent<SteeringAgent>();
            agent.MaxSpeed = 9f;
            agent.RotationSpeed = 200f;
            var car = new GameObject("Car");
            car.Transform.Position = new Vector3(-6f, 0f, 25f);
            car.Transform.WorldRotation = Rotation.Euler(0f, 20f, 0f);
            Transform target;
            switch (setup)
            {
                case Setup.CarriedPoint:
                    target = GameObject.CreateChild("Follow", car.Transform).Transform;
                    target.LocalPosition = new Vector3(0f, 1f, -4f);
                    break;
                case Setup.OwnChild:
                    target = GameObject.CreateChild("Ahead", zombie.Transform).Transform;
                    target.LocalPosition = new Vector3(0.5f, 0f, 2f);
                    break;
                case Setup.OwnGrandchild:
                    var arm = GameObject.CreateChild("Arm", zombie.Transform).Transform;
                    arm.LocalPosition = new Vector3(0f, 0f, 1f);
                    target = GameObject.CreateChild("Hand", arm).Transform;
                    target.LocalPosition = new Vector3(0.3f, 0f, 1.5f);
                    break;
                case Setup.ArrivesUnderParent:
                    target = GameObject.CreateChild("Spot", parent.Transform).Transform;
                    target.LocalPosition = new Vector3(-4f, 0f, 9f);
                    break;
                default:
                    target = car.Transform;
                    break;
            }

            if (setup == Setup.SlowdownAndAcceleration)
            {
                agent.SlowdownDistance = 6f;
                agent.EndReachedDistance = 1.5f;
                agent.Acceleration = 14f;
                agent.MaxSpeed = 15f;
            }

            agent.Destination = target;
            var readings = new List<string>();
            for (var frame = 0; frame < 90; frame++)
            {
                host.FrameTime = 0.014f + (0.006f * (frame % 5));
                car.Transform.Position += new Vector3(0.02f * (frame % 3), 0f, 0.11f);
                car.Transform.WorldRotation = Rotation.Euler(0f, 20f + frame, 0f);
                host.Frame();
                var p = zombie.Transform.Position;
                var q = zombie.Transform.WorldRotation;
                var v = agent.Velocity;
                readings.Add($"{Bits(p.X)} {Bits(p.Y)} {Bits(p.Z)} | {Bits(q.X)} {Bits(q.Y)} {Bits(q.Z)} {Bits(q.W)} | {Bits(v.X)} {Bits(v.Z)} | {Bits(agent.RemainingDistance)} {agent.ReachedEndOfPath}");
            }

            return readings;
        }
        finally
        {
            SteeringAgent.MeasureMovedInFull = old;
        }
    }

    private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8");
}
