/*
 * Runs the player's car in a stage scene under simulated time and checks its speed, the stall
 * timer that ends a run, and the steering. A test creates its own StageScene, usually sets the car
 * off with Drive, steps the host, then reads the car, the player and the game. A non-null
 * OnDieTimer marks a stall being counted, and IsStart turning false marks the end of the run. The
 * stick is set through the static Input axis "Movement", not through the scene.
 */
using System.Numerics;
using Convoy.Game.Tests.World;
using Convoy.Platform;

namespace Convoy.Game.Tests.Actors;

public sealed class PlayerTests
{
    [Fact]
    public void The_car_drives_100_units_a_second_straight_on()
    {
        using var scene = StageScene.Create();
        scene.Drive(z: 100f);
        scene.Host.Advance(1f);
        // From z 100, one second at 100 units a second ends at 200. The 5 units either way allow
        // for about 0.05 s of stepping.
        Assert.InRange(scene.Car.LocalPosition.Z, 195f, 205f);
        Assert.InRange(scene.Player.speed, 99f, 101f);
    }

    [Fact]
    public void Against_a_wall_the_car_is_wrecked_after_1_5_s_of_stalling_and_not_at_1_4_s()
    {
        using var scene = StageScene.Create();
        StageScene.Solid("Wall", new Vector3(0f, 0f, 160f), new Vector3(60f, 10f, 4f));
        scene.Drive(z: 100f);
        // About 60 units at 100 a second take 0.6 s, so the 2 s limit is ample. Waiting for the
        // timer, not for a fixed time, gives an exact moment to measure the stall from.
        Assert.True(scene.RunUntil(() => scene.Player.OnDieTimer != null, 2f), "the car never stalled");
        var stalledAt = scene.Host.Engine.Time.GameTime;
        Assert.InRange(scene.Car.Position.Z, 148f, 158f);

        scene.Host.Advance(1.4f);
        Assert.True(scene.Game.IsStart);
        Assert.Equal(string.Empty, scene.Player.LastWreckCause);

        // 1.4 s have passed without a wreck; 0.3 s more reaches 1.7 s, which takes in the 1.5 s
        // limit.
        Assert.True(scene.RunUntil(() => !scene.Game.IsStart, 0.3f));
        // The first step of the timer counts the physics step it started in, before this frame ended.
        Assert.InRange(scene.Host.Engine.Time.GameTime - stalledAt, 1.46f, 1.53f);
        // The timer keeps its final value after the wreck, so it can still be read here.
        Assert.True(scene.Player.timer > 1.5f);
        Assert.Equal(MNPlayer.CauseStall, scene.Player.LastWreckCause);
        Assert.Equal(0f, scene.Player.speed);
        Assert.Same(scene.Car, scene.Player.effect!.Transform.Parent);
        // Instantiate adds "(Clone)" to the name, so this shows that the effect is a copy of the
        // smoke template.
        Assert.Equal(WorldContent.CarExplosionSmoke + "(Clone)", scene.Player.effect.Name);
    }

    /// <summary>
    /// The two factors lie just either side of the limit: 3.4 must count as a stall and 3.6 must
    /// not. With the limit at 35 units a second, one unit of _moveSpeed stands for about 10.
    /// </summary>
    [Theory]
    [InlineData(3.4f, true)]
    [InlineData(3.6f, false)]
    public void Forward_progress_of_35_units_a_second_or_less_is_a_stall(float factor, bool wrecked)
    {
        using var scene = StageScene.Create();
        scene.Player._moveSpeed = factor;
        scene.Drive(z: 100f);
        // Two seconds outlast the 1.5 s stall time, so a car too slow from the start has been
        // wrecked by now.
        scene.Host.Advance(2f);
        Assert.Equal(wrecked, !scene.Game.IsStart);
    }

    [Fact]
    public void Getting_free_within_the_stall_time_resets_the_stall_timer()
    {
        using var scene = StageScene.Create();
        var wall = StageScene.Solid("Wall", new Vector3(0f, 0f, 160f), new Vector3(60f, 10f, 4f));
        scene.Drive(z: 100f);
        Assert.True(scene.RunUntil(() => scene.Player.OnDieTimer != null, 2f));
        // The stall has lasted 1 s here and at most 1.3 s after the next advance, so the car has
        // to get free before the 1.5 s are up.
        scene.Host.Advance(1f);
        GameObject.Destroy(wall);
        scene.Host.Advance(0.3f);
        Assert.Null(scene.Player.OnDieTimer);
        Assert.Equal(0f, scene.Player.timer);
        // By now 2.3 s have passed since the stall began. A timer that had run on instead of going
        // back to 0 would have ended the run.
        scene.Host.Advance(1f);
        Assert.True(scene.Game.IsStart);
    }

