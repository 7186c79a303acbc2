/*
 * Checks that letting a steady zombie figure rest changes nothing that can be observed. Each
 * history is played twice by Play, once with ZombieLimbs.RestWhileSteady off and once with it on,
 * and the two lists of readings are compared as exact text. Within a run, probe scripts made
 * before and after the zombie, and a probe system between the animators and the late pass, call
 * back into Run, which hands the acts due at that point of the frame to Do. The switch is static
 * and so shared by whatever runs in the process; Play puts it back when it ends.
 */
using System.Numerics;
using Convoy.Game.Content;
using Convoy.Platform;

namespace Convoy.Game.Tests.Actors;

/// <summary>
/// A figure whose animator only advances its time rests from the late pass and works its note out when
/// read. Whatever happens to it, at whatever point of a frame, what it shows (the pending flag, the joints as
/// they stand, a joint read) must be exactly what noting it every frame shows.
/// </summary>
[Collection(nameof(LimbRestTests))]
public sealed class LimbRestTests
{
    /// <summary>
    /// Readings list the joints in this order, so both runs give text that can be compared
    /// directly.
    /// </summary>
    private static readonly string[] Joints = ["Body", "Head", "ArmL", "ArmR", "LegL", "LegR"];

    /// <summary>Where in a frame something is done.</summary>
    public enum At
    {
        /// <summary>A script's Update: before the animators step.</summary>
        Update,

        /// <summary>A system after the animators, before the late pass.</summary>
        AfterAnimators,

        /// <summary>A late script before the figure's place in the pass.</summary>
        LateBefore,

        /// <summary>A late script after the figure's place in the pass.</summary>
        LateAfter,

        /// <summary>Between frames.</summary>
        Between,
    }

    /// <summary>
    /// What can be done to the figure at one of those points. Do carries each one out; ReadJoint
    /// and PoseNow also add a reading, while the others show only in readings taken later.
    /// </summary>
    public enum Act
    {
        ReadJoint,
        PoseNow,
        NewDance,
        Play,
        AnimatorOff,
        AnimatorOn,
        LimbsOff,
        LimbsOn,
        ObjectOff,
        ObjectOn,
        StepByHand,
        HalfSpeed,
        NewController,
        Standing,
        Rebind,
        Crouch,
        Lift,
    }

    /// <summary>
    /// Frames run from 1 to 20, and an act with a frame outside that range is never done. Acts due
    /// at the same point run in the order written. Names must match the enums exactly and be parted
    /// by single spaces, or parsing throws. Each history must leave the figure resting after at
    /// least one frame, or its test fails.
    /// </summary>
    public static TheoryData<string, bool, string> Histories => new()
    {
        // name, drawn and in view, schedule "frame:at:act" separated by spaces
        { "steady, read between frames", false, "12:Between:ReadJoint 20:Between:ReadJoint" },
        { "read before its turn", false, "10:LateBefore:ReadJoint 11:AfterAnimators:ReadJoint 12:Update:ReadJoint" },
        { "read after its turn", false, "10:LateAfter:ReadJoint 14:LateAfter:PoseNow 15:LateAfter:ReadJoint" },
        { "new dance from a script", false, "8:Update:NewDance 12:Between:ReadJoint" },
        { "jump before and after its turn", false, "8:LateBefore:Play 12:LateAfter:Play 13:AfterAnimators:Play 16:Between:ReadJoint" },
        { "animator off after its turn, on again", false, "9:LateAfter:AnimatorOff 12:Between:ReadJoint 14:Update:AnimatorOn 18:Between:ReadJoint" },
        { "animator off before its turn", false, "9:AfterAnimators:AnimatorOff 11:LateBefore:ReadJoint 13:Update:AnimatorOn 17:LateBefore:ReadJoint" },
        { "limbs off and on", false, "9:LateBefore:LimbsOff 12:Update:LimbsOn 13:LateAfter:LimbsOff 15:Update:LimbsOn 18:Between:ReadJoint" },
        { "object off and on", false, "9:LateAfter:ObjectOff 12:Update:ObjectOn 14:AfterAnimators:ObjectOff 16:Update:ObjectOn 19:Between:ReadJoint" },
        { "stepped by hand", false, "9:Between:StepByHand 11:LateAfter:StepByHand 11:Between:ReadJoint 12:AfterAnimators:StepByHand 15:Between:ReadJoint" },
        { "speed changed", false, "9:LateBefore:HalfSpeed 14:Between:ReadJoint" },
        { "new controller and rebind", false, "5:LateAfter:NewController 5:Between:ReadJoint 8:AfterAnimators:Standing 8:Between:ReadJoint 11:LateBefore:NewController 11:LateAfter:ReadJoint 14:Update:NewDance 16:AfterAnimators:Rebind 17:Between:ReadJoint" },
        { "to a crouch and back", false, "9:Update:Crouch 10:Update:Lift 12:LateBefore:ReadJoint 13:Between:ReadJoint 14:Update:NewDance 18:Between:ReadJoint" },
        { "drawn in view", true, "10:LateAfter:Play 12:Update:NewDance 14:LateBefore:ReadJoint 16:Between:ReadJoint" },
    };

