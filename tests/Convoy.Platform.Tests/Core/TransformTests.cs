/*
 * Checks Transform's local and world poses, reparenting, and the Rotation helpers for Euler angles
 * and look directions. Tests that create objects first build a HeadlessHost, while the pure
 * rotation tests need none. MakeParent supplies the parents under which the same pose checks are
 * repeated, and AssertNear and AssertSame absorb float rounding. The test of kept world poses
 * compares exactly instead, by putting one hierarchy that was read early beside an equal one that
 * was not.
 */
using System.Numerics;

namespace Convoy.Platform.Tests.Core;

public class TransformTests
{
    public static TheoryData<string> Parents => ["none", "moved", "turned", "scaled", "stretched", "nested"];

    /// <summary>
    /// Gives null for "none", which callers treat as the scene root, and otherwise the transform to
    /// use as the direct parent. It creates objects, so a host must exist before it is called.
    /// </summary>
    private static Transform? MakeParent(string kind)
    {
        if (kind == "none")
        {
            return null;
        }

        var p = new GameObject("P").Transform;
        // Shared by all kinds with a parent. "moved" has no case below, so this offset is all it
        // gets.
        p.LocalPosition = new Vector3(3, 1, -2);
        switch (kind)
        {
            case "turned":
                p.LocalRotation = Rotation.Euler(10, 70, -30);
                break;
            case "scaled":
                p.LocalRotation = Rotation.Euler(0, 45, 0);
                p.LocalScale = new Vector3(2, 2, 2);
                break;
            case "stretched":
                p.LocalScale = new Vector3(2, 0.5f, 3);
                break;
            case "nested":
                p.LocalRotation = Rotation.Euler(0, 90, 0);
                p.LocalScale = new Vector3(2, 2, 2);
                // The inner object is returned, so the child under test sits two levels deep. Q's
                // world position is (5, 11, -2): (0, 5, 1) doubled is (0, 10, 2), turned by 90
                // about y it is (2, 10, 0), and P's (3, 1, -2) is added.
                var q = GameObject.CreateChild("Q", p).Transform;
                q.LocalPosition = new Vector3(0, 5, 1);
                q.LocalRotation = Rotation.Euler(30, 0, 15);
                return q;
        }

        return p;
    }

    /// <summary>
    /// Each value names one change that Apply makes to the chain G, P, T. A new value needs its own
    /// case there and its own InlineData row on the test.
    /// </summary>
    public enum ChainChange
    {
        OwnPosition,
        OwnRotation,
        OwnScale,
        ParentPosition,
        ParentRotate,
        GrandparentEuler,
        GrandparentScale,
        ReparentKeepingLocal,
        ReparentKeepingWorld,
        Unparent,
        CopiedPose,
    }

