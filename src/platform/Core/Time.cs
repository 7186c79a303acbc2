namespace Convoy.Platform;

/// <summary>The clocks of one engine. Game time follows the time scale; unscaled time is real frame time.</summary>
public sealed class EngineTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    // Shortest step accepted: a fixed step of zero would never end a frame.
    private const float MinimumFixedDeltaTime = 0.0001f;

    private float _timeScale = 1f;
    private float _fixedDeltaTime = DefaultFixedDeltaTime;
    private float _maximumDeltaTime = 1f / 3f;

    /// <summary>Seconds of game time the current frame covers (the fixed step while inside a physics step).</summary>
    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value >= MinimumFixedDeltaTime ? value : MinimumFixedDeltaTime;
    }

    /// <summary>Longest real time one frame may count (before the time scale), so a stall does not fire a burst of physics steps.</summary>
    public float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set => _maximumDeltaTime = value >= MinimumFixedDeltaTime ? value : MinimumFixedDeltaTime;
    }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value > 0f ? value : 0f; // negative and NaN stop the clock
    }

    public float GameTime => (float)GameTimeDouble;

    public float UnscaledTime => (float)UnscaledTimeDouble;

    /// <summary>Game time reached by the current (or latest) physics step.</summary>
    public float FixedTime => (float)FixedTimeDouble;

    public int FrameCount { get; internal set; }

    public bool InFixedStep { get; internal set; }

    internal double GameTimeDouble { get; set; }

    internal double UnscaledTimeDouble { get; set; }

    internal double FixedTimeDouble { get; set; }
}

/// <summary>Static view of the current engine's clocks, for game code.</summary>
public static class Time
{
    private static EngineTime Clock => Engine.Current.Time;

    public static float DeltaTime => Clock.InFixedStep ? Clock.FixedDeltaTime : Clock.DeltaTime;

    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    public static float FixedDeltaTime => Clock.FixedDeltaTime;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    public static float GameTime => Clock.InFixedStep ? Clock.FixedTime : Clock.GameTime;

    public static float UnscaledTime => Clock.UnscaledTime;

    public static int FrameCount => Clock.FrameCount;
}
