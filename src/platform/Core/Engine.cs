namespace Convoy.Platform;

/// <summary>
/// The runtime: clocks, scenes, components, routines and systems, stepped one frame at a time by
/// a host. One engine is current per process; game code reaches it through static facades
/// (<see cref="Time"/>, <see cref="GameObject.Find"/>, ...).
/// </summary>
/// <remarks>
/// A frame runs: main-thread work, pending Starts, fixed steps of <see cref="EngineTime.FixedDeltaTime"/>
/// (FixedUpdate, then each system's physics step and contacts, then routines waiting for the fixed
/// step), Update, routines, system updates (tweens, animators, agents), LateUpdate, drawing,
/// end-of-frame routines, then destroys and scene loads take effect.
/// </remarks>
public sealed class Engine : IDisposable
{
    private static Engine? _current;

    private readonly List<MonoBehaviour?> _update = [];
    private readonly List<MonoBehaviour?> _fixed = [];
    private readonly List<MonoBehaviour?> _late = [];

    // Per slot of _late: the script rests from the pass (it keeps its place, and the pass does not touch it).
    private readonly List<bool> _lateResting = [];

    // The slot of the late script being run: -1 before this frame's pass, int.MaxValue after it.
    private int _lateTurn = int.MaxValue;
    private readonly List<MonoBehaviour> _startQueue = [];
    private readonly List<EngineSystem> _systems = [];
    private readonly Dictionary<Type, EngineSystem> _systemsByType = [];
    private readonly List<PendingDestroy> _destroys = [];
    private readonly List<Exception> _exceptions = [];
    private double _fixedAccumulator;
    private bool _holes;
    private bool _disposed;

    public Engine()
    {
        Time = new EngineTime();
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        MainThread = new MainThreadQueue();
        _current = this;
    }

    /// <summary>The engine game code runs in. Throws when none has been created.</summary>
    public static Engine Current => _current ?? throw new InvalidOperationException("No engine is running.");

    public static Engine? CurrentOrNull => _current;

    public EngineTime Time { get; }

    public RoutineScheduler Routines { get; }

    public SceneManager Scenes { get; }

    public MainThreadQueue MainThread { get; }

    /// <summary>When set, an exception thrown by a component stops the frame (tests use this); otherwise it is logged.</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>Exceptions thrown by components and callbacks, logged and kept for inspection.</summary>
    public IReadOnlyList<Exception> Exceptions => _exceptions;

