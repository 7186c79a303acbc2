using Convoy.Platform;

namespace Convoy.Game;

/// <summary>How an autoplay run is set up.</summary>
public sealed class AutoplayOptions
{
    /// <summary>Levels to complete.</summary>
    public int Levels { get; init; } = 1;

    /// <summary>Hears the run's sound into a track and cue sheet when set.</summary>
    public AudioRecorder? AudioRecorder { get; init; }

    /// <summary>Seeds the game's random numbers.</summary>
    public int Seed { get; init; }

    /// <summary>Game time of one headless frame.</summary>
    public float FrameTime { get; init; } = 1f / 45f;

    /// <summary>Game seconds the run may take before it stops unfinished.</summary>
    public float TimeLimitSeconds { get; init; } = DefaultTimeLimit(1);

    /// <summary>A bound that grows with the levels asked for: a level takes about 100 game seconds, a wrecked one several times that.</summary>
    public static float DefaultTimeLimit(int levels) => Math.Max(1200f, 600f * levels);

    /// <summary>Continue a wrecked stage once per run start (a rewarded ad), as a player would; otherwise give up.</summary>
    public bool UseContinue { get; init; } = true;

    /// <summary>How the game is booted: data folder, server address, first scene (the main scene when no server is given).</summary>
    public GameBootOptions Boot { get; init; } = new();

    /// <summary>The game-data text (level design and shop) for a run without a server, which would otherwise download it.</summary>
    public string? OfflineSpecText { get; init; }

    /// <summary>Given the run's host as soon as it exists, before the game boots: benchmarks and tests hook its frames.</summary>
    public Action<HeadlessHost>? Host { get; init; }

    /// <summary>Reads the coin balance of the stored user record with this user id from the game server; null when there is none.</summary>
    public Func<int, int?>? ServerCoinBalance { get; init; }
}
