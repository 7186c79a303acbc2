/*
 * Checks the ad rules the client works by: which formats are switched on, when interstitials may
 * come, and how an item paid for with several ads counts towards its reward. Most tests fill an
 * ADCondition directly inside an AdsScope, which provides the captured log and the stored
 * settings, and compare the full log so that an unexpected line fails too. Counts live in
 * PlayerPrefs under a key made from the item's name and so outlast the ADCondition. The final
 * tests go through AdManager, first with hand-made rules and then with rules a test server sends
 * at sign-in.
 */
using Convoy.Platform;
using Convoy.Server;
using Zandrel.Tests.Server;

namespace Zandrel.Tests.Ads;

public class ADConditionTests
{
    /// <summary>
    /// The arguments are the switch, then the timing pair, then the condition pair. Rule(0, 2, 5,
    /// 5, 120), for instance, is off, has the timing AfterLaunchFewTimes with value 5 and the
    /// condition ReactiveApp with value 120.
    /// </summary>
    private static ResponseInterstitialAdInfo Rule(int apply, int timingApply, int timingValue, int condition, int conditionValue) =>
        new() { apply = apply, timing_apply = timingApply, timing_value = timingValue, condition = condition, condition_value = conditionValue };

    // ---- Rules ----

    [Fact]
    public void Before_any_rules_every_switch_is_off_and_the_tables_are_empty()
    {
        using var scope = new AdsScope();
        var condition = new ADCondition();

        Assert.False(condition.IsEnableBanner());
        Assert.False(condition.IsEnableMultipleAd());
        Assert.False(condition.IsEnableInterstitial());
        // Zero is the state before any type has been set; it still runs cycles, as the "type not
        // set" row of Sequences shows.
        Assert.Equal((MultipleAdType)0, condition.MultipleAdType);
        Assert.Empty(condition.GetInterstitialApplies());
        // HasInterstitialValue asks without logging, which the empty log below confirms;
        // TryGetInterstitialValue writes a line when it finds nothing.
        Assert.All(Enum.GetValues<InterstitialType>(), type => Assert.False(condition.HasInterstitialValue(type)));
        Assert.Empty(scope.Log.Lines);
    }

    /// <summary>The apply members of the interstitial list and whether interstitials end up switched on.</summary>
    public static TheoryData<string, int[], bool> InterstitialSwitches => new()
    {
        { "first on", [1], true },
        { "first off, second on", [0, 1], false },
        { "first on, second off", [1, 0], true },
        { "apply 2 is not on", [2], false },
        { "negative", [-1, 1], false },
    };

    /// <summary>
    /// The row "first off, second on" is the telling one: a later rule with apply 1 can't switch
    /// interstitials on. Only the exact value 1 counts as on.
    /// </summary>
    [Theory]
    [MemberData(nameof(InterstitialSwitches))]
    public void Only_the_first_interstitial_rule_switches_interstitials(string what, int[] applies, bool enabled)
    {
        using var scope = new AdsScope();
        var condition = new ADCondition();

        // Each rule gets its own timing and condition number, i + 1, so none is merged as a
        // duplicate and the number of entries can be compared with the number of rules.
        condition.SetInterstitial([.. applies.Select((apply, i) => Rule(apply, i + 1, 10, i + 1, 1))]);

        Assert.True(condition.IsEnableInterstitial() == enabled, what);

        // Every element's rule is in the tables whatever its apply member says.
        Assert.Equal(applies.Length, condition.GetInterstitialApplies().Count);
    }

    /// <summary>A banner or continuous apply member and whether it switches the format on.</summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Banner_and_multiple_ads_are_on_only_with_apply_1(int apply, bool enabled)
    {
        using var scope = new AdsScope();
        var condition = new ADCondition();

        // Both setters get the same apply value, so one row covers the two switches.
        condition.SetBannerInfo(new ResponseAdInfo { apply = apply });
        condition.SetMultipleAdInfo(new ResponseContinuousAdInfo { apply = apply, condition = 1 });

        Assert.Equal(enabled, condition.IsEnableBanner());
        Assert.Equal(enabled, condition.IsEnableMultipleAd());
        // The type is taken from condition 1 in all the rows, even where apply leaves the format
        // off.
        Assert.Equal(MultipleAdType.AllReward, condition.MultipleAdType);
    }

