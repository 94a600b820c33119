/*
 * Drives the global upgrades through the real screens on a headless host: a test boots the home
 * scene or a stage, opens the popup by clicking, buys by clicking a row, then reads the widgets,
 * the saved user data or the running stage. UserData, GameConfig and the controllers are reached
 * through static Instance properties, so they must be read after the boot that sets them up. Open
 * has to come before Buy, because Buy looks up a row that exists once the popup does.
 */
using Saucerfall.Engine;

namespace Saucerfall.Tests;

/// <summary>The global-upgrade popup's rows, the button that opens it, and what each purchase changes in play.</summary>
public class GlobalUpgradeTests
{
    /// <summary>
    /// Waits up to five seconds of host time until one popup exists and its opening transition is
    /// over, so later clicks and reads meet a settled popup. SingleOrDefault throws if a second
    /// popup is ever open.
    /// </summary>
    private static PopupUpgrade Open(BootedHome home)
    {
        home.Ui.Click("HomeCanvas/BtnGUpgrade");
        Assert.True(home.Host.RunUntil(() => home.World.FindObjectsOfType<PopupUpgrade>().SingleOrDefault() is { InTransition: false }, 5));
        return home.World.FindObjectsOfType<PopupUpgrade>().Single();
    }

    /// <summary>Clicks a row's buy button where it is on screen.</summary>
    private static void Buy(BootedHome home, GlobalUpgrade type) =>
        home.Ui.Click(Engine.UI.UIHierarchy.PathOf(home.Row(type)._button.SceneObject));

    [Fact]
    public void The_popup_has_the_four_rows_in_order_with_their_texts_and_values()
    {
        using var home = new BootedHome(4, gems: 12);
        var popup = Open(home);
        Assert.Equal(GlobalUpgrades.All, popup.Rows.Select(r => r.UpgradeType));
        var earning = popup.Rows[0];
        Assert.Equal("Earning", earning._txtTitle.Value);
        Assert.Equal("Earn more drop from mobs.", earning._txtDesc.Value);
        Assert.Equal("Lv 1", earning._txtLevel.Value);
        Assert.Equal("1x", earning._txtCurrent.Value);
        Assert.Equal("1.15x", earning._txtNext.Value);
        Assert.Equal("10", earning._txtPrice.Value);
        Assert.True(earning._button.Interactable);
        // The grey currency icon is the inverse of Interactable: hidden on a row that can be
        // bought, shown on one that can't.
        Assert.False(earning._iconCurrencyGrey.ActiveSelf);
        Assert.Equal("Opportunities apear more often.", popup.Rows[3]._txtDesc.Value);
        // Fortune costs 15: not affordable with 12.
        Assert.False(popup.Rows[3]._button.Interactable);
        Assert.True(popup.Rows[3]._iconCurrencyGrey.ActiveSelf);
    }

    [Fact]
    public void The_fortune_row_reads_luck_relative_to_level_one()
    {
        using var home = new BootedHome(4);
        var table = GameConfig.Instance!.Tables.gupFortune.levels;
        // The list starts at 0, so table[1] is level 2. Setting it to 1.5 times level 1 fixes the
        // expected text whatever rates the config ships with, and it is done before the popup
        // opens so that the rows are built from it.
        table[1].luckRate = table[0].luckRate * 1.5f;
        var row = Open(home).Rows[3];
        row.Setup();
        Assert.Equal("1x", row._txtCurrent.Value);
        Assert.Equal("1.5x", row._txtNext.Value);
    }

    [Fact]
    public void A_maxed_row_reads_max_twice_and_cannot_be_bought_and_with_all_maxed_the_badge_hides()
    {
        // These are the last levels of the four tables. They differ per upgrade, so extending a
        // table means changing its number here.
        var config = new Dictionary<GlobalUpgrade, int> { [GlobalUpgrade.Earning] = 25, [GlobalUpgrade.ObstacleDamage] = 25, [GlobalUpgrade.ClickImpact] = 20, [GlobalUpgrade.Fortune] = 15 };
        using var home = new BootedHome(5, gems: 100000, levels: config);
        var button = home.Home._bthGUpgrade;
        Assert.False(button.IsLocked);
        // With 100000 gems price can't be the reason; the badge is hidden because no row has a
        // next level to sell.
        Assert.False(button.IsBadgeShown);
        var popup = Open(home);
        foreach (var row in popup.Rows)
        {
            Assert.Equal("Max", row._txtPrice.Value);
            Assert.Equal("Max", row._txtNext.Value);
            Assert.False(row._button.Interactable);
            Assert.True(row._iconCurrencyGrey.ActiveSelf);
        }
        // The tutorial taps a row directly: a maxed one must not sell a level past the table for nothing.
        popup.Rows[0].OnClick();
        Assert.Equal(25, UserData.Instance!.GlobalUpgradeInfo.globalUpgradeLevels[GlobalUpgrade.Earning]);
        Assert.Equal(100000, UserData.Instance.Gem);
    }

