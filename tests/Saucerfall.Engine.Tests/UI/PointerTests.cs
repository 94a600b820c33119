/*
 * Drives pointer input through a headless interface and checks which control receives a press,
 * click, drag, hover or selection. Each test builds a UIKit, adds controls and calls Settle so
 * that layout has run, and only then asks the driver for screen positions or sends events. Results
 * come back through lists that listeners and the two probe components append to, and through state
 * read from the UISystem. Sizes and offsets given to the kit are canvas units while driver
 * positions are window pixels; in the default 540 by 960 window one pixel is two units.
 */
using System.Numerics;
using Saucerfall.Engine.UI;

namespace Saucerfall.Engine.Tests.UI;

public class PointerTests
{
    [Fact]
    public void A_click_fires_on_release_over_the_control_pressed_and_not_when_released_elsewhere()
    {
        using var kit = new UIKit();
        var clicks = new List<string>();
        // The buttons must not overlap, or a press meant for one could land on the other. A spans
        // 70 to 220 pixels across and B 320 to 470.
        kit.Button("A", kit.Canvas, new Vector2(-250, 0), new Vector2(300, 150), clicks);
        kit.Button("B", kit.Canvas, new Vector2(250, 0), new Vector2(300, 150), clicks);
        kit.Settle();
        var a = kit.Driver.CenterOf("Canvas/A");
        var b = kit.Driver.CenterOf("Canvas/B");

        // Neither button may fire: A was not under the release and B was not under the press.
        kit.Driver.Press(a);
        kit.Driver.Release(b);
        Assert.Empty(clicks);

        // Leaving A and coming back before the release keeps the click, since what counts is where
        // the pointer goes down and where it comes up.
        kit.Driver.Press(a);
        kit.Driver.MoveTo(b);
        kit.Driver.MoveTo(a);
        kit.Driver.Release(a);
        Assert.Equal(new[] { "A" }, clicks);

        // A down and an up inside one frame still make one click.
        kit.Driver.Click("Canvas/B");
        Assert.Equal(new[] { "A", "B" }, clicks);
    }

    [Fact]
    public void Disabled_controls_and_non_interactable_groups_take_the_press_but_never_click()
    {
        using var kit = new UIKit();
        var clicks = new List<string>();
        var a = kit.Button("A", kit.Canvas, Vector2.Zero, new Vector2(300, 150), clicks);
        kit.Settle();
        a.Interactable = false;
        kit.Driver.Click("Canvas/A");
        Assert.Empty(clicks);
        // The disabled button is still hit, so the press is used up here instead of falling
        // through to the play area.
        Assert.True(kit.UI.PressTakenThisFrame);

        a.Interactable = true;
        // The group sits on the canvas object, above the button, so its setting has to reach down:
        // the button's own flag is true again, yet IsInteractable answers false.
        var group = kit.Canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        kit.Driver.Click("Canvas/A");
        Assert.Empty(clicks);
        Assert.False(a.IsInteractable());

        group.Interactable = true;
        kit.Driver.Click("Canvas/A");
        Assert.Equal(new[] { "A" }, clicks);
    }

