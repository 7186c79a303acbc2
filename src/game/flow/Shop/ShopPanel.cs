using System.Globalization;
using System.Numerics;
using Convoy.Game.Scenes;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// Builds the shop's screen objects and wires them to <see cref="MNUI"/>: a bottom sheet with the buy
/// buttons and a three-column scroll grid of car cells, the shop coin display and the back button at
/// the top, the cell template, and in the lobby's bottom bar the shop and remove-ads buttons (so they
/// slide away with the bar). The sheet starts hidden,
/// <see cref="MNUI.ShopSlideDistance"/> below its place, from where opening slides it up.
/// </summary>
public static class ShopPanel
{
    public const float SheetHeight = 1180f;
    public const float CellSide = CarPicture.Size;
    public const float CellSpacing = 30f;

    /// <summary>Name of the lobby's shop button (under lobby bar 0).</summary>
    public const string ShopButtonName = "ShopButton";

    /// <summary>
    /// Creates the shop on <paramref name="canvas"/> (after the lobby, so it is drawn over it) and stores
    /// it in <paramref name="ui"/>'s fields; <paramref name="lockedLook"/> is the cells' not-owned
    /// picture. Needs the lobby bars (<c>_TopAndBottomui</c>) to place the lobby buttons.
    /// </summary>
    public static void Build(MNUI ui, Canvas canvas, Sprite? lockedLook)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(canvas);