    /// <summary>
    /// Tests the boundary of the price check: a balance equal to the price is enough. Afterwards
    /// the balance is 0, which is below even the cheapest row, so all four go grey although just
    /// one was bought.
    /// </summary>
    [Fact]
    public void Buying_with_exactly_the_price_leaves_nothing_greys_every_row_and_hides_the_badge()
    {
        using var home = new BootedHome(4, gems: 10);
        Assert.True(home.Home._bthGUpgrade.IsBadgeShown);
        var popup = Open(home);
        Buy(home, GlobalUpgrade.Earning);
        Assert.Equal(0, UserData.Instance!.Gem);
        Assert.Equal(2, UserData.Instance.GlobalUpgradeInfo.globalUpgradeLevels[GlobalUpgrade.Earning]);
        foreach (var row in popup.Rows)
        {
            Assert.False(row._button.Interactable);
            Assert.True(row._iconCurrencyGrey.ActiveSelf);
        }
        Assert.Equal("Lv 2", popup.Rows[0]._txtLevel.Value);
        Assert.Equal("1.15x", popup.Rows[0]._txtCurrent.Value);
        Assert.Equal("1.3x", popup.Rows[0]._txtNext.Value);
        Assert.False(home.Home._bthGUpgrade.IsBadgeShown);
        // The purchase must also leave this exact text in the log.
        Assert.True(home.World.Log.Contains("uG_Earning_002_4"));
    }

    [Fact]
    public void A_buy_button_is_drawn_greyed_exactly_while_it_cannot_be_bought_as_the_gems_come_and_go()
    {
        // Prices at level 1: earning 10, obstacle damage 10, click impact 8, fortune 15.
        using var home = new BootedHome(4, gems: 10);
        var popup = Open(home);
        // Checks all rows against the expected flags, in row order. Interactable and the drawn
        // tint are compared separately, since a button could refuse clicks and still be painted as
        // active. The half second lets the rows notice the new balance and the tint settle.
        void Looks(string when, params bool[] buyable)
        {
            home.Host.RunFor(0.5);
            for (var i = 0; i < popup.Rows.Count; i++)
            {
                var b = popup.Rows[i]._button;
                Assert.True(buyable[i] == b.Interactable, $"{when}: {popup.Rows[i].UpgradeType} interactable {b.Interactable}");
                Assert.True((buyable[i] ? Color.White : b.DisabledColor) == b.TargetGraphic!.Tint,
                    $"{when}: {popup.Rows[i].UpgradeType} is drawn with tint {b.TargetGraphic.Tint}");
            }
        }
        Looks("opened with 10 gems", true, true, true, false);
        Buy(home, GlobalUpgrade.Earning);
        Looks("after spending them all", false, false, false, false);
        UserData.Instance!.Gem = 12;
        // Earning is now at level 2 and costs more than 12, while obstacle damage at 10 and click
        // impact at 8 are affordable and fortune at 15 is not. The balance is set directly, so
        // rows must follow gem changes that come from outside the popup.
        Looks("with 12 gems", false, true, true, false);
        UserData.Instance.Gem = 500;
        Looks("with 500 gems", true, true, true, true);
    }

    /// <summary>
    /// Stage 2 lies before the unlock and stage 4 after it. The 500 gems cover every first price,
    /// so in the locked case the missing badge is due to the lock and not to the balance.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(4, false)]
    public void Before_the_unlock_stage_the_button_is_locked(int stage, bool locked)
    {
        using var home = new BootedHome(stage, gems: 500);
        var button = home.Home._bthGUpgrade;
        Assert.Equal(locked, button.IsLocked);
        Assert.Equal(!locked, button._button.Interactable);
        Assert.Equal(locked, button._offState.ActiveSelf);
        Assert.Equal(!locked, button._onState.ActiveSelf);
        Assert.Equal(!locked, button.IsBadgeShown);
        // The click is sent in both cases: a locked button has to swallow it, and an unlocked one
        // has to create exactly one popup within three frames.
        home.Ui.Click("HomeCanvas/BtnGUpgrade");
        home.Host.RunFrames(3);
        Assert.Equal(!locked, home.World.FindObjectsOfType<PopupUpgrade>().Count == 1);
    }

    [Fact]
    public void A_purchase_survives_a_restart()
    {
        // Not in a using statement, because Dispose deletes the data folder the second boot needs.
        // Close saves and keeps the folder, and the second BootedHome removes it at the end.
        var home = new BootedHome(4, gems: 40);
        Open(home);
        Buy(home, GlobalUpgrade.ClickImpact);
        var dir = home.Close();
        // The start options name just the scene, with no stage, gems or levels, so the values
        // below come from the save: 40 - 8 = 32 gems and click impact at level 2.
        using var again = new BootedHome(new DevStart { Scene = SceneIndex.Home }, dir);
        Assert.Equal(2, UserData.Instance!.GlobalUpgradeInfo.globalUpgradeLevels[GlobalUpgrade.ClickImpact]);
        Assert.Equal(32, UserData.Instance.Gem);
        Assert.Equal("Lv 2", Open(again).Rows[2]._txtLevel.Value);
    }

