using System.Collections;

namespace Convoy.Platform;

/// <summary>Base of the objects a routine may yield to wait on.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Waits a number of seconds of game time (stands still while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits a number of real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>A wait that is polled once a frame, after the updates.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => predicate();
}

/// <summary>A running routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal static readonly Coroutine Finished = new(null) { IsDone = true };

    private readonly Stack<IEnumerator> _stack = new();

    internal Coroutine(MonoBehaviour? owner) => Owner = owner;

    public bool IsDone { get; internal set; }

    internal MonoBehaviour? Owner { get; private set; }

    /// <summary>Started without a handle: nothing outside the scheduler can see it, so it is reused once done.</summary>
    internal bool Untracked { get; private set; }

    /// <summary>Makes a finished untracked routine a fresh one for <paramref name="owner"/>.</summary>
    internal void Reuse(MonoBehaviour owner)
    {
        Owner = owner;
        IsDone = false;
        Listed = false;
        Kind = WaitKind.NextFrame;
        WaitUntilTime = 0;
        YieldFrame = 0;
        WaitTarget = null;
        _stack.Clear();
    }

    internal static Coroutine NewUntracked(MonoBehaviour owner) => new(owner) { Untracked = true };

    /// <summary>An untracked one waiting in the scheduler's spares, with room for a routine and the first one it waits on.</summary>
    internal static Coroutine NewSpare()
    {
        var co = new Coroutine(null) { Untracked = true, IsDone = true };
        co._stack.EnsureCapacity(4);
        return co;
    }

    internal WaitKind Kind { get; set; }

    internal double WaitUntilTime { get; set; }

    internal int YieldFrame { get; set; }

    internal object? WaitTarget { get; set; }

    /// <summary>Parked on a reach wait that may be done now: the update pass asks it (<see cref="ReachWaits.Refresh"/>).</summary>
    internal bool MayWake { get; set; }

    /// <summary>Its place in the resume order: routines resume in the order of this number (given when it joins the scheduler's list).</summary>
    internal long Order { get; set; }

    /// <summary>In the scheduler's lists; a routine parked on a reach wait is not, it waits in its wait's set.</summary>
    internal bool Listed { get; set; }

    internal IEnumerator? Current => _stack.Count > 0 ? _stack.Peek() : null;

    internal void Push(IEnumerator routine) => _stack.Push(routine);

    internal void Pop() => _stack.Pop();

    internal bool HasFrames => _stack.Count > 0;

    public void Stop()
    {
        IsDone = true;
        _stack.Clear();
        if (Kind == WaitKind.Reach)
        {
            var set = ((ReachYieldInstruction)WaitTarget!).Set;
            Unpark();
            if (!Listed)
            {
                set?.Scheduler.Relist(this);
            }
        }
    }

    /// <summary>Leaves the reach wait it is parked on (it was resumed or stopped).</summary>
    internal void Unpark()
    {
        var wait = (ReachYieldInstruction)WaitTarget!;
        Kind = WaitKind.Custom;
        wait.Set?.Remove(wait.Slot);
    }

    internal enum WaitKind
    {
        NextFrame,
        Seconds,
        Realtime,
        EndOfFrame,
        FixedUpdate,
        Routine,
        Custom,

        /// <summary>A custom wait kept aside by the distance it waits on (<see cref="ReachYieldInstruction"/>).</summary>
        Reach,
    }
}

/// <summary>Schedules every routine of one engine. Allocation-free while routines only wait.</summary>
public sealed class RoutineScheduler
{
    private readonly Engine _engine;
    private readonly List<Coroutine> _running = [];
    private readonly List<Coroutine> _added = [];
    private readonly Stack<Coroutine> _spare = new();

    // Routines that may be waiting for the next physics step or for the end of the frame: raised whenever a
    // routine starts such a wait, counted again over the routines left after each pass. While one is zero,
    // that phase's pass would resume nothing, and is not walked.
    private int _fixedWaits;
    private int _endWaits;

    // Routines parked on reach waits, one set per probe (a game has one or two).
    private readonly List<ReachWaits> _reachSets = [];

    // Parked routines out of the lists (waiting in their sets only); the last order number given; the parked
    // routines that may be done, gathered for the pass to merge into its walk by their order.
    private long[] _outOrders = new long[64];
    private int _parkedOut;

    // Where the pass's walk has got to in _outOrders (the walk's place only grows).
    private int _outCursor;
    private long _lastOrder;
    private Coroutine[] _wake = new Coroutine[8];
    private int _wakeCount;
    private int _wakeNext;

    /// <summary>Handle-less routines' bookkeeping made with the scheduler (a game runs a handful at once), so that the first few started mid-play allocate nothing.</summary>
    private const int SpareRoutines = 16;

