/*
 * Maps two GET probes: one answers from the process alone, the other pings the user store and
 * reports ready or 503. Nothing is cached between calls, so each readiness probe asks the database
 * afresh.
 */
using Convoy.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Convoy.Server;

/// <summary>Probes for a process supervisor or load balancer.</summary>
internal static partial class HealthEndpoints
{
    public const string Live = "healthz";
    public const string Ready = "readyz";
    const string LogCategory = "Convoy.Server.Health";

    /// <summary>A database that takes longer than this to answer counts as not answering.</summary>
    static readonly TimeSpan ReadyTimeout = TimeSpan.FromSeconds(3);

    public static void Map(IEndpointRouteBuilder app)
    {
        // The process answers: nothing else is consulted.
        app.MapGet(Live, () => Json.Answer(new HealthAnswer { Status = "ok" }))
            .WithTags("operations").WithSummary("The process answers.").Produces<HealthAnswer>();
        app.MapGet(Ready, ReadyAsync)
            .WithTags("operations").WithSummary("The database answers; 503 while it does not.").Produces<HealthAnswer>().Refuses(503);
    }

    static async Task<IResult> ReadyAsync(IUserStore store, ILoggerFactory loggers, CancellationToken ct)
    {
        // Linked to the request's token, so the ping is cancelled by whichever comes first, the
        // caller leaving or the time limit.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(ReadyTimeout);
        try
        {
            // WaitAsync ends the wait at the deadline even if the ping is slow to heed its token.
            await store.PingAsync(timeout.Token).WaitAsync(timeout.Token).ConfigureAwait(false);
            return Json.Answer(new HealthAnswer { Status = "ready" });
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // Reached only when the request itself was cancelled. If the ping is still pending
            // after 3 seconds, ct is not cancelled, the filter is false, and the general catch
            // answers 503.
            throw;
        }
#pragma warning disable CA1031 // Whatever the database throws, the answer is "not ready", not a 500.
        catch (Exception failure)
#pragma warning restore CA1031
        {
            // Exception details go to the log only; the caller gets a fixed text.
            NotReady(loggers.CreateLogger(LogCategory), failure.GetType().Name, failure.Message);
            return new ApiError(StatusCodes.Status503ServiceUnavailable, "not_ready", "The database does not answer.");
        }
    }

    [LoggerMessage(EventId = 20, Level = LogLevel.Warning, Message = "Not ready: the database does not answer ({Reason}: {Detail})")]
    static partial void NotReady(ILogger logger, string reason, string detail);
}
