using Newtonsoft.Json.Linq;
using Saucerfall.Engine;
using VantorSDK;

namespace Saucerfall.Tests.Mobs;

public class MobSpawnerTests
{
    private static MobSpawner Spawner(MobFixture f, float minInterval = 1f, float mobSpeed = 3f, int spawnerLevel = 1)
    {
        var spawner = UfoPrefab.Build(f.MobPrefab);
        spawner.SetMobSize(spawner.GetMobBaseSize() + 2 * Physics.DefaultContactOffset);
        spawner.SetMobSpeed(mobSpeed);
        spawner.SetMinInterval(minInterval);
        spawner.UpgradeTo(f.Config.GetMobSpawnerUpgradeInfo(spawnerLevel));
        return spawner;
    }

    /// <summary>The shipped mob table with Type1 worth 1 drop and Type2 worth 3, and a spawner table of one row.</summary>
    private static Dictionary<string, string> WorkedExampleTables()
    {
        var shipped = VT_RemoteConfig.LoadFile(VT_RemoteConfig.ShippedPath);
        var mobs = JArray.Parse(shipped.Find("mob_type")!.DefaultValue);
        foreach (var row in mobs)
        {
            var id = (int)row["id"]!;
            if (id == 1) row["dropValue"] = 1.0;
            if (id == 2) row["dropValue"] = 3.0;
        }
        return new Dictionary<string, string>
        {
            ["mob_type"] = mobs.ToString(),
            ["ingame_upgrade_spawner"] = """[{"level": 1, "price": 0, "maxMobPerSecond": 0.75, "earningAmount": 4.0, "types": [1, 2]}]""",
        };
    }

