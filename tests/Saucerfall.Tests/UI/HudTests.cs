/*
 * Tests the in-game HUD on a fully booted headless stage: upgrade cards, counters, flying markers,
 * offer button, boost countdowns and number texts. HudKit boots the game and gives access to its
 * parts; UIDriver finds elements by path and clicks at their places. A test changes the stage or
 * the player's records, publishes the matching message where the HUD needs telling, runs frames so
 * that animations and input take effect, and then reads the elements or the analytics file. Tests
 * that need steady amounts switch the gameplay controller off, so that no kill changes drops or
 * points meanwhile.
 */
using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;

namespace Saucerfall.Tests.UI;

/// <summary>A rewarded-advertisement source that answers as told, at once.</summary>
internal sealed class FakeRewarded(bool available, bool watched) : IRewardedAdSource
{
    public int Shown { get; private set; }
    public bool IsRewardAdsAvailable => available;

    /// <summary>
    /// Answers before it returns, so a test can check the reward directly after the click without
    /// running frames.
    /// </summary>
    public void ShowRewarded(Action<bool> callBack)
    {
        Shown++;
        callBack(watched);
    }
}

/// <summary>The booted stage with its HUD, driven through real pointer events at the elements' places.</summary>
internal sealed class HudKit : IDisposable
{
    /// <summary>
    /// The start of the cards' paths; adding an upgrade's name completes it, as in
    /// Canvas/HUD/BtnUpgradeTrapSpeed.
    /// </summary>
    public const string Upgrade = "Canvas/HUD/BtnUpgrade";

    /// <summary>
    /// Tutorials are off unless asked for, because a tutorial's blocker takes presses meant for the
    /// cards.
    /// </summary>
    public HudKit(bool tutorials = false, Action<string>? beforeBoot = null)
    {
        Game = new BootedGame(beforeBoot: beforeBoot, tutorials: tutorials);
        Driver = new UIDriver(Game.Host);
    }

    public BootedGame Game { get; }
    public UIDriver Driver { get; }
    public World World => Game.World;
    public GameplayUIController Hud => GameplayUIController.Instance!;
    public TutorialController Tut => TutorialController.Instance!;
    public StageInfo Stage => Game.Stage;

    public IngameUpgradeButton Button(IngameUpgrade u) => Driver.Find(Upgrade + u).GetComponent<IngameUpgradeButton>()!;

    public int Level(IngameUpgrade u) => Stage.ingameUpgrade_Levels[u];

    /// <summary>
    /// Writes the amount and then publishes the change. The field alone tells nobody, so without
    /// the message the cards and the drop counter would go on showing the old amount.
    /// </summary>
    public void SetDrops(double drops)
    {
        Stage.dropNumer = drops;
        World.Bus.Publish(new EvDropChange());
    }

    /// <summary>
    /// Names of the analytics events logged so far, in file order, one JSON object to a line.
    /// Before the first event there is no file and the list is empty.
    /// </summary>
    public List<string> Events()
    {
        var path = Path.Combine(Game.Directory, AnalyticsService.FileName);
        if (!File.Exists(path)) return new List<string>();
        // The game is still running and may have the log open for writing, so the file is opened
        // with sharing that tolerates a writer.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(s);
        return r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => Newtonsoft.Json.Linq.JObject.Parse(l)["name"]!.ToString()).ToList();
    }

    public void Dispose() => Game.Dispose();
}

public sealed class HudTests
{
    [Theory]
    [InlineData(Key.Digit1, IngameUpgrade.TrapCount)]
    [InlineData(Key.Digit2, IngameUpgrade.SpawnerPower)]
    [InlineData(Key.Digit3, IngameUpgrade.TrapSpeed)]
    public void Keys_one_two_three_buy_the_upgrades(Key key, IngameUpgrade upgrade)
    {
        using var kit = new HudKit();
        kit.SetDrops(1e9);
        var before = kit.Level(upgrade);
        // The keys go in through the world's input, so the purchase happens in the next frame and
        // not in this call.
        kit.World.Input.Feed(Vector2.Zero, false, false, new[] { key });
        kit.Game.Host.RunFrame();
        Assert.Equal(before + 1, kit.Level(upgrade));
    }

    /// <summary>
    /// Goes through three situations in turn: the tutorial's blocker, a popup, and a clear screen.
    /// The last shows that the keys still work, so the earlier silence came from what lay over the
    /// cards.
    /// </summary>
    [Fact]
    public void The_keys_buy_only_where_a_press_on_the_card_would_under_a_popup_or_a_tutorial_they_do_nothing()
    {
        using var kit = new HudKit(tutorials: true);
        kit.Game.Controller.Enabled = false;
        kit.SetDrops(1e9);
        kit.Game.Host.RunFor(1.0);
        // The upgrade tutorial's blocker lies over the other cards; its hole lets only a tap on the spawner through.
        Assert.True(kit.Tut.IsInTut(TutorialName.IngameUpgrade));
        var traps = kit.Level(IngameUpgrade.TrapCount);
        Press(kit, Key.Digit1, Key.Digit3);
        Assert.Equal(traps, kit.Level(IngameUpgrade.TrapCount));
        Assert.Equal(1, kit.Level(IngameUpgrade.TrapSpeed));

        // The tutorial must go first, or its blocker rather than the popup could be what stops the
        // keys.
        kit.Tut.ForceQuitTut();
        UIManager.Instance!.ShowPopupSetting();
        kit.Game.Host.RunFor(0.5);
        Press(kit, Key.Digit1, Key.Digit2, Key.Digit3);
        Assert.Equal(traps, kit.Level(IngameUpgrade.TrapCount));
        Assert.Equal(1, kit.Level(IngameUpgrade.TrapSpeed));

        UIManager.Instance.ForceCloseAllPopup();
        kit.Game.Host.RunFor(0.5);
        Press(kit, Key.Digit1);
        Assert.Equal(traps + 1, kit.Level(IngameUpgrade.TrapCount));
    }

