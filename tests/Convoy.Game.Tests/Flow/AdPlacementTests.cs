/*
 * Plays the game from sign-in against a loopback server and checks where ads stand and when they
 * appear. Each test boots a rig and runs to the lobby before looking at anything. The layout tests
 * take the banner's screen rectangle from Banner and hand it to AssertClear with the controls that
 * must stay free of it. The interstitial test moves the game clock instead and plays one short
 * run.
 */
using Convoy.Platform;
using Zandrel;

namespace Convoy.Game.Tests.Flow;

/// <summary>Ads in the game against the real server's default rules: the banner, the screens laid out around it, ad-free players, interstitials on return to the lobby.</summary>
public class AdPlacementTests
{
    [Fact]
    public async Task The_banner_sits_below_every_lobby_and_steering_control()
    {
        await using var rig = await FlowRig.SignInAsync();
        rig.RunToLobby();
        var banner = Banner(rig);

        // Screen rectangles grow downwards, so a YMax equal to the screen height puts the banner
        // on the bottom edge, give or take one pixel.
        Assert.Equal(Screen.Height, banner.YMax, 1f);
        Assert.Equal(Screen.Width, banner.Width, 1f);
        Assert.Equal("1. PN_Lobby", FlowRig.BannerWhere);
        AssertClear(banner, rig.UI._pnUI[0].GetComponentsInChildren<Button>().Where(b => b.IsActiveAndEnabled), "lobby button");

        rig.Click(rig.UI._goStartButton);
        rig.Run(() => rig.UI._pnUI[3].ActiveSelf && GameManager.instance.IsStart, "the run");
        rig.Host.Frames(5);

        Assert.Equal("3. PN_InGame", FlowRig.BannerWhere);
        // The strip keeps its place between lobby and run, so the rectangle measured in the lobby
        // still serves for the checks below.
        Assert.Equal(banner, Banner(rig));
        AssertClear(banner, [rig.UI.joystick!], "joystick");
        AssertClear(banner, rig.UI._pnUI[3].GetComponentsInChildren<Text>(), "steering hint");
    }

    [Fact]
    public async Task The_shops_last_row_scrolls_clear_of_the_banner()
    {
        await using var rig = await FlowRig.SignInAsync();
        rig.RunToLobby();
        var banner = Banner(rig);

        rig.UI.OnGoShop();
        rig.Run(() => rig.UI._changeCamera == 0 && !rig.UI._isEndShopUI, "the shop");
        rig.UI._ShopScroll!.VerticalNormalizedPosition = 0f;
        rig.Host.Frames(3);

        var cells = rig.UI._trCarCellParent!.GetComponentsInChildren<Button>().Where(b => b.IsActiveAndEnabled).ToList();
        // With Y growing downwards the largest YMax is the lowest cell; the others end no lower,
        // so checking this one is enough.
        var lowest = cells.MaxBy(c => c.RectTransform.GetScreenRect().YMax)!;
        AssertClear(banner, [lowest], "shop cell");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Returning_to_the_lobby_after_a_minute_shows_an_interstitial_unless_the_player_is_ad_free(bool adFree)
    {
        Clock.Set(DateTime.UtcNow);
        await using var rig = await FlowRig.SignInAsync();
        rig.RunToLobby();
        // Waits for the banner so that its absence after the ad-free click means it was removed,
        // not that it had yet to appear.
        _ = Banner(rig);
        if (adFree)
        {
            rig.Click(rig.UI._goAdFree!);
            rig.Host.Frames(3);
            Assert.Empty(BannerView.Alive);
            Assert.Equal(System.Numerics.Vector2.Zero, rig.UI._pnUI[0].GetComponent<RectTransform>()!.OffsetMin);
            Assert.Equal(System.Numerics.Vector2.Zero, rig.UI._pnUI[3].GetComponent<RectTransform>()!.OffsetMin);
        }

        // The first lobby came before the rules' minute: it is not counted.
        Assert.Equal(0, AdManager.Instance.LobbyEnterCount);
        Clock.Advance(TimeSpan.FromSeconds(61));
        // Both cases wait for a loaded ad; otherwise the ad-free case could pass merely because
        // nothing was ready to show.
        rig.Run(() => AdManager.Instance.Interstitial!.IsLoaded(), "an interstitial to load");
        rig.Click(rig.UI._goStartButton);
        rig.Run(() => GameManager.instance.IsStart, "the run");
        GameManager.instance.IsStart = false;
        rig.UI.GameDie();
        // Apart from the extra chance button the panel must have exactly one button, the one that
        // gives up; Single throws otherwise.
        rig.Click(rig.UI._goEndUI[1].GetComponentsInChildren<Button>().Single(b => b.GameObject != rig.UI._extraButton));
        rig.Run(() => rig.UI._pnUI[0].ActiveSelf, "the lobby again");
        rig.Host.Frames(5);

        Assert.Equal(!adFree, InterstitialAd.Showing != null);
        // Only a lobby entered after the minute by a player who still sees ads is counted, so the
        // count goes from 0 to 1 or stays at 0.
        Assert.Equal(adFree ? 0 : 1, AdManager.Instance.LobbyEnterCount);
        if (!adFree)
        {
            rig.Run(() => InterstitialAd.Showing?.Screen?.CloseButton is { IsActiveAndEnabled: true }, "the close button");
            rig.Click(InterstitialAd.Showing!.Screen!.CloseButton!);
            rig.Run(() => FlowRig.Events("INTERSTITIAL_ENDED").Any(), "the interstitial's end");
            var ended = FlowRig.Events("INTERSTITIAL_ENDED").Single();
            Assert.Equal("3. Every Lobby nTimes Lobby_Reward_o", ended["IMPRESSION_CONDITION"]);
            Assert.Equal(1, UserHistoryData.Instance._adInterstitial.complete_count);
        }
    }

    [Fact]
    public async Task The_attribution_answer_reaches_its_scene_object_and_the_log()
    {
        await using var rig = await FlowRig.SignInAsync();
        rig.RunToLobby();
        rig.Host.Frames(5);

        Assert.NotNull(GameObject.Find(AppEventManager.AttributionCallbackObjectName)?.GetComponent<AttributionTracker>());
        Assert.Contains("Attribution conversion data: " + AttributionSdk.OrganicConversionData, rig.Logs.Lines);
    }

    private static Rect Banner(FlowRig rig)
    {
        // A view can be alive before its strip exists, hence the wait; Single then fails if a
        // second banner is alive.
        rig.Run(() => BannerView.Alive.Any(b => b.Strip != null), "the banner");
        return BannerView.Alive.Single().Strip!.Area!.RectTransform.GetScreenRect();
    }

    private static void AssertClear(Rect banner, IEnumerable<Component> controls, string what)
    {
        var all = controls.ToList();
        // An empty list would pass the loop below without checking anything.
        Assert.NotEmpty(all);
        foreach (var control in all)
        {
            var rect = control.GetComponent<RectTransform>()!.GetScreenRect();
            Assert.False(rect.Overlaps(banner), $"The banner {banner} covers the {what} '{control.Name}' at {rect}.");
        }
    }
}
