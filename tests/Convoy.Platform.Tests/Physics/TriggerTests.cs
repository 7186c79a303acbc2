/*
 * Checks which trigger events reach which objects, and how often, as colliders meet, part, sleep
 * or are switched off. The tests build a small scene from Box, attach a ContactRecorder before the
 * contact of interest, advance a headless host and then count the recorded events. Things move by
 * a Mover, by a body's velocity, by setting a position or by changing a parent. Several tests
 * first assert that the log is empty or that the mover really passed, so that the final counts
 * mean something.
 */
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
    [InlineData(Passage.KinematicThroughStaticTrigger, true)]
    [InlineData(Passage.DynamicThroughStaticTrigger, true)]
    [InlineData(Passage.MovedStaticThroughKinematicTrigger, true)]
    [InlineData(Passage.DynamicTriggerPastStaticSolid, true)]
    [InlineData(Passage.KinematicThroughStaticTrigger, false)]
    [InlineData(Passage.DynamicThroughStaticTrigger, false)]
    [InlineData(Passage.MovedStaticThroughKinematicTrigger, false)]
    [InlineData(Passage.DynamicTriggerPastStaticSolid, false)]
    public void A_pass_through_a_trigger_reports_one_enter_and_one_exit_to_both_sides(Passage passage, bool sleep)
    {
        using var host = new HeadlessHost();

        // Without sleeping, static bodies are kept out of the world's moving lists from the start.
        host.Engine.GetSystem<PhysicsSystem>().AllowSleep = sleep;
        // The traveller starts at x = -10 and the other object sits at the origin. The last arm
        // swaps the roles: there the traveller carries the trigger and the standing wall is solid.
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
        // The pattern also fails for null, so the wall without a body in
        // MovedStaticThroughKinematicTrigger skips this and is driven by a Mover below.
        if (body is { IsKinematic: false })
        {
            body.UseGravity = false;
        }

        // Stand still first, long enough for sleeping bodies to fall asleep, then travel through.
        host.Advance(3f);
        // A dynamic body is given a velocity and left to the simulation; a kinematic body or a
        // bare static gets a Mover.
        if (body is { IsKinematic: false })
        {
            body.Velocity = new Vector3(5, 0, 0);
        }
        else
        {
            traveller.AddComponent<Mover>().Velocity = new Vector3(5, 0, 0);
        }

        host.Advance(5f);

        // Five units a second for five seconds leads from -10 to about 15, well beyond the volume.
        // Without this check, a traveller stuck inside would show up only as a missing exit.
        Assert.True(traveller.Transform.Position.X > 8f, $"the traveller should have passed, at {traveller.Transform.Position}");
        foreach (var log in new[] { travellerLog, volumeLog })
        {
            Assert.Equal(1, log.Count("TriggerEnter"));
            Assert.Equal(1, log.Count("TriggerExit"));
            // The boxes overlap while |x| < 1.5, which is 3 units or 0.6 seconds at this speed,
            // enough for more than five stays.
            Assert.True(log.Count("TriggerStay") > 5);
            Assert.True(log.Events.IndexOf("TriggerEnter") < log.Events.IndexOf("TriggerExit"));
            // A pair with a trigger in it must not be reported as a collision too, to either side.
            Assert.DoesNotContain(log.Events, e => e.StartsWith("Collision", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// A static trigger walked through a kinematic body step by step, with bodies kept awake (as the game
    /// runs): small steps stay inside the shape's enlarged box in the broad phase, big ones leave it.
    /// Either way the trigger must be reported touching in exactly the steps in which the boxes overlap.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(4f)]
    [InlineData(30f)]
    [InlineData(-3f)]
    public void A_static_trigger_walked_through_a_body_touches_it_in_exactly_the_steps_they_overlap(float speed)
    {
        // The frame time equals the fixed step, so one Frame is meant to run one physics step and
        // the check in the loop can be made per step.
        using var host = new HeadlessHost(frameTime: EngineTime.DefaultFixedDeltaTime);
        host.Engine.GetSystem<PhysicsSystem>().AllowSleep = false;
        var car = Box("Car", Vector3.Zero, Vector3.One, body: true, kinematic: true);
        // The gate starts on the side it moves away from, well clear of the car. Half widths of 1
        // and 0.5 make the boxes overlap while |x| < 1.5; the 0.2 offset in y stays far inside
        // that range, so x alone decides.
        var start = speed > 0f ? -4.003f : 4.003f;
        var gate = Box("Gate", new Vector3(start, 0.2f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var log = car.AddComponent<ContactRecorder>();
        host.Frames(5);
        gate.AddComponent<Mover>().Velocity = new Vector3(speed, 0f, 0f);
        var touched = 0;
        // Enough steps for 8.1 units of travel, from -4.003 to at least 4.097, so the gate is well
        // clear on the far side when the loop ends.
        var steps = (int)MathF.Ceiling(8.1f / MathF.Abs(speed) / EngineTime.DefaultFixedDeltaTime);
        for (var i = 0; i < steps; i++)
        {
            host.Frame();
            var x = gate.Transform.Position.X;
            // Enters minus exits is 1 while the pair counts as touching and 0 otherwise; a doubled
            // enter would give 2 and fail.
            var touching = log.Count("TriggerEnter") - log.Count("TriggerExit");
            // Within 0.005 of the edge rounding may decide either way, so those steps are not
            // judged. At x = 1.503 the check is skipped; at x = 1.4 touching must be 1.
            if (MathF.Abs(MathF.Abs(x) - 1.5f) > 0.005f)
            {
                Assert.True((MathF.Abs(x) < 1.5f ? 1 : 0) == touching, $"gate at x = {x}: touching {touching}");
            }

            touched += touching;
        }

        // Fails if the gate was never reported touching, for example if a fast one had jumped over
        // the car between two steps.
        Assert.True(touched > 0);
        Assert.Equal(1, log.Count("TriggerEnter"));
        Assert.Equal(1, log.Count("TriggerExit"));
    }

    public enum ChangeAbove
    {
        ParentMoved,
        ParentScaled,
        ParentTurned,
        Reparented,
    }

    [Theory]
    [InlineData(ChangeAbove.ParentMoved)]
    [InlineData(ChangeAbove.ParentScaled)]
    [InlineData(ChangeAbove.ParentTurned)]
    [InlineData(ChangeAbove.Reparented)]
    public void A_static_trigger_follows_a_change_made_only_above_it(ChangeAbove change)
    {
        using var host = new HeadlessHost();
        var car = Box("Car", Vector3.Zero, Vector3.One, body: true, kinematic: true);
        var log = car.AddComponent<ContactRecorder>();
        var holder = new GameObject("Holder");
        var gate = Box("Gate", new Vector3(0f, 0f, 20f), new Vector3(2f, 2f, 2f), trigger: true);
        // The holder stands at the origin, so the gate is at (0, 0, 20) both locally and in the
        // world. The cases below start from that.
        gate.Transform.SetParent(holder.Transform);
        host.Advance(0.5f);
        Assert.Empty(log.Events);

        // Each change brings the gate onto the car without touching the gate's own transform.
        switch (change)
        {
            case ChangeAbove.ParentMoved:
                // The gate's local z of 20 and the holder's -20 add up to 0, the car's place.
                holder.Transform.Position = new Vector3(0f, 0f, -20f);
                break;
            case ChangeAbove.ParentScaled:
                // The offset shrinks to 20 * 0.02 = 0.4 and the gate to a cube of side 0.04, which
                // lies inside the car's half width of 0.5. Both position and size must follow the
                // parent for this to touch.
                holder.Transform.LocalScale = new Vector3(0.02f, 0.02f, 0.02f);
                break;
            case ChangeAbove.ParentTurned:
                // The turn swings the gate from 20 along z to 20 along y, and lowering the holder
                // by 20 then brings it down to the origin.
                holder.Transform.WorldRotation = Rotation.Euler(-90f, 0f, 0f);
                holder.Transform.Position = new Vector3(0f, -20f, 0f);
                break;
            default:
                var other = new GameObject("Other");
                other.Transform.Position = new Vector3(0f, 0f, -20f);
                // Keeping the local pose is what moves the gate: its local (0, 0, 20) under a
                // parent at z = -20 lands on the car. Keeping the world pose would leave it at z =
                // 20.
                gate.Transform.SetParent(other.Transform, worldPositionStays: false);
                break;
        }

        host.Advance(0.5f);

        Assert.Equal(1, log.Count("TriggerEnter"));
        Assert.Equal(0, log.Count("TriggerExit"));
    }

    [Fact]
    public void A_trigger_switched_off_and_on_again_reports_afresh_where_it_now_stands()
    {
        using var host = new HeadlessHost();
        var car = Box("Car", Vector3.Zero, Vector3.One, body: true, kinematic: true);
        var log = car.AddComponent<ContactRecorder>();
        var zombie = Box("Zombie", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        host.Advance(0.5f);
        Assert.Equal(1, log.Count("TriggerEnter"));

        // Back to the pool, laid out far away, then back on the car: as the kill-all column reuses its zombies.
        for (var round = 0; round < 3; round++)
        {
            zombie.SetActive(false);
            host.Advance(0.1f);
            // Moved while inactive, so on being switched on it must appear at z = 50 and not
            // report a touch from its old place on the car.
            zombie.Transform.Position = new Vector3(0f, 0f, 50f);
            zombie.SetActive(true);
            host.Advance(0.2f);
            zombie.Transform.Position = Vector3.Zero;
            host.Advance(0.2f);
        }

        // One enter at the start and one per round make 4. Only the three switch-offs end an
        // overlap, and the last round leaves the zombie on the car, hence 3 exits.
        Assert.Equal(4, log.Count("TriggerEnter"));
        Assert.Equal(3, log.Count("TriggerExit"));
    }

    [Fact]
    public void Two_static_colliders_never_report_even_when_one_is_a_trigger()
    {
        using var host = new HeadlessHost();
        var wall = Box("Wall", new Vector3(-10, 0, 0), Vector3.One);
        // The wall gets a Mover but no Rigidbody, so it stays a static collider although it moves.
        wall.AddComponent<Mover>().Velocity = new Vector3(5, 0, 0);
        var gate = Box("Gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var log = gate.AddComponent<ContactRecorder>();

        host.Advance(4f);

        // The wall should be near -10 + 5 * 4 = 10 and so have crossed the gate; otherwise an
        // empty log would prove nothing.
        Assert.True(wall.Transform.Position.X > 5f);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void A_body_asleep_inside_a_trigger_stays_inside()
    {
        using var host = new HeadlessHost();
        Ground();
        var crate = Box("Crate", new Vector3(0, 1, 0), Vector3.One, body: true);
        // The zone spans y from -1 to 3, so the crate starts inside it and stays inside when it
        // comes to rest.
        var zone = Box("Zone", new Vector3(0, 1, 0), new Vector3(6, 4, 6), trigger: true);
        var log = zone.AddComponent<ContactRecorder>();

        host.Advance(6f);

        Assert.True(crate.GetComponent<Rigidbody>()!.IsSleeping, "the crate should have gone to sleep");
        Assert.Equal(1, log.Count("TriggerEnter"));
        Assert.Equal(0, log.Count("TriggerExit"));
        // The count is taken only once the crate is known to sleep, so the stays added in the next
        // second come from a sleeping body.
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
        // The sensor has no Rigidbody of its own; its collider belongs to the car's body, which is
        // why both objects should hear of its contacts.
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

        // The car travels from -10 to about 0. The sensor reaches the goal at x = -2, since its
        // half width is 1.5 and the goal's 0.5, and the car ends inside, so there is one enter and
        // no exit to expect.
        host.Advance(1f);

        Assert.Equal(1, sensorLog.Count("TriggerEnter"));
        // The car's own solid collider meets the goal too, yet the count stays 1: a pair without a
        // trigger adds no trigger event.
        Assert.Equal(1, carLog.Count("TriggerEnter"));
        // Others runs parallel to Events, so the index of an event finds the tag and layer of the
        // object it named.
        Assert.Equal(("Goal", 9), carLog.Others[carLog.Events.IndexOf("TriggerEnter")]);
        Assert.Equal(1, goalLog.Count("TriggerEnter"));
        // The goal is told about the collider that touched it: the sensor's object, not the body's.
        Assert.Equal(("Sensor", 3), goalLog.Others[goalLog.Events.IndexOf("TriggerEnter")]);
    }

    [Fact]
    public void A_pair_reused_from_the_pool_reports_only_to_its_own_objects()
    {
        using var host = new HeadlessHost();

        // First contact: a kinematic blast over a wall; the blast then leaves, so its pair goes back to the pool.
        var blast = Box("Blast", Vector3.Zero, new Vector3(2, 2, 2), trigger: true, body: true, kinematic: true);
        Box("Wall", Vector3.Zero, Vector3.One);
        var blastLog = blast.AddComponent<ContactRecorder>();
        host.Advance(0.2f);
        blast.Transform.Position = new Vector3(0, 50, 0);
        host.Advance(0.2f);
        // The number of stays depends on how many steps fit into the time, so they are filtered
        // out and only the order of enter and exit is fixed.
        Assert.Equal(["TriggerEnter", "TriggerExit"], blastLog.Events.Where(e => e != "TriggerStay"));
        // Includes the stays, so any further event sent to the blast during the second contact
        // changes the total.
        var heard = blastLog.Events.Count;

        // Second contact: a static trigger (the lower id, so the side without a body) meets a car.
        var zombie = Box("Zombie", new Vector3(20, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var car = Box("Car", new Vector3(20, 0, 0), Vector3.One, body: true, kinematic: true);
        var zombieLog = zombie.AddComponent<ContactRecorder>();
        var carLog = car.AddComponent<ContactRecorder>();
        host.Advance(0.2f);

        Assert.Equal(1, zombieLog.Count("TriggerEnter"));
        Assert.Equal(1, carLog.Count("TriggerEnter"));
        // The blast is at y = 50, far from the new pair, so one more event could only come from
        // listeners left over in the reused pair.
        Assert.Equal(heard, blastLog.Events.Count);
    }

    [Fact]
    public void Triggers_entered_in_the_same_step_are_reported_in_the_order_they_were_switched_on()
    {
        // The world hands over overlapping pairs in the order of a hash set seeded afresh in every
        // process, so without an order of our own eight gates come in one of 40,320 orders.
        using var host = new HeadlessHost();
        var car = Box("Car", new Vector3(-10, 0, 0), Vector3.One, body: true, kinematic: true);
        var log = car.AddComponent<ContactRecorder>();
        for (var i = 0; i < 8; i++)
        {
            // The centres run from z = -0.35 to 0.35, so all eight overlap a car at the origin.
            // They share a name, and the layer, 1 to 8 in order of creation, tells them apart.
            Box("Gate", new Vector3(0, 0, (i - 3.5f) * 0.1f), new Vector3(2, 2, 2), trigger: true).Layer = i + 1;
        }

        host.Advance(0.1f);
        Assert.Empty(log.Events);
        // Set in one jump, so that all eight overlaps begin in the same step; driving in could
        // spread them over several.
        car.Transform.Position = Vector3.Zero;
        host.Advance(0.1f);

        // The index into Others is used to look up the matching event, which drops the stays and
        // keeps the order of the enters.
        var entered = log.Others.Where((_, i) => log.Events[i] == "TriggerEnter").Select(o => o.Layer);
        Assert.Equal(Enumerable.Range(1, 8), entered);
    }
}
