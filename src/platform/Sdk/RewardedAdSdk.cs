namespace Convoy.Platform;

/// <summary>
/// Settings of the stand-in rewarded ads (<see cref="RewardedAd"/>): how often a load fills, how
/// long loading and watching take, and what the reward is. Delays run on real time, so ads behave
/// the same while the game's time is stopped. Main thread only.
/// </summary>
public static class RewardedAdSdk
{
    private static Random _random = new(7);

    /// <summary>Chance in [0, 1] that a load fills; 1 always, 0 never.</summary>
    public static float FillRate { get; set; } = 1f;

    /// <summary>Real seconds from a load request to its answer.</summary>
    public static float LoadDelaySeconds { get; set; } = 0.5f;

    /// <summary>Real seconds the ad must stay on screen before the reward is earned.</summary>
    public static float WatchSeconds { get; set; } = 5f;

    public static string RewardType { get; set; } = "Reward";

    public static double RewardAmount { get; set; } = 1d;

    /// <summary>Reported as the serving network's adapter.</summary>
    public static string AdapterClassName { get; set; } = "StandInRewardedAdapter";

    /// <summary>Drawing order of the ad screen: above every game canvas.</summary>
    public static int SortingOrder { get; set; } = 30000;

    /// <summary>The ad on screen now, if any.</summary>
    public static RewardedAd? Showing { get; internal set; }

    /// <summary>Restores the defaults (tests call it).</summary>
    public static void Reset()
    {
        FillRate = 1f;
        LoadDelaySeconds = 0.5f;
        WatchSeconds = 5f;
        RewardType = "Reward";
        RewardAmount = 1d;
        AdapterClassName = "StandInRewardedAdapter";
        SortingOrder = 30000;
        Showing = null;
        _random = new Random(7);
    }

    internal static bool DrawFill() => FillRate >= 1f || (FillRate > 0f && _random.NextSingle() < FillRate);

    /// <summary>Runs <paramref name="action"/> on the main thread after <paramref name="seconds"/> of real time (at the earliest the next frame).</summary>
    internal static void After(float seconds, Action action)
    {
        var timers = SdkTimers.Get();
        if (timers == null)
        {
            Log.Error("Rewarded ads need a running engine.");
            return;
        }

        timers.Add(seconds, action);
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