    /// <summary>One frame with the keys pressed, then one without (a fed press stays until the next feed).</summary>
    private static void Press(HudKit kit, params Key[] keys)
    {
        kit.World.Input.Feed(Vector2.Zero, false, false, keys);
        kit.Game.Host.RunFrame();
        kit.World.Input.Feed(Vector2.Zero, false, false, Array.Empty<Key>());
        kit.Game.Host.RunFrame();
    }

    /// <summary>
    /// A press belongs either to the interface or to the play area: one taken by a button must not
    /// also boost the speed as a tap.
    /// </summary>
    [Fact]
    public void A_press_on_the_play_area_taps_and_one_on_a_button_buys_without_tapping()
    {
        using var kit = new HudKit();
        kit.SetDrops(1e9);
        var before = kit.Level(IngameUpgrade.SpawnerPower);
        kit.Driver.Click(HudKit.Upgrade + IngameUpgrade.SpawnerPower);
        Assert.Equal(before + 1, kit.Level(IngameUpgrade.SpawnerPower));
        Assert.False(kit.Game.Level.IsSpeedBoosted);
        kit.Driver.Click("Canvas/HUD/BtnGUpgrade"); // locked below its level, yet its press is taken as well
        Assert.False(kit.Game.Level.IsSpeedBoosted);

        kit.Driver.ClickAt(new Vector2(270, 480));
        Assert.True(kit.Game.Level.IsSpeedBoosted);
        Assert.Contains(kit.World.Scenes.ActiveScene.RootObjects, o => o.GetComponent<ClickVfx>() is not null && o.ActiveSelf);
    }

    [Fact]
    public void The_cards_show_their_prices_as_soon_as_the_level_is_up_before_any_kill()
    {
        using var kit = new HudKit();
        // The controller from the first boot is remembered because it is already ready; without
        // comparing against it the wait below would end at once on the old level.
        var old = kit.Game.Controller;
        GameManager.Instance!.LoadGamePlay(null, true, null); // a start on the saved stage
        Assert.True(kit.Game.Host.RunUntil(() => GameplayController.Instance is { } g && g != old && g.LevelController is { IsReady: true }, 30));
        kit.Game.Host.RunFrame();
        var card = kit.Button(IngameUpgrade.TrapSpeed);
        // The card prices the next level, hence the current level plus one.
        var price = GameConfig.Instance!.GetIngameUpgradePriceForLevel(IngameUpgrade.TrapSpeed, kit.Level(IngameUpgrade.TrapSpeed) + 1);
        Assert.Equal(Slave.FormatNumber(price), card._txtPrice.Value);
        Assert.Equal("Lv.1", card._txtLevel.Value);
    }

    /// <summary>
    /// Presses carry their own position, so each must be matched to what lay under it then and not
    /// to where the pointer stands when the frame is handled.
    /// </summary>
    [Fact]
    public void Each_press_of_a_frame_acts_where_it_happened()
    {
        using var kit = new HudKit();
        kit.SetDrops(1e9);
        var (aliens, speed) = (kit.Level(IngameUpgrade.SpawnerPower), kit.Level(IngameUpgrade.TrapSpeed));
        var middle = kit.Driver.CenterOf(HudKit.Upgrade + IngameUpgrade.SpawnerPower);
        var right = kit.Driver.CenterOf(HudKit.Upgrade + IngameUpgrade.TrapSpeed);
        var input = kit.World.Input;
        // Two quick clicks on the middle button, then the pointer moves on to the right one, all in one frame.
        input.BeginFrame();
        foreach (var kind in new[] { PointerEventKind.Down, PointerEventKind.Up, PointerEventKind.Down, PointerEventKind.Up })
            input.Enqueue(new PointerEvent(kind, middle));
        input.Enqueue(new PointerEvent(PointerEventKind.Move, right));
        kit.Game.Host.RunFrame();
        Assert.Equal(aliens + 2, kit.Level(IngameUpgrade.SpawnerPower));
        // The pointer ends the frame over this card but was never pressed there, so its level
        // stays.
        Assert.Equal(speed, kit.Level(IngameUpgrade.TrapSpeed));
        Assert.False(kit.Game.Level.IsSpeedBoosted);
    }

    /// <summary>
    /// The goal itself counts as reached: exactly pointRequire shows the button, one point less
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_stage_resumed_past_its_goal_offers_the_next_stage_button_at_once(bool pastGoal, bool shown)
    {
        using var kit = new HudKit();
        kit.Stage.currentPoint = pastGoal ? kit.Stage.pointRequire : kit.Stage.pointRequire - 1;
        // The points were changed after the boot and without a message, so Init is run again to
        // make the HUD read them as it does when a stage starts.
        kit.Hud.Init(kit.Game.Level.Camera);
        Assert.Equal(shown, kit.Hud.IsBtnNextStageShown);
        Assert.Equal(shown, kit.Driver.Find("Canvas/HUD/BtnNextStage").ActiveSelf);
    }

