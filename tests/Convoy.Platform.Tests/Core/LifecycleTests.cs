/*
 * Checks when a component's lifecycle calls arrive and in what order, by stepping a headless
 * engine frame by frame and comparing what was recorded with exact lists. A test creates a
 * HeadlessHost, spawns probes that write into one shared Journal, runs frames and then reads the
 * journal, whole or for one name. Many tests clear the journal after a warm-up frame, so Awake,
 * OnEnable and Start drop out and a repeated one would show. To act in the middle of a frame, a
 * test sets a probe's On callback, which runs inside the call just recorded.
 */
using System.Collections;

namespace Convoy.Platform.Tests.Core;

public class LifecycleTests
{
    [Theory]
    // 1/45 s frames: the first frame already holds a physics step, so Start precedes FixedUpdate.
    [InlineData(1f / 45f, new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate", "FixedUpdate", "Update", "LateUpdate" })]
    // 0.015 s frames: no physics step in the first frame, one in the second.
    [InlineData(0.015f, new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "FixedUpdate", "Update", "LateUpdate" })]
    public void Calls_run_awake_enable_start_then_fixed_update_late(float frameTime, string[] expected)
    {
        using var host = new HeadlessHost(frameTime);
        var journal = new Journal();
        Probe.Spawn(journal, "A");
        host.Frames(2);
        Assert.Equal(expected, journal.Of("A"));
    }

    [Fact]
    public void Inactive_parent_silences_children_and_reactivation_does_not_repeat_start()
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var parent = Probe.Spawn(journal, "P");
        var child = Probe.Spawn(journal, "C", parent.Transform);
        var quiet = Probe.Spawn(journal, "Q", parent.Transform);
        // Q is switched off on its own account, so bringing the parent back must leave it silent;
        // the last assertion checks that.
        quiet.GameObject.SetActive(false);
        host.Frame();
        // Drops the Awake, OnEnable and Start lines, so a Start repeated after reactivation would
        // break the exact list below.
        journal.Clear();

        parent.GameObject.SetActive(false);
        // No frame has run since SetActive, so OnDisable must come inside that call, parent before
        // child. Q adds no line because it was inactive already.
        Assert.Equal(["P.OnDisable", "C.OnDisable"], journal.Lines);
        Assert.False(child.GameObject.ActiveInHierarchy);
        Assert.True(child.GameObject.ActiveSelf);
        Assert.False(child.IsActiveAndEnabled);
        host.Frames(3);
        Assert.Equal(["P.OnDisable", "C.OnDisable"], journal.Lines);

        journal.Clear();
        parent.GameObject.SetActive(true);
        host.Frame();
        Assert.Equal(["P.OnEnable", "C.OnEnable", "P.FixedUpdate", "C.FixedUpdate", "P.Update", "C.Update", "P.LateUpdate", "C.LateUpdate"], journal.Lines);
        Assert.Empty(journal.Of("Q"));
    }

    [Fact]
    public void Disabled_component_gets_no_update_and_start_waits_until_it_is_enabled()
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var probe = Probe.Spawn(journal, "A");
        probe.Enabled = false;
        host.Frames(2);
        // OnDisable came from the assignment to Enabled. Awake and OnEnable had run inside Spawn,
        // while Start, which waits for a frame, is held back as long as the component is disabled.
        Assert.Equal(["Awake", "OnEnable", "OnDisable"], journal.Of("A"));

        journal.Clear();
        probe.Enabled = true;
        host.Frame();
        // Switching off and on between two frames must give one OnDisable and one OnEnable but no
        // second Start, since Start already ran in the frame before.
        probe.Enabled = false;
        probe.Enabled = true;
        host.Frame();
        Assert.Equal(
            ["OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnEnable", "FixedUpdate", "Update", "LateUpdate"],
            journal.Of("A"));
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var killer = Probe.Spawn(journal, "K");
        var target = Probe.Spawn(journal, "T");
        Probe.Spawn(journal, "Child", target.Transform);
        host.Frame();
        journal.Clear();
        GameObject? seenDuringFrame = null;
        // K was spawned before T, so its Update runs first. T and its child must still get their
        // own Update and LateUpdate in that frame, although they are already marked for
        // destruction.
        killer.On = (_, what) =>
        {
            if (what == "Update")
            {
                GameObject.Destroy(target.GameObject);
                // The second request for the same object must change nothing: the lists below hold
                // a single OnDestroy.
                GameObject.Destroy(target.GameObject);
            }

            if (what == "LateUpdate")
            {
                seenDuringFrame = GameObject.Find("T");
            }
        };

