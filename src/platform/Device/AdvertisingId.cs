namespace Convoy.Platform;

/// <summary>
/// The platform advertising identifier. The answer comes asynchronously on the main thread after
/// <see cref="DelayFrames"/> frames, like the mobile service it stands in for; it can be set to fail.
/// </summary>
public static class AdvertisingId
{
    public const string FileName = "advertising_id";

    /// <summary>Frames between the request and the answer (at least one).</summary>
    public static int DelayFrames { get; set; } = 3;

    /// <summary>The tracking-enabled flag reported with the id.</summary>
    public static bool TrackingEnabled { get; set; } = true;

    /// <summary>When set, requests fail with this error text (empty id, tracking off).</summary>
    public static string? FailWith { get; set; }

    /// <summary>The kept id (a GUID in its usual dashed form), made on first use.</summary>
    public static string Current =>
        KeptId.LoadOrCreate(Path.Combine(Application.DataPath, FileName), "advertising id", static t => Guid.TryParseExact(t, "D", out _), static () => Guid.NewGuid().ToString("D"));

    /// <summary>Restores the defaults (tests call it).</summary>
    public static void Reset()
    {
        DelayFrames = 3;
        TrackingEnabled = true;
        FailWith = null;
    }

    /// <summary>
    /// Asks for the id; <paramref name="callback"/> gets (id, tracking enabled, error) on the main
    /// thread a few frames later. On success the error is empty; on failure the id is empty.
    /// </summary>
    public static void Request(Action<string, bool, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var engine = Engine.CurrentOrNull;
        if (engine == null)
        {
            Log.Error("The advertising id was requested with no engine running.");
            callback(string.Empty, false, "No engine is running.");
            return;
        }

        // Settings are read at request time, so a test can make one request fail.
        var failure = FailWith;
        var tracking = TrackingEnabled;
        engine.MainThread.PostAfterFrames(DelayFrames, () =>
        {
            if (failure != null)
            {
                callback(string.Empty, false, failure);
            }
            else
            {
                callback(Current, tracking, string.Empty);
            }
        });
    }
}
