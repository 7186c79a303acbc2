using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Convoy.Platform;

/// <summary>
/// Contact reporting. Solid pairs come from the world's contacts after each step. Triggers are ours:
/// the world has no trigger flag, and it never tests pairs without an awake dynamic body, yet a
/// kinematic body (or a sleeping one) passing a static trigger must be reported. So the broad-phase
/// filter, which sees every pair whose bounds overlap before any such rule applies, tests trigger pairs
/// itself and keeps them away from the solver. Enter and exit come from comparing each step's pairs
/// with the previous step's; a collider switched off ends its pairs at once.
/// </summary>
public sealed partial class PhysicsSystem
{
    private readonly Dictionary<long, ContactPair> _pairs = [];
    private readonly List<ContactPair> _pairList = [];
    private readonly Stack<ContactPair> _pairPool = new();
    private readonly List<ContactEvent> _events = [];
    private readonly List<ContactEvent> _pendingExits = [];
    private readonly List<ContactPair> _toRelease = [];
    private readonly List<ArbiterKey> _staleArbiters = [];
    private int _step;
    private bool _dispatching;

    private enum EventKind
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>Pairs currently in contact (for diagnostics).</summary>
    public int ContactPairCount => _pairList.Count;

    private static long KeyOf(Collider a, Collider b) => ((long)a.Id << 32) | (uint)b.Id;

    private static bool Live(Collider c) => c.Shape != null && c.IsActiveAndEnabled;

    /// <summary>Trigger pairs are reported when at least one side moves with a rigid body, kinematic included.</summary>
    private static bool ReportsTrigger(Collider a, Collider b) => a.Body != null || b.Body != null;

    private ContactPair GetPair(Collider a, Collider b, bool trigger)
    {
        if (a.Id > b.Id)
        {
            (a, b) = (b, a);
        }

        var key = KeyOf(a, b);
        if (_pairs.TryGetValue(key, out var pair))
        {
            if (pair.IsTrigger == trigger)
            {
                return pair;
            }

            // Trigger flag flipped while touching: the old kind of contact ends, a new one begins.
            EndPair(pair);
        }

        pair = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
        pair.Begin(a, b, key, trigger);
        _pairs.Add(key, pair);
        _pairList.Add(pair);
        return pair;
    }

    /// <summary>Called by the broad phase for a trigger pair whose bounds overlap, inside the world step.</summary>
    private void TestTrigger(Collider a, Collider b, RigidBodyShape sa, RigidBodyShape sb)
    {
        if (Overlaps(sa, sb))
        {
            var pair = GetPair(a, b, trigger: true);
            pair.SeenStep = _step;
            pair.TestedStep = _step;
        }
        else if (_pairs.TryGetValue(a.Id < b.Id ? KeyOf(a, b) : KeyOf(b, a), out var pair))
        {
            pair.TestedStep = _step;
        }
    }

    private static bool Overlaps(RigidBodyShape sa, RigidBodyShape sb)
    {
        ref var da = ref sa.RigidBody.Data;
        ref var db = ref sb.RigidBody.Data;
        return NarrowPhase.Overlap(sa, sb, da.Orientation, db.Orientation, da.Position, db.Position);
    }

    private void CollectContacts()
    {
        var raw = _world.RawData;
        ScanContacts(raw.ActiveContacts);
        ScanContacts(raw.InactiveContacts);

        // Contacts the world kept for pairs that may no longer touch (layer ignored, trigger switched on).
        for (var i = 0; i < _staleArbiters.Count; i++)
        {
            var key = _staleArbiters[i];
            if (_world.GetArbiter(key.Key1, key.Key2, out var arbiter))
            {
                _world.Remove(arbiter);
            }
        }

        _staleArbiters.Clear();

        for (var i = 0; i < _pendingExits.Count; i++)
        {
            _events.Add(_pendingExits[i]);
        }

        _pendingExits.Clear();
        OrderNewPairs();

        var write = 0;
        for (var read = 0; read < _pairList.Count; read++)
        {
            var pair = _pairList[read];
            var current = pair.SeenStep == _step
                || (pair.IsTrigger && pair.TestedStep != _step && StillOverlapping(pair));
            if (current)
            {
                _events.Add(new ContactEvent(pair, pair.IsNew ? EventKind.Enter : EventKind.Stay));
                pair.IsNew = false;
                pair.RefreshBodies();
                _pairList[write++] = pair;
            }
            else
            {
                pair.Ended = true;
                _pairs.Remove(pair.Key);
                _events.Add(new ContactEvent(pair, EventKind.Exit));
            }
        }

        _pairList.RemoveRange(write, _pairList.Count - write);
    }

