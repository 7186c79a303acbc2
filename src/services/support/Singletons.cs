using Convoy.Platform;

namespace Zandrel;

/// <summary>
/// A library service that lives for the whole process: created on demand as a hidden object kept
/// across scene loads. A second component of the same class destroys its own object.
/// </summary>
public abstract class PersistentSingleton<T> : MonoBehaviour
    where T : PersistentSingleton<T>, new()
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (!IsLive(_instance))
            {
                var go = new GameObject(typeof(T).Name) { Hidden = true };
                GameObject.DontDestroyOnLoad(go);
                _instance = go.AddComponent<T>();
            }

            return _instance!;
        }
    }

    /// <summary>True when a live instance exists, without creating one.</summary>
    public static bool HasInstance => IsLive(_instance);

    /// <summary>True when this component is the recorded instance (false for a duplicate that is destroying itself).</summary>
    protected bool IsInstance => ReferenceEquals(_instance, this);

    /// <summary>Creation hook: subclasses call the base first.</summary>
    protected override void Awake()
    {
        if (IsLive(_instance) && !ReferenceEquals(_instance, this))
        {
            GameObject.Destroy(GameObject);
            return;
        }

        _instance = (T)this;
    }

    /// <summary>Forgets the recorded instance (tests that start a fresh engine).</summary>
    internal static void ResetInstance() => _instance = null;

    private static bool IsLive(T? instance) =>
        instance is { IsDestroyed: false } && !instance.GameObject.IsDestroyed && !instance.GameObject.DestroyPending
        && Engine.CurrentOrNull != null && instance.GameObject.Scene != null && instance.GameObject.Scene.IsLoaded;
}

/// <summary>
/// A game manager found in the loaded scenes or created there. The newest one created replaces the
/// recorded instance; nothing is destroyed.
/// </summary>
public abstract class SceneSingleton<T> : MonoBehaviour
    where T : SceneSingleton<T>, new()
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (!IsLive(_instance))
            {
                _instance = GameObject.FindObjectOfType<T>(includeInactive: true);
                if (!IsLive(_instance))
                {
                    var go = new GameObject(typeof(T).Name) { Hidden = true };
                    _instance = go.AddComponent<T>();
                }
            }

            return _instance!;
        }
    }

    public static bool HasInstance => IsLive(_instance);

    /// <summary>Creation hook: names the object after the class, keeps it across scene loads, records it.</summary>
    protected override void Awake()
    {
        GameObject.Name = typeof(T).Name;
        GameObject.DontDestroyOnLoad(GameObject);
        _instance = (T)this;
    }

    internal static void ResetInstance() => _instance = null;

    private static bool IsLive(T? instance) =>
        instance is { IsDestroyed: false } && !instance.GameObject.IsDestroyed && Engine.CurrentOrNull != null
        && instance.GameObject.Scene is { IsLoaded: true };
}

/// <summary>A plain single instance, created on first use with the default constructor and replaceable.</summary>
public abstract class Singleton<T>
    where T : class, new()
{
    private static T? _instance;

    public static T Instance
    {
        get => _instance ??= new T();
        set => _instance = value;
    }

    public static bool HasInstance => _instance != null;
}

/// <summary>Which servers a build talks to.</summary>
public enum GameMode
{
    Development = 0,
    Stage = 1,
    Product = 2,
}

/// <summary>The build configuration. A product build always reports <see cref="GameMode.Product"/>.</summary>
public sealed class BuildConfig : PersistentSingleton<BuildConfig>
{
    public GameMode _gameMode = GameMode.Product;

    /// <summary>The shipped game is a product build, so the scene setting is not consulted.</summary>
    public static bool IsProductBuild { get; set; } = true;

    public GameMode GameMode => IsProductBuild ? GameMode.Product : _gameMode;
}