    [Fact]
    public void The_topmost_target_takes_the_press_by_canvas_order_then_sibling_order_honouring_groups()
    {
        using var kit = new UIKit();
        var clicks = new List<string>();
        var top = kit.AddCanvas("Popups", 10);
        // Both buttons share one size and centre, so stacking alone decides who gets the press.
        // Order 10 puts Over's canvas above the default one, which has order 0.
        kit.Button("Under", kit.Canvas, Vector2.Zero, new Vector2(300, 300), clicks);
        var over = kit.Button("Over", top, Vector2.Zero, new Vector2(300, 300), clicks);
        kit.Settle();
        var centre = kit.Driver.CenterOf("Canvas/Under");

        kit.Driver.ClickAt(centre);
        Assert.Equal("Over", clicks[^1]);

        // A group that lets presses through hands them to what lies beneath.
        var g = over.SceneObject.AddComponent<CanvasGroup>();
        g.BlocksRaycasts = false;
        kit.Driver.ClickAt(centre);
        Assert.Equal("Under", clicks[^1]);
        g.BlocksRaycasts = true;

        // Going below 0 sends the whole Popups canvas beneath the first. BlocksRaycasts has to be
        // back on by now, or Under would win whatever the order.
        top.SortingOrder = -1;
        kit.Settle(1);
        kit.Driver.ClickAt(centre);
        Assert.Equal("Under", clicks[^1]);

        // Within one canvas the last sibling is on top.
        var second = kit.Button("Second", kit.Canvas, Vector2.Zero, new Vector2(300, 300), clicks);
        kit.Settle(1);
        kit.Driver.ClickAt(centre);
        Assert.Equal("Second", clicks[^1]);
        // Moving an existing sibling moves the hit too, so Under wins again although Second was
        // created later.
        kit.Canvas.Transform.Find("Under")!.SceneObject.GetComponent<RectTransform>()!.SetAsLastSibling();
        kit.Settle(1);
        kit.Driver.ClickAt(centre);
        Assert.Equal("Under", clicks[^1]);
        // One click for each ClickAt: Over, Under, Under, Second, Under. The checks above read
        // just the last entry, so the count is what catches a press that reached two buttons.
        Assert.Equal(5, clicks.Count);
        _ = second;
    }

    [Fact]
    public void An_unwatched_world_lays_out_and_takes_presses_as_a_watched_one_but_draws_nothing_until_watched_again()
    {
        // Builds the same scene for both modes, with Unwatched set before a frame runs, so a
        // difference in the results can only come from that flag.
        UIKit Build(bool unwatched, List<string> clicks, out Text text)
        {
            var kit = new UIKit();
            kit.World.Unwatched = unwatched;
            var a = kit.Button("A", kit.Canvas, new Vector2(-200, 100), new Vector2(300, 150), clicks);
            kit.Button("B", kit.Canvas, new Vector2(200, -100), new Vector2(300, 150), clicks);
            text = kit.Rect("Label", a, new Vector2(0.5f), Vector2.Zero, new Vector2(280, 140)).SceneObject.AddComponent<Text>();
            text.HorizontalOverflow = HorizontalWrapMode.Wrap;
            text.FontSize = 30;
            // At size 30 this sentence is too long for a 280 unit line, so wrapping has to give at
            // least two.
            text.Value = "Open settings fail! Please check the network manually.";
            kit.Settle();
            return kit;
        }

        var watchedClicks = new List<string>();
        var unwatchedClicks = new List<string>();
        using var watched = Build(false, watchedClicks, out var watchedText);
        using var unwatched = Build(true, unwatchedClicks, out var unwatchedText);

        // Without quads in the watched world, the zero in the other one would prove nothing.
        Assert.True(watched.UI.DrawList.QuadCount > 0);
        Assert.Equal(0, unwatched.UI.DrawList.QuadCount);
        Assert.Equal(watched.ScreenRect(watched.Canvas.Transform.Find("A")!.SceneObject.GetComponent<RectTransform>()!),
            unwatched.ScreenRect(unwatched.Canvas.Transform.Find("A")!.SceneObject.GetComponent<RectTransform>()!));
        // The wrapped text's lines are there to read without it ever being drawn.
        Assert.True(unwatchedText.LineCount >= 2);
        Assert.Equal(watchedText.LineCount, unwatchedText.LineCount);

        foreach (var kit in new[] { watched, unwatched })
        {
            kit.Driver.Click("Canvas/B");
            // The label has no click listener of its own. The press climbs to its parent A, which
            // is why the list reads B, then A.
            kit.Driver.Click("Canvas/A/Label");
        }
        Assert.Equal(new[] { "B", "A" }, watchedClicks);
        Assert.Equal(watchedClicks, unwatchedClicks);

        // A single frame after the switch must be enough to fill the draw list as far as the
        // watched one.
        unwatched.World.Unwatched = false;
        unwatched.Settle(1);
        Assert.Equal(watched.UI.DrawList.QuadCount, unwatched.UI.DrawList.QuadCount);
    }

