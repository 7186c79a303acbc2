using Convoy.Platform;

namespace Zandrel;

/// <summary>
/// The ad configuration (the asset "ADInfo"): the ad unit ids of each audience, the longest wait for
/// a load once a show was asked for, the test settings, and the building of ad requests with the
/// age gate's child-protection and rating extras. <see cref="Init"/> picks the app id and the
/// audience's ids before the ads service starts.
/// </summary>
public sealed class ADInfo
{
    /// <summary>Seconds waited for a load when the asset does not say.</summary>
    public const float DefaultLoadWaitingLimitTime = 8f;

    private static readonly string _assetName = "ADInfo";
    private static readonly string _extention = "asset";

    private static ADInfo? _instance;

    [SerializeField]
    private string _androidAppId = string.Empty;

    [SerializeField]
    private string _iosAppId = string.Empty;

    [SerializeField]
    private ADIDGroup _androidAdUnitMiner = new();

    [SerializeField]
    private ADIDGroup _androidAdUnitAdult = new();

    [SerializeField]
    private ADIDGroup _iOSAdUnitMiner = new();

    [SerializeField]
    private ADIDGroup _iOSAdUnitAdult = new();

    [SerializeField]
    private ADIDGroup _testAdUnit = new();

    // Placement ids of one mediated network, kept with the configuration; the adapters find them themselves.
    [SerializeField]
    private string _vungleASOInterstitalPlacementId = string.Empty;

    [SerializeField]
    private string _vungleASORewardedAdPlacementId = string.Empty;

    [SerializeField]
    private string _vungleISOInterstitalPlacementId = string.Empty;

    [SerializeField]
    private string _vungleISORewardedAdPlacementId = string.Empty;

    [SerializeField]
    private float _loadWaitingLimitTime = DefaultLoadWaitingLimitTime;

    [SerializeField]
    private bool _useTestAD;

    [SerializeField]
    private string _testDeviceID = string.Empty;

    [NonSerialized]
    private string _appId = string.Empty;

    [NonSerialized]
    private ADIDGroup? _targetAdGroup;

