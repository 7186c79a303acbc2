/*
 * Covers switching between owned cars in the shop: the animated exchange, the taps that must do
 * nothing, when the choice is saved, and the fallback for an unknown saved car. A tap changes the
 * shown car and its index at once and raises a flag that stays set until the drive-in ends. The
 * saved choice follows only when the shop is closed, so tests look at the UI state and the saved
 * state separately.
 */
using System.Numerics;
using Convoy.Platform;
using Zandrel;

namespace Convoy.Game.Tests.Shop;

public sealed class CarSelectionTests
{
    [Fact]
    public async Task Tapping_an_owned_car_drives_the_shown_one_away_and_the_new_one_in_under_the_player()
    {
        await using var rig = ShopRig.Offline();
        ShopRig.Own(3);
        // Owning three cars leaves the last one, index 2, selected, so the choice is put back to 0
        // before the scene reads it. Otherwise the tap on cell 2 would hit the shown car and do
        // nothing.
        GetCarData.Instance._currentPlayer = 0;
        rig.StartScene();
        rig.OpenShop();
        var ui = rig.Ui;
        var old = ui._courrentPlayer!;
        Assert.Equal(0, old.GetComponent<SetPlayer>()!.idx);
        Assert.Equal(MNUI.ShownCarPosition, ShopRig.LocalPosition(old));

        rig.Click(rig.Cell(2));

        var car = ui._courrentPlayer!;
        Assert.True(ui._isChangePlayer);
        Assert.Equal(2, ui._currentPlayeridx);
        Assert.Equal(2, car.GetComponent<SetPlayer>()!.idx);
        Assert.Same(rig.Player.Transform, car.Transform.Parent);
        Assert.Same(car.Transform, ui._spotlight.Transform.Parent);
        Assert.Equal(MNUI.HeadLightOffset, ui._spotlight.Transform.LocalPosition);
        // The old car leaves the player's hierarchy, so from here on its position is checked in
        // world space while the new car's is local to the player.
        Assert.Null(old.Transform.Parent);

        // Halfway: the new car is halfway in from behind, the old one halfway to 80 ahead of the player.
        rig.Host.Advance(0.3f);
        Assert.InRange(car.Transform.LocalPosition.Z, -40f, -20f);
        Assert.InRange(old.Transform.Position.Z, 40f, 65f);

        rig.AwaitCarChange();
        Assert.False(ui._isChangePlayer);
        Assert.Equal(MNUI.ShownCarPosition, ShopRig.LocalPosition(car));
        Assert.False(old.ActiveSelf);
        Assert.Equal(new Vector3(0f, MNUI.CarLift, rig.Player.Transform.LocalPosition.Z + SetPlayer.DriveAwayDistance), old.Transform.Position);

        // Back to the first car: its model is reused, not created again.
        rig.Click(rig.Cell(0));
        rig.AwaitCarChange();
        Assert.Same(old, ui._courrentPlayer);
        Assert.True(old.ActiveSelf);
        Assert.False(car.ActiveSelf);
        Assert.Single(rig.Player.GetComponentsInChildren<SetPlayer>());
    }

    [Fact]
    public async Task Tapping_a_car_not_owned_or_the_shown_car_changes_nothing()
    {
        await using var rig = ShopRig.Offline();
        ShopRig.Own(2);
        rig.StartScene();
        rig.OpenShop();
        var ui = rig.Ui;
        var shown = ui._courrentPlayer!;

        // With two cars owned, 5 is a car not owned and 1 is the one already shown.
        foreach (var cell in new[] { 5, 1 })
        {
            rig.Click(rig.Cell(cell));

            Assert.False(ui._isChangePlayer);
            Assert.Equal(1, ui._currentPlayeridx);
            Assert.Same(shown, ui._courrentPlayer);
            Assert.True(shown.ActiveSelf);
            Assert.Same(rig.Player.Transform, shown.Transform.Parent);
            Assert.False(Tweens.IsTweening(shown.Transform));
            Assert.Equal(MNUI.ShownCarPosition, ShopRig.LocalPosition(shown));
        }

        // The refused tap must not have created a model for car 5 either.
        Assert.Null(ui._PlayerModels[5]);
    }

    [Fact]
    public async Task Closing_the_shop_saves_the_shown_car_and_closing_without_a_change_saves_the_same_one()
    {
        await using var rig = ShopRig.Offline();
        ShopRig.Own(3);
        rig.StartScene();
        Assert.Equal(2, MNDataSave.Instance.GetCurrentPlayer());

        rig.OpenShop();
        rig.Click(rig.Cell(1));
        rig.AwaitCarChange();
        // The new car is shown but not yet saved; the back button below writes it. A purchase
        // differs, as it saves the new car as current right away.
        Assert.Equal(2, MNDataSave.Instance.GetCurrentPlayer());
        rig.Click(rig.Ui._goBackShop!);
        Assert.Equal(1, MNDataSave.Instance.GetCurrentPlayer());
        // Compares the stored text exactly, so renaming or reordering a saved field fails here.
        Assert.Equal("""{"_haveCarerList":[0,1,2],"_adsFree":false,"_currentStage":1,"_currentPlayer":1}""", UserData.Instance.GetPrimitiveItemData(1));

        rig.Host.Advance(0.5f);
        rig.OpenShop();
        rig.Click(rig.Ui._goBackShop!);
        Assert.Equal(1, MNDataSave.Instance.GetCurrentPlayer());
    }

    [Fact]
    public async Task A_reward_that_arrives_during_a_car_change_grants_no_car()
    {
        await using var rig = ShopRig.Offline();
        ShopRig.Own(2);
        rig.StartScene();
        rig.OpenShop();
        rig.Ui._goInGameAd!.SetActive(true);

        rig.Click(rig.Ui._btnBuyCar[1]);
        // The callback starts a change to car 0 before the ad closes, so the reward arrives while
        // the change flag is set. Owned stays at 2 and cell 2, the next car, stays locked, yet the
        // in-game ad button is hidden all the same.
        rig.WatchAdToTheEnd(beforeClosing: () => rig.Ui.SetChangeCar(rig.Cell(0)));
        Assert.True(rig.Ui._isChangePlayer);
        rig.AwaitCarChange();

        Assert.Equal(2, ShopRig.Owned);
        Assert.Equal(0, rig.Ui._currentPlayeridx);
        Assert.Equal(0, rig.Cell(2)._onBuy);
        Assert.False(rig.Ui._goInGameAd.ActiveSelf);
        Assert.Empty(Data.GameDataRig.Events(AppEventName.REWARD_AD_REWARDED));
    }

    [Fact]
    public async Task A_saved_car_the_game_does_not_have_shows_car_0_and_says_so()
    {
        await using var rig = ShopRig.Offline();
        ShopRig.Own(2);
        GetCarData.Instance._currentPlayer = 57;
        rig.StartScene();

        Assert.Equal(0, rig.Ui._courrentPlayer!.GetComponent<SetPlayer>()!.idx);
        Assert.Equal(0, rig.Ui._currentPlayeridx);
        Assert.Contains("There is no car 57 to show; showing car 0.", rig.Data.Logs.Lines);
        // After the fallback the shop still has to work: car 1 is owned and not shown, so tapping
        // it starts a change.
        rig.OpenShop();
        rig.Click(rig.Cell(1));
        Assert.True(rig.Ui._isChangePlayer);
    }
}
