/*
 * Drives the interstitial unit through load, show, click, close and failure against scripted ads.
 * AdUnitsRig.Ad sets an id's fill, delay or show failure and is called before Start, because
 * loading begins there. Time moves only when a test calls Advance or Frames, which makes the waits
 * exact. Callbacks are collected in rig.Calls as "istart", "iclick" and "iresult" with the success
 * flag and network, while the log shows which slots were created and which events arrived.
 */
using Convoy.Platform;

namespace Zandrel.Tests.Ads;

public class ADInterstitialTests
{
    /// <summary>One interstitial id, loaded and shown: its screen is up and its start reported.</summary>
    static AdUnitsRig OneOnScreen()
    {
        // The caller owns the returned rig and disposes it. Half a second is enough for the ad to
        // load, and three frames bring up the screen and the start callback.
        var rig = new AdUnitsRig(interstitials: ["A-int-1"]);
        AdUnitsRig.Ad("A-int-1");
        rig.Start(reward: false);
        rig.Host.Advance(0.5f);
        rig.Interstitial!.Show();
        rig.Host.Frames(3);
        return rig;
    }
    [Fact]
    public void Each_id_gets_one_slot_and_only_the_second_filling_is_the_one_shown_with_its_network()
    {
        using var rig = new AdUnitsRig();
        AdUnitsRig.Ad("A-int-1", fill: 0f);
        AdUnitsRig.Ad("A-int-2");
        rig.Start(reward: false);
        Assert.Equal(["@@@CreateInterstitial:A-int-1", "@@@CreateInterstitial:A-int-2"], rig.Log.Lines.Where(l => l.StartsWith("@@@Create", StringComparison.Ordinal)));
        rig.Host.Advance(0.5f);
        // One filled slot is enough for the unit to count as loaded, although the other has
        // failed.
        Assert.True(rig.Interstitial!.IsLoaded());
        Assert.Contains("HandleFailedToReceiveAd interstitialAd event received with message: No fill.", rig.Log.Lines);

        rig.Interstitial!.Show();
        rig.Host.Frames(3);

        Assert.True(rig.Interstitial!.IsShowing());
        Assert.Equal("A-int-2", InterstitialAd.Showing?.AdUnitId);
        Assert.Contains("@@A-int-2", rig.Log.Lines);
        // A scripted ad names its network as its id plus "-adapter", so this text proves which
        // slot was shown.
        Assert.Equal(["istart A-int-2-adapter"], rig.Calls);
        Assert.Contains("HandleAdOpened event received", rig.Log.Lines);
    }

    [Fact]
    public void Close_button_ends_the_show_with_success_the_shown_ads_network_and_the_closed_arguments_logged()
    {
        using var rig = OneOnScreen();
        // The wait gives the close button time to become active, which is asserted before the
        // click.
        rig.Host.Advance(1.2f);

        var screen = InterstitialAd.Showing!.Screen!;
        Assert.True(screen.CloseButton!.GameObject.ActiveSelf);
        rig.Click(screen.CloseButton);
        rig.Host.Frames(4);

        // Read before the reload replaces the shown ad: the result carries the network that served it.
        Assert.Equal(["istart A-int-1-adapter", "iresult True A-int-1-adapter"], rig.Calls);
        Assert.False(rig.Interstitial!.IsShowing());
        Assert.Null(InterstitialAd.Showing);
        // Taking the line right after the event means the arguments have to be logged directly
        // behind it. The time on screen varies, so only the start and the end of the text are
        // compared.
        var closed = rig.Log.Lines.SkipWhile(l => l != "HandleAdClosed event received").Skip(1).First();
        Assert.StartsWith("AdClosedEventArgs(adUnitId=A-int-1, secondsOnScreen=", closed);
        Assert.EndsWith(", closedBy=close)", closed);

        // The closed slot is loaded again.
        Assert.Equal(2, rig.Count("@@@CreateInterstitial:A-int-1"));
    }

