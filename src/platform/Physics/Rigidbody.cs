using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Convoy.Platform;

/// <summary>
/// Puts an object under physics. A dynamic body moves by velocity, forces, gravity and contacts and
/// writes its pose back to the transform after every step; a script that moves the transform moves
/// the body there (stopped by static and kinematic solids on the way). A kinematic body follows its
/// transform and pushes dynamic bodies. Colliders on the object and on its children form the body's shape.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;

    [NonSerialized]
    internal PhysicsSystem? System;

    [NonSerialized]
    internal RigidBody? Body;

    /// <summary>The Jitter body kept while switched off, for the next time it is switched on.</summary>
    [NonSerialized]
    internal RigidBody? ParkedBody;

    [NonSerialized]
    internal int Index = -1;

    /// <summary>Colliders that make up this body's shape.</summary>
    [NonSerialized]
    internal readonly List<Collider> Colliders = [];

    /// <summary>Centre of mass in the transform's (unscaled) local frame.</summary>
    [NonSerialized]
    internal Vector3 ComLocal;

    /// <summary>Inertia of the shapes for a mass of one, about the centre of mass.</summary>
    [NonSerialized]
    internal JSymmetricMatrix UnitInertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 1f / 6f);

    [NonSerialized]
    internal bool ShapesDirty;

    [NonSerialized]
    internal bool Teleported;

    /// <summary>The transform pose after the last step, to tell a script's move from the body's own.</summary>
    [NonSerialized]
    internal Vector3 WrittenPosition;

    [NonSerialized]
    internal Quaternion WrittenRotation = Quaternion.Identity;

    [NonSerialized]
    internal Vector3 LastScale;

    [NonSerialized]
    internal Vector3 PreStepVelocity;

    /// <summary>Where the world had the body (centre of mass) when the step began: the pose a failed step falls back to.</summary>
    [NonSerialized]
    internal Vector3 StepStartPosition;

    [NonSerialized]
    internal Quaternion StepStartRotation = Quaternion.Identity;

    /// <summary>Set while the world's steps keep failing for this body, so the fault is logged once, not every step.</summary>
    [NonSerialized]
    internal bool StepFailed;

    [NonSerialized]
    internal Vector3? PendingPosition;

    [NonSerialized]
    internal Quaternion? PendingRotation;

    [NonSerialized]
    internal bool KinematicMoving;

    [NonSerialized]
    internal Vector3 KinematicTargetPosition;

    [NonSerialized]
    internal Quaternion KinematicTargetRotation = Quaternion.Identity;

    [NonSerialized]
    private Vector3 _velocity;

    [NonSerialized]
    private Vector3 _angularVelocity;

    /// <summary>Mass in kilograms; must be above zero.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Log.Error($"Rigidbody mass must be a positive number (got {value}); keeping {_mass}.");
                return;
            }

            _mass = value;
            System?.ApplyMass(this);
        }
    }

    /// <summary>Linear drag: the fraction of velocity lost per second.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = Math.Max(0f, value);
            System?.ApplyDamping(this);
        }
    }

    /// <summary>Angular drag: the fraction of angular velocity lost per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = Math.Max(0f, value);
            System?.ApplyDamping(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body != null)
            {
                Body.AffectedByGravity = value;
            }
        }
    }

    /// <summary>A kinematic body follows its transform and is not moved by forces or contacts.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic != value)
            {
                _isKinematic = value;
                System?.ApplyMotionType(this);
            }
        }
    }

    /// <summary>World axes the body may not move along or turn about (116: no y motion, no rotation).</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value & RigidbodyConstraints.FreezeAll;
            System?.ApplyConstraints(this);
        }
    }

    /// <summary>World velocity in units per second. A kinematic body reports the velocity of its last move.</summary>
    public Vector3 Velocity
    {
        get => Body == null ? _velocity : (Vector3)Body.Velocity;
        set
        {
            if (Body == null)
            {
                _velocity = value;
            }
            else if (!_isKinematic)
            {
                Body.Velocity = value;
            }
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body == null ? _angularVelocity : (Vector3)Body.AngularVelocity;
        set
        {
            if (Body == null)
            {
                _angularVelocity = value;
            }
            else if (!_isKinematic)
            {
                Body.AngularVelocity = value;
            }
        }
    }

    /// <summary>World position of the object as the physics world sees it; setting it teleports.</summary>
    public Vector3 Position
    {
        get
        {
            System?.FlushIfNeeded();
            return Body == null ? Transform.Position : (Vector3)Body.Position - Vector3.Transform(ComLocal, (Quaternion)Body.Orientation);
        }
        set
        {
            Transform.Position = value;
            System?.Teleport(this);
        }
    }

    /// <summary>World rotation as the physics world sees it; setting it teleports.</summary>
    public Quaternion Rotation
    {
        get => Body == null ? Transform.WorldRotation : (Quaternion)Body.Orientation;
        set
        {
            Transform.WorldRotation = value;
            System?.Teleport(this);
        }
    }

    /// <summary>Centre of mass in the object's local frame (unscaled).</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            System?.FlushIfNeeded();
            return ComLocal;
        }
    }

    public Vector3 WorldCenterOfMass
    {
        get
        {
            System?.FlushIfNeeded();
            return Body == null ? Transform.Position : (Vector3)Body.Position;
        }
    }

    /// <summary>A dynamic body at rest long enough is put to sleep until something touches or moves it.</summary>
    public bool IsSleeping => Body != null && !_isKinematic && !Body.IsActive;

    internal Vector3 StoredVelocity => _velocity;

    internal Vector3 StoredAngularVelocity => _angularVelocity;

    public void Sleep() => Body?.SetActivationState(false);

    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>Velocity of a point of the body given in world space.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Pushes the body through its centre of mass. Kinematic bodies ignore forces.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        System?.FlushIfNeeded();
        if (Body == null || _isKinematic || !IsFinite(force))
        {
            return;
        }

        ref var data = ref Body.Data;
        JVector f = force;
        var change = mode switch
        {
            ForceMode.Force => JVector.Multiply(f, data.InverseMassVector) * StepTime,
            ForceMode.Impulse => JVector.Multiply(f, data.InverseMassVector),
            ForceMode.Acceleration => JVector.Multiply(f, data.InverseMassVector) * (_mass * StepTime),
            _ => JVector.Multiply(f, data.InverseMassVector) * _mass,
        };
        if (change != JVector.Zero)
        {
            Body.Velocity += change;
        }
    }

    /// <summary>
    /// Turns the body. An angular impulse <c>j</c> changes the angular velocity by the world inverse
    /// inertia times <c>j</c>; frozen rotations stay frozen.
    /// </summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        System?.FlushIfNeeded();
        if (Body == null || _isKinematic || !IsFinite(torque))
        {
            return;
        }

        ref var data = ref Body.Data;
        JVector t = torque;
        var change = mode switch
        {
            ForceMode.Force => JVector.Transform(t, data.InverseInertiaWorld) * StepTime,
            ForceMode.Impulse => JVector.Transform(t, data.InverseInertiaWorld),
            ForceMode.Acceleration => MaskRotation(t) * StepTime,
            _ => MaskRotation(t),
        };
        if (change != JVector.Zero)
        {
            Body.AngularVelocity += change;
        }
    }

    /// <summary>A force applied at a world point: the push plus the turn it causes about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(worldPoint - WorldCenterOfMass, force), mode);
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> in the next physics step: a kinematic body travels
    /// there (pushing what is in the way), a dynamic one is moved like a script move of its transform.
    /// </summary>
    public void MovePosition(Vector3 position) => PendingPosition = position;

    public void MoveRotation(Quaternion rotation) => PendingRotation = Quaternion.Normalize(rotation);

    internal MotionAxes AllowedMotion
    {
        get
        {
            var axes = MotionAxes.All;
            if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0)
            {
                axes &= ~MotionAxes.LinearX;
            }

            if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0)
            {
                axes &= ~MotionAxes.LinearY;
            }

            if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0)
            {
                axes &= ~MotionAxes.LinearZ;
            }

            if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0)
            {
                axes &= ~MotionAxes.AngularX;
            }

            if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0)
            {
                axes &= ~MotionAxes.AngularY;
            }

            if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0)
            {
                axes &= ~MotionAxes.AngularZ;
            }

            return axes;
        }
    }

    /// <summary>Removes frozen components from a world displacement (used when sliding along obstacles).</summary>
    internal Vector3 MaskPosition(Vector3 v) => new(
        (_constraints & RigidbodyConstraints.FreezePositionX) != 0 ? 0f : v.X,
        (_constraints & RigidbodyConstraints.FreezePositionY) != 0 ? 0f : v.Y,
        (_constraints & RigidbodyConstraints.FreezePositionZ) != 0 ? 0f : v.Z);

    internal override void EngineEnable()
    {
        System = Engine.CurrentOrNull?.GetSystem<PhysicsSystem>();
        System?.AddRigidbody(this);
    }

    internal override void EngineDisable() => System?.RemoveRigidbody(this);

    internal override void EngineDestroy() => System?.ReleaseParked(this);

    internal void KeepVelocity(Vector3 velocity, Vector3 angularVelocity)
    {
        _velocity = velocity;
        _angularVelocity = angularVelocity;
    }

    private float StepTime => System?.StepTime ?? EngineTime.DefaultFixedDeltaTime;

    private JVector MaskRotation(JVector v) => new(
        (_constraints & RigidbodyConstraints.FreezeRotationX) != 0 ? 0f : v.X,
        (_constraints & RigidbodyConstraints.FreezeRotationY) != 0 ? 0f : v.Y,
        (_constraints & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0f : v.Z);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