    internal RoutineScheduler(Engine engine)
    {
        _engine = engine;
        for (var i = 0; i < SpareRoutines; i++)
        {
            _spare.Push(Coroutine.NewSpare());
        }
    }

    public int Count => _running.Count + _added.Count + _parkedOut;

    internal Coroutine Start(MonoBehaviour owner, IEnumerator routine) => Start(new Coroutine(owner), routine);

    /// <summary>Starts a routine nobody holds a handle to; its bookkeeping object is reused once it is done.</summary>
    internal void StartUntracked(MonoBehaviour owner, IEnumerator routine)
    {
        Coroutine co;
        if (_spare.Count > 0)
        {
            co = _spare.Pop();
            co.Reuse(owner);
        }
        else
        {
            co = Coroutine.NewUntracked(owner);
        }

        Start(co, routine);
        if (co.IsDone)
        {
            Release(co);
        }
    }

    private void Release(Coroutine co)
    {
        co.Stop();
        co.Reuse(null!);
        co.IsDone = true;
        _spare.Push(co);
    }

    private Coroutine Start(Coroutine co, IEnumerator routine)
    {
        co.Push(routine);

        // Listed while its first part runs, so that stopping or deactivating the owner there ends it;
        // then moved behind the routines it started, which are due before it (a wait on one of them
        // then ends in the same pass).
        _added.Add(co);
        Advance(co);
        var at = _added.LastIndexOf(co);
        if (at >= 0)
        {
            _added.RemoveAt(at);
        }

        if (!co.IsDone)
        {
            co.Order = ++_lastOrder;
            if (co.Kind == Coroutine.WaitKind.Reach)
            {
                AddOut(co.Order);
            }
            else
            {
                _added.Add(co);
                co.Listed = true;
            }
        }

        return co;
    }

    internal void StopAll(MonoBehaviour owner)
    {
        if (_running.Count == 0 && _added.Count == 0 && _parkedOut == 0)
        {
            return;
        }

        // Backwards: a stopped one leaves its set, the last taking its slot.
        for (var s = 0; s < _reachSets.Count; s++)
        {
            var set = _reachSets[s];
            for (var i = set.Count - 1; i >= 0; i--)
            {
                var co = set.RoutineAt(i);
                if (co.Owner == owner)
                {
                    co.Stop();
                }
            }
        }

        foreach (var co in _running)
        {
            if (co.Owner == owner)
            {
                co.Stop();
            }
        }

        foreach (var co in _added)
        {
            if (co.Owner == owner)
            {
                co.Stop();
            }
        }
    }

    /// <summary>Resumes the routines whose waits of <paramref name="phase"/> are over.</summary>
    internal void Resume(Phase phase)
    {
        if ((phase == Phase.AfterFixedStep && _fixedWaits == 0) || (phase == Phase.EndOfFrame && _endWaits == 0))
        {
            return;
        }

        if (_added.Count > 0)
        {
            _running.AddRange(_added);
            _added.Clear();
        }

        var time = _engine.Time;
        var count = _running.Count;

        // Parked routines wait out of the list and are asked only when marked, at the turn the every-frame poll
        // would have asked them: the marked ones are merged into the walk by their order. The marks are brought
        // up to date whenever something ran since they were made (it may have moved the probe or a subject, or
        // roused a wait); routines started during the pass (a higher order) wait for the next one. The list is in
        // order but for done routines relisted at its end (stopped while parked); the walk's place (visited) and
        // the cursor into the parked orders only move forward.
        var reach = phase == Phase.AfterUpdate && _parkedOut > 0;
        var stale = reach;
        var limit = _lastOrder;
        var visited = long.MinValue;
        _outCursor = 0;
        for (var i = 0; i < count; i++)
        {
            var co = _running[i];
            // Only where a parked routine comes before this one are the marks looked at.
            if (reach && FirstOutAfter(visited) < co.Order)
            {
                while (NextToWake(ref stale, visited, Math.Min(co.Order - 1, limit)) is { } parked)
                {
                    visited = parked.Order;
                    if (AskParked(parked))
                    {
                        _running.Insert(i, parked);
                        i++;
                        count++;
                        Advance(parked);
                    }
                }
            }

            // A parked routine stopped before the pass is listed again at the end, out of order: the walk's place
            // must not go back to it, or the marked routines after that place would be asked a second time.
            visited = Math.Max(visited, co.Order);
            if (co.IsDone)
            {
                continue;
            }

            if (co.Kind == Coroutine.WaitKind.Reach)
            {
                // Parked during this pass (it leaves the list below): not asked again before the next.
                continue;
            }

            if (!Due(co, phase, time))
            {
                continue;
            }

            Advance(co);
            stale = reach;
        }

        if (reach && FirstOutAfter(visited) <= limit)
        {
            while (NextToWake(ref stale, visited, limit) is { } parked)
            {
                visited = parked.Order;
                if (AskParked(parked))
                {
                    _running.Insert(count, parked);
                    count++;
                    Advance(parked);
                }
            }
        }

        // Drop finished routines in place, keeping order (routines resume in the order they started).
        var write = 0;
        var fixedWaits = 0;
        var endWaits = 0;
        for (var read = 0; read < _running.Count; read++)
        {
            var co = _running[read];
            if (!co.IsDone)
            {
                if (co.Kind == Coroutine.WaitKind.Reach)
                {
                    // Parked: it waits in its set until it is marked.
                    co.Listed = false;
                    AddOut(co.Order);
                    continue;
                }

                _running[write++] = co;
                CountWait(co, ref fixedWaits, ref endWaits);
                continue;
            }

            co.Listed = false;
            if (co.Untracked)
            {
                Release(co);
            }
        }

        _running.RemoveRange(write, _running.Count - write);

        // Routines started during the pass wait in the added list.
        for (var i = 0; i < _added.Count; i++)
        {
            CountWait(_added[i], ref fixedWaits, ref endWaits);
        }

        _fixedWaits = fixedWaits;
        _endWaits = endWaits;
    }

