using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// Poses the shop a moment after the lobby appears, so that screenshots can be taken without a
/// pointer: "shop" (open, list at the top), "shop-bottom" (list scrolled to the end), "shop-drive"
/// (car 3 driving in, time held before it stops), "shop-result" (the result panel with its new-car button).
/// </summary>
public sealed class ShopPose : MonoBehaviour
{
    public string Screen = string.Empty;

    [NonSerialized]
    private float _elapsed;

    [NonSerialized]
    private int _step;

    [NonSerialized]
    private float _driveStart;

    public static bool Handles(string? screen) => screen is "shop" or "shop-bottom" or "shop-drive" or "shop-result" or "shop-unlock";

    protected override void Update()
    {
        if (MNUI.uimanager is not { } ui)
        {
            return;
        }

        _elapsed += Time.UnscaledDeltaTime;
        if (_step == 0 && _elapsed >= 0.5f)
        {
            _step = 1;
            if (Screen == "shop-result")
            {
                ui.SetOffUI(2);
                ui._goEndUI[0].SetActive(true);
                ui._goEndUI[1].SetActive(false);
                ui._goInGameAd?.SetActive(true);
                return;
            }

            ui.OnGoShop();
        }
        else if (_step == 1 && ui._changeCamera == 0 && !ui._isEndShopUI)
        {
            _step = 2;
            switch (Screen)
            {
                case "shop-bottom" when ui._ShopScroll != null:
                    ui._ShopScroll.VerticalNormalizedPosition = 0f;
                    break;
                case "shop-unlock":
                    // Coins for two cars and a half, and the first of them bought: the unlock's reveal.
                    MNDataSave.Instance.GetCoinSaveData((MNUI.CarPrice * 2) + (MNUI.CarPrice / 2));
                    ui.OnBuyCar();
                    break;
                case "shop-drive":
                    ui.GetCar();
                    _driveStart = Time.GameTime;
                    break;
            }
        }
        else if (_step == 2 && Screen == "shop-drive" && Time.GameTime - _driveStart >= SetPlayer.ChangeSeconds * 0.75f)
        {
            // Held three quarters of the way in, so the picture shows the new car still arriving.
            _step = 3;
            Time.TimeScale = 0f;
        }
    }
}
