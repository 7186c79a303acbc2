/*
 * Pins down when tweens start, move and finish, by running a headless host for a known number of
 * frames and comparing the result with values computed from the elapsed time. Tweens are created
 * first and then driven by the host; their setters are chained before the first frame that plays
 * them. The checks rely on linear easing wherever a midpoint has to be exact, and on frame counts
 * that stop just before and just after a boundary. Scaled tweens follow game time, so the time
 * scale slows or stops them, while unscaled ones keep running. A small script at the end creates
 * its tween from inside a frame to test that order.
 */
using System.Numerics;

namespace Convoy.Platform.Tests.Tweening;

/// <summary>When tweens land, how they ease, loop, delay, pause, and which clock they follow.</summary>
public class TweenTimingTests
{
    [Theory]
    [InlineData(1f, 1f / 45f)]
    [InlineData(0.7f, 1f / 60f)]
    [InlineData(0.5f, 1f / 45f)] // 22.5 frames: the end lands in frame 23
    [InlineData(2f, 0.1f)]
    [InlineData(0.6f, 1f / 30f)]
    [InlineData(1f, 0.02f)] // 50 float steps of 0.02 add up to a hair under 1
    public void Linear_move_is_exactly_on_target_at_its_duration_and_not_before(float duration, float frameTime)
    {
        using var host = new HeadlessHost(frameTime);
        var t = new GameObject("mover").Transform;
        // Values where start + (end - start) * 1 is not end in float arithmetic.
        var start = new Vector3(123.456f, 12.34f, 3);
        var target = new Vector3(-0.789f, -56.78f, 150.1f);
        t.LocalPosition = start;
        var completions = 0;
        var completedFrame = -1;
        // The frame number is recorded as well as the count, so that a completion one frame early
        // or late is caught.
        var tween = t.TweenLocalMove(target, duration).SetEase(Ease.Linear).OnComplete(() =>
        {
            completions++;
            completedFrame = Time.FrameCount;
        });

        // Gives the first frame whose time reaches the duration. 0.5 s at 45 frames a second is
        // 22.5 frames, so 23. The small margin absorbs rounding in the division: a quotient a hair
        // above 50 would otherwise round up to 51.
        var frames = (int)Math.Ceiling((duration / frameTime) - 1e-3);
        host.Frames(frames - 1);

        Assert.NotEqual(target, t.LocalPosition);
        Assert.Equal(0, completions);
        Assert.True(tween.IsActive);
        // One frame before the end the move must be short of the target by just that frame's
        // share. In the 22.5 frame case this is frame 22, at 22 / 22.5 = 0.978 of the way.
        var expected = Vector3.Lerp(start, target, (frames - 1) * frameTime / duration);
        Assert.True(Vector3.Distance(expected, t.LocalPosition) < 1e-3f, $"{t.LocalPosition} should be {expected}");

        host.Frame();

        // The comparison is exact on purpose: interpolating with a factor of 1 can miss the end by
        // a rounding error, so the last step has to give the end value itself.
        Assert.Equal(target, t.LocalPosition);
        Assert.Equal(1, completions);
        Assert.Equal(frames, completedFrame);
        // A finished tween is no longer active but still reports that it completed.
        Assert.False(tween.IsActive);
        Assert.True(tween.IsComplete);

        host.Frames(20);
        Assert.Equal(1, completions);
        Assert.Equal(target, t.LocalPosition);
    }

