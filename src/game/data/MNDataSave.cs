using System.Globalization;
using Convoy.Platform;
using Zandrel;

namespace Convoy.Game;

/// <summary>
/// The game's save facade: coins and progress in the user record (<see cref="GetCarData"/> in item
/// slot 1), the sound option in the device settings. Every game screen reads and changes save state here.
/// </summary>
/// <remarks>
/// The working copy of the coin balance lives in the scene's <c>GameManager</c> and the coin labels in
/// <c>MNUI</c>; they connect through <see cref="CoinBalance"/>, <see cref="CoinShown"/> and
/// <see cref="StageShown"/> (assign, don't add: the facade outlives a scene). Unconnected, the user
/// record's balance is the working copy, which it always equals.
/// </remarks>
public sealed class MNDataSave : SceneSingleton<MNDataSave>
{
    /// <summary>Stored-setting key of the sound option: 0 on, 1 off.</summary>
    public const string SOUNDON = "Sound";

    /// <summary>Reads the working balance (<c>GameManager._currentCoin</c>).</summary>
    [NonSerialized]
    public Func<int>? CoinBalance;

    /// <summary>Takes a new balance: <c>GameManager._currentCoin</c> and the lobby and shop coin labels.</summary>
    [NonSerialized]
    public Action<int>? CoinShown;

    /// <summary>Takes a new level number (<c>MNUI._currentStage</c>).</summary>
    [NonSerialized]
    public Action<int>? StageShown;

    private static GetCarData Car => GetCarData.Instance;

    private int CurrentCoin => CoinBalance?.Invoke() ?? (UserData.HasInstance ? UserData.Instance.GetCoin() : 0);

    /// <summary>First run: owning no car means car 0, selected, saved.</summary>
    public void FirstData()
    {
        var car = Car;
        if (car._haveCarerList.Count != 0)
        {
            return;
        }

        car._haveCarerList.Add(0);
        car._currentPlayer = 0;
        car.SaveUserData(false, null);
    }

    /// <summary>Awards <paramref name="coin"/> coins and commits the balance at once.</summary>
    public void GetCoinSaveData(int coin)
    {
        var balance = CurrentCoin + coin;
        if (UserData.HasInstance)
        {
            var user = UserData.Instance;
            user.SetCoin(balance);
            user.SaveCommit(null);
        }
        else
        {
            Log.Error("Not FetchUserData ======Get Coin Save=====");
        }

        TxtCoin(balance);
    }

    /// <summary>Spends <paramref name="coin"/> coins; false, with nothing changed, when the balance is short. The next save carries it.</summary>
    public bool UseCoinSaveData(int coin)
    {
        var current = CurrentCoin;
        if (current < coin)
        {
            return false;
        }

        var balance = current - coin;
        if (UserData.HasInstance)
        {
            UserData.Instance.SetCoin(balance);
        }
        else
        {
            Log.Error("Not FetchUserData ======Use Coin Save=====");
        }

        TxtCoin(balance);
        Log.Info("coin : " + balance.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>Shows <paramref name="curCoin"/> as the balance.</summary>
    public void TxtCoin(int curCoin) => CoinShown?.Invoke(curCoin);

    /// <summary>
    /// Grants car <paramref name="idx"/>, selects it and saves. <paramref name="where"/> is the placement
    /// of the rewarded ad that paid for it: the save's completion reports it. A car bought with coins
    /// passes null (or empty): no ad was watched, so nothing is reported.
    /// </summary>
    public void SetCarSaveData(int idx, string? where)
    {
        var car = Car;
        if (car._haveCarerList.Count == 0)
        {
            Log.Error("Not _haveBoosterList");
        }

        if (car._haveCarerList.Contains(idx))
        {
            return;
        }

        car._currentPlayer = idx;
        car._haveCarerList.Add(idx);
        car.SaveUserData(!string.IsNullOrEmpty(where), where);
    }

    /// <summary>The cars owned, in the order acquired.</summary>
    public IReadOnlyList<int> GetHaveCarList() => Car._haveCarerList;

    /// <summary>Sets and saves the level number (also the record's best score and the controller's counter).</summary>
    public void SetStageData(int idx)
    {
        if (UserData.HasInstance)
        {
            UserData.Instance.BestScore = idx;
        }

        Car._currentStage = idx;
        StageShown?.Invoke(idx);
        Car.SaveUserData(false, null);
    }

    public int GetStageData() => Car._currentStage;

    public void SetCurrentPlayer(int idx)
    {
        Car._currentPlayer = idx;
        Car.SaveUserData(false, null);
    }

    public int GetCurrentPlayer() => Car._currentPlayer;

    /// <summary>Switches the ad-free mode and saves (no new-car report).</summary>
    public void SetAdsFree(bool adsFree)
    {
        Car._adsFree = adsFree;
        Car.SaveUserData(false, null);
    }

    public bool GetAdsFree() => Car._adsFree;

    /// <summary>The stored sound option: 0 on (also when never stored), 1 off.</summary>
    public int GetSoundOption() => PlayerPrefs.GetInt(SOUNDON, 0);

    /// <summary>Stores the sound option; saved at once, so it survives a crash as well as a restart.</summary>
    public void SetGetSoundOptionData(int idx)
    {
        PlayerPrefs.SetInt(SOUNDON, idx);
        PlayerPrefs.Save();
    }
}