    /// <summary>
    /// Puts the pairs first found in this step (always the tail of the list) in the order of their keys.
    /// The world hands pairs over in the order of its broad-phase hash set, whose hash is seeded afresh in
    /// every process; without this, two runs of the same game see the same contacts begin in a different
    /// order, and scripts that react to the first of them (a wreck, a pick-up) play differently.
    /// </summary>
    private void OrderNewPairs()
    {
        var first = _pairList.Count;
        while (first > 0 && _pairList[first - 1].IsNew)
        {
            first--;
        }

        // Few pairs begin in one step: an insertion sort, which (unlike the list's own sort with a
        // comparer) allocates nothing.
        for (var i = first + 1; i < _pairList.Count; i++)
        {
            var pair = _pairList[i];
            var j = i - 1;
            while (j >= first && _pairList[j].Key > pair.Key)
            {
                _pairList[j + 1] = _pairList[j];
                j--;
            }

            _pairList[j + 1] = pair;
        }
    }

    private void ScanContacts(Span<ContactData> contacts)
    {
        for (var i = 0; i < contacts.Length; i++)
        {
            ref var data = ref contacts[i];

            // Bits 0-3: points valid now; bits 4-7: points the solver used in this step. A sliding
            // contact may break at the end of the step and be found again at the start of the next,
            // so both count as touching.
            var used = (data.UsageMask | (data.UsageMask >> 4)) & ContactData.MaskContactAll;
            if (used == 0
                || !_shapeOwners.TryGetValue(data.Key.Key1, out var first)
                || !_shapeOwners.TryGetValue(data.Key.Key2, out var second))
            {
                continue;
            }

            if (first.IsTrigger || second.IsTrigger || Ignored(first, second) || !Live(first) || !Live(second))
            {
                _staleArbiters.Add(data.Key);
                continue;
            }

            var pair = GetPair(first, second, trigger: false);
            if (pair.SeenStep != _step)
            {
                pair.SeenStep = _step;
                pair.ForA.ClearContacts();
                pair.ForB.ClearContacts();
                if (pair.IsNew)
                {
                    var relative = VelocityOf(pair.B) - VelocityOf(pair.A);
                    pair.ForA.RelativeVelocity = relative;
                    pair.ForB.RelativeVelocity = -relative;
                }
            }

            // The world's normal points from its first body to its second; each side is told the
            // normal pointing towards itself. One manifold shares one normal.
            var firstIsA = first == pair.A;
            ref var body1 = ref data.Body1.Data;
            ref var body2 = ref data.Body2.Data;
            Vector3 normal = (used & ContactData.MaskContact0) != 0 ? data.Contact0.Normal
                : (used & ContactData.MaskContact1) != 0 ? data.Contact1.Normal
                : (used & ContactData.MaskContact2) != 0 ? data.Contact2.Normal
                : data.Contact3.Normal;
            var towardA = firstIsA ? -normal : normal;
            var impulse = 0f;
            impulse += AddPoint(pair, towardA, ref data.Contact0, (used & ContactData.MaskContact0) != 0, ref body1, ref body2);
            impulse += AddPoint(pair, towardA, ref data.Contact1, (used & ContactData.MaskContact1) != 0, ref body1, ref body2);
            impulse += AddPoint(pair, towardA, ref data.Contact2, (used & ContactData.MaskContact2) != 0, ref body1, ref body2);
            impulse += AddPoint(pair, towardA, ref data.Contact3, (used & ContactData.MaskContact3) != 0, ref body1, ref body2);

            // A positive normal impulse pushes the second body along the normal, so the first away from it.
            var applied = towardA * (impulse * _world.SubstepCount);
            pair.ForA.Impulse = applied;
            pair.ForB.Impulse = -applied;
        }
    }

    private static float AddPoint(ContactPair pair, Vector3 towardA, ref ContactData.Contact contact, bool used, ref RigidBodyData body1, ref RigidBodyData body2)
    {
        if (!used)
        {
            return 0f;
        }

        var point = ((Vector3)body1.Position + (Vector3)contact.RelativePosition1 + (Vector3)body2.Position + (Vector3)contact.RelativePosition2) * 0.5f;
        pair.ForA.AddContact(point, towardA);
        pair.ForB.AddContact(point, -towardA);
        return contact.Impulse;
    }

    private static Vector3 VelocityOf(Collider c) => c.Body?.PreStepVelocity ?? c.StaticVelocity;

    private bool StillOverlapping(ContactPair pair)
    {
        var a = pair.A;
        var b = pair.B;
        return Live(a) && Live(b) && (a.IsTrigger || b.IsTrigger) && ReportsTrigger(a, b) && !Ignored(a, b)
            && Overlaps(a.Shape!, b.Shape!);
    }

