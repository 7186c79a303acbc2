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

/// <summary>
/// The library's entry point for advertising. For now it only carries the ad-free state that the
/// event dispatcher reports; the ad flow builds on this class.
/// </summary>
public sealed class AdManager : PersistentSingleton<AdManager>
{
    private bool _isAdFree;

    public bool IsAdFree
    {
        get => _isAdFree;
        set => _isAdFree = value;
    }
}
