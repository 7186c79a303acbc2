namespace Convoy.Platform;

/// <summary>
/// A custom wait that can end only while its <see cref="Subject"/> is within <see cref="Reach"/> of its
/// <see cref="Probe"/> along world z, or after <see cref="Rouse"/> was called. The scheduler then need not ask
/// <see cref="CustomYieldInstruction.KeepWaiting"/> every frame: it keeps the wait's subject z and asks only in the
/// frames where the distance may be within reach (or the wait was roused), at the moment the every-frame poll would
/// have asked. A subclass must keep to that: <see cref="KeepWaiting"/> may turn false only in those cases, and
/// subject, probe and reach must not change while the wait lasts.
/// </summary>
public abstract class ReachYieldInstruction : CustomYieldInstruction
{
    // The set it waits in (null while no routine is parked on it) and its slot there.
    internal ReachWaits? Set;
    internal int Slot;

    /// <summary>The transform whose world z is compared (read when the wait begins).</summary>
    public abstract Transform Subject { get; }

    /// <summary>The transform the subject is measured against, read when the wait begins; null: only <see cref="Rouse"/> can end the wait.</summary>
    public abstract Transform? Probe { get; }

    /// <summary>The distance along z within which the wait may end (read when the wait begins).</summary>
    public abstract float Reach { get; }

    /// <summary>Something else <see cref="KeepWaiting"/> reads has changed: it is asked at the waiting routine's next turn.</summary>
    public void Rouse() => Set?.Roused(Slot);

    internal void SubjectMoved() => Set?.Stale(Slot);
}

/// <summary>
/// The parked reach waits measured against one probe. Each keeps its subject's world z, taken again when the
/// subject changes (it tells its wait) or a parent on its way to the root does (the parents' chain stamps are
/// compared). <see cref="Refresh"/> marks the routines (<see cref="Coroutine.MayWake"/>) that may be done now: the
/// scheduler asks only those.
/// </summary>
internal sealed class ReachWaits
{
    private ReachYieldInstruction[] _waits = new ReachYieldInstruction[16];
    private Coroutine[] _routines = new Coroutine[16];
    private Transform[] _subjects = new Transform[16];

    // What the marking reads of each wait, side by side (it walks all of them every frame the probe moves).
    private Entry[] _entries = new Entry[16];
    private int _count;

    // The subjects' distinct parents (usually one: the map), each with its chain stamp when its subjects were measured.
    private Transform[] _parents = new Transform[2];
    private long[] _parentStamps = new long[2];
    private int[] _parentRefs = new int[2];
    private int _parentCount;

    private readonly List<Coroutine> _marked = [];
    private long _probeStamp;
    private long _lastTouch;
    private float _probeZ;
    private bool _dirty = true;

    internal ReachWaits(RoutineScheduler scheduler, Transform? probe)
    {
        Scheduler = scheduler;
        Probe = probe;
    }

    internal RoutineScheduler Scheduler { get; }

    internal Transform? Probe { get; }

    internal int Count => _count;

    /// <summary>The routines marked at the last <see cref="Refresh"/> (some may have left since).</summary>
    internal List<Coroutine> Marked => _marked;

    internal Coroutine RoutineAt(int slot) => _routines[slot];

    internal void Add(Coroutine co, ReachYieldInstruction wait)
    {
        if (_count == _waits.Length)
        {
            Grow();
        }

        var slot = _count++;
        _waits[slot] = wait;
        _routines[slot] = co;
        wait.Set = this;
        wait.Slot = slot;
        var subject = wait.Subject;
        _subjects[slot] = subject;
        ref var e = ref _entries[slot];
        e.Reach = wait.Reach;
        e.Parent = -1;
        e.Flags = 0;
        if (subject.ReachWait != null)
        {
            e.Flags = Untold;
        }
        else
        {
            subject.ReachWait = wait;
        }

        Measure(slot);
        _dirty = true;
    }

    internal void Remove(int slot)
    {
        var wait = _waits[slot];
        var subject = _subjects[slot];
        if (ReferenceEquals(subject.ReachWait, wait))
        {
            subject.ReachWait = null;
        }

        wait.Set = null;
        _routines[slot].MayWake = false;
        Unparent(slot);
        var last = --_count;
        if (slot != last)
        {
            _waits[slot] = _waits[last];
            _routines[slot] = _routines[last];
            _subjects[slot] = _subjects[last];
            _entries[slot] = _entries[last];
            _waits[slot].Slot = slot;
        }

        _waits[last] = null!;
        _routines[last] = null!;
        _subjects[last] = null!;
        _dirty = true;
    }

    internal void Stale(int slot)
    {
        _entries[slot].Flags |= StaleKey;
        _dirty = true;
    }

    internal void Roused(int slot)
    {
        _entries[slot].Flags |= RousedWait;
        _dirty = true;
    }

    /// <summary>The routine's wait was asked and goes on: a rouse before that is answered.</summary>
    internal void Asked(int slot) => _entries[slot].Flags &= unchecked((byte)~RousedWait);

