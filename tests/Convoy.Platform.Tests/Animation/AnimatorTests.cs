/*
 * Tests the animator's state machine: triggers, conditions, exit times, blends, speeds, clocks and
 * its handling of bad input. Most tests build a controller, put it on a new object with Spawn,
 * change parameters, and then step a HeadlessHost, since transitions fire and time advances only
 * when frames run. Play and Rebind are the exceptions: they change the state at once. The host has
 * to exist before the objects do, as it provides the engine they live in. Controllers are shared
 * definitions, while the current state, its time and the parameter values belong to each animator.
 */
namespace Convoy.Platform.Tests.Animation;

public class AnimatorTests
{
    /// <summary>A zombie-like machine: Idle (default) → Run on "IsRun", any state → Dance_k on "IsDance_k".</summary>
    private static AnimatorController ZombieController()
    {
        var c = new AnimatorController("Zombie");
        // The first state added becomes the default one, so Idle has to stay first.
        var idle = c.AddState("Idle", length: 2f);
        var run = c.AddState("Run", length: 0.8f);
        c.AddParameter("IsRun", AnimatorControllerParameterType.Trigger);
        // A default other than zero, so a test can tell a reset to the default from a reset to
        // zero.
        c.AddParameter("Speed", AnimatorControllerParameterType.Float).DefaultFloat = 2f;
        idle.AddTransition(run).When("IsRun");
        for (var k = 0; k < 10; k++)
        {
            var dance = c.AddState("Dance_" + k, length: 1.5f);
            dance.Motion = "dance" + k;
            c.AddParameter("IsDance_" + k, AnimatorControllerParameterType.Trigger);
            // These edges start from any state, so a dance trigger works from Run or from another
            // dance; the dances themselves have no way out.
            c.AddAnyStateTransition(dance).When("IsDance_" + k);
        }

        return c;
    }

    private static Animator Spawn(AnimatorController controller)
    {
        var go = new GameObject("Zombie");
        var animator = go.AddComponent<Animator>();
        // Assigning the controller enters its default state right away, so callers may check for
        // Idle before any frame has run.
        animator.Controller = controller;
        return animator;
    }

    [Fact]
    public void Trigger_moves_the_machine_once_and_is_consumed()
    {
        using var host = new HeadlessHost();
        var animator = Spawn(ZombieController());
        Assert.True(animator.IsInState("Idle"));

        animator.SetTrigger("IsRun");
        // GetBool also reads triggers: true while the trigger is pending, false once a transition
        // has used it.
        Assert.True(animator.GetBool("IsRun"));
        host.Frame();

        Assert.Equal("Run", animator.GetCurrentStateName());
        Assert.False(animator.GetBool("IsRun"));

        // Consumed: back in Idle, nothing sends it to Run again.
        animator.Play("Idle");
        host.Advance(0.5f);
        Assert.True(animator.IsInState("Idle"));
    }

    [Fact]
    public void Trigger_that_no_transition_of_the_current_state_tests_waits_until_one_does()
    {
        using var host = new HeadlessHost();
        var animator = Spawn(ZombieController());
        animator.Play("Run");

        // The only edge that tests IsRun leaves from Idle, so in Run nothing can use the trigger
        // and it stays pending.
        animator.SetTrigger("IsRun");
        host.Advance(0.5f);
        Assert.True(animator.IsInState("Run"));
        Assert.True(animator.GetBool("IsRun"));

        animator.Play("Idle");
        // One frame back in Idle is enough for the waiting trigger to fire, and firing clears it.
        host.Frame();
        Assert.True(animator.IsInState("Run"));
        Assert.False(animator.GetBool("IsRun"));

        animator.SetTrigger("IsRun");
        // Withdraws the trigger before any frame sees it, so the return to Idle lasts this time.
        animator.ResetTrigger("IsRun");
        animator.Play("Idle");
        host.Frame();
        Assert.True(animator.IsInState("Idle"));
    }

