/*
 * Checks what the end panels say and when they say it. The clear tests drive a car to a goal and
 * read the result panel, _goEndUI[0], while its coin line counts up; the wreck tests call GameOver
 * directly and read the game-over panel, _goEndUI[1]. Coins are also compared with UserData,
 * because the counting line is a display and the balance must match its final value. The last two
 * tests cover the wreck camera and the way through the continue ad.
 */
using System.Numerics;
using Convoy.Game.Tests.World;
using Convoy.Platform;
using Zandrel;

namespace Convoy.Game.Tests.Run;

/// <summary>What the end panel tells: survivors delivered and their coins ticking up, the kill-all count, the level-up, the wreck's cause.</summary>
public sealed class RewardTests
{
    /// <summary>
    /// The survivors are placed before the drive, at z values ahead of the car's start, so that it
    /// picks them up on its way to the goal.
    /// </summary>
    static void PlaceSurvivors(StageScene scene, params float[] zs)
    {
        foreach (var z in zs)
        {
            scene.PlaceSurvivor(z);
        }
    }

    static bool Playing(int effect) => MGSound.Instance.Eff_Audio[effect].IsPlaying;

    [Fact]
    public void The_result_names_the_survivors_delivered_and_its_coins_count_up_with_each_tick()
    {
        using var scene = StageScene.Create();
        PlaceSurvivors(scene, 1000f, 1100f, 1200f);
        scene.Map._createMonsterCount = 1;
        scene.Drive(z: 900f, x: 15f);
        Assert.True(scene.RunUntil(() => scene.Ui._goEndUI[0].ActiveSelf, 8f), "the result did not show");

        Assert.Equal(MNUI.TitleStageClear, scene.Ui._txtResultTitle!.Value);
        Assert.Equal("Survivors delivered: 3", scene.Ui._txtResultLine!.Value);
        Assert.False(scene.Ui._goLevelUp!.ActiveSelf);

        // The coin line moves with the counter's ticks, one by one, and ends at what was paid.
        var seen = new List<string> { scene.Ui._txtResultCoins!.Value };
        // The condition runs again as the scene advances and doubles as a recorder: a text is
        // added when it differs from the last one seen. A counter that jumped from +1 to +3 would
        // leave +2 out and fail the comparison below.
        Assert.True(scene.RunUntil(
            () =>
            {
                if (seen[^1] != scene.Ui._txtResultCoins.Value)
                {
                    seen.Add(scene.Ui._txtResultCoins.Value);
                }

                return scene.Ui._zombiDieCount == 3 && seen[^1] == "+3";
            },
            4f));
        // The +0 is dropped because the panel may be read before the first tick has come in.
        Assert.Equal(["+1", "+2", "+3"], seen.Where(s => s != "+0"));
        Assert.Equal(3, UserData.Instance.GetCoin());
        Assert.False(Playing(GameSounds.LevelUpEffect));
    }

    [Fact]
    public void The_kill_all_goal_shows_the_zombies_counted_counts_their_coins_up_and_has_a_level_up_moment()
    {
        using var scene = StageScene.Create();
        scene.Ui._currentdetailStage = 5;
        scene.Map._createMonsterCount = 4;
        scene.Map.SetLineZombi();
        // The count is raised by direct calls instead of by contact. The panel must show exactly
        // 57, so the short drive from 200 before the fifth goal may not add another zombie.
        for (var i = 0; i < 57; i++)
        {
            scene.Ui.SetZombieCount();
        }

        scene.Ui.SetFalseMap(scene.Pool.MonsterPooledObjects);
        scene.Drive(z: scene.Ui._goGoalFinishEffect[4].Transform.LocalPosition.Z - 200f);
        Assert.True(scene.RunUntil(() => scene.Ui._goEndUI[0].ActiveSelf, 8f), "the result did not show");

        // The level has already risen when the result shows, which is why the level-up text names
        // level 2.
        Assert.Equal(2, scene.Ui._currentStage);
        Assert.Equal(MNUI.TitleKillAllClear, scene.Ui._txtResultTitle!.Value);
        Assert.Equal("Zombies counted: 57", scene.Ui._txtResultLine!.Value);
        Assert.True(scene.Ui._goLevelUp!.ActiveSelf);
        Assert.Equal("LEVEL 2", scene.Ui._txtLevelUp!.Value);
        Assert.Equal(2, scene.Ui.LevelUpShown);
        Assert.True(Playing(GameSounds.LevelUpEffect), "no fanfare for the level-up");
        Assert.Equal(57, UserData.Instance.GetCoin());

        // Counted up from zero rather than shown at once, within the counting time.
        var first = int.Parse(scene.Ui._txtResultCoins!.Value.TrimStart('+'));
        // The first reading comes just after the panel appears and must still be low. Half the
        // counting time later the line is partway, between 11 and 56, and a further full counting
        // time is more than enough to reach 57.
        Assert.InRange(first, 0, 10);
        scene.Host.Advance(MNUI.CoinCountSeconds / 2f);
        Assert.InRange(int.Parse(scene.Ui._txtResultCoins.Value.TrimStart('+')), 11, 56);
        scene.Host.Advance(MNUI.CoinCountSeconds);
        Assert.Equal("+57", scene.Ui._txtResultCoins.Value);

        // The next stage forgets the moment.
        scene.Ui.initZombieCount();
        Assert.False(scene.Ui._goLevelUp.ActiveSelf);
    }