    /// <summary>
    /// Marks the routines that may be done, unless nothing they depend on changed since the last marking: no wait
    /// came, went or was roused, no subject, parent chain or probe chain changed.
    /// </summary>
    internal void Refresh()
    {
        // No transform anywhere changed and no wait came, went or was roused: the marks stand.
        var touch = Transform.LastTouch;
        if (!_dirty && touch == _lastTouch)
        {
            return;
        }

        _lastTouch = touch;
        var probeStamp = Probe?.ChainStamp ?? 0;
        var changed = _dirty || probeStamp != _probeStamp;
        for (var p = 0; p < _parentCount; p++)
        {
            var stamp = _parents[p].ChainStamp;
            if (stamp != _parentStamps[p])
            {
                _parentStamps[p] = stamp;
                MarkChildrenStale(p);
                changed = true;
            }
        }

        if (!changed)
        {
            return;
        }

        _dirty = false;
        if (probeStamp != _probeStamp || Probe == null)
        {
            _probeStamp = probeStamp;
            _probeZ = Probe?.Position.Z ?? float.NaN;
        }

        // One that left since (and may since wait in another set, marked there) is not this set's to clear.
        for (var i = 0; i < _marked.Count; i++)
        {
            var co = _marked[i];
            if (co.Kind == Coroutine.WaitKind.Reach && ReferenceEquals(((ReachYieldInstruction)co.WaitTarget!).Set, this))
            {
                co.MayWake = false;
            }
        }

        _marked.Clear();

        // The subject's z is kept as the getter gives it, but another caller's code may round differently in
        // the last bit: the marking is a little wider than the reach, and the wait itself decides.
        var probeZ = _probeZ;
        var slack = 1f + (MathF.Abs(probeZ) * 1e-4f);
        var entries = _entries;
        for (var i = 0; i < _count; i++)
        {
            ref var e = ref entries[i];
            if ((e.Flags & StaleKey) != 0)
            {
                Measure(i);
            }

            if ((e.Flags & (RousedWait | Untold)) != 0 || MathF.Abs(e.Key - probeZ) <= e.Reach + slack)
            {
                var co = _routines[i];
                co.MayWake = true;
                _marked.Add(co);
            }
        }
    }

    private void MarkChildrenStale(int parent)
    {
        for (var i = 0; i < _count; i++)
        {
            if (_entries[i].Parent == parent)
            {
                _entries[i].Flags |= StaleKey;
            }
        }
    }

    private void Measure(int slot)
    {
        var subject = _subjects[slot];
        var parent = subject.Parent;
        var at = _entries[slot].Parent;
        if (at < 0 || !ReferenceEquals(_parents[at], parent))
        {
            Unparent(slot);
            if (parent != null)
            {
                _entries[slot].Parent = ParentSlot(parent);
            }
        }

        ref var e = ref _entries[slot];
        e.Key = subject.Position.Z;
        e.Flags &= unchecked((byte)~StaleKey);
    }

    private int ParentSlot(Transform parent)
    {
        for (var p = 0; p < _parentCount; p++)
        {
            if (ReferenceEquals(_parents[p], parent))
            {
                _parentRefs[p]++;
                return p;
            }
        }

        if (_parentCount == _parents.Length)
        {
            Array.Resize(ref _parents, _parentCount * 2);
            Array.Resize(ref _parentStamps, _parentCount * 2);
            Array.Resize(ref _parentRefs, _parentCount * 2);
        }

        var slot = _parentCount++;
        _parents[slot] = parent;
        _parentStamps[slot] = parent.ChainStamp;
        _parentRefs[slot] = 1;
        return slot;
    }

    private void Unparent(int slot)
    {
        var p = _entries[slot].Parent;
        _entries[slot].Parent = -1;
        if (p < 0 || --_parentRefs[p] > 0)
        {
            return;
        }

        // The last subject under it left: its place goes to the last parent.
        var last = --_parentCount;
        if (p != last)
        {
            _parents[p] = _parents[last];
            _parentStamps[p] = _parentStamps[last];
            _parentRefs[p] = _parentRefs[last];
            for (var i = 0; i < _count; i++)
            {
                if (_entries[i].Parent == last)
                {
                    _entries[i].Parent = p;
                }
            }
        }

        _parents[last] = null!;
    }

    private void Grow()
    {
        var size = _waits.Length * 2;
        Array.Resize(ref _waits, size);
        Array.Resize(ref _routines, size);
        Array.Resize(ref _subjects, size);
        Array.Resize(ref _entries, size);
    }

    private const byte StaleKey = 1;
    private const byte RousedWait = 2;

    // Its subject's transform is also another parked wait's subject: this one is not told of its moves, so it is asked every frame.
    private const byte Untold = 4;

    private struct Entry
    {
        public float Key;
        public float Reach;

        // The slot of the subject's parent among the distinct parents; -1 for none.
        public int Parent;
        public byte Flags;
    }
}
