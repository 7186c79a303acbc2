/*
 * Drives the ad manager through lobby entries, app pauses and ad requests, and checks when it
 * starts an interstitial by itself and when it refuses. Each test builds its own AdWorld, gives it
 * server rules, moves the clock and makes sure an ad is loaded before acting, so that a missing ad
 * is not mistaken for a refusal. A rule has two halves: an apply condition, checked through
 * CheckAutoInterstitial, and an impression type with a value, which decides the lobby entry or the
 * return from the background. The later tests cover callers who ask for an ad themselves and check
 * that each gets one answer.
 */
using Convoy.Platform;
using static Zandrel.InterstitialApplyType;
using static Zandrel.InterstitialType;

namespace Zandrel.Tests.Ads;

/// <summary>When the ad manager starts an automatic interstitial: lobby entries, the apply rules, the background rule.</summary>
public class AdManagerRulesTests
{
    /// <summary>Enters the lobby <paramref name="entries"/> times with an ad loaded each time; the entries that showed one (each closed at once).</summary>
    private static List<int> PlayLobbies(AdWorld world, int entries, Action<int>? before = null)
    {
        var shown = new List<int>();
        for (var i = 0; i < entries; i++)
        {
            // An ad is made ready before each entry, so an entry that shows nothing was turned
            // down by a rule and not by an empty slot.
            world.InterstitialLoaded();
            // Runs after the load and before the entry, which lets a test slip in an action at a
            // chosen index.
            before?.Invoke(i);
            if (world.Manager.EnterLobby())
            {
                shown.Add(i);
                // The ad has to be gone before the next entry, because no automatic interstitial
                // starts while another is on screen.
                world.CloseInterstitial();
            }
        }

        return shown;
    }

    /// <summary>
    /// Each case holds the rule, its value and the zero-based entries that show an ad. With
    /// ReturnLobbyAfterAdReward and 2, entries 0, 2, 4, 6 and 8 qualify: 0 shows and sets the mark,
    /// 2 only clears it, 4 shows again, 6 clears, 8 shows. With ReturnLobby there is no such mark,
    /// so 3 gives 0, 3, 6, 9.
    /// </summary>
    public static TheoryData<InterstitialType, int, int[]> LobbyRuleCases => new()
    {
        // The automatic interstitial itself marks an ad as watched, which the next qualifying entry consumes.
        { ReturnLobbyAfterAdReward, 2, [0, 4, 8] },
        { ReturnLobbyAfterAdReward, 1, [0, 2, 4, 6, 8] },
        { ReturnLobby, 3, [0, 3, 6, 9] },
        { ReturnLobby, 1, [0, 1, 2, 3, 4, 5, 6, 7, 8, 9] },
        { EnterLobbyAtFirstTime, 0, [0] },
    };

    [Theory]
    [MemberData(nameof(LobbyRuleCases))]
    public void Lobby_entries_show_interstitials_at_the_rules_counts(InterstitialType rule, int value, int[] expected)
    {
        using var world = new AdWorld();
        world.SignedIn((AfterFewSeconds, 0, rule, value));
        // The seconds rule wants strictly more than its value, so even a value of 0 needs the
        // clock to move first.
        world.Clock(1);

        Assert.Equal(expected, PlayLobbies(world, 10));
        // Entries that show nothing are counted as well, so the total is 10 for all the rules.
        Assert.Equal(10, world.Manager.LobbyEnterCount);
    }

    [Fact]
    public void A_rewarded_ad_watched_before_a_qualifying_entry_suppresses_it()
    {
        using var world = new AdWorld();
        world.SignedIn((AfterFewSeconds, 0, ReturnLobbyAfterAdReward, 2));
        world.Clock(1);

        // With an interval of 2, entry 0 shows and sets the mark, and entry 2 uses it up. Entry 4
        // would show next, but the rewarded ad watched just before it sets the mark again, which
        // leaves only entry 0.
        var shown = PlayLobbies(world, 6, i =>
        {
            if (i == 4)
            {
                world.RewardedLoaded();
                world.Manager.ShowRewardedAd(null, "test");
                world.FinishRewarded();
            }
        });

        Assert.Equal([0], shown);
    }

