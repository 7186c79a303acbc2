using System.Numerics;

namespace Convoy.Platform;

/// <summary>
/// Static colliders follow their transforms. Most of them never move, so the step does not look at every
/// one: each static collider watches every transform of its chain (its own and each parent's up to the
/// root), and a change of any of them marks the collider's slot as "may have moved". The step then goes
/// over the marked slots and the slots that were given a velocity in the last step (which has to go back
/// to zero), in slot order, which is the order the whole list would be walked in: the order of the moves
/// decides the broad phase's tree, its pairs and so the contacts. Every other static would be left as it
/// is by the walk of the whole list (same chain stamp, shape unchanged, velocity already zero).
/// </summary>
public sealed partial class PhysicsSystem
{
    /// <summary>Slots of <see cref="_statics"/> first made room for (grown when more are attached).</summary>
    private const int StaticSlots = 512;

    // One bit a slot of _statics: a transform of its chain changed or its shape did, since the last step.
    private ulong[] _mayHaveMoved = new ulong[StaticSlots / 64];

    // One bit a slot: moved in the last step, so its velocity is set (and must be put back to zero if it stays).
    private ulong[] _hadVelocity = new ulong[StaticSlots / 64];

    /// <summary>Walk every static in each step instead of the marked ones (the reference the marks are tested against).</summary>
    internal bool WalkAllStatics { get; set; }

    /// <summary>A transform on the chain of the static in this slot changed, or its shape did.</summary>
    internal void MayHaveMoved(int slot) => _mayHaveMoved[slot >> 6] |= 1UL << slot;

    private void SyncStatics(float dt)
    {
        var inverseDt = 1f / dt;
        if (WalkAllStatics)
        {
            for (var i = 0; i < _statics.Count; i++)
            {
                SyncStatic(_statics[i], dt, inverseDt);
            }

            return;
        }

        var words = (_statics.Count + 63) >> 6;
        for (var k = 0; k < words; k++)
        {
            var bits = _mayHaveMoved[k] | _hadVelocity[k];
            if (bits == 0)
            {
                continue;
            }

            _mayHaveMoved[k] = 0;
            var moved = 0UL;
            while (bits != 0)
            {
                var bit = BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                if (SyncStatic(_statics[(k << 6) + bit], dt, inverseDt))
                {
                    moved |= 1UL << bit;
                }
            }

            _hadVelocity[k] = moved;
        }
    }

    /// <summary>Brings one static up to date with its transform; true when it moved (its velocity was set).</summary>
    private bool SyncStatic(Collider c, float dt, float inverseDt)
    {
        var t = c.Transform;

        // Most statics never move: their pose is read again only when a transform on their chain changed.
        var stamp = t.ChainStamp;
        if (stamp == c.PoseStamp && !c.ShapeDirty)
        {
            c.StaticVelocity = Vector3.Zero;
            return false;
        }

        c.PoseStamp = stamp;

        // A new parent somewhere on the chain: watch the chain as it is now (a static at the root that watches
        // only itself still has its chain).
        if (t.Parent != null || c.WatchedCount != 1)
        {
            Watch(c);
        }

        var body = c.StaticBody!;
        var scale = t.LossyScale;
        var resized = false;
        if (c.ShapeDirty || scale != c.CachedScale)
        {
            c.ResizePrimitive(c.Primitive!, scale);
            c.CachedScale = scale;
            c.ShapeDirty = false;
            resized = true;
            StaticsLog?.Resized(_step, c, c.Primitive!);
        }

        var position = Vector3.Transform(c.Center, t.LocalToWorldMatrix);
        var rotation = t.WorldRotation * c.PrimitiveRotation;
        if (position != c.CachedPosition || rotation != c.CachedRotation)
        {
            c.StaticVelocity = (position - c.CachedPosition) * inverseDt;
            c.CachedPosition = position;
            c.CachedRotation = rotation;
            body.Data.Position = position;
            body.Data.Orientation = rotation;
            Moved(_world, body);
            StaticsLog?.Moved(_step, c, position, rotation);
            return true;
        }

        c.StaticVelocity = Vector3.Zero;
        if (resized)
        {
            _world.DynamicTree.Update(c.Shape!, dt);
        }

        return false;
    }

