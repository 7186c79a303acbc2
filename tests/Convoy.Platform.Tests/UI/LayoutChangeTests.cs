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

        string[] changed;
        float changedAlpha;
        bool changedClip;
        bool changedLeafDrawn;
        using (var host = new HeadlessHost())
        {
            var tree = Tree.Build(before: true, change);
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
            Assert.Equal(names, changed);
            Assert.Equal(alpha, changedAlpha);
            Assert.Equal(clip, changedClip);
            Assert.Equal(leafDrawn, changedLeafDrawn);
        }
    }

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
            var leaf = new GameObject("Leaf");
            leaf.Transform.SetParent(panel.Transform, worldPositionStays: false);

            // The state before the change (first build) or after it (second build).
            var has = change switch
            {
                Change.GraphicDestroyed or Change.GroupDestroyed => before,
                _ => !before,
            };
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

        public (string[] Graphics, float ItemAlpha, bool ItemClipped, bool LeafDrawn) Observe() =>
            ([.. Canvas.Graphics.Select(g => g.GameObject.Name)],
                Item.EffectiveAlpha,
                Item.HasClip,
                Leaf.GetComponent<RectTransform>() is { IsDrawn: true });
    }
}
