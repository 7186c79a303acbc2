using Convoy.Platform;

namespace Zandrel;

/// <summary>When automatic interstitials are allowed at all (server protocol numbering).</summary>
public enum InterstitialApplyType
{
    None = 0,
    AfterFewSeconds = 1,
    AfterLaunchFewTimes = 2,
    RepeatAtLaunch = 3,
}

/// <summary>At which moment an allowed automatic interstitial is shown (server protocol numbering).</summary>
public enum InterstitialType
{
    EnterLobbyAtFirstTime = 1,
    ReturnLobbyAfterAdReward = 2,
    ReturnLobby = 3,
    ReturnLobbyAfterWatchingAnyAD = 4,
    ReactiveApp = 5,
    None = 6,
}

/// <summary>The kind of one ad.</summary>
public enum ADType
{
    RewardedAdButNotPay = 0,
    RewardedAd = 1,
    Interstitial = 2,
    Banner = 3,
    Unknown = 4,
}

/// <summary>Result of an ad for its caller; a reward is due only on <see cref="Received"/>.</summary>
public enum RewardedAdResult
{
    Received = 0,

    /// <summary>Watched, but this ad pays no reward (an interstitial, or a step of a multiple ad).</summary>
    Reserve = 1,
    Failed = 2,
}

/// <summary>Banner sizes (numbering of the ad configuration).</summary>
public enum BannerSize
{
    _320x50 = 0,
    _300x250 = 1,
    _468x60 = 2,
    _728x90 = 3,
    Smart = 4,
}

/// <summary>Banner positions, numbered as the ads service numbers them.</summary>
public enum BannerPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

/// <summary>Result of a rewarded ad or an interstitial for its caller.</summary>
public delegate void RewardCallback(RewardedAdResult result, string itemType, double amount);

/// <summary>Result of one ad of a multiple ad.</summary>
public delegate void MultipleAdRewardCallback(string key, RewardedAdResult result, int viewCount, string itemType, double amount);

/// <summary>
/// The library's one entry point for advertising: the banner, requested rewarded ads, interstitials and
/// multiple ads, and the automatic interstitials that the server's rules place at lobby entries and at
/// the return from the background. Every ad start, click and result is counted in the player's
/// history, saved and reported (see AdManager.Results.cs). Main thread only.
/// </summary>
/// <remarks>
/// Rule times are measured on the UTC clock, so a time-zone or daylight-saving change neither fires
/// nor blocks a rule; the local-time fields are kept for what reads them.
/// </remarks>
public sealed partial class AdManager : PersistentSingleton<AdManager>
{
    /// <summary>Seconds away from the app after which an interstitial is shown when the resume rule has no value.</summary>
    public const float DefaultReactiveSeconds = 300f;

    public const string MediationName = "AdMob";

    [NonSerialized]
    private BannerSize _bannerSize = BannerSize.Smart;

    [NonSerialized]
    private BannerPosition _bannerPos = BannerPosition.Top;

    [NonSerialized]
    private ADCondition _adCondition = new();

    [NonSerialized]
    private ADReward? _adReward;

    [NonSerialized]
    private RewardCallback? _rewardCallback;

    [NonSerialized]
    private RewardCallback? _interstitialCallback;

    [NonSerialized]
    private MultipleAdRewardCallback? _multipleRewardCallback;

    [NonSerialized]
    private bool _isWatchingMultipleAd;

    [NonSerialized]
    private string _watchingMultipleAdKey = string.Empty;

    [NonSerialized]
    private ADType _watchingMultipleAdType = ADType.Unknown;

    [NonSerialized]
    private bool _isAdFree;

    [NonSerialized]
    private bool _activeAdvertiesement = true;

    [NonSerialized]
    private int _adTargetGroup = int.MinValue;

    [NonSerialized]
    private string _abTestGroup = string.Empty;

    [NonSerialized]
    private bool _logCollect;

    [NonSerialized]
    private DateTime _authTime = DateTime.MinValue;

    [NonSerialized]
    private DateTime _authTimeUtc = DateTime.MinValue;

    [NonSerialized]
    private bool _isFirstTimeFromLaunch = true;

    [NonSerialized]
    private int _lobbyEnterCount;

    [NonSerialized]
    private DateTime _timeOfPause = DateTime.MinValue;

    [NonSerialized]
    private DateTime _timeOfPauseUtc = DateTime.MinValue;

    [NonSerialized]
    private DateTime _lastWatchingAdTime = DateTime.MinValue;

    [NonSerialized]
    private DateTime _lastWatchingAdTimeUtc = DateTime.MinValue;

    [NonSerialized]
    private DateTime _lastWatchingRewardedAdTime = DateTime.MinValue;

    [NonSerialized]
    private bool _isWatchedRewardedAd;

