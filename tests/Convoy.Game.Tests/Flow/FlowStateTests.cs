/*
 * Drives the main scene without a server through a whole run and its side paths, and checks
 * panels, camera rigs, banner placements and app events after each step. Panel 0 is the lobby, 1
 * and 3 are up together during a run, and 2 is the end panel, whose first child UI is for a
 * cleared stage and second for a wreck. Camera rig 1 belongs to the lobby, 0 to the run and 4 to
 * the game over. Wreck ends a run, and WaitForAd hands back the rewarded ad's screen once it is
 * up.
 */
using Convoy.Platform;
using Zandrel;

namespace Convoy.Game.Tests.Flow;

/// <summary>Lobby, run, game over, continue and return, driven through the buttons of the main scene.</summary>
public class FlowStateTests
{
    [Fact]
    public async Task Lobby_run_game_over_continue_give_up_and_back()
    {
        // The callback runs after the scene is built but before its first frame, so the lobby
        // comes up at stage 2 already.
        await using var rig = FlowRig.MainScene(() => GetCarData.Instance._currentStage = 2);
        var ui = rig.UI;
        var gm = GameManager.instance;

        // Lobby.
        Assert.Equal([0], rig.ActivePanels());
        Assert.Equal(1, rig.ActiveRig());
        Assert.False(gm.IsStart);
        Assert.True(ui._goStartButton.ActiveSelf);
        Assert.Equal(2, ui._currentStage);
        Assert.Equal("2", ui._txtCurrentStage.Value);
        Assert.Equal(MNUI.WhereLobby, FlowRig.BannerWhere);

        // Start: the run is on at once, the bars slide for 0.5 s, then the in-game panels.
        rig.Click(ui._goStartButton);
        Assert.True(gm.IsStart);
        Assert.Equal(0, rig.ActiveRig());
        Assert.False(ui._goStartButton.ActiveSelf);
        Assert.Equal(("2", "3"), (ui._txtStage[0].Value, ui._txtStage[1].Value));
        // The lobby panel stays until the bars have slid away; 0.6 s covers the 0.5 s slide with a
        // little to spare.
        Assert.Equal([0], rig.ActivePanels());
        rig.Host.Advance(0.6f);
        Assert.Equal([1, 3], rig.ActivePanels());
        Assert.All(ui._TopAndBottomui, bar => Assert.False(bar.ActiveSelf));
        Assert.True(ui._extraButton.ActiveSelf);
        Assert.Equal(MNUI.WhereInGame, FlowRig.BannerWhere);
        var started = Assert.Single(FlowRig.Events("GAME_STARTED"));
        Assert.Equal(("NO", 2), ((string?)started["CONTINUE_USE"], (int?)started["PLAYER_STAGE"]));

        // Wrecked in stage 3, as the car reports it.
        ui._currentdetailStage = 3;
        Wreck(rig);
        Assert.Equal([2], rig.ActivePanels());
        Assert.Equal((false, true), (ui._goEndUI[0].ActiveSelf, ui._goEndUI[1].ActiveSelf));
        Assert.Equal(4, rig.ActiveRig());
        Assert.Equal(MNUI.WhereGameOver, FlowRig.BannerWhere);

        // Continue: the ad is watched to the end, the same stage goes on.
        rig.Click(ui._extraButton);
        var ad = WaitForAd(rig);
        // The rig sets the watch time to 1 s, so 1.1 s earns the reward; the run goes on only
        // after the ad is closed.
        rig.Host.Advance(1.1f);
        Assert.True(ad.IsRewardEarned);
        rig.Click(ad.CloseButton!);
        rig.Run(() => gm.IsStart, "the continue");
        Assert.Equal([1, 3], rig.ActivePanels());
        Assert.Equal(0, rig.ActiveRig());
        // The extra chance is spent for this run: the button stays hidden through the second wreck
        // and returns with the next start.
        Assert.False(ui._extraButton.ActiveSelf);
        Assert.Equal(3, ui._currentdetailStage);
        Assert.Equal(["NO", "YES"], FlowRig.Events("GAME_STARTED").Select(e => (string?)e["CONTINUE_USE"]));
        Assert.Equal("3. Extra Chance", (string?)Assert.Single(FlowRig.Events("REWARD_AD_REWARDED"))["WHERE"]);

        // Wrecked again; this time give up.
        Wreck(rig);
        Assert.False(ui._extraButton.ActiveSelf);
        rig.Click(ui._goEndUI[1].Transform.Find("GiveUpButton")!.GetComponent<RectTransform>()!);
        // Two wrecks and one give-up leave a single end event, so a wreck that is continued does
        // not count as the end of a game.
        var ended = Assert.Single(FlowRig.Events("GAME_ENDED"));
        Assert.Equal(("NO", 2), ((string?)ended["CONTINUE_USE"], (int?)ended["PLAYER_STAGE"]));
        Assert.Equal([0], rig.ActivePanels());
        Assert.Equal(MNUI.WhereLobby, FlowRig.BannerWhere);
        // The lobby panel is up at once beneath the fade; the camera, bars and start button are
        // checked after the fade has gone.
        Assert.True(ui._imgFadeImg.GameObject.ActiveSelf);

        rig.Host.Advance(2.5f);
        Assert.False(ui._imgFadeImg.GameObject.ActiveSelf);
        Assert.Equal(1, rig.ActiveRig());
        Assert.All(ui._TopAndBottomui, bar => Assert.True(bar.ActiveSelf));
        Assert.True(ui._goStartButton.ActiveSelf);
        Assert.False(gm.IsStart);
        Assert.Equal(2, ui._currentStage);
        Assert.Equal(1, ui._currentdetailStage);

        // The bars are home again, so the next start slides them the same way.
        rig.Click(ui._goStartButton);
        rig.Host.Advance(0.6f);
        Assert.Equal([1, 3], rig.ActivePanels());
        Assert.True(ui._extraButton.ActiveSelf);
        // The first start, the continue and this new start make three.
        Assert.Equal(3, FlowRig.Events("GAME_STARTED").Count());
    }

