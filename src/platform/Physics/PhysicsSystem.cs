using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Convoy.Platform;

/// <summary>
/// Owns the physics world of one engine and steps it in every fixed step, single-threaded so that
/// runs repeat exactly. Before a step it brings the world up to date with the scene (new and removed
/// colliders, moved statics, script moves of bodies, kinematic targets); after it, it writes dynamic
/// bodies back to their transforms and reports contacts to the scripts.
/// </summary>
public sealed partial class PhysicsSystem : EngineSystem, IDisposable
{
    /// <summary>How far a script-moved body is let into the solid that stops it, so the contact is seen.</summary>
    private const float ContactSkin = 0.005f;

    private readonly World _world;
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _statics = [];
    private readonly List<Collider> _pendingAttach = [];
    private readonly List<Rigidbody> _dirtyBodies = [];
    private readonly List<Collider> _scratchColliders = [];
    private readonly List<Arbiter> _scratchArbiters = [];
    private readonly Dictionary<ulong, Collider> _shapeOwners = [];
    private readonly uint[] _ignoredLayers = new uint[32];
    private int _nextColliderId = 1;
    private float _stepTime = EngineTime.DefaultFixedDeltaTime;
    private bool _disposed;

    public PhysicsSystem()
    {
        _world = new World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            SubstepCount = 2,
            BroadPhaseFilter = new PairFilter(this),
        };
        _world.NarrowPhaseFilter = new ContactFilter(_world.NarrowPhaseFilter);
        PresizeWorld();
        _sweepPre = SweepPre;
        _sweepPost = SweepPost;
        _rayPre = RayPre;
    }

    /// <summary>Runs after other systems' fixed work, so that everything moved in the step is seen.</summary>
    public override int Order => 100;

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>Solver substeps per fixed step; the step itself stays the engine's fixed step.</summary>
    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Whether bodies at rest may sleep (cheaper; they wake when touched or moved).</summary>
    public bool AllowSleep
    {
        get => _world.AllowDeactivation;
        set
        {
            _world.AllowDeactivation = value;
            for (var i = 0; i < _statics.Count; i++)
            {
                Rest(_statics[i].StaticBody!);
            }
        }
    }

    /// <summary>Whether queries report triggers unless told otherwise.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Rigid bodies in the world (for diagnostics).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Static colliders in the world (for diagnostics).</summary>
    public int StaticColliderCount => _statics.Count;

    internal float StepTime => _stepTime;

    /// <summary>Static colliders in the world, for the benchmark that rebuilds this world bare.</summary>
    internal IReadOnlyList<Collider> Statics => _statics;

    /// <summary>Rigid bodies in the world, for the same.</summary>
    internal IReadOnlyList<Rigidbody> Bodies => _bodies;

    /// <summary>Steps taken so far.</summary>
    internal int Steps => _step;

    /// <summary>The Jitter2 world itself, for the benchmark's look at its own step timings.</summary>
    internal World JitterWorld => _world;

    /// <summary>Told of every change the world's static bodies go through, for the benchmark that replays them in a bare world.</summary>
    internal IStaticsLog? StaticsLog { get; set; }

    /// <summary>The world's own contact filter, under ours (tests put it back to see the world's raw contacts).</summary>
    internal INarrowPhaseFilter? ContactFilterOverride
    {
        get => _world.NarrowPhaseFilter;
        set => _world.NarrowPhaseFilter = value;
    }

    // ---- Layer collision matrix ----

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (!ValidLayer(layer1) || !ValidLayer(layer2))
        {
            Log.Error($"IgnoreLayerCollision: layers must be between 0 and 31 (got {layer1} and {layer2}).");
            return;
        }

        if (ignore)
        {
            _ignoredLayers[layer1] |= 1u << layer2;
            _ignoredLayers[layer2] |= 1u << layer1;
        }
        else
        {
            _ignoredLayers[layer1] &= ~(1u << layer2);
            _ignoredLayers[layer2] &= ~(1u << layer1);
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        ValidLayer(layer1) && ValidLayer(layer2) && (_ignoredLayers[layer1] & (1u << layer2)) != 0;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _world.Dispose();
    }

    internal bool Ignored(Collider a, Collider b)
    {
        var la = a.GameObject.Layer;
        var lb = b.GameObject.Layer;
        return ValidLayer(la) && ValidLayer(lb) && (_ignoredLayers[la] & (1u << lb)) != 0;
    }

    private static bool ValidLayer(int layer) => (uint)layer < 32u;

    // ---- The step ----

    protected internal override void FixedStep(float dt)
    {
        if (_disposed || dt <= 0f)
        {
            return;
        }

        if (dt != _stepTime)
        {
            _stepTime = dt;
            for (var i = 0; i < _bodies.Count; i++)
            {
                ApplyDamping(_bodies[i]);
            }
        }

        PresizeThread();

        Flush();
        _step++;
        SyncStatics(dt);
        SyncBodies(dt);
        if (StaticsLog is { } log)
        {
            for (var i = 0; i < _bodies.Count; i++)
            {
                log.BodyBeforeStep(_step, _bodies[i].Body!);
            }
        }

        _world.Step(dt, multiThread: false);
        KeepFinite();
        WriteBack();
        CollectContacts();
        Dispatch();
    }

    /// <summary>Brings shapes and mass up to date when a script asks for them between steps.</summary>
    internal void FlushIfNeeded()
    {
        if (_pendingAttach.Count > 0 || _dirtyBodies.Count > 0)
        {
            Flush();
        }
    }

    /// <summary>Attaches waiting colliders and rebuilds changed compound shapes.</summary>
    internal void Flush()
    {
        if (_disposed)
        {
            return;
        }

        for (var i = 0; i < _pendingAttach.Count; i++)
        {
            var c = _pendingAttach[i];
            if (!c.Pending)
            {
                continue;
            }

            c.Pending = false;
            if (c.IsActiveAndEnabled && c.System == this)
            {
                Attach(c);
            }
        }

        _pendingAttach.Clear();

        for (var i = 0; i < _dirtyBodies.Count; i++)
        {
            var rb = _dirtyBodies[i];
            if (rb.ShapesDirty && rb.Body != null)
            {
                Rebuild(rb);
            }

            rb.ShapesDirty = false;
        }

        _dirtyBodies.Clear();
    }

    /// <summary>
    /// Tells the world that a static body was put somewhere else (its pose written into its data). The
    /// world's own way (the pose setters) takes each shape out of the broad phase and puts it back, at
    /// the price of two tree searches, even when the shape has not left the enlarged box it sits in, and
    /// wakes the body's island. While bodies cannot sleep, waking a static body does nothing but put it
    /// back on the world's moving lists (every other body is awake already), so here the shape's box is
    /// brought up to date and the shape is put back in the tree only when it left its enlarged box, as
    /// the world's step does for every moving shape. Every pair of shapes whose boxes overlap is still
    /// known to the broad phase, so the step finds the same contacts and triggers.
    /// </summary>
    internal static void Moved(World world, RigidBody body)
    {
        if (world.AllowDeactivation || body.MotionType != MotionType.Static || !NeighboursAwake(body))
        {
            body.Position = body.Data.Position;
            return;
        }

        body.ClearContactCache();
        var tree = world.DynamicTree;
        var nodes = tree.Nodes;
        foreach (var shape in body.Shapes)
        {
            shape.UpdateWorldBoundingBox();
            var node = ((IDynamicTreeProxy)shape).NodePtr;
            if ((uint)node >= (uint)nodes.Length || !nodes[node].ExpandedBox.Contains(shape.WorldBoundingBox))
            {
                tree.Update(shape);
                nodes = tree.Nodes;
            }
        }
    }

    /// <summary>Whether every body touching or joined to this one is awake (one that fell asleep before sleeping was switched off is not).</summary>
    private static bool NeighboursAwake(RigidBody body)
    {
        foreach (var arbiter in body.Contacts)
        {
            if (!(arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1).IsActive)
            {
                return false;
            }
        }

        foreach (var constraint in body.Constraints)
        {
            if (!(constraint.Body1 == body ? constraint.Body2 : constraint.Body1).IsActive)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Takes a static body out of the world's lists of moving things. A new body starts in them, and
    /// while bodies cannot sleep nothing would ever take it out again, so every step would update its
    /// bounds and go over it in each pass of the solver for nothing. Moving it later still updates its
    /// place in the broad phase at once (the world's pose setters do), and pairs with a moving body are
    /// still tested: only pairs of two resting bodies are left alone, and those never touch anything.
    /// </summary>
    internal static void Rest(World world, RigidBody body)
    {
        // A static body moved through the pose setters wakes its island (not itself): that island too.
        if (!world.AllowDeactivation && body.MotionType == MotionType.Static
            && body.Island is { } island && (body.IsActive || world.Islands.IsActive(island)) && island.Bodies.Count == 1)
        {
            world.ForceSleepIsland(island);
        }
    }

    private void Rest(RigidBody body) => Rest(_world, body);

    private void SyncBodies(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            var t = rb.Transform;
            rb.Teleported = false;

            CheckCompound(rb, dt);
            if (rb.ShapesDirty)
            {
                Rebuild(rb);
                rb.ShapesDirty = false;
            }

            var position = rb.PendingPosition ?? t.Position;
            var rotation = rb.PendingRotation ?? t.WorldRotation;
            var moved = position != rb.WrittenPosition || rotation != rb.WrittenRotation;
            var targetCom = position + Vector3.Transform(rb.ComLocal, rotation);

            if (rb.IsKinematic)
            {
                if (moved && Vector3.DistanceSquared(targetCom, body.Position) > MaxSweepDistance * MaxSweepDistance)
                {
                    // A jump, not a journey: put it there rather than sweep everything on the way aside.
                    body.Data.Position = targetCom;
                    body.Orientation = rotation;
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                    rb.KinematicMoving = false;
                    rb.PreStepVelocity = Vector3.Zero;
                }
                else if (moved)
                {
                    var velocity = (targetCom - (Vector3)body.Position) / dt;
                    var angular = AngularVelocityBetween(body.Orientation, rotation, dt);
                    body.Velocity = velocity;
                    body.AngularVelocity = angular;
                    rb.KinematicMoving = true;
                    rb.KinematicTargetPosition = targetCom;
                    rb.KinematicTargetRotation = rotation;
                    rb.PreStepVelocity = velocity;
                }
                else
                {
                    if (rb.KinematicMoving)
                    {
                        body.Velocity = JVector.Zero;
                        body.AngularVelocity = JVector.Zero;
                        rb.KinematicMoving = false;
                    }

                    rb.PreStepVelocity = Vector3.Zero;
                }

                continue;
            }

            var pre = (Vector3)body.Velocity;
            if (moved)
            {
                var from = (Vector3)body.Position;
                var to = SweepMove(rb, from, targetCom, rotation);
                body.Data.Position = to;
                body.Orientation = rotation;
                pre += (to - from) / dt;
                rb.Teleported = true;
            }

            rb.PreStepVelocity = pre;
            rb.StepStartPosition = body.Position;
            rb.StepStartRotation = body.Orientation;
        }
    }

    /// <summary>
    /// A dynamic body the world's step has left with a pose or velocity that is not a number goes back to
    /// where the step began, at rest, and its contacts are dropped (their stored impulses would carry the
    /// fault into the next step). Such a body would otherwise vanish for good, along with its transform.
    /// </summary>
    private void KeepFinite()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (rb.IsKinematic || (Finite(body.Position) && Finite(body.Velocity) && Finite(body.AngularVelocity) && Finite(body.Orientation)))
            {
                rb.StepFailed = false;
                continue;
            }

            if (!rb.StepFailed)
            {
                rb.StepFailed = true;
                Log.Warning($"Physics: {rb.GameObject.Name} left the step with a pose that is not a number; it is put back where the step began, at rest.");
            }

            _scratchArbiters.Clear();
            foreach (var arbiter in body.Contacts)
            {
                _scratchArbiters.Add(arbiter);
            }

            for (var k = 0; k < _scratchArbiters.Count; k++)
            {
                _world.Remove(_scratchArbiters[k]);
            }

            _scratchArbiters.Clear();
            body.Data.Position = rb.StepStartPosition;
            body.Orientation = rb.StepStartRotation;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            rb.PreStepVelocity = Vector3.Zero;
            rb.Teleported = true;
        }
    }

    private static bool Finite(JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Finite(JQuaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>Child colliders moved or scaled relative to their body: update the compound in place or rebuild.</summary>
    private void CheckCompound(Rigidbody rb, float dt)
    {
        var t = rb.Transform;
        if (t.LossyScale != rb.LastScale)
        {
            MarkDirty(rb);
            return;
        }

        var colliders = rb.Colliders;
        Quaternion inverse = default;
        var rbPosition = Vector3.Zero;
        var haveFrame = false;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.ShapeDirty)
            {
                MarkDirty(rb);
                return;
            }

            if (c.GameObject == rb.GameObject)
            {
                continue;
            }

            var ct = c.Transform;
            if (ct.LossyScale != c.CachedScale)
            {
                MarkDirty(rb);
                return;
            }

            if (!haveFrame)
            {
                inverse = Quaternion.Inverse(t.WorldRotation);
                rbPosition = t.Position;
                haveFrame = true;
            }

            var relative = Vector3.Transform(Vector3.Transform(c.Center, ct.LocalToWorldMatrix) - rbPosition, inverse);
            var relativeRotation = Quaternion.Normalize(inverse * ct.WorldRotation * c.PrimitiveRotation);
            if (relative == c.CachedPosition && relativeRotation == c.CachedRotation)
            {
                continue;
            }

            if (c.Shape is ColliderTransformedShape shape)
            {
                // Mass properties stay as built; only the shape follows the child.
                c.CachedPosition = relative;
                c.CachedRotation = relativeRotation;
                shape.Translation = relative - rb.ComLocal;
                shape.Transformation = JMatrix.CreateFromQuaternion(relativeRotation);
                _world.DynamicTree.Update(shape, dt);
            }
            else
            {
                MarkDirty(rb);
                return;
            }
        }
    }

    private void WriteBack()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            var t = rb.Transform;
            if (rb.IsKinematic)
            {
                if (rb.KinematicMoving)
                {
                    // Land exactly on the target, so kinematic bodies never drift from their transforms.
                    body.Data.Position = rb.KinematicTargetPosition;
                    body.Data.Orientation = rb.KinematicTargetRotation;
                }

                if (rb.PendingPosition.HasValue || rb.PendingRotation.HasValue)
                {
                    t.SetPositionAndRotation(rb.PendingPosition ?? t.Position, rb.PendingRotation ?? t.WorldRotation);
                    rb.PendingPosition = null;
                    rb.PendingRotation = null;
                }

                rb.WrittenPosition = t.Position;
                rb.WrittenRotation = t.WorldRotation;
                continue;
            }

            rb.PendingPosition = null;
            rb.PendingRotation = null;
            if (!body.IsActive && !rb.Teleported)
            {
                continue;
            }

            Quaternion rotation = body.Orientation;
            t.SetPositionAndRotation((Vector3)body.Position - Vector3.Transform(rb.ComLocal, rotation), rotation);
            rb.WrittenPosition = t.Position;
            rb.WrittenRotation = t.WorldRotation;
        }
    }

    private static JVector AngularVelocityBetween(JQuaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (delta.W < 0f)
        {
            delta = Quaternion.Negate(delta);
        }

        var sinHalf = MathF.Sqrt((delta.X * delta.X) + (delta.Y * delta.Y) + (delta.Z * delta.Z));
        if (sinHalf < 1e-6f)
        {
            return new JVector(2f * delta.X / dt, 2f * delta.Y / dt, 2f * delta.Z / dt);
        }

        var angle = 2f * MathF.Atan2(sinHalf, delta.W);
        var scale = angle / (sinHalf * dt);
        return new JVector(delta.X * scale, delta.Y * scale, delta.Z * scale);
    }

    // ---- Colliders ----

    internal void AddCollider(Collider c)
    {
        if (_disposed)
        {
            return;
        }

        if (c.Id == 0)
        {
            c.Id = _nextColliderId++;
        }

        Enqueue(c);
    }

    internal void RemoveCollider(Collider c)
    {
        c.Pending = false;
        Detach(c, park: true);
        EndPairsOf(c);
    }

    /// <summary>A destroyed collider's parked body leaves the world for good.</summary>
    internal void ReleaseParked(Collider c)
    {
        Unwatch(c);
        if (c.ParkedBody is { } parked)
        {
            c.ParkedBody = null;
            c.ParkedPrimitive = null;
            if (!_disposed && ReferenceEquals(parked.World, _world))
            {
                _world.Remove(parked);
            }
        }
    }

    internal void ColliderChanged(Collider c)
    {
        if (c.Body != null)
        {
            MarkDirty(c.Body);
        }
        else if (c.StaticIndex >= 0)
        {
            MayHaveMoved(c.StaticIndex);
            CountSolid(c, !c.IsTrigger);
        }
    }

    private void Enqueue(Collider c)
    {
        if (!c.Pending)
        {
            c.Pending = true;
            _pendingAttach.Add(c);
        }
    }

    private static Rigidbody? FindRigidbody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody { IsActiveAndEnabled: true, Body: not null } rb)
                {
                    return rb;
                }
            }
        }

        return null;
    }

    private void Attach(Collider c)
    {
        var rb = FindRigidbody(c);
        if (rb != null)
        {
            c.Body = rb;
            rb.Colliders.Add(c);
            MarkDirty(rb);
            return;
        }

        var t = c.Transform;
        c.PoseStamp = t.ChainStamp;
        var scale = t.LossyScale;
        var position = Vector3.Transform(c.Center, t.LocalToWorldMatrix);
        var rotation = t.WorldRotation * c.PrimitiveRotation;
        RigidBody body;
        RigidBodyShape primitive;
        if (c.ParkedBody is { } parked && c.ParkedPrimitive is { } kept && ReferenceEquals(parked.World, _world))
        {
            // A pooled object switched on again: its body and shape from last time, resized and moved.
            c.ParkedBody = null;
            c.ParkedPrimitive = null;
            body = parked;
            primitive = kept;
            c.ResizePrimitive(primitive, scale);
        }
        else
        {
            primitive = c.CreatePrimitive(scale, c);
            body = _world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Tag = c;
            Presize(body);
        }

        body.Data.Position = position;
        body.Orientation = rotation;
        body.AddShape(primitive, MassInertiaUpdateMode.Preserve);
        Rest(body);
        c.StaticBody = body;
        c.Shape = primitive;
        c.Primitive = primitive;
        c.CachedPosition = position;
        c.CachedRotation = rotation;
        c.CachedScale = scale;
        c.ShapeDirty = false;
        c.StaticVelocity = Vector3.Zero;
        AddStaticSlot(c);
        _shapeOwners[primitive.ShapeId] = c;
        StaticsLog?.Attached(_step + 1, c, primitive, position, rotation);
    }

    /// <summary>
    /// Takes the collider's shape out of the world; its contact pairs are left to the caller. With
    /// <paramref name="park"/> a static collider keeps its body (empty, at rest in the world) and its
    /// shape for the next time it is switched on, as pooled objects are again and again.
    /// </summary>
    private void Detach(Collider c, bool park = false)
    {
        if (c.StaticBody != null)
        {
            StaticsLog?.Detached(_step + 1, c);
            _shapeOwners.Remove(c.Shape!.ShapeId);
            if (!_disposed)
            {
                if (park && c.Primitive is { } primitive && ReferenceEquals(c.Shape, primitive))
                {
                    c.StaticBody.RemoveShape(primitive, MassInertiaUpdateMode.Preserve);
                    c.ParkedBody = c.StaticBody;
                    c.ParkedPrimitive = primitive;
                }
                else
                {
                    _world.Remove(c.StaticBody);
                }
            }

            RemoveStaticSlot(c);
            if (!park)
            {
                // Off to a body: its transforms' changes are no longer the statics' business.
                Unwatch(c);
            }

            c.StaticBody = null;
        }
        else if (c.Body is { } rb)
        {
            rb.Colliders.Remove(c);
            if (c.Shape != null)
            {
                _shapeOwners.Remove(c.Shape.ShapeId);
                if (rb.Body != null && !_disposed)
                {
                    rb.Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
                }

                Keep(c);
            }

            MarkDirty(rb);
        }

        c.Body = null;
        c.Shape = null;
        c.Primitive = null;
    }

    // ---- Rigid bodies ----

    internal void AddRigidbody(Rigidbody rb)
    {
        if (_disposed)
        {
            return;
        }

        var t = rb.Transform;
        RigidBody? body = null;
        if (rb.ParkedBody is { } parked)
        {
            // A pooled object switched on again: its Jitter body from last time, set up below as a new one would
            // be; unless sleeping was switched on meanwhile (it might be asleep, a new body is not).
            rb.ParkedBody = null;
            if (ReferenceEquals(parked.World, _world) && parked.IsActive && !_world.AllowDeactivation)
            {
                body = parked;
            }
            else if (ReferenceEquals(parked.World, _world))
            {
                _world.Remove(parked);
            }
        }

        body ??= _world.CreateRigidBody();

        body.Tag = rb;
        rb.Body = body;
        rb.ComLocal = Vector3.Zero;
        rb.UnitInertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 1f / 6f);
        body.Data.Position = t.Position;
        body.Orientation = t.WorldRotation;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        Presize(body);
        body.AffectedByGravity = rb.UseGravity;
        ApplyConstraints(rb);
        ApplyMass(rb);
        ApplyDamping(rb);
        if (!rb.IsKinematic)
        {
            body.Velocity = rb.StoredVelocity;
            body.AngularVelocity = rb.StoredAngularVelocity;
        }

        rb.WrittenPosition = t.Position;
        rb.WrittenRotation = t.WorldRotation;
        rb.LastScale = t.LossyScale;
        rb.KinematicMoving = false;
        rb.Index = _bodies.Count;
        _bodies.Add(rb);

        // Colliders below that were static (or on a parent body) now belong to this body.
        _scratchColliders.Clear();
        rb.GameObject.GetComponentsInChildren(_scratchColliders);
        for (var i = 0; i < _scratchColliders.Count; i++)
        {
            var c = _scratchColliders[i];
            if (c.IsActiveAndEnabled && c.System == this && !c.Pending && c.Body != rb && FindRigidbody(c) == rb)
            {
                Detach(c);
                Enqueue(c);
            }
        }

        _scratchColliders.Clear();
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null)
        {
            return;
        }

        // Its colliders look for a new home (a parent body, or static) at the next update,
        // unless they are being switched off too.
        for (var i = 0; i < rb.Colliders.Count; i++)
        {
            var c = rb.Colliders[i];
            if (c.Shape != null)
            {
                _shapeOwners.Remove(c.Shape.ShapeId);
                Keep(c);
            }

            c.Body = null;
            c.Shape = null;
            c.Primitive = null;
            if (c.IsActiveAndEnabled)
            {
                Enqueue(c);
            }
        }

        rb.Colliders.Clear();
        if (!_disposed)
        {
            Park(rb, body);
        }

        rb.Body = null;
        rb.KeepVelocity(Vector3.Zero, Vector3.Zero);
        var last = _bodies[^1];
        _bodies[rb.Index] = last;
        last.Index = rb.Index;
        _bodies.RemoveAt(_bodies.Count - 1);
        rb.Index = -1;
    }

    /// <summary>
    /// Keeps a switched-off body's Jitter body for the next time it is switched on (pooled objects are, again
    /// and again), while bodies cannot sleep: without its shapes, still and weightless, but awake, so that when
    /// it comes back it is exactly as a new body would be (new bodies start awake; a sleeping one would only
    /// wake in the step after). With sleeping on it leaves the world, as before.
    /// </summary>
    private void Park(Rigidbody rb, RigidBody body)
    {
        if (_world.AllowDeactivation || !body.IsActive)
        {
            _world.Remove(body);
            return;
        }

        // First to last, as they were added.
        while (body.Shapes.Count > 0)
        {
            body.RemoveShape(body.Shapes[0], MassInertiaUpdateMode.Preserve);
        }

        if (body.MotionType != MotionType.Static)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }

        body.AffectedByGravity = false;
        rb.ParkedBody = body;
    }

    /// <summary>A destroyed body's parked Jitter body leaves the world for good.</summary>
    internal void ReleaseParked(Rigidbody rb)
    {
        if (rb.ParkedBody is { } parked)
        {
            rb.ParkedBody = null;
            if (!_disposed && ReferenceEquals(parked.World, _world))
            {
                _world.Remove(parked);
            }
        }
    }

    internal void Teleport(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null)
        {
            return;
        }

        var t = rb.Transform;
        var rotation = t.WorldRotation;
        body.Data.Position = t.Position + Vector3.Transform(rb.ComLocal, rotation);
        body.Orientation = rotation;
        rb.WrittenPosition = t.Position;
        rb.WrittenRotation = rotation;
        rb.PendingPosition = null;
        rb.PendingRotation = null;
    }

    internal void ApplyMass(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null)
        {
            return;
        }

        var inertia = JSymmetricMatrix.Multiply(rb.UnitInertia, rb.Mass);
        body.SetMassInertia(inertia, rb.Mass);
    }

    internal void ApplyDamping(Rigidbody rb)
    {
        if (rb.Body != null)
        {
            // The world damps once per step: convert drag per second into a fraction per step.
            rb.Body.Damping = (Math.Clamp(rb.Drag * _stepTime, 0f, 1f), Math.Clamp(rb.AngularDrag * _stepTime, 0f, 1f));
        }
    }

    internal void ApplyConstraints(Rigidbody rb)
    {
        if (rb.Body != null)
        {
            rb.Body.AllowedMotion = rb.IsKinematic ? MotionAxes.All : rb.AllowedMotion;
        }
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null)
        {
            return;
        }

        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        ApplyConstraints(rb);
        ApplyMass(rb);
        rb.KinematicMoving = false;
        if (!rb.IsKinematic)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
    }

    private void MarkDirty(Rigidbody rb)
    {
        if (!rb.ShapesDirty)
        {
            rb.ShapesDirty = true;
            _dirtyBodies.Add(rb);
        }
    }

    /// <summary>
    /// Builds the compound shape of a body from its colliders: the body's origin is placed at the
    /// centre of mass of its solid colliders, so that it turns about that point.
    /// </summary>
    private void Rebuild(Rigidbody rb)
    {
        var body = rb.Body!;
        var t = rb.Transform;
        var origin = (Vector3)body.Position - Vector3.Transform(rb.ComLocal, (Quaternion)body.Orientation);

        var colliders = rb.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            if (colliders[i].Shape is { } old)
            {
                _shapeOwners.Remove(old.ShapeId);
                body.RemoveShape(old, MassInertiaUpdateMode.Preserve);
                Keep(colliders[i]);
                colliders[i].Shape = null;
            }
        }

        var rbRotation = t.WorldRotation;
        var rbPosition = t.Position;
        var inverse = Quaternion.Inverse(rbRotation);
        var weighted = Vector3.Zero;
        var totalMass = 0f;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var ct = c.Transform;
            var scale = ct.LossyScale;
            c.CachedScale = scale;
            c.CachedPosition = Vector3.Transform(Vector3.Transform(c.Center, ct.LocalToWorldMatrix) - rbPosition, inverse);
            c.CachedRotation = Quaternion.Normalize(inverse * ct.WorldRotation * c.PrimitiveRotation);
            c.Primitive = KeptPrimitive(c, scale) ?? c.CreatePrimitive(scale, c);
            c.ShapeDirty = false;
            if (!c.IsTrigger)
            {
                c.Primitive.CalculateMassInertia(out _, out _, out var mass);
                weighted += c.CachedPosition * mass;
                totalMass += mass;
            }
        }

        var com = totalMass > 0f ? weighted / totalMass : Vector3.Zero;

        // Place the body before its shapes enter the broad phase, so their bounds are right at once.
        body.Data.Position = origin + Vector3.Transform(com, (Quaternion)body.Orientation);
        var inertia = JSymmetricMatrix.Zero;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var offset = c.CachedPosition - com;
            RigidBodyShape shape = c.Primitive!;
            if (c.GameObject != rb.GameObject || offset.LengthSquared() > 1e-12f || !IsIdentity(c.CachedRotation))
            {
                var turn = JMatrix.CreateFromQuaternion(c.CachedRotation);
                if (c.KeptShape is ColliderTransformedShape kept && ReferenceEquals(kept.OriginalShape, c.Primitive) && kept.RigidBody == null)
                {
                    kept.Translation = offset;
                    kept.Transformation = turn;
                    shape = kept;
                }
                else
                {
                    shape = new ColliderTransformedShape(c, c.Primitive!, offset, turn);
                }
            }

            if (!c.IsTrigger)
            {
                shape.CalculateMassInertia(out var shapeInertia, out _, out _);
                inertia += shapeInertia;
            }

            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shape = shape;
            c.KeptShape = null;
            _shapeOwners[shape.ShapeId] = c;
        }

        rb.UnitInertia = totalMass > 0f
            ? JSymmetricMatrix.Multiply(inertia, 1f / totalMass)
            : JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 1f / 6f);
        rb.ComLocal = com;
        rb.LastScale = t.LossyScale;
        ApplyMass(rb);
    }

    /// <summary>What happens to the static bodies, step by step (the step before which the bare world must do the same).</summary>
    internal interface IStaticsLog
    {
        void Attached(int step, Collider collider, RigidBodyShape shape, Vector3 position, Quaternion rotation);

        void Moved(int step, Collider collider, Vector3 position, Quaternion rotation);

        void Resized(int step, Collider collider, RigidBodyShape shape);

        void Detached(int step, Collider collider);

        void BodyBeforeStep(int step, RigidBody body);
    }

    /// <summary>
    /// A trigger's shapes are kept when they leave their body, for the next time the body is built (pooled objects
    /// come back again and again). Only a trigger's: kept shapes keep their old ids, and the world orders the two
    /// shapes of a solid contact by id, so for a solid one the solver could see its sides the other way round.
    /// </summary>
    private static void Keep(Collider c)
    {
        if (c.IsTrigger && c.Primitive != null)
        {
            c.KeptPrimitive = c.Primitive;
            c.KeptShape = c.Shape;
        }
    }

    private static RigidBodyShape? KeptPrimitive(Collider c, Vector3 scale)
    {
        var kept = c.KeptPrimitive;
        c.KeptPrimitive = null;
        if (!c.IsTrigger || kept is not { RigidBody: null } || c.KeptShape is { RigidBody: not null })
        {
            c.KeptShape = null;
            return null;
        }

        c.ResizePrimitive(kept, scale);
        return kept;
    }

    private static bool IsIdentity(Quaternion q) =>
        MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Y) < 1e-6f && MathF.Abs(q.Z) < 1e-6f;
}