    [Fact]
    public void A_click_on_the_ad_leaves_the_application_and_the_return_closes_it()
    {
        using var rig = OneOnScreen();

        rig.Click(InterstitialAd.Showing!.Screen!.AdArea!);
        Assert.Contains("HandleAdLeavingApplication event received", rig.Log.Lines);
        Assert.Equal(["istart A-int-1-adapter", "iclick A-int-1-adapter"], rig.Calls);
        var page = AdvertiserPage.Current!;
        // Opening the advertiser's page does not end the show; the result comes only after the
        // return button is clicked.
        Assert.True(rig.Interstitial!.IsShowing());

        rig.Click(page.ReturnButton!);
        rig.Host.Frames(4);
        Assert.Equal("iresult True A-int-1-adapter", rig.Calls[^1]);
        Assert.EndsWith("closedBy=return)", rig.Log.Lines.SkipWhile(l => l != "HandleAdClosed event received").Skip(1).First());
        Assert.Null(AdvertiserPage.Current);
    }

    [Fact]
    public void A_show_waits_for_a_load_within_the_limit_and_is_ignored_while_it_waits()
    {
        using var rig = new AdUnitsRig(interstitials: ["A-int-1"], limit: 8f);
        AdUnitsRig.Ad("A-int-1", delay: 3f);
        rig.Start(reward: false);
        rig.Interstitial!.Show();
        // This second call must add nothing: a single start is expected once the ad appears.
        rig.Interstitial!.Show();
        rig.Host.Advance(2.5f);
        Assert.Null(InterstitialAd.Showing);
        // IsShowing is already true during the wait, before there is a screen. At 2.5 s the 3 s
        // load is still running; at 3.5 s the ad is up.
        Assert.True(rig.Interstitial!.IsShowing());

        rig.Host.Advance(1f);
        Assert.Equal("A-int-1", InterstitialAd.Showing?.AdUnitId);
        Assert.Equal(["istart A-int-1-adapter"], rig.Calls);
        Assert.Equal(1, rig.Count("@@@CreateInterstitial:A-int-1"));
    }

    [Fact]
    public void A_wait_that_reaches_the_limit_fails_the_show_and_frees_the_unit()
    {
        using var rig = new AdUnitsRig(interstitials: ["A-int-1"], limit: 1f);
        AdUnitsRig.Ad("A-int-1", delay: 5f);
        rig.Start(reward: false);
        rig.Interstitial!.Show();
        rig.Host.Advance(1.2f);

        // The text ends in a space because no ad was shown and the network is empty.
        Assert.Equal(["iresult False "], rig.Calls);
        Assert.False(rig.Interstitial!.IsShowing());
        Assert.Contains("Interstitial load waiting limit reached.", rig.Log.Lines);

        // The slot kept loading; a later show gets the ad.
        rig.Host.Advance(4f);
        // The load needs 5 s and 1.2 + 4 = 5.2 s have passed, so this show finds the ad ready
        // without a new request.
        rig.Interstitial!.Show();
        rig.Host.Frames(3);
        Assert.Equal("A-int-1", InterstitialAd.Showing?.AdUnitId);
    }

    [Fact]
    public void Another_slots_load_failure_leaves_the_ad_on_screen_to_end_with_success()
    {
        using var rig = new AdUnitsRig();
        AdUnitsRig.Ad("A-int-1");
        AdUnitsRig.Ad("A-int-2", fill: 0f, delay: 2f);
        rig.Start(reward: false);
        rig.Host.Advance(0.5f);
        rig.Interstitial!.Show();
        // The second slot fails 2 s after Start, which falls inside this step, while the first
        // slot's ad is on screen.
        rig.Host.Advance(2f);

        Assert.Contains("HandleFailedToReceiveAd interstitialAd event received with message: No fill.", rig.Log.Lines);
        // These lines are logged when all slots have failed, as the next test shows; a single
        // failure must not reach the show in progress.
        Assert.DoesNotContain("FailHandle인터스티셜", rig.Log.Lines);
        Assert.True(rig.Interstitial!.IsShowing());

        rig.Click(InterstitialAd.Showing!.Screen!.CloseButton!);
        rig.Host.Frames(4);
        Assert.Equal(["istart A-int-1-adapter", "iresult True A-int-1-adapter"], rig.Calls);
    }

