/*
 * Pins down what copying a game object tree must do: which references are redirected to the copy,
 * which are shared, when the copied scripts wake, and where the copy ends up. The tests build a
 * template or a live object, call one of the Instantiate overloads, then compare copy and source.
 * Wake order is read from a journal in which probes record their callbacks by object name; the
 * copied root gains "(Clone)" while its children keep their names. The small data classes at the
 * end supply one field for each copying rule.
 */
using System.Numerics;

namespace Convoy.Platform.Tests.Core;

public class InstantiateTests
{
    [Fact]
    public void Copy_is_deep_with_references_inside_the_tree_remapped()
    {
        using var host = new HeadlessHost();
        var outside = new GameObject("Outside");
        var asset = new SharedAsset();
        var template = GameObject.CreateTemplate("Car");
        template.Tag = "Player";
        template.Layer = 3;
        var wheel = GameObject.CreateChild("Wheel", template.Transform);
        wheel.Transform.LocalPosition = new Vector3(1, 2, 3);
        // The nested, inactive child checks two things at once: that copying goes deeper than one
        // level and that the inactive flag is carried over.
        var spare = GameObject.CreateChild("Spare", wheel.Transform);
        spare.SetActive(false);
        var wheelProbe = wheel.AddComponent<Probe>();
        var w = template.AddComponent<Wiring>();
        w.Self = template;
        w.Wheel = wheel.Transform;
        w.WheelProbe = wheelProbe;
        // This object is not under the template, so the copy must point to the very same one
        // instead of to a duplicate.
        w.Outside = outside;
        w.Asset = asset;
        w.Number = 42;
        w.Text = "text";
        // The list mixes a transform inside the tree with one outside it, so elements have to be
        // redirected one at a time; the array below adds a null that must keep its place.
        w.Points = [wheel.Transform, outside.Transform];
        w.Spares = [spare.Transform, null];
        w.Config = new Settings { Speed = 5, Values = [1, 2], Target = wheel.Transform, Fixed = 9 };
        w.Alias = w.Config;
        // The property has no setter, so its contents can reach the copy only through the list or
        // the backing field.
        w.ReadOnlyPoints.Add(spare.Transform);
        // Differs from the field's initial value so that the test can tell a copied value, 99,
        // from a freshly constructed one, 7.
        w.Runtime = 99;
        var disabled = template.AddComponent<Runner>();
        disabled.Enabled = false;

        var copy = GameObject.Instantiate(template);
        var c = copy.GetComponent<Wiring>()!;
        var copyWheel = copy.Transform.Find("Wheel")!;
        var copySpare = copy.Transform.Find("Wheel/Spare")!;

        Assert.Equal(("Car(Clone)", "Player", 3), (copy.Name, copy.Tag, copy.Layer));
        Assert.NotSame(wheel.Transform, copyWheel);
        Assert.Equal(new Vector3(1, 2, 3), copyWheel.LocalPosition);
        Assert.False(copySpare.GameObject.ActiveSelf);
        Assert.False(copy.GetComponent<Runner>()!.Enabled);
        Assert.Same(copy, c.Self);
        Assert.Same(copyWheel, c.Wheel);
        Assert.Same(copyWheel.GetComponent<Probe>(), c.WheelProbe);
        Assert.Same(outside, c.Outside);
        Assert.Same(asset, c.Asset);
        Assert.Equal((42, "text"), (c.Number, c.Text));
        Assert.NotSame(w.Points, c.Points);
        Assert.Equal([copyWheel, outside.Transform], c.Points);
        Assert.Equal([copySpare, null], c.Spares);
        Assert.Equal([copySpare], c.ReadOnlyPoints);
        Assert.NotSame(w.Config, c.Config);
        Assert.Equal((5, 9), (c.Config.Speed, c.Config.Fixed));
        Assert.NotSame(w.Config.Values, c.Config.Values);
        Assert.Equal([1, 2], c.Config.Values);
        Assert.Same(copyWheel, c.Config.Target);
        Assert.Same(c.Config, c.Alias); // one object referenced twice stays one object
        Assert.Equal(7, c.Runtime);

        // Changing the copy's collections shows that they are independent: the template must still
        // have two points and the values 1 and 2.
        c.Points.Clear();
        c.Config.Values.Add(3);
        Assert.Equal(2, w.Points.Count);
        Assert.Equal([1, 2], w.Config.Values);
        // The template's own references must still lead to itself; redirecting them in place
        // instead of on the copy would break later copies.
        Assert.Same(template, w.Self);
        Assert.Same(wheel.Transform, w.Config.Target);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Copies_wake_only_when_active_and_templates_never_do(bool templateActive, bool copyWakes)
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var root = Probe.Template(journal, "T");
        Probe.Template(journal, "Kid", root.Transform);
        var sleeper = Probe.Template(journal, "Sleeper", root.Transform);
        // Switched off in the template, so its copy starts off too and stays silent even when the
        // rest of the copy wakes.
        sleeper.GameObject.SetActive(false);
        root.GameObject.SetActive(templateActive);

        var copy = GameObject.Instantiate(root.GameObject);
        host.Frames(2);

        Assert.Equal(templateActive, copy.ActiveSelf);
        Assert.Empty(journal.Of("T"));
        // Two frames are expected: Awake, OnEnable and Start come once, then the three update
        // callbacks once per frame. An inactive copy records nothing.
        string[] woken = copyWakes ? ["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate", "FixedUpdate", "Update", "LateUpdate"] : [];
        Assert.Equal(woken, journal.Of("T(Clone)"));
        Assert.Equal(woken, journal.Of("Kid")); // the template's Kid records under the same name: it must stay silent
        Assert.Empty(journal.Of("Sleeper"));
        // Awake of the whole tree before any OnEnable, so Awake may look at the rest of the copy.
        if (copyWakes)
        {
            Assert.Equal(["T(Clone).Awake", "Kid.Awake", "T(Clone).OnEnable", "Kid.OnEnable"], journal.Lines.Take(4));
        }

        journal.Clear();
        // For the copy that was already active this changes nothing, so the next frame brings
        // updates alone. The inactive copy wakes here for the first time and goes through the full
        // sequence. Activating the template and its sleeper must still record nothing.
        copy.SetActive(true);
        sleeper.GameObject.SetActive(true);
        root.GameObject.SetActive(true);
        host.Frame();
        Assert.Empty(journal.Of("T"));
        Assert.Empty(journal.Of("Sleeper"));
        Assert.Equal(copyWakes ? ["FixedUpdate", "Update", "LateUpdate"] : ["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], journal.Of("T(Clone)"));
    }

    [Fact]
    public void Copy_under_an_inactive_parent_wakes_when_the_parent_does()
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var template = Probe.Template(journal, "T");
        var parent = new GameObject("Parent");
        parent.SetActive(false);

        // The copy's own flag is on, but the parent's is off, and it is the combined state that
        // decides about waking.
        var copy = GameObject.Instantiate(template.GameObject, parent.Transform);
        host.Frame();
        Assert.Empty(journal.Lines);
        Assert.True(copy.ActiveSelf);
        Assert.False(copy.ActiveInHierarchy);

        parent.SetActive(true);
        // No frame runs after the parent is switched on, so Awake and OnEnable must come from
        // within that call, while Start has not happened yet.
        Assert.Equal(["Awake", "OnEnable"], journal.Of("T(Clone)"));
    }

    [Fact]
    public void Copy_under_a_template_is_part_of_that_template()
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var template = Probe.Template(journal, "T");
        var holder = GameObject.CreateTemplate("Holder");

        // The parent decides here: a copy placed under a template becomes a template itself, so it
        // stays asleep and a search by name does not find it.
        var copy = GameObject.Instantiate(template.GameObject, holder.Transform);
        host.Frames(2);

        Assert.True(copy.IsTemplate);
        Assert.Same(holder.Transform, copy.Transform.Parent);
        Assert.Empty(journal.Lines);
        Assert.Null(GameObject.Find("T(Clone)"));
        Assert.DoesNotContain(copy, host.Engine.Scenes.ActiveScene.Roots);
    }

