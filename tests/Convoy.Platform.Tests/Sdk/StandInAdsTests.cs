/*
 * Exercises the ad classes against StandInAds, with a HeadlessHost supplying frames and time. Ads
 * are configured per id or through shared defaults, then loaded; the answer arrives as an event on
 * a later frame, which is why tests run frames between LoadAd and Show. Showing an ad creates a
 * Screen whose buttons the tests invoke directly, and the resulting events are collected in order.
 * Settings, seed and start failure are static, so they are reset around each test and must be set
 * before the load they should affect.
 */
using Convoy.Platform;

namespace Convoy.Platform.Tests.Sdk;

/// <summary>The stand-in ad network: fill under a seed, start, requests, per-id behaviour, events.</summary>
public sealed class StandInAdsTests : IDisposable
{
    readonly HeadlessHost _host;

    /// <summary>
    /// The reset comes before the host is built, so the host starts with no settings left by an
    /// earlier test.
    /// </summary>
    public StandInAdsTests()
    {
        StandInAds.Reset();
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        _host.Dispose();
        StandInAds.Reset();
    }

    /// <summary>Loads a fresh rewarded ad of <paramref name="id"/> <paramref name="times"/> times; true where it filled.</summary>
    List<bool> Fills(string id, int times, string? interleaved = null)
    {
        var fills = new List<bool>();
        for (var i = 0; i < times; i++)
        {
            var ad = new RewardedAd(id);
            // Null means not answered yet, which keeps a missing answer apart from a failed load;
            // the throw below relies on it.
            bool? filled = null;
            ad.OnAdLoaded += (_, _) => filled = true;
            ad.OnAdFailedToLoad += (_, _) => filled = false;
            ad.LoadAd(new AdRequest.Builder().Build());
            // This load is requested before the first one is answered, so a random sequence shared
            // between ids would shift the results of the id under test.
            if (interleaved != null)
            {
                new RewardedAd(interleaved).LoadAd(new AdRequest.Builder().Build());
            }

            // Two frames suffice because callers configure the id with a load delay of zero; a
            // longer delay would end in the exception below.
            _host.Frames(2);
            fills.Add(filled ?? throw new InvalidOperationException("The load was not answered."));
        }

        return fills;
    }

