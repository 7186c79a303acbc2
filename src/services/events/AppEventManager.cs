using System.Globalization;
using Convoy.Platform;

namespace Zandrel;

/// <summary>
/// The library's one event dispatcher and the only code that talks to the analytics services:
/// app events (product analytics) get the library's <see cref="AppEventData"/> records decorated with
/// the common player attributes; the attribution service gets a fixed vocabulary of events built from
/// their own arguments. Main thread only.
/// </summary>
public sealed class AppEventManager : PersistentSingleton<AppEventManager>
{
    /// <summary>Name of the scene object that receives the attribution service's callbacks.</summary>
    public const string AttributionCallbackObjectName = "AppsFlyerTracker";

    public const string CrossPromotionCampaign = "CrossPromotion";

    /// <summary>Completion of the app-events start-up: true when the service is initialised.</summary>
    public delegate void InitCallback(bool result);

    [NonSerialized]
    private InitCallback? _initCallback;

    [NonSerialized]
    private readonly Dictionary<string, DateTime> _lastSendTimes = new(StringComparer.Ordinal);

    [NonSerialized]
    private bool _isInitialized;

    /// <summary>Set by the app-events start-up; records are dispatched only while it is true.</summary>
    public bool IsInitialized
    {
        get => _isInitialized;
        private set => _isInitialized = value;
    }

    protected override void Awake()
    {
        base.Awake();
        if (GameObject.DestroyPending)
        {
            return;
        }

        // The sign-in steps reach the dispatcher through these; they resolve the live instance when called.
        SignInHooks.StartAttribution = static (uid, isNew, registUnixTime) => Instance.StartAttribution(uid, isNew, registUnixTime);
        SignInHooks.IdpLogin = static () => Instance.AFEventIDPLogin();
    }

    // ---- Start-up ----

    /// <summary>Stores the callback, then starts attribution and app events.</summary>
    public void Init(InitCallback? initCallback)
    {
        _initCallback = initCallback;
        InitAppsFly();
        InitFacebook();
    }

    public void InitAppsFly()
    {
        var client = GameClientInfo.Instance;
        AttributionSdk.SetDevKey(client.AppsFlyerDevKey);
        AttributionSdk.SetAppId(client.PackageName);
        AttributionSdk.Init(client.AppsFlyerDevKey, AttributionCallbackObjectName);
        AttributionSdk.SetCustomerUserId(client.GetDeviceID());
    }

    /// <summary>An already started service is only activated; otherwise it is started with <see cref="FBInitCallback"/>.</summary>
    public void InitFacebook()
    {
        if (AppEventsSdk.IsInitialized)
        {
            AppEventsSdk.ActivateApp();
        }
        else
        {
            AppEventsSdk.Init(FBInitCallback);
        }
    }

    public void FBInitCallback()
    {
        bool result;
        if (AppEventsSdk.IsInitialized)
        {
            AppEventsSdk.ActivateApp();
            result = true;
        }
        else
        {
            Log.Error("Failed to Initialize the Facebook SDK");
            result = false;
        }

        IsInitialized = result;
        _initCallback?.Invoke(result);
    }

    /// <summary>
    /// After a server sign-in: when app events are not started yet, the stored callback is replaced by
    /// one that sends the retention event of a new user once the start-up succeeds, and both services
    /// are started again; otherwise a new user's retention event is sent at once.
    /// </summary>
    public void StartAttribution(int uid, bool isNew, long registUnixTime)
    {
        if (!IsInitialized)
        {
            Init(result =>
            {
                if (result && isNew)
                {
                    AFEventRetetion(uid, registUnixTime);
                }
            });
        }
        else if (isNew)
        {
            AFEventRetetion(uid, registUnixTime);
        }
    }

    // ---- App events ----

    /// <summary>
    /// Adds the common attributes to <paramref name="eventData"/> itself, then logs it to app events.
    /// Before the start-up has succeeded the event is dropped without a message.
    /// </summary>
    public void SendAppEvent(AppEventData eventData)
    {
        if (eventData == null || string.IsNullOrEmpty(eventData._eventName))
        {
            // A record without a name cannot be logged or timed; refuse it rather than fail mid-send.
            Log.Error("An app event without a name was not sent.");
            return;
        }

        AppendEssentialAttibute(eventData);
        if (!IsInitialized)
        {
            return;
        }

        var parameters = new Dictionary<string, object?>(eventData.Count, StringComparer.Ordinal);
        foreach (var element in eventData._appEventElements)
        {
            parameters[element._eventName!] = element.GetValue();
        }

        InitSendTime(eventData._eventName);
        AppEventsSdk.LogAppEvent(eventData._eventName, eventData._valueToSume, parameters);
    }

