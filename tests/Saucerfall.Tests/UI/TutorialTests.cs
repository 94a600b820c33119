/*
 * Runs the tutorial overlay inside a booted game and checks what it shows, which presses it lets
 * through, and when a tutorial counts as done. Each test builds a HudKit, or a BootedHome for the
 * home screen, brings the tutorial controller to a known state, advances the host by frames or
 * seconds, and then reads the controller's own fields. Order matters in the setup: a tutorial
 * started by the boot is quit and done marks are set or cleared before drops are granted or steps
 * are requested, because either can start a tutorial. Geometry is checked in two spaces, screen
 * rectangles for where presses land and anchored positions for layout offsets.
 */
using System.Numerics;
using System.Text.Json;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;

namespace Saucerfall.Tests.UI;

public sealed class TutorialTests
{
    /// <summary>
    /// Reads the flag from preferences.json on disk rather than from the controller, so a match
    /// shows that the done state was really written out. A name without an entry under "ints" gives
    /// 0, the same as not done, while a missing file or a missing "ints" object throws and fails
    /// the test.
    /// </summary>
    private static int StoredFlag(HudKit kit, string name)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(kit.Game.Directory, "preferences.json")));
        return prefs.RootElement.GetProperty("ints").TryGetProperty(name, out var v) ? v.GetInt32() : 0;
    }

    [Fact]
    public void The_upgrade_tutorial_points_at_the_spawner_swallows_presses_outside_its_hole_and_buys_on_a_tap_inside()
    {
        using var kit = new HudKit(tutorials: true);
        kit.Game.Controller.Enabled = false;
        var tut = kit.Tut;
        Assert.False(tut.IsTutDone(TutorialName.IngameUpgrade));
        // Having enough drops for the upgrade is what brings this tutorial up. The second that
        // follows has to cover its start, the first step passing and the focus fading in to full
        // alpha.
        kit.SetDrops(1e6);
        kit.Game.Host.RunFor(1.0);
        Assert.True(tut.IsInTut(TutorialName.IngameUpgrade));
        // CurrentStep counts from 0, so 1 means the second step is showing.
        Assert.Equal(1, tut.CurrentStep); // step 1 passed on its own: no popup is open
        Assert.True(tut._handTut.SceneObject.ActiveInHierarchy);
        Assert.True(tut._handTutAnim.IsPlaying);
        Assert.Equal(1f, tut._canvasGroupFocus.Alpha, 3);
        Assert.Equal("Tap to upgrade", tut._txtMessage.Value);
        Assert.True(tut._txtMessage.SceneObject.ActiveInHierarchy);
        // The focus sits on the spawner's button, its message 350 above the focus centre.
        var target = kit.Driver.Find(HudKit.Upgrade + IngameUpgrade.SpawnerPower).GetComponent<RectTransform>()!;
        var hole = kit.Driver.UI.ScreenRect(tut._focusrArea);
        var button = kit.Driver.UI.ScreenRect(target);
        Assert.Equal(button.Center.X, hole.Center.X, 1);
        Assert.Equal(button.Center.Y, hole.Center.Y, 1);
        Assert.Equal(350f, tut._txtMessage.RectTransform.AnchoredPosition.Y - tut._focusrArea.AnchoredPosition.Y, 1);

        // Two presses miss the hole: one on another upgrade's button, which must not buy, and one
        // at a fixed screen point, which must not start the speed boost. The tutorial has to
        // survive both.
        var speed = kit.Level(IngameUpgrade.TrapSpeed);
        kit.Driver.Click(HudKit.Upgrade + IngameUpgrade.TrapSpeed);
        kit.Driver.ClickAt(new Vector2(270, 400));
        Assert.Equal(speed, kit.Level(IngameUpgrade.TrapSpeed));
        Assert.False(kit.Game.Level.IsSpeedBoosted);
        Assert.True(tut.IsInTut(TutorialName.IngameUpgrade));

        // The level is read just before the tap, so the check holds for any starting level. A
        // single tap must do two things: buy exactly one level and end the tutorial.
        var aliens = kit.Level(IngameUpgrade.SpawnerPower);
        kit.Driver.Click(HudKit.Upgrade + IngameUpgrade.SpawnerPower);
        kit.Game.Host.RunFor(0.5);
        Assert.Equal(aliens + 1, kit.Level(IngameUpgrade.SpawnerPower));
        Assert.False(tut.IsShowingTut);
        // The flag's key is the same word as the TutorialName member, so renaming the member and
        // changing the key are separate decisions for existing saves.
        Assert.Equal(1, StoredFlag(kit, "IngameUpgrade"));
        Assert.False(tut._handTut.SceneObject.ActiveInHierarchy);
        // Done means done: the next affordable refresh asks for nothing.
        kit.SetDrops(2e6);
        kit.Game.Host.RunFrame();
        Assert.False(tut.IsShowingTut);
        var events = kit.Events();
        Assert.Contains("start_tut_", events);
        Assert.Contains("end_tut_", events);
    }

    [Fact]
    public void The_upgrade_tutorial_keeps_to_its_card_when_the_bottom_row_jumps_over_a_banner_strip()
    {
        using var kit = new HudKit(tutorials: true);
        kit.Game.Controller.Enabled = false;
        var tut = kit.Tut;
        kit.SetDrops(1e6);
        kit.Game.Host.RunFor(1.0);
        Assert.True(tut.IsInTut(TutorialName.IngameUpgrade));
        var card = kit.Driver.Find(HudKit.Upgrade + IngameUpgrade.SpawnerPower).GetComponent<RectTransform>()!;
        // The hole's old place is kept because two later checks need it: how far the card moved,
        // and whether the press lies outside where the hole used to be.
        var before = kit.Driver.UI.ScreenRect(tut._focusrArea);

        // A banner strip comes up while the step is on screen: the row is lifted by the strip's height.
        card.AnchoredPosition += new Vector2(0, VantorSDK.AdOverlays.StripHeight);
        // One frame is all the overlay gets: hole, message and hand must all have caught up with
        // the card by the end of it.
        kit.Game.Host.RunFrame();
        var moved = kit.Driver.UI.ScreenRect(card);
        var hole = kit.Driver.UI.ScreenRect(tut._focusrArea);
        // Screen Y grows downwards while anchored Y grows upwards, so adding to the card's
        // anchored position makes its screen Y smaller and the difference positive.
        Assert.True(before.Center.Y - moved.Center.Y > 40, "the card moved up on the screen");
        Assert.Equal(moved.Center.X, hole.Center.X, 1);
        Assert.Equal(moved.Center.Y, hole.Center.Y, 1);
        Assert.Equal(350f, tut._txtMessage.RectTransform.AnchoredPosition.Y - tut._focusrArea.AnchoredPosition.Y, 1);
        Assert.Equal(tut.FocusPosition(card.Transform, Vector2.Zero, null), tut._handTut.AnchoredPosition);

        // A press on the card's upper part, above where the hole was, is the tutorial's tap and buys.
        var press = new Vector2(moved.Center.X, moved.Y + moved.Height * 0.15f);
        // Guards the test itself. If the card moved too little, the press would also fall inside
        // the old hole, and a hole that had stayed behind would pass unnoticed.
        Assert.True(press.Y < before.Y, "the press lies outside the hole's old place");
        var aliens = kit.Level(IngameUpgrade.SpawnerPower);
        kit.Driver.ClickAt(press);
        kit.Game.Host.RunFor(0.5);
        Assert.Equal(aliens + 1, kit.Level(IngameUpgrade.SpawnerPower));
        Assert.False(tut.IsShowingTut);
    }

    [Fact]
    public void The_tap_tutorial_follows_the_first_trap_count_upgrade_closes_popups_and_is_stored_done()
    {
        using var kit = new HudKit(tutorials: true);
        kit.Game.Controller.Enabled = false;
        var tut = kit.Tut;
        // Quitting clears whatever the boot started, and marking the upgrade tutorial done keeps
        // the drops granted next from starting it. Without both, Click would not be the first
        // tutorial to show.
        tut.ForceQuitTut();
        tut.ForceDoneTut(TutorialName.IngameUpgrade);
        kit.SetDrops(1e9);
        kit.Game.Host.RunFrame();
        Assert.False(tut.IsShowingTut);
        Assert.True(kit.Button(IngameUpgrade.TrapCount).IsAvailable);

        // A popup open at the upgrade holds step 1 until it closes.
        UIManager.Instance!.ShowPopupSetting();
        kit.Game.Host.RunFor(0.5);
        // The upgrade is called directly, which works with the controller disabled and a popup
        // open. Click is already the current tutorial when the call returns, before another frame
        // has run.
        kit.Game.Controller.HandleIngameUpgrade(IngameUpgrade.TrapCount, false);
        Assert.True(tut.IsInTut(TutorialName.Click));
        kit.Game.Host.RunFor(1.0);
        // A full second passes and the step index is still 0, so it is the open popup that holds
        // the step and not a short delay.
        Assert.Equal(0, tut.CurrentStep);
        UIManager.Instance.ForceCloseAllPopup();
        kit.Game.Host.RunFor(0.5);
        Assert.Equal(1, tut.CurrentStep);
        // Step 2 comes 5 s later and closes whatever popup was opened meanwhile.
        UIManager.Instance.ShowPopupSetting();
        // The second step began somewhere in the 0.5 s run above, so this brings it to between 3.0
        // and 3.5 s, short of its 5 s delay: the popup stays and no message shows. The next 3 s
        // bring it to at least 6 s, past the delay.
        kit.Game.Host.RunFor(3.0);
        Assert.True(UIManager.Instance.HasAnyPopupShowing);
        Assert.False(tut._txtMessage.SceneObject.ActiveInHierarchy);
        kit.Game.Host.RunFor(3.0);
        Assert.False(UIManager.Instance.HasAnyPopupShowing);
        Assert.Equal("Tap screen to make<br>enemies move faster.", tut._txtMessage.Value);
        Assert.True(tut._txtMessage.SceneObject.ActiveInHierarchy);

        // Everything is the hole here: a press on an upgrade button is the tutorial's tap, not a purchase.
        var speed = kit.Level(IngameUpgrade.TrapSpeed);
        kit.Driver.Click(HudKit.Upgrade + IngameUpgrade.TrapSpeed);
        kit.Game.Host.RunFor(0.5);
        Assert.Equal(speed, kit.Level(IngameUpgrade.TrapSpeed));
        Assert.False(tut.IsShowingTut);
        Assert.Equal(1, StoredFlag(kit, "Click"));

        // Asked again after it is done: nothing.
        kit.Hud.TriggerTutClick();
        Assert.False(tut.IsShowingTut);
    }

    [Fact]
    public void A_second_request_queues_behind_the_first_and_starts_the_frame_after_it_ends()
    {
        using var kit = new HudKit(tutorials: true);
        var tut = kit.Tut;
        tut.ForceQuitTut();
        // Clearing the done marks lets both requests be accepted whatever the boot left stored.
        foreach (var t in new[] { TutorialName.IngameUpgrade, TutorialName.Click })
            tut.ForceNotDoneTut(t);
        // A bare step with no focus, hand or input blocking and no popup involved, so that only
        // the order of the queue is tested.
        TutorialStepData Step(TutorialName t) => new() { showFocus = false, showHand = false, blockInput = false };
        // SetupTut returns whether it took the request. Asking again for a name already taken is
        // refused, both for the first in line and for the one waiting behind it, and so is the
        // request with an empty step list.
        Assert.True(tut.SetupTut(TutorialName.IngameUpgrade, new List<TutorialStepData> { Step(TutorialName.IngameUpgrade) }));
        Assert.False(tut.SetupTut(TutorialName.IngameUpgrade, new List<TutorialStepData> { Step(TutorialName.IngameUpgrade) }));
        Assert.True(tut.SetupTut(TutorialName.Click, new List<TutorialStepData> { Step(TutorialName.Click) }));
        Assert.False(tut.SetupTut(TutorialName.Click, new List<TutorialStepData> { Step(TutorialName.Click) }));
        Assert.False(tut.SetupTut(TutorialName.GlobalUpgrade2nd, new List<TutorialStepData>()));
        kit.Game.Host.RunFrame();
        Assert.True(tut.IsInTut(TutorialName.IngameUpgrade));
        tut.NextStepTut(TutorialName.Click); // not the current one: ignored
        kit.Game.Host.RunFrame();
        Assert.True(tut.IsInTut(TutorialName.IngameUpgrade));
        tut.NextStepTut(TutorialName.IngameUpgrade);
        // The tutorial has one step, so advancing ends it at once. Until the next frame nothing is
        // showing, even though Click is still queued.
        Assert.False(tut.IsShowingTut);
        kit.Game.Host.RunFrame();
        Assert.True(tut.IsInTut(TutorialName.Click));
    }

    [Fact]
    public void Two_advances_during_a_delay_step_through_two_steps_once_it_is_set_up()
    {
        using var kit = new HudKit(tutorials: true);
        var tut = kit.Tut;
        tut.ForceQuitTut();
        tut.ForceNotDoneTut(TutorialName.Click);
        // Four steps, indices 0 to 3, without delay except for index 1, which gets 5 s below.
        var steps = Enumerable.Range(0, 4).Select(_ => new TutorialStepData { showFocus = false, showHand = false, delay = 0 }).ToList();
        steps[1].delay = 5;
        tut.SetupTut(TutorialName.Click, steps);
        kit.Game.Host.RunFrame();
        tut.NextStepTut(TutorialName.Click); // to step 1, which waits 5 s
        kit.Game.Host.RunFor(1);
        // Both calls come 1 s into the 5 s delay, so they are held and CurrentStep stays at 1.
        // After 5.5 s the step is set up and both count: 1 + 2 = 3. That is the last index, so the
        // tutorial is still running.
        tut.NextStepTut(TutorialName.Click);
        tut.NextStepTut(TutorialName.Click);
        Assert.Equal(1, tut.CurrentStep);
        kit.Game.Host.RunFor(4.5);
        Assert.Equal(3, tut.CurrentStep);
        Assert.True(tut.IsInTut(TutorialName.Click));
    }

    /// <summary>
    /// A rectangle adds the padding once per axis: 120 + 80 = 200 and 80 + 40 = 120. A circle comes
    /// out square, and here larger than the padded width of 200.
    /// </summary>
    [Theory]
    // shape, padding, expected focus size of a 120 x 80 target
    [InlineData(TutFocusShape.Circle, 80f, 80f, 210f, 210f)]
    [InlineData(TutFocusShape.Rectangle, 0f, 0f, 120f, 80f)]
    [InlineData(TutFocusShape.Rectangle, 80f, 40f, 200f, 120f)]
    public void The_focus_fits_the_target_with_its_shape_and_padding(TutFocusShape shape, float px, float py, float w, float h)
    {
        using var kit = new HudKit();
        var target = UILook.Rect("Target", kit.Driver.Find("Canvas/HUD").GetComponent<RectTransform>()!, new Vector2(0.5f), new Vector2(100, -300), new Vector2(120, 80));
        Assert.Equal(new Vector2(w, h), kit.Tut.FocusSize(target.Transform, shape, new Vector2(px, py), null));
        // With a zero offset the focus position equals the target's own anchored position, since
        // the target is anchored to the centre of the HUD.
        Assert.Equal(new Vector2(100, -300), kit.Tut.FocusPosition(target.Transform, Vector2.Zero, null));
    }

    [Fact]
    public void Message_placement_defaults_above_the_focus_and_a_set_origin_is_the_canvas_centre()
    {
        using var kit = new HudKit(tutorials: true);
        var tut = kit.Tut;
        tut.ForceQuitTut();
        tut.ForceNotDoneTut(TutorialName.GlobalUpgrade2nd);
        var hud = kit.Driver.Find("Canvas/HUD").GetComponent<RectTransform>()!;
        var target = UILook.Rect("Target", hud, new Vector2(0.5f), new Vector2(0, -200), new Vector2(300, 100));
        var bought = 0;
        var steps = TutorialSteps.GlobalUpgrade2nd(target.Transform, () => bought++);
        // This extra first step sets only a target and a message, so the message takes its default
        // place: the target's centre at -200 plus 250 gives y = 50.
        steps.Insert(0, new TutorialStepData { target = target.Transform, message = "first" });
        tut.SetupTut(TutorialName.GlobalUpgrade2nd, steps);
        kit.Game.Host.RunFor(0.5);
        Assert.Equal(new Vector2(0, 50), tut._txtMessage.RectTransform.AnchoredPosition); // 250 above the centre of a 100-high focus

        tut.NextStepTut(TutorialName.GlobalUpgrade2nd);
        kit.Game.Host.RunFor(0.5);
        // The step made by TutorialSteps sets an origin, so its message sits at the canvas centre
        // although the target is still at y = -200.
        Assert.Equal(Vector2.Zero, tut._txtMessage.RectTransform.AnchoredPosition);
        // It follows its target.
        target.AnchoredPosition = new Vector2(200, 100);
        kit.Game.Host.RunFor(0.2);
        Assert.Equal(new Vector2(200, 100), tut._focusrArea.AnchoredPosition);
        // The target has moved, so this press only counts if the hole moved with it. It must run
        // the purchase callback exactly once and, on the last step, mark the tutorial done.
        kit.Driver.ClickAt(kit.Driver.CenterOf("Canvas/HUD/Target"));
        kit.Game.Host.RunFrame();
        Assert.Equal(1, bought);
        Assert.True(tut.IsTutDone(TutorialName.GlobalUpgrade2nd));
    }

    [Fact]
    public void From_the_unlock_level_the_power_tutorial_points_at_the_global_upgrade_button()
    {
        // The save is written before the boot because the stage takes its level from it while
        // starting. At level 3 the power tutorial comes up without the test requesting it.
        using var kit = new HudKit(tutorials: true, beforeBoot: dir => File.WriteAllText(Path.Combine(dir, "Stageinfo.json"),
            """{"level":3,"pointRequire":100000,"currentPoint":0.0,"dropNumer":0.0,"ingameUpgrade_Levels":{"TrapCount":1,"TrapSpeed":1,"SpawnerPower":1}}"""));
        kit.Game.Host.RunFor(0.5);
        var tut = kit.Tut;
        Assert.True(tut.IsInTut(TutorialName.GlobalUpgrade1st));
        Assert.True(kit.Hud._bthGUpgrade.Interactable);
        Assert.Equal("Try upgrade your power", tut._txtMessage.Value);
        Assert.Equal(Vector2.Zero, tut._txtMessage.RectTransform.AnchoredPosition);
        var btn = kit.Hud._bthGUpgrade.GetComponent<RectTransform>()!;
        // The focus is the button's size plus 80 on each axis, so a button of 120 x 80 would get a
        // focus of 200 x 160.
        Assert.Equal(btn.Size + new Vector2(80, 80), tut._focusrArea.SizeDelta);
        kit.Driver.Click("Canvas/HUD/BtnGUpgrade");
        kit.Game.Host.RunFor(0.5);
        Assert.True(tut.IsTutDone(TutorialName.GlobalUpgrade1st));
    }

    [Fact]
    public void The_power_tutorial_waits_under_an_open_offer_popup_and_comes_once_it_closes()
    {
        using var kit = new HudKit(tutorials: true, beforeBoot: dir => File.WriteAllText(Path.Combine(dir, "Stageinfo.json"),
            """{"level":3,"pointRequire":100000,"currentPoint":0.0,"dropNumer":0.0,"ingameUpgrade_Levels":{"TrapCount":1,"TrapSpeed":1,"SpawnerPower":1}}"""));
        var tut = kit.Tut;
        tut.ForceQuitTut(); // the HUD's own request came before any popup: asked again below, with one open
        // The popup must be open before the tutorial is requested, or the request would show at
        // once and the waiting would go untested.
        IngameOfferController.Instance!.ForceOffer(IngameOffer.GateX2);
        kit.Game.Host.RunFor(0.5);
        Assert.True(UIManager.Instance!.HasAnyPopupShowing);
        TutorialSteps.RequestGlobalUpgrade1st(kit.Hud._bthGUpgrade);
        kit.Game.Host.RunFor(1.5);

        // Requested, but nothing of it is on screen over the popup: no dimmed hole, no hand, no message, no blocker.
        Assert.True(tut.IsInTut(TutorialName.GlobalUpgrade1st));
        // The hole counts as hidden if its object is inactive or its alpha is 0; either is enough.
        Assert.False(tut._focusrArea.SceneObject.ActiveInHierarchy && tut._canvasGroupFocus.Alpha > 0);
        Assert.False(tut._handTut.SceneObject.ActiveInHierarchy);
        Assert.False(tut._txtMessage.SceneObject.ActiveInHierarchy);
        // A blocker that still took raycasts here could catch presses meant for the popup.
        Assert.False(tut._blockInput.RaycastTarget);

        // Closing the popup is the only trigger: the request made earlier is still held, and the
        // overlay must appear within a second without being asked again.
        UIManager.Instance.ForceCloseAllPopup();
        kit.Game.Host.RunFor(1.0);
        Assert.False(UIManager.Instance.HasAnyPopupShowing);
        Assert.True(tut._handTut.SceneObject.ActiveInHierarchy);
        Assert.Equal("Try upgrade your power", tut._txtMessage.Value);
        Assert.True(tut._txtMessage.SceneObject.ActiveInHierarchy);
        Assert.True(tut._blockInput.RaycastTarget);
    }

    [Fact]
    public void At_home_from_the_unlock_level_the_power_tutorials_open_the_upgrades_and_buy_the_first_row()
    {
        using var home = new BootedHome(5, gems: 1000, tutorials: true);
        home.Host.RunFor(0.6);
        var tut = TutorialController.Instance!;
        Assert.True(tut.IsInTut(TutorialName.GlobalUpgrade1st));
        home.Ui.Click("HomeCanvas/BtnGUpgrade");
        // One click on the button finishes the first tutorial and opens the upgrade popup, which
        // in turn brings up the second tutorial.
        home.Host.RunFor(1.0);
        Assert.True(tut.IsTutDone(TutorialName.GlobalUpgrade1st));
        Assert.True(tut.IsInTut(TutorialName.GlobalUpgrade2nd));
        var popup = home.World.FindObjectsOfType<PopupUpgrade>().Single();
        var levels = UserData.Instance!.GlobalUpgradeInfo.globalUpgradeLevels;
        var (first, second) = (popup.Rows[0], popup.Rows[1]);
        // An upgrade without an entry counts as level 1, so a first purchase reads as going from 1
        // to 2.
        var (a, b) = (levels.GetValueOrDefault(first.UpgradeType, 1), levels.GetValueOrDefault(second.UpgradeType, 1));
        home.Ui.Click(UIHierarchy.PathOf(second._button.SceneObject)); // outside the hole: swallowed
        Assert.Equal(b, levels.GetValueOrDefault(second.UpgradeType, 1));
        // This press is on the row itself rather than on its button, and must still buy exactly
        // one level and finish the tutorial.
        home.Ui.Click(UIHierarchy.PathOf(first.SceneObject));
        home.Host.RunFor(0.5);
        Assert.Equal(a + 1, levels.GetValueOrDefault(first.UpgradeType, 1));
        Assert.True(tut.IsTutDone(TutorialName.GlobalUpgrade2nd));
    }
}