    /// <summary>
    /// One purchase of each kind takes all four upgrades from level 1 to level 2. Each effect is
    /// then read from the stage object that uses it and compared with the level 2 config entry, so
    /// retuning the tables doesn't break the test.
    /// </summary>
    [Fact]
    public void Each_upgrade_bought_at_home_changes_its_number_in_the_stage()
    {
        using var home = new BootedHome(5, gems: 1000);
        var config = GameConfig.Instance!;
        Open(home);
        foreach (var type in GlobalUpgrades.All) Buy(home, type);
        // The popup is closed before the click on the play button, so that the press is not aimed
        // at a screen still covered by it.
        UIManager.Instance!.ForceCloseAllPopup();
        home.Host.RunFrames(30);
        home.Ui.Click("HomeCanvas/BtnPlay");
        Assert.True(home.Host.RunUntil(() => GameplayController.Instance is { IsPlaying: true }, 60));
        var game = GameplayController.Instance!;
        var level = game.LevelController!;

        // Earning: the kill credit.
        var mob = home.World.Pool.Spawn(MobPrefab.Of(home.World), null, new System.Numerics.Vector3(0, 0, 5)).GetComponent<MobBase>()!;
        mob.SetMobType(config.GetMobType(MobTypeID.Type1));
        // A multiplier of 1 takes the schedule's scaling out, leaving upgrade × drop value as the
        // whole credit.
        mob.SetDropMul(1);
        var before = UserData.Instance!.CurrentStageInfo.dropNumer;
        // The kill handler is called directly, so no combat has to be simulated, and the credit is
        // measured as a difference because the stage may already hold drops.
        game.MobBase_OnKilled(mob);
        Assert.Equal((double)config.GetGUpgradeEarning(2).dropMul * (float)config.GetMobType(MobTypeID.Type1).dropValue,
            UserData.Instance.CurrentStageInfo.dropNumer - before, 6);
        // Guards the check above: if levels 1 and 2 had the same multiplier, it would pass without
        // the upgrade having any effect.
        Assert.NotEqual(config.GetGUpgradeEarning(1).dropMul, config.GetGUpgradeEarning(2).dropMul);

        // Obstacle damage: every trap part's hit.
        var parts = home.World.FindObjectsOfType<TrapKillerPart>();
        Assert.NotEmpty(parts);
        Assert.All(parts, p => Assert.Equal(config.GetGUpgradeObstacle(2).damageMul, p.Damage, 5));

        // Click impact: the tap speed-up's peak.
        level.HandleClick();
        // Read straight after the tap with no frame run in between, so the scale is still at its
        // peak.
        Assert.Equal(config.GetGUpgradeClick(2).speedMul, level.SpeedScale, 4);

        // Fortune: the gem-mob chance and the time between offers.
        Assert.Equal(config.GetGUpgradeFortune(2).luckRate, level.Spawner.LuckRate, 6);
        Assert.Equal(config.GetGUpgradeFortune(2).offerInterval, IngameOfferController.Instance!.Interval, 4);
    }

    /// <summary>
    /// Unlike the home test, the purchase happens while the stage is running. The spawner and the
    /// offer controller already exist, so they must pick up the new level without a scene reload.
    /// </summary>
    [Fact]
    public void The_stage_hud_opens_the_same_popup_and_a_fortune_bought_there_acts_at_once()
    {
        using var game = new BootedGame();
        DevCheats.JumpToStage(5);
        Assert.True(game.Host.RunUntil(() => GameplayController.Instance is { IsPlaying: true } && game.Stage.level == 5, 60));
        UserData.Instance!.Gem = 100;
        var config = GameConfig.Instance!;
        // Confirms the level 1 interval first, so the later check shows a change made by the
        // purchase.
        Assert.Equal(config.GetGUpgradeFortune(1).offerInterval, IngameOfferController.Instance!.Interval, 4);
        var ui = new Engine.UI.UIDriver(game.Host);
        ui.Click("Canvas/HUD/BtnGUpgrade");
        Assert.True(game.Host.RunUntil(() => game.World.FindObjectsOfType<PopupUpgrade>().SingleOrDefault() is { InTransition: false }, 5));
        var row = game.World.FindObjectsOfType<GlobalUpgradeButton>().Single(r => r.UpgradeType == GlobalUpgrade.Fortune);
        ui.Click(Engine.UI.UIHierarchy.PathOf(row._button.SceneObject));
        Assert.Equal(2, UserData.Instance.GlobalUpgradeInfo.globalUpgradeLevels[GlobalUpgrade.Fortune]);
        Assert.Equal(config.GetGUpgradeFortune(2).luckRate, game.Level.Spawner.LuckRate, 6);
        Assert.Equal(config.GetGUpgradeFortune(2).offerInterval, IngameOfferController.Instance.Interval, 4);
    }
}
