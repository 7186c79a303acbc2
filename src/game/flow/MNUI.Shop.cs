using System.Collections;
using System.Numerics;
using Convoy.Platform;
using Zandrel;

namespace Convoy.Game;

/// <summary>
/// The car shop: the grid of cars, selecting an owned car (the shown one drives away, the chosen one
/// drives in), the next car for coins or a rewarded ad, and the ad-free mode. Cars are granted in
/// index order, so the owned cars are always 0 .. n − 1 and the next car is car n.
/// </summary>
public partial class MNUI
{
    /// <summary>Where a rewarded ad for a new car was asked for.</summary>
    public enum UILocation
    {
        Lobby = 0,
        Result = 1,
    }

    /// <summary>Rewarded-ad placement of the shop's ad button.</summary>
    public const string NewCarLobbyWhere = "1. New Car (Lobby)";

    /// <summary>Rewarded-ad placement of the result panel's new-car button.</summary>
    public const string NewCarResultWhere = "2. New Car (Result)";

    /// <summary>Coins a car costs.</summary>
    public const int CarPrice = 100;

    /// <summary>Height of a car model's origin above the player object.</summary>
    public const float CarLift = 3.5f;

    /// <summary>Distance the lobby bar and the shop panel slide, in canvas units.</summary>
    public const float ShopSlideDistance = 800f;

    /// <summary>Seconds of one slide; opening and closing take two.</summary>
    public const float ShopSlideSeconds = 0.2f;

    /// <summary>Effect played when a car is granted.</summary>
    public const int NewCarEffect = 9;

    /// <summary>Where the shown car stands under the player object.</summary>
    public static readonly Vector3 ShownCarPosition = new(0f, CarLift, -2.5f);

    /// <summary>Where a newly selected car starts its drive in, behind the camera.</summary>
    public static readonly Vector3 IncomingCarPosition = new(0f, CarLift, -60f);

    /// <summary>Where the head light hangs on the shown car.</summary>
    public static readonly Vector3 HeadLightOffset = new(0f, 9f, 5f);

    /// <summary>The cells in index order.</summary>
    [NonSerialized]
    public List<CarCell> _scCarCellList = [];

    /// <summary>The shop panel (with the scroll list).</summary>
    public GameObject? _goShopUI;

    public ScrollRect? _ShopScroll;

    /// <summary>The grid the cells are created under.</summary>
    public Transform? _trCarCellParent;

    /// <summary>The cell template.</summary>
    public GameObject? _goCarCell;

    public GameObject? _goBackShop;

    /// <summary>The shop's coin display (holds <c>_txtShopCurrentCoin</c>).</summary>
    public GameObject? _goShopCoin;

    /// <summary>The buy buttons: coins and ad.</summary>
    public Button[] _btnBuyCar = [];

    private static int TotalCars => MNRes.Instance._goCar.Length;

    private static int OwnedCars => MNDataSave.Instance.GetHaveCarList().Count;

    /// <summary>
    /// Cells a grid shows with <paramref name="owned"/> cars owned: at least five beyond the owned cars
    /// while cars remain, in rows of three, never fewer than <paramref name="initCount"/> nor more than
    /// <paramref name="total"/>.
    /// </summary>
    public static int GetCarCellCount(int owned, int total, int initCount = 11)
    {
        var count = initCount;
        if (count < owned + 5)
        {
            count = (owned / 3 * 3) + 8;
        }

        return Math.Min(count, total);
    }

    /// <summary>
    /// Cells after granting car <paramref name="index"/> with <paramref name="current"/> cells shown.
    /// It counts the cars owned before the grant, so within a scene the grid grows one car later than
    /// <see cref="GetCarCellCount"/>.
    /// </summary>
    public static int GrowCarCellCount(int current, int index, int total)
    {
        var count = current < index + 5 ? (index / 3 * 3) + 8 : current;
        return Math.Min(count, total);
    }

    /// <summary>The shop's part of the first frame: the stored car shown, the buy buttons, the grid.</summary>
    partial void StartShop()
    {
        initCurrentCar();
        SetBuyCarActiveFalse();
        InitCarCell();
    }

    /// <summary>The back key closes the shop; while it opens or closes the key is spent on it too.</summary>
    partial void BackKeyShop(ref bool handled)
    {
        if (_changeCamera == 1 && !_isEndShopUI)
        {
            return;
        }

        handled = true;
        OnGoShop();
    }

