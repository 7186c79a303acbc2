using Convoy.Platform;

namespace Zandrel.Tests.Events;

/// <summary>
/// One test's world for the event dispatcher: on top of the engine rig, the client configuration
/// asset and a stopped clock. Disposing it restores the process-wide state.
/// </summary>
internal sealed class EventsWorld : EngineRig
{
    public const int VersionCode = 42;
    public const string DevKey = "dev-key-1";

    /// <summary>13:05:09 UTC on 24 July 2019.</summary>
    public static readonly DateTime Start = new(2019, 7, 24, 13, 5, 9, DateTimeKind.Utc);

    public EventsWorld()
        : base("events")
    {
        var config = UseConfigFolder();
        File.WriteAllText(Path.Combine(config, GameClientInfo.AssetName + ".asset"),
            $$"""{"_iosAppId":"","_appsFlyerDevKey":"{{DevKey}}","_versionCode":{{VersionCode}}}""");
        Clock.Set(Start);
    }

    public AppEventManager Manager => AppEventManager.Instance;

    /// <summary>Starts the dispatcher and runs frames until its start-up callback has come; returns the result.</summary>
    public bool InitManager()
    {
        bool? result = null;
        Manager.Init(r => result = r);
        RunUntil(() => result.HasValue, "the app-events start-up");
        return result!.Value;
    }
}