    /// <summary>
    /// Init must take down what the last stage left flying. A gem pays on landing, so a marker that
    /// is removed early must not pay later either.
    /// </summary>
    [Fact]
    public void Markers_of_the_previous_stage_vanish_on_init_and_a_removed_gem_pays_nothing()
    {
        using var kit = new HudKit();
        var hud = kit.Hud;
        var earned = kit.Driver.Find("Canvas/HUD/Earned");
        // A hundred drop markers are made ahead, before any kill (and again after the stage's clean-up empties the pool).
        Assert.True(kit.World.Pool.FreeCount(kit.Hud._dropEarnedPfb) >= GameplayUIController.DROP_EARNED_AHEAD);
        Assert.True(earned.Transform.ChildCount >= GameplayUIController.DROP_EARNED_AHEAD);

        var gems = UserData.Instance!.Gem;
        for (var i = 0; i < 3; i++) hud.ShowDropEarned(250, Vector3.Zero);
        hud.ShowGemEarned(Vector3.Zero);
        // Copied into a list of its own, since Init empties Earns and the markers have to be
        // looked at afterwards.
        var markers = hud.Earns.ToList();
        Assert.Equal(4, markers.Count);
        Assert.Equal("+250 <sprite=0>", markers[0].GetComponent<Text>()!.Value);
        hud.Init(kit.Game.Level.Camera);
        Assert.Empty(hud.Earns);
        Assert.All(markers, m => Assert.False(m.ActiveSelf));
        // Longer than a gem's flight, so a marker that was only hidden and still ran would have
        // paid by now.
        kit.Game.Host.RunFor(2);
        Assert.Equal(gems, UserData.Instance.Gem);
    }

    /// <summary>
    /// Brackets the landing: nothing is paid after 1.0 s, and the gem is there after 1.4 s, when
    /// the marker has also left the list and been switched off.
    /// </summary>
    [Fact]
    public void A_gem_is_paid_when_its_marker_reaches_the_gem_counter_not_before()
    {
        using var kit = new HudKit();
        var gems = UserData.Instance!.Gem;
        kit.Hud.ShowGemEarned(new Vector3(0, 0, 5));
        var marker = kit.Hud.Earns.Single();
        kit.Game.Host.RunFor(1.0);
        Assert.Equal(gems, UserData.Instance.Gem);
        kit.Game.Host.RunFor(0.4);
        Assert.Equal(gems + 1, UserData.Instance.Gem);
        Assert.Empty(kit.Hud.Earns);
        Assert.False(marker.ActiveSelf);
        // The gem box appears with the first gem held.
        Assert.True(kit.Driver.Find("Canvas/HUD/Counters/GemBox").ActiveSelf);
    }

    [Theory]
    [InlineData(250, "+250 <sprite=0>")]
    [InlineData(12_500, "+12.5K <sprite=0>")]
    public void A_drop_marker_reads_plus_the_short_number_and_the_drop_icon(int amount, string text)
    {
        // The short number in the expected text is replaced by what FormatNumber returns, so the
        // row checks how the marker is put together and not how the number is written. For 250
        // there is nothing to replace.
        Assert.Equal(text.Replace("12.5K", Slave.FormatNumber(12_500)), DropEarned.TextFor(amount));
        Assert.StartsWith("+", DropEarned.TextFor(amount));
    }

    /// <summary>
    /// The shown value runs after the real one, so each step looks once the counters have had time
    /// to arrive; the first also looks after a single frame, to see that the value does not jump.
    /// </summary>
    [Fact]
    public void The_counters_count_to_their_targets_both_ways_and_the_bar_only_up()
    {
        using var kit = new HudKit();
        kit.Game.Controller.Enabled = false; // no kills meanwhile
        var drop = kit.Driver.Find("Canvas/HUD/Counters/DropBox").GetComponent<DropBox>()!;
        kit.SetDrops(5000);
        kit.Game.Host.RunFrame();
        Assert.InRange(drop.Displayed, 1, 4999); // on its way, not there at once
        kit.Game.Host.RunFor(3);
        Assert.Equal(5000, drop.Displayed);
        Assert.Equal(Slave.FormatNumber(5000), drop._txtDrop.Value);
        kit.SetDrops(1200); // spending counts down
        kit.Game.Host.RunFor(3);
        Assert.Equal(1200, drop.Displayed);

        var progress = kit.Driver.Find("Canvas/HUD/StageProgress").GetComponent<StageProgress>()!;
        // Half the goal, so that the bar's fill must come to 0.5 and the text to half over whole.
        kit.Stage.currentPoint = kit.Stage.pointRequire / 2;
        kit.World.Bus.Publish(new EvIngamePointChange());
        kit.Game.Host.RunFor(3);
        Assert.Equal(kit.Stage.pointRequire / 2, progress.Displayed);
        Assert.Equal(0.5f, progress._slider.FillAmount, 2);
        Assert.Equal(Slave.FormatNumber(kit.Stage.pointRequire / 2) + "/" + Slave.FormatNumber(kit.Stage.pointRequire), progress._txtCurrentPoint.Value);
    }

    [Fact]
    public void At_a_slow_frame_rate_the_counters_still_settle_on_their_targets()
    {
        // A quarter-second frame: a tenth of the gap per hundredth of a second would step 2.5
        // gaps a frame and swing further off every frame.
        using var game = new BootedGame(frameDelta: 0.25f);
        game.Controller.Enabled = false;
        var hud = GameplayUIController.Instance!;
        game.Stage.dropNumer = 5000;
        game.World.Bus.Publish(new EvDropChange());
        game.Stage.currentPoint = game.Stage.pointRequire / 2;
        game.World.Bus.Publish(new EvIngamePointChange());
        // Eight frames of 0.25 s are 2 s of game time, and both counters must stand exactly on
        // their targets by then.
        game.Host.RunFrames(8);
        Assert.Equal(5000, hud._dropBox.Displayed);
        Assert.Equal(game.Stage.pointRequire / 2, hud._stageProgress.Displayed);
    }