    public bool QuitRequested { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Raised between LateUpdate and the end of the frame; the desktop host draws here.</summary>
    public event Action? Render;

    /// <summary>Whether a host draws the scene after each frame (not so headless): work for the eye alone can be skipped without.</summary>
    public bool DrawsScene => Render != null;

    /// <summary>Active per-frame scripts (for diagnostics and benchmarks).</summary>
    public int UpdateCount => _update.Count;

    public T GetSystem<T>()
        where T : EngineSystem, new()
    {
        if (_systemsByType.TryGetValue(typeof(T), out var existing))
        {
            return (T)existing;
        }

        var system = new T();
        AddSystem(system);
        return system;
    }

    // Apart from GetSystem: a lambda capturing the new system there would allocate its closure on every
    // call, also on the usual path that only finds the system (every renderer and collider switched on asks).
    private void AddSystem(EngineSystem system)
    {
        system.Attach(this);
        _systemsByType[system.GetType()] = system;
        var index = _systems.FindIndex(s => s.Order > system.Order);
        _systems.Insert(index < 0 ? _systems.Count : index, system);
    }

    public T? TryGetSystem<T>()
        where T : EngineSystem => _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Runs one frame covering <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void Frame(float realDeltaSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _current = this;
        var time = Time;
        time.InFixedStep = false; // a component exception may have left the last frame inside a step
        time.FrameCount++;
        _lateTurn = -1;
        // An app in the background gets no time, as a phone suspends it: no physics step, no routine
        // and no tween moves on; it goes on where it was when it comes back.
        var unscaled = realDeltaSeconds > 0f && !IsPaused ? realDeltaSeconds : 0f; // NaN too
        var scaled = Math.Min(unscaled, time.MaximumDeltaTime) * time.TimeScale;
        time.UnscaledDeltaTime = unscaled;
        time.DeltaTime = scaled;
        time.UnscaledTimeDouble += unscaled;
        time.GameTimeDouble += scaled;

        MainThread.Drain(this);
        RunStarts();

        // Physics follows game time step for step; MaximumDeltaTime already bounds the steps of one frame.
        _fixedAccumulator += scaled;
        var fixedDt = time.FixedDeltaTime;
        while (_fixedAccumulator >= fixedDt - 1e-6)
        {
            _fixedAccumulator -= fixedDt;
            time.FixedTimeDouble += fixedDt;
            time.InFixedStep = true;
            RunStarts();
            RunList(_fixed, static b => b.FixedUpdate(), "FixedUpdate");
            for (var i = 0; i < _systems.Count; i++)
            {
                _systems[i].FixedStep(fixedDt);
            }

            time.InFixedStep = false;
            Routines.Resume(RoutineScheduler.Phase.AfterFixedStep);
        }

        RunStarts();
        RunList(_update, static b => b.Update(), "Update");
        Routines.Resume(RoutineScheduler.Phase.AfterUpdate);
        for (var i = 0; i < _systems.Count; i++)
        {
            _systems[i].Update();
        }

        RunLate();
        for (var i = 0; i < _systems.Count; i++)
        {
            _systems[i].LateUpdate();
        }

        Render?.Invoke();
        Routines.Resume(RoutineScheduler.Phase.EndOfFrame);
        for (var i = 0; i < _systems.Count; i++)
        {
            _systems[i].EndOfFrame();
        }

        ApplyDestroys();
        Scenes.ApplyPendingLoad();
        Compact();
    }

    /// <summary>The app went to the background (true) or returned (false); every active script hears it.</summary>
    public void SetApplicationPause(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        TryGetSystem<AudioSystem>()?.SetBackground(paused);
        foreach (var b in GameObject.FindObjectsOfType<MonoBehaviour>())
        {
            Guard(b, "OnApplicationPause", b2 => b2.OnApplicationPause(paused));
        }
    }

    public void RequestQuit()
    {
        if (QuitRequested)
        {
            return;
        }

        QuitRequested = true;
        foreach (var b in GameObject.FindObjectsOfType<MonoBehaviour>())
        {
            Guard(b, "OnApplicationQuit", static b2 => b2.OnApplicationQuit());
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // Until none is left: OnDestroy may destroy other roots or create new ones.
        foreach (var scene in new[] { Scenes.ActiveScene, Scenes.PersistentScene })
        {
            while (scene.Roots.Count > 0)
            {
                scene.Roots[^1].DestroyNow();
            }
        }

        foreach (var system in _systems)
        {
            (system as IDisposable)?.Dispose();
        }

        _disposed = true;
        if (_current == this)
        {
            _current = null;
        }
    }

    // ---- Component plumbing ----

    internal static void Guard<T>(T behaviour, string where, Action<T> call)
        where T : MonoBehaviour
    {
        try
        {
            call(behaviour);
        }
        catch (Exception ex)
        {
            var engine = _current;
            if (engine == null)
            {
                throw;
            }

            engine.ReportException(behaviour, where, ex);
        }
    }

    internal void ReportException(MonoBehaviour? owner, string where, Exception ex)
    {
        _exceptions.Add(ex);
        var who = owner == null ? where : $"{owner.GetType().Name} on '{owner.GameObject.Name}' in {where}";
        Log.Error($"Unhandled exception ({who}): {ex}");
        if (RethrowExceptions)
        {
            throw new ComponentException(who, ex);
        }
    }

    internal void Register(MonoBehaviour b)
    {
        if (!b.Started)
        {
            _startQueue.Add(b);
        }

        var overrides = b.Overrides;
        if ((overrides & MonoBehaviour.Callbacks.Update) != 0 && b.UpdateSlot < 0)
        {
            b.UpdateSlot = _update.Count;
            _update.Add(b);
        }

        if ((overrides & MonoBehaviour.Callbacks.FixedUpdate) != 0 && b.FixedSlot < 0)
        {
            b.FixedSlot = _fixed.Count;
            _fixed.Add(b);
        }

        if ((overrides & MonoBehaviour.Callbacks.LateUpdate) != 0 && b.LateSlot < 0)
        {
            b.LateSlot = _late.Count;
            _late.Add(b);
            _lateResting.Add(false);
        }
    }

    internal void Unregister(MonoBehaviour b)
    {
        if (b.UpdateSlot >= 0)
        {
            _update[b.UpdateSlot] = null;
            b.UpdateSlot = -1;
            _holes = true;
        }

        if (b.FixedSlot >= 0)
        {
            _fixed[b.FixedSlot] = null;
            b.FixedSlot = -1;
            _holes = true;
        }

        if (b.LateSlot >= 0)
        {
            _late[b.LateSlot] = null;
            _lateResting[b.LateSlot] = false;
            b.LateSlot = -1;
            _holes = true;
        }
    }

    internal void ScheduleDestroy(GameObject? go, Component? component, float delaySeconds)
    {
        if (go != null)
        {
            go.DestroyPending = delaySeconds <= 0f || go.DestroyPending;
        }

        _destroys.Add(new PendingDestroy(go, component, Time.GameTimeDouble + Math.Max(0f, delaySeconds)));
    }

    internal void NotifySceneUnloaded(Scene scene)
    {
        for (var i = 0; i < _systems.Count; i++)
        {
            _systems[i].SceneUnloaded(scene);
        }
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0)
        {
            return;
        }

        // Start may enable further scripts; they join this pass.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            if (!b.Started && b.IsActiveAndEnabled)
            {
                Guard(b, "Start", static s => s.RunStart());
            }
        }

        _startQueue.Clear();
    }

