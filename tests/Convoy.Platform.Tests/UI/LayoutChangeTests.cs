/*
 * Checks that a UI changed after it was laid out ends up like one built in the changed state. Two
 * tests do this by building a Tree twice under separate hosts: the first is laid out, then changed
 * and laid out again, the second has the change before its first frame, and the observed values
 * must be equal. A third test asks for an object's root canvas, edits the hierarchy and asks
 * again. In these tests the frames before the change matter, since they are what gives the layout
 * pass or the lookup something to keep.
 */
using System.Numerics;
using Convoy.Platform;

namespace Convoy.Platform.Tests.UserInterface;

/// <summary>
/// The layout pass keeps what it found on each object (graphics, groups, masks, buttons, the child's
/// rectangle) from one pass to the next: a component added or taken away after a pass must show in the
/// next one exactly as in a tree built with it from the start.
/// </summary>
public class LayoutChangeTests
{
    /// <summary>
    /// Read by two methods that must agree: Apply makes the change on a living tree, and Tree.Build
    /// puts its outcome, or the state before it, into a new one. A new value needs a case in both.
    /// </summary>
    public enum Change
    {
        GraphicAdded,
        GraphicDestroyed,
        GroupAdded,
        GroupDestroyed,
        MaskAdded,
        RectAddedToAChild,
        SecondGraphicAddedInFront,
    }

    [Theory]
    [InlineData(Change.GraphicAdded)]
    [InlineData(Change.GraphicDestroyed)]
    [InlineData(Change.GroupAdded)]
    [InlineData(Change.GroupDestroyed)]
    [InlineData(Change.MaskAdded)]
    [InlineData(Change.RectAddedToAChild)]
    [InlineData(Change.SecondGraphicAddedInFront)]
    public void A_component_changed_after_a_pass_shows_in_the_next_pass_as_if_it_had_always_been_there(Change change)
    {
        using var scope = new UIScope();

        // Declared outside the host's block because the first host must be disposed before the
        // second is created; only these plain values are carried over to the comparison.
        string[] changed;
        float changedAlpha;
        bool changedClip;
        bool changedLeafDrawn;
        using (var host = new HeadlessHost())
        {
            var tree = Tree.Build(before: true, change);
            // Two frames, so that the second pass already starts from what the first one found.
            // Apply then plays a frame of its own, and another follows before the result is read.
            host.Frame();
            host.Frame();
            Apply(tree, change);
            host.Frame();
            (changed, changedAlpha, changedClip, changedLeafDrawn) = tree.Observe();
        }

        using (var host = new HeadlessHost())
        {
            var tree = Tree.Build(before: false, change);
            host.Frame();
            var (names, alpha, clip, leafDrawn) = tree.Observe();
            // The tree that had the component from the start is the expected side. The names are
            // compared in order, so a graphic drawn at the wrong place in the list fails as well
            // as a missing one.
            Assert.Equal(names, changed);
            Assert.Equal(alpha, changedAlpha);
            Assert.Equal(clip, changedClip);
            Assert.Equal(leafDrawn, changedLeafDrawn);
        }
    }