    [Fact]
    public void The_worked_schedule_comes_out_of_the_spawner_row_and_the_mob_table()
    {
        using var f = new MobFixture(WorkedExampleTables());
        Assert.Equal(1, f.Config.GetMobSpawnerUpgradeMaxLevel());
        var spawner = Spawner(f, minInterval: 1f);

        var queue = spawner.MobsTypeToSpawn;
        Assert.Equal(13, queue.Count);
        Assert.Equal(1, queue.Count(t => t == MobTypeID.Type1));
        Assert.Equal(12, queue.Count(t => t == MobTypeID.Type2));
        Assert.Equal(4f / 3f, spawner.IntervalByConfig, 5);
        Assert.Equal(4.0 / (37.0 / (1.0 / 0.75f * 13)), spawner.DropMul, 9);
        Assert.Equal(1.87387, spawner.DropMul, 4);
        Assert.Equal(0, spawner.MobTypeToSpawnIndex);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.1f, 0.8147f)] // 1 − 0.9^16: a tenth of the level range already runs 81 % of the way
    [InlineData(0.5f, 0.99998f)]
    [InlineData(1f, 1f)]
    public void The_rate_curve_rises_with_the_sixteenth_power(float x, float expected) =>
        Assert.Equal(expected, MobSpawner.easeOutQuad(x), 4);

    [Fact]
    public void The_ufo_lands_and_the_first_mob_leaves_on_the_first_frame_after_the_idle_starts()
    {
        using var f = new MobFixture();
        var spawner = Spawner(f);
        var frame = 0;
        int idleFrame = -1, spawnFrame = -1, started = 0;
        var clips = new List<string>();
        spawner._ufoAnimationEventListener!.OnAnimationStart += name =>
        {
            clips.Add(name);
            if (name == MobSpawner.UfoIdleState && idleFrame < 0) idleFrame = frame;
        };
        MobBase.OnSpawn += _ =>
        {
            if (spawnFrame < 0) spawnFrame = frame;
        };

        f.Host.RunFor(1); // parked: nothing happens before the stage starts it
        Assert.Empty(f.Level.Alive);
        Assert.False(spawner.IsSpawning);

        Assert.Equal([UfoPrefab.AwayState], clips);
        clips.Clear();
        spawner.StartGameWithAnim(() => started++);
        Assert.False(spawner._ufoSpawningPartical!.ActiveSelf);
        while (spawnFrame < 0 && frame < 600)
        {
            frame++;
            f.Host.RunFrame();
            if (idleFrame < 0) Assert.Empty(f.Level.Alive);
        }

        Assert.Equal([MobSpawner.UfoLandingState, MobSpawner.UfoIdleState], clips);
        Assert.True(idleFrame > 0, "the idle never started");
        Assert.Equal(idleFrame + 1, spawnFrame);
        Assert.Equal(1, started);
        Assert.True(spawner._ufoSpawningPartical.ActiveSelf);
        Assert.Equal(UfoPrefab.HoverHeight, spawner._ufoAnimator!.Transform.LocalPosition.Y, 1);
        Assert.Equal(spawner.SpawnPoint.Position.Y, f.Level.Alive[0].Transform.Position.Y, 1);

        // Idle loops start the clip again; releasing does not start twice.
        f.Host.RunFor(2.5 * UfoPrefab.IdleLength);
        Assert.True(clips.Count(c => c == MobSpawner.UfoIdleState) >= 3);
        Assert.Equal(1, started);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void The_speed_scale_divides_the_interval_and_multiplies_the_walking_speed(float scale)
    {
        using var f = new MobFixture();
        var spawner = Spawner(f, mobSpeed: 2f);
        spawner.SetSpeedScale(scale);
        var times = new List<double>();
        var speeds = new List<float>();
        MobBase.OnSpawn += mob =>
        {
            times.Add(f.World.Time.Time);
            speeds.Add(mob.Speed);
        };
        spawner.StartSpawn();
        f.Host.RunFor(12);

        var interval = spawner.IntervalByConfig / scale;
        Assert.Equal(spawner.IntervalByConfig / scale, spawner.CurrentInterval, 5);
        Assert.True(times.Count >= 5);
        var meanGap = (times[^1] - times[0]) / (times.Count - 1);
        Assert.Equal(interval, meanGap, 1.0 / 60 + 1e-6);
        Assert.All(speeds, s => Assert.Equal(2f * scale, s));
    }

    [Theory]
    [InlineData(2, 1f, false)] // below the unlock level luck does nothing
    [InlineData(3, 1f, true)]
    [InlineData(7, 1f, true)]
    [InlineData(3, 0f, false)]
    public void Gem_mobs_come_by_luck_only_from_the_unlock_level_on_and_the_queue_advances_anyway(int stage, float luck, bool gems)
    {
        using var f = new MobFixture();
        Assert.Equal(3, VT_Data.GetIntData("global_upgrade_unlock_level"));
        f.User.CurrentStageInfo.level = stage;
        var spawner = Spawner(f, spawnerLevel: 4);
        Assert.True(spawner.MobsTypeToSpawn.Count > 6);
        spawner._luckRate = luck;
        var released = new List<MobTypeID>();
        MobBase.OnSpawn += mob => released.Add(mob.MobType!.id);

        spawner.StartSpawn();
        while (released.Count < 6) f.Host.RunFrame();

        var queue = spawner.MobsTypeToSpawn;
        if (gems) Assert.All(released, id => Assert.Equal(MobTypeID.TypeGem, id));
        else Assert.Equal(queue.Take(6), released);
        Assert.Equal(6 % queue.Count, spawner.MobTypeToSpawnIndex);
    }

    [Fact]
    public void Luck_follows_the_fortune_upgrade_and_ignores_the_others()
    {
        using var f = new MobFixture();
        var spawner = Spawner(f);
        Assert.Equal(f.Config.GetGUpgradeFortune(1).luckRate, spawner.LuckRate);

        f.User.GlobalUpgradeInfo.globalUpgradeLevels[GlobalUpgrade.Fortune] = 4;
        f.World.Bus.Publish(new EvGlobalUpgraded { globalUpgrade = GlobalUpgrade.Earning });
        Assert.Equal(f.Config.GetGUpgradeFortune(1).luckRate, spawner.LuckRate);
        f.World.Bus.Publish(new EvGlobalUpgraded { globalUpgrade = GlobalUpgrade.Fortune });
        Assert.Equal(f.Config.GetGUpgradeFortune(4).luckRate, spawner.LuckRate);
        Assert.NotEqual(f.Config.GetGUpgradeFortune(1).luckRate, spawner.LuckRate);
    }

    [Fact]
    public void An_upgrade_while_releasing_restarts_the_queue_but_keeps_the_clock()
    {
        using var f = new MobFixture();
        var spawner = Spawner(f, spawnerLevel: 3);
        Assert.True(f.Config.GetMobSpawnerUpgradeInfo(4).types.Count > 1);
        var released = 0;
        MobBase.OnSpawn += _ => released++;
        spawner.StartSpawn();
        while (released < 2) f.Host.RunFrame();
        f.Host.RunFor(spawner.CurrentInterval * 0.5);
        Assert.Equal(2, released);

        spawner.UpgradeTo(f.Config.GetMobSpawnerUpgradeInfo(4));
        Assert.Equal(0, spawner.MobTypeToSpawnIndex);
        Assert.Same(f.Config.GetMobSpawnerUpgradeInfo(4), spawner.UpgradeInfo);
        // Half an interval was already counted: the next release comes within the other half.
        f.Host.RunFor(spawner.CurrentInterval * 0.5 + 2.0 / 60);
        Assert.Equal(3, released);
        Assert.Equal(1, spawner.MobTypeToSpawnIndex);
    }

    [Fact]
    public void The_mob_size_is_measured_on_the_template()
    {
        using var f = new MobFixture();
        var spawner = Spawner(f);
        Assert.Equal(2 * MobPrefab.ColliderRadius, spawner.GetMobBaseSize(), 5);
        Assert.Equal(0, f.World.Pool.SpawnedCount);
    }
}