    partial void SetCurrentCarEffect(bool active) =>
        _courrentPlayer?.GetComponent<SetPlayer>()?._goEffect?.SetActive(active);

    /// <summary>Creates the model of the stored current car under <c>_TrPlayerParent</c> and hangs the head light on it.</summary>
    public void initCurrentCar()
    {
        var total = TotalCars;
        _PlayerModels = new GameObject?[total];
        if (total == 0)
        {
            Log.Error("The shop has no cars.");
            return;
        }

        var idx = MNDataSave.Instance.GetCurrentPlayer();
        if (idx < 0 || idx >= total)
        {
            // A saved index this game does not have: show the first car rather than none.
            Log.Error("There is no car " + idx + " to show; showing car 0.");
            idx = 0;
            _currentPlayeridx = 0;
        }

        var model = CreateCarModel(idx, _TrPlayerParent);
        var t = model.Transform;
        t.LocalPosition = ShownCarPosition;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        if (_spotlight != null)
        {
            _spotlight.Transform.SetParent(t, worldPositionStays: true);
            ApplyHeadLight(model);
        }

        _courrentPlayer = model;
    }

    /// <summary>Builds the grid: <see cref="GetCarCellCount"/> cells, the first <c>_currentGetCar</c> owned.</summary>
    public void InitCarCell()
    {
        _scCarCellList.Clear();
        _carCellCount = GetCarCellCount(_currentGetCar, TotalCars, _initCarCellCount);
        for (var i = 0; i < _carCellCount; i++)
        {
            AddCarCell(i, i < _currentGetCar);
        }

        IsSetUpUI = true;
    }

    /// <summary>A cell's click: an owned car is shown, unless a change is running.</summary>
    public void SetChangeCar(CarCell cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        if (_isChangePlayer || cell._onBuy != 1)
        {
            return;
        }

        SetPreItem(cell._idx);
    }

    /// <summary>
    /// Shows car <paramref name="idx"/>: the shown car drives away while the new one drives in from
    /// behind over 0.6 s. The choice is saved when the shop closes.
    /// </summary>
    public void SetPreItem(int idx)
    {
        if (idx == _currentPlayeridx)
        {
            _currentPlayeridx = idx;
            return;
        }

        var cars = MNRes.Instance._goCar;
        if (idx < 0 || idx >= cars.Length)
        {
            Log.Error("There is no car " + idx + " to show.");
            return;
        }

        _isChangePlayer = true;
        _courrentPlayer?.GetComponent<SetPlayer>()?.outgo();
        _courrentPlayer = null;

        if (_PlayerModels.Length < cars.Length)
        {
            Array.Resize(ref _PlayerModels, cars.Length);
        }

        var model = _PlayerModels[idx];
        if (model == null || model.IsDestroyed)
        {
            model = CreateCarModel(idx, null);
        }

        var t = model.Transform;
        t.KillTweens();
        model.SetActive(true);
        t.SetParent(GameManager.instance._goPlayer?.Transform, worldPositionStays: false);
        t.LocalPosition = IncomingCarPosition;
        t.LocalScale = Vector3.One;
        t.LocalRotation = Quaternion.Identity;
        if (_spotlight != null)
        {
            _spotlight.Transform.SetParent(t, worldPositionStays: false);
            _spotlight.Transform.LocalPosition = HeadLightOffset;
            ApplyHeadLight(model);
        }

        _courrentPlayer = model;
        t.TweenLocalMove(ShownCarPosition, SetPlayer.ChangeSeconds)
            .SetEase(Ease.Linear)
            .OnComplete(() =>
            {
                t.LocalPosition = ShownCarPosition;
                t.LocalRotation = Quaternion.Identity;
            });
        _currentPlayeridx = idx;
    }

    /// <summary>Buys the next car for <see cref="CarPrice"/> coins; short of coins nothing happens.</summary>
    public void OnBuyCar()
    {
        if (_isChangePlayer)
        {
            return;
        }

        if (OwnedCars >= TotalCars)
        {
            SetBuyCarActiveFalse();
            return;
        }

        if (!MNDataSave.Instance.UseCoinSaveData(CarPrice))
        {
            return;
        }

        // Paid with coins, not an ad: the save reports no rewarded ad.
        GrantNextCar(null);
    }