    [Fact]
    public void An_unwatched_world_finds_the_same_topmost_press_target_as_a_watched_one_under_masks_and_groups()
    {
        // Nested masks clipping a large image, two images on one object, a see-through group, a
        // switched-off image and a hidden branch: a grid of points hits the same graphic in both.
        UIKit Build(bool unwatched)
        {
            var kit = new UIKit();
            kit.World.Unwatched = unwatched;
            // The masks overlap only in part. Measured from the canvas centre, Outer covers -400
            // to 100 by -250 to 250 and Inner -150 to 250 by 0 to 400, which leaves a 250 by 250
            // window on the much larger Big.
            var outer = kit.Rect("Outer", kit.Canvas, new Vector2(0.5f), new Vector2(-150, 0), new Vector2(500, 500));
            outer.SceneObject.AddComponent<RectMask>();
            var inner = kit.Rect("Inner", outer, new Vector2(0.5f), new Vector2(200, 200), new Vector2(400, 400));
            inner.SceneObject.AddComponent<RectMask>();
            kit.Rect("Big", inner, new Vector2(0.5f), Vector2.Zero, new Vector2(1400, 1400)).SceneObject.AddComponent<Image>();
            var pair = kit.Rect("Pair", kit.Canvas, new Vector2(0.5f), new Vector2(300, -500), new Vector2(300, 300)).SceneObject;
            pair.AddComponent<Image>();
            pair.AddComponent<Image>();
            var faded = kit.Rect("Faded", kit.Canvas, new Vector2(0.5f), new Vector2(-200, -700), new Vector2(300, 300)).SceneObject;
            // Alpha 0 makes Ghost invisible but leaves it a press target, as the expected set at
            // the end shows.
            faded.AddComponent<CanvasGroup>().Alpha = 0;
            kit.Rect("Ghost", faded.GetComponent<RectTransform>()!, new Vector2(0.5f), Vector2.Zero, new Vector2(200, 200)).SceneObject.AddComponent<Image>();
            // Here only the component is switched off, while the next line deactivates the whole
            // object; both must drop out of the hits.
            kit.Rect("Off", kit.Canvas, new Vector2(0.5f), new Vector2(300, 700), new Vector2(300, 300)).SceneObject.AddComponent<Image>().Enabled = false;
            kit.Rect("Hidden", kit.Canvas, new Vector2(0.5f), new Vector2(-300, 700), new Vector2(300, 300)).SceneObject.AddComponent<Image>().SceneObject.SetActive(false);
            kit.Settle();
            return kit;
        }

        // The pair's images share an object name, so the component's index is added to tell them
        // apart: the first is Pair#1, the second Pair#2. A miss becomes "-".
        static string Name(Graphic? g) => g is null ? "-" : $"{g.SceneObject.Name}#{g.SceneObject.Components.ToList().IndexOf(g)}";
        using var watched = Build(false);
        using var unwatched = Build(true);
        var seen = new HashSet<string>();
        // Tries 36 columns by 64 rows, 2304 points in all. The 15 pixel step is far smaller than
        // the smallest target, Ghost at 100 pixels, so no target can slip between the points.
        for (var x = 5; x < 540; x += 15)
            for (var y = 5; y < 960; y += 15)
            {
                var p = new Vector2(x, y);
                var hit = Name(watched.UI.Raycast(p));
                Assert.Equal(hit, Name(unwatched.UI.Raycast(p)));
                // Agreement alone would also hold if both worlds missed everything, so the
                // distinct hits are kept and compared with the expected set.
                seen.Add(hit);
            }
        // Only the later image of the pair is ever on top; the switched-off and hidden ones never are.
        Assert.Equal(new[] { "-", "Big#1", "Ghost#1", "Pair#2" }, seen.Order());
        Assert.Equal(0, unwatched.UI.DrawList.QuadCount);
    }

