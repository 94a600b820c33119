/*
 * Checks how the balance tables are read from the defaults asset and what the lookups answer
 * inside, at and beyond their ranges. Most tests go through Load, which puts one or more small
 * inline JSON tables over the shipped defaults, creates the GameConfig component, and runs Init
 * and then LoadData; the assertions follow on the returned component. Two tests build the
 * component themselves, because they need a key removed or the load triggered by a remote fetch.
 * Lookups that depend on the player also need a UserData component with its stage or upgrade
 * levels set before they are called.
 */
using Saucerfall.Engine;
using Saucerfall.Tests.Foundation;
using VantorSDK;
using static VantorSDK.RemoteConfigData;

namespace Saucerfall.Tests.Config;

/// <summary>Loading, sorting and the lookups of the balance tables.</summary>
public sealed class GameConfigTests
{
    /// <summary>The shipped defaults with some tables replaced, loaded into a fresh configuration.</summary>
    internal static GameConfig Load(TestHost t, params (string Key, string Json)[] overrides)
    {
        // The asset has to be in place before LoadData, which is the call that reads the tables; a
        // later swap would leave the component holding the earlier ones.
        UseDefaults(t, overrides);
        var config = new SceneObject("GameConfig").AddComponent<GameConfig>();
        config.Init();
        config.LoadData();
        return config;
    }

    internal static void UseDefaults(TestHost t, params (string Key, string Json)[] overrides)
    {
        // A key given twice makes ToDictionary throw, so a test cannot override one table two ways
        // by mistake.
        var replaced = overrides.ToDictionary(static o => o.Key, static o => o.Json);
        // The walk goes over the shipped entries, so an override only replaces the text of a key
        // that already exists and keeps its declared type. A key absent from the shipped asset is
        // dropped silently, and the test would then run on the shipped values.
        var entries = TestAssets.Shipped().Data.Select(e => replaced.TryGetValue(e.VariableName, out var json)
            ? new RemoteConfigData { VariableName = e.VariableName, Type = e.Type, DefaultValue = json }
            : e);
        TestAssets.Use(t.World, new VT_RemoteConfig(entries));
    }

    /// <summary>
    /// Level 3 comes first and level 1 second, so a lookup that used the delivered position instead
    /// of the level would return the wrong row.
    /// </summary>
    private const string ThreeSpawnerRows = """
        [{"level": 3, "price": 30, "earningAmount": 4.0, "types": [1, 2]},
         {"level": 1, "price": 0, "earningAmount": 2.0, "types": [1]},
         {"level": 2, "price": 20, "earningAmount": 3.0, "types": [1]}]
        """;

    [Fact]
    public void Rows_delivered_out_of_order_are_looked_up_by_level_and_clamp_to_the_last()
    {
        using var t = new TestHost();
        var config = Load(t, (ConfigTableKeys.Spawner, ThreeSpawnerRows));

        Assert.True(config.IsReady);
        // With levels 1 to 3 present, 9 falls back to row 3 and 0 rises to row 1.
        Assert.Equal([1, 2, 3, 3, 1], new[] { 1, 2, 3, 9, 0 }.Select(l => config.GetMobSpawnerUpgradeInfo(l).level));
        Assert.Equal(3, config.GetMobSpawnerUpgradeMaxLevel());
        Assert.Equal(30, config.GetIngameUpgradePriceForLevel(IngameUpgrade.SpawnerPower, 3));
        // Prices do not clamp as rows do: level 4 is past the end and costs 0, not the 30 of level
        // 3.
        Assert.Equal(0, config.GetIngameUpgradePriceForLevel(IngameUpgrade.SpawnerPower, 4));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(1, 1)]
    [InlineData(4, 4)]
    [InlineData(5, 4)]
    [InlineData(9, 4)]
    public void Level_rows_clamp_below_the_first_and_past_the_last(int level, int expected)
    {
        using var t = new TestHost();
        // The rows arrive as 2, 4, 1, 3, so clamping to the first or last delivered row would give
        // 2 or 3 where the cases expect 1 or 4.
        var config = Load(t, (ConfigTableKeys.Level, """
            [{"level": 2, "mapId": 2, "pointRequire": 20, "trapCountStartLevel": 1, "trapSpeedStartLevel": 1, "rewards": {"Gem": 1}, "theme": 1},
             {"level": 4, "mapId": 4, "pointRequire": 40, "trapCountStartLevel": 1, "trapSpeedStartLevel": 1, "rewards": {"1": 4}, "theme": 3},
             {"level": 1, "mapId": 1, "pointRequire": 10, "trapCountStartLevel": 1, "trapSpeedStartLevel": 1, "rewards": {"Gem": 1, "AdsSkip": 2}, "theme": 0},
             {"level": 3, "mapId": 3, "pointRequire": 30, "trapCountStartLevel": 1, "trapSpeedStartLevel": 1, "rewards": {}, "theme": "Tree02"}]
            """));

        Assert.Equal(expected, config.GetLevelConfig(level).level);
        Assert.Equal(4, config.GetMaxLevelConfiged());
        // Enum values as numbers or names, map keys as names or numbers as text.
        Assert.Equal(MapTheme.Tree02, config.GetLevelConfig(3).theme);
        // The level 4 row writes its reward key as "1", which has to resolve to the same enum
        // member as the name "Gem" used in the other rows.
        Assert.Equal(4, config.GetLevelConfig(4).rewards[ItemReward.Gem]);
        Assert.Equal(2, config.GetLevelConfig(1).rewards[ItemReward.AdsSkip]);
    }