        host.Frame();
        // Without this, the LateUpdate of the following frames would overwrite seenDuringFrame
        // with null, and the check that T could still be found would fail.
        killer.On = null;
        host.Frames(2);

        Assert.Same(target.GameObject, seenDuringFrame);
        Assert.Equal(["FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy"], journal.Of("T"));
        Assert.Equal(["FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy"], journal.Of("Child"));
        Assert.True(target.GameObject.IsDestroyed);
        Assert.Null(GameObject.Find("T"));
        Assert.Null(GameObject.Find("Child"));
        Assert.DoesNotContain(target.GameObject, host.Engine.Scenes.ActiveScene.Roots);
    }

    /// <summary>
    /// Advance counts real seconds. With a delay of 1 and a time scale of 0.5 the object goes after
    /// 2 real seconds: at 1.9 only 0.95 s of game time has passed, at 2.1 it is 1.05 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.9f, 1.1f)]
    [InlineData(1f, 0.5f, 1.9f, 2.1f)] // the delay is game time
    public void Destroy_with_a_delay_waits_that_long(float delay, float timeScale, float stillThere, float gone)
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var target = Probe.Spawn(journal, "T");
        host.Engine.Time.TimeScale = timeScale;
        GameObject.Destroy(target.GameObject, delay);

        host.Advance(stillThere);
        Assert.Same(target.GameObject, GameObject.Find("T"));
        Assert.DoesNotContain("OnDestroy", journal.Of("T"));
        host.Advance(gone - stillThere);
        Assert.Null(GameObject.Find("T"));
        Assert.Single(journal.Of("T"), "OnDestroy");
    }

    [Fact]
    public void Destroying_a_component_stops_only_that_component()
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var first = Probe.Spawn(journal, "A");
        // The object is active, so Awake and OnEnable of the second probe run inside AddComponent,
        // before it has a journal, and leave no record.
        var second = first.GameObject.AddComponent<Probe>();
        second.Journal = journal;
        second.Label = "B";
        host.Frame();
        journal.Clear();

        GameObject.Destroy(second);
        // Until the frame ends, a component marked for destruction stays in the object's list.
        Assert.Same(second, first.GameObject.GetComponents<Probe>()[1]);
        host.Frames(2);

        Assert.Equal(["FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy"], journal.Of("B"));
        // Two frames with FixedUpdate, Update and LateUpdate each make six lines, so A ran on
        // undisturbed.
        Assert.Equal(6, journal.Of("A").Count);
        Assert.Equal([first], first.GameObject.GetComponents<Probe>());
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame()
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var spawner = Probe.Spawn(journal, "S");
        host.Frame();
        journal.Clear();
        spawner.On = (_, what) =>
        {
            if (what == "Update")
            {
                // The handler removes itself first, so the Update of the second frame does not
                // spawn another N.
                spawner.On = null;
                Probe.Spawn(journal, "N");
            }
        };

        host.Frames(2);

        // N gets Awake and OnEnable in the middle of S's Update but no LateUpdate in that frame.
        // Its Start comes at the head of the next frame, ahead of S's FixedUpdate.
        Assert.Equal(
            [
                "S.FixedUpdate", "S.Update", "N.Awake", "N.OnEnable", "S.LateUpdate",
                "N.Start", "S.FixedUpdate", "N.FixedUpdate", "S.Update", "N.Update", "S.LateUpdate", "N.LateUpdate",
            ],
            journal.Lines);
    }

    [Fact]
    public void Awake_may_add_components_to_its_own_object()
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var go = new GameObject("A");
        // Kept inactive until the journal and the handler are set, because Awake runs as soon as
        // an active object gets the component.
        go.SetActive(false);
        var probe = go.AddComponent<Probe>();
        probe.Journal = journal;
        probe.On = (p, what) =>
        {
            if (what == "Awake")
            {
                // Uses the argument and not the captured probe: the copy carries the same handler,
                // and its Awake must add the Runner to the copy.
                p.GameObject.AddComponent<Runner>();
            }
        };

        go.SetActive(true);
        var copy = GameObject.Instantiate(go);

        Assert.NotNull(go.GetComponent<Runner>());
        Assert.Equal(2, copy.GetComponents<Runner>().Count); // the copied one and the one its Awake added
        Assert.Equal(["Awake", "OnEnable"], journal.Of("A"));
        Assert.Equal(["Awake", "OnEnable"], journal.Of("A(Clone)"));
    }

    /// <summary>
    /// The first six names must match the strings a Probe records, since the test compares them in
    /// On. The last two match no recorded call and get their own branches in the test.
    /// </summary>
    public static TheoryData<string> Throwing =>
        ["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate", "coroutine", "main-thread callback"];

    [Theory]
    [MemberData(nameof(Throwing))]
    public void Exception_is_logged_and_others_keep_running(string where)
    {
        using var log = Log.Capture();
        // With rethrow off, the engine logs the exception and collects it in Exceptions, so the
        // frames go on and can be counted.
        using var host = new HeadlessHost(rethrow: false);
        var journal = new Journal();
        var go = new GameObject("Bad");
        go.SetActive(false);
        var bad = go.AddComponent<Probe>();
        // Set while the object is inactive, so that Awake and OnEnable can throw as well; both run
        // inside the SetActive(true) that follows.
        bad.On = (_, what) =>
        {
            if (what == where)
            {
                throw new InvalidOperationException("boom");
            }
        };
        go.SetActive(true);
        var good = Probe.Spawn(journal, "Good");
        if (where == "coroutine")
        {
            bad.StartCoroutine(ThrowAfterAFrame());
        }
        else if (where == "main-thread callback")
        {
            host.Engine.MainThread.Post(() => throw new InvalidOperationException("boom"));
        }

        host.Frames(3);

        Assert.Equal(3, journal.Of("Good").Count(l => l == "Update"));
        // Three frames give three throws for the calls made once a frame. Awake, OnEnable, Start,
        // the routine and the posted callback throw a single time.
        var perFrame = where is "FixedUpdate" or "Update" or "LateUpdate";
        Assert.Equal(perFrame ? 3 : 1, host.Engine.Exceptions.Count);
        Assert.All(host.Engine.Exceptions, e => Assert.Equal("boom", e.Message));
        var who = where == "main-thread callback" ? where : $"Probe on 'Bad' in {where}";
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith($"Unhandled exception ({who}): ", StringComparison.Ordinal));
        if (where is "Update" or "LateUpdate" or "FixedUpdate" or "coroutine")
        {
            Assert.True(bad.IsActiveAndEnabled);
        }
    }

    [Fact]
    public void Exception_stops_the_frame_when_rethrow_is_set()
    {
        using var host = new HeadlessHost(rethrow: true);
        var probe = Probe.Spawn(new Journal(), "Bad");
        probe.On = (_, what) =>
        {
            if (what == "Update")
            {
                throw new InvalidOperationException("boom");
            }
        };

        // The engine wraps what the component threw, so the caller sees a ComponentException with
        // the first exception inside it.
        var ex = Assert.Throws<ComponentException>(host.Frame);
        Assert.IsType<InvalidOperationException>(ex.InnerException);
    }

    [Fact]
    public void Transform_cannot_be_added_twice()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("A");
        // Both ways of adding, by type argument and by Type object, must refuse, and the object
        // must still have one Transform afterwards.
        Assert.Throws<ArgumentException>(() => go.AddComponent<Transform>());
        Assert.Throws<ArgumentException>(() => go.AddComponent(typeof(Transform)));
        Assert.Single(go.GetComponents<Transform>());
    }

    private static IEnumerator ThrowAfterAFrame()
    {
        // StartCoroutine runs a routine up to its first wait at once. Waiting here moves the throw
        // into a frame, where the engine resumes the routine.
        yield return null;
        throw new InvalidOperationException("boom");
    }
}
