/*
 * Checks the hazard content by instantiating templates in a HeadlessHost and inspecting the
 * copies: obstacles against their designs, zombies for behaviour, tag and animation, and dances
 * for visibly different poses. The tests look at copies because a reference inside a template must
 * lead to the copy's own parts after instantiation. Only the dance test advances time; the others
 * read the objects as they stand.
 */
using Convoy.Game.Content;
using Convoy.Platform;

namespace Convoy.Game.Tests.Hazards;

public sealed class HazardContentTests
{
    /// <summary>
    /// Each row holds the obstacle number, its behaviour type and the child carrying that
    /// behaviour, with null for the root. Numbers 1 and 8 share a behaviour and are told apart by
    /// the "Big" tag.
    /// </summary>
    public static TheoryData<int, Type, string?> Kinds => new()
    {
        { 1, typeof(Basic_Obstacle), null },
        { 2, typeof(Fall_Obstacle), ObstacleFactory.DropPart },
        { 3, typeof(FallDown_Obstacle), null },
        { 4, typeof(MoveBar_Obstacle), null },
        { 5, typeof(SideMove_Monster), null },
        { 6, typeof(Explosion_Monster), ObstacleFactory.BombPart },
        { 7, typeof(Mass_Obstacle), null },
        { 8, typeof(Basic_Obstacle), null },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_obstacle_number_places_its_kind_with_its_design_and_a_copy_refers_only_to_itself(int number, Type kind, string? part)
    {
        using var host = new HeadlessHost();
        // Obstacle numbers start at 1 and the lists at 0, so number 3 is read from index 2 in both
        // Designs and ObstacleTemplates().
        var design = HazardContent.Designs[number - 1];
        Assert.Equal(number, design.Number);
        var copy = GameObject.Instantiate(HazardContent.ObstacleTemplates()[number - 1]);
        var root = copy.GetComponent<MNObstacle>()!;
        Assert.Equal((design.Side, design.Install, design.Turn), (root.type, root.insType, root.rantype));
        var carrier = part == null ? copy : copy.Transform.Find(part)!.GameObject;
        // The exact type is compared, so a subclass of the expected behaviour does not count.
        Assert.Contains(carrier.GetComponents<Component>(), c => c.GetType() == kind);
        Assert.Equal(number == 8 ? "Big" : GameObject.Untagged, copy.Tag);
        // At least one collider must be solid, except for number 6, where a trigger is enough.
        Assert.Contains(copy.GetComponentsInChildren<Collider>(), c => !c.IsTrigger || number == 6);

        // Obstacles without these components give null and pass. A target outside the copy would
        // mean that moving one obstacle moves an object belonging to another.
        foreach (var target in new[]
        {
            copy.GetComponent<MoveBar_Obstacle>()?._goBar,
            copy.GetComponentInChildren<Light_Monster>()?._obj,
        })
        {
            Assert.True(target == null || target.Transform.IsChildOf(copy.Transform), $"{target} is outside the copy");
        }

        foreach (var limbs in copy.GetComponentsInChildren<ZombieLimbs>())
        {
            Assert.True(limbs.Figure!.IsChildOf(limbs.Transform));
        }
    }

    [Fact]
    public void Every_zombie_kind_has_its_behaviour_tag_and_the_run_and_ten_dance_triggers()
    {
        using var host = new HeadlessHost();
        foreach (var kind in Enum.GetValues<ZombieKind>())
        {
            var zombie = GameObject.Instantiate(ZombieTemplates.Create(kind));
            var monster = zombie.GetComponent<MNMonster>()!;
            // Ties each enum value to a class name: Basic needs Basic_Monster. A new ZombieKind
            // fails here until its class follows the pattern.
            Assert.Equal($"{kind}_Monster", monster.GetType().Name);
            Assert.Equal(kind is ZombieKind.Car or ZombieKind.FollowCar ? "Car" : "Monster", zombie.Tag);
            Assert.True(zombie.GetComponent<Collider>()!.IsTrigger);
            Assert.True(monster._meshPlayer!.Transform.IsChildOf(zombie.Transform));
            var anim = zombie.GetComponent<Animator>()!;
            Assert.True(anim.HasParameter(ZombieAnim.Run));
            // All ten dance states, 0 to 9, must exist, because the dances are started by number.
            Assert.All(Enumerable.Range(0, 10), i => Assert.True(anim.HasState(ZombieAnimators.DanceState(i))));
        }

        // The pool's own template chases: the flow switches its path follower off between stages.
        Assert.NotNull(ZombieTemplates.PoolTemplate().GetComponent<SteeringAgent>());
    }

    [Fact]
    public void A_dancer_moves_its_limbs_and_each_dance_looks_different()
    {
        using var host = new HeadlessHost();
        var dancer = GameObject.Instantiate(ZombieTemplates.Create(ZombieKind.Basic));
        var anim = dancer.GetComponent<Animator>()!;
        var limbs = dancer.GetComponent<ZombieLimbs>()!;
        var poses = new List<float[]>();
        for (var i = 0; i < 10; i++)
        {
            anim.SetTrigger(ZombieAnim.DancePrefix + i);
            host.Advance(0.3f);
            Assert.Equal(ZombieAnimators.DanceState(i), anim.GetCurrentStateName());
            var a = Arms(limbs);
            host.Advance(0.4f);
            // Two poses 0.4 s apart within one dance must differ, which shows that the limbs are
            // really moving.
            Assert.NotEqual(a, Arms(limbs));
            poses.Add(a);
        }

        // Rounding to one decimal makes 0.31 and 0.33 equal, so tiny differences do not count as
        // another dance. Joining to text is needed because Distinct compares arrays by reference.
        Assert.Equal(10, poses.Select(p => string.Join(",", p.Select(v => MathF.Round(v, 1)))).Distinct().Count());
    }

    /// <summary>
    /// Flattens the pose to 15 numbers, X, Y and Z of five joint rotations, in a fixed joint order
    /// so that two poses can be compared item by item.
    /// </summary>
    static float[] Arms(ZombieLimbs limbs) =>
    [
        .. new[] { "ArmL", "ArmR", "LegL", "LegR", "Body" }.SelectMany(j =>
        {
            var q = limbs.JointRotation(j);
            return new[] { q.X, q.Y, q.Z };
        }),
    ];
}
