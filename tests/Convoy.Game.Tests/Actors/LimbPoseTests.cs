using System.Numerics;
using Convoy.Game.Content;
using Convoy.Platform;

namespace Convoy.Game.Tests.Actors;

/// <summary>
/// Zombie figures are posed only where a drawn camera sees them. What ends up on the joints once the
/// figure is seen (or read, or its poser switched off) must be exactly what posing every frame gives.
/// </summary>
public sealed class LimbPoseTests
{
    private static readonly string[] Joints = ["Body", "Head", "ArmL", "ArmR", "LegL", "LegR"];

    public enum Case
    {
        /// <summary>Dancing out of view, then the camera turns to it.</summary>
        ComesIntoView,

        /// <summary>Its animator stopped (as when run over) while out of view: the held pose is the last one danced.</summary>
        StoppedOutOfView,

        /// <summary>The poser itself switched off while out of view: the joints keep the last pose.</summary>
        PoserOffOutOfView,

        /// <summary>Nothing is drawn at all (headless): a joint read gives the pose of the frame.</summary>
        NothingDrawn,

        /// <summary>Stopped, then switched off with its object and on again, all out of view.</summary>
        StoppedAndObjectOffAndOn,
    }

    [Theory]
    [InlineData(Case.ComesIntoView, 3)]
    [InlineData(Case.ComesIntoView, 5)]
    [InlineData(Case.StoppedOutOfView, 0)]
    [InlineData(Case.PoserOffOutOfView, 8)]
    [InlineData(Case.NothingDrawn, 2)]
    [InlineData(Case.StoppedAndObjectOffAndOn, 6)]
    public void A_figure_posed_only_when_seen_shows_what_posing_every_frame_shows(Case what, int dance)
    {
        var everyFrame = Play(what, dance, culled: false, out var pendingSeen);
        Assert.False(pendingSeen);
        var culled = Play(what, dance, culled: true, out pendingSeen);
        Assert.True(pendingSeen, "the figure out of view was posed anyway");
        Assert.Equal(everyFrame, culled);
    }

    /// <summary>
    /// Runs a dancer for a while with a drawn camera looking at it (or, culled, away from it or not drawn
    /// at all), then reads its joints. <paramref name="pendingSeen"/>: whether a pose was left waiting
    /// after the first stretch out of view.
    /// </summary>
    private static float[] Play(Case what, int dance, bool culled, out bool pendingSeen)
    {
        using var host = new HeadlessHost();
        if (what != Case.NothingDrawn || !culled)
        {
            host.Engine.Render += static () => { };
        }

        var eye = new GameObject("Eye") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>();
        eye.Transform.Position = new Vector3(0f, 6f, -40f);
        var looksAway = Rotation.Euler(0f, 180f, 0f);
        eye.Transform.WorldRotation = culled ? looksAway : Quaternion.Identity;

        var zombie = GameObject.Instantiate(ZombieTemplates.Create(ZombieKind.Basic));
        zombie.Transform.Position = new Vector3(3f, 0f, 0f);
        var anim = zombie.GetComponent<Animator>()!;
        var limbs = zombie.GetComponent<ZombieLimbs>()!;
        anim.SetTrigger(ZombieAnim.DancePrefix + dance);
        host.Frames(25);
        pendingSeen = limbs.HasPendingPose;
        switch (what)
        {
            case Case.StoppedOutOfView:
                anim.Enabled = false;
                break;
            case Case.PoserOffOutOfView:
                limbs.Enabled = false;
                break;
            case Case.StoppedAndObjectOffAndOn:
                anim.Enabled = false;
                host.Frames(3);
                zombie.SetActive(false);
                host.Frames(3);
                zombie.SetActive(true);
                anim.Enabled = false;
                break;
        }

        host.Frames(7);
        if (what == Case.NothingDrawn)
        {
            return [.. Joints.SelectMany(j => Parts(limbs.JointRotation(j)))];
        }

        // The camera turns to it; the next frame draws it.
        eye.Transform.WorldRotation = Quaternion.Identity;
        host.Frame();
        var figure = limbs.Figure!;
        return [.. Joints.SelectMany(j => Parts(Find(figure, j).LocalRotation)), figure.LocalPosition.Y];
    }

    public enum NoteCase
    {
        /// <summary>In play since before the frame: this frame's pose is noted.</summary>
        InPlay,

        /// <summary>Made by a script during the frame: like any script it starts next frame, and notes nothing before.</summary>
        MadeDuringFrame,

        /// <summary>Its animator stopped: the pose it holds is not noted again.</summary>
        AnimatorStopped,

        /// <summary>Switched off: it is not noted.</summary>
        LimbsOff,
    }

    /// <summary>
    /// Each frame a figure that runs as a late script would is noted (and none other), after the animators
    /// stepped. Read after one frame: whether a pose waits, and with which of the animator's state times.
    /// </summary>
    [Theory]
    [InlineData(NoteCase.InPlay, true)]
    [InlineData(NoteCase.MadeDuringFrame, false)]
    [InlineData(NoteCase.AnimatorStopped, false)]
    [InlineData(NoteCase.LimbsOff, false)]
    public void A_figure_is_noted_in_the_frames_a_late_script_would_run(NoteCase what, bool noted)
    {
        using var host = new HeadlessHost();
        var maker = new GameObject("Maker").AddComponent<ZombieMaker>();
        if (what != NoteCase.MadeDuringFrame)
        {
            maker.Make();
            host.Frames(3);
            var made = maker.Made!;
            made.GetComponent<ZombieLimbs>()!.PoseNow();
            made.GetComponent<Animator>()!.Enabled = what != NoteCase.AnimatorStopped;
            made.GetComponent<ZombieLimbs>()!.Enabled = what != NoteCase.LimbsOff;
        }
        else
        {
            maker.MakeInUpdate = true;
        }

        host.Frame();
        var limbs = maker.Made!.GetComponent<ZombieLimbs>()!;
        Assert.Equal(noted, limbs.HasPendingPose);
        if (noted)
        {
            // Posed from the state time the animator reached in this frame, not one from before.
            var figure = limbs.Figure!;
            var before = Joints.Select(j => Find(figure, j).LocalRotation).ToArray();
            limbs.PoseNow();
            Assert.NotEqual(before, Joints.Select(j => Find(figure, j).LocalRotation).ToArray());
        }
    }

    private sealed class ZombieMaker : MonoBehaviour
    {
        public bool MakeInUpdate;

        public GameObject? Made;

        public void Make()
        {
            Made = GameObject.Instantiate(ZombieTemplates.Create(ZombieKind.Basic));
            Made.GetComponent<Animator>()!.SetTrigger(ZombieAnim.DancePrefix + 3);
        }

        protected override void Update()
        {
            if (MakeInUpdate && Made == null)
            {
                Make();
            }
        }
    }

    private static float[] Parts(Quaternion q) => [q.X, q.Y, q.Z, q.W];

    private static Transform Find(Transform root, string name) =>
        root.GetComponentsInChildren<Transform>().First(t => t.GameObject.Name == name);
}
