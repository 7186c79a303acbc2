/*
 * Checks canvas scaling, anchored layout, drawing data and hit testing against pixel values worked
 * out by hand. A test opens a UIScope for the screen size, then a HeadlessHost, builds a small
 * tree through UI and reads rects, colours or hits back. Screen rects, draw colours and graphic
 * lists are read after host.Frame(), so a change between two such checks is followed by another
 * frame. Expected numbers rest on a 1080 by 1920 reference, on which one canvas unit is one pixel.
 */
using System.Numerics;
using Convoy.Platform;

namespace Convoy.Platform.Tests.UserInterface;

public class LayoutTests
{
    /// <summary>
    /// Allowed error in pixels for rects, and also for alphas, UVs and canvas sizes. It is well
    /// below the differences that matter, such as an alpha of 0.2 against 0.25.
    /// </summary>
    private const float Tolerance = 0.01f;

    /// <summary>
    /// The scale is 2 to the power of the blended log2 ratios to 1080 by 1920; match 0 takes the
    /// width, 1 the height. For 720 by 1920 at 0.25, log2(720/1080) is -0.585 and the height adds
    /// 0, so the exponent is 0.75 × -0.585 = -0.439 and the scale 0.7378. A plain average of the
    /// ratios would give 0.75.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(1080, 1080, 0f, 1f)]
    [InlineData(1080, 1080, 1f, 0.5625f)]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(2160, 1920, 0.5f, 1.41421f)]
    [InlineData(720, 1920, 0.25f, 0.737788f)]
    public void Scaler_blends_width_and_height_on_a_log_scale(int width, int height, float match, float expected)
    {
        using var scope = new UIScope(width, height);
        using var host = new HeadlessHost();
        var canvas = UI.CreateCanvas("Canvas", matchWidthOrHeight: match);

        Assert.Equal(expected, canvas.ScaleFactor, 0.0001f);
        // The canvas size is the screen in canvas units: 540 pixels at scale 0.5 are 1080 units.
        // The looser tolerance absorbs the rounding of the expected scale.
        Assert.Equal(width / expected, canvas.Size.X, 0.05f);
        Assert.Equal(height / expected, canvas.Size.Y, 0.05f);
    }

    [Fact]
    public void Scaler_expand_and_shrink_keep_the_reference_inside_or_covering()
    {
        using var scope = new UIScope(1920, 1080);
        using var host = new HeadlessHost();
        var scaler = UI.CreateCanvas("Canvas").GetComponent<CanvasScaler>()!;

        // The ratios are 1920/1080 = 1.778 and 1080/1920 = 0.5625. Expand takes the smaller, so
        // the whole reference fits on the screen; Shrink takes the larger, so the reference covers
        // it.
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        Assert.Equal(0.5625f, scaler.ComputeScaleFactor(1920, 1080), 0.0001f);
        scaler.ScreenMatchMode = ScreenMatchMode.Shrink;
        Assert.Equal(1920f / 1080f, scaler.ComputeScaleFactor(1920, 1080), 0.0001f);
        // In this mode the screen size drops out and the set factor comes back unchanged.
        scaler.UiScaleMode = ScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 2f;
        Assert.Equal(2f, scaler.ComputeScaleFactor(1920, 1080));
    }

    // Screen rects are in pixels, top-left origin, y down; canvas values are y up.
    [Theory]
    //          screen       match  anchorMin   anchorMax   pivot       position     size          expected x, y, w, h
    [InlineData(1080, 1920, 0f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 440f, 910f, 200f, 100f)]
    [InlineData(540, 960, 0f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 220f, 455f, 100f, 50f)]
    [InlineData(1080, 1920, 0f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100f, 300f, 200f, 100f, 540f, 610f, 200f, 100f)]
    [InlineData(1080, 1920, 0f, 0f, 1f, 0f, 1f, 0f, 1f, 10f, -20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(540, 960, 0f, 0f, 1f, 0f, 1f, 0f, 1f, 10f, -20f, 100f, 50f, 5f, 10f, 50f, 25f)]
    [InlineData(1080, 1920, 0f, 0f, 0f, 1f, 1f, 0.5f, 0.5f, -10f, -10f, -40f, -60f, 10f, 40f, 1040f, 1860f)]
    [InlineData(1920, 1080, 1f, 1f, 0f, 1f, 0f, 1f, 0f, -10f, 10f, 100f, 100f, 1858.125f, 1018.125f, 56.25f, 56.25f)]
    [InlineData(1080, 2400, 0f, 0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, 0f, 150f, 0f, 2250f, 1080f, 150f)]
    [InlineData(1080, 2400, 1f, 0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, 0f, 150f, 0f, 2212.5f, 1080f, 187.5f)]
    [InlineData(1440, 1920, 0.5f, 0.5f, 1f, 0.5f, 1f, 0.5f, 1f, 0f, -100f, 400f, 200f, 489.06f, 115.47f, 461.88f, 230.94f)]
    public void Anchors_pivot_and_size_give_the_screen_rect(
        int screenW, int screenH, float match,
        float minX, float minY, float maxX, float maxY,
        float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        // Worked case, the 1920 by 1080 row: the scale is 1080/1920 = 0.5625, so size 100 gives
        // 56.25 and offset 10 gives 5.625. Anchor and pivot are at the bottom right, so x is 1920
        // - 5.625 - 56.25 = 1858.125 and y is 1080 - 5.625 - 56.25 = 1018.125.
        using var scope = new UIScope(screenW, screenH);
        using var host = new HeadlessHost();
        var canvas = UI.CreateCanvas("Canvas", matchWidthOrHeight: match);
        var rt = UI.CreateObject(canvas, "Box");
        rt.AnchorMin = new Vector2(minX, minY);
        rt.AnchorMax = new Vector2(maxX, maxY);
        rt.Pivot = new Vector2(pivotX, pivotY);
        // SizeDelta is added to the span between the anchors: with anchors 0 to 1, -40 gives a
        // width of 1080 - 40 = 1040. With both anchors on one point it is the size itself.
        rt.SizeDelta = new Vector2(sizeX, sizeY);
        rt.AnchoredPosition = new Vector2(posX, posY);
        rt.GameObject.AddComponent<Image>();

        host.Frame();

        AssertRect(new Rect(x, y, w, h), rt.ScreenRect);
        AssertRect(rt.ScreenRect, rt.GetScreenRect());
        Assert.Equal(0f, rt.ScreenRotation);
        Assert.True(rt.IsDrawn);
    }

    [Theory]
    [InlineData(1080, 1920, 960f, 75f, 100f, 50f)]
    [InlineData(540, 960, 480f, 37.5f, 50f, 25f)]
    public void A_child_is_laid_out_in_its_parents_rect(int screenW, int screenH, float x, float y, float w, float h)
    {
        using var scope = new UIScope(screenW, screenH);
        using var host = new HeadlessHost();
        var canvas = UI.CreateCanvas("Canvas");
        var bar = UI.CreateObject(canvas, "TopBar");
        bar.AnchorMin = new Vector2(0f, 1f);
        bar.AnchorMax = Vector2.One;
        bar.Pivot = new Vector2(0.5f, 1f);
        bar.SizeDelta = new Vector2(0f, 200f);
        var child = UI.CreateObject(bar, "Coin");
        // Anchor and pivot share the right middle, so -20 is the gap to the bar's right edge. At
        // full size the child starts at x 1080 - 20 - 100 = 960 and y 100 - 25 = 75; the half-size
        // screen halves both.
        child.AnchorMin = child.AnchorMax = new Vector2(1f, 0.5f);
        child.Pivot = new Vector2(1f, 0.5f);
        child.SizeDelta = new Vector2(100f, 50f);
        child.AnchoredPosition = new Vector2(-20f, 0f);

        host.Frame();

        AssertRect(new Rect(0f, 0f, screenW, 200f * screenW / 1080f), bar.ScreenRect);
        AssertRect(new Rect(x, y, w, h), child.ScreenRect);
    }

    [Fact]
    public void Local_position_and_scale_of_the_transform_move_and_scale_the_rect()
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost();
        var canvas = UI.CreateCanvas("Canvas");
        var bar = UI.CreateObject(canvas, "Bar", new Vector2(200f, 100f));

        // A tween of local y by +800 slides the bar up by 800 canvas units.
        bar.Transform.LocalPosition += new Vector3(0f, 800f, 0f);
        // Scaling works about the centre pivot: 400 by 200 around (540, 960 - 800) starts at (340,
        // 60).
        bar.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        host.Frame();

        Assert.Equal(new Vector2(0f, 800f), bar.AnchoredPosition);
        AssertRect(new Rect(340f, 60f, 400f, 200f), bar.ScreenRect);
    }

    [Fact]
    public void Rotation_turns_the_rect_and_hit_testing_follows_it()
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost();
        var canvas = UI.CreateCanvas("Canvas");
        var image = UI.CreateImage(canvas, "Needle", new Vector2(400f, 40f));
        image.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        host.Frame();

        var ui = host.Engine.GetSystem<UISystem>();
        var rt = image.RectTransform;
        // The angle is positive with y up; on screen y points down, so the sign flips.
        Assert.Equal(-90f, rt.ScreenRotation, 0.01f);
        AssertRect(new Rect(340f, 940f, 400f, 40f), rt.ScreenRect);
        // ScreenRect stays the unturned box, while the turned needle covers x 520 to 560 and y 760
        // to 1160. The first point lies in the turned shape but outside the box, the second the
        // other way round, so a hit test on ScreenRect alone would fail both.
        Assert.Same(image, ui.Raycast(new Vector2(540f, 960f - 150f)));
        Assert.Null(ui.Raycast(new Vector2(540f + 150f, 960f)));
    }

    [Fact]
    public void Offsets_move_single_edges_and_size_follows_the_anchors()
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost();
        var canvas = UI.CreateCanvas("Canvas");
        var panel = UI.CreateObject(canvas, "Lobby");
        panel.Stretch();
        // OffsetMin places the lower left corner and OffsetMax the upper right, with y up: 150 off
        // the bottom and 50 off the top leave 1920 - 200 = 1720.
        panel.OffsetMin = new Vector2(0f, 150f);
        panel.OffsetMax = new Vector2(0f, -50f);
        host.Frame();
        AssertRect(new Rect(0f, 50f, 1080f, 1720f), panel.ScreenRect);

        // Without the banner the lobby reaches the bottom edge; the top stays.
        panel.OffsetMin = Vector2.Zero;
        host.Frame();
        AssertRect(new Rect(0f, 50f, 1080f, 1870f), panel.ScreenRect);
        Assert.Equal(new Vector2(0f, -50f), panel.OffsetMax);

        // The anchors span 1920, so a height of 1000 needs a size delta of -920. The width must
        // keep its 1080.
        panel.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 1000f);
        Assert.Equal(1000f, panel.Rect.Height, Tolerance);
        Assert.Equal(1080f, panel.Rect.Width, Tolerance);
    }

    [Fact]
    public void Canvas_group_alphas_multiply_down_the_tree()
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost();
        var canvas = UI.CreateCanvas("Canvas");
        var outer = UI.CreatePanel(canvas, "Outer");
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UI.CreateImage(outer, "Inner", new Vector2(10f, 10f), color: new Vector4(1f, 0f, 0f, 0.8f));
        var innerGroup = inner.GameObject.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        var leaf = UI.CreateImage(inner, "Leaf", new Vector2(5f, 5f));
        host.Frame();

        // Drawn alpha is the graphic's own alpha times the groups on it and above it: 0.8 × 0.5 ×
        // 0.5 = 0.2 for Inner. Leaf gets 0.25, because groups are passed down but the 0.8 of its
        // parent's colour is not.
        Assert.Equal(0.5f, outer.DrawColor.W, Tolerance);
        Assert.Equal(0.8f * 0.25f, inner.DrawColor.W, Tolerance);
        Assert.Equal(0.25f, leaf.DrawColor.W, Tolerance);

        // This cuts off the groups above, while the group's own 0.5 still applies to the leaf.
        innerGroup.IgnoreParentGroups = true;
        host.Frame();
        Assert.Equal(0.5f, leaf.DrawColor.W, Tolerance);
    }

    [Fact]
    public void Canvases_draw_in_sorting_order_and_list_their_graphics_in_tree_order()
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost();
        var popup = UI.CreateCanvas("Popup", sortingOrder: 10);
        var main = UI.CreateCanvas("Main", sortingOrder: 0);
        var hidden = UI.CreateCanvas("Hidden", sortingOrder: 5);
        var back = UI.CreatePanel(main, "Back");
        var button = UI.CreateButton(main, "Start", new Vector2(300f, 100f), label: "START");
        var front = UI.CreateImage(main, "Front", new Vector2(10f, 10f));
        hidden.GameObject.SetActive(false);
        host.Frame();

        var ui = host.Engine.GetSystem<UISystem>();
        // Popup was created first, so creation order would give the wrong list. Hidden is inactive
        // and drops out despite its order between the two.
        Assert.Equal(new[] { main, popup }, ui.Canvases.ToArray());
        // Tree order puts a parent before its children, so the button's label comes after Start
        // and before Front.
        Assert.Equal(
            new[] { "Back", "Start", "Text", "Front" },
            main.Graphics.Select(g => g.Name).ToArray());
        Assert.Same(back, main.Graphics[0]);
        Assert.Same(front, main.Graphics[^1]);

        popup.SortingOrder = -1;
        // Switching the button off takes its label out of the list as well.
        button.GameObject.SetActive(false);
        host.Frame();
        Assert.Equal(new[] { popup, main }, ui.Canvases.ToArray());
        Assert.Equal(new[] { "Back", "Front" }, main.Graphics.Select(g => g.Name).ToArray());
        Assert.False(button.RectTransform.IsDrawn);
    }

    /// <summary>
    /// The bar is 400 by 200 in the screen's top left corner, so x and y are offsets within it.
    /// Origin 0 fills from the left or bottom, 1 from the right or top: a quarter from the right is
    /// 100 wide at x 300. Simple ignores the amount.
    /// </summary>
    [Theory]
    [InlineData(ImageType.Simple, FillMethod.Horizontal, 0, 0.25f, 0f, 0f, 400f, 200f, 0f, 0f, 1f, 1f)]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, 0, 0.25f, 0f, 0f, 100f, 200f, 0f, 0f, 0.25f, 1f)]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, 1, 0.25f, 300f, 0f, 100f, 200f, 0.75f, 0f, 0.25f, 1f)]
    [InlineData(ImageType.Filled, FillMethod.Vertical, 0, 0.5f, 0f, 100f, 400f, 100f, 0f, 0.5f, 1f, 0.5f)]
    [InlineData(ImageType.Filled, FillMethod.Vertical, 1, 0.5f, 0f, 0f, 400f, 100f, 0f, 0f, 1f, 0.5f)]
    public void Filled_images_draw_only_their_share(
        ImageType type, FillMethod method, int origin, float amount,
        float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost();
        var canvas = UI.CreateCanvas("Canvas");
        var bar = UI.CreateImage(canvas, "Progress", new Vector2(400f, 200f));
        bar.RectTransform.AnchorMin = bar.RectTransform.AnchorMax = new Vector2(0f, 1f);
        bar.RectTransform.Pivot = new Vector2(0f, 1f);
        bar.Type = type;
        bar.FillMethod = method;
        bar.FillOrigin = origin;
        bar.FillAmount = amount;
        host.Frame();

        AssertRect(new Rect(x, y, w, h), bar.ScreenDrawRect);
        // The UVs are cut by the same share as the rect, so the picture is cropped and not
        // squeezed.
        AssertRect(new Rect(u, v, uw, vh), bar.GetDrawUv());
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_and_native_size_takes_its_size()
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost();
        var canvas = UI.CreateCanvas("Canvas");
        var car = UI.CreateImage(canvas, "Car", new Vector2(400f, 400f), sprite: Sprite.FromPixels("car", 4, 2, new byte[32]));
        car.PreserveAspect = true;
        host.Frame();
        // A 4 by 2 sprite in a 400 square keeps the width and halves the height, centred from y
        // 960 - 100 = 860.
        AssertRect(new Rect(340f, 860f, 400f, 200f), car.ScreenDrawRect);

        car.SetNativeSize();
        host.Frame();
        // SetNativeSize changes the layout rect itself, so that is read here in place of the draw
        // rect.
        AssertRect(new Rect(538f, 959f, 4f, 2f), car.ScreenRect());
    }

    [Fact]
    public void A_mask_clips_its_children_and_clipped_parts_cannot_be_hit()
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost();
        var canvas = UI.CreateCanvas("Canvas");
        var window = UI.CreateObject(canvas, "Window", new Vector2(400f, 400f));
        window.GameObject.AddComponent<RectMask>();
        var inner = UI.CreateObject(window, "Inner", new Vector2(300f, 300f));
        inner.GameObject.AddComponent<RectMask>();
        // Window covers x 340 to 740 and y 760 to 1160, the moved Inner x 540 to 840 and y 810 to
        // 1110. Nested masks intersect, which leaves 200 by 300 at (540, 810).
        inner.AnchoredPosition = new Vector2(150f, 0f);
        var item = UI.CreateImage(inner, "Item", new Vector2(600f, 100f));
        host.Frame();

        var ui = host.Engine.GetSystem<UISystem>();
        var rt = item.RectTransform;
        Assert.True(rt.HasClip);
        AssertRect(new Rect(540f, 810f, 200f, 300f), rt.ClipRect);
        // Item spans x 390 to 990, so the three points lie on it, but 500 is cut off by Inner and
        // 800 by Window.
        Assert.Same(item, ui.Raycast(new Vector2(700f, 960f)));
        Assert.Null(ui.Raycast(new Vector2(500f, 960f)));
        Assert.Null(ui.Raycast(new Vector2(800f, 960f)));
        Assert.False(canvas.RectTransform.HasClip);
    }

    /// <summary>
    /// Compares the components one by one, so rounding passes where exact equality would fail. A
    /// NaN fails, since comparisons with it are false.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual, float tolerance = Tolerance)
    {
        var ok = MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance;
        Assert.True(ok, $"Expected {expected}, got {actual}");
    }
}

internal static class ImageTestExtensions
{
    public static Rect ScreenRect(this Image image) => image.RectTransform.ScreenRect;
}
