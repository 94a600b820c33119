/*
 * Checks UserData against the two places it keeps things: the stage and global upgrade records,
 * JSON files that Init loads or creates and SaveAll writes, and the preference store, which holds
 * currencies, switches and flags as integers. Each test opens its own TestHost and takes a
 * UserData from Create, which loads the balance tables first because fresh or incomplete records
 * draw values from them. A test then acts on one side, through a property or by writing a file or
 * preference directly, and reads the result on the other. Currency and switch changes are also
 * counted on the message bus, and currency events are read from CloudServiceManager's queue.
 */
using System.Globalization;
using Saucerfall.Engine;
using Saucerfall.Tests.Config;
using Saucerfall.Tests.Foundation;
using VantorSDK;

using static Saucerfall.Tests.PlayerData.UserDataKit;

namespace Saucerfall.Tests.PlayerData;

/// <summary>The player's records, currencies, switches and the new-day check.</summary>
public sealed class UserDataTests
{

    [Fact]
    public void A_first_start_writes_fresh_records_in_the_exact_shape_and_switches_read_on()
    {
        using var t = new TestHost();
        var user = Create(t, init: false);
        // Taken from the loaded table, so rebalancing the first stage's goal changes both sides of
        // the comparison; the upgrade levels below are literal 1s and do not follow the table.
        var goal = GameConfig.Instance!.GetLevelConfig(1).pointRequire;

        user.Init();

        Assert.True(user.IsReady);
        // The whole text is compared, so member order, the order of map entries and the ".0" on
        // whole fractions are all part of the file format.
        Assert.Equal(
            "{\"level\":1,\"pointRequire\":" + goal.ToString(CultureInfo.InvariantCulture) + ",\"currentPoint\":0.0,\"dropNumer\":0.0," +
            "\"ingameUpgrade_Levels\":{\"TrapCount\":1,\"TrapSpeed\":1,\"SpawnerPower\":1}," +
            "\"ingameOffer_TimeLeft\":{\"EarningX2\":0.0,\"MobSpeedX2\":0.0,\"GateX2\":0.0,\"TrapSpeedX2\":0.0}," +
            "\"firstAdsBreakIntervalApplied\":false,\"firstOfferIntervalApplied\":false}",
            Saved(t, "Stageinfo"));
        Assert.Equal("{\"globalUpgradeLevels\":{\"Earning\":1,\"ObstacleDamage\":1,\"ClickImpact\":1,\"Fortune\":1}}", Saved(t, "GlobalUpgradeInfo"));
        Assert.Equal(SceneIndex.Home, user.CurrentSceneIndex);
        // The switches start on while plain flags such as IsResumAdEnabled start off, so a switch
        // that was never stored must not be read as 0.
        Assert.True(user.IsSound && user.IsMusic && user.IsVibration);
        Assert.True(user.IsShowAds);
        Assert.Equal(1, user.CurrentLevel);
    }

    [Fact]
    public void Records_round_trip_and_doubles_keep_their_fractional_part()
    {
        using var t = new TestHost();
        var user = Create(t);
        user.CurrentStageInfo.level = 4;
        // 12.5 and 7.25 are exact in binary, which lets the assertions after loading compare
        // without a tolerance; the whole number 3 is there to show that it is saved as 3.0.
        user.CurrentStageInfo.currentPoint = 12.5;
        user.CurrentStageInfo.dropNumer = 3;
        user.CurrentStageInfo.ingameOffer_TimeLeft[IngameOffer.EarningX2] = 7.25f;
        user.CurrentStageInfo.firstOfferIntervalApplied = true;
        user.GlobalUpgradeInfo.globalUpgradeLevels[GlobalUpgrade.Fortune] = 3;
        user.SaveAll();

        Assert.Contains("\"dropNumer\":3.0,", Saved(t, "Stageinfo"));
        // The first instance is destroyed and a frame is run before another is added, so the
        // values read below come from the files and not from the object that set them.
        user.DestroyInstance();
        t.Host.RunFrame();
        var again = new SceneObject("Again").AddComponent<UserData>();
        again.Init();

        Assert.Equal(4, again.CurrentLevel);
        Assert.Equal(12.5, again.CurrentStageInfo.currentPoint);
        Assert.Equal(7.25f, again.CurrentStageInfo.ingameOffer_TimeLeft[IngameOffer.EarningX2]);
        Assert.True(again.CurrentStageInfo.firstOfferIntervalApplied);
        Assert.Equal(3, again.GlobalUpgradeInfo.globalUpgradeLevels[GlobalUpgrade.Fortune]);
    }

