using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// Builds the shop's screen objects on the main canvas and wires them to <see cref="MNUI"/>: a bottom
/// sheet with the buy buttons, the remove-ads button and a three-column scroll grid of car cells; the
/// shop coin display and the back button at the top; the cell template. Everything starts hidden: the
/// sheet waits <see cref="MNUI.ShopSlideDistance"/> below its place, from where opening slides it up.
/// </summary>
public static class ShopPanel
{
    public const float SheetHeight = 1180f;
    public const float CellSide = CarPicture.Size;
    public const float CellSpacing = 30f;

    public static readonly Vector4 Sheet = Rgb(0xFF, 0xF6, 0xE5);
    public static readonly Vector4 Ink = Rgb(0x2A, 0x2D, 0x3A);
    public static readonly Vector4 CoinGold = Rgb(0xFF, 0xC8, 0x3D);
    public static readonly Vector4 AdGreen = Rgb(0x5C, 0xC9, 0x5A);
    public static readonly Vector4 NoAdsPink = Rgb(0xFF, 0x6F, 0x91);
    public static readonly Vector4 BackBlue = Rgb(0x4D, 0xA3, 0xFF);

    /// <summary>
    /// Creates the shop under <paramref name="canvas"/> and stores it in <paramref name="ui"/>'s fields.
    /// <paramref name="lockedLook"/> is the cell's not-owned picture (<see cref="CarPicture.RenderLocked"/>).
    /// </summary>
    public static void Build(MNUI ui, Component canvas, Sprite? lockedLook)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(canvas);

