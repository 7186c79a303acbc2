/*
 * Checks rigid bodies, colliders, gravity, layers and raycasts by building small scenes and
 * reading back positions, velocities, counts and ray hits. Each scene starts with a HeadlessHost,
 * is filled by the Ground and Box helpers or by hand, and usually runs for some simulated time
 * before the assertions. Expected values are worked out from shapes and motion, with the top of
 * the ground at height 0. Several tests change the scene between two runs of the host to see that
 * the physics world takes the change over.
 */
using System.Numerics;
using static Convoy.Platform.Tests.Physics.PhysicsScene;

namespace Convoy.Platform.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void Each_instance_of_a_template_gets_its_own_body()
    {
        using var host = new HeadlessHost();
        Ground();
        var template = GameObject.CreateTemplate("Crate");
        template.AddComponent<BoxCollider>();
        var templateBody = template.AddComponent<Rigidbody>();
        templateBody.Mass = 3f;
        templateBody.Constraints = RigidbodyConstraints.FreezeRotation;

        var first = GameObject.Instantiate(template, new Vector3(0, 5, 0), Quaternion.Identity);
        var second = GameObject.Instantiate(template, new Vector3(10, 5, 0), Quaternion.Identity);
        var firstBody = first.GetComponent<Rigidbody>()!;
        var secondBody = second.GetComponent<Rigidbody>()!;
        // Only the second copy is pushed; if both shared one body, the first would move along z as
        // well.
        secondBody.Velocity = new Vector3(0, 0, 4);
        host.Advance(2f);

        Assert.NotSame(firstBody, secondBody);
        Assert.Equal(3f, secondBody.Mass);
        Assert.Equal(RigidbodyConstraints.FreezeRotation, secondBody.Constraints);
        // A crate of side 1 resting on the ground has its centre at 0.5; one decimal leaves room
        // for small contact errors.
        Assert.Equal(0.5f, first.Transform.Position.Y, 1);
        Assert.Equal(0.5f, second.Transform.Position.Y, 1);
        Assert.Equal(0f, first.Transform.Position.Z, 3);
        Assert.True(second.Transform.Position.Z > 1f, "only the pushed copy moves along z");
        Assert.Equal(Vector3.Zero, template.Transform.Position);
        // The template holds a Rigidbody component but gets no simulated body, so it neither falls
        // nor counts: the two bodies are the two copies.
        Assert.Null(templateBody.Body);
        Assert.Equal(2, host.Engine.GetSystem<PhysicsSystem>().BodyCount);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_change_velocity_as_the_engine_vocabulary_says(ForceMode mode, float expectedVelocity)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Puck");
        go.AddComponent<SphereCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 2f;
        rb.UseGravity = false;
        rb.AngularDrag = 0f;

        // With mass 2 and a step of 0.02 s, Force gives 10 / 2 * 0.02 = 0.1, Acceleration 10 *
        // 0.02 = 0.2, Impulse 10 / 2 = 5 and VelocityChange 10. No step runs before the velocities
        // are read, so the calls must take effect at once.
        rb.AddForce(new Vector3(10, 0, 0), mode);
        rb.AddTorque(new Vector3(0, 10, 0), mode);

        Assert.Equal(expectedVelocity, rb.Velocity.X, 4);
        Assert.Equal(0f, rb.Velocity.Y, 4);
        // A sphere of radius 0.5 and mass 2: inertia 0.2; the angular change follows the same mode.
        var angular = mode switch
        {
            ForceMode.Force => 10f / 0.2f * 0.02f,
            ForceMode.Impulse => 10f / 0.2f,
            ForceMode.Acceleration => 0.2f,
            _ => 10f,
        };
        // The inertia is 2/5 * 2 * 0.5 * 0.5 = 0.2, which gives 1 for Force and 50 for Impulse.
        // The two modes that ignore mass ignore inertia too.
        Assert.Equal(angular, rb.AngularVelocity.Y, 2);
    }

    [Fact]
    public void A_free_body_falls_with_gravity_and_gravity_can_be_changed()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Stone");
        go.Transform.Position = new Vector3(0, 100, 0);
        go.AddComponent<SphereCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.AngularDrag = 0f;

        host.Advance(1f);
        // The expected values use the time the physics has stepped through, which need not be
        // exactly the second asked for.
        var t = host.Engine.Time.FixedTime;
        // The fall is g/2 * t * t, about 4.9 after one second; the 5 % either way allows for the
        // error of moving in fixed steps.
        Assert.InRange(go.Transform.Position.Y, 100f - (9.81f / 2f * t * t * 1.05f), 100f - (9.81f / 2f * t * t * 0.95f));
        // The world prepares gravity at the end of a step for the next one, so a new body starts one step late.
        Assert.InRange(rb.Velocity.Y, -9.81f * t, -9.81f * (t - 0.02f) + 1e-3f);

        // Equal gravity pointing up for the same time cancels the downward speed of about 9.8
        // gained so far, so the body ends near rest.
        Platform.Physics.Gravity = new Vector3(0, 9.81f, 0);
        host.Advance(1f);
        Assert.InRange(rb.Velocity.Y, -0.5f, 0.5f);
    }

    [Fact]
    public void The_same_scene_runs_the_same_way_twice()
    {
        // Being static, the function can capture nothing from the test, and each run builds its
        // own host and scene.
        static Vector3[] Run()
        {
            using var host = new HeadlessHost();
            Ground();
            var crates = new List<GameObject>();
            for (var i = 0; i < 12; i++)
            {
                // The columns are 0.8 apart but the crates 1 wide, and each starts 1.1 above the
                // one before. They strike each other off centre while spinning, so a small
                // difference between runs would soon grow.
                var crate = Box($"Crate{i}", new Vector3(i % 3 * 0.8f, 1 + (i * 1.1f), i % 2 * 0.3f), Vector3.One, body: true);
                crate.GetComponent<Rigidbody>()!.AngularVelocity = new Vector3(i, 0, 1);
                crates.Add(crate);
            }

            host.Advance(4f);
            return crates.Select(c => c.Transform.Position).ToArray();
        }

        var first = Run();
        var second = Run();
        // Compared without tolerance: the runs must agree exactly, not just closely.
        Assert.Equal(first, second);
        // Guards against an idle scene: some crate must have left the starting columns at x 0, 0.8
        // and 1.6, or equal results would prove little.
        Assert.Contains(first, p => Math.Abs(p.X) > 0.01f && p.X % 0.8f != 0f);
    }

    [Fact]
    public void Ignored_layers_pass_through_each_other_solid_and_trigger_alike()
    {
        using var host = new HeadlessHost();
        Ground(layer: 9);
        // The trigger spans y 2.5 to 3.5, right in the path of the ghost falling from 6, so an
        // enter event would be recorded if the pair were not ignored.
        var zone = Box("Zone", new Vector3(0, 3, 0), new Vector3(4, 1, 4), trigger: true);
        zone.Layer = 9;
        var zoneLog = zone.AddComponent<ContactRecorder>();
        var ghost = Box("Ghost", new Vector3(0, 6, 0), Vector3.One, body: true);
        ghost.Layer = 8;
        var solid = Box("Solid", new Vector3(5, 6, 0), Vector3.One, body: true);
        solid.Layer = 7;
        // Set as (8, 9) and read back as (9, 8): the rule belongs to the pair, whichever layer is
        // named first. Layer 7 is the control that still collides.
        Platform.Physics.IgnoreLayerCollision(8, 9);
        Assert.True(Platform.Physics.GetIgnoreLayerCollision(9, 8));
        Assert.False(Platform.Physics.GetIgnoreLayerCollision(7, 9));

        host.Advance(2f);

        // Two seconds of free fall cover about 19.6, so starting from 6 the ghost ends far below
        // -2.
        Assert.True(ghost.Transform.Position.Y < -2f, "the ignored layer falls through the ground");
        Assert.Equal(0.5f, solid.Transform.Position.Y, 1);
        Assert.Empty(zoneLog.Events);

        // Restoring the pair lets the next body land.
        Platform.Physics.IgnoreLayerCollision(8, 9, false);
        // The speed gained in the long fall must be cleared as well as the position, or the second
        // drop would start with it.
        ghost.GetComponent<Rigidbody>()!.Position = new Vector3(0, 6, 0);
        ghost.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        host.Advance(2f);
        Assert.Equal(0.5f, ghost.Transform.Position.Y, 1);
        // The log was empty until here, so the single entry comes from the second drop.
        Assert.Equal(1, zoneLog.Count("TriggerEnter"));
    }

    [Fact]
    public void A_script_teleport_of_a_dynamic_body_is_taken_over_even_past_obstacles()
    {
        using var host = new HeadlessHost();
        Ground();
        var car = Box("Car", new Vector3(0, 1, 0), new Vector3(2, 2, 4), body: true);
        car.GetComponent<Rigidbody>()!.Constraints = (RigidbodyConstraints)116;
        Box("Wall", new Vector3(0, 2, -20), new Vector3(10, 4, 2));
        host.Advance(0.5f);

        // Moving the car back to a stage start far behind a wall, as a continue does.
        car.Transform.Position = new Vector3(0, 1, -60);
        host.Advance(0.5f);

        // Exact equality shows that the car is placed, not swept, to its new spot: the wall fills
        // z -19 to -21 on the way and must not stop it. The body must report the same position as
        // the transform.
        Assert.Equal(new Vector3(0, 1, -60), car.Transform.Position);
        Assert.Equal(new Vector3(0, 1, -60), car.GetComponent<Rigidbody>()!.Position);
    }

    [Fact]
    public void Scale_and_child_colliders_shape_the_body()
    {
        using var host = new HeadlessHost();
        Ground();
        var big = Box("Big", new Vector3(0, 5, 0), Vector3.One, body: true);
        // Scaled after the body was added: the box is now 4 high, so its centre must come to rest
        // at 2.
        big.Transform.LocalScale = new Vector3(2, 4, 2);

        // A body whose only collider sits on a child, one unit to the side: it rests on that child.
        var cart = new GameObject("Cart");
        cart.Transform.Position = new Vector3(10, 5, 0);
        var cartBody = cart.AddComponent<Rigidbody>();
        // The origin hangs beside the wheel; with rotation free the sphere could roll and swing
        // the cart round, and the heights below would no longer hold.
        cartBody.Constraints = RigidbodyConstraints.FreezeRotation;
        var wheel = GameObject.CreateChild("Wheel", cart.Transform);
        wheel.Transform.LocalPosition = new Vector3(1, -1, 0);
        wheel.AddComponent<SphereCollider>().Radius = 0.5f;

        host.Advance(3f);

        Assert.Equal(2f, big.Transform.Position.Y, 1);
        // Given in the cart's own space: with a single collider the centre of mass is that
        // collider's offset.
        Assert.Equal(new Vector3(1, -1, 0), cartBody.CenterOfMass);
        // The wheel's centre rests at its radius, 0.5, and the cart's origin sits 1 above it.
        Assert.Equal(1.5f, cart.Transform.Position.Y, 1);
        Assert.Equal(0.5f, wheel.Transform.Position.Y, 1);
        Assert.Equal(10f, cart.Transform.Position.X, 2);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_dynamic_bodies()
    {
        using var host = new HeadlessHost();
        Ground();
        var plough = Box("Plough", new Vector3(-5, 1, 0), new Vector3(1, 2, 4), body: true, kinematic: true);
        plough.AddComponent<Mover>().Velocity = new Vector3(4, 0, 0);
        var crate = Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, body: true);

        host.Advance(3f);

        // From -5 at 4 per second for 3 seconds: -5 + 12 = 7.
        Assert.Equal(7f, plough.Transform.Position.X, 1);
        Assert.True(Vector3.Distance(new Vector3(4, 0, 0), plough.GetComponent<Rigidbody>()!.Velocity) < 1e-3f);
        // The plough's front face is at 7.5, so a crate touching it has its centre near 8. The
        // limit of 7.4 leaves some slack but rules out a crate left behind or passed through.
        Assert.True(crate.Transform.Position.X > 7.4f, $"the crate should be pushed ahead, at {crate.Transform.Position}");
    }

    [Fact]
    public void A_ray_hits_the_nearest_collider_on_the_wanted_layers()
    {
        using var host = new HeadlessHost();
        var near = Box("Near", new Vector3(0, 0, 5), Vector3.One);
        near.Layer = 3;
        var far = Box("Far", new Vector3(0, 0, 10), Vector3.One, body: true);
        far.GetComponent<Rigidbody>()!.UseGravity = false;
        Box("Sensor", new Vector3(0, 0, 2), Vector3.One, trigger: true);

        // The direction has length 2, yet the distance must come out in world units: 5 - 0.5 =
        // 4.5, the near face of the box. The trigger at z 2 lies closer but is ignored here. No
        // frame runs before the query, so new colliders must already be found.
        Assert.True(Platform.Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out var hit, 100f, Platform.Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("Near", hit.GameObject.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
        // The normal points out of the face that was hit, back towards the start of the ray.
        Assert.Equal(-1f, hit.Normal.Z, 3);

        // The mask holds every layer but 3, so the ray passes the near box and reaches the far
        // one.
        Assert.True(Platform.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, ~(1 << 3), QueryTriggerInteraction.Ignore));
        Assert.Equal("Far", hit.GameObject.Name);
        Assert.Same(far.GetComponent<Rigidbody>(), hit.Rigidbody);

        // Without a mask or trigger setting the trigger counts as well, and it is the nearest of
        // the three.
        Assert.True(Platform.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("Sensor", hit.GameObject.Name);
        // The only box on layer 3 begins at 4.5, just beyond the ray's length of 4.
        Assert.False(Platform.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 4f, 1 << 3));
        Assert.False(Platform.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ));
    }

    [Theory]
    [InlineData(CapsuleDirection.X, 0.5f)]
    [InlineData(CapsuleDirection.Y, 1.5f)]
    [InlineData(CapsuleDirection.Z, 0.5f)]
    public void A_capsule_rests_on_its_side_or_on_its_end(CapsuleDirection direction, float restingHeight)
    {
        using var host = new HeadlessHost();
        Ground();
        var go = new GameObject("Capsule");
        go.Transform.Position = new Vector3(0, 4, 0);
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Direction = direction;
        capsule.Radius = 0.5f;
        // The height includes both round ends: upright, the centre rests at 3 / 2 = 1.5; lying
        // along x or z, it rests at the radius, 0.5.
        capsule.Height = 3f;
        // Keeps the upright capsule from toppling, which would turn the Y case into a lying one.
        go.AddComponent<Rigidbody>().Constraints = RigidbodyConstraints.FreezeRotation;

        host.Advance(3f);

        Assert.Equal(restingHeight, go.Transform.Position.Y, 1);
    }

    [Fact]
    public void Adding_a_body_to_a_static_collider_makes_it_fall_and_removing_it_leaves_it_static()
    {
        using var host = new HeadlessHost();
        Ground();
        var crate = Box("Crate", new Vector3(0, 5, 0), Vector3.One);
        var child = GameObject.CreateChild("Lid", crate.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        child.AddComponent<BoxCollider>();
        host.Advance(0.5f);
        // No tolerance: without a Rigidbody the crate must not move at all.
        Assert.Equal(5f, crate.Transform.Position.Y);
        var physics = host.Engine.GetSystem<PhysicsSystem>();
        // The ground, the crate and its lid.
        Assert.Equal(3, physics.StaticColliderCount);

        var rb = crate.AddComponent<Rigidbody>();
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        host.Advance(2f);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
        // The crate's and the lid's colliders now belong to the body, which leaves the ground as
        // the only static one.
        Assert.Equal(1, physics.StaticColliderCount);
        // Two boxes of equal size centred at heights 0 and 1 balance half way between, at 0.5.
        Assert.Equal(new Vector3(0, 0.5f, 0), rb.CenterOfMass);

        // Lifted and stripped of its body before the next step runs, so it must hang at 5 exactly,
        // and both colliders must return to the static set.
        crate.Transform.Position = new Vector3(0, 5, 0);
        GameObject.Destroy(rb);
        host.Advance(1f);
        Assert.Equal(5f, crate.Transform.Position.Y);
        Assert.Equal(3, physics.StaticColliderCount);
        Assert.Equal(0, physics.BodyCount);
    }
    /// <summary>
    /// Ways to change where the box is in the world: through its own transform, through a parent or
    /// grandparent, or by changing the parent.
    /// </summary>
    public enum Move
    {
        OwnLocalPosition,
        ParentPosition,
        ParentRotate,
        ParentEuler,
        ParentScale,
        Reparent,
        GrandparentLocalRotation,
    }

    /// <summary>
    /// A static collider is followed whenever it or any parent changes, however the change is made, and
    /// stays put (still hit where it is) while nothing changes.
    /// </summary>
    [Theory]
    [InlineData(Move.OwnLocalPosition)]
    [InlineData(Move.ParentPosition)]
    [InlineData(Move.ParentRotate)]
    [InlineData(Move.ParentEuler)]
    [InlineData(Move.ParentScale)]
    [InlineData(Move.Reparent)]
    [InlineData(Move.GrandparentLocalRotation)]
    public void A_static_collider_follows_every_change_of_its_transform_chain(Move move)
    {
        using var host = new HeadlessHost();
        var grandparent = new GameObject("Grandparent");
        var parent = GameObject.CreateChild("Parent", grandparent.Transform);
        var other = new GameObject("Other");
        other.Transform.Position = new Vector3(0, 0, 20);
        var box = Box("Box", new Vector3(0, 0, 5), Vector3.One);
        box.Transform.SetParent(parent.Transform);
        // These frames run with everything at rest, so the move below has to be noticed for a
        // collider already in the world rather than one just being added.
        host.Frames(3);
        Assert.True(Platform.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);

        switch (move)
        {
            case Move.OwnLocalPosition:
                box.Transform.LocalPosition = new Vector3(0, 0, 8);
                break;
            case Move.ParentPosition:
                parent.Transform.Position = new Vector3(0, 0, 3);
                break;
            case Move.ParentRotate:
                parent.Transform.Rotate(new Vector3(0, 90, 0));
                break;
            case Move.ParentEuler:
                parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
                break;
            case Move.ParentScale:
                parent.Transform.LocalScale = new Vector3(1, 1, 2);
                break;
            case Move.Reparent:
                // Keeping the local offset instead of the world position carries the box to 20 + 5
                // = 25; with the world position kept it would not move.
                box.Transform.SetParent(other.Transform, worldPositionStays: false);
                break;
            default:
                grandparent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
                break;
        }

        host.Frames(2);
        // The distance is to the near face. A centre at 8 gives 7.5, whether the box or its parent
        // moved. Scaling z by 2 puts the centre at 10 with a half depth of 1, so 9. The new parent
        // gives 25 - 0.5 = 24.5. A quarter turn about y carries the box from the z axis to the x
        // axis, still 5 away, so that ray looks along x and hits at 4.5.
        var (origin, direction, distance) = move switch
        {
            Move.OwnLocalPosition => (Vector3.Zero, Vector3.UnitZ, 7.5f),
            Move.ParentPosition => (Vector3.Zero, Vector3.UnitZ, 7.5f),
            Move.ParentScale => (Vector3.Zero, Vector3.UnitZ, 9f),
            Move.Reparent => (Vector3.Zero, Vector3.UnitZ, 24.5f),
            _ => (Vector3.Zero, Vector3.UnitX, 4.5f),
        };
        Assert.True(Platform.Physics.Raycast(origin, direction, out hit), $"nothing hit along {direction} after {move}");
        Assert.Equal("Box", hit.GameObject.Name);
        Assert.Equal(distance, hit.Distance, 3);
    }
}
