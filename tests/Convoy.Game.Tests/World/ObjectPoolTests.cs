/*
 * Pins down when the object pool reuses an object, when it makes a new one, and what it resets on
 * reuse. Tests take objects from the pool of a freshly booted main scene and free them just by
 * deactivating them; there is no separate return call. The reset differs by kind: a zombie is
 * revived, a wreck effect is moved, a marker is moved but keeps its rotation, and a death effect
 * keeps even its old position.
 */
using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game.Tests.World;

public sealed class ObjectPoolTests
{
    [Fact]
    public void Zombies_are_made_only_when_none_is_free_and_the_earliest_free_one_comes_back_first()
    {
        using var scene = StageScene.Create();
        var pool = scene.Pool;

        // The scene fills the pool in advance; the growth rule shows from an empty one.
        pool.MonsterPooledObjects.ForEach(z => GameObject.Destroy(z));
        // With the list emptied too, the next three calls must each make a zombie, and the list
        // must hold exactly those three in order.
        pool.MonsterPooledObjects.Clear();
        var a = pool.MonsterPool();
        var b = pool.MonsterPool();
        var c = pool.MonsterPool();
        Assert.Equal([a, b, c], pool.MonsterPooledObjects);
        Assert.All(pool.MonsterPooledObjects, z => Assert.True(z.ActiveInHierarchy));
        Assert.Equal(pool.MonsterEffectObjectToPool!.Name + "(Clone)", a.Name);

        // Freed in the order c, b but handed out as b, c: the pool goes by position in its list,
        // not by how long an object has been free.
        c.SetActive(false);
        b.SetActive(false);
        scene.Host.Frame();
        Assert.Same(b, pool.MonsterPool());
        Assert.Same(c, pool.MonsterPool());
        var d = pool.MonsterPool();
        Assert.DoesNotContain(d, new[] { a, b, c });
        Assert.Equal(4, pool.MonsterPooledObjects.Count);
    }

    [Fact]
    public void A_reused_zombie_starts_alive_with_its_animator_on()
    {
        using var scene = StageScene.Create();
        var zombie = scene.Pool.MonsterPool();
        scene.Host.Frame();
        var monster = zombie.GetComponent<MNMonster>()!;
        // Leaves the zombie as a killed one would be; taking it from the pool again has to undo
        // both changes.
        monster.IsDie = true;
        zombie.GetComponent<Animator>()!.Enabled = false;
        zombie.SetActive(false);

        Assert.Same(zombie, scene.Pool.MonsterPool());
        Assert.False(monster.IsDie);
        Assert.True(zombie.GetComponent<Animator>()!.Enabled);
    }

    [Fact]
    public void Wreck_effects_are_matched_by_name_so_two_wrecks_share_the_same_two()
    {
        using var scene = StageScene.Create();
        var pool = scene.Pool;
        var fire = pool.PlaterDieEffectPool(WorldContent.CarExplosion, 0, new Vector3(1f, 0f, 2f));
        var smoke = pool.PlaterDieEffectPool(WorldContent.CarExplosionSmoke, 1, new Vector3(1f, 0f, 2f));
        Assert.Equal(WorldContent.CarExplosion + "(Clone)", fire.Name);
        MNObjectPool.DeactivateAll(pool.PlayerDiePooledObjects);

        // Smoke first this time: the free fire effect must not be handed out for it.
        Assert.Same(smoke, pool.PlaterDieEffectPool(WorldContent.CarExplosionSmoke, 1, new Vector3(5f, 0f, 9f)));
        Assert.Same(fire, pool.PlaterDieEffectPool(WorldContent.CarExplosion, 0, new Vector3(5f, 0f, 9f)));
        Assert.Equal(new Vector3(5f, 0f, 9f), fire.Transform.Position);
        Assert.Equal(2, pool.PlayerDiePooledObjects.Count);
    }

    [Fact]
    public void Markers_stand_flat_when_new_and_keep_their_turn_when_reused_and_moved()
    {
        using var scene = StageScene.Create();
        var pool = scene.Pool;
        var marker = pool.CheckPosPool(new Vector3(3f, 3.5f, 40f));
        Assert.True(Rotation.Angle(Rotation.Euler(90f, 0f, 0f), marker.Transform.WorldRotation) < 0.01f);
        // A turn unlike the flat one of a new marker, so a rotation reset on reuse would show.
        marker.Transform.WorldRotation = Rotation.Euler(0f, 30f, 0f);
        marker.SetActive(false);

        Assert.Same(marker, pool.CheckPosPool(new Vector3(-4f, 3.5f, 90f)));
        Assert.Equal(new Vector3(-4f, 3.5f, 90f), marker.Transform.Position);
        Assert.True(Rotation.Angle(Rotation.Euler(0f, 30f, 0f), marker.Transform.WorldRotation) < 0.01f);
    }

    [Fact]
    public void A_reused_death_effect_stays_where_it_was_until_the_caller_places_it()
    {
        using var scene = StageScene.Create();
        var pool = scene.Pool;
        var fx = pool.DieEffectPool(new Vector3(7f, 0f, 70f));
        Assert.Equal(new Vector3(7f, 0f, 70f), fx.Transform.Position);
        fx.SetActive(false);
        // The position passed here is applied only to a newly made effect, so the reused one still
        // stands at z 70, not 300.
        Assert.Same(fx, pool.DieEffectPool(new Vector3(-9f, 0f, 300f)));
        Assert.Equal(new Vector3(7f, 0f, 70f), fx.Transform.Position);
    }
}
