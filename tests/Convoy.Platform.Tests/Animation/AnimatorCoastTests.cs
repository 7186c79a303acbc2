namespace Convoy.Platform.Tests.Animation;

/// <summary>
/// An animator that would only advance its time coasts: left out of the pass, it takes the logged steps when it is
/// read. Whatever is done to it (or to its controller, its states, the clock) and whenever it is read, it must read
/// exactly as an animator stepped every frame: the same state and the same floats to the bit.
/// </summary>
[Collection(nameof(AnimatorCoastTests))]
public sealed class AnimatorCoastTests
{
    /// <summary>
    /// Histories of "frame:act" or "frame:act@animator" (animator 0 when not said), over 300 frames of varying
    /// length, with four animators. Acts: R read all; T run trigger; D dance trigger; P play; C cross-fade; S speed;
    /// U/N unscaled/normal clock; Z time scale halved; O/E off/on; V a state's speed; X a timed transition added to the
    /// controller; K another controller; B rebind; M a step by hand; F a float that sends Run back to Idle; Q the
    /// animator destroyed (another takes its slot).
    /// </summary>
    [Theory]
    [InlineData("long coast, read rarely", "250:R 299:R")]
    [InlineData("read every few frames", "3:R 5:R 6:R 9:R 40:R 41:R")]
    [InlineData("triggers and blends", "10:T 11:R 12:R 30:D 31:R 60:R 61:F 62:R 90:R")]
    [InlineData("jumps", "20:P 21:R 80:C 81:R 82:R 200:R")]
    [InlineData("speed and clock", "15:S 40:R 50:U 70:R 80:Z 100:R 120:N 130:R 150:S@2 160:R")]
    [InlineData("off and on", "20:O 30:R 40:E 41:R 100:O@3 170:E@3 171:R 280:R")]
    [InlineData("state speed changed", "10:D 50:V 51:R 120:V 200:R")]
    [InlineData("controller edited", "20:R 30:X 31:R 120:R")]
    [InlineData("new controller and rebind", "25:K 26:R 70:B 71:R 150:K@1 151:R")]
    [InlineData("step by hand", "12:M 13:M@2 14:R 100:M 180:R")]
    [InlineData("destroyed, another takes its slot", "29:T@3 30:Q@1 31:R 120:Q@0 121:R 290:R")]
    public void A_coasting_animator_reads_as_one_stepped_every_frame(string history, string schedule)
    {
        var stepped = Play(schedule, coast: false);
        var coasting = Play(schedule, coast: true);
        Assert.Equal(stepped.Count, coasting.Count);
        for (var i = 0; i < stepped.Count; i++)
        {
            Assert.True(stepped[i] == coasting[i], $"{history}: reading {i} differs\n stepped:  {stepped[i]}\n coasting: {coasting[i]}");
        }
    }

    private static AnimatorController Machine(string name)
    {
        var c = new AnimatorController(name);
        var idle = c.AddState("Idle", length: 2f);
        var run = c.AddState("Run", length: 0.8f);
        c.AddParameter("IsRun", AnimatorControllerParameterType.Trigger);
        c.AddParameter("Pace", AnimatorControllerParameterType.Float).DefaultFloat = 2f;
        idle.AddTransition(run).When("IsRun").Duration = 0.15f;
        run.AddTransition(idle).AddCondition(AnimatorConditionMode.Less, 1f, "Pace").Duration = 0.1f;
        for (var k = 0; k < 4; k++)
        {
            var dance = c.AddState("Dance_" + k, length: 1f + (0.3f * k));
            c.AddParameter("IsDance_" + k, AnimatorControllerParameterType.Trigger);
            c.AddAnyStateTransition(dance).When("IsDance_" + k).Duration = 0.2f;
        }

        return c;
    }

    private static List<string> Play(string schedule, bool coast)
    {
        var old = AnimationSystem.AllowCoasting;
        AnimationSystem.AllowCoasting = coast;
        try
        {
            using var host = new HeadlessHost();
            var controller = Machine("A");
            var animators = new List<Animator>();
            for (var i = 0; i < 4; i++)
            {
                var a = new GameObject("Z" + i).AddComponent<Animator>();
                a.Controller = controller;
                animators.Add(a);
            }

            var acts = schedule.Split(' ').Select(s => s.Split(':')).Select(p =>
            {
                var who = p[1].Split('@');
                return (Frame: int.Parse(p[0]), Act: who[0][0], Who: who.Length > 1 ? int.Parse(who[1]) : 0);
            }).ToList();
            var readings = new List<string>();
            // Made before the frames: making a controller is an edit the pass notices on its own.
            var others = new Queue<AnimatorController>([Machine("K0"), Machine("K1"), Machine("K2")]);
            for (var frame = 1; frame <= 300; frame++)
            {
                host.FrameTime = 0.013f + (0.0071f * (frame % 7));
                host.Frame();
                foreach (var (_, act, who) in acts.Where(a => a.Frame == frame))
                {
                    var a = animators[who];
                    switch (act)
                    {
                        case 'R':
                            readings.Add($"{frame}: " + string.Join(" | ", animators.Select(Read)));
                            break;
                        case 'T':
                            a.SetTrigger("IsRun");
                            break;
                        case 'D':
                            a.SetTrigger("IsDance_3");
                            break;
                        case 'P':
                            a.Play("Dance_1", 0.25f);
                            break;
                        case 'C':
                            a.CrossFade("Idle", 0.2f);
                            break;
                        case 'S':
                            a.Speed *= 1.7f;
                            break;
                        case 'U':
                            a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
                            break;
                        case 'N':
                            a.UpdateMode = AnimatorUpdateMode.Normal;
                            break;
                        case 'Z':
                            host.Engine.Time.TimeScale = 0.5f;
                            break;
                        case 'O':
                            a.Enabled = false;
                            break;
                        case 'E':
                            a.Enabled = true;
                            break;
                        case 'V':
                            a.Controller!.FindState("Dance_3")!.Speed *= 0.6f;
                            a.Controller!.FindState("Idle")!.Speed *= 1.3f;
                            break;
                        case 'X':
                            var late = a.Controller!.AddState("Late", length: 0.5f);
                            a.Controller.FindState("Idle")!.AddTransition(late).ExitTime = 0.9f;
                            a.Controller.FindState("Idle")!.Transitions[^1].HasExitTime = true;
                            break;
                        case 'K':
                            a.Controller = others.Dequeue();
                            break;
                        case 'B':
                            a.Rebind();
                            break;
                        case 'M':
                            a.Update(0.011f);
                            break;
                        case 'F':
                            a.SetTrigger("IsRun");
                            a.SetFloat("Pace", 0.5f);
                            break;
                        case 'Q':
                            GameObject.DestroyImmediate(a.GameObject);
                            break;
                    }
                }
            }

            readings.Add("end: " + string.Join(" | ", animators.Select(Read)));
            return readings;
        }
        finally
        {
            AnimationSystem.AllowCoasting = old;
        }
    }

    private static string Read(Animator a)
    {
        if (a.IsDestroyed)
        {
            return "gone";
        }

        // The watcher's reading first: it must catch up on its own.
        var beforeStep = a.StateTimeAsOf(true);
        var now = a.GetCurrentAnimatorStateInfo();
        var before = a.GetPreviousAnimatorStateInfo();
        return $"{now.Name} {Bits(now.Time)} {Bits(beforeStep)} {Bits(a.NormalizedTime)} {a.IsInTransition} {Bits(a.TransitionWeight)} {before.Name} {Bits(before.Time)}";
    }

    private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8");
}