    [Fact]
    public void Presses_on_the_interface_are_not_free_for_the_play_area()
    {
        using var kit = new UIKit();
        kit.Button("A", kit.Canvas, Vector2.Zero, new Vector2(300, 150));
        kit.Settle();
        var inside = kit.Driver.CenterOf("Canvas/A");
        var outside = new Vector2(20, 20);
        var ui = kit.UI;
        bool taken = false;
        var free = new List<Vector2>();
        // Both presses go into one frame on purpose. The flag and the free list must judge each
        // press by itself: the one on the button sets the flag, and the one outside is still
        // listed as free.
        kit.Driver.Frame(new PointerEvent(PointerEventKind.Down, inside), new PointerEvent(PointerEventKind.Up, inside),
            new PointerEvent(PointerEventKind.Down, outside), new PointerEvent(PointerEventKind.Up, outside));
        taken = ui.PressTakenThisFrame;
        free.AddRange(ui.FreePresses);
        Assert.True(taken);
        Assert.Equal(new[] { outside }, free);
        Assert.True(ui.IsPointerOverUI(inside));
        Assert.False(ui.IsPointerOverUI(outside));
    }

    /// <summary>
    /// Sits on the panel, not on the button inside it, so its log shows that a drag started on the
    /// button reaches the parent.
    /// </summary>
    private sealed class DragProbe : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Log = new();
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) => Log.Add("drag");
        public void OnEndDrag(PointerEventData e) => Log.Add("end " + e.Position.X);
    }

    [Fact]
    public void Dragging_begins_past_the_threshold_and_cancels_the_click_of_a_control_inside()
    {
        using var kit = new UIKit();
        var clicks = new List<string>();
        var panel = kit.Rect("Panel", kit.Canvas, new Vector2(0.5f), Vector2.Zero, new Vector2(800, 800));
        panel.SceneObject.AddComponent<Image>();
        var probe = panel.SceneObject.AddComponent<DragProbe>();
        kit.Button("Item", panel, Vector2.Zero, new Vector2(200, 100), clicks);
        kit.Settle();
        var c = kit.Driver.CenterOf("Canvas/Panel/Item");

        // A wobble under the threshold is still a click.
        kit.Driver.Press(c);
        kit.Driver.MoveTo(c + new Vector2(4, 0));
        kit.Driver.Release(c + new Vector2(4, 0));
        Assert.Equal(new[] { "Item" }, clicks);
        Assert.Empty(probe.Log);

        // Three steps of 20 pixels. The first already passes the threshold and logs both begin and
        // drag, the next two log drag alone, and the release logs the final position, 330 for a
        // start at 270.
        kit.Driver.Drag(c, c + new Vector2(60, 0), steps: 3);
        Assert.Equal(new[] { "begin", "drag", "drag", "drag", "end " + (c.X + 60) }, probe.Log);
        Assert.Single(clicks);
    }

    private sealed class HoverProbe : Component, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter " + Name);
        public void OnPointerExit(PointerEventData e) => Log.Add("exit " + Name);
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_between_siblings()
    {
        using var kit = new UIKit();
        var a = kit.Button("A", kit.Canvas, new Vector2(-250, 0), new Vector2(300, 150));
        var b = kit.Button("B", kit.Canvas, new Vector2(250, 0), new Vector2(300, 150));
        var pa = a.SceneObject.AddComponent<HoverProbe>();
        var pb = b.SceneObject.AddComponent<HoverProbe>();
        kit.Settle();
        kit.Driver.MoveTo(kit.Driver.CenterOf("Canvas/A"));
        // This one move has to give A its exit and B its enter. The next ends over neither button,
        // so B gets its exit as well and returns to Normal.
        kit.Driver.MoveTo(kit.Driver.CenterOf("Canvas/B"));
        kit.Driver.MoveTo(new Vector2(5, 5));
        Assert.Equal(new[] { "enter A", "exit A" }, pa.Log);
        Assert.Equal(new[] { "enter B", "exit B" }, pb.Log);
        Assert.Equal(SelectionState.Normal, b.CurrentState);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_reports_each_change_once()
    {
        using var kit = new UIKit();
        var rt = kit.Rect("Toggle", kit.Canvas, new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
        rt.SceneObject.AddComponent<Image>();
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        var changes = new List<bool>();
        toggle.OnValueChanged.AddListener(changes.Add);
        kit.Settle();
        // The toggle starts off, so the clicks report true, then false. The first assignment below
        // reports true, the repeated one changes nothing and stays silent, and
        // SetIsOnWithoutNotify turns it off unreported: three entries, and the toggle ends off.
        kit.Driver.Click("Canvas/Toggle");
        kit.Driver.Click("Canvas/Toggle");
        toggle.IsOn = true;
        toggle.IsOn = true;
        toggle.SetIsOnWithoutNotify(false);
        Assert.Equal(new[] { true, false, true }, changes);
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void Pressing_a_control_makes_it_the_current_selection()
    {
        using var kit = new UIKit();
        var a = kit.Button("A", kit.Canvas, Vector2.Zero, new Vector2(300, 150));
        kit.Settle();
        kit.Driver.Click("Canvas/A");
        Assert.Same(a.SceneObject, kit.UI.CurrentSelectedGameObject);
        // A press on empty space clears the selection, so a reader of it must expect null.
        kit.Driver.ClickAt(new Vector2(5, 5));
        Assert.Null(kit.UI.CurrentSelectedGameObject);
    }

    [Theory]
    [InlineData(FocusShape.Rectangle)]
    [InlineData(FocusShape.Circle)]
    public void A_focus_mask_swallows_presses_outside_its_hole_and_passes_those_inside(FocusShape shape)
    {
        using var kit = new UIKit();
        var clicks = new List<string>();
        kit.Button("Other", kit.Canvas, new Vector2(0, 500), new Vector2(300, 150), clicks);
        var focused = kit.Button("Focused", kit.Canvas, new Vector2(0, -300), new Vector2(200, 200), clicks);
        // Order 50 puts the mask above the buttons' canvas, and stretching it lets it meet presses
        // all over the window.
        var overlay = kit.AddCanvas("Tutorial", 50);
        var maskRect = UIHierarchy.Create("Focus", overlay);
        maskRect.Stretch();
        var mask = maskRect.SceneObject.AddComponent<FocusMask>();
        mask.Shape = shape;
        mask.Target = focused.SceneObject.GetComponent<RectTransform>();
        kit.Settle();

        // Other lies outside the hole and the next point is over no button. The mask takes both
        // presses, so neither a click nor a free press comes out.
        kit.Driver.Click("Canvas/Other");
        kit.Driver.ClickAt(new Vector2(10, 10));
        Assert.Empty(clicks);
        Assert.Empty(kit.UI.FreePresses);

        kit.Driver.Click("Canvas/Focused");
        Assert.Equal(new[] { "Focused" }, clicks);

        // The circle's hole leaves the corners of its square dimmed and closed.
        var r = kit.ScreenRect(focused);
        // Focused is 100 pixels square on screen, so this point is about 68 pixels from its
        // centre, outside a circle of radius 50. The rectangle lets the press through for a second
        // click, while the circle leaves the count at 1.
        kit.Driver.ClickAt(new Vector2(r.X + 2, r.Y + 2));
        Assert.Equal(shape == FocusShape.Rectangle ? 2 : 1, clicks.Count);
    }
}