        var sheet = UiKit.Card(canvas, "ShopUI", new Vector2(0f, SheetHeight), default, UiKit.Cream, 64f);
        var rt = sheet.RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1f, 0f);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(0f, SheetHeight);
        rt.AnchoredPosition = new Vector2(0f, -MNUI.ShopSlideDistance);

        var top = (SheetHeight / 2f) - 95f;
        UiKit.Label(sheet, "Title", "GARAGE", 84f, new Vector2(900f, 120f), new Vector2(0f, top), UiKit.Sun);

        var row = top - 165f;
        var buyCoins = UiKit.Button(sheet, "BuyCoins", new Vector2(470f, 150f), new Vector2(-250f, row), "BUY " + MNUI.CarPrice, ui.OnBuyCar, UiKit.Sun, 60f);
        var coinFace = buyCoins.Transform.Find("Face")!.GetComponent<RectTransform>()!;
        coinFace.GetComponentInChildren<Text>()!.RectTransform.AnchoredPosition = new Vector2(40f, 0f);
        UiKit.Coin(coinFace, "Coin", 76f, new Vector2(-160f, 0f));
        var buyAd = UiKit.Button(sheet, "BuyAd", new Vector2(470f, 150f), new Vector2(250f, row), "FREE CAR", () => ui.OnClickGetNewCarByRewardedAd((int)MNUI.UILocation.Lobby), UiKit.Grass, 60f);
        AdBadge(buyAd);

        var gridHeight = SheetHeight - 360f;
        var scroll = UI.CreateScrollGrid(
            sheet,
            "CarList",
            new Vector2((CellSide * 3f) + (CellSpacing * 4f), gridHeight),
            new Vector2(CellSide, CellSide),
            new Vector2(CellSpacing, CellSpacing),
            3,
            new Vector2(0f, -(SheetHeight - gridHeight) / 2f + 20f),
            // Room below the last row, so it scrolls clear of the banner along the bottom edge.
            new RectOffset(0f, 0f, 10f, 40f + Scenes.MainGameScene.BannerHeight));

        var coins = UiKit.Card(canvas, "ShopCoin", new Vector2(340f, 120f), new Vector2(330f, 850f), UiKit.Glass, 60f);
        UiKit.Coin(coins, "CoinIcon", 84f, new Vector2(-115f, 0f));
        var coinText = UiKit.Label(coins, "Value", "0", 64f, new Vector2(220f, 110f), new Vector2(45f, 0f));
        coins.GameObject.SetActive(false);

        var back = UiKit.Button(canvas, "BackShop", new Vector2(260f, 120f), new Vector2(-370f, 850f), "BACK", ui.OnGoShop, UiKit.Sky, 56f);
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

        BuildLobbyButtons(ui);

        // The result panel's new-car button is part of the scene; it asks for the result placement.
        ui._goInGameAd?.GetComponent<Button>()?.OnClick.AddListener(() => ui.OnClickGetNewCarByRewardedAd((int)MNUI.UILocation.Result));
    }

    /// <summary>
    /// One cell: the not-owned look with the price over it, under the car picture; the picture, when
    /// shown, covers both. Copies get their click and their car from <see cref="MNUI"/>.
    /// </summary>
    public static GameObject CreateCellTemplate(Sprite? lockedLook)
    {
        var root = UI.CreateTemplate("CarCell", new Vector2(CellSide, CellSide));
        var look = root.GameObject.AddComponent<Image>();
        look.Sprite = lockedLook ?? UiKit.Round(36f);
        look.Color = lockedLook == null ? UIColor.FromBytes(201, 211, 224) : UIColor.White;
        var button = root.GameObject.AddComponent<Button>();
        button.TargetGraphic = look;

        var price = UiKit.Card(root, "Price", new Vector2(180f, 70f), new Vector2(0f, -(CellSide / 2f) + 52f), UiKit.Glass, 35f);
        price.RaycastTarget = false;
        UiKit.Coin(price, "Coin", 48f, new Vector2(-55f, 0f));
        UiKit.Label(price, "Value", MNUI.CarPrice.ToString(CultureInfo.InvariantCulture), 44f, new Vector2(110f, 64f), new Vector2(22f, 0f));

        var car = UI.CreateImage(root, "Car", new Vector2(CellSide, CellSide));
        car.RaycastTarget = false;
        car.Enabled = false;

        // Marks over the picture: the car in use, and the next car to unlock.
        var selected = UiKit.Card(root, "Selected", new Vector2(74f, 74f), new Vector2((CellSide / 2f) - 34f, (CellSide / 2f) - 34f), UiKit.Grass, 37f);
        selected.RaycastTarget = false;
        UiKit.Label(selected, "Tick", "\u2713", 50f, new Vector2(74f, 74f), Vector2.Zero, outline: false);
        selected.GameObject.SetActive(false);
        var next = UiKit.Card(root, "Next", new Vector2(150f, 54f), new Vector2(0f, (CellSide / 2f) - 30f), UiKit.Orange, 27f);
        next.RaycastTarget = false;
        UiKit.Label(next, "Text", "NEXT", 36f, new Vector2(150f, 54f), Vector2.Zero);
        next.GameObject.SetActive(false);
        var fresh = UiKit.Card(root, "New", new Vector2(150f, 54f), new Vector2(0f, (CellSide / 2f) - 30f), UiKit.Berry, 27f);
        fresh.RaycastTarget = false;
        UiKit.Label(fresh, "Text", "NEW!", 38f, new Vector2(150f, 54f), Vector2.Zero);
        fresh.GameObject.SetActive(false);

        var cell = root.GameObject.AddComponent<CarCell>();
        cell._sprDontBuy = look.Sprite;
        cell._imgCar = car;
        cell._imgLook = look;
        cell._goSelected = selected.GameObject;
        cell._goNext = next.GameObject;
        cell._goNew = fresh.GameObject;
        return root.GameObject;
    }

    private static void BuildLobbyButtons(MNUI ui)
    {
        if (ui._TopAndBottomui.Length == 0 || ui._TopAndBottomui[0].GetComponent<RectTransform>() is not { } bar)
        {
            return;
        }

        // A row along the foot of the bottom bar, so the buttons slide away with it.
        var y = -(bar.SizeDelta.Y / 2f) + 85f;
        UiKit.Button(bar, ShopButtonName, new Vector2(440f, 140f), new Vector2(-240f, y), "CARS", ui.OnGoShop, UiKit.Orange, 60f);
        var noAds = UiKit.Button(bar, "RemoveAds", new Vector2(440f, 140f), new Vector2(240f, y), "NO ADS", ui.OnClickAdFree, UiKit.Berry, 60f);
        ui._goAdFree = noAds.GameObject;
    }

    private static void AdBadge(Button button)
    {
        var badge = UiKit.Card(button, "AdBadge", new Vector2(100f, 60f), new Vector2(200f, 70f), UiKit.Sun, 20f);
        badge.RaycastTarget = false;
        UiKit.Label(badge, "Text", "AD", 38f, new Vector2(100f, 60f), Vector2.Zero, UiKit.Ink, outline: false);
    }
}