    /// <summary>
    /// World poses are kept between reads: after a read, every kind of change on the way to the root must
    /// show in the next read exactly as in a chain built afresh with the changed poses.
    /// </summary>
    [Theory]
    [InlineData(ChainChange.OwnPosition)]
    [InlineData(ChainChange.OwnRotation)]
    [InlineData(ChainChange.OwnScale)]
    [InlineData(ChainChange.ParentPosition)]
    [InlineData(ChainChange.ParentRotate)]
    [InlineData(ChainChange.GrandparentEuler)]
    [InlineData(ChainChange.GrandparentScale)]
    [InlineData(ChainChange.ReparentKeepingLocal)]
    [InlineData(ChainChange.ReparentKeepingWorld)]
    [InlineData(ChainChange.Unparent)]
    [InlineData(ChainChange.CopiedPose)]
    public void A_world_pose_read_before_a_change_on_its_chain_is_read_anew_after_it(ChainChange change)
    {
        using var host = new HeadlessHost();
        // Two equal but separate chains: the first is read before the change, the second only
        // after it. Each has its own O, so reparenting in one cannot touch the other.
        var (t, other) = Chain();
        var (fresh, freshOther) = Chain();
        // The values are thrown away; the reads are there to make t compute and keep its poses
        // before they go out of date.
        _ = (t.Position, t.WorldRotation, t.LocalToWorldMatrix, t.TransformPoint(Vector3.One), t.WorldToLocalMatrix);
        _ = t.Parent!.WorldToLocalMatrix; // what a world position set on t goes through

        Apply(t, other);
        Apply(fresh, freshOther);

        // The fresh chain is read for the first time only now.
        Assert.Equal(fresh.LocalToWorldMatrix, t.LocalToWorldMatrix);
        // Compared exactly, without AssertNear's tolerance: both chains went through the same
        // operations on the same numbers, so a difference points to a pose kept from before the
        // change.
        Assert.Equal(fresh.Position, t.Position);
        Assert.Equal(fresh.WorldRotation, t.WorldRotation);
        Assert.Equal(fresh.TransformPoint(Vector3.One), t.TransformPoint(Vector3.One));
        Assert.Equal(fresh.WorldToLocalMatrix, t.WorldToLocalMatrix);
        Assert.Equal(fresh.InverseTransformPoint(Vector3.One), t.InverseTransformPoint(Vector3.One));
        // Both get the same world position. Storing it as a local one takes the parent's inverse
        // matrix, so an outdated inverse would show up in LocalPosition.
        fresh.Position = t.Position = new Vector3(4f, 5f, 6f);
        Assert.Equal(fresh.LocalPosition, t.LocalPosition);

        // Every level adds something of its own, so a change at any of them is visible in T.
        // Before the change, T's (1, 0, 0) is doubled by P and shifted to (2, 0, 5), then turned
        // by G's 30 degrees and moved by (1, 2, 3).
        static (Transform T, Transform Other) Chain()
        {
            var grandparent = new GameObject("G").Transform;
            grandparent.LocalPosition = new Vector3(1, 2, 3);
            grandparent.LocalRotation = Rotation.Euler(0, 30, 0);
            var parent = GameObject.CreateChild("P", grandparent).Transform;
            parent.LocalPosition = new Vector3(0, 0, 5);
            parent.LocalScale = new Vector3(2, 2, 2);
            var t = GameObject.CreateChild("T", parent).Transform;
            t.LocalPosition = new Vector3(1, 0, 0);
            var other = new GameObject("O").Transform;
            other.LocalPosition = new Vector3(-7, 0, 4);
            other.LocalRotation = Rotation.Euler(10, 0, 0);
            return (t, other);
        }

        void Apply(Transform t, Transform other)
        {
            switch (change)
            {
                case ChainChange.OwnPosition:
                    t.LocalPosition = new Vector3(0, 3, 0);
                    break;
                case ChainChange.OwnRotation:
                    t.Rotate(new Vector3(0, 0, 40));
                    break;
                case ChainChange.OwnScale:
                    t.LocalScale = new Vector3(1, 3, 1);
                    break;
                case ChainChange.ParentPosition:
                    // Sets a world position on the middle object, so it goes through G's inverse
                    // and must also reach the child that was already read.
                    t.Parent!.Position = new Vector3(4, 4, 4);
                    break;
                case ChainChange.ParentRotate:
                    t.Parent!.Rotate(new Vector3(0, 90, 0));
                    break;
                case ChainChange.GrandparentEuler:
                    t.Parent!.Parent!.LocalEulerAngles = new Vector3(15, 0, 0);
                    break;
                case ChainChange.GrandparentScale:
                    t.Parent!.Parent!.LocalScale = new Vector3(0.5f, 1, 1);
                    break;
                case ChainChange.ReparentKeepingLocal:
                    // The local numbers stay, so the world pose has to follow O from now on.
                    t.SetParent(other, worldPositionStays: false);
                    break;
                case ChainChange.ReparentKeepingWorld:
                    // Keeps the world pose by default, so new local values are worked out from it;
                    // an outdated world pose would be written into them for good.
                    t.SetParent(other);
                    break;
                case ChainChange.Unparent:
                    // With no parent left and the local values kept, the world pose becomes equal
                    // to the local one.
                    t.SetParent(null, worldPositionStays: false);
                    break;
                // Serves CopiedPose, which takes over O's local pose while t stays under P. An
                // enum value without a case would land here as well and be tested as a copy.
                default:
                    t.CopyLocalsFrom(other);
                    break;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Parents))]
    public void World_and_local_poses_round_trip(string parentKind)
    {
        using var host = new HeadlessHost();
        var parent = MakeParent(parentKind);
        var t = (parent == null ? new GameObject("T") : GameObject.CreateChild("T", parent)).Transform;
        var position = new Vector3(-4, 7, 12);
        var rotation = Rotation.Euler(20, -50, 80);

        // Set while the parent may be turned or scaled, so both setters have to undo the parent's
        // pose to arrive at local values.
        t.Position = position;
        t.WorldRotation = rotation;

        AssertNear(position, t.Position);
        AssertSame(rotation, t.WorldRotation);
        AssertNear(position, t.TransformPoint(Vector3.Zero));
        // Without a parent, the world position is itself the expected local one.
        AssertNear(t.LocalPosition, parent?.InverseTransformPoint(position) ?? position);
        AssertNear(new Vector3(0.5f, -1, 2), t.InverseTransformPoint(t.TransformPoint(new Vector3(0.5f, -1, 2))));
        AssertNear(Vector3.Transform(Vector3.UnitZ, rotation), t.Forward);
        // Directions are only rotated, so the expected value leaves out the parent's scale even
        // for "scaled" and "stretched".
        AssertNear(Vector3.Transform(new Vector3(1, 2, 3), rotation), t.TransformDirection(new Vector3(1, 2, 3)));
        AssertNear(new Vector3(1, 2, 3), t.InverseTransformDirection(t.TransformDirection(new Vector3(1, 2, 3))));
        if (parentKind == "none")
        {
            // A root's position must be stored as given, with no parent arithmetic to round it,
            // hence the exact comparison.
            Assert.Equal(position, t.LocalPosition);
        }
    }