    /// <summary>
    /// The ways a rewarded ad can come to nothing: none is available, the player skips it, or the
    /// callback receives Reserve.
    /// </summary>
    public enum AdEnd
    {
        NoFill,
        ClosedEarly,
        Reserve,
    }

    [Theory]
    [InlineData(AdEnd.NoFill)]
    [InlineData(AdEnd.ClosedEarly)]
    [InlineData(AdEnd.Reserve)]
    public async Task An_ad_without_a_reward_leaves_the_game_over_panel(AdEnd end)
    {
        // The fill rate decides whether a load finds an ad: 0 makes it fail with "No fill.", 1
        // makes it succeed.
        await using var rig = FlowRig.MainScene(() => RewardedAdSdk.FillRate = end == AdEnd.NoFill ? 0f : 1f);
        var ui = rig.UI;
        rig.Click(ui._goStartButton);
        rig.Host.Advance(0.6f);
        Wreck(rig);

        switch (end)
        {
            case AdEnd.NoFill:
                rig.Click(ui._extraButton);
                rig.Run(() => rig.Logs.Contains("HandleRewardedAdFailedToLoad event received with message: No fill."), "the failed load");
                // Gives an ad that opened late, after the failed load, time to show up before the
                // check.
                rig.Host.Advance(0.5f);
                Assert.Null(RewardedAdSdk.Showing);
                break;
            case AdEnd.ClosedEarly:
                rig.Click(ui._extraButton);
                var ad = WaitForAd(rig);
                // 0.3 s is short of the 1 s watch time, so skipping here closes the ad before a
                // reward is earned.
                rig.Host.Advance(0.3f);
                rig.Click(ad.SkipButton!);
                rig.Host.Advance(0.5f);
                Assert.Null(RewardedAdSdk.Showing);
                break;
            case AdEnd.Reserve:
                // No ad is opened for this case; the result goes straight to the callback that a
                // finished ad would reach.
                ui.RewardCallbackRestart(RewardedAdResult.Reserve, string.Empty, 0d);
                break;
        }

        Assert.False(GameManager.instance.IsStart);
        Assert.Equal([2], rig.ActivePanels());
        Assert.True(ui._goEndUI[1].ActiveSelf);
        Assert.True(ui._extraButton.ActiveSelf);
        Assert.Equal(4, rig.ActiveRig());
        Assert.Empty(FlowRig.Events("REWARD_AD_REWARDED"));
        // A continue would have sent a second start event, so one event shows that the run was not
        // resumed.
        Assert.Single(FlowRig.Events("GAME_STARTED"));

        // The player can try again: an ad that fills and is watched continues the run.
        RewardedAdSdk.FillRate = 1f;
        rig.Click(ui._extraButton);
        var again = WaitForAd(rig);
        rig.Host.Advance(1.1f);
        rig.Click(again.CloseButton!);
        rig.Run(() => GameManager.instance.IsStart, "the continue");
        Assert.Equal([1, 3], rig.ActivePanels());
    }