    /// <summary>Ends every pair of a collider that is being switched off; their exits go out with the next dispatch.</summary>
    private void EndPairsOf(Collider c)
    {
        for (var i = _pairList.Count - 1; i >= 0; i--)
        {
            var pair = _pairList[i];
            if (pair.A == c || pair.B == c)
            {
                _pairList.RemoveAt(i);
                EndPair(pair, removeFromList: false);
            }
        }
    }

    private void EndPair(ContactPair pair, bool removeFromList = true)
    {
        pair.Ended = true;
        _pairs.Remove(pair.Key);
        if (removeFromList)
        {
            _pairList.Remove(pair);
        }

        var exit = new ContactEvent(pair, EventKind.Exit);
        if (_dispatching)
        {
            _events.Add(exit);
        }
        else
        {
            _pendingExits.Add(exit);
        }
    }

    private void Dispatch()
    {
        if (_events.Count == 0)
        {
            return;
        }

        _dispatching = true;
        try
        {
            // Callbacks may switch colliders off; the exits they cause join the end of this list.
            for (var i = 0; i < _events.Count; i++)
            {
                Deliver(_events[i]);
            }
        }
        finally
        {
            _dispatching = false;
            _events.Clear();
            for (var i = 0; i < _toRelease.Count; i++)
            {
                _pairPool.Push(_toRelease[i]);
            }

            _toRelease.Clear();
        }
    }

    private void Deliver(ContactEvent e)
    {
        var pair = e.Pair;
        switch (e.Kind)
        {
            case EventKind.Enter:
                if (pair.Ended || !Live(pair.A) || !Live(pair.B))
                {
                    return;
                }

                pair.DeliveredA = true;
                DeliverSide(pair, sideA: true, EventKind.Enter);
                if (pair.Ended || !Live(pair.B))
                {
                    return;
                }

                pair.DeliveredB = true;
                DeliverSide(pair, sideA: false, EventKind.Enter);
                return;

            case EventKind.Stay:
                if (pair.Ended)
                {
                    return;
                }

                if (pair.DeliveredA)
                {
                    DeliverSide(pair, sideA: true, EventKind.Stay);
                }

                if (!pair.Ended && pair.DeliveredB)
                {
                    DeliverSide(pair, sideA: false, EventKind.Stay);
                }

                return;

            default:
                if (pair.DeliveredA)
                {
                    pair.ForA.ClearContacts();
                    DeliverSide(pair, sideA: true, EventKind.Exit);
                }

                if (pair.DeliveredB)
                {
                    pair.ForB.ClearContacts();
                    DeliverSide(pair, sideA: false, EventKind.Exit);
                }

                pair.DeliveredA = false;
                pair.DeliveredB = false;
                _toRelease.Add(pair);
                return;
        }
    }

    /// <summary>Tells one side: the scripts on its collider's object and, if another, on its body's object.</summary>
    private void DeliverSide(ContactPair pair, bool sideA, EventKind kind)
    {
        var self = sideA ? pair.A : pair.B;
        var other = sideA ? pair.B : pair.A;
        var collision = pair.IsTrigger ? null : sideA ? pair.ForA : pair.ForB;
        var own = self.GameObject;
        var bodyObject = sideA ? pair.BodyObjectA : pair.BodyObjectB;
        DeliverTo(own, kind, other, collision);
        if (bodyObject != null && bodyObject != own)
        {
            DeliverTo(bodyObject, kind, other, collision);
        }
    }