    /// <summary>Gives a newly attached static its slot's marks (none) and room for them.</summary>
    private void AddStaticSlot(Collider c)
    {
        c.StaticIndex = _statics.Count;
        _statics.Add(c);
        if ((c.StaticIndex >> 6) >= _mayHaveMoved.Length)
        {
            Array.Resize(ref _mayHaveMoved, _mayHaveMoved.Length * 2);
            Array.Resize(ref _hadVelocity, _hadVelocity.Length * 2);
        }

        Watch(c);
        CountSolid(c, !c.IsTrigger);
    }

    /// <summary>Keeps <see cref="_solidStatics"/> in step with a static's trigger flag.</summary>
    private void CountSolid(Collider c, bool solid)
    {
        if (c.CountedSolid != solid)
        {
            c.CountedSolid = solid;
            _solidStatics += solid ? 1 : -1;
        }
    }

    /// <summary>Takes a static out of its slot; the last static moves into it, with its marks.</summary>
    private void RemoveStaticSlot(Collider c)
    {
        var slot = c.StaticIndex;
        var lastSlot = _statics.Count - 1;
        var last = _statics[lastSlot];
        _statics[slot] = last;
        last.StaticIndex = slot;
        _statics.RemoveAt(lastSlot);
        c.StaticIndex = -1;
        CountSolid(c, false);
        MoveMark(_mayHaveMoved, lastSlot, slot);
        MoveMark(_hadVelocity, lastSlot, slot);
    }

    private static void MoveMark(ulong[] marks, int from, int to)
    {
        // The leaving collider's mark goes with it.
        marks[to >> 6] &= ~(1UL << to);
        if (from != to)
        {
            var bit = (marks[from >> 6] >> from) & 1UL;
            marks[from >> 6] &= ~(1UL << from);
            marks[to >> 6] |= bit << to;
        }
    }

    /// <summary>
    /// Makes the collider a watcher of every transform on its chain as it is now. Kept while the collider is
    /// parked (a pooled object comes back under the same parents); a chain that is still the same costs a walk.
    /// </summary>
    internal static void Watch(Collider c)
    {
        var chain = c.WatchedChain;
        var depth = 0;
        var same = true;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            if (same && (chain == null || depth >= c.WatchedCount || !ReferenceEquals(chain[depth], t)))
            {
                same = false;
            }

            depth++;
        }

        if (same && depth == c.WatchedCount)
        {
            return;
        }

        Unwatch(c);
        if (chain == null || chain.Length < depth)
        {
            chain = c.WatchedChain = new Transform[Math.Max(4, depth)];
        }

        var k = 0;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            chain[k++] = t;
            (t.Watchers ??= new TransformWatchers()).Add(c);
        }

        c.WatchedCount = depth;
    }

    /// <summary>Stops watching the chain (the collider left the statics for a body, or is destroyed).</summary>
    internal static void Unwatch(Collider c)
    {
        var chain = c.WatchedChain;
        for (var k = 0; k < c.WatchedCount; k++)
        {
            chain![k].Watchers!.Remove(c);
            chain[k] = null!;
        }

        c.WatchedCount = 0;
    }
}

/// <summary>The static colliders whose chain a transform is on; told of each change of the transform.</summary>
internal sealed class TransformWatchers
{
    private Collider[] _colliders = new Collider[2];
    private int _count;

    internal int Count => _count;

    internal void Add(Collider c)
    {
        if (_count == _colliders.Length)
        {
            Array.Resize(ref _colliders, _count * 2);
        }

        _colliders[_count++] = c;
    }

    internal void Remove(Collider c)
    {
        for (var i = 0; i < _count; i++)
        {
            if (ReferenceEquals(_colliders[i], c))
            {
                _colliders[i] = _colliders[--_count];
                _colliders[_count] = null!;
                return;
            }
        }
    }

    /// <summary>The transform changed: every static below it (or on it) may have moved.</summary>
    internal void Touched()
    {
        for (var i = 0; i < _count; i++)
        {
            var c = _colliders[i];
            if (c.StaticIndex >= 0)
            {
                c.System!.MayHaveMoved(c.StaticIndex);
            }
        }
    }
}
