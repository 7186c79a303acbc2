/*
 * Checks how the zombie kinds wait, wake, move, die and come back from the pool. Tests build a
 * zombie through one generic helper, place the car by its z, run frames and then read the animator
 * state, the path follower and the position. Distances are set just outside and just inside a
 * kind's reach to pin the limit. The pool tests depend on order: a zombie must be switched off
 * before the pool hands the same object out again, and its reset is checked on that next
 * activation. One test compares a runner's turn with a reference transform to the bit.
 */
using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game.Tests.Hazards;

public sealed class ZombieTests
{
    /// <summary>A zombie as the game builds one: trigger capsule, animator, path follower switched off, a kind.</summary>
    static GameObject Zombie<T>(bool template = false, Vector3 at = default)
        where T : MNMonster, new()
    {
        // A template is made for handing to the pool, which supplies the zombies from it;
        // otherwise the object is live at once.
        var zombie = template ? GameObject.CreateTemplate(typeof(T).Name) : new GameObject(typeof(T).Name);
        zombie.Transform.Position = at;
        zombie.Tag = "Monster";
        var capsule = zombie.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        capsule.Center = new Vector3(0f, 4f, 0f);
        zombie.AddComponent<Animator>().Controller = ZombieAnimators.Standing;
        var agent = zombie.AddComponent<SteeringAgent>();
        // Off by default, so a zombie that moves along a path shows that its kind switched the
        // follower on.
        agent.CanMove = false;
        agent.MaxSpeed = 20f;
        // Added last, when the position and the other components are already in place.
        zombie.AddComponent<T>();
        return zombie;
    }