    [Fact]
    public void Trigger_set_in_a_script_update_takes_effect_in_the_same_frame()
    {
        using var host = new HeadlessHost();
        var animator = Spawn(ZombieController());
        var script = animator.GameObject.AddComponent<Hook>();
        // The hook removes itself after one call; otherwise it would set the trigger again in each
        // frame.
        script.OnUpdate = () =>
        {
            animator.SetTrigger("IsDance_7");
            script.OnUpdate = null;
        };

        host.Frame();

        Assert.True(animator.IsInState("Dance_7"));
        Assert.Equal("dance7", animator.GetCurrentAnimatorStateInfo().Motion);
        // Animators step after script updates, and the frame that enters a state adds no time to
        // it, so the dance stands at exactly 0.
        Assert.Equal(0f, animator.StateTime);
    }

    /// <summary>
    /// Columns are parameter type, comparison, threshold, value and whether the edge fires. Greater
    /// and Less are strict: 0.5 against a threshold of 0.5 fires neither.
    /// </summary>
    public static TheoryData<AnimatorControllerParameterType, AnimatorConditionMode, float, float, bool> ConditionCases => new()
    {
        { AnimatorControllerParameterType.Bool, AnimatorConditionMode.If, 0f, 1f, true },
        { AnimatorControllerParameterType.Bool, AnimatorConditionMode.If, 0f, 0f, false },
        { AnimatorControllerParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 0f, true },
        { AnimatorControllerParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 1f, false },
        { AnimatorControllerParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.6f, true },
        { AnimatorControllerParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.5f, false },
        { AnimatorControllerParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.4f, true },
        { AnimatorControllerParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.5f, false },
        { AnimatorControllerParameterType.Int, AnimatorConditionMode.Equals, 3f, 3f, true },
        { AnimatorControllerParameterType.Int, AnimatorConditionMode.Equals, 3f, 2f, false },
        { AnimatorControllerParameterType.Int, AnimatorConditionMode.NotEqual, 3f, 2f, true },
        { AnimatorControllerParameterType.Int, AnimatorConditionMode.NotEqual, 3f, 3f, false },
        { AnimatorControllerParameterType.Int, AnimatorConditionMode.Greater, 2f, 3f, true },
        { AnimatorControllerParameterType.Int, AnimatorConditionMode.Less, 2f, 2f, false },

        // Comparisons that make no sense for the type never hold.
        { AnimatorControllerParameterType.Float, AnimatorConditionMode.Equals, 1f, 1f, false },
        { AnimatorControllerParameterType.Float, AnimatorConditionMode.If, 0f, 1f, false },
    };

    [Theory]
    [MemberData(nameof(ConditionCases))]
    public void Condition_decides_whether_the_transition_fires(
        AnimatorControllerParameterType type, AnimatorConditionMode mode, float threshold, float value, bool fires)
    {
        using var host = new HeadlessHost();
        var c = new AnimatorController();
        var a = c.AddState("A");
        var b = c.AddState("B");
        c.AddParameter("P", type);
        a.AddTransition(b).AddCondition(mode, threshold, "P");
        var animator = Spawn(c);

        // The table carries each value as a float, so it is turned into the parameter's own type
        // here: any nonzero value is true for a Bool, and an Int is cast.
        switch (type)
        {
            case AnimatorControllerParameterType.Bool:
                animator.SetBool("P", value != 0f);
                break;
            case AnimatorControllerParameterType.Float:
                animator.SetFloat("P", value);
                break;
            default:
                animator.SetInteger("P", (int)value);
                break;
        }

        // Three frames give a condition that should not hold several chances to fire wrongly. B
        // has no way out, so an edge that did fire still shows at the end.
        host.Frames(3);

        Assert.Equal(fires ? "B" : "A", animator.GetCurrentStateName());
    }

