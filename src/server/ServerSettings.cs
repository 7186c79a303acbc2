using Convoy.Server.Storage;
using Microsoft.Extensions.Configuration;

namespace Convoy.Server;

/// <summary>The resolved, immutable settings a running server works with.</summary>
/// <param name="DatabasePath">the SQLite file, when <paramref name="PostgresConnection"/> is null</param>
/// <param name="PostgresConnection">an Npgsql connection string: the data is on PostgreSQL</param>
internal sealed record ServerSettings(
    string Url,
    string DatabasePath,
    string? PostgresConnection,
    string ContentFolder,
    int SpecVersion,
    int MaxVersion,
    int Status,
    string AdStatisticsLog,
    IReadOnlySet<string> AcceptedAuthTypes,
    TimeSpan TokenLifetime,
    IReadOnlyList<BannerRule> Banner,
    IReadOnlyList<ContinuousRule> Continuous,
    IReadOnlyList<InterstitialRule> Interstitial,
    AgeGateApp AgeGate,
    string LogFormat)
{
    public const string Section = "Convoy";

    /// <summary>The name under "ConnectionStrings" of a PostgreSQL database to use.</summary>
    public const string ConnectionStringName = "Convoy";

    /// <summary>Where the data is, for logs: the SQLite file or the PostgreSQL address without credentials.</summary>
    public string DatabaseDescription => PostgresConnection is null
        ? DatabasePath
        : PostgresUserStore.Describe(new Npgsql.NpgsqlConnectionStringBuilder(PostgresConnection));

    // A record prints every member; the connection string may hold a password.
    bool PrintMembers(System.Text.StringBuilder builder)
    {
        builder.Append("Url = ").Append(Url).Append(", Database = ").Append(DatabaseDescription);
        return true;
    }

    /// <summary>Sign-in kinds the client can name at all.</summary>
    public static readonly IReadOnlySet<string> KnownAuthTypes =
        new HashSet<string>(["guest", "google", "gamecenter", "facebook"], StringComparer.Ordinal);

    static readonly Dictionary<string, string> SwitchMappings = new(StringComparer.Ordinal)
    {
        ["--url"] = Section + ":Url",
        ["--urls"] = Section + ":Url",
        ["--database"] = Section + ":DatabasePath",
        ["--db"] = Section + ":DatabasePath",
        ["--content"] = Section + ":ContentFolder",
        ["--log-format"] = Section + ":LogFormat",
    };

    /// <summary>Layers the configuration sources the options ask for: file, environment, command line.</summary>
    public static IConfigurationRoot BuildConfiguration(ServerOptions options)
    {
        var builder = new ConfigurationBuilder();
        // An empty in-memory layer lets the web host write its own keys into this configuration.
        builder.AddInMemoryCollection();
        if (!string.IsNullOrEmpty(options.SettingsFile))
            builder.AddJsonFile(Path.GetFullPath(options.SettingsFile), optional: true, reloadOnChange: false);
        if (options.ReadEnvironment)
            builder.AddEnvironmentVariables();
        if (options.Args.Count > 0)
            builder.AddCommandLine([.. options.Args], SwitchMappings);
        return builder.Build();
    }

    public static ServerSettings Resolve(IConfiguration configuration, ServerOptions options)
    {
        var section = configuration.GetSection(Section);
        var bound = new Bound();
        section.Bind(bound);

        var url = options.Url ?? NonEmpty(bound.Url) ?? "http://127.0.0.1:0";
        if (!Uri.TryCreate(url.Split(';')[0], UriKind.Absolute, out var parsed) || parsed.Scheme != Uri.UriSchemeHttp)
            throw new InvalidOperationException($"Server URL '{url}' is not an absolute http address.");

        // A postgres:// address as the database, or else a connection string named "Convoy",
        // puts the data on PostgreSQL; otherwise it is a SQLite file.
        var database = options.DatabasePath ?? NonEmpty(bound.DatabasePath);
        string? postgres = null;
        if (database is not null && UserStores.IsPostgres(database))
            postgres = UserStores.PostgresConnectionString(database);
        else if (database is null && NonEmpty(configuration.GetConnectionString(ConnectionStringName)) is { } named)
            postgres = UserStores.PostgresConnectionString(named);
        var content = options.ContentFolder ?? NonEmpty(bound.ContentFolder) ?? Path.Combine(AppContext.BaseDirectory, "content");

        var acceptedAuth = options.AcceptedAuthTypes
            ?? (bound.AcceptedAuthTypes ?? "guest").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var type in acceptedAuth)
        {
            if (!KnownAuthTypes.Contains(type))
                throw new InvalidOperationException($"Unknown sign-in kind '{type}' in AcceptedAuthTypes.");
        }

        var lifetime = options.TokenLifetime ?? TimeSpan.FromDays(bound.TokenLifetimeDays);
        if (lifetime <= TimeSpan.Zero)
            throw new InvalidOperationException("The token lifetime must be positive.");

        return new ServerSettings(
            Url: url,
            DatabasePath: postgres is null ? Path.GetFullPath(database ?? DefaultDatabasePath()) : "",
            PostgresConnection: postgres,
            ContentFolder: Path.GetFullPath(content),
            SpecVersion: options.SpecVersion ?? bound.SpecVersion,
            MaxVersion: options.MaxVersion ?? bound.MaxVersion,
            Status: options.Status ?? bound.Status,
            AdStatisticsLog: options.AdStatisticsLog ?? bound.AdStatisticsLog,
            AcceptedAuthTypes: new HashSet<string>(acceptedAuth, StringComparer.Ordinal),
            TokenLifetime: lifetime,
            Banner: [.. options.Banner ?? List(section, "Banner", DefaultBanner)],
            Continuous: [.. options.Continuous ?? List(section, "Continuous", DefaultContinuous)],
            Interstitial: [.. options.Interstitial ?? List(section, "Interstitial", DefaultInterstitial)],
            AgeGate: options.AgeGate ?? section.GetSection("AgeGate").Get<AgeGateApp>() ?? new AgeGateApp(),
            LogFormat: Convoy.Server.LogFormat.Parse(options.LogFormat ?? bound.LogFormat));
    }

    // Lists are bound on their own: binding into a pre-filled list would append to the defaults.
    static List<T> List<T>(IConfigurationSection parent, string key, IReadOnlyList<T> defaults)
    {
        var child = parent.GetSection(key);
        return child.Exists() ? child.Get<List<T>>() ?? [] : [.. defaults];
    }

    static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;

    static string DefaultDatabasePath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "convoy", "convoy-server.db");

    // Banners on; multiple ads on with only the last ad rewarded; automatic interstitials from one
    // minute after sign-in: at every second return to the lobby, and on coming back after five
    // minutes or more away from the app.
    static readonly BannerRule[] DefaultBanner = [new() { Seq = 1, Apply = 1 }];
    static readonly ContinuousRule[] DefaultContinuous = [new() { Seq = 1, Apply = 1, Condition = 2 }];
    static readonly InterstitialRule[] DefaultInterstitial =
    [
        new() { Seq = 1, Apply = 1, TimingApply = 1, TimingValue = 60, Condition = 3, ConditionValue = 2 },
        new() { Seq = 2, Apply = 1, TimingApply = 1, TimingValue = 60, Condition = 5, ConditionValue = 300 },
    ];

    /// <summary>The scalar keys of the configuration section, with their defaults.</summary>
    sealed class Bound
    {
        public string? Url { get; set; }
        public string? DatabasePath { get; set; }
        public string? ContentFolder { get; set; }
        public int SpecVersion { get; set; } = 1;
        public int MaxVersion { get; set; } = 1;
        public int Status { get; set; } = 1;
        public string AdStatisticsLog { get; set; } = "N";
        public string? AcceptedAuthTypes { get; set; }
        public double TokenLifetimeDays { get; set; } = 30;
        public string? LogFormat { get; set; }
    }
}
