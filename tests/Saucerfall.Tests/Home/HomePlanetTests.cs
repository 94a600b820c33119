/*
 * Exercises the home planet, a ring of twelve nodes that shows a sliding window of ten stages. A
 * roll moves a clamped target angle, the planet turns towards it over the following frames, and
 * the node at the top decides the active stage and which markers are placed. Tests therefore read
 * the target angle right after a roll, but use RollAndSettle before they look at nodes or markers.
 * Positive angles lead to earlier stages and negative ones to later stages.
 */
using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall.Tests;

/// <summary>The planet of stages: its roll, the ten stages it shows, the markers and the parked saucer.</summary>
public class HomePlanetTests
{
    /// <summary>
    /// Limits follow from 30° per stage, measured from the current one: five ahead is -5 × 30 =
    /// -150, and stage 1 lies (stage - 1) × 30 back, so 0 for stage 1 and 39 × 30 = 1170 for stage
    /// 40.
    /// </summary>
    [Theory]
    // current stage, lowest and highest target angle with 12 nodes of 30°
    [InlineData(1, -150f, 0f)]
    [InlineData(40, -150f, 1170f)]
    public void The_roll_stops_five_stages_ahead_and_at_stage_one(int stage, float lowest, float highest)
    {
        using var home = new BootedHome(stage);
        Assert.Equal(12, home.Planet.Nodes.Count);
        Assert.Equal(30f, home.Planet.AnglePerNode);
        home.Planet.Roll(-100f);
        Assert.Equal(lowest, home.Planet.PlanetTargetAngle, 3);
        home.Planet.Roll(0f); // a drag's end only re-applies the clamp
        Assert.Equal(lowest, home.Planet.PlanetTargetAngle, 3);
        home.RollAndSettle(+200f);
        Assert.Equal(highest, home.Planet.PlanetTargetAngle, 3);
        // Rolled all the way back, the node at the top shows stage 1.
        Assert.Equal(1, home.Planet.ActiveLevel);
        Assert.Equal(1, home.Planet.MarkerAt(home.Planet.ActiveNodeIndex)!.Level);
    }

    [Fact]
    public void Ten_consecutive_stages_two_behind_the_top_and_one_node_of_roll_shifts_them_by_one()
    {
        using var home = new BootedHome(8);
        Assert.Equal(0, home.Planet.ActiveNodeIndex);
        Assert.Equal(Enumerable.Range(6, 10), Shown(home));
        // Twelve nodes minus ten markers leaves two bare. A node counts as bare if it has no child
        // or no marker is recorded for it.
        Assert.Equal(2, home.Planet.Nodes.Count(n => n.ChildCount == 0 || home.Planet.MarkerAt(Index(home, n)) is null));

        // Roll multiplies its argument by the sensitivity, so dividing by it asks for an exact
        // angle in degrees. One node back from node 0 wraps to node 11 and the window moves from
        // 6–15 to 5–14.
        home.RollAndSettle(30f / home.Planet._scrollSensivity); // one node back
        Assert.Equal(11, home.Planet.ActiveNodeIndex);
        Assert.Equal(7, home.Planet.ActiveLevel);
        Assert.Equal(Enumerable.Range(5, 10), Shown(home));
        Assert.Equal(7, home.Planet.MarkerAt(11)!.Level);

        // Measured from where the last roll ended: stage 7 plus two nodes is 9, and the window
        // starts two below it.
        home.RollAndSettle(-60f / home.Planet._scrollSensivity); // two nodes ahead
        Assert.Equal(9, home.Planet.ActiveLevel);
        Assert.Equal(Enumerable.Range(7, 10), Shown(home));
    }

    [Fact]
    public void Markers_glow_by_state_and_stages_below_one_have_no_label_or_pin()
    {
        using var home = new BootedHome(1);
        var markers = Enumerable.Range(0, 12).Select(home.Planet.MarkerAt).Where(m => m is not null).Select(m => m!).ToList();
        // The window starts two below the active stage even at stage 1, so it holds -1 and 0.
        // Those markers exist and count as done, but show no label or pin.
        Assert.Equal(new[] { -1, 0, 1, 2, 3, 4, 5, 6, 7, 8 }, markers.Select(m => m.Level).Order());
        foreach (var m in markers)
        {
            Assert.Equal(m.Level > 0, m.IsLabelShown);
            Assert.Equal(m.Level > 0, m._check.SceneObject.ActiveSelf);
            var expected = m.Level == 1 ? MapNodeStat.Inprogress : m.Level > 1 ? MapNodeStat.Lock : MapNodeStat.Done;
            Assert.Equal(expected, m.State);
            // The glow materials are indexed by the state's number, so the array order must match
            // MapNodeStat. Same also demands the shared material itself and not a copy.
            Assert.Same(m._glowMats[(int)expected], m._glowCheck.SharedMaterial);
        }
        // Each marker is its stage's theme model.
        var config = GameConfig.Instance!;
        // Levels below 1 are skipped because a theme is looked up by a real stage number.
        foreach (var m in markers.Where(m => m.Level >= 1))
            Assert.Contains(config.GetLevelConfig(m.Level).theme.ToString(), m.SceneObject.Name);
    }

