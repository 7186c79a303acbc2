/*
 * Checks the scrolling grid: cell placement, content height, dragging, coasting, elastic return,
 * wheel and clipping. Shop builds the common scene and runs one frame, after which a test moves
 * the list by pointer, wheel or VerticalNormalizedPosition and reads cell rects back. That
 * position is 1 at the top and 0 at the bottom. With 13 cells the content is 1500 high in a
 * viewport of 1000, so the list can travel 500, the number behind most scroll checks.
 */
using System.Numerics;
using Convoy.Platform;

namespace Convoy.Platform.Tests.UserInterface;

public class ScrollGridTests
{
    // Viewport 900 × 1000 centred on a 1080 × 1920 screen: x 90..990, y 460..1460 on screen.
    private sealed class Shop
    {
        public Shop(HeadlessHost host, int cells, MovementType movement = MovementType.Clamped)
        {
            Canvas = UI.CreateCanvas("Canvas");
            // Three columns fit exactly: 3 × 280 + 2 × 20 + 2 × 10 = 900.
            Scroll = UI.CreateScrollGrid(Canvas, "ShopScroll", new Vector2(900f, 1000f), new Vector2(280f, 280f), new Vector2(20f, 20f), padding: new RectOffset(10f, 10f, 10f, 10f));
            Scroll.MovementType = movement;
            Grid = Scroll.Content!.GetComponent<GridLayoutGroup>()!;
            // The template's own size does not matter, because the grid sets its children to 280
            // by 280.
            var template = UI.CreateTemplate("CarCell", new Vector2(50f, 50f));
            template.GameObject.AddComponent<Image>();
            template.GameObject.AddComponent<Button>();
            for (var i = 0; i < cells; i++)
            {
                var cell = GameObject.Instantiate(template.GameObject, Scroll.Content.Transform).GetComponent<Button>()!;
                // Copied in the loop body because the lambda captures the variable; with i itself,
                // a click would report the final count.
                var index = i;
                cell.OnClick.AddListener(() => Clicked.Add(index));
                Cells.Add(cell);
            }

            // Runs the layout, so cell rects can be read as soon as the constructor returns.
            host.Frame();
        }

        public Canvas Canvas { get; }

        public ScrollRect Scroll { get; }

        public GridLayoutGroup Grid { get; }

        public List<Button> Cells { get; } = [];

        public List<int> Clicked { get; } = [];

        public Rect CellRect(int i) => Cells[i].RectTransform.ScreenRect;
    }

    [Fact]
    public void The_grid_lays_out_three_columns_in_order_and_sizes_its_content()
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost();
        var shop = new Shop(host, 13);

        Assert.Equal(3, shop.Grid.Columns);
        Assert.Equal(5, shop.Grid.Rows);
        Assert.Equal(10f + (5 * 280f) + (4 * 20f) + 10f, shop.Scroll.Content!.Rect.Height, 0.01f);
        // Cell i starts at x 100 + 300 × (i % 3) and y 470 + 300 × (i / 3). Cell 12 therefore
        // lands at y 1670, below the viewport but still laid out.
        LayoutTests.AssertRect(new Rect(100f, 470f, 280f, 280f), shop.CellRect(0));
        LayoutTests.AssertRect(new Rect(400f, 470f, 280f, 280f), shop.CellRect(1));
        LayoutTests.AssertRect(new Rect(700f, 470f, 280f, 280f), shop.CellRect(2));
        LayoutTests.AssertRect(new Rect(100f, 770f, 280f, 280f), shop.CellRect(3));
        LayoutTests.AssertRect(new Rect(100f, 1670f, 280f, 280f), shop.CellRect(12));