    /// <summary>
    /// From 25 to 55 percent only the 30 event is logged, and the step to 61 logs 60. Milestones
    /// jumped over in one update are not made up for in the next.
    /// </summary>
    [Fact]
    public void Crossing_several_milestones_in_one_update_logs_only_the_lowest()
    {
        using var kit = new HudKit();
        var s = kit.Stage;
        kit.Game.Controller.Enabled = false;
        void PointsAt(double fraction)
        {
            // Rounded down to whole points, so the share reached is never above the one asked for.
            s.currentPoint = Math.Floor(s.pointRequire * fraction);
            kit.World.Bus.Publish(new EvIngamePointChange());
        }
        // Passes the early milestones before the events are counted, which keeps them out of the
        // comparison.
        PointsAt(0.25);
        var before = kit.Events().Count;
        PointsAt(0.55);
        PointsAt(0.61);
        var logged = kit.Events().Skip(before).Where(e => e.StartsWith("play_level_", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { $"play_level_{s.level}_30", $"play_level_{s.level}_60" }, logged);
    }

    /// <summary>
    /// Seconds are cut to whole ones and not padded: 65.7 s is one minute and five seconds, written
    /// 1:5, and 600 s is written 10:0.
    /// </summary>
    [Theory]
    [InlineData(600f, "10:0")]
    [InlineData(65.7f, "1:5")]
    public void An_offer_countdown_shows_minutes_and_unpadded_seconds(float left, string text)
    {
        using var kit = new HudKit();
        kit.Hud.ShowBonusCounter(true, IngameOffer.EarningX2);
        var counter = kit.Driver.Find("Canvas/HUD/BonusCounters/BonusCounterEarningX2").GetComponent<BonusCounter>()!;
        Assert.False(kit.Driver.Find("Canvas/HUD/BonusCounters/BonusCounterGateX2").ActiveSelf);
        kit.World.Bus.Publish(new EvBonusTimeTick { offer = IngameOffer.GateX2, timeLeft = 5 });
        kit.World.Bus.Publish(new EvBonusTimeTick { offer = IngameOffer.EarningX2, timeLeft = left });
        Assert.Equal(text, counter._txtCounter.Value);
    }

    /// <summary>
    /// Being switched on and off must cost no memory, and the elements must still listen while on
    /// and be deaf while off. The first half measures, the second sends a ticket change and a tick
    /// in both states.
    /// </summary>
    [Fact]
    public void Ad_marks_and_boost_counters_switched_on_and_off_allocate_nothing_and_follow_their_messages_only_while_on()
    {
        using var kit = new HudKit();
        kit.Game.Controller.Enabled = false;
        var ads = kit.Button(IngameUpgrade.SpawnerPower)._btnAds.GetComponent<AdsButton>()!;
        kit.Hud.ShowBonusCounter(true, IngameOffer.EarningX2);
        var counter = kit.Driver.Find("Canvas/HUD/BonusCounters/BonusCounterEarningX2").GetComponent<BonusCounter>()!;
        ads.SceneObject.SetActive(true);
        void Toggle()
        {
            for (var i = 0; i < 10; i++)
            {
                ads.SceneObject.SetActive(false);
                ads.SceneObject.SetActive(true);
                counter.SceneObject.SetActive(false);
                counter.SceneObject.SetActive(true);
            }
        }
        // One unmeasured round first, so that what is made on first use does not count.
        Toggle();
        Assert.Equal(0, Saucerfall.Testing.Allocations.Least(Toggle));

        // Off, a ticket and a tick pass them by; on again, the ticket shows at once and ticks count.
        UserData.Instance!.Ticket = 0;
        Assert.False(ads._iconTicket.ActiveSelf);
        ads.SceneObject.SetActive(false);
        counter.SceneObject.SetActive(false);
        // The mark misses this change while off, so when it is switched on it has to read the
        // ticket count itself instead of waiting for the next message.
        UserData.Instance!.Ticket = 2;
        kit.World.Bus.Publish(new EvBonusTimeTick { offer = IngameOffer.EarningX2, timeLeft = 65 });
        Assert.False(ads._iconTicket.ActiveSelf);
        Assert.NotEqual("1:5", counter._txtCounter.Value);
        ads.SceneObject.SetActive(true);
        counter.SceneObject.SetActive(true);
        Assert.True(ads._iconTicket.ActiveSelf);
        // The same tick as the one missed before; it shows now because the counter is listening
        // again. Unlike the ticket, a missed tick is not caught up on.
        kit.World.Bus.Publish(new EvBonusTimeTick { offer = IngameOffer.EarningX2, timeLeft = 65 });
        Assert.Equal("1:5", counter._txtCounter.Value);
        UserData.Instance!.Ticket = 0;
        Assert.False(ads._iconTicket.ActiveSelf);
        Assert.True(ads._iconAds.ActiveSelf);
    }

    /// <summary>
    /// What a card can be in: payable with drops; too dear with neither ticket nor advertisement,
    /// with a ticket, or with an advertisement; or at its highest level.
    /// </summary>
    public enum Case { Affordable, TooDearNothing, TooDearTicket, TooDearAd, Maxed }

    [Theory]
    [InlineData(Case.Affordable, true, false, false)]
    [InlineData(Case.TooDearNothing, false, true, false)]
    [InlineData(Case.TooDearTicket, false, true, true)]
    [InlineData(Case.TooDearAd, false, true, true)]
    [InlineData(Case.Maxed, false, false, false)]
    public void Each_upgrade_button_state_shows_as_the_rules_say(Case c, bool interactable, bool overlay, bool adButton)
    {
        using var kit = new HudKit();
        kit.Game.Controller.Enabled = false;
        // Source, ticket and level are all set before SetDrops, so the message it publishes finds
        // the case complete when the card is refreshed.
        RewardedAds.Use(kit.World, new FakeRewarded(available: c == Case.TooDearAd, watched: true));
        if (c == Case.TooDearTicket) UserData.Instance!.Ticket = 2;
        const IngameUpgrade u = IngameUpgrade.SpawnerPower;
        // Written straight into the stage, since buying up to the top would take many presses. The
        // drops are then zero, yet a card at its highest level shows MAX and no overlay.
        if (c == Case.Maxed) kit.Stage.ingameUpgrade_Levels[u] = GameConfig.Instance!.GetMobSpawnerUpgradeMaxLevel();
        kit.SetDrops(c == Case.Affordable ? 1e9 : 0);
        var b = kit.Button(u);
        Assert.Equal(interactable, b._button.Interactable);
        Assert.Equal(overlay, b._disableGroup.ActiveSelf);
        Assert.Equal(adButton, b._btnAds.SceneObject.ActiveSelf);
        if (c == Case.Maxed) Assert.Equal("MAX", b._txtPrice.Value);
        else Assert.Equal(Slave.FormatNumber(GameConfig.Instance!.GetIngameUpgradePriceForLevel(u, kit.Level(u) + 1)), b._txtPrice.Value);
        // Cannot afford: the price is greyed and the button does not pulse.
        var anim = b.GetComponent<ButtonAnimation>()!;
        Assert.Equal(c == Case.Affordable, anim._bubble);
        // The grey price goes with the overlay: both mean that the upgrade exists but cannot be
        // paid, so a card at its highest level has neither.
        Assert.Equal(overlay, b._txtPrice.Color != Color.White);
        Assert.Equal(c == Case.Maxed ? $"Lv.{kit.Level(u)}" : "Lv.1", b._txtLevel.Value);
    }

    /// <summary>
    /// No drops and an advertisement at hand bring out the ad button on every card together, so
    /// each one can be measured against the canvas, with touching edges allowed.
    /// </summary>
    [Fact]
    public void Every_card_s_ad_button_lies_wholly_on_the_screen()
    {
        using var kit = new HudKit();
        kit.Game.Controller.Enabled = false;
        RewardedAds.Use(kit.World, new FakeRewarded(available: true, watched: true));
        kit.SetDrops(0);
        kit.Game.Host.RunFor(0.5);
        var screen = kit.Driver.UI.ScreenRect(kit.Driver.Find("Canvas").GetComponent<RectTransform>()!);
        foreach (var u in Enum.GetValues<IngameUpgrade>())
        {
            var ads = kit.Button(u)._btnAds;
            Assert.True(ads.SceneObject.ActiveInHierarchy, u.ToString());
            var r = kit.Driver.UI.ScreenRect(ads.GetComponent<RectTransform>()!);
            Assert.True(r.X >= screen.X && r.XMax <= screen.XMax && r.Y >= screen.Y && r.YMax <= screen.YMax, $"{u}'s ad button {r} leaves the screen {screen}");
        }
    }

    public enum Pay { Ticket, AdWatched, AdFailed }

    /// <summary>
    /// A ticket goes before an advertisement: with both at hand one of three tickets is spent and
    /// no advertisement is shown. Without tickets the advertisement is asked for, and only one
    /// watched to the end raises the level, by two.
    /// </summary>
    [Theory]
    [InlineData(Pay.Ticket, 2, "use_adskip_level_001_ULMoreM")]
    [InlineData(Pay.AdWatched, 2, "reward_conv_ULMoreM_001")]
    [InlineData(Pay.AdFailed, 0, null)]
    public void The_ad_button_pays_with_a_ticket_or_an_advertisement_and_raises_the_spawner_by_two(Pay pay, int raised, string? logged)
    {
        using var kit = new HudKit();
        kit.Game.Controller.Enabled = false;
        var ads = new FakeRewarded(available: true, watched: pay == Pay.AdWatched);
        RewardedAds.Use(kit.World, ads);
        if (pay == Pay.Ticket) UserData.Instance!.Ticket = 3;
        kit.SetDrops(0);
        kit.Game.Host.RunFrame(); // the ad button shows up from this frame on
        const IngameUpgrade u = IngameUpgrade.SpawnerPower;
        var before = kit.Level(u);
        // Counted before the click, so that only the events the click caused are searched.
        var events = kit.Events().Count;
        kit.Driver.Click(HudKit.Upgrade + u + "/BtnAds");
        Assert.Equal(before + raised, kit.Level(u));
        Assert.Equal(pay == Pay.Ticket ? 2 : 0, UserData.Instance!.Ticket);
        Assert.Equal(pay == Pay.Ticket ? 0 : 1, ads.Shown);
        var newEvents = kit.Events().Skip(events).ToList();
        if (logged is not null) Assert.Contains(logged, newEvents);
        else Assert.DoesNotContain(newEvents, e => e.StartsWith("reward_conv", StringComparison.Ordinal));
        // The drops were zero and stay zero: this way of paying never charges them.
        Assert.Equal(0, kit.Stage.dropNumer);
    }

    [Fact]
    public void Without_a_given_source_the_ad_button_plays_the_ad_facade_s_rewarded_advertisement()
    {
        using var kit = new HudKit();
        kit.Game.Controller.Enabled = false;
        kit.SetDrops(0);
        // The simulated network loads a rewarded advertisement after its latency.
        Assert.True(kit.Game.Host.RunUntil(() => RewardedAds.IsRewardAdsAvailable, 30));
        // The card decides about its ad button when the drops change, so the message is sent again
        // now that an advertisement is ready.
        kit.SetDrops(0);
        kit.Game.Host.RunFrame();
        const IngameUpgrade u = IngameUpgrade.SpawnerPower;
        var card = kit.Button(u);
        Assert.True(card._btnAds.SceneObject.ActiveSelf);
        var before = kit.Level(u);
        kit.Driver.Click(HudKit.Upgrade + u + "/BtnAds");
        // The reward comes only after the advertisement has played, so the level is waited for and
        // not read right after the click.
        Assert.True(kit.Game.Host.RunUntil(() => kit.Level(u) == before + 2, 120));
        Assert.Contains("reward_conv_ULMoreM_001", kit.Events());
    }

    /// <summary>
    /// Tries both sides of the price: one drop short changes nothing, and five over buys one level
    /// and leaves exactly those five.
    /// </summary>
    [Fact]
    public void The_buy_button_charges_drops_and_a_dear_one_buys_nothing()
    {
        using var kit = new HudKit();
        kit.Game.Controller.Enabled = false;
        const IngameUpgrade u = IngameUpgrade.TrapSpeed;
        var price = GameConfig.Instance!.GetIngameUpgradePriceForLevel(u, kit.Level(u) + 1);
        kit.SetDrops(price - 1);
        var before = kit.Level(u);
        kit.Driver.Click(HudKit.Upgrade + u);
        Assert.Equal(before, kit.Level(u));
        kit.SetDrops(price + 5);
        kit.Driver.Click(HudKit.Upgrade + u);
        Assert.Equal(before + 1, kit.Level(u));
        Assert.Equal(5, kit.Stage.dropNumer, 6);
        Assert.Equal("Lv.2", kit.Button(u)._txtLevel.Value);
    }

    /// <summary>
    /// Of 10 s, 3.5 s gone is still green, 5.5 s is yellow, 8 s is red, and past 10 s the button
    /// hides. Running out is not a claim, so the callback must not have been called.
    /// </summary>
    [Fact]
    public void The_offer_button_counts_down_green_yellow_red_then_hides()
    {
        using var kit = new HudKit();
        var claimed = 0;
        kit.Hud.ShowButtonOffer(IngameOffer.GateX2, 0, true, 10, () => claimed++);
        var offer = kit.Hud._bthOffer;
        Assert.True(offer.SceneObject.ActiveSelf);
        kit.Game.Host.RunFor(3.5);
        Assert.Equal(ButtonOffer.Green, offer._progress.Color);
        kit.Game.Host.RunFor(2.0); // 5.5 s
        Assert.Equal(ButtonOffer.Yellow, offer._progress.Color);
        kit.Game.Host.RunFor(2.5); // 8 s
        Assert.Equal(ButtonOffer.Red, offer._progress.Color);
        kit.Game.Host.RunFor(2.2);
        Assert.False(offer.SceneObject.ActiveSelf);
        Assert.Equal(0, claimed);
    }

    /// <summary>
    /// Compares the HUD's single reused button, frame by frame, with one newly built for each
    /// offer. Anything left over from the offer before, such as scale, ring, colour or spin, would
    /// make the two differ.
    /// </summary>
    [Fact]
    public void The_offer_button_kept_for_many_offers_pops_pulses_spins_and_counts_down_as_one_built_for_each()
    {
        using var kit = new HudKit();
        IngameOfferController.Instance?.StopOfferRoutine(); // only the offers below
        var kept = kit.Hud._bthOffer;
        var holder = kit.Hud.GetComponent<RectTransform>()!;
        // Each offer's length, how long it is watched, and whether it is then claimed; an offer
        // not claimed is either run out or replaced by the next while it still shows.
        var offers = new (IngameOffer Kind, float Duration, float Watched, bool Claim)[]
        {
            (IngameOffer.GateX2, 10f, 10.5f, false),     // runs out
            (IngameOffer.EarningX2, 3f, 1.2f, false),    // replaced while it pulses
            (IngameOffer.MobSpeedX2, 0.2f, 0.6f, false), // runs out before it has popped in
            (IngameOffer.Gem, 25f, 0.15f, false),        // replaced while it pops in
            (IngameOffer.TrapSpeedX2, 6f, 2.5f, true),
            (IngameOffer.GateX2, 1.5f, 2f, false),
        };
        foreach (var (kind, duration, watched, claim) in offers)
        {
            var made = FreshOfferButton(holder);
            // Both are set up between the same two frames, so their animations start together and
            // may be compared exactly.
            kept.Setup(kind, 0, true, duration, null);
            made.Setup(kind, 0, true, duration, null);
            // The largest scale and the smallest ring fill start at the far end of their ranges,
            // so they show afterwards that the animations really moved. Two buttons standing still
            // would also look alike.
            var (most, least) = (0f, 1f);
            // Seconds are turned into frames at 60 to the second, so 1.2 s is 72 frames.
            for (var f = 0; f < (int)MathF.Round(watched * 60); f++)
            {
                kit.Game.Host.RunFrame();
                Assert.Equal(Look(made), Look(kept));
                most = MathF.Max(most, kept.Transform.LocalScale.X);
                least = MathF.Min(least, kept._progress.FillAmount);
            }
            if (claim)
            {
                kept.OnClickClaim();
                made.OnClickClaim();
                Assert.Equal(Look(made), Look(kept));
                kit.Game.Host.RunFrames(30);
                Assert.Equal(Look(made), Look(kept));
            }
            // What was watched played: the pop-in, then the pulse past full size; the ring ran down.
            var end = Math.Min(watched, duration);
            // The pop-in takes about 0.35 s, and only the pulse after it goes past full size. The
            // 0.2 s offer ends sooner, so there any scale above zero will do.
            Assert.True(most > (end > 0.35f ? 1f : 0f), $"{kind} {duration}: scale {most}");
            // The ring shows the share of time left: 2.5 s of 6 s leaves about 0.58, and an offer
            // that ran out leaves 0.
            Assert.Equal(1 - end / duration, least, 0.03f);
            Assert.Equal(watched < duration && !claim, kept.SceneObject.ActiveSelf);
            // The fresh button sits in a holder of its own, so the holder is destroyed, and at
            // once, before the next offer builds another.
            SceneObject.DestroyImmediate(made.Transform.Parent!.SceneObject);
        }

        // A tuple compares by value, so one Equal covers all that can be seen of the button, and a
        // failure prints both looks.
        static (bool, Vector3, float, Color, Quaternion) Look(ButtonOffer b) =>
            (b.SceneObject.ActiveSelf, b.Transform.LocalScale, b._progress.FillAmount, b._progress.Color, b._progressBG.Transform.LocalRotation);
    }

    /// <summary>
    /// Showing the button again and again must allocate nothing, yet each show must still log its
    /// own impression with the right kind and level.
    /// </summary>
    [Fact]
    public void An_offer_button_shown_again_and_again_makes_nothing_and_tells_each_impression_as_before()
    {
        using var kit = new HudKit();
        IngameOfferController.Instance?.StopOfferRoutine();
        kit.Game.Controller.SceneObject.SetActive(false); // the HUD alone: the level's own growth is not the button's
        var button = kit.Hud._bthOffer;
        var kinds = new[] { IngameOffer.GateX2, IngameOffer.EarningX2, IngameOffer.Gem, IngameOffer.MobSpeedX2, IngameOffer.TrapSpeedX2 };
        var n = 0;
        void Offer()
        {
            // Goes through the five kinds with lengths of 2, 3 and 4 s. Each is watched for 30
            // frames only, so the next always replaces one that is still running.
            button.Setup(kinds[n % kinds.Length], 10, true, 2f + n % 3, null);
            n++;
            kit.Game.Host.RunFrames(30); // popped in and pulsing, spinning, counting down
        }
        // Every kind is shown once before measuring, so that texts made on a kind's first show are
        // already there.
        for (var i = 0; i < kinds.Length; i++) Offer();
        var bytes = Saucerfall.Testing.Allocations.Least(() =>
        {
            for (var i = 0; i < 10; i++) Offer();
        });
        Assert.Equal(0, bytes);

        // The text follows the kind and the level, as it did when written on every show.
        var level = kit.Stage.level;
        // The first offer at the new level must log the new number, and going back must bring back
        // the old one, so a kept text may not outlive the level it was made for.
        kit.Stage.level = level + 6;
        button.Setup(IngameOffer.GateX2, 0, true, 5, null);
        button.Setup(IngameOffer.Gem, 0, true, 5, null);
        kit.Stage.level = level;
        button.Setup(IngameOffer.GateX2, 0, true, 5, null);
        var shown = kit.Events().Where(e => e.StartsWith("reward_impr_", StringComparison.Ordinal)).ToList();
        // n counts each show however often the measuring repeats its work, and the three shows
        // above were made directly, so the total must be n + 3.
        Assert.Equal(n + 3, shown.Count);
        Assert.Equal($"reward_impr_offerX2M_{level:000}", shown[0]);
        Assert.Equal($"reward_impr_offerGem_{level:000}", shown[2]);
        Assert.Equal(new[] { $"reward_impr_offerX2M_{level + 6:000}", $"reward_impr_offerGem_{level + 6:000}", $"reward_impr_offerX2M_{level:000}" },
            shown.TakeLast(3));
    }

    // A button as the HUD builds it, woken with its fields set.
    private static ButtonOffer FreshOfferButton(RectTransform hud)
    {
        var holder = UILook.Stretched("Fresh", hud);
        // Off while the button is built, so that it wakes only when all its fields are set. The
        // button itself is then switched off, to wait for Setup as the HUD's own does.
        holder.SceneObject.SetActive(false);
        var b = HudBuilder.OfferButton(holder, UILook.Atlas, Array.Empty<Sprite>());
        holder.SceneObject.SetActive(true);
        b.SceneObject.SetActive(false);
        return b;
    }

    /// <summary>
    /// The amount is given as a multiple of the offer's spread between least and most gems. None
    /// picks the first pile, the full spread the third, and five times the spread stays on the
    /// third instead of running past the sprites.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 2)]
    [InlineData(5f, 2)]
    public void A_gem_offer_picks_its_pile_by_amount(float ofDiff, int pile)
    {
        using var kit = new HudKit();
        var offer = kit.Hud._bthOffer;
        var d = GameConfig.Instance!.GetGemOfferMaxMinDiff();
        Assert.Same(offer._gemSprites[pile], offer.IconFor(IngameOffer.Gem, ofDiff * d));
    }

    /// <summary>
    /// Takes one button through a failed advertisement, a watched one, a ticket and a free offer,
    /// counting claims and advertisements after each, so that every claim can be laid to its own
    /// way of paying.
    /// </summary>
    [Fact]
    public void The_offer_claim_is_free_by_ticket_or_by_advertisement_and_a_failed_one_may_be_tried_again()
    {
        using var kit = new HudKit();
        var offer = kit.Hud._bthOffer;
        var claimed = 0;
        var ads = new FakeRewarded(true, false);
        RewardedAds.Use(kit.World, ads);

        kit.Hud.ShowButtonOffer(IngameOffer.EarningX2, 0, false, 30, () => claimed++);
        // Half a second lets the button finish popping in before it is pressed.
        kit.Game.Host.RunFor(0.5);
        Assert.True(offer._iconAds.ActiveSelf);
        Assert.False(offer._iconTicket.ActiveSelf);
        kit.Driver.Click("Canvas/HUD/BtnOffer");
        Assert.Equal((1, 0), (ads.Shown, claimed));
        Assert.True(offer.SceneObject.ActiveSelf); // failed: still there, and a second press asks again
        // A new source counts from zero, so one shown and one claimed both belong to the second
        // press.
        RewardedAds.Use(kit.World, ads = new FakeRewarded(true, true));
        kit.Driver.Click("Canvas/HUD/BtnOffer");
        Assert.Equal((1, 1), (ads.Shown, claimed));
        Assert.False(offer.SceneObject.ActiveSelf);

        UserData.Instance!.Ticket = 1;
        kit.Hud.ShowButtonOffer(IngameOffer.GateX2, 0, false, 30, () => claimed++);
        kit.Game.Host.RunFor(0.5);
        Assert.True(offer._iconTicket.ActiveSelf);
        kit.Driver.Click("Canvas/HUD/BtnOffer");
        Assert.Equal(2, claimed);
        Assert.Equal(0, UserData.Instance.Ticket);
        // Still the one from before: the ticket was used although an advertisement was at hand.
        Assert.Equal(1, ads.Shown);

        // The third argument makes the offer free, so neither icon shows and the press claims at
        // once.
        kit.Hud.ShowButtonOffer(IngameOffer.MobSpeedX2, 0, true, 30, () => claimed++);
        kit.Game.Host.RunFor(0.5);
        Assert.False(offer._iconTicket.ActiveSelf || offer._iconAds.ActiveSelf);
        kit.Driver.Click("Canvas/HUD/BtnOffer");
        Assert.Equal(3, claimed);
        var events = kit.Events();
        Assert.Contains("reward_impr_offerX2Earning_001", events);
        Assert.Contains("reward_impr_offerX2M_001", events);
        Assert.Contains("reward_conv_offerX2Earning_001", events);
        Assert.Contains("use_adskip_level_001_offerX2M", events);
    }
}

public sealed class HudSteadyFrameTests
{
    /// <summary>
    /// Fills the HUD with a hundred flying markers, a boost counter, an offer and the next-stage
    /// button, lets it settle, and then demands that whole frames allocate nothing.
    /// </summary>
    [Fact]
    public void A_frame_of_the_full_hud_with_a_hundred_markers_flying_allocates_nothing()
    {
        using var kit = new HudKit();
        // The HUD alone: the level (mobs, traps, its periodic save) stops, the HUD keeps running.
        kit.Game.Controller.SceneObject.SetActive(false);
        UserData.Instance!.Gem = 25;
        UserData.Instance.Ticket = 3;
        var hud = kit.Hud;
        hud.ShowBonusCounter(true, IngameOffer.None);
        // An offer this long cannot run out while frames are measured, so the button keeps
        // animating throughout.
        hud.ShowButtonOffer(IngameOffer.GateX2, 0, false, 1e6f, null);
        hud.ShowBtnNextStage(true);
        kit.SetDrops(12_345);
        var n = 0;
        void Frame()
        {
            while (hud.Earns.Count < 100) hud.ShowDropEarned(1 + n++ % 300, new Vector3(n % 5 - 2, 0, n % 9));
            kit.World.Bus.Publish(Change);
            kit.Game.Host.RunFrame();
        }
        // 300 frames first, so that markers have landed, been recycled and been launched again,
        // and what is made on first use exists before measuring.
        for (var i = 0; i < 300; i++) Frame();
        Assert.Equal(100, hud.Earns.Count);
        var bytes = Saucerfall.Testing.Allocations.Least(() =>
        {
            for (var i = 0; i < 60; i++) Frame();
        });
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// One message published again and again, so that the test adds no bytes of its own to the
    /// measured frames.
    /// </summary>
    private static readonly EvDropChange Change = new();
}

/// <summary>
/// Holds the two forms of FormatNumber together: the one that writes into a buffer must give the
/// same characters as the one that returns a string.
/// </summary>
public sealed class HudNumberTests
{
    [Fact]
    public void The_span_number_format_writes_what_the_string_one_returns()
    {
        // Picked around the places where the unit or the rounding may change, such as 999 and 1000
        // or 999,999 and 1,000,000, along with zero and the largest long.
        var values = new List<long> { 0, 1, 999, 1000, 1049, 1050, 1150, 9999, 99_950, 999_999, 1_000_000, 1_250_000, 999_999_999, 1_000_000_000, 1_050_000_000_000, long.MaxValue };
        // The fixed seed makes the same values on each run, so a failure can be repeated.
        var r = new Random(3);
        // The exponent is drawn evenly from 0 to 15, so small and large numbers come up equally
        // often; a plain draw over the range would give almost only huge ones.
        for (var i = 0; i < 20_000; i++) values.Add((long)Math.Pow(10, r.NextDouble() * 15));
        // One buffer serves all values. Only the returned length is compared, so characters left
        // from a longer number before do not matter.
        Span<char> buffer = stackalloc char[24];
        foreach (var v in values)
            Assert.Equal(Slave.FormatNumber(v), new string(buffer[..Slave.FormatNumber(v, buffer)]));
    }
}