    /// <summary>
    /// Contact callbacks reach every script on the object, disabled ones included, as the usual engine
    /// does (so a script can switch itself on in response); objects switched off hear nothing.
    /// </summary>
    private void DeliverTo(GameObject target, EventKind kind, Collider other, Collision? collision)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return;
        }

        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is MonoBehaviour { IsDestroyed: false } behaviour && target.ActiveInHierarchy)
            {
                Call(behaviour, kind, other, collision);
            }
        }
    }

    private void Call(MonoBehaviour behaviour, EventKind kind, Collider other, Collision? collision)
    {
        try
        {
            if (collision == null)
            {
                switch (kind)
                {
                    case EventKind.Enter:
                        behaviour.OnTriggerEnter(other);
                        break;
                    case EventKind.Stay:
                        behaviour.OnTriggerStay(other);
                        break;
                    default:
                        behaviour.OnTriggerExit(other);
                        break;
                }
            }
            else
            {
                switch (kind)
                {
                    case EventKind.Enter:
                        behaviour.OnCollisionEnter(collision);
                        break;
                    case EventKind.Stay:
                        behaviour.OnCollisionStay(collision);
                        break;
                    default:
                        behaviour.OnCollisionExit(collision);
                        break;
                }
            }
        }
        catch (Exception ex) when (ex is not ComponentException)
        {
            Engine.ReportException(behaviour, CallbackName(kind, collision == null), ex);
        }
    }

    private static string CallbackName(EventKind kind, bool trigger) => (kind, trigger) switch
    {
        (EventKind.Enter, true) => "OnTriggerEnter",
        (EventKind.Stay, true) => "OnTriggerStay",
        (EventKind.Exit, true) => "OnTriggerExit",
        (EventKind.Enter, false) => "OnCollisionEnter",
        (EventKind.Stay, false) => "OnCollisionStay",
        _ => "OnCollisionExit",
    };

    private readonly record struct ContactEvent(ContactPair Pair, EventKind Kind);

    /// <summary>Two colliders in contact; A has the lower id. Pooled, so steady contact costs no allocation.</summary>
    private sealed class ContactPair
    {
        public Collider A = null!;
        public Collider B = null!;
        public long Key;
        public bool IsTrigger;
        public bool IsNew;
        public bool Ended;
        public bool DeliveredA;
        public bool DeliveredB;
        public int SeenStep;
        public int TestedStep;
        public GameObject? BodyObjectA;
        public GameObject? BodyObjectB;
        public readonly Collision ForA = new();
        public readonly Collision ForB = new();

        public void Begin(Collider a, Collider b, long key, bool trigger)
        {
            A = a;
            B = b;
            Key = key;
            IsTrigger = trigger;
            IsNew = true;
            Ended = false;
            DeliveredA = false;
            DeliveredB = false;
            SeenStep = 0;
            TestedStep = 0;
            ForA.Reset(a, b);
            ForB.Reset(b, a);

            // A pair taken from the pool must not keep the body objects of its last use: a static side
            // has none, and would hand this pair's callbacks to some unrelated object.
            BodyObjectA = null;
            BodyObjectB = null;
            RefreshBodies();
        }

        /// <summary>Remembers the bodies' objects, so an exit still reaches them after a collider has left its body.</summary>
        public void RefreshBodies()
        {
            BodyObjectA = A.Body?.GameObject ?? BodyObjectA;
            BodyObjectB = B.Body?.GameObject ?? BodyObjectB;
        }
    }

    /// <summary>
    /// Sees every pair of shapes whose bounds overlap, before the world's own rules drop pairs without
    /// an awake dynamic body. Applies the layer matrix, tests trigger pairs and keeps them from the solver.
    /// </summary>
    private sealed class PairFilter(PhysicsSystem system) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape ownerA || proxyB is not IColliderShape ownerB)
            {
                return true;
            }

            var a = ownerA.Owner;
            var b = ownerB.Owner;
            if (system.Ignored(a, b))
            {
                return false;
            }

            if (!a.IsTrigger && !b.IsTrigger)
            {
                return true;
            }

            if (ReportsTrigger(a, b))
            {
                system.TestTrigger(a, b, (RigidBodyShape)proxyA, (RigidBodyShape)proxyB);
            }

            return false;
        }
    }

    /// <summary>
    /// Cleans contacts before the solver sees them. A contact between boxes that meet at an edge can come
    /// with a normal that is off an axis by a mere rounding residue (1e-19, say). For a body whose motion
    /// is locked on that axis, the solver's effective mass along the friction direction that lies (almost)
    /// on the locked axis is then a number so small that its inverse overflows, and the impulse turns into
    /// infinity times zero: the body's velocity and pose become not a number. Residues are dropped, so such
    /// a direction is exactly locked (and the solver leaves it alone), and contacts that are not finite are
    /// discarded.
    /// </summary>
    internal sealed class ContactFilter(INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        /// <summary>Normal components smaller than this are rounding residue.</summary>
        internal const float Residue = 1e-6f;

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (inner != null && !inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration))
            {
                return false;
            }

            return Clean(ref pointA, ref pointB, ref normal, penetration);
        }

        internal static bool Clean(ref JVector pointA, ref JVector pointB, ref JVector normal, float penetration)
        {
            if (!Finite(pointA) || !Finite(pointB) || !Finite(normal) || !float.IsFinite(penetration))
            {
                return false;
            }

            var cleaned = new JVector(
                MathF.Abs(normal.X) < Residue ? 0f : normal.X,
                MathF.Abs(normal.Y) < Residue ? 0f : normal.Y,
                MathF.Abs(normal.Z) < Residue ? 0f : normal.Z);
            var length = cleaned.Length();
            if (!(length > 0.5f))
            {
                return false;
            }

            normal = cleaned * (1f / length);
            return true;
        }

        private static bool Finite(JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    }
}