    /// <summary>
    /// The rows spell the same maps by name, by number and mixed. Key "0" with 3 must land on
    /// TrapCount, "1" with 2 on SpawnerPower and "2" with 5 on TrapSpeed, so the enum numbers
    /// belong to the file format: renumbering a member would load such files into the wrong
    /// entries.
    /// </summary>
    [Theory]
    [InlineData("{\"TrapCount\":3,\"SpawnerPower\":2,\"TrapSpeed\":5}", "{\"GateX2\":4.5,\"EarningX2\":0.0}")]
    [InlineData("{\"0\":3,\"1\":2,\"2\":5}", "{\"2\":4.5,\"3\":0.0}")]
    [InlineData("{\"TrapCount\":3,\"1\":2,\"TrapSpeed\":5}", "{\"GateX2\":4.5,\"3\":0}")]
    public void Map_keys_load_by_member_name_or_by_number(string upgrades, string offers)
    {
        using var t = new TestHost();
        // Both files must be in place before Create, because its Init is what reads them.
        File.WriteAllText(t.World.SaveFiles.PathOf("Stageinfo"),
            $"{{\"level\":2,\"pointRequire\":900,\"currentPoint\":1.0,\"dropNumer\":1.0,\"ingameUpgrade_Levels\":{upgrades},\"ingameOffer_TimeLeft\":{offers},\"firstAdsBreakIntervalApplied\":true,\"firstOfferIntervalApplied\":false}}");
        File.WriteAllText(t.World.SaveFiles.PathOf("GlobalUpgradeInfo"), "{\"globalUpgradeLevels\":{\"0\":2,\"ClickImpact\":4,\"1\":1,\"3\":1}}");

        var user = Create(t);

        Assert.Equal(3, user.CurrentStageInfo.ingameUpgrade_Levels[IngameUpgrade.TrapCount]);
        Assert.Equal(2, user.CurrentStageInfo.ingameUpgrade_Levels[IngameUpgrade.SpawnerPower]);
        Assert.Equal(5, user.CurrentStageInfo.ingameUpgrade_Levels[IngameUpgrade.TrapSpeed]);
        Assert.Equal(4.5f, user.CurrentStageInfo.ingameOffer_TimeLeft[IngameOffer.GateX2]);
        Assert.Equal(2, user.GlobalUpgradeInfo.globalUpgradeLevels[GlobalUpgrade.Earning]);
        Assert.Equal(4, user.GlobalUpgradeInfo.globalUpgradeLevels[GlobalUpgrade.ClickImpact]);
        Assert.True(user.CurrentStageInfo.firstAdsBreakIntervalApplied);
    }