    /// <summary>
    /// Asks a parked routine's wait; true if it is over (the routine is then unparked and listed, to be resumed),
    /// false if it goes on (a rouse before is answered). Either way the marks are out of date after it.
    /// </summary>
    private bool AskParked(Coroutine co)
    {
        var wait = (ReachYieldInstruction)co.WaitTarget!;
        if (wait.KeepWaiting)
        {
            wait.Set?.Asked(wait.Slot);
            return false;
        }

        co.Unpark();
        RemoveOut(co.Order);
        co.Listed = true;
        return true;
    }

    /// <summary>
    /// The marked parked routine, out of the list, next in order after <paramref name="after"/> and up to
    /// <paramref name="upTo"/>; the marks are made again first if <paramref name="stale"/>.
    /// </summary>
    private Coroutine? NextToWake(ref bool stale, long after, long upTo)
    {
        if (stale)
        {
            stale = false;
            RefreshReach();
            GatherMarked();
        }

        while (_wakeNext < _wakeCount)
        {
            var co = _wake[_wakeNext];
            if (co.Order > upTo)
            {
                return null;
            }

            _wakeNext++;

            // It may have been stopped, or left its wait, since it was gathered.
            if (co.Order > after && co.MayWake && !co.Listed && co.Kind == Coroutine.WaitKind.Reach)
            {
                stale = true;
                return co;
            }
        }

        return null;
    }

    /// <summary>The marked routines out of the list, in order.</summary>
    private void GatherMarked()
    {
        // The last gathering's routines are not kept (they may be gone with their objects).
        Array.Clear(_wake, 0, _wakeCount);
        _wakeCount = 0;
        _wakeNext = 0;
        for (var s = 0; s < _reachSets.Count; s++)
        {
            var marked = _reachSets[s].Marked;
            for (var i = 0; i < marked.Count; i++)
            {
                var co = marked[i];
                if (!co.MayWake || co.Listed || co.Kind != Coroutine.WaitKind.Reach)
                {
                    continue;
                }

                if (_wakeCount == _wake.Length)
                {
                    Array.Resize(ref _wake, _wakeCount * 2);
                }

                // Few at a time: sorted as they come.
                var at = _wakeCount++;
                while (at > 0 && _wake[at - 1].Order > co.Order)
                {
                    _wake[at] = _wake[at - 1];
                    at--;
                }

                _wake[at] = co;
            }
        }
    }

    /// <summary>
    /// A parked routine out of the list was stopped: listed again (done), at the end of the running list, so that
    /// the end of the next pass (or of the one under way, past the routines it walks) drops it as any finished one.
    /// </summary>
    internal void Relist(Coroutine co)
    {
        RemoveOut(co.Order);
        co.Listed = true;
        _running.Add(co);
    }

    // The orders of the parked routines out of the list, ascending (a pass looks for the next one after a place).
    private void AddOut(long order)
    {
        if (_parkedOut == _outOrders.Length)
        {
            Array.Resize(ref _outOrders, _parkedOut * 2);
        }

        var at = _parkedOut;
        while (at > 0 && _outOrders[at - 1] > order)
        {
            _outOrders[at] = _outOrders[at - 1];
            at--;
        }

        _outOrders[at] = order;
        _parkedOut++;
    }

