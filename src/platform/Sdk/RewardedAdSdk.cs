namespace Convoy.Platform;

/// <summary>
/// Settings of the stand-in rewarded ads (<see cref="RewardedAd"/>): how often a load fills, how
/// long loading and watching take, what the reward is and when it is reported. These are the
/// defaults of ids without their own <see cref="AdUnitBehaviour"/> (<see cref="StandInAds.Configure"/>).
/// Delays run on real time, so ads behave the same while the game's time is stopped. Main thread only.
/// </summary>
public static class RewardedAdSdk
{
    /// <summary>Chance in [0, 1] that a load fills; 1 always, 0 never.</summary>
    public static float FillRate { get; set; } = 1f;

    /// <summary>Real seconds from a load request to its answer.</summary>
    public static float LoadDelaySeconds { get; set; } = 0.5f;

    /// <summary>Real seconds the ad must stay on screen before the reward is earned.</summary>
    public static float WatchSeconds { get; set; } = 5f;

    public static string RewardType { get; set; } = "Reward";

    public static double RewardAmount { get; set; } = 1d;

    /// <summary>
    /// Null reports the earned reward at once. A value holds it back until this many real seconds
    /// after the close, as the real service sometimes reports it.
    /// </summary>
    public static float? RewardDelayAfterCloseSeconds { get; set; }

    /// <summary>Reported as the serving network's adapter.</summary>
    public static string AdapterClassName { get; set; } = "StandInRewardedAdapter";

    /// <summary>Drawing order of the ad screen: above every game canvas.</summary>
    public static int SortingOrder { get; set; } = 30000;

    /// <summary>The ad on screen now, if any.</summary>
    public static RewardedAd? Showing { get; internal set; }

    /// <summary>Restores the defaults of every stand-in ad (tests call it).</summary>
    public static void Reset() => StandInAds.Reset();

    internal static AdUnitBehaviour Defaults => new()
    {
        FillRate = FillRate,
        LoadDelaySeconds = LoadDelaySeconds,
        AdapterClassName = AdapterClassName,
    };

    internal static void ResetSettings()
    {
        FillRate = 1f;
        LoadDelaySeconds = 0.5f;
        WatchSeconds = 5f;
        RewardType = "Reward";
        RewardAmount = 1d;
        RewardDelayAfterCloseSeconds = null;
        AdapterClassName = "StandInRewardedAdapter";
        SortingOrder = 30000;
        Showing = null;
    }
}

/// <summary>The real-time timers of the stand-in services, on a hidden object kept across scene loads.</summary>
internal sealed class SdkTimers : MonoBehaviour
{
    [NonSerialized]
    private readonly List<(double Due, int Frame, Action Action)> _pending = [];

    [NonSerialized]
    private readonly List<Action> _due = [];

    private static SdkTimers? _instance;

    public static SdkTimers? Get()
    {
        if (_instance is { IsDestroyed: false } live && live.GameObject.Scene is { IsLoaded: true } && Engine.CurrentOrNull != null)
        {
            return live;
        }

        if (Engine.CurrentOrNull == null)
        {
            return null;
        }

        var go = new GameObject("SdkTimers") { Hidden = true };
        GameObject.DontDestroyOnLoad(go);
        _instance = go.AddComponent<SdkTimers>();
        return _instance;
    }

    public void Add(float seconds, Action action)
    {
        var delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        _pending.Add((Time.UnscaledTime + delay, Time.FrameCount, action));
    }

    protected internal override void Update()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        var now = Time.UnscaledTime;
        var frame = Time.FrameCount;
        for (var i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Due <= now + 1e-6 && _pending[i].Frame < frame)
            {
                _due.Add(_pending[i].Action);
                _pending.RemoveAt(i--);
            }
        }

        foreach (var action in _due)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Engine.Current.ReportException(this, "stand-in service timer", ex);
            }
        }

        _due.Clear();
    }
}
