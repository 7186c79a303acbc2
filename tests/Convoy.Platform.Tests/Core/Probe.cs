namespace Convoy.Platform.Tests.Core;

/// <summary>Shared record of lifecycle calls; a plain class, so instantiated copies share it.</summary>
public sealed class Journal
{
    public List<string> Lines { get; } = [];

    public void Add(string line) => Lines.Add(line);

    public void Clear() => Lines.Clear();

    /// <summary>The lines of one object or label, without the prefix.</summary>
    public List<string> Of(string who) =>
        Lines.Where(l => l.StartsWith(who + ".", StringComparison.Ordinal)).Select(l => l[(who.Length + 1)..]).ToList();
}

/// <summary>Records every lifecycle call as "who.Event"; <see cref="On"/> lets a test act inside a call.</summary>
public sealed class Probe : MonoBehaviour
{
    public Journal? Journal;

    /// <summary>Names the records; the object's name when empty.</summary>
    public string Label = "";

    public Action<Probe, string>? On;

    public string Who => Label.Length > 0 ? Label : GameObject.Name;

    /// <summary>Creates an object with a probe that is already recording when Awake runs.</summary>
    public static Probe Spawn(Journal journal, string name, Transform? parent = null, bool active = true)
    {
        var go = parent == null ? new GameObject(name) : GameObject.CreateChild(name, parent);
        go.SetActive(false);
        var probe = go.AddComponent<Probe>();
        probe.Journal = journal;
        go.SetActive(active);
        return probe;
    }

    /// <summary>A template (no scene) carrying a probe.</summary>
    public static Probe Template(Journal journal, string name, Transform? parent = null)
    {
        var go = parent == null ? GameObject.CreateTemplate(name) : GameObject.CreateChild(name, parent);
        var probe = go.AddComponent<Probe>();
        probe.Journal = journal;
        return probe;
    }

    protected internal override void Awake() => Record("Awake");

    protected internal override void OnEnable() => Record("OnEnable");

    protected internal override void Start() => Record("Start");

    protected internal override void FixedUpdate() => Record("FixedUpdate");

    protected internal override void Update() => Record("Update");

    protected internal override void LateUpdate() => Record("LateUpdate");

    protected internal override void OnDisable() => Record("OnDisable");

    protected internal override void OnDestroy() => Record("OnDestroy");

    private void Record(string what)
    {
        Journal?.Add($"{Who}.{what}");
        On?.Invoke(this, what);
    }
}

/// <summary>A behaviour with no overrides: routines need an owner, nothing else.</summary>
public sealed class Runner : MonoBehaviour
{
    public static Runner Spawn(string name = "Runner", Transform? parent = null) =>
        (parent == null ? new GameObject(name) : GameObject.CreateChild(name, parent)).AddComponent<Runner>();
}