    [NonSerialized]
    private InterstitialApplyType _currentAutoInterstitialApplyType = InterstitialApplyType.None;

    [NonSerialized]
    private InterstitialType _currentAutoInterstitialConditionType = InterstitialType.None;

    [NonSerialized]
    private string _bannerWhere = string.Empty;

    [NonSerialized]
    private string _rewardedAdWhere = string.Empty;

    [NonSerialized]
    private string _mulipleAdWhere = string.Empty;

    [NonSerialized]
    private string _lastRewardedAdNetwork = string.Empty;

    [NonSerialized]
    private string _lastBannerAdNetwork = string.Empty;

    [NonSerialized]
    private string _lastInterstitialAdNetwork = string.Empty;

    [NonSerialized]
    private string _lasMultipleAdNetwork = string.Empty;

    /// <summary>Settable; nothing reads it.</summary>
    public bool EnableRewardAD { get; set; }

    /// <summary>Size used when a banner is created.</summary>
    public BannerSize BannerSize
    {
        get => _bannerSize;
        set => _bannerSize = value;
    }

    /// <summary>Position used when a banner is created.</summary>
    public BannerPosition BannserPosition
    {
        get => _bannerPos;
        set => _bannerPos = value;
    }

    public bool IsInitialized { get; private set; }

    /// <summary>The server's ad rules and the multiple-ad progress.</summary>
    public ADCondition ADCondition => _adCondition;

    public bool IsAdFree
    {
        get => _isAdFree;
        set => _isAdFree = value;
    }

    /// <summary>Local time of the last server sign-in; the minimum date before one.</summary>
    public DateTime AuthTime
    {
        get => _authTime;
        set
        {
            _authTime = value;
            _authTimeUtc = ToUtc(value);
        }
    }

    /// <summary>Lobby entries counted this launch (only entries that automatic interstitials apply to count).</summary>
    public int LobbyEnterCount => _lobbyEnterCount;

    /// <summary>The server's ad-log switch; held, not read by the ad flow.</summary>
    public bool LogCollect => _logCollect;

    /// <summary>Whether an ad was shown since the last lobby check consumed the mark.</summary>
    internal bool IsWatchedRewardedAd => _isWatchedRewardedAd;

    /// <summary>Whether the first-lobby interstitial of this launch is still to come.</summary>
    internal bool IsFirstTimeFromLaunch => _isFirstTimeFromLaunch;

    /// <summary>Whether a time of going to the background is recorded.</summary>
    internal bool HasPauseTime => _timeOfPauseUtc != DateTime.MinValue;

    /// <summary>Whether a requested or automatic ad is on screen or about to be.</summary>
    public bool IsShowingAd() => (_adReward?.IsShowing() ?? false) || IsInterstitialShowing();

    /// <summary>Starts the ad units; the sign-in scene calls it once, as soon as an identity provider exists.</summary>
    public void Init()
    {
        CreateRewardAD();
        IsInitialized = true;
    }

    /// <summary>Shows or hides the banner (none until the banner unit joins).</summary>
    public void ShowBanner(bool show) => _ = show;

    private bool IsInterstitialShowing() => false;

    // ---- Requested rewarded ads ----

    /// <summary>Adds the rewarded unit on first need and starts preloading.</summary>
    public void CreateRewardAD()
    {
        if (_adReward != null)
        {
            return;
        }

        _adReward = GameObject.AddComponent<ADReward>();
        _adReward.OnStartCallback = OnRewardedAdStartCallback;
        _adReward.OnResultCallback = OnRewardedAdResultCallback;
        _adReward.RequestAD();
    }

    public void SetADFree(bool isFree)
    {
        _isAdFree = isFree;
        ShowBanner(!isFree);
    }

    /// <summary>The placement label of the banner, reported with banner clicks.</summary>
    public void SetBannerWhere(string where) => _bannerWhere = where ?? string.Empty;

    public string GetBannerWhere() => _bannerWhere;

    /// <summary>Shows a rewarded ad; <paramref name="rewardcallback"/> hears the result, a reward being due only on <see cref="RewardedAdResult.Received"/>.</summary>
    public void ShowRewardedAd(RewardCallback? rewardcallback, string appEventWhere)
    {
        _rewardedAdWhere = appEventWhere ?? string.Empty;
        ShowDefaultRewardeAd(rewardcallback);
    }

    /// <summary>
    /// Shows a rewarded ad now, or once one loads within the unit's waiting limit. The caller hears the
    /// result in both cases (a show that must wait first would otherwise leave it without an answer);
    /// only an ad shown at once marks the lobby rule and sends the request event.
    /// </summary>
    public void ShowDefaultRewardeAd(RewardCallback? rewardcallback)
    {
        CreateRewardAD();
        if (_adReward!.IsShowing())
        {
            // One ad at a time: the caller of the ad under way keeps its answer.
            _adReward.Show();
            rewardcallback?.Invoke(RewardedAdResult.Failed, string.Empty, 0d);
            return;
        }

        _rewardCallback = rewardcallback;
        if (_adReward.Show())
        {
            _isWatchedRewardedAd = true;
            AppEventManager.Instance.AFEventAdRvRequest(_rewardedAdWhere, string.Empty, int.MinValue, _adReward.GetLastShownAdUid());
        }
    }

