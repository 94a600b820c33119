/*
 * Checks properties of the shipped balance tables, not exact figures, so numbers can be retuned as
 * long as the order, coverage and earnings hold. Most tests load the tables through Tables() and
 * compare neighbouring rows, and the two spawner tests also run SpawnSchedule with a fixed random
 * seed and measure the queue it produces. The last three tests take the full route: they register
 * the defaults in a TestHost, set a provider, call Init on the cloud service and pump the host
 * until a condition holds. In these the provider must be set before Init.
 */
using Saucerfall.Engine;
using Saucerfall.Tests.Foundation;
using VantorSDK;

namespace Saucerfall.Tests.Config;

/// <summary>The shipped balance keeps the shape the game and its tuning rely on.</summary>
public sealed class ShippedBalanceTests
{
    private static ConfigTableSet Tables() => TestAssets.ShippedTables();

    [Fact]
    public void The_asset_holds_every_key_the_game_reads_with_the_getters_type()
    {
        var asset = TestAssets.Shipped();
        // Find may give null, and null never equals a type, so a key absent from the asset fails
        // here just as a wrong type does.
        foreach (var (key, type) in RemoteConfigKeys.All)
            Assert.Equal(type, asset.Find(key)?.Type);
    }

    [Fact]
    public void Stages_use_all_maps_and_themes_pay_gems_and_tickets_and_ask_more_each_time_on_a_map()
    {
        var levels = Tables().levelConfig!;

        Assert.True(levels.Count >= 40);
        // Distinct and Order reduce the stages to the set of maps in use, so a map left out and a
        // map number above 5 both fail.
        Assert.Equal([1, 2, 3, 4, 5], levels.Select(static l => l.mapId).Distinct().Order());
        Assert.Equal(Enum.GetValues<MapTheme>(), levels.Select(static l => l.theme).Distinct().Order());
        // The indexer throws when a stage has no gem entry at all, so a gem reward is required
        // everywhere; the ticket check below tolerates absence and needs just one stage that pays
        // them.
        Assert.All(levels, static l => Assert.True(l.rewards[ItemReward.Gem] > 0));
        Assert.Contains(levels, static l => l.rewards.GetValueOrDefault(ItemReward.AdsSkip) > 0);
        // Goals follow each map's earnings (its traps and lanes), so they rise from one stage of a map to the next.
        foreach (var map in levels.GroupBy(static l => l.mapId))
            Assert.All(map.Zip(map.Skip(1)), static p => Assert.True(p.Second.pointRequire > p.First.pointRequire, $"stage {p.Second.level} asks no more than stage {p.First.level}"));
    }

    [Fact]
    public void Mobs_pay_more_with_the_type_number_and_have_hit_points_for_every_stage()
    {
        var tables = Tables();
        var mobs = tables.mobTypes!;

        // Compared in sequence, so row i must hold the type numbered i. The hit point test further
        // down indexes the rows by type number and depends on this.
        Assert.Equal(Enum.GetValues<MobTypeID>(), mobs.Select(static m => m.id));
        // Zip with Skip(1) pairs each row with the one after it; the rise must be strict, so two
        // equal drop values fail.
        Assert.All(mobs.Zip(mobs.Skip(1)), static p => Assert.True(p.Second.dropValue > p.First.dropValue));
        // Hit points are looked up by stage index, so a list shorter than the stage table would
        // leave late stages without an entry.
        Assert.All(mobs, m => Assert.True(m.hpValues.Count >= tables.levelConfig!.Count));
    }