    private static void RunList(List<MonoBehaviour?> list, Action<MonoBehaviour> call, string where)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (b is { Started: true, IsActiveAndEnabled: true })
            {
                Guard(b, where, call);
            }
        }
    }

    /// <summary>Leaves a late script out of the pass (or takes it back), in its place in the pass order.</summary>
    internal void SetLateResting(MonoBehaviour b, bool resting)
    {
        if (b.LateSlot >= 0)
        {
            _lateResting[b.LateSlot] = resting;
        }
    }

    /// <summary>Whether this frame's late pass has gone past the script's place (true between frames).</summary>
    internal bool LateTurnPassed(MonoBehaviour b) => b.LateSlot < _lateTurn;

    // As RunList, skipping the scripts that rest without touching them, and keeping where the pass has got to.
    private void RunLate()
    {
        var list = _late;
        var resting = _lateResting;
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            if (resting[i])
            {
                continue;
            }

            var b = list[i];
            if (b is { Started: true, IsActiveAndEnabled: true })
            {
                _lateTurn = i;
                Guard(b, "LateUpdate", static s => s.LateUpdate());
            }
        }

        _lateTurn = int.MaxValue;
    }

    private void ApplyDestroys()
    {
        if (_destroys.Count == 0)
        {
            return;
        }

        var now = Time.GameTimeDouble;
        var write = 0;
        for (var read = 0; read < _destroys.Count; read++)
        {
            var d = _destroys[read];
            if (d.Due > now)
            {
                _destroys[write++] = d;
                continue;
            }

            if (d.Object != null)
            {
                d.Object.DestroyNow();
            }
            else if (d.Component is { IsDestroyed: false } c)
            {
                c.GameObject.RemoveComponentNow(c);
            }
        }

        _destroys.RemoveRange(write, _destroys.Count - write);
    }

    private void Compact()
    {
        if (!_holes)
        {
            return;
        }

        _holes = false;
        CompactList(_update, static (b, i) => b.UpdateSlot = i);
        CompactList(_fixed, static (b, i) => b.FixedSlot = i);
        CompactList(_late, static (b, i) => b.LateSlot = i, _lateResting);
    }

    private static void CompactList(List<MonoBehaviour?> list, Action<MonoBehaviour, int> setSlot, List<bool>? flags = null)
    {
        var write = 0;
        for (var read = 0; read < list.Count; read++)
        {
            var b = list[read];
            if (b != null)
            {
                list[write] = b;
                if (flags != null)
                {
                    flags[write] = flags[read];
                }

                setSlot(b, write);
                write++;
            }
        }

        list.RemoveRange(write, list.Count - write);
        flags?.RemoveRange(write, flags.Count - write);
    }

    private readonly record struct PendingDestroy(GameObject? Object, Component? Component, double Due);
}

/// <summary>An exception thrown by a component while the engine was configured to stop on one.</summary>
public sealed class ComponentException(string where, Exception inner)
    : Exception($"Exception in {where}: {inner.Message}", inner);
