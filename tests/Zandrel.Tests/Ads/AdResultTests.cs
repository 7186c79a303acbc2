/*
 * Plays each kind of ad to an end and compares what is left behind: the counters in
 * UserHistoryData, the app events, the attribution events and the callback's answer. A test loads
 * an ad in an AdWorld, shows it through the manager, then clicks, closes or finishes it and reads
 * the recorded events. Interstitials, rewarded ads and multiple ads have their own event names and
 * attribute lists, and several tests check that one kind does not report as another. The rest
 * cover ads that fail, are refused or load too late, and the settings for a player under age.
 */
using System.Globalization;
using Convoy.Platform;
using static Zandrel.InterstitialApplyType;
using static Zandrel.InterstitialType;

namespace Zandrel.Tests.Ads;

/// <summary>What every ad start, click and result leaves behind: history counts, app events, attribution events, the caller's answer.</summary>
public class AdResultTests
{
    /// <summary>
    /// These three lists are compared with the first keys of an event in order, so moving an
    /// attribute breaks the tests while adding one at the end does not.
    /// </summary>
    private static readonly string[] InterstitialAttributes = ["AD_MEDIATION_NAME", "AD_NETWORK_NAME", "APPLY_CONDITION", "IMPRESSION_CONDITION", "CURRENT_TIME_UTC"];
    private static readonly string[] RewardedAttributes = ["AD_MEDIATION_NAME", "AD_NETWORK_NAME", "CURRENT_TIME_UTC", "WHERE"];
    private static readonly string[] MultipleAttributes = ["AD_MEDIATION_NAME", "AD_NETWORK_NAME", "MULTI_AD_TYPE", "MULTI_AD_LEFT_COUNT", "CURRENT_TIME_UTC", "WHERE"];

