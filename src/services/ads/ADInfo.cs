using Convoy.Platform;

namespace Zandrel;

/// <summary>
/// The ad configuration (the asset "ADInfo"): ad unit ids per audience, the longest wait for a load
/// once a show was asked for, the test settings, and the building of ad requests with the age gate's
/// child-protection and rating extras. <see cref="Init"/> picks the app id and the audience's ids.
/// </summary>
public sealed class ADInfo
{
    public const string AssetName = "ADInfo";

    public const float DefaultLoadWaitingLimitTime = 8f;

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

    // Placement ids of one mediated network; nothing reads them.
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
    private bool _useTestAD = false;

    [SerializeField]
    private string _testDeviceID = string.Empty;

    [NonSerialized]
    private string _appId = string.Empty;

    [NonSerialized]
    private ADIDGroup? _targetAdGroup;

    /// <summary>The loaded asset (an empty configuration when it cannot be loaded; the error is logged).</summary>
    public static ADInfo Instance => _instance ??= Checked(Util.LoadAsset<ADInfo>(AssetName) ?? new ADInfo());

    /// <summary>
    /// Consent for the mediated networks, the app id, and the audience's ad unit ids: the minors' group
    /// for a child-directed player (the age gate on and the age below its COPPA age), else the adults'.
    /// </summary>
    public void Init()
    {
        MediationConsent.AppLovinSetHasUserConsent(true);
        MediationConsent.AppLovinSetIsAgeRestrictedUser(true);
        MediationConsent.AppLovinInitialize();
        MediationConsent.FurtherNetworkUpdateConsentStatus(true);
        _appId = _androidAppId ?? string.Empty;
        _targetAdGroup = FamilyPolicyInfo.Instance.IsCOPPAUser ? _androidAdUnitMiner : _androidAdUnitAdult;
    }

    public string GetAppID() => _appId;

    public float GetLoadWaitingLimitTime() => _loadWaitingLimitTime;

    public bool UseTestAD() => _useTestAD;

    public string GetTestDeviceID() => _testDeviceID ?? string.Empty;

    public string GetBannerID() => _targetAdGroup?._bannerId ?? string.Empty;

    public List<string> GetInterstitialID() => _targetAdGroup == null ? [] : [.. _targetAdGroup._interstitialIds ?? []];

    public List<string> GetRewardID() => _targetAdGroup == null ? [] : [.. _targetAdGroup._rewardedAdIds ?? []];

    /// <summary>
    /// One request: the test device in test mode, the AdColony extras, the child-directed tag and the
    /// under-age extra from the age gate, and the content rating. The argument is not read.
    /// </summary>
    public AdRequest CreateAdRequest(bool isRewardRequest)
    {
        _ = isRewardRequest;
        var builder = NewRequest();
        var adColony = new AdColonyMediationExtras();
        adColony.SetShowPrePopup(true);
        adColony.SetShowPostPopup(true);
        adColony.SetTestMode(_useTestAD);
        builder.AddMediationExtras(adColony);

        var policy = FamilyPolicyInfo.Instance;
        if (policy.IsCOPPAUser)
        {
            builder.TagForChildDirectedTreatment(true);
            Log.Info("@@@ COPPA User");
        }

        if (policy.IsGDPRUser)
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

    /// <summary>A banner request carries only the test device (in test mode), none of the age extras.</summary>
    internal AdRequest CreateBannerRequest() => NewRequest().Build();

    /// <summary>Forgets the loaded asset, as a new process would.</summary>
    internal static void ResetForTests() => _instance = null;

    /// <summary>Uses <paramref name="info"/> as the configuration (tests set their own ids).</summary>
    internal static void SetInstanceForTests(ADInfo info) => _instance = info;

    internal static ADInfo Create(ADIDGroup adult, ADIDGroup minor, float loadWaitingLimitTime = DefaultLoadWaitingLimitTime, bool useTestAD = false, string testDeviceID = "", string androidAppId = "test-app") =>
        Checked(new ADInfo
        {
            _androidAppId = androidAppId,
            _androidAdUnitAdult = adult,
            _androidAdUnitMiner = minor,
            _loadWaitingLimitTime = loadWaitingLimitTime,
            _useTestAD = useTestAD,
            _testDeviceID = testDeviceID,
        });

    // Every request starts with the test device, in test mode with a device id.
    private AdRequest.Builder NewRequest()
    {
        var builder = new AdRequest.Builder();
        if (_useTestAD && !string.IsNullOrEmpty(_testDeviceID))
        {
            builder.AddTestDevice(_testDeviceID);
        }

        return builder;
    }

    // A limit that is no number of seconds would end every wait at once or never: the default is used.
    private static ADInfo Checked(ADInfo info)
    {
        if (!float.IsFinite(info._loadWaitingLimitTime) || info._loadWaitingLimitTime < 0f)
        {
            Log.Error("ADInfo: the load waiting limit is not a number of seconds; " + DefaultLoadWaitingLimitTime.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s are used.");
            info._loadWaitingLimitTime = DefaultLoadWaitingLimitTime;
        }

        return info;
    }

    /// <summary>The ad unit ids of one audience; list order is the order loaded ads are preferred in.</summary>
    public sealed class ADIDGroup
    {
        public ADIDGroup()
        {
        }

        public ADIDGroup(string bannerId, IEnumerable<string> interstitialIds, IEnumerable<string> rewardedAdIds)
        {
            _bannerId = bannerId;
            _interstitialIds = [.. interstitialIds];
            _rewardedAdIds = [.. rewardedAdIds];
        }

        [SerializeField]
        internal string _bannerId = string.Empty;

        [SerializeField]
        internal List<string> _interstitialIds = [];

        [SerializeField]
        internal List<string> _rewardedAdIds = [];
    }
}
