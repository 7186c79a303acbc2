namespace Convoy.Platform;

/// <summary>A collision shape on an object; triggers only report overlaps, solid colliders also push.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
