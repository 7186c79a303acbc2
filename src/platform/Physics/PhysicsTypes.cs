namespace Convoy.Platform;

/// <summary>Degrees of freedom a rigid body may not use, as world axes. 116 freezes y and all rotations.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How <see cref="Rigidbody.AddForce"/> and <see cref="Rigidbody.AddTorque"/> read their argument.</summary>
public enum ForceMode
{
    /// <summary>A force over one physics step: mass matters.</summary>
    Force = 0,

    /// <summary>An instant change of momentum: mass matters.</summary>
    Impulse = 1,

    /// <summary>An instant change of velocity: mass is ignored.</summary>
    VelocityChange = 2,

    /// <summary>An acceleration over one physics step: mass is ignored.</summary>
    Acceleration = 5,
}

/// <summary>The local axis a capsule is aligned with.</summary>
public enum CapsuleDirection
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}
