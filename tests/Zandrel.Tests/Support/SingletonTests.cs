/*
 * Pins down the rules of three singleton bases through small probe types. PersistentSingleton
 * keeps the first instance and destroys later ones, SceneSingleton finds or creates one and lets a
 * newer one take over, and Singleton holds a plain object that can be replaced. The first two live
 * on GameObjects, so their tests open a HeadlessHost before asking for Instance. Instances are
 * held statically and can outlast a test, hence the resets before some checks.
 */
using Convoy.Platform;

namespace Zandrel.Tests.Support;

/// <summary>
/// Counts its Awake calls, so a test can tell that a placed component was woken exactly once.
/// </summary>
public sealed class ProbeService : PersistentSingleton<ProbeService>
{
    [NonSerialized]
    public int AwakeCount;

    protected override void Awake()
    {
        // The override hides the base's Awake, so it has to call it, or the singleton's own set-up
        // wouldn't run.
        base.Awake();
        AwakeCount++;
    }
}

public sealed class ProbeManager : SceneSingleton<ProbeManager>
{
}

/// <summary>
/// Left unsealed so that a subclass can stand in for it. The type argument stays ProbeRecord, so
/// ProbeRecordOfGame shares the same Instance slot.
/// </summary>
public class ProbeRecord : Singleton<ProbeRecord>
{
}

public sealed class ProbeRecordOfGame : ProbeRecord
{
}

public class SingletonTests
{
    [Fact]
    public void PersistentSingleton_is_created_once_hidden_and_kept_across_scene_loads()
    {
        using var host = new HeadlessHost();
        // The scene's builder does nothing; the scene is needed only so that loading it replaces
        // the current one.
        host.Engine.Scenes.Register("Next", _ => { });

        var first = ProbeService.Instance;
        var second = ProbeService.Instance;

        Assert.Same(first, second);
        Assert.True(first.GameObject.Hidden);
        Assert.Same(host.Engine.Scenes.PersistentScene, first.GameObject.Scene);
        // Inactive objects are included in the search, so a second, hidden copy couldn't go
        // unnoticed.
        Assert.Single(GameObject.FindObjectsOfType<ProbeService>(includeInactive: true));

        host.Engine.Scenes.LoadSceneNow("Next");
        host.Frame();
        Assert.Same(first, ProbeService.Instance);
        Assert.False(first.IsDestroyed);
    }

    /// <summary>
    /// Reading Instance first makes the placed component the latecomer. Its whole object goes,
    /// child included, and not just the component; the check waits a frame for that.
    /// </summary>
    [Fact]
    public void A_second_placed_PersistentSingleton_destroys_its_own_object()
    {
        using var host = new HeadlessHost();
        var recorded = ProbeService.Instance;

        var duplicate = new GameObject("Placed");
        var sibling = GameObject.CreateChild("Child", duplicate.Transform);
        var placed = duplicate.AddComponent<ProbeService>();
        host.Frame();

        Assert.True(duplicate.IsDestroyed);
        Assert.True(sibling.IsDestroyed);
        Assert.True(placed.IsDestroyed);
        Assert.False(recorded.IsDestroyed);
        Assert.Same(recorded, ProbeService.Instance);
    }

    [Fact]
    public void A_placed_PersistentSingleton_becomes_the_instance_and_a_new_engine_gets_a_fresh_one()
    {
        ProbeService stale;
        using (var host = new HeadlessHost())
        {
            var placed = new GameObject("Placed").AddComponent<ProbeService>();
            Assert.Same(placed, ProbeService.Instance);
            Assert.Equal(1, placed.AwakeCount);
            // Kept beyond the host's disposal on purpose: the next engine must not be handed this
            // component of the old one.
            stale = placed;
        }

        using var next = new HeadlessHost();
        var fresh = ProbeService.Instance;
        Assert.NotSame(stale, fresh);
        Assert.False(fresh.IsDestroyed);
        Assert.Same(next.Engine.Scenes.PersistentScene, fresh.GameObject.Scene);
    }

    [Fact]
    public void SceneSingleton_is_found_among_the_loaded_objects_even_inactive()
    {
        using var host = new HeadlessHost();
        var holder = new GameObject("Managers");
        holder.SetActive(false);
        var placed = holder.AddComponent<ProbeManager>();
        // Forgets the instance recorded when the component was added, so Instance has to search
        // the loaded objects and must find one below an inactive holder.
        ProbeManager.ResetInstance();

        Assert.Same(placed, ProbeManager.Instance);
        Assert.Single(GameObject.FindObjectsOfType<ProbeManager>(includeInactive: true));
    }

    /// <summary>
    /// Unlike the persistent kind, the newest component wins here and the older one lives on.
    /// </summary>
    [Fact]
    public void SceneSingleton_is_created_when_none_exists_and_a_later_one_replaces_it()
    {
        using var host = new HeadlessHost();
        ProbeManager.ResetInstance();

        var created = ProbeManager.Instance;
        Assert.Same(created, ProbeManager.Instance);
        Assert.Equal(nameof(ProbeManager), created.GameObject.Name);
        Assert.True(created.GameObject.Hidden);
        Assert.Same(host.Engine.Scenes.PersistentScene, created.GameObject.Scene);

        // The creation hook records the newest one; nothing is destroyed.
        var later = new GameObject("Another").AddComponent<ProbeManager>();
        host.Frame();
        Assert.Same(later, ProbeManager.Instance);
        // The object was created as "Another", so becoming the instance also renames it after its
        // type.
        Assert.Equal(nameof(ProbeManager), later.GameObject.Name);
        Assert.False(created.IsDestroyed);
    }

    [Fact]
    public void Singleton_is_made_on_first_use_and_can_be_replaced_by_a_subclass()
    {
        // Clears whatever an earlier test left, so the next read has to make a new object.
        ProbeRecord.Instance = null!;
        var made = ProbeRecord.Instance;
        Assert.Same(made, ProbeRecord.Instance);

        var game = new ProbeRecordOfGame();
        ProbeRecord.Instance = game;
        Assert.Same(game, ProbeRecord.Instance);
    }
}
