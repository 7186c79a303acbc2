namespace Convoy.Platform;

/// <summary>
/// A timeline of tweens and callbacks played as one tween. Tweens placed in a sequence stop
/// playing on their own; the sequence drives them, and killing the sequence kills them.
/// Endless loops of a tween inside a sequence play once. Incremental loops of a sequence play
/// as restarts. <see cref="TweenSettings.SetEase{T}"/> eases the whole timeline (linear by default).
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = [];
    private double _duration;
    private double _lastPosition;
    private double _playhead = -1;
    private int _loop;
    private int _order;

    internal Sequence(TweenSystem owner)
        : base(owner, null)
    {
        Ease = Ease.Linear;
    }

    public override float Duration => (float)_duration;

    /// <summary>Adds a tween after everything placed so far.</summary>
    public Sequence Append(Tween tween) => Place(_duration, tween, "Append");

    /// <summary>Adds a tween at the same time as the last tween, callback or interval placed.</summary>
    public Sequence Join(Tween tween) => Place(_lastPosition, tween, "Join");

    /// <summary>Adds a tween starting <paramref name="atPosition"/> seconds into the sequence.</summary>
    public Sequence Insert(float atPosition, Tween tween) => Place(Math.Max(0f, atPosition), tween, "Insert");

    /// <summary>Extends the sequence by a pause of <paramref name="interval"/> seconds.</summary>
    public Sequence AppendInterval(float interval)
    {
        if (CanChange("AppendInterval"))
        {
            _lastPosition = _duration;
            _duration += Math.Max(0f, interval);
        }

        return this;
    }

    /// <summary>Adds a callback fired when the sequence reaches its current end.</summary>
    public Sequence AppendCallback(Action callback) => PlaceCallback(_duration, callback);

    /// <summary>Adds a callback fired when the sequence reaches <paramref name="atPosition"/> seconds.</summary>
    public Sequence InsertCallback(float atPosition, Action callback) => PlaceCallback(Math.Max(0f, atPosition), callback);

    internal override void Begin() => Measure();

    internal override void Render(int loop, double position, double duration)
    {
        var target = position;
        if (Ease != Ease.Linear && duration > 0)
        {
            target = Math.Clamp(Easing.Evaluate(Ease, (float)(position / duration)) * duration, 0, duration);
        }

        var yoyo = LoopType == LoopType.Yoyo;
        if (yoyo && (loop & 1) == 1)
        {
            target = duration - target;
        }

        if (loop != _loop)
        {
            if (loop > _loop)
            {
                // Finish the pass that was playing, then start the new one from its beginning.
                MovePlayhead(yoyo && (_loop & 1) == 1 ? 0 : duration);
                if (IsDead)
                {
                    return;
                }

                if (!yoyo)
                {
                    RewindChildren();
                }
            }

            _loop = loop;
        }

        MovePlayhead(target);
    }

    internal override void Rewind()
    {
        RewindChildren();
        _loop = 0;
        base.Rewind();
    }

    internal override bool HasDeadTarget()
    {
        if (IsGone(Target))
        {
            return true;
        }

        for (var i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].Tween is { Killed: false } t && t.HasDeadTarget())
            {
                return true;
            }
        }

        return false;
    }

    internal override bool MatchesDeep(object key)
    {
        if (Matches(key))
        {
            return true;
        }

        for (var i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].Tween is { } t && t.MatchesDeep(key))
            {
                return true;
            }
        }

        return false;
    }

    private void RewindChildren()
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            _entries[i].Tween?.Rewind();
        }

        // Callbacks at the very start fire again on the next pass.
        _playhead = -1;
    }

    /// <summary>Moves the playhead, rendering the children it passes in time order and firing the callbacks it crosses.</summary>
    private void MovePlayhead(double to)
    {
        var from = _playhead;
        _playhead = to;
        if (to >= from)
        {
            for (var i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (e.Start > to)
                {
                    break;
                }

                if (e.Callback != null)
                {
                    if (from < e.Start)
                    {
                        Owner.Invoke(e.Callback, "sequence callback");
                    }
                }
                else if (e.Tween is { Killed: false, Completed: false } t)
                {
                    t.Seek(Math.Min(to - e.Start, t.FullDuration), forward: true);
                }

                if (IsDead)
                {
                    return;
                }
            }
        }
        else
        {
            for (var i = _entries.Count - 1; i >= 0; i--)
            {
                var e = _entries[i];
                if (e.Start >= from)
                {
                    continue;
                }

                if (e.Callback != null)
                {
                    if (to <= e.Start)
                    {
                        Owner.Invoke(e.Callback, "sequence callback");
                    }
                }
                else if (e.Tween is { Killed: false, Started: true } t && to < e.Start + t.FullDuration)
                {
                    t.Seek(Math.Max(to - e.Start, 0), forward: false);
                }

                if (IsDead)
                {
                    return;
                }
            }
        }
    }

    private Sequence Place(double position, Tween tween, string operation)
    {
        if (!CanChange(operation))
        {
            return this;
        }

        if (tween == null || tween == this || tween.Killed || tween.Parent != null || tween.Owner != Owner || Contains(tween, this))
        {
            Log.Error($"Sequence.{operation}: the tween is killed, already in a sequence, or this sequence itself; ignored.");
            return this;
        }

        tween.Parent = this;
        Insert(new Entry(position, tween, null, _order++));
        _lastPosition = position;
        Measure();
        return this;
    }

    private Sequence PlaceCallback(double position, Action callback)
    {
        if (!CanChange("callback") || callback == null)
        {
            return this;
        }

        Insert(new Entry(position, null, callback, _order++));
        _lastPosition = position;
        _duration = Math.Max(_duration, position);
        return this;
    }

    private bool CanChange(string operation)
    {
        if (Killed || Started)
        {
            Log.Error($"Sequence.{operation}: a sequence cannot change once it has started or been killed; ignored.");
            return false;
        }

        return true;
    }

    /// <summary>Keeps entries ordered by start time, ties in the order they were added.</summary>
    private void Insert(Entry entry)
    {
        var index = _entries.Count;
        while (index > 0 && _entries[index - 1].Start > entry.Start)
        {
            index--;
        }

        _entries.Insert(index, entry);
    }

    /// <summary>Duration from the children's current settings (they may have been changed after being placed).</summary>
    private void Measure()
    {
        var end = _duration;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            end = Math.Max(end, e.Tween == null ? e.Start : e.Start + e.Tween.FullDuration);
        }

        _duration = end;
    }

    private static bool Contains(Tween tween, Sequence sequence)
    {
        for (Tween? t = sequence; t != null; t = t.Parent)
        {
            if (t == tween)
            {
                return true;
            }
        }

        return false;
    }

    private readonly record struct Entry(double Start, Tween? Tween, Action? Callback, int Order);
}
