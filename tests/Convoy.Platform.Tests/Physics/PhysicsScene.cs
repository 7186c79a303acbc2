/*
 * Provides the shared parts of the physics tests: scene builders, a scripted mover and a recorder
 * of contact callbacks. Tests build objects with Ground and Box, add Mover or ContactRecorder to
 * them, step the host and then read the recorder's lists. The builders create live engine objects,
 * and the tests call them once a host exists.
 */
using System.Numerics;

namespace Convoy.Platform.Tests.Physics;

/// <summary>Records every contact callback its object receives, with what the other side looked like then.</summary>
internal sealed class ContactRecorder : MonoBehaviour
{
    public readonly List<string> Events = [];
    /// <summary>
    /// Filled together with Events, so the same index in both describes one callback.
    /// </summary>
    public readonly List<(string Tag, int Layer)> Others = [];
    /// <summary>
    /// Has one entry per CollisionEnter only, so its indices differ from those of Events once any
    /// other callback is logged.
    /// </summary>
    public readonly List<(Vector3 RelativeVelocity, Vector3 Normal, Vector3 Point, int Contacts)> Collisions = [];

    public int Count(string kind) => Events.Count(e => e == kind);

    protected internal override void OnTriggerEnter(Collider other) => Record("TriggerEnter", other.GameObject);

    protected internal override void OnTriggerStay(Collider other) => Record("TriggerStay", other.GameObject);

    protected internal override void OnTriggerExit(Collider other) => Record("TriggerExit", other.GameObject);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Record("CollisionEnter", collision.GameObject);
        Collisions.Add((collision.RelativeVelocity, collision.Normal, collision.Point, collision.ContactCount));
    }

    protected internal override void OnCollisionStay(Collision collision) => Record("CollisionStay", collision.GameObject);

    protected internal override void OnCollisionExit(Collision collision) => Record("CollisionExit", collision.GameObject);

    private void Record(string kind, GameObject other)
    {
        Events.Add(kind);
        // The tag and layer are copied now, since the other object may be changed or destroyed
        // before the test reads them.
        Others.Add((other.Tag, other.Layer));
    }
}

/// <summary>Moves its object along world x by a fixed speed in every physics step, as game scripts move objects.</summary>
internal sealed class Mover : MonoBehaviour
{
    /// <summary>
    /// Units per second on each world axis; tests drive along z and diagonally as well as along x.
    /// </summary>
    public Vector3 Velocity;

    /// <summary>
    /// Writes the position directly and leaves the rigidbody's velocity alone, so the physics
    /// system has to stop the move at obstacles itself.
    /// </summary>
    protected internal override void FixedUpdate() => Transform.Position += Velocity * Time.FixedDeltaTime;
}

internal static class PhysicsScene
{
    /// <summary>
    /// y is the height of the top surface: the box is 1 thick, so its centre goes 0.5 lower. With
    /// no Rigidbody it is a static collider.
    /// </summary>
    public static GameObject Ground(float y = 0f, string tag = GameObject.Untagged, int layer = 0)
    {
        var go = new GameObject("Ground") { Tag = tag, Layer = layer };
        go.Transform.Position = new Vector3(0f, y - 0.5f, 0f);
        go.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        return go;
    }

    public static GameObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, bool body = false, bool kinematic = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var collider = go.AddComponent<BoxCollider>();
        collider.Size = size;
        collider.IsTrigger = trigger;
        if (body)
        {
            go.AddComponent<Rigidbody>().IsKinematic = kinematic;
        }

        return go;
    }

    /// <summary>
    /// The dot product is the cosine of the angle between the object's up and world up: 1 gives 0
    /// degrees, 0 gives 90. The clamp matters because rounding can push it just past 1, where Acos
    /// returns NaN.
    /// </summary>
    public static float TiltDegrees(Transform t) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(t.Up, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;
}
