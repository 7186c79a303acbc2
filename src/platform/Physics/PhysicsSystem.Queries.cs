using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Convoy.Platform;

/// <summary>Ray casts, and the sweep that stops a script-moved dynamic body at the first solid in its way.</summary>
public sealed partial class PhysicsSystem
{
    private const int MaxSlides = 3;

    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private readonly DynamicTree.RayCastFilterPre _rayPre;

    private Rigidbody? _sweepBody;
    private Collider? _sweepCollider;
    private RigidBodyShape? _sweepShape;
    private JVector _sweepPosition;
    private JQuaternion _sweepOrientation;
    private JVector _sweepDirection;
    private JVector _sweepMove;
    private JVector _sweepNormal;
    private int _rayMask;
    private bool _rayTriggers;

    /// <summary>
    /// A script move of a dynamic body longer than this (in one step) is a teleport: the body is put
    /// there directly instead of being stopped by what lies between.
    /// </summary>
    public float MaxSweepDistance { get; set; } = 10f;

    /// <summary>Sweep through the tree even when nothing could stop the body (the reference the shortcut is tested against).</summary>
    internal bool SweepAlways { get; set; }

    // Static colliders that are solid (not triggers), as their flag is now: while there are none and no
    // kinematic body, a sweep cannot be stopped by anything.
    private int _solidStatics;

    /// <summary>Casts a ray; the nearest collider hit within <paramref name="maxDistance"/> wins.</summary>
    public bool Raycast(
        Vector3 origin,
        Vector3 direction,
        out RaycastHit hit,
        float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        var length = direction.Length();
        if (_disposed || !(length > 0f) || !(maxDistance > 0f) || !float.IsFinite(length))
        {
            return false;
        }

        Flush();
        var unit = direction / length;
        _rayMask = layerMask;
        _rayTriggers = triggers == QueryTriggerInteraction.Collide
            || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        var found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(origin, unit, _rayPre, null, out var proxy, out var normal, out var lambda)
            : _world.DynamicTree.RayCast(origin, unit, maxDistance, _rayPre, null, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape owned)
        {
            return false;
        }

        hit = new RaycastHit(origin + (unit * lambda), normal, lambda, owned.Owner);
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape { Owner: var c }
        && (_rayTriggers || !c.IsTrigger)
        && (uint)c.GameObject.Layer < 32u
        && (_rayMask & (1 << c.GameObject.Layer)) != 0;

    /// <summary>
    /// Moves a dynamic body from <paramref name="from"/> towards <paramref name="to"/> as far as static
    /// and kinematic solids allow, sliding along what it meets. The world corrects only a fifth of a
    /// penetration per step, so a body a script pushes into a wall every step would otherwise sink deep
    /// into it (or through it); dynamic bodies in the way are left to the solver, which pushes them.
    /// </summary>
    private Vector3 SweepMove(Rigidbody rb, Vector3 from, Vector3 to, Quaternion orientation)
    {
        var colliders = rb.Colliders;
        var solid = false;
        for (var i = 0; i < colliders.Count && !solid; i++)
        {
            solid = !colliders[i].IsTrigger && colliders[i].Shape != null;
        }

        var remaining = to - from;
        var distance = remaining.LengthSquared();
        if (!solid || distance < 1e-12f || distance > MaxSweepDistance * MaxSweepDistance)
        {
            return to;
        }

        if (!SweepCanStop(rb))
        {
            // Nothing in the world could stop it: the one slide the loop below would make, hitting nothing.
            return remaining.Length() < 1e-6f ? from : from + remaining;
        }

        var position = from;
        _sweepBody = rb;
        _sweepOrientation = orientation;
        for (var slide = 0; slide < MaxSlides; slide++)
        {
            var length = remaining.Length();
            if (length < 1e-6f)
            {
                break;
            }

            var direction = remaining / length;
            _sweepDirection = direction;
            _sweepMove = remaining;
            _sweepPosition = position;
            var best = float.MaxValue;
            var bestNormal = Vector3.Zero;
            for (var i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (c.IsTrigger || c.Shape == null)
                {
                    continue;
                }

                _sweepCollider = c;
                _sweepShape = c.Shape;
                JVector start = position;
                JVector sweep = remaining;
                if (_world.DynamicTree.SweepCast(c.Shape, _sweepOrientation, start, sweep, 1f, _sweepPre, _sweepPost, out _, out _, out _, out _, out var lambda)
                    && lambda < best)
                {
                    best = lambda;
                    bestNormal = _sweepNormal;
                }
            }

            if (best > 1f)
            {
                position += remaining;
                break;
            }

            // Stop a hair inside the obstacle, so the world sees (and reports) the contact without pushing.
            var travel = Math.Min(length, (best * length) + ContactSkin);
            position += direction * travel;
            var rest = remaining * (1f - (travel / length));
            var into = Vector3.Dot(rest, bestNormal);
            if (into > 0f)
            {
                rest -= bestNormal * into;
            }

            remaining = rb.MaskPosition(rest);
        }

        _sweepBody = null;
        _sweepCollider = null;
        _sweepShape = null;
        return position;
    }

    /// <summary>
    /// Whether anything could stop a sweep of <paramref name="rb"/>: a solid static, or a kinematic body (its
    /// colliders may be solid). Triggers and dynamic bodies never stop one (see <see cref="SweepPre"/>).
    /// </summary>
    private bool SweepCanStop(Rigidbody rb)
    {
        if (_solidStatics > 0 || SweepAlways)
        {
            return true;
        }

        for (var i = 0; i < _bodies.Count; i++)
        {
            if (_bodies[i].IsKinematic && _bodies[i] != rb)
            {
                return true;
            }
        }

        return false;
    }

    private bool SweepPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape { Owner: var other } || _sweepCollider == null)
        {
            return false;
        }

        var otherBody = other.Body;
        return otherBody != _sweepBody
            && !other.IsTrigger
            && (otherBody == null || otherBody.IsKinematic)
            && !Ignored(_sweepCollider, other);
    }

    /// <summary>
    /// Keeps hits the body is moving into. Grazing contacts do not stop it, nor does an overlap it is
    /// leaving or sliding along (a body resting on the road may still be moved along it).
    /// </summary>
    private bool SweepPost(DynamicTree.SweepCastResult result)
    {
        var normal = result.Normal;
        if (result.Lambda > 0f && normal != JVector.Zero)
        {
            if (JVector.Dot(normal, _sweepDirection) <= 0.05f)
            {
                return false;
            }

            _sweepNormal = normal;
            return true;
        }

        if (result.Entity is not RigidBodyShape target || _sweepShape == null)
        {
            return false;
        }

        ref var data = ref target.RigidBody.Data;
        if (!NarrowPhase.MprEpa(_sweepShape, target, _sweepOrientation, data.Orientation, _sweepPosition, data.Position, out _, out _, out normal, out var depth)
            || JVector.Dot(normal, _sweepDirection) <= 0.05f)
        {
            return false;
        }

        var end = _sweepPosition + _sweepMove;
        if (!NarrowPhase.MprEpa(_sweepShape, target, _sweepOrientation, data.Orientation, end, data.Position, out _, out _, out _, out var endDepth)
            || endDepth <= depth + 1e-4f)
        {
            return false;
        }

        _sweepNormal = normal;
        return true;
    }
}
