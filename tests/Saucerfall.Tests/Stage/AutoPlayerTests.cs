/*
 * Runs AutoPlayer against a booted game: preparing a stage record, buying upgrades, answering
 * popups and tapping on a schedule. Most tests set up the stage record or the prices in
 * GameConfig, make one call and read the record or level afterwards. Popup and tap timing live in
 * a variable that the caller owns and passes by ref, so the tests check or carry that value
 * themselves. The popup test differs in that it runs frames of a live kit until the stage changes.
 */
using Saucerfall.Engine;

namespace Saucerfall.Tests;

/// <summary>The unattended player the tools use: fresh stage starts, cheapest purchases, steady taps.</summary>
public class AutoPlayerTests
{
    [Theory]
    // stage, spawner level asked for (0: the default)
    [InlineData(1, 0)]
    [InlineData(10, 0)]
    [InlineData(25, 0)]
    [InlineData(10, 6)]
    public void A_stage_start_clears_the_drops_and_takes_the_levels_start_values(int stage, int spawner)
    {
        using var game = new BootedGame();
        var record = game.Stage;
        // Every field gets a stale value first, so one that StartStage forgot to reset would show
        // up below.
        record.currentPoint = 123;
        record.dropNumer = 456;
        record.pointRequire = 1;
        foreach (var u in Enum.GetValues<IngameUpgrade>()) record.ingameUpgrade_Levels[u] = 9;

        // Zero is this test's own marker and is not passed on; it selects the call without a
        // spawner level, which must give level 1.
        if (spawner == 0) AutoPlayer.StartStage(record, stage);
        else AutoPlayer.StartStage(record, stage, spawner);

        var lc = GameConfig.Instance!.GetLevelConfig(stage);
        Assert.Equal(stage, record.level);
        Assert.Equal(lc.pointRequire, record.pointRequire);
        Assert.Equal((0.0, 0.0), (record.currentPoint, record.dropNumer));
        Assert.Equal(lc.trapCountStartLevel, record.ingameUpgrade_Levels[IngameUpgrade.TrapCount]);
        Assert.Equal(spawner == 0 ? 1 : spawner, record.ingameUpgrade_Levels[IngameUpgrade.SpawnerPower]);
        Assert.Equal(lc.trapSpeedStartLevel, record.ingameUpgrade_Levels[IngameUpgrade.TrapSpeed]);
    }