    [Fact]
    public void All_conditions_of_a_transition_must_hold_and_a_bool_is_not_consumed()
    {
        using var host = new HeadlessHost();
        var c = new AnimatorController();
        var walk = c.AddState("Walk");
        var run = c.AddState("Run");
        c.AddParameter("Grounded", AnimatorControllerParameterType.Bool);
        c.AddParameter("Speed", AnimatorControllerParameterType.Float);
        walk.AddTransition(run)
            .AddCondition(AnimatorConditionMode.If, 0f, "Grounded")
            .AddCondition(AnimatorConditionMode.Greater, 5f, "Speed");
        var animator = Spawn(c);

        // Only one of the two conditions holds now: 8 is above 5, but Grounded is still false.
        animator.SetFloat("Speed", 8f);
        host.Frames(2);
        Assert.True(animator.IsInState("Walk"));

        animator.SetBool("Grounded", true);
        host.Frame();
        Assert.True(animator.IsInState("Run"));
        Assert.True(animator.GetBool("Grounded"));
        Assert.Equal(8f, animator.GetFloat("Speed"));

        // Grounded and Speed keep their values after the transition, so Walk is left again on the
        // next frame; a trigger would have been used up by the first one.
        animator.Play("Walk");
        host.Frame();
        Assert.True(animator.IsInState("Run"));
    }

    [Fact]
    public void Exit_time_transition_waits_for_the_normalized_time_and_then_its_conditions()
    {
        using var host = new HeadlessHost();
        var c = new AnimatorController();
        var hit = c.AddState("GetHit", length: 0.5f, loop: false);
        var idle = c.AddState("Idle");
        var death = c.AddState("Death", loop: false);
        c.AddParameter("Dead", AnimatorControllerParameterType.Bool);
        // Edges are tried in the order they were added. Once the exit time is reached with Dead
        // set, both edges could fire, so the conditional one must come before the unconditional
        // one to win.
        hit.AddTransition(death).When("Dead").HasExitTime = true;
        hit.AddTransition(idle).HasExitTime = true;
        var animator = Spawn(c);

        animator.SetBool("Dead", true);
        // 0.4 s of a 0.5 s state is a normalized time of about 0.8, too early to leave although
        // Dead is already true.
        host.Advance(0.4f);
        Assert.True(animator.IsInState("GetHit"));
        Assert.InRange(animator.NormalizedTime, 0.75f, 1f);

        host.Advance(0.15f);
        Assert.True(animator.IsInState("Death"));

        // The same timing again with Dead off: the first edge now fails its condition and the
        // second one takes over.
        animator.SetBool("Dead", false);
        animator.Play("GetHit");
        host.Advance(0.4f);
        Assert.True(animator.IsInState("GetHit"));
        host.Advance(0.15f);
        Assert.True(animator.IsInState("Idle"));
    }

    [Fact]
    public void Rebind_returns_to_the_default_state_with_parameters_reset()
    {
        using var host = new HeadlessHost();
        var animator = Spawn(ZombieController());
        animator.SetTrigger("IsDance_3");
        animator.SetFloat("Speed", 9f);
        host.Advance(1f);
        Assert.True(animator.IsInState("Dance_3"));
        // Set and withdrawn, this trigger leaves nothing behind. IsRun on the other hand stays
        // pending, since Dance_3 has no edge that tests it.
        animator.SetTrigger("IsDance_4");
        animator.ResetTrigger("IsDance_4");
        animator.SetTrigger("IsRun");

        // Rebind has to drop the pending IsRun as well; if it survived, Idle would go to Run
        // during the half second below.
        animator.Rebind();

        Assert.True(animator.IsInState("Idle"));
        Assert.Equal(0f, animator.StateTime);
        // Speed goes back to the default declared on the controller, 2, not to 0.
        Assert.Equal(2f, animator.GetFloat("Speed"));
        Assert.False(animator.GetBool("IsRun"));
        host.Advance(0.5f);
        Assert.True(animator.IsInState("Idle"));
    }

