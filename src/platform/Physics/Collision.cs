using System.Numerics;

namespace Convoy.Platform;

/// <summary>One point where two solid colliders touch.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider);

/// <summary>
/// What a solid contact reports to one side: the other collider and its object (tag, layer), the
/// contact points with normals pointing from the other object towards this one, and the velocity of
/// the other object relative to this one. The runtime reuses these objects from step to step: read
/// them inside the callback, do not keep them.
/// </summary>
public sealed class Collision
{
    internal const int MaxContacts = 4;

    private readonly Vector3[] _points = new Vector3[MaxContacts];
    private readonly Vector3[] _normals = new Vector3[MaxContacts];

    public Collision(Collider collider) => Collider = collider;

    internal Collision()
    {
        Collider = null!;
    }

    /// <summary>The collider that was hit.</summary>
    public Collider Collider { get; internal set; }

    /// <summary>This side's collider (useful when several colliders of one body report to its object).</summary>
    public Collider? ThisCollider { get; internal set; }

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.Body;

    /// <summary>Velocity of the other object minus this one's in the step the contact was found.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>The impulse the contact applied to this side during the last solver substep.</summary>
    public Vector3 Impulse { get; internal set; }

    public int ContactCount { get; private set; }

    /// <summary>The first contact point (zero when the contact has ended).</summary>
    public Vector3 Point => ContactCount > 0 ? _points[0] : Vector3.Zero;

    /// <summary>The first contact normal, pointing from the other object towards this one.</summary>
    public Vector3 Normal => ContactCount > 0 ? _normals[0] : Vector3.Zero;

    public ContactPoint GetContact(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, ContactCount);
        return new ContactPoint(_points[index], _normals[index], ThisCollider!, Collider);
    }

    internal void Reset(Collider self, Collider other)
    {
        ThisCollider = self;
        Collider = other;
        ContactCount = 0;
        RelativeVelocity = Vector3.Zero;
        Impulse = Vector3.Zero;
    }

    internal void ClearContacts() => ContactCount = 0;

    internal void AddContact(Vector3 point, Vector3 normal)
    {
        if (ContactCount < MaxContacts)
        {
            _points[ContactCount] = point;
            _normals[ContactCount] = normal;
            ContactCount++;
        }
    }
}

/// <summary>What a ray hit.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public Rigidbody? Rigidbody => Collider.Body;

    public Transform Transform => Collider.Transform;

    public GameObject GameObject => Collider.GameObject;
}
