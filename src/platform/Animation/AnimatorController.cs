namespace Convoy.Platform;

public enum AnimatorControllerParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A bool that stays set until a transition that tests it fires, which clears it.</summary>
    Trigger,
}

/// <summary>How a condition compares its parameter with the threshold.</summary>
public enum AnimatorConditionMode
{
    /// <summary>Bool is true, or trigger is set.</summary>
    If,

    /// <summary>Bool is false (or trigger not set).</summary>
    IfNot,

    /// <summary>Float or int is greater than the threshold.</summary>
    Greater,

    /// <summary>Float or int is less than the threshold.</summary>
    Less,

    /// <summary>Int equals the threshold.</summary>
    Equals,

    /// <summary>Int differs from the threshold.</summary>
    NotEqual,
}

/// <summary>A named value animators test in their transitions; each animator keeps its own value.</summary>
public sealed class AnimatorControllerParameter
{
    internal AnimatorControllerParameter(string name, AnimatorControllerParameterType type, int index)
    {
        Name = name;
        Type = type;
        Index = index;
    }

    public string Name { get; }

    public AnimatorControllerParameterType Type { get; }

    /// <summary>Value after <see cref="Animator.Rebind"/> for float parameters.</summary>
    public float DefaultFloat { get; set; }

    /// <summary>Value after <see cref="Animator.Rebind"/> for int parameters.</summary>
    public int DefaultInt { get; set; }

    /// <summary>Value after <see cref="Animator.Rebind"/> for bool parameters (triggers always start clear).</summary>
    public bool DefaultBool { get; set; }

    internal int Index { get; }
}

/// <summary>One test of a parameter; a transition fires when all of its conditions hold.</summary>
public sealed class AnimatorCondition
{
    internal AnimatorCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        Mode = mode;
        Threshold = threshold;
        Parameter = parameter;
    }

    public AnimatorConditionMode Mode { get; }

    public float Threshold { get; }

    public string Parameter { get; }

    /// <summary>The parameter this condition tests in <paramref name="controller"/>.</summary>
    internal AnimatorControllerParameter? ParameterIn(AnimatorController controller) => controller.FindParameter(Parameter);
}

/// <summary>An edge of the state machine, from one state (or from any state) to <see cref="DestinationState"/>.</summary>
public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> _conditions = [];
    private readonly AnimatorController? _owner;
    private float _exitTime = 1f;
    private float _duration;
    private bool _hasExitTime;
    private bool _canTransitionToSelf;

    internal AnimatorStateTransition(AnimatorState destination, AnimatorController? owner)
    {
        DestinationState = destination;
        _owner = owner;
    }

    public AnimatorState DestinationState { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    /// <summary>
    /// When set, the transition may only fire once the source state's normalized time has reached
    /// <see cref="ExitTime"/>; without conditions it then fires on its own.
    /// </summary>
    public bool HasExitTime
    {
        get => _hasExitTime;
        set
        {
            _hasExitTime = value;
            _owner?.Changed();
        }
    }

    /// <summary>Normalized time of the source state (1 = the end of its first play-through).</summary>
    public float ExitTime
    {
        get => _exitTime;
        set
        {
            _exitTime = Math.Max(0f, value);
            _owner?.Changed();
        }
    }

    /// <summary>
    /// Seconds over which the renderer blends from the old state into the new one. The state
    /// machine itself switches at once; see <see cref="Animator.TransitionWeight"/>.
    /// </summary>
    public float Duration
    {
        get => _duration;
        set => _duration = Math.Max(0f, value);
    }

    /// <summary>
    /// Only for any-state transitions: whether it may fire while already in its destination.
    /// Off by default, so a condition that keeps holding does not restart the state every frame.
    /// </summary>
    public bool CanTransitionToSelf
    {
        get => _canTransitionToSelf;
        set
        {
            _canTransitionToSelf = value;
            _owner?.Changed();
        }
    }

    /// <summary>Adds a condition; returns the transition so conditions can be chained.</summary>
    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        _conditions.Add(new AnimatorCondition(mode, threshold, parameter));
        _owner?.Changed();
        return this;
    }

    /// <summary>Shorthand for a condition on a trigger (or a bool that must be true).</summary>
    public AnimatorStateTransition When(string parameter) => AddCondition(AnimatorConditionMode.If, 0f, parameter);
}

