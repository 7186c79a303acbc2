namespace Convoy.Platform;

/// <summary>
/// The application's built-in resources: named factories that build an object (a popup, a panel)
/// on request. Libraries register their default layouts; a game may register its own under the
/// same name first, and that one is used.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<GameObject>> Factories = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the factory of <paramref name="name"/>.</summary>
    public static void Register(string name, Func<GameObject> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(factory);
        Factories[name] = factory;
    }

    /// <summary>Registers <paramref name="factory"/> only when nothing is registered under <paramref name="name"/>.</summary>
    public static void RegisterDefault(string name, Func<GameObject> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(factory);
        Factories.TryAdd(name, factory);
    }

    public static bool IsRegistered(string name) => name != null && Factories.ContainsKey(name);

    public static void Unregister(string name) => Factories.Remove(name);

    /// <summary>A new object built by the factory of <paramref name="name"/>; null (logged) when there is none.</summary>
    public static GameObject? Create(string name)
    {
        if (name == null || !Factories.TryGetValue(name, out var factory))
        {
            Log.Error($"There is no resource called '{name}'.");
            return null;
        }

        return factory();
    }
}
