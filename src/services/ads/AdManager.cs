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
    private ADBanner? _banner;

    [NonSerialized]
    private ADInterstitial? _interstitial;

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

#pragma warning disable CS0414 // Held for the server's targeting; nothing reads them yet.
    [NonSerialized]
    private bool _activeAdvertiesement = true;

    [NonSerialized]
    private int _adTargetGroup = int.MinValue;

    [NonSerialized]
    private string _abTestGroup = string.Empty;
#pragma warning restore CS0414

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

    [NonSerialized]
    private bool _adInfoReady;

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

    /// <summary>The banner unit, once a banner was asked for.</summary>
    public ADBanner? Banner => _banner;

    /// <summary>The interstitial unit, once created.</summary>
    public ADInterstitial? Interstitial => _interstitial;

    /// <summary>The rewarded unit, once created.</summary>
    public ADReward? Reward => _adReward;

    /// <summary>Whether an ad was shown since the last lobby check consumed the mark.</summary>
    internal bool IsWatchedRewardedAd => _isWatchedRewardedAd;

    /// <summary>Whether the first-lobby interstitial of this launch is still to come.</summary>
    internal bool IsFirstTimeFromLaunch => _isFirstTimeFromLaunch;

    /// <summary>Whether a time of going to the background is recorded.</summary>
    internal bool HasPauseTime => _timeOfPauseUtc != DateTime.MinValue;

    /// <summary>The apply and condition types of the automatic interstitial under way (None, None when none is).</summary>
    internal (InterstitialApplyType Apply, InterstitialType Condition) CurrentAutoInterstitial =>
        (_currentAutoInterstitialApplyType, _currentAutoInterstitialConditionType);

    /// <summary>Whether a requested or automatic ad is on screen or about to be.</summary>
    public bool IsShowingAd() => (_adReward?.IsShowing() ?? false) || (_interstitial?.IsShowing() ?? false);

    // ---- Set-up ----

    /// <summary>
    /// The ad configuration, the ads service's start, and the interstitial and rewarded units (which
    /// start preloading). The sign-in scene calls it once, as soon as an identity provider exists.
    /// </summary>
    public void Init()
    {
        EnsureAdInfo();
        MobileAds.Initialize(ADInfo.Instance.GetAppID(), status =>
        {
            if (!status.IsSuccess)
            {
                Log.Error(status.Message);
            }
        });
        CreateInterstitial();
        CreateRewardAD();
        IsInitialized = true;
    }

    /// <summary>Adds the interstitial unit on first need and starts preloading.</summary>
    public void CreateInterstitial()
    {
        if (_interstitial != null)
        {
            return;
        }

        EnsureAdInfo();
        _interstitial = GameObject.AddComponent<ADInterstitial>();
        _interstitial.OnStartCallback = OnInsterstitialStartCallback;
        _interstitial.OnClickCallback = OnInsterstitialClickCallback;
        _interstitial.OnResultCallback = OnInsterstitialResultCallback;
        _interstitial.RequestAD();
    }

    /// <summary>Adds the rewarded unit on first need and starts preloading.</summary>
    public void CreateRewardAD()
    {
        if (_adReward != null)
        {
            return;
        }

        EnsureAdInfo();
        _adReward = GameObject.AddComponent<ADReward>();
        _adReward.OnStartCallback = OnRewardedAdStartCallback;
        _adReward.OnResultCallback = OnRewardedAdResultCallback;
        _adReward.RequestAD();
    }

    /// <summary>A new banner view of the stored size and position, and a new request (the unit is added on first need).</summary>
    public void CreateBanner()
    {
        if (_banner == null)
        {
            EnsureAdInfo();
            _banner = GameObject.AddComponent<ADBanner>();
            _banner.OnClickCallback = OnBannerClickCallback;
        }

        _banner.CreateBanner(_bannerSize, _bannerPos);
    }

    public void CreateBanner(BannerSize size, BannerPosition pos)
    {
        _bannerSize = size;
        _bannerPos = pos;
        CreateBanner();
    }

    // ---- Banner ----

    /// <summary>
    /// Shows a new banner or hides the one there is, when the player is not ad-free and the server has
    /// switched banners on; otherwise drops any banner view.
    /// </summary>
    public void ShowBanner(bool show)
    {
        if (!_isAdFree && _adCondition.IsEnableBanner())
        {
            if (show)
            {
                CreateBanner();
                _banner!.Show(true);
                var events = AppEventManager.Instance;
                events.AFEventAdImpression(ADType.Banner);
                events.AFEventBannerImpression();
            }
            else
            {
                _banner?.Show(false);
            }

            return;
        }

        if (_banner != null)
        {
            _banner.Show(false);
            _banner.SetAdFree();
        }
    }

    public void SetADFree(bool isFree)
    {
        _isAdFree = isFree;
        ShowBanner(!isFree);
    }

    /// <summary>The placement label of the banner, reported with banner clicks.</summary>
    public void SetBannerWhere(string where) => _bannerWhere = where ?? string.Empty;

    public string GetBannerWhere() => _bannerWhere;

    // ---- Requested interstitials ----

    /// <summary>An interstitial on request; neither the server's switch nor the ad-free state applies.</summary>
    public void ShowInterstitial(RewardCallback? rewardcallback)
    {
        AppEventManager.Instance.AFEventInterstitialRequest(string.Empty);
        ShowDefaultInterstitial(rewardcallback);
    }

    /// <summary>
    /// Shows the first loaded interstitial, or waits for one. While an interstitial is already under
    /// way its caller keeps the answer and the new caller is answered Failed at once.
    /// </summary>
    public void ShowDefaultInterstitial(RewardCallback? rewardcallback)
    {
        CreateInterstitial();
        if (_interstitial!.IsShowing())
        {
            rewardcallback?.Invoke(RewardedAdResult.Failed, string.Empty, 0d);
            return;
        }

        _interstitial.Show();
        _interstitialCallback = rewardcallback;
        _isWatchedRewardedAd = true;
    }

    // ---- Requested rewarded ads ----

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

    /// <summary>
    /// The next ad of a multiple-ad item: a rewarded ad or an interstitial by the item's progress. Nothing
    /// happens while the server has multiple ads off; an unknown item answers Failed at once. While an
    /// ad is under way the new step is answered Failed, so it cannot take over that ad's bookkeeping.
    /// </summary>
    public void ShowMultipleAd(string key, string appEventWhere, MultipleAdRewardCallback? multiRewardcallback)
    {
        if (!_adCondition.IsEnableMultipleAd())
        {
            return;
        }

        key ??= string.Empty;
        _mulipleAdWhere = appEventWhere ?? string.Empty;
        var type = _adCondition.GetTypeOfMultipleAd(key);
        if (type is ADType.RewardedAdButNotPay or ADType.RewardedAd or ADType.Interstitial && IsShowingAd())
        {
            multiRewardcallback?.Invoke(key, RewardedAdResult.Failed, _adCondition.GetMulipleAdShowCount(key), string.Empty, 0d);
            return;
        }

        switch (type)
        {
            case ADType.RewardedAdButNotPay:
            case ADType.RewardedAd:
                MarkMultipleAd(key, type, multiRewardcallback);
                ShowDefaultRewardeAd(null);
                break;
            case ADType.Interstitial:
                MarkMultipleAd(key, ADType.Interstitial, multiRewardcallback);
                ShowDefaultInterstitial(null);
                break;
            case ADType.Unknown:
                multiRewardcallback?.Invoke(key, RewardedAdResult.Failed, _adCondition.GetMulipleAdShowCount(key), string.Empty, 0d);
                break;
        }
    }

    /// <summary>Ads of the item's current cycle already completed.</summary>
    public int GetMultipleAdShownCount(string adKey) => _adCondition.GetMulipleAdShowCount(adKey);

    private void MarkMultipleAd(string key, ADType type, MultipleAdRewardCallback? callback)
    {
        _watchingMultipleAdKey = key;
        _multipleRewardCallback = callback;
        _isWatchingMultipleAd = true;
        _watchingMultipleAdType = type;
    }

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

    /// <summary>
    /// Shows an automatic interstitial when the server allows them and one is loaded now; never waits for
    /// a load. Nothing starts while another ad is under way: it would take over that ad's caller and labels.
    /// </summary>
    public bool ShowAutoInterstitial(InterstitialApplyType applyType, InterstitialType conditionType)
    {
        if (!_adCondition.IsEnableInterstitial())
        {
            return false;
        }

        if (_interstitial == null)
        {
            CreateInterstitial();
            return false;
        }

        if (IsShowingAd())
        {
            Log.Info("Auto interstitial skipped: an ad is already showing. type :" + conditionType);
            return false;
        }

        if (_interstitial.IsLoaded())
        {
            _currentAutoInterstitialApplyType = applyType;
            _currentAutoInterstitialConditionType = conditionType;
            var events = AppEventManager.Instance;
            events.AFEventInterstitialRequest(events.ToStringInterstitialType(conditionType));
            ShowDefaultInterstitial(null);
            return true;
        }

        _interstitial.RequestAD();
        return false;
    }

    /// <summary>The lobby opened: true when an automatic interstitial was started.</summary>
    public bool EnterLobby()
    {
        if (_isAdFree)
        {
            return false;
        }

        var applyType = CheckAutoInterstitial();
        if (applyType == InterstitialApplyType.None)
        {
            return false;
        }

        if (!_adCondition.IsEnableInterstitial() || _adCondition.HasInterstitialValue(InterstitialType.None))
        {
            return false;
        }

        var result = false;
        if (_isFirstTimeFromLaunch
            && _adCondition.HasInterstitialValue(InterstitialType.EnterLobbyAtFirstTime)
            && ShowAutoInterstitial(applyType, InterstitialType.EnterLobbyAtFirstTime))
        {
            _isFirstTimeFromLaunch = false;
            result = true;
        }
        else if (LobbyInterval(InterstitialType.ReturnLobbyAfterAdReward) is { } afterReward && _lobbyEnterCount % afterReward == 0f)
        {
            // The mark is consumed at every qualifying entry, whether or not an ad then shows.
            var watched = _isWatchedRewardedAd;
            _isWatchedRewardedAd = false;
            result = !watched && ShowAutoInterstitial(applyType, InterstitialType.ReturnLobbyAfterAdReward);
            if (!result)
            {
                result = TryReturnLobbyRules(applyType);
            }
        }
        else
        {
            result = TryReturnLobbyRules(applyType);
        }

        _lobbyEnterCount++;
        return result;
    }

    /// <summary>The engine's background notification: records the time away, and on return shows an interstitial after long enough.</summary>
    protected override void OnApplicationPause(bool pauseStatus)
    {
        var applyType = CheckAutoInterstitial();
        if (pauseStatus)
        {
            // An ad on screen sends the app to the background too: that time is not a pause.
            if (applyType != InterstitialApplyType.None
                && _adCondition.HasInterstitialValue(InterstitialType.ReactiveApp)
                && !IsShowingAd())
            {
                _timeOfPause = Clock.Now;
                _timeOfPauseUtc = Clock.UtcNow;
            }

            return;
        }

        if (applyType == InterstitialApplyType.None
            || !_adCondition.TryGetInterstitialValue(InterstitialType.ReactiveApp, out var value)
            || _timeOfPauseUtc == DateTime.MinValue)
        {
            return;
        }

        var limit = value?.value1 ?? DefaultReactiveSeconds;
        if (SecondsSince(_timeOfPauseUtc) >= limit)
        {
            ShowAutoInterstitial(applyType, InterstitialType.ReactiveApp);
        }

        _timeOfPause = DateTime.MinValue;
        _timeOfPauseUtc = DateTime.MinValue;
    }

    private bool TryReturnLobbyRules(InterstitialApplyType applyType)
    {
        if (LobbyInterval(InterstitialType.ReturnLobby) is { } every
            && _lobbyEnterCount % every == 0f
            && ShowAutoInterstitial(applyType, InterstitialType.ReturnLobby))
        {
            return true;
        }

        if (_adCondition.HasInterstitialValue(InterstitialType.ReturnLobbyAfterWatchingAnyAD)
            && _adCondition.TryGetInterstitialValue(InterstitialType.ReturnLobbyAfterWatchingAnyAD, out var seconds)
            && seconds != null
            && SecondsSince(_lastWatchingAdTimeUtc) > seconds.value1)
        {
            return ShowAutoInterstitial(applyType, InterstitialType.ReturnLobbyAfterWatchingAnyAD);
        }

        return false;
    }

    /// <summary>
    /// The every-n-th-entry value of a lobby rule, or null when the rules hold none. A value below 1 is
    /// refused: 0 would divide by zero and a fraction would fire at every entry.
    /// </summary>
    private float? LobbyInterval(InterstitialType type)
    {
        if (!_adCondition.HasInterstitialValue(type)
            || !_adCondition.TryGetInterstitialValue(type, out var value)
            || value == null)
        {
            return null;
        }

        if (!(value.value1 >= 1f))
        {
            Log.Error("Auto interstitial value must be 1 or more. type :" + type + " value:" + Format(value.value1));
            return null;
        }

        return value.value1;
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

    /// <summary>When the last rewarded ad completed; kept, not read.</summary>
    internal DateTime LastWatchingRewardedAdTime => _lastWatchingRewardedAdTime;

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

    /// <summary>The ad configuration picks its audience's ids once, before the first unit takes them.</summary>
    private void EnsureAdInfo()
    {
        if (!_adInfoReady)
        {
            _adInfoReady = true;
            ADInfo.Instance.Init();
        }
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