    /// <summary>Asks for a rewarded ad that pays the next car; <paramref name="uiLocation"/> is a <see cref="UILocation"/>.</summary>
    public void OnClickGetNewCarByRewardedAd(int uiLocation)
    {
        if (OwnedCars >= TotalCars)
        {
            SetBuyCarActiveFalse();
            return;
        }

        string where;
        switch ((UILocation)uiLocation)
        {
            case UILocation.Lobby:
                where = NewCarLobbyWhere;
                break;
            case UILocation.Result:
                where = NewCarResultWhere;
                break;
            default:
                Log.Error("There is no new-car ad placement for location " + uiLocation + ".");
                return;
        }

        _newCarWhere = where;
        AdManager.Instance.ShowRewardedAd(RewardCallbackNewCar, _newCarWhere);
    }

    /// <summary>Grants the next car, paid by the rewarded ad of <c>_newCarWhere</c>.</summary>
    public void AdGetCar() => GrantNextCar(_newCarWhere);

    /// <summary>Disables every buy button once every car is owned.</summary>
    public void SetBuyCarActiveFalse()
    {
        if (OwnedCars < TotalCars)
        {
            return;
        }

        foreach (var button in _btnBuyCar)
        {
            if (button != null)
            {
                button.Interactable = false;
            }
        }
    }

    /// <summary>Opens the shop from the lobby, or closes it back to the lobby, saving the shown car.</summary>
    public void OnGoShop()
    {
        if (_isEndShopUI)
        {
            return;
        }

        // The lobby bars (with the shop button) are still sliding away when a run starts: the shop
        // opens only from the lobby, never over a stage that is running.
        if (_changeCamera == 1 && GameManager.gamemanager is { IsStart: true })
        {
            return;
        }

        _isEndShopUI = true;
        var bar0 = _TopAndBottomui.Length > 0 ? _TopAndBottomui[0] : null;
        var bar1 = _TopAndBottomui.Length > 1 ? _TopAndBottomui[1] : null;
        if (_changeCamera == 1)
        {
            _goStartButton?.SetActive(false);
            _goBackShop?.SetActive(true);
            bar1?.SetActive(false);
            SetCamera(2);
            Slide(bar0, -ShopSlideDistance, () =>
            {
                bar0?.SetActive(false);
                _goShopUI?.SetActive(true);
                Slide(_goShopUI, ShopSlideDistance, () => StartCoroutine(ShopOpened()));
            });
            _changeCamera = 0;
            return;
        }

        _goStartButton?.SetActive(true);
        _goBackShop?.SetActive(false);
        bar1?.SetActive(true);
        SetCamera(1);
        _goShopCoin?.SetActive(false);
        Slide(_goShopUI, -ShopSlideDistance, () =>
        {
            _goShopUI?.SetActive(false);
            bar0?.SetActive(true);
            Slide(bar0, ShopSlideDistance, () => _isEndShopUI = false);
        });
        MNDataSave.Instance.SetCurrentPlayer(_currentPlayeridx);
        _changeCamera = 1;
    }

    /// <summary>The remove-ads button: ad-free from now on, saved, applied at once.</summary>
    public void OnClickAdFree()
    {
        MNDataSave.Instance.SetAdsFree(true);
        SetADFree();
    }

    /// <summary>Shows car 3 at once, owned or not (a developer's shortcut; no shop button calls it).</summary>
    public void GetCar() => SetPreItem(3);

    private void RewardCallbackNewCar(RewardedAdResult result, string itemType, double amount)
    {
        if (result != RewardedAdResult.Received)
        {
            return;
        }

        AdGetCar();
        _goInGameAd?.SetActive(false);
    }

