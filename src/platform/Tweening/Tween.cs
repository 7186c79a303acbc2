namespace Convoy.Platform;

/// <summary>How a tween with several loops plays each loop after the first.</summary>
public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart,

    /// <summary>Odd loops play backwards, so the value swings between start and end.</summary>
    Yoyo,

    /// <summary>Every loop continues from where the previous one ended, adding the same change again.</summary>
    Incremental,
}

/// <summary>
/// Something that plays over time: a <see cref="Tweener"/> that changes one value, or a
/// <see cref="Sequence"/> of tweens and callbacks. Tweens play as soon as they are created, in
/// the frames after the one that created them, and kill themselves when they complete.
/// Settings are chained through the extension methods of <see cref="TweenSettings"/>.
/// </summary>
/// <remarks>
/// The clock of a tween counts seconds since it was first advanced, its delay included; every
/// position is computed from that clock, so loops wrap without drift and the last step lands
/// exactly on the end.
/// </remarks>
public abstract class Tween
{
    /// <summary>A position this close to a loop's end counts as the end (absorbs float frame times).</summary>
    internal const double TimeEpsilon = 1e-5;

    private double _clock;

    internal Tween(TweenSystem owner, object? target)
    {
        Owner = owner;
        Target = target;
        CreatedFrame = owner.CurrentFrame;
    }

    /// <summary>The object this tween animates; it is killed silently when that object is destroyed.</summary>
    public object? Target { get; internal set; }

    /// <summary>A free key for <see cref="Tweens.Kill(object, bool)"/> and <see cref="Tweens.IsTweening"/>.</summary>
    public object? Id { get; internal set; }

    /// <summary>Seconds of one loop (for a sequence, of its whole timeline).</summary>
    public abstract float Duration { get; }

    public float Delay { get; internal set; }

    /// <summary>Number of loops; -1 plays for ever.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; }

    public Ease Ease { get; internal set; }

    /// <summary>True when the tween follows real frame time and keeps playing at time scale 0.</summary>
    public bool IsUnscaled { get; internal set; }

    public bool IsRelative { get; internal set; }

    /// <summary>Seconds this tween has played, delay included.</summary>
    public float Elapsed => (float)_clock;

    /// <summary>False once the tween, or the sequence holding it, has completed or been killed; it then never plays again.</summary>
    public bool IsActive => !IsDead;

    /// <summary>Active and not paused (also while waiting out its delay).</summary>
    public bool IsPlaying => !IsDead && !Paused;

    /// <summary>True once the tween reached its end (it may then have been killed too).</summary>
    public bool IsComplete => Completed;

    /// <summary>True while the tween is part of a sequence, which drives it.</summary>
    public bool IsNested => Parent != null;

    internal TweenSystem Owner { get; }

    internal Sequence? Parent { get; set; }

    internal int CreatedFrame { get; private set; }

    /// <summary>Killed when it completes (the default); otherwise it stays, done, until restarted or killed.</summary>
    internal bool AutoKill { get; set; } = true;

    internal bool Started { get; private set; }

    internal bool Completed { get; set; }

    internal bool Killed { get; set; }

    internal bool Paused { get; set; }

    internal Action? StartCallback { get; set; }

    internal Action? UpdateCallback { get; set; }

    internal Action? CompleteCallback { get; set; }

    /// <summary>Loops as played: endless loops inside a sequence play once, and an empty tween plays once.</summary>
    internal int EffectiveLoops => Loops < 0 && Parent == null && Duration > 0f ? -1 : Math.Max(1, Loops);

    /// <summary>Seconds from start to end, delay included; infinity for endless loops.</summary>
    internal double FullDuration
    {
        get
        {
            var loops = EffectiveLoops;
            return loops < 0 ? double.PositiveInfinity : Delay + ((double)Duration * loops);
        }
    }

    /// <summary>
    /// Stops the tween for good. With <paramref name="complete"/> it first jumps to its end, firing
    /// its completion. A tween inside a sequence is only skipped by the sequence from then on.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (Killed)
        {
            return;
        }

        if (complete && Parent == null)
        {
            Complete();
        }