    [Fact]
    public void Ids_that_never_fill_fail_the_waiting_show_once_every_slot_has_failed_and_show_nothing()
    {
        using var rig = new AdUnitsRig();
        AdUnitsRig.Ad("A-int-1", fill: 0f, delay: 0.2f);
        AdUnitsRig.Ad("A-int-2", fill: 0f, delay: 0.6f);
        rig.Start(reward: false);
        rig.Host.Advance(1f);
        // Both slots had failed by 0.6 s, but the show does not fail at once. The expected times
        // fit a fresh load of each: 0.3 s later only the 0.2 s slot has failed, and by 0.8 s the
        // 0.6 s slot has too.
        rig.Interstitial!.Show();
        rig.Host.Advance(0.3f);
        Assert.Empty(rig.Calls);

        rig.Host.Advance(0.5f);
        Assert.Equal(["iresult False "], rig.Calls);
        Assert.Equal(["FailHandle인터스티셜", "FailHandle인터스티셜222"], rig.Log.Lines.Where(l => l.StartsWith("FailHandle", StringComparison.Ordinal)));
        Assert.False(rig.Interstitial!.IsShowing());
        Assert.Null(InterstitialAd.Showing);

        // Nothing more comes from the old wait.
        rig.Host.Advance(9f);
        // A wait that kept running after the failure would report a second result here.
        Assert.Single(rig.Calls);
    }

    [Fact]
    public void A_reload_in_the_same_frame_leaves_loading_slots_alone()
    {
        using var rig = new AdUnitsRig();
        AdUnitsRig.Ad("A-int-1", delay: 1f);
        AdUnitsRig.Ad("A-int-2", delay: 1f);
        rig.Start(reward: false);
        // Both loads take 1 s, so these requests arrive while the slots are busy. Creating a slot
        // again would raise the counts below to 2 or more.
        rig.Interstitial!.RequestAD();
        rig.Interstitial.RequestAD();
        Assert.Equal(1, rig.Count("@@@CreateInterstitial:A-int-1"));
        Assert.Equal(1, rig.Count("@@@CreateInterstitial:A-int-2"));

        rig.Host.Advance(1.1f);
        Assert.True(rig.Interstitial!.IsLoaded());
        Assert.Equal(2, rig.Count("HandleAdLoaded event received"));
    }

    [Fact]
    public void A_show_that_the_service_refuses_reports_failure_after_three_frames()
    {
        using var rig = new AdUnitsRig(interstitials: ["A-int-1"]);
        AdUnitsRig.Ad("A-int-1", showFailure: "The ad expired.");
        rig.Start(reward: false);
        rig.Host.Advance(0.5f);
        rig.Interstitial!.Show();
        rig.Host.Frames(2);
        // The failure is delayed: nothing is reported after two frames, and the result is there by
        // the sixth.
        Assert.Empty(rig.Calls);

        rig.Host.Frames(4);
        // A refused show gives no start callback, and the result names no network even though the
        // ad had loaded.
        Assert.Equal(["iresult False "], rig.Calls);
        Assert.Contains("HandleFailedToReceiveAd interstitialAd event received with message: The ad expired.", rig.Log.Lines);
        Assert.False(rig.Interstitial!.IsShowing());
    }

    [Fact]
    public void Destroying_the_unit_drops_its_ads_and_callbacks()
    {
        using var rig = OneOnScreen();
        // The ad is held in a local because Showing is null once the unit is gone.
        var ad = InterstitialAd.Showing!;

        GameObject.Destroy(rig.Interstitial!);
        rig.Host.Frames(2);
        Assert.True(ad.IsDestroyed);
        Assert.Null(InterstitialAd.Showing);
        Assert.Null(rig.Interstitial!.OnResultCallback);
    }
}