    [Fact]
    public void Duplicate_timing_rules_keep_the_first_place_with_the_later_value_and_log_once()
    {
        using var scope = new AdsScope();
        var condition = new ADCondition();

        // The first and third rules share both timing and condition. For AfterFewSeconds the value
        // goes from 60 to 90 and for ReturnLobby from 2 to 4, while AfterFewSeconds stays ahead of
        // AfterLaunchFewTimes in the list.
        condition.SetInterstitial(
        [
            Rule(1, (int)InterstitialApplyType.AfterFewSeconds, 60, (int)InterstitialType.ReturnLobby, 2),
            Rule(1, (int)InterstitialApplyType.AfterLaunchFewTimes, 3, (int)InterstitialType.ReactiveApp, 300),
            Rule(1, (int)InterstitialApplyType.AfterFewSeconds, 90, (int)InterstitialType.ReturnLobby, 4),
        ]);

        Assert.Equal([InterstitialApplyType.AfterFewSeconds, InterstitialApplyType.AfterLaunchFewTimes], condition.GetInterstitialApplies());
        Assert.Equal(90f, condition.GetInterstitialApplyValue(InterstitialApplyType.AfterFewSeconds));
        Assert.True(condition.TryGetInterstitialValue(InterstitialType.ReturnLobby, out var lobby));
        Assert.Equal(4f, lobby!.value1);
        // One line for the repeated timing and one for the repeated condition, in that order; the
        // rule between them logs nothing.
        Assert.Equal(
            ["Auto interstitialApplyes value is already exist. type :AfterFewSeconds", "Auto interstitial value is already exist. type :ReturnLobby"],
            scope.Log.Lines);
    }

    [Fact]
    public void New_rules_replace_the_old_ones_entirely()
    {
        using var scope = new AdsScope();
        var condition = new ADCondition();
        condition.SetInterstitial([Rule(1, 1, 60, 3, 2)]);

        // Differs from the old rule in switch, timing and condition, so anything left over from
        // the first list would be visible.
        condition.SetInterstitial([Rule(0, 2, 5, 5, 120)]);

        Assert.False(condition.IsEnableInterstitial());
        Assert.Equal([InterstitialApplyType.AfterLaunchFewTimes], condition.GetInterstitialApplies());
        Assert.False(condition.HasInterstitialValue(InterstitialType.ReturnLobby));
        Assert.True(condition.HasInterstitialValue(InterstitialType.ReactiveApp));
        // No line about existing values, so the tables are emptied before the new rules go in.
        Assert.Empty(scope.Log.Lines);
    }

    /// <summary>A missing lookup: the call, what it answers, the line it logs.</summary>
    public static TheoryData<string, Func<ADCondition, object?>, object?, string> MissingLookups => new()
    {
        { "apply value", c => c.GetInterstitialApplyValue(InterstitialApplyType.RepeatAtLaunch), 0f, "Can't found auto interstitial value. type :RepeatAtLaunch" },
        { "try value", c => c.TryGetInterstitialValue(InterstitialType.ReactiveApp, out var v) || v != null, false, "Can't found auto interstitial value. type :ReactiveApp" },
        { "show count", c => c.GetMulipleAdShowCount("car"), 0, "This multiple item is not registrated." },
        { "remaining", c => c.GetMultipleAdRemainCountFoReward("car"), 0, "This multiple item is not registrated." },
        { "type", c => c.GetTypeOfMultipleAd("car"), ADType.Unknown, "Can't getting ad type that this multiple item is not registrated. key : car" },
        { "banner rule", c => { c.SetBannerInfo(null); return c.BannerInfo; }, null, "ResponseAdInfo is null." },
        { "continuous rule", c => { c.SetMultipleAdInfo(null); return c.MultipleAdInfo; }, null, "ResponseContinuousAdInfo is null." },
        { "interstitial rules", c => { c.SetInterstitial(null); return c.InterstitialInfo; }, null, "ResponseInterstitialAdInfo is null." },
        { "completion", c => { c.CompleteWatchingMultipleAd("car"); return PlayerPrefs.HasKey("AdKey_car"); }, false, "This multiple item is not registrated." },
    };