    public static TheoryData<long, long, long, bool, double, IngameUpgrade?> Purchases => new()
    {
        // next prices of trap count, spawner, trap speed; spawner maxed out; balance; expected purchase
        { 30, 20, 25, false, 19, null },                         // nothing affordable
        { 30, 20, 25, false, 20, IngameUpgrade.SpawnerPower },    // exactly the cheapest price
        { 30, 20, 25, false, 1000, IngameUpgrade.SpawnerPower },  // rich: still the cheapest, not the first listed
        { 10, 20, 25, false, 1000, IngameUpgrade.TrapCount },
        { 30, 40, 25, false, 1000, IngameUpgrade.TrapSpeed },
        { 30, 40, 25, false, 29, IngameUpgrade.TrapSpeed },       // the only one affordable
        { 25, 40, 25, false, 1000, IngameUpgrade.TrapCount },     // a tie goes to the first listed
        { 30, 5, 25, true, 1000, IngameUpgrade.TrapSpeed },       // the cheapest is off sale
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void Buys_the_cheapest_upgrade_on_sale_that_the_balance_pays_for(long trapCount, long spawner, long trapSpeed, bool spawnerMaxed, double balance, IngameUpgrade? expected)
    {
        using var game = new BootedGame();
        var config = GameConfig.Instance!;
        var record = game.Stage;
        var levels = record.ingameUpgrade_Levels;
        // A maxed spawner has no next level to price, so the row's price of 5 goes unused and the
        // level alone takes it off sale.
        if (spawnerMaxed) levels[IngameUpgrade.SpawnerPower] = config.GetMobSpawnerUpgradeMaxLevel();
        else config.GetMobSpawnerUpgradeInfo(levels[IngameUpgrade.SpawnerPower] + 1).price = spawner;
        // The price that counts is that of the level about to be bought, hence the + 1.
        config.GetTrapCountUpgradeInfo(levels[IngameUpgrade.TrapCount] + 1).price = trapCount;
        config.GetTrapSpeedUpgradePrice(levels[IngameUpgrade.TrapSpeed] + 1).price = (int)trapSpeed;
        record.dropNumer = balance;
        // Without a hidden slot TrapCount would be off sale, and the rows that expect it would
        // fail for a reason unrelated to price.
        Assert.True(game.Level.IsUpgradeAvailable(IngameUpgrade.TrapCount, ignorePrice: true), "the stage has a hidden trap slot");
        // A copy, because levels is the live map that the purchase raises.
        var before = new Dictionary<IngameUpgrade, int>(levels);

        // Asked before buying, since the purchase changes the balance and level that the choice
        // rests on.
        Assert.Equal(expected, AutoPlayer.Cheapest(game.Level));
        Assert.Equal(expected, AutoPlayer.BuyCheapest(game.Level));

        var price = expected switch
        {
            IngameUpgrade.TrapCount => trapCount,
            IngameUpgrade.SpawnerPower => spawner,
            IngameUpgrade.TrapSpeed => trapSpeed,
            _ => 0,
        };
        // With 1000 in hand and TrapCount at 10 the balance ends at 990; when nothing is bought
        // the price is 0 and the balance must stay as it was.
        Assert.Equal(balance - price, record.dropNumer, 6);
        foreach (var (u, l) in before) Assert.Equal(u == expected ? l + 1 : l, levels[u]);
    }

    [Fact]
    public void A_finished_stage_whose_level_complete_popup_an_ads_break_closed_moves_on_by_the_next_stage_button()
    {
        using var kit = new Live.OfferKit();
        var stage = Live.OfferKit.User.CurrentLevel;
        GameplayController.Instance!.ReachGoal();
        kit.WaitFor<PopupLevelComplete>();
        // An idle player gets the break over the popup; it closes it, and with "not now" on
        // the popup does not come back: the HUD's next-stage button is the way on.
        Live.OfferKit.Breaks.ForceAdsBreak();
        Assert.True(kit.Host.RunUntil(() => !kit.IsShowing<PopupLevelComplete>(), 2), "the break left the level-complete popup up");

        // Kept outside the lambda so that the time AnswerPopups sets carries over from frame to
        // frame.
        var next = 0.0;
        var moved = kit.Host.RunUntil(() =>
        {
            if (kit.Network.Showing == VantorSDK.SimulatedAdKind.CollapsibleExpanded) kit.Network.CloseShowingAd();
            AutoPlayer.AnswerPopups(UIManager.Instance, ref next, kit.World.Time.Time);
            return Live.OfferKit.User.CurrentStageInfo.level != stage;
        }, 60);

        Assert.True(moved, "the auto-player stayed on the finished stage");
        // The wait ends on any change of level; this makes sure it moved forward by exactly one.
        Assert.Equal(stage + 1, Live.OfferKit.User.CurrentStageInfo.level);
    }

    [Fact]
    public void Looking_for_a_purchase_allocates_nothing()
    {
        using var game = new BootedGame();
        // An empty balance keeps the loop from buying, so just the search is measured. The call
        // before the measurement takes one-time start-up allocations out of the count.
        game.Stage.dropNumer = 0;
        AutoPlayer.Cheapest(game.Level);
        Assert.Equal(0, Allocations.Least(() =>
        {
            for (var i = 0; i < 100; i++) AutoPlayer.BuyCheapest(game.Level);
        }));
    }

    /// <summary>
    /// A tap due exactly now counts. Due at 2.0 with 0.25 between taps, a call at 2.6 makes those
    /// of 2.0, 2.25 and 2.5 and leaves 2.75: the schedule moves on from the due time, not from now,
    /// so late frames lose no taps.
    /// </summary>
    [Theory]
    // next tap due, now, interval, taps expected, next tap afterwards
    [InlineData(0.0, 0.0, 1.0, 1, 1.0)]
    [InlineData(1.0, 0.99, 1.0, 0, 1.0)]
    [InlineData(1.0, 3.5, 1.0, 3, 4.0)]
    [InlineData(2.0, 2.6, 0.25, 3, 2.75)]
    public void Taps_every_tap_that_has_come_due_and_schedules_the_next(double nextTap, double now, double interval, int taps, double after)
    {
        using var game = new BootedGame();
        var level = game.Level;
        // The boost must be off beforehand, or the last assertion could not credit it to the taps.
        Assert.False(level.IsSpeedBoosted);

        Assert.Equal(taps, AutoPlayer.TapWhenDue(level, ref nextTap, now, interval));

        Assert.Equal(after, nextTap, 9);
        Assert.Equal(taps > 0, level.IsSpeedBoosted);
    }

    /// <summary>
    /// Adding 0 or -1 never takes the due time past now. NaN needs its own care in the guard, since
    /// a comparison such as interval &lt;= 0 is false for it.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    public void A_tap_interval_that_would_never_move_on_is_refused(double interval)
    {
        using var game = new BootedGame();
        var next = 0.0;
        Assert.Throws<ArgumentOutOfRangeException>(() => AutoPlayer.TapWhenDue(game.Level, ref next, 1, interval));
        // A tap was due at 0 with the time at 1, so an unboosted level shows that the refusal
        // comes before any tap.
        Assert.False(game.Level.IsSpeedBoosted);
    }
}