    // ---- Multiple ads ----

    /// <summary>Registers a multiple-ad item that needs <paramref name="maxCount"/> ads in a row.</summary>
    public void AddMultipleAd(string key, int maxCount) => _adCondition.AddMultipleAd(key, maxCount);

    /// <summary>Ads of the item's current cycle already completed.</summary>
    public int GetMultipleAdShownCount(string adKey) => _adCondition.GetMulipleAdShowCount(adKey);

    // ---- Automatic interstitials ----

    /// <summary>The first apply rule, in the server's order, that allows automatic interstitials now; None when none does.</summary>
    public InterstitialApplyType CheckAutoInterstitial()
    {
        foreach (var applyType in _adCondition.GetInterstitialApplies())
        {
            var value = _adCondition.GetInterstitialApplyValue(applyType);
            if (ApplyPasses(applyType, value))
            {
                return applyType;
            }
        }

        return InterstitialApplyType.None;
    }

    private bool ApplyPasses(InterstitialApplyType applyType, float value)
    {
        switch (applyType)
        {
            case InterstitialApplyType.AfterFewSeconds:
                return SecondsSince(_authTimeUtc) > value;
            case InterstitialApplyType.AfterLaunchFewTimes:
                return Util.GetAppLaunchCount() >= (int)value;
            case InterstitialApplyType.RepeatAtLaunch:
                var every = (int)value;
                if (every < 1)
                {
                    // Every 0th launch means nothing (and would divide by zero): the rule never passes.
                    Log.Error("Auto interstitial value must be 1 or more. type :" + applyType + " value:" + Format(value));
                    return false;
                }

                return Util.GetAppLaunchCount() % every == 0;
            default:
                return false;
        }
    }

    // ---- Server hand-over ----

    /// <summary>
    /// The sign-in's hand-over of the server's ad rules: applied only when all three are there, else
    /// the previous rules stay and the first missing part is logged.
    /// </summary>
    public void SetAdConditionData(ResponseAdInfo? bannerInfo, ResponseContinuousAdInfo? continusAdInfo, List<ResponseInterstitialAdInfo>? interstitialInfo)
    {
        if (bannerInfo == null)
        {
            Log.Error("Banner ad info is empty!.");
            return;
        }

        if (continusAdInfo == null)
        {
            Log.Error("Continuse ad info is empty!.");
            return;
        }

        if (interstitialInfo == null || interstitialInfo.Count == 0)
        {
            Log.Error("Interstitial ad info is empty!.");
            return;
        }

        _adCondition.SetBannerInfo(bannerInfo);
        _adCondition.SetMultipleAdInfo(continusAdInfo);
        _adCondition.SetInterstitial(interstitialInfo);
    }

    public void SetActiveAdLog(string? YorN)
    {
        if (!string.IsNullOrEmpty(YorN))
        {
            _logCollect = YorN == "Y";
        }
    }

    // ---- Queries ----

    public string GetMediationName() => MediationName;

    public string GetRewardedAdAdNetworkName() => _lastRewardedAdNetwork;

    public string GetInterstitialAdNetworkName() => _lastInterstitialAdNetwork;

    public string GetBannerAdNetworkName() => _lastBannerAdNetwork;

    public string GetMultipleAdNetworkName() => _lasMultipleAdNetwork;

    protected override void Awake()
    {
        base.Awake();
        if (GameObject.DestroyPending)
        {
            return;
        }

        SignInHooks.SetActiveAdLog = SetActiveAdLog;
        SignInHooks.SetAdConditionData = SetAdConditionData;
        SignInHooks.SetAuthTime = time =>
        {
            _authTime = time;
            _authTimeUtc = Clock.UtcNow;
        };
    }

    // ---- Clock ----

    private static double SecondsSince(DateTime utc) =>
        utc == DateTime.MinValue ? double.MaxValue : (Clock.UtcNow - utc).TotalSeconds;

    private static DateTime ToUtc(DateTime time)
    {
        if (time == DateTime.MinValue || time.Kind == DateTimeKind.Utc)
        {
            return time;
        }

        if (Clock.LocalOffset is { } offset)
        {
            return DateTime.SpecifyKind(time - offset, DateTimeKind.Utc);
        }

        return TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(time, DateTimeKind.Unspecified), TimeZoneInfo.Local);
    }

    private static string Format(float value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