    /// <summary>Seconds since the last dispatched send of the name in this run; 0 (and the clock starts) when none.</summary>
    public float GetSendInterval(string eventName)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (_lastSendTimes.TryGetValue(eventName, out var last))
        {
            return (float)(Clock.UtcNow - last).TotalSeconds;
        }

        InitSendTime(eventName);
        return 0f;
    }

    public void InitSendTime(string eventName)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        _lastSendTimes[eventName] = Clock.UtcNow;
    }

    /// <summary>
    /// Appends the identity, the version and the attributes chosen by the event name, and for ad events
    /// replaces the value to sum with the matching lifetime counter. Attributes already present keep
    /// their values.
    /// </summary>
    public AppEventData AppendEssentialAttibute(AppEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var client = GameClientInfo.Instance;
        var uid = GameServerConnector.HasInstance ? GameServerConnector.Instance.GetUID() : GameServerConnector.NoUid;
        if (uid == GameServerConnector.NoUid)
        {
            eventData.Append("PLAYER_DEVICE_ID", client.GetDeviceID());
        }
        else
        {
            eventData.Append("PLAYER_CID", uid);
        }

        eventData.Append("APP_VERSION", client.VersionCode.ToString(CultureInfo.InvariantCulture));

        var user = UserData.Instance;
        var history = UserHistoryData.Instance;
        switch (eventData._eventName)
        {
            case AppEventName.GAME_STARTED:
            case AppEventName.GAME_ENDED:
            case AppEventName.SKILL_SELECT:
                eventData.Append("PLAYER_SINCE_REGISTERED", history.DaysOfCreated());
                eventData.Append("PREVIOUSLY_PLAYED_COUNT", user.PlayCount);
                eventData.Append("ADFREE", AdManager.HasInstance && AdManager.Instance.IsAdFree ? "YES" : "NO");
                break;
            case AppEventName.CURRENCY_SINK_COIN:
                eventData.Append("PLAYER_BEST_SCORE", user.BestScore);
                eventData.Append("PLAYER_SINCE_REGISTERED", history.DaysOfCreated());
                break;
            case AppEventName.REWARD_AD_STARTED:
            case AppEventName.REWARD_AD_CLICK:
            case AppEventName.REWARD_AD_ENDED:
            case AppEventName.REWARD_AD_REWARDED:
                eventData.Append("PLAYER_TOTAL_REWARD_AD_START_COUNT", history._adReward.start_count);
                eventData.Append("PLAYER_TOTAL_REWARD_AD_END_COUNT", history._adReward.complete_count);
                eventData.Append("PLAYER_TOTAL_REWARD_AD_REWARDED_COUNT", history._adReward.rewarded_count);
                AppendAdTail(eventData, user, history);
                break;
            case AppEventName.BANNER_AD_CLICK:
                eventData._valueToSume = history._adBanner.click_count;
                eventData.Append("PLAYER_TOTAL_BANNER_AD_CLICK_COUNT", history._adBanner.click_count);
                AppendAdTail(eventData, user, history);
                break;
            case AppEventName.INTERSTITIAL_STARTED:
            case AppEventName.INTERSTITIAL_CLICK:
            case AppEventName.INTERSTITIAL_ENDED:
            case AppEventName.INTERSTITIAL_SKIP:
                eventData.Append("PLAYER_TOTAL_INTERSTITIAL_START_COUNT", history._adInterstitial.start_count);
                eventData.Append("PLAYER_TOTAL_INTERSTITIAL_CLICK_COUNT", history._adInterstitial.click_count);
                eventData.Append("PLAYER_TOTAL_INTERSTITIAL_END_COUNT", history._adInterstitial.complete_count);
                eventData.Append("PLAYER_TOTAL_INTERSTITIAL_SKIP_COUNT", history._adInterstitial.skip_count);
                AppendAdTail(eventData, user, history);
                break;
            case AppEventName.MULTI_AD_STARTED:
            case AppEventName.MULTI_AD_ENDED:
            case AppEventName.MULTI_AD_REWARDED:
                eventData.Append("PLAYER_TOTAL_MULTI_AD_START_COUNT", history._adContinuous.start_count);
                eventData.Append("PLAYER_TOTAL_MULTI_AD_END_COUNT", history._adContinuous.complete_count);
                eventData.Append("PLAYER_TOTAL_MULTI_AD_REWARDED_COUNT", history._adContinuous.rewarded_count);
                eventData.Append("PLAYER_TOTAL_MULTI_AD_SKIP_COUNT", history._adContinuous.skip_count);
                AppendAdTail(eventData, user, history);
                break;
        }

        int? counter = eventData._eventName switch
        {
            AppEventName.REWARD_AD_STARTED => history._adReward.start_count,
            AppEventName.REWARD_AD_ENDED => history._adReward.complete_count,
            AppEventName.REWARD_AD_REWARDED => history._adReward.rewarded_count,
            AppEventName.INTERSTITIAL_STARTED => history._adInterstitial.start_count,
            AppEventName.INTERSTITIAL_CLICK => history._adInterstitial.click_count,
            AppEventName.INTERSTITIAL_ENDED => history._adInterstitial.complete_count,
            AppEventName.INTERSTITIAL_SKIP => history._adInterstitial.skip_count,
            AppEventName.MULTI_AD_STARTED => history._adContinuous.start_count,
            AppEventName.MULTI_AD_ENDED => history._adContinuous.complete_count,
            AppEventName.MULTI_AD_REWARDED => history._adContinuous.rewarded_count,
            _ => null,
        };
        if (counter is { } count)
        {
            eventData._valueToSume = count;
        }

        return eventData;
    }

    /// <summary>True for the ad event names that carry lifetime counters (not the click and skip of multiple ads).</summary>
    public bool IsAdvertisementAppEvent(string eventName) => eventName switch
    {
        AppEventName.REWARD_AD_STARTED or AppEventName.REWARD_AD_CLICK or AppEventName.REWARD_AD_ENDED
            or AppEventName.REWARD_AD_REWARDED or AppEventName.BANNER_AD_CLICK or AppEventName.INTERSTITIAL_STARTED
            or AppEventName.INTERSTITIAL_CLICK or AppEventName.INTERSTITIAL_ENDED or AppEventName.INTERSTITIAL_SKIP
            or AppEventName.MULTI_AD_STARTED or AppEventName.MULTI_AD_ENDED or AppEventName.MULTI_AD_REWARDED => true,
        _ => false,
    };

    private static void AppendAdTail(AppEventData eventData, UserData user, UserHistoryData history)
    {
        eventData.Append("PLAYER_BEST_SCORE", user.BestScore);
        eventData.Append("PLAYER_CURRENT_COIN", user.GetCoin());
        eventData.Append("PLAYER_SINCE_REGISTERED", history.DaysOfCreated());
    }

    // ---- Attribution events ----

    /// <summary>Passes the event and its parameters (none when null) to the attribution service unchanged.</summary>
    public void SendAppsFlyerEvent(string eventName, Dictionary<string, string?>? parameter) =>
        AttributionSdk.TrackRichEvent(eventName, parameter);

    public void AFEventIDPLogin() => SendAppsFlyerEvent("af_login", null);

    public void AFEventAdImpression(ADType adType)
    {
        var label = adType switch
        {
            ADType.Interstitial => "Interstitial",
            ADType.Banner => "Banner",
            _ => "etc.",
        };
        SendAppsFlyerEvent("af_ad_impression", new Dictionary<string, string?>(StringComparer.Ordinal) { ["af_ad_type"] = label });
    }

    public void AFEventBannerImpression() => SendAppsFlyerEvent("zr_ad_banner_impression", null);

    public void AFEventBannerClick(string? reason) => SendAppsFlyerEvent("zr_ad_banner_click", Scene(reason));

    public void AFEventInterstitialRequest(string? reason) => SendAppsFlyerEvent("zr_ad_interstitial_requested", Scene(reason));

    public void AFEventInterstitialImpression(string? reason) => SendAppsFlyerEvent("zr_ad_interstitial_impression", Scene(reason));

    public void AFEventInterstitialClick(string? reason) => SendAppsFlyerEvent("zr_ad_interstitial_click", Scene(reason));

    public void AFEventInterstitialExit(string? reason, bool isWatchingComplete)
    {
        var parameter = Scene(reason);
        parameter["zr_ad_completed"] = isWatchingComplete ? "1" : "0";
        SendAppsFlyerEvent("zr_ad_interstitial_exit", parameter);
    }

    public void AFEventAdRvPrompt(string? reason, string? rewaredItemName, int rewaredItemCount, string? adUnitId) =>
        SendAppsFlyerEvent("zr_ad_rv_prompt", RewardedParameters(reason, rewaredItemName, rewaredItemCount, adUnitId));

    public void AFEventAdRvRequest(string? reason, string? rewaredItemName, int rewaredItemCount, string? adUnitId) =>
        SendAppsFlyerEvent("zr_ad_rv_requested", RewardedParameters(reason, rewaredItemName, rewaredItemCount, adUnitId));

    public void AFEventAdRvInitiated(string? reason, string? rewaredItemName, int rewaredItemCount, string? adUnitId) =>
        SendAppsFlyerEvent("zr_ad_rv_initiated", RewardedParameters(reason, rewaredItemName, rewaredItemCount, adUnitId));

    public void AFEventAdRvCompleted(string? reason, string? rewaredItemName, int rewaredItemCount, string? adUnitId) =>
        SendAppsFlyerEvent("zr_ad_rv_completed", RewardedParameters(reason, rewaredItemName, rewaredItemCount, adUnitId));

    /// <summary>
    /// Sends "zr_retention_d0" (up to 24 h after registration), "_d1" (up to 36 h) or "_d2" (up to 72 h),
    /// each at most once per user and registration time on this device; later, nothing.
    /// </summary>
    public void AFEventRetetion(int uid, long registUnixTime)
    {
        DateTime registered;
        try
        {
            registered = DateTime.UnixEpoch.AddSeconds(registUnixTime);
        }
        catch (ArgumentOutOfRangeException)
        {
            Log.Error("Invalid registration time for retention: " + registUnixTime.ToString(CultureInfo.InvariantCulture));
            return;
        }

        var elapsedHours = (Clock.UtcNow - registered).TotalHours;
        string day;
        if (elapsedHours <= 24)
        {
            day = "d0";
        }
        else if (elapsedHours <= 36)
        {
            day = "d1";
        }
        else if (elapsedHours <= 72)
        {
            day = "d2";
        }
        else
        {
            return;
        }

        var key = string.Format(CultureInfo.InvariantCulture, "retention_{0}_{1}_", uid, registUnixTime) + day;
        if (PlayerPrefs.HasKey(key))
        {
            return;
        }

        PlayerPrefs.SetInt(key, 1);

        // Saved at once: the key is what keeps the event to one send, also across a crash.
        PlayerPrefs.Save();
        SendAppsFlyerEvent("zr_retention_" + day, null);
    }

    /// <summary>Tracks a cross-promotion click and opens the promoted app's store page.</summary>
    public void AFCrossPromotion(string PackageName) =>
        AttributionSdk.TrackAndOpenStore(PackageName, CrossPromotionCampaign, null);

    // ---- Labels of the interstitial rules ----

    public string ToStringInterstitialApplyType(InterstitialApplyType applyType) => applyType switch
    {
        InterstitialApplyType.AfterFewSeconds => "1. nSec After Access",
        InterstitialApplyType.AfterLaunchFewTimes => "2. Launch App nTimes and more",
        InterstitialApplyType.RepeatAtLaunch => "3. Every nTimes Launch App",
        _ => "Called menualy",
    };

    public string ToStringInterstitialType(InterstitialType interType) => interType switch
    {
        InterstitialType.EnterLobbyAtFirstTime => "1. Launch App",
        InterstitialType.ReturnLobbyAfterAdReward => "2. Every nTimes Lobby_Reward_x",
        InterstitialType.ReturnLobby => "3. Every Lobby nTimes Lobby_Reward_o",
        InterstitialType.ReturnLobbyAfterWatchingAnyAD => "4. Last AD after nSeconds Lobby",
        InterstitialType.ReactiveApp => "5. Sleep nSeconds",
        _ => "Called menualy",
    };

    private static Dictionary<string, string?> Scene(string? reason) =>
        new(StringComparer.Ordinal) { ["zr_scene"] = reason };

    private static Dictionary<string, string?> RewardedParameters(string? reason, string? rewaredItemName, int rewaredItemCount, string? adUnitId)
    {
        var parameter = Scene(reason);
        if (rewaredItemCount != int.MinValue)
        {
            parameter["zr_reward"] = rewaredItemCount.ToString(CultureInfo.InvariantCulture);
        }

        if (!string.IsNullOrEmpty(rewaredItemName))
        {
            parameter["zr_reward_type"] = rewaredItemName;
        }

        if (!string.IsNullOrEmpty(adUnitId))
        {
            parameter["zr_placement_id"] = adUnitId;
        }

        return parameter;
    }
}
