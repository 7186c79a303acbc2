/*
 * Checks the road hazards by placing a car at chosen distances and running frames of a small game
 * world until something moves, lands or is hidden. Tests build a hazard, hold the car just outside
 * its wake distance, then step it to the boundary and time what follows. Another group runs a
 * hazard beside a nested reference class that makes its tweens anew, and demands equal poses frame
 * by frame. The objects under test share the rig's pools, log lines and seeded draws, so the order
 * in which hazards are added and frames are run matters. The allocation checks warm the code up
 * before they count.
 */
using System.Collections;
using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game.Tests.Hazards;

public sealed class ObstacleTests
{
    /// <summary>
    /// The unit for timing tolerances, about 0.022 s. A change can only be seen once per frame, so
    /// a measured span may miss the ideal one by a frame or two.
    /// </summary>
    const float Frame = 1f / 45f;

    /// <summary>
    /// The dot product of two unit vectors is the cosine of the angle between them: 1 gives 0°,
    /// 0.707 gives 45°. The clamp is needed because rounding can push the product just past 1,
    /// where Acos returns NaN and the comparisons below would fail.
    /// </summary>
    static float TiltDegrees(Transform t) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(t.Up, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;

    /// <summary>
    /// Builds a pillar 24 high whose box is centred 12 up, so its foot is at the object's own
    /// position. Angular drag is zero so that a spin, once given, does not fade and can be compared
    /// a second later.
    /// </summary>
    static GameObject Pillar(Vector3 at, float mass, bool gravity)
    {
        var pillar = new GameObject("Pillar");
        pillar.Transform.Position = at;
        var body = pillar.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.UseGravity = gravity;
        body.AngularDrag = 0f;
        var box = pillar.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 12f, 0f);
        box.Size = new Vector3(4f, 24f, 4f);
        pillar.AddComponent<FallDown_Obstacle>();
        return pillar;
    }

