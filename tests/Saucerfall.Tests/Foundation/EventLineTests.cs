/*
 * Checks that the fast paths for writing event lines give the same text as the general formatter
 * and, once warm, allocate nothing. The file tests append through a log with a fixed clock, read
 * the lines back and compare them with EventLogFile.Format for the same moment. The name tests
 * cover EventNames, which keeps formatted names in a table for each thread so that asking again
 * returns the same string. The last test ties both to a real stage, whose names must already be in
 * the table of the thread that loaded it.
 */
using Saucerfall.Engine;
using Saucerfall.Testing;

namespace Saucerfall.Tests.Foundation;

/// <summary>An analytics line without parameters is written through reused buffers, and reads as the general writer's.</summary>
public sealed class EventLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own directory and
    /// starts with an empty file.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sf-events-" + Guid.NewGuid().ToString("N"));

    public EventLineTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_plain_event_reads_as_before_and_allocates_nothing_once_the_file_is_open()
    {
        // The clock is pinned to this moment, milliseconds included, so the expected line can be
        // formatted separately and still match.
        var at = new DateTime(2026, 12, 24, 19, 30, 5, 123, DateTimeKind.Utc);
        var path = Path.Combine(_dir, AnalyticsService.FileName);
        // The second name needs quotes and a backslash escaped and has letters outside ASCII,
        // which a plain byte copy would get wrong.
        var names = new[] { "gain_gem_level_0003", "odd \"name\" \\ ünï" };
        using (var file = new EventLogFile(path, new DebugLog(null)) { UtcNow = () => at })
        {
            // These appends open the file and fill the buffers, so the measured ones below meet
            // only the steady state.
            foreach (var n in names) file.Append(n);
            var bytes = Allocations.Least(() =>
            {
                for (var i = 0; i < 20; i++) file.Append("gain_gem_level_0003");
            });
            Assert.Equal(0, bytes);
        }
        var lines = File.ReadAllLines(path);
        // Two lines come from the warm-up. The other 60 mean that Least ran its block of 20
        // appends three times.
        Assert.Equal(2 + 60, lines.Length);
        for (var i = 0; i < names.Length; i++)
            Assert.Equal(Newtonsoft.Json.Linq.JToken.Parse(EventLogFile.Format(at, names[i], null)), Newtonsoft.Json.Linq.JToken.Parse(lines[i]), Newtonsoft.Json.Linq.JToken.EqualityComparer);
        // The comparison above is of parsed JSON, so it accepts another spelling of the same
        // value. This one holds the ordinary name to the exact text.
        Assert.Equal(EventLogFile.Format(at, names[0], null), lines[0]);
    }

    /// <summary>
    /// The first item is used as a JSON key and also labels the case. The values cover escaping,
    /// control characters, null, very large and small numbers, and the three doubles that JSON has
    /// no number for.
    /// </summary>
    public static TheoryData<string, object?> Values => new()
    {
        { "plain", "north-network" },
        { "escaped", "q\"uote \\ tab\t nl\n cr\r ff\f bs\b \u0001 \u001f \u0085 \u2028 \u2029 ünï 日本" },
        { "empty", "" },
        { "null", null },
        { "small", 0.0025 },
        { "tiny", 1e-7 },
        { "whole", 3.0 },
        { "negative", -12.5 },
        { "huge", 1.5e300 },
        { "nan", double.NaN },
        { "inf", double.PositiveInfinity },
        { "-inf", double.NegativeInfinity },
        { "int", 42 },
        { "long", -9_000_000_000L },
        { "yes", true },
        { "no", false },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_line_of_plain_values_is_the_general_writers_text_to_the_byte(string key, object? value)
    {
        var at = new DateTime(2026, 12, 24, 19, 30, 5, 123, DateTimeKind.Utc);
        var path = Path.Combine(_dir, AnalyticsService.FileName);
        // The tested value comes first and last, with a fixed one between, so separators are
        // checked on both sides of it. The last key needs escaping itself.
        KeyValuePair<string, object?>[] pairs = [new(key, value), new("currency", "USD"), new("k\"ey", value)];
        Assert.True(EventValue.TryFrom(pairs, out var values));
        using (var file = new EventLogFile(path, new DebugLog(null)) { UtcNow = () => at })
        {
            // The same line goes through both overloads, and the cast makes sure the second call
            // takes the general pairs. Both must give the same bytes, one line each.
            file.Append("ad_impression", values);
            file.Append("ad_impression", (IEnumerable<KeyValuePair<string, object?>>)pairs);
        }
        var expected = EventLogFile.Format(at, "ad_impression", pairs);
        Assert.Equal([expected, expected], File.ReadAllLines(path));
    }

    [Fact]
    public void Revenue_lines_and_value_lines_allocate_nothing_once_the_file_is_open()
    {
        var at = new DateTime(2026, 12, 24, 19, 30, 5, 123, DateTimeKind.Utc);
        var path = Path.Combine(_dir, AttributionService.FileName);
        using var file = new EventLogFile(path, new DebugLog(null)) { UtcNow = () => at };
        var attribution = new AttributionService(file);
        var values = new[] { new EventValue("ad_source", "north"), new EventValue("value", 0.0031), new EventValue("count", 3L) };
        void Work()
        {
            for (var i = 0; i < 20; i++)
            {
                attribution.LogAdRevenue("north", "mediation", 0.0031, "USD", "banner_1");
                attribution.SendEvent("af_inters_displayed");
                file.Append("ad_impression", values);
            }
        }
        Work();
        Assert.Equal(0, Allocations.Least(Work));
        // The revenue goes as the invariant culture writes it, as a string, after the fixed four.
        var lines = File.ReadAllLines(path);
        // The log is still open while it is read, so this also needs each line to be written out
        // by then and the file to allow other readers.
        Assert.Equal(EventLogFile.Format(at, "ad_revenue", [new("network", "north"), new("network_type", "mediation"), new("revenue", "0.0031"),
            new("currency", "USD"), new("ad_unit", "banner_1")]), lines[0]);
        Assert.Equal(EventLogFile.Format(at, "af_inters_displayed", []), lines[1]);
    }

    [Fact]
    public void Event_names_from_a_format_are_made_once_and_match_the_format()
    {
        var a = EventNames.Of("gain_gem_level_{0:0000}", 7);
        Assert.Equal("gain_gem_level_0007", a);
        Assert.Same(a, EventNames.Of("gain_gem_level_{0:0000}", 7));
        Assert.Equal("uL_AddO_012_3", EventNames.Of("uL_AddO_{0:000}_{1}", 12, 3));
        // The order of the arguments counts: 12 and 3 give 012_3, while 3 and 12 give 003_12, so a
        // lookup that mixed them up would return the wrong name.
        Assert.NotEqual(EventNames.Of("uL_AddO_{0:000}_{1}", 12, 3), EventNames.Of("uL_AddO_{0:000}_{1}", 3, 12));
        Assert.Equal(0, Allocations.Least(() => EventNames.Of("uL_AddO_{0:000}_{1}", 12, 3)));
    }

    [Fact]
    public void Names_made_ahead_after_room_was_reserved_in_a_nearly_full_table_all_stay_made()
    {
        // On a thread of its own: the table is per thread and starts empty there.
        long again = -1;
        // Both results start at -1, so a thread that never got to its end can't pass as zero.
        var remade = -1;
        var thread = new Thread(() =>
        {
            // The table is filled with 4090 names before room for 20 is asked for. If it were
            // emptied while those 20 were being made, the early ones would be lost and made again
            // later.
            for (var i = 0; i < 4090; i++) EventNames.Of("fill_{0}", i);
            EventNames.Reserve(20);
            var made = new string[20];
            for (var n = 0; n < 20; n++) made[n] = EventNames.Of("ahead_{0:000}_{1}", n, 4);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var count = 0;
            // A name that had to be made again is a new string, so comparing references finds it
            // even though the text is equal.
            for (var n = 0; n < 20; n++)
                if (!ReferenceEquals(made[n], EventNames.Of("ahead_{0:000}_{1}", n, 4))) count++;
            again = GC.GetAllocatedBytesForCurrentThread() - before;
            remade = count;
        });
        thread.Start();
        thread.Join();
        // The asserts wait until after Join because an exception on the other thread would end the
        // whole test process instead of failing this test.
        Assert.Equal(0, remade);
        Assert.Equal(0, again);
    }

    [Fact]
    public void A_stage_makes_its_purchase_and_currency_event_names_while_it_loads_and_a_purchase_logs_the_same_name()
    {
        using var game = new BootedGame();
        var config = GameConfig.Instance!;
        var stage = game.Stage.level;
        // An upgrade missing from the table counts as level 1, so the first one to buy is level 2.
        int Next(IngameUpgrade u) => (game.Stage.ingameUpgrade_Levels.TryGetValue(u, out var l) ? l : 1) + 1;
        var rows = new (IngameUpgrade Upgrade, string Format, string Expected, int Max)[]
        {
            (IngameUpgrade.TrapCount, LevelController.TrapCountEvent, "uL_AddO_{0:000}_{1}", config.GetTrapCountUpgradeMaxLevel()),
            (IngameUpgrade.SpawnerPower, LevelController.SpawnerEvent, "uL_MoreM_{0:000}_{1}", config.GetMobSpawnerUpgradeMaxLevel()),
            (IngameUpgrade.TrapSpeed, LevelController.TrapSpeedEvent, "uL_OSpeed_{0:000}_{1}", config.GetTrapSpeedUpgradeMaxLevel()),
        };
        // The lookup's code runs once first (on a name of no stage), so what is measured is the names.
        EventNames.Of("warm_{0}_{1}", 0, 0);
        // The first call makes the name and the second finds it, so both paths have run before
        // anything is measured.
        EventNames.Of("warm_{0}_{1}", 0, 0);
        long bytes = 0;
        var asked = 0;
        foreach (var (upgrade, format, expected, max) in rows)
        {
            Assert.Equal(expected, format);
            // At the top level the loop below would not run at all, and zero bytes would then
            // prove nothing.
            Assert.True(Next(upgrade) <= max, $"{upgrade}: nothing left to buy, so nothing is measured");
            // The range runs from the next level to buy up to and including the highest, as any of
            // them may be bought during the stage.
            for (var n = Next(upgrade); n <= max; n++, asked++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                EventNames.Of(format, n, stage);
                // A name made during loading costs nothing to ask for, while a missing one has to
                // allocate its string and shows up in the sum.
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        foreach (var (format, expected) in new[] { (UserData.GainGemEvent, "gain_gem_level_{0:0000}"), (UserData.UseGemEvent, "use_gem_level_{0:0000}"), (UserData.GainTicketEvent, "gain_adskip_level_{0:0000}") })
        {
            Assert.Equal(expected, format);
            var before = GC.GetAllocatedBytesForCurrentThread();
            EventNames.Of(format, stage);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            asked++;
        }
        // This guards against a total of zero that comes from asking for hardly any names.
        Assert.True(asked > 10);
        Assert.Equal(0, bytes);

        // A purchase logs the name as it always read.
        var spawner = Next(IngameUpgrade.SpawnerPower);
        // The next level was read before this call, because the purchase raises the stored level
        // and reading it afterwards would give the one after.
        game.Level.HandleUpgrade(IngameUpgrade.SpawnerPower, byAds: true);
        Assert.Contains(FormattableString.Invariant($"Analytics event: uL_MoreM_{spawner:000}_{stage}"), game.World.Log.Recent.Select(e => e.Message));
    }
}
