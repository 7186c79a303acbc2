/*
 * Plays short scripted stories in a headless engine and compares two ways of waiting for a probe
 * to come near. Play runs a story with four Meddlers, which carry out its acts at fixed points of
 * the frame, and with Runners, whose routines either chase the probe or wait for it. Runners write
 * to one journal, and Play adds the number of live routines after each frame, so two runs can be
 * compared line by line. Two further tests look at what the journal can't show: how often a parked
 * wait is asked, and whether a destroyed probe is still held in memory.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Convoy.Platform.Tests.Core;

/// <summary>
/// A reach wait is asked only when its subject may be within reach of its probe (or it was roused); the same wait
/// asked every frame (as a plain condition) must give the same routines, resumed in the same frames and in the
/// same order, whatever moves, dies, switches off or starts while they wait.
/// </summary>
public class ReachWaitTests
{
    /// <summary>
    /// The second story sits on the edge of the reach. A probe at 120 is exactly 80 from runner 0
    /// at 200 and counts as near, while 119.99999 is just too far. At the other end 580 is exactly
    /// 80 from runner 3 at 500, and 580.00006 is outside.
    /// </summary>
    public static TheoryData<string> Stories => new()
    {
        // "frame place verb [who] [value]; ...": places are update (a script's Update), early/mid/late (a routine
        // started before runner 0 / between runners 1 and 2 / after runner 3). Runners 0, 1, 3 sit under the
        // map (at z 10), runner 2 at the root; world z 200, 300, 400, 500; the probe starts at 0, reach 80.
        "1 update probe 150; 4 update probe 250; 7 update probe 0",
        "1 update probe 120; 2 update probe 119.99999; 3 update probe 120.00001; 4 update probe 580; 5 update probe 580.00006",
        "2 early probe 330",
        "2 mid probe 330",
        "2 late probe 330; 3 late probe 0",
        "2 update move 1 60; 4 update move 1 300",
        "2 early move 3 50; 2 mid move 0 400",
        "2 mid move 1 50; 2 mid move 2 50",
        "3 update map -180",
        "3 early map -280; 5 late map 10",
        "2 update adopt 2; 3 update other -400; 4 update map -100",
        "2 update adopt 0; 4 update move 0 30",
        "2 update kill 1; 3 update probe 300",
        "2 early kill 3; 2 mid kill 0; 2 late kill 2",
        "2 update off 1; 4 update on 1; 5 update probe 300",
        "2 early off 3; 3 mid on 3; 4 update probe 500",
        "1 update probe 300; 2 mid off 1; 3 late on 1; 5 update probe 0; 6 update probe 300",
        "2 early spawn 60; 3 mid spawn 400; 4 late spawn 0; 5 update probe 420",
        "3 early spawn 150; 3 late probe 100; 5 mid spawn 700; 5 mid probe 640",
        "2 early handless 160; 3 update off 4; 4 update on 4; 5 update probe 150; 6 update probe 0; 7 mid off 4; 8 late on 4",
        "2 update twin 1; 4 update probe 300",
        "2 update second 3; 4 update probe 430; 5 update probe 0",
        "2 update second 3; 3 update move 3 40",
        "2 mid stop 2; 2 mid stop 3; 3 update probe 430; 4 update probe 250",
        "2 mid off 0; 2 mid probe 430; 3 mid on 0; 4 late off 2; 4 late probe 210",
        "1 update probe 300; 1 update stop 3; 2 mid off 0; 2 mid probe 340",
        "1 early far 260; 1 early far 900; 2 update second 3; 3 mid other 250; 3 late probe 480; 4 update other -40; 5 early other 840",
        "1 update probe 220; 2 late kill 0; 4 update probe 480; 6 mid kill 3",
        "1 update spawn 900; 3 update stop 0; 3 late probe 300",
    };

    [Theory]
    [MemberData(nameof(Stories))]
    public void A_reach_wait_resumes_as_the_same_wait_asked_every_frame(string story)
    {
        var asked = Play(story, polled: true);
        var kept = Play(story, polled: false);
        // Guards against a story in which nothing wakes. Such a story would still give two equal
        // journals, since the routine counts are written in any case.
        Assert.Contains(asked, l => l.Contains("chases", StringComparison.Ordinal) || l.Contains("ends", StringComparison.Ordinal));
        Assert.Equal(asked, kept);
    }

    [Theory]
    [InlineData("started")]
    [InlineData("switched off and on")]
    [InlineData("woken, then left behind")]
    [InlineData("stopped and started again")]
    public void A_parked_wait_is_not_asked_while_out_of_reach(string history)
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var probe = new GameObject("probe").Transform;
        // The runner stands at 500 and the probe at 0, far outside the reach of 80, so its wait is
        // parked from the start.
        var runner = Runner.Spawn(journal, "r", null, 500f, probe, polled: false);
        host.Frame();
        switch (history)
        {
            case "switched off and on":
                runner.GameObject.SetActive(false);
                host.Frame();
                runner.GameObject.SetActive(true);
                break;
            case "woken, then left behind":
                // 50 away from the runner, so it wakes and chases; at 900 the distance is 400 and
                // the wait is parked again.
                probe.Position = new Vector3(0f, 0f, 450f);
                host.Frame();
                host.Frame();
                probe.Position = new Vector3(0f, 0f, 900f);
                break;
            case "stopped and started again":
                runner.StopAllCoroutines();
                host.Frame();
                // Yields the same wait object as before the stop, which must be parked afresh and
                // not be taken for one still waiting.
                runner.StartCoroutine(runner.Run(sameWait: true));
                break;
        }

        host.Frame();
        // Starting or resuming may ask the wait, so the count is taken only after a settling frame
        // and later compared with itself.
        var asked = runner.Asked;
        for (var i = 0; i < 5; i++)
        {
            host.Frame();
        }

        Assert.Equal(asked, runner.Asked);
        // 79 away and so within reach. The wait must be asked once in this frame, and the runner
        // must chase in the same frame.
        probe.Position = new Vector3(0f, 0f, 421f);
        host.Frame();
        Assert.Equal(asked + 1, runner.Asked);
        Assert.Contains($"r chases {Time.FrameCount}", journal);
    }

    [Fact]
    public void A_probe_gone_with_its_runners_is_not_kept_once_another_probe_is_waited_on()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var gone = ParkOnProbeThenDestroyAll(host, journal);
        var probe = new GameObject("next probe").Transform;
        Runner.Spawn(journal, "next", null, 500f, probe, polled: false);
        host.Frame();
        // The second collection picks up objects that became free only when the finalizers had
        // run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // The host is still running here, so a reference to the first probe left anywhere in its
        // bookkeeping would keep the target alive.
        Assert.False(gone.IsAlive);
    }

    // Apart, so that no local of the caller keeps the first probe.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference ParkOnProbeThenDestroyAll(HeadlessHost host, List<string> journal)
    {
        var probe = new GameObject("probe").Transform;
        var runners = new[]
        {
            Runner.Spawn(journal, "a", null, 300f, probe, polled: false),
            Runner.Spawn(journal, "b", null, 500f, probe, polled: false),
        };

        // One within reach (it wakes and chases), one left parked.
        probe.Position = new Vector3(0f, 0f, 220f);
        host.Frame();
        host.Frame();
        foreach (var r in runners)
        {
            GameObject.Destroy(r.GameObject);
        }

        GameObject.Destroy(probe.GameObject);
        // Destroy takes effect at the end of a frame, so one must run before the probe can be let
        // go.
        host.Frame();
        return new WeakReference(probe);
    }

    private static List<string> Play(string story, bool polled)
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        // Splits a story into acts and an act into words. "2 update move 1 60" becomes frame 2,
        // place update, verb move, runner 1, value 60.
        var acts = story.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(a => a.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .ToList();
        var probe = new GameObject("probe").Transform;
        var map = new GameObject("map").Transform;
        map.Position = new Vector3(0f, 0f, 10f);
        var other = new GameObject("other").Transform;
        other.Position = new Vector3(3f, 0f, -40f);
        var runners = new List<Runner>();

        // The order of the spawns is the order in which the routines start, and so in which they
        // resume: early, 0, 1, mid, 2, 3, late. Moving one of these lines changes what the places
        // in the stories mean.
        var early = Meddler.Spawn("early");
        runners.Add(Runner.Spawn(journal, "0", map, 200f, probe, polled));
        runners.Add(Runner.Spawn(journal, "1", map, 300f, probe, polled));
        var mid = Meddler.Spawn("mid");
        runners.Add(Runner.Spawn(journal, "2", null, 400f, probe, polled));
        runners.Add(Runner.Spawn(journal, "3", map, 500f, probe, polled));
        var late = Meddler.Spawn("late");
        var update = Meddler.Spawn("update");

        void Act(string place, int frame)
        {
            foreach (var a in acts)
            {
                // Acts for the same frame and place run in the order of the story. One whose place
                // is misspelled or whose frame is not reached is passed over without an error.
                if (int.Parse(a[0], CultureInfo.InvariantCulture) != frame || a[1] != place)
                {
                    continue;
                }

                // The value is the fourth word for verbs without a runner and the fifth for
                // "move", which names its runner first.
                float Value(int at) => float.Parse(a[at], CultureInfo.InvariantCulture);
                Runner Who() => runners[int.Parse(a[3], CultureInfo.InvariantCulture)];
                switch (a[2])
                {
                    case "probe":
                        probe.Position = new Vector3(0f, 0f, Value(3));
                        break;
                    case "map":
                        map.Position = new Vector3(0f, 0f, Value(3));
                        break;
                    case "other":
                        other.Position = new Vector3(3f, 0f, Value(3));
                        break;
                    case "move":
                        Who().Transform.Position = new Vector3(5f, 0f, Value(4));
                        break;
                    case "adopt":
                        Who().Transform.SetParent(other);
                        break;
                    case "kill":
                        Who().Dead = true;
                        break;
                    case "off":
                        Who().GameObject.SetActive(false);
                        break;
                    case "on":
                        Who().GameObject.SetActive(true);
                        break;
                    case "stop":
                        Who().StopAllCoroutines();
                        break;
                    case "twin":
                        // A further routine of the same runner that yields the very wait object
                        // its first routine may be parked on.
                        Who().StartCoroutine(Who().Run(sameWait: true));
                        break;
                    case "second":
                        // A further routine with a wait object of its own, so two separate waits
                        // have the same subject.
                        Who().StartCoroutine(Who().Run(sameWait: false));
                        break;
                    case "far":
                        // Measured against the other parent instead of the probe.
                        runners.Add(Runner.Spawn(journal, runners.Count.ToString(CultureInfo.InvariantCulture), null, Value(3), other, polled));
                        break;
                    case "spawn":
                    case "handless":
                        // The name is the next index. With four runners at the start the first one
                        // added is "4", which is how a later "off 4" finds it.
                        runners.Add(Runner.Spawn(journal, runners.Count.ToString(CultureInfo.InvariantCulture), map, Value(3), probe, polled, handless: a[2] == "handless"));
                        break;
                    default:
                        throw new ArgumentException($"unknown verb {a[2]}");
                }
            }
        }

        // Set only now. The loops already ran to their first wait inside Spawn, where Act was
        // still null, so nothing is played before frame 1.
        early.Act = f => Act("early", f);
        mid.Act = f => Act("mid", f);
        late.Act = f => Act("late", f);
        update.Act = f => Act("update", f);
        update.InUpdate = true;
        // The latest act in the stories falls in frame 8, so at least one more frame follows to
        // show its effect.
        for (var frame = 1; frame <= 9; frame++)
        {
            host.Frame();
            // Shows a routine that ended too early or lingered, even when no runner writes a line
            // in that frame.
            journal.Add($"{host.Engine.Routines.Count} routines after frame {frame}");
        }

        return journal;
    }

    private sealed class Meddler : MonoBehaviour
    {
        public Action<int>? Act;
        public bool InUpdate;

        public static Meddler Spawn(string name)
        {
            var m = new GameObject(name).AddComponent<Meddler>();
            m.StartCoroutine(m.Loop());
            return m;
        }

        /// <summary>
        /// Acts either from here or from the loop, depending on InUpdate, so an act isn't played
        /// twice in one frame. The loop of the update Meddler keeps turning without doing anything.
        /// </summary>
        protected internal override void Update()
        {
            if (InUpdate)
            {
                Act?.Invoke(Time.FrameCount);
            }
        }

        private IEnumerator Loop()
        {
            while (true)
            {
                if (!InUpdate)
                {
                    Act?.Invoke(Time.FrameCount);
                }

                yield return null;
            }
        }
    }

    private sealed class Runner : MonoBehaviour
    {
        private bool _dead;
        /// <summary>
        /// Kept from run to run, so that a routine started again yields the same object and the
        /// Dead setter can reach it.
        /// </summary>
        private OutOfReach? _wait;
        private List<string> _journal = null!;
        private Transform? _probe;
        private bool _polled;
        private bool _handless;

        /// <summary>
        /// Counts the questions put to the wait. Polled runs count too, since their condition reads
        /// the same KeepWaiting.
        /// </summary>
        public int Asked { get; set; }

        /// <summary>
        /// Whether the runner is dead has nothing to do with distance, so a parked wait would not
        /// notice the change. Rouse has it asked again; without that, a runner killed far from the
        /// probe would go on waiting while the polled one ends.
        /// </summary>
        public bool Dead
        {
            get => _dead;
            set
            {
                if (_dead != value)
                {
                    _dead = value;
                    _wait?.Rouse();
                }
            }
        }

        /// <summary>
        /// Compares z only and includes the limit itself: 200 against 120 is near. Without a probe
        /// nothing is in reach.
        /// </summary>
        private bool InReach => _probe != null && MathF.Abs(Transform.Position.Z - _probe.Position.Z) <= 80f;

        public static Runner Spawn(List<string> journal, string name, Transform? parent, float worldZ, Transform probe, bool polled, bool handless = false)
        {
            var go = parent == null ? new GameObject(name) : GameObject.CreateChild(name, parent);
            go.Transform.Position = new Vector3(5f, 0f, worldZ);
            // Switched off while the component is added and filled in, because OnEnable starts the
            // routine, which needs the journal and the probe.
            go.SetActive(false);
            var r = go.AddComponent<Runner>();
            r._journal = journal;
            r._probe = probe;
            r._polled = polled;
            r._handless = handless;
            go.SetActive(true);
            return r;
        }

        /// <summary>
        /// Switching the object off ends its routines, so each time it is switched on a new one
        /// starts, with the stored wait.
        /// </summary>
        protected internal override void OnEnable()
        {
            if (_handless)
            {
                RunCoroutine(Run(sameWait: true));
            }
            else
            {
                StartCoroutine(Run(sameWait: true));
            }
        }

        public IEnumerator Run(bool sameWait)
        {
            // Both modes build the same wait. The polled one merely reads it through a WaitWhile,
            // so the two runs differ in how the question is asked and not in the answer.
            var wait = sameWait ? _wait ??= new OutOfReach(this) : new OutOfReach(this);
            var polled = new WaitWhile(() => wait.KeepWaiting);
            while (!Dead)
            {
                if (InReach)
                {
                    _journal.Add($"{GameObject.Name} chases {Time.FrameCount}");
                    // In reach the runner looks again each frame, writing one line a frame until
                    // the probe has moved off or the runner is dead.
                    yield return null;
                }
                else
                {
                    yield return _polled ? polled : wait;
                }
            }

            _journal.Add($"{GameObject.Name} ends {Time.FrameCount}");
        }

        private sealed class OutOfReach(Runner runner) : ReachYieldInstruction
        {
            public override bool KeepWaiting
            {
                get
                {
                    runner.Asked++;
                    return !runner.Dead && !runner.InReach;
                }
            }

            public override Transform Subject => runner.Transform;

            public override Transform? Probe => runner._probe;

            /// <summary>
            /// Must not be smaller than the 80 in InReach, or the wait would go unasked at
            /// distances where the runner should already chase.
            /// </summary>
            public override float Reach => 80f;
        }
    }
}
