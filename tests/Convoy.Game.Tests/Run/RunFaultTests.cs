/*
 * Replays situations in which one part of a run could leak into another: counter ticks due after
 * the stage has changed, a shop request during the start of a run, and a loop still sounding in
 * the lobby. Two further tests check that the right thing is chosen, namely the bump clip for a
 * solid and the goal effect for the slot the car is in. Tests of a single stage use StageScene,
 * while those that need the lobby use FlowRig.
 */
using System.Numerics;
using Convoy.Game.Tests.Flow;
using Convoy.Game.Tests.World;
using Convoy.Platform;
using Zandrel;

namespace Convoy.Game.Tests.Run;

/// <summary>Faults a player runs into in a plain run: coins counted twice, the shop over a stage, sounds that do not stop or are the wrong ones, the wrong goal celebrated.</summary>
public sealed class RunFaultTests
{
    /// <summary>
    /// The list is returned at once and fills as voices start, so this must be called before the
    /// action under test; clips started earlier are not in it.
    /// </summary>
    static List<string> StartedClips(Engine engine)
    {
        var started = new List<string>();
        engine.GetSystem<AudioSystem>().VoiceStarted += v => started.Add(v.Clip.Name);
        return started;
    }

    [Fact]
    public void Ticks_of_a_long_train_still_due_when_next_is_pressed_do_not_count_in_the_next_stage()
    {
        using var scene = StageScene.Create();
        for (var i = 0; i < 8; i++)
        {
            // Eight survivors stand 30 apart, from z 950 to 1160, all between the car's start at
            // 900 and the goal.
            scene.PlaceSurvivor(950f + (30f * i));
        }

        scene.Map._createMonsterCount = 1;
        scene.Drive(z: 900f, x: 15f);
        Assert.True(scene.RunUntil(() => scene.Ui._currentdetailStage == 2, 6f), "the goal was not reached");
        Assert.Equal(8, scene.Player.list_HelpCar.Count);
        Assert.Equal(8, UserData.Instance.GetCoin());

        // Next as soon as it shows (3 s after the goal): the last ticks of eight followers are due up to 4.5 s.
        Assert.True(scene.RunUntil(() => scene.Ui._goEndUI[0].ActiveSelf && scene.Ui._nextButton.ActiveSelf, 4f));
        // Ticks come half a second apart from 1 s after the goal, so at 3 s some have counted and
        // others are still due. The range of 1 to 7 proves that the test really presses next in
        // between.
        Assert.InRange(scene.Ui._zombiDieCount, 1, 7);
        scene.Map.NextStage();
        Assert.Equal(0, scene.Ui._zombiDieCount);

        // The wait runs to about 5.5 s after the goal, past the last tick at 4.5 s, so a tick that
        // was not cancelled would show up in the counter.
        scene.Host.Advance(2.5f);
        Assert.Equal(0, scene.Ui._zombiDieCount);
        Assert.Equal("0", scene.Ui._txtZombieDie.Value);
        Assert.Equal(8, UserData.Instance.GetCoin());
    }

    [Fact]
    public async Task The_shop_does_not_open_while_the_lobby_bars_slide_away_at_the_start_of_a_run()
    {
        await using var rig = FlowRig.MainScene();
        rig.Click(rig.UI._goStartButton);
        Assert.True(GameManager.instance.IsStart);
        Assert.True(rig.UI._TopAndBottomui[0].ActiveSelf, "the bars should still be sliding");

        // The request is made while the bars are still active, and the second that follows gives
        // the slide time to end; neither the panel nor the camera may change during it.
        rig.UI.OnGoShop();
        rig.Host.Advance(1f);

        Assert.False(rig.UI._goShopUI!.ActiveSelf);
        Assert.Equal(1, rig.UI._changeCamera);
        Assert.False(rig.UI._isEndShopUI);
        Assert.Equal([1, 3], rig.ActivePanels());
        Assert.Equal(0, rig.ActiveRig());
    }

    [Fact]
    public async Task Back_in_the_lobby_only_the_music_plays()
    {
        await using var rig = FlowRig.MainScene();
        rig.Click(rig.UI._goStartButton);
        rig.Host.Advance(1.5f);
        var effects = MGSound.Instance.Eff_Audio;
        // The loop must be heard first, or the empty list at the end would prove nothing about it
        // having stopped.
        Assert.Contains(effects, s => s.GameObject.Name == "run" && s.IsPlaying);

        GameManager.instance._goPlayer!.GetComponent<MNPlayer>()!.GameOver(MNPlayer.CauseBig);
        rig.UI.OnClickGameEnd();
        // Leaving goes through a fade, so the test waits until the start button is back and the
        // fade image is gone before it listens.
        rig.Run(() => rig.UI._goStartButton.ActiveSelf && !rig.UI._imgFadeImg.GameObject.ActiveSelf, "the lobby after the fade");
        rig.Host.Advance(0.5f);

        Assert.Empty(effects.Where(s => s.IsPlaying).Select(s => s.GameObject.Name));
        Assert.True(MGSound.Instance.Bgm_Audio[0].IsPlaying);
    }

    [Fact]
    public void A_bump_against_a_solid_plays_the_bump_clip_not_the_rescue_chime()
    {
        using var scene = StageScene.Create();
        var started = StartedClips(scene.Host.Engine);
        var wall = StageScene.Solid("Wall", scene.Car.Position + new Vector3(0f, 0f, 30f), new Vector3(40f, 10f, 4f));
        wall.Layer = HitHelpTrigger.BumpLayer;
        scene.Drive(z: scene.Car.LocalPosition.Z);
        Assert.True(scene.RunUntil(() => started.Contains("Bump"), 2f), "the bump clip did not play");
        // The list covers everything started since before the drive, so a rescue chime played
        // ahead of the bump would be caught too.
        Assert.DoesNotContain("Rescue", started);
    }

    [Fact]
    public void After_a_continue_in_the_kill_all_stage_the_goal_the_car_reaches_celebrates()
    {
        using var scene = StageScene.Create();
        scene.Ui._currentdetailStage = 5;
        scene.Map._createMonsterCount = 4;
        scene.Map.SetLineZombi();
        scene.Drive(z: 5500f);
        scene.Player.GameOver(MNPlayer.CauseStall);
        scene.Ui.RewardCallbackRestart(RewardedAdResult.Received, string.Empty, 0);
        scene.Ui.SetFalseMap(scene.Pool.MonsterPooledObjects);

        var effects = scene.Ui._goGoalFinishEffect.Select(g => g.GetComponent<MNGoalFX>()!._goGoalEffect!).ToList();
        Assert.True(scene.RunUntil(() => scene.Ui._currentdetailStage == 6, 20f));

        // The column was lined up in slot 3, so the car stops at goal piece 8, the fourth goal (index 3).
        Assert.InRange(scene.Car.LocalPosition.Z, 5400f - 40f, 5400f + 200f);
        // The effects are looked up by goal index: 3 is the goal at z 5400 and 4 the one after it,
        // where the stage would have ended without the continue.
        Assert.True(effects[3].ActiveSelf);
        Assert.False(effects[4].ActiveSelf);
    }
}