    /// <summary>
    /// Each row runs on a new ADCondition, so nothing is registered or set. The "try value" row
    /// answers true if the call succeeds or leaves a value behind, so its expected false covers
    /// both. The "completion" row looks for the stored key, because watching an ad for an unknown
    /// item must not create a count.
    /// </summary>
    [Theory]
    [MemberData(nameof(MissingLookups))]
    public void Missing_things_answer_their_empty_value_and_log_their_line(string what, Func<ADCondition, object?> call, object? expected, string line)
    {
        using var scope = new AdsScope();

        var answer = call(new ADCondition());

        // The static Equals copes with null on either side and compares boxed values by type as
        // well as value, so a float answer needs 0f and not 0.
        Assert.True(Equals(expected, answer), what + ": " + answer);
        Assert.Equal([line], scope.Log.Lines);
    }

    [Fact]
    public void Unknown_enum_numbers_are_kept_logged_and_never_mistaken_for_a_known_rule()
    {
        using var scope = new AdsScope();
        var condition = new ADCondition();

        // The numbers 9, 7 and 42 belong to no known multiple-ad type, timing or condition.
        condition.SetMultipleAdInfo(new ResponseContinuousAdInfo { apply = 1, condition = 9 });
        condition.SetInterstitial([Rule(1, 7, 10, 42, 3)]);
        condition.AddMultipleAd("car", 2);

        // The unknown timing stays in the list under its number instead of being dropped, so
        // callers that walk the list have to expect such values.
        Assert.Equal([(InterstitialApplyType)7], condition.GetInterstitialApplies());
        // Goes through the known condition types to show that 42 has not been taken for one of
        // them.
        Assert.All(Enum.GetValues<InterstitialType>(), type => Assert.False(condition.HasInterstitialValue(type)));
        // With an unknown type the first of two ads is an interstitial, the same as when the last
        // ad pays.
        Assert.Equal(ADType.Interstitial, condition.GetTypeOfMultipleAd("car"));
        Assert.Equal(
            ["Unknown multiple ad type: 9", "Unknown auto interstitial apply type: 7", "Unknown auto interstitial type: 42"],
            scope.Log.Lines);
    }

    // ---- Multiple-ad items ----

    /// <summary>
    /// One item followed from a fresh device: before each ad its type and remaining count, after each
    /// completion its show count.
    /// </summary>
    public static TheoryData<string, MultipleAdType, int, ADType[], int[], int[]> Sequences => new()
    {
        {
            "m = 3, last reward", MultipleAdType.LastReward, 3,
            [ADType.Interstitial, ADType.Interstitial, ADType.RewardedAd, ADType.Interstitial, ADType.Interstitial, ADType.RewardedAd],
            [3, 2, 1, 0, 2, 1],
            [1, 2, 3, 1, 2, 3]
        },
        {
            "m = 3, all reward", MultipleAdType.AllReward, 3,
            [ADType.RewardedAdButNotPay, ADType.RewardedAdButNotPay, ADType.RewardedAd, ADType.RewardedAdButNotPay],
            [3, 2, 1, 0],
            [1, 2, 3, 1]
        },
        {
            "m = 3, type not set", 0, 3,
            [ADType.Interstitial, ADType.Interstitial, ADType.RewardedAd],
            [3, 2, 1],
            [1, 2, 3]
        },
        {
            "m = 2", MultipleAdType.LastReward, 2,
            [ADType.Interstitial, ADType.RewardedAd, ADType.Interstitial, ADType.RewardedAd],
            [2, 1, 0, 1],
            [1, 2, 1, 2]
        },
        {
            // Every ad of a one-ad item pays, the first one too.
            "m = 1", MultipleAdType.LastReward, 1,
            [ADType.RewardedAd, ADType.RewardedAd, ADType.RewardedAd],
            [1, 0, 0],
            [1, 1, 1]
        },
    };

