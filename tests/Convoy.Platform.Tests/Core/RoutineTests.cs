/*
 * Checks in which frame and at which point of it a routine resumes, and what ends it. The tests
 * start small iterator bodies on a Probe or a Runner, step a HeadlessHost and compare the journal,
 * a step list or a counter with exact values. Much of the arithmetic rests on one rule:
 * StartCoroutine runs the body at once up to its first wait, and frames take it on from there. The
 * last test also compares routines started with and without a handle and measures what the latter
 * allocate.
 */
using System.Collections;

namespace Convoy.Platform.Tests.Core;

public class RoutineTests
{
    public static TheoryData<string, string[]> WaitPhases => new()
    {
        // Where in the next frame a routine started between frames resumes ("R").
        { "null", ["FixedUpdate", "Update", "R", "LateUpdate"] },
        { "end of frame", ["FixedUpdate", "Update", "LateUpdate", "R"] },
        { "fixed update", ["FixedUpdate", "R", "Update", "LateUpdate"] },
        { "routine", ["FixedUpdate", "Update", "R", "LateUpdate"] },
        { "nested", ["FixedUpdate", "Update", "R", "LateUpdate"] },
        { "unknown object", ["FixedUpdate", "Update", "R", "LateUpdate"] },
    };

    [Theory]
    [MemberData(nameof(WaitPhases))]
    public void Each_wait_resumes_in_its_phase_of_the_next_frame(string wait, string[] expected)
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var probe = Probe.Spawn(journal, "A");
        probe.Label = "A";
        host.Frame();
        journal.Clear();

        // The body runs to its yield inside this call, so the wait begins between two frames and
        // the next frame shows where it ends.
        var co = probe.StartCoroutine(Body());
        Assert.False(co.IsDone);
        host.Frame();

        // Strips the probe's "A." so that its calls and the routine's bare "R" can be compared in
        // one list.
        Assert.Equal(expected, journal.Lines.Select(l => l.StartsWith("A.", StringComparison.Ordinal) ? l[2..] : l));
        Assert.True(co.IsDone);

        IEnumerator Body()
        {
            yield return wait switch
            {
                "null" => null,
                "end of frame" => new WaitForEndOfFrame(),
                "fixed update" => new WaitForFixedUpdate(),
                "routine" => probe.StartCoroutine(OneFrame()),
                "nested" => OneFrame(),
                _ => "a string waits one frame",
            };
            journal.Add("R");
        }

