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
    private float[] _reaches = new float[16];
    private float[] _keys = new float[16];
    private int[] _parentOf = new int[16];
    private bool[] _stale = new bool[16];
    private bool[] _roused = new bool[16];

    // Some subject's transform is also another parked wait's subject: that one cannot be told, so it is asked every frame.
    private bool[] _untold = new bool[16];
    private int _count;

    // The subjects' distinct parents (usually one: the map), each with its chain stamp when its subjects were measured.
    private Transform[] _parents = new Transform[2];
    private long[] _parentStamps = new long[2];
    private int[] _parentRefs = new int[2];
    private int _parentCount;

    private readonly List<Coroutine> _marked = [];
    private long _probeStamp;
    private float _probeZ;
    private bool _dirty = true;

    internal ReachWaits(Transform? probe) => Probe = probe;

    internal Transform? Probe { get; }

    internal int Count => _count;

    internal void Add(Coroutine co, ReachYieldInstruction wait)
    {
        if (_count == _waits.Length)
        {
            Grow();
        }

        var slot = _count++;
        _waits[slot] = wait;
        _routines[slot] = co;
        _roused[slot] = false;
        wait.Set = this;
        wait.Slot = slot;
        var subject = wait.Subject;
        _subjects[slot] = subject;
        _reaches[slot] = wait.Reach;
        _untold[slot] = subject.ReachWait != null;
        if (!_untold[slot])
        {
            subject.ReachWait = wait;
        }

        _parentOf[slot] = -1;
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
            _reaches[slot] = _reaches[last];
            _keys[slot] = _keys[last];
            _parentOf[slot] = _parentOf[last];
            _stale[slot] = _stale[last];
            _roused[slot] = _roused[last];
            _untold[slot] = _untold[last];
            _waits[slot].Slot = slot;
        }

        _waits[last] = null!;
        _routines[last] = null!;
        _subjects[last] = null!;
        _dirty = true;
    }

    internal void Stale(int slot)
    {
        _stale[slot] = true;
        _dirty = true;
    }

    internal void Roused(int slot)
    {
        _roused[slot] = true;
        _dirty = true;
    }

    /// <summary>The routine's wait was asked and goes on: a rouse before that is answered.</summary>
    internal void Asked(int slot) => _roused[slot] = false;

    /// <summary>
    /// Marks the routines that may be done, unless nothing they depend on changed since the last marking: no wait
    /// came, went or was roused, no subject, parent chain or probe chain changed.
    /// </summary>
    internal void Refresh()
    {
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

        for (var i = 0; i < _marked.Count; i++)
        {
            _marked[i].MayWake = false;
        }

        _marked.Clear();

        // The subject's z is kept as the getter gives it, but another caller's code may round differently in
        // the last bit: the marking is a little wider than the reach, and the wait itself decides.
        var probeZ = _probeZ;
        var slack = 1f + (MathF.Abs(probeZ) * 1e-4f);
        for (var i = 0; i < _count; i++)
        {
            if (_stale[i])
            {
                Measure(i);
            }

            if (_roused[i] || _untold[i] || MathF.Abs(_keys[i] - probeZ) <= _reaches[i] + slack)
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
            if (_parentOf[i] == parent)
            {
                _stale[i] = true;
            }
        }
    }

    private void Measure(int slot)
    {
        var subject = _subjects[slot];
        var parent = subject.Parent;
        var at = _parentOf[slot];
        if (at < 0 || !ReferenceEquals(_parents[at], parent))
        {
            Unparent(slot);
            if (parent != null)
            {
                _parentOf[slot] = ParentSlot(parent);
            }
        }

        _keys[slot] = subject.Position.Z;
        _stale[slot] = false;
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
        var p = _parentOf[slot];
        _parentOf[slot] = -1;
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
                if (_parentOf[i] == last)
                {
                    _parentOf[i] = p;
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
        Array.Resize(ref _reaches, size);
        Array.Resize(ref _keys, size);
        Array.Resize(ref _parentOf, size);
        Array.Resize(ref _stale, size);
        Array.Resize(ref _roused, size);
        Array.Resize(ref _untold, size);
    }
}
