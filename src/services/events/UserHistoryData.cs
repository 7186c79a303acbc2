using System.Text.Json.Nodes;
using Convoy.Platform;

namespace Zandrel;

/// <summary>
/// The player's lifetime ad totals, kept by the game server beside the user record: loaded at
/// sign-in, counted up on the device, and written back one record at a time.
/// </summary>
/// <remarks>
/// The records start empty (all counts 0) rather than absent, so counting or reading before the
/// sign-in behaves as an empty history does; the sign-in replaces them with the server's.
/// </remarks>
public class UserHistoryData : Singleton<UserHistoryData>
{
    public const string BannerKey = "ad_banner";
    public const string InterstitialKey = "ad_interstitial";
    public const string MultipleAdKey = "ad_continuous";
    public const string RewardedKey = "ad_reward";

    public BannerHistory _adBanner = new();
    public InsterstitialHistory _adInterstitial = new();
    public MultipleAdHistory _adContinuous = new();
    public RewardedHistory _adReward = new();

    /// <summary>Registration time (UTC); the creation time of this object until the sign-in sets it.</summary>
    public DateTime _createdTime = Clock.UtcNow;

    /// <summary>Record texts staged for the next commit, in staging order.</summary>
    protected readonly OrderedDictionary<string, string> _reservedSaveDataStr = new(StringComparer.Ordinal);

    // ---- Loading ----

    public void SetBannerHistory(string? historyData) => _adBanner = Read<BannerHistory>(historyData, BannerKey);

    public void SetInterstitialHistory(string? historyData) => _adInterstitial = Read<InsterstitialHistory>(historyData, InterstitialKey);

    public void SetRewaredAdHistory(string? historyData) => _adReward = Read<RewardedHistory>(historyData, RewardedKey);

    public void SetMultipleAdHistory(string? historyData) => _adContinuous = Read<MultipleAdHistory>(historyData, MultipleAdKey);

    /// <summary>Registration time = the Unix epoch plus <paramref name="unixTime"/> seconds.</summary>
    public void SetCreatedTime(long unixTime)
    {
        if (unixTime < MinUnixSeconds || unixTime > MaxUnixSeconds)
        {
            Log.Error("Invalid registration time: " + unixTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }

        _createdTime = DateTime.UnixEpoch.AddSeconds(unixTime);
    }

    // ---- Counting ----

    public void AddBannerClickCount() => _adBanner.click_count++;

    public void AddInterstitialStartCount() => _adInterstitial.start_count++;

    public void AddInterstitialCompleteCount() => _adInterstitial.complete_count++;

    public void AddInterstitialSkipCount() => _adInterstitial.skip_count++;

    public void AddInterstitialClickCount() => _adInterstitial.click_count++;

    public void AddRewardedAdStartCount() => _adReward.start_count++;

    public void AddRewardedAdCompleteCount() => _adReward.complete_count++;

    public void AddRewardedAdRewardedCount() => _adReward.rewarded_count++;

    public void AddMultipleAdStartCount() => _adContinuous.start_count++;

    public void AddMultipleAdCompleteCount() => _adContinuous.complete_count++;

    public void AddMultipleAdSkipCount() => _adContinuous.skip_count++;

    public void AddMultipleRewardedCount() => _adContinuous.rewarded_count++;

    // ---- Staging (a key staged twice before a commit carries the newer text, in its first place) ----

    public UserHistoryData SaveBannerHistory() => Stage(BannerKey, _adBanner);

    public UserHistoryData SaveInterstitialHistory() => Stage(InterstitialKey, _adInterstitial);

    public UserHistoryData SaveRewardedAdHistory() => Stage(RewardedKey, _adReward);

    public UserHistoryData SaveMultipleAdHistory() => Stage(MultipleAdKey, _adContinuous);

    /// <summary>Sends every staged record in one user update and clears the staging.</summary>
    public void SaveCommit()
    {
        var body = new JsonObject();
        foreach (var (key, text) in _reservedSaveDataStr)
        {
            body[key] = text;
        }

        _reservedSaveDataStr.Clear();
        GameServerConnector.Instance.Put(Protocol.users, Json.Write(body), true, OnCompleteSave);
    }

    public void OnCompleteSave(bool result)
    {
        if (!result)
        {
            Log.Error("Failed history data.");
        }
    }

    // ---- Reading ----

    /// <summary>Whole days since registration, halves rounded to the even neighbour.</summary>
    public int DaysOfCreated()
    {
        var days = (float)(Clock.UtcNow - _createdTime).TotalDays;
        return (int)MathF.Round(days, MidpointRounding.ToEven);
    }

    private const long MinUnixSeconds = -62135596800L; // 0001-01-01
    private const long MaxUnixSeconds = 253402300799L; // 9999-12-31 23:59:59

    private UserHistoryData Stage(string key, object record)
    {
        _reservedSaveDataStr[key] = JsonUtility.ToJson(record);
        return this;
    }

    private static T Read<T>(string? historyData, string key)
        where T : new()
    {
        if (string.IsNullOrEmpty(historyData))
        {
            return new T();
        }

        if (JsonUtility.TryFromJson<T>(historyData, out var record, out var error))
        {
            return record;
        }

        // A malformed text starts that history afresh rather than stopping the sign-in.
        Log.Error("Malformed history data for " + key + ": " + error);
        return new T();
    }
}