    [Fact]
    public void A_trap_kind_without_a_speed_table_uses_the_first_one_and_each_kind_keeps_its_own_length()
    {
        using var t = new TestHost();
        // The tesla table is listed first although its trapNameId, 2, is higher than the hammer's
        // 0. That separates first in the list from lowest id: for a missing kind at level 2 the
        // former gives 1.5, the latter would give 1.2.
        var config = Load(t, (ConfigTableKeys.TrapSpeed, """
            {"allTrap": [
               {"trapNameId": 2, "trapName": "TrapTesla", "levels": [{"level": 2, "speedMul": 1.5}, {"level": 1, "speedMul": 1.0}]},
               {"trapNameId": 0, "trapName": "TrapHammer", "levels": [{"level": 1, "speedMul": 1.0}, {"level": 2, "speedMul": 1.2}, {"level": 3, "speedMul": 1.4}]}],
             "upgradePrices": [{"level": 1, "price": 0}, {"level": 2, "price": 25}, {"level": 3, "price": 40}, {"level": 4, "price": 60}]}
            """));

        Assert.Equal(1.5f, config.GetTrapSpeedUpgradeInfo(TrapName.TrapTesla, 2).speedMul);
        Assert.Equal(1.4f, config.GetTrapSpeedUpgradeInfo(TrapName.TrapHammer, 3).speedMul);
        Assert.Equal(1.5f, config.GetTrapSpeedUpgradeInfo(TrapName.TrapSaw, 2).speedMul); // no saw table: the tesla's
        Assert.Equal(2, config.GetTrapSpeedUpgradeMaxLevel(TrapName.TrapSaw));
        Assert.Equal(3, config.GetTrapSpeedUpgradeMaxLevel(TrapName.TrapHammer));
        // Without a trap kind the maximum comes from upgradePrices, which has four rows, and not
        // from the speed lists, which stop at 2 and 3.
        Assert.Equal(4, config.GetTrapSpeedUpgradeMaxLevel());
        Assert.Equal(60, config.GetIngameUpgradePriceForLevel(IngameUpgrade.TrapSpeed, 4));
        Assert.Equal(0, config.GetIngameUpgradePriceForLevel(IngameUpgrade.TrapSpeed, 5));
        // A kind outside the handled ones is answered with price 0 instead of an exception.
        Assert.Equal(0, config.GetIngameUpgradePriceForLevel((IngameUpgrade)9, 1));
    }

    /// <summary>
    /// Unlike the level rows, this list is not sorted: for level 7, [5, 2, 1] yields 1 because it
    /// stands last, not 5 because it is highest. In [1, 7, 5] the exact match wins over the last
    /// entry.
    /// </summary>
    [Theory]
    [InlineData("[1, 2, 5]", 7, 5)]
    [InlineData("[1, 7, 5]", 7, 7)]
    [InlineData("[1, 2, 5]", 2, 2)]
    [InlineData("[5, 2, 1]", 7, 1)]
    public void The_offer_settings_are_those_of_the_level_or_else_the_last_in_list_order(string levels, int level, int expected)
    {
        using var t = new TestHost();
        // Doubled braces are literal JSON braces, so the list [1, 2, 5] becomes three rows whose
        // level and firstInterval carry those numbers, in the same order.
        var details = string.Join(",", Newtonsoft.Json.JsonConvert.DeserializeObject<int[]>(levels)!
            .Select(static l => $"{{\"level\": {l}, \"offerInOrder\": [2], \"isOfferFree\": [true], \"offerButtonDuration\": 10.0, \"firstInterval\": {l}.0}}"));
        var config = Load(t, (ConfigTableKeys.IngameOffer, $"{{\"details\": [{details}]}}"));

        var detail = config.GetIngameOfferConfig(level);

        Assert.Equal(expected, detail.level);
        Assert.Equal([IngameOffer.GateX2], detail.offerInOrder);
    }