    [Fact]
    public void Spawner_rows_earn_more_with_wider_types_and_make_a_schedule_that_pays_their_earning()
    {
        var tables = Tables();
        var rows = tables.upgMobSpawner!;
        var dv = tables.mobTypes!.ToDictionary(static m => m.id, static m => m.dropValue);
        // The fixed seed gives the same queues on every run, so a failure can be reproduced.
        var random = new Random(5);

        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (i > 0)
            {
                Assert.True(row.earningAmount > rows[i - 1].earningAmount);
                // The first argument is the expected subset: a row must keep every type of the row
                // before and may add more. Types 1 and 2 followed by 1, 2 and 3 pass; 2 and 3
                // would fail.
                Assert.Superset(rows[i - 1].types.ToHashSet(), row.types.ToHashSet());
            }
            var schedule = new SpawnSchedule();
            schedule.Calculate(row.level, row.earningAmount, row.types, id => dv[id], rows.Count, 0.25f, () => (float)random.NextDouble());

            Assert.NotEmpty(schedule.Queue);
            // Time for one run through the queue. Dividing the drops paid in that run by it must
            // give the row's earning: 4 releases at an interval of 0.5 take 2, so together they
            // must pay twice earningAmount.
            var pass = schedule.IntervalByConfig * schedule.Queue.Count;
            var paid = schedule.Queue.Sum(id => dv[id]) * schedule.DropMul;
            Assert.Equal(row.earningAmount, paid / pass, 6);
        }
        // The superset check alone would also pass if no row ever added a type.
        Assert.True(rows[^1].types.Count > rows[0].types.Count);
    }

    /// <summary>Shortest release interval the lanes of a map allow, as the level controller derives it for the spawner.</summary>
    private static float MinInterval(LevelData map) =>
        (2f * MobPrefab.ColliderRadius + 2f * Physics.DefaultContactOffset) / map.mobSpeed / map.halftPathCount * 2f;

    [Theory]
    [MemberData(nameof(ShippedLevels.MapIds), MemberType = typeof(ShippedLevels))]
    public void Each_spawner_level_played_releases_a_mix_of_types_that_climbs_with_the_level(int mapId)
    {
        var tables = Tables();
        var rows = tables.upgMobSpawner!;
        var dv = tables.mobTypes!.ToDictionary(static m => m.id, static m => m.dropValue);
        // A mob's diameter plus the contact offset on both sides, divided by the map's speed, is
        // the time a mob needs to clear its own length. That is divided by halftPathCount and
        // doubled, so a count of 4 gives half of that time.
        var minInterval = MinInterval(LevelData.Load(mapId));
        var random = new Random(3);

        // The levels a stage reaches once it is under way (the first few pass in seconds).
        const int first = 6;
        // Holds one entry per level from 6 on, so index 0 is level 6 and the loop at the end adds
        // first to name the level.
        var meanType = new List<double>();
        for (var level = first; level <= 24; level++)
        {
            // Levels count from 1 and rows from 0; the table needs at least 24 rows for this loop.
            var row = rows[level - 1];
            var schedule = new SpawnSchedule();
            schedule.Calculate(row.level, row.earningAmount, row.types, id => dv[id], rows.Count, minInterval, () => (float)random.NextDouble());
            // Fraction of the queue that each type takes; types that were never released have no
            // entry.
            var shares = schedule.Queue.GroupBy(static t => t).ToDictionary(static g => g.Key, g => (double)g.Count() / schedule.Queue.Count);

            var common = shares.Where(static s => s.Value >= 0.1).Select(static s => s.Key).ToList();
            Assert.True(common.Count >= 3, $"map {mapId}, spawner level {level}: only {string.Join(", ", common)} make a tenth of the releases");
            // Average of the type numbers weighted by share: half Type2 and half Type4 gives 3.0.
            meanType.Add(shares.Sum(static s => (int)s.Key * s.Value));
        }
        // Four levels on, the mix stands at least a quarter of a type higher.
        for (var i = 4; i < meanType.Count; i++)
            Assert.True(meanType[i] >= meanType[i - 4] + 0.25, $"map {mapId}: the mean type at spawner level {i + first} is {meanType[i]:0.00}, four levels before {meanType[i - 4]:0.00}");
    }

    [Fact]
    public void Hit_points_grow_with_the_type_and_a_type1_mob_dies_of_one_hit_on_every_stage()
    {
        var tables = Tables();
        var mobs = tables.mobTypes!;
        for (var stage = 0; stage < tables.levelConfig!.Count; stage++)
        {
            // Exactly 1, not merely low, on each stage, however far the other types have grown by
            // then.
            Assert.Equal(1f, mobs[(int)MobTypeID.Type1].hpValues[stage].hpValue);
            // Starts at Type2 so that the row below is Type1; the row at index 0 is left out of
            // the comparison.
            for (var id = (int)MobTypeID.Type2; id < mobs.Count; id++)
            {
                var hp = mobs[id].hpValues[stage].hpValue;
                Assert.True(hp >= mobs[id - 1].hpValues[stage].hpValue, $"stage {stage + 1}: {(MobTypeID)id} has fewer hit points than the type below");
                Assert.Equal(MathF.Round(hp), hp); // whole hits
            }
        }
    }

    [Fact]
    public void All_nine_trap_kinds_have_speed_levels_and_the_start_levels_fit_the_tables()
    {
        var tables = Tables();
        var speed = tables.upgTrapSpeed!;

        // Sorted ids against the enum's values: a missing kind, a repeated one and an unknown id
        // all break the equality.
        Assert.Equal(Enum.GetValues<TrapName>().Select(static n => (int)n), speed.allTrap.Select(static t => t.trapNameId).Order());
        Assert.All(speed.allTrap, static t => Assert.True(t.levels.Count >= 2 && t.levels[^1].speedMul > t.levels[0].speedMul));
        var slotsLeft = 6; // trap slots of a level
        var maxTrapLevels = speed.allTrap.Max(static t => t.levels.Count);
        Assert.All(tables.levelConfig!, l =>
        {
            // With 6 slots a stage starting at level s needs rows s to s + 5, so in a table of 40
            // rows the highest start that fits is 35.
            Assert.True(l.trapCountStartLevel + slotsLeft - 1 <= tables.upgTrapCount!.Count);
            // The same reckoning for speed, with the longest level list of any trap in place of
            // the slots.
            Assert.True(l.trapSpeedStartLevel + maxTrapLevels - 1 <= speed.upgradePrices.Count);
        });
    }

    [Fact]
    public void The_default_provider_serves_the_shipped_defaults_and_the_tables_load_from_them()
    {
        using var t = new TestHost();
        VT_RemoteConfig.Register(t.World);
        // Names a file that does not exist in the test's own directory, so a config in the real
        // user folder cannot change the outcome.
        CloudServiceManager.UseProvider(t.World, FileRemoteConfigProvider.Default(userFile: Path.Combine(t.Directory, "no-override.json")));
        var config = new SceneObject("GameConfig").AddComponent<GameConfig>();
        config.Init();
        CloudServiceManager.Instance!.Init();

        // The tables need not be ready when Init returns, so frames are pumped until they are.
        Pump.Until(t.Host, () => config.IsReady, "the tables");

        Assert.Equal(60, VT_Data.GetIntData("ads_interval"));
        Assert.Equal("3,8,15", VT_Data.GetStringData("rating_location"));
        // GetLevelConfig counts stages from 1, so stage 1 is row 0 of the table.
        Assert.Equal(Tables().levelConfig![0].pointRequire, config.GetLevelConfig(1).pointRequire);
        Assert.Empty(config.LastFindings);
    }

    [Fact]
    public void A_document_in_the_users_config_folder_overrides_the_shipped_one()
    {
        using var t = new TestHost();
        var doc = TestAssets.Shipped().ToDocument();
        // The one value that differs from the shipped document, where it is 60, so reading 33
        // shows that the user's file was used.
        doc["ads_interval"] = 33;
        var userFile = Path.Combine(t.Directory, "remote-config.json");
        File.WriteAllText(userFile, doc.ToString());
        VT_RemoteConfig.Register(t.World);
        CloudServiceManager.UseProvider(t.World, FileRemoteConfigProvider.Default(userFile: userFile));
        CloudServiceManager.Instance!.Init();

        // Before the fetch is done the getter could still answer the shipped default, so the read
        // has to wait for this.
        Pump.Until(t.Host, static () => CloudServiceManager.IsRemoteReady, "the fetch");

        Assert.Equal(33, VT_Data.GetIntData("ads_interval"));
    }

    [Fact]
    public void A_missing_file_named_on_the_command_line_faults_every_fetch()
    {
        using var t = new TestHost();
        var notifications = new List<bool>();
        VT_RemoteConfig.Register(t.World);
        CloudServiceManager.UseProvider(t.World, RemoteConfigProviders.FromOption(Path.Combine(t.Directory, "absent.json")));
        // Subscribed before Init so that the first failure is counted too.
        CloudServiceManager.OnRemoteConfigFetched += notifications.Add;
        CloudServiceManager.Instance!.Init();

        // Three notices mean that a failed fetch is tried again rather than ending the attempts.
        Pump.Until(t.Host, () => notifications.Count >= 3, "three failed fetches");

        Assert.All(notifications, Assert.False);
        Assert.False(CloudServiceManager.IsRemoteReady);
        Assert.True(t.World.Log.Contains("absent.json", LogSeverity.Warning));
    }
}
