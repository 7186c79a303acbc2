/*
 * Runs short headless physics scenes and checks contact behaviour: blocking, waking, landing again
 * after a switch-off, sliding, locked axes, toppling and the data a collision reports. Each test
 * creates its own HeadlessHost before any object, builds a scene with Ground and Box, steps it
 * with Frame, Frames or Advance, then reads transforms, rigidbodies and ContactRecorder logs.
 * Depending on the test, a body is moved by Mover, which writes its position, or by velocity,
 * force, torque or gravity. Expected positions follow from box sizes and start points, so changing
 * one of those means working out the bounds again.
 */
using System.Numerics;
using static Convoy.Platform.Tests.Physics.PhysicsScene;

namespace Convoy.Platform.Tests.Physics;

public class CollisionTests
{
    public enum Push
    {
        ScriptMovesConstrainedBodyIntoStaticWall,
        VelocityCarriesBodyIntoStaticWall,
        ScriptMovesBodyIntoKinematicWall,
    }

    /// <summary>
    /// Each way of pushing runs with sleeping on and off, and all six runs must give the same
    /// contact reports; only the allowed depth differs by push.
    /// </summary>
    [Theory]
    [InlineData(Push.ScriptMovesConstrainedBodyIntoStaticWall, true)]
    [InlineData(Push.VelocityCarriesBodyIntoStaticWall, true)]
    [InlineData(Push.ScriptMovesBodyIntoKinematicWall, true)]
    [InlineData(Push.ScriptMovesConstrainedBodyIntoStaticWall, false)]
    [InlineData(Push.VelocityCarriesBodyIntoStaticWall, false)]
    [InlineData(Push.ScriptMovesBodyIntoKinematicWall, false)]
    public void A_solid_obstacle_holds_a_moving_body_back(Push push, bool sleep)
    {
        using var host = new HeadlessHost();

        // Without sleeping (as the game runs), the ground and the wall are kept out of the world's moving lists.
        host.Engine.GetSystem<PhysicsSystem>().AllowSleep = sleep;
        Ground();
        var car = Box("Car", new Vector3(0, 1, 0), new Vector3(2, 2, 4), body: true);
        car.Tag = "Player";
        var rb = car.GetComponent<Rigidbody>()!;
        // 116 is FreezePositionY | FreezeRotation, as the mask test below asserts, so the car can
        // neither climb the wall nor turn and its front stays a fixed 2 units ahead of its centre.
        rb.Constraints = (RigidbodyConstraints)116;
        // Box reads kinematic only when body is true, so in the two static cases the wall gets no
        // Rigidbody at all.
        var wall = Box("Wall", new Vector3(0, 2, 30), new Vector3(10, 4, 2), body: push == Push.ScriptMovesBodyIntoKinematicWall, kinematic: true);
        wall.Tag = "Wall";
        wall.Layer = 21;
        var carLog = car.AddComponent<ContactRecorder>();
        var wallLog = wall.AddComponent<ContactRecorder>();
        if (push == Push.VelocityCarriesBodyIntoStaticWall)
        {
            rb.Velocity = new Vector3(0, 0, 20);
        }
        else
        {
            // As the player's car is driven: 100 units per second along z, straight into the wall.
            car.AddComponent<Mover>().Velocity = new Vector3(0, 0, 100);
        }

        var deepest = float.MinValue;
        for (var i = 0; i < 90; i++)
        {
            host.Frame();
            // The front is half the car's length (2) ahead of its centre and the wall's near face
            // is at 30 - 1 = 29, so a centre at z 27.03 gives a depth of 0.03. The peak is kept
            // because a dip that is pushed out again would not show in the final position.
            deepest = Math.Max(deepest, car.Transform.Position.Z + 2f - 29f);
        }

        // A script's move is stopped at the wall; a body carried by its own velocity may dip in
        // for up to one step before the solver pushes it out.
        var front = car.Transform.Position.Z + 2f;
        Assert.InRange(front, 28.5f, 29.1f);
        var allowed = push == Push.VelocityCarriesBodyIntoStaticWall ? 0.45f : 0.05f;
        Assert.True(deepest < allowed, $"the car went {deepest} into the wall");
        // The car also rests on the ground and may log contacts with it, so only enters whose
        // other side is the wall count. The result holds indices into Events, which Others shares.
        var wallHits = Enumerable.Range(0, carLog.Events.Count).Where(i => carLog.Events[i] == "CollisionEnter" && carLog.Others[i] == ("Wall", 21)).ToList();
        Assert.Single(wallHits);
        Assert.Equal(1, wallLog.Count("CollisionEnter"));
        Assert.Equal(("Player", 0), wallLog.Others[wallLog.Events.IndexOf("CollisionEnter")]);
        Assert.Equal(0, wallLog.Count("CollisionExit"));
        // Collisions grows only on CollisionEnter, so its index is the number of enters before the
        // wall's event. With enter (ground), stay, enter (wall), the wall's event is 2, one enter
        // precedes it, and Collisions[1] is read.
        var normal = carLog.Collisions[carLog.Events.Take(wallHits[0]).Count(e => e == "CollisionEnter")].Normal;
        Assert.True(normal.Z < -0.9f, $"the car's contact normal should point back at it, got {normal}");
    }

