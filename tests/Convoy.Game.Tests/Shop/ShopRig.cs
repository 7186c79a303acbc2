using System.Numerics;
using Convoy.Game.Scenes;
using Convoy.Game.Tests.Data;
using Convoy.Platform;
using Zandrel;

namespace Convoy.Game.Tests.Shop;

/// <summary>
/// The main scene on a device of <see cref="GameDataRig"/>, on a portrait screen, with the shipped cars,
/// a pointer, and quick rewarded ads. Set the save state, then <see cref="StartScene"/>.
/// </summary>
internal sealed class ShopRig : IAsyncDisposable
{
    const int Width = 1080;
    const int Height = 1920;

    readonly int _oldWidth = Screen.Width;
    readonly int _oldHeight = Screen.Height;

    ShopRig(GameDataRig data)
    {
        Data = data;
        Screen.Width = Width;
        Screen.Height = Height;
        Input.Reset();
        RewardedAdSdk.Reset();
        RewardedAdSdk.LoadDelaySeconds = 0.05f;
        RewardedAdSdk.WatchSeconds = 0.1f;
    }

    public GameDataRig Data { get; }

    public HeadlessHost Host => Data.Host;

    public UITestPointer Pointer { get; private set; } = null!;

    public MNUI Ui => MNUI.instance;

    public GameObject Player => GameManager.instance._goPlayer!;

    public static int Total => Convoy.Game.Content.CarFactory.CarCount;

    public static ShopRig Offline() => new(GameDataRig.Offline());

    public static async Task<ShopRig> SignedInAsync() => new(await GameDataRig.SignedInAsync());

    /// <summary>Cars 0 .. <paramref name="count"/> − 1 owned, the last of them selected.</summary>
    public static void Own(int count)
    {
        var car = GetCarData.Instance;
        car._haveCarerList = [.. Enumerable.Range(0, count)];
        car._currentPlayer = count - 1;
    }

    public static void SetCoins(int coins) => UserData.Instance.SetCoin(coins);

    public static int Coins => GameManager.instance._currentCoin;

    public static int Owned => GetCarData.Instance._haveCarerList.Count;

    /// <summary>Loads "MainGame" and runs its first frame.</summary>
    public void StartScene()
    {
        Pointer = new UITestPointer(Host);
        Host.Engine.Scenes.Register(MainGameScene.Name, MainGameScene.Build);
        Host.Engine.Scenes.LoadSceneNow(MainGameScene.Name);
        Host.Frame();
    }

    /// <summary>A new process on the same device, signed in again, back in the main scene.</summary>
    public void Restart()
    {
        Data.Restart(signIn: Data.Server != null);
        StartScene();
    }

    public CarCell Cell(int index) => Ui._scCarCellList[index];

    public void Click(Component target) => Pointer.Click(target);

    public void Click(GameObject target) => Pointer.Click(target.Transform);

    /// <summary>Opens the shop and waits out the transition.</summary>
    public void OpenShop()
    {
        Ui.OnGoShop();
        Host.Advance(0.5f);
        Assert.False(Ui._isEndShopUI);
        Assert.True(Ui._goShopUI!.ActiveSelf);
    }

    /// <summary>Waits until a running car change is over.</summary>
    public void AwaitCarChange() => Host.Advance(SetPlayer.ChangeSeconds + 0.1f);

    /// <summary>Watches the rewarded ad on screen to the end and closes it; the result reaches the game a few frames later.</summary>
    public void WatchAdToTheEnd(Action? beforeClosing = null)
    {
        Data.Run(() => RewardedAdSdk.Showing?.Screen?.CloseButton?.GameObject.ActiveSelf == true, "the rewarded ad");
        beforeClosing?.Invoke();
        Click(RewardedAdSdk.Showing!.Screen!.CloseButton!);
        Data.Run(() => RewardedAdSdk.Showing == null, "the ad to close");

        // The ad unit hands the result on two frames and a tenth of a second after the close.
        Host.Advance(0.2f);
    }

    public static Vector3 LocalPosition(GameObject go) => go.Transform.LocalPosition;

    public async ValueTask DisposeAsync()
    {
        await Data.DisposeAsync();
        RewardedAdSdk.Reset();
        Screen.Width = _oldWidth;
        Screen.Height = _oldHeight;
        Input.Reset();
    }
}
