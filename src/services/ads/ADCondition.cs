using Convoy.Platform;

namespace Zandrel;

/// <summary>What the ads before the last one of a multiple ad are (server protocol numbering; 0 = not set).</summary>
public enum MultipleAdType
{
    AllReward = 1,
    LastReward = 2,
}

/// <summary>The value of one impression condition.</summary>
public class ADConditionValue
{
    public float value1;

    /// <summary>Carried; nothing sets or reads it.</summary>
    public float value2;
}

/// <summary>
/// The server's ad rules turned into switches and lookup tables, and the progress of multiple ads:
/// reward items that need several ads in a row, their completed-ad count kept per key in the stored
/// settings so progress survives restarts. Refusals are log lines; callers see 0, false, null or
/// <see cref="ADType.Unknown"/>.
/// </summary>
public class ADCondition
{
    public const string AdKeyPrefix = "AdKey_";

    private bool _enableBanner;
    private bool _enableMultipleAd;
    private bool _enableInterstitial;
    private MultipleAdType _multipleAdType;

    // Insertion-ordered: the apply rules are tried in the order the server listed them, and a repeated
    // type keeps its first place with the later value.
    private readonly OrderedDictionary<InterstitialApplyType, float> _interstitialApplies = new();
    private readonly OrderedDictionary<InterstitialType, ADConditionValue> _interstitialData = new();
    private readonly Dictionary<string, int> _multipleAdrewardItems = new(StringComparer.Ordinal);
    private ResponseAdInfo? _bannerInfo;
    private ResponseContinuousAdInfo? _multipleAdInfo;
    private List<ResponseInterstitialAdInfo>? _interstitalInfo;

    // ---- Rule setters ----

    public void SetBannerInfo(ResponseAdInfo? bannerInfo)
    {
        if (bannerInfo == null)
        {
            Log.Error("ResponseAdInfo is null.");
            return;
        }

        _bannerInfo = bannerInfo;
        _enableBanner = bannerInfo.apply == 1;
    }

    public void SetMultipleAdInfo(ResponseContinuousAdInfo? mulipleAdInfo)
    {
        if (mulipleAdInfo == null)
        {
            Log.Error("ResponseContinuousAdInfo is null.");
            return;
        }

        _multipleAdInfo = mulipleAdInfo;
        _enableMultipleAd = mulipleAdInfo.apply == 1;
        if (mulipleAdInfo.condition != 0 && !Enum.IsDefined((MultipleAdType)mulipleAdInfo.condition))
        {
            // Treated as not set: the ads before the last one are interstitials.
            Log.Info("Unknown multiple ad type: " + mulipleAdInfo.condition);
        }

        _multipleAdType = (MultipleAdType)mulipleAdInfo.condition;
    }

    public void SetMultipleAdTye(MultipleAdType multipleAdType) => _multipleAdType = multipleAdType;

    public void SetInterstitial(List<ResponseInterstitialAdInfo>? interstitalInfo)
    {
        if (interstitalInfo == null)
        {
            Log.Error("ResponseInterstitialAdInfo is null.");
            return;
        }

        _interstitalInfo = interstitalInfo;

        // Only the first element switches automatic interstitials on or off.
        _enableInterstitial = interstitalInfo.Count > 0 && interstitalInfo[0]?.apply == 1;
        ClearAllInterstitials();
        foreach (var info in interstitalInfo)
        {
            if (info == null)
            {
                Log.Error("ResponseInterstitialAdInfo is null.");
                continue;
            }

            if (!Enum.IsDefined((InterstitialApplyType)info.timing_apply))
            {
                // Kept, but no apply check ever passes for it.
                Log.Info("Unknown auto interstitial apply type: " + info.timing_apply);
            }

            if (!Enum.IsDefined((InterstitialType)info.condition))
            {
                // Kept, but no lobby or resume rule ever looks it up.
                Log.Info("Unknown auto interstitial type: " + info.condition);
            }

            AddInterstitialApplyType((InterstitialApplyType)info.timing_apply, info.timing_value);
            AddInterstitial((InterstitialType)info.condition, new ADConditionValue { value1 = info.condition_value });
        }
    }

    public void ClearAllInterstitials()
    {
        _interstitialApplies.Clear();
        _interstitialData.Clear();
    }

    public void AddInterstitialApplyType(InterstitialApplyType applyType, float value)
    {
        if (_interstitialApplies.ContainsKey(applyType))
        {
            Log.Info("Auto interstitialApplyes value is already exist. type :" + applyType);
        }

        _interstitialApplies[applyType] = value;
    }

    public void AddInterstitial(InterstitialType type, ADConditionValue value)
    {
        if (_interstitialData.ContainsKey(type))
        {
            Log.Info("Auto interstitial value is already exist. type :" + type);
        }

        _interstitialData[type] = value;
    }

    // ---- Queries ----

    public bool IsEnableBanner() => _enableBanner;

    public bool IsEnableMultipleAd() => _enableMultipleAd;

    public bool IsEnableInterstitial() => _enableInterstitial;