    [Fact]
    public void Fill_is_the_same_under_the_same_seed_whatever_other_ids_draw_and_changes_with_the_seed()
    {
        foreach (var id in new[] { "X", "Y" })
        {
            StandInAds.Configure(id, new AdUnitBehaviour { FillRate = 0.5f, LoadDelaySeconds = 0f });
        }

        StandInAds.SetSeed(11);
        var first = Fills("X", 24);
        // Setting the same seed again restarts the draws, so the 24 results can be compared one by
        // one with the first run.
        StandInAds.SetSeed(11);
        var again = Fills("X", 24, interleaved: "Y");
        StandInAds.SetSeed(12);
        var other = Fills("X", 24);

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        // Both outcomes must occur at a rate of 0.5; otherwise equal lists could come from a fill
        // that ignores the seed.
        Assert.Contains(true, first);
        Assert.Contains(false, first);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void Fill_rates_of_one_and_zero_always_and_never_fill(float rate, bool fills)
    {
        StandInAds.Configure("Z", new AdUnitBehaviour { FillRate = rate, LoadDelaySeconds = 0f });
        Assert.All(Fills("Z", 5), f => Assert.Equal(fills, f));
    }

    /// <summary>
    /// In the first case both causes apply, an empty app id and a set failure, and the set
    /// failure's text wins. The last case is the successful start, where a null message stands for
    /// no error.
    /// </summary>
    [Theory]
    [InlineData("", "no network", "The ads service failed to start: no network")]
    [InlineData("", null, "The ads service failed to start: The app id is empty.")]
    [InlineData("app", null, null)]
    public void A_failed_start_is_reported_and_every_later_load_fails_with_its_message(string appId, string? failure, string? message)
    {
        StandInAds.StartFailure = failure;
        InitializationStatus? status = null;
        MobileAds.Initialize(appId, s => status = s);
        _host.Frames(2);

        Assert.Equal(message == null, status!.IsSuccess);
        Assert.Equal(message ?? string.Empty, status.Message);
        var ad = new InterstitialAd("I");
        string? error = null;
        var loaded = false;
        ad.OnAdFailedToLoad += (_, e) => error = e.Message;
        ad.OnAdLoaded += (_, _) => loaded = true;
        ad.LoadAd(new AdRequest.Builder().Build());
        // The id has no configured delay here, so a full second is given for the default one to
        // pass.
        _host.Advance(1f);
        // After a good start the message is null and so is the error, since the failure event was
        // not raised.
        Assert.Equal(message, error);
        Assert.Equal(message == null, loaded);
    }

    [Fact]
    public void A_request_keeps_its_parts_in_order_the_last_value_per_key_and_is_recorded_per_id()
    {
        var adColony = new AdColonyMediationExtras();
        adColony.SetShowPrePopup(true);
        adColony.SetTestMode(false);
        var replaced = new AdColonyMediationExtras();
        replaced.SetTestMode(true);
        var request = new AdRequest.Builder()
            .AddTestDevice("D1").AddTestDevice("D1").AddTestDevice("D2")
            .AddMediationExtras(adColony).AddMediationExtras(new MediationExtras("Other")).AddMediationExtras(replaced)
            .TagForChildDirectedTreatment(true)
            .AddExtra("b", "1").AddExtra("a", "2").AddExtra("b", "3")
            .Build();
        adColony.SetTestMode(true);

        Assert.Equal(["D1", "D2"], request.TestDevices);
        // Extras for a network already present replace the old entry and move to the end: AdColony
        // was added first but is listed after Other.
        Assert.Equal(["Other", "AdColony"], request.MediationExtras.Select(e => e.NetworkName));
        // The pre-popup flag of the first object is gone, so the later object replaces it whole
        // instead of being merged with it.
        Assert.Equal("AdColony{test_mode=true}", request.MediationExtrasFor("AdColony")!.ToString());
        // Plain extras behave differently from mediation extras: a repeated key takes the last
        // value but keeps its first place, so b=3 still precedes a=2.
        Assert.Equal(["b=3", "a=2"], request.Extras.Select(e => e.Key + "=" + e.Value));
        Assert.Equal("AdRequest(testDevices=D1,D2; Other{}; AdColony{test_mode=true}; childDirected=true; b=3; a=2)", request.ToString());

        var ad = new RewardedAd("R");
        ad.LoadAd(request);
        Assert.Same(request, StandInAds.LastRequest("R"));
        Assert.Same(request, ad.LastRequest);
        Assert.Null(StandInAds.LastRequest("other id"));
    }

    [Fact]
    public void Rewarded_adapters_come_per_id_or_from_the_defaults_once_loaded()
    {
        StandInAds.Configure("own", new AdUnitBehaviour { LoadDelaySeconds = 0f, AdapterClassName = "OwnAdapter" });
        // This is the default for rewarded ids without their own behaviour, so it applies to
        // "plain", while "own" takes the delay configured above.
        RewardedAdSdk.LoadDelaySeconds = 0f;
        var own = new RewardedAd("own");
        var plain = new RewardedAd("plain");
        // Before a load there is no adapter to name, even for an id whose adapter is configured.
        Assert.Null(own.MediationAdapterClassName());
        own.LoadAd(new AdRequest.Builder().Build());
        plain.LoadAd(new AdRequest.Builder().Build());
        _host.Frames(2);

        Assert.Equal("OwnAdapter", own.MediationAdapterClassName());
        Assert.Equal("StandInRewardedAdapter", plain.MediationAdapterClassName());
    }

    [Fact]
    public void A_delayed_reward_arrives_the_set_time_after_the_close_with_the_close_arguments()
    {
        RewardedAdSdk.LoadDelaySeconds = 0f;
        RewardedAdSdk.WatchSeconds = 0.5f;
        RewardedAdSdk.RewardDelayAfterCloseSeconds = 0.5f;
        var ad = new RewardedAd("R");
        var seen = new List<string>();
        ad.OnAdOpening += (_, _) => seen.Add("opening");
        var times = new List<double>();
        ad.OnUserEarnedReward += (_, r) => { seen.Add("reward " + r.Type + " " + r.Amount); times.Add(_host.Engine.Time.UnscaledTimeDouble); };
        ad.OnAdClosed += (_, e) => { seen.Add("closed " + ((AdClosedEventArgs)e).ClosedBy); times.Add(_host.Engine.Time.UnscaledTimeDouble); };
        ad.LoadAd(new AdRequest.Builder().Build());
        _host.Frames(2);
        ad.Show();
        _host.Advance(1f);
        // One second exceeds the 0.5 s of watching, so the reward is earned, yet its event is held
        // back until after the close.
        Assert.True(ad.Screen!.IsRewardEarned);
        Assert.Equal(["opening"], seen);

        ad.Screen.CloseButton!.OnClick.Invoke();
        // At 0.45 s the 0.5 s delay is still running, so the close is the second and latest event;
        // the next 0.1 s brings the total to 0.55 s and lets the reward through.
        _host.Advance(0.45f);
        Assert.Equal(2, seen.Count);
        _host.Advance(0.1f);
        Assert.Equal(3, seen.Count);
        Assert.Equal(["opening", "closed close", "reward Reward 1"], seen);
        // The times are added in event order, so index 0 is the close and index 1 the reward. The
        // range allows for delays ending on a frame rather than at an exact moment.
        Assert.InRange(times[1] - times[0], 0.45, 0.55);
    }

    [Fact]
    public void An_interstitial_shows_its_close_button_after_the_delay_and_a_click_leaves_then_the_return_closes()
    {
        StandInAds.Configure("I", new AdUnitBehaviour { LoadDelaySeconds = 0f });
        var ad = new InterstitialAd("I");
        var seen = new List<string>();
        ad.OnAdOpening += (_, _) => seen.Add("opening");
        ad.OnAdLeavingApplication += (_, _) => seen.Add("leaving");
        ad.OnAdClosed += (_, e) => seen.Add("closed " + ((AdClosedEventArgs)e).ClosedBy);
        ad.LoadAd(new AdRequest.Builder().Build());
        _host.Frames(2);
        Assert.Equal("StandInInterstitialAdapter", ad.MediationAdapterClassName());
        ad.Show();
        _host.Frames(2);
        // The button exists from the start but is inactive; it is switched on once the close delay
        // has passed.
        Assert.False(ad.Screen!.CloseButton!.GameObject.ActiveSelf);
        _host.Advance(1.05f);
        Assert.True(ad.Screen.CloseButton.GameObject.ActiveSelf);

        // Clicking the ad opens the advertiser's page and raises the leaving event; the ad itself
        // closes when that page returns, with "return" as the cause.
        ad.Screen.AdArea!.OnClick.Invoke();
        Assert.NotNull(AdvertiserPage.Current);
        AdvertiserPage.Current!.Return();
        _host.Frames(2);
        Assert.Equal(["opening", "leaving", "closed return"], seen);
        Assert.Null(InterstitialAd.Showing);
        // A shown ad is used up: showing another needs a new load.
        Assert.False(ad.IsLoaded());
    }

    /// <summary>
    /// The remaining time is rounded up to whole seconds: just under 3 s left still reads 3, and
    /// after another second it reads 2. The rewarded screen puts words around the number, the
    /// interstitial shows it bare.
    /// </summary>
    [Theory]
    [InlineData(true, "Reward in 3", "Reward in 2")]
    [InlineData(false, "3", "2")]
    public void A_full_screen_countdown_shows_the_whole_seconds_left_and_frames_within_a_second_allocate_nothing(bool rewarded, string first, string later)
    {
        RewardedAdSdk.LoadDelaySeconds = 0f;
        RewardedAdSdk.WatchSeconds = 3f;
        StandInAds.InterstitialCloseDelaySeconds = 3f;
        StandInAds.Configure("I", new AdUnitBehaviour { LoadDelaySeconds = 0f });
        var reward = new RewardedAd("R");
        var interstitial = new InterstitialAd("I");
        reward.LoadAd(new AdRequest.Builder().Build());
        interstitial.LoadAd(new AdRequest.Builder().Build());
        _host.Frames(2);
        Component screen;
        if (rewarded)
        {
            reward.Show();
            screen = reward.Screen!;
        }
        else
        {
            interstitial.Show();
            screen = interstitial.Screen!;
        }

        // The search allocates, so it is called outside the measured stretch below.
        bool Shows(string text) => screen.GetComponentsInChildren<Text>().Any(t => t.Value == text);
        // These frames let the screen build its text and do its first-time work before allocations
        // are counted.
        _host.Frames(3);
        Assert.True(Shows(first));

        // The counter covers the current thread, so the measurement depends on the host running
        // its frames on the thread that calls it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.Frames(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        _host.Advance(1f);
        Assert.True(Shows(later));
    }

    [Fact]
    public void A_banner_without_a_size_fails_to_load()
    {
        // A missing size is accepted by the constructor and by LoadAd; it is reported through the
        // failure event instead of an exception.
        var view = new BannerView("B", null, AdPosition.Top);
        string? error = null;
        view.OnAdFailedToLoad += (_, e) => error = e.Message;
        view.LoadAd(new AdRequest.Builder().Build());
        _host.Advance(1f);
        Assert.Equal("The ad size is not set.", error);
        Assert.False(view.IsLoaded);
    }

    [Fact]
    public void A_smart_banner_follows_a_window_that_changes_size()
    {
        // The screen size is static, so it is kept here and put back in the finally block even if
        // an assertion fails.
        var (width, height) = (Screen.Width, Screen.Height);
        try
        {
            var view = new BannerView("B", AdSize.SmartBanner, AdPosition.Bottom);
            view.LoadAd(new AdRequest.Builder().Build());
            _host.Advance(1f);
            // The strip spans the width and ends at the lower edge: 590 + 50 = 640, on a screen of
            // 360x640 dp.
            Assert.Equal(new Rect(0f, 590f, 360f, 50f), view.Strip!.DpRect);

            // Landscape 1280x720: 640x360 dp.
            (Screen.Width, Screen.Height) = (1280, 720);
            _host.Frame();
            // One frame after the change, without a new load, the strip has the new width and its
            // lower edge at 310 + 50 = 360.
            Assert.Equal(new Rect(0f, 310f, 640f, 50f), view.Strip.DpRect);
        }
        finally
        {
            (Screen.Width, Screen.Height) = (width, height);
        }
    }

    [Fact]
    public void Back_on_a_rewarded_ad_is_ignored_during_the_countdown_and_closes_it_after_the_reward()
    {
        RewardedAdSdk.LoadDelaySeconds = 0f;
        RewardedAdSdk.WatchSeconds = 0.5f;
        var ad = new RewardedAd("R");
        var closedBy = new List<string>();
        ad.OnAdClosed += (_, e) => closedBy.Add(((AdClosedEventArgs)e).ClosedBy);
        ad.LoadAd(new AdRequest.Builder().Build());
        _host.Frames(2);
        ad.Show();
        _host.Frames(2);

        // Presses and releases Escape, and tells whether game code reading Input would have seen
        // the key. The reading is taken before the frames run, so it reflects the state at the
        // press, not what the press leads to.
        bool Back()
        {
            Input.SetKey(KeyCode.Escape, true);
            Input.BeginFrame();
            var seen = Input.GetKeyDown(KeyCode.Escape) || Input.GetKey(KeyCode.Escape);
            _host.Frames(2);
            Input.SetKey(KeyCode.Escape, false);
            Input.BeginFrame();
            _host.Frame();
            return seen;
        }

        Assert.False(Back());
        Assert.Empty(closedBy);
        _host.Advance(0.6f);
        // The ad still covers the game at the press, so the key is hidden from Input although this
        // same press closes the ad.
        Assert.False(Back());
        Assert.Equal(["back"], closedBy);
        // With the ad gone, the key reaches the game again.
        Assert.True(Back());
    }
}
