using Convoy.Platform;

namespace Convoy.Game.Tests.Shop;

/// <summary>What the garage tells at a glance: the car in use, the next to unlock, each locked car's own shape, the buy button's state, the unlock's reveal.</summary>
public sealed class ShopMarkTests
{
    [Fact]
    public async Task The_car_in_use_and_the_next_to_unlock_are_marked_and_locked_cars_show_their_own_silhouettes()
    {
        await using var rig = ShopRig.Offline();
        ShopRig.Own(3);
        rig.StartScene();
        rig.OpenShop();
        rig.Host.Frames(2);

        var selected = rig.Ui._scCarCellList.Where(c => c._goSelected!.ActiveSelf).Select(c => c._idx);
        var next = rig.Ui._scCarCellList.Where(c => c._goNext!.ActiveSelf).Select(c => c._idx);
        Assert.Equal([rig.Ui._currentPlayeridx], selected);
        Assert.Equal([3], next);

        // Every locked cell shows the silhouette of its own car, not one shared look.
        var locked = rig.Ui._scCarCellList.Where(c => c._onBuy != 1).ToList();
        Assert.All(locked, c => Assert.Same(ShopContent.LockedLookOf(MNRes.Instance._goCar[c._idx]), c._imgLook!.Sprite));
        Assert.Equal(locked.Count, locked.Select(c => c._imgLook!.Sprite).Distinct().Count());
    }

    [Fact]
    public async Task Buy_shows_disabled_while_coins_are_short_and_an_unlock_is_revealed_and_moves_the_marks()
    {
        await using var rig = ShopRig.Offline();
        ShopRig.SetCoins(40);
        rig.StartScene();
        rig.OpenShop();
        rig.Host.Frames(2);
        Assert.False(rig.Ui.BuyShown);

        MNDataSave.Instance.GetCoinSaveData(60);
        rig.Host.Frames(1);
        Assert.True(rig.Ui.BuyShown);

        rig.Click(rig.Ui._btnBuyCar[0]);
        var cell = rig.Cell(1);
        Assert.True(cell._goNew!.ActiveSelf, "no reveal for the unlock");
        Assert.True(cell.Transform.LocalScale.X < 1f, "the unlocked cell does not pop in");
        rig.Host.Advance(CarCell.RevealSeconds + 0.2f);
        Assert.False(cell._goNew.ActiveSelf);
        Assert.Equal(1f, cell.Transform.LocalScale.X, 0.001f);
        Assert.True(cell._goSelected!.ActiveSelf);
        Assert.True(rig.Cell(2)._goNext!.ActiveSelf);
        Assert.False(rig.Ui.BuyShown);
    }
}
