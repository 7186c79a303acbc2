/*
 * Hosts a minimal web application on the loopback interface that answers a sign-in with a canned
 * user. StartAsync builds the answer once, starts listening and only then wraps the application,
 * so an instance always has a usable Address. The caller owns the instance and must dispose it to
 * stop the listener.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Zandrel.Tests.Events;

/// <summary>A real loopback HTTP server that answers the game server's sign-in with a fixed answer.</summary>
public sealed class SignInServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private SignInServer(WebApplication app, Uri address)
    {
        _app = app;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>Answers POST "auth/login" with a new or known user of that id and registration time.</summary>
    public static async Task<SignInServer> StartAsync(int uid, bool isNew, long registUnixTime)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address is known only after the
        // start.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // In this raw string single braces are literal JSON and double braces insert values; isNew
        // becomes 1 or 0.
        var body = $$"""
            {"uid":{{uid}},"isNew":{{(isNew ? 1 : 0)}},"token":"token-{{uid}}","serverTime":0,"adStatisticsLog":"N",
             "user":{"name":"guest","coin":250,"play_count":5,"ad_banner":"","ad_interstitial":"","ad_continuous":"","ad_reward":"","reg_timestamp":{{registUnixTime}}},
             "banner":[],"continuous":[],"interstitial":[]}
            """;
        app.MapPost("/auth/login", () => Results.Text(body, "application/json"));
        await app.StartAsync();
        // Must follow StartAsync, when the address list holds the port actually bound.
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        return new SignInServer(app, address);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
