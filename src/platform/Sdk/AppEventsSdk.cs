using System.Text.Json.Nodes;

namespace Convoy.Platform;

/// <summary>One event the app-events service received.</summary>
/// <param name="UtcTime">When it was logged (the settable clock).</param>
/// <param name="Name">The event name.</param>
/// <param name="ValueToSum">The value to sum; null when none was given.</param>
/// <param name="Parameters">The parameters in the order they were given.</param>
public sealed record AppEventsSdkEvent(
    DateTime UtcTime,
    string Name,
    float? ValueToSum,
    IReadOnlyList<KeyValuePair<string, object?>> Parameters)
{
    /// <summary>The value of a parameter; null when absent (or null).</summary>
    public object? this[string parameter] =>
        Parameters.FirstOrDefault(p => p.Key == parameter).Value;

    public bool Has(string parameter) => Parameters.Any(p => p.Key == parameter);
}

/// <summary>
/// The product-analytics (app events) service. A desktop has none, so this stands in for it with the
/// same operations: start-up that completes on the main thread a few frames later (and can be set to
/// fail), activate-app, and logging of named events with a value to sum and parameters. Everything it
/// receives is kept in <see cref="Events"/> and written as JSON lines to
/// <c>analytics/app_events.jsonl</c> in the data folder. Main thread only.
/// </summary>
public static class AppEventsSdk
{
    public const string FolderName = "analytics";
    public const string FileName = "app_events.jsonl";

    private static readonly List<AppEventsSdkEvent> _events = [];

    /// <summary>When true, the next start-ups complete without initialising the service.</summary>
    public static bool FailInit { get; set; }

    /// <summary>Frames between a start-up request and its completion (at least one).</summary>
    public static int InitDelayFrames { get; set; } = 2;

    public static bool IsInitialized { get; private set; }

    /// <summary>How many times activate-app was called.</summary>
    public static int ActivateCount { get; private set; }

    public static IReadOnlyList<AppEventsSdkEvent> Events => _events;

    public static string LogFilePath => Path.Combine(Application.DataPath, FolderName, FileName);

    /// <summary>Restores the defaults and forgets the start-up and the events (tests call it).</summary>
    public static void Reset()
    {
        FailInit = false;
        InitDelayFrames = 2;
        IsInitialized = false;
        ActivateCount = 0;
        _events.Clear();
    }

    /// <summary>
    /// Starts the service; <paramref name="onInitComplete"/> is called on the main thread a few frames
    /// later, after which <see cref="IsInitialized"/> tells the result. A started service stays started.
    /// </summary>
    public static void Init(Action? onInitComplete = null)
    {
        var engine = Engine.CurrentOrNull;
        if (engine == null)
        {
            Log.Error("App events start-up with no engine running.");
            onInitComplete?.Invoke();
            return;
        }

        // Read at request time, so a test can make one start-up fail.
        var fail = FailInit;
        engine.MainThread.PostAfterFrames(InitDelayFrames, () =>
        {
            IsInitialized |= !fail;
            onInitComplete?.Invoke();
        });
    }

    /// <summary>Marks an app activation (a session start).</summary>
    public static void ActivateApp()
    {
        if (!IsInitialized)
        {
            Log.Error("App events: activate-app called before the service was initialised.");
            return;
        }

        ActivateCount++;
        WriteLine(Json.Object(("time", Clock.UtcNow.ToString("O")), ("type", "activate_app")));
    }

    /// <summary>Logs an event. Refused (with an error line) before the service is initialised.</summary>
    public static void LogAppEvent(string logEvent, float? valueToSum = null, IEnumerable<KeyValuePair<string, object?>>? parameters = null)
    {
        if (!IsInitialized)
        {
            Log.Error($"App events: the event {logEvent} was logged before the service was initialised.");
            return;
        }

        if (string.IsNullOrEmpty(logEvent))
        {
            Log.Error("App events: an event without a name was refused.");
            return;
        }

        var list = parameters?.ToList() ?? [];
        var record = new AppEventsSdkEvent(Clock.UtcNow, logEvent, valueToSum, list);
        _events.Add(record);

        var parameterNode = new JsonObject();
        foreach (var (name, value) in list)
        {
            parameterNode[name] = Json.ToNode(value);
        }

        WriteLine(Json.Object(
            ("time", record.UtcTime.ToString("O")),
            ("type", "log_event"),
            ("event", logEvent),
            ("value_to_sum", valueToSum),
            ("parameters", parameterNode)));
    }

    private static void WriteLine(JsonObject line) => JsonLinesFile.Append(LogFilePath, Json.Write(line), "app events");
}

/// <summary>Appends lines to an analytics file; failures are logged, never raised.</summary>
internal static class JsonLinesFile
{
    public static void Append(string path, string line, string what)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.AppendAllText(path, line + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The {what} line could not be written to {path} ({ex.Message}).");
        }
    }
}
