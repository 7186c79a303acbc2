/*
 * Covers the ways a tween can end other than by playing through, and what each does to the value,
 * the completion callbacks and the number of live tweens. A test plays a few frames, stops the
 * tween part-way, checks the state at once, and in several cases runs well past the planned end to
 * show that nothing moves or fires later. A plain kill freezes the value and stays silent, while a
 * completing one jumps to the end and fires OnComplete. The last test covers the opposite case, a
 * tween kept alive after its end so that it can be restarted.
 */
using System.Numerics;

namespace Convoy.Platform.Tests.Tweening;

/// <summary>Stopping tweens: kill, complete, kill by target, destroyed targets, failing callbacks.</summary>
public class TweenKillTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_stops_the_tween_and_fires_completion_only_when_asked(bool complete)
    {
        using var host = new HeadlessHost(0.05f);
        var t = new GameObject("box").Transform;
        var completions = 0;
        var tween = t.TweenLocalMoveX(10, 1f).SetEase(Ease.Linear).OnComplete(() => completions++);
        // Five frames are 0.25 s of a 1 s linear move, so X stands at 2.5 when the kill comes.
        host.Frames(5);

        tween.Kill(complete);

        Assert.False(tween.IsActive);
        Assert.False(tween.IsPlaying);
        var expected = complete ? 10f : 2.5f;
        Assert.Equal(expected, t.LocalPosition.X, 1e-4f);
        Assert.Equal(complete ? 1 : 0, completions);

        host.Frames(30);
        Assert.Equal(expected, t.LocalPosition.X, 1e-4f);
        Assert.Equal(complete ? 1 : 0, completions);
        // A tween that has ended ignores a further kill, even one that asks for completion.
        tween.Kill(true);
        Assert.Equal(complete ? 1 : 0, completions);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Killing_a_sequence_kills_its_children(bool complete)
    {
        using var host = new HeadlessHost(0.05f);
        var t = new GameObject("box").Transform;
        var log = new List<string>();
        var first = t.TweenLocalMoveX(10, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("first"));
        var second = t.TweenLocalMoveY(10, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("second"));
        var seq = Tweens.Sequence().Append(first).AppendCallback(() => log.Add("between")).Append(second).OnComplete(() => log.Add("sequence"));
        // Half a second in, X is at 5 and neither the callback nor the second step has been
        // reached. A completing kill must still run them in timeline order, ending with the
        // sequence itself; a plain one logs nothing.
        host.Frames(10);

        seq.Kill(complete);
        host.Frames(60);

        Assert.False(seq.IsActive);
        if (complete)
        {
            Assert.Equal(new Vector3(10, 10, 0), t.LocalPosition);
            Assert.Equal(["first", "between", "second", "sequence"], log);
        }
        else
        {
            Assert.Equal(new Vector3(5, 0, 0), t.LocalPosition, new Vector3Comparer(1e-3f));
            Assert.Empty(log);
        }

        Assert.Equal(0, host.Engine.GetSystem<TweenSystem>().ActiveCount);
    }

    [Fact]
    public void Complete_ends_an_endless_tween_at_the_end_of_its_current_loop()
    {
        using var host = new HeadlessHost(0.05f);
        var t = new GameObject("box").Transform;
        var completions = 0;
        var tween = t.TweenLocalMoveX(10, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completions++);
        host.Frames(30); // halfway back in the second loop

        // The current loop is the swing back, so its end is 0 and not 10. OnComplete fires here
        // although an endless tween would not reach it by playing.
        tween.Complete();

        Assert.Equal(0f, t.LocalPosition.X);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Kill_by_target_stops_every_tween_on_it_including_sequences_holding_one()
    {
        using var host = new HeadlessHost(0.05f);
        var button = new GameObject("button");
        var other = new GameObject("other").Transform;
        // The sequence is given no target of its own; a kill by target has to find it through the
        // steps it holds.
        var bounce = Tweens.Sequence()
            .Append(button.Transform.TweenScale(1.15f, 0.1f))
            .Append(button.Transform.TweenScale(0.9f, 0.1f))
            .Append(button.Transform.TweenScale(1f, 0.1f))
            .SetUpdate(true);
        var move = button.Transform.TweenLocalMoveX(5, 1f);
        var byId = Tweens.To(() => 0f, _ => { }, 1f, 1f).SetId("fade");
        var untouched = other.TweenLocalMoveX(5, 1f).SetEase(Ease.Linear);
        host.Frame();

        Assert.True(Tweens.IsTweening(button.Transform));
        // The count is of top-level tweens: the bounce sequence is one, whatever its number of
        // steps, and the move is the other.
        Assert.Equal(2, Tweens.Kill(button.Transform));
        Assert.Equal(1, Tweens.Kill("fade"));
        Assert.False(bounce.IsActive || move.IsActive || byId.IsActive);
        Assert.False(Tweens.IsTweening(button.Transform));

        // A game object names the tweens of its transform too.
        var again = button.Transform.TweenLocalMoveY(1, 1f);
        Assert.Equal(1, Tweens.Kill(button));
        Assert.False(again.IsActive);

        // With the frame run earlier this makes 20 frames, the full 1 s of the tween on the other
        // object, which the kills must have left alone.
        host.Frames(19);
        Assert.Equal(5f, other.LocalPosition.X);
        Assert.False(untouched.IsActive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_all_stops_every_playing_tween_once_and_leaves_tweens_started_by_completions(bool complete)
    {
        using var host = new HeadlessHost(0.05f);
        var t = new GameObject("box").Transform;
        Tween? followUp = null;
        // Completing this move starts a new tween in the middle of KillAll, which must neither
        // kill nor count it.
        var move = t.TweenLocalMoveX(10, 1f).SetEase(Ease.Linear).OnComplete(() => followUp = t.TweenLocalMoveY(5, 1f));
        var seq = Tweens.Sequence().Append(t.TweenScale(2f, 1f)).Append(t.TweenScale(1f, 1f));
        var fade = Tweens.To(() => 0f, _ => { }, 1f, 1f).SetId("fade");
        host.Frames(2);

        // Three are counted: the move, the sequence as one, and the fade. Two frames have passed,
        // so a plain kill leaves X at 1.
        Assert.Equal(3, Tweens.KillAll(complete));

        Assert.False(move.IsActive || seq.IsActive || fade.IsActive);
        Assert.Equal(complete ? 10f : 1f, t.LocalPosition.X, 1e-4f);
        Assert.Equal(complete, followUp is { IsActive: true });
        // The second call finds only the follow-up tween, which exists just when the first call
        // completed the move.
        Assert.Equal(complete ? 1 : 0, Tweens.KillAll());
    }

    [Fact]
    public void Destroying_the_target_kills_its_tween_silently()
    {
        using var host = new HeadlessHost(0.05f);
        var go = new GameObject("obstacle");
        var completions = 0;
        var tween = go.Transform.TweenLocalMoveY(0, 0.7f).OnComplete(() => completions++);
        var panel = new GameObject("panel").AddComponent<Probe>();
        // The getter and setter are plain delegates, so SetTarget is what ties this tween to the
        // component and lets its destruction end the tween.
        var fade = Tweens.To(() => panel.Alpha, a => panel.Alpha = a, 0f, 1f).SetTarget(panel).OnComplete(() => completions++);
        host.Frames(3);

        GameObject.Destroy(go);
        GameObject.Destroy(panel);
        host.Frames(30);

        Assert.False(tween.IsActive);
        Assert.False(fade.IsActive);
        Assert.Equal(0, completions);
        Assert.Empty(host.Engine.Exceptions);
    }

    [Fact]
    public void A_sequence_that_moves_a_destroyed_object_ends_with_it()
    {
        using var host = new HeadlessHost(0.05f);
        var go = new GameObject("sweeper");
        var legs = 0;

        // Each leg starts the next from its completion, with the opposite target, so the chain
        // would run on for as long as completions fire.
        void Leg(float x) => Tweens.Sequence()
            .Append(go.Transform.TweenLocalMoveX(x, 0.5f))
            .OnComplete(() =>
            {
                legs++;
                Leg(-x);
            });

        Leg(50);
        // A leg takes 0.5 s, or 10 frames, so 25 frames finish two legs and leave the third under
        // way when the object is destroyed.
        host.Frames(25);
        Assert.Equal(2, legs);

        GameObject.Destroy(go);
        host.Frames(100);

        Assert.Equal(2, legs);
        Assert.Equal(0, host.Engine.GetSystem<TweenSystem>().ActiveCount);
    }

    [Fact]
    public void A_failing_callback_is_reported_and_the_tween_carries_on()
    {
        using var host = new HeadlessHost(0.05f, rethrow: false);
        var t = new GameObject("box").Transform;
        var completions = 0;
        // OnUpdate throws in each of the 10 frames of this 0.5 s move, the last one included. Ten
        // reports, an exact landing and one completion show that the exception does not cut the
        // step short.
        t.TweenLocalMoveX(10, 0.5f).OnUpdate(() => throw new InvalidOperationException("boom")).OnComplete(() => completions++);

        host.Frames(10);

        Assert.Equal(10f, t.LocalPosition.X);
        Assert.Equal(1, completions);
        Assert.Equal(10, host.Engine.Exceptions.Count);
    }

    [Fact]
    public void A_failing_setter_drops_its_tween_after_reporting()
    {
        using var host = new HeadlessHost(0.05f, rethrow: false);
        var calls = 0;
        // Unlike a failing OnUpdate, a failing setter ends the tween: one call and one report in
        // ten frames.
        var tween = Tweens.To(() => 0f, _ =>
        {
            calls++;
            throw new InvalidOperationException("broken setter");
        }, 1f, 1f);

        host.Frames(10);

        Assert.Equal(1, calls);
        Assert.False(tween.IsActive);
        Assert.Single(host.Engine.Exceptions);
    }

    /// <summary>
    /// A component that can be destroyed by itself and holds the value that the fade drives.
    /// </summary>
    private sealed class Probe : MonoBehaviour
    {
        [NonSerialized]
        public float Alpha = 1f;
    }
    [Fact]
    public void A_tween_kept_past_its_end_stays_there_until_restarted_and_then_plays_a_new_leg_from_where_things_are()
    {
        using var host = new HeadlessHost(0.05f);
        var t = new GameObject("box").Transform;
        var completions = 0;
        // Without auto-kill the tween is both active and complete after its end, a pair of states
        // that other tweens here do not reach.
        var tween = t.TweenLocalMoveX(10, 0.5f).SetEase(Ease.Linear).SetAutoKill(false).OnComplete(() => completions++);
        host.Frames(20);
        Assert.True(tween.IsActive);
        Assert.True(tween.IsComplete);
        Assert.Equal(1, completions);

        // Held at its end: a script moving the object meanwhile is not overridden.
        t.LocalPosition = new Vector3(4, 0, 0);
        host.Frames(3);
        Assert.Equal(4f, t.LocalPosition.X);

        // Restart takes a new end value and reads the start afresh. From 4 to -6 over 10 frames is
        // 1 a frame, so the next frame shows 3.
        tween.Restart(-6f);
        Assert.False(tween.IsComplete);
        // The tween animates a float, so a vector end value is rejected, and the restart already
        // under way goes on undisturbed.
        Assert.Throws<ArgumentException>(() => tween.Restart(Vector3.One));
        host.Frame();
        Assert.Equal(3f, t.LocalPosition.X, 1e-4f);
        host.Frames(20);
        Assert.Equal(-6f, t.LocalPosition.X);
        Assert.Equal(2, completions);

        // A kill is final even with auto-kill off: a later Restart throws.
        tween.Kill();
        Assert.Throws<InvalidOperationException>(() => tween.Restart(1f));
    }
}