    /// <summary>
    /// The pattern behind the rows: the ad that completes a round of m is RewardedAd. The ones
    /// before it are interstitials, or RewardedAdButNotPay when the type is AllReward. With m = 3
    /// the third completion leaves 3 shown and 0 remaining, and that full state stands until the
    /// fourth starts a new round at 1 shown and 2 remaining.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void A_multiple_ad_item_runs_its_cycles(string what, MultipleAdType type, int count, ADType[] types, int[] remaining, int[] shown)
    {
        using var scope = new AdsScope();
        var condition = new ADCondition();
        condition.SetMultipleAdTye(type);
        condition.AddMultipleAd("car", count);
        // Nothing is stored yet in this scope, so the count starts at zero.
        Assert.Equal(0, condition.GetMulipleAdShowCount("car"));

        var seenTypes = new List<ADType>();
        var seenRemaining = new List<int>();
        var seenShown = new List<int>();
        // The order inside the loop is what the table describes: type and remaining count are what
        // a player meets before an ad, and the show count is taken after its completion.
        for (var i = 0; i < types.Length; i++)
        {
            seenTypes.Add(condition.GetTypeOfMultipleAd("car"));
            seenRemaining.Add(condition.GetMultipleAdRemainCountFoReward("car"));
            condition.CompleteWatchingMultipleAd("car");
            seenShown.Add(condition.GetMulipleAdShowCount("car"));
        }

        // The three sequences are collected first and compared afterwards, so a failure prints the
        // whole run and not just the first wrong step.
        Assert.True(types.SequenceEqual(seenTypes), what + " types: " + string.Join(", ", seenTypes));
        Assert.True(remaining.SequenceEqual(seenRemaining), what + " remaining: " + string.Join(", ", seenRemaining));
        Assert.True(shown.SequenceEqual(seenShown), what + " shown: " + string.Join(", ", seenShown));
        Assert.Empty(scope.Log.Lines);
    }

    /// <summary>m = 3: the stored completed count w, then the show count and the remaining count.</summary>
    [Theory]
    [InlineData(0, 0, 3)]
    [InlineData(1, 1, 2)]
    [InlineData(2, 2, 1)]
    [InlineData(3, 3, 0)]
    [InlineData(4, 1, 2)]
    [InlineData(6, 3, 0)]
    [InlineData(-5, 0, 3)]
    public void The_counts_follow_the_stored_completed_count(int stored, int showCount, int remaining)
    {
        using var scope = new AdsScope();
        // Stored before the item is registered, as on a device that has already shown ads.
        PlayerPrefs.SetInt("AdKey_car", stored);
        var condition = new ADCondition();
        condition.AddMultipleAd("car", 3);

        // For a stored w above zero the show count is (w - 1) mod 3 + 1, and the rest up to 3
        // remains. So 4 gives 3 mod 3 + 1 = 1 with 2 remaining, and 6 gives 5 mod 3 + 1 = 3 with 0
        // remaining. Zero and negative values count as nothing shown.
        Assert.Equal((showCount, remaining), (condition.GetMulipleAdShowCount("car"), condition.GetMultipleAdRemainCountFoReward("car")));
    }

    [Fact]
    public void Progress_is_saved_at_once_under_its_key_and_outlives_the_registration()
    {
        using var scope = new AdsScope();
        var condition = new ADCondition();
        condition.AddMultipleAd("car", 3);
        condition.CompleteWatchingMultipleAd("car");
        condition.CompleteWatchingMultipleAd("car");
        // Removing the item ends its registration only; the stored count has to stay.
        condition.RemoveMultipleAd("car");

        // A new process: the stored settings are read back from their file.
        PlayerPrefs.Open(scope.SettingsPath);
        // Read from the reopened file, so each completion was written without a separate save call
        // in this test.
        Assert.Equal(2, PlayerPrefs.GetInt("AdKey_car"));
        var later = new ADCondition();
        later.AddMultipleAd("car", 3);
        // Two of three ads are done, so the next one is the third and pays, although this
        // ADCondition has seen none of them.
        Assert.Equal((2, ADType.RewardedAd), (later.GetMulipleAdShowCount("car"), later.GetTypeOfMultipleAd("car")));
        // The prefix is part of what is stored on the device: with another prefix, counts already
        // saved would no longer be found.
        Assert.Equal("AdKey_car", later.MakeAdKey("car"));
    }