    [Fact]
    public void Global_upgrade_values_and_prices_answer_past_the_last_level_with_minus_1_and_0()
    {
        using var t = new TestHost();
        var config = Load(t, (ConfigTableKeys.Click, """
            [{"level": 2, "price": 15, "duration": 2.0, "speedMul": 1.75}, {"level": 1, "price": 0, "duration": 1.5, "speedMul": 1.5}]
            """));

        Assert.Equal(1.75f, config.GetGlobalUpgradeValueForLevel(GlobalUpgrade.ClickImpact, 2)); // speedMul, not duration
        Assert.Equal(15, config.GetGlobalUpgradePriceForLevel(GlobalUpgrade.ClickImpact, 2));
        // The two lookups signal a missing level differently: -1 for a value and 0 for a price. A
        // caller that tests only for 0 would take -1 as a real multiplier.
        Assert.Equal(-1f, config.GetGlobalUpgradeValueForLevel(GlobalUpgrade.ClickImpact, 3));
        Assert.Equal(0, config.GetGlobalUpgradePriceForLevel(GlobalUpgrade.ClickImpact, 3));
        Assert.Equal(2f, config.GetGlobalUpgradeMaxLevel(GlobalUpgrade.ClickImpact));
        Assert.Equal(-1f, config.GetGlobalUpgradeMaxLevel((GlobalUpgrade)7));
        Assert.Equal(-1f, config.GetGlobalUpgradeValueForLevel((GlobalUpgrade)7, 1));
        // Only the click table was replaced, so these three compare against the shipped rows. They
        // pin which field each upgrade reports (dropMul, damageMul, luckRate) without repeating
        // numbers that balancing may change.
        Assert.Equal(config.GetGUpgradeEarning(2).dropMul, config.GetGlobalUpgradeValueForLevel(GlobalUpgrade.Earning, 2));
        Assert.Equal(config.GetGUpgradeObstacle(3).damageMul, config.GetGlobalUpgradeValueForLevel(GlobalUpgrade.ObstacleDamage, 3));
        Assert.Equal(config.GetGUpgradeFortune(2).luckRate, config.GetGlobalUpgradeValueForLevel(GlobalUpgrade.Fortune, 2));
    }

    [Theory]
    [InlineData(12, 8, 8)]
    [InlineData(3, 8, 3)]
    [InlineData(1, 1, 1)]
    public void A_mobs_hit_points_are_read_by_stage_position_clamped_to_its_list(int stage, int entries, int expectedEntry)
    {
        using var t = new TestHost();
        // All entries carry gameLevel 99, so a search by that field could not tell them apart;
        // only the position can. Entry i is worth i.5, so stage 12 with 8 entries gives 8.5 and
        // stage 3 gives 3.5.
        var hp = string.Join(",", Enumerable.Range(1, entries).Select(static i => $"{{\"gameLevel\": 99, \"hpValue\": {i}.5}}"));
        // Sixteen rows are needed because the loader refuses a table without one per mob type. The
        // ids run from 15 down to 0, so the delivered order is the exact reverse of the sorted
        // one.
        var mobs = string.Join(",", Enumerable.Range(0, 16).Select(i => $"{{\"id\": {15 - i}, \"dropValue\": {16 - i}.0, \"hpValues\": [{hp}], \"scale\": 1.0}}"));
        var config = Load(t, (ConfigTableKeys.MobType, $"[{mobs}]"));
        // The stage is set after the tables are loaded, so the hit points must be picked at the
        // time of the lookup and not fixed during the load.
        new SceneObject("UserData").AddComponent<UserData>().CurrentStageInfo = new StageInfo { level = stage };

        Assert.Equal(expectedEntry + 0.5f, config.GetMobType(MobTypeID.Type3).hpValue);
        Assert.Equal(MobTypeID.Type3, config.GetMobType(MobTypeID.Type3).id); // sorted by id: position = id
        Assert.Equal(16, config.MobTypes.Count);
    }

