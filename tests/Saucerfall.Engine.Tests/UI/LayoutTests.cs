/*
 * Checks where rectangles end up: canvas scaling, anchors and offsets, world corners, layout
 * groups, size fitters and wrapped text, with expected values worked out by hand from the inputs.
 * A typical test builds a tree under the kit's canvas, calls Settle to lay it out, reads the
 * result, then changes something and settles again. Two coordinate systems meet here: sizes and
 * offsets are in canvas units with y growing upwards, while ScreenRect gives window pixels with y
 * growing downwards. The two agree in scale at 1080 × 1920, and a 540 × 960 window halves the
 * canvas units.
 */
using System.Numerics;
using Saucerfall.Engine.UI;

namespace Saucerfall.Engine.Tests.UI;

public class LayoutTests
{
    [Theory]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1080, 960, 0.70710677f)] // width ratio 1, height ratio 0.5: their geometric middle
    [InlineData(2160, 1920, 1.4142135f)]
    public void Canvas_scales_from_the_reference_by_width_and_height_half_and_half(int w, int h, float expected)
    {
        // The scale is the square root of the two ratios multiplied, against a reference of 1080 ×
        // 1920. For 2160 × 1920 that is √(2 · 1) ≈ 1.4142.
        using var kit = new UIKit(w, h);
        kit.Settle();
        Assert.Equal(expected, kit.Canvas.ScaleFactor, 4);
        var size = kit.Canvas.RectTransform.Size;
        // The canvas size is the window measured in canvas units, so size times scale gives the
        // window back: 1080 / 0.7071 ≈ 1527 wide for a 1080 × 960 window.
        Assert.Equal(w / expected, size.X, 2);
        Assert.Equal(h / expected, size.Y, 2);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 960)]
    public void Anchored_and_stretched_rectangles_hold_their_place_when_the_window_changes(int w, int h)
    {
        using var kit = new UIKit(w, h);
        // A top-right badge 200 × 100 placed 20 in and 30 down, and a bottom bar stretched across with 40 margins.
        var badge = kit.Rect("Badge", kit.Canvas, new Vector2(1, 1), new Vector2(-20, -30), new Vector2(200, 100));
        // With the pivot in its own top-right corner, the badge's position is the distance of that
        // corner from the parent's, so 20 and 30 are true margins and its size doesn't enter them.
        badge.Pivot = new Vector2(1, 1);
        var bar = UIHierarchy.Create("Bar", kit.Canvas);
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        // Offsets run from the anchors to the edges. The anchors span the full width at the
        // bottom, so the bar is the canvas width less 80, and 130 - 10 = 120 high.
        bar.OffsetMin = new Vector2(40, 10);
        bar.OffsetMax = new Vector2(-40, 130);
        kit.Settle();
        var s = kit.Canvas.ScaleFactor;

        var b = kit.ScreenRect(badge);
        // For 540 × 960 the scale is 0.5, so the left edge is at 540 - 10 - 100 = 430.
        Assert.Equal(w - 20 * s - 200 * s, b.X, 2);
        Assert.Equal(30 * s, b.Y, 2);
        Assert.Equal(200 * s, b.Width, 2);
        Assert.Equal(100 * s, b.Height, 2);

        var r = kit.ScreenRect(bar);
        Assert.Equal(40 * s, r.X, 2);
        Assert.Equal(w - 80 * s, r.Width, 2);
        // The window's y runs down, so the bar's top edge, 130 units above the bottom, is at h -
        // 130 · s: 960 - 65 = 895 at scale 0.5.
        Assert.Equal(h - 130 * s, r.Y, 2);
        Assert.Equal(120 * s, r.Height, 2);

        // The same tree after a resize: same offsets in canvas units, new window pixels.
        kit.Resize(w * 2, h);
        kit.Settle(1);
        var s2 = kit.Canvas.ScaleFactor;
        // Without a change of scale the checks below could pass with sizes left over from before
        // the resize.
        Assert.NotEqual(s, s2);
        Assert.Equal(w * 2 - 220 * s2, kit.ScreenRect(badge).X, 2);
        Assert.Equal(w * 2 - 80 * s2, kit.ScreenRect(bar).Width, 2);
    }

    [Fact]
    public void Offsets_and_size_delta_describe_the_same_rectangle()
    {
        using var kit = new UIKit();
        var rt = UIHierarchy.Create("R", kit.Canvas);
        rt.AnchorMin = new Vector2(0.25f, 0.25f);
        rt.AnchorMax = new Vector2(0.75f, 0.75f);
        rt.Pivot = new Vector2(0, 0);
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        // SizeDelta is OffsetMax less OffsetMin: (-30 - 10, -40 - 20). With the pivot at (0, 0)
        // the anchored position equals OffsetMin.
        Assert.Equal(new Vector2(-40, -60), rt.SizeDelta);
        Assert.Equal(new Vector2(10, 20), rt.AnchoredPosition);
        var parent = kit.Canvas.RectTransform.Size;
        // The anchors span half the parent on both axes, and SizeDelta is added to that span; a
        // negative one makes the rectangle smaller than its anchors.
        Assert.Equal(parent * 0.5f + new Vector2(-40, -60), rt.Size);
    }

    [Fact]
    public void A_tween_of_world_position_moves_the_anchored_position_with_it()
    {
        using var kit = new UIKit();
        var rt = kit.Rect("Content", kit.Canvas, new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        kit.Settle();
        // Read after Settle, so the tween's goal is measured from the laid-out place.
        var start = rt.Transform.Position;
        rt.Transform.TweenPosition(start + new Vector3(0, -100, 0), 0.2f);
        // Runs longer than the 0.2 of the tween, so the end value is checked, and layout has gone
        // on running after it without pulling the rectangle back.
        kit.Host.RunFor(0.5);
        Assert.Equal(start.Y - 100, rt.Transform.Position.Y, 2);
        // 100 window pixels at scale 0.5 are 200 canvas units.
        Assert.Equal(-200f, rt.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void World_corners_follow_scale_and_rotation()
    {
        using var kit = new UIKit(1080, 1920);
        var rt = kit.Rect("R", kit.Canvas, new Vector2(0, 0), new Vector2(100, 100), new Vector2(100, 50));
        // The pivot in the bottom-left corner makes it the fixed point of scaling and turning, so
        // corner 0 stays at (100, 100). The opposite corner is 2 · (100, 50) away, at (300, 200).
        rt.Pivot = Vector2.Zero;
        rt.Transform.LocalScale = new Vector3(2, 2, 1);
        kit.Settle();
        var c = rt.GetWorldCorners();
        Assert.Equal(new Vector3(100, 100, 0), c[0]);
        Assert.Equal(new Vector3(300, 200, 0), c[2]);
        rt.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // No Settle is needed here: the corners are worked out from the transform at the time of
        // the call. A quarter turn takes the offset (200, 100) to (-100, 200), which puts corner 2
        // at (0, 300).
        c = rt.GetWorldCorners();
        Assert.Equal(100f - 100f, c[2].X, 3); // the top-right corner swings left of the pivot
        Assert.Equal(100f + 200f, c[2].Y, 3);
    }

    [Fact]
    public void Horizontal_group_pads_spaces_and_shares_spare_room_among_flexible_children()
    {
        using var kit = new UIKit(1080, 1920);
        var row = kit.Rect("Row", kit.Canvas, new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 200));
        var g = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // The order is left, right, top, bottom, as the expected values show: A starts 10 in and 5
        // down, and the height loses 5 + 15 = 20.
        g.Padding = new Padding(10, 20, 5, 15);
        g.Spacing = 30;
        g.ChildControlWidth = g.ChildControlHeight = true;
        g.ChildForceExpandHeight = true;
        // Both children start with no size, so the widths and heights found later must come from
        // the group.
        var a = kit.Rect("A", row, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        a.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 200;
        var b = kit.Rect("B", row, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var le = b.SceneObject.AddComponent<LayoutElement>();
        le.PreferredWidth = 100;
        // B alone is flexible. Padding, spacing and the preferred 200 + 100 use 360 of 1000, and
        // the spare 640 brings B to 740 while A stays at 200.
        le.FlexibleWidth = 1;
        kit.Settle();
        var rr = kit.ScreenRect(row);
        var ra = kit.ScreenRect(a);
        var rb = kit.ScreenRect(b);
        Assert.Equal(rr.X + 10, ra.X, 2);
        Assert.Equal(200, ra.Width, 2);
        Assert.Equal(ra.X + 200 + 30, rb.X, 2);
        Assert.Equal(1000 - 10 - 20 - 30 - 200, rb.Width, 2); // B takes all spare room
        Assert.Equal(rr.Y + 5, ra.Y, 2);
        Assert.Equal(200 - 20, ra.Height, 2);
    }

    [Fact]
    public void Vertical_group_aligns_its_block_and_a_fitter_sizes_the_group_to_its_children()
    {
        using var kit = new UIKit(1080, 1920);
        var col = kit.Rect("Col", kit.Canvas, new Vector2(0.5f), Vector2.Zero, new Vector2(400, 1000));
        var g = col.SceneObject.AddComponent<VerticalLayoutGroup>();
        g.Spacing = 10;
        g.ChildAlignment = Alignment.LowerCenter;
        for (var i = 0; i < 3; i++) kit.Rect("Item" + i, col, Vector2.Zero, Vector2.Zero, new Vector2(100, 50));
        kit.Settle();
        var rc = kit.ScreenRect(col);
        var last = kit.ScreenRect(col.Transform.GetChild(2).SceneObject.GetComponent<RectTransform>()!);
        // The three items and two gaps are 170 high in a column of 1000. The last child is the
        // lowest, so its bottom edge must meet the column's.
        Assert.Equal(rc.YMax, last.YMax, 2); // the block sits at the bottom
        Assert.Equal(rc.X + 150, last.X, 2); // centred across

        var fitter = col.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        kit.Settle(1);
        // The fitter replaces the height of 1000 with what the group prefers, 150 of items and 20
        // of spacing.
        Assert.Equal(3 * 50 + 2 * 10, col.Size.Y, 2);
    }

    /// <summary>
    /// Has no behaviour; it takes the first place in an object's component list, so a lookup that
    /// expects the rectangle there would fail.
    /// </summary>
    private sealed class Bystander : Component { }

    [Fact]
    public void The_rectangle_group_and_fitter_of_an_object_are_found_as_its_components_come_and_go()
    {
        using var kit = new UIKit(1080, 1920);
        // A column whose rectangle is not its first component, a group and a fitter joining later.
        var col = new SceneObject("Col", kit.Canvas.Transform);
        var bystander = col.AddComponent<Bystander>();
        var rect = col.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(400, 1000);
        var items = new RectTransform[3];
        for (var i = 0; i < 3; i++) items[i] = kit.Rect("Item" + i, rect, Vector2.Zero, Vector2.Zero, new Vector2(100, 50));
        kit.Settle();
        Assert.All(items, it => Assert.Same(rect, it.ParentRect));
        // With no group yet, nothing spreads the items and they share one position. This is the
        // starting point for the spacing check after the group joins.
        Assert.Equal(items[0].Transform.LocalPosition, items[2].Transform.LocalPosition);

        var group = col.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        kit.Settle(1);
        // Items are 50 high with a gap of 10, and local y grows upwards, so the first sits 60
        // above the second.
        Assert.Equal(60, items[0].Transform.LocalPosition.Y - items[1].Transform.LocalPosition.Y, 3);
        var fitter = col.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        // Destroying the first component while the fitter joins changes the list at both ends;
        // rectangle, group and fitter must still be found.
        SceneObject.Destroy(bystander);
        kit.Settle(1);
        Assert.Equal(3 * 50 + 2 * 10, rect.Size.Y, 2);

        // The fitter gone, a size set by hand stays; the group gone, a moved item stays put.
        SceneObject.Destroy(fitter);
        kit.Settle(1);
        rect.SizeDelta = new Vector2(400, 800);
        kit.Settle(1);
        // While the fitter lived, the height was forced to 170, so 800 surviving a Settle shows it
        // no longer acts.
        Assert.Equal(800, rect.Size.Y);
        SceneObject.Destroy(group);
        kit.Settle(1);
        items[1].AnchoredPosition = new Vector2(7, 9);
        kit.Settle(1);
        // A living group would set the item back in its row on the next pass.
        Assert.Equal(new Vector2(7, 9), items[1].AnchoredPosition);

        // A second rectangle on the object serves its children once the first is destroyed.
        var spare = col.AddComponent<RectTransform>();
        spare.SizeDelta = new Vector2(300, 200);
        // While both live, the rectangle added first stays the parent; the spare takes over after
        // the first is destroyed and a Settle has run.
        Assert.Same(rect, items[0].ParentRect);
        SceneObject.Destroy(rect);
        kit.Settle(1);
        Assert.Same(spare, items[0].ParentRect);
    }

    /// <summary>
    /// Walks the tree from the given transform down. Inactive objects and rectangles with a
    /// RootCanvas are not compared, but the walk still goes on to their children. The comparison is
    /// exact, without tolerance, so a position kept from an older parent size fails even if it is
    /// off by one rounding step.
    /// </summary>
    private static void AssertEveryPositionIsFresh(Transform t)
    {
        // Bit for bit what the rectangle works out alone, looking up every ancestor's size anew.
        if (t.SceneObject.GetComponent<RectTransform>() is { RootCanvas: null } rt && t.SceneObject.ActiveInHierarchy)
            Assert.True(rt.ComputedLocalPosition() == t.LocalPosition, $"{t.SceneObject.Name}: {t.LocalPosition} against {rt.ComputedLocalPosition()}");
        for (var i = 0; i < t.ChildCount; i++) AssertEveryPositionIsFresh(t.GetChild(i));
    }

    [Fact]
    public void Laid_out_positions_match_a_fresh_computation_after_sizes_change_at_every_depth()
    {
        using var kit = new UIKit(1080, 1920);
        // A stretched panel with an odd pivot, a fitted column of items, each item holding a
        // corner badge and a stretched fill with its own child: four depths under the canvas.
        var panel = UIHierarchy.Create("Panel", kit.Canvas);
        panel.AnchorMin = new Vector2(0.1f, 0.2f);
        panel.AnchorMax = new Vector2(0.9f, 0.7f);
        panel.Pivot = new Vector2(0.2f, 0.7f);
        // The anchors span 0.8 of the width and 0.5 of the height, so at 1080 × 1920 the panel is
        // 864 - 13 = 851 by 960 + 7 = 967.
        panel.SizeDelta = new Vector2(-13, 7);
        var col = kit.Rect("Col", panel, new Vector2(0.3f, 1f), new Vector2(11, -17), new Vector2(333, 10));
        col.Pivot = new Vector2(0.5f, 0.35f);
        col.SceneObject.AddComponent<VerticalLayoutGroup>().Spacing = 7;
        // The column is created 10 high, but the fitter makes it 41 + 42 + 43 plus two gaps of 7,
        // 140 in all. Its height thus depends on its children, while their places depend on its
        // height.
        col.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var items = new List<RectTransform>();
        for (var i = 0; i < 3; i++)
        {
            var item = kit.Rect("Item" + i, col, Vector2.Zero, Vector2.Zero, new Vector2(100, 41 + i));
            kit.Rect("Badge", item, Vector2.One, new Vector2(-3, -5), new Vector2(17, 19));
            var fill = UIHierarchy.Create("Fill", item);
            fill.AnchorMin = new Vector2(0.25f, 0);
            fill.AnchorMax = new Vector2(1, 0.75f);
            fill.Pivot = new Vector2(0.9f, 0.1f);
            kit.Rect("Dot", fill, new Vector2(0.6f, 0.4f), new Vector2(1, 2), new Vector2(3, 4));
            items.Add(item);
        }
        kit.Settle();
        // The first layout is checked on its own, so a failure in the loop points to the change
        // and not to the starting state.
        AssertEveryPositionIsFresh(kit.Canvas.Transform);

        // Each change below moves rectangles whose own values did not change.
        var changes = new (string what, Action change)[]
        {
            ("panel resized", () => panel.SizeDelta = new Vector2(31, -29)),
            ("panel anchors", () => panel.AnchorMax = new Vector2(0.77f, 0.93f)),
            ("an item grows", () => items[1].SizeDelta = new Vector2(120, 97)),
            ("an item joins", () => items.Add(kit.Rect("Item3", col, Vector2.Zero, Vector2.Zero, new Vector2(90, 33)))),
            ("an item hidden", () => items[0].SceneObject.SetActive(false)),
            ("window resized", () => kit.Resize(720, 1280)),
        };
        // The changes build on one another: the tree is not reset between steps, so their order is
        // part of the test.
        foreach (var (what, change) in changes)
        {
            // The world position also moves when an ancestor does, so the step is seen to have an
            // effect even if the item's own values stay the same. The check at the end of the loop
            // does not demand a move for the hidden item.
            var before = items[^1].Transform.Position;
            change();
            kit.Settle(1);
            AssertEveryPositionIsFresh(kit.Canvas.Transform);
            Assert.True(before != items[^1].Transform.Position || what == "an item hidden", what);
        }
    }

    [Fact]
    public void Grid_fills_rows_of_cells_and_rebuild_at_once_needs_no_frame()
    {
        using var kit = new UIKit(1080, 1920);
        var grid = kit.Rect("Grid", kit.Canvas, new Vector2(0.5f), Vector2.Zero, new Vector2(350, 400));
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 80);
        g.Spacing = new Vector2(10, 20);
        var cells = new List<RectTransform>();
        for (var i = 0; i < 5; i++) cells.Add(kit.Rect("C" + i, grid, Vector2.Zero, Vector2.Zero, Vector2.One));
        // Lays the grid out within the call; no Settle runs in this test, so the values below come
        // from this rebuild alone.
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid);
        // Three columns fit in 350; the fourth cell starts the second row.
        var gr = grid.WorldRect;
        // Three cells and two gaps take 320 of the 350, and a fourth would need 430. The third
        // column starts at 2 · (100 + 10) = 220.
        Assert.Equal(gr.X + 220, cells[2].WorldRect.X, 2);
        Assert.Equal(gr.X, cells[3].WorldRect.X, 2);
        // World y grows upwards and the rows are filled from the top: the second row's top lies 80
        // + 20 below the grid's, and the cell's lower edge another 80 down.
        Assert.Equal(gr.YMax - 100 - 80, cells[3].WorldRect.Y, 2);
        // The cells were created 1 × 1, so this size comes from the group; the fifth shows that a
        // row left incomplete gets full-sized cells too.
        Assert.Equal(new Vector2(100, 80), cells[4].Size);
    }

    [Fact]
    public void A_fitted_text_grows_with_its_content_and_wraps_at_a_fixed_width()
    {
        using var kit = new UIKit(1080, 1920);
        var rt = kit.Rect("Label", kit.Canvas, new Vector2(0.5f), Vector2.Zero, new Vector2(300, 10));
        var text = rt.SceneObject.AddComponent<Text>();
        text.FontSize = 40;
        text.Value = "Short";
        var fitter = rt.SceneObject.AddComponent<ContentSizeFitter>();
        // Height alone is fitted. The width keeps its 300 and is the limit at which the text
        // wraps, as the last check confirms.
        fitter.VerticalFit = FitMode.PreferredSize;
        kit.Settle();
        // Measured from the real font and not assumed, so the check on the wrapped text is in line
        // heights; the half unit there leaves room for rounding.
        var oneLine = rt.Size.Y;
        Assert.InRange(oneLine, 40, 60);
        text.Value = "A much longer message that cannot fit on one line of three hundred units";
        kit.Settle(1);
        Assert.True(rt.Size.Y >= 3 * oneLine - 0.5f, $"{rt.Size.Y} after wrapping, one line is {oneLine}");
        Assert.Equal(300, rt.Size.X, 2);
    }
}
