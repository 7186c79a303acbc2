using System.Numerics;

namespace Convoy.Platform;

/// <summary>
/// An object in a scene, or a template that lives in no scene and is only copied by
/// <see cref="Instantiate(GameObject, Transform?)"/>. Components of templates never receive lifecycle calls.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private RectTransform? _rect;
    private int _rectRevision = -1;
    private Canvas? _canvas;
    private int _canvasRevision = -1;
    private bool _activeInHierarchy;

    /// <summary>Creates an object at the root of the current engine's active scene.</summary>
    public GameObject(string name = "GameObject")
        : this(name, Engine.CurrentOrNull?.Scenes.ActiveScene)
    {
    }

    private GameObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform();
        Transform.Bind(this);
        _components.Add(Transform);
        Scene = scene;
        scene?.AddRoot(this);
        RecomputeActive();
        if (scene != null)
        {
            Transform.Awaken();
            Transform.Activate();
        }
    }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    public int Layer { get; set; }

    /// <summary>Hidden service objects (created by singletons) are kept out of lists shown to people.</summary>
    public bool Hidden { get; set; }

    public Transform Transform { get; }

    /// <summary>The scene this object lives in; null for a template.</summary>
    public Scene? Scene { get; private set; }

    public bool IsTemplate => Scene == null && !IsDestroyed;

    public bool IsDestroyed { get; private set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get => _activeInHierarchy;
        private set
        {
            if (_activeInHierarchy == value)
            {
                return;
            }

            _activeInHierarchy = value;
            UiShapeChanged();
        }
    }

    /// <summary>Changes whenever a component is added, removed or destroyed, so that lookups over them can be kept.</summary>
    internal int ComponentRevision { get; private set; }

    /// <summary>The object's rectangle (what <c>GetComponent&lt;RectTransform&gt;()</c> finds), kept until its components change.</summary>
    internal RectTransform? RectTransform => Kept(ref _rect, ref _rectRevision);

    /// <summary>The object's canvas (what <c>GetComponent&lt;Canvas&gt;()</c> finds), kept until its components change: the UI looks for the root canvas above objects every frame.</summary>
    internal Canvas? Canvas => Kept(ref _canvas, ref _canvasRevision);

    /// <summary>What <c>GetComponent&lt;T&gt;()</c> finds, looked for again only when the components changed since <paramref name="revision"/>.</summary>
    internal T? Kept<T>(ref T? found, ref int revision)
        where T : Component
    {
        if (revision != ComponentRevision)
        {
            found = GetComponent<T>();
            revision = ComponentRevision;
        }

        return found;
    }

    /// <summary>Destroy has been called and takes effect at the end of this frame.</summary>
    public bool DestroyPending { get; internal set; }

    internal IReadOnlyList<Component> Components => _components;

    /// <summary>Creates an object that belongs to no scene: a template for instantiation.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null);

    /// <summary>Creates an object directly under <paramref name="parent"/>, in the parent's scene (or template).</summary>
    public static GameObject CreateChild(string name, Transform parent)
    {
        var go = new GameObject(name, parent.GameObject.Scene);
        go.Scene?.RemoveRoot(go);
        parent.AttachChildRaw(go.Transform);
        go.RefreshActiveTree();
        return go;
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        _activeSelf = value;
        RefreshActiveTree();
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (component is Transform)
        {
            throw new ArgumentException("An object has exactly one Transform.", nameof(component));
        }

        component.Bind(this);
        _components.Add(component);
        ComponentsChanged();
        if (ActiveInHierarchy && Scene != null)
        {
            component.Awaken();
            if (component.Enabled && ActiveInHierarchy)
            {
                component.Activate();
            }
        }

        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene != null)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class => CollectInChildren(results, includeInactive);

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public override string ToString() => Name;

    // ---- Static object operations, in the spirit of the engine's Object class ----

    /// <summary>Deep-copies a template or a live object; the copy is named "&lt;name&gt;(Clone)".</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false) =>
        Cloner.Instantiate(original, parent, worldPositionStays, null, null);

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Cloner.Instantiate(original, parent, false, position, rotation);

    /// <summary>Instantiates the object owning <paramref name="component"/> and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T component, Transform? parent = null)
        where T : Component
    {
        Cloner.Instantiate(component.GameObject, parent, false, null, null, out var map);
        return (T)map[component];
    }

    /// <summary>Destroys the object at the end of the frame (or after <paramref name="delaySeconds"/> of game time).</summary>
    public static void Destroy(GameObject? obj, float delaySeconds = 0f)
    {
        if (obj == null || obj.IsDestroyed)
        {
            return;
        }

        if (obj.Scene == null || Engine.CurrentOrNull == null)
        {
            obj.DestroyNow();
            return;
        }

        Engine.Current.ScheduleDestroy(obj, null, delaySeconds);
    }

    public static void Destroy(Component? component, float delaySeconds = 0f)
    {
        if (component == null || component.IsDestroyed)
        {
            return;
        }

        if (component is Transform)
        {
            Log.Error("A Transform cannot be destroyed; destroy its object instead.");
            return;
        }

        if (component.GameObject.Scene == null || Engine.CurrentOrNull == null)
        {
            component.GameObject.RemoveComponentNow(component);
            return;
        }

        Engine.Current.ScheduleDestroy(null, component, delaySeconds);
    }

    public static void DestroyImmediate(GameObject? obj) => obj?.DestroyNow();

    /// <summary>Keeps the root of this object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.Transform.Root.GameObject;
        if (root.Scene == null || Engine.CurrentOrNull == null)
        {
            return;
        }

        var keep = Engine.Current.Scenes.PersistentScene;
        if (root.Scene == keep)
        {
            return;
        }

        root.Scene.RemoveRoot(root);
        root.SetSceneRecursive(keep);
        keep.AddRoot(root);
    }

    /// <summary>First active object with this name in the loaded scenes.</summary>
    public static GameObject? Find(string name)
    {
        GameObject? found = null;
        Engine.CurrentOrNull?.Scenes.VisitActive(go =>
        {
            if (found == null && go.Name == name)
            {
                found = go;
            }
        });
        return found;
    }

    public static GameObject? FindWithTag(string tag)
    {
        GameObject? found = null;
        Engine.CurrentOrNull?.Scenes.VisitActive(go =>
        {
            if (found == null && go.Tag == tag)
            {
                found = go;
            }
        });
        return found;
    }

    public static List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        Engine.CurrentOrNull?.Scenes.VisitActive(go =>
        {
            if (go.Tag == tag)
            {
                list.Add(go);
            }
        });
        return list;
    }

    /// <summary>First live component of type T on an active object in the loaded scenes.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        T? found = null;
        Engine.CurrentOrNull?.Scenes.Visit(
            go =>
            {
                found ??= go.GetComponent<T>();
            },
            includeInactive);
        return found;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        Engine.CurrentOrNull?.Scenes.Visit(go => go.GetComponents(list), includeInactive);
        return list;
    }

    // ---- Internals ----

    internal void OnParentChanged()
    {
        // A child belongs where its parent does; a root stays where it was (scene or template).
        var parent = Transform.Parent;
        var newScene = parent != null ? parent.GameObject.Scene : Scene;
        if (parent == null)
        {
            if (Scene != null && !Scene.ContainsRoot(this))
            {
                Scene.AddRoot(this);
            }
        }
        else
        {
            Scene?.RemoveRoot(this);
        }

        if (newScene != Scene)
        {
            if (Scene == null)
            {
                // A template enters a scene: all of it is new to the world, so the refresh below wakes it.
                MarkOutOfWorld();
            }
            else if (newScene == null)
            {
                // A scene object becomes part of a template: switch all of it off first.
                LeaveWorld();
            }

            // Between two loaded scenes nothing changes for the components.
            SetSceneRecursive(newScene);
        }

        RefreshActiveTree();
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.ChildList)
        {
            child.GameObject.SetSceneRecursive(scene);
        }
    }

    /// <summary>Recomputes ActiveInHierarchy below this object and sends enable/disable notifications.</summary>
    internal void RefreshActiveTree()
    {
        var parentActive = Transform.Parent?.GameObject.ActiveInHierarchy ?? true;
        var now = _activeSelf && parentActive;
        var was = ActiveInHierarchy;
        ActiveInHierarchy = now;

        if (Scene != null && !IsDestroyed && now != was)
        {
            if (now)
            {
                for (var i = 0; i < _components.Count; i++)
                {
                    var c = _components[i];
                    c.Awaken();
                }

                for (var i = 0; i < _components.Count; i++)
                {
                    var c = _components[i];
                    if (c.Enabled && ActiveInHierarchy)
                    {
                        c.Activate();
                    }
                }
            }
            else
            {
                for (var i = 0; i < _components.Count; i++)
                {
                    SwitchOff(_components[i]);
                }
            }
        }

        // Children are refreshed after the parent so that their notifications follow the parent's.
        for (var i = 0; i < Transform.ChildList.Count; i++)
        {
            Transform.ChildList[i].GameObject.RefreshActiveTree();
        }
    }

    /// <summary>Leaving the active hierarchy: routines end with the object, also those of disabled scripts.</summary>
    private static void SwitchOff(Component c)
    {
        if (!c.IsActiveAndEnabled && c is MonoBehaviour { IsAwoken: true } b)
        {
            b.EndRoutines();
        }

        c.Deactivate();
    }

    private void MarkOutOfWorld()
    {
        ActiveInHierarchy = false;
        foreach (var child in Transform.ChildList)
        {
            child.GameObject.MarkOutOfWorld();
        }
    }

    private void LeaveWorld()
    {
        var was = ActiveInHierarchy;
        ActiveInHierarchy = false;
        if (was)
        {
            for (var i = 0; i < _components.Count; i++)
            {
                SwitchOff(_components[i]);
            }
        }

        for (var i = 0; i < Transform.ChildList.Count; i++)
        {
            Transform.ChildList[i].GameObject.LeaveWorld();
        }
    }

    internal void RecomputeActive()
    {
        var parentActive = Transform.Parent?.GameObject.ActiveInHierarchy ?? true;
        ActiveInHierarchy = _activeSelf && parentActive;
    }

    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;

    internal void RecomputeActiveTree()
    {
        RecomputeActive();
        foreach (var child in Transform.ChildList)
        {
            child.GameObject.RecomputeActiveTree();
        }
    }

    internal void AddComponentRaw(Component component)
    {
        component.Bind(this);
        _components.Add(component);
        ComponentsChanged();
    }

    internal void ComponentsChanged()
    {
        ComponentRevision++;
        UiShapeChanged();
    }

    // What the UI pass reaches is the active objects with a rectangle below a laid-out one: an object of a UI
    // tree (or a child of one) appearing, leaving or changing its components changes the tree's shape.
    private void UiShapeChanged()
    {
        if (Transform.UiRect != null || Transform.Parent?.UiRect != null)
        {
            UISystem.StructureChanged();
        }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        // Children first, so a parent's OnDestroy can still see a consistent (empty) hierarchy.
        for (var i = Transform.ChildList.Count - 1; i >= 0; i--)
        {
            Transform.ChildList[i].GameObject.DestroyNow();
        }

        // Index loops: OnDisable and OnDestroy may add components, which are then destroyed too.
        if (Scene != null)
        {
            for (var i = 0; i < _components.Count; i++)
            {
                _components[i].Deactivate();
            }

            for (var i = 0; i < _components.Count; i++)
            {
                _components[i].Terminate();
            }
        }

        ActiveInHierarchy = false;
        IsDestroyed = true;
        Scene?.RemoveRoot(this);
        Transform.DetachFromParentRaw();
        Scene = null;
    }

    internal void RemoveComponentNow(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (Scene != null)
        {
            component.Deactivate();
            component.Terminate();
        }
        else
        {
            component.MarkDestroyed();
        }

        _components.Remove(component);
        ComponentsChanged();
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene != null)
        {
            return;
        }

        GetComponents(results);
        foreach (var child in Transform.ChildList)
        {
            child.GameObject.CollectInChildren(results, includeInactive);
        }
    }
}
