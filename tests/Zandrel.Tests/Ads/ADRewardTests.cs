/*
 * Drives the rewarded unit against scripted ads, where success depends on the reward being earned
 * and not merely on the ad closing. Show returns true when a loaded ad can be shown at once;
 * otherwise it returns false and stays pending until an ad loads, every slot fails or the limit
 * passes. The "##" log lines mark which of these paths was taken. Results reach rig.Calls as
 * "rresult" with the success flag, item type, amount and network.
 */
using Convoy.Platform;

namespace Zandrel.Tests.Ads;

public class ADRewardTests
{
    static AdUnitsRig Rig(string[]? ids = null, float limit = 8f)
    {
        var rig = new AdUnitsRig(rewarded: ids, limit: limit);
        // The required watch time is static and is set to 1 s, which is why the tests advance 1.1
        // s to earn the reward.
        RewardedAdSdk.WatchSeconds = 1f;
        return rig;
    }

    static void Watch(AdUnitsRig rig, bool toTheEnd)
    {
        // An ad must be on screen already; with none showing, this line throws.
        var screen = RewardedAdSdk.Showing!.Screen!;
        if (toTheEnd)
        {
            rig.Host.Advance(1.1f);
            rig.Click(screen.CloseButton!);
        }
        else
        {
            rig.Click(screen.SkipButton!);
        }

        // The result may come some time after the close, since a late reward is still accepted, so
        // time has to pass before callers read it.
        rig.Host.Advance(0.3f);
    }

    [Fact]
    public void Ids_limit_and_requests_come_from_the_configuration_and_only_the_second_filling_is_shown()
    {
        using var rig = Rig();
        AdUnitsRig.Ad("A-rew-1", fill: 0f);
        AdUnitsRig.Ad("A-rew-2");
        rig.Start(interstitial: false);
        Assert.Equal(["@@@CreateRewardAd:A-rew-1", "@@@CreateRewardAd:A-rew-2"], rig.Log.Lines.Where(l => l.StartsWith("@@@Create", StringComparison.Ordinal)));
        Assert.NotNull(StandInAds.LastRequest("A-rew-2")!.MediationExtrasFor(AdColonyMediationExtras.Network));
        rig.Host.Advance(0.5f);

        Assert.True(rig.Reward!.Show());
        Assert.Equal(["@@A-rew-2", "##3"], rig.Log.Lines.Where(l => l.StartsWith("@@A", StringComparison.Ordinal) || l.StartsWith("##", StringComparison.Ordinal)));
        Assert.Equal("A-rew-2", rig.Reward.GetLastShownAdUid());
        Watch(rig, toTheEnd: true);

        Assert.Equal(["rstart A-rew-2-adapter", "rresult True Reward 1 A-rew-2-adapter"], rig.Calls);
        Assert.Contains("HandleRewardedAdRewarded event received for 1 Reward", rig.Log.Lines);
        var closed = rig.Log.Lines.SkipWhile(l => l != "HandleRewardedAdClosed event received").Skip(1).First();
        Assert.StartsWith("AdClosedEventArgs(adUnitId=A-rew-2, secondsOnScreen=", closed);
    }

    [Fact]
    public void A_reward_reported_50_ms_after_the_close_still_counts()
    {
        using var rig = Rig(["A-rew-1"]);
        RewardedAdSdk.RewardDelayAfterCloseSeconds = 0.05f;
        rig.Start(interstitial: false);
        rig.Host.Advance(0.6f);
        rig.Reward!.Show();
        rig.Host.Advance(1.1f);
        rig.Click(RewardedAdSdk.Showing!.Screen!.CloseButton!);
        // Straight after the click the reward has not been reported; it follows 0.05 s later, and
        // the unit must not have settled on failure by then.
        Assert.DoesNotContain(rig.Log.Lines, l => l.StartsWith("HandleRewardedAdRewarded", StringComparison.Ordinal));

        rig.Host.Advance(0.3f);
        var closedAt = rig.Log.Lines.ToList().IndexOf("HandleRewardedAdClosed event received");
        Assert.True(rig.Log.Lines.ToList().IndexOf("HandleRewardedAdRewarded event received for 1 Reward") > closedAt);
        // An id that was not scripted with Ad reports this default network name.
        Assert.Equal("rresult True Reward 1 StandInRewardedAdapter", rig.Calls[^1]);
    }

    [Fact]
    public void Closed_without_the_reward_fails_with_the_last_item_type_and_amount()
    {
        using var rig = Rig(["A-rew-1"]);
        rig.Start(interstitial: false);
        rig.Host.Advance(0.6f);
        rig.Reward!.Show();
        Watch(rig, toTheEnd: true);
        // The slot is loaded again after the first ad closes, and this gives the second ad time to
        // arrive.
        rig.Host.Advance(0.6f);

        Assert.True(rig.Reward.Show());
        Watch(rig, toTheEnd: false);
        // The type and amount are left over from the first, completed ad. Callers must therefore
        // go by the success flag and not by the amount.
        Assert.Equal("rresult False Reward 1 StandInRewardedAdapter", rig.Calls[^1]);
        Assert.False(rig.Reward.IsShowing());
    }

