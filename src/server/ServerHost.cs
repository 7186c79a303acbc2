using Convoy.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Convoy.Server;

/// <summary>
/// Starts the game server, the content server and the age-gate service in one web host. Used by
/// the standalone program, the desktop game (embedded on loopback) and tests.
/// </summary>
public static partial class ServerHost
{
    /// <summary>Request bodies above this size are refused with 413.</summary>
    public const long MaxRequestBodyBytes = 1024 * 1024;

    /// <summary>Creates the schema when needed, starts listening and returns once requests are served.</summary>
    public static async Task<RunningServer> StartAsync(ServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var configuration = ServerSettings.BuildConfiguration(options);
        var settings = ServerSettings.Resolve(configuration, options);
        var ownsStore = options.UserStore is null;
        var store = options.UserStore
            ?? (settings.PostgresConnection is { } postgres ? new PostgresUserStore(postgres) : new SqliteUserStore(settings.DatabasePath));
        WebApplication? app = null;
        try
        {
            await store.InitializeAsync(ct).ConfigureAwait(false);
            app = Build(options, configuration, settings, store);
            await app.StartAsync(ct).ConfigureAwait(false);
            var root = ListeningRoot(app);
            Listening(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Convoy.Server"),
                root, settings.ContentFolder, settings.DatabaseDescription);
            return new RunningServer(app, ownsStore ? store : null, root);
        }
        catch
        {
            if (app is not null)
                await app.DisposeAsync().ConfigureAwait(false);
            if (ownsStore)
                await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    static WebApplication Build(ServerOptions options, Microsoft.Extensions.Configuration.IConfigurationRoot configuration,
        ServerSettings settings, IUserStore store)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ServerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });

        // Only the sources the options name: an embedded server must not pick up the host
        // process's files or environment by accident.
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddConfiguration(configuration);
        builder.WebHost.UseUrls(settings.Url);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
        });

        builder.Logging.ClearProviders();
        LogFormat.AddConsole(builder.Logging, settings.LogFormat);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        options.ConfigureLogging?.Invoke(builder.Logging);

        if (!options.HandleShutdownSignals)
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(5));
        builder.Services.AddSingleton(settings);
        ApiDocument.Add(builder.Services);
        builder.Services.AddSingleton(store);
        // Wrapped, so that the framework's own users of TimeProvider keep the system clock.
        builder.Services.AddSingleton(new ServerClock(options.TimeProvider ?? TimeProvider.System));

        var app = builder.Build();
        Pipeline.Use(app);
        GameEndpoints.Map(app);
        ContentEndpoints.Map(app);
        AgeGateEndpoints.Map(app);
        HealthEndpoints.Map(app);
        ApiDocument.Map(app);
        return app;
    }

    /// <summary>The address actually bound (the ephemeral port is known only now), as "http://host:port/".</summary>
    static Uri ListeningRoot(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var first = addresses?.FirstOrDefault()
            ?? throw new InvalidOperationException("The server reported no listening address.");
        var uri = new UriBuilder(first);
        // A wildcard binding is reachable on this machine through loopback.
        if (uri.Host is "0.0.0.0" or "[::]" or "::" or "*" or "+")
            uri.Host = "localhost";
        uri.Path = "/";
        return uri.Uri;
    }

    [LoggerMessage(EventId = 3, Level = LogLevel.Information, Message = "Game server on {Address}, content from {ContentFolder}, database {DatabasePath}")]
    static partial void Listening(ILogger logger, Uri address, string contentFolder, string databasePath);
}

/// <summary>The clock of the game logic: time stamps and token expiry.</summary>
internal sealed class ServerClock(TimeProvider time)
{
    public DateTimeOffset Now => time.GetUtcNow();
}

/// <summary>A started server. Dispose to stop it and release the database.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly IUserStore? _ownedStore;
    int _disposed;

    internal RunningServer(WebApplication app, IUserStore? ownedStore, Uri root)
    {
        _app = app;
        _ownedStore = ownedStore;
        BaseAddress = root;
        ContentAddress = new Uri(root, ContentEndpoints.Prefix);
        AgeGateAddress = new Uri(root, AgeGateEndpoints.Path);
    }

    /// <summary>Game server root, ending in '/': "version", "auth/login", "users/{uid}" lie under it.</summary>
    public Uri BaseAddress { get; }

    /// <summary>Content server root, ending in '/': spec files lie under "&lt;project&gt;/".</summary>
    public Uri ContentAddress { get; }

    /// <summary>The age-gate service address (form POST).</summary>
    public Uri AgeGateAddress { get; }

    /// <summary>The routes the server answers, as mapped.</summary>
    internal IEnumerable<Microsoft.AspNetCore.Routing.RouteEndpoint> Routes =>
        ((Microsoft.AspNetCore.Routing.IEndpointRouteBuilder)_app).DataSources
            .SelectMany(source => source.Endpoints).OfType<Microsoft.AspNetCore.Routing.RouteEndpoint>();

    /// <summary>Completes when the server stops (a shutdown signal, when handled, or <see cref="DisposeAsync"/>).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app.WaitForShutdownAsync(ct);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        try
        {
            await _app.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            if (_ownedStore is not null)
                await _ownedStore.DisposeAsync().ConfigureAwait(false);
        }
    }
}