    /// <summary>
    /// The same action runs on a tree already laid out and on one that has seen no frame, so it may
    /// use only the tree and Screen, and must set values outright rather than add to the present
    /// ones.
    /// </summary>
    private static readonly Dictionary<string, Action<Tree>> Edits = new()
    {
        ["item anchors"] = t => t.Item.SetAnchors(new Vector2(0.1f, 0.2f), new Vector2(0.6f, 0.9f)),
        ["item pivot"] = t => t.Item.Pivot = new Vector2(0f, 1f),
        ["item size"] = t => t.Item.SizeDelta = new Vector2(70f, 20f),
        ["item position"] = t => t.Item.AnchoredPosition = new Vector2(-30f, 12f),
        ["item scale"] = t => t.Item.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1f),
        ["item rotation"] = t => t.Item.Transform.LocalRotation = Rotation.Euler(0f, 0f, 30f),
        ["item feedback scale"] = t => t.Item.FeedbackScale = 0.9f,
        ["panel size"] = t => t.Panel.SizeDelta = new Vector2(500f, 120f),
        ["panel position"] = t => t.Panel.AnchoredPosition = new Vector2(40f, -300f),
        ["panel rotation"] = t => t.Panel.Transform.LocalRotation = Rotation.Euler(0f, 0f, -15f),
        ["item moved to the canvas"] = t => t.Item.Transform.SetParent(t.Canvas.Transform, worldPositionStays: false),
        ["screen size"] = _ => (Screen.Width, Screen.Height) = (720, 1280),
    };

    public static TheoryData<string> EditNames => [.. Edits.Keys];

    [Theory]
    [MemberData(nameof(EditNames))]
    public void A_value_changed_after_a_pass_is_laid_out_as_in_a_tree_that_had_it_from_the_start(string edit)
    {
        (Rect, Vector2, float, Vector2, Matrix3x2, Rect, Rect)[] changed;
        (Rect, Rect, Vector2)[] liveChanged;
        using (var scope = new UIScope())
        using (var host = new HeadlessHost())
        {
            // With before false, GraphicAdded means that the panel has its Image from the start.
            // Here it only picks a fixed tree; both halves of the test must build the same one.
            var tree = Tree.Build(before: false, Change.GraphicAdded);
            host.Frame();
            host.Frame();
            Edits[edit](tree);
            // Read before the next frame on purpose: the values must already follow the edit
            // although the last pass laid out the old state. Reading after the frame would hide a
            // stale answer.
            liveChanged = Live(tree);
            host.Frame();
            changed = Placement(tree);
        }

        using (var scope = new UIScope())
        using (var host = new HeadlessHost())
        {
            var tree = Tree.Build(before: false, Change.GraphicAdded);
            Edits[edit](tree);
            // Compared before any frame has run in this tree, so the expected values cannot come
            // from an earlier pass.
            Assert.Equal(Live(tree), liveChanged);
            host.Frame();
            Assert.Equal(Placement(tree), changed);
        }

        // Computed on asking, before the next pass, from values the last pass laid out (and kept) differently.
        static (Rect, Rect, Vector2)[] Live(Tree t) =>
            [.. new[] { t.Panel, t.Item }.Select(r => (r.Rect, r.GetScreenRect(), r.GetScreenCenter()))];

        // The pass's values, and the ones computed on asking (which share the pass's kept layout results).
        static (Rect, Vector2, float, Vector2, Matrix3x2, Rect, Rect)[] Placement(Tree t) =>
            [.. new[] { t.Panel, t.Item }.Select(r => (r.ScreenRect, r.ScreenPivot, r.ScreenRotation, r.ScreenScale, r.ScreenMatrix, r.Rect, r.GetScreenRect()))];
    }

    /// <summary>
    /// Root is the name of the object whose canvas the item must report, or null when no canvas is
    /// left above it. With nested canvases the outermost counts: one added to Panel changes nothing
    /// while "Canvas" is still there, and becomes the answer once that is destroyed.
    /// </summary>
    private static readonly Dictionary<string, (Action<Nest> Edit, string? Root)> CanvasEdits = new()
    {
        ["nothing"] = (_ => { }, "Canvas"),
        ["a canvas added above the root one"] = (n => n.Top.AddComponent<Canvas>(), "Top"),
        ["a canvas added inside"] = (n => n.Panel.GameObject.AddComponent<Canvas>(), "Canvas"),
        ["the root canvas destroyed"] = (n => GameObject.Destroy(n.Canvas), null),
        ["the root canvas destroyed, one inside"] = (n =>
        {
            n.Panel.GameObject.AddComponent<Canvas>();
            GameObject.Destroy(n.Canvas);
        }, "Panel"),
        ["the item moved out of the canvas"] = (n => n.Item.Transform.SetParent(n.Top.Transform, worldPositionStays: false), null),
    };

    public static TheoryData<string> CanvasEditNames => [.. CanvasEdits.Keys];

    /// <summary>The canvas an object is drawn in is looked up every frame; a canvas added or taken away must show in the next lookup.</summary>
    [Theory]
    [MemberData(nameof(CanvasEditNames))]
    public void The_root_canvas_found_after_a_change_is_the_one_above_now(string edit)
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost();
        // A bare object above the canvas gives one edit a place to add a canvas higher up, and
        // another a place to move the item out of any canvas.
        var top = new GameObject("Top");
        var canvas = UI.CreateCanvas("Canvas");
        canvas.Transform.SetParent(top.Transform, worldPositionStays: false);
        var panel = UI.CreateObject(canvas, "Panel", new Vector2(300f, 200f));
        var item = UI.CreateImage(panel, "Item", new Vector2(100f, 50f)).RectTransform;
        host.Frame();
        // Beyond checking the start, these reads make the lookup happen before the change, so an
        // answer remembered from here would be caught at the end.
        Assert.Same(canvas, item.Canvas);
        Assert.Same(canvas, panel.Canvas);

        var (change, root) = CanvasEdits[edit];
        change(new Nest(top, canvas, panel, item));
        host.Frame(); // a destroyed component leaves at the end of the frame
        Assert.Equal(root, item.Canvas?.GameObject.Name);
    }

    private sealed record Nest(GameObject Top, Canvas Canvas, RectTransform Panel, RectTransform Item);

    private static void Apply(Tree tree, Change change)
    {
        switch (change)
        {
            case Change.GraphicAdded:
                tree.Panel.GameObject.AddComponent<Image>();
                break;
            case Change.GraphicDestroyed:
                GameObject.Destroy(tree.Panel.GameObject.GetComponent<Image>());
                break;
            case Change.GroupAdded:
                // The alpha must be the one Tree.Build uses for the same change, or the item's
                // alpha would differ for a reason that has nothing to do with the layout pass.
                tree.Panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
                break;
            case Change.GroupDestroyed:
                GameObject.Destroy(tree.Panel.GameObject.GetComponent<CanvasGroup>());
                break;
            case Change.MaskAdded:
                tree.Panel.GameObject.AddComponent<RectMask>();
                break;
            case Change.RectAddedToAChild:
                tree.Leaf.AddComponent<RectTransform>();
                tree.Leaf.AddComponent<Image>();
                break;
            case Change.SecondGraphicAddedInFront:
                UI.CreateImage(tree.Panel, "Front", new Vector2(10f, 10f));
                break;
        }

        // A destroyed component leaves at the end of the frame it was destroyed in.
        Engine.Current.Frame(0f);
    }

    /// <summary>A canvas holding a panel with an image child and a bare object below the panel.</summary>
    private sealed record Tree(Canvas Canvas, RectTransform Panel, RectTransform Item, GameObject Leaf)
    {
        public static Tree Build(bool before, Change change)
        {
            var canvas = UI.CreateCanvas("Canvas");
            var panel = UI.CreateObject(canvas, "Panel", new Vector2(300f, 200f));
            var item = UI.CreateImage(panel, "Item", new Vector2(100f, 50f), new Vector2(200f, 0f)).RectTransform;
            // The anchors span 0.6 * 300 = 180 by 0.3 * 200 = 60 of the panel. After the "panel
            // size" edit to 500 by 120 they span 300 by 36, so the item has to be laid out again
            // although only its parent changed.
            item.SetAnchors(new Vector2(0.2f, 0.1f), new Vector2(0.8f, 0.4f)); // follows the panel's size
            var leaf = new GameObject("Leaf");
            leaf.Transform.SetParent(panel.Transform, worldPositionStays: false);

            // The state before the change (first build) or after it (second build).
            var has = change switch
            {
                Change.GraphicDestroyed or Change.GroupDestroyed => before,
                _ => !before,
            };
            // For the two destroying changes the component is there before and gone after; for the
            // others it is the reverse. GroupDestroyed with before true adds the group, GroupAdded
            // with before true does not.
            if (has)
            {
                switch (change)
                {
                    case Change.GraphicAdded or Change.GraphicDestroyed:
                        panel.GameObject.AddComponent<Image>();
                        break;
                    case Change.GroupAdded or Change.GroupDestroyed:
                        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
                        break;
                    case Change.MaskAdded:
                        panel.GameObject.AddComponent<RectMask>();
                        break;
                    case Change.RectAddedToAChild:
                        leaf.AddComponent<RectTransform>();
                        leaf.AddComponent<Image>();
                        break;
                    case Change.SecondGraphicAddedInFront:
                        UI.CreateImage(panel, "Front", new Vector2(10f, 10f));
                        break;
                }
            }

            return new Tree(canvas, panel, item, leaf);
        }

        /// <summary>
        /// Covers what the changes can affect: the draw list, and the alpha and clip that the item
        /// gets from the panel. A leaf without a RectTransform counts as not drawn, so the call
        /// works before and after the rectangle is added.
        /// </summary>
        public (string[] Graphics, float ItemAlpha, bool ItemClipped, bool LeafDrawn) Observe() =>
            ([.. Canvas.Graphics.Select(g => g.GameObject.Name)],
                Item.EffectiveAlpha,
                Item.HasClip,
                Leaf.GetComponent<RectTransform>() is { IsDrawn: true });
    }
}
