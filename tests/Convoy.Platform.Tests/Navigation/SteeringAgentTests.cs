/*
 * Runs SteeringAgent inside a HeadlessHost and checks where it ends up after a known amount of
 * simulated time. Each test opens a host, places an agent and a target Transform, then steps with
 * Frame or Advance and reads position, velocity and the end-of-path state. Expected values come
 * from speed multiplied by time, so a change in stepping order or frame length can move results
 * near the tolerances. Targets that move are driven by the nested Mover component.
 */
using System.Numerics;

namespace Convoy.Platform.Tests.Navigation;

public class SteeringAgentTests
{
    /// <summary>
    /// Builds the target first, because the agent follows its Transform and not a fixed point. The
    /// Transform is returned so that a test can move or destroy the target later.
    /// </summary>
    private static (SteeringAgent Agent, Transform Target) Spawn(Vector3 start, Vector3 target, float maxSpeed)
    {
        var targetObject = new GameObject("Target");
        targetObject.Transform.Position = target;
        var go = new GameObject("Agent");
        go.Transform.Position = start;
        var agent = go.AddComponent<SteeringAgent>();
        agent.MaxSpeed = maxSpeed;
        agent.Destination = targetObject.Transform;
        return (agent, targetObject.Transform);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(35f)]
    public void Agent_covers_its_speed_each_second_keeps_its_height_and_stops_at_the_end(float speed)
    {
        using var host = new HeadlessHost();
        // The target is 6 units higher than the agent, which must keep its own height of 1. At
        // speed 10 the target is 200 away, so two seconds cover 20 and the remaining twenty are
        // enough to arrive.
        var (agent, _) = Spawn(new Vector3(0, 1, 0), new Vector3(0, 7, 20 * speed), speed);

        host.Advance(2f);
        Assert.Equal(2f * speed, agent.Transform.Position.Z, 2);
        Assert.Equal(1f, agent.Transform.Position.Y);
        Assert.Equal(speed, agent.Velocity.Length(), 2);
        Assert.False(agent.ReachedEndOfPath);

        host.Advance(20f);
        Assert.True(agent.ReachedEndOfPath);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        var z = agent.Transform.Position.Z;
        // The agent stops inside the end distance on the near side and must not overshoot the
        // target.
        Assert.InRange(z, (20 * speed) - agent.EndReachedDistance - 1e-3f, 20 * speed);

        host.Advance(1f);
        // Exact equality is meant: an agent that has arrived must not creep.
        Assert.Equal(z, agent.Transform.Position.Z);
    }

    [Fact]
    public void Can_move_off_stops_the_agent_where_it_stands_and_on_resumes()
    {
        using var host = new HeadlessHost();
        var (agent, _) = Spawn(Vector3.Zero, new Vector3(100, 0, 0), 10f);
        host.Advance(1f);

        agent.CanMove = false;
        // One frame passes before the position is noted, so the check starts once the stop has
        // taken effect.
        host.Frame();
        var stoppedAt = agent.Transform.Position;
        host.Advance(1f);
        Assert.Equal(stoppedAt, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);

        agent.CanMove = true;
        host.Advance(1f);
        Assert.Equal(stoppedAt.X + 10f, agent.Transform.Position.X, 2);
    }

