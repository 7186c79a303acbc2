using System.Globalization;
using Convoy.Platform;
using Zandrel;

namespace Convoy.Game;

/// <summary>
/// Every app event the game itself sends: the launch funnel, the start and end of runs, and the
/// rewards of rewarded ads that the game grants. Each is a fresh <see cref="AppEventData"/> handed to
/// <see cref="AppEventManager.SendAppEvent"/>.
/// </summary>
public static class GameEvents
{
    public const string STEP = "STEP";
    public const string CONTINUE_USE = "CONTINUE_USE";
    public const string PLAYER_STAGE = "PLAYER_STAGE";
    public const string PLAYER_USE_CAR = "PLAYER_USE_CAR";
    public const string PLAYER_COIN_BALANCE_BEFORE_EVENT = "PLAYER_COIN_BALANCE_BEFORE_EVENT";
    public const string WHERE = "WHERE";

    /// <summary>Funnel step after the game server accepted the sign-in.</summary>
    public const string StepPlayerRegistered = "01. Player Registered";

    /// <summary>Funnel step on the first frame of the main scene.</summary>
    public const string StepLobby = "02. Lobby";

    /// <summary>Rewarded-ad placement of the continue after a wreck.</summary>
    public const string ExtraChanceWhere = "3. Extra Chance";

    /// <summary>In-game funnel text: step, 1 start / 2 finish, level, stage, "Start" / "Finished".</summary>
    public const string StageStepFormat = "{0:d2}-{1}. InGame: Stage {2}-{3} {4}";

    /// <summary>
    /// Sends one funnel step: on the client's first launch <c>INITIAL_LAUNCH_FUNNEL</c> first; then
    /// <c>LAUNCH_FUNNEL</c>. Every step but "01. Player Registered" is also stored as a device setting
    /// (the step text as key, value 1).
    /// </summary>
    public static void SendLaunchFunnel(string step)
    {
        ArgumentNullException.ThrowIfNull(step);
        if (GameClientInfo.Instance.IsFirstLaunch)
        {
            Send(Funnel(AppEventName.INITIAL_LAUNCH_FUNNEL, step));
        }

        if (step != StepPlayerRegistered)
        {
            PlayerPrefs.SetInt(step, 1);
        }

        Send(Funnel(AppEventName.LAUNCH_FUNNEL, step));
    }

    /// <summary>
    /// The in-game funnel step of a stage start (<paramref name="isStart"/>) or finish, when the
    /// (level, stage) pair is one the funnel follows.
    /// </summary>
    public static void SendFunnelStageClearEvent(bool isStart, int stage, int detailStage)
    {
        var step = StageStep(isStart, stage, detailStage);
        if (step != null)
        {
            SendLaunchFunnel(step);
        }
    }

    /// <summary>The in-game step text, or null for a pair the funnel does not follow.</summary>
    public static string? StageStep(bool isStart, int stage, int detailStage)
    {
        if (stage > 5 || detailStage > 5)
        {
            return null;
        }

        int? number = (stage, detailStage) switch
        {
            (1, >= 1) => detailStage + 2,
            (2, 1) => 8,
            (2, 5) => 12,
            (3, 1) => 10,
            (4, 1) => 11,
            (5, 1) => 12,
            _ => null,
        };
        if (number is not { } step)
        {
            return null;
        }

        return string.Format(CultureInfo.InvariantCulture, StageStepFormat,
            step, isStart ? 1 : 2, stage, detailStage, isStart ? "Start" : "Finished");
    }

    /// <summary>
    /// <c>GAME_STARTED</c>. A new run reports <paramref name="currentStage"/> (<c>MNUI._currentStage</c>);
    /// a run continued after a rewarded ad reports the stored level.
    /// </summary>
    public static void SendGameStarted(bool continueUse, int currentStage)
    {
        var stage = continueUse ? MNDataSave.Instance.GetStageData() : currentStage;
        Send(RunEvent(AppEventName.GAME_STARTED, continueUse, stage));
    }

    /// <summary><c>GAME_ENDED</c> for level <paramref name="currentStage"/> (<c>MNUI._currentStage</c>).</summary>
    public static void SendGameEnded(int currentStage) =>
        Send(RunEvent(AppEventName.GAME_ENDED, false, currentStage));

    /// <summary><c>REWARD_AD_REWARDED</c>: a rewarded ad's reward was granted at placement <paramref name="where"/>.</summary>
    public static void SendRewardAdRewarded(string? where) =>
        Send(new AppEventData(AppEventName.REWARD_AD_REWARDED, 0).Append(WHERE, where));

    private static AppEventData Funnel(string eventName, string step)
    {
        // The interval is taken once per record, before the record exists.
        var interval = AppEventManager.Instance.GetSendInterval(eventName);
        return new AppEventData(eventName, interval).Append(STEP, step);
    }

    private static AppEventData RunEvent(string eventName, bool continueUse, int stage) =>
        new AppEventData(eventName, stage)
            .Append(CONTINUE_USE, continueUse ? "YES" : "NO")
            .Append(PLAYER_STAGE, stage)
            .Append(PLAYER_USE_CAR, GetCarData.Instance._currentPlayer)
            .Append(PLAYER_COIN_BALANCE_BEFORE_EVENT, UserData.Instance.GetCoin());

    private static void Send(AppEventData data) => AppEventManager.Instance.SendAppEvent(data);
}