        static IEnumerator OneFrame()
        {
            yield return null;
        }
    }

    /// <summary>
    /// The keys also steer the test, which picks the body to run by how they begin or end, so
    /// rewording one can change its case. In the third row R falls at the end of the first frame,
    /// then in the physics step and again at the end of the second.
    /// </summary>
    public static TheoryData<string, string[]> WaitsStartedInsideAPass => new()
    {
        // The journal of two frames ("|" between them) for a wait started where the case says.
        { "end of frame, started by a routine in the update pass", ["FixedUpdate", "Update", "LateUpdate", "R", "|", "FixedUpdate", "Update", "LateUpdate"] },
        { "physics step, started by a routine at the end of the frame", ["FixedUpdate", "Update", "LateUpdate", "|", "FixedUpdate", "R", "Update", "LateUpdate"] },
        { "end of frame, then physics step, then end of frame", ["FixedUpdate", "Update", "LateUpdate", "R", "|", "FixedUpdate", "R", "Update", "LateUpdate", "R"] },
        { "end of frame, started in a late update", ["FixedUpdate", "Update", "LateUpdate", "R", "|", "FixedUpdate", "Update", "LateUpdate"] },
    };

    /// <summary>
    /// The passes for the physics step and for the end of the frame are left out while no routine waits
    /// for them: a wait begun anywhere (by a routine resumed in another pass, or by one started there)
    /// must still end in its pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaitsStartedInsideAPass))]
    public void A_wait_for_the_physics_step_or_the_frames_end_begun_inside_a_pass_ends_in_its_pass(string story, string[] expected)
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var probe = Probe.Spawn(journal, "A");
        probe.Label = "A";
        // Two frames go by with no routine waiting, so the wait below begins when both passes have
        // been left out.
        host.Frame();
        host.Frame();
        journal.Clear();

        if (story.EndsWith("late update", StringComparison.Ordinal))
        {
            // LateUpdate comes once a frame. Without the flag the second frame would start another
            // wait and add an R that the expected list doesn't have.
            var once = true;
            probe.On = (p, what) =>
            {
                if (what == "LateUpdate" && once)
                {
                    once = false;
                    p.StartCoroutine(Waits(new WaitForEndOfFrame()));
                }
            };
        }
        else
        {
            probe.StartCoroutine(story.StartsWith("physics", StringComparison.Ordinal) ? StartsAtTheEnd() : StartsInUpdate());
        }

        host.Frame();
        journal.Add("|");
        host.Frame();

        Assert.Equal(expected, journal.Lines.Select(l => l.StartsWith("A.", StringComparison.Ordinal) ? l[2..] : l));

        IEnumerator StartsInUpdate()
        {
            // Started between frames, this resumes in the update pass, so the next routine is
            // started while that pass is running.
            yield return null;
            probe.StartCoroutine(story.StartsWith("end of frame, then", StringComparison.Ordinal) ? Alternating() : Waits(new WaitForEndOfFrame()));
        }

        IEnumerator StartsAtTheEnd()
        {
            yield return new WaitForEndOfFrame();
            // The physics step of this frame is already over, so the wait can end only in the next
            // frame, after its FixedUpdate.
            probe.StartCoroutine(Waits(new WaitForFixedUpdate()));
        }

        IEnumerator Waits(YieldInstruction wait)
        {
            yield return wait;
            journal.Add("R");
        }

        IEnumerator Alternating()
        {
            yield return new WaitForEndOfFrame();
            journal.Add("R");
            yield return new WaitForFixedUpdate();
            journal.Add("R");
            yield return new WaitForEndOfFrame();
            journal.Add("R");
        }
    }

    /// <summary>
    /// The expected time is the wait divided by the time scale when the clock is game time: 0.5 s
    /// at scale 0.5 takes 1 real second, at scale 2 it takes 0.25. A realtime wait ignores the
    /// scale.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0.5f, 0.5f)]
    [InlineData(false, 0.5f, 0.5f, 1f)]
    [InlineData(false, 2f, 0.5f, 0.25f)]
    [InlineData(false, 0f, 0.5f, float.PositiveInfinity)] // game time stands still
    [InlineData(true, 0f, 0.5f, 0.5f)] // real time goes on
    [InlineData(true, 0.5f, 0.5f, 0.5f)]
    public void Second_waits_follow_their_clock(bool realtime, float timeScale, float seconds, float expectedRealSeconds)
    {
        using var host = new HeadlessHost();
        var runner = Runner.Spawn();
        host.Frame();
        host.Engine.Time.TimeScale = timeScale;
        var start = Time.UnscaledTime;
        // NaN stands for "not resumed yet", which is what the case with a time scale of 0 must
        // still show at the end.
        var resumedAt = float.NaN;
        runner.StartCoroutine(Body());

        // Runs a little past the deadline, or for 3 s where the wait must not end at all.
        host.Advance(float.IsInfinity(expectedRealSeconds) ? 3f : expectedRealSeconds + 0.1f);

        if (float.IsInfinity(expectedRealSeconds))
        {
            Assert.True(float.IsNaN(resumedAt));
        }
        else
        {
            // Resumes in the first frame at or after the deadline.
            Assert.InRange(resumedAt - start, expectedRealSeconds - 1e-4f, expectedRealSeconds + host.FrameTime + 1e-4f);
        }

        IEnumerator Body()
        {
            yield return realtime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
            resumedAt = Time.UnscaledTime;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Condition_waits_poll_once_a_frame(bool useWhile)
    {
        using var host = new HeadlessHost();
        var runner = Runner.Spawn();
        var ready = false;
        var steps = new List<string>();
        // WaitWhile and WaitUntil are given opposite conditions, so both cases describe the same
        // wait and share their expected steps.
        runner.StartCoroutine(Body());
        host.Frames(3);
        Assert.Equal(["begin", "satisfied already"], steps);

        // Changed between frames, so the next frame's single look at the condition must be enough
        // to resume.
        ready = true;
        host.Frame();
        Assert.Equal(["begin", "satisfied already", "resumed"], steps);

        IEnumerator Body()
        {
            // A condition that already holds does not cost a frame.
            yield return useWhile ? new WaitWhile(() => false) : new WaitUntil(() => true);
            steps.Add("begin");
            steps.Add("satisfied already");
            yield return useWhile ? new WaitWhile(() => !ready) : new WaitUntil(() => ready);
            steps.Add("resumed");
        }
    }

    [Fact]
    public void Waiting_on_a_routine_resumes_the_frame_it_finishes_and_nesting_keeps_order()
    {
        using var host = new HeadlessHost();
        var runner = Runner.Spawn();
        var steps = new List<string>();
        var co = runner.StartCoroutine(Outer());

        host.Advance(1f);

        Assert.True(co.IsDone);
        Assert.Equal(["inner 1", "nested 1", "nested 2", "inner 2", "outer"], steps.Select(s => s.Split('@')[0]));
        var frames = steps.Select(s => int.Parse(s.Split('@')[1], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // 0.1 s at 1/45 s ends in frame 5; a nested enumerator runs at once up to its first wait, the
        // rest of its parent as soon as it ends, and the waiter in the frame the awaited routine ends.
        Assert.Equal([0, 5, 6, 6, 6], frames);

        IEnumerator Outer()
        {
            // Inner runs up to its first wait before this yield is reached, which is why "inner 1"
            // carries frame 0.
            yield return runner.StartCoroutine(Inner());
            steps.Add($"outer@{Time.FrameCount}");
        }

        IEnumerator Inner()
        {
            steps.Add($"inner 1@{Time.FrameCount}");
            // 0.1 s is 4.5 frames of 1/45 s, so the first frame at or after the deadline is the
            // fifth.
            yield return new WaitForSeconds(0.1f);
            yield return Nested();
            steps.Add($"inner 2@{Time.FrameCount}");
        }

        IEnumerator Nested()
        {
            steps.Add($"nested 1@{Time.FrameCount}");
            yield return null;
            steps.Add($"nested 2@{Time.FrameCount}");
        }
    }

    [Fact]
    public void Stop_coroutine_and_stop_all_end_only_their_routines()
    {
        using var host = new HeadlessHost();
        var a = Runner.Spawn("A");
        var b = Runner.Spawn("B");
        int one = 0, two = 0, other = 0;
        var first = a.StartCoroutine(Count(() => one++));
        a.StartCoroutine(Count(() => two++));
        b.StartCoroutine(Count(() => other++));
        host.Frames(2);

        b.StopCoroutine(first); // not b's routine
        a.StopCoroutine(first);
        host.Frames(2);
        Assert.True(first.IsDone);
        // One tick at the start and two in the first two frames make 3, where the stopped routine
        // stays. The others gain two more and reach 5.
        Assert.Equal((3, 5, 5), (one, two, other));

        a.StopAllCoroutines();
        host.Frames(2);
        Assert.Equal((3, 5, 7), (one, two, other));
        // What is left is the routine of B, which A's StopAllCoroutines must not touch.
        Assert.Equal(1, host.Engine.Routines.Count);
    }

    [Theory]
    [InlineData("disable component", true)]
    [InlineData("deactivate", false)]
    [InlineData("deactivate parent", false)]
    [InlineData("disable component, then deactivate", false)]
    [InlineData("destroy", false)]
    [InlineData("destroy parent", false)]
    [InlineData("destroy component", false)]
    [InlineData("reparent under inactive", false)]
    [InlineData("load scene", false)]
    public void Routines_end_with_their_object(string action, bool keepsRunning)
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("Empty", _ => { });
        var parent = new GameObject("P");
        var owner = Runner.Spawn("C", parent.Transform);
        var hidden = new GameObject("Hidden");
        hidden.SetActive(false);
        var ticks = 0;
        var co = owner.StartCoroutine(Count(() => ticks++));
        host.Frames(2);

        switch (action)
        {
            case "disable component":
                owner.Enabled = false;
                break;
            case "deactivate":
                owner.GameObject.SetActive(false);
                break;
            case "deactivate parent":
                parent.SetActive(false);
                break;
            case "disable component, then deactivate":
                owner.Enabled = false;
                owner.GameObject.SetActive(false);
                break;
            case "destroy":
                // Takes effect at the end of the next frame, so the routine may tick once more.
                // Deactivating ends it on the spot.
                GameObject.Destroy(owner.GameObject);
                break;
            case "destroy parent":
                GameObject.Destroy(parent);
                break;
            case "destroy component":
                GameObject.Destroy(owner);
                break;
            case "reparent under inactive":
                owner.Transform.SetParent(hidden.Transform);
                break;
            case "load scene":
                host.Engine.Scenes.LoadScene("Empty");
                break;
        }

        var before = ticks;
        host.Frames(3);
        if (!owner.IsDestroyed)
        {
            // Coming back does not resume a routine that was ended.
            owner.Enabled = true;
            owner.GameObject.SetActive(true);
            parent.SetActive(true);
            // Brings the owner back from under the inactive object. In the other cases it only
            // confirms the parent it has.
            owner.Transform.SetParent(parent.Transform);
            host.Frames(2);
        }

        if (keepsRunning)
        {
            // Three frames after the action and two after switching everything on again make five
            // ticks: a disabled component keeps its routines as long as its object stays active.
            Assert.Equal(before + 5, ticks);
            Assert.False(co.IsDone);
        }
        else
        {
            Assert.InRange(ticks - before, 0, 1); // an end-of-frame destroy lets the current frame finish
            Assert.True(co.IsDone);
            Assert.Equal(0, host.Engine.Routines.Count);
        }
    }

    [Fact]
    public void Routine_that_deactivates_its_object_before_its_first_wait_ends()
    {
        using var host = new HeadlessHost();
        var runner = Runner.Spawn();
        var ticks = 0;
        var co = runner.StartCoroutine(Body());
        host.Frames(3);
        Assert.True(co.IsDone);
        Assert.Equal(0, ticks);

        IEnumerator Body()
        {
            // Runs inside StartCoroutine, before the routine has a wait to be stopped in. The
            // yield that follows must not get it scheduled, so the tick after it isn't reached.
            runner.GameObject.SetActive(false);
            while (true)
            {
                yield return null;
                ticks++;
            }
        }
    }

    [Theory]
    [InlineData("inactive object")]
    [InlineData("inactive parent")]
    [InlineData("template")]
    public void Starting_on_an_inactive_object_logs_and_returns_a_finished_routine(string where)
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost();
        // The template isn't switched off below: starting a routine on one must fail as it does on
        // an inactive object.
        var parent = where == "template" ? GameObject.CreateTemplate("Idle") : new GameObject("Idle");
        var runner = where == "inactive parent" ? Runner.Spawn("Kid", parent.Transform) : parent.AddComponent<Runner>();
        var name = runner.GameObject.Name;
        if (where != "template")
        {
            // Comes after the Runner was added, so the component exists on an object, or under a
            // parent, that is then switched off.
            parent.SetActive(false);
        }

        var ran = false;
        var co = runner.StartCoroutine(Body());
        host.Frame();

        Assert.True(co.IsDone);
        // The body must not run even to its first wait, unlike with a routine that is accepted.
        Assert.False(ran);
        Assert.Contains($"Coroutine couldn't be started because the game object '{name}' is inactive.", log.Lines);
        Assert.Equal(0, host.Engine.Routines.Count);

        IEnumerator Body()
        {
            ran = true;
            yield break;
        }
    }

    /// <summary>
    /// Ticks once when started and once in each frame after that, without ending by itself, so the
    /// count tells how long the routine lived.
    /// </summary>
    private static IEnumerator Count(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }
    /// <summary>
    /// RunsOut has no case in the test's switch: there the routines simply reach their last step.
    /// </summary>
    public enum Ending
    {
        RunsOut,
        AllStopped,
        ObjectSwitchedOff,
    }

    /// <summary>
    /// A routine run without a handle steps in the very phases and frames of one started with a handle, ends as
    /// such a one ends, and once warm, started again and again with a reused enumerator, allocates nothing.
    /// </summary>
    [Theory]
    [InlineData(Ending.RunsOut)]
    [InlineData(Ending.AllStopped)]
    [InlineData(Ending.ObjectSwitchedOff)]
    public void A_routine_run_without_a_handle_steps_as_a_started_one_and_is_reused(Ending ending)
    {
        using var host = new HeadlessHost();
        var runner = Runner.Spawn();
        host.Frame();
        // Large enough for the 300 lines of the first part, so the list doesn't grow, and thus
        // allocate, while memory is measured.
        var journal = new List<string>(4096);
        var tracked = new Steps("T", journal);
        var untracked = new Steps("U", journal);
        for (var round = 0; round < 30; round++)
        {
            tracked.Restart();
            untracked.Restart();
            runner.StartCoroutine(tracked);
            runner.RunCoroutine(untracked);
            host.Frames(2);
            // After two frames both routines have written marks 0 to 2 and wait for the next
            // frame, so the ending meets them halfway and marks 3 and 4 must be missing from both.
            if (round == 20)
            {
                switch (ending)
                {
                    case Ending.AllStopped:
                        runner.StopAllCoroutines();
                        break;
                    case Ending.ObjectSwitchedOff:
                        runner.GameObject.SetActive(false);
                        runner.GameObject.SetActive(true);
                        break;
                }
            }

            host.Frames(4);
        }

        // The tracked routine starts first, so the lines come as T0, U0, T1, U1. If one of the two
        // stepped in another phase or ended at another time, a pair would hold different digits.
        var pairs = journal.Chunk(2).ToList();
        Assert.All(pairs, p => Assert.Equal(p[0][1..], p[1][1..]));
        Assert.Equal(["T", "U"], pairs[0].Select(l => l[..1]));

        // Warm: the untracked routine's bookkeeping comes back from the scheduler, the enumerator is ours.
        journal.Clear();
        // Counts the allocations of this thread. The journal, the marks and the enumerator already
        // exist, so a difference would come from running the routine itself.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 30; round++)
        {
            untracked.Restart();
            runner.RunCoroutine(untracked);
            host.Frames(6);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Five marks for each of the 30 runs, which shows that the measured routines really ran to
        // their end.
        Assert.Equal(30 * 5, journal.Count);
    }

    /// <summary>Waits the end of a frame, then steps once a frame four times, writing where it is each time.</summary>
    private sealed class Steps(string name, List<string> journal) : IEnumerator
    {
        /// <summary>
        /// Built once, so that writing a mark allocates nothing.
        /// </summary>
        private readonly string[] _marks = [name + "0", name + "1", name + "2", name + "3", name + "4"];
        private int _step;

        public object? Current { get; private set; }

        /// <summary>
        /// Rewinds the same enumerator for another run, wherever the last one stopped; after a
        /// forced ending it still stands in the middle.
        /// </summary>
        public void Restart()
        {
            _step = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            journal.Add(_marks[_step]);
            // The shared instance avoids a new wait object for each run, which would show up in
            // the measured bytes.
            Current = _step == 0 ? WaitForEndOfFrame.Instance : null;
            // The call that writes the fifth mark raises the step to 5 and returns false, so the
            // routine ends with that mark and has no wait after it.
            return ++_step < _marks.Length;
        }

        public void Reset() => Restart();
    }
}