    [Fact]
    public async Task Start_is_ignored_while_a_shop_transition_runs()
    {
        await using var rig = FlowRig.MainScene();
        var ui = rig.UI;
        // Setting the flag by hand stands for a transition in progress without opening the shop.
        ui._isEndShopUI = true;

        rig.Click(ui._goStartButton);
        rig.Host.Advance(0.6f);
        Assert.False(GameManager.instance.IsStart);
        Assert.Equal([0], rig.ActivePanels());
        Assert.Equal(1, rig.ActiveRig());
        Assert.True(ui._goStartButton.ActiveSelf);
        Assert.Empty(FlowRig.Events("GAME_STARTED"));

        // Nothing was queued: once the transition is over, a press starts the run.
        ui._isEndShopUI = false;
        // Longer than the slide after a start, so a press that had been kept for later would have
        // shown by now.
        rig.Host.Advance(0.6f);
        Assert.False(GameManager.instance.IsStart);
        rig.Click(ui._goStartButton);
        Assert.True(GameManager.instance.IsStart);
    }

    [Fact]
    public async Task Banner_placements_follow_the_screens_in_order()
    {
        await using var rig = FlowRig.MainScene();
        var ui = rig.UI;
        // The list opens with the placement before any action, so the ten steps below give eleven
        // entries.
        var seen = new List<string> { FlowRig.BannerWhere };
        void Step(Action act)
        {
            act();
            seen.Add(FlowRig.BannerWhere);
        }

        Step(() => rig.Click(ui._goStartButton));
        Step(() => rig.Host.Advance(0.6f));
        Step(() => rig.Click(OptionButton(ui._pnUI[1])));
        Step(() => rig.Click(ui._goOptionUI.Transform.Find("Card/Close")!.GetComponent<RectTransform>()!));

        // A stage cleared, and the next one entered as the stage builder does.
        Step(ui.GameEnd);
        Assert.Equal([2], rig.ActivePanels());
        Assert.Equal((true, false), (ui._goEndUI[0].ActiveSelf, ui._goEndUI[1].ActiveSelf));
        Step(() => ui.SetOffUI(1, 3));
        Step(() => Wreck(rig));
        Step(rig.PressBack);
        Step(() => rig.Click(ui._goExitApplicationUI.Transform.Find("Card/Close")!.GetComponent<RectTransform>()!));
        Step(() => rig.Click(ui._goEndUI[1].Transform.Find("GiveUpButton")!.GetComponent<RectTransform>()!));

        // The first click still reads as the lobby because the placement changes only after the
        // slide. Closing the options leaves the option placement in force, whereas closing the
        // exit popup brings the game over placement back.
        Assert.Equal(
            ["1. PN_Lobby", "1. PN_Lobby", "3. PN_InGame", "5. PN_Option", "5. PN_Option", "2. PN_GameClear", "3. PN_InGame", "4. PN_GameOver", "6. PN_Exit", "4. PN_GameOver", "1. PN_Lobby"],
            seen);
    }

    /// <summary>
    /// Ends the current run without a collision. The run flag is cleared before the UI is told, and
    /// one frame then passes so that callers can check the game over panel straight away.
    /// </summary>
    internal static void Wreck(FlowRig rig)
    {
        // What the car does when it is wrecked.
        GameManager.instance.IsStart = false;
        rig.UI.EndSound();
        rig.UI.GameDie();
        rig.Host.Frame();
    }

    static RewardedAdScreen WaitForAd(FlowRig rig)
    {
        // An ad can be showing before its screen is built, so both are awaited; the wait fails the
        // test after the rig's timeout.
        rig.Run(() => RewardedAdSdk.Showing?.Screen != null, "the ad screen");
        return RewardedAdSdk.Showing!.Screen!;
    }

    /// <summary>
    /// Looks the button up by name among the panel's buttons and throws if there is none.
    /// </summary>
    internal static RectTransform OptionButton(GameObject panel) =>
        panel.GetComponentsInChildren<Button>().First(b => b.Name == "OptionButton").RectTransform;
}