    [Fact]
    public void A_box_asleep_before_sleeping_was_switched_off_wakes_when_the_ground_under_it_moves()
    {
        using var host = new HeadlessHost();
        var physics = host.Engine.GetSystem<PhysicsSystem>();
        physics.AllowSleep = true;
        var ground = Ground();
        var box = Box("Box", new Vector3(0, 0.6f, 0), Vector3.One, body: true);
        // The box starts 0.1 above the ground, so it needs time to drop, settle and fall asleep;
        // the assertions below confirm both before sleeping is switched off.
        host.Advance(4f);
        var resting = box.Transform.Position.Y;
        Assert.InRange(resting, 0.4f, 0.6f);
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping);

        physics.AllowSleep = false;
        // Twenty moves of 0.05 raise the ground by 1 in all. A box that stayed asleep would keep
        // its old height, while one that woke is carried up; the 0.8 asked for below leaves room
        // for settling.
        for (var i = 0; i < 20; i++)
        {
            ground.Transform.Position += new Vector3(0f, 0.05f, 0f);
            host.Frame();
        }

        host.Advance(0.5f);
        Assert.True(box.Transform.Position.Y > resting + 0.8f, $"the box stayed at {box.Transform.Position.Y}, the ground rose by 1");
    }

    /// <summary>
    /// With sleeping off a switched-off body keeps its physics body for the next time (as pools switch the same
    /// objects off and on again and again); back on, it must fall, land and report as a new body does.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_body_switched_off_and_on_again_falls_and_lands_as_it_did_the_first_time(bool sleep, bool trigger)
    {
        // A frame is as long as one fixed step, so each recorded height belongs to the same point
        // of the fall in every round and the lists can be compared exactly.
        using var host = new HeadlessHost(frameTime: EngineTime.DefaultFixedDeltaTime);
        host.Engine.GetSystem<PhysicsSystem>().AllowSleep = sleep;
        Ground();

        // A trigger (as a blast is) falls into the ground and reports it; a solid box lands on it.
        var box = Box("Box", new Vector3(0, 3, 0), Vector3.One, body: true, trigger: trigger);
        if (trigger)
        {
            // Offset from its body, so that the shape the body holds wraps it.
            box.GetComponent<BoxCollider>()!.Center = new Vector3(0f, 0.25f, 0f);
        }

        var log = box.AddComponent<ContactRecorder>();
        var first = Drop();
        for (var round = 0; round < 3; round++)
        {
            box.SetActive(false);
            host.Frames(4);
            // Only the pose is put back, while the box is off. The test does not reset velocity,
            // so speed left over from the last fall would make the heights differ.
            box.Transform.Position = new Vector3(0, 3, 0);
            box.Transform.WorldRotation = Quaternion.Identity;
            box.SetActive(true);
            var again = Drop();
            Assert.Equal(first.Landed, again.Landed);
            Assert.Equal(first.Heights, again.Heights);
        }

        (List<float> Heights, int Landed) Drop()
        {
            // An enter left from an earlier round would count as a landing in frame 0. Others and
            // Collisions are not cleared and no longer line up with Events, so this test reads
            // Events alone.
            log.Events.Clear();
            var heights = new List<float>();
            var landed = -1;
            for (var i = 0; i < 60; i++)
            {
                host.Frame();
                heights.Add(box.Transform.Position.Y);
                if (landed < 0 && log.Events.Contains(trigger ? "TriggerEnter" : "CollisionEnter"))
                {
                    landed = i;
                }
            }

            // Rejects -1, where no enter came within 60 frames, and also 0, since a box dropped
            // from height 3 cannot touch the ground in the first frame.
            Assert.True(landed > 0, "the box never landed");
            return (heights, landed);
        }
    }

    [Fact]
    public void A_box_sliding_across_the_ground_stays_in_one_contact()
    {
        using var host = new HeadlessHost();
        var ground = Ground();
        var groundLog = ground.AddComponent<ContactRecorder>();
        var crate = Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
        // Lets the crate settle and its single enter arrive before it is set sliding.
        host.Advance(0.5f);
        crate.GetComponent<Rigidbody>()!.Velocity = new Vector3(8, 0, 0);
        var steps = 0;
        for (var i = 0; i < 45; i++)
        {
            var before = groundLog.Count("CollisionStay");
            host.Frame();
            // Counts frames that brought at least one stay, not the stays themselves, so 45 means
            // that no frame of the slide went without contact.
            steps += groundLog.Count("CollisionStay") > before ? 1 : 0;
        }

        Assert.True(crate.GetComponent<Rigidbody>()!.Velocity.X > 1f, "still sliding");
        Assert.Equal(1, groundLog.Count("CollisionEnter"));
        Assert.Equal(0, groundLog.Count("CollisionExit"));
        Assert.Equal(45, steps);
    }

    [Fact]
    public void A_body_driven_at_a_wall_at_an_angle_slides_along_it()
    {
        using var host = new HeadlessHost();
        var car = Box("Car", Vector3.Zero, Vector3.One, body: true);
        var rb = car.GetComponent<Rigidbody>()!;
        rb.Constraints = (RigidbodyConstraints)116;
        // The near face is at 5 - 0.5 = 4.5 and the car's half size is 0.5, so the car should stop
        // at z 4. Unhindered, x would reach 10 * 2 = 20, which the wall, 20 wide to each side,
        // still covers.
        Box("Wall", new Vector3(0, 0, 5), new Vector3(40, 4, 1));
        car.AddComponent<Mover>().Velocity = new Vector3(10, 0, 10);

        host.Advance(2f);

        Assert.InRange(car.Transform.Position.Z, 3.9f, 4.05f);
        Assert.True(car.Transform.Position.X > 15f, $"the car should keep its sideways motion, at {car.Transform.Position}");
    }

    [Fact]
    public void Mask_116_keeps_height_and_rotation_while_the_body_is_pushed_and_hit()
    {
        using var host = new HeadlessHost();
        Ground();
        var car = Box("Car", new Vector3(0, 3, 0), new Vector3(2, 1, 4), body: true);
        var rb = car.GetComponent<Rigidbody>()!;
        rb.Constraints = (RigidbodyConstraints)116;
        Assert.Equal(RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation, rb.Constraints);
        var ball = new GameObject("Ball");
        // Level with the car's upper half and 1.5 along its length, so the hit would both tip and
        // turn a body that was free to rotate.
        ball.Transform.Position = new Vector3(-6, 3.4f, 1.5f);
        ball.AddComponent<SphereCollider>();
        var ballBody = ball.AddComponent<Rigidbody>();
        ballBody.UseGravity = false;
        ballBody.Mass = 5f;
        ballBody.Velocity = new Vector3(15, 0, 0);
        var rotation = car.Transform.WorldRotation;

        // An off-centre hit by a heavier ball, then an off-centre push and a twist.
        host.Advance(1f);
        Assert.True(car.Transform.Position.X > 0.5f, $"the ball's hit must move it along x, at {car.Transform.Position}");
        // At offset (1, 0, 2) this impulse has the moment (-100, -8, 50), so it tries to turn the
        // car about all three axes, and its y part of 50 tries to lift it.
        rb.AddForceAtPosition(new Vector3(0, 50, 8), car.Transform.Position + new Vector3(1, 0, 2), ForceMode.Impulse);
        rb.AddTorque(new Vector3(10, 10, 10), ForceMode.Impulse);
        host.Advance(1f);

        Assert.Equal(3f, car.Transform.Position.Y, 4);
        // The dot product is the cosine of half the angle between the rotations, so this limit
        // allows a turn of about half a degree.
        Assert.True(Quaternion.Dot(rotation, car.Transform.WorldRotation) > 0.99999f, "the car must not turn");
        Assert.True(car.Transform.Position.Z > 5f, "the push along z must move it");
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
    }

    /// <summary>
    /// The zero case is the control: it shows that the post stands by itself and that any tilt in
    /// the other cases comes from the impulse.
    /// </summary>
    [Theory]
    [InlineData(500f, true)]
    [InlineData(20f, true)]
    [InlineData(0f, false)]
    public void An_angular_impulse_about_z_topples_a_tall_box(float impulsePerMass, bool topples)
    {
        using var host = new HeadlessHost();
        Ground();
        var post = Box("Post", new Vector3(0, 4, 0), new Vector3(2, 8, 2), body: true);
        var rb = post.GetComponent<Rigidbody>()!;
        rb.Mass = 30f;
        host.Advance(0.5f);
        Assert.True(TiltDegrees(post.Transform) < 1f);

        // Scaled by mass, so the case value is an impulse per unit of mass: 20 on this 30 unit
        // post gives 600.
        rb.AddTorque(new Vector3(0, 0, 1) * rb.Mass * impulsePerMass, ForceMode.Impulse);
        var most = 0f;
        for (var i = 0; i < 90; i++)
        {
            host.Frame();
            // The peak is kept because a falling post may roll on to a smaller tilt. At 2 wide and
            // 8 high it loses balance at about 14 degrees, so a peak above 45 is a real fall.
            most = Math.Max(most, TiltDegrees(post.Transform));
        }

        if (topples)
        {
            Assert.True(most > 45f, $"tilted only {most} degrees");
        }
        else
        {
            Assert.True(most < 1f, $"tilted {most} degrees without a push");
        }
    }

    [Fact]
    public void A_collision_reports_the_other_objects_tag_layer_and_how_they_met()
    {
        using var host = new HeadlessHost();
        var road = Ground(tag: "Road", layer: 21);
        var roadLog = road.AddComponent<ContactRecorder>();
        var ball = new GameObject("Ball") { Tag = "Help", Layer = 1 };
        ball.Transform.Position = new Vector3(0, 3, 0);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        var ballLog = ball.AddComponent<ContactRecorder>();

        host.Advance(2f);

        Assert.Equal(1, ballLog.Count("CollisionEnter"));
        Assert.Equal(("Road", 21), ballLog.Others[0]);
        Assert.Equal(("Help", 1), roadLog.Others[0]);
        // Relative velocity is the other side's minus one's own, and the normal points towards the
        // object that receives the callback. The road therefore seems to rise at the ball, and the
        // road's own record holds both with the sign turned.
        var (relative, normal, point, contacts) = ballLog.Collisions[0];
        Assert.True(contacts >= 1);
        Assert.True(normal.Y > 0.99f, $"normal towards the ball: {normal}");
        Assert.True(relative.Y > 5f, $"the road comes at the falling ball from below: {relative}");
        Assert.InRange(point.Y, -0.05f, 0.05f);
        Assert.True(roadLog.Collisions[0].Normal.Y < -0.99f);
        Assert.Equal(-relative, roadLog.Collisions[0].RelativeVelocity);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
        Assert.True(ballLog.Count("CollisionStay") > 10);
    }
}