    /// <summary>Grants car n (n cars owned): its cell lights up, it is saved and selected, the grid grows and the new car drives in.</summary>
    private void GrantNextCar(string? where)
    {
        if (_isChangePlayer)
        {
            return;
        }

        var index = OwnedCars;
        var total = TotalCars;
        if (index >= total)
        {
            SetBuyCarActiveFalse();
            return;
        }

        if (index >= _scCarCellList.Count)
        {
            // The grid always runs ahead of the owned cars; a shortfall means it was never built.
            Log.Error("The shop has no cell for car " + index + ".");
            return;
        }

        var cell = _scCarCellList[index];
        cell._onBuy = 1;
        cell.init(index);
        cell.Reveal();
        MNDataSave.Instance.SetCarSaveData(index, where);

        var old = _carCellCount;
        _carCellCount = GrowCarCellCount(old, index, total);
        for (var i = old; i < _carCellCount; i++)
        {
            AddCarCell(i, owned: false);
        }

        StartCoroutine(ScrollShopToTop());
        if (MGSound.HasInstance)
        {
            MGSound.Instance.PlayEffectSound(NewCarEffect, false);
        }

        SetChangeCar(cell);
    }

    /// <summary>
    /// Every frame while the shop shows: the car in use and the next to unlock are marked, and the
    /// coin purchase looks disabled while the balance is short of a car (a tap still does nothing).
    /// </summary>
    private void RefreshShopMarks()
    {
        if (_goShopUI is not { ActiveSelf: true })
        {
            return;
        }

        var owned = 0;
        foreach (var cell in _scCarCellList)
        {
            owned += cell._onBuy == 1 ? 1 : 0;
        }

        foreach (var cell in _scCarCellList)
        {
            var isOwned = cell._onBuy == 1;
            cell.SetMarks(isOwned && cell._idx == _currentPlayeridx, !isOwned && cell._idx == owned);
        }

        if (_btnBuyCar.Length > 0 && _btnBuyCar[0].Transform.Find("Face")?.GetComponent<Image>() is { } face)
        {
            var shortOfCoins = GameManager.instance._currentCoin < CarPrice;
            face.Color = shortOfCoins ? BuyShortColor : Scenes.UiKit.Sun;
            BuyShown = !shortOfCoins;
        }
    }

    private static readonly Vector4 BuyShortColor = new(0.72f, 0.72f, 0.76f, 1f);

    /// <summary>Whether the coin purchase shows as available (enough coins for a car).</summary>
    [NonSerialized]
    public bool BuyShown;

    private void AddCarCell(int index, bool owned)
    {
        if (_goCarCell == null || _trCarCellParent == null)
        {
            Log.Error("The shop has no cell template or grid.");
            return;
        }

        var go = GameObject.Instantiate(_goCarCell, _trCarCellParent);
        var t = go.Transform;
        t.LocalScale = Vector3.One;
        t.LocalPosition = t.LocalPosition.WithZ(0f);
        var cell = go.GetComponent<CarCell>() ?? go.AddComponent<CarCell>();
        cell._onBuy = owned ? 1 : 0;
        cell.init(index);
        _scCarCellList.Add(cell);
        var button = go.GetComponent<Button>() ?? go.AddComponent<Button>();
        button.OnClick.AddListener(() => SetChangeCar(cell));
        go.SetActive(true);
    }

    private GameObject CreateCarModel(int idx, Transform? parent)
    {
        var model = GameObject.Instantiate(MNRes.Instance._goCar[idx], parent);
        var setPlayer = model.GetComponent<SetPlayer>() ?? model.AddComponent<SetPlayer>();
        setPlayer.idx = idx;
        _PlayerModels[idx] = model;
        return model;
    }

    private void ApplyHeadLight(GameObject car)
    {
        if (_spotlight?.GetComponentInChildren<Light>(includeInactive: true) is { } light && car.GetComponent<SetPlayer>() is { } setPlayer)
        {
            light.Color = setPlayer._headLightColor;
        }
    }

    private static void Slide(GameObject? target, float deltaY, Action then)
    {
        if (target == null)
        {
            then();
            return;
        }

        var t = target.Transform;
        t.TweenLocalMoveY(t.LocalPosition.Y + deltaY, ShopSlideSeconds).SetEase(Ease.Linear).OnComplete(then);
    }

    private IEnumerator ShopOpened()
    {
        yield return WaitForEndOfFrame.Instance;
        _goShopCoin?.SetActive(true);
        _isEndShopUI = false;
        ScrollTop();
    }

    private IEnumerator ScrollShopToTop()
    {
        yield return WaitForEndOfFrame.Instance;
        ScrollTop();
    }

    private void ScrollTop()
    {
        if (_ShopScroll != null)
        {
            _ShopScroll.VerticalNormalizedPosition = 1f;
        }
    }
}
