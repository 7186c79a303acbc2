using System.Numerics;
using static Convoy.Platform.Tests.Physics.PhysicsScene;

namespace Convoy.Platform.Tests.Physics;

public class TriggerTests
{
    public enum Passage
    {
        KinematicThroughStaticTrigger,
        DynamicThroughStaticTrigger,
        MovedStaticThroughKinematicTrigger,
        DynamicTriggerPastStaticSolid,
    }

    [Theory]
    [InlineData(Passage.KinematicThroughStaticTrigger)]
    [InlineData(Passage.DynamicThroughStaticTrigger)]
    [InlineData(Passage.MovedStaticThroughKinematicTrigger)]
    [InlineData(Passage.DynamicTriggerPastStaticSolid)]
    public void A_pass_through_a_trigger_reports_one_enter_and_one_exit_to_both_sides(Passage passage)
    {
        using var host = new HeadlessHost();
        var (traveller, volume) = passage switch
        {
            Passage.KinematicThroughStaticTrigger => (Box("Car", new Vector3(-10, 0, 0), Vector3.One, body: true, kinematic: true), Box("Gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true)),
            Passage.DynamicThroughStaticTrigger => (Box("Car", new Vector3(-10, 0, 0), Vector3.One, body: true), Box("Gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true)),
            Passage.MovedStaticThroughKinematicTrigger => (Box("Wall", new Vector3(-10, 0, 0), Vector3.One), Box("Gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true, body: true, kinematic: true)),
            _ => (Box("Car", new Vector3(-10, 0, 0), Vector3.One, trigger: true, body: true), Box("Wall", Vector3.Zero, new Vector3(2, 2, 2))),
        };
        var travellerLog = traveller.AddComponent<ContactRecorder>();
        var volumeLog = volume.AddComponent<ContactRecorder>();
        var body = traveller.GetComponent<Rigidbody>();
        if (body is { IsKinematic: false })
        {
            body.UseGravity = false;
        }

        // Stand still first, long enough for sleeping bodies to fall asleep, then travel through.
        host.Advance(3f);
        if (body is { IsKinematic: false })
        {
            body.Velocity = new Vector3(5, 0, 0);
        }
        else
        {
            traveller.AddComponent<Mover>().Velocity = new Vector3(5, 0, 0);
        }

        host.Advance(5f);

        Assert.True(traveller.Transform.Position.X > 8f, $"the traveller should have passed, at {traveller.Transform.Position}");
        foreach (var log in new[] { travellerLog, volumeLog })
        {
            Assert.Equal(1, log.Count("TriggerEnter"));
            Assert.Equal(1, log.Count("TriggerExit"));
            Assert.True(log.Count("TriggerStay") > 5);
            Assert.True(log.Events.IndexOf("TriggerEnter") < log.Events.IndexOf("TriggerExit"));
            Assert.DoesNotContain(log.Events, e => e.StartsWith("Collision", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Two_static_colliders_never_report_even_when_one_is_a_trigger()
    {
        using var host = new HeadlessHost();
        var wall = Box("Wall", new Vector3(-10, 0, 0), Vector3.One);
        wall.AddComponent<Mover>().Velocity = new Vector3(5, 0, 0);
        var gate = Box("Gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var log = gate.AddComponent<ContactRecorder>();

        host.Advance(4f);

        Assert.True(wall.Transform.Position.X > 5f);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void A_body_asleep_inside_a_trigger_stays_inside()
    {
        using var host = new HeadlessHost();
        Ground();
        var crate = Box("Crate", new Vector3(0, 1, 0), Vector3.One, body: true);
        var zone = Box("Zone", new Vector3(0, 1, 0), new Vector3(6, 4, 6), trigger: true);
        var log = zone.AddComponent<ContactRecorder>();

        host.Advance(6f);

        Assert.True(crate.GetComponent<Rigidbody>()!.IsSleeping, "the crate should have gone to sleep");
        Assert.Equal(1, log.Count("TriggerEnter"));
        Assert.Equal(0, log.Count("TriggerExit"));
        var before = log.Count("TriggerStay");
        host.Advance(1f);
        Assert.True(log.Count("TriggerStay") > before, "a sleeping body keeps its overlap");
    }

    [Fact]
    public void A_trigger_on_a_child_reports_to_the_child_and_to_the_body_object()
    {
        using var host = new HeadlessHost();
        var car = new GameObject("Car") { Tag = "Player" };
        car.Transform.Position = new Vector3(-10, 0, 0);
        car.AddComponent<Rigidbody>().IsKinematic = true;
        car.AddComponent<BoxCollider>();
        var sensor = GameObject.CreateChild("Sensor", car.Transform);
        sensor.Tag = "Sensor";
        sensor.Layer = 3;
        var volume = sensor.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(3, 3, 3);
        var carLog = car.AddComponent<ContactRecorder>();
        var sensorLog = sensor.AddComponent<ContactRecorder>();
        var goal = Box("Goal", Vector3.Zero, new Vector3(1, 4, 4));
        goal.Tag = "Goal";
        goal.Layer = 9;
        var goalLog = goal.AddComponent<ContactRecorder>();
        car.AddComponent<Mover>().Velocity = new Vector3(10, 0, 0);

        host.Advance(1f);

        Assert.Equal(1, sensorLog.Count("TriggerEnter"));
        Assert.Equal(1, carLog.Count("TriggerEnter"));
        Assert.Equal(("Goal", 9), carLog.Others[carLog.Events.IndexOf("TriggerEnter")]);
        Assert.Equal(1, goalLog.Count("TriggerEnter"));
        // The goal is told about the collider that touched it: the sensor's object, not the body's.
        Assert.Equal(("Sensor", 3), goalLog.Others[goalLog.Events.IndexOf("TriggerEnter")]);
    }
}
