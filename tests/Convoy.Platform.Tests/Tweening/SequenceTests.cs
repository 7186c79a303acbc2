/*
 * Checks how sequences lay tweens out on a timeline and play them, by stepping a headless host and
 * comparing positions, callback logs and durations with times worked out by hand. A test creates
 * its host first, then the objects and tweens, and only then runs frames, so elapsed time is the
 * frame count times the frame length: 25 frames of 0.05 s make 1.25 s. Linear steps let a position
 * be read straight off that time. The comparer at the end allows for rounding in interpolated
 * vectors.
 */
using System.Numerics;

namespace Convoy.Platform.Tests.Tweening;

public class SequenceTests
{
    [Fact]
    public void Appended_steps_play_one_after_another_and_the_sequence_completes_after_the_last()
    {
        using var host = new HeadlessHost(0.05f);
        var t = new GameObject("box").Transform;
        var log = new List<string>();
        var seq = Tweens.Sequence()
            .Append(t.TweenLocalMoveX(10, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("x")))
            .Append(t.TweenLocalMoveY(5, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("y")))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add("callback"))
            .OnComplete(() => log.Add("sequence"));
        // The steps take 1 + 0.5 + 0.25 s; the callback sits at the end and adds no time.
        Assert.Equal(1.75f, seq.Duration, 1e-5f);

        host.Frames(10);
        Assert.Equal(new Vector3(5, 0, 0), t.LocalPosition, new Vector3Comparer(1e-3f));
        Assert.Empty(log);

        host.Frames(15);
        Assert.Equal(new Vector3(10, 2.5f, 0), t.LocalPosition, new Vector3Comparer(1e-3f));
        Assert.Equal(["x"], log);

        // Frame 34 is at 1.7 s: the Y move ended at 1.5 s, but the interval runs to 1.75 s, so the
        // callback is still pending.
        host.Frames(9);
        Assert.Equal(new Vector3(10, 5, 0), t.LocalPosition);
        Assert.Equal(["x", "y"], log);
        Assert.True(seq.IsActive);

        // At 1.75 s the interval, the callback and the sequence end in one frame, and the
        // sequence's own completion has to come last.
        host.Frame();
        Assert.Equal(["x", "y", "callback", "sequence"], log);
        Assert.False(seq.IsActive);