/// <summary>A named state of the machine: the motion it plays, how long one pass lasts, how fast it runs.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> _transitions = [];
    private readonly AnimatorController? _owner;
    private float _length = 1f;
    private float _speed = 1f;
    private string? _motion;

    internal AnimatorState(string name, AnimatorController? owner = null, int index = -1)
    {
        Name = name;
        _owner = owner;
        Index = index;
    }

    public string Name { get; }

    /// <summary>
    /// Name of the motion the renderer plays for this state ("walk", "dance3"); defaults to the
    /// state name, so several states may share one motion.
    /// </summary>
    public string Motion
    {
        get => _motion ?? Name;
        set => _motion = value;
    }

    /// <summary>Seconds of one pass of the motion at speed 1; normalized time is time / length.</summary>
    public float Length
    {
        get => _length;
        set
        {
            if (!(value > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A state's length must be positive.");
            }

            _length = value;
        }
    }

    /// <summary>Whether the motion repeats; a non-looping motion holds its last pose.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Multiplies the animator's speed while in this state.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            _speed = value;
            AnimatorController.Edited();
        }
    }

    public IReadOnlyList<AnimatorStateTransition> Transitions => _transitions;

    /// <summary>Place among its controller's states.</summary>
    internal int Index { get; }

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var transition = new AnimatorStateTransition(destination, _owner);
        _transitions.Add(transition);
        _owner?.Changed();
        return transition;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A state machine shared by every animator that uses it (templates and their copies share one
/// controller; each animator keeps its own current state and parameter values). The first state
/// added is the default state unless <see cref="DefaultState"/> is set.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = [];
    private readonly Dictionary<string, AnimatorState> _statesByName = new(StringComparer.Ordinal);
    private readonly List<AnimatorControllerParameter> _parameters = [];
    private readonly Dictionary<string, AnimatorControllerParameter> _parametersByName = new(StringComparer.Ordinal);
    private readonly List<AnimatorStateTransition> _anyStateTransitions = [];
    private AnimatorState? _defaultState;
    private int _revision;
    private volatile AnimatorPlan? _plan;

    public AnimatorController(string name = "Controller") => Name = name;

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States => _states;

    public IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;

    /// <summary>Transitions tried from whatever state is current, before the state's own.</summary>
    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => _anyStateTransitions;

    public AnimatorState? DefaultState
    {
        get => _defaultState;
        set
        {
            if (value != null && !_states.Contains(value))
            {
                throw new ArgumentException($"State '{value.Name}' does not belong to controller '{Name}'.", nameof(value));
            }

            _defaultState = value;
            Changed();
        }
    }

    /// <summary>Bumped whenever parameters are added, so animators resize their value tables.</summary>
    internal int ParameterRevision { get; private set; }

    /// <summary>
    /// The transitions with their conditions resolved to parameter slots, rebuilt after any change to
    /// the machine. Shared by the engines of every thread: each build is whole before it is published.
    /// </summary>
    internal AnimatorPlan Plan
    {
        get
        {
            var plan = _plan;
            var revision = Volatile.Read(ref _revision);
            if (plan == null || plan.Revision != revision)
            {
                plan = new AnimatorPlan(this, revision);
                _plan = plan;
            }

            return plan;
        }
    }

    private static int s_edits;

    /// <summary>
    /// Bumped by every change to any controller or state that an animator's step reads (its plan, a state's
    /// speed): the animation pass steps every animator again when it has moved.
    /// </summary>
    internal static int Edits => Volatile.Read(ref s_edits);

    internal static void Edited() => Interlocked.Increment(ref s_edits);

    /// <summary>Something animators evaluate changed: their plan is rebuilt at the next use.</summary>
    internal void Changed()
    {
        Interlocked.Increment(ref _revision);
        Edited();
    }

    public AnimatorState AddState(string name, float length = 1f, bool loop = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_statesByName.ContainsKey(name))
        {
            throw new ArgumentException($"Controller '{Name}' already has a state named '{name}'.", nameof(name));
        }

        var state = new AnimatorState(name, this, _states.Count) { Length = length, Loop = loop };
        _states.Add(state);
        _statesByName[name] = state;
        _defaultState ??= state;
        Changed();
        return state;
    }

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_parametersByName.ContainsKey(name))
        {
            throw new ArgumentException($"Controller '{Name}' already has a parameter named '{name}'.", nameof(name));
        }

        var parameter = new AnimatorControllerParameter(name, type, _parameters.Count);
        _parameters.Add(parameter);
        _parametersByName[name] = parameter;
        ParameterRevision++;
        Changed();
        return parameter;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var transition = new AnimatorStateTransition(destination, this);
        _anyStateTransitions.Add(transition);
        Changed();
        return transition;
    }

    public AnimatorState? FindState(string name) => _statesByName.GetValueOrDefault(name);

    public AnimatorControllerParameter? FindParameter(string name) => _parametersByName.GetValueOrDefault(name);

    public override string ToString() => Name;
}
