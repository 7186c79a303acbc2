/*
 * Checks which analytics events the game sends, in what order, and with which values and
 * parameters. Each test starts an offline GameDataRig, sets the save record, coins or clock it
 * needs, calls a GameEvents method and reads back what the app events SDK recorded. The recorded
 * events, the stored settings and the data records are static, so a rig has to be launched before
 * anything is sent. Launching clears the recorded events, while stored settings carry over a
 * restart.
 */
using Convoy.Platform;
using Zandrel;

namespace Convoy.Game.Tests.Data;

public sealed class GameEventsTests
{
    /// <summary>
    /// Keeps the order of sending, so callers can compare whole sequences and notice a repeated or
    /// misplaced step.
    /// </summary>
    static List<string?> FunnelSteps(string eventName) =>
        GameDataRig.Events(eventName).Select(e => (string?)e[GameEvents.STEP]).ToList();

    /// <summary>
    /// Level 1 has a step pair for stages 1 to 5, level 2 for stages 1 and 5, levels 3 to 5 for
    /// stage 1, and level 6 for none. The number 12 occurs for both 2-5 and 5-1, so the full text,
    /// not the number, tells steps apart.
    /// </summary>
    public static TheoryData<int, string[]> LevelSteps => new()
    {
        {
            1,
            [
                "03-1. InGame: Stage 1-1 Start", "03-2. InGame: Stage 1-1 Finished",
                "04-1. InGame: Stage 1-2 Start", "04-2. InGame: Stage 1-2 Finished",
                "05-1. InGame: Stage 1-3 Start", "05-2. InGame: Stage 1-3 Finished",
                "06-1. InGame: Stage 1-4 Start", "06-2. InGame: Stage 1-4 Finished",
                "07-1. InGame: Stage 1-5 Start", "07-2. InGame: Stage 1-5 Finished",
            ]
        },
        {
            2,
            [
                "08-1. InGame: Stage 2-1 Start", "08-2. InGame: Stage 2-1 Finished",
                "12-1. InGame: Stage 2-5 Start", "12-2. InGame: Stage 2-5 Finished",
            ]
        },
        { 3, ["10-1. InGame: Stage 3-1 Start", "10-2. InGame: Stage 3-1 Finished"] },
        { 4, ["11-1. InGame: Stage 4-1 Start", "11-2. InGame: Stage 4-1 Finished"] },
        { 5, ["12-1. InGame: Stage 5-1 Start", "12-2. InGame: Stage 5-1 Finished"] },
        { 6, [] },
    };

    [Theory]
    [MemberData(nameof(LevelSteps))]
    public async Task A_level_played_through_sends_the_funnel_pairs_it_follows(int level, string[] expected)
    {
        await using var rig = GameDataRig.Offline();

        // Stage 6 is past the last stage of a level and is never a funnel step.
        for (var stage = 1; stage <= 6; stage++)
        {
            // True sends the Start step of the stage and false the Finished step, which gives the
            // pairs their order.
            GameEvents.SendFunnelStageClearEvent(true, level, stage);
            GameEvents.SendFunnelStageClearEvent(false, level, stage);
        }

        // For level 6 this demands that no funnel event was sent at all; the check after it passes
        // trivially on an empty list.
        Assert.Equal(expected, FunnelSteps(AppEventName.LAUNCH_FUNNEL));
        Assert.All(expected, step => Assert.Equal(1, PlayerPrefs.GetInt(step)));
    }

    [Fact]
    public async Task The_first_launch_alone_also_sends_the_initial_funnel_and_only_in_game_and_lobby_steps_are_stored()
    {
        await using var rig = GameDataRig.Offline();

        GameEvents.SendLaunchFunnel(GameEvents.StepPlayerRegistered);
        GameEvents.SendLaunchFunnel(GameEvents.StepLobby);

        // On a first launch each step is sent twice, the initial funnel event coming before the
        // regular one.
        Assert.Equal(["INITIAL_LAUNCH_FUNNEL", "LAUNCH_FUNNEL", "INITIAL_LAUNCH_FUNNEL", "LAUNCH_FUNNEL"],
            AppEventsSdk.Events.Select(e => e.Name));
        Assert.Equal(["01. Player Registered", "02. Lobby"], FunnelSteps(AppEventName.INITIAL_LAUNCH_FUNNEL));
        Assert.False(PlayerPrefs.HasKey("01. Player Registered"));
        Assert.Equal(1, PlayerPrefs.GetInt("02. Lobby"));

        // The restart empties the event record but keeps the stored settings, so what follows
        // counts the second launch alone.
        rig.Restart(signIn: false);
        GameEvents.SendLaunchFunnel(GameEvents.StepPlayerRegistered);
        GameEvents.SendLaunchFunnel(GameEvents.StepLobby);
        GameEvents.SendFunnelStageClearEvent(true, 1, 1);

        Assert.Empty(FunnelSteps(AppEventName.INITIAL_LAUNCH_FUNNEL));
        // Being stored does not stop a step from being sent again: "02. Lobby" was stored during
        // the first launch and still appears here.
        Assert.Equal(["01. Player Registered", "02. Lobby", "03-1. InGame: Stage 1-1 Start"], FunnelSteps(AppEventName.LAUNCH_FUNNEL));
    }

