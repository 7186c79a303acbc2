using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Zandrel.Tests.Server;

/// <summary>One request as it reached the proxy.</summary>
public sealed record SeenRequest(string Method, string PathAndQuery, string? Authorization, string? ContentType, string Body, string? IfMatch = null);

/// <summary>An answer the proxy gives instead of the server's; <see cref="Abort"/> drops the connection unanswered.</summary>
public sealed record ScriptedAnswer(int Status, string Body, bool Abort = false)
{
    public static readonly ScriptedAnswer Hangup = new(0, "", Abort: true);
}

/// <summary>
/// A real loopback HTTP proxy in front of the game server. It records every request, and can
/// hold a request back, answer in the server's place (also badly: no answer, empty body), or
/// rewrite the server's answer.
/// </summary>
public sealed class LoopbackProxy : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly HttpClient _upstream = new();
    private int _count;

    private LoopbackProxy(WebApplication app, Uri address, Uri? upstream)
    {
        _app = app;
        Address = address;
        Upstream = upstream;
    }

    /// <summary>The proxy's root, ending in "/".</summary>
    public Uri Address { get; }

    /// <summary>The server requests are forwarded to; none means every request must be scripted.</summary>
    public Uri? Upstream { get; }

    public ConcurrentQueue<SeenRequest> Seen { get; } = new();

    /// <summary>How long to hold request number n (from 0) before forwarding it.</summary>
    public Func<SeenRequest, int, TimeSpan>? Delay { get; set; }

    /// <summary>An answer in the server's place, or null to forward.</summary>
    public Func<SeenRequest, ScriptedAnswer?>? Script { get; set; }

    /// <summary>Changes the server's answer body before it goes back.</summary>
    public Func<SeenRequest, string, string>? Rewrite { get; set; }

    /// <summary>Requests that reached the server and were answered, in order of completion.</summary>
    public ConcurrentQueue<SeenRequest> Forwarded { get; } = new();

    public static async Task<LoopbackProxy> StartAsync(Uri? upstream)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        LoopbackProxy? proxy = null;
        app.Run(ctx => proxy!.HandleAsync(ctx));
        await app.StartAsync();
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/");
        proxy = new LoopbackProxy(app, address, upstream);
        return proxy;
    }

    private async Task HandleAsync(HttpContext ctx)
    {
        var body = await new StreamReader(ctx.Request.Body, Encoding.UTF8).ReadToEndAsync();
        var seen = new SeenRequest(
            ctx.Request.Method,
            ctx.Request.Path.ToUriComponent() + ctx.Request.QueryString.ToUriComponent(),
            ctx.Request.Headers.Authorization.Count > 0 ? ctx.Request.Headers.Authorization.ToString() : null,
            ctx.Request.ContentType,
            body,
            ctx.Request.Headers.IfMatch.Count > 0 ? ctx.Request.Headers.IfMatch.ToString() : null);
        var index = Interlocked.Increment(ref _count) - 1;
        Seen.Enqueue(seen);

        if (Delay?.Invoke(seen, index) is { } delay && delay > TimeSpan.Zero)
        {
            try
            {
                await Task.Delay(delay, ctx.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                // The client gave up (its time-out): no answer is owed, and the server can stop at once.
                return;
            }
        }

        if (Script?.Invoke(seen) is { } scripted)
        {
            if (scripted.Abort)
            {
                ctx.Abort();
                return;
            }

            ctx.Response.StatusCode = scripted.Status;
            if (scripted.Body.Length > 0)
            {
                ctx.Response.ContentType = "application/json";
                await ctx.Response.WriteAsync(scripted.Body);
            }

            return;
        }

        if (Upstream == null)
        {
            ctx.Abort();
            return;
        }

        using var forward = new HttpRequestMessage(new HttpMethod(seen.Method), new Uri(Upstream, seen.PathAndQuery.TrimStart('/')));
        if (seen.Method != "GET" || body.Length > 0)
        {
            forward.Content = new StringContent(body, Encoding.UTF8);
            forward.Content.Headers.ContentType = seen.ContentType != null
                ? System.Net.Http.Headers.MediaTypeHeaderValue.Parse(seen.ContentType)
                : null;
        }

        if (seen.Authorization != null)
        {
            forward.Headers.TryAddWithoutValidation("Authorization", seen.Authorization);
        }

        if (seen.IfMatch != null)
        {
            forward.Headers.TryAddWithoutValidation("If-Match", seen.IfMatch);
        }

        using var answer = await _upstream.SendAsync(forward);
        var text = await answer.Content.ReadAsStringAsync();
        Forwarded.Enqueue(seen);
        if (Rewrite != null)
        {
            text = Rewrite(seen, text);
        }

        ctx.Response.StatusCode = (int)answer.StatusCode;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.WriteAsync(text);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _upstream.Dispose();
    }
}
