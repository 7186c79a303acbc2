/*
 * Checks the car templates built by CarFactory against CarCatalog: size, parts, distinct looks,
 * shared meshes and the small follower cars. Most tests measure templates directly through
 * ModelParts and ModelChecks; one copies a template into a running HeadlessHost to see what is
 * drawn. Lengths are in world units, with +z as the front of a car and -x as its left.
 * ChildCountOf, at the end, counts parts by the start of their name.
 */
using System.Numerics;
using Convoy.Game.Content;
using Convoy.Platform;

namespace Convoy.Game.Tests.Content;

public class CarTests
{
    /// <summary>
    /// One row for each catalogue index, so a car added to the catalogue is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<int> CarIndices()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < CarCatalog.Count; i++)
        {
            data.Add(i);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(CarIndices))]
    public void Car_is_a_car_sized_template_standing_on_the_road_with_its_parts(int index)
    {
        var car = CarFactory.CreateCar(index);
        Assert.Equal(CarCatalog.Get(index).TemplateName, car.Name);
        ModelChecks.AssertDrawable(car);
        // Only active parts are measured, so the hidden Effect does not enlarge the car.
        var b = ModelParts.LocalBounds(car, activeOnly: true);

        // Placed 3.5 up by the player object, the wheels must touch the road.
        Assert.InRange(b.Min.Y, -CarFactory.CarLift - 0.05f, -CarFactory.CarLift + 0.05f);
        Assert.InRange(b.Size.Z, 9f, 20f);
        Assert.InRange(b.Size.X, 6f, 8.6f);
        Assert.InRange(b.Size.Y, 3.5f, 12.5f);

        // The count covers the whole tree, so another part whose name starts with "Wheel" would be
        // counted as a wheel too.
        var wheels = car.Transform.ChildCountOf(n => n.StartsWith("Wheel", StringComparison.Ordinal));
        Assert.InRange(wheels, 4, 6);
        Assert.True(ModelChecks.Part(car, "WheelFL").LocalPosition.Z > 0f);
        Assert.True(ModelChecks.Part(car, "WheelRR").LocalPosition.Z < 0f);
        Assert.True(ModelChecks.Part(car, "WheelFL").LocalPosition.X < 0f);

        // A wheel spins about its own origin: its mesh is centred on the axle.
        var wheel = ModelChecks.Part(car, "WheelFR").GameObject.GetComponent<MeshRenderer>()!;
        Assert.True(wheel.Mesh!.Bounds.Center.Length() < 0.01f);

        Assert.Equal(CarFactory.HeadLightPosition, ModelChecks.Part(car, "HeadLight").LocalPosition);
        var effect = ModelChecks.Part(car, "Effect").GameObject;
        // The effect is part of the template but starts switched off, with at least three children
        // ready.
        Assert.False(effect.ActiveSelf);
        Assert.True(effect.Transform.ChildCount >= 3);
    }

    [Fact]
    public void No_two_cars_look_alike()
    {
        var sizes = new Vector3[CarCatalog.Count];
        for (var i = 0; i < CarCatalog.Count; i++)
        {
            sizes[i] = ModelParts.LocalBounds(CarFactory.CreateCar(i), activeOnly: true).Size;
        }

        for (var i = 0; i < CarCatalog.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a car with itself.
            for (var j = i + 1; j < CarCatalog.Count; j++)
            {
                var (a, b) = (CarCatalog.Get(i), CarCatalog.Get(j));
                // Outlines count as the same only when all three sides differ by less than 0.25;
                // one clearly different side is enough to tell two cars apart.
                var sameShape = Vector3.Abs(sizes[i] - sizes[j]) is var d && d.X < 0.25f && d.Y < 0.25f && d.Z < 0.25f;
                Assert.False(sameShape, $"{a.Name} and {b.Name} have the same outline {sizes[i]}");
                // A looser size test, paired with colour: cars whose sizes are less than 1 apart
                // must have paints at least 0.15 apart.
                var sameSize = Vector3.Distance(sizes[i], sizes[j]) < 1f;
                Assert.False(sameSize && ModelChecks.Distance(a.MainColor, b.MainColor) < 0.15f, $"{a.Name} and {b.Name} share size and paint");
            }
        }

        Assert.Equal(CarCatalog.Count, CarCatalog.Cars.Select(c => c.Name).Distinct().Count());
        Assert.Equal(CarCatalog.Count, CarCatalog.Cars.Select(c => c.TemplateName).Distinct().Count());
    }

    /// <summary>
    /// -1 lies just below the first index, and 20 is refused as well, so the catalogue holds at
    /// most 20 cars. Growing it beyond that needs a new row here.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(20)]
    public void A_car_outside_the_catalogue_is_refused(int index)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => CarFactory.CreateCar(index));
        Assert.Throws<ArgumentOutOfRangeException>(() => CarCatalog.Get(index));
    }

    [Fact]
    public void Templates_share_their_meshes_and_copies_draw_in_a_running_game()
    {
        var first = CarFactory.CreateCar(4);
        var second = CarFactory.CreateCar(4);
        // Two templates of one car use the same mesh object, and so do the wheels within a car.
        // Changing such a mesh in place would change all its users.
        Assert.Same(ModelChecks.Part(first, "Body").GameObject.GetComponent<MeshRenderer>()!.Mesh, ModelChecks.Part(second, "Body").GameObject.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Same(ModelChecks.Part(first, "WheelFL").GameObject.GetComponent<MeshRenderer>()!.Mesh, ModelChecks.Part(first, "WheelRR").GameObject.GetComponent<MeshRenderer>()!.Mesh);

        // The host is created before the copy, so that the copy is made in a running engine. One
        // frame then passes before the registry is read.
        using var host = new HeadlessHost();
        var copy = GameObject.Instantiate(first);
        host.Frame();
        var drawn = host.Engine.GetSystem<RenderRegistry>().Renderers;
        var own = ModelParts.Renderers(copy);
        var active = own.Where(r => r.GameObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(active);
        Assert.All(active, r => Assert.Contains(r, drawn));
        // The renderers listed for the copy include inactive ones: Puff0 is found among them but
        // must not be drawn.
        Assert.DoesNotContain(own.First(r => r.GameObject.Name == "Puff0"), drawn);
        Assert.True(ModelChecks.Part(copy, "LightBarL").GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Follower_waiting_under_a_survivor_stands_on_the_road_at_a_small_car_size(int index)
    {
        var follower = CarFactory.CreateFollowerCar(index);
        ModelChecks.AssertDrawable(follower);

        // The stage builder's survivor is at y 5 with scale (3, 2, 3); the follower is its child at (0, -2.5, -6.5), scale 0.3.
        var survivor = GameObject.CreateTemplate("Survivor");
        // The follower's origin lands on the road: 5 + 2 * -2.5 = 0. Its scale in the world
        // becomes 3 * 0.3 = 0.9 across and along but 2 * 0.3 = 0.6 upwards, so the model itself
        // must be 1.5 times as tall to look right.
        survivor.Transform.LocalPosition = new Vector3(25f, 5f, 500f);
        survivor.Transform.LocalScale = new Vector3(3f, 2f, 3f);
        follower.Transform.SetParent(survivor.Transform, false);
        follower.Transform.LocalPosition = new Vector3(0f, -2.5f, -6.5f);
        follower.Transform.LocalScale = Vector3.One * 0.3f;

        // The bounds are taken in the follower's own space and then carried through the survivor's
        // transform, so the checks below are in world units.
        var world = ModelParts.LocalBounds(follower).Transformed(follower.Transform.LocalToWorldMatrix);
        Assert.InRange(world.Min.Y, -0.05f, 0.05f);
        Assert.InRange(world.Size.Z, 7f, 10.5f);

        // Under that squashed scale it keeps car proportions: as tall against its length as the player's car 0 roughly is.
        var ratio = world.Size.Y / world.Size.Z;
        Assert.InRange(ratio, 0.35f, 0.75f);
        Assert.True(follower.Transform.ChildCountOf(n => n.StartsWith("Wheel", StringComparison.Ordinal)) >= 4);
    }
}

/// <summary>
/// Walks a tree of transforms and adds up the matches. Inactive objects count too, because their
/// state is not looked at.
/// </summary>
internal static class TransformCounting
{
    /// <summary>How many objects in the tree (the root included) have a name that passes <paramref name="match"/>.</summary>
    public static int ChildCountOf(this Transform root, Func<string, bool> match)
    {
        var count = match(root.GameObject.Name) ? 1 : 0;
        for (var i = 0; i < root.ChildCount; i++)
        {
            // Each child counts itself and all below it, so the recursion ends at objects without
            // children.
            count += root.GetChild(i).ChildCountOf(match);
        }

        return count;
    }
}
