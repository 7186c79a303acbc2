namespace Convoy.Platform;

/// <summary>
/// Something attached to a <see cref="GameObject"/>. The engine calls the internal hooks in the
/// engine's fixed order: awake once (when the object first becomes active in a scene), enable and
/// disable as the component's effective state changes, destroy once.
/// Fields that hold runtime state (engine handles, caches) must be marked <see cref="NonSerializedAttribute"/>
/// so that instantiation does not copy them from the template.
/// </summary>
public abstract class Component
{
    [NonSerialized]
    private GameObject? _gameObject;

    // An object's Transform never changes, and scripts read it far more often than anything else:
    // kept here, it is one load instead of two behind a call.
    [NonSerialized]
    private Transform? _transform;

    [NonSerialized]
    private bool _awoken;

    [NonSerialized]
    private bool _live;

    [NonSerialized]
    private bool _destroyed;

    private bool _enabled = true;

    public GameObject GameObject => _gameObject ?? throw NotAttached();

    public Transform Transform => _transform ?? throw NotAttached();

    /// <summary>The object's Transform, or null before the component is attached.</summary>
    internal Transform? TransformOrNull => _transform;

    public string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (_destroyed || _gameObject?.Scene == null || !_awoken)
            {
                return;
            }

            if (value && _gameObject.ActiveInHierarchy)
            {
                Activate();
            }
            else if (!value)
            {
                Deactivate();
            }
        }
    }

    /// <summary>True while the component receives per-frame calls: enabled, on an active object, in a scene.</summary>
    public bool IsActiveAndEnabled => _live;

    public bool IsDestroyed => _destroyed;

    internal bool IsAwoken => _awoken;

    public bool CompareTag(string tag) => GameObject.Tag == tag;

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component)
        where T : class => GameObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => GameObject.GetComponentInParent<T>();

    public override string ToString() => _gameObject == null ? GetType().Name : $"{_gameObject.Name} ({GetType().Name})";

    // ---- Hooks for the runtime's own components (physics, rendering, UI, sound) ----

    internal virtual void EngineAwake()
    {
    }

    internal virtual void EngineEnable()
    {
    }

    internal virtual void EngineDisable()
    {
    }

    internal virtual void EngineDestroy()
    {
    }

    // ---- Lifecycle plumbing, driven by GameObject ----

    internal void Bind(GameObject gameObject)
    {
        _gameObject = gameObject;
        _transform = gameObject.Transform;
    }

    internal void Awaken()
    {
        if (_awoken || _destroyed)
        {
            return;
        }

        _awoken = true;
        EngineAwake();
    }

    internal void Activate()
    {
        if (_live || _destroyed || !_enabled || _gameObject is not { ActiveInHierarchy: true, Scene: not null })
        {
            return;
        }

        _live = true;
        EngineEnable();
    }

    internal void Deactivate()
    {
        if (!_live)
        {
            return;
        }

        _live = false;
        EngineDisable();
    }

    internal void Terminate()
    {
        if (_destroyed)
        {
            return;
        }

        Deactivate();
        _destroyed = true;
        _gameObject?.ComponentsChanged();
        if (_awoken)
        {
            EngineDestroy();
        }
    }

    internal void MarkDestroyed()
    {
        _destroyed = true;
        _gameObject?.ComponentsChanged();
    }

    // Kept out of the getters so that they stay small enough to be inlined.
    private InvalidOperationException NotAttached() => new($"{GetType().Name} is not attached to an object.");

    /// <summary>Sets the enabled flag without notifications, for a copy that has not entered the world.</summary>
    internal void SetEnabledRaw(bool value) => _enabled = value;

    /// <summary>Clears the runtime state a copy must not inherit.</summary>
    internal void ResetForClone()
    {
        _gameObject = null;
        _transform = null;
        _awoken = false;
        _live = false;
        _destroyed = false;
    }
}