    [Theory]
    [MemberData(nameof(Histories))]
    public void A_resting_figure_shows_what_noting_it_every_frame_shows(string history, bool drawn, string schedule)
    {
        var everyFrame = Play(drawn, schedule, rest: false, out var restedEveryFrame);
        var resting = Play(drawn, schedule, rest: true, out var rested);
        // These two checks keep the comparison meaningful: the first run must never rest and the
        // second must, or both would have taken the same path.
        Assert.False(restedEveryFrame);
        Assert.True(rested, $"{history}: the figure never rested");
        // Equal counts are required first, so the loop can index both lists and stop at the
        // earliest reading that differs.
        Assert.Equal(everyFrame.Count, resting.Count);
        for (var i = 0; i < everyFrame.Count; i++)
        {
            Assert.True(everyFrame[i] == resting[i], $"{history}: reading {i} differs\n noted every frame: {everyFrame[i]}\n resting:            {resting[i]}");
        }
    }

    /// <summary>
    /// Plays a dancer 20 frames with the schedule's acts done at their points, and gives every reading: after each
    /// frame the pending flag and the joints as they stand (without posing), and each read the schedule asks for.
    /// </summary>
    private static List<string> Play(bool drawn, string schedule, bool rest, out bool rested)
    {
        // The old value is kept for the finally block, so a run that throws doesn't leave the
        // switch changed for later tests.
        var old = ZombieLimbs.RestWhileSteady;
        ZombieLimbs.RestWhileSteady = rest;
        try
        {
            using var host = new HeadlessHost();
            if (drawn)
            {
                // The handler draws nothing, but having one makes the host count as drawing, which
                // the in-view case needs along with a main camera facing the figure.
                host.Engine.Render += static () => { };
                var eye = new GameObject("Eye") { Tag = Camera.MainCameraTag };
                eye.AddComponent<Camera>();
                eye.Transform.Position = new Vector3(0f, 6f, -40f);
            }

            var readings = new List<string>();
            var acts = schedule.Split(' ').Select(s => s.Split(':')).Select(p => (Frame: int.Parse(p[0]), At: Enum.Parse<At>(p[1]), Act: Enum.Parse<Act>(p[2]))).ToList();
            // Making this probe before the zombie and the other after it puts their late updates
            // on either side of the figure's, as LateBefore and LateAfter require.
            var before = new GameObject("Before").AddComponent<Probe>();
            var zombie = GameObject.Instantiate(ZombieTemplates.Create(ZombieKind.Basic));
            zombie.Transform.Position = new Vector3(3f, 0f, 0f);
            var after = new GameObject("After").AddComponent<Probe>();
            var system = host.Engine.GetSystem<ProbeSystem>();
            var anim = zombie.GetComponent<Animator>()!;
            var limbs = zombie.GetComponent<ZombieLimbs>()!;
            anim.SetTrigger(ZombieAnim.DancePrefix + 2);
            // Declared outside the loop because Run captures it: callbacks fired inside host.Frame
            // see the number of the frame being played.
            var frame = 0;
            var restedAny = false;
            // Does the acts due now and labels their readings by place, such as
            // 12:Between:ReadJoint, so a mismatch can be traced to its entry in the schedule.
            void Run(At at)
            {
                foreach (var a in acts.Where(a => a.Frame == frame && a.At == at))
                {
                    Do(a.Act, anim, limbs, zombie, readings, $"{frame}:{at}:{a.Act}");
                }
            }

            before.Late = () => Run(At.LateBefore);
            after.Late = () => Run(At.LateAfter);
            before.Tick = () => Run(At.Update);
            system.Tick = () => Run(At.AfterAnimators);
            for (frame = 1; frame <= 20; frame++)
            {
                host.Frame();
                // Resting is sampled as soon as the frame ends, before the Between acts can touch
                // the figure; one resting frame is enough.
                restedAny |= limbs.IsResting;
                // Taken with Raw, so the reading itself doesn't put a waiting pose on the joints
                // and hide a difference in later frames. Between acts come after it, so what they
                // change shows from the next reading on.
                readings.Add($"{frame} pending {limbs.HasPendingPose} joints {Raw(limbs)}");
                Run(At.Between);
            }

            rested = restedAny;
            // A last read puts any pose still waiting after frame 20 on the joints, so it is
            // compared too.
            readings.Add("end " + Read(limbs));
            return readings;
        }
        finally
        {
            ZombieLimbs.RestWhileSteady = old;
        }
    }

