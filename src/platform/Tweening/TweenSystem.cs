namespace Convoy.Platform;

/// <summary>
/// Plays every tween of one engine in the engine's system update, after the components' Update
/// and the routines. A tween plays from the frame after the one that created it, on game time
/// (or real frame time when set to unscaled), and is dropped when it completes, is killed, is
/// placed in a sequence, or when an object it animates is destroyed (silently, no callbacks).
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    private readonly List<Tween> _tweens = [];
    private bool _updating;

    /// <summary>Tweens and sequences playing on their own (not counting those inside sequences).</summary>
    public int ActiveCount
    {
        get
        {
            var count = 0;
            for (var i = 0; i < _tweens.Count; i++)
            {
                if (_tweens[i] is { Killed: false, Parent: null })
                {
                    count++;
                }
            }

            return count;
        }
    }

    internal int CurrentFrame => Engine.Time.FrameCount;

    /// <summary>Kills every playing tween that <paramref name="targetOrId"/> names (its target, the target's object, or its id), and every sequence holding one; returns how many.</summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        return KillMatching(targetOrId, complete);
    }

    /// <summary>Kills every playing tween and sequence; returns how many.</summary>
    public int KillAll(bool complete = false) => KillMatching(null, complete);

    /// <summary>Kills the playing tweens <paramref name="targetOrId"/> names, or all when it is null.</summary>
    private int KillMatching(object? targetOrId, bool complete)
    {
        var killed = 0;

        // Completing may create new tweens (callbacks); they are not looked at in this pass.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t is { Killed: false, Parent: null } && (targetOrId == null || t.MatchesDeep(targetOrId)))
            {
                t.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    /// <summary>True while a playing (not paused) tween or sequence is named by <paramref name="targetOrId"/>.</summary>
    public bool IsTweening(object targetOrId)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t is { Killed: false, Parent: null, Paused: false } && t.MatchesDeep(targetOrId))
            {
                return true;
            }
        }

        return false;
    }

    internal void Add(Tween tween) => _tweens.Add(tween);

    /// <summary>Runs a tween callback; a failing callback is reported and the tween goes on.</summary>
    internal void Invoke(Action? callback, string where)
    {
        if (callback == null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception ex) when (ex is not ComponentException)
        {
            Engine.ReportException(null, $"tween {where}", ex);
        }
    }

    protected internal override void Update()
    {
        if (_updating)
        {
            return;
        }

        _updating = true;
        try
        {
            Step();
        }
        finally
        {
            _updating = false;
            Compact();
        }
    }

    private void Step()
    {
        var frame = Engine.Time.FrameCount;
        var scaled = Engine.Time.DeltaTime;
        var unscaled = Engine.Time.UnscaledDeltaTime;

        // Tweens created during this pass (by callbacks) are appended and wait for the next frame.
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.Killed || t.Parent != null || t.Paused || t.CreatedFrame == frame || (t.Completed && !t.AutoKill))
            {
                continue;
            }

            if (t.HasDeadTarget())
            {
                t.Killed = true;
                continue;
            }

            var dt = t.IsUnscaled ? unscaled : scaled;
            if (dt <= 0f && t.Started)
            {
                continue;
            }

            try
            {
                // A tween kept past its end (or restarted by its own completion callback) stays.
                if (t.Advance(dt) && t.AutoKill)
                {
                    t.Killed = true;
                }
            }
            catch (Exception ex) when (ex is not ComponentException)
            {
                // A setter that throws would throw every frame: drop the tween.
                t.Killed = true;
                Engine.ReportException(null, "tween update", ex);
            }
        }
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _tweens.Count; read++)
        {
            var t = _tweens[read];
            if (!t.Killed && t.Parent == null)
            {
                _tweens[write++] = t;
            }
        }

        if (write < _tweens.Count)
        {
            _tweens.RemoveRange(write, _tweens.Count - write);
        }
    }
}
