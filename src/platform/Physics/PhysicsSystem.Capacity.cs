using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Convoy.Platform;

/// <summary>
/// Jitter2 grows several of its collections on first use: a body's contact set at its first contact, the pair
/// table's shards and pools at the most pairs seen so far, the list of proxies that left their boxes, the narrow
/// phase's polytope at the thread's first deep contact, the type set-up of its contact code at the process's first
/// contact. Left alone, that happens in the middle of play (a road barrier's first touch, a body made again). The
/// world and every body it makes are sized here up front instead, in the frames that build them. Sizing changes no
/// order: hash sets and lists enumerate in insertion order whatever their capacity.
/// </summary>
public sealed partial class PhysicsSystem
{
    /// <summary>Contacts a body holds at once before its set grows (a prime, as the set sizes itself).</summary>
    private const int ContactsPerBody = 7;

    /// <summary>Bodies a moving body touches at once before its list of connections grows.</summary>
    private const int ConnectionsPerBody = 4;

    /// <summary>Pairs made and dropped when the world is made, so that every shard of its pair table and its pools already hold many.</summary>
    private const int WarmPairs = 128;

    /// <summary>Pairs that may begin in one step before the world's dispatch lists grow.</summary>
    private const int PairsBegunPerStep = 64;

    /// <summary>Proxies that may leave their boxes in one step before the tree's list of them grows.</summary>
    private const int ProxiesMovedPerStep = 64;

    /// <summary>Contact pairs (triggers included) our own bookkeeping holds at once before it grows: a car and its train in a zombie column.</summary>
    private const int ContactPairs = 64;

    private void PresizeWorld()
    {
        // The pair table is sharded by the pair's hash; pairs of ids no shape ever has (from the top of the range
        // down) fill every shard. Made and dropped before any step, they are never seen by the islands or the solver.
        var pairs = new Arbiter[WarmPairs];
        var nullBody = _world.NullBody;
        for (var i = 0; i < WarmPairs; i++)
        {
            _world.GetOrCreateArbiter(ulong.MaxValue - (ulong)(2 * i), ulong.MaxValue - (ulong)(2 * i) - 1, nullBody, nullBody, out pairs[i]);
        }

        for (var i = 0; i < WarmPairs; i++)
        {
            _world.Remove(pairs[i]);
        }

        DispatchArbiters(_world).EnsureCapacity(PairsBegunPerStep);
        RetiredArbiters(_world).EnsureCapacity(PairsBegunPerStep);
        PresizeMovedProxies(_world.DynamicTree);

        // Our own pairs and their events, which grow the same way at the most pairs so far.
        _pairs.EnsureCapacity(ContactPairs);
        _pairList.EnsureCapacity(ContactPairs);
        _events.EnsureCapacity(2 * ContactPairs);
        _pendingExits.EnsureCapacity(ContactPairs);
        _toRelease.EnsureCapacity(ContactPairs);
        for (var i = 0; i < ContactPairs; i++)
        {
            _pairPool.Push(new ContactPair());
        }
    }

    /// <summary>
    /// The tree's list of moved proxies is of a type of Jitter2's own, out of reach but by reflection; where that is
    /// trimmed away (an ahead-of-time build) the list just grows as before.
    /// </summary>
    private static void PresizeMovedProxies(DynamicTree tree)
    {
        var bag = typeof(DynamicTree).GetField("movedProxies", BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(tree);
        var ensure = bag?.GetType().GetMethod("EnsureCapacity", BindingFlags.NonPublic | BindingFlags.Instance, [typeof(int)]);
        ensure?.Invoke(bag, [ProxiesMovedPerStep]);
    }

    /// <summary>Moving bodies joined in one island that the islands' search on a thread is sized for.</summary>
    private const int IslandSearch = 64;

    [ThreadStatic]
    private static bool _threadReady;

    /// <summary>
    /// Jitter2 keeps scratch space per thread: the narrow phase's polytope, made at the first deep contact, and the
    /// queues and lists of the search that splits an island, grown to the largest island split so far; and its
    /// contact code sets its types up at the first contact of the process. All of it happens here on the stepping
    /// thread, once, in a world of its own that is thrown away: the game's world is untouched (only the process-wide
    /// id counter moves on, and ids are compared, never counted).
    /// </summary>
    private static void PresizeThread()
    {
        if (_threadReady)
        {
            return;
        }

        _threadReady = true;
        var box = new BoxShape(1f);
        NarrowPhase.Collision(box, box, JQuaternion.Identity, new JVector(0.5f, 0f, 0f), out _, out _, out _, out _);

        using var scratch = new World();
        var chain = new RigidBody[IslandSearch];
        var links = new BallSocket[IslandSearch - 1];
        for (var i = 0; i < chain.Length; i++)
        {
            chain[i] = scratch.CreateRigidBody();
            if (i > 0)
            {
                links[i - 1] = scratch.CreateConstraint<BallSocket>(chain[i - 1], chain[i]);
            }
        }

        // Cut in the middle, the search walks half the chain from each side before it knows the island falls apart.
        scratch.Remove(links[(IslandSearch / 2) - 1]);

        // A box resting into the ground: the first contact and its pair, made and solved.
        var ground = scratch.CreateRigidBody();
        ground.AddShape(new BoxShape(1f));
        ground.MotionType = MotionType.Static;
        var resting = scratch.CreateRigidBody();
        resting.AddShape(new BoxShape(1f));
        resting.Position = new JVector(0f, 0.9f, 0f);
        scratch.Step(EngineTime.DefaultFixedDeltaTime, multiThread: false);
        scratch.Step(EngineTime.DefaultFixedDeltaTime, multiThread: false);
    }

    private static void Presize(RigidBody body)
    {
        Contacts(body).EnsureCapacity(ContactsPerBody);
        if (body.MotionType != MotionType.Static)
        {
            Connections(body).EnsureCapacity(ConnectionsPerBody);
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> Contacts(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> Connections(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    private static extern ref List<Arbiter> DispatchArbiters(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "retiredArbiters")]
    private static extern ref List<Arbiter> RetiredArbiters(World world);
}
