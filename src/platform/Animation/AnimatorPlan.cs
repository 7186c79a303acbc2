namespace Convoy.Platform;

/// <summary>
/// A controller's transitions as animators evaluate them every frame: plain arrays, each condition
/// already resolved to its parameter's slot and to the one comparison its parameter type and mode
/// make. Built whole from the controller at one revision and never changed afterwards.
/// </summary>
internal sealed class AnimatorPlan
{
    private readonly AnimatorController _controller;
    private readonly Step[][] _own;
    private readonly bool[] _ownTimed;

    public AnimatorPlan(AnimatorController controller, int revision)
    {
        _controller = controller;
        Revision = revision;
        Any = Compile(controller, controller.AnyStateTransitions);
        AnyTimed = Timed(Any);
        var states = controller.States;
        _own = new Step[states.Count][];
        _ownTimed = new bool[states.Count];
        for (var i = 0; i < states.Count; i++)
        {
            _own[i] = Compile(controller, states[i].Transitions);
            _ownTimed[i] = Timed(_own[i]);
        }
    }

    public enum Test : byte
    {
        /// <summary>The parameter does not exist: never holds, and the animator warns once.</summary>
        Missing,

        /// <summary>A mode the parameter's type has no meaning for: never holds.</summary>
        Never,
        IsSet,
        IsClear,
        FloatGreater,
        FloatLess,
        IntGreater,
        IntLess,
        IntEquals,
        IntNotEqual,
    }

    public int Revision { get; }

    /// <summary>Any-state transitions, tried first.</summary>
    public Step[] Any { get; }

    /// <summary>Whether an any-state transition waits for an exit time (so the state's time alone can make it fire).</summary>
    public bool AnyTimed { get; }

    /// <summary>The transitions out of <paramref name="state"/>, and whether one of them waits for an exit time.</summary>
    public Step[] Own(AnimatorState state, out bool timed)
    {
        var i = state.Index;
        if ((uint)i < (uint)_own.Length && ReferenceEquals(_controller.States[i], state))
        {
            timed = _ownTimed[i];
            return _own[i];
        }

        // A state of another controller reached through a transition: read as it stands.
        var steps = Compile(_controller, state.Transitions);
        timed = Timed(steps);
        return steps;
    }

    private static Step[] Compile(AnimatorController controller, IReadOnlyList<AnimatorStateTransition> transitions)
    {
        var steps = new Step[transitions.Count];
        for (var i = 0; i < steps.Length; i++)
        {
            var t = transitions[i];
            var conditions = new Check[t.Conditions.Count];
            for (var k = 0; k < conditions.Length; k++)
            {
                var c = t.Conditions[k];
                var p = c.ParameterIn(controller);
                conditions[k] = new Check(c, p?.Index ?? -1, TestOf(p, c.Mode), c.Threshold, p?.Type == AnimatorControllerParameterType.Trigger);
            }

            steps[i] = new Step(t, conditions);
        }

        return steps;
    }

    private static bool Timed(Step[] steps)
    {
        for (var i = 0; i < steps.Length; i++)
        {
            if (steps[i].HasExitTime)
            {
                return true;
            }
        }

        return false;
    }

    private static Test TestOf(AnimatorControllerParameter? p, AnimatorConditionMode mode) => p == null
        ? Test.Missing
        : (p.Type, mode) switch
        {
            (AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger, AnimatorConditionMode.If) => Test.IsSet,
            (AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger, AnimatorConditionMode.IfNot) => Test.IsClear,
            (AnimatorControllerParameterType.Float, AnimatorConditionMode.Greater) => Test.FloatGreater,
            (AnimatorControllerParameterType.Float, AnimatorConditionMode.Less) => Test.FloatLess,
            (AnimatorControllerParameterType.Int, AnimatorConditionMode.Greater) => Test.IntGreater,
            (AnimatorControllerParameterType.Int, AnimatorConditionMode.Less) => Test.IntLess,
            (AnimatorControllerParameterType.Int, AnimatorConditionMode.Equals) => Test.IntEquals,
            (AnimatorControllerParameterType.Int, AnimatorConditionMode.NotEqual) => Test.IntNotEqual,
            _ => Test.Never,
        };

    /// <summary>One condition: the parameter's slot (−1 when missing), the comparison, the threshold.</summary>
    public readonly struct Check(AnimatorCondition source, int slot, Test test, float threshold, bool trigger)
    {
        public readonly AnimatorCondition Source = source;
        public readonly int Slot = slot;
        public readonly Test Test = test;
        public readonly float Threshold = threshold;
        public readonly int IntThreshold = (int)MathF.Round(threshold);

        /// <summary>A trigger the transition clears when it fires.</summary>
        public readonly bool Trigger = trigger;
    }

    /// <summary>One transition with its settings as they were at the plan's revision.</summary>
    public sealed class Step(AnimatorStateTransition source, Check[] conditions)
    {
        public readonly AnimatorStateTransition Source = source;
        public readonly AnimatorState Destination = source.DestinationState;
        public readonly Check[] Conditions = conditions;
        public readonly bool HasExitTime = source.HasExitTime;
        public readonly float ExitTime = source.ExitTime;
        public readonly bool CanTransitionToSelf = source.CanTransitionToSelf;

        /// <summary>Neither a condition nor an exit time would ever hold it back: unfinished content, never fired.</summary>
        public readonly bool Inert = conditions.Length == 0 && !source.HasExitTime;
    }
}
