/*
 * Checks how coins, owned cars, level, ad-free state and the sound option are changed, saved,
 * restored and merged. Tests of what reaches the server use a signed-in GameDataRig with a real
 * loopback server and wrap each change in Saved, which waits for the commit to be answered before
 * the next step. Tests of local rules use an offline rig, or just a user data object whose
 * BuildData turns the text of slot 1 into GetCarData.Instance. That instance is static and is
 * replaced on a successful read, so tests fetch it again afterwards.
 */
using Convoy.Platform;
using Zandrel;

namespace Convoy.Game.Tests.Data;

public sealed class SaveStateTests
{
    /// <summary>
    /// Compared as raw text, so the key order and the absence of spaces are part of what is
    /// checked.
    /// </summary>
    const string Defaults = """{"_haveCarerList":[0],"_adsFree":false,"_currentStage":1,"_currentPlayer":0}""";

    /// <summary>
    /// A missing slot, an empty one and "0" all count as having no record yet.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0")]
    public async Task A_new_player_gets_car_0_on_level_1_saved_to_the_server(string? slot1)
    {
        await using var rig = await GameDataRig.SignedInAsync();
        UserData.Instance.SetPrimitiveItemData(GetCarData.ItemSlot, slot1);
        UserData.Instance.BuildData();

        // Waiting for the commit matters: a restart straight after FirstData could cut it off
        // before it was stored.
        rig.Saved(MNDataSave.Instance.FirstData);

        Assert.Equal(Defaults, UserData.Instance.GetPrimitiveItemData(1));
        // The restart creates blank records, so the text read next must have been loaded again and
        // cannot be left over in memory.
        rig.Restart(signIn: true);
        Assert.Equal(Defaults, UserData.Instance.GetPrimitiveItemData(1));
        Assert.Equal([0], MNDataSave.Instance.GetHaveCarList());
        Assert.Equal(1, MNDataSave.Instance.GetStageData());
        Assert.Equal(0, MNDataSave.Instance.GetCurrentPlayer());
        Assert.False(MNDataSave.Instance.GetAdsFree());
    }

    [Fact]
    public async Task Coins_cars_and_level_come_back_after_a_restart()
    {
        await using var rig = await GameDataRig.SignedInAsync();
        var save = MNDataSave.Instance;
        rig.Saved(save.FirstData);

        // Traced through: 250 awarded and 100 spent leave 150, the grant of car 1 also makes it
        // the current car, and the level becomes 3.
        rig.Saved(() => save.GetCoinSaveData(250));
        Assert.True(save.UseCoinSaveData(100));
        // The spend is not committed by itself: the car grant's save carries it.
        rig.Saved(() => save.SetCarSaveData(1, null));
        rig.Saved(() => save.SetStageData(3));
        rig.Saved(() => save.SetAdsFree(true));

        rig.Restart(signIn: true);
        save = MNDataSave.Instance;
        // With a record already loaded FirstData must leave it alone; if it wrote the new-player
        // defaults, the checks below would find level 1 and car 0.
        save.FirstData();

        Assert.Equal(150, UserData.Instance.GetCoin());
        Assert.Equal([0, 1], save.GetHaveCarList());
        Assert.Equal(1, save.GetCurrentPlayer());
        Assert.Equal(3, save.GetStageData());
        Assert.True(save.GetAdsFree());
        Assert.Equal("""{"_haveCarerList":[0,1],"_adsFree":true,"_currentStage":3,"_currentPlayer":1}""",
            UserData.Instance.GetPrimitiveItemData(1));
    }

    [Fact]
    public async Task Spending_is_refused_beyond_the_balance_and_may_take_all_of_it()
    {
        await using var rig = GameDataRig.Offline();
        var save = MNDataSave.Instance;
        var working = 0;
        var shown = new List<int>();
        // The two callbacks act together as a display: one supplies the working balance, the other
        // receives every new balance and feeds it back for the next call.
        save.CoinBalance = () => working;
        save.CoinShown = c =>
        {
            working = c;
            shown.Add(c);
        };

        save.GetCoinSaveData(100);
        // One coin over the balance is refused as a whole: nothing is deducted, shown or logged.
        Assert.False(save.UseCoinSaveData(101));
        Assert.Equal(100, UserData.Instance.GetCoin());
        // Covers the award as well as the refused spend, since both ran before this line; the
        // "coin : " line belongs to a successful spend.
        Assert.DoesNotContain(rig.Logs.Lines, l => l.StartsWith("coin : ", StringComparison.Ordinal));

        Assert.True(save.UseCoinSaveData(100));

        Assert.Equal(0, UserData.Instance.GetCoin());
        Assert.Equal([100, 0], shown);
        Assert.Contains("coin : 0", rig.Logs.Lines);
        Assert.False(save.UseCoinSaveData(1));
    }

    [Fact]
    public async Task The_working_balance_is_what_an_award_adds_to()
    {
        await using var rig = GameDataRig.Offline();
        var save = MNDataSave.Instance;
        UserData.Instance.SetCoin(5);
        // The working balance of 40 deliberately differs from the stored 5, so the result tells
        // which one was used: 40 + 2 gives 42, where the stored value would give 7.
        save.CoinBalance = () => 40;

        save.GetCoinSaveData(2);

        Assert.Equal(42, UserData.Instance.GetCoin());
    }