    [Fact]
    public void Entries_before_the_apply_rule_passes_show_nothing_and_are_not_counted()
    {
        using var world = new AdWorld();
        world.SignedIn((AfterFewSeconds, 60, ReturnLobby, 3));
        // 30 s is short of the 60 s limit, so the apply rule fails and the lobby rule is not
        // reached.
        world.Clock(30);

        Assert.Empty(PlayLobbies(world, 3));
        Assert.Equal(0, world.Manager.LobbyEnterCount);

        // 30 + 31 = 61 s passes the limit. Counting starts only now, so the first of these seven
        // entries is number 0 and shows an ad.
        world.Clock(31);
        Assert.Equal([0, 3, 6], PlayLobbies(world, 7));
        Assert.Equal(7, world.Manager.LobbyEnterCount);
    }

    [Theory]
    [InlineData(59.999, false)]
    [InlineData(60, false)]
    [InlineData(60.001, true)]
    public void Seconds_after_sign_in_must_be_strictly_greater(double seconds, bool passes)
    {
        using var world = new AdWorld();
        world.SignedIn((AfterFewSeconds, 60, ReturnLobby, 1));
        // The three cases sit around the limit of 60 s: exactly 60 still fails and 60.001 passes.
        world.Clock(seconds);

        Assert.Equal(passes ? AfterFewSeconds : InterstitialApplyType.None, world.Manager.CheckAutoInterstitial());
    }

    [Fact]
    public void Before_any_sign_in_the_seconds_rule_passes()
    {
        using var world = new AdWorld();
        // Sets the rules without signing in, so there is no sign-in time to measure from; the
        // condition then passes even with a limit of 100000 s.
        world.Rules((AfterFewSeconds, 100000, ReturnLobby, 1));

        Assert.Equal(AfterFewSeconds, world.Manager.CheckAutoInterstitial());
    }

    [Fact]
    public void A_change_of_time_zone_neither_fires_nor_blocks_the_seconds_rule()
    {
        using var world = new AdWorld();
        world.SignedIn((AfterFewSeconds, 60, ReturnLobby, 1));

        // Flying east: local time jumps two hours ahead, yet only 30 s have passed.
        Clock.LocalOffset = TimeSpan.FromHours(11);
        // Only elapsed time may count: a rule reading local time would see over two hours here and
        // pass too early.
        world.Clock(30);
        Assert.Equal(InterstitialApplyType.None, world.Manager.CheckAutoInterstitial());

        // Flying west: local time goes back, yet 61 s have passed.
        Clock.LocalOffset = TimeSpan.FromHours(-5);
        // This brings the total to 61 s, over the limit of 60, although the local clock now reads
        // hours earlier than at sign-in.
        world.Clock(31);
        Assert.Equal(AfterFewSeconds, world.Manager.CheckAutoInterstitial());
    }

    /// <summary>
    /// With a value of 3, AfterLaunchFewTimes passes from the third launch onwards, so 2 fails
    /// while 3 and 7 pass. RepeatAtLaunch passes on multiples only, so 3 and 6 pass and 4 fails;
    /// with a value of 1, any launch counted here passes.
    /// </summary>
    [Theory]
    [InlineData(AfterLaunchFewTimes, 3, 2, false)]
    [InlineData(AfterLaunchFewTimes, 3, 3, true)]
    [InlineData(AfterLaunchFewTimes, 3, 7, true)]
    [InlineData(RepeatAtLaunch, 3, 3, true)]
    [InlineData(RepeatAtLaunch, 3, 4, false)]
    [InlineData(RepeatAtLaunch, 3, 6, true)]
    [InlineData(RepeatAtLaunch, 1, 5, true)]
    public void Launch_count_rules(InterstitialApplyType apply, int value, int launches, bool passes)
    {
        using var world = new AdWorld();
        for (var i = 0; i < launches; i++)
        {
            Util.IncreaseAppLaunchCount();
        }

        world.SignedIn((apply, value, ReturnLobby, 1));

        Assert.Equal(passes ? apply : InterstitialApplyType.None, world.Manager.CheckAutoInterstitial());
    }

