using System.Runtime.CompilerServices;

namespace Convoy.Platform;

/// <summary>Which clock drives an animator.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Game time: stands still while the time scale is 0.</summary>
    Normal,

    /// <summary>Real frame time, whatever the time scale.</summary>
    UnscaledTime,
}

/// <summary>
/// A snapshot of one state of an animator, for the renderer: which motion to pose and where in it.
/// </summary>
public readonly record struct AnimatorStateInfo(string Name, string Motion, float Time, float Length, bool Loop, float Speed)
{
    /// <summary>Time / length; 1 at the end of the first pass, 2.5 halfway through the third for a looping state.</summary>
    public float NormalizedTime => Length > 0f ? Time / Length : 0f;

    /// <summary>Where to pose the motion, in [0, 1]: the fraction of the current loop, or clamped for a one-pass motion.</summary>
    public float Phase
    {
        get
        {
            var n = NormalizedTime;
            return Loop ? n - MathF.Floor(n) : Math.Min(n, 1f);
        }
    }

    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

/// <summary>
/// Told by an <see cref="Animator"/> just before its state or state time changes in any way other than by
/// the animation pass advancing the time: a transition, a jump, a rebind or new controller, a step by hand,
/// or the animator switching off.
/// </summary>
public interface IAnimatorWatcher
{
    void AnimatorChanging(Animator animator);
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> for one object: keeps the current state, its time and
/// the parameter values, and follows transitions when their conditions hold. The
/// <see cref="AnimationSystem"/> steps it once per frame after Update; a disabled animator (or one
/// on an inactive object) keeps its state and time frozen until it is enabled again.
/// </summary>
/// <remarks>
/// Each frame the current state's time advances by frame time × <see cref="Speed"/> × the state's
/// speed, then at most one transition fires: any-state transitions first, then the state's own, in
/// the order they were added. A transition consumes the triggers its conditions test. Entering a
/// state starts its time at 0.
/// </remarks>
public sealed class Animator : Component
{
    private AnimatorController? _controller;

    [NonSerialized]
    private AnimatorController? _boundController;

    [NonSerialized]
    private int _boundRevision = -1;

    [NonSerialized]
    private ParameterValue[] _values = [];

    [NonSerialized]
    private AnimatorState? _current;

    [NonSerialized]
    private float _time;

    [NonSerialized]
    private AnimatorState? _previous;

    [NonSerialized]
    private float _previousTime;

    [NonSerialized]
    private float _blendElapsed;

    [NonSerialized]
    private float _blendDuration;

    [NonSerialized]
    private HashSet<string>? _warned;

    [NonSerialized]
    private HashSet<string>? _warnedStates;

    [NonSerialized]
    private AnimationSystem? _system;

    /// <summary>The plan the last evaluation used.</summary>
    [NonSerialized]
    private AnimatorPlan? _plan;

    /// <summary>
    /// The last evaluation fired nothing, and nothing it looked at has changed since (parameter values,
    /// state, plan) nor can time alone change it (no exit time in reach): evaluating again would
    /// fire nothing either.
    /// </summary>
    [NonSerialized]
    private bool _settled;

    [NonSerialized]
    internal int SystemSlot = -1;

    [NonSerialized]
    private IAnimatorWatcher? _watcher;

    [NonSerialized]
    private string? _foundName;

    [NonSerialized]
    private AnimatorController? _foundIn;

    [NonSerialized]
    private AnimatorControllerParameter? _found;

    /// <summary>Whether the last parameter found by name is kept (off: every call looks it up; for tests).</summary>
    internal static bool KeepFoundParameter = true;

    /// <summary>The state time before the first step of frame <see cref="_stepFrame"/>.</summary>
    [NonSerialized]
    private float _timeBeforeStep;

    [NonSerialized]
    private int _stepFrame = -1;

    /// <summary>
    /// Coasting: stepping would only advance the time (settled, no blend), so the pass leaves it out and its time
    /// is advanced when it is read, step by step over the frame times the pass logged since <see cref="_syncedTo"/>.
    /// </summary>
    [NonSerialized]
    internal bool Coasting;

    /// <summary>While coasting: how many of the pass's logged steps the time has taken.</summary>
    [NonSerialized]
    private int _syncedTo;

    /// <summary>While coasting: the current state's speed as of the last logged step taken (a state's speed may change; the pass then wakes every coasting animator).</summary>
    [NonSerialized]
    private float _coastStateSpeed;

    private float _speed = 1f;

    private AnimatorUpdateMode _updateMode = AnimatorUpdateMode.Normal;

    /// <summary>The state machine; setting a different one restarts from its default state with default parameters.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (!ReferenceEquals(value, _boundController))
            {
                if (_boundController != null)
                {
                    // Its next step binds the new controller: it has to be stepped again.
                    Wake();
                    _watcher?.AnimatorChanging(this);
                }

                _boundController = null;
            }

            _controller = value;
        }
    }

    /// <summary>Told before every change of state or state time other than the animation pass advancing the time (one watcher).</summary>
    public IAnimatorWatcher? Watcher
    {
        get => _watcher;
        set => _watcher = value;
    }

    /// <summary>Multiplies the playback speed of every state; 0 holds the pose (transitions still fire).</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            CatchUp();
            _speed = value;
        }
    }

    public AnimatorUpdateMode UpdateMode
    {
        get => _updateMode;
        set
        {
            CatchUp();
            _updateMode = value;
        }
    }

    /// <summary>Name of the current state; empty without a controller or states.</summary>
    public string GetCurrentStateName()
    {
        Bind();
        return _current?.Name ?? string.Empty;
    }

    /// <summary>The state the animator is in (null without a controller); compare by reference instead of by name in per-frame code.</summary>
    public AnimatorState? CurrentState
    {
        get
        {
            Bind();
            return _current;
        }
    }

    public bool IsInState(string stateName)
    {
        Bind();
        return _current != null && string.Equals(_current.Name, stateName, StringComparison.Ordinal);
    }

    /// <summary>Seconds of state time spent in the current state (scaled by the speeds).</summary>
    public float StateTime
    {
        get
        {
            Bind();
            return _time;
        }
    }

    /// <summary>
    /// The state time as it stands (without binding a controller set since), or, with <paramref name="beforeThisFramesStep"/>,
    /// as it was before the animator's first step in the current frame (as it stands when it has not been stepped in
    /// this frame): for a <see cref="Watcher"/> working out what the animator showed a moment ago.
    /// </summary>
    public float StateTimeAsOf(bool beforeThisFramesStep)
    {
        CatchUp();
        return beforeThisFramesStep && _stepFrame == (Engine.CurrentOrNull?.Time.FrameCount ?? -1) ? _timeBeforeStep : _time;
    }

    /// <summary>State time / state length of the current state; grows past 1 as a state keeps playing.</summary>
    public float NormalizedTime => GetCurrentAnimatorStateInfo().NormalizedTime;

    /// <summary>True while the renderer should still blend in the current state from the previous one.</summary>
    public bool IsInTransition
    {
        get
        {
            Bind();
            return _previous != null;
        }
    }

    /// <summary>Weight of the current state in the blend, 0 → 1 over the transition's duration; 1 outside a blend.</summary>
    public float TransitionWeight
    {
        get
        {
            Bind();
            return _previous == null || _blendDuration <= 0f ? 1f : Mathf.Clamp01(_blendElapsed / _blendDuration);
        }
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo()
    {
        Bind();
        return Info(_current, _time);
    }

    /// <summary>The state being blended out while <see cref="IsInTransition"/>; otherwise the current state.</summary>
    public AnimatorStateInfo GetPreviousAnimatorStateInfo()
    {
        Bind();
        return _previous == null ? Info(_current, _time) : Info(_previous, _previousTime);
    }

    public bool HasState(string stateName) => _controller?.FindState(stateName) != null;

    public bool HasParameter(string name) => _controller?.FindParameter(name) != null;

    // ---- Parameters ----

    public void SetTrigger(string name)
    {
        if (TryParameter(name, AnimatorControllerParameterType.Trigger, out var index))
        {
            SetValue(index, true);
        }
    }

    public void ResetTrigger(string name)
    {
        if (TryParameter(name, AnimatorControllerParameterType.Trigger, out var index))
        {
            SetValue(index, false);
        }
    }

    public void SetBool(string name, bool value)
    {
        if (TryParameter(name, AnimatorControllerParameterType.Bool, out var index))
        {
            SetValue(index, value);
        }
    }

    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool GetBool(string name)
    {
        if (!Bind() || _controller!.FindParameter(name) is not { } p)
        {
            if (FirstWarning(name))
            {
                Log.Warning($"{this}: parameter '{name}' does not exist.");
            }
            return false;
        }

        if (p.Type is not (AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger))
        {
            if (FirstWarning(name))
            {
                Log.Warning($"{this}: parameter '{name}' is a {p.Type}, not a Bool.");
            }
            return false;
        }

        return _values[p.Index].Bool;
    }

    public void SetFloat(string name, float value)
    {
        if (TryParameter(name, AnimatorControllerParameterType.Float, out var index) && !_values[index].Float.Equals(value))
        {
            _values[index].Float = value;
            Unsettle();
        }
    }

    public float GetFloat(string name) =>
        TryParameter(name, AnimatorControllerParameterType.Float, out var index) ? _values[index].Float : 0f;

    public void SetInteger(string name, int value)
    {
        if (TryParameter(name, AnimatorControllerParameterType.Int, out var index) && _values[index].Int != value)
        {
            _values[index].Int = value;
            Unsettle();
        }
    }

    public int GetInteger(string name) =>
        TryParameter(name, AnimatorControllerParameterType.Int, out var index) ? _values[index].Int : 0;

    private void SetValue(int index, bool value)
    {
        if (_values[index].Bool != value)
        {
            _values[index].Bool = value;
            Unsettle();
        }
    }

    // ---- State control ----

    /// <summary>Jumps to a state at once (no blend), at the given normalized time.</summary>
    public void Play(string stateName, float normalizedTime = 0f) => GoTo(stateName, 0f, normalizedTime);

    /// <summary>Jumps to a state and lets the renderer blend it in over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, float normalizedTime = 0f) => GoTo(stateName, duration, normalizedTime);

    /// <summary>Back to the controller's default state at time 0, every parameter at its default, triggers clear.</summary>
    public void Rebind()
    {
        _boundController = null;
        Bind();
    }

    /// <summary>
    /// Advances this animator by <paramref name="deltaTime"/> seconds and fires at most one
    /// transition. The system calls it each frame; hosts may call it to pose an animator by hand.
    /// </summary>
    public void Update(float deltaTime)
    {
        _watcher?.AnimatorChanging(this);
        Step(deltaTime, Engine.CurrentOrNull?.Time.FrameCount ?? -1);
    }

    /// <summary>The animation pass's step of frame <paramref name="frame"/>: as <see cref="Update"/>, without telling the watcher.</summary>
    internal void Step(float deltaTime, int frame)
    {
        if (!Bind() || _current == null)
        {
            return;
        }

        if (_stepFrame != frame)
        {
            _stepFrame = frame;
            _timeBeforeStep = _time;
        }

        var step = Math.Max(0f, deltaTime) * _speed;
        _time = Advance(_time, step, _current.Speed);
        if (_previous != null)
        {
            _previousTime = Math.Max(0f, _previousTime + (step * _previous.Speed));
            _blendElapsed += Math.Max(0f, step);
            if (_blendElapsed >= _blendDuration)
            {
                _previous = null;
            }
        }

        EvaluateTransitions();
    }

    /// <summary>One step of state time; the coasting catch-up takes the very same steps.</summary>
    private static float Advance(float time, float step, float stateSpeed) => Math.Max(0f, time + (step * stateSpeed));

    /// <summary>Whether the step just taken left it where further steps only advance the time: the pass may let it coast.</summary>
    internal bool CanCoast => _settled && _previous == null && _current != null;

    /// <summary>From now on the pass leaves it out; <paramref name="logged"/> steps are already in its time.</summary>
    internal void StartCoasting(int logged)
    {
        Coasting = true;
        _syncedTo = logged;
        _coastStateSpeed = _current!.Speed;
    }

    /// <summary>Takes the logged steps a coasting animator has not yet taken, exactly as the pass would have.</summary>
    internal void CatchUp()
    {
        if (!Coasting)
        {
            return;
        }

        var system = _system!;
        var to = system.Logged;
        var unscaled = _updateMode == AnimatorUpdateMode.UnscaledTime;
        var time = _time;
        var speed = _speed;
        var stateSpeed = _coastStateSpeed;
        for (var k = _syncedTo; k < to; k++)
        {
            system.LoggedStep(k, unscaled, out var deltaTime, out var frame);
            if (_stepFrame != frame)
            {
                _stepFrame = frame;
                _timeBeforeStep = time;
            }

            time = Advance(time, Math.Max(0f, deltaTime) * speed, stateSpeed);
        }

        _time = time;
        _syncedTo = to;
        _coastStateSpeed = _current!.Speed;
    }

    /// <summary>Caught up and stepped by the pass again (something its next step reads has changed).</summary>
    internal void Wake()
    {
        if (Coasting)
        {
            CatchUp();
            _system!.StopCoasting(this);
        }
    }

    private void Unsettle()
    {
        _settled = false;
        Wake();
    }

    // ---- Engine hooks ----

    internal override void EngineEnable()
    {
        _system = Engine.CurrentOrNull?.GetSystem<AnimationSystem>();
        _system?.Register(this);
    }

    internal override void EngineDisable()
    {
        // The watcher reads a caught-up animator (every reader catches up), and leaving the pass catches up too.
        _watcher?.AnimatorChanging(this);
        _system?.Unregister(this);
        _system = null;
    }

    // ---- Internals ----

    /// <summary>Makes the runtime state match the controller; false without a controller.</summary>
    /// <remarks>Asked several times a frame by every animator and its readers: the usual case (bound, nothing new) is decided inline.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Bind()
    {
        if (Coasting)
        {
            CatchUp();
        }

        var controller = _controller;
        if (controller != null && ReferenceEquals(controller, _boundController) && _boundRevision == controller.ParameterRevision && _current != null)
        {
            return true;
        }

        return BindAnew();
    }

    private bool BindAnew()
    {
        var controller = _controller;
        if (controller == null || !ReferenceEquals(controller, _boundController) || _current == null)
        {
            _watcher?.AnimatorChanging(this);
        }

        if (controller == null)
        {
            _current = null;
            _previous = null;
            return false;
        }

        if (!ReferenceEquals(controller, _boundController))
        {
            _boundController = controller;
            _boundRevision = controller.ParameterRevision;

            // A pooled object's animator is rebound on every reuse: keep the array when it fits.
            if (_values.Length != controller.Parameters.Count)
            {
                _values = new ParameterValue[controller.Parameters.Count];
            }

            for (var i = 0; i < _values.Length; i++)
            {
                _values[i] = ParameterValue.DefaultOf(controller.Parameters[i]);
            }

            _current = controller.DefaultState;
            _time = 0f;
            _previous = null;
            Unsettle();
            return true;
        }

        if (_boundRevision != controller.ParameterRevision)
        {
            // Parameters added after this animator started: keep the values it has, default the new ones.
            var old = _values;
            _values = new ParameterValue[controller.Parameters.Count];
            Array.Copy(old, _values, Math.Min(old.Length, _values.Length));
            for (var i = old.Length; i < _values.Length; i++)
            {
                _values[i] = ParameterValue.DefaultOf(controller.Parameters[i]);
            }

            _boundRevision = controller.ParameterRevision;
            Unsettle();
        }

        if (_current == null)
        {
            _current = controller.DefaultState;
            Unsettle();
        }

        return true;
    }

    private bool TryParameter(string name, AnimatorControllerParameterType type, out int index)
    {
        index = -1;
        if (!Bind())
        {
            if (FirstWarning(string.Empty))
            {
                Log.Warning($"{this}: no controller is assigned.");
            }
            return false;
        }

        var p = FindParameter(name);
        if (p == null)
        {
            if (FirstWarning(name))
            {
                Log.Warning($"{this}: parameter '{name}' does not exist.");
            }
            return false;
        }

        if (p.Type != type)
        {
            if (FirstWarning(name))
            {
                Log.Warning($"{this}: parameter '{name}' is a {p.Type}, not a {type}.");
            }
            return false;
        }

        index = p.Index;
        return true;
    }

    /// <summary>
    /// The controller's parameter of that name, the last one found kept: scripts set the same parameter every frame, and
    /// a controller never loses a parameter, so a name found once keeps it (a new string of the same text is looked up).
    /// </summary>
    private AnimatorControllerParameter? FindParameter(string name)
    {
        var controller = _controller!;
        if (ReferenceEquals(name, _foundName) && ReferenceEquals(controller, _foundIn) && KeepFoundParameter)
        {
            return _found;
        }

        var p = controller.FindParameter(name);
        if (p != null)
        {
            _foundName = name;
            _foundIn = controller;
            _found = p;
        }

        return p;
    }

    private void GoTo(string stateName, float blend, float normalizedTime)
    {
        if (!Bind())
        {
            if (FirstWarning(string.Empty))
            {
                Log.Warning($"{this}: no controller is assigned.");
            }
            return;
        }

        var state = _controller!.FindState(stateName);
        if (state == null)
        {
            if (FirstWarning(stateName, state: true))
            {
                Log.Warning($"{this}: state '{stateName}' does not exist.");
            }
            return;
        }

        Enter(state, blend);
        _time = Math.Max(0f, normalizedTime) * state.Length;
    }

    private void EvaluateTransitions()
    {
        var plan = _controller!.Plan;
        if (_settled && ReferenceEquals(plan, _plan))
        {
            return;
        }

        _plan = plan;
        var any = plan.Any;
        for (var i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if ((t.CanTransitionToSelf || t.Destination != _current) && CanFire(t))
            {
                Fire(t);
                return;
            }
        }

        var own = plan.Own(_current!, out var timed);
        for (var i = 0; i < own.Length; i++)
        {
            if (CanFire(own[i]))
            {
                Fire(own[i]);
                return;
            }
        }

        _settled = !timed && !plan.AnyTimed;
    }

    private bool CanFire(AnimatorPlan.Step t)
    {
        if (t.Inert)
        {
            return false;
        }

        if (t.HasExitTime && _time < t.ExitTime * _current!.Length)
        {
            return false;
        }

        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Length; i++)
        {
            if (!Holds(in conditions[i]))
            {
                return false;
            }
        }

        return true;
    }

    private bool Holds(in AnimatorPlan.Check c)
    {
        switch (c.Test)
        {
            case AnimatorPlan.Test.Missing:
                if (FirstWarning(c.Source.Parameter))
                {
                    Log.Warning($"{this}: parameter '{c.Source.Parameter}' does not exist.");
                }

                return false;
            case AnimatorPlan.Test.IsSet:
                return _values[c.Slot].Bool;
            case AnimatorPlan.Test.IsClear:
                return !_values[c.Slot].Bool;
            case AnimatorPlan.Test.FloatGreater:
                return _values[c.Slot].Float > c.Threshold;
            case AnimatorPlan.Test.FloatLess:
                return _values[c.Slot].Float < c.Threshold;
            case AnimatorPlan.Test.IntGreater:
                return _values[c.Slot].Int > c.Threshold;
            case AnimatorPlan.Test.IntLess:
                return _values[c.Slot].Int < c.Threshold;
            case AnimatorPlan.Test.IntEquals:
                return _values[c.Slot].Int == c.IntThreshold;
            case AnimatorPlan.Test.IntNotEqual:
                return _values[c.Slot].Int != c.IntThreshold;
            default:
                return false;
        }
    }

    private void Fire(AnimatorPlan.Step t)
    {
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Length; i++)
        {
            if (conditions[i].Trigger)
            {
                _values[conditions[i].Slot].Bool = false;
            }
        }

        Enter(t.Destination, t.Source.Duration);
    }

    private void Enter(AnimatorState state, float blend)
    {
        _watcher?.AnimatorChanging(this);
        if (blend > 0f && _current != null)
        {
            _previous = _current;
            _previousTime = _time;
            _blendElapsed = 0f;
            _blendDuration = blend;
        }
        else
        {
            _previous = null;
        }

        _current = state;
        _time = 0f;
        Unsettle();
    }

    private static AnimatorStateInfo Info(AnimatorState? state, float time) => state == null
        ? new AnimatorStateInfo(string.Empty, string.Empty, 0f, 1f, false, 1f)
        : new AnimatorStateInfo(state.Name, state.Motion, time, state.Length, state.Loop, state.Speed);

    // Asked before the message is formatted: a missing parameter set every frame must cost nothing after its first warning.
    private bool FirstWarning(string key, bool state = false)
    {
        var warned = state ? (_warnedStates ??= new HashSet<string>(StringComparer.Ordinal)) : (_warned ??= new HashSet<string>(StringComparer.Ordinal));
        return warned.Add(key);
    }

    private struct ParameterValue
    {
        public float Float;
        public int Int;
        public bool Bool;

        public static ParameterValue DefaultOf(AnimatorControllerParameter p) => p.Type switch
        {
            AnimatorControllerParameterType.Float => new ParameterValue { Float = p.DefaultFloat },
            AnimatorControllerParameterType.Int => new ParameterValue { Int = p.DefaultInt },
            AnimatorControllerParameterType.Bool => new ParameterValue { Bool = p.DefaultBool },
            _ => default,
        };
    }
}
