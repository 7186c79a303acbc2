using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Convoy.Platform.Tests.Physics;

/// <summary>
/// A body locked in height and rotation that meets a turned box at an edge: the contact normal comes
/// with a rounding residue on the locked axis, which once left the body's pose not a number.
/// </summary>
public class LockedAxisContactTests
{
    /// <summary>
    /// The exact poses seen in a driven run when the car's top edge met a road barrier turned by 80°:
    /// the first step with this contact turned the car's pose into not a number.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_locked_body_meeting_a_turned_box_at_an_edge_keeps_a_finite_pose(bool rawContacts)
    {
        using var host = new HeadlessHost();
        var physics = host.Engine.GetSystem<PhysicsSystem>()!;
        if (rawContacts)
        {
            // The world's contacts as they come, residue and all: the step itself must then be caught.
            physics.ContactFilterOverride = new TriangleEdgeCollisionFilter();
        }

        var warnings = new List<string>();
        void OnLog(LogEntry e)
        {
            if (e.Level == LogLevel.Warning)
            {
                warnings.Add(e.Message);
            }
        }

        Log.MessageReceived += OnLog;
        var carRotation = new Quaternion(2.2873975E-21f, 0.096587025f, 2.2874489E-20f, 0.99532455f);
        var carCentre = new Vector3(1.5671618f, 1.9489434f, 3363.0479f);
        var car = new GameObject("Car") { Tag = "Player" };
        car.Transform.SetPositionAndRotation(carCentre - Vector3.Transform(new Vector3(0f, 2f, 0f), carRotation), carRotation);
        var rb = car.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Mass = 1000f;
        rb.Drag = 5f;
        rb.Constraints = (RigidbodyConstraints)116;
        var box = car.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 2f, 0f);
        box.Size = new Vector3(6f, 4f, 10f);
        var carLog = car.AddComponent<ContactRecorder>();

        // The car's shape enters the world first, as in the run: the pair is then tested car against barrier.
        host.Frame();
        var barrier = new GameObject("Barrier") { Tag = "Barrier" };
        barrier.Transform.SetPositionAndRotation(new Vector3(-2f, 2.725f, 3375f), new Quaternion(0f, 0.64278764f, 0f, 0.7660445f));
        barrier.AddComponent<BoxCollider>().Size = new Vector3(13.299999f, 5.45f, 3.2f);

        var start = car.Transform.Position;
        for (var i = 0; i < 10; i++)
        {
            host.Frame();
            var p = car.Transform.Position;
            var q = car.Transform.WorldRotation;
            var v = rb.Velocity;
            Assert.True(float.IsFinite(p.X + p.Y + p.Z + q.X + q.Y + q.Z + q.W + v.X + v.Y + v.Z), $"frame {i}: position {p}, rotation {q}, velocity {v}");
        }

        Log.MessageReceived -= OnLog;

        // The car is not lost or flung, and keeps its height.
        Assert.True(Vector3.Distance(start, car.Transform.Position) < 0.5f, $"the car moved from {start} to {car.Transform.Position}");
        Assert.Equal(start.Y, car.Transform.Position.Y, 4);
        const string Fallback = "Physics: Car left the step with a pose that is not a number; it is put back where the step began, at rest.";
        if (rawContacts)
        {
            // Once, however many steps fail in a row.
            Assert.Single(warnings, w => w == Fallback);
        }
        else
        {
            // With clean contacts the step never fails, and the contact is solved and reported.
            Assert.DoesNotContain(Fallback, warnings);
            Assert.Contains("CollisionEnter", carLog.Events);
            Assert.Equal(("Barrier", 0), carLog.Others[carLog.Events.IndexOf("CollisionEnter")]);
        }
    }

    public static TheoryData<Vector3, bool, Vector3> Normals => new()
    {
        // A residue on an axis is dropped; the direction is kept unit length.
        { new Vector3(-0.17364818f, -1.6666213E-20f, 0.9848077f), true, new Vector3(-0.17364818f, 0f, 0.9848077f) },
        { new Vector3(-9.225914E-08f, 7.1293756E-19f, 1f), true, new Vector3(0f, 0f, 1f) },
        { new Vector3(0.6f, 0f, 0.8f), true, new Vector3(0.6f, 0f, 0.8f) },
        // Contacts that are not finite, or have no direction, never reach the solver.
        { new Vector3(float.NaN, 0f, 1f), false, default },
        { new Vector3(0f, float.PositiveInfinity, 0f), false, default },
        { new Vector3(1e-7f, 1e-8f, 0f), false, default },
    };

    [Theory]
    [MemberData(nameof(Normals))]
    public void Contact_normals_lose_their_rounding_residue(Vector3 normal, bool kept, Vector3 expected)
    {
        JVector pointA = new Vector3(1f, 2f, 3f);
        JVector pointB = new Vector3(1f, 2f, 3.01f);
        JVector n = normal;
        var result = PhysicsSystem.ContactFilter.Clean(ref pointA, ref pointB, ref n, 0.01f);
        Assert.Equal(kept, result);
        if (kept)
        {
            Vector3 cleaned = n;
            Assert.Equal(expected.X, cleaned.X, 5);
            Assert.Equal(expected.Y, cleaned.Y);
            Assert.Equal(expected.Z, cleaned.Z, 5);
            Assert.Equal(1f, cleaned.Length(), 5);
        }
    }
}
