using Convoy.Platform;
using Zandrel;

namespace Convoy.Game.Tests.Flow;

/// <summary>Where the stand-in ads sit among the game's layers, as the player meets them.</summary>
public class AdLayerTests
{
    const string Leaving = "HandleAdLeavingApplication event received";

    [Fact]
    public async Task The_lobby_banner_is_above_the_game_screens_below_popups_and_full_screen_ads()
    {
        await using var rig = await FlowRig.SignInAsync();
        rig.RunToLobby();
        rig.Run(() => BannerView.Alive.Count == 1 && BannerView.Alive[0].Strip != null, "the lobby banner");
        var strip = BannerView.Alive[0].Strip!;
        var spot = rig.Pointer.ScreenCenterOf(strip.Area!);

        // The exit popup covers it: a click there does not reach the banner.
        rig.PressBack();
        Assert.True(rig.UI._goExitApplicationUI.IsShown);
        rig.Pointer.Click(spot);
        Assert.DoesNotContain(Leaving, rig.Logs.Lines);
        rig.PressBack();
        Assert.False(rig.UI._goExitApplicationUI.IsShown);

        // An interstitial covers it too.
        rig.Run(() => AdManager.Instance.IsInitialized, "the ads");
        AdManager.Instance.ShowInterstitial(null);
        rig.Run(() => InterstitialAd.Showing?.Screen != null, "the interstitial");
        rig.Pointer.Click(spot);
        Assert.DoesNotContain(Leaving, rig.Logs.Lines);
        rig.Run(() => InterstitialAd.Showing?.Screen?.CloseButton?.GameObject.ActiveSelf == true, "the close button");
        rig.Click(InterstitialAd.Showing!.Screen!.CloseButton!);
        rig.Run(() => !AdManager.Instance.IsShowingAd(), "the end of the interstitial");

        // Over the lobby itself the banner takes the click: the player leaves for the advertiser.
        rig.Pointer.Click(spot);
        Assert.Single(rig.Logs.Lines, l => l == Leaving);
        Assert.NotNull(AdvertiserPage.Current);
        Assert.Equal(MNUI.WhereLobby, FlowRig.BannerWhere);

        // Back in the game the banner is renewed; during a run it lies over the joystick's area and takes the click.
        rig.Click(AdvertiserPage.Current!.ReturnButton!);
        rig.Run(() => BannerView.Alive.Count == 1 && BannerView.Alive[0].Strip != null && !ReferenceEquals(BannerView.Alive[0].Strip, strip), "the renewed banner");
        rig.Click(rig.UI._goStartButton);
        rig.Host.Advance(0.6f);
        Assert.Equal(MNUI.WhereInGame, FlowRig.BannerWhere);
        rig.Pointer.Click(spot);
        Assert.Equal(2, rig.Logs.Lines.Count(l => l == Leaving));
    }

    [Fact]
    public async Task An_ads_service_that_fails_to_start_shows_no_ad_and_the_game_goes_on()
    {
        await using var rig = FlowRig.MainScene(() => StandInAds.StartFailure = "no network");
        Assert.Contains("The ads service failed to start: no network", rig.Logs.Lines);
        var ui = rig.UI;
        rig.Click(ui._goStartButton);
        rig.Host.Advance(0.6f);
        FlowStateTests.Wreck(rig);

        rig.Click(ui._extraButton);
        rig.Run(() => rig.Logs.Contains("HandleRewardedAdFailedToLoad event received with message: The ads service failed to start: no network"), "the failed load");
        rig.Host.Advance(0.5f);
        Assert.Null(RewardedAdSdk.Showing);
        Assert.Null(InterstitialAd.Showing);
        Assert.Empty(BannerView.Alive);
        Assert.False(GameManager.instance.IsStart);
        Assert.True(ui._extraButton.ActiveSelf);
        Assert.Empty(FlowRig.Events("REWARD_AD_REWARDED"));

        // Giving up goes back to the lobby as ever.
        rig.Click(ui._goEndUI[1].Transform.Find("GiveUpButton")!.GetComponent<RectTransform>()!);
        Assert.Equal([0], rig.ActivePanels());
    }

    [Fact]
    public async Task The_back_key_goes_to_the_ad_on_screen_not_to_the_game()
    {
        await using var rig = FlowRig.MainScene();
        var exit = rig.UI._goExitApplicationUI;
        AdManager.Instance.ShowInterstitial(null);
        rig.Run(() => InterstitialAd.Showing?.Screen != null, "the interstitial");

        // Before the close button is there back does nothing at all.
        rig.PressBack();
        Assert.False(exit.IsShown);
        Assert.NotNull(InterstitialAd.Showing);

        // On the advertiser's page it comes back to the game, which closes the ad.
        rig.Click(InterstitialAd.Showing!.Screen!.AdArea!);
        Assert.NotNull(AdvertiserPage.Current);
        rig.PressBack();
        rig.Host.Frames(2);
        Assert.Null(AdvertiserPage.Current);
        Assert.Null(InterstitialAd.Showing);
        Assert.False(exit.IsShown);
        Assert.EndsWith("closedBy=return)", rig.Logs.Lines.SkipWhile(l => l != "HandleAdClosed event received").Skip(1).First());

        // The next ad closes on back once its close button shows; the game still hears nothing.
        rig.Run(() => !AdManager.Instance.IsShowingAd() && GameObject.FindObjectOfType<ADInterstitial>(includeInactive: true)?.IsLoaded() == true, "the reload");
        AdManager.Instance.ShowInterstitial(null);
        rig.Run(() => InterstitialAd.Showing?.Screen?.CloseButton?.GameObject.ActiveSelf == true, "the close button");
        rig.PressBack();
        rig.Host.Frames(2);
        Assert.Null(InterstitialAd.Showing);
        Assert.False(exit.IsShown);
        Assert.EndsWith("closedBy=back)", rig.Logs.Lines.Last(l => l.StartsWith("AdClosedEventArgs", StringComparison.Ordinal)));

        // With no ad on screen back is the game's again.
        rig.PressBack();
        Assert.True(exit.IsShown);
    }
}
