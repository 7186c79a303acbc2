namespace Convoy.Platform;

/// <summary>The clocks of one engine. Game time follows the time scale; unscaled time is real frame time.</summary>
public sealed class EngineTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private float _timeScale = 1f;

    /// <summary>Seconds of game time the current frame covers (the fixed step while inside a physics step).</summary>
    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Longest game time one frame may cover, so a stall does not fire a burst of physics steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    public float GameTime => (float)GameTimeDouble;

    public float UnscaledTime => (float)UnscaledTimeDouble;

    /// <summary>Game time at the start of the current physics step.</summary>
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
