namespace Convoy.Platform;

/// <summary>
/// Steps every live <see cref="Animator"/> once per frame, after the scripts' Update and the
/// routines, so a trigger set in Update takes effect in the same frame and the renderer sees the
/// result. Animators register themselves while enabled on an active object.
/// </summary>
/// <remarks>
/// Most animators, most frames, only advance their state time (nothing fires, nothing blends). Such an
/// animator coasts: the pass leaves it out and logs the frame's times instead, and the animator takes the
/// logged steps, one by one and exactly as the pass would have, when anything reads or changes it. A few
/// coasting animators are caught up every frame, so none falls further behind than the log holds.
/// </remarks>
public sealed class AnimationSystem : EngineSystem
{
    /// <summary>Logged frames kept; every coasting animator is caught up at least every <see cref="CatchUpRound"/> frames.</summary>
    private const int LogSize = 256;

    private const int CatchUpRound = 64;

    // The list's flag per slot: whether that animator coasts (kept beside the list so that the pass does not touch it).
    private readonly SlotList<Animator> _animators = new(static a => ref a.SystemSlot);

    // The frame times (both clocks) and frame numbers of the last LogSize passes, for the coasting animators' catch-up.
    private readonly float[] _scaledLog = new float[LogSize];
    private readonly float[] _unscaledLog = new float[LogSize];
    private readonly int[] _frameLog = new int[LogSize];
    private int _logged;
    private int _catchUpCursor;
    private int _edits = int.MinValue;

    /// <summary>Whether animators may coast (off: every animator is stepped every frame; for tests).</summary>
    internal static bool AllowCoasting = true;

    /// <summary>After steering (which moves the bodies the animators pose).</summary>
    public override int Order => 100;

    /// <summary>Animators currently being stepped.</summary>
    public IReadOnlyList<Animator> Animators => _animators.Items;

    /// <summary>How many frame steps the pass has logged.</summary>
    internal int Logged => _logged;

    /// <summary>The frame time and frame number of logged step <paramref name="index"/>.</summary>
    internal void LoggedStep(int index, bool unscaled, out float deltaTime, out int frame)
    {
        if (_logged - index > LogSize)
        {
            throw new InvalidOperationException("A coasting animator fell further behind than the step log holds.");
        }

        var i = index & (LogSize - 1);
        deltaTime = unscaled ? _unscaledLog[i] : _scaledLog[i];
        frame = _frameLog[i];
    }

    internal void Register(Animator animator)
    {
        if (animator.SystemSlot >= 0)
        {
            return;
        }

        _animators.Add(animator, false);
        animator.Coasting = false;
    }

    internal void Unregister(Animator animator)
    {
        animator.CatchUp();
        var slot = animator.SystemSlot;
        _animators.Remove(animator);
        animator.Coasting = false;
        if (slot >= 0 && slot < _animators.Count && animator.SystemSlot < 0)
        {
            // The last animator of the list took the freed slot: caught up, so that its place in the round does not matter.
            _animators[slot].CatchUp();
        }
    }

    internal void StopCoasting(Animator animator)
    {
        animator.Coasting = false;
        if (animator.SystemSlot >= 0)
        {
            _animators.Marks[animator.SystemSlot] = false;
        }
    }

    protected internal override void Update()
    {
        var time = Engine.Time;
        var scaled = time.DeltaTime;
        var unscaled = time.UnscaledDeltaTime;
        var frame = time.FrameCount;
        var coasting = _animators.Marks;

        // A controller or state changed since the last pass: what a step does may have changed, so every animator
        // takes its steps so far and is stepped again.
        var edits = AnimatorController.Edits;
        if (edits != _edits)
        {
            _edits = edits;
            for (var i = 0; i < _animators.Count; i++)
            {
                if (coasting[i])
                {
                    _animators[i].Wake();
                }
            }
        }

        var at = _logged & (LogSize - 1);
        _scaledLog[at] = scaled;
        _unscaledLog[at] = unscaled;
        _frameLog[at] = frame;
        _logged++;

        // Stepping an animator runs no game code but its watcher's (which changes no list), so the list cannot change under this loop.
        var allow = AllowCoasting;
        var count = _animators.Count;
        for (var i = 0; i < count; i++)
        {
            if (coasting[i])
            {
                continue;
            }

            var animator = _animators[i];
            animator.Step(animator.UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : scaled, frame);
            if (allow && animator.CanCoast)
            {
                coasting[i] = true;
                animator.StartCoasting(_logged);
            }
        }

        // A share of the list each frame, so that every coasting animator is caught up within a round.
        if (count > 0)
        {
            var share = (count + CatchUpRound - 1) / CatchUpRound;
            for (var n = 0; n < share; n++)
            {
                if (_catchUpCursor >= count)
                {
                    _catchUpCursor = 0;
                }

                if (coasting[_catchUpCursor])
                {
                    _animators[_catchUpCursor].CatchUp();
                }

                _catchUpCursor++;
            }
        }
    }
}