        host.Frames(20);
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void Join_shares_the_previous_start_and_Insert_places_at_a_time()
    {
        using var host = new HeadlessHost(0.05f);
        var starts = new Dictionary<string, float>();
        Tweener Step(string name, float duration) =>
            new GameObject(name).Transform.TweenLocalMoveX(1, duration).OnStart(() => starts[name] = Time.GameTime);

        // Join takes the start of the step before it, Insert an absolute time, and Append the end
        // of the whole timeline so far. So d starts at 2.5 s, where c ends, and not at 1 s, where
        // a ends; e shares d's start. The total is 2.5 + 0.25 s.
        var seq = Tweens.Sequence()
            .Append(Step("a", 1f))
            .Join(Step("b", 0.5f))
            .Insert(2f, Step("c", 0.5f))
            .Append(Step("d", 0.25f))
            .Join(Step("e", 0.1f));
        Assert.Equal(2.75f, seq.Duration, 1e-5f);

        host.Advance(3f);

        // A step starts in the first frame whose time reaches its place in the sequence.
        foreach (var (name, at) in new[] { ("a", 0f), ("b", 0f), ("c", 2f), ("d", 2.5f), ("e", 2.5f) })
        {
            Assert.True(starts.ContainsKey(name), $"{name} never started");
            Assert.InRange(starts[name], at - 1e-4f, at + 0.05f + 1e-4f);
        }

        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_frame_that_spans_two_steps_finishes_the_first_before_the_second_reads_its_start()
    {
        // The second frame, at 0.6 s, covers the last 0.2 s of the first step and 0.1 s of the
        // second. The first must land on 10 before the second reads its start, which gives 10 - 10
        // * 0.2 = 8. Starting from the 6 left by the first frame would give 4.8.
        using var host = new HeadlessHost(0.3f);
        var t = new GameObject("box").Transform;
        Tweens.Sequence()
            .Append(t.TweenLocalMoveX(10, 0.5f).SetEase(Ease.Linear))
            .Append(t.TweenLocalMoveX(0, 0.5f).SetEase(Ease.Linear));

        host.Frame();
        Assert.Equal(6f, t.LocalPosition.X, 1e-3f);
        host.Frame();
        Assert.Equal(8f, t.LocalPosition.X, 1e-3f);
        host.Frame();
        Assert.Equal(2f, t.LocalPosition.X, 1e-3f);
        host.Frame();
        Assert.Equal(0f, t.LocalPosition.X);
    }

    /// <summary>
    /// Twenty frames make one loop, so frame 25 is a quarter into the second: 2.5 when it restarts,
    /// 7.5 when it swings back. The inserted callback is expected once per loop, on a backward
    /// swing too, while OnComplete fires once after the last loop.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 2.5f, 10f, 3)]
    [InlineData(LoopType.Yoyo, 2, 7.5f, 0f, 2)]
    [InlineData(LoopType.Yoyo, 3, 7.5f, 10f, 3)]
    public void Sequence_loops_replay_the_timeline_and_its_callbacks(LoopType type, int loops, float atOneAndAQuarter, float end, int callbacks)
    {
        using var host = new HeadlessHost(0.05f);
        var t = new GameObject("box").Transform;
        var calls = 0;
        var completions = 0;
        var seq = Tweens.Sequence()
            .Append(t.TweenLocalMoveX(10, 1f).SetEase(Ease.Linear))
            .InsertCallback(0.5f, () => calls++)
            .SetLoops(loops, type)
            .OnComplete(() => completions++);

        host.Frames(25);
        Assert.Equal(atOneAndAQuarter, t.LocalPosition.X, 0.01f);

        host.Frames((loops * 20) - 25);
        Assert.Equal(end, t.LocalPosition.X);
        Assert.Equal(callbacks, calls);
        Assert.Equal(1, completions);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Endless_pulse_sequence_keeps_going()
    {
        using var host = new HeadlessHost(0.05f);
        var caption = new GameObject("caption").Transform;
        var seq = Tweens.Sequence()
            .Append(caption.TweenScale(1.2f, 0.5f).SetEase(Ease.Linear))
            .Append(caption.TweenScale(1.0f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(-1);

        // A cycle is 20 frames, sampled at its quarters. Thirty cycles in a row would reveal an
        // error that builds up where one loop joins the next.
        for (var cycle = 0; cycle < 30; cycle++)
        {
            host.Frames(5);
            Assert.Equal(1.1f, caption.LocalScale.X, 1e-3f);
            host.Frames(5);
            Assert.Equal(1.2f, caption.LocalScale.X, 1e-3f);
            host.Frames(5);
            Assert.Equal(1.1f, caption.LocalScale.X, 1e-3f);
            host.Frames(5);
            Assert.Equal(1.0f, caption.LocalScale.X, 1e-3f);
        }

        Assert.True(seq.IsActive);
    }

    [Fact]
    public void Nested_sequences_play_in_place()
    {
        using var host = new HeadlessHost(0.05f);
        var t = new GameObject("box").Transform;
        // The inner sequence lasts 1 s and is placed at 0.5 s, so its steps fill 0.5 to 1 s and 1
        // to 1.5 s of the outer one.
        var inner = Tweens.Sequence()
            .Append(t.TweenLocalMoveX(4, 0.5f).SetEase(Ease.Linear))
            .Append(t.TweenLocalMoveY(4, 0.5f).SetEase(Ease.Linear));
        var done = 0;
        var outer = Tweens.Sequence()
            .AppendInterval(0.5f)
            .Append(inner)
            .Append(t.TweenLocalMoveZ(4, 0.5f).SetEase(Ease.Linear))
            .OnComplete(() => done++);
        Assert.Equal(2f, outer.Duration, 1e-5f);

        host.Frames(15);
        Assert.Equal(new Vector3(2, 0, 0), t.LocalPosition, new Vector3Comparer(1e-3f));
        host.Frames(10);
        Assert.Equal(new Vector3(4, 2, 0), t.LocalPosition, new Vector3Comparer(1e-3f));
        host.Frames(10);
        Assert.Equal(new Vector3(4, 4, 2), t.LocalPosition, new Vector3Comparer(1e-3f));
        host.Frames(5);
        Assert.Equal(new Vector3(4, 4, 4), t.LocalPosition);
        Assert.Equal(1, done);
        Assert.False(inner.IsActive || outer.IsActive);
    }

    [Fact]
    public void A_tween_placed_in_a_sequence_stops_playing_on_its_own()
    {
        using var host = new HeadlessHost(0.05f);
        var t = new GameObject("box").Transform;
        var move = t.TweenLocalMoveX(10, 1f).SetEase(Ease.Linear);
        Tweens.Sequence().AppendInterval(1f).Append(move);

        // Appending hands the tween's timing to the sequence: at 0.95 s it has not moved yet, and
        // at 1.5 s it is half a second into its run.
        host.Frames(19);
        Assert.Equal(0f, t.LocalPosition.X);
        Assert.True(move.IsNested);

        host.Frames(11);
        Assert.Equal(5f, t.LocalPosition.X, 1e-3f);
    }

    [Fact]
    public void A_tween_belongs_to_one_sequence_and_a_started_sequence_cannot_grow()
    {
        using var host = new HeadlessHost(0.05f);
        using var log = Log.Capture();
        var t = new GameObject("box").Transform;
        var move = t.TweenLocalMoveX(10, 1f);
        var first = Tweens.Sequence().Append(move);
        // This Append is refused because the tween already belongs to the first sequence; the
        // second stays empty at 0 s and an error is logged.
        var second = Tweens.Sequence().Append(move);
        Assert.Equal(1f, first.Duration);
        Assert.Equal(0f, second.Duration);

        // One frame starts the first sequence, so the Append that follows is refused too and logs
        // the second error counted below.
        host.Frame();
        first.Append(t.TweenLocalMoveY(1, 1f));
        Assert.Equal(1f, first.Duration);
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void The_endless_sweep_chain_runs_until_its_current_sequence_is_killed()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("sweeper").Transform;
        Sequence? current = null;
        var legs = 0;

        // Side and End create each other's sequence through OnComplete, so the chain lives only in
        // the newest leg, held in current. A leg aims 50 away from where the one before it landed,
        // which keeps X between 0 and 50.
        void Side()
        {
            legs++;
            current = Tweens.Sequence().Append(t.TweenLocalMoveX(t.Position.X + 50, 0.5f).SetEase(Ease.Linear)).OnComplete(End);
        }

        void End()
        {
            legs++;
            current = Tweens.Sequence().Append(t.TweenLocalMoveX(t.Position.X - 50, 0.5f).SetEase(Ease.Linear)).OnComplete(Side);
        }

        Side();
        for (var i = 0; i < 400; i++)
        {
            host.Frame();
            Assert.InRange(t.LocalPosition.X, -1e-3f, 50f + 1e-3f);
        }

        // Each leg loses at most the frame in which the next one is created.
        Assert.InRange(legs, 17, 21);
        Assert.True(current!.IsActive);

        // A plain kill skips OnComplete, the only place where a next leg is created, so the chain
        // ends here.
        current.Kill();
        var stoppedAt = t.LocalPosition.X;
        var legsAtKill = legs;
        host.Advance(3f);
        Assert.Equal(stoppedAt, t.LocalPosition.X);
        Assert.Equal(legsAtKill, legs);
        Assert.Equal(0, host.Engine.GetSystem<TweenSystem>().ActiveCount);
    }
}

/// <summary>
/// Compares by the length of the whole difference, not per axis: 0.8e-3 off on two axes is 1.13e-3
/// and fails a tolerance of 1e-3.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

    /// <summary>
    /// Vectors that count as equal must share a hash code, and nearness offers no value to hash, so
    /// it is constant.
    /// </summary>
    public int GetHashCode(Vector3 obj) => 0;
}