    [Theory]
    [InlineData("root", 0)]
    [InlineData("root", 1)]
    [InlineData("child", 0)]
    [InlineData("child", 1)]
    public void Instantiating_a_component_returns_the_copy_of_that_component(string where, int index)
    {
        using var host = new HeadlessHost();
        var root = GameObject.CreateTemplate("Root");
        var child = GameObject.CreateChild("Child", root.Transform);
        // An extra component of the same type deeper in the tree, so that an implementation which
        // looks up the wrong object or index returns something visibly different.
        GameObject.CreateChild("Grandchild", child.Transform).AddComponent<Runner>();
        var owner = where == "root" ? root : child;
        owner.AddComponent<Runner>();
        owner.AddComponent<Runner>();
        // Two equal components sit on the owner, so type alone cannot identify the copy; its
        // position among them must match too.
        var original = owner.GetComponents<Runner>()[index];

        var copy = GameObject.Instantiate(original);

        Assert.NotSame(original, copy);
        // Copying through a component takes its owner and what lies below, not what lies above: a
        // component on Child gives "Child(Clone)" with no parent.
        Assert.Equal(owner.Name + "(Clone)", copy.GameObject.Name);
        Assert.Null(copy.Transform.Parent);
        Assert.Same(copy.GameObject.GetComponents<Runner>()[index], copy);
        Assert.True(copy.IsActiveAndEnabled);
    }

