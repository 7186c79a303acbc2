using Convoy.Platform;

namespace Zandrel;

/// <summary>
/// The crash reporter's place in the library. It listens to the debug log but reports nothing yet,
/// so <see cref="Initialized"/> stays false.
/// </summary>
public sealed class CrashReporter : PersistentSingleton<CrashReporter>
{
    [NonSerialized]
    private bool _listening;

    /// <summary>Whether a reporting back end has been started; none exists, so always false.</summary>
    public bool Initialized { get; private set; }

    /// <summary>True while the log handler is attached to <see cref="Log.MessageReceived"/>.</summary>
    internal bool IsListening => _listening;

    protected override void Awake()
    {
        base.Awake();
        if (IsInstance && !_listening)
        {
            Log.MessageReceived += HandleLog;
            _listening = true;
        }
    }

    protected override void Start()
    {
        // Nothing to start until a reporting back end exists.
    }

    protected override void OnDestroy()
    {
        // The log outlives every object: a handler left behind would keep this one alive.
        Log.MessageReceived -= HandleLog;
        _listening = false;
    }

    private void HandleLog(LogEntry entry)
    {
        // Messages are not reported yet.
    }
}
