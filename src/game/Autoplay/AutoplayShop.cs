using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// The autoplay driver's visits to the car shop: in the lobby, whenever it holds <see cref="MNUI.CarPrice"/>
/// coins and a car is left to buy, it opens the shop, buys the next car (which becomes the shown car),
/// and closes the shop again, which saves that car as the current one; the next run drives it.
/// </summary>
public static class AutoplayShop
{
    /// <summary>True when the next car can be bought with the coins held.</summary>
    public static bool WantsCar(MNUI ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        return GameManager.instance._currentCoin >= MNUI.CarPrice
            && MNDataSave.Instance.GetHaveCarList().Count < MNRes.Instance._goCar.Length
            && ui._btnBuyCar.Length > 0 && ui._btnBuyCar[0].Interactable;
    }

    /// <summary>
    /// One step of a shop visit, through the shop's own buttons: <paramref name="click"/> presses one,
    /// <paramref name="wait"/> lets a frame pass. False (nothing done) when there is nothing to do in
    /// the shop; <paramref name="inLobby"/> says the lobby is up and waiting for the start button.
    /// </summary>
    public static bool Act(MNUI ui, bool inLobby, Action<Component> click, Action wait)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(click);
        ArgumentNullException.ThrowIfNull(wait);
        if (ui._isEndShopUI || ui._isChangePlayer)
        {
            wait();
            return true;
        }

        if (ui._changeCamera == 0)
        {
            click(WantsCar(ui) ? ui._btnBuyCar[0] : ui._goBackShop!.Transform);
            return true;
        }

        if (inLobby && WantsCar(ui) && ShopButton(ui) is { } shop)
        {
            click(shop);
            return true;
        }

        return false;
    }

    /// <summary>Cars owned, for the report.</summary>
    public static int CarsOwned => MNDataSave.Instance.GetHaveCarList().Count;

    /// <summary>The saved current car, for the report.</summary>
    public static int CurrentCar => MNDataSave.Instance.GetCurrentPlayer();

    private static Transform? ShopButton(MNUI ui) =>
        ui._TopAndBottomui.Length > 0 ? ui._TopAndBottomui[0].Transform.Find(ShopPanel.ShopButtonName) : null;
}
