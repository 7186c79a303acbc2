/*
 * Runs a Kestrel host inside the test process and maps endpoints whose timing and reply the client
 * tests can steer. StartAsync builds the app, maps the handlers, starts listening and only then
 * wraps the app in an instance, because the ports are known only once it listens. The /slow, /held
 * and /fast handlers write to the shared Events queue as things happen on the server, so a test
 * can compare that order with what its client saw. DisposeAsync stops the listener before it frees
 * the app.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Convoy.Platform.Tests.Net;

/// <summary>
/// A real Kestrel server on two loopback ports (two origins), recording what it sees:
/// /echo reflects the request, /slow answers after a delay, /held once the test releases it,
/// /fast at once, /hang never.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Completed once and never reset, so after Release later /held requests pass straight through.
    /// Continuations run asynchronously so that waiting handlers do not run inside the caller of
    /// Release.
    /// </summary>
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private LoopbackServer(WebApplication app, string[] addresses)
    {
        _app = app;
        UrlA = addresses[0];
        UrlB = addresses[1];
    }

    public string UrlA { get; }

    public string UrlB { get; }

    /// <summary>"start slow", "end slow", "hit fast" ... with the id from the query.</summary>
    public ConcurrentQueue<string> Events { get; } = new();

    /// <summary>Lets the /held requests answer.</summary>
    public void Release() => _release.TrySetResult();

    public static async Task<LoopbackServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o =>
        {
            // Port 0 lets the system choose a free port; listening twice gives two different ports
            // and so two origins.
            o.Listen(IPAddress.Loopback, 0);
            o.Listen(IPAddress.Loopback, 0);
        });
        var app = builder.Build();
        // The handlers below capture this variable and read it when a request comes in. It is set
        // after the start, before any caller learns the addresses.
        LoopbackServer? server = null;

        app.Map("/echo", async (HttpContext ctx) =>
        {
            var form = ctx.Request.HasFormContentType
                ? string.Join("&", (await ctx.Request.ReadFormAsync()).Select(f => $"{f.Key}={f.Value}"))
                : "";
            // Reading the form has already consumed the body stream, so the raw text is read only
            // when no form fields came.
            var body = form.Length > 0 ? "" : await new StreamReader(ctx.Request.Body).ReadToEndAsync();
            // ?status=404 gives a 404 reply; a missing or unparsable value gives 200.
            ctx.Response.StatusCode = int.TryParse(ctx.Request.Query["status"], out var s) ? s : 200;
            ctx.Response.Headers["X-Served"] = "yes";
            await ctx.Response.WriteAsync(JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["method"] = ctx.Request.Method,
                ["contentType"] = ctx.Request.ContentType ?? "",
                ["header"] = ctx.Request.Headers["X-Test"].ToString(),
                ["body"] = body,
                ["form"] = form,
            }));
        });
        app.Map("/slow", async (HttpContext ctx) =>
        {
            var id = ctx.Request.Query["id"];
            server!.Events.Enqueue($"start {id}");
            await Task.Delay(400);
            server.Events.Enqueue($"end {id}");
            await ctx.Response.WriteAsync($"slow {id}");
        });
        app.Map("/held", async (HttpContext ctx) =>
        {
            var id = ctx.Request.Query["id"];
            server!.Events.Enqueue($"start {id}");
            // Bounded, so that a test failing before its release cannot keep the server from stopping.
            await server._release.Task.WaitAsync(TimeSpan.FromSeconds(30), ctx.RequestAborted);
            server.Events.Enqueue($"end {id}");
            await ctx.Response.WriteAsync($"held {id}");
        });
        app.Map("/fast", async (HttpContext ctx) =>
        {
            server!.Events.Enqueue($"hit {ctx.Request.Query["id"]}");
            await ctx.Response.WriteAsync("fast");
        });
        app.Map("/hang", async (HttpContext ctx) =>
        {
            try
            {
                // Ends only when the request is aborted; the cancellation is swallowed so that it
                // does not surface as a failed handler.
                await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
            }
            catch (OperationCanceledException)
            {
            }
        });

        await app.StartAsync();
        // Once started, the feature lists the bound addresses with their real ports in place of
        // the 0 asked for.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.ToArray();
        server = new LoopbackServer(app, addresses);
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