    /// <summary>
    /// The rows are a cut-off object, two valid JSON texts that are not an object, and plain
    /// garbage. "null" parses without an error and yields no record, so catching parse exceptions
    /// alone would not cover it.
    /// </summary>
    [Theory]
    [InlineData("{\"level\":2,")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("\u00ff\u00fe garbage")]
    public void An_unreadable_stage_record_is_kept_aside_logged_and_replaced_by_a_fresh_one(string content)
    {
        using var t = new TestHost();
        var path = t.World.SaveFiles.PathOf("Stageinfo");
        File.WriteAllText(path, content);

        var user = Create(t);

        Assert.Equal(1, user.CurrentLevel);
        // Single fails both when nothing was kept and when the same bad file was set aside twice.
        var kept = Assert.Single(Directory.GetFiles(t.Directory, "Stageinfo.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(kept));
        // The replacement must already be on disk after Init, not only in memory.
        Assert.Contains("\"level\":1,", File.ReadAllText(path));
        Assert.True(t.World.Log.Contains("kept as " + kept, LogSeverity.Error));
    }

    [Fact]
    public void A_record_without_some_entries_gets_them_at_their_starting_values()
    {
        using var t = new TestHost();
        // Left out here are two of the three upgrades, the whole offer map, both point counts and
        // both flags.
        File.WriteAllText(t.World.SaveFiles.PathOf("Stageinfo"), "{\"level\":3,\"pointRequire\":900,\"ingameUpgrade_Levels\":{\"SpawnerPower\":4}}");
        File.WriteAllText(t.World.SaveFiles.PathOf("GlobalUpgradeInfo"), "{\"globalUpgradeLevels\":{\"Earning\":5}}");

        var user = Create(t);
        // Missing entries are filled from the record's own stage, 3, and not from the first one.
        var lc = GameConfig.Instance!.GetLevelConfig(3);

        // An entry that is present keeps its value; filling in touches just the gaps.
        Assert.Equal(4, user.CurrentStageInfo.ingameUpgrade_Levels[IngameUpgrade.SpawnerPower]);
        Assert.Equal(lc.trapCountStartLevel, user.CurrentStageInfo.ingameUpgrade_Levels[IngameUpgrade.TrapCount]);
        Assert.Equal(0f, user.CurrentStageInfo.ingameOffer_TimeLeft[IngameOffer.MobSpeedX2]);
        Assert.Equal(5, user.GlobalUpgradeInfo.globalUpgradeLevels[GlobalUpgrade.Earning]);
        Assert.Equal(1, user.GlobalUpgradeInfo.globalUpgradeLevels[GlobalUpgrade.Fortune]);
    }

    /// <summary>
    /// Before Init no record has been loaded, so writing one now could put an empty record over a
    /// player's saved progress. Preferences do not depend on Init and must still reach the disk.
    /// </summary>
    [Fact]
    public void SaveAll_before_Init_writes_no_records_but_flushes_the_preferences()
    {
        using var t = new TestHost();
        var user = Create(t, init: false);
        user.Gem = 4;

        user.SaveAll();

        Assert.False(t.World.SaveFiles.Exists("Stageinfo"));
        Assert.False(t.World.SaveFiles.Exists("GlobalUpgradeInfo"));
        // A second store opened on the same folder reads the file, which shows that the value was
        // flushed and is not merely held in memory.
        Assert.Equal(4, new PreferenceStore(t.Directory, t.World.Log).GetInt("Gem"));
    }

    /// <summary>
    /// From 10 to 15 is a gain, from 15 to 5 a use, and 5 to 5 queues nothing yet is still
    /// announced once. The level is padded to four digits, so 7 becomes 0007.
    /// </summary>
    [Theory]
    [InlineData(10, 15, "gain_gem_level_0007")]
    [InlineData(15, 5, "use_gem_level_0007")]
    [InlineData(5, 5, null)]
    public void Setting_gems_logs_a_gain_or_a_use_and_always_announces_the_change(int from, int to, string? expectedEvent)
    {
        using var t = new TestHost();
        var user = Create(t);
        user.CurrentStageInfo.level = 7;
        // The starting amount goes in behind the property's back: setting it through Gem would
        // queue an event of its own and spoil the comparison of the whole queue below.
        t.World.Preferences.SetInt("Gem", from);
        var announced = 0;
        using var _ = t.World.Bus.Receive<EvGemChange>().Subscribe(_ => announced++);

        user.Gem = to;

        Assert.Equal(to, user.Gem);
        Assert.Equal(1, announced);
        Assert.Equal(expectedEvent is null ? [] : [expectedEvent], CloudServiceManager.Instance!.QueuedEvents);
    }

    /// <summary>
    /// Unlike gems, tickets going down from 3 to 2 queue no event, though listeners are still told.
    /// </summary>
    [Theory]
    [InlineData(3, 2, null)]
    [InlineData(2, 5, "gain_adskip_level_0012")]
    [InlineData(2, 2, null)]
    public void Setting_tickets_logs_only_a_gain_and_always_announces_the_change(int from, int to, string? expectedEvent)
    {
        using var t = new TestHost();
        var user = Create(t);
        user.CurrentStageInfo.level = 12;
        t.World.Preferences.SetInt("Ticket", from);
        var announced = 0;
        using var _ = t.World.Bus.Receive<EvTicketChange>().Subscribe(_ => announced++);

        user.Ticket = to;

        Assert.Equal(to, user.Ticket);
        Assert.Equal(1, announced);
        Assert.Equal(expectedEvent is null ? [] : [expectedEvent], CloudServiceManager.Instance!.QueuedEvents);
    }

    [Fact]
    public void The_counters_are_shown_once_a_currency_was_held_and_never_hidden_again()
    {
        using var t = new TestHost();
        var user = Create(t);

        // Setting zero is not holding: both counters stay hidden until an amount above zero has
        // been set.
        user.Gem = 0;
        user.Ticket = 0;
        Assert.False(user.IsGemBoxEnable);
        Assert.False(user.IsTicketBoxEnable);

        user.Gem = 1;
        user.Ticket = 2;
        // Back at zero the counters must stay, so being shown is remembered separately and cannot
        // be worked out from the current amount.
        user.Gem = 0;
        user.Ticket = 0;
        Assert.True(user.IsGemBoxEnable);
        Assert.True(user.IsTicketBoxEnable);
    }

    /// <summary>
    /// Only the day number is compared. The 5th of one month and the 5th of the next count as the
    /// same day, while two moments 90 seconds apart across midnight count as different ones. With
    /// no day stored yet, any date is new.
    /// </summary>
    [Theory]
    [InlineData(null, "2026-01-05", true)]
    [InlineData("2026-01-05", "2026-02-05", false)]
    [InlineData("2026-01-05", "2026-01-06", true)]
    [InlineData("2026-01-05T23:59:00", "2026-01-06T00:00:30", true)]
    [InlineData("2026-01-31", "2026-01-31T18:00:00", false)]
    public void A_new_day_is_a_different_day_of_the_month(string? before, string now, bool expected)
    {
        using var t = new TestHost();
        var user = Create(t, init: false);
        if (before is not null)
        {
            // The two styles together read the text as UTC and keep it so; AssumeUniversal alone
            // would convert to local time and could shift the day on some machines.
            user.UtcNow = () => DateTime.Parse(before, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
            user.CheckNewDay();
        }

        var today = DateTime.Parse(now, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        user.UtcNow = () => today;
        // In rows with an earlier date the first check has already set IsNewDay to true, so a
        // same-day row also proves that this call turns it back to false.
        user.CheckNewDay();

        Assert.Equal(expected, user.IsNewDay);
        Assert.Equal(today.Day, user.LastDayLogIn);
    }

    /// <summary>
    /// Each row pairs a preference key with a subscription to the event of that same switch, so an
    /// event sent for the wrong switch is not counted.
    /// </summary>
    public static TheoryData<string, Func<MessageBus, Action, IDisposable>> Switches => new()
    {
        { "is_Sound", static (bus, count) => bus.Receive<EvSoundSettingChange>().Subscribe(_ => count()) },
        { "is_Music", static (bus, count) => bus.Receive<EvMusicSettingChange>().Subscribe(_ => count()) },
        { "is_Vibration", static (bus, count) => bus.Receive<EvVirateSettingChange>().Subscribe(_ => count()) },
    };

    /// <summary>
    /// An unlisted key falls through to IsVibration here and in Get, so a new row in Switches needs
    /// an arm in both.
    /// </summary>
    private static void Set(UserData user, string key, bool value)
    {
        switch (key)
        {
            case "is_Sound": user.IsSound = value; break;
            case "is_Music": user.IsMusic = value; break;
            default: user.IsVibration = value; break;
        }
    }

    private static bool Get(UserData user, string key) => key switch
    {
        "is_Sound" => user.IsSound,
        "is_Music" => user.IsMusic,
        _ => user.IsVibration,
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Each_switch_is_stored_as_1_or_0_and_announced_on_every_set(string key, Func<MessageBus, Action, IDisposable> follow)
    {
        using var t = new TestHost();
        var user = Create(t);
        var announced = 0;
        using var subscription = follow(t.World.Bus, () => announced++);

        Set(user, key, false);
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, t.World.Preferences.GetInt(key, -1));
        Assert.False(Get(user, key));
        Set(user, key, false);
        Set(user, key, true);

        Assert.Equal(1, t.World.Preferences.GetInt(key, -1));
        Assert.True(Get(user, key));
        // Three sets were made, off, off again and on; the repeated one counts although it changed
        // nothing.
        Assert.Equal(3, announced);
        t.World.Preferences.SetInt(key, 2); // only 1 reads as on
        Assert.False(Get(user, key));
    }

    [Fact]
    public void Flags_default_off_and_the_scene_index_is_stored_as_its_number()
    {
        using var t = new TestHost();
        var user = Create(t);

        Assert.False(user.IsResumAdEnabled);
        Assert.False(user.IsFirstInterAdsRuleApplied);
        user.IsResumAdEnabled = true;
        user.CurrentSceneIndex = SceneIndex.Gameplay;
        user.SetBoolean("custom", true);

        Assert.Equal(1, t.World.Preferences.GetInt("IsResumAdEnabled"));
        // The enum's number is what is stored, so renumbering SceneIndex would change the meaning
        // of saved preferences.
        Assert.Equal(2, t.World.Preferences.GetInt("CurrentSceneIndex"));
        Assert.Equal(1, t.World.Preferences.GetInt("custom"));
    }
}