    [Fact]
    public void Disabled_animator_freezes_and_resumes_where_it_stood()
    {
        using var host = new HeadlessHost();
        var animator = Spawn(ZombieController());
        host.Advance(0.5f);
        var frozenAt = animator.StateTime;
        Assert.True(frozenAt > 0.4f);

        animator.Enabled = false;
        // A disabled animator still accepts the trigger and keeps it; nothing acts on it until the
        // animator steps again.
        animator.SetTrigger("IsRun");
        host.Advance(1f);
        Assert.True(animator.IsInState("Idle"));
        Assert.Equal(frozenAt, animator.StateTime);

        // Deactivated before the animator is enabled again, to show that an enabled animator on an
        // inactive object does not step either.
        animator.GameObject.SetActive(false);
        animator.Enabled = true;
        host.Advance(1f);
        Assert.True(animator.IsInState("Idle"));

        animator.GameObject.SetActive(true);
        // Active and enabled at last, it uses the trigger set while it was disabled.
        host.Frame();
        Assert.True(animator.IsInState("Run"));
    }

    [Fact]
    public void State_time_follows_animator_and_state_speeds_and_phase_wraps_for_loops()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var c = new AnimatorController();
        var walk = c.AddState("Walk", length: 2f);
        walk.Speed = 2f;
        var animator = Spawn(c);
        animator.Speed = 0.5f;

        host.Advance(1f);
        var info = animator.GetCurrentAnimatorStateInfo();
        // Both speeds multiply: 1 s * 0.5 * 2 = 1 s of state time, which is 0.5 of the 2 s length.
        Assert.Equal(1f, info.Time, 3);
        Assert.Equal(0.5f, info.NormalizedTime, 3);

