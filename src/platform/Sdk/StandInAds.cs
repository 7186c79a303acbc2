namespace Convoy.Platform;

/// <summary>How the stand-in ad network answers for one ad unit id.</summary>
public sealed record AdUnitBehaviour
{
    /// <summary>Chance in [0, 1] that a load fills; 1 always, 0 never.</summary>
    public float FillRate { get; init; } = 1f;

    /// <summary>Real seconds from a load request to its answer.</summary>
    public float LoadDelaySeconds { get; init; } = 0.5f;

    /// <summary>The message of a load that does not fill.</summary>
    public string NoFillMessage { get; init; } = "No fill.";

    /// <summary>When set, showing a loaded ad fails with this message instead of opening it.</summary>
    public string? ShowFailureMessage { get; init; }

    /// <summary>Reported as the serving network's adapter; null keeps the kind's default.</summary>
    public string? AdapterClassName { get; init; }
}

/// <summary>
/// Settings shared by the stand-in ads (<see cref="RewardedAd"/>, <see cref="InterstitialAd"/>,
/// <see cref="BannerView"/>): per ad unit id fill, delay, failure and adapter name; whether the
/// service starts; the fill draws, deterministic under <see cref="SetSeed"/> (each id draws from its
/// own sequence, so one id's loads never shift another's); and the last request each id was loaded
/// with. Delays run on real time. Main thread only.
/// </summary>
public static class StandInAds
{
    public const int DefaultSeed = 7;

    private static readonly Dictionary<string, AdUnitBehaviour> Units = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Random> Draws = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AdRequest> Requests = new(StringComparer.Ordinal);
    private static int _seed = DefaultSeed;

    /// <summary>Interstitials of ids without their own behaviour.</summary>
    public static AdUnitBehaviour InterstitialDefaults { get; set; } = DefaultInterstitial;

    /// <summary>Banners of ids without their own behaviour.</summary>
    public static AdUnitBehaviour BannerDefaults { get; set; } = DefaultBanner;

    /// <summary>Seconds after opening before an interstitial's close button appears.</summary>
    public static float InterstitialCloseDelaySeconds { get; set; } = 1f;

    /// <summary>When set, <see cref="MobileAds.Initialize"/> fails with this message and every later load fails.</summary>
    public static string? StartFailure { get; set; }

    /// <summary>Drawing order of full-screen ads: above every game canvas and popup.</summary>
    public static int FullScreenSortingOrder { get; set; } = 30000;

    /// <summary>Drawing order of banners: above the game's screens and captions (0 to 5), below its popups (10 and up).</summary>
    public static int BannerSortingOrder { get; set; } = 8;

    public static int Seed => _seed;

    private static AdUnitBehaviour DefaultInterstitial => new() { AdapterClassName = "StandInInterstitialAdapter" };

    private static AdUnitBehaviour DefaultBanner => new() { AdapterClassName = "StandInBannerAdapter" };

    /// <summary>Gives <paramref name="adUnitId"/> its own behaviour (null goes back to the kind's defaults).</summary>
    public static void Configure(string adUnitId, AdUnitBehaviour? behaviour)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        if (behaviour == null)
        {
            Units.Remove(adUnitId);
        }
        else
        {
            Units[adUnitId] = behaviour;
        }
    }

    /// <summary>Starts every id's fill draws over from <paramref name="seed"/>.</summary>
    public static void SetSeed(int seed)
    {
        _seed = seed;
        Draws.Clear();
    }

    /// <summary>The request <paramref name="adUnitId"/> was last loaded with, or null.</summary>
    public static AdRequest? LastRequest(string adUnitId) => Requests.GetValueOrDefault(adUnitId);

    /// <summary>Restores every default of the stand-in ads, the rewarded ones included (tests call it).</summary>
    public static void Reset()
    {
        Units.Clear();
        Draws.Clear();
        Requests.Clear();
        _seed = DefaultSeed;
        InterstitialDefaults = DefaultInterstitial;
        BannerDefaults = DefaultBanner;
        InterstitialCloseDelaySeconds = 1f;
        StartFailure = null;
        FullScreenSortingOrder = 30000;
        BannerSortingOrder = 8;
        MobileAds.ResetState();
        MediationConsent.Reset();
        InterstitialAd.ResetShowing();
        BannerView.ResetAll();
        RewardedAdSdk.ResetSettings();
    }

    internal static AdUnitBehaviour BehaviourFor(string adUnitId, AdUnitBehaviour fallback) =>
        Units.TryGetValue(adUnitId, out var own) ? own : fallback;

    /// <summary>
    /// The start every stand-in load shares: the id's behaviour (or <paramref name="defaults"/>), the
    /// request recorded, the fill drawn, and after the id's delay <paramref name="answer"/> told the
    /// failure message, null when the load filled. A failed start of the service goes first, then
    /// <paramref name="failure"/>, then a missing fill.
    /// </summary>
    internal static AdUnitBehaviour StartLoad(string adUnitId, AdRequest request, AdUnitBehaviour defaults, Action<string?> answer, string? failure = null)
    {
        var behaviour = BehaviourFor(adUnitId, defaults);
        var fills = DrawFill(adUnitId, request, behaviour.FillRate);
        var message = MobileAds.StartFailureMessage ?? failure ?? (fills ? null : behaviour.NoFillMessage);
        After(behaviour.LoadDelaySeconds, () => answer(message));
        return behaviour;
    }

    /// <summary>Records the request and draws whether this load fills.</summary>
    internal static bool DrawFill(string adUnitId, AdRequest request, float fillRate)
    {
        Requests[adUnitId] = request;
        if (fillRate >= 1f)
        {
            return true;
        }

        if (!(fillRate > 0f))
        {
            return false;
        }

        if (!Draws.TryGetValue(adUnitId, out var random))
        {
            random = new Random(_seed ^ StableHash(adUnitId));
            Draws[adUnitId] = random;
        }

        return random.NextSingle() < fillRate;
    }

    /// <summary>Runs <paramref name="action"/> on the main thread after <paramref name="seconds"/> of real time (at the earliest the next frame).</summary>
    internal static void After(float seconds, Action action)
    {
        var timers = SdkTimers.Get();
        if (timers == null)
        {
            Log.Error("The stand-in ads need a running engine.");
            return;
        }

        timers.Add(seconds, action);
    }

    // FNV-1a: string.GetHashCode differs between processes, the draws must not.
    private static int StableHash(string text)
    {
        var hash = 2166136261u;
        foreach (var c in text)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return (int)hash;
    }
}