        var sheet = UI.CreateImage(canvas, "ShopUI", new Vector2(0f, SheetHeight), default, Sheet, Sprite.RoundedRect("ShopSheet", 60f));
        var rt = sheet.RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1f, 0f);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(0f, SheetHeight);
        rt.AnchoredPosition = new Vector2(0f, -MNUI.ShopSlideDistance);

        var title = UI.CreateText(sheet, "Title", "GARAGE", 64f, new Vector2(500f, 90f), new Vector2(-250f, (SheetHeight / 2f) - 80f), TextAnchor.MiddleLeft, Ink);
        title.Bold = true;

        var noAds = UI.CreateButton(sheet, "RemoveAds", new Vector2(240f, 90f), new Vector2(380f, (SheetHeight / 2f) - 80f), "NO ADS", ui.OnClickAdFree,
            NoAdsPink, Sprite.RoundedRect("ShopPill", 45f), 40f);
        Label(noAds).Color = UIColor.White;

        var buyCoins = UI.CreateButton(sheet, "BuyCoins", new Vector2(470f, 130f), new Vector2(-255f, (SheetHeight / 2f) - 210f), null, ui.OnBuyCar,
            CoinGold, Sprite.RoundedRect("ShopButton", 40f));
        UI.CreateImage(buyCoins, "Coin", new Vector2(70f, 70f), new Vector2(-150f, 0f), Rgb(0xFF, 0xE0, 0x7A), Sprite.Ellipse("Coin")).RaycastTarget = false;
        UI.CreateText(buyCoins, "Text", "BUY  " + MNUI.CarPrice, 52f, new Vector2(320f, 110f), new Vector2(45f, 0f), color: Ink).Bold = true;

        var buyAd = UI.CreateButton(sheet, "BuyAd", new Vector2(470f, 130f), new Vector2(255f, (SheetHeight / 2f) - 210f), "FREE  (AD)",
            () => ui.OnClickGetNewCarByRewardedAd((int)MNUI.UILocation.Lobby), AdGreen, Sprite.RoundedRect("ShopButton", 40f), 52f);
        Label(buyAd).Color = UIColor.White;
        Label(buyAd).Bold = true;

        var gridHeight = SheetHeight - 340f;
        var scroll = UI.CreateScrollGrid(
            sheet,
            "CarList",
            new Vector2((CellSide * 3f) + (CellSpacing * 4f), gridHeight),
            new Vector2(CellSide, CellSide),
            new Vector2(CellSpacing, CellSpacing),
            3,
            new Vector2(0f, -(SheetHeight - gridHeight) / 2f + 20f),
            new RectOffset(0, 0, 10, 40));

        var coins = UI.CreateImage(canvas, "ShopCoin", new Vector2(330f, 100f), new Vector2(340f, 860f), new Vector4(0f, 0f, 0f, 0.45f), Sprite.RoundedRect("ShopPill", 50f));
        UI.CreateImage(coins, "Coin", new Vector2(66f, 66f), new Vector2(-115f, 0f), CoinGold, Sprite.Ellipse("Coin")).RaycastTarget = false;
        var coinText = UI.CreateText(coins, "Text", "0", 56f, new Vector2(220f, 90f), new Vector2(40f, 0f), TextAnchor.MiddleCenter, UIColor.White);
        coinText.Bold = true;
        coins.GameObject.SetActive(false);

        var back = UI.CreateButton(canvas, "BackShop", new Vector2(230f, 100f), new Vector2(-380f, 860f), "< BACK", ui.OnGoShop,
            BackBlue, Sprite.RoundedRect("ShopPill", 50f), 44f);
        Label(back).Color = UIColor.White;
        Label(back).Bold = true;
        back.GameObject.SetActive(false);

        sheet.GameObject.SetActive(false);

        ui._goShopUI = sheet.GameObject;
        ui._ShopScroll = scroll;
        ui._trCarCellParent = scroll.Content!.Transform;
        ui._goCarCell = CreateCellTemplate(lockedLook);
        ui._goBackShop = back.GameObject;
        ui._goShopCoin = coins.GameObject;
        ui._txtShopCurrentCoin = coinText;
        ui._btnBuyCar = [buyCoins, buyAd];
        ui._goAdFree = noAds.GameObject;
    }

    /// <summary>The result panel's button that gets the next car for a rewarded ad; stored as <c>_goInGameAd</c>.</summary>
    public static Button BuildResultNewCarButton(MNUI ui, Component parent, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(ui);
        var button = UI.CreateButton(parent, "NewCarAd", new Vector2(560f, 140f), position, "NEW CAR  (AD)",
            () => ui.OnClickGetNewCarByRewardedAd((int)MNUI.UILocation.Result), AdGreen, Sprite.RoundedRect("ShopButton", 40f), 52f);
        Label(button).Color = UIColor.White;
        Label(button).Bold = true;
        ui._goInGameAd = button.GameObject;
        return button;
    }

    /// <summary>
    /// One cell: the not-owned look with the price under the car picture; the picture, when shown,
    /// covers both. Copies get their click and their car in <see cref="MNUI"/>.
    /// </summary>
    public static GameObject CreateCellTemplate(Sprite? lockedLook)
    {
        var root = UI.CreateTemplate("CarCell", new Vector2(CellSide, CellSide));
        var look = root.GameObject.AddComponent<Image>();
        look.Sprite = lockedLook ?? Sprite.RoundedRect("CarCellLocked", 36f);
        look.Color = lockedLook == null ? Rgb(0xC9, 0xD3, 0xE0) : UIColor.White;
        var button = root.GameObject.AddComponent<Button>();
        button.TargetGraphic = look;

        var price = UI.CreateImage(root, "Price", new Vector2(170f, 64f), new Vector2(0f, -(CellSide / 2f) + 50f), new Vector4(0f, 0f, 0f, 0.55f), Sprite.RoundedRect("ShopPill", 32f));
        price.RaycastTarget = false;
        UI.CreateImage(price, "Coin", new Vector2(40f, 40f), new Vector2(-52f, 0f), CoinGold, Sprite.Ellipse("Coin")).RaycastTarget = false;
        UI.CreateText(price, "Text", MNUI.CarPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), 40f, new Vector2(100f, 60f), new Vector2(18f, 0f), color: UIColor.White).Bold = true;

        var car = UI.CreateImage(root, "Car", new Vector2(CellSide, CellSide));
        car.RaycastTarget = false;
        car.Enabled = false;

        var cell = root.GameObject.AddComponent<CarCell>();
        cell._sprDontBuy = look.Sprite;
        cell._imgCar = car;
        return root.GameObject;
    }

    private static Text Label(Button button) => button.GetComponentInChildren<Text>()!;

    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
