/*
 * Checks the zombie and survivor figures: that their joints exist, that limbs turn about the right
 * points, and that they have the right size once placed. The zombie tests run over the values of
 * ZombieKind, so a new kind is covered as soon as the enum has it. The survivor test repeats the
 * stage's placement and scale, then measures the result in the world. Joint names come from
 * ZombieFactory.JointNames and are shared by both sorts of figure.
 */
using System.Numerics;
using Convoy.Game.Content;
using Convoy.Platform;

namespace Convoy.Game.Tests.Content;

public class FigureTests
{
    public static TheoryData<ZombieKind> Kinds() => [.. Enum.GetValues<ZombieKind>()];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Zombie_has_its_joints_with_pivots_where_limbs_meet_the_body(ZombieKind kind)
    {
        var zombie = ZombieFactory.Create(kind);
        Assert.Equal($"Zombie_{kind}", zombie.Name);
        ModelChecks.AssertDrawable(zombie);
        var bounds = ModelParts.LocalBounds(zombie, activeOnly: true);
        Assert.InRange(bounds.Min.Y, -0.3f, 0.05f);

        var figure = ModelChecks.Part(zombie, "Figure").GameObject;
        foreach (var joint in ZombieFactory.JointNames)
        {
            // Part throws if the joint is missing; the assert adds that the joint itself carries a
            // renderer, not just a child of it.
            Assert.NotNull(ModelChecks.Part(figure, joint).GameObject.GetComponent<MeshRenderer>());
        }

        // Limbs hang from their pivots, the head sits on its neck; left is the figure's own left (−x).
        foreach (var limb in new[] { "ArmL", "ArmR", "LegL", "LegR" })
        {
            var mesh = ModelChecks.Part(figure, limb).GameObject.GetComponent<MeshRenderer>()!.Mesh!;
            // The top of the limb's mesh lies at its own origin, so turning the joint swings the
            // limb from the shoulder or hip and not about its middle.
            Assert.InRange(mesh.Bounds.Max.Y, -0.05f, 0.05f);
        }

        Assert.InRange(ModelChecks.Part(figure, "Head").GameObject.GetComponent<MeshRenderer>()!.Mesh!.Bounds.Min.Y, -0.05f, 0.05f);
        Assert.True(ModelChecks.Part(figure, "ArmL").LocalPosition.X < 0f && ModelChecks.Part(figure, "ArmR").LocalPosition.X > 0f);
        Assert.True(ModelChecks.Part(figure, "LegL").LocalPosition.X < 0f && ModelChecks.Part(figure, "LegR").LocalPosition.X > 0f);
        // As a child of Body, the head follows when the body moves or leans.
        Assert.Equal("Body", ModelChecks.Part(figure, "Head").Parent!.GameObject.Name);

        // Standing zombies are person-sized at their kind's scale; the drivers sit in a car.
        if (kind is ZombieKind.Car or ZombieKind.FollowCar)
        {
            Assert.True(ModelChecks.Part(zombie, "Car").ChildCountOf(n => n.StartsWith("Wheel", StringComparison.Ordinal)) >= 4);
            Assert.InRange(bounds.Size.Z, 10f, 14f);
        }
        else
        {
            // The allowed height grows with the kind's scale: at a scale of 1.5, for example, it
            // would run from 10.8 to 15.
            Assert.InRange(bounds.Size.Y, 7.2f * ZombieFactory.FigureScale(kind), 10f * ZombieFactory.FigureScale(kind));
        }
    }

    [Fact]
    public void Every_zombie_kind_looks_different()
    {
        var bodies = Enum.GetValues<ZombieKind>()
            .Select(k => ModelChecks.Part(ZombieFactory.Create(k), "Body").GameObject.GetComponent<MeshRenderer>()!.Mesh)
            .ToList();
        // Two kinds that shared one Body mesh would make the distinct count smaller than the
        // number of kinds.
        Assert.Equal(bodies.Count, bodies.Distinct().Count());
    }

    /// <summary>
    /// A survivor on the left stands at x -25 and faces +x; one on the right stands at +25 and
    /// faces -x. Both look towards the road.
    /// </summary>
    [Theory]
    [InlineData(SurvivorSide.Left, 1f)]
    [InlineData(SurvivorSide.Right, -1f)]
    public void Survivor_placed_by_the_stage_builder_stands_on_the_road_facing_it_unsquashed(SurvivorSide side, float facingX)
    {
        var survivor = PeopleFactory.CreateSurvivor(side);
        ModelChecks.AssertDrawable(survivor);
        survivor.Transform.LocalPosition = new Vector3(-25f * facingX, PeopleFactory.SurvivorPlacementHeight, 800f);
        survivor.Transform.LocalScale = PeopleFactory.SurvivorPlacementScale;

        var world = ModelParts.LocalBounds(survivor).Transformed(survivor.Transform.LocalToWorldMatrix);
        Assert.InRange(world.Min.Y, -0.05f, 0.05f);
        Assert.InRange(world.Size.Y, 7f, 13f);

        var body = ModelChecks.Part(survivor, "Body");
        // The placement scale is uneven, so the template has to undo it inside: the body's scale
        // in the world must come out as 1 on each axis.
        Assert.True(Vector3.Distance(body.LossyScale, Vector3.One) < 1e-3f, $"the figure is squashed: {body.LossyScale}");
        Assert.True(Vector3.Distance(body.Forward, new Vector3(facingX, 0f, 0f)) < 1e-3f, $"faces {body.Forward}");
        foreach (var joint in ZombieFactory.JointNames)
        {
            // The result is not needed, because Part throws when the joint is missing.
            ModelChecks.Part(survivor, joint);
        }

        // Waving: the right hand is up above the head's base.
        var arm = ModelChecks.Part(survivor, "ArmR");
        // A point 2.2 down the arm from the shoulder, in the arm's own space. A hanging arm would
        // put it below the shoulder; a raised one puts it above the head's origin.
        var hand = Vector3.Transform(new Vector3(0f, -2.2f, 0f), arm.LocalToWorldMatrix);
        Assert.True(hand.Y > ModelChecks.Part(survivor, "Head").Position.Y, "the waving arm is not raised");
    }
}
