using System.Diagnostics;
using Convoy.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Convoy.Server;

/// <summary>The middleware every request passes through, outermost first.</summary>
internal static partial class Pipeline
{
    const string LogCategory = "Convoy.Server.Requests";
    const int MaxLoggedPathLength = 200;

    public static void Use(WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(LogCategory);
        app.Use((context, next) => LogRequestAsync(context, next, log));
        app.Use((context, next) => ErrorBarrierAsync(context, next, log));
        // A bare status (no route, wrong method) still answers in the error envelope.
        app.UseStatusCodePages(context => ApiError.ForStatus(context.HttpContext.Response.StatusCode).ExecuteAsync(context.HttpContext));
        app.Use(CollapseSlashes);
        app.UseRouting();
    }

    /// <summary>Request id, method, path, status and duration only: never the query, headers (tokens) or bodies.</summary>
    static async Task LogRequestAsync(HttpContext context, RequestDelegate next, ILogger log)
    {
        var started = Stopwatch.GetTimestamp();
        var method = context.Request.Method;
        var path = Printable(context.Request.Path.Value ?? "");
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            RequestDone(log, method, path, context.Response.StatusCode,
                Math.Round(Stopwatch.GetElapsedTime(started).TotalMilliseconds, 2), context.TraceIdentifier);
        }
    }

    static async Task ErrorBarrierAsync(HttpContext context, RequestDelegate next, ILogger log)
    {
        try
        {
            await next(context).ConfigureAwait(false);
        }
        catch (BadHttpRequestException bad) when (!context.Response.HasStarted)
        {
            // Body too large, a broken upload: the client's fault, answered in the envelope.
            await ApiError.ForStatus(bad.StatusCode).ExecuteAsync(context).ConfigureAwait(false);
        }
        catch (StoreUnavailableException down) when (!context.Response.HasStarted)
        {
            // Nothing was written; the client may try again once the database is back.
            DatabaseUnavailable(log, context.Request.Method, Printable(context.Request.Path.Value ?? ""), down.Message);
            context.Response.Clear();
            await ApiError.DatabaseUnavailable().ExecuteAsync(context).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nobody is left to answer.
        }
        catch (Exception failure) when (!context.Response.HasStarted)
        {
            RequestFailed(log, failure, context.Request.Method, Printable(context.Request.Path.Value ?? ""));
            context.Response.Clear();
            await ApiError.ForStatus(StatusCodes.Status500InternalServerError).ExecuteAsync(context).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Clients join their base address and a path with "/", so a base address that already ends in
    /// "/" gives "//version"; such paths mean the same as with one slash.
    /// </summary>
    static Task CollapseSlashes(HttpContext context, RequestDelegate next)
    {
        var path = context.Request.Path.Value;
        if (path is not null && path.Contains("//", StringComparison.Ordinal))
        {
            var builder = new System.Text.StringBuilder(path.Length);
            foreach (var c in path)
            {
                if (c == '/' && builder.Length > 0 && builder[^1] == '/')
                    continue;
                builder.Append(c);
            }
            context.Request.Path = new PathString(builder.ToString());
        }
        return next(context);
    }

    // Paths are decoded client input: keep log lines on one line and short.
    static string Printable(string path)
    {
        var clipped = path.Length > MaxLoggedPathLength ? path[..MaxLoggedPathLength] + "…" : path;
        return string.Create(clipped.Length, clipped, (span, source) =>
        {
            for (var i = 0; i < source.Length; i++)
                span[i] = char.IsControl(source[i]) ? '?' : source[i];
        });
    }

    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "{Method} {Path} {Status} {DurationMs} ms, request {RequestId}")]
    static partial void RequestDone(ILogger logger, string method, string path, int status, double durationMs, string requestId);

    [LoggerMessage(EventId = 2, Level = LogLevel.Error, Message = "{Method} {Path} failed")]
    static partial void RequestFailed(ILogger logger, Exception exception, string method, string path);

    [LoggerMessage(EventId = 4, Level = LogLevel.Warning, Message = "{Method} {Path} answered 503: {Reason}")]
    static partial void DatabaseUnavailable(ILogger logger, string method, string path, string reason);
}

/// <summary>Embedded servers leave Ctrl+C and SIGTERM to the host process.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