    [Fact]
    public void The_saucer_hovers_on_the_current_stage_playing_its_idle_and_stays_there_while_rolling()
    {
        using var home = new BootedHome(5);
        var ufo = home.Planet._ufo;
        Assert.Same(home.Planet.Nodes[0], ufo.Parent);
        Assert.Equal(new Vector3(0f, 0.04f, 0f), ufo.LocalPosition);
        Assert.Equal(new Vector3(0.001f), ufo.LocalScale);
        Assert.True(home.Planet._ufoAnim.IsInState(MobSpawner.UfoIdleState));
        // Two nodes back puts stage 3 on top. Stage 5 is still in the window and keeps node 0, and
        // the saucer must stay parented there instead of following the top.
        home.RollAndSettle(60f / home.Planet._scrollSensivity);
        Assert.Same(home.Planet.Nodes[0], ufo.Parent);
        Assert.Equal(5, home.Planet.MarkerAt(0)!.Level);
    }

    [Fact]
    public void A_marker_that_stays_on_its_node_is_not_set_up_again_and_pooled_markers_come_back()
    {
        using var home = new BootedHome(8);
        var seven = home.Planet.MarkerAt(11)!;
        // The window goes from 6–15 to 5–14. Stage 7 is in both and stays on node 11, so the very
        // same marker object must still be there.
        home.RollAndSettle(30f / home.Planet._scrollSensivity);
        Assert.Same(seven, home.Planet.MarkerAt(11));
        Assert.Equal(7, seven.Level);
        // Once every theme on the way has a spare, rolling over the same stages again builds none.
        home.RollAndSettle(-90f / home.Planet._scrollSensivity);
        home.RollAndSettle(90f / home.Planet._scrollSensivity);
        // Counted after a full round trip has filled the pool, with inactive objects included so
        // that spares are counted too. An unchanged total after the second trip shows the markers
        // were reused.
        var built = home.World.FindObjectsOfType<ThemeObject>(includeInactive: true).Count;
        home.RollAndSettle(-90f / home.Planet._scrollSensivity);
        home.RollAndSettle(90f / home.Planet._scrollSensivity);
        Assert.Equal(built, home.World.FindObjectsOfType<ThemeObject>(includeInactive: true).Count);
        Assert.Equal(10, Enumerable.Range(0, 12).Count(i => home.Planet.MarkerAt(i) is { } m && m.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_vertical_drag_on_the_panel_rolls_the_planet_and_a_horizontal_one_does_not()
    {
        using var home = new BootedHome(10);
        var ui = home.Ui;
        ui.Drag(new Vector2(270, 500), new Vector2(470, 500), 6);
        home.Host.RunFrames(5);
        Assert.Equal(0f, home.Planet.PlanetTargetAngle, 3);

        // Upwards by a fifth of the screen: the roll goes back by sensitivity / 5 degrees.
        ui.Drag(new Vector2(270, 600), new Vector2(270, 408), 6);
        home.Host.RunFrames(2);
        // The drag covers 600 - 408 = 192 of 960 pixels, a fifth of the height, so the target is a
        // fifth of the sensitivity.
        Assert.Equal(home.Planet._scrollSensivity * 192f / 960f, home.Planet.PlanetTargetAngle, 2);
        Assert.True(home.Host.RunUntil(() => home.Planet.ActiveLevel == 9, 10));
    }

    [Fact]
    public void The_mouse_wheel_over_the_planet_rolls_it()
    {
        using var home = new BootedHome(10);
        home.World.Input.BeginFrame();
        // The pointer is moved over the planet first, as the wheel acts on what lies beneath it.
        home.World.Input.Enqueue(new PointerEvent(PointerEventKind.Move, new Vector2(270, 500)));
        home.World.Input.ScrollWheel(2f);
        home.Host.RunFrame();
        home.World.Input.BeginFrame();
        Assert.Equal(home.Planet._scrollSensivity * 2f * HomeDragPanel.WheelStep, home.Planet.PlanetTargetAngle, 3);
    }

    [Fact]
    public void A_steady_home_frame_allocates_nothing()
    {
        using var home = new BootedHome(12, gems: 30);
        // Two seconds of warm-up at 60 frames per second, so that work done while the screen opens
        // stays out of the measurement.
        home.Host.RunFrames(120);
        Assert.Equal(0, Allocations.Least(() => home.Host.RunFrames(10)));
    }

    private static int Index(BootedHome home, Transform node) => home.Planet.Nodes.ToList().IndexOf(node);

    /// <summary>
    /// Stage numbers on the planet in ascending order. Sorting hides which node holds which stage,
    /// so tests that care about position ask MarkerAt.
    /// </summary>
    private static IEnumerable<int> Shown(BootedHome home) =>
        Enumerable.Range(0, 12).Select(home.Planet.MarkerAt).Where(m => m is not null).Select(m => m!.Level).Order();
}