    [Fact]
    public void Offer_values_follow_the_players_fortune_level()
    {
        using var t = new TestHost();
        var config = Load(t, (ConfigTableKeys.Fortune, """
            {"levels": [{"level": 2, "price": 10, "luckRate": 0.05, "offerDuration": 40.0, "offerInterval": 50.0, "offerGem": 9.0},
                        {"level": 1, "price": 0, "luckRate": 0.01, "offerDuration": 30.0, "offerInterval": 60.0, "offerGem": 5.0}]}
            """));
        var user = new SceneObject("UserData").AddComponent<UserData>();
        // Level 2 is the first row delivered and level 1 the second, so the values below show that
        // rows are matched by level.
        user.GlobalUpgradeInfo = new GlobalUpgradeInfo { globalUpgradeLevels = { [GlobalUpgrade.Fortune] = 2 } };

        Assert.Equal(9f, config.GetIngameOfferValue(IngameOffer.Gem));
        Assert.Equal(40f, config.GetIngameOfferValue(IngameOffer.TrapSpeedX2));
        Assert.Equal(0f, config.GetIngameOfferValue(IngameOffer.None));
        Assert.Equal(50f, config.GetIngameOfferInterval());
        // The difference spans the whole table, whatever the player's level: 9 gems at level 2
        // minus 5 at level 1 is 4.
        Assert.Equal(4f, config.GetGemOfferMaxMinDiff());
        Assert.Equal(0.05f, config.GetGUpgradeFortuneMaxValue());
        Assert.Equal(0.01f, config.GetGUpgradeFortuneMinValue());
    }

    /// <summary>
    /// Level 1 has two grades, so grade 3 is capped to the second and gives 8. Level 7 has no row
    /// and takes the highest level, 2, which gives 50; the last row in list order is level 1 and
    /// would give 5.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 5)]
    [InlineData(1, 2, 8)]
    [InlineData(1, 3, 8)]
    [InlineData(7, 1, 50)]
    public void Ads_break_rewards_are_read_by_grade_position_capped_at_the_last(int level, int grade, int gems)
    {
        using var t = new TestHost();
        var config = Load(t, (ConfigTableKeys.AdsBreak, """
            {"idleThreshold": 15.0, "details": [
               {"level": 2, "interval": 90, "firstInterval": 60, "rewards": [{"grade": 1, "rewards": {"Gem": 50}}]},
               {"level": 1, "interval": 120, "firstInterval": 90, "rewards": [{"grade": 1, "rewards": {"Gem": 5}}, {"grade": 2, "rewards": {"Gem": 8, "AdsSkip": 1}}]}]}
            """));

        Assert.Equal(gems, config.GetAdsBreakReward(level, grade)[ItemReward.Gem]);
        Assert.Equal(15f, config.AdsBreakIdleThreshold());
        Assert.Equal(120, config.GetAdsBreakConfig(1).interval);
    }

    [Theory]
    [InlineData(ConfigTableKeys.Level, "[{\"level\": 1,", "does not parse")]
    [InlineData(ConfigTableKeys.Level, "", "empty")]
    [InlineData(ConfigTableKeys.Spawner, "[]", "has no rows")]
    [InlineData(ConfigTableKeys.MobType, "[{\"id\": 0, \"dropValue\": 1.0, \"hpValues\": [{\"hpValue\": 1.0}], \"scale\": 1.0}]", "needs one per mob type")]
    [InlineData(ConfigTableKeys.IngameOffer, "{\"details\": [{\"level\": 1, \"isOfferFree\": []}]}", "isOfferFree is present but empty")]
    [InlineData(ConfigTableKeys.AdsBreak, "{\"details\": [{\"level\": 1, \"interval\": 60, \"rewards\": []}]}", "rewards is empty")]
    public void A_table_that_is_malformed_or_lacks_rows_keeps_the_game_not_ready_and_the_log_says_which(string key, string json, string why)
    {
        using var t = new TestHost();
        // A bad table does not make the load throw. The failure shows only in IsReady and in the
        // log, so callers have to check the flag before using the lookups.
        var config = Load(t, (key, json));

        Assert.False(config.IsReady);
        // Table name and reason must stand in the same error entry; the general message that
        // nothing was loaded is checked separately below.
        Assert.Contains(t.World.Log.Recent, e => e.Severity == LogSeverity.Error && e.Message.Contains("table " + key, StringComparison.Ordinal) && e.Message.Contains(why, StringComparison.Ordinal));
        Assert.True(t.World.Log.Contains("Game configuration not loaded", LogSeverity.Error));
    }