    public static TheoryData<string, string> Causes => new()
    {
        { MNPlayer.CauseStall, "Your car stalled!" },
        { MNPlayer.CauseBig, "Hit by something big!" },
        { MNPlayer.CauseBlast, "Caught in a blast!" },
    };

    [Theory]
    [MemberData(nameof(Causes))]
    public void The_game_over_panel_names_the_cause_and_offers_the_continue_only_while_it_is_there(string cause, string text)
    {
        using var scene = StageScene.Create();
        scene.Ui._extraButton.SetActive(true);
        scene.Drive(z: 400f);
        scene.Player.GameOver(cause);
        Assert.True(scene.Ui._goEndUI[1].ActiveSelf);
        Assert.Equal(text, scene.Ui._txtGameOverCause!.Value);
        Assert.Equal(MNUI.ContinueOffer, scene.Ui._txtGameOverLine!.Value);

        // A received reward restarts the stage and uses up the continue, so the second wreck a few
        // frames later must hide the button and change the line.
        scene.Ui.RewardCallbackRestart(RewardedAdResult.Received, string.Empty, 0);
        scene.Host.Frames(5);
        scene.Player.GameOver(cause);
        Assert.False(scene.Ui._extraButton.ActiveSelf);
        Assert.Equal(MNUI.ContinueUsed, scene.Ui._txtGameOverLine.Value);
    }

    [Fact]
    public void The_game_over_camera_shows_the_wreck_on_screen_above_the_card()
    {
        using var scene = StageScene.Create();
        scene.Drive(z: 400f);
        scene.Player.GameOver(MNPlayer.CauseBig);
        scene.Host.Frames(2);
        var camera = scene.Ui._goCameraPos[4]!.GetComponent<Camera>()!;
        Assert.Same(camera, Camera.Main);
        var card = scene.Ui._goEndUI[1].GetComponent<RectTransform>()!.GetScreenRect();

        // The car's body, middle and roof: on screen, clear of the card (screen y grows upward here).
        foreach (var y in new[] { 0f, 3.5f, 7f })
        {
            // Three heights on the car are projected to the screen, since a wreck whose base is
            // visible could still have its roof out of view or its body behind the card.
            var p = camera.WorldToScreenPoint(scene.Car.Position + new Vector3(0f, y, 0f));
            Assert.InRange(p.X, Screen.Width * 0.2f, Screen.Width * 0.8f);
            Assert.InRange(p.Y, 0f, Screen.Height);
            Assert.False(card.Contains(new Vector2(p.X, p.Y)), $"the wreck at {p} is behind the card {card}");
        }
    }

    [Fact]
    public void While_the_continue_ad_is_under_way_the_old_panel_stays_away_and_a_failed_ad_brings_it_back()
    {
        using var scene = StageScene.Create();
        scene.Ui._extraButton.SetActive(true);
        scene.Drive(z: 400f);
        scene.Player.GameOver(MNPlayer.CauseStall);

        // Until the ad's answer arrives (it comes a few frames after the ad closes) nothing of the old panel shows.
        scene.Ui.OnClickExtraChange();
        // The flag gathers over all frames, because a panel that flashes for a single frame would
        // be missed by a check after the loop. It is raised when the panel is visible while no ad
        // is showing.
        var flashed = false;
        for (var i = 0; i < 600 && !scene.Game.IsStart; i++)
        {
            flashed |= scene.Ui._goEndUI[1].ActiveInHierarchy && RewardedAdSdk.Showing == null;
            scene.Host.Frame();
            // The ad must be closed by a click before its answer can arrive, and its close button
            // becomes active only after a while, so it is looked for after every frame.
            if (RewardedAdSdk.Showing?.Screen?.CloseButton is { } close && close.GameObject.ActiveInHierarchy)
            {
                scene.Pointer.Click(close);
            }
        }

        Assert.True(scene.Game.IsStart, "the continue did not restart the stage");
        Assert.False(flashed, "the game-over panel came back between the ad and the restart");

        // The failed answer is fed straight to the callback after a new wreck; the panel has to be
        // visible again or the player would be left with no way on.
        scene.Player.GameOver(MNPlayer.CauseStall);
        scene.Ui.RewardCallbackRestart(RewardedAdResult.Failed, string.Empty, 0);
        Assert.True(scene.Ui._goEndUI[1].ActiveInHierarchy);
    }
}
