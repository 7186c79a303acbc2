using System.Collections;
using System.Reflection;

namespace Convoy.Platform;

/// <summary>
/// A scripted component. Override the lifecycle methods you need; the engine only schedules the
/// per-frame ones a class actually overrides.
/// </summary>
public abstract class MonoBehaviour : Component
{
    private static readonly Dictionary<Type, Callbacks> CallbackCache = [];

    [NonSerialized]
    private bool _started;

    [NonSerialized]
    internal int UpdateSlot = -1;

    [NonSerialized]
    internal int FixedSlot = -1;

    [NonSerialized]
    internal int LateSlot = -1;

    [NonSerialized]
    private Engine? _engine;

    [Flags]
    internal enum Callbacks
    {
        None = 0,
        Update = 1,
        FixedUpdate = 2,
        LateUpdate = 4,
    }

    internal bool Started => _started;

    internal Callbacks Overrides { get; private set; }

    // ---- Lifecycle, overridden by game code ----

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    // ---- Contacts, sent by the physics bridge ----

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected internal virtual void OnCollisionStay(Collision collision)
    {
    }

    protected internal virtual void OnCollisionExit(Collision collision)
    {
    }

    // ---- Routines ----

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var engine = _engine ?? Engine.CurrentOrNull;
        if (engine == null || !GameObject.ActiveInHierarchy || GameObject.Scene == null || IsDestroyed)
        {
            Log.Error($"Coroutine couldn't be started because the game object '{GameObject.Name}' is inactive.");
            return Coroutine.Finished;
        }

        return engine.Routines.Start(this, routine);
    }

    /// <summary>
    /// Starts a routine as <see cref="StartCoroutine(IEnumerator)"/> does, at the same moment and in the same
    /// order, but without a handle: it cannot be waited on or stopped on its own (<see cref="StopAllCoroutines"/>
    /// and switching the object off still end it). The scheduler reuses its bookkeeping once it is done, so a
    /// routine started for every jump or hit costs no allocation beyond its own enumerator.
    /// </summary>
    public void RunCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var engine = _engine ?? Engine.CurrentOrNull;
        if (engine == null || !GameObject.ActiveInHierarchy || GameObject.Scene == null || IsDestroyed)
        {
            Log.Error($"Coroutine couldn't be started because the game object '{GameObject.Name}' is inactive.");
            return;
        }

        engine.Routines.StartUntracked(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    public void StopAllCoroutines() => (_engine ?? Engine.CurrentOrNull)?.Routines.StopAll(this);

    // ---- Resting from the late pass ----

    /// <summary>
    /// Leaves this script out of the LateUpdate pass from now on, until <see cref="ResumeLateUpdate"/> or until it is
    /// switched off: for a script whose late update would, for the time being, do only what it can work out later.
    /// It keeps its place in the pass order, and the pass does not touch it.
    /// </summary>
    protected void RestFromLateUpdate() => _engine?.SetLateResting(this, true);

    /// <summary>Takes this script back into the LateUpdate pass, in its place; it runs again from this frame's pass on if that has not yet come to it.</summary>
    protected void ResumeLateUpdate() => _engine?.SetLateResting(this, false);

    /// <summary>
    /// Whether this frame's LateUpdate pass has already come past this script's place, so that a script resting from
    /// it would have had its late update of this frame (true between frames; false during its own late update).
    /// </summary>
    protected bool LateTurnPassed => _engine?.LateTurnPassed(this) ?? true;

    // ---- Engine plumbing ----

    internal void EndRoutines() => (_engine ?? Engine.CurrentOrNull)?.Routines.StopAll(this);

    internal void RunStart()
    {
        _started = true;
        Start();
    }

    internal override void EngineAwake()
    {
        _engine = Engine.CurrentOrNull;
        Overrides = OverridesOf(GetType());
        Engine.Guard(this, "Awake", static b => b.Awake());
    }

    internal override void EngineEnable()
    {
        _engine ??= Engine.CurrentOrNull;
        _engine?.Register(this);
        Engine.Guard(this, "OnEnable", static b => b.OnEnable());
    }

    internal override void EngineDisable()
    {
        Engine.Guard(this, "OnDisable", static b => b.OnDisable());
        _engine?.Unregister(this);

        // Routines belong to the object: they end when it leaves the active hierarchy, not when
        // only this component is disabled.
        if (!GameObject.ActiveInHierarchy || GameObject.DestroyPending || IsDestroyed)
        {
            _engine?.Routines.StopAll(this);
        }
    }

    internal override void EngineDestroy()
    {
        _engine?.Routines.StopAll(this);
        Engine.Guard(this, "OnDestroy", static b => b.OnDestroy());
    }

    private static Callbacks OverridesOf(Type type)
    {
        lock (CallbackCache)
        {
            if (CallbackCache.TryGetValue(type, out var cached))
            {
                return cached;
            }

            var result = Callbacks.None;
            if (Overridden(type, nameof(Update)))
            {
                result |= Callbacks.Update;
            }

            if (Overridden(type, nameof(FixedUpdate)))
            {
                result |= Callbacks.FixedUpdate;
            }

            if (Overridden(type, nameof(LateUpdate)))
            {
                result |= Callbacks.LateUpdate;
            }

            CallbackCache[type] = result;
            return result;
        }
    }

    private static bool Overridden(Type type, string method)
    {
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return info != null && info.GetBaseDefinition().DeclaringType == typeof(MonoBehaviour) && info.DeclaringType != typeof(MonoBehaviour);
    }
}
