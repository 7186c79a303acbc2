/*
 * Walks the shop through one full opening and closing, checking the screen at chosen moments of
 * game time. A click on the real button opens it and the Escape key closes it. In both directions
 * one panel slides away and is switched off before the other slides in, and _isEndShopUI stays
 * true until the second slide is over. Home positions are read before the first click, because
 * later positions are measured from them.
 */
using Convoy.Platform;

namespace Convoy.Game.Tests.Shop;

public sealed class ShopTransitionTests
{
    static float Y(GameObject go) => go.Transform.LocalPosition.Y;

    [Fact]
    public async Task The_shop_opens_and_closes_in_two_slides_ignoring_the_shop_and_start_buttons_meanwhile()
    {
        await using var rig = ShopRig.Offline();
        rig.StartScene();
        var ui = rig.Ui;
        var bar0 = ui._TopAndBottomui[0];
        var bar1 = ui._TopAndBottomui[1];
        var sheet = ui._goShopUI!;
        var barHome = Y(bar0);
        // The sheet waits one slide distance below its open place, so the open height is its
        // starting height plus that distance.
        var sheetHome = Y(sheet) + MNUI.ShopSlideDistance;

        rig.Click(bar0.Transform.Find("ShopButton")!);
        Assert.True(ui._isEndShopUI);
        Assert.False(ui._goStartButton.ActiveSelf);
        Assert.True(ui._goBackShop!.ActiveSelf);
        Assert.False(bar1.ActiveSelf);
        Assert.True(ui._goCameraPos[2]!.ActiveSelf);
        Assert.False(ui._goCameraPos[1]!.ActiveSelf);

        // Mid-transition the back button and the start do nothing.
        ui.OnGoShop();
        ui.SetStartUITween();
        Assert.Equal(0, ui._changeCamera);
        Assert.False(GameManager.instance.IsStart);

        // By 0.21 s the first slide is over and the second is still running, so the sheet is
        // active but the coin display is not yet.
        rig.Host.Advance(0.21f);
        Assert.False(bar0.ActiveSelf);
        Assert.Equal(barHome - MNUI.ShopSlideDistance, Y(bar0), 0.01f);
        Assert.True(sheet.ActiveSelf);
        Assert.False(ui._goShopCoin!.ActiveSelf);

        rig.Host.Advance(0.25f);
        Assert.Equal(sheetHome, Y(sheet), 0.01f);
        Assert.True(ui._goShopCoin.ActiveSelf);
        Assert.False(ui._isEndShopUI);

        // The back key closes the shop.
        Input.SetKey(KeyCode.Escape, true);
        rig.Pointer.Frame();
        // Released after a single frame, so the key is not still held while the closing slides
        // run.
        Input.SetKey(KeyCode.Escape, false);
        Assert.Equal(1, ui._changeCamera);
        Assert.True(ui._isEndShopUI);
        Assert.True(ui._goStartButton.ActiveSelf);
        Assert.False(ui._goBackShop.ActiveSelf);
        Assert.True(bar1.ActiveSelf);
        Assert.False(ui._goShopCoin.ActiveSelf);
        Assert.True(ui._goCameraPos[1]!.ActiveSelf);
        // The key press that closes the shop must not also bring up the exit dialog.
        Assert.False(ui._goExitApplicationUI.GameObject.ActiveSelf);

        rig.Host.Advance(0.45f);
        Assert.False(sheet.ActiveSelf);
        Assert.Equal(sheetHome - MNUI.ShopSlideDistance, Y(sheet), 0.01f);
        Assert.True(bar0.ActiveSelf);
        Assert.Equal(barHome, Y(bar0), 0.01f);
        Assert.False(ui._isEndShopUI);
    }
}
