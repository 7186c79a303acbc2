/*
 * Drives the shop's two ways of getting the next car, coins and a rewarded ad, through a scene
 * built by the rig. Each test sets coins and owned cars before starting the scene, then clicks the
 * real buttons and compares the saved data, the UI and the logged ad events. A granted car starts
 * a drive-in that runs over several frames, so tests wait for it before they go on.
 */
using Convoy.Game.Tests.Data;
using Convoy.Platform;
using Zandrel;

namespace Convoy.Game.Tests.Shop;

public sealed class BuyCarTests
{
    /// <summary>
    /// Placement strings of the rewarded-ad events logged so far, in order; an empty list means
    /// that no ad reward was reported.
    /// </summary>
    static List<string?> RewardedWheres() =>
        [.. GameDataRig.Events(AppEventName.REWARD_AD_REWARDED).Select(e => (string?)e[GameEvents.WHERE])];

    [Fact]
    public async Task Ninety_nine_coins_buy_nothing_and_a_hundred_buy_the_next_car_which_drives_in()
    {
        await using var rig = ShopRig.Offline();
        ShopRig.SetCoins(99);
        rig.StartScene();
        rig.OpenShop();

        rig.Click(rig.Ui._btnBuyCar[0]);
        rig.Host.Frames(3);
        Assert.Equal(1, ShopRig.Owned);
        Assert.Equal(99, ShopRig.Coins);
        Assert.Equal(99, UserData.Instance.GetCoin());
        Assert.False(rig.Ui._isChangePlayer);

        // Adds one coin to the 99, despite the method's name, so the next click has exactly the
        // price of 100 and leaves 0.
        MNDataSave.Instance.GetCoinSaveData(1);
        rig.Click(rig.Ui._btnBuyCar[0]);

        Assert.Equal([0, 1], MNDataSave.Instance.GetHaveCarList());
        Assert.Equal(1, MNDataSave.Instance.GetCurrentPlayer());
        Assert.Equal(0, ShopRig.Coins);
        Assert.Equal(0, UserData.Instance.GetCoin());
        Assert.Equal("0", rig.Ui._txtShopCurrentCoin!.Value);
        Assert.Equal("0", rig.Ui._txtCurrentCoin.Value);
        Assert.Equal(1, rig.Cell(1)._onBuy);
        Assert.True(rig.Ui._isChangePlayer);
        rig.AwaitCarChange();
        Assert.Equal(1, rig.Ui._courrentPlayer!.GetComponent<SetPlayer>()!.idx);
    }

    [Fact]
    public async Task A_coin_purchase_reports_no_rewarded_ad_and_each_car_ad_reports_its_placement_once_saved()
    {
        await using var rig = await ShopRig.SignedInAsync();
        ShopRig.SetCoins(100);
        rig.StartScene();
        rig.OpenShop();

        rig.Data.Saved(() => rig.Click(rig.Ui._btnBuyCar[0]));
        rig.AwaitCarChange();
        Assert.Equal(2, ShopRig.Owned);
        Assert.Equal(0, UserData.Instance.GetCoin());
        Assert.Empty(RewardedWheres());

        rig.Click(rig.Ui._btnBuyCar[1]);
        rig.WatchAdToTheEnd();
        rig.Data.Run(() => RewardedWheres().Count == 1, "the lobby car ad's report");
        Assert.Equal(3, ShopRig.Owned);
        // The drive-in must end before the next ad: a reward that arrives during a car change
        // grants no car.
        rig.AwaitCarChange();

        // The result panel's button: its own placement, and it hides itself.
        rig.Ui._goInGameAd!.SetActive(true);
        // Called directly rather than by a click, because the location argument decides which
        // placement the report carries.
        rig.Ui.OnClickGetNewCarByRewardedAd((int)MNUI.UILocation.Result);
        rig.WatchAdToTheEnd();
        rig.Data.Run(() => RewardedWheres().Count == 2, "the result car ad's report");
        Assert.Equal(4, ShopRig.Owned);
        Assert.Equal([MNUI.NewCarLobbyWhere, MNUI.NewCarResultWhere], RewardedWheres());
        Assert.False(rig.Ui._goInGameAd.ActiveSelf);
    }

    [Fact]
    public async Task A_skipped_ad_grants_nothing()
    {
        await using var rig = ShopRig.Offline();
        // Long enough that the skip button is pressed before the ad has been watched to its end.
        RewardedAdSdk.WatchSeconds = 30f;
        rig.StartScene();
        rig.OpenShop();

        rig.Click(rig.Ui._btnBuyCar[1]);
        rig.Data.Run(() => RewardedAdSdk.Showing?.Screen?.SkipButton != null, "the rewarded ad");
        rig.Click(RewardedAdSdk.Showing!.Screen!.SkipButton!);
        rig.Data.Run(() => RewardedAdSdk.Showing == null, "the ad to close");
        // A few more frames give a wrongly granted reward time to show up before the checks.
        rig.Host.Frames(5);

        Assert.Equal(1, ShopRig.Owned);
        Assert.False(rig.Ui._isChangePlayer);
        Assert.Empty(RewardedWheres());
    }

    [Fact]
    public async Task After_the_last_car_the_next_buy_tap_disables_the_buy_buttons()
    {
        await using var rig = ShopRig.Offline();
        ShopRig.Own(ShopRig.Total - 1);
        // One purchase leaves 150, still enough for another car, so the later refusal can only
        // come from having no car left to sell.
        ShopRig.SetCoins(250);
        rig.StartScene();
        rig.OpenShop();
        var buttons = rig.Ui._btnBuyCar;
        Assert.All(buttons, b => Assert.True(b.Interactable));

        rig.Click(buttons[0]);
        rig.AwaitCarChange();
        Assert.Equal(ShopRig.Total, ShopRig.Owned);
        Assert.Equal(150, ShopRig.Coins);
        Assert.All(buttons, b => Assert.True(b.Interactable));

        // Buying the last car leaves the buttons enabled; it is this further tap that finds
        // nothing to sell and disables them. Even the ad button then opens no ad.
        rig.Click(buttons[1]);
        rig.Host.Frames(3);
        Assert.All(buttons, b => Assert.False(b.Interactable));
        Assert.Null(RewardedAdSdk.Showing);
        Assert.Equal(150, ShopRig.Coins);
        Assert.Equal(ShopRig.Total, ShopRig.Owned);
    }

    [Fact]
    public async Task A_scene_started_with_every_car_owned_has_its_buy_buttons_disabled()
    {
        await using var rig = ShopRig.Offline();
        ShopRig.Own(ShopRig.Total);
        rig.StartScene();

        Assert.Equal(ShopRig.Total, rig.Ui._carCellCount);
        Assert.All(rig.Ui._btnBuyCar, b => Assert.False(b.Interactable));
    }
}
