/*
 * Signs in, changes something in the shop, restarts the rig and reads the same values back from
 * both the saved data and the rebuilt UI. Clicks whose effect must outlast the restart go through
 * the rig's save helper first.
 */
using System.Numerics;
using Convoy.Platform;
using Zandrel;

namespace Convoy.Game.Tests.Shop;

/// <summary>Through the real embedded server: what the shop saves is there after the program restarts.</summary>
public sealed class ShopPersistenceTests
{
    [Fact]
    public async Task A_car_bought_in_one_run_is_owned_and_selected_after_a_restart()
    {
        await using var rig = await ShopRig.SignedInAsync();
        ShopRig.SetCoins(130);
        rig.StartScene();
        rig.OpenShop();
        rig.Data.Saved(() => rig.Click(rig.Ui._btnBuyCar[0]));
        rig.AwaitCarChange();
        rig.Data.Saved(() => rig.Click(rig.Ui._goBackShop!));

        rig.Restart();

        Assert.Equal([0, 1], MNDataSave.Instance.GetHaveCarList());
        Assert.Equal(1, MNDataSave.Instance.GetCurrentPlayer());
        // 130 coins less the price of 100.
        Assert.Equal(30, ShopRig.Coins);
        Assert.Equal("30", rig.Ui._txtCurrentCoin.Value);
        var shown = rig.Ui._courrentPlayer!;
        Assert.Equal(1, shown.GetComponent<SetPlayer>()!.idx);
        Assert.Same(rig.Player.Transform, shown.Transform.Parent);
        Assert.Equal(1, rig.Ui._currentPlayeridx);
        Assert.Equal(1, rig.Cell(1)._onBuy);
        Assert.Equal(0, rig.Cell(2)._onBuy);
    }

    [Fact]
    public async Task Ad_free_mode_hides_the_remove_ads_button_keeps_the_banner_off_and_survives_a_restart()
    {
        await using var rig = await ShopRig.SignedInAsync();
        rig.StartScene();
        var lobby = rig.Ui._pnUI[0].GetComponent<RectTransform>()!;
        Assert.False(AdManager.Instance.IsAdFree);
        Assert.Equal(BannerPosition.Bottom, AdManager.Instance.BannserPosition);
        // While the banner is at the bottom the lobby panel is inset; going ad-free brings the
        // offset back to zero.
        Assert.NotEqual(Vector2.Zero, lobby.OffsetMin);

        rig.Data.Saved(() => rig.Click(rig.Ui._goAdFree!));

        Assert.False(rig.Ui._goAdFree!.ActiveSelf);
        Assert.True(AdManager.Instance.IsAdFree);
        Assert.Equal(Vector2.Zero, lobby.OffsetMin);

        rig.Restart();

        Assert.True(MNDataSave.Instance.GetAdsFree());
        Assert.False(rig.Ui._goAdFree!.ActiveSelf);
        Assert.True(AdManager.Instance.IsAdFree);
        // The panel is fetched again from the UI, since the earlier variable was taken before the
        // restart.
        Assert.Equal(Vector2.Zero, rig.Ui._pnUI[0].GetComponent<RectTransform>()!.OffsetMin);
    }
}
