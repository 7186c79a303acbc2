namespace Convoy.Platform;

/// <summary>A set of root objects that load and unload together.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = [];

    internal Scene(string name) => Name = name;

    public string Name { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<GameObject> Roots => _roots;

    public int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal bool ContainsRoot(GameObject go) => _roots.Contains(go);

    internal void AddRoot(GameObject go) => _roots.Add(go);

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    public override string ToString() => Name;
}

/// <summary>
/// Scenes are registered by name with a builder that creates their objects. A load takes effect
/// at the end of the frame: every object of the active scene is destroyed, except those kept
/// with <see cref="GameObject.DontDestroyOnLoad"/>, and the builder runs.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private string? _pendingLoad;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        ActiveScene = new Scene("Untitled");
        PersistentScene = new Scene("DontDestroyOnLoad");
    }

    public Scene ActiveScene { get; private set; }

    public Scene PersistentScene { get; }

    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for a scene; it replaces the active one at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it is not registered.");
            return;
        }

        _pendingLoad = name;
    }

    /// <summary>Loads at once; for hosts starting the first scene and for tests.</summary>
    public void LoadSceneNow(string name)
    {
        if (!_builders.TryGetValue(name, out var build))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it is not registered.");
            return;
        }

        _pendingLoad = null;
        // Last first, and until none is left: OnDestroy may create objects in the scene being unloaded.
        var old = ActiveScene;
        while (old.Roots.Count > 0)
        {
            old.Roots[^1].DestroyNow();
        }

        old.IsLoaded = false;
        _engine.NotifySceneUnloaded(old);

        ActiveScene = new Scene(name);
        build(ActiveScene);
        SceneLoaded?.Invoke(ActiveScene);
    }

    internal void ApplyPendingLoad()
    {
        if (_pendingLoad != null)
        {
            LoadSceneNow(_pendingLoad);
        }
    }

    /// <summary>Visits active objects of the loaded scenes, depth first.</summary>
    internal void VisitActive(Action<GameObject> visit) => Visit(visit, includeInactive: false);

    internal void Visit(Action<GameObject> visit, bool includeInactive)
    {
        VisitScene(ActiveScene, visit, includeInactive);
        VisitScene(PersistentScene, visit, includeInactive);
    }

    private static void VisitScene(Scene scene, Action<GameObject> visit, bool includeInactive)
    {
        for (var i = 0; i < scene.Roots.Count; i++)
        {
            VisitTree(scene.Roots[i], visit, includeInactive);
        }
    }

    private static void VisitTree(GameObject go, Action<GameObject> visit, bool includeInactive)
    {
        if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy))
        {
            return;
        }

        visit(go);
        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            VisitTree(children[i].GameObject, visit, includeInactive);
        }
    }
}