    [Fact]
    public async Task Funnel_values_are_the_seconds_since_the_last_send_of_the_same_event()
    {
        await using var rig = GameDataRig.Offline();
        var start = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The clock is static, so it is reset in the finally block; otherwise a failure here would
        // leave later tests with a frozen time.
        Clock.Set(start);
        try
        {
            GameEvents.SendLaunchFunnel(GameEvents.StepLobby);
            Clock.Set(start.AddSeconds(12));
            GameEvents.SendFunnelStageClearEvent(true, 1, 1);
        }
        finally
        {
            Clock.Reset();
        }

        // The first send has nothing before it and gives 0, the second comes 12 seconds later and
        // gives 12. The two steps differ, so the interval belongs to the event name, not to the
        // step.
        Assert.Equal([0f, 12f], GameDataRig.Events(AppEventName.LAUNCH_FUNNEL).Select(e => e.ValueToSum));
    }

    /// <summary>
    /// Without a continue the stage passed in is reported, here 2. With a continue the argument is
    /// ignored and the level in the save record, 4, is reported instead.
    /// </summary>
    [Theory]
    [InlineData(false, 2, 2, "NO")]
    [InlineData(true, 2, 4, "YES")]
    public async Task A_run_start_reports_the_level_the_car_and_the_balance(bool continueUse, int currentStage, int reported, string continueText)
    {
        await using var rig = GameDataRig.Offline();
        GetCarData.Instance = new GetCarData { _currentStage = 4, _currentPlayer = 3, _haveCarerList = [0, 1, 2, 3] };
        UserData.Instance.SetCoin(120);

        GameEvents.SendGameStarted(continueUse, currentStage);

        var sent = Assert.Single(GameDataRig.Events(AppEventName.GAME_STARTED));
        Assert.Equal(reported, sent.ValueToSum);
        // Pins names, values and order of the first four parameters; any that follow are left
        // unchecked.
        Assert.Equal(
            [("CONTINUE_USE", (object?)continueText), ("PLAYER_STAGE", reported), ("PLAYER_USE_CAR", 3), ("PLAYER_COIN_BALANCE_BEFORE_EVENT", 120)],
            sent.Parameters.Take(4).Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public async Task A_run_end_and_a_granted_reward_carry_their_own_attributes()
    {
        await using var rig = GameDataRig.Offline();
        GetCarData.Instance = new GetCarData { _currentPlayer = 1 };
        UserData.Instance.SetCoin(7);

        // The stage passed in, 3, must come back both as the event's value and as PLAYER_STAGE,
        // while the car and the coins are read from the records set above.
        GameEvents.SendGameEnded(3);
        GameEvents.SendRewardAdRewarded(GameEvents.ExtraChanceWhere);

        var ended = Assert.Single(GameDataRig.Events(AppEventName.GAME_ENDED));
        Assert.Equal(3f, ended.ValueToSum);
        Assert.Equal(
            [("CONTINUE_USE", (object?)"NO"), ("PLAYER_STAGE", 3), ("PLAYER_USE_CAR", 1), ("PLAYER_COIN_BALANCE_BEFORE_EVENT", 7)],
            ended.Parameters.Take(4).Select(p => (p.Key, p.Value)));
        var reward = Assert.Single(GameDataRig.Events(AppEventName.REWARD_AD_REWARDED));
        Assert.Equal(("WHERE", (object?)"3. Extra Chance"), (reward.Parameters[0].Key, reward.Parameters[0].Value));
    }
}