    public MultipleAdType MultipleAdType => _multipleAdType;

    /// <summary>The banner rule last applied; null before the first.</summary>
    public ResponseAdInfo? BannerInfo => _bannerInfo;

    /// <summary>The multiple-ad rule last applied; null before the first.</summary>
    public ResponseContinuousAdInfo? MultipleAdInfo => _multipleAdInfo;

    /// <summary>The interstitial rules last applied; null before the first.</summary>
    public IReadOnlyList<ResponseInterstitialAdInfo>? InterstitialInfo => _interstitalInfo;

    /// <summary>A new list of the apply types present, in the order the server first listed them.</summary>
    public List<InterstitialApplyType> GetInterstitialApplies() => [.. _interstitialApplies.Keys];

    public float GetInterstitialApplyValue(InterstitialApplyType applyType)
    {
        if (_interstitialApplies.TryGetValue(applyType, out var value))
        {
            return value;
        }

        Log.Info("Can't found auto interstitial value. type :" + applyType);
        return 0f;
    }

    public bool TryGetInterstitialValue(InterstitialType type, out ADConditionValue? value)
    {
        if (_interstitialData.TryGetValue(type, out var found))
        {
            value = found;
            return true;
        }

        Log.Info("Can't found auto interstitial value. type :" + type);
        value = null;
        return false;
    }

    public bool HasInterstitialValue(InterstitialType type) => _interstitialData.ContainsKey(type);

    // ---- Multiple-ad items ----

    /// <summary>
    /// Registers an item that needs <paramref name="maxCount"/> ads in a row. A count below 1 is refused:
    /// the cycle arithmetic divides by it.
    /// </summary>
    public void AddMultipleAd(string key, int maxCount)
    {
        key ??= string.Empty;
        if (maxCount < 1)
        {
            Log.Error("Multiple ad count must be 1 or more. key:" + key + " count:" + maxCount);
            return;
        }

        if (!_multipleAdrewardItems.TryAdd(key, maxCount))
        {
            Log.Info("This multiple ad reward already exist. key:" + key);
        }
    }

    /// <summary>Unregisters the item; its stored progress stays.</summary>
    public void RemoveMultipleAd(string key) => _multipleAdrewardItems.Remove(key ?? string.Empty);

    public string MakeAdKey(string key) => AdKeyPrefix + key;

    /// <summary>Counts one completed ad of the item and saves the stored settings at once.</summary>
    public void CompleteWatchingMultipleAd(string key)
    {
        key ??= string.Empty;
        if (!_multipleAdrewardItems.ContainsKey(key))
        {
            Log.Error("This multiple item is not registrated.");
            return;
        }

        var adKey = MakeAdKey(key);
        PlayerPrefs.SetInt(adKey, PlayerPrefs.GetInt(adKey, 0) + 1);
        PlayerPrefs.Save();
    }

    /// <summary>Ads of the current cycle already completed: the cycle length right after a cycle ends.</summary>
    public int GetMulipleAdShowCount(string key)
    {
        if (!TryGetCycle(key, out var watched, out var cycle))
        {
            Log.Error("This multiple item is not registrated.");
            return 0;
        }

        return ShowCount(watched, cycle);
    }

    /// <summary>Ads still to watch for the reward of the current cycle.</summary>
    public int GetMultipleAdRemainCountFoReward(string key)
    {
        if (!TryGetCycle(key, out var watched, out var cycle))
        {
            Log.Error("This multiple item is not registrated.");
            return 0;
        }

        return cycle - ShowCount(watched, cycle);
    }

    /// <summary>
    /// The kind of the item's next ad: the rewarded ad when it completes the cycle, else an unpaid
    /// rewarded ad (all-reward items) or an interstitial.
    /// </summary>
    public ADType GetTypeOfMultipleAd(string key)
    {
        key ??= string.Empty;
        if (!TryGetCycle(key, out var watched, out var cycle))
        {
            Log.Error("Can't getting ad type that this multiple item is not registrated. key : " + key);
            return ADType.Unknown;
        }

        // The ad that completes a cycle pays. For cycles of two or more this can never be the
        // device's first ad; a one-ad item pays every ad, its first one included.
        if (watched % cycle == cycle - 1)
        {
            return ADType.RewardedAd;
        }

        return _multipleAdType == MultipleAdType.AllReward ? ADType.RewardedAdButNotPay : ADType.Interstitial;
    }

    private bool TryGetCycle(string? key, out int watched, out int cycle)
    {
        key ??= string.Empty;
        watched = 0;
        if (!_multipleAdrewardItems.TryGetValue(key, out cycle))
        {
            return false;
        }

        // The stored count only grows; a negative one (edited settings) counts as none.
        watched = Math.Max(0, PlayerPrefs.GetInt(MakeAdKey(key), 0));
        return true;
    }

    private static int ShowCount(int watched, int cycle)
    {
        var inCycle = watched % cycle;
        return watched > 0 && inCycle == 0 ? cycle : inCycle;
    }
}