    [Theory]
    [MemberData(nameof(Parents))]
    public void Set_parent_keeps_the_world_or_the_local_pose(string parentKind)
    {
        using var host = new HeadlessHost();
        var parent = MakeParent(parentKind);
        var stays = new GameObject("Stays").Transform;
        var local = new GameObject("Local").Transform;
        foreach (var t in new[] { stays, local })
        {
            t.LocalPosition = new Vector3(1, 2, 3);
            t.LocalRotation = Rotation.Euler(0, 30, 0);
        }

        // The two start with the same pose. The first gets new local values so that it stays in
        // place; the second keeps its local values and so moves with the parent.
        stays.SetParent(parent, worldPositionStays: true);
        local.SetParent(parent, worldPositionStays: false);

        AssertNear(new Vector3(1, 2, 3), stays.Position);
        AssertSame(Rotation.Euler(0, 30, 0), stays.WorldRotation);
        Assert.Equal(new Vector3(1, 2, 3), local.LocalPosition);
        AssertSame(Rotation.Euler(0, 30, 0), local.LocalRotation);
        if (parent != null)
        {
            // Under the "moved" parent, for example, (1, 2, 3) ends up at (3, 1, -2) + (1, 2, 3) =
            // (4, 3, 1).
            AssertNear(parent.TransformPoint(new Vector3(1, 2, 3)), local.Position);
            Assert.Same(parent, stays.Parent);
        }

        // And back to the root: the world pose survives the trip out as well.
        var world = stays.Position;
        stays.SetParent(null);
        // At the root, local and world are the same, so the local position must now hold the
        // former world position.
        AssertNear(world, stays.LocalPosition);
        Assert.Contains(stays.GameObject, host.Engine.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void Set_parent_refuses_a_descendant()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost();
        var a = new GameObject("A");
        var b = GameObject.CreateChild("B", a.Transform);

        // Accepting this would make A and B each other's parent, and a walk up to the root would
        // never end. The call must log and leave the hierarchy as it was.
        a.Transform.SetParent(b.Transform);

        Assert.Null(a.Transform.Parent);
        Assert.Same(a.Transform, b.Transform.Parent);
        Assert.Contains("Cannot parent 'A' under its own descendant 'B'.", log.Lines);
    }

    /// <summary>
    /// Columns are the angles about x, y and z in degrees, a vector, and where it should end up.
    /// The row (90, 90, 0) pins pitch before yaw: forward goes to -y, where yaw leaves it, whereas
    /// yaw first would bring it to +x, which pitch cannot move.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)] // turning right brings forward to +x
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)] // pitching down brings forward to -y
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)] // rolling brings right to +y
    [InlineData(0, 180, 0, 0, 0, 1, 0, 0, -1)]
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 90, 90, 0, 1, 0, 0, 0, 1)] // roll first (up to -x), then yaw (-x to +z)
    public void Euler_turns_axes_the_usual_way(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        var turned = Vector3.Transform(new Vector3(vx, vy, vz), Rotation.Euler(x, y, z));
        AssertNear(new Vector3(ex, ey, ez), turned);
    }

    /// <summary>
    /// Mixes plain triples with angles below 0 or from 360 up, pitches beyond 90, and both poles.
    /// </summary>
    public static TheoryData<float, float, float> Angles => new()
    {
        { 0, 0, 0 },
        { 0, 90, 0 },
        { 30, 0, 0 },
        { 0, 0, 45 },
        { 10, 20, 30 },
        { -30, 200, 15 },
        { 80, 350, 270 },
        { -80, 45, 100 },
        { 45, -135, -60 },
        { 90, 30, 0 },
        { -90, 60, 0 },
        { 90, 30, 40 }, // gimbal lock: another triple, same rotation
        { 180, 0, 0 },
        { 0, 720, 0 },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        var euler = Rotation.ToEuler(q);

        // Compares rotations, not triples, because different triples can mean the same turn: (180,
        // 0, 0) equals (0, 180, 180).
        AssertSame(q, Rotation.Euler(euler));
        foreach (var a in new[] { euler.X, euler.Y, euler.Z })
        {
            Assert.InRange(a, 0f, 360f);
            // InRange accepts its upper end, so this shuts out 360 itself, which a tiny negative
            // angle can round to when 360 is added.
            Assert.True(a < 360f);
        }

        // Away from the poles with pitch within ±90 the same triple comes back, modulo 360.
        if (MathF.Abs(x) < 89f)
        {
            // DeltaAngle compares modulo 360, so -135 read back as 225, or 720 read back as 0,
            // counts as equal.
            Assert.True(MathF.Abs(Mathf.DeltaAngle(x, euler.X)) < 0.01f, $"{euler}");
            Assert.True(MathF.Abs(Mathf.DeltaAngle(y, euler.Y)) < 0.01f, $"{euler}");
            Assert.True(MathF.Abs(Mathf.DeltaAngle(z, euler.Z)) < 0.01f, $"{euler}");
        }
    }

    [Fact]
    public void Euler_angles_at_the_pole_of_a_composed_rotation_read_back_plainly()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("P").Transform;
        parent.LocalRotation = Rotation.Euler(0, 30, 0);
        var child = GameObject.CreateChild("C", parent).Transform;
        child.LocalRotation = Rotation.Euler(90, 0, 0);

        var e = child.EulerAngles;

        // With pitch at 90, yaw and roll turn about the same axis, so many triples fit. This
        // demands the plain one, with the 30 in yaw and none in roll. Z is compared directly, so
        // even 359.99 would fail.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(90, e.X)) < 0.01f && MathF.Abs(Mathf.DeltaAngle(30, e.Y)) < 0.01f && MathF.Abs(e.Z) < 0.01f, $"{e}");
    }

    [Fact]
    public void Euler_angles_near_the_poles_stay_accurate()
    {
        // The sine is almost flat near 90 degrees: a pitch taken from a sine that is off by 1e-7
        // can be wrong by about 0.026 degrees. Small steps up to the pole catch a conversion that
        // loses accuracy there.
        for (var x = 85f; x <= 90f; x += 0.05f)
        {
            var q = Rotation.Euler(x, 40, 25);
            Assert.True(Rotation.Angle(q, Rotation.Euler(Rotation.ToEuler(q))) < 0.05f, $"x = {x}: {Rotation.ToEuler(q)}");
        }
    }

    /// <summary>
    /// Most directions are not of unit length, so LookRotation has to cope with any scale.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Looks => new()
    {
        { new Vector3(0, 0, 1), Vector3.UnitY },
        { new Vector3(1, 0, 0), Vector3.UnitY },
        { new Vector3(-3, 0, -3), Vector3.UnitY },
        { new Vector3(1, 2, 3), Vector3.UnitY },
        { new Vector3(0, -5, 0.01f), Vector3.UnitY },
        { new Vector3(0, 1, 0), Vector3.UnitY }, // straight along up: any roll, but a valid rotation
        { new Vector3(1, 0, 0), Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Look_rotation_faces_forward_with_up_leaning_to_up(Vector3 forward, Vector3 up)
    {
        var q = Rotation.LookRotation(forward, up);

        // Checked for the row along up as well, where a zero cross product could otherwise end in
        // NaN or a zero quaternion.
        Assert.True(MathF.Abs(q.Length() - 1f) < 1e-4f);
        AssertNear(Vector3.Normalize(forward), Vector3.Transform(Vector3.UnitZ, q));
        var turnedUp = Vector3.Transform(Vector3.UnitY, q);
        var right = Vector3.Transform(Vector3.UnitX, q);
        // Along up there is no defined roll, so the checks on it are skipped. The steep (0, -5,
        // 0.01) still takes them, as its squared cross product is about 1e-4.
        if (Vector3.Cross(forward, up).LengthSquared() > 1e-6f)
        {
            Assert.True(Vector3.Dot(turnedUp, up) > 0f);
            Assert.True(MathF.Abs(Vector3.Dot(right, up)) < 1e-4f); // no roll
        }

        AssertNear(Vector3.Cross(turnedUp, Vector3.Transform(Vector3.UnitZ, q)), right); // a rotation, not a mirror
    }

    [Fact]
    public void Look_rotation_and_look_at_agree_with_euler()
    {
        using var host = new HeadlessHost();
        AssertSame(Rotation.Euler(0, 90, 0), Rotation.LookRotation(Vector3.UnitX));
        // Looking up is a negative pitch, since a positive one tilts forward towards -y.
        AssertSame(Rotation.Euler(-45, 0, 0), Rotation.LookRotation(new Vector3(0, 1, 1)));
        var t = new GameObject("Eye").Transform;
        t.Position = new Vector3(5, 0, 5);
        // The target lies 5 units along -z from the eye, so facing it is a half turn about y.
        t.LookAt(new Vector3(5, 0, 0));
        AssertSame(Rotation.Euler(0, 180, 0), t.WorldRotation);
        var e = t.EulerAngles;
        // The three errors are added up under one limit, which also rules out (180, 0, 180),
        // another triple for the same half turn.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(0, e.X)) + MathF.Abs(Mathf.DeltaAngle(180, e.Y)) + MathF.Abs(Mathf.DeltaAngle(0, e.Z)) < 0.01f, $"{e}");
    }

    /// <summary>
    /// The tolerance is an absolute distance, so expected values should stay small. A NaN in either
    /// vector fails, because its comparison is false.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Measures the angle between the rotations, so rounding picked up through parents passes; both
    /// are printed as Euler angles because raw quaternions are hard to read.
    /// </summary>
    internal static void AssertSame(Quaternion expected, Quaternion actual) =>
        Assert.True(Rotation.Angle(expected, actual) < 0.05f, $"expected {Rotation.ToEuler(expected)}, got {Rotation.ToEuler(actual)}");
}
