/*
 * Drives the player's car through a staged scene and checks what happens when it meets survivors,
 * zombies, a big obstacle and blasts. Each test creates its own StageScene, places what the car is
 * to meet, calls Drive to set the car going along z, and steps the host by frames or seconds until
 * the contact shows. Results are read from the player, the pools and the game state. A _moveSpeed
 * of 3.9 stands for 39 units a second, which is how the distances and time limits fit together.
 */
using System.Numerics;
using Convoy.Game.Tests.World;
using Convoy.Platform;

namespace Convoy.Game.Tests.Actors;

public sealed class ContactTests
{
    /// <summary>
    /// The zombie is taken from the scene's pool, so tests can follow it and its death effect
    /// through the pool's own lists.
    /// </summary>
    static GameObject PlaceZombie(StageScene scene, float x, float z)
    {
        var zombie = scene.Pool.MonsterPool();
        zombie.Transform.LocalPosition = new Vector3(x, 0f, z);
        return zombie;
    }

    [Fact]
    public void Each_survivor_touched_adds_a_follower_that_steers_after_the_one_before_it()
    {
        using var scene = StageScene.Create();
        var first = scene.PlaceSurvivor(200f, right: true);
        var second = scene.PlaceSurvivor(300f, right: true);
        // A frame has to run before the survivors' cars are read from their components.
        scene.Host.Frame();
        var firstCar = first.GetComponent<Destroy_Obstacle>()!._goHelpMan!;
        var secondCar = second.GetComponent<Destroy_Obstacle>()!._goHelpMan!;
        Assert.Same(first.Transform, firstCar.Transform.Parent);

        scene.Drive(z: 100f, x: 15f);
        Assert.True(scene.RunUntil(() => scene.Player.list_HelpCar.Count == 2, 3f), "the survivors were not picked up");
        Assert.Equal([firstCar, secondCar], scene.Player.list_HelpCar);
        Assert.False(first.ActiveSelf);
        // The survivor has just been switched off, so its car must have left it as a child to go
        // on as a follower.
        Assert.Null(firstCar.Transform.Parent);
        var lead = firstCar.GetComponent<SteeringAgent>()!;
        Assert.True(lead.CanMove);
        Assert.Same(scene.Player._goPlayerFollow!.Transform, lead.Destination);
        // The followers form a chain: the first steers after a point on the player, the second
        // after a point on the first, which is why the list order above matters.
        Assert.Same(firstCar.GetComponent<SubPlayer>()!._trSub!.Transform, secondCar.GetComponent<SteeringAgent>()!.Destination);

        // The train keeps up with the car.
        scene.Host.Advance(3f);
        // The car drives towards larger z, so a positive gap means the follower is behind; the
        // range catches both running into the car and being left behind.
        var gap = scene.Car.Position.Z - firstCar.Transform.Position.Z;
        Assert.InRange(gap, 5f, 40f);
    }

    [Fact]
    public void A_survivor_out_of_reach_stays_where_it_is()
    {
        using var scene = StageScene.Create();
        var man = scene.PlaceSurvivor(200f, right: true);
        // The survivor stands on the side reached at x = 15, so this lane passes 30 units from
        // that one. Two seconds at nearly 100 units a second carry the car well beyond z = 200.
        scene.Drive(z: 100f, x: -15f);
        scene.Host.Advance(2f);
        Assert.True(man.ActiveSelf);
        Assert.Empty(scene.Player.list_HelpCar);
    }

    [Fact]
    public void A_zombie_slows_the_car_and_is_run_over_and_the_speed_comes_back_to_7_a_second_later()
    {
        using var scene = StageScene.Create();
        var zombie = PlaceZombie(scene, 0f, 200f);
        scene.Drive(z: 100f);
        Assert.True(scene.RunUntil(() => !zombie.ActiveSelf, 2f), "the zombie was not hit");
        // One hit costs a tenth; the test with three hits ends at 9.7.
        Assert.Equal(9.9f, scene.Player._moveSpeed, 4);
        var fx = Assert.Single(scene.Pool.DieEffectPooledObjects);
        Assert.True(fx.ActiveSelf);
        Assert.Equal(zombie.Transform.LocalPosition, fx.Transform.LocalPosition);
        Assert.True(zombie.GetComponent<MNMonster>()!.IsDie);

        scene.Host.Advance(1.05f);
        Assert.False(fx.ActiveSelf);
        Assert.Equal(7f, scene.Player._moveSpeed);
    }

