/*
 * Runs a headless engine and checks how scenes load, unload and stay apart from persistent objects
 * and templates. Each test builds its own HeadlessHost, usually registers scene builders by name,
 * spawns probes and steps frames by hand. The probes write their callbacks to a journal, which is
 * cleared between phases so that an assertion sees only the calls made since. A probe's On hook
 * runs test code from inside a callback, which is how a load or a destruction gets started in the
 * middle of a frame or an unload.
 */
namespace Convoy.Platform.Tests.Core;

public class SceneTests
{
    [Fact]
    public void Load_replaces_the_scene_at_the_end_of_the_frame_and_keeps_persistent_objects()
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var scenes = host.Engine.Scenes;
        scenes.Register("Menu", _ => Probe.Spawn(journal, "MenuItem"));
        scenes.Register("Game", _ => Probe.Spawn(journal, "Track"));
        var loaded = new List<string>();
        // Subscribed before the first load, so both the immediate Menu load and the later Game
        // load are counted.
        scenes.SceneLoaded += s => loaded.Add(s.Name);
        scenes.LoadSceneNow("Menu");
        var keeper = Probe.Spawn(journal, "Keeper");
        var keptChild = Probe.Spawn(journal, "KeptChild", keeper.Transform);
        GameObject.DontDestroyOnLoad(keptChild.GameObject); // keeps the whole root
        // An inactive object without a probe leaves nothing in the journal, so IsDestroyed is what
        // shows that unloading reaches it too.
        var inactive = new GameObject("Sleeping");
        inactive.SetActive(false);
        // Uses up the first-frame Start calls, so the expected lists for MenuItem and Keeper can
        // begin with FixedUpdate.
        host.Frame();
        journal.Clear();

        GameObject? seenInFrame = null;
        keeper.On = (_, what) =>
        {
            if (what == "Update")
            {
                scenes.LoadScene("Game");
            }

            if (what == "LateUpdate")
            {
                // The load was requested in this frame's Update, so still finding MenuItem here
                // proves that it waits until the frame's callbacks are done.
                seenInFrame = GameObject.Find("MenuItem");
            }
        };
        host.Frame();
        // Left in place, the hook would ask for Game again in the next frame and Track would be
        // rebuilt.
        keeper.On = null;

        Assert.NotNull(seenInFrame);
        Assert.Equal("Game", scenes.ActiveScene.Name);
        Assert.Equal(["Menu", "Game"], loaded);
        Assert.Equal(["FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy"], journal.Of("MenuItem"));
        Assert.Null(GameObject.Find("MenuItem"));
        Assert.True(inactive.IsDestroyed);
        // Track is built after the frame's updates: it is awake and enabled at once, but its Start
        // comes with the next frame.
        Assert.Equal(["Awake", "OnEnable"], journal.Of("Track"));