    private static void Do(Act act, Animator anim, ZombieLimbs limbs, GameObject zombie, List<string> readings, string where)
    {
        switch (act)
        {
            case Act.ReadJoint:
                readings.Add(where + " " + Read(limbs));
                break;
            case Act.PoseNow:
                // Poses first and then reads the joints as they stand, whereas ReadJoint leaves
                // the posing to the figure's own joint read.
                limbs.PoseNow();
                readings.Add(where + " " + Raw(limbs));
                break;
            case Act.NewDance:
                // Play starts the dancer on dance 2, so this is a real change of dance.
                anim.SetTrigger(ZombieAnim.DancePrefix + 6);
                break;
            case Act.Play:
                anim.Play(ZombieAnimators.DanceState(4), 0.3f);
                break;
            case Act.AnimatorOff:
                anim.Enabled = false;
                break;
            case Act.AnimatorOn:
                anim.Enabled = true;
                break;
            case Act.LimbsOff:
                limbs.Enabled = false;
                break;
            case Act.LimbsOn:
                limbs.Enabled = true;
                break;
            case Act.ObjectOff:
                zombie.SetActive(false);
                break;
            case Act.ObjectOn:
                zombie.SetActive(true);
                break;
            case Act.StepByHand:
                // Moves the animator's time on by 0.037 s in addition to the engine's own steps,
                // as a script calling it directly would.
                anim.Update(0.037f);
                break;
            case Act.HalfSpeed:
                anim.Speed = 0.5f;
                break;
            case Act.NewController:
                anim.Controller = ZombieAnimators.Stomping;
                break;
            case Act.Standing:
                anim.Controller = ZombieAnimators.Standing;
                break;
            case Act.Rebind:
                anim.Rebind();
                break;
            case Act.Crouch:
                anim.Controller = ZombieAnimators.Crouching;
                break;
            case Act.Lift:
                // Adds to the present height, so the figure goes from y = 0 to 3 the first time
                // and higher with each further Lift.
                zombie.Transform.Position += new Vector3(0f, 3f, 0f);
                break;
        }
    }

    /// <summary>The joints read through the figure (which puts a waiting pose on them first).</summary>
    private static string Read(ZombieLimbs limbs) =>
        string.Join(' ', Joints.Select(j => Bits(limbs.JointRotation(j)))) + " lift " + Bits(limbs.Figure!.LocalPosition.Y);

    /// <summary>The joints as they stand, without posing.</summary>
    private static string Raw(ZombieLimbs limbs)
    {
        var figure = limbs.Figure!;
        // Inactive children are included because a schedule may have switched the zombie off, as
        // from frame 9 to 12 in one history; without them First would find no joint and throw.
        var all = figure.GetComponentsInChildren<Transform>(includeInactive: true);
        return string.Join(' ', Joints.Select(j => Bits(all.First(t => t.GameObject.Name == j).LocalRotation))) + " lift " + Bits(figure.LocalPosition.Y);
    }

    private static string Bits(Quaternion q) => $"{Bits(q.X)},{Bits(q.Y)},{Bits(q.Z)},{Bits(q.W)}";

    /// <summary>
    /// The float's bit pattern in hex makes the comparison exact, with no rounding in the text: 1
    /// gives 3f800000, while 0 and -0 give 00000000 and 80000000 and so count as different.
    /// </summary>
    private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8");

    /// <summary>
    /// Lends its place in the script order to whatever Play assigns; with nothing assigned it does
    /// nothing, so it can be created before the callbacks exist.
    /// </summary>
    private sealed class Probe : MonoBehaviour
    {
        public Action? Tick;

        public Action? Late;

        protected override void Update() => Tick?.Invoke();

        protected override void LateUpdate() => Late?.Invoke();
    }

    /// <summary>
    /// Gives the AfterAnimators point, which no script callback offers: the animators have stepped,
    /// but the late pass has not yet begun.
    /// </summary>
    private sealed class ProbeSystem : EngineSystem
    {
        public Action? Tick;

        /// <summary>After the animators (100), before the late pass.</summary>
        public override int Order => 150;

        protected override void Update() => Tick?.Invoke();
    }
}
