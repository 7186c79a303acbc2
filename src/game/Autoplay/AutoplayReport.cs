using System.Text.Json;
using System.Text.Json.Serialization;

namespace Convoy.Game;

/// <summary>What an autoplay run did, printed as JSON by the headless host.</summary>
public sealed class AutoplayReport
{
    public int Seed { get; set; }

    public int LevelsRequested { get; set; }

    public int LevelsCompleted { get; set; }

    /// <summary>Level number when the run began and when it ended.</summary>
    public int StartLevel { get; set; }

    public int EndLevel { get; set; }

    public int StagesCleared { get; set; }

    public List<AutoplayStage> Stages { get; } = [];

    public List<AutoplayWreck> Wrecks { get; } = [];

    public int ContinuesUsed { get; set; }

    /// <summary>Ads that came on screen during the run, by kind.</summary>
    public AutoplayAds AdsShown { get; } = new();

    /// <summary>Coins the run added to the balance.</summary>
    public int CoinsEarned { get; set; }

    /// <summary>The game's balance at the end (<c>GameManager._currentCoin</c>).</summary>
    public int CoinBalance { get; set; }

    /// <summary>The balance stored in the game server's user record at the end; null without a server.</summary>
    public int? ServerCoinBalance { get; set; }

    /// <summary>Cars owned at the end (the bot buys the next car whenever it holds 100 coins in the lobby).</summary>
    public int CarsOwned { get; set; }

    /// <summary>The saved current car at the end.</summary>
    public int CurrentCar { get; set; }

    /// <summary>Game time played, in seconds.</summary>
    public double DurationSeconds { get; set; }

    /// <summary>Wall-clock time the run took, in seconds.</summary>
    public double RealSeconds { get; set; }

    public int Frames { get; set; }

    /// <summary>Exceptions the game's components threw (logged, the run went on).</summary>
    public int Errors { get; set; }

    /// <summary>True when every requested level was completed.</summary>
    public bool Finished { get; set; }

    /// <summary>Why the run stopped: "levels done", "time limit", "no lobby".</summary>
    public string StopReason { get; set; } = string.Empty;

    public string ToJson() => JsonSerializer.Serialize(this, AutoplayReportJson.Default.AutoplayReport);
}

/// <summary>One stage played to its end.</summary>
/// <param name="Kind">"row" (built from a level-design row) or "killAll"</param>
/// <param name="Result">"cleared" or "wrecked"</param>
/// <param name="Followers">followers delivered at the goal</param>
/// <param name="ZombiesCounted">the HUD counter at the goal (zombies touched in the kill-all stage)</param>
public sealed record AutoplayStage(int Level, int Stage, string Kind, string Result, int Followers, int ZombiesCounted, double Seconds);

/// <summary>One wreck: where and why.</summary>
/// <param name="Cause">"stall", "Big" or "blast"</param>
/// <param name="Continued">the bot continued the stage after a rewarded ad</param>
public sealed record AutoplayWreck(int Level, int Stage, string Cause, double Z, bool Continued);

/// <summary>Ads shown during a run: banner views that appeared, interstitials and rewarded ads opened.</summary>
public sealed class AutoplayAds
{
    public int Banner { get; set; }

    public int Interstitial { get; set; }

    public int Rewarded { get; set; }
}

/// <summary>The report's writer, made at build time so that a program compiled ahead of time needs no reflection for it.</summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    WriteIndented = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.Never,

    // A report must always come out, even with a position that is not a number in it.
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(AutoplayReport))]
internal sealed partial class AutoplayReportJson : JsonSerializerContext;