        journal.Clear();
        host.Frame();
        Assert.Equal(["FixedUpdate", "Update", "LateUpdate"], journal.Of("Keeper"));
        Assert.Equal(["FixedUpdate", "Update", "LateUpdate"], journal.Of("KeptChild"));
        Assert.Equal(["Start", "FixedUpdate", "Update", "LateUpdate"], journal.Of("Track"));
        Assert.Same(keeper.GameObject, GameObject.Find("Keeper"));
        Assert.Same(scenes.PersistentScene, keptChild.GameObject.Scene);
    }

    [Fact]
    public void Object_made_by_on_destroy_during_a_load_does_not_linger()
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var scenes = host.Engine.Scenes;
        scenes.Register("Empty", _ => { });
        var dying = Probe.Spawn(journal, "Dying");
        dying.On = (_, what) =>
        {
            if (what == "OnDestroy")
            {
                Probe.Spawn(journal, "Orphan");
            }
        };

        // This only queues the load. The first frame carries it out and so runs Dying's OnDestroy;
        // the second would update Orphan if it had outlived the load.
        scenes.LoadScene("Empty");
        host.Frames(2);

        Assert.DoesNotContain("Update", journal.Of("Orphan"));
        Assert.Null(GameObject.Find("Orphan"));
        Assert.Equal(0, host.Engine.UpdateCount);
    }

    [Theory]
    [InlineData("load")]
    [InlineData("dispose")]
    public void Unloading_survives_on_destroy_destroying_other_roots(string how)
    {
        var journal = new Journal();
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("Empty", _ => { });
        var first = Probe.Spawn(journal, "First");
        Probe.Spawn(journal, "Middle");
        var last = Probe.Spawn(journal, "Last");
        // Destroys another root at once while the roots are being unloaded, so the collection can
        // shrink during the walk and First can be reached by two paths.
        last.On = (_, what) =>
        {
            if (what == "OnDestroy")
            {
                GameObject.DestroyImmediate(first.GameObject);
            }
        };

        if (how == "load")
        {
            host.Engine.Scenes.LoadSceneNow("Empty");
        }

        // Called by hand so that the journal can be checked afterwards. The using declaration
        // disposes again at the end, so a second call must do no harm.
        host.Dispose();

        // Filtering and then comparing with a one-item list fails on a missing call as well as on
        // a doubled one.
        Assert.Equal(["OnDestroy"], journal.Of("First").Where(l => l == "OnDestroy"));
        Assert.Equal(["OnDestroy"], journal.Of("Middle").Where(l => l == "OnDestroy"));
        Assert.Equal(["OnDestroy"], journal.Of("Last").Where(l => l == "OnDestroy"));
    }

    [Fact]
    public void Unknown_scene_logs_and_changes_nothing()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost();
        var stay = new GameObject("Stay");

        host.Engine.Scenes.LoadScene("Nowhere");
        host.Engine.Scenes.LoadSceneNow("Nowhere");
        host.Frame();

        // One line from the queued call and one from the immediate call; the count is taken after
        // the frame, so it doesn't matter when the queued one logs.
        Assert.Equal(2, log.Lines.Count(l => l == "Scene 'Nowhere' couldn't be loaded because it is not registered."));
        Assert.Same(stay, GameObject.Find("Stay"));
        Assert.Equal("Untitled", host.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Reparenting_between_the_scene_and_persistent_objects_sends_no_enable_calls()
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        host.Engine.Scenes.Register("Next", _ => { });
        var keeper = new GameObject("Keeper");
        GameObject.DontDestroyOnLoad(keeper);
        var moved = Probe.Spawn(journal, "Moved");
        host.Frame();
        journal.Clear();

        moved.Transform.SetParent(keeper.Transform);
        // Both parents are active, so the probe never stops being enabled and crossing between
        // scenes must stay silent.
        Assert.Empty(journal.Lines);
        Assert.Same(host.Engine.Scenes.PersistentScene, moved.GameObject.Scene);

        host.Engine.Scenes.LoadScene("Next");
        host.Frame();
        Assert.False(moved.GameObject.IsDestroyed);
        Assert.DoesNotContain("OnDestroy", journal.Of("Moved"));

        // Losing its parent makes it a root of the scene it is in; it does not go back to the
        // active scene.
        moved.Transform.SetParent(null);
        Assert.Same(host.Engine.Scenes.PersistentScene, moved.GameObject.Scene);
        Assert.Contains(moved.GameObject, host.Engine.Scenes.PersistentScene.Roots);
    }

    [Fact]
    public void Template_moved_into_a_scene_wakes_and_scene_object_moved_into_a_template_sleeps()
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var template = Probe.Template(journal, "T");
        var kid = Probe.Template(journal, "Kid", template.Transform);
        var holder = new GameObject("Holder");

        template.Transform.SetParent(holder.Transform);
        Assert.Same(host.Engine.Scenes.ActiveScene, kid.GameObject.Scene);
        // Nothing was logged while they were templates. On waking, the parent gets both of its
        // calls before the child gets its first.
        Assert.Equal(["T.Awake", "T.OnEnable", "Kid.Awake", "Kid.OnEnable"], journal.Lines);
        host.Frame();
        Assert.Contains("Kid.Update", journal.Lines);

        journal.Clear();
        var store = GameObject.CreateTemplate("Store");
        template.Transform.SetParent(store.Transform);
        host.Frame();
        // A frame has passed since the move, so this also shows that a template gets no updates
        // and that going to sleep is not destruction.
        Assert.Equal(["OnDisable"], journal.Of("Kid"));
        Assert.Equal(["OnDisable"], journal.Of("T"));
        Assert.True(kid.GameObject.IsTemplate);

        // A root template unparented stays a template.
        template.Transform.SetParent(null);
        Assert.True(template.GameObject.IsTemplate);
        Assert.Null(GameObject.Find("T"));
    }
}