    [Fact]
    public void Agent_follows_a_moving_destination_and_settles_behind_it_facing_the_way_it_goes()
    {
        using var host = new HeadlessHost();
        var (agent, target) = Spawn(new Vector3(0, 0, 0), new Vector3(0, 0, 10), 30f);
        agent.EndReachedDistance = 3f;
        var mover = target.GameObject.AddComponent<Mover>();
        // The agent is faster by 10 units a second, so the gap of 10 shrinks to the end distance
        // of 3 in about 0.7 seconds. After that it has to match the target's 20.
        mover.Velocity = new Vector3(0, 0, 20);

        host.Advance(5f);

        var gap = target.Position.Z - agent.Transform.Position.Z;
        // The extra unit at the top allows for the distance the target gains between steps.
        Assert.InRange(gap, 3f - 1e-3f, 3f + 1f);
        Assert.Equal(0f, agent.Transform.Position.X, 3);
        Assert.Equal(20f, agent.Velocity.Z, 0);
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.UnitZ) > 0.999f);

        // The target turns off the road: the agent turns after it.
        mover.Velocity = new Vector3(20, 0, 0);
        host.Advance(5f);
        var toTarget = target.Position - agent.Transform.Position;
        Assert.InRange(toTarget.Length(), 3f - 1e-3f, 4f);
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.Normalize(toTarget)) > 0.95f);
    }

    // Agents that cannot move rest (they are not stepped); the system keeps who is stepped per slot of its
    // list, and a removal moves the last agent into the freed slot. Whatever the history, each agent
    // that may move must move, and none that may not.
    [Theory]
    [InlineData("first rests, then leaves")]
    [InlineData("middle rests, then leaves")]
    [InlineData("first rests, then may move again")]
    [InlineData("first rests, then leaves and comes back able to move")]
    [InlineData("first rests, leaves, and a new agent comes")]
    [InlineData("last rests, first leaves")]
    public void Every_agent_that_may_move_moves_whoever_rests_or_leaves(string story)
    {
        using var host = new HeadlessHost();
        var agents = new List<SteeringAgent>();
        for (var i = 0; i < 3; i++)
        {
            // The lanes are 10 apart with targets 1000 ahead, so no agent arrives during the test
            // and a stop must come from the story.
            agents.Add(Spawn(new Vector3(10f * i, 0f, 0f), new Vector3(10f * i, 0f, 1000f), 10f).Agent);
        }

        // All three agents get a frame of normal stepping before the story begins.
        host.Frame();
        var (first, middle, last) = (agents[0], agents[1], agents[2]);
        switch (story)
        {
            case "first rests, then leaves":
                Rest(first);
                first.Enabled = false;
                break;
            case "middle rests, then leaves":
                // Two agents are held here, so the last one has to keep moving while the resting
                // middle one leaves the list.
                first.CanMove = false;
                Rest(middle);
                middle.GameObject.SetActive(false);
                break;
            case "first rests, then may move again":
                Rest(first);
                first.CanMove = true;
                break;
            case "first rests, then leaves and comes back able to move":
                Rest(first);
                first.Enabled = false;
                // CanMove changes while the agent is disabled, so coming back must use the new
                // value and not the earlier rest.
                first.CanMove = true;
                first.Enabled = true;
                break;
            case "first rests, leaves, and a new agent comes":
                Rest(first);
                first.Enabled = false;
                // The newcomer joins after a resting agent has left and must not inherit its rest.
                agents.Add(Spawn(new Vector3(50f, 0f, 0f), new Vector3(50f, 0f, 1000f), 10f).Agent);
                break;
            default:
                // Removing the first agent moves the resting last one into its slot, so the
                // resting mark has to move along with it. The middle agent must still cover 10 and
                // the last 0.
                Rest(last);
                first.Enabled = false;
                break;
        }

        // Positions are taken after the story, because agents still moving travel during the half
        // seconds spent in Rest.
        var before = agents.Select(a => a.Transform.Position.Z).ToList();
        host.Advance(1f);

        for (var i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            var expected = a.CanMove && a.IsActiveAndEnabled ? 10f : 0f;
            Assert.Equal(expected, a.Transform.Position.Z - before[i], 2);
        }

        // Waits half a second after clearing CanMove, so the agent is really resting before the
        // story's next step.
        void Rest(SteeringAgent a)
        {
            a.CanMove = false;
            host.Advance(0.5f);
        }
    }

    [Fact]
    public void An_agent_that_cannot_move_measures_its_distance_as_things_stand_when_read()
    {
        using var host = new HeadlessHost();
        var (agent, target) = Spawn(Vector3.Zero, new Vector3(0, 0, 100), 10f);
        agent.EndReachedDistance = 5f;
        host.Advance(1f);
        agent.CanMove = false;
        host.Advance(1f);

        Assert.Equal(Vector3.Zero, agent.Velocity);
        // One second at speed 10 brought the agent to z 10, which leaves 90 of the 100.
        Assert.Equal(90f, agent.RemainingDistance, 2);
        // The offset is now 3 sideways and 4 ahead, which gives 5; the 50 of height does not
        // count. No frame runs in between, so the value has to be worked out on reading.
        target.Position = new Vector3(3f, 50f, 14f);
        Assert.Equal(5f, agent.RemainingDistance, 3);
        // A distance equal to EndReachedDistance counts as reached.
        Assert.True(agent.ReachedEndOfPath);
        // From z 30 the offset is 3 and 16, about 16.3, so the end state must turn false again
        // without a step.
        agent.Transform.Position = new Vector3(0f, 0f, 30f);
        Assert.False(agent.ReachedEndOfPath);
    }

    [Fact]
    public void Slowdown_lets_the_agent_trail_a_target_it_could_outrun_smoothly()
    {
        using var host = new HeadlessHost();
        var (agent, target) = Spawn(Vector3.Zero, new Vector3(0, 0, 5), 40f);
        agent.EndReachedDistance = 2f;
        agent.SlowdownDistance = 10f;
        target.GameObject.AddComponent<Mover>().Velocity = new Vector3(0, 0, 20);
        // Three seconds let the chase settle before speeds are sampled.
        host.Advance(3f);

        var speeds = new List<float>();
        // Speed is checked frame by frame, since an average would hide an agent that alternates
        // between full speed and standing still.
        for (var i = 0; i < 45; i++)
        {
            host.Frame();
            speeds.Add(agent.Velocity.Length());
        }

        Assert.All(speeds, s => Assert.Equal(20f, s, 0));
        Assert.False(agent.ReachedEndOfPath);
    }

    [Fact]
    public void Acceleration_ramps_the_speed_up_to_the_maximum()
    {
        using var host = new HeadlessHost(frameTime: 0.01f);
        var (agent, _) = Spawn(Vector3.Zero, new Vector3(0, 0, 500), 10f);
        agent.Acceleration = 20f;

        // 20 units per second squared for 0.25 seconds gives speed 5. The exact distance is 0.625,
        // while adding up 25 steps of 0.01 seconds gives 0.65, and the range accepts both.
        host.Advance(0.25f);
        Assert.Equal(5f, agent.Velocity.Length(), 1);
        Assert.InRange(agent.Transform.Position.Z, 0.6f, 0.67f);

        // The cap of 10 is reached after half a second in total, so the speed must hold there.
        host.Advance(1f);
        Assert.Equal(10f, agent.Velocity.Length(), 3);
    }

    /// <summary>
    /// At 90 degrees a second, half a second turns the agent 45 degrees. A rotation speed of 0
    /// means turning at once, so the agent already faces the full 90.
    /// </summary>
    [Theory]
    [InlineData(90f, 45f)]
    [InlineData(0f, 90f)]
    public void Agent_turns_toward_its_direction_at_the_rotation_speed(float rotationSpeed, float expectedYaw)
    {
        using var host = new HeadlessHost(frameTime: 0.01f);
        // The far target and slow speed keep the agent from arriving while it turns.
        var (agent, _) = Spawn(Vector3.Zero, new Vector3(1000, 0, 0), 1f);
        agent.RotationSpeed = rotationSpeed;

        host.Advance(0.5f);

        Assert.Equal(expectedYaw, agent.Transform.EulerAngles.Y, 0);
    }

    [Fact]
    public void Rotation_can_be_left_to_the_game()
    {
        using var host = new HeadlessHost();
        var (agent, _) = Spawn(Vector3.Zero, new Vector3(50, 0, 0), 10f);
        agent.EnableRotation = false;
        // Travel along +X would mean a yaw of 90, so 200 shows clearly whether the agent touched
        // the rotation.
        var turned = Rotation.Euler(0, 200, 0);
        agent.Transform.WorldRotation = turned;

        host.Advance(1f);

        Assert.Equal(10f, agent.Transform.Position.X, 2);
        Assert.Equal(0f, Rotation.Angle(turned, agent.Transform.WorldRotation), 2);
    }

    [Fact]
    public void Agent_without_a_live_destination_stands_still()
    {
        using var host = new HeadlessHost();
        var (agent, target) = Spawn(Vector3.Zero, new Vector3(0, 0, 100), 10f);
        host.Advance(1f);

        GameObject.Destroy(target.GameObject);
        // A frame lets the destruction take effect before the resting position is noted.
        host.Frame();
        var at = agent.Transform.Position;
        host.Advance(1f);

        Assert.Null(agent.Destination);
        Assert.Equal(at, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.False(agent.ReachedEndOfPath);
        // Without a destination the distance is infinite, so it cannot pass for an arrival.
        Assert.True(float.IsPositiveInfinity(agent.RemainingDistance));
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("inactive")]
    [InlineData("paused")]
    public void Agent_does_not_move_while_disabled_inactive_or_time_stands_still(string how)
    {
        using var host = new HeadlessHost();
        var (agent, _) = Spawn(Vector3.Zero, new Vector3(0, 0, 100), 10f);
        switch (how)
        {
            case "disabled":
                agent.Enabled = false;
                break;
            case "inactive":
                agent.GameObject.SetActive(false);
                break;
            default:
                Time.TimeScale = 0f;
                break;
        }

        host.Advance(1f);

        Assert.Equal(Vector3.Zero, agent.Transform.Position);
    }

    [Fact]
    public void Agent_under_a_turned_parent_steers_in_world_space()
    {
        using var host = new HeadlessHost();
        var track = new GameObject("Track");
        // The 90 degree turn points the track's local Z along world X. The target's local 30,
        // doubled by the scale, therefore lies at world X 160.
        track.Transform.Position = new Vector3(100, 0, 0);
        track.Transform.WorldRotation = Rotation.Euler(0, 90, 0);
        track.Transform.LocalScale = new Vector3(2, 2, 2);
        var target = GameObject.CreateChild("Target", track.Transform);
        target.Transform.LocalPosition = new Vector3(0, 0, 30);
        var zombie = GameObject.CreateChild("Zombie", track.Transform);
        var agent = zombie.AddComponent<SteeringAgent>();
        agent.MaxSpeed = 10f;
        agent.Destination = target.Transform;

        host.Advance(2f);
        // Two seconds at 10 world units make 120; applying the speed in local space would double
        // it to 140.
        Assert.Equal(120f, zombie.Transform.Position.X, 2);
        Assert.Equal(0f, zombie.Transform.Position.Z, 2);

        host.Advance(10f);
        Assert.True(agent.ReachedEndOfPath);
        Assert.True(Vector3.Distance(target.Transform.Position, zombie.Transform.Position) <= agent.EndReachedDistance + 1e-3f);
    }

    [Fact]
    public void Teleport_moves_at_once_and_forgets_the_speed()
    {
        using var host = new HeadlessHost(frameTime: 0.01f);
        var (agent, _) = Spawn(Vector3.Zero, new Vector3(0, 0, 100), 10f);
        agent.Acceleration = 10f;
        host.Advance(1f);
        Assert.True(agent.Velocity.Length() > 9f);

        // This lands 0.1 short of the target, and the end state must be true without a frame. The
        // height of 3 is kept and does not count as distance.
        agent.Teleport(new Vector3(0, 3, 99.9f));
        Assert.Equal(new Vector3(0, 3, 99.9f), agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.ReachedEndOfPath);

        agent.Teleport(new Vector3(0, 0, 50));
        host.Advance(0.1f);
        // Starting from rest at 10 units per second squared, 0.1 seconds covers about 0.05. Had
        // the old speed survived the teleport, it would be close to 1.
        Assert.InRange(agent.Transform.Position.Z - 50f, 0.04f, 0.07f);
    }

    /// <summary>
    /// Moves its object in world space at a constant velocity. Scaling by DeltaTime keeps the
    /// distance per second the same for any frame length.
    /// </summary>
    private sealed class Mover : MonoBehaviour
    {
        public Vector3 Velocity { get; set; }

        protected internal override void Update() => Transform.Position += Velocity * Time.DeltaTime;
    }
}