    [Fact]
    public void A_toppling_obstacle_stays_upright_at_181_and_topples_across_the_road_at_180()
    {
        using var rig = new HazardRig();
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, -1f, 500f);
        // A slab 2 thick centred at −1 has its top at y 0, just under the pillar's foot. It
        // reaches from z 400 to 600, around the pillar at 500.
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 2f, 200f);
        var pillar = Pillar(new Vector3(20f, 0f, 500f), 200f, gravity: true);
        // The distance is counted along z only: the pillar is also 20 to the side, which must not
        // matter to the 180 limit.
        rig.CarAt(500f - 181f);
        rig.Host.Advance(1f);
        Assert.True(TiltDegrees(pillar.Transform) < 1f, $"tilted {TiltDegrees(pillar.Transform)}° at 181");

        rig.CarAt(500f - 180f);
        rig.TimeWhen(() => TiltDegrees(pillar.Transform) > 45f, 0.5f);

        // A positive turn about z brings the top toward −x: from the right side it falls over the road.
        Assert.True(pillar.Transform.Up.X < -0.7f, $"fell toward {pillar.Transform.Up}");
    }

    [Fact]
    public void The_topple_impulse_is_given_once_and_scales_with_the_mass()
    {
        using var rig = new HazardRig();
        // Both pillars float at y 50 without gravity, so neither ground contact nor weight adds to
        // the spin. They differ only in mass, 50 against 400, and in side.
        var light = Pillar(new Vector3(20f, 50f, 500f), 50f, gravity: false);
        var heavy = Pillar(new Vector3(-20f, 50f, 500f), 400f, gravity: false);
        rig.CarAt(400f);
        rig.Host.Frames(3);
        // Expected is 6000 / 592, about 10.1 radians per second. The impulse is read back through
        // the spin it leaves.
        var spin = light.GetComponent<Rigidbody>()!.AngularVelocity.Z;

        // 500 × mass about z over a box inertia of mass × (4² + 24²) / 12: the same spin for any mass.
        Assert.Equal(500f * 12f / (16f + 576f), spin, 1);
        // An impulse that ignored the mass would spin the light pillar eight times as fast as the
        // heavy one.
        Assert.Equal(spin, heavy.GetComponent<Rigidbody>()!.AngularVelocity.Z, 1);

        // The car stays within 180: no second push.
        rig.Host.Advance(1f);
        // With no drag and no gravity, only another push could change this value.
        Assert.Equal(spin, light.GetComponent<Rigidbody>()!.AngularVelocity.Z, 1);
    }

    [Theory]
    [InlineData(0, -25f)]
    [InlineData(1, -50f)]
    [InlineData(2, 25f)]
    [InlineData(3, 50f)]
    public void A_sliding_bar_goes_to_its_drawn_place_in_one_second_and_logs_the_draw(int draw, float x)
    {
        using var rig = new HazardRig();
        var (root, bar) = HazardRig.Placed("Gate", new Vector3(0f, 0f, 500f), Vector3.Zero);
        var gate = root.AddComponent<MoveBar_Obstacle>();
        gate._goBar = bar;
        // At 399 the car is 101 away and the bar must not have moved at all, hence the exact zero
        // below. At 400 it is exactly 100 away, which already counts as near.
        rig.CarAt(399f);
        rig.Host.Advance(0.5f);
        Assert.Equal(0f, bar.Transform.LocalPosition.X);

        // Steer the seeded draw to the wanted value without disturbing anything else.
        while (true)
        {
            // The state is saved before each trial draw. On a match it is put back, so the gate's
            // own draw from 0 to 3 repeats the matching one; otherwise the generator has moved on
            // and the next value is tried. This holds only while the gate's draw is the next one
            // taken and uses the same range.
            var state = Rng.State;
            if (Rng.Range(0, 4) == draw)
            {
                Rng.State = state;
                break;
            }
        }

        rig.CarAt(400f);
        // The logged digit marks the moment of the draw, so the slide is timed from there and not
        // from when the car was moved.
        var start = rig.TimeWhen(() => rig.Logs.Lines.Contains(draw.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        rig.TimeWhen(() => rig.Now >= start + 0.5f);
        // For x = −50 this expects −25 give or take 5. One frame moves the bar about 1.1, so the
        // margin covers late sampling but not a curved easing that is far off at half time.
        Assert.Equal(x / 2f, bar.Transform.LocalPosition.X, 0.1f * MathF.Abs(x)); // linear: halfway at half time
        // Exact equality works because the tween ends on its target value, not merely close to it.
        var end = rig.TimeWhen(() => bar.Transform.LocalPosition.X == x);
        Assert.InRange(end - start, 1f - Frame, 1f + (2 * Frame));
    }

    /// <summary>
    /// Builds a sweeper whose body is kinematic, so that its tween moves it and not forces. The box
    /// reaches 5 to either side of the position, so it touches the car before the two centres meet.
    /// </summary>
    static SideMove_Monster Sweeper(float x, float z)
    {
        var sweeper = new GameObject("Sweeper");
        sweeper.Transform.Position = new Vector3(x, 0f, z);
        sweeper.AddComponent<Rigidbody>().IsKinematic = true;
        var box = sweeper.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 3f, 0f);
        box.Size = new Vector3(10f, 6f, 4f);
        return sweeper.AddComponent<SideMove_Monster>();
    }

    [Fact]
    public void A_sweeper_hit_by_the_car_stops_for_good_while_one_never_touched_sweeps_on()
    {
        using var rig = new HazardRig();
        var hit = Sweeper(-20f, 300f);
        var free = Sweeper(-20f, 600f);
        // x 8 lies inside the sweep from −20 to 30, so the first sweeper must run into the car.
        // The second one is 300 further on and never meets it.
        rig.CarAt(300f, x: 8f);
        rig.Host.Frame();
        Assert.InRange(hit._moveSpeed, 3f, 4f);
        // The range above would let 3.5 through; only the two whole values are valid.
        Assert.True(hit._moveSpeed is 3f or 4f);

        // It sweeps right into the car standing in its way, and stays where the contact stopped it.
        rig.Host.Advance(3f);
        var stoppedAt = hit.Transform.Position.X;
        Assert.InRange(stoppedAt, -10f, 8f);
        // The car is taken away before the long wait, so a sweeper that was merely blocked would
        // start again. Ten seconds is longer than a full sweep there and back, which takes 8 at
        // most.
        rig.CarAt(900f);
        rig.Host.Advance(10f);
        Assert.Equal(stoppedAt, hit.Transform.Position.X);

        // The other keeps going between its start and 50 to the right of it.
        var seen = new List<float>();
        // Nine seconds at 45 frames a second cover a whole trip there and back even at 4 seconds a
        // sweep, so both ends are sure to be seen.
        for (var i = 0; i < 45 * 9; i++)
        {
            rig.Host.Frame();
            seen.Add(free.Transform.Position.X);
        }

        Assert.True(seen.Min() < -15f && seen.Max() > 25f, $"swept {seen.Min()}..{seen.Max()}");
        // The sweep runs from −20 to −20 + 50 = 30; the extra 0.01 allows for rounding.
        Assert.InRange(seen.Min(), -20.01f, 30.01f);
        Assert.InRange(seen.Max(), -20.01f, 30.01f);
    }

    [Fact]
    public void A_dropping_object_swaps_its_marker_for_a_crack_halfway_down_and_lands_at_0_7_s()
    {
        using var rig = new HazardRig();
        // The rock hangs at a local offset below its root, so its world place is (14, 40, 503).
        // The marker must appear under the rock, not under the root.
        var (root, rock) = HazardRig.Placed("Drop", new Vector3(12f, 0f, 500f), new Vector3(2f, 40f, 3f));
        var fall = rock.AddComponent<Fall_Obstacle>();
        // The distance counts from the rock's own z of 503: at 402 the car is 101 away, at 403 it
        // is 100 away.
        rig.CarAt(402f);
        rig.Host.Advance(0.5f);
        var marker = fall.check!;
        Assert.True(marker.ActiveInHierarchy);
        Assert.Equal(new Vector3(14f, 3.5f, 503f), marker.Transform.Position);
        Assert.Equal(40f, rock.Transform.LocalPosition.Y);
        Assert.Empty(rig.Pool.CrackPooledObjects);

        rig.CarAt(403f);
        rig.Host.Frame();
        // Taken after the frame in which the rock wakes, so the spans below start from the wake
        // and not from the car's move.
        var woke = rig.Now;
        var hidden = rig.TimeWhen(() => !marker.ActiveInHierarchy);
        Assert.InRange(hidden - woke, 0.35f - Frame, 0.35f + Frame);
        var crack = Assert.Single(rig.Pool.CrackPooledObjects);
        Assert.True(crack.ActiveInHierarchy);
        Assert.Equal(new Vector3(14f, 3.5f, 503f), crack.Transform.Position);
        // A linear fall from 40 is at 20 after half its time. It drops about 1.3 a frame, well
        // inside the margin of 5.
        Assert.InRange(rock.Transform.LocalPosition.Y, 15f, 25f);

        var landed = rig.TimeWhen(() => rock.Transform.LocalPosition.Y == 0f);
        Assert.InRange(landed - hidden, 0.35f - Frame, 0.35f + (2 * Frame));
    }

    [Fact]
    public void A_bomb_blasts_0_7_s_after_the_car_comes_within_60_wrecks_the_car_and_kills_zombies_inside_and_hides_the_blast_after_0_5_s()
    {
        // The car needs its player script here, because the test reads the cause of the wreck from
        // it.
        using var rig = new HazardRig(withPlayerScript: true);
        var (root, bomb) = HazardRig.Placed("Bomb", new Vector3(0f, 0f, 500f), new Vector3(0f, 50f, 0f));
        bomb.AddComponent<Explosion_Monster>();
        var zombie = new GameObject("Zombie") { Tag = "Monster" };
        // 6 to the side and 5 in front of the bomb, near enough to be caught by the blast.
        zombie.Transform.Position = new Vector3(6f, 0f, 495f);
        var capsule = zombie.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        zombie.AddComponent<Idle_Monster>();
        // 61 away: the marker is already shown while the bomb still waits. At 440 the distance is
        // 60 and it drops.
        rig.CarAt(439f);
        rig.Host.Advance(1f);
        var marker = Assert.Single(rig.Pool.CheckPosPooledObjects);
        Assert.Equal(new Vector3(0f, 3.5f, 500f), marker.Transform.Position);
        Assert.Empty(rig.Pool.ExEffectPooledObjects);

        rig.CarAt(440f);
        rig.Host.Frame();
        var woke = rig.Now;
        var shown = rig.TimeWhen(() => rig.Pool.ExEffectPooledObjects.Count > 0);
        Assert.InRange(shown - woke, 0.7f - Frame, 0.7f + (2 * Frame));
        // The blast may only appear once the bomb has reached the ground.
        Assert.Equal(0f, bomb.Transform.LocalPosition.Y);
        var blast = rig.Pool.ExEffectPooledObjects[0];
        Assert.Equal(new Vector3(0f, 3.5f, 500f), blast.Transform.Position);

        // The car (its run in progress) drives into the blast while it lasts.
        rig.Game.IsStart = true;
        var player = rig.Car.GetComponent<MNPlayer>()!;
        rig.CarAt(498f);
        // The wreck is noticed by the run ending, which is why IsStart had to be set first. The
        // limit has to stay below the blast's half second, since the car must be wrecked while the
        // blast lasts.
        rig.TimeWhen(() => !rig.Game.IsStart, 0.3f);
        Assert.Equal(MNPlayer.CauseBlast, player.LastWreckCause);
        Assert.False(zombie.ActiveSelf);
        Assert.True(zombie.GetComponent<MNMonster>()!.IsDie);

        var gone = rig.TimeWhen(() => !blast.ActiveInHierarchy);
        // Counted from when the blast was shown, so wrecking the car and killing the zombie must
        // not lengthen or shorten it.
        Assert.InRange(gone - shown, 0.5f - Frame, 0.5f + Frame);
        Assert.True(marker.ActiveInHierarchy, "the marker stays until the stage is reset");
    }

    [Fact]
    public void A_blast_is_hidden_0_5_s_after_it_shows_even_when_its_bomb_is_cleared_away_first()
    {
        // Giving up at once after a blast wreck clears the stage within the blast's half second; a
        // blast left burning would stand on that stretch of road in every later run.
        using var rig = new HazardRig();
        var (root, bomb) = HazardRig.Placed("Bomb", new Vector3(-4f, 0f, 500f), new Vector3(0f, 50f, 0f));
        bomb.AddComponent<Explosion_Monster>();
        rig.CarAt(440f);
        rig.Host.Frame();
        var shown = rig.TimeWhen(() => rig.Pool.ExEffectPooledObjects.Count > 0);
        var blast = rig.Pool.ExEffectPooledObjects[0];
        // Leaves 0.3 s of the blast still to run, so the bomb is removed while the switch-off is
        // pending.
        rig.Host.Advance(0.2f);
        Assert.True(blast.ActiveInHierarchy);

        GameObject.Destroy(root);
        // Destroy takes effect as the frame is run, so the check for it has to come after one.
        rig.Host.Frame();
        Assert.True(root.IsDestroyed);
        var gone = rig.TimeWhen(() => !blast.ActiveInHierarchy, 2f);
        // Still measured from the first showing: the removal must neither cancel the countdown nor
        // restart it.
        Assert.InRange(gone - shown, 0.5f - Frame, 0.5f + Frame);
    }

    [Fact]
    public void A_landing_marker_pulses_between_scale_5_and_15_every_0_7_s()
    {
        using var rig = new HazardRig();
        var marker = new GameObject("Marker");
        marker.AddComponent<CheckPosScale>();
        // The first frame starts the pulse, so the clock is read after it.
        rig.Host.Frame();
        var start = rig.Now;
        var big = rig.TimeWhen(() => marker.Transform.LocalScale == new Vector3(15f));
        Assert.InRange(big - start, 0.7f - Frame, 0.7f + (2 * Frame));
        rig.TimeWhen(() => rig.Now >= big + 0.35f);
        // Halfway from 15 down to 5 is 10. The scale changes about 0.32 a frame, so 0.6 allows for
        // nearly two frames of lateness.
        Assert.Equal(10f, marker.Transform.LocalScale.X, 0.6f);
        var small = rig.TimeWhen(() => marker.Transform.LocalScale == new Vector3(5f));
        Assert.InRange(small - big, 0.7f - Frame, 0.7f + (2 * Frame));
        var again = rig.TimeWhen(() => marker.Transform.LocalScale == new Vector3(15f));
        Assert.InRange(again - small, 0.7f - Frame, 0.7f + (2 * Frame));
    }

    /// <summary>
    /// The one restarted tween scales the marker exactly as a chain of one-leg sequences did, frame for frame, with
    /// uneven frame times, a pause of game time and the pooled marker switched off and on again; and it allocates
    /// nothing once pulsing.
    /// </summary>
    [Fact]
    public void A_landing_marker_pulses_as_a_chain_of_sequences_would_and_allocates_nothing()
    {
        using var rig = new HazardRig();
        var marker = new GameObject("Marker");
        marker.AddComponent<CheckPosScale>();
        var chained = new GameObject("Chained");
        chained.AddComponent<ChainedPulse>();
        for (var frame = 0; frame < 600; frame++)
        {
            // Mixed frame lengths make the ends of the 0.7 s legs fall between frames, where a
            // restarted tween and a chain of new ones could drift apart.
            rig.Host.FrameTime = frame % 7 == 0 ? 1f / 30f : 1f / 45f;
            // For 30 frames game time stands still and both scales must hold.
            Time.TimeScale = frame is >= 200 and < 230 ? 0f : 1f;
            // Off for frames 300 to 339. The twin copies the marker's state so that both miss the
            // same frames.
            marker.SetActive(frame is < 300 or >= 340);
            chained.SetActive(marker.ActiveSelf);
            rig.Host.Frame();
            Assert.Equal(chained.Transform.LocalScale, marker.Transform.LocalScale);
        }

        Time.TimeScale = 1f;
        rig.Host.FrameTime = 1f / 45f;
        // The reference makes a new sequence for each leg, which allocates, so it has to go before
        // the count.
        GameObject.Destroy(chained);
        // About 2.2 s, or three legs, of warming up; this also lets the removal above finish
        // outside the measured span.
        rig.Host.Frames(100);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // About 4.4 s, which takes in several turns of the pulse. A count over less than one leg
        // would miss what a restart costs.
        rig.Host.Frames(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>The sweeper's one restarted tween moves it as its chain of one-sweep sequences did, and stops when the car hits it.</summary>
    [Fact]
    public void A_side_sweeper_sweeps_as_a_chain_of_sequences_would_until_the_car_hits_it()
    {
        using var rig = new HazardRig();
        var sweeper = new GameObject("Sweeper").AddComponent<SideMove_Monster>();
        // Added after the sweeper, so that its start comes second and can read the speed already
        // drawn. The source must be set before the first frame.
        var chained = new GameObject("Chained").AddComponent<ChainedSweep>();
        chained.Source = sweeper;
        // The frames average about 0.024 s, so the stop at frame 700 comes after some 17 s, or at
        // least four full sweeps.
        for (var frame = 0; frame < 900; frame++)
        {
            rig.Host.FrameTime = frame % 5 == 0 ? 1f / 30f : 1f / 45f;
            if (frame == 700)
            {
                // Both are stopped by killing the sequence directly, with no car involved. A
                // killed sequence must not go on to its next sweep.
                sweeper.seq!.Kill();
                chained.Seq!.Kill();
            }

            rig.Host.Frame();
            Assert.Equal(chained.Transform.LocalPosition, sweeper.Transform.LocalPosition);
        }

        var stopped = sweeper.Transform.LocalPosition;
        rig.Host.Frames(60);
        Assert.Equal(stopped, sweeper.Transform.LocalPosition);
    }

    /// <summary>
    /// A dropping object, a sliding bar and a bomb play their held tweens as the sequences they first made at waking did,
    /// frame for frame (uneven frame times), and a later dropper and bar wake without allocating.
    /// </summary>
    [Fact]
    public void Droppers_sliding_bars_and_bombs_move_as_their_first_sequences_did_and_wake_without_allocating()
    {
        using var rig = new HazardRig();
        // The members of a pair stand at the same z, so the car comes within reach of both in the
        // same frame; only x tells them apart.
        var (_, rock) = HazardRig.Placed("Drop", new Vector3(12f, 0f, 500f), new Vector3(2f, 40f, 3f));
        var fall = rock.AddComponent<Fall_Obstacle>();
        var (_, firstRock) = HazardRig.Placed("FirstDrop", new Vector3(-12f, 0f, 500f), new Vector3(2f, 40f, 3f));
        var firstFall = firstRock.AddComponent<FirstFall>();
        var (gate, bar) = HazardRig.Placed("Gate", new Vector3(0f, 0f, 510f), Vector3.Zero);
        // The real gate is set up before its reference because the reference reads the last log
        // line, which must be the real gate's draw by then.
        gate.AddComponent<MoveBar_Obstacle>()._goBar = bar;
        var (firstGate, firstBar) = HazardRig.Placed("FirstGate", new Vector3(30f, 0f, 510f), Vector3.Zero);
        var firstSlide = firstGate.AddComponent<FirstSlide>();
        firstSlide.Bar = firstBar;
        firstSlide.Logs = rig.Logs;
        var (_, bomb) = HazardRig.Placed("Bomb", new Vector3(60f, 0f, 470f), new Vector3(0f, 50f, 0f));
        bomb.AddComponent<Explosion_Monster>();
        var (_, firstBomb) = HazardRig.Placed("FirstBomb", new Vector3(-60f, 0f, 470f), new Vector3(0f, 50f, 0f));
        firstBomb.AddComponent<FirstBomb>();
        // The two blasts come from one pool, so they are told apart by x: the real bomb's is at
        // 60, the reference's at −60.
        bool Blasting(float x) => rig.Pool.ExEffectPooledObjects.Any(b => b.ActiveInHierarchy && b.Transform.Position.X == x);
        // From 380 the nearest hazards, the bombs at 470, are 90 away, so everything waits. At 415
        // the distances are 88 for the rocks, 95 for the bars and 55 for the bombs, and all wake
        // together.
        rig.CarAt(380f);
        for (var frame = 0; frame < 200; frame++)
        {
            rig.Host.FrameTime = frame % 3 == 0 ? 1f / 30f : 1f / 45f;
            if (frame == 40)
            {
                rig.CarAt(415f);
            }

            rig.Host.Frame();
            Assert.Equal(firstRock.Transform.LocalPosition.Y, rock.Transform.LocalPosition.Y);
            Assert.Equal(firstFall.check!.ActiveSelf, fall.check!.ActiveSelf);
            Assert.Equal(firstBar.Transform.LocalPosition.X, bar.Transform.LocalPosition.X);
            Assert.Equal(firstBomb.Transform.LocalPosition.Y, bomb.Transform.LocalPosition.Y);
            Assert.Equal(Blasting(-60f), Blasting(60f));
        }

        // Equal positions would also hold if neither of a pair had moved, so the end positions and
        // pool counts show that the hazards really ran.
        Assert.Equal(0f, rock.Transform.LocalPosition.Y);
        Assert.NotEqual(0f, bar.Transform.LocalPosition.X);
        Assert.Equal(2, rig.Pool.CrackPooledObjects.Count);
        Assert.Equal(0f, bomb.Transform.LocalPosition.Y);
        Assert.Equal(2, rig.Pool.ExEffectPooledObjects.Count);

        // Later ones, once the pools hold free objects: waking, dropping and sliding allocate nothing.
        rig.Host.FrameTime = 1f / 45f;
        // The first round may still allocate while code and pools warm up; only the second is held
        // to zero.
        for (var pair = 1; pair <= 2; pair++)
        {
            // Frees the earlier cracks so that the next drop can reuse one in place of growing the
            // pool.
            MNObjectPool.DeactivateAll(rig.Pool.CrackPooledObjects);
            var z = 500f + (pair * 400f);
            var (_, laterRock) = HazardRig.Placed("Drop", new Vector3(12f, 0f, z), new Vector3(2f, 40f, 3f));
            laterRock.AddComponent<Fall_Obstacle>();
            var (laterGate, laterBar) = HazardRig.Placed("Gate", new Vector3(0f, 0f, z), Vector3.Zero);
            laterGate.AddComponent<MoveBar_Obstacle>()._goBar = laterBar;

            // Far enough to keep the new hazards waiting. Ten frames let them start and fetch
            // their marker before the count begins, so only waking and moving are measured.
            rig.CarAt(z - 300f);
            rig.Host.Frames(10);
            rig.CarAt(z - 50f);
            var before = GC.GetAllocatedBytesForCurrentThread();
            // Two seconds, longer than both the 0.7 s drop and the 1 s slide, so their endings are
            // counted too.
            rig.Host.Frames(90);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0f, laterRock.Transform.LocalPosition.Y);
            Assert.NotEqual(0f, laterBar.Transform.LocalPosition.X);
            if (pair == 2)
            {
                Assert.Equal(0, allocated);
            }
        }
    }

    /// <summary>The drop as first written: a routine for the crack and a one-tween sequence made when the car comes near.</summary>
    private sealed class FirstFall : MNObstacle
    {
        public GameObject? check;

        /// <summary>
        /// Shows the marker at once, then checks the distance once a frame. When the car is near,
        /// the crack's delay and the fall start in the same frame.
        /// </summary>
        public override IEnumerator Move()
        {
            check = MNObjectPool.Instance.CheckPosPool(Point());
            while (ZDistanceToPlayer() > Fall_Obstacle.WakeDistance)
            {
                yield return null;
            }

            // Runs as a routine of its own, so its wait does not hold up the fall.
            StartCoroutine(Crack());
            var seq = Tweens.Sequence();
            seq.Append(Transform.TweenLocalMoveY(0f, Fall_Obstacle.FallTime).SetEase(Ease.Linear));
        }

        private IEnumerator Crack()
        {
            yield return new WaitForSeconds(Fall_Obstacle.CrackDelay);
            check?.SetActive(false);
            // The point can be worked out again mid-fall because only the height changes, and
            // Point replaces that.
            MNObjectPool.Instance.CrackPosPool(Point());
        }

        /// <summary>
        /// Adds the parent's position to the rock's own offset: (12, 0, 500) and (2, 40, 3) give
        /// (14, 3.5, 503). The plain sum is a world position only while the parent is unturned,
        /// unscaled and itself at the top level.
        /// </summary>
        private Vector3 Point()
        {
            var own = Transform.LocalPosition;
            var parent = Transform.Parent!.LocalPosition;
            return new Vector3(own.X + parent.X, Fall_Obstacle.MarkerHeight, own.Z + parent.Z);
        }
    }

    /// <summary>The bomb's drop as first written: a one-tween sequence made when the car comes near, blasting when it completes.</summary>
    private sealed class FirstBomb : MNObstacle
    {
        public override IEnumerator Move()
        {
            MNObjectPool.Instance.CheckPosPool(Point());
            while (ZDistanceToPlayer() > Explosion_Monster.WakeDistance)
            {
                yield return null;
            }

            var seq = Tweens.Sequence();
            seq.Append(Transform.TweenLocalMoveY(0f, Explosion_Monster.FallTime).SetEase(Ease.Linear));
            // The switch-off is armed on the blast object itself, and the blast is fetched only
            // when the fall completes.
            seq.OnComplete(() => SwitchOffAfter.Arm(MNObjectPool.Instance.ExEffectPool(Point()), Explosion_Monster.BlastTime));
        }

        /// <summary>
        /// Uses the parent's place alone, unlike the rock's, so a sideways offset of the bomb would
        /// not show. The bombs here have none.
        /// </summary>
        private Vector3 Point()
        {
            var parent = Transform.Parent!.LocalPosition;
            return new Vector3(parent.X, Fall_Obstacle.MarkerHeight, parent.Z);
        }
    }

    /// <summary>The slide as first written, towards the place the real bar drew (read from its log line, written just before).</summary>
    private sealed class FirstSlide : MNObstacle
    {
        public GameObject? Bar;
        public LogCapture? Logs;

        public override IEnumerator Move()
        {
            while (ZDistanceToPlayer() > MoveBar_Obstacle.WakeDistance)
            {
                yield return null;
            }

            // The log must already hold the real bar's digit: Last throws on an empty list, and
            // any line other than 0, 1 or 2 is taken as the draw 3.
            var target = Logs!.Lines.Last() switch
            {
                "0" => -25,
                "1" => -50,
                "2" => 25,
                _ => 50,
            };
            var seq = Tweens.Sequence();
            seq.Append(Bar!.Transform.TweenLocalMoveX(target, MoveBar_Obstacle.SlideTime).SetEase(Ease.Linear));
        }
    }

    /// <summary>The sweeps as first written: a new one-sweep sequence for every sweep, 50 right then 50 left.</summary>
    private sealed class ChainedSweep : MonoBehaviour
    {
        public SideMove_Monster? Source;
        public Sequence? Seq;

        // Started after the sweeper's own start in the same frame, with the speed it drew.
        protected override void Start() => SweepTo(+SideMove_Monster.Sweep);

        /// <summary>
        /// The value named as a speed is passed as the tween's duration, so 3 means 3 seconds a
        /// sweep. Each completed sweep starts the next with the sign turned: 0 to 50, then 50 to 0.
        /// Seq is replaced each time, so a kill must go to the current one. World x serves as the
        /// local target because the object has no parent.
        /// </summary>
        private void SweepTo(float offset)
        {
            Seq = Tweens.Sequence();
            Seq.Append(Transform.TweenLocalMoveX(Transform.Position.X + offset, Source!._moveSpeed).SetEase(Ease.Linear));
            Seq.OnComplete(() => SweepTo(-offset));
        }
    }

    /// <summary>The marker pulse as it was first written: a new one-leg sequence for every leg.</summary>
    private sealed class ChainedPulse : MonoBehaviour
    {
        protected override void Start() => PulseTo(CheckPosScale.Big);

        /// <summary>
        /// Completion picks the other end, 15 then 5 then 15. Comparing floats exactly is fine here
        /// because the constants are passed on unchanged.
        /// </summary>
        private void PulseTo(float scale)
        {
            var seq = Tweens.Sequence();
            seq.Append(Transform.TweenScale(scale, CheckPosScale.Half).SetEase(Ease.Linear));
            seq.OnComplete(() => PulseTo(scale == CheckPosScale.Big ? CheckPosScale.Small : CheckPosScale.Big));
        }
    }

    [Fact]
    public void A_mass_obstacle_takes_its_designed_mass_on_its_first_frame()
    {
        using var rig = new HazardRig();
        var crate = new GameObject("Crate");
        // Starts at a different mass, so the 75 below can only come from the obstacle.
        crate.AddComponent<Rigidbody>().Mass = 1f;
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Mass_Obstacle>()._mass = 75f;
        rig.Host.Frame();
        Assert.Equal(75f, crate.GetComponent<Rigidbody>()!.Mass);
    }
}