    static void Near(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Heading in degrees from −180 to 180: 0 looks along +z, 90 along +x, and −90 along −x.
    /// </summary>
    static float Yaw(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * 180f / MathF.PI;

    [Fact]
    public void A_runner_81_ahead_stands_and_at_80_runs_to_the_car_facing_it_every_frame()
    {
        using var rig = new HazardRig();
        var zombie = Zombie<Run_Monster>();
        zombie.Transform.Position = new Vector3(20f, 0f, 500f);
        var anim = zombie.GetComponent<Animator>()!;
        var agent = zombie.GetComponent<SteeringAgent>()!;
        // 81 away. The follower already has the car as its destination while it waits, so CanMove
        // alone holds it back.
        rig.CarAt(419f);
        rig.Host.Advance(1f);
        Assert.Equal(new Vector3(20f, 0f, 500f), zombie.Transform.Position);
        Assert.Equal(ZombieAnimators.Idle, anim.GetCurrentStateName());
        Assert.False(agent.CanMove);
        Assert.Equal(rig.Car.Transform, agent.Destination);

        rig.CarAt(420f);
        rig.Host.Frames(2);
        Assert.Equal(ZombieAnimators.Run, anim.GetCurrentStateName());
        Assert.True(agent.CanMove);
        rig.Host.Advance(0.5f);
        var p = zombie.Transform.Position;
        // The car is at x 0 and z 420, so running to it lowers both coordinates.
        Assert.True(p.Z < 500f && p.X < 20f, $"ran to {p}");

        // The car moves off to the side, still within 80: the zombie turns after it.
        rig.CarAt(430f, x: 40f);
        rig.Host.Frames(2);
        var to = rig.Car.Transform.Position - zombie.Transform.Position;
        Assert.Equal(MathF.Atan2(to.X, to.Z) * 180f / MathF.PI, Yaw(zombie.Transform), 1f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_runner_waiting_out_of_reach_ends_its_chase_when_killed_and_wakes_when_the_car_comes_back(bool behind)
    {
        using var rig = new HazardRig();
        var zombie = Zombie<Run_Monster>();
        zombie.Transform.Position = new Vector3(20f, 0f, 500f);
        var runner = zombie.GetComponent<Run_Monster>()!;
        var agent = zombie.GetComponent<SteeringAgent>()!;
        rig.CarAt(300f);
        rig.Host.Frames(5);
        // Counted while the chase is waiting. The chase is one of these routines, so its end must
        // lower the count by exactly one.
        var routines = rig.Host.Engine.Routines.Count;

        // Within reach from behind it too (the reach is a distance along z either way).
        rig.CarAt(behind ? 579f : 421f);
        rig.Host.Frame();
        Assert.True(agent.CanMove);

        // Puts the runner back to waiting before it is killed. A wait that looked only at the
        // distance would never notice the death and its routine would stay.
        rig.CarAt(300f);
        rig.Host.Frames(3);
        runner.IsDie = true;
        rig.Host.Frame();
        Assert.Equal(routines - 1, rig.Host.Engine.Routines.Count);
    }

    /// <summary>
    /// A runner's turn toward the car, frame by frame, against the same pose turned by
    /// <see cref="Transform.LookAt(Vector3)"/> wherever the car is within 80 along z (the chase reads each
    /// position once for the reach test and the turn): the rotations must agree to the bit.
    /// </summary>
    [Theory]
    [InlineData(0f, 80f, false)]
    [InlineData(0f, -80f, false)]
    [InlineData(0f, 80.00001f, false)]
    [InlineData(25f, 79.99f, false)]
    [InlineData(0f, 0f, false)] // on the spot: no direction, the rotation stays
    [InlineData(0f, 1e-7f, false)]
    [InlineData(4e-7f, 0f, false)] // a direction too short to turn by
    [InlineData(-3f, 12.5f, false)]
    [InlineData(0f, 40f, true)] // the car is gone after the first frame: no longer within reach
    public void A_runner_turns_to_the_car_as_looking_at_it_would(float x, float dz, bool carGone)
    {
        using var rig = new HazardRig();
        var map = new GameObject("map").Transform;
        // A moved and turned parent makes local and world rotation differ, so the conversion
        // between them is part of what is compared.
        map.Position = new Vector3(7f, 0f, 3.25f);
        map.WorldRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f);
        var zombie = new GameObject("Run_Monster") { Tag = "Monster" };
        zombie.Transform.SetParent(map);
        zombie.AddComponent<Animator>().Controller = ZombieAnimators.Standing;
        zombie.AddComponent<Run_Monster>();
        zombie.Transform.Position = new Vector3(0f, 0f, 500f);
        zombie.Transform.WorldRotation = Quaternion.CreateFromYawPitchRoll(0.1f, 0f, 0f);
        rig.CarAt(100f);
        rig.Host.Frames(3);

        var twin = new GameObject("twin").Transform;
        // The twin shares the parent, so equal local values mean the same pose in the world.
        twin.SetParent(map, worldPositionStays: false);
        for (var frame = 0; frame < 3; frame++)
        {
            var at = zombie.Transform.Position;
            // The offset is taken from where the zombie stands now and drifts by 0.5 and 0.25 a
            // frame. The case at 80 therefore starts within reach and leaves it on the next frame,
            // while the one at −80 stays within.
            rig.CarAt(at.Z + dz + (frame * 0.25f), at.X + x + (frame * 0.5f));
            if (carGone && frame == 1)
            {
                GameObject.DestroyImmediate(rig.Car);
            }

            // Copied before the frame runs, so both turn from the same starting pose.
            twin.LocalPosition = zombie.Transform.LocalPosition;
            twin.LocalRotation = zombie.Transform.LocalRotation;
            // The reach is worked out from the stored positions and not from dz: near 580
            // neighbouring floats are about 0.00006 apart, so an offset of 80.00001 need not
            // survive the addition.
            if (!rig.Car.IsDestroyed && MathF.Abs(twin.Position.Z - rig.Car.Transform.Position.Z) <= Run_Monster.WakeDistance)
            {
                twin.LookAt(rig.Car.Transform.Position);
            }

            rig.Host.Frame();
            var expected = twin.LocalRotation;
            var actual = zombie.Transform.LocalRotation;
            // Comparing bits is stricter than ==, which treats 0 and −0 as equal.
            Assert.True(
                BitConverter.SingleToInt32Bits(expected.X) == BitConverter.SingleToInt32Bits(actual.X)
                && BitConverter.SingleToInt32Bits(expected.Y) == BitConverter.SingleToInt32Bits(actual.Y)
                && BitConverter.SingleToInt32Bits(expected.Z) == BitConverter.SingleToInt32Bits(actual.Z)
                && BitConverter.SingleToInt32Bits(expected.W) == BitConverter.SingleToInt32Bits(actual.W),
                $"frame {frame}: expected {expected}, got {actual}");
        }
    }

    [Fact]
    public void A_dasher_aims_while_the_car_is_within_5_and_keeps_dashing_along_its_last_aim_after_the_car_has_passed()
    {
        using var rig = new HazardRig();
        var zombie = Zombie<Straight_Monster>();
        zombie.Transform.Position = new Vector3(30f, 0f, 500f);
        var dasher = zombie.GetComponent<Straight_Monster>()!;
        // 6 away along z, one more than the reach. The 30 to the side does not count.
        rig.CarAt(494f);
        rig.Host.Advance(0.5f);
        Assert.False(dasher.IsCheck);
        Assert.Equal(new Vector3(30f, 0f, 500f), zombie.Transform.Position);

        rig.CarAt(497f);
        rig.Host.Frame();
        Assert.True(dasher.IsCheck);
        // From (30, 500) to the car at (0, 497) the way is −30 in x and −3 in z.
        Near(Vector3.Normalize(new Vector3(-30f, 0f, -3f)), dasher.dir, 1e-4f);

        // The car is gone; the dash goes on at 80 per second along the same line.
        rig.CarAt(900f);
        var before = zombie.Transform.Position;
        rig.Host.Advance(1f);
        var moved = zombie.Transform.Position - before;
        // One frame covers about 1.8, so the margin of 4 allows for about two frames.
        Assert.Equal(80f, moved.Length(), 4f);
        Near(Vector3.Normalize(new Vector3(-30f, 0f, -3f)), Vector3.Normalize(moved), 1e-3f);
        // 180 + 84.3 − 360 is −95.7°, the heading of (−30, −3) in the range that Yaw returns.
        Assert.Equal(180f + (MathF.Atan(30f / 3f) * 180f / MathF.PI) - 360f, Yaw(zombie.Transform), 2f);
    }

    [Fact]
    public void A_killed_dasher_stops()
    {
        using var rig = new HazardRig();
        var zombie = Zombie<Straight_Monster>();
        zombie.Transform.Position = new Vector3(30f, 0f, 500f);
        rig.CarAt(500f);
        rig.Host.Advance(0.2f);
        // Only the flag is set and the object stays active, so the dash itself must heed the flag.
        // The position is read before another frame runs, so not even one more step is allowed.
        zombie.GetComponent<MNMonster>()!.IsDie = true;
        var at = zombie.Transform.Position;
        rig.Host.Advance(0.5f);
        Assert.Equal(at, zombie.Transform.Position);
    }

    [Fact]
    public void A_pooled_dancer_draws_a_dance_on_every_activation_and_a_killed_zombie_comes_back_alive_and_reset()
    {
        using var rig = new HazardRig();
        rig.Pool.MonsterEffectObjectToPool = Zombie<Dance_Monster>(template: true);
        var dances = new List<int>();
        GameObject? first = null;
        // The zombie is switched off at the end of each round, so the pool must hand out the same
        // object twelve times.
        for (var i = 0; i < 12; i++)
        {
            var zombie = rig.Pool.MonsterPool();
            first ??= zombie;
            Assert.Same(first, zombie);
            var dancer = zombie.GetComponent<Dance_Monster>()!;
            Assert.False(dancer.IsDie);
            rig.Host.Frames(2);
            var anim = zombie.GetComponent<Animator>()!;
            Assert.True(anim.Enabled);
            Assert.Equal(ZombieAnimators.DanceState(dancer._dance), anim.GetCurrentStateName());
            dances.Add(dancer._dance);

            // Killed the way the car kills: flag, animator off, object off.
            dancer.IsDie = true;
            anim.Enabled = false;
            zombie.SetActive(false);
            rig.Host.Frame();
        }

        Assert.Single(rig.Pool.MonsterPooledObjects);
        Assert.All(dances, d => Assert.InRange(d, 0, 9));
        // A dance drawn only once would give a single value. Repeats are expected, so four
        // different ones in twelve draws are enough.
        Assert.True(dances.Distinct().Count() >= 4, $"dances {string.Join(",", dances)}");
    }

    [Fact]
    public void A_reused_zombie_starts_from_the_resting_state_not_the_one_it_died_in()
    {
        using var rig = new HazardRig();
        rig.Pool.MonsterEffectObjectToPool = Zombie<Run_Monster>(template: true);
        var zombie = rig.Pool.MonsterPool();
        zombie.Transform.Position = new Vector3(0f, 0f, 500f);
        rig.CarAt(450f);
        rig.Host.Frames(3);
        var anim = zombie.GetComponent<Animator>()!;
        Assert.Equal(ZombieAnimators.Run, anim.GetCurrentStateName());
        zombie.GetComponent<MNMonster>()!.IsDie = true;
        // Switched off while in the running state, so the idle state below can only come from a
        // reset. No frame is run after the reuse, so the reset must happen during the activation.
        zombie.SetActive(false);
        rig.CarAt(0f);

        var again = rig.Pool.MonsterPool();
        Assert.Same(zombie, again);
        Assert.False(again.GetComponent<MNMonster>()!.IsDie);
        Assert.Equal(ZombieAnimators.Idle, anim.GetCurrentStateName());
    }

    [Fact]
    public void A_jumper_leaps_once_in_an_arc_to_40_ahead_of_the_car_and_then_stays()
    {
        using var rig = new HazardRig();
        var zombie = Zombie<Jump_Monster>(at: new Vector3(10f, 0f, 500f));
        // 11 away and still standing; at 491 the distance is 9 and it leaps.
        rig.CarAt(489f);
        rig.Host.Advance(0.5f);
        Assert.Equal(new Vector3(10f, 0f, 500f), zombie.Transform.Position);

        rig.CarAt(491f);
        var top = 0f;
        rig.Host.Frame();
        var start = rig.Now;
        var landed = rig.TimeWhen(() =>
        {
            // The peak is gathered inside the condition, as it is evaluated during the flight.
            top = MathF.Max(top, zombie.Transform.Position.Y);
            // While dat is zero the first comparison would hold at once, so the second part keeps
            // the wait from ending before a leap has begun.
            return rig.Shoot.elapsed_time >= rig.Shoot.dat && rig.Shoot.dat > 0f;
        });
        Assert.Equal(10f, top, 0.3f);
        Assert.InRange(landed - start, 0.7f, 0.8f);
        var end = zombie.Transform.Position;
        // The car at 491 plus 40 gives 531, on the car's line at x 0. Height is left out of the
        // comparison.
        Near(new Vector3(0f, 0f, 531f), end with { Y = 0f }, 1f);

        // The car comes close again: no second jump.
        rig.CarAt(530f);
        rig.Host.Advance(1f);
        Assert.Equal(end, zombie.Transform.Position);
    }

    [Fact]
    public void A_zombie_car_drives_on_at_100_and_swerves_toward_50_ahead_of_the_car_once_close()
    {
        using var rig = new HazardRig();
        var zombie = Zombie<FollowCar_Monster>();
        zombie.Transform.Position = new Vector3(20f, 0f, 500f);
        // Turned to face −z, so driving straight on lowers z while x stays at 20.
        zombie.Transform.WorldRotation = Rotation.Euler(0f, 180f, 0f);
        var driver = zombie.GetComponent<FollowCar_Monster>()!;
        rig.CarAt(0f);
        rig.Host.Frame();
        var before = zombie.Transform.Position;
        rig.Host.Advance(1f);
        // 100 a second is about 2.2 a frame, so 5 allows for two frames.
        Assert.Equal(-100f, zombie.Transform.Position.Z - before.Z, 5f);
        Assert.Equal(20f, zombie.Transform.Position.X, 1e-3f);

        var z = zombie.Transform.Position.Z;
        rig.CarAt(z - 1f);
        rig.Host.Frame();
        Assert.True(driver.IsCheck);
        // The car is at z − 1, so 50 ahead of it is z + 49. The with applies to the zombie's
        // position before the subtraction and puts back the z from before the frame. That leaves
        // −20 across and 49 along, about −0.38 and 0.93 once normalized.
        var aim = Vector3.Normalize(new Vector3(0f, 0f, z + 49f) - zombie.Transform.Position with { Z = z });
        Assert.Equal(aim.X, driver.dir.X, 0.05f);
        Assert.True(driver.dir.Z > 0.9f);
    }

    [Fact]
    public void A_lamp_zombie_runs_at_once_and_heads_for_its_own_target_when_handed_out_again()
    {
        using var rig = new HazardRig();
        var lamp = new GameObject("Lamp");
        lamp.Transform.Position = new Vector3(-30f, 0f, 800f);
        var zombie = Zombie<Light_Monster>(at: new Vector3(0f, 0f, 500f));
        var light = zombie.GetComponent<Light_Monster>()!;
        light._obj = lamp;
        var agent = zombie.GetComponent<SteeringAgent>()!;
        // Switched on by the test, because the helper builds zombies with it off.
        agent.CanMove = true;
        rig.Host.Frames(2);
        Assert.Equal(ZombieAnimators.Run, zombie.GetComponent<Animator>()!.GetCurrentStateName());

        // The first frame's set-up points every path follower at the car, after the activation did.
        Assert.Equal(rig.Car.Transform, agent.Destination);

        zombie.SetActive(false);
        // The second activation sets the destination again, and this time no first-frame set-up
        // follows to overwrite it.
        zombie.SetActive(true);
        rig.Host.Advance(1f);
        Assert.Equal(lamp.Transform, agent.Destination);
        // The lamp is at x −30 and z 800, so heading for it raises z and lowers x.
        Assert.True(zombie.Transform.Position.Z > 500f && zombie.Transform.Position.X < 0f, $"at {zombie.Transform.Position}");
    }
}