        animator.Speed = 1f;
        host.Advance(2f);
        info = animator.GetCurrentAnimatorStateInfo();
        // Two more seconds at 1 * 2 add 4, making 5 s in all and 5 / 2 = 2.5 loops. NormalizedTime
        // keeps counting loops, while Phase keeps only the fraction, 0.5.
        Assert.Equal(2.5f, info.NormalizedTime, 2);
        Assert.Equal(0.5f, info.Phase, 2);
        Assert.True(info.IsName("Walk"));
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 1f)]
    public void Time_scale_zero_stops_only_game_time_animators(AnimatorUpdateMode mode, float expectedTime)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var animator = Spawn(ZombieController());
        animator.UpdateMode = mode;
        host.Engine.Time.TimeScale = 0f;

        // Advance still runs one second of frames with game time stopped, and only the unscaled
        // animator sees that second.
        host.Advance(1f);

        Assert.Equal(expectedTime, animator.StateTime, 3);
    }

    [Fact]
    public void Non_looping_phase_holds_at_the_end()
    {
        using var host = new HeadlessHost();
        var c = new AnimatorController();
        c.AddState("Death", length: 0.5f, loop: false);
        var animator = Spawn(c);

        host.Advance(2f);

        // Phase stops at 1 for a state that does not loop, but NormalizedTime runs on to about 2 /
        // 0.5 = 4.
        Assert.Equal(1f, animator.GetCurrentAnimatorStateInfo().Phase);
        Assert.True(animator.NormalizedTime > 3f);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Any_state_transition_restarts_its_own_destination_only_when_allowed(bool canTransitionToSelf, bool keepsPlaying)
    {
        using var host = new HeadlessHost();
        var c = new AnimatorController();
        c.AddState("Idle");
        var dance = c.AddState("Dance");
        c.AddParameter("Dancing", AnimatorControllerParameterType.Bool);
        // Dancing is a Bool, so the condition holds on each frame. Only CanTransitionToSelf
        // decides whether Dance is entered again and again, which keeps its time near 0, or is
        // left to play.
        c.AddAnyStateTransition(dance).When("Dancing").CanTransitionToSelf = canTransitionToSelf;
        var animator = Spawn(c);

        animator.SetBool("Dancing", true);
        host.Advance(0.5f);

        Assert.True(animator.IsInState("Dance"));
        Assert.Equal(keepsPlaying, animator.StateTime > 0.4f);
    }

    [Fact]
    public void Transition_duration_gives_the_renderer_a_blend_from_the_old_state()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var c = new AnimatorController();
        var idle = c.AddState("Idle");
        var run = c.AddState("Run");
        c.AddParameter("IsRun", AnimatorControllerParameterType.Trigger);
        idle.AddTransition(run).When("IsRun").Duration = 0.5f;
        var animator = Spawn(c);
        // Idle plays for a while first, so the blend starts from a state already under way.
        host.Advance(0.3f);

        animator.SetTrigger("IsRun");
        host.Frame();
        // The new state counts as current from the first frame of the blend; the old one is
        // available only as the previous state, fading out.
        Assert.True(animator.IsInState("Run"));
        Assert.True(animator.IsInTransition);
        Assert.Equal("Idle", animator.GetPreviousAnimatorStateInfo().Name);
        Assert.True(animator.TransitionWeight < 0.1f);

        host.Advance(0.24f);
        // About 0.24 s of the 0.5 s blend has passed, a weight near 0.48, which rounds to 0.5 at
        // one decimal.
        Assert.Equal(0.5f, animator.TransitionWeight, 1);

        host.Advance(0.3f);
        Assert.False(animator.IsInTransition);
        Assert.Equal(1f, animator.TransitionWeight);
        // With the blend over there is no old state left to report, so the previous state reads
        // the same as the current one.
        Assert.Equal("Run", animator.GetPreviousAnimatorStateInfo().Name);
    }

    [Fact]
    public void Copies_of_a_template_share_the_controller_but_not_the_state()
    {
        using var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("ZombieTemplate");
        var controller = ZombieController();
        template.AddComponent<Animator>().Controller = controller;

        var first = GameObject.Instantiate(template).GetComponent<Animator>()!;
        var second = GameObject.Instantiate(template).GetComponent<Animator>()!;
        first.SetTrigger("IsDance_1");
        host.Frame();

        Assert.Same(controller, second.Controller);
        Assert.True(first.IsInState("Dance_1"));
        Assert.True(second.IsInState("Idle"));
        // Only the two copies are registered; the template's own animator takes no part in the
        // pass.
        Assert.Equal(2, host.Engine.GetSystem<AnimationSystem>().Animators.Count);
    }

    /// <summary>
    /// An animator that found nothing to fire does not look again until something it reads changes; each
    /// of these changes, made after it has stood still for a while, must still take it to "Run".
    /// </summary>
    public static TheoryData<string, Action<AnimatorController, Animator>> ChangesAfterStandingStill => new()
    {
        { "trigger set", static (_, a) => a.SetTrigger("IsRun") },
        { "float raised", static (c, a) => { c.States[0].AddTransition(c.FindState("Run")!).AddCondition(AnimatorConditionMode.Greater, 0f, "Pace"); a.SetFloat("Pace", 1f); } },
        { "transition added", static (c, _) => c.States[0].AddTransition(c.FindState("Run")!).AddCondition(AnimatorConditionMode.IfNot, 0f, "IsRun") },
        { "any-state transition added", static (c, _) => c.AddAnyStateTransition(c.FindState("Run")!).AddCondition(AnimatorConditionMode.Less, 5f, "Speed") },
        { "condition's parameter added", static (c, _) => c.AddParameter("Late", AnimatorControllerParameterType.Bool).DefaultBool = true },
        { "condition added to an inert edge", static (c, _) => c.FindState("Idle")!.Transitions[2].AddCondition(AnimatorConditionMode.If, 0f, "Late2") },
        { "exit time switched on", static (c, _) => c.FindState("Idle")!.Transitions[2].HasExitTime = true },
        { "played into a state that leaves at once", static (_, a) => { a.SetBool("Go", true); a.Play("Wait"); } },
    };

    /// <summary>
    /// Each case makes one change to an animator that has settled in Idle. The setup leaves each
    /// possible way to Run lacking one thing, so it is that change alone that can open it.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChangesAfterStandingStill))]
    public void An_animator_standing_still_notices_each_change_that_lets_a_transition_fire(string change, Action<AnimatorController, Animator> make)
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var controller = ZombieController();
        controller.AddParameter("Pace", AnimatorControllerParameterType.Float);
        // On from the start, so the case that adds a condition on Late2 makes an edge whose
        // condition holds at once.
        controller.AddParameter("Late2", AnimatorControllerParameterType.Bool).DefaultBool = true;
        controller.AddParameter("Go", AnimatorControllerParameterType.Bool);
        var idle = controller.FindState("Idle")!;
        var run = controller.FindState("Run")!;
        // Late is not declared yet, so this condition cannot hold until a case adds the parameter
        // with a default of true.
        idle.AddTransition(run).AddCondition(AnimatorConditionMode.If, 0f, "Late");

        // Inert for now: no condition and no exit time.
        idle.AddTransition(run);
        // No edge leads into Wait; a case gets there with Play after setting Go, and must then
        // leave for Run at once.
        controller.AddState("Wait").AddTransition(run).AddCondition(AnimatorConditionMode.If, 0f, "Go");
        var animator = Spawn(controller);
        if (change == "condition added to an inert edge")
        {
            // Late2 is set by default; the edge only lacks its condition.
            animator.Rebind();
        }

        // Half a second of frames with nothing to fire, long enough for the animator to stop
        // looking at its edges.
        host.Advance(0.5f);
        Assert.True(animator.IsInState("Idle"), change);

        make(controller, animator);
        // The exit time case needs Idle, 2 s long, to play to its end: 0.5 + 2.1 = 2.6 s is past
        // it. The other changes must take effect within a few frames.
        host.Advance(change == "exit time switched on" ? 2.1f : 0.05f);
        Assert.True(animator.IsInState("Run"), change);
    }

    [Fact]
    public void Unknown_names_are_reported_once_and_change_nothing()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var animator = Spawn(ZombieController());

        animator.SetTrigger("IsJump");
        // The repeat checks that a missing name is logged once, not on each call.
        animator.SetTrigger("IsJump");
        // Speed exists but is a Float: the call is logged and ignored, so the value must still be
        // the default 2 below.
        animator.SetBool("Speed", true);
        animator.Play("Fly");
        host.Frame();

        Assert.True(animator.IsInState("Idle"));
        Assert.Equal(2f, animator.GetFloat("Speed"));
        Assert.Equal(1, log.Lines.Count(l => l.Contains("'IsJump' does not exist", StringComparison.Ordinal)));
        Assert.Contains(log.Lines, l => l.Contains("'Speed' is a Float, not a Bool", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("state 'Fly' does not exist", StringComparison.Ordinal));
    }

    [Fact]
    public void Animator_without_controller_is_inert()
    {
        using var host = new HeadlessHost();
        var animator = new GameObject("Bare").AddComponent<Animator>();

        // With no controller there are no parameters or states to look up, so these calls and the
        // frame must simply do nothing and not throw.
        animator.SetTrigger("IsRun");
        animator.Rebind();
        host.Frame();

        Assert.Equal(string.Empty, animator.GetCurrentStateName());
        Assert.False(animator.IsInState("Idle"));
    }

    [Fact]
    public void Controller_rejects_duplicate_names_and_foreign_default_states()
    {
        var c = new AnimatorController();
        c.AddState("Idle");
        c.AddParameter("IsRun", AnimatorControllerParameterType.Trigger);
        // A state of another controller, which this one cannot use as its default.
        var foreign = new AnimatorController().AddState("Other");

        Assert.Throws<ArgumentException>(() => c.AddState("Idle"));
        // Parameter names must be unique whatever their type: a Bool may not reuse the name of a
        // Trigger.
        Assert.Throws<ArgumentException>(() => c.AddParameter("IsRun", AnimatorControllerParameterType.Bool));
        Assert.Throws<ArgumentException>(() => c.DefaultState = foreign);
        // Normalized time is state time divided by length, so a length of zero has no meaning and
        // is refused when the state is added.
        Assert.Throws<ArgumentOutOfRangeException>(() => c.AddState("Zero", length: 0f));
    }

    /// <summary>
    /// Runs a test's own code inside the engine's script update, so that a test can act in the
    /// middle of a frame rather than between frames.
    /// </summary>
    private sealed class Hook : MonoBehaviour
    {
        public Action? OnUpdate { get; set; }

        /// <summary>
        /// A null hook makes the update do nothing, which lets a hook clear itself from within its
        /// own call.
        /// </summary>
        protected internal override void Update() => OnUpdate?.Invoke();
    }
}
