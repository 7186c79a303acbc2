using System.Numerics;
using Convoy.Game.Tests.World;
using Convoy.Platform;

namespace Convoy.Game.Tests.Actors;

/// <summary>The ring of a survivor the car can still reach.</summary>
public sealed class SurvivorReachTests
{
    // Survivor on the right at x 25 (trigger half-width 1.8): the car's centre must get to x 13.2.
    [Theory]
    [InlineData(0f, 0f, 400f, true)] // far ahead: time to steer over
    [InlineData(13.2f, 0f, 0f, true)] // level with it, already in the lane
    [InlineData(0f, 0f, 20f, false)] // close ahead, 13 units over in 0.26 s: too late
    [InlineData(10f, 0f, 60f, true)] // 3 units over in 0.66 s
    [InlineData(15f, 0f, -10f, false)] // passed
    [InlineData(-15f, 0f, 60f, false)] // the far side of the road, not enough time
    public void Reach_is_the_sideways_way_left_against_the_time_left(float carX, float carZ, float survivorAhead, bool reachable)
    {
        var car = new Vector3(carX, 0f, carZ);
        var man = new Vector3(25f, 5f, carZ + survivorAhead);
        Assert.Equal(reachable, SurvivorReach.CanReach(car, man, 1.8f, 100f, 5f, 15f));
        var mirrored = SurvivorReach.CanReach(car with { X = -carX }, man with { X = -25f }, 1.8f, 100f, 5f, 15f);
        Assert.Equal(reachable, mirrored);
    }

    [Fact]
    public void In_a_run_a_reachable_survivor_shows_its_ring_on_the_road_edge_and_loses_it_once_out_of_reach()
    {
        using var scene = StageScene.Create();
        var man = scene.PlaceSurvivor(900f);
        var ring = man.GetComponent<SurvivorReach>()!.Ring!;
        Assert.True(ring.Transform.IsChildOf(man.Transform), "the ring belongs to the template, not to this survivor");

        scene.Host.Frame();
        Assert.False(ring.ActiveSelf, "a ring outside a run");

        scene.Drive(z: 400f, x: 0f);
        scene.Host.Frames(2);
        Assert.True(ring.ActiveSelf);

        // Flat on the road edge level with the survivor, where the car's pickup box meets it.
        var at = scene.Map._goParentMap!.Transform.InverseTransformPoint(ring.Transform.Position);
        Assert.Equal(15f, at.X, 0.01f);
        Assert.Equal(900f, at.Z, 0.01f);
        Assert.InRange(at.Y, 0f, 0.5f);

        // Driving straight on at the far side, it slips out of reach before the car gets there.
        scene.Car.LocalPosition = new Vector3(-15f, 0f, 860f);
        scene.Player.prePosition = scene.Car.Position;
        scene.Host.Frames(2);
        Assert.False(ring.ActiveSelf);
    }
}