    [Fact]
    public void Re_registering_a_key_keeps_its_first_count()
    {
        using var scope = new AdsScope();
        var condition = new ADCondition();
        condition.AddMultipleAd("car", 3);

        condition.AddMultipleAd("car", 5);

        // The second registration asked for 5, but the count of the first one stays in force and
        // the call leaves only a log line.
        Assert.Equal(3, condition.GetMultipleAdRemainCountFoReward("car"));
        Assert.Equal(["This multiple ad reward already exist. key:car"], scope.Log.Lines);
    }

    /// <summary>
    /// The count is the divisor of the cycle, so zero has to be stopped at registration; negative
    /// counts are refused with it, down to the smallest int.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void A_count_below_one_is_refused_instead_of_dividing_by_zero(int count)
    {
        using var scope = new AdsScope();
        var condition = new ADCondition();

        condition.AddMultipleAd("car", count);

        // The refused key was not registered, so the lookups give the same empty answers as for an
        // unknown item.
        Assert.Equal(0, condition.GetMulipleAdShowCount("car"));
        Assert.Equal(0, condition.GetMultipleAdRemainCountFoReward("car"));
        Assert.Equal(ADType.Unknown, condition.GetTypeOfMultipleAd("car"));
        // Only the first line is compared, because the lookups above have added their own lines
        // about the unregistered item.
        Assert.Equal("Multiple ad count must be 1 or more. key:car count:" + count, scope.Log.Lines[0]);

        // A refused key can still be registered properly afterwards.
        condition.AddMultipleAd("car", 2);
        // The refusal leaves no trace that would make this look like a repeated registration.
        Assert.Equal(2, condition.GetMultipleAdRemainCountFoReward("car"));
    }

    // ---- Hand-over from the sign-in ----

    /// <summary>A hand-over that is refused: what is missing and the line logged.</summary>
    public static TheoryData<string, ResponseAdInfo?, ResponseContinuousAdInfo?, List<ResponseInterstitialAdInfo>?, string> RefusedHandOvers => new()
    {
        { "no banner", null, new ResponseContinuousAdInfo(), [Rule(0, 1, 1, 1, 1)], "Banner ad info is empty!." },
        { "no banner nor anything", null, null, null, "Banner ad info is empty!." },
        { "no continuous", new ResponseAdInfo(), null, [Rule(0, 1, 1, 1, 1)], "Continuse ad info is empty!." },
        { "no interstitial list", new ResponseAdInfo(), new ResponseContinuousAdInfo(), null, "Interstitial ad info is empty!." },
        { "empty interstitial list", new ResponseAdInfo(), new ResponseContinuousAdInfo(), [], "Interstitial ad info is empty!." },
    };

    /// <summary>
    /// The parts are checked in the order banner, continuous, interstitial, and the first gap ends
    /// the hand-over: the row with nothing at all logs the banner line alone. An empty interstitial
    /// list is treated like a missing one.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedHandOvers))]
    public void An_incomplete_hand_over_keeps_the_previous_rules(string what, ResponseAdInfo? banner, ResponseContinuousAdInfo? continuous,
        List<ResponseInterstitialAdInfo>? interstitial, string line)
    {
        using var scope = new AdsScope();
        using var host = new HeadlessHost();
        var ads = AdManager.Instance;
        // Starts with all three formats on and the type LastReward, which is condition 2, so a
        // partial takeover could be noticed.
        ads.SetAdConditionData(new ResponseAdInfo { apply = 1 }, new ResponseContinuousAdInfo { apply = 1, condition = 2 },
            [Rule(1, 1, 60, 3, 2)]);
        // Captured from here on, so that the list compared at the end holds only what the refused
        // hand-over logs.
        using var log = Log.Capture();

        ads.SetAdConditionData(banner, continuous, interstitial);

        // The rules are taken as a set: even in the rows where the banner part was present, the
        // earlier rules stay in force.
        Assert.True(ads.ADCondition.IsEnableBanner() && ads.ADCondition.IsEnableMultipleAd() && ads.ADCondition.IsEnableInterstitial(), what);
        Assert.Equal(MultipleAdType.LastReward, ads.ADCondition.MultipleAdType);
        Assert.Equal([InterstitialApplyType.AfterFewSeconds], ads.ADCondition.GetInterstitialApplies());
        Assert.Equal([line], log.Lines);
    }

