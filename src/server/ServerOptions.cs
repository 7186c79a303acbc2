using Convoy.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Convoy.Server;

/// <summary>
/// How to start a server. Values set here win over configuration (settings file, environment,
/// command line); values left null come from configuration and then from the built-in defaults.
/// </summary>
public sealed class ServerOptions
{
    /// <summary>Listen address; default "http://127.0.0.1:0" (loopback, ephemeral port).</summary>
    public string? Url { get; init; }

    /// <summary>
    /// SQLite database file, created with its folder on first start; or a PostgreSQL database as
    /// "postgres://user:password@host:port/database", whose tables are created on first start.
    /// </summary>
    public string? DatabasePath { get; init; }

    /// <summary>Folder that holds <c>&lt;project&gt;/&lt;project&gt;-spec-&lt;v&gt;.json</c>; default "content" beside the program.</summary>
    public string? ContentFolder { get; init; }

    /// <summary>Answered as <c>spec_version</c> by the version check.</summary>
    public int? SpecVersion { get; init; }

    /// <summary>Answered as <c>max_version</c> by the version check.</summary>
    public int? MaxVersion { get; init; }

    /// <summary>Answered as <c>status</c> by the version check.</summary>
    public int? Status { get; init; }

    /// <summary>Answered as <c>adStatisticsLog</c> at sign-in ("Y" or "N").</summary>
    public string? AdStatisticsLog { get; init; }

    /// <summary>Banner rules sent at sign-in.</summary>
    public IReadOnlyList<BannerRule>? Banner { get; init; }

    /// <summary>Multiple-ad rules sent at sign-in.</summary>
    public IReadOnlyList<ContinuousRule>? Continuous { get; init; }

    /// <summary>Automatic-interstitial rules sent at sign-in.</summary>
    public IReadOnlyList<InterstitialRule>? Interstitial { get; init; }

    /// <summary>The app the age-gate service answers for.</summary>
    public AgeGateApp? AgeGate { get; init; }

    /// <summary>
    /// Sign-in kinds accepted without a proof from the identity provider; default only "guest".
    /// </summary>
    public IReadOnlyList<string>? AcceptedAuthTypes { get; init; }

    /// <summary>How long a sign-in token stays valid; default 30 days.</summary>
    public TimeSpan? TokenLifetime { get; init; }

    /// <summary>A JSON settings file (appsettings.json layout) to read; none when null. A missing file is skipped.</summary>
    public string? SettingsFile { get; init; }

    /// <summary>Read configuration from environment variables (for example <c>Convoy__SpecVersion=3</c>).</summary>
    public bool ReadEnvironment { get; init; }

    /// <summary>Command-line configuration (for example <c>--Convoy:SpecVersion=3</c>, <c>--url</c>, <c>--database</c>, <c>--content</c>, <c>--log-format</c>).</summary>
    public IReadOnlyList<string> Args { get; init; } = [];

    /// <summary>Stop on Ctrl+C / SIGTERM. Off when embedded, so the host process keeps those signals.</summary>
    public bool HandleShutdownSignals { get; init; }

    /// <summary>Clock for time stamps and token expiry; default the system clock.</summary>
    public TimeProvider? TimeProvider { get; init; }

    /// <summary>"text" (the default) or "json": one JSON object a line on standard output.</summary>
    public string? LogFormat { get; init; }

    /// <summary>Adjusts logging (providers, levels) after the defaults are set up.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>A storage to use instead of the SQLite file; the caller keeps ownership of it.</summary>
    public IUserStore? UserStore { get; init; }
}