    [Fact]
    public void The_first_passing_apply_rule_in_the_servers_order_wins()
    {
        using var world = new AdWorld();
        Util.IncreaseAppLaunchCount();
        world.SignedIn((AfterLaunchFewTimes, 5, ReturnLobby, 1), (RepeatAtLaunch, 1, ReturnLobby, 1), (AfterFewSeconds, 0, ReturnLobby, 1));
        // After one launch the first rule still wants 5 and fails. The second passes on each
        // launch, and the third passes too, since 1 s is more than 0, but it stands later in the
        // list.
        world.Clock(1);

        Assert.Equal(RepeatAtLaunch, world.Manager.CheckAutoInterstitial());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void Every_zeroth_launch_is_refused_with_a_log_line(int value)
    {
        using var world = new AdWorld();
        Util.IncreaseAppLaunchCount();
        world.SignedIn((RepeatAtLaunch, value, ReturnLobby, 1));

        Assert.Equal(InterstitialApplyType.None, world.Manager.CheckAutoInterstitial());
        // Without a passing apply rule the lobby entry is refused as well, whatever its interval
        // of 1 would allow.
        Assert.False(world.Manager.EnterLobby());
        Assert.Contains($"Auto interstitial value must be 1 or more. type :RepeatAtLaunch value:{value}", world.Log.Lines);
    }

    [Theory]
    [InlineData(ReturnLobby, 0)]
    [InlineData(ReturnLobbyAfterAdReward, 0)]
    [InlineData(ReturnLobby, -1)]
    public void Lobby_intervals_below_one_are_refused_with_a_log_line(InterstitialType rule, int value)
    {
        using var world = new AdWorld();
        world.SignedIn((AfterFewSeconds, 0, rule, value));
        // The apply rule passes here, so the refusal and its log line come from the lobby interval
        // alone.
        world.Clock(1);

        Assert.Empty(PlayLobbies(world, 3));
        Assert.Contains($"Auto interstitial value must be 1 or more. type :{rule} value:{value}", world.Log.Lines);
    }

    [Fact]
    public void A_fractional_lobby_interval_is_refused_too()
    {
        using var world = new AdWorld();
        _ = world.Manager;
        world.Rules((AfterFewSeconds, 0, ReturnLobby, 1));
        // Put in after the rules to take the place of the interval of 1; the 0.5 quoted in the log
        // line shows which value was used.
        world.Manager.ADCondition.AddInterstitial(ReturnLobby, new ADConditionValue { value1 = 0.5f });
        world.Clock(1);

        Assert.Empty(PlayLobbies(world, 3));
        Assert.Contains("Auto interstitial value must be 1 or more. type :ReturnLobby value:0.5", world.Log.Lines);
    }

    [Fact]
    public void The_first_lobby_rule_waits_for_a_loaded_ad_and_is_tried_first_again()
    {
        using var world = new AdWorld();
        // Both interstitial units are set to fail their loads, so that no slot can have an ad
        // ready at the first entry.
        StandInAds.Configure(AdWorld.InterstitialA, new AdUnitBehaviour { FillRate = 0f, LoadDelaySeconds = 0.05f });
        StandInAds.Configure(AdWorld.InterstitialB, new AdUnitBehaviour { FillRate = 0f, LoadDelaySeconds = 0.05f });
        world.SignedIn((AfterFewSeconds, 0, EnterLobbyAtFirstTime, 0), (AfterFewSeconds, 0, ReturnLobby, 1));
        world.Clock(1);
        world.Manager.CreateInterstitial();
        world.Host.Frames(20);

        Assert.False(world.Manager.EnterLobby());
        // An entry without a loaded ad must leave this flag set, or the first-time rule would be
        // spent without showing anything.
        Assert.True(world.Manager.IsFirstTimeFromLaunch);
        world.Host.Frames(20);

        // Lifts the failing behaviour from both units. The slot has already failed, so a new
        // request has to follow before an ad can load.
        StandInAds.Configure(AdWorld.InterstitialA, null);
        StandInAds.Configure(AdWorld.InterstitialB, null);
        world.Manager.Interstitial!.RequestAD();
        world.InterstitialLoaded();
        Assert.True(world.Manager.EnterLobby());
        // The ReturnLobby rule with an interval of 1 could have shown this ad too; the pair proves
        // that the first-time rule was tried before it.
        Assert.Equal((AfterFewSeconds, EnterLobbyAtFirstTime), world.Manager.CurrentAutoInterstitial);
        Assert.False(world.Manager.IsFirstTimeFromLaunch);
        world.CloseInterstitial();
    }

    [Fact]
    public void After_watching_any_ad_the_lobby_waits_the_rules_seconds()
    {
        using var world = new AdWorld();
        world.SignedIn((AfterFewSeconds, 0, ReturnLobbyAfterWatchingAnyAD, 120));
        world.Clock(1);

        // No ad completed yet: the first entry qualifies.
        Assert.Equal([0], PlayLobbies(world, 1));

        world.RewardedLoaded();
        world.Manager.ShowRewardedAd(null, "test");
        world.FinishRewarded();
        // Exactly 120 s after the rewarded ad is still too early, as the limit must be exceeded;
        // one more second lets the next entry show.
        world.Clock(120);
        Assert.Empty(PlayLobbies(world, 1));
        world.Clock(1);
        // The helper counts from 0 in each call, so 0 means the only entry of this call.
        Assert.Equal([0], PlayLobbies(world, 1));
    }

    [Theory]
    [InlineData(ReturnLobby)]
    [InlineData(EnterLobbyAtFirstTime)]
    public void Rules_that_hold_the_none_type_or_an_ad_free_player_show_no_lobby_interstitial(InterstitialType rule)
    {
        using var world = new AdWorld();
        // A valid rule stands first here, yet the None entry beside it is enough to keep the lobby
        // from showing anything.
        world.SignedIn((AfterFewSeconds, 0, rule, 1), (AfterFewSeconds, 0, InterstitialType.None, 0));
        world.Clock(1);
        Assert.Empty(PlayLobbies(world, 2));

        // Signs in again with the valid rule alone, so that only the ad-free flag can be what
        // stops the ad in this half.
        world.SignedIn((AfterFewSeconds, 0, rule, 1));
        world.Manager.SetADFree(true);
        Assert.Empty(PlayLobbies(world, 2));
        // Entries by an ad-free player are not counted, unlike those that merely miss their
        // interval.
        Assert.Equal(0, world.Manager.LobbyEnterCount);
    }

    [Fact]
    public void Without_server_rules_nothing_is_shown_and_nothing_counted()
    {
        using var world = new AdWorld();
        // An ad is ready although no rules were given, so nothing but the missing rules can
        // explain that none is shown.
        world.InterstitialLoaded();

        Assert.False(world.Manager.EnterLobby());
        world.Manager.ShowBanner(true);
        world.Host.Frames(10);

        Assert.Equal(0, world.Manager.LobbyEnterCount);
        Assert.Null(world.Manager.Banner);
        Assert.Empty(BannerView.Alive);
        Assert.Null(InterstitialAd.Showing);
    }

    [Fact]
    public void Ads_that_never_fill_show_nothing_and_crash_nothing()
    {
        using var world = new AdWorld();
        foreach (var id in new[] { AdWorld.InterstitialA, AdWorld.InterstitialB, AdWorld.BannerId })
        {
            // The short delay lets the loads fail within the frames run below, so the failure
            // handlers and their log lines are exercised.
            StandInAds.Configure(id, new AdUnitBehaviour { FillRate = 0f, LoadDelaySeconds = 0.05f });
        }

        world.SignedIn((AfterFewSeconds, 0, ReturnLobby, 1));
        world.Clock(1);
        world.Manager.ShowBanner(true);
        world.Manager.CreateInterstitial();
        for (var i = 0; i < 3; i++)
        {
            world.Host.Frames(10);
            Assert.False(world.Manager.EnterLobby());
        }

        world.Host.Frames(10);
        // The entries count because the rules passed; only the ad was missing.
        Assert.Equal(3, world.Manager.LobbyEnterCount);
        Assert.Null(InterstitialAd.Showing);
        // A banner view may still exist after a failed load, but it must have no strip on screen.
        Assert.DoesNotContain(BannerView.Alive, b => b.Strip != null);
        Assert.Contains("HandleFailedToReceiveAd event received with message: No fill.", world.Log.Lines);
        Assert.Contains("HandleFailedToReceiveAd interstitialAd event received with message: No fill.", world.Log.Lines);
        Assert.Empty(AdWorld.Sent("INTERSTITIAL_STARTED"));
        Assert.Empty(world.Host.Engine.Exceptions);
    }

    [Fact]
    public void Incomplete_rules_keep_the_previous_ones_with_the_log_lines()
    {
        using var world = new AdWorld();
        world.SignedIn((AfterFewSeconds, 0, ReturnLobby, 1));

        // Each of the three calls leaves out one part: the banner data, then the multiple-ad data,
        // then the interstitial list. Each must give its own log line, in that order.
        world.Manager.SetAdConditionData(null, new ResponseContinuousAdInfo(), AdWorld.Interstitials((AfterFewSeconds, 0, ReturnLobby, 1)));
        world.Manager.SetAdConditionData(new ResponseAdInfo(), null, AdWorld.Interstitials((AfterFewSeconds, 0, ReturnLobby, 1)));
        world.Manager.SetAdConditionData(new ResponseAdInfo(), new ResponseContinuousAdInfo(), []);

        Assert.Equal(["Banner ad info is empty!.", "Continuse ad info is empty!.", "Interstitial ad info is empty!."],
            world.Log.Lines.Where(l => l.EndsWith("info is empty!.", StringComparison.Ordinal)));
        // Both checks read the rules from the sign-in, so a refused update must leave the earlier
        // set whole.
        Assert.True(world.Manager.ADCondition.IsEnableBanner());
        Assert.True(world.Manager.ADCondition.HasInterstitialValue(ReturnLobby));
    }

    [Fact]
    public void No_automatic_interstitial_starts_while_a_requested_one_is_showing()
    {
        using var world = new AdWorld();
        world.SignedIn((AfterFewSeconds, 0, ReturnLobby, 1));
        world.Clock(1);
        world.InterstitialLoaded();
        var answers = new List<RewardedAdResult>();

        world.Manager.ShowInterstitial((r, _, _) => answers.Add(r));
        world.RunUntil(() => InterstitialAd.Showing != null, "the requested interstitial");
        // Fills a second slot while the first ad is on screen, so the refusal below is due to the
        // showing ad and not to a lack of loaded ones.
        world.Manager.Interstitial!.RequestAD();
        world.RunUntil(() => world.Manager.Interstitial.IsLoaded(), "the second slot");

        Assert.False(world.Manager.EnterLobby());
        world.CloseInterstitial();

        // An interstitial closed normally is answered Reserve; Received is the answer for a
        // watched rewarded ad.
        Assert.Equal([RewardedAdResult.Reserve], answers);
        var ended = Assert.Single(AdWorld.Sent("INTERSTITIAL_ENDED"));
        // The labels still say the ad was requested by hand, so the refused lobby entry has not
        // written its own rule over them.
        Assert.Equal("Called menualy", ended["APPLY_CONDITION"]);
        Assert.Equal("Called menualy", ended["IMPRESSION_CONDITION"]);
    }

    [Fact]
    public void A_second_requested_interstitial_while_one_shows_is_answered_failed_and_the_first_caller_keeps_its_answer()
    {
        using var world = new AdWorld();
        world.InterstitialLoaded();
        var first = new List<RewardedAdResult>();
        var second = new List<RewardedAdResult>();

        world.Manager.ShowInterstitial((r, _, _) => first.Add(r));
        // Asked for with no frame in between. This caller is refused without replacing the first
        // callback, so closing the ad answers only the first.
        world.Manager.ShowInterstitial((r, _, _) => second.Add(r));
        world.CloseInterstitial();

        Assert.Equal([RewardedAdResult.Reserve], first);
        Assert.Equal([RewardedAdResult.Failed], second);
        Assert.Single(AdWorld.Sent("INTERSTITIAL_STARTED"));
    }

    /// <summary>
    /// Holds the rule's seconds, or null for a rule without a value object, then the time away and
    /// whether an ad shows. The limit is inclusive, unlike the seconds after sign-in: 300 passes
    /// the fallback of 300 and 120 passes a rule of 120.
    /// </summary>
    public static TheoryData<int?, double, bool> BackgroundCases => new()
    {
        { null, 299, false },
        { null, 300, true },
        { null, 3600, true },
        { 120, 119.5, false },
        { 120, 120, true },
    };

    [Theory]
    [MemberData(nameof(BackgroundCases))]
    public void Coming_back_after_long_enough_shows_an_interstitial(int? seconds, double away, bool shows)
    {
        using var world = new AdWorld();
        world.SignedIn((AfterFewSeconds, 0, ReturnLobby, 1));
        if (seconds is { } value)
        {
            world.Manager.ADCondition.AddInterstitial(ReactiveApp, new ADConditionValue { value1 = value });
        }
        else
        {
            // A rule without a value object falls back to 300 s.
            world.Manager.ADCondition.AddInterstitial(ReactiveApp, null!);
        }

        world.Clock(1);
        world.InterstitialLoaded();

        // Pausing notes the time and resuming compares it with the clock, so the clock has to move
        // between the two calls.
        world.Host.Engine.SetApplicationPause(true);
        world.Clock(away);
        world.Host.Engine.SetApplicationPause(false);
        world.Host.Frames(3);

        Assert.Equal(shows, InterstitialAd.Showing != null);
        // The noted time is cleared on return whether or not an ad was shown, so it cannot count
        // towards a later return.
        Assert.False(world.Manager.HasPauseTime);
        if (shows)
        {
            Assert.Equal((AfterFewSeconds, ReactiveApp), world.Manager.CurrentAutoInterstitial);
            world.CloseInterstitial();
        }
    }

    [Fact]
    public void Time_spent_watching_an_ad_is_no_pause_and_a_return_during_an_ad_shows_nothing_more()
    {
        using var world = new AdWorld();
        world.SignedIn((AfterFewSeconds, 0, ReactiveApp, 300));
        world.Clock(1);
        world.InterstitialLoaded();
        world.RewardedLoaded();
        var answers = new List<RewardedAdResult>();

        world.Manager.ShowRewardedAd((r, _, _) => answers.Add(r), "test");
        world.Host.Engine.SetApplicationPause(true);
        // With an ad on screen the pause leaves no time behind. The 1000 s that follow are well
        // over the limit of 300, yet there is nothing to measure them from.
        Assert.False(world.Manager.HasPauseTime);
        world.Clock(1000);
        world.Host.Engine.SetApplicationPause(false);
        world.Host.Frames(3);
        // An interstitial was loaded beforehand, so its absence is a decision of the manager.
        Assert.Null(InterstitialAd.Showing);
        world.FinishRewarded();

        Assert.Equal([RewardedAdResult.Received], answers);
        Assert.Single(AdWorld.Sent("REWARD_AD_ENDED"));
        Assert.Empty(AdWorld.Sent("INTERSTITIAL_STARTED"));
    }

    [Fact]
    public void The_background_rule_applies_to_ad_free_players_too()
    {
        using var world = new AdWorld();
        world.SignedIn((AfterFewSeconds, 0, ReactiveApp, 300));
        // The flag that stops lobby interstitials does not stop this one: 301 s away is over the
        // limit of 300, and an ad appears for the helper to close.
        world.Manager.SetADFree(true);
        world.Clock(1);
        world.InterstitialLoaded();

        world.Host.Engine.SetApplicationPause(true);
        world.Clock(301);
        world.Host.Engine.SetApplicationPause(false);

        world.CloseInterstitial();
        Assert.Single(AdWorld.Sent("INTERSTITIAL_ENDED"));
    }

    [Fact]
    public void Without_the_background_rule_the_pause_is_not_recorded_and_the_missing_rule_is_logged()
    {
        using var world = new AdWorld();
        world.SignedIn((AfterFewSeconds, 0, ReturnLobby, 1));
        world.Clock(1);

        world.Host.Engine.SetApplicationPause(true);
        // Without a ReactiveApp rule there is no limit to compare with, so the pause leaves no
        // time noted.
        Assert.False(world.Manager.HasPauseTime);
        world.Host.Engine.SetApplicationPause(false);

        Assert.Contains("Can't found auto interstitial value. type :ReactiveApp", world.Log.Lines);
    }

    [Fact]
    public void A_rewarded_ad_marks_the_lobby_rule_only_when_it_shows_at_once()
    {
        using var world = new AdWorld();
        // Half a second of loading means that no ad is ready when the request is made.
        RewardedAdSdk.LoadDelaySeconds = 0.5f;
        var answers = new List<RewardedAdResult>();

        world.Manager.ShowRewardedAd((r, _, _) => answers.Add(r), "1. New Car (Lobby)");
        Assert.False(world.Manager.IsWatchedRewardedAd);
        Assert.Empty(AdWorld.Attributed("zr_ad_rv_requested"));

        // The ad that loads within the waiting limit is shown, and the caller hears its result.
        world.FinishRewarded();
        Assert.Equal([RewardedAdResult.Received], answers);
        // Even an ad watched to its end leaves the mark unset when it had to be waited for.
        Assert.False(world.Manager.IsWatchedRewardedAd);

        world.RewardedLoaded();
        world.Manager.ShowRewardedAd((r, _, _) => answers.Add(r), "1. New Car (Lobby)");
        Assert.True(world.Manager.IsWatchedRewardedAd);
        // The events of the whole test are counted here, so a single one also proves that the
        // first, delayed ad sent none.
        Assert.Single(AdWorld.Attributed("zr_ad_rv_requested"));
        world.FinishRewarded();
    }

    [Fact]
    public void A_rewarded_ad_asked_for_while_one_shows_is_answered_failed_once_and_the_first_is_paid_once()
    {
        using var world = new AdWorld();
        world.RewardedLoaded();
        var first = new List<RewardedAdResult>();
        var second = new List<RewardedAdResult>();

        world.Manager.ShowRewardedAd((r, _, _) => first.Add(r), "a");
        world.Manager.ShowRewardedAd((r, _, _) => second.Add(r), "b");
        world.FinishRewarded();
        // The extra frames give a second, wrongly repeated answer the chance to turn up in either
        // list.
        world.Host.Frames(10);

        Assert.Equal([RewardedAdResult.Received], first);
        Assert.Equal([RewardedAdResult.Failed], second);
        Assert.Contains("##1", world.Log.Lines);
    }

    [Fact]
    public void A_reward_that_never_arrives_is_answered_failed_once()
    {
        using var world = new AdWorld();
        // The reward is due 30 s after closing, so the manager gives up waiting and answers before
        // it arrives.
        RewardedAdSdk.RewardDelayAfterCloseSeconds = 30f;
        world.RewardedLoaded();
        var answers = new List<RewardedAdResult>();

        world.Manager.ShowRewardedAd((r, _, _) => answers.Add(r), "3. Extra Chance");
        world.RunUntil(() => RewardedAdSdk.Showing?.Screen?.CloseButton is { IsActiveAndEnabled: true }, "the close button");
        world.Pointer.Click(RewardedAdSdk.Showing!.Screen!.CloseButton!);
        world.RunUntil(() => answers.Count > 0, "the result");
        // Moves past the moment at which the late reward is due; the list must still hold the
        // single Failed answer.
        world.Host.Advance(31f);

        Assert.Equal([RewardedAdResult.Failed], answers);
        Assert.Empty(AdWorld.Sent("REWARD_AD_ENDED"));
    }
}