    /// <summary>A stall after the car got free again counts from 0 through the routine the car keeps (no new one per stall).</summary>
    [Fact]
    public void A_second_stall_counts_afresh_through_the_same_kept_routine()
    {
        using var scene = StageScene.Create();
        scene.Drive(z: 100f);
        // Slowing the car through _moveSpeed gives a stall without a wall, and raising it again
        // frees the car at once.
        scene.Player._moveSpeed = 3.4f;
        Assert.True(scene.RunUntil(() => scene.Player.OnDieTimer != null, 2f), "the car never stalled");
        var first = scene.Player.OnDieTimer;
        scene.Host.Advance(1f);
        scene.Player._moveSpeed = 100f;
        Assert.True(scene.RunUntil(() => scene.Player.OnDieTimer == null, 1f), "the car never got free");
        scene.Host.Advance(0.2f);
        Assert.Equal(0f, scene.Player.timer);

        scene.Player._moveSpeed = 3.4f;
        Assert.True(scene.RunUntil(() => scene.Player.OnDieTimer != null, 2f), "the car never stalled again");
        Assert.Same(first, scene.Player.OnDieTimer);
        var stalledAt = scene.Host.Engine.Time.GameTime;
        Assert.True(scene.RunUntil(() => !scene.Game.IsStart, 2f));
        // The first stall already counted about 1 s. Had that been carried over, the second would
        // end after about 0.5 s, well below this range.
        Assert.InRange(scene.Host.Engine.Time.GameTime - stalledAt, 1.46f, 1.53f);
        Assert.Equal(MNPlayer.CauseStall, scene.Player.LastWreckCause);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Steering_holds_the_car_within_15_of_the_centre_line(float stick)
    {
        using var scene = StageScene.Create();
        scene.Drive(z: 100f);
        Input.SetAxis("Movement", stick);
        scene.Host.Advance(3f);
        // Exact equality works because the position is held at the limit: 3 s of full steering
        // would carry the car far beyond 15.
        Assert.Equal(15f * stick, scene.Car.LocalPosition.X);
        // Angles above 180 are turned into negative ones, so a left turn read as 315 becomes -45.
        // The "is var y" part only names the value so that it can be used twice.
        Assert.InRange(Rotation.ToEuler(scene.Car.WorldRotation).Y is var y && y > 180f ? y - 360f : y, (45f * stick) - 1f, (45f * stick) + 1f);

        // Released, it keeps its heading and runs along the road limit.
        Input.SetAxis("Movement", 0f);
        scene.Host.Advance(1f);
        Assert.Equal(15f * stick, scene.Car.LocalPosition.X);
        Assert.InRange(MathF.Abs(Rotation.ToEuler(scene.Car.WorldRotation).Y is var h && h > 180f ? h - 360f : h), 44f, 46f);
    }

    [Fact]
    public void A_small_deflection_slides_as_fast_as_a_full_one_but_turns_less()
    {
        using var scene = StageScene.Create();
        scene.Drive(z: 100f);
        Input.SetAxis("Movement", 0.2f);
        // With the frame as long as the physics step, one frame should hold one step, so the slide
        // below is that of a single step.
        scene.Host.FrameTime = EngineTime.DefaultFixedDeltaTime;
        // The first frame lets the car take up the stick; the slide is measured over the second
        // one.
        scene.Host.Frame();
        var x0 = scene.Car.LocalPosition.X;
        scene.Host.Frame();
        var slide = scene.Car.LocalPosition.X - x0;

        // 5 units a second sideways, plus what the small heading adds along the car's nose.
        Assert.InRange(slide, 0.1f, 0.1f + (100f * 0.02f * MathF.Sin(9f * Mathf.Deg2Rad)));
        scene.Host.Advance(3f);
        var heading = Rotation.ToEuler(scene.Car.WorldRotation).Y;
        // Full stick turns the car 45 degrees, so 0.2 of it settles at 0.2 * 45 = 9.
        Assert.InRange(heading, 8.5f, 9.5f);
    }

    [Fact]
    public void Outside_a_run_the_car_neither_moves_nor_reads_the_stick()
    {
        using var scene = StageScene.Create();
        // The stick is hard over but Drive is not called, so no run is on. The position must stay
        // exactly the same, and _horizontal must stay 0.
        Input.SetAxis("Movement", 1f);
        var before = scene.Car.Position;
        scene.Host.Advance(1f);
        Assert.Equal(before, scene.Car.Position);
        Assert.Equal(0f, scene.Player._horizontal);
    }
}
