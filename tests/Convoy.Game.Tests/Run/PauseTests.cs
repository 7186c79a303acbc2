/*
 * Checks that a held run stands still and then resumes as if nothing had happened. The main test
 * plays the same run twice, once straight through and once with a hold in the middle, and compares
 * the text that State builds for both at the same game time. Hold switches a hold on or off by its
 * name from Holds. The other two tests follow the stall timer through a background pause, and the
 * engine sound and time scale after the hold has ended.
 */
using System.Numerics;
using Convoy.Game.Tests.Flow;
using Convoy.Game.Tests.World;
using Convoy.Platform;

namespace Convoy.Game.Tests.Run;

/// <summary>The app in the background, the option panel and the exit popup hold a run still; it goes on exactly where it was.</summary>
public sealed class PauseTests
{
    /// <summary>Counts the background notifications a scene component hears.</summary>
    sealed class PauseProbe : MonoBehaviour
    {
        public readonly List<bool> Heard = [];

        protected override void OnApplicationPause(bool paused) => Heard.Add(paused);
    }

    public static TheoryData<string> Holds => ["background", "option panel", "exit popup"];

    /// <summary>
    /// The background takes the wanted value directly, but the option panel and the exit popup are
    /// toggled by the same call both ways. The assertions therefore check that the toggle landed on
    /// the wanted side; two calls with the same value in a row would fail.
    /// </summary>
    static void Hold(FlowRig rig, string how, bool hold)
    {
        switch (how)
        {
            case "background":
                rig.Engine.SetApplicationPause(hold);
                break;
            case "option panel":
                rig.UI.OnSetting();
                Assert.Equal(hold, rig.UI._goOptionUI.ActiveSelf);
                break;
            default:
                rig.PressBack();
                Assert.Equal(hold, rig.UI._goExitApplicationUI.IsShown);
                break;
        }
    }

    /// <summary>What a run has become: the car's pose, its stall and speed state, the stage and the game clock.</summary>
    static string State(FlowRig rig)
    {
        var player = GameManager.instance._goPlayer!.GetComponent<MNPlayer>()!;
        var p = player.Transform.LocalPosition;
        var r = player.Transform.LocalRotation;
        // The "R" format writes floats so that they read back as the same value, so two equal
        // texts mean equal numbers and not merely close ones.
        return string.Join(
            " ",
            p.X.ToString("R"),
            p.Z.ToString("R"),
            r.Y.ToString("R"),
            player.speed.ToString("R"),
            player.timer.ToString("R"),
            player._moveSpeed.ToString("R"),
            rig.UI._currentdetailStage,
            rig.UI._zombiDieCount,
            GameManager.instance.IsStart,
            rig.UI.alpha.ToString("R"),
            rig.Engine.Time.GameTime.ToString("R"));
    }

    /// <summary>
    /// Both runs of a comparison must begin here, with the same 60 frames and the same steering of
    /// 0.6, or their states would differ before any hold.
    /// </summary>
    static FlowRig StartedRun()
    {
        var rig = FlowRig.MainScene();
        rig.Click(rig.UI._goStartButton);
        rig.Host.Frames(60);
        Input.SetAxis("Movement", 0.6f);
        return rig;
    }

    [Theory]
    [MemberData(nameof(Holds))]
    public async Task A_held_run_steps_nothing_and_then_goes_on_exactly_as_one_never_held(string how)
    {
        string straight;
        float until;
        await using (var rig = StartedRun())
        {
            rig.Host.Frames(40);
            straight = State(rig);
            // The game time of the straight run is kept as the meeting point, since the held run
            // needs more frames to get there.
            until = rig.Engine.Time.GameTime;
        }

        await using (var rig = StartedRun())
        {
            var probe = new GameObject("Probe").AddComponent<PauseProbe>();
            rig.Host.Frames(20);
            Hold(rig, how, true);
            var held = State(rig);
            var fixedTime = rig.Engine.Time.FixedTime;

            // Long enough for the caption (2 s), a stall (1.5 s) and the hit recovery (1 s) to have run out.
            rig.Host.Frames(200);
            Assert.Equal(held, State(rig));
            Assert.Equal(fixedTime, rig.Engine.Time.FixedTime);
            Assert.True(rig.UI._goGide.ActiveSelf, "the caption's timed wait ran on");

            // Pressing the back key takes frames of its own; the run is compared at the same game time.
            Hold(rig, how, false);
            // The tolerance of 0.0001 keeps float rounding from adding one frame too many, and the
            // limit of 400 frames ends the loop if the clock never resumes.
            for (var i = 0; i < 400 && rig.Engine.Time.GameTime < until - 1e-4f; i++)
            {
                rig.Host.Frame();
            }

            Assert.Equal(straight, State(rig));
            // The two panels hold the run without a pause notification, so the probe hears one
            // pair for the background and nothing for the others.
            Assert.Equal(how == "background" ? [true, false] : [], probe.Heard);
        }
    }

    [Fact]
    public void A_stall_timer_does_not_run_in_the_background()
    {
        using var scene = StageScene.Create();
        StageScene.Solid("Wall", scene.Car.Position + new Vector3(0f, 0f, 12f), new Vector3(60f, 10f, 4f));
        scene.Drive(z: scene.Car.LocalPosition.Z);
        Assert.True(scene.RunUntil(() => scene.Player.timer > 0.5f, 3f), "the car did not stall");
        var timer = scene.Player.timer;

        scene.Host.Engine.SetApplicationPause(true);
        scene.Host.Frames(300);
        Assert.True(scene.Game.IsStart);
        Assert.Equal(timer, scene.Player.timer);

        scene.Host.Engine.SetApplicationPause(false);
        // The timer stood just above 0.5 s and a stall wrecks the car at 1.5 s, so about 1 s is
        // left and the 1.5 s window is enough if the timer resumed where it stopped.
        Assert.True(scene.RunUntil(() => !scene.Game.IsStart, 1.5f), "the stall did not wreck the car after the pause");
        Assert.Equal(MNPlayer.CauseStall, scene.Player.LastWreckCause);
    }

    [Fact]
    public async Task Back_in_the_foreground_the_sounds_go_on_and_a_closed_panel_lets_the_clock_run()
    {
        await using var rig = StartedRun();
        var engineLoop = MGSound.Instance.Eff_Audio.Single(s => s.GameObject.Name == "run");
        Assert.True(engineLoop.IsPlaying);
        rig.Engine.SetApplicationPause(true);
        Assert.False(engineLoop.IsPlaying);
        rig.Engine.SetApplicationPause(false);
        Assert.True(engineLoop.IsPlaying);

        // OnSetting opens the panel and the back key closes it; the time scale must then be back
        // at 1 with no hold left over.
        rig.UI.OnSetting();
        rig.PressBack();
        Assert.False(rig.UI.IsRunHeld);
        Assert.Equal(1f, Time.TimeScale);
    }
}
