/*
 * Drives the command line's checks of config documents and judges them by exit code and printed
 * text. ValidateConfigTests writes a document into a temporary directory, calls Cli.Run inside the
 * test process and searches the report; most cases start from the shipped document and break one
 * thing in it, using a change looked up by name in Edits or Crashes. The cases from Crashes also
 * load the same tables into a game config and expect it to stay unready. PipeRefusalTests starts
 * the game as a child process instead, because a blocked read would hang the test run.
 */
using Newtonsoft.Json.Linq;

namespace Saucerfall.Tests.Config;

/// <summary>`saucerfall validate-config` through the command line, on real files.</summary>
public sealed class ValidateConfigTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so each gets its own directory: the constructor
    /// makes it and Dispose removes it with all that was written there.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "saucerfall-validate-" + Guid.NewGuid().ToString("N"));

    public ValidateConfigTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Puts the command name in front of the arguments and captures both streams apart, so tests
    /// can tell the report from errors. Called without arguments, it checks the shipped defaults.
    /// </summary>
    private (int Exit, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var exit = Cli.Run(["validate-config", .. args], stdout, stderr);
        return (exit, stdout.ToString(), stderr.ToString());
    }

    private string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The tree that the tests alter in place before they write it out.
    /// </summary>
    private static JObject ShippedDocument() => TestAssets.Shipped().ToDocument();

    [Fact]
    public void The_shipped_defaults_pass_and_every_table_is_named()
    {
        var (exit, output, error) = Run();

        Assert.Equal(0, exit);
        Assert.Equal("", error);
        // Each table needs a row in the report with its key, a second cell that is not blank, and
        // ok.
        foreach (var key in ConfigTableKeys.All)
            Assert.Matches($@"\| {key} +\| +\S.* \| ok +\|", output);
        Assert.Contains("11 tables checked: no findings.", output);
    }

    [Fact]
    public void The_shipped_defaults_served_as_a_remote_document_pass_as_well()
    {
        var path = Write("remote.json", ShippedDocument().ToString());

        var (exit, output, _) = Run(path);

        Assert.Equal(0, exit);
        // The command tells the two accepted forms apart by content; this label shows that the
        // plain object was not taken for a defaults asset.
        Assert.Contains("(remote document)", output);
    }

    [Fact]
    public void An_empty_document_fails_naming_every_missing_table_and_setting()
    {
        var (exit, output, _) = Run(Write("empty.json", "{}"));

        // Findings give exit code 1, and the report still goes to standard output.
        Assert.Equal(1, exit);
        foreach (var key in ConfigTableKeys.All)
            Assert.Contains($"{key}: missing from the document", output);
        // A missing setting is reported with the value the game would end up with, 0 for a number
        // and false for a switch.
        Assert.Contains("(settings) ads_interval: missing: a fetch of this document caches 0 for it", output);
        Assert.Contains("(settings) hien_qc: missing: a fetch of this document caches false for it", output);
    }

    /// <summary>
    /// Covers a doubled comma, an empty file, text after the first object, a bare number and an
    /// array. The array is read as a defaults asset, so its message speaks of entries.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"hien_qc\": true,\n  \"ads_interval\": 60,,\n}", "line 3, position")]
    [InlineData("", "is not a JSON document: line 1, position 0: the document is empty")]
    [InlineData("{} {}", "line 1, position 3: Additional text")]
    [InlineData("42", "it is a JSON integer")]
    [InlineData("[1, 2]", "is not a valid defaults asset: entry 1 is not an object")]
    public void A_document_that_is_not_a_json_object_is_reported_with_where_it_breaks(string text, string expected)
    {
        var (exit, output, _) = Run(Write("broken.json", text));

        Assert.Equal(1, exit);
        Assert.Contains(expected, output);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_an_error()
    {
        var (exit, output, error) = Run(Path.Combine(_dir, "absent.json"));

        Assert.Equal(1, exit);
        // No report is begun when the file cannot be opened; the message goes to the error stream
        // alone.
        Assert.Equal("", output);
        Assert.Contains("cannot read", error);
    }

    /// <summary>
    /// Changes by name, because attribute arguments can be strings but not delegates. Indexes here
    /// count from 0 while the findings count rows and levels from 1: "gap" removes index 2, the row
    /// of level 3, so row 3 then holds level 4. Each entry alters the given document in place.
    /// </summary>
    private static readonly Dictionary<string, Action<JObject>> Edits = new()
    {
        ["gap"] = static d => ((JArray)d["level_config"]!).RemoveAt(2),
        ["repeat"] = static d => d["ingame_upgrade_spawner"]![0]!["types"] = new JArray(1, 1),
        ["no types"] = static d => d["ingame_upgrade_spawner"]![0]!["types"] = new JArray(),
        ["no earning"] = static d => d["ingame_upgrade_spawner"]![1]!["earningAmount"] = 0.0,
        ["unknown type"] = static d => d["ingame_upgrade_spawner"]![1]!["types"] = new JArray(1, 16),
        ["drop order"] = static d => d["mob_type"]![5]!["dropValue"] = 1.0,
        ["fifteen mobs"] = static d => ((JArray)d["mob_type"]!).RemoveAt(15),
        ["mob ids"] = static d => d["mob_type"]![3]!["id"] = 2,
        ["free list"] = static d => d["ingame_offer_config"]!["details"]![0]!["isOfferFree"] = new JArray(),
        ["not a number"] = static d => d["ads_interval"] = "soon",
        ["not a switch"] = static d => d["hien_qc"] = "perhaps",
        ["table text"] = static d => d["level_config"] = "[{\"level\": 1,",
        ["trap start"] = static d => d["level_config"]![0]!["trapCountStartLevel"] = 99,
        ["price order"] = static d =>
        {
            // Swaps the second and third price rows, so that the levels run 1, 3, 2 and row 2 is
            // found to hold level 3.
            var prices = (JArray)d["ingame_upgrade_trap_speed"]!["upgradePrices"]!;
            var second = prices[1];
            prices.RemoveAt(1);
            // After the removal the row of level 3 stands at index 1, so index 2 is the place
            // right behind it.
            prices.Insert(2, second);
        },
    };

    [Theory]
    [InlineData("gap", "level_config row 3: level is 4, expected 3")]
    [InlineData("repeat", "ingame_upgrade_spawner level 1: types holds Type1 more than once")]
    [InlineData("no types", "ingame_upgrade_spawner level 1: types is empty")]
    [InlineData("no earning", "ingame_upgrade_spawner level 2: earningAmount is 0")]
    [InlineData("unknown type", "ingame_upgrade_spawner level 2: types holds 16, which is no mob type")]
    [InlineData("drop order", "mob_type Type5: dropValue 1 is not above that of Type4")]
    [InlineData("fifteen mobs", "mob_type: has 15 rows; it needs one per mob type (16)")]
    [InlineData("mob ids", "mob_type Type2: id 2 appears more than once")]
    [InlineData("free list", "ingame_offer_config details row 1 (level 1): isOfferFree is present but empty")]
    [InlineData("not a number", "(settings) ads_interval: \"soon\" is not a number")]
    [InlineData("not a switch", "(settings) hien_qc: \"perhaps\" is not a switch")]
    [InlineData("table text", "level_config: does not parse")]
    [InlineData("trap start", "level_config level 1: trapCountStartLevel is 99, outside the trap-count table (1…40)")]
    [InlineData("price order", "ingame_upgrade_trap_speed upgradePrices row 2: level is 3, expected 2: rows are looked up by position as given")]
    public void Each_fault_the_game_relies_on_not_having_is_one_finding_line(string edit, string expected)
    {
        var doc = ShippedDocument();
        Edits[edit](doc);

        var (exit, output, _) = Run(Write(edit.Replace(' ', '-') + ".json", doc.ToString()));

        Assert.Equal(1, exit);
        Assert.Contains(expected, output);
        // The table's name is the text before the first space or colon: "level_config: does not
        // parse" gives level_config, and the settings cases give "(settings)", whose parentheses
        // are why the pattern below escapes it.
        var table = expected.Split(' ', ':')[0];
        Assert.Matches($@"\| {System.Text.RegularExpressions.Regex.Escape(table)} +\| +\S.* \| FAIL", output);
    }

    /// <summary>
    /// Values that must keep the game from becoming ready, unlike those in Edits, for which only
    /// FAIL is asserted. They are nulls in place of lists, repeated ids, NaN, infinities and
    /// numbers out of range. 1e39 fits a double but exceeds the largest float, about 3.4e38, so its
    /// finding reads Infinity.
    /// </summary>
    private static readonly Dictionary<string, Action<JObject>> Crashes = new()
    {
        ["null hit points"] = static d => d["mob_type"]![4]!["hpValues"] = JValue.CreateNull(),
        ["null hit point entry"] = static d => d["mob_type"]![4]!["hpValues"]![0] = JValue.CreateNull(),
        ["null types"] = static d => d["ingame_upgrade_spawner"]![0]!["types"] = JValue.CreateNull(),
        ["twin ids"] = static d => d["mob_type"]![15]!["id"] = 14,
        ["NaN drop"] = static d => d["mob_type"]![2]!["dropValue"] = double.NaN,
        ["infinite drop"] = static d => d["mob_type"]![2]!["dropValue"] = double.PositiveInfinity,
        ["huge drop"] = static d => d["mob_type"]![2]!["dropValue"] = 1.7976931348623157e308,
        ["NaN earning"] = static d => d["ingame_upgrade_spawner"]![1]!["earningAmount"] = double.NaN,
        ["minus infinite earning"] = static d => d["ingame_upgrade_spawner"]![1]!["earningAmount"] = double.NegativeInfinity,
        ["huge earning"] = static d => d["ingame_upgrade_spawner"]![1]!["earningAmount"] = 1.7e308,
        ["NaN scale"] = static d => d["mob_type"]![2]!["scale"] = double.NaN,
        ["infinite trap speed"] = static d => d["ingame_upgrade_trap_speed"]!["allTrap"]![0]!["levels"]![1]!["speedMul"] = 1e39,
        ["no such map"] = static d => d["level_config"]![0]!["mapId"] = 9,
        ["budget"] = static d =>
        {
            // The finding for this case is about the spawn schedule's budget: each value is a
            // finite number, and it is the combination of drop values and earning that is refused.
            d["mob_type"]![15]!["dropValue"] = 104729.113;
            // This is the row at index 0, which the finding calls level 1. It is cut down to two
            // types, 14 and the altered 15.
            var last = d["ingame_upgrade_spawner"]![0]!;
            last["types"] = new JArray(14, 15);
            last["earningAmount"] = 99991.007;
        },
    };

    [Theory]
    [InlineData("null hit points", "mob_type Type4: hpValues is missing")]
    [InlineData("null hit point entry", "mob_type Type4: hpValues entry 1 is null")]
    [InlineData("null types", "ingame_upgrade_spawner level 1: types is missing")]
    [InlineData("twin ids", "mob_type Type14: id 14 appears more than once")]
    [InlineData("NaN drop", "mob_type Type2: dropValue is NaN; it must be a number from 0.001 to 1000000000")]
    [InlineData("infinite drop", "mob_type Type2: dropValue is Infinity;")]
    [InlineData("huge drop", "mob_type Type2: dropValue is 1.79769E+308;")]
    [InlineData("NaN earning", "ingame_upgrade_spawner level 2: earningAmount is NaN;")]
    [InlineData("minus infinite earning", "ingame_upgrade_spawner level 2: earningAmount is -Infinity;")]
    [InlineData("huge earning", "ingame_upgrade_spawner level 2: earningAmount is 1.7E+308;")]
    [InlineData("NaN scale", "mob_type Type2: scale is NaN; it must be a number from 0.01 to 100")]
    [InlineData("infinite trap speed", "ingame_upgrade_trap_speed TrapHammer level 2: speedMul is Infinity")]
    [InlineData("no such map", "level_config level 1: mapId is 9; the level objects are numbered 1…5")]
    [InlineData("budget", "ingame_upgrade_spawner level 1: the spawn schedule's budget")]
    public void A_value_the_game_would_fail_on_blocks_its_table_and_the_tables_do_not_load(string edit, string expected)
    {
        var doc = ShippedDocument();
        Crashes[edit](doc);

        var (exit, output, error) = Run(Write(edit.Replace(' ', '-') + ".json", doc.ToString()));

        Assert.Equal(1, exit);
        Assert.Equal("", error);
        Assert.Contains(expected, output);
        var table = expected.Split(' ', ':')[0];
        // Stricter than the check for Edits: the row must also say that the game is not ready.
        Assert.Matches($@"\| {table} +\| +\S.* \| FAIL \(game not ready\)", output);

        // The game reads the same value through its cache: it keeps waiting rather than crash in a frame.
        using var t = new Foundation.TestHost();
        // Hands over each table as compact JSON text, the form in which the string cache holds it,
        // so validator and game judge the same values.
        var config = GameConfigTests.Load(t, ConfigTableKeys.All.Select(k => (k, doc[k]!.ToString(Newtonsoft.Json.Formatting.None))).ToArray());
        Assert.False(config.IsReady);
    }

    [Fact]
    public void A_table_wrong_in_every_row_is_summed_up_rather_than_listed_row_by_row()
    {
        var doc = ShippedDocument();
        var levels = (JArray)doc["level_config"]!;
        // Each null row is a finding of its own, 5000 in all, far more than should be printed.
        for (var i = 0; i < 5000; i++) levels.Add(JValue.CreateNull());
        // Type1 100,000 times and Type2 twice: repeats are reported once per type, not once per
        // copy, so two lines are expected.
        doc["ingame_upgrade_spawner"]![0]!["types"] = new JArray(Enumerable.Repeat(1, 100_000).Append(2).Append(2));

        var (exit, output, _) = Run(Write("many.json", doc.ToString(Newtonsoft.Json.Formatting.None)));

        Assert.Equal(1, exit);
        var lines = output.Split('\n');
        // Only the capped number of row lines is printed; the rest must appear as a count in the
        // summary line checked next.
        Assert.Equal(ConfigValidator.MaxFindingsPerTable, lines.Count(static l => l.StartsWith("level_config row ", StringComparison.Ordinal)));
        Assert.Contains($"level_config: and {5000 - ConfigValidator.MaxFindingsPerTable} more findings like those above", output);
        Assert.Single(lines, static l => l.Contains("types holds Type1 more than once"));
        Assert.Single(lines, static l => l.Contains("types holds Type2 more than once"));
        Assert.Matches(@"\| level_config +\| +\S.* \| FAIL \(game not ready\)", output);
    }

    [Fact]
    public void A_defaults_asset_is_checked_for_every_key_and_integer_defaults()
    {
        // Edited as raw JSON rather than through the parsed asset, so that the command meets the
        // altered entries just as a file would hold them.
        var asset = JObject.Parse(File.ReadAllText(VantorSDK.VT_RemoteConfig.ShippedPath));
        var entries = (JArray)asset["_data"]!;
        entries.Remove(entries.First(static e => (string?)e["VariableName"] == "rating_location")!);
        // A number default must be a whole number, so "60.5" is a finding even though it is
        // numeric.
        entries.First(static e => (string?)e["VariableName"] == "ads_interval")!["DefaultValue"] = "60.5";
        // The default itself stays as it was; the declared type alone conflicts with the getter.
        entries.First(static e => (string?)e["VariableName"] == "resume_ads")!["Type"] = "STRING";

        var (exit, output, _) = Run(Write("asset.json", asset.ToString()));

        Assert.Equal(1, exit);
        Assert.Contains("(defaults asset)", output);
        Assert.Contains("(settings) rating_location: missing from the defaults asset", output);
        Assert.Contains("(settings) ads_interval: default \"60.5\" is not a decimal 32-bit integer", output);
        Assert.Contains("(settings) resume_ads: has type STRING; its getter reads BOOLEAN", output);
    }
}