    /// <summary>
    /// In the first row the 90° turn takes (1, 0, 2) to (2, 0, -1), the scale doubles it to (4, 0,
    /// -2), and the parent's position makes it (14, 0, -2); the turns add up to 120°.
    /// </summary>
    public static TheoryData<string, Vector3, Quaternion> Placements => new()
    {
        // Copy of a template at local (1, 0, 2) with a 30° turn, placed under a parent at (10, 0, 0)
        // turned 90° and scaled 2: local pose kept, world pose kept, explicit world pose.
        { "parent", new Vector3(10, 0, 0) + (2 * Vector3.Transform(new Vector3(1, 0, 2), Rotation.Euler(0, 90, 0))), Rotation.Euler(0, 120, 0) },
        { "parent, world stays", new Vector3(1, 0, 2), Rotation.Euler(0, 30, 0) },
        { "position", new Vector3(5, 6, 7), Rotation.Euler(90, 0, 0) },
        { "position and parent", new Vector3(5, 6, 7), Rotation.Euler(90, 0, 0) },
        { "no parent", new Vector3(1, 0, 2), Rotation.Euler(0, 30, 0) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Copy_is_placed_where_asked(string how, Vector3 expectedPosition, Quaternion expectedRotation)
    {
        using var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("T");
        template.Transform.LocalPosition = new Vector3(1, 0, 2);
        template.Transform.LocalRotation = Rotation.Euler(0, 30, 0);
        var parent = new GameObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Rotation.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var copy = how switch
        {
            "parent" => GameObject.Instantiate(template, parent.Transform),
            "parent, world stays" => GameObject.Instantiate(template, parent.Transform, worldPositionStays: true),
            "position" => GameObject.Instantiate(template, new Vector3(5, 6, 7), Rotation.Euler(90, 0, 0)),
            "position and parent" => GameObject.Instantiate(template, new Vector3(5, 6, 7), Rotation.Euler(90, 0, 0), parent.Transform),
            _ => GameObject.Instantiate(template),
        };

        // "no parent" also contains the word, so it has to be excluded by name. In the cases
        // without a parent the comparison must come out false.
        Assert.Equal(how.Contains("parent", StringComparison.Ordinal) && how != "no parent", copy.Transform.Parent == parent.Transform);
        Assert.True(Vector3.Distance(expectedPosition, copy.Transform.Position) < 1e-4f, $"{copy.Transform.Position}");
        Assert.True(Rotation.Angle(expectedRotation, copy.Transform.WorldRotation) < 0.01f, $"{copy.Transform.EulerAngles}");
    }

    [Fact]
    public void Copy_of_a_nested_object_keeps_its_world_pose_at_the_root()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("Parent");
        parent.Transform.LocalPosition = new Vector3(0, 0, 100);
        parent.Transform.LocalRotation = Rotation.Euler(0, 90, 0);
        var child = GameObject.CreateChild("Child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 5);
        var other = new GameObject("Other");
        other.Transform.LocalPosition = new Vector3(-3, 0, 0);

        // The child's world position is its local (0, 0, 5) turned by 90° to (5, 0, 0) plus the
        // parent's (0, 0, 100). With no parent given, the copy must stand there and not at its
        // local (0, 0, 5).
        var loose = GameObject.Instantiate(child);
        // Under a parent at x = -3, staying in place means a new local position of (8, 0, 100);
        // keeping the local one would put it at (-3, 0, 5).
        var kept = GameObject.Instantiate(child, other.Transform, worldPositionStays: true);

        Assert.True(Vector3.Distance(new Vector3(5, 0, 100), loose.Transform.Position) < 1e-4f, $"{loose.Transform.Position}");
        Assert.True(Vector3.Distance(new Vector3(5, 0, 100), kept.Transform.Position) < 1e-4f, $"{kept.Transform.Position}");
        Assert.True(Rotation.Angle(Rotation.Euler(0, 90, 0), kept.Transform.WorldRotation) < 0.01f);
    }
}

/// <summary>
/// Carries no [Serializable], unlike Settings, and the copy is expected to share the same instance.
/// </summary>
public sealed class SharedAsset
{
}

/// <summary>
/// Plain data that the copy must duplicate in depth, including its list and the transform it refers
/// to.
/// </summary>
[Serializable]
public sealed class Settings
{
    public int Speed;
    public List<int> Values = [];
    public Transform? Target;

    /// <summary>
    /// Can be assigned only during initialisation, so ordinary code cannot set it on an existing
    /// copy; the test still expects the 9 to arrive.
    /// </summary>
    public int Fixed { get; init; }
}

/// <summary>
/// A script with references to its own tree, to outside objects and to plain data. A new copying
/// rule needs a field here and a matching assertion in the deep copy test.
/// </summary>
public sealed class Wiring : MonoBehaviour
{
    public GameObject? Self;
    public Transform? Wheel;
    public Probe? WheelProbe;
    public GameObject? Outside;
    public SharedAsset? Asset;
    public int Number;
    public string Text = "";
    public List<Transform> Points = [];
    public Transform?[] Spares = [];
    public Settings Config = new();
    /// <summary>
    /// Set to the same object as Config in the test. Copying the two fields separately would
    /// produce two objects, so the copier has to remember what it has already duplicated.
    /// </summary>
    public Settings? Alias;

    /// <summary>
    /// Excluded from copying by the attribute, so the clone must show the initial value of 7
    /// whatever the template holds.
    /// </summary>
    [NonSerialized]
    public int Runtime = 7;

    public List<Transform> ReadOnlyPoints { get; } = [];
}
