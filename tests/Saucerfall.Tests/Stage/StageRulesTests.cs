using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall.Tests;

/// <summary>Kill credit, stage completion and the level's upgrade and tap rules, on a booted stage.</summary>
public class StageRulesTests
{
    private static MobBase SpawnMob(BootedGame game, MobTypeID type, double dropMul)
    {
        var mob = game.World.Pool.Spawn(MobPrefab.Of(game.World), null, new Vector3(0, 0, 5)).GetComponent<MobBase>()!;
        mob.SetMobType(GameConfig.Instance!.GetMobType(type));
        mob.SetDropMul(dropMul);
        return mob;
    }

    [Fact]
    public void A_kill_credits_earning_times_value_times_offer_times_spawner_multiplier_and_shows_it_before_the_multiplier()
    {
        using var game = new BootedGame();
        var tables = GameConfig.Instance!.Tables;
        tables.gupEarning[0].dropMul = 1.5f;
        GameConfig.Instance.GetMobType(MobTypeID.Type3).dropValue = 2;
        IngameOfferController.Instance!.IsBoostX2Earning = true;
        var before = (game.Stage.currentPoint, game.Stage.dropNumer);
        var mob = SpawnMob(game, MobTypeID.Type3, 1.2);

        game.Controller.MobBase_OnKilled(mob);

        Assert.Equal(7.2, game.Stage.currentPoint - before.currentPoint, 6);
        Assert.Equal(7.2, game.Stage.dropNumer - before.dropNumer, 6);
        Assert.Equal(6, GameplayUIController.Instance!.LastDropShown);
    }

    [Fact]
    public void Half_the_goal_allows_resume_ads_and_the_goal_is_announced_once()
    {
        using var game = new BootedGame();
        var goals = 0;
        game.Controller.StageGoalReached += _ => goals++;
        UserData.Instance!.IsResumAdEnabled = false;
        game.Stage.currentPoint = game.Stage.pointRequire * 0.5 - 0.5;
        game.Controller.MobBase_OnKilled(SpawnMob(game, MobTypeID.Type1, 1));
        Assert.True(UserData.Instance.IsResumAdEnabled);
        Assert.Equal(0, goals);

        game.Stage.currentPoint = game.Stage.pointRequire - 0.1;
        game.Controller.MobBase_OnKilled(SpawnMob(game, MobTypeID.Type1, 1));
        game.Controller.MobBase_OnKilled(SpawnMob(game, MobTypeID.Type1, 1));
        Assert.Equal(1, goals);
        Assert.True(game.Controller.IsCurrentStageFinish);
    }

    [Fact]
    public void A_gem_mob_pays_a_gem_and_no_drops()
    {
        using var game = new BootedGame();
        var gems = UserData.Instance!.Gem;
        var drops = game.Stage.dropNumer;
        var mob = SpawnMob(game, MobTypeID.TypeGem, 1);
        game.Controller.MobBase_OnKilled(mob);
        game.World.Pool.Recycle(mob.SceneObject); // killed by hand: it must not walk on into a trap
        Assert.Equal(gems, UserData.Instance.Gem); // the gem flies to its counter first
        Assert.Single(GameplayUIController.Instance!.Earns);
        game.Host.RunFor(1.5);
        Assert.Equal(gems + 1, UserData.Instance.Gem);
        Assert.Equal(drops, game.Stage.dropNumer);
    }

    [Fact]
    public void A_stage_saved_after_its_goal_opens_the_level_complete_popup_as_soon_as_releasing_starts()
    {
        using var game = new BootedGame();
        game.Stage.currentPoint = game.Stage.pointRequire;
        var old = game.Controller;
        GameManager.Instance!.LoadGamePlay(null, true, null); // as if the game were started again
        Assert.True(game.Host.RunUntil(() => GameplayController.Instance is { } g && g != old && g.IsCurrentStageFinish, 30));
        Assert.Equal(0, UIManager.Instance!.LevelCompleteRequests);
        var stage = game.Stage.level;
        Assert.True(game.Host.RunUntil(() => UIManager.Instance!.LevelCompleteRequests > 0, 60));
        game.Host.RunFor(1);
        // The popup waits for the player: the record stays on the finished stage.
        Assert.Contains(UIManager.Instance!.ShowingPopups, p => p is PopupLevelComplete);
        Assert.Equal(stage, UserData.Instance!.CurrentStageInfo.level);
    }