    [Fact]
    public async Task Only_a_car_paid_for_by_an_ad_reports_a_reward_and_an_owned_car_saves_nothing()
    {
        await using var rig = await GameDataRig.SignedInAsync();
        var save = MNDataSave.Instance;
        rig.Saved(save.FirstData);

        var slot = UserData.Instance.GetPrimitiveItemData(1);
        // Car 0 is owned already, so the slot must stay as it was. The ad label given here must
        // not produce a reward event either, which the single-event check further down would
        // catch.
        save.SetCarSaveData(0, "1. Lobby_NewCar");
        Assert.Equal(slot, UserData.Instance.GetPrimitiveItemData(1));

        // A null label means that no ad paid for the car, so this grant is saved without a report,
        // unlike the next one.
        rig.Saved(() => save.SetCarSaveData(1, null));
        rig.Saved(() => save.SetCarSaveData(2, "2. GameClear_NewCar"));

        var rewards = GameDataRig.Events(AppEventName.REWARD_AD_REWARDED).ToList();
        var reward = Assert.Single(rewards);
        Assert.Equal("2. GameClear_NewCar", reward[GameEvents.WHERE]);
        Assert.Equal([0, 1, 2], save.GetHaveCarList());
        Assert.Equal(2, save.GetCurrentPlayer());
    }

    [Fact]
    public async Task A_reward_is_reported_also_when_the_save_fails()
    {
        await using var rig = await GameDataRig.SignedInAsync();
        var save = MNDataSave.Instance;
        // Stopping the server first makes the commit of the grant fail. The rig disposes the same
        // server again during its own clean-up.
        await rig.Server!.DisposeAsync();

        // FirstData was not called in this test, so the list checked at the end holds car 1 alone,
        // without the starting car 0.
        save.SetCarSaveData(1, "1. Lobby_NewCar");

        // The report does not have to be there when the call returns, so the host is run until it
        // shows up or the rig's timeout passes.
        rig.Run(() => GameDataRig.Events(AppEventName.REWARD_AD_REWARDED).Any(), "the reward report");
        // The local grant stands; the next save sends it.
        Assert.Equal([1], save.GetHaveCarList());
    }

    /// <summary>
    /// Absent keys give no cars, level 1, car 0 and ads on. The second row also shows that a
    /// current car is accepted as it stands, even when the list of owned cars is empty.
    /// </summary>
    [Theory]
    [InlineData("""{"_haveCarerList":[0,3],"_currentStage":4}""", new[] { 0, 3 }, 4, 0)]
    [InlineData("""{"_currentPlayer":2}""", new int[0], 1, 2)]
    public void Slot_1_is_read_by_name_with_defaults_for_absent_keys(string text, int[] cars, int stage, int player)
    {
        var user = new ZombieUserData();
        user.SetPrimitiveItemData(1, text);

        user.BuildData();

        var car = GetCarData.Instance;
        Assert.Equal(cars, car._haveCarerList);
        Assert.Equal(stage, car._currentStage);
        Assert.Equal(player, car._currentPlayer);
        Assert.False(car._adsFree);
    }

    [Fact]
    public void An_unreadable_slot_1_keeps_the_record_and_says_why()
    {
        using var logs = Log.Capture();
        var kept = new GetCarData { _currentStage = 5 };
        // A known instance with a level other than the default is put in place, so that a
        // replacement by a fresh record could not go unnoticed.
        GetCarData.Instance = kept;
        var user = new ZombieUserData();
        user.SetPrimitiveItemData(1, "{broken");

        user.BuildData();

        Assert.Same(kept, GetCarData.Instance);
        Assert.Contains(logs.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("The saved car data could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_sound_option_reads_0_until_set_and_survives_a_restart()
    {
        await using var rig = GameDataRig.Offline();
        Assert.Equal(0, MNDataSave.Instance.GetSoundOption());

        MNDataSave.Instance.SetGetSoundOptionData(1);
        // No commit is awaited, because the option lives in the stored settings. The restart
        // writes them to disk and opens them again.
        rig.Restart(signIn: false);

        Assert.Equal(1, MNDataSave.Instance.GetSoundOption());
        Assert.Equal(1, PlayerPrefs.GetInt("Sound"));
    }

    /// <summary>
    /// Cars are united, the higher level wins, and ad-free holds if either side has it. The current
    /// car stays this device's: in the second case level 9 comes from the server, but car 0 is kept
    /// over the server's car 4.
    /// </summary>
    public static TheoryData<string?, string?, string?> Merges => new()
    {
        // This device's slot, the server's newer slot, the merged slot.
        {
            """{"_haveCarerList":[0,3],"_adsFree":false,"_currentStage":5,"_currentPlayer":3}""",
            """{"_haveCarerList":[0,1,2],"_adsFree":true,"_currentStage":4,"_currentPlayer":1}""",
            """{"_haveCarerList":[0,1,2,3],"_adsFree":true,"_currentStage":5,"_currentPlayer":3}"""
        },
        {
            """{"_haveCarerList":[0],"_adsFree":false,"_currentStage":2,"_currentPlayer":0}""",
            """{"_haveCarerList":[0,4],"_adsFree":false,"_currentStage":9,"_currentPlayer":4}""",
            """{"_haveCarerList":[0,4],"_adsFree":false,"_currentStage":9,"_currentPlayer":0}"""
        },
        // A server slot that holds no readable record leaves this device's as it is.
        { Defaults, "0", Defaults },
        { Defaults, null, Defaults },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void Two_devices_progress_merges_to_the_union_of_cars_and_the_higher_level(string? mine, string? theirs, string? merged)
    {
        var user = new ZombieUserData();

        // Slot 1 goes by the member name "item1" here, and its value is the serialized record as
        // one string. The result may be null, hence the conditional call below.
        var result = user.ResolveMember("item1", mine, theirs);

        Assert.Equal(merged, result?.GetValue<string>());
        // Other members keep this device's change.
        Assert.Equal("mine", user.ResolveMember("name", "mine", "other")?.GetValue<string>());
    }
}