    /// <summary>The configuration, loaded from "ADInfo.asset" on first use (defaults when it cannot be read).</summary>
    public static ADInfo Instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = Util.LoadAsset<ADInfo>(_assetName) ?? new ADInfo();
                _instance.Normalise();
            }

            return _instance;
        }
    }

    /// <summary>Name and extension of the configuration asset.</summary>
    public static string AssetFileName => _assetName + "." + _extention;

    /// <summary>The audience's ids once <see cref="Init"/> has chosen them; null before.</summary>
    public ADIDGroup? TargetAdGroup => _targetAdGroup;

    /// <summary>
    /// Prepares the mediated networks' consent, takes the Android app id and chooses the minors' ids
    /// for a player the age gate counts as below the COPPA age, the adults' ids otherwise. The test
    /// ids are never chosen.
    /// </summary>
    public void Init()
    {
        MediationConsent.AppLovinSetHasUserConsent(true);
        MediationConsent.AppLovinSetIsAgeRestrictedUser(true);
        MediationConsent.AppLovinInitialize();
        MediationConsent.FurtherNetworkUpdateConsentStatus(true);

        _appId = _androidAppId;
        _targetAdGroup = FamilyPolicyInfo.Instance.IsCOPPAUser ? _androidAdUnitMiner : _androidAdUnitAdult;
    }

    public string GetAppID() => _appId;

    public float GetLoadWaitingLimitTime() => _loadWaitingLimitTime;

    public bool UseTestAD() => _useTestAD;

    public string GetTestDeviceID() => _testDeviceID;

    /// <summary>The chosen group's banner id; "" before a group is chosen.</summary>
    public string GetBannerID() => _targetAdGroup?._bannerId ?? string.Empty;

    /// <summary>The chosen group's interstitial ids in order of preference; a new empty list before a group is chosen.</summary>
    public List<string> GetInterstitialID() => _targetAdGroup?._interstitialIds ?? [];

    /// <summary>The chosen group's rewarded ids in order of preference; a new empty list before a group is chosen.</summary>
    public List<string> GetRewardID() => _targetAdGroup?._rewardedAdIds ?? [];

    /// <summary>
    /// One ad request for an interstitial or a rewarded ad: the test device in test mode, the
    /// AdColony extras, the child-directed tag below the COPPA age, the under-age-of-consent extra
    /// below the GDPR age and the highest content rating, in that order.
    /// </summary>
    public AdRequest CreateAdRequest(bool isRewardRequest)
    {
        _ = isRewardRequest;
        var builder = new AdRequest.Builder();
        if (_useTestAD && !string.IsNullOrEmpty(_testDeviceID))
        {
            builder.AddTestDevice(_testDeviceID);
        }

        var adColony = new AdColonyMediationExtras();
        adColony.SetShowPrePopup(true);
        adColony.SetShowPostPopup(true);
        adColony.SetTestMode(_useTestAD);
        builder.AddMediationExtras(adColony);

        var policy = FamilyPolicyInfo.Instance;
        if (policy.EnabledFamilyPolicy && policy.IsCOPPAUser)
        {
            builder.TagForChildDirectedTreatment(true);
            Log.Info("@@@ COPPA User");
        }

        if (policy.EnabledFamilyPolicy && policy.IsGDPRUser)
        {
            builder.AddExtra("tag_for_under_age_of_consent", "true");
        }

        var rating = policy.UserAdRating;
        if (!string.IsNullOrEmpty(rating))
        {
            builder.AddExtra("max_ad_content_rating", rating);
            Log.Info("@@@ User AD Rating:" + rating);
        }

        return builder.Build();
    }

    /// <summary>The request of a banner: only the test device in test mode, no child-protection or rating extras.</summary>
    public AdRequest CreateBannerRequest()
    {
        var builder = new AdRequest.Builder();
        if (_useTestAD && !string.IsNullOrEmpty(_testDeviceID))
        {
            builder.AddTestDevice(_testDeviceID);
        }

        return builder.Build();
    }

    /// <summary>Forgets the loaded asset, as a new process would.</summary>
    internal static void ResetForTests() => _instance = null;

    /// <summary>Uses <paramref name="info"/> as the configuration (tests set their own ids).</summary>
    internal static void SetInstanceForTests(ADInfo info) => _instance = info;

    internal static ADInfo Create(ADIDGroup adult, ADIDGroup minor, float loadWaitingLimitTime = DefaultLoadWaitingLimitTime, bool useTestAD = false, string testDeviceID = "", string androidAppId = "test-app")
    {
        var info = new ADInfo
        {
            _androidAppId = androidAppId,
            _androidAdUnitAdult = adult,
            _androidAdUnitMiner = minor,
            _loadWaitingLimitTime = loadWaitingLimitTime,
            _useTestAD = useTestAD,
            _testDeviceID = testDeviceID,
        };
        info.Normalise();
        return info;
    }

    // An asset may write null for a group, a list or a text; a limit that is no number waits the default.
    private void Normalise()
    {
        _androidAppId ??= string.Empty;
        _iosAppId ??= string.Empty;
        _testDeviceID ??= string.Empty;
        _androidAdUnitMiner = (_androidAdUnitMiner ?? new ADIDGroup()).Normalised();
        _androidAdUnitAdult = (_androidAdUnitAdult ?? new ADIDGroup()).Normalised();
        _iOSAdUnitMiner = (_iOSAdUnitMiner ?? new ADIDGroup()).Normalised();
        _iOSAdUnitAdult = (_iOSAdUnitAdult ?? new ADIDGroup()).Normalised();
        _testAdUnit = (_testAdUnit ?? new ADIDGroup()).Normalised();
        if (!float.IsFinite(_loadWaitingLimitTime) || _loadWaitingLimitTime < 0f)
        {
            Log.Error("ADInfo: the load waiting limit is not a number of seconds; " + DefaultLoadWaitingLimitTime.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s are used.");
            _loadWaitingLimitTime = DefaultLoadWaitingLimitTime;
        }
    }

    /// <summary>The ad unit ids of one audience; the order of the lists is the order loaded ads are preferred in.</summary>
    public sealed class ADIDGroup
    {
        public string _bannerId = string.Empty;

        public List<string> _interstitialIds = [];

        public List<string> _rewardedAdIds = [];

        public ADIDGroup()
        {
        }

        public ADIDGroup(string bannerId, IEnumerable<string> interstitialIds, IEnumerable<string> rewardedAdIds)
        {
            _bannerId = bannerId;
            _interstitialIds = [.. interstitialIds];
            _rewardedAdIds = [.. rewardedAdIds];
        }

        // Null entries stand for no id at all: they are dropped rather than requested.
        internal ADIDGroup Normalised()
        {
            _bannerId ??= string.Empty;
            _interstitialIds = [.. (_interstitialIds ?? []).Where(id => !string.IsNullOrEmpty(id))];
            _rewardedAdIds = [.. (_rewardedAdIds ?? []).Where(id => !string.IsNullOrEmpty(id))];
            return this;
        }
    }
}