    [Theory]
    [InlineData("LocalMoveX")]
    [InlineData("LocalMoveY")]
    [InlineData("LocalMoveZ")]
    [InlineData("Move")]
    [InlineData("Scale")]
    [InlineData("ScaleUniform")]
    [InlineData("LocalRotate")]
    [InlineData("LocalRotateQuaternion")]
    [InlineData("Rotate")]
    public void Each_transform_tween_ends_on_its_end_value_and_leaves_the_rest_alone(string kind)
    {
        using var host = new HeadlessHost();
        // The parent is moved and turned so that world and local values differ. Under a plain
        // parent, a world tween that wrote local values would pass unnoticed.
        var parent = new GameObject("parent").Transform;
        parent.LocalPosition = new Vector3(5, 0, -3);
        parent.LocalRotation = Rotation.Euler(0, 30, 0);
        var t = GameObject.CreateChild("child", parent).Transform;
        var position = new Vector3(1, 2, 3);
        var scale = new Vector3(1, 2, 0.5f);
        var rotation = Rotation.Euler(10, 20, 0);
        // None of the starting values equals an end value, and the axes differ, so a tween that
        // disturbs a property or axis it should leave alone shows up in the final comparison.
        t.LocalPosition = position;
        t.LocalScale = scale;
        t.LocalRotation = rotation;
        var world = new Vector3(-4, 6, 9);
        var turn = Rotation.Euler(0, 90, 0);

        Tweener tween = kind switch
        {
            "LocalMoveX" => t.TweenLocalMoveX(7, 0.5f),
            "LocalMoveY" => t.TweenLocalMoveY(7, 0.5f),
            "LocalMoveZ" => t.TweenLocalMoveZ(7, 0.5f),
            "Move" => t.TweenMove(world, 0.5f),
            "Scale" => t.TweenScale(new Vector3(3, 4, 5), 0.5f),
            "ScaleUniform" => t.TweenScale(15f, 0.5f),
            "LocalRotate" => t.TweenLocalRotate(new Vector3(0, 90, 0), 0.5f),
            "LocalRotateQuaternion" => t.TweenLocalRotateQuaternion(turn, 0.5f),
            "Rotate" => t.TweenRotate(new Vector3(0, 90, 0), 0.5f),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        Assert.Same(t, tween.Target);

        // Half of the 0.5 s duration. The second advance brings the total to 0.55 s, safely beyond
        // the end.
        host.Advance(0.25f);
        var changedMidway = t.LocalPosition != position || t.LocalScale != scale || t.LocalRotation != rotation;
        Assert.True(changedMidway);
        host.Advance(0.3f);
        Assert.False(tween.IsActive);

        // World tweens are expected in the parent's space. For Rotate, the parent is turned 30
        // degrees about Y and the world goal is 90, so the local turn must come out as 60.
        var (expectPosition, expectScale, expectRotation) = kind switch
        {
            "LocalMoveX" => (position.WithX(7), scale, rotation),
            "LocalMoveY" => (position.WithY(7), scale, rotation),
            "LocalMoveZ" => (position.WithZ(7), scale, rotation),
            "Move" => (parent.InverseTransformPoint(world), scale, rotation),
            "Scale" => (position, new Vector3(3, 4, 5), rotation),
            "ScaleUniform" => (position, new Vector3(15), rotation),
            "LocalRotate" or "LocalRotateQuaternion" => (position, scale, turn),
            "Rotate" => (position, scale, Quaternion.Inverse(parent.WorldRotation) * turn),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };

        // Position and rotation get a tolerance because the world cases pass through the parent's
        // transform and pick up rounding; scale does not, and is compared exactly. Rotations are
        // compared by angle, since a quaternion and its negation stand for the same rotation.
        Assert.True(Vector3.Distance(expectPosition, t.LocalPosition) < 1e-4f, $"position {t.LocalPosition}, expected {expectPosition}");
        Assert.Equal(expectScale, t.LocalScale);
        Assert.True(Rotation.Angle(expectRotation, t.LocalRotation) < 0.05f, $"rotation off by {Rotation.Angle(expectRotation, t.LocalRotation)}");
    }

    /// <summary>
    /// At half time out-quad gives 1 - 0.5 * 0.5 = 0.75 and in-quad 0.5 * 0.5 = 0.25. Out-back goes
    /// past the goal, to 108.77, and then has to come back to exactly 100.
    /// </summary>
    [Theory]
    [InlineData(null, 0.75f)] // the default is out-quad
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.OutBack, 1.0877f)]
    public void Easing_shapes_the_middle_but_not_the_ends(Ease? ease, float expectedAtHalf)
    {
        using var host = new HeadlessHost(0.05f);
        var t = new GameObject("eased").Transform;
        var tween = t.TweenLocalMoveX(100, 1f);
        // For null SetEase is not called at all, so the tween keeps its default easing.
        if (ease is { } e)
        {
            tween.SetEase(e);
        }

        host.Frames(10);
        Assert.Equal(expectedAtHalf * 100, t.LocalPosition.X, 0.05f);

        host.Frames(10);
        Assert.Equal(100f, t.LocalPosition.X);
    }

    [Fact]
    public void Default_easing_is_ahead_of_linear_at_every_midpoint()
    {
        using var host = new HeadlessHost();
        var eased = new GameObject("eased").Transform;
        var linear = new GameObject("linear").Transform;
        eased.TweenLocalMoveX(10, 1f);
        linear.TweenLocalMoveX(10, 1f).SetEase(Ease.Linear);

        // The lead of out-quad over linear is 10 * p * (1 - p), smallest next to the two ends: at
        // frame 1 of 45 it is about 0.217, still well above the 0.01 asked for. At frame 45 both
        // stand on the end value, so the loop stops at 44.
        for (var i = 1; i < 45; i++)
        {
            host.Frame();
            Assert.True(eased.LocalPosition.X > linear.LocalPosition.X + 0.01f, $"frame {i}: {eased.LocalPosition.X} vs {linear.LocalPosition.X}");
        }

        host.Frame();
        Assert.Equal(linear.LocalPosition.X, eased.LocalPosition.X);
    }

    [Theory]
    [InlineData(LoopType.Restart, 3, 2.5f, 10f)]
    [InlineData(LoopType.Yoyo, 3, 7.5f, 10f)]
    [InlineData(LoopType.Yoyo, 2, 7.5f, 0f)] // an even number of swings ends back at the start
    [InlineData(LoopType.Incremental, 3, 12.5f, 30f)]
    public void Loops_play_their_type_and_complete_once_at_the_end(LoopType type, int loops, float atOneAndAQuarter, float end)
    {
        using var host = new HeadlessHost(0.05f);
        var t = new GameObject("looper").Transform;
        var completions = 0;
        var tween = t.TweenLocalMoveX(10, 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completions++);

        // Frame 25 is at 1.25 loops. Restart begins again from 0 and shows 2.5, Yoyo is on its way
        // back at 7.5, and Incremental builds on the 10 already gained and shows 12.5.
        host.Frames(25);
        Assert.Equal(atOneAndAQuarter, t.LocalPosition.X, 0.01f);
        Assert.Equal(0, completions);

        // Brings the total to loops * 20 - 1, one frame short of the end, so that the single frame
        // below isolates the moment of completion.
        host.Frames((loops * 20) - 26);
        Assert.True(tween.IsActive);
        Assert.Equal(0, completions);

        host.Frame();
        Assert.Equal(end, t.LocalPosition.X);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);

        host.Frames(30);
        Assert.Equal(1, completions);
        Assert.Equal(end, t.LocalPosition.X);
    }

    [Theory]
    [InlineData(LoopType.Restart)]
    [InlineData(LoopType.Yoyo)]
    public void Endless_loops_keep_going_without_drift(LoopType type)
    {
        // 0.7 s loops at 45 frames a second never line up with frame boundaries.
        using var host = new HeadlessHost(1f / 45f);
        var t = new GameObject("endless").Transform;
        var completions = 0;
        var tween = t.TweenLocalMoveX(10, 0.7f).SetEase(Ease.Linear).SetLoops(-1, type).OnComplete(() => completions++);
        var started = Time.GameTime;

        for (var second = 0; second < 120; second++)
        {
            host.Frames(45);
            // The expected place is worked out anew from the total elapsed time, in double
            // precision, so an error that the tween gathers from loop to loop cannot hide in it.
            // After 1 s, loop 1 is 0.3 / 0.7 = 0.4286 done: 4.286 for Restart, 5.714 for Yoyo.
            var elapsed = (double)Time.GameTime - started;
            var loop = Math.Floor(elapsed / 0.7);
            var fraction = (elapsed - (loop * 0.7)) / 0.7;
            // Odd loops are the swings back, where the fraction counts down from the end.
            if (type == LoopType.Yoyo && loop % 2 == 1)
            {
                fraction = 1 - fraction;
            }

            Assert.Equal((float)(fraction * 10), t.LocalPosition.X, 0.01f);
        }

        Assert.True(tween.IsActive);
        Assert.True(tween.IsPlaying);
        Assert.Equal(0, completions);
    }

    [Fact]
    public void Delay_holds_the_start_and_start_values_are_read_when_it_ends()
    {
        using var host = new HeadlessHost(0.05f);
        var t = new GameObject("late").Transform;
        var starts = new List<float>();
        // The relative end is an offset from the start value, so it depends on when that value is
        // read: -700 if read after the delay, at 100, but -800 if read at creation, at 0.
        t.TweenLocalMoveY(-800, 0.5f).SetRelative().SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => starts.Add(Time.GameTime));

        host.Frames(5);
        t.LocalPosition = new Vector3(0, 100, 0); // moved during the delay: the tween starts from here
        // Nine frames are 0.45 s, one short of the delay, so neither OnStart nor the tween may
        // have touched anything.
        host.Frames(4);
        Assert.Empty(starts);
        Assert.Equal(100f, t.LocalPosition.Y);

        // At 0.75 s the tween is 0.25 s into its 0.5 s run: half of -800, counted from 100.
        host.Frames(6);
        Assert.Single(starts);
        Assert.Equal(0.5f, starts[0], 0.06f);
        Assert.Equal(100f - 400f, t.LocalPosition.Y, 0.5f);

        host.Frames(5);
        Assert.Equal(-700f, t.LocalPosition.Y);
        Assert.Single(starts);
    }

    [Fact]
    public void Unscaled_tweens_play_at_time_scale_zero_while_scaled_ones_stand_still()
    {
        using var host = new HeadlessHost();
        var scaled = new GameObject("scaled").Transform;
        var unscaled = new GameObject("unscaled").Transform;
        var scaledDone = false;
        var unscaledDone = false;
        scaled.TweenScale(2f, 0.3f).OnComplete(() => scaledDone = true);
        unscaled.TweenScale(2f, 0.3f).SetUpdate(true).OnComplete(() => unscaledDone = true);
        // Set after both tweens exist, so the scale is taken up while they play and not fixed at
        // creation.
        Time.TimeScale = 0f;

        host.Advance(1f);

        Assert.Equal(Vector3.One, scaled.LocalScale);
        Assert.False(scaledDone);
        Assert.Equal(new Vector3(2f), unscaled.LocalScale);
        Assert.True(unscaledDone);

        Time.TimeScale = 1f;
        // The stopped tween has used none of its 0.3 s, so it needs its full duration from here.
        host.Advance(0.35f);
        Assert.Equal(new Vector3(2f), scaled.LocalScale);
        Assert.True(scaledDone);
    }

    [Fact]
    public void Half_time_scale_halves_a_scaled_tween()
    {
        using var host = new HeadlessHost(0.05f);
        var t = new GameObject("slow").Transform;
        t.TweenLocalMoveX(10, 1f).SetEase(Ease.Linear);
        Time.TimeScale = 0.5f;

        // Twenty frames of 0.05 s at half scale are 0.5 s of game time, half of the move.
        host.Frames(20);

        Assert.Equal(5f, t.LocalPosition.X, 0.01f);
    }

    [Fact]
    public void Paused_tweens_hold_their_place_and_play_resumes_them()
    {
        using var host = new HeadlessHost(0.05f);
        var t = new GameObject("paused").Transform;
        var tween = t.TweenLocalMoveX(10, 1f).SetEase(Ease.Linear);
        host.Frames(4);
        tween.Pause();
        var held = t.LocalPosition.X;

        // Two seconds pass, twice the duration. A paused tween stays active but does not count as
        // tweening for its target.
        host.Frames(40);
        Assert.Equal(held, t.LocalPosition.X);
        Assert.True(tween.IsActive);
        Assert.False(tween.IsPlaying);
        Assert.False(Tweens.IsTweening(t));

        tween.Play();
        // Four frames were played before the pause, so 16 more complete the 20: the paused time
        // must not count.
        host.Frames(16);
        Assert.Equal(10f, t.LocalPosition.X);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_tween_created_in_a_frame_starts_moving_in_the_next_one()
    {
        using var host = new HeadlessHost(0.1f);
        var go = new GameObject("starter");
        var script = go.AddComponent<StartsTweenInUpdate>();

        host.Frame(); // Update creates the tween; it does not move yet
        Assert.NotNull(script.Tween);
        Assert.Equal(0f, go.Transform.LocalPosition.X);

        // Frame 1 only created the tween, so after frame 5 it has played 0.4 s and stands at 4.
        // Its 1 s is over in frame 11, not 10.
        host.Frames(4);
        Assert.Equal(4f, go.Transform.LocalPosition.X, 0.001f);
        host.Frames(6);
        Assert.Equal(10f, go.Transform.LocalPosition.X);
        Assert.Equal(11, script.CompletedFrame);
    }

    private sealed class StartsTweenInUpdate : MonoBehaviour
    {
        [NonSerialized]
        public Tweener? Tween;

        [NonSerialized]
        public int CompletedFrame;

        protected internal override void Update()
        {
            // The field keeps the finished tween, so this creates one tween in the script's
            // lifetime and not a new one after each completion.
            Tween ??= Transform.TweenLocalMoveX(10, 1f).SetEase(Ease.Linear).OnComplete(() => CompletedFrame = Time.FrameCount);
        }
    }
}
