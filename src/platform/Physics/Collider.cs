using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Convoy.Platform;

/// <summary>
/// A collision shape on an object. Solid colliders hold bodies apart and report collisions; triggers
/// only report overlaps. A collider belongs to the nearest <see cref="Rigidbody"/> on its object or a
/// parent; without one it is static, but it still follows its transform every physics step.
/// The transform's scale applies to the collider's size.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Smallest extent handed to the physics world; zero-sized shapes are not allowed there.</summary>
    internal const float MinimumExtent = 1e-4f;

    private bool _isTrigger;
    private Vector3 _center;

    [NonSerialized]
    internal PhysicsSystem? System;

    /// <summary>Stable identity of this collider for contact bookkeeping; assigned on first enable.</summary>
    [NonSerialized]
    internal int Id;

    /// <summary>The rigid body this collider is part of, or null while static or unattached.</summary>
    [NonSerialized]
    internal Rigidbody? Body;

    /// <summary>The shape registered with the world (the primitive itself, or a transformed wrapper).</summary>
    [NonSerialized]
    internal RigidBodyShape? Shape;

    /// <summary>The sized primitive inside <see cref="Shape"/>.</summary>
    [NonSerialized]
    internal RigidBodyShape? Primitive;

    /// <summary>The world body of a static collider.</summary>
    [NonSerialized]
    internal RigidBody? StaticBody;

    [NonSerialized]
    internal int StaticIndex = -1;

    /// <summary>Waiting to be attached to a body at the next physics update.</summary>
    [NonSerialized]
    internal bool Pending;

    /// <summary>Static: world pose of the shape. In a compound: pose relative to the body's transform.</summary>
    [NonSerialized]
    internal Vector3 CachedPosition;

    [NonSerialized]
    internal Quaternion CachedRotation;

    [NonSerialized]
    internal Vector3 CachedScale;

    /// <summary>A switched-off static collider's body, kept (without its shape) for when it is switched on again.</summary>
    [NonSerialized]
    internal RigidBody? ParkedBody;

    /// <summary>The shape that goes back into <see cref="ParkedBody"/>.</summary>
    [NonSerialized]
    internal RigidBodyShape? ParkedPrimitive;

    /// <summary>A trigger's shape and the shape its body held (the primitive or a wrapper), kept for the next build of its body.</summary>
    [NonSerialized]
    internal RigidBodyShape? KeptPrimitive;

    [NonSerialized]
    internal RigidBodyShape? KeptShape;

    /// <summary>Static: the transform chain's change stamp when <see cref="CachedPosition"/> was read.</summary>
    [NonSerialized]
    internal long PoseStamp;

    /// <summary>Static (or parked): the transforms it watches, itself first and then each parent up to the root.</summary>
    [NonSerialized]
    internal Transform[]? WatchedChain;

    [NonSerialized]
    internal int WatchedCount;

    /// <summary>Static and counted among the solid statics (not a trigger when last counted).</summary>
    [NonSerialized]
    internal bool CountedSolid;

    /// <summary>Velocity of a static collider moved by a script during the last step.</summary>
    [NonSerialized]
    internal Vector3 StaticVelocity;

    /// <summary>Size, centre or trigger flag changed since the shape was built.</summary>
    [NonSerialized]
    internal bool ShapeDirty;

    /// <summary>Triggers only report overlaps; they never push.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => SetShape(ref _isTrigger, value);
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set => SetShape(ref _center, value);
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (Pending)
            {
                System?.Flush();
            }

            return Body;
        }
    }

    /// <summary>Extra rotation of the primitive inside the object (capsules along x or z).</summary>
    internal virtual Quaternion PrimitiveRotation => Quaternion.Identity;

    /// <summary>Creates the primitive for a transform of the given world scale, owned by <paramref name="owner"/>.</summary>
    internal abstract RigidBodyShape CreatePrimitive(Vector3 scale, Collider owner);

    /// <summary>Resizes a primitive made by <see cref="CreatePrimitive"/> for a new scale.</summary>
    internal abstract void ResizePrimitive(RigidBodyShape primitive, Vector3 scale);

    internal static float Extent(float value) => MathF.Max(MathF.Abs(value), MinimumExtent);

    internal override void EngineEnable()
    {
        System = Engine.CurrentOrNull?.GetSystem<PhysicsSystem>();
        System?.AddCollider(this);
    }

    internal override void EngineDisable() => System?.RemoveCollider(this);

    internal override void EngineDestroy() => System?.ReleaseParked(this);

    /// <summary>Sets a shape property; a change rebuilds the world shape before the next step.</summary>
    private protected void SetShape<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        ShapeDirty = true;
        System?.ColliderChanged(this);
    }
}

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set => SetShape(ref _size, value);
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, Collider owner) => new ColliderBoxShape(owner, Scaled(scale));

    internal override void ResizePrimitive(RigidBodyShape primitive, Vector3 scale) => ((BoxShape)primitive).Size = Scaled(scale);

    private Vector3 Scaled(Vector3 scale) => new(Extent(_size.X * scale.X), Extent(_size.Y * scale.Y), Extent(_size.Z * scale.Z));
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; the largest scale axis applies.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set => SetShape(ref _radius, value);
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, Collider owner) => new ColliderSphereShape(owner, Scaled(scale));

    internal override void ResizePrimitive(RigidBodyShape primitive, Vector3 scale) => ((SphereShape)primitive).Radius = Scaled(scale);

    private float Scaled(Vector3 scale) =>
        Extent(_radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))));
}

/// <summary>
/// A capsule along <see cref="Direction"/>: <see cref="Height"/> is the full length including both caps.
/// The scale along the axis stretches the height, the larger of the other two the radius.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private static readonly Quaternion AlongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    private static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    public float Radius
    {
        get => _radius;
        set => SetShape(ref _radius, value);
    }

    public float Height
    {
        get => _height;
        set => SetShape(ref _height, value);
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set => SetShape(ref _direction, value);
    }

    internal override Quaternion PrimitiveRotation => _direction switch
    {
        CapsuleDirection.X => AlongX,
        CapsuleDirection.Z => AlongZ,
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, Collider owner)
    {
        var (radius, length) = Scaled(scale);
        return new ColliderCapsuleShape(owner, radius, length);
    }

    internal override void ResizePrimitive(RigidBodyShape primitive, Vector3 scale)
    {
        var capsule = (CapsuleShape)primitive;
        var (radius, length) = Scaled(scale);
        capsule.Radius = radius;
        capsule.Length = length;
    }

    private (float Radius, float Length) Scaled(Vector3 scale)
    {
        var (along, side1, side2) = _direction switch
        {
            CapsuleDirection.X => (scale.X, scale.Y, scale.Z),
            CapsuleDirection.Z => (scale.Z, scale.X, scale.Y),
            _ => (scale.Y, scale.X, scale.Z),
        };
        var radius = Extent(_radius * MathF.Max(MathF.Abs(side1), MathF.Abs(side2)));
        var length = MathF.Max(0f, (_height * MathF.Abs(along)) - (2f * radius));
        return (radius, length);
    }
}