    [Fact]
    public void A_table_missing_from_the_defaults_asset_is_named()
    {
        using var t = new TestHost();
        // The entry is taken out altogether, which the overrides of Load cannot do since they only
        // replace text. An absent key is reported differently from an empty one.
        var entries = TestAssets.Shipped().Data.Where(static e => e.VariableName != ConfigTableKeys.AdsBreak);
        TestAssets.Use(t.World, new VT_RemoteConfig(entries));
        var config = new SceneObject("GameConfig").AddComponent<GameConfig>();
        config.LoadData();

        Assert.False(config.IsReady);
        Assert.True(t.World.Log.Contains("table ads_break_config: missing: the key is not in the defaults asset", LogSeverity.Error));
    }

    [Fact]
    public void The_tables_load_when_remote_values_arrive_and_a_failed_fetch_changes_nothing()
    {
        using var t = new TestHost();
        UseDefaults(t);
        var config = new SceneObject("GameConfig").AddComponent<GameConfig>();
        // Init does not read the tables, even though complete defaults are installed. The test
        // never calls LoadData, so becoming ready can only result from the fetch.
        config.Init();
        Assert.False(config.IsReady); // nothing arrived yet

        var remote = TestAssets.Shipped().ToDocument();
        remote["debug_log_enabled"] = false;
        remote[ConfigTableKeys.Spawner] = Newtonsoft.Json.Linq.JToken.Parse(ThreeSpawnerRows);
        var notifications = new List<bool>();
        // The handler is attached before the service starts, otherwise the failed first attempt
        // could be missed and the counts awaited below would be off by one.
        CloudServiceManager.OnRemoteConfigFetched += notifications.Add;
        CloudServiceManager.UseProvider(t.World, new ScriptedProvider().ThenFail("offline").Then(remote.ToString()));
        CloudServiceManager.Instance!.Init();

        Pump.Until(t.Host, () => notifications.Count == 1, "the failed fetch");
        // A failed fetch raises a notification too, so a notification alone does not mean that
        // tables were loaded.
        Assert.False(config.IsReady);
        Pump.Until(t.Host, () => notifications.Count == 2, "the good fetch");

        Assert.True(config.IsReady);
        Assert.Equal(3, config.GetMobSpawnerUpgradeMaxLevel()); // the fetched table, not the shipped one
        Assert.False(t.World.Log.Enabled); // switched off by the fetched "debug_log_enabled"
    }

    [Fact]
    public void A_later_load_with_a_broken_table_keeps_the_tables_in_force()
    {
        using var t = new TestHost();
        var config = Load(t, (ConfigTableKeys.Spawner, ThreeSpawnerRows));
        var row = config.GetMobSpawnerUpgradeInfo(2);

        // A saved preference under the table's key is read in place of the default, which lets the
        // second load meet broken JSON while the asset stays intact.
        t.World.Preferences.SetString(ConfigTableKeys.Spawner, "[{\"level\": ");
        config.LoadData();

        Assert.True(config.IsReady);
        // Identity is compared, not content: the row must be the very object handed out before, so
        // a table rebuilt with equal values would fail here.
        Assert.Same(row, config.GetMobSpawnerUpgradeInfo(2));
        Assert.True(t.World.Log.Contains("the previous ones stay in force", LogSeverity.Error));
    }

    [Fact]
    public void Every_mob_type_and_theme_has_its_visual_asset()
    {
        using var t = new TestHost();
        var config = Load(t);

        var materials = Enum.GetValues<MobTypeID>().Select(config.GetMobTypeMaterial).ToList();
        Assert.All(materials, Assert.NotNull);
        // Sixteen different colours for the sixteen kinds means that no two mob types share a
        // look.
        Assert.Equal(16, materials.Select(static m => m!.Color).Distinct().Count());
        // A splash in the colour of its own mob would not stand out, so the two must differ for
        // each kind.
        Assert.All(Enum.GetValues<MobTypeID>(), id => Assert.NotEqual(config.GetMobTypeMaterial(id)!.Color, config.GetMobSplashColor(id)));
        foreach (var theme in Enum.GetValues<MapTheme>())
        {
            // The home planet's marker of the theme, named after it (the planet finds markers by name).
            var marker = config.GetThemeTemplate(theme)!.Instantiate();
            Assert.Equal(theme.ToString(), marker.Name);
            Assert.NotNull(marker.GetComponent<ThemeObject>());
        }
    }
}