    [Fact]
    public async Task The_sign_in_hands_the_server_rules_to_the_ad_manager()
    {
        // The four Seq values differ so that each rule can be recognised on the client. The first
        // interstitial rule is off and the second on, which makes the order visible as well.
        await using var world = await ClientWorld.StartAsync(new ServerSetup
        {
            Banner = [new BannerRule { Seq = 1, Apply = 1 }],
            Continuous = [new ContinuousRule { Seq = 2, Apply = 1, Condition = 1 }],
            Interstitial =
            [
                new InterstitialRule { Seq = 3, Apply = 0, TimingApply = 1, TimingValue = 60, Condition = 3, ConditionValue = 2 },
                new InterstitialRule { Seq = 4, Apply = 1, TimingApply = 2, TimingValue = 3, Condition = 5, ConditionValue = 300 },
            ],
        });
        // AdManager.Instance is shared by the tests, so rules handed over earlier are cleared
        // before this sign-in.
        AdManager.ResetInstance();
        var ads = AdManager.Instance;

        // The test passes no rules itself; signing in has to deliver them to the AdManager.
        Assert.True(world.SignIn(UserData.Instance));

        var rules = ads.ADCondition;
        Assert.True(rules.IsEnableBanner());
        Assert.True(rules.IsEnableMultipleAd());
        Assert.Equal(MultipleAdType.AllReward, rules.MultipleAdType);
        // The second rule has Apply 1, but the first one decides, and it has 0.
        Assert.False(rules.IsEnableInterstitial());
        Assert.Equal([InterstitialApplyType.AfterFewSeconds, InterstitialApplyType.AfterLaunchFewTimes], rules.GetInterstitialApplies());
        Assert.True(rules.TryGetInterstitialValue(InterstitialType.ReactiveApp, out var resume));
        // ConditionValue 300 of the server's rule arrives as value1.
        Assert.Equal(300f, resume!.value1);
        // Shows that each rule landed in its own place and that the interstitial list kept the
        // server's order.
        Assert.Equal([1, 2, 3, 4], new[] { rules.BannerInfo!.seq, rules.MultipleAdInfo!.seq, rules.InterstitialInfo![0].seq, rules.InterstitialInfo[1].seq });
        // Leaves no rules behind for tests that use the shared instance later.
        AdManager.ResetInstance();
    }

    [Fact]
    public async Task A_server_that_sends_an_empty_interstitial_list_leaves_the_ad_manager_without_rules()
    {
        // Banner and continuous rules are both switched on here, so only the empty list can be the
        // reason for finding them off later.
        await using var world = await ClientWorld.StartAsync(new ServerSetup
        {
            Banner = [new BannerRule { Apply = 1 }],
            Continuous = [new ContinuousRule { Apply = 1 }],
            Interstitial = [],
        });
        AdManager.ResetInstance();
        var ads = AdManager.Instance;

        // The sign-in itself still succeeds; only the ad rules are turned down.
        Assert.True(world.SignIn(UserData.Instance));

        // The banner stays off despite its Apply 1, because an incomplete set is refused as a
        // whole and there were no earlier rules to keep.
        Assert.False(ads.ADCondition.IsEnableBanner());
        Assert.Empty(ads.ADCondition.GetInterstitialApplies());
        // Looks for the line among others, since the log of the whole sign-in is captured.
        Assert.Contains("Interstitial ad info is empty!.", world.Log.Lines);
        AdManager.ResetInstance();
    }
}