    /// <summary>
    /// The stamp uses a 12-hour clock without a morning or afternoon mark: 13:05:09 becomes
    /// 01:05:09, and both midnight and half past noon start with 12.
    /// </summary>
    [Theory]
    [InlineData("2019-07-24T13:05:09Z", "2019/07/24 01:05:09")]
    [InlineData("2019-07-24T00:00:00Z", "2019/07/24 12:00:00")]
    [InlineData("2019-07-24T12:30:45Z", "2019/07/24 12:30:45")]
    [InlineData("2020-02-29T23:59:59Z", "2020/02/29 11:59:59")]
    public void The_time_stamp_reads_the_same_in_every_culture(string utc, string expected)
    {
        // AdjustToUniversal keeps the hour in UTC; without it the parsed time would follow the
        // time zone of the machine.
        var time = DateTime.Parse(utc, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // Some of these cultures use another calendar by default. Under th-TH, for one, 2019
            // would be written as 2562 if the format followed the current culture.
            foreach (var culture in new[] { "ar-SA", "th-TH", "fa-IR", "de-DE", "en-US" })
            {
                CultureInfo.CurrentCulture = new CultureInfo(culture);
                Assert.Equal(expected, AdManager.FormatUtcTimeStamp(time));
            }
        }
        finally
        {
            // Restored even after a failed assertion, so that code running later does not inherit
            // a foreign culture.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void A_requested_interstitial_is_counted_saved_and_reported_as_called_by_hand()
    {
        // No rules are set and nobody signs in: an interstitial that is asked for depends on
        // neither.
        using var world = new AdWorld();
        world.InterstitialLoaded();
        var answers = new List<(RewardedAdResult, string, double)>();

        world.Manager.ShowInterstitial((r, t, a) => answers.Add((r, t, a)));
        world.RunUntil(() => InterstitialAd.Showing?.Screen?.AdArea != null, "the interstitial");
        // The start is awaited on its own, because the click must come after it for the events to
        // line up as expected below.
        world.RunUntil(() => AdWorld.Sent("INTERSTITIAL_STARTED").Length == 1, "the start");
        world.Pointer.Click(InterstitialAd.Showing!.Screen!.AdArea!);
        // The click on the ad opens the advertiser's page, and the test has to come back from it
        // before the ad can finish.
        world.Pointer.Click(AdvertiserPage.Current!.ReturnButton!);
        world.RunUntil(() => !world.Manager.IsShowingAd(), "the result");

        // An interstitial pays nothing, so the answer carries an empty type and an amount of 0.
        Assert.Equal([(RewardedAdResult.Reserve, string.Empty, 0d)], answers);
        var history = UserHistoryData.Instance._adInterstitial;
        Assert.Equal((1, 1, 1), (history.start_count, history.click_count, history.complete_count));
        foreach (var (name, value) in new[] { ("INTERSTITIAL_STARTED", 1f), ("INTERSTITIAL_CLICK", 1f), ("INTERSTITIAL_ENDED", 1f) })
        {
            var sent = Assert.Single(AdWorld.Sent(name));
            // The summed value equals the matching history counter, which is 1 for all three after
            // a single ad.
            Assert.Equal(value, sent.ValueToSum);
            Assert.Equal(InterstitialAttributes, sent.Parameters.Take(5).Select(p => p.Key));
            Assert.Equal("AdMob", sent["AD_MEDIATION_NAME"]);
            Assert.Equal("InterAdapter", sent["AD_NETWORK_NAME"]);
            Assert.Equal("Called menualy", sent["APPLY_CONDITION"]);
            Assert.Equal("Called menualy", sent["IMPRESSION_CONDITION"]);
            Assert.Equal("2019/07/24 01:05:09", sent["CURRENT_TIME_UTC"]);
        }

        // The order is part of the check: the request comes first, then the impression events, the
        // click and the exit.
        Assert.Equal(["zr_ad_interstitial_requested", "af_ad_impression", "zr_ad_interstitial_impression", "zr_ad_interstitial_click", "zr_ad_interstitial_exit"],
            AttributionSdk.Events.Where(e => e.Kind == "rich_event").Select(e => e.Name));
        Assert.Equal("InterAdapter", world.Manager.GetInterstitialAdNetworkName());
    }

    [Fact]
    public void An_automatic_interstitial_carries_its_rule_labels_and_resets_them()
    {
        using var world = new AdWorld();
        world.SignedIn((AfterFewSeconds, 0, ReturnLobby, 1));
        world.Clock(1);
        world.InterstitialLoaded();

        Assert.True(world.Manager.EnterLobby());
        world.CloseInterstitial();

        var ended = Assert.Single(AdWorld.Sent("INTERSTITIAL_ENDED"));
        Assert.Equal("1. nSec After Access", ended["APPLY_CONDITION"]);
        Assert.Equal("3. Every Lobby nTimes Lobby_Reward_o", ended["IMPRESSION_CONDITION"]);
        // The attribution event holds a single value, the impression label; the apply label goes
        // only to the app event.
        Assert.Equal("3. Every Lobby nTimes Lobby_Reward_o", Assert.Single(AdWorld.Attributed("zr_ad_interstitial_requested")).Values!.Single().Value);
        // Both halves return to None once the ad ends, so a later ad does not carry this rule's
        // labels.
        Assert.Equal((InterstitialApplyType.None, InterstitialType.None), world.Manager.CurrentAutoInterstitial);
    }

    public static TheoryData<string, bool> FailedRewardedCases => new()
    {
        { "no fill", false },
        { "skipped", true },
    };

    [Theory]
    [MemberData(nameof(FailedRewardedCases))]
    public void A_failed_rewarded_ad_counts_nothing_and_sends_no_end_event(string what, bool opens)
    {
        // The text only names the case in the test output; the flag beside it decides what
        // happens.
        _ = what;
        using var world = new AdWorld();
        if (!opens)
        {
            RewardedAdSdk.FillRate = 0f;
        }

        var answers = new List<RewardedAdResult>();
        world.Manager.ShowRewardedAd((r, _, _) => answers.Add(r), "3. Extra Chance");
        if (opens)
        {
            world.FinishRewarded(watch: false);
        }
        else
        {
            // Nothing will load, so time is moved on until the manager stops waiting and answers.
            world.Host.Advance(9f);
        }

        world.Host.Frames(5);
        Assert.Equal([RewardedAdResult.Failed], answers);
        Assert.Equal(0, UserHistoryData.Instance._adReward.complete_count);
        // A skipped ad did open and counts as a start, while one that was not filled leaves both
        // counters at 0.
        Assert.Equal(opens ? 1 : 0, UserHistoryData.Instance._adReward.start_count);
        Assert.Empty(AdWorld.Sent("REWARD_AD_ENDED"));
        Assert.Empty(AdWorld.Attributed("zr_ad_rv_completed"));
    }

    [Fact]
    public void A_watched_rewarded_ad_is_received_counted_and_reported_with_its_placement()
    {
        using var world = new AdWorld();
        world.RewardedLoaded();
        var answers = new List<(RewardedAdResult, string, double)>();

        world.Manager.ShowRewardedAd((r, t, a) => answers.Add((r, t, a)), "1. New Car (Lobby)");
        world.FinishRewarded();

        // The reward's own type and amount are passed on to the caller, unlike the empty pair
        // after an interstitial.
        Assert.Equal([(RewardedAdResult.Received, "Reward", 1d)], answers);
        Assert.Equal((1, 1), (UserHistoryData.Instance._adReward.start_count, UserHistoryData.Instance._adReward.complete_count));
        foreach (var name in new[] { "REWARD_AD_STARTED", "REWARD_AD_ENDED" })
        {
            var sent = Assert.Single(AdWorld.Sent(name));
            Assert.Equal(RewardedAttributes, sent.Parameters.Take(4).Select(p => p.Key));
            Assert.Equal("RewardAdapter", sent["AD_NETWORK_NAME"]);
            Assert.Equal("1. New Car (Lobby)", sent["WHERE"]);
            Assert.Equal(1f, sent.ValueToSum);
        }

        // Initiated follows the impression and completed comes last, so the order separates an ad
        // that opened from one that earned its reward.
        Assert.Equal(["zr_ad_rv_requested", "af_ad_impression", "zr_ad_rv_initiated", "zr_ad_rv_completed"],
            AttributionSdk.Events.Where(e => e.Kind == "rich_event").Select(e => e.Name));
        Assert.Equal("RewardAdapter", world.Manager.GetRewardedAdAdNetworkName());
    }

    [Fact]
    public void A_three_ad_item_in_last_reward_mode_shows_two_interstitials_then_a_rewarded_ad()
    {
        using var world = new AdWorld();
        world.SignedIn((AfterFewSeconds, 0, ReturnLobby, 1));
        // Registers the item after the sign-in has supplied the rules, with three ads to watch.
        world.Manager.AddMultipleAd("car", 3);
        var answers = new List<(string, RewardedAdResult, int)>();
        void Answer(string key, RewardedAdResult result, int count, string type, double amount) => answers.Add((key, result, count));

        for (var i = 0; i < 2; i++)
        {
            // Showing an ad uses it up, so one is loaded for each step, and each must be closed
            // before the next may start.
            world.InterstitialLoaded();
            world.Manager.ShowMultipleAd("car", "shop", Answer);
            world.CloseInterstitial();
        }

        world.RewardedLoaded();
        world.Manager.ShowMultipleAd("car", "shop", Answer);
        world.FinishRewarded();

        // The count given to the caller rises with each finished step; only the last, rewarded
        // step answers Received.
        Assert.Equal([("car", RewardedAdResult.Reserve, 1), ("car", RewardedAdResult.Reserve, 2), ("car", RewardedAdResult.Received, 3)], answers);
        var started = AdWorld.Sent("MULTI_AD_STARTED");
        var ended = AdWorld.Sent("MULTI_AD_ENDED");
        // The number left is taken before the step at the start and after it at the end, so the
        // first step goes from 3 to 2 and the last from 1 to 0.
        Assert.Equal([3, 2, 1], started.Select(e => e["MULTI_AD_LEFT_COUNT"]));
        Assert.Equal([2, 1, 0], ended.Select(e => e["MULTI_AD_LEFT_COUNT"]));
        Assert.Equal(["1. Interstitial", "1. Interstitial", "2. Reward"], started.Select(e => e["MULTI_AD_TYPE"]));
        // The summed value is the running number of completed steps, which ends at the 3 found in
        // the history below.
        Assert.Equal([1f, 2f, 3f], ended.Select(e => e.ValueToSum));
        Assert.All(started.Concat(ended), e => Assert.Equal(MultipleAttributes, e.Parameters.Take(6).Select(p => p.Key)));
        Assert.All(started.Concat(ended), e => Assert.Equal("shop", e["WHERE"]));

        // Steps of a multiple ad are not plain interstitials or rewarded ads.
        Assert.Empty(AdWorld.Sent("INTERSTITIAL_STARTED"));
        Assert.Empty(AdWorld.Sent("REWARD_AD_ENDED"));
        Assert.Equal((3, 3), (UserHistoryData.Instance._adContinuous.start_count, UserHistoryData.Instance._adContinuous.complete_count));
    }

    [Fact]
    public void A_click_on_a_multiple_ad_interstitial_counts_nothing_but_is_attributed()
    {
        using var world = new AdWorld();
        world.SignedIn((AfterFewSeconds, 0, ReturnLobby, 1));
        world.Manager.AddMultipleAd("car", 3);
        world.InterstitialLoaded();

        // The callback may be null; the step runs and finishes all the same.
        world.Manager.ShowMultipleAd("car", "shop", null);
        world.RunUntil(() => InterstitialAd.Showing?.Screen?.AdArea != null, "the interstitial");
        world.Pointer.Click(InterstitialAd.Showing!.Screen!.AdArea!);
        world.Pointer.Click(AdvertiserPage.Current!.ReturnButton!);
        world.RunUntil(() => !world.Manager.IsShowingAd(), "the result");

        Assert.Equal(0, UserHistoryData.Instance._adInterstitial.click_count);
        Assert.Empty(AdWorld.Sent("INTERSTITIAL_CLICK"));
        // Attribution does not separate the two uses: the click is sent there although neither the
        // history nor the app events record it.
        Assert.Single(AdWorld.Attributed("zr_ad_interstitial_click"));
        Assert.Equal("InterAdapter", world.Manager.GetMultipleAdNetworkName());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_multiple_ad_for_an_unknown_item_or_while_an_ad_shows_is_answered_failed_at_once(bool unknownItem)
    {
        using var world = new AdWorld();
        world.SignedIn((AfterFewSeconds, 0, ReturnLobby, 1));
        world.Manager.AddMultipleAd("car", 3);
        world.InterstitialLoaded();
        var answers = new List<(string, RewardedAdResult, int)>();
        if (!unknownItem)
        {
            // Puts a plain interstitial on screen, so the known item is refused only because an ad
            // is showing.
            world.Manager.ShowInterstitial(null);
        }

        world.Manager.ShowMultipleAd(unknownItem ? "boat" : "car", "shop", (k, r, c, _, _) => answers.Add((k, r, c)));

        // The answer is there without running a frame, and its count is 0 because no step was
        // done.
        Assert.Equal([(unknownItem ? "boat" : "car", RewardedAdResult.Failed, 0)], answers);
        if (!unknownItem)
        {
            world.CloseInterstitial();
            // The showing ad still ends as a plain interstitial, so the refused request has not
            // turned it into a step of the item.
            Assert.Single(AdWorld.Sent("INTERSTITIAL_ENDED"));
            Assert.Empty(AdWorld.Sent("MULTI_AD_ENDED"));
        }
    }

    [Fact]
    public void Multiple_ads_switched_off_give_no_answer_at_all()
    {
        using var world = new AdWorld();
        // Only the multiple-ad part has apply set to 0; the banner and interstitial parts are
        // valid, so the whole set is accepted.
        world.Manager.SetAdConditionData(new ResponseAdInfo { apply = 1 }, new ResponseContinuousAdInfo { apply = 0, condition = 2 },
            AdWorld.Interstitials((AfterFewSeconds, 0, ReturnLobby, 1)));
        world.Manager.AddMultipleAd("car", 3);
        var answered = false;

        world.Manager.ShowMultipleAd("car", "shop", (_, _, _, _, _) => answered = true);
        // Gives a late answer time to come. A caller therefore cannot rely on its callback while
        // these ads are switched off.
        world.Host.Frames(20);

        Assert.False(answered);
        Assert.Null(InterstitialAd.Showing);
    }

    [Fact]
    public void An_interstitial_that_never_loads_answers_failed_after_the_waiting_limit_and_frees_the_unit()
    {
        using var world = new AdWorld();
        // A load of 60 s on both units is far longer than the manager waits, so neither can rescue
        // the request.
        StandInAds.Configure(AdWorld.InterstitialA, new AdUnitBehaviour { LoadDelaySeconds = 60f });
        StandInAds.Configure(AdWorld.InterstitialB, new AdUnitBehaviour { LoadDelaySeconds = 60f });
        var answers = new List<RewardedAdResult>();

        world.Manager.ShowInterstitial((r, _, _) => answers.Add(r));
        world.Host.Advance(7.5f);
        Assert.Empty(answers);
        // Nothing came by 7.5 s and the answer is due by 8.5 s, so the waiting limit lies between
        // the two.
        world.Host.Advance(1f);

        Assert.Equal([RewardedAdResult.Failed], answers);
        // The manager must not stay busy after giving up, or later requests would be refused as if
        // an ad were showing.
        Assert.False(world.Manager.IsShowingAd());
        Assert.Equal("0", Assert.Single(AdWorld.Attributed("zr_ad_interstitial_exit")).Values!.Last().Value);
    }

    [Fact]
    public void A_preload_failing_in_another_slot_does_not_end_the_ad_on_screen()
    {
        using var world = new AdWorld();
        // The two delays set the order: one unit is ready after 0.05 s and can be on screen by the
        // time the other fails at 0.3 s.
        StandInAds.Configure(AdWorld.InterstitialB, new AdUnitBehaviour { LoadDelaySeconds = 0.3f, FillRate = 0f });
        StandInAds.Configure(AdWorld.InterstitialA, new AdUnitBehaviour { LoadDelaySeconds = 0.05f });
        var answers = new List<RewardedAdResult>();
        world.Manager.CreateInterstitial();
        world.RunUntil(() => world.Manager.Interstitial!.IsLoaded(), "the first slot");

        world.Manager.ShowInterstitial((r, _, _) => answers.Add(r));
        // Waits for the failure's log line, so the check below is made after the other slot has
        // failed and not before.
        world.RunUntil(() => world.Log.Lines.Any(l => l.StartsWith("HandleFailedToReceiveAd interstitialAd", StringComparison.Ordinal)), "the other slot's failure");
        world.Host.Frames(10);
        Assert.NotNull(InterstitialAd.Showing);
        world.CloseInterstitial();

        // One Reserve means that the failure in the other slot did not reach this caller as a
        // Failed answer.
        Assert.Equal([RewardedAdResult.Reserve], answers);
    }

    [Fact]
    public void The_minors_ids_and_request_extras_are_used_for_a_child_directed_player()
    {
        using var world = new AdWorld();
        FamilyPolicyInfo.Instance.EnabledFamilyPolicy = true;
        // The policy and the age of 9 are stored before Init, which chooses the ad ids and the
        // request tags from them.
        FamilyPolicyInfo.Instance.SaveUserAge(9);

        world.Manager.Init();
        world.Host.Frames(5);

        Assert.Equal(["kid-int"], world.Manager.Interstitial!.InterstitialIds);
        var request = StandInAds.LastRequest("kid-int")!;
        Assert.True(request.TagForChildDirectedTreatment);
        // The age is reported both through the request's own flag and through its extras, so a
        // change to one has to keep the other in step.
        Assert.Equal("true", request.Extras["tag_for_under_age_of_consent"]);
        Assert.Equal("PG", request.Extras["max_ad_content_rating"]);
        Assert.Equal("app-1", MobileAds.AppId);
        Assert.Contains("@@@ COPPA User", world.Log.Lines);
        Assert.Equal(true, MediationConsent.AppLovinIsAgeRestrictedUser);
    }
}