    private void RemoveOut(long order)
    {
        int lo = 0, hi = _parkedOut - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_outOrders[mid] < order)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        Array.Copy(_outOrders, lo + 1, _outOrders, lo, _parkedOut - lo - 1);
        _parkedOut--;
        if (lo < _outCursor)
        {
            _outCursor--;
        }
    }

    /// <summary>The first parked order after <paramref name="order"/>, which never falls during a pass.</summary>
    private long FirstOutAfter(long order)
    {
        while (_outCursor < _parkedOut && _outOrders[_outCursor] <= order)
        {
            _outCursor++;
        }

        return _outCursor < _parkedOut ? _outOrders[_outCursor] : long.MaxValue;
    }

    private void RefreshReach()
    {
        for (var i = 0; i < _reachSets.Count; i++)
        {
            if (_reachSets[i].Count > 0)
            {
                _reachSets[i].Refresh();
            }
        }
    }

    /// <summary>Parks <paramref name="co"/> on its reach wait, in the set of the wait's probe, unless another routine is parked on it (then it is asked every frame).</summary>
    private void Park(Coroutine co, ReachYieldInstruction wait)
    {
        if (wait.Set != null)
        {
            return;
        }

        var probe = wait.Probe;
        ReachWaits? set = null;
        for (var i = 0; i < _reachSets.Count; i++)
        {
            if (ReferenceEquals(_reachSets[i].Probe, probe))
            {
                set = _reachSets[i];
                break;
            }
        }

        if (set == null)
        {
            // A new probe (a new car after a scene load): the sets left empty go, or they would keep their old
            // probe and the routines they last marked alive for as long as the engine runs.
            _reachSets.RemoveAll(s => s.Count == 0);
            set = new ReachWaits(this, probe);
            _reachSets.Add(set);
        }

        set.Add(co, wait);
        co.Kind = Coroutine.WaitKind.Reach;
    }

    private static void CountWait(Coroutine co, ref int fixedWaits, ref int endWaits)
    {
        if (co.Kind == Coroutine.WaitKind.FixedUpdate)
        {
            fixedWaits++;
        }
        else if (co.Kind == Coroutine.WaitKind.EndOfFrame)
        {
            endWaits++;
        }
    }

    internal enum Phase
    {
        AfterFixedStep,
        AfterUpdate,
        EndOfFrame,
    }

    private static bool Due(Coroutine co, Phase phase, EngineTime time) => co.Kind switch
    {
        Coroutine.WaitKind.FixedUpdate => phase == Phase.AfterFixedStep,
        Coroutine.WaitKind.EndOfFrame => phase == Phase.EndOfFrame,
        _ when phase != Phase.AfterUpdate => false,
        Coroutine.WaitKind.NextFrame => time.FrameCount > co.YieldFrame,
        Coroutine.WaitKind.Seconds => time.GameTimeDouble >= co.WaitUntilTime,
        Coroutine.WaitKind.Realtime => time.UnscaledTimeDouble >= co.WaitUntilTime,
        Coroutine.WaitKind.Routine => ((Coroutine)co.WaitTarget!).IsDone,
        Coroutine.WaitKind.Custom => !((CustomYieldInstruction)co.WaitTarget!).KeepWaiting,
        _ => false,
    };

    private void Advance(Coroutine co)
    {
        var time = _engine.Time;
        while (co.HasFrames && !co.IsDone)
        {
            var top = co.Current!;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                co.Stop();
                _engine.ReportException(co.Owner, "coroutine", ex);
                return;
            }

            if (co.IsDone)
            {
                return;
            }

            if (!moved)
            {
                co.Pop();
                continue;
            }

            co.WaitTarget = null;
            co.YieldFrame = time.FrameCount;
            switch (top.Current)
            {
                case null:
                    co.Kind = Coroutine.WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    co.Kind = Coroutine.WaitKind.Seconds;
                    co.WaitUntilTime = time.GameTimeDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    co.Kind = Coroutine.WaitKind.Realtime;
                    co.WaitUntilTime = time.UnscaledTimeDouble + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    co.Kind = Coroutine.WaitKind.EndOfFrame;
                    _endWaits++;
                    return;
                case WaitForFixedUpdate:
                    co.Kind = Coroutine.WaitKind.FixedUpdate;
                    _fixedWaits++;
                    return;
                case Coroutine other:
                    if (other.IsDone)
                    {
                        continue;
                    }

                    co.Kind = Coroutine.WaitKind.Routine;
                    co.WaitTarget = other;
                    return;
                case CustomYieldInstruction custom:
                    if (!custom.KeepWaiting)
                    {
                        continue;
                    }

                    co.Kind = Coroutine.WaitKind.Custom;
                    co.WaitTarget = custom;
                    if (custom is ReachYieldInstruction reachWait)
                    {
                        Park(co, reachWait);
                    }

                    return;
                case IEnumerator nested:
                    co.Push(nested);
                    continue;
                default:
                    co.Kind = Coroutine.WaitKind.NextFrame;
                    return;
            }
        }

        co.IsDone = true;
    }
}