        // Inactive children leave no gap; the content shrinks to the rows left.
        shop.Cells[1].GameObject.SetActive(false);
        shop.Cells[12].GameObject.SetActive(false);
        host.Frame();
        // Eleven active cells remain in four rows: cell 2 moves up into the second place and cell
        // 4 starts the second row.
        LayoutTests.AssertRect(new Rect(400f, 470f, 280f, 280f), shop.CellRect(2));
        LayoutTests.AssertRect(new Rect(100f, 770f, 280f, 280f), shop.CellRect(4));
        Assert.Equal(4, shop.Grid.Rows);
        Assert.Equal(20f + (4 * 280f) + (3 * 20f), shop.Scroll.Content!.Rect.Height, 0.01f);
    }

    [Fact]
    public void A_narrow_block_of_cells_is_centred_and_a_fitting_list_stays_at_the_top()
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost();
        var shop = new Shop(host, 2);

        // Two cells: the block of two is centred in the row.
        LayoutTests.AssertRect(new Rect(250f, 470f, 280f, 280f), shop.CellRect(0));
        // The pair is 2 × 280 + 20 = 580 wide, which leaves (900 - 580) / 2 = 160 on either side,
        // so it starts at x 90 + 160 = 250.
        LayoutTests.AssertRect(new Rect(550f, 470f, 280f, 280f), shop.CellRect(1));
        // Content that fits the viewport has nothing to scroll and reports the top.
        Assert.Equal(1f, shop.Scroll.VerticalNormalizedPosition);

        var pointer = new UITestPointer(host);
        pointer.Drag(new Vector2(540f, 1300f), new Vector2(540f, 700f));
        host.Frames(10);
        LayoutTests.AssertRect(new Rect(250f, 470f, 280f, 280f), shop.CellRect(0));
    }

    [Fact]
    public void Dragging_scrolls_the_list_and_it_clamps_at_the_bottom_and_the_top()
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost();
        var shop = new Shop(host, 13);
        var pointer = new UITestPointer(host);
        Assert.Equal(1f, shop.Scroll.VerticalNormalizedPosition);

        // A short drag moves the content with the pointer, once past the drag threshold.
        pointer.Drag(new Vector2(540f, 1300f), new Vector2(540f, 1200f), release: false);
        // The pointer moved up by 100, so cell 0 goes from 470 to 370 and the position from 1 to 1
        // - 100/500 = 0.8.
        Assert.Equal(370f, shop.CellRect(0).Y, 0.5f);
        Assert.Equal(0.8f, shop.Scroll.VerticalNormalizedPosition, 0.01f);

        // Pulled far up, the content stops with its bottom on the viewport's bottom.
        pointer.Drag(new Vector2(540f, 1200f), new Vector2(540f, 100f));
        // Lets any coasting after the release run out before the end position is read.
        host.Advance(1f);
        Assert.Equal(0f, shop.Scroll.VerticalNormalizedPosition, 0.001f);
        // The last row ends one padding of 10 above the viewport's bottom at 1460.
        Assert.Equal(1460f - 10f - 280f, shop.CellRect(12).Y, 0.5f);

        // Pulled far down, its top stops on the viewport's top.
        pointer.Drag(new Vector2(540f, 500f), new Vector2(540f, 1900f));
        host.Advance(1f);
        Assert.Equal(1f, shop.Scroll.VerticalNormalizedPosition, 0.001f);
        LayoutTests.AssertRect(new Rect(100f, 470f, 280f, 280f), shop.CellRect(0));

        // Dragging across cells clicks none of them.
        Assert.Empty(shop.Clicked);
    }

    [Fact]
    public void A_flick_coasts_after_release_slows_down_and_stops_within_the_ends()
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost();
        var shop = new Shop(host, 13);
        var pointer = new UITestPointer(host);

        // The drag uses up about 100 of the 500, which leaves room to coast before the bottom
        // stops the list.
        pointer.Drag(new Vector2(540f, 1300f), new Vector2(540f, 1200f), steps: 3);
        var atRelease = shop.Scroll.VerticalNormalizedPosition;
        host.Frame();
        var first = shop.Scroll.VerticalNormalizedPosition;
        host.Frame();
        var second = shop.Scroll.VerticalNormalizedPosition;

        Assert.True(first < atRelease, $"coasting: {atRelease} then {first}");
        // The position falls as the list moves down, so the differences are the distances per
        // frame, and the second must be shorter.
        Assert.True(atRelease - first > first - second, "slowing down");
        host.Advance(5f);
        // Compared without a tolerance: the velocity has to reach exactly zero, not just fade
        // towards it.
        Assert.Equal(0f, shop.Scroll.Velocity);
        Assert.InRange(shop.Scroll.VerticalNormalizedPosition, 0f, 1f);
    }

    [Fact]
    public void An_elastic_list_pulled_past_its_top_springs_back()
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost();
        var shop = new Shop(host, 13, MovementType.Elastic);
        var pointer = new UITestPointer(host);

        pointer.Drag(new Vector2(540f, 600f), new Vector2(540f, 1000f), release: false);
        var pulled = shop.CellRect(0).Y;
        // The pointer went 400 down. The content must follow by at least 1 but by less than 400,
        // which is the elastic resistance.
        Assert.InRange(pulled, 471f, 470f + 400f - 1f);
        pointer.Release();
        host.Advance(1f);

        Assert.Equal(470f, shop.CellRect(0).Y, 0.05f);
        Assert.Equal(1f, shop.Scroll.VerticalNormalizedPosition, 0.001f);
    }

    [Fact]
    public void The_normalized_position_puts_the_list_at_the_top_or_bottom_and_the_wheel_scrolls_it()
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost();
        var shop = new Shop(host, 13);

        shop.Scroll.VerticalNormalizedPosition = 0f;
        host.Frame();
        Assert.Equal(1460f - 10f - 280f, shop.CellRect(12).Y, 0.5f);

        shop.Scroll.VerticalNormalizedPosition = 1f;
        host.Frame();
        Assert.Equal(470f, shop.CellRect(0).Y, 0.5f);

        // The wheel towards the user shows what is below.
        var ui = host.Engine.GetSystem<UISystem>();
        Input.SetPointer(new Vector2(540f, 960f), false);
        ui.PostScroll(-1f);
        Input.BeginFrame();
        host.Frame();
        // 500 is the scroll range, so a wheel step of 1 moves the content by ScrollSensitivity
        // canvas units.
        Assert.Equal(1f - (shop.Scroll.ScrollSensitivity / 500f), shop.Scroll.VerticalNormalizedPosition, 0.001f);
    }

    [Fact]
    public void Cells_are_clipped_to_the_viewport_and_only_their_visible_part_takes_clicks()
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost();
        var shop = new Shop(host, 13);
        var pointer = new UITestPointer(host);

        var cell = shop.Cells[9].RectTransform;
        Assert.True(cell.HasClip);
        // The clip is the whole viewport, not the part of it that the cell covers.
        LayoutTests.AssertRect(new Rect(90f, 460f, 900f, 1000f), cell.ClipRect);

        // Cell 9 spans y 1370..1650; the viewport ends at 1460.
        pointer.Click(new Vector2(240f, 1500f));
        // Cell 12 has its centre at y 1810, far below the viewport, so this click must reach no
        // cell.
        pointer.Click(shop.Cells[12]);
        Assert.Empty(shop.Clicked);

        pointer.Click(new Vector2(240f, 1400f));
        pointer.Click(shop.Cells[4]);
        Assert.Equal([9, 4], shop.Clicked);
    }

    [Fact]
    public void Cells_added_later_grow_the_content_and_the_list_can_return_to_the_top()
    {
        using var scope = new UIScope();
        using var host = new HeadlessHost();
        var shop = new Shop(host, 11);
        shop.Scroll.VerticalNormalizedPosition = 0f;
        host.Frame();

        for (var i = 0; i < 3; i++)
        {
            UI.CreateImage(shop.Scroll.Content!, "Extra" + i, new Vector2(10f, 10f));
        }

        // Setting the position lays the grid out first, as the game does right after adding cells.
        shop.Scroll.VerticalNormalizedPosition = 1f;
        // Eleven cells fill four rows and 14 need five, so the height grows from 1200 to 1500. It
        // is read before the next frame to show that the setter has already updated it.
        Assert.Equal(20f + (5 * 280f) + (4 * 20f), shop.Scroll.Content!.Rect.Height, 0.01f);
        host.Frame();
        LayoutTests.AssertRect(new Rect(100f, 470f, 280f, 280f), shop.CellRect(0));
    }
}