    [Fact]
    public void Three_hits_within_a_second_cost_three_tenths_and_recovery_waits_for_the_last()
    {
        using var scene = StageScene.Create();
        PlaceZombie(scene, 0f, 200f);
        PlaceZombie(scene, 0f, 230f);
        PlaceZombie(scene, 0f, 260f);
        scene.Drive(z: 100f);
        Assert.True(scene.RunUntil(() => scene.Pool.MonsterPooledObjects.All(z => !z.ActiveSelf), 3f));
        Assert.Equal(9.7f, scene.Player._moveSpeed, 4);
        // The zombies are 30 units apart, about 0.3 s each, so the first hit is now some 1.4 s
        // old. A second counted from it would already have ended; counted from the last hit it has
        // not, and the next 0.3 s brings it to 1.1 s.
        scene.Host.Advance(0.8f);
        Assert.Equal(9.7f, scene.Player._moveSpeed, 4);
        scene.Host.Advance(0.3f);
        Assert.Equal(7f, scene.Player._moveSpeed);
    }

    [Fact]
    public void Below_40_units_a_second_a_zombie_slows_the_car_but_stays_standing()
    {
        using var scene = StageScene.Create();
        // Closer than in the other tests, because 30 units at 39 a second take under 0.8 s, while
        // 100 would outlast the 2 s limit.
        var zombie = PlaceZombie(scene, 0f, 130f);
        scene.Player._moveSpeed = 3.9f;
        scene.Drive(z: 100f);
        // One hit takes 3.9 to 3.8, and 3.85 lies between them, clear of rounding.
        Assert.True(scene.RunUntil(() => scene.Player._moveSpeed < 3.85f, 2f), "the zombie was not hit");
        Assert.True(zombie.ActiveSelf);
        Assert.False(zombie.GetComponent<MNMonster>()!.IsDie);
        Assert.Empty(scene.Pool.DieEffectPooledObjects);
    }

    [Fact]
    public void A_Big_object_wrecks_the_car()
    {
        using var scene = StageScene.Create();
        var big = GameObject.Instantiate(scene.Res._goObstacle[7]);
        big.Transform.Position = new Vector3(0f, 0f, 200f);
        scene.Drive(z: 100f);
        Assert.True(scene.RunUntil(() => !scene.Game.IsStart, 2f), "the car was not wrecked");
        Assert.Equal(MNPlayer.CauseBig, scene.Player.LastWreckCause);
        // The wreck comes on touching the object, before the car reaches its centre.
        Assert.True(scene.Car.Position.Z < 200f);
    }

    [Fact]
    public void A_blast_wrecks_the_car_and_kills_the_zombies_inside_it()
    {
        using var scene = StageScene.Create();
        // Standing 30 units to the side and far ahead, the zombie can only be killed by the blast,
        // which goes off 4 units from it.
        var zombie = PlaceZombie(scene, 30f, 300f);
        scene.Drive(z: 100f);
        scene.Host.Frame();
        var blast = scene.Pool.ExEffectPool(new Vector3(26f, 0f, 300f));
        scene.Host.Frames(2);
        Assert.False(zombie.ActiveSelf);
        Assert.True(zombie.GetComponent<MNMonster>()!.IsDie);
        // The car is still far from this first blast, so the run must go on; the second one is set
        // 20 units ahead of it.
        Assert.True(scene.Game.IsStart);

        // Hidden half a second later, the zombie's death effect still goes away after its second.
        blast.SetActive(false);
        scene.Host.Advance(1.05f);
        Assert.All(scene.Pool.DieEffectPooledObjects, fx => Assert.False(fx.ActiveSelf));

        scene.Pool.ExEffectPool(scene.Car.Position + new Vector3(0f, 0f, 20f));
        Assert.True(scene.RunUntil(() => !scene.Game.IsStart, 1f), "the blast did not wreck the car");
        Assert.Equal(MNPlayer.CauseBlast, scene.Player.LastWreckCause);
    }
}
