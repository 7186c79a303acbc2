using Convoy.Platform;

namespace Zandrel;

/// <summary>
/// The age gate's configuration (the asset "FamilyPolicyInfo"), the player's stored age and the
/// ad classification derived from it: child-directed (COPPA), under the age of consent (GDPR)
/// and the highest ad content rating. Ad requests read these on every build.
/// </summary>
public sealed class FamilyPolicyInfo
{
    public const string AssetName = "FamilyPolicyInfo";

    /// <summary>Stored-settings key of the accepted age (0 or absent when never given).</summary>
    public const string UserAgeKey = "google_fam_user_age";

    /// <summary>The age-gate path of the game server, used when no service address is configured.</summary>
    public const string GameServerPath = "age-gate";

    /// <summary>The age reported when the policy does not apply.</summary>
    public static int WorldAgeRecord = 150;

    private static FamilyPolicyInfo? _instance;
    private static bool _negativeAgeLogged;

    [SerializeField]
    private string _studioId = string.Empty;

    [SerializeField]
    private string _appId = string.Empty;

    [SerializeField]
    private string _productUrl = string.Empty;

    [SerializeField]
    private string _developmentUrl = string.Empty;

    [SerializeField]
    private int _allowedUserAge = 13;

    [SerializeField]
    private int _COPPA_AGE = 13;

    [SerializeField]
    private int _GDPR_AGE = 16;

    // Pages the age popup links to (deployment settings).
    [SerializeField]
    private string _privacyPolicyUrl = string.Empty;

    [SerializeField]
    private string _termsOfUseUrl = string.Empty;

    [NonSerialized]
    private string _serverUrl = string.Empty;

    public static FamilyPolicyInfo Instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = Util.LoadAsset<FamilyPolicyInfo>(AssetName) ?? new FamilyPolicyInfo();
                _instance.Init();
            }

            return _instance;
        }
    }

    /// <summary>Whether the age-gate service said the policy applies; set by every completed check, never stored.</summary>
    public bool EnabledFamilyPolicy { get; set; }

    public string StudioId => _studioId ?? string.Empty;

    public string AppId => _appId ?? string.Empty;

    public int AllowedUserAge => _allowedUserAge;

    public int COPPAAge => _COPPA_AGE;

    public string PrivacyPolicyUrl => _privacyPolicyUrl ?? string.Empty;

    public string TermsOfUseUrl => _termsOfUseUrl ?? string.Empty;

    public int GDPRAge => _GDPR_AGE;

    /// <summary>
    /// The service address in use: the configured one, else the age-gate path of the game server
    /// the game talks to (the embedded server's unless another one is configured).
    /// </summary>
    public string ServerUrl
    {
        get
        {
            if (!string.IsNullOrEmpty(_serverUrl))
            {
                return _serverUrl;
            }

            var server = GameServerInfo.Instance.GetServerAddress();
            return string.IsNullOrEmpty(server) ? string.Empty : server.TrimEnd('/') + "/" + GameServerPath;
        }
    }

    /// <summary>Child-directed: the policy applies and the stored age is below the COPPA age.</summary>
    public bool IsCOPPAUser => EnabledFamilyPolicy && GetUserAge() < _COPPA_AGE;

    /// <summary>Under the age of consent: the policy applies and the stored age is below the GDPR age.</summary>
    public bool IsGDPRUser => EnabledFamilyPolicy && GetUserAge() < _GDPR_AGE;

    /// <summary>
    /// The highest ad content rating for this player: "MA" while the policy is off; otherwise by the
    /// stored age, 0–2 no rating (""), 3–6 "G", 7–11 "PG", 12–17 "T", 18 and above "MA".
    /// </summary>
    public string UserAdRating
    {
        get
        {
            if (!EnabledFamilyPolicy)
            {
                return "MA";
            }

            return GetUserAge() switch
            {
                <= 2 => string.Empty,
                <= 6 => "G",
                <= 11 => "PG",
                <= 17 => "T",
                _ => "MA",
            };
        }
    }

    /// <summary>The product build always asks the product service.</summary>
    public void Init()
    {
        // BuildConfig.IsProductBuild: the development address stays unused.
        _serverUrl = _productUrl ?? string.Empty;
    }

    /// <summary>
    /// The accepted age, 0 when never given. A negative stored value is no age anyone entered (the
    /// popup accepts 1 to 150 only): it counts as never given, so the player is asked again and is
    /// classified as the youngest meanwhile.
    /// </summary>
    public int GetUserAge()
    {
        var age = PlayerPrefs.GetInt(UserAgeKey, 0);
        if (age >= 0)
        {
            return age;
        }

        if (!_negativeAgeLogged)
        {
            _negativeAgeLogged = true;
            Log.Error($"The stored age {age} is negative; it counts as not given.");
        }

        return 0;
    }

    /// <summary>Stores the accepted age and saves the settings at once.</summary>
    public void SaveUserAge(int age)
    {
        PlayerPrefs.SetInt(UserAgeKey, age);
        PlayerPrefs.Save();
    }

    /// <summary>Forgets the loaded asset and the one-time log, as a new process would.</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        _negativeAgeLogged = false;
    }
}