/// <summary>A named pipe where a document is expected: refused at once, never waited on for a writer.</summary>
public sealed class PipeRefusalTests : IDisposable
{
    /// <summary>
    /// One directory per case, for the pipe and for the data of the play run.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "saucerfall-fifo-" + Guid.NewGuid().ToString("N"));

    public PipeRefusalTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Both ways of naming a document are tried: the argument of validate-config and the
    /// --remote-config option of play. Each {0} is filled with the pipe's path, which is known only
    /// at run time.
    /// </summary>
    [Theory]
    [InlineData("validate-config", "{0}")]
    [InlineData("play", "--headless", "--frames", "5", "--skip-connectivity", "--remote-config", "{0}")]
    public void A_fifo_without_a_writer_is_refused_with_one_line_and_exit_2(params string[] args)
    {
        // On other systems the case passes without checking anything.
        if (!OperatingSystem.IsLinux()) return; // named pipes as tested here are a Unix matter
        var fifo = Path.Combine(_dir, "remote.json");
        // Waits for mkfifo to end, since the pipe must exist before the game is started on it.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", [fifo])) mk.WaitForExit();
        Assert.True(File.Exists(fifo));
        // Passed to play only, so that run keeps its data inside the test's directory;
        // validate-config is started without the option.
        var data = Path.Combine(_dir, "data");

        // A child process: opening the pipe would block this one for good.
        using var game = GameProcess.Start([.. args.Select(a => string.Format(a, fifo)), .. args[0] == "play" ? new[] { "--data-dir", data } : []]);

        // The limit turns a blocked open into a failure that shows the output so far, instead of a
        // test run that never ends.
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "still waiting on the pipe:\n" + game.Output);
        // 2 sets the refusal apart from the 1 that validate-config returns for findings or an
        // unreadable file.
        Assert.Equal(2, game.ExitCode);
        // Empty entries are dropped so that the closing line break does not count as a second
        // line.
        var lines = game.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(fifo, lines[0]);
        Assert.Contains("not a regular file", lines[0]);
    }
}