    [Theory]
    // mob-speed offer, expected scale right after the tap, scale the boost falls back to
    [InlineData(false, 2.0, 1.0)]
    [InlineData(true, 4.0, 2.0)]
    public void A_tap_jumps_to_full_strength_and_falls_back_linearly(bool mobSpeedOffer, double atTap, double after)
    {
        using var game = new BootedGame(frameDelta: 0.02f);
        IngameOfferController.Instance!.IsBoostX2MobSpeed = mobSpeedOffer;
        var level = game.Level;
        level.SpeedUpByClick(2f, 1f);
        Assert.Equal(atTap, level.SpeedScale, 4);
        game.Host.RunFor(0.5);
        var half = (atTap + after) / 2;
        Assert.InRange(level.SpeedScale, half - 0.05, half + 0.05);

        level.SpeedUpByClick(2f, 1f); // a tap while decaying restores full strength for a full second
        game.Host.RunFrame();
        Assert.InRange(level.SpeedScale, atTap * 0.97, atTap);
        game.Host.RunFor(1.2);
        Assert.Equal(after, level.SpeedScale, 4);
        Assert.False(level.IsSpeedBoosted);
        Assert.All(level.AliveMobs, m => Assert.Equal(after * level._mobSpeed, m.Speed, 3));
    }

    [Fact]
    public void Trap_count_is_offered_only_while_a_hidden_slot_remains()
    {
        using var game = new BootedGame();
        var level = game.Level;
        var start = GameConfig.Instance!.GetLevelConfig(game.Stage.level).trapCountStartLevel;
        game.Stage.dropNumer = 1e12;
        var bought = 0;
        while (level.IsUpgradeAvailable(IngameUpgrade.TrapCount, false))
        {
            level.HandleUpgrade(IngameUpgrade.TrapCount, false);
            bought++;
        }
        // Every slot shown, and the count upgrade stops although its table goes on.
        Assert.Equal(level.Traps.Count - 1, bought);
        Assert.True(game.Stage.ingameUpgrade_Levels[IngameUpgrade.TrapCount] - start + 1 == level.Traps.Count);
        Assert.All(level.Traps, t => Assert.True(t.SceneObject.ActiveSelf));
        Assert.True(game.Stage.ingameUpgrade_Levels[IngameUpgrade.TrapCount] < GameConfig.Instance.GetTrapCountUpgradeMaxLevel());
    }

    [Fact]
    public void Trap_speed_stays_on_sale_while_any_trap_even_a_hidden_one_can_go_faster()
    {
        using var game = new BootedGame();
        var level = game.Level;
        var config = GameConfig.Instance!;
        var tables = config.Tables.upgTrapSpeed;
        // The shown first trap tops out at level 2; a hidden one keeps a long table.
        var first = level.Traps[0].TrapName;
        var hidden = level.Traps.Select(t => t.TrapName).First(n => n != first);
        foreach (var d in tables.allTrap)
            d.levels = d.trapNameId == (int)first ? d.levels.Take(2).ToList() : d.trapNameId == (int)hidden ? d.levels : d.levels.Take(1).ToList();
        game.Stage.dropNumer = 1e12;
        Assert.False(level.Traps.First(t => t.TrapName == hidden).SceneObject.ActiveSelf);
        for (var i = 0; i < 4; i++)
        {
            Assert.True(level.IsUpgradeAvailable(IngameUpgrade.TrapSpeed, false), $"step {i}");
            level.HandleUpgrade(IngameUpgrade.TrapSpeed, false);
        }
        // The first trap's speed stays at its own last level while the hidden one improves.
        Assert.Equal(config.GetTrapSpeedUpgradeInfo(first, 2).speedMul, TrapSpeedScale(level.Traps[0]), 4);
        var hiddenTrap = level.Traps.First(t => t.TrapName == hidden);
        Assert.Equal(config.GetTrapSpeedUpgradeInfo(hidden, 5).speedMul, TrapSpeedScale(hiddenTrap), 4);
    }

    private static float TrapSpeedScale(TrapBase trap) => trap.ScaleSpeed;

    [Fact]
    public void Buying_pays_with_drops_raises_the_level_and_an_unaffordable_buy_does_nothing()
    {
        using var game = new BootedGame();
        var level = game.Level;
        var price = level.NextPrice(IngameUpgrade.SpawnerPower);
        game.Stage.dropNumer = price - 1;
        level.HandleUpgrade(IngameUpgrade.SpawnerPower, false);
        Assert.Equal(1, game.Stage.ingameUpgrade_Levels[IngameUpgrade.SpawnerPower]);
        Assert.Equal(price - 1, game.Stage.dropNumer);

        game.Stage.dropNumer = price;
        level.HandleUpgrade(IngameUpgrade.SpawnerPower, false);
        Assert.Equal(2, game.Stage.ingameUpgrade_Levels[IngameUpgrade.SpawnerPower]);
        Assert.Equal(0, game.Stage.dropNumer);

        level.HandleUpgrade(IngameUpgrade.SpawnerPower, true); // watched for: free
        Assert.Equal(3, game.Stage.ingameUpgrade_Levels[IngameUpgrade.SpawnerPower]);
        Assert.Equal(0, game.Stage.dropNumer);
        Assert.Equal(3, level.Spawner.UpgradeInfo!.level);
    }
}