    [Fact]
    public void A_show_with_nothing_loaded_returns_false_and_shows_the_ad_that_loads_3_s_later()
    {
        using var rig = Rig(["A-rew-1"]);
        AdUnitsRig.Ad("A-rew-1", delay: 3f);
        rig.Start(interstitial: false);

        // False means "not shown yet" and not "failed": the request stays pending.
        Assert.False(rig.Reward!.Show());
        Assert.Contains("##2", rig.Log.Lines);
        // A repeated call while pending also returns false but takes another path, logged as
        // "##1", and starts no second load.
        Assert.False(rig.Reward.Show());
        Assert.Contains("##1", rig.Log.Lines);
        rig.Host.Advance(2.9f);
        Assert.Null(RewardedAdSdk.Showing);

        // The total is now 3.1 s, just past the 3 s load, and the pending show goes ahead without
        // another call.
        rig.Host.Advance(0.2f);
        Assert.Contains("##5", rig.Log.Lines);
        Assert.Equal("A-rew-1", RewardedAdSdk.Showing?.AdUnitId);
        Assert.Equal(1, rig.Count("@@@CreateRewardAd:A-rew-1"));
    }

    [Fact]
    public void A_pending_show_past_the_limit_fails_and_frees_the_unit()
    {
        using var rig = Rig(["A-rew-1"], limit: 1f);
        AdUnitsRig.Ad("A-rew-1", delay: 5f);
        rig.Start(interstitial: false);
        rig.Reward!.Show();
        rig.Host.Advance(1.2f);

        Assert.Equal(["##6", "##7"], rig.Log.Lines.Where(l => l is "##6" or "##7"));
        // No reward was ever earned here, so the item type is empty, the amount is 0 and the
        // network is empty.
        Assert.Equal(["rresult False  0 "], rig.Calls);
        Assert.False(rig.Reward.IsShowing());
        rig.Host.Advance(4f);
        // The slot went on loading after the failed show: 1.2 + 4 = 5.2 s is past its 5 s delay.
        Assert.True(rig.Reward.Show());
    }

    [Fact]
    public void Another_slots_load_failure_while_watching_neither_ends_the_ad_nor_spoils_the_reward()
    {
        using var rig = Rig();
        AdUnitsRig.Ad("A-rew-1");
        AdUnitsRig.Ad("A-rew-2", fill: 0f, delay: 1f);
        rig.Start(interstitial: false);
        rig.Host.Advance(0.5f);
        rig.Reward!.Show();
        // This step covers both the other slot's failure at 1 s and the 1 s of watching that earns
        // the reward.
        rig.Host.Advance(1.2f);
        Assert.Contains("HandleRewardedAdFailedToLoad event received with message: No fill.", rig.Log.Lines);
        Assert.DoesNotContain(rig.Calls, c => c.StartsWith("rresult", StringComparison.Ordinal));

        rig.Click(RewardedAdSdk.Showing!.Screen!.CloseButton!);
        rig.Host.Advance(0.3f);
        Assert.Equal(["rstart A-rew-1-adapter", "rresult True Reward 1 A-rew-1-adapter"], rig.Calls);
    }

    [Fact]
    public void A_pending_show_fails_once_when_every_id_fails_and_nothing_is_shown()
    {
        using var rig = Rig();
        AdUnitsRig.Ad("A-rew-1", fill: 0f, delay: 0.2f);
        AdUnitsRig.Ad("A-rew-2", fill: 0f, delay: 0.6f);
        rig.Start(interstitial: false);
        rig.Host.Advance(1f);
        Assert.False(rig.Reward!.Show());
        rig.Host.Advance(0.4f);
        // At 0.4 s after the show only the 0.2 s slot can have failed again, so the show is still
        // waiting for the 0.6 s one.
        Assert.Empty(rig.Calls);

        rig.Host.Advance(0.4f);
        // The network reads "null" on this path but is empty when the limit runs out.
        Assert.Equal(["rresult False  0 null"], rig.Calls);
        Assert.False(rig.Reward.IsShowing());
        Assert.Null(RewardedAdSdk.Showing);
        rig.Host.Advance(9f);
        // Nine seconds is past the rig's 8 s limit, so a wait left running would have added a
        // second result.
        Assert.Single(rig.Calls);
    }

    [Fact]
    public void A_show_the_service_refuses_fails_the_show()
    {
        using var rig = Rig(["A-rew-1"]);
        AdUnitsRig.Ad("A-rew-1", showFailure: "The ad expired.");
        rig.Start(interstitial: false);
        rig.Host.Advance(0.5f);
        // True says only that a loaded ad was handed over for showing; the refusal arrives later
        // through the result callback.
        Assert.True(rig.Reward!.Show());
        rig.Host.Frames(5);

        Assert.Contains("HandleRewardedAdFailedToShow event received with message: The ad expired.", rig.Log.Lines);
        // There is no start callback, yet the network is named, unlike a refused interstitial.
        Assert.Equal(["rresult False  0 A-rew-1-adapter"], rig.Calls);
        Assert.False(rig.Reward.IsShowing());
    }
}
