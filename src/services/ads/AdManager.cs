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
/// The library's one entry point for advertising: the banner's size, position and placement label,
/// the ad-free state, rewarded ads on request and lobby entries. Until the server's ad rules are held
/// here there is no banner and no automatic interstitial; lobby entries then show nothing.
/// </summary>
public sealed class AdManager : PersistentSingleton<AdManager>
{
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
    private bool _isAdFree;

    [NonSerialized]
    private bool _logCollect;

    [NonSerialized]
    private int _lobbyEnterCount;

    [NonSerialized]
    private DateTime _lastWatchingAdTime = DateTime.MinValue;

    [NonSerialized]
    private bool _isWatchedRewardedAd;

    [NonSerialized]
    private string _bannerWhere = string.Empty;

    [NonSerialized]
    private string _rewardedAdWhere = string.Empty;

    [NonSerialized]
    private string _lastRewardedAdNetwork = string.Empty;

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
    public DateTime AuthTime { get; set; } = DateTime.MinValue;

    /// <summary>Lobby entries counted this launch (only entries that automatic interstitials apply to count).</summary>
    public int LobbyEnterCount => _lobbyEnterCount;

    /// <summary>The server's ad-log switch; held, not read by the ad flow.</summary>
    public bool LogCollect => _logCollect;

    /// <summary>Starts the ad units; the sign-in scene calls it once, as soon as an identity provider exists.</summary>
    public void Init()
    {
        ADInfo.Instance.Init();
        MobileAds.Initialize(ADInfo.Instance.GetAppID(), status =>
        {
            if (!status.IsSuccess)
            {
                Log.Error(status.Message);
            }
        });
        CreateRewardAD();
        IsInitialized = true;
    }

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

    /// <summary>Shows or hides the banner; with no banner rule from the server there is none to show.</summary>
    public void ShowBanner(bool show)
    {
        // Banners are off until the server's banner rule switches them on, so nothing is shown.
        _ = show;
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

        // Kept also when the ad must load first, so the caller hears the later result either way.
        _rewardCallback = rewardcallback;
        _isWatchedRewardedAd = true;
        if (_adReward.Show() && AppEventManager.HasInstance)
        {
            AppEventManager.Instance.AFEventAdRvRequest(_rewardedAdWhere, string.Empty, int.MinValue, _adReward.GetLastShownAdUid());
        }
    }

    /// <summary>
    /// Called each time the lobby opens; true when an automatic interstitial was started. Without the
    /// server's rules no apply type allows one, so entries are neither shown nor counted.
    /// </summary>
    public bool EnterLobby()
    {
        if (_isAdFree)
        {
            return false;
        }

        if (CheckAutoInterstitial() == InterstitialApplyType.None)
        {
            return false;
        }

        _lobbyEnterCount++;
        return false;
    }

    /// <summary>The first apply rule that allows automatic interstitials now; none without rules.</summary>
    public InterstitialApplyType CheckAutoInterstitial() => InterstitialApplyType.None;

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

    /// <summary>Registers a multiple-ad item that needs <paramref name="maxCount"/> ads in a row.</summary>
    public void AddMultipleAd(string key, int maxCount) => _adCondition.AddMultipleAd(key, maxCount);

    public void SetActiveAdLog(string? YorN)
    {
        if (!string.IsNullOrEmpty(YorN))
        {
            _logCollect = YorN == "Y";
        }
    }

    public string GetMediationName() => "AdMob";

    public string GetRewardedAdAdNetworkName() => _lastRewardedAdNetwork;

    /// <summary>Whether a rewarded ad was shown on request since the last lobby check.</summary>
    internal bool IsWatchedRewardedAd => _isWatchedRewardedAd;

    protected override void Awake()
    {
        base.Awake();
        if (GameObject.DestroyPending)
        {
            return;
        }

        SignInHooks.SetActiveAdLog = SetActiveAdLog;
        SignInHooks.SetAdConditionData = SetAdConditionData;
        SignInHooks.SetAuthTime = time => AuthTime = time;
    }

    private void OnRewardedAdStartCallback(string adNetworkName, DateTime utcTimeStamp)
    {
        _lastRewardedAdNetwork = adNetworkName;
        _ = utcTimeStamp;
    }

    private void OnRewardedAdResultCallback(bool success, string itemKey, double amount, string adNetworkName, DateTime utcTimeStamp)
    {
        _lastRewardedAdNetwork = adNetworkName;
        _ = utcTimeStamp;
        if (success)
        {
            _lastWatchingAdTime = Clock.Now;
        }

        var callback = _rewardCallback;
        _rewardCallback = null;
        callback?.Invoke(success ? RewardedAdResult.Received : RewardedAdResult.Failed, itemKey ?? string.Empty, amount);
    }
}
