using System.Text.Json.Nodes;

namespace Convoy.Platform;

/// <summary>Receives the attribution service's start-up answer: a component on the callback object.</summary>
public interface IAttributionCallbacks
{
    /// <summary>The install's attribution data as JSON text.</summary>
    void OnConversionDataSuccess(string conversionData);

    void OnConversionDataFail(string error);
}

/// <summary>What the attribution service received: a tracked event or a store opening.</summary>
/// <param name="UtcTime">When (the settable clock).</param>
/// <param name="Kind">"rich_event" or "open_store".</param>
/// <param name="Name">The event name, or the promoted app for a store opening.</param>
/// <param name="Campaign">The campaign of a store opening; null for events.</param>
/// <param name="Values">The parameters in the order they were given; null when none were passed.</param>
public sealed record AttributionSdkEvent(
    DateTime UtcTime,
    string Kind,
    string Name,
    string? Campaign,
    IReadOnlyList<KeyValuePair<string, string?>>? Values);

/// <summary>
/// The install-attribution service. A desktop has none, so this stands in for it with the same
/// operations: developer key, app id, start-up with the name of a scene object that gets the answer
/// (through <see cref="IAttributionCallbacks"/>, a few frames later; it can be set to fail), customer
/// user id, rich events and track-and-open-store. Events are accepted whether or not the service has
/// started, as the real one queues them. Everything is kept in <see cref="Events"/> and written as JSON
/// lines to <c>analytics/attribution.jsonl</c> in the data folder. Main thread only.
/// </summary>
public static class AttributionSdk
{
    public const string FolderName = "analytics";
    public const string FileName = "attribution.jsonl";
    public const string OrganicConversionData = "{\"af_status\":\"Organic\",\"is_first_launch\":true}";

    private static readonly List<AttributionSdkEvent> _events = [];

    /// <summary>When set, start-ups report this error to the callback object instead of conversion data.</summary>
    public static string? FailInitWith { get; set; }

    /// <summary>Frames between the start-up and its answer (at least one).</summary>
    public static int InitDelayFrames { get; set; } = 2;

    public static string DevKey { get; private set; } = string.Empty;

    public static string AppId { get; private set; } = string.Empty;

    public static string CustomerUserId { get; private set; } = string.Empty;

    /// <summary>The callback object named at the last start-up; empty before.</summary>
    public static string CallbackObjectName { get; private set; } = string.Empty;

    /// <summary>How many times the service was started.</summary>
    public static int InitCount { get; private set; }

    public static IReadOnlyList<AttributionSdkEvent> Events => _events;

    public static string LogFilePath => Path.Combine(Application.DataPath, FolderName, FileName);

    /// <summary>Restores the defaults and forgets settings and events (tests call it).</summary>
    public static void Reset()
    {
        FailInitWith = null;
        InitDelayFrames = 2;
        DevKey = string.Empty;
        AppId = string.Empty;
        CustomerUserId = string.Empty;
        CallbackObjectName = string.Empty;
        InitCount = 0;
        _events.Clear();
    }

    public static void SetDevKey(string key) => DevKey = key ?? string.Empty;

    public static void SetAppId(string appId) => AppId = appId ?? string.Empty;

    public static void SetCustomerUserId(string id) => CustomerUserId = id ?? string.Empty;

    /// <summary>
    /// Starts the service. A few frames later every <see cref="IAttributionCallbacks"/> component of
    /// the active scene object named <paramref name="callbackObjectName"/> gets the answer; with no such
    /// object the answer is dropped, as the real service's message to a missing object is.
    /// </summary>
    public static void Init(string devKey, string callbackObjectName)
    {
        DevKey = devKey ?? string.Empty;
        CallbackObjectName = callbackObjectName ?? string.Empty;
        InitCount++;
        WriteLine(Json.Object(("time", Clock.UtcNow.ToString("O")), ("type", "start"), ("app_id", AppId)));

        var engine = Engine.CurrentOrNull;
        if (engine == null)
        {
            Log.Error("Attribution start-up with no engine running.");
            return;
        }

        var failure = FailInitWith;
        var target = CallbackObjectName;
        engine.MainThread.PostAfterFrames(InitDelayFrames, () =>
        {
            var receiver = GameObject.Find(target);
            if (receiver == null)
            {
                return;
            }

            foreach (var callbacks in receiver.GetComponents<IAttributionCallbacks>())
            {
                if (failure != null)
                {
                    callbacks.OnConversionDataFail(failure);
                }
                else
                {
                    callbacks.OnConversionDataSuccess(OrganicConversionData);
                }
            }
        });
    }

    /// <summary>Tracks an event with text parameters (none when <paramref name="eventValues"/> is null).</summary>
    public static void TrackRichEvent(string eventName, IEnumerable<KeyValuePair<string, string?>>? eventValues)
    {
        if (string.IsNullOrEmpty(eventName))
        {
            Log.Error("Attribution: an event without a name was refused.");
            return;
        }

        Record("rich_event", eventName, null, eventValues);
    }

    /// <summary>Where an app id's store page is.</summary>
    public const string StorePageBase = "https://play.google.com/store/apps/details?id=";

    /// <summary>Tracks a cross-promotion click and opens the promoted app's store page in the browser.</summary>
    public static void TrackAndOpenStore(string promotedAppId, string campaign, IEnumerable<KeyValuePair<string, string?>>? customParams)
    {
        if (string.IsNullOrEmpty(promotedAppId))
        {
            Log.Error("Attribution: a store opening without an app was refused.");
            return;
        }

        Record("open_store", promotedAppId, campaign, customParams);
        Application.OpenURL(StorePage(promotedAppId));
    }

    /// <summary>The store page of an app id; an http or https address is already one.</summary>
    public static string StorePage(string promotedAppId) =>
        Uri.TryCreate(promotedAppId, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri.AbsoluteUri
            : StorePageBase + Uri.EscapeDataString(promotedAppId);

    private static void Record(string kind, string name, string? campaign, IEnumerable<KeyValuePair<string, string?>>? values)
    {
        var list = values?.ToList();
        var record = new AttributionSdkEvent(Clock.UtcNow, kind, name, campaign, list);
        _events.Add(record);

        JsonObject? valueNode = null;
        if (list != null)
        {
            valueNode = [];
            foreach (var (key, value) in list)
            {
                valueNode[key] = value;
            }
        }

        var line = Json.Object(("time", record.UtcTime.ToString("O")), ("type", kind), (kind == "open_store" ? "app_id" : "event", name));
        if (campaign != null)
        {
            line["campaign"] = campaign;
        }

        line["values"] = valueNode;
        WriteLine(line);
    }

    private static void WriteLine(JsonObject line) => JsonLinesFile.Append(LogFilePath, Json.Write(line), "attribution");
}