        Killed = true;
    }

    /// <summary>
    /// Jumps to the end at once (an endless tween ends its current loop), fires the completion and
    /// kills the tween. Ignored for a tween inside a sequence: complete the sequence instead.
    /// </summary>
    public void Complete()
    {
        if (Killed || Parent != null)
        {
            return;
        }

        if (EffectiveLoops < 0)
        {
            var d = (double)Duration;
            var loop = Math.Max(0.0, Math.Floor(Math.Max(0.0, _clock - Delay) / d));
            Loops = (int)Math.Min(int.MaxValue, loop + 1);
        }

        _clock = FullDuration;
        Seek(_clock, forward: true);
        Killed = true;
    }

    /// <summary>
    /// Plays a tween from its start again, as a tween created now would: from the next frame on, its start
    /// values read afresh when it first plays. For a tween kept alive past its end (<c>SetAutoKill(false)</c>)
    /// it costs no allocation, so a script may chain legs of a motion through one tween; may be called from
    /// the tween's own completion callback.
    /// </summary>
    private protected void RestartFromNow()
    {
        _clock = 0;
        Started = false;
        Completed = false;
        CreatedFrame = Owner.CurrentFrame;
    }

    /// <summary>Advances a top-level tween by one frame's time; true when it reached its end.</summary>
    internal bool Advance(double dt)
    {
        _clock += dt;
        return Seek(_clock, forward: true);
    }

    /// <summary>
    /// Renders the tween at <paramref name="time"/> seconds on its own clock (delay included).
    /// Moving backwards only happens inside a sequence that plays a yoyo loop or rewinds.
    /// Returns true when this call reached the end.
    /// </summary>
    internal bool Seek(double time, bool forward)
    {
        if (time < Delay)
        {
            if (!Started)
            {
                return false;
            }

            time = Delay;
        }

        if (!Started)
        {
            Started = true;
            Begin();
            Owner.Invoke(StartCallback, "OnStart");
            if (IsDead)
            {
                return false;
            }
        }

        var t = time - Delay;
        var d = (double)Duration;
        var loops = EffectiveLoops;
        int loop;
        double position;
        var finished = false;
        if (d <= 0)
        {
            loop = loops - 1;
            position = 0;
            finished = true;
        }
        else if (loops > 0 && t >= (d * loops) - TimeEpsilon)
        {
            loop = loops - 1;
            position = d;
            finished = true;
        }
        else
        {
            var index = Math.Floor((t + TimeEpsilon) / d);
            loop = index >= int.MaxValue ? int.MaxValue - 1 : (int)index;
            position = Math.Clamp(t - (loop * d), 0, d);
        }

        Render(loop, position, d);
        if (IsDead)
        {
            return false;
        }

        Owner.Invoke(UpdateCallback, "OnUpdate");
        if (IsDead)
        {
            return false;
        }

        if (!forward)
        {
            Completed = false;
            return false;
        }

        if (finished && !Completed)
        {
            Completed = true;
            Owner.Invoke(CompleteCallback, "OnComplete");
        }

        return finished;
    }

    /// <summary>True when this tween or a sequence holding it has been killed.</summary>
    internal bool IsDead
    {
        get
        {
            for (var t = this; t != null; t = t.Parent)
            {
                if (t.Killed)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Called once, when the tween first plays after its delay: captures start values.</summary>
    internal abstract void Begin();

    /// <summary>Shows loop <paramref name="loop"/> at <paramref name="position"/> seconds into it.</summary>
    internal abstract void Render(int loop, double position, double duration);

    /// <summary>Puts a started tween back at its start without callbacks (a sequence restarting a loop).</summary>
    internal virtual void Rewind()
    {
        Completed = false;
    }

    /// <summary>True when an object this tween writes to has been destroyed.</summary>
    internal virtual bool HasDeadTarget() => IsGone(Target);

    internal static bool IsGone(object? target) => target switch
    {
        Component c => c.IsDestroyed || c.GameObject.IsDestroyed,
        GameObject go => go.IsDestroyed,
        _ => false,
    };

    /// <summary>True when <paramref name="key"/> names this tween: its id, its target, or the object owning its target.</summary>
    internal bool Matches(object key)
    {
        if (Equals(Id, key) || ReferenceEquals(Target, key))
        {
            return true;
        }

        return key is GameObject go && Target is Component c && ReferenceEquals(c.GameObject, go);
    }

    /// <summary>True when this tween, or any tween inside it, matches <paramref name="key"/>.</summary>
    internal virtual bool MatchesDeep(object key) => Matches(key);
}
