/*
 * Runs the JSON save store against a real temporary folder and checks both what it returns and
 * what it leaves on disk and in the log. xUnit builds a new instance of the class for each test
 * case, so folder, log and library are fresh every time. The library's clock is fixed so that the
 * name of a kept-aside copy can be predicted. One table of bad contents feeds two theories, the
 * typed loader and the text loader, and both end in the same check of the kept copy. The last
 * tests use the library's write hook to break a save part way and then load the earlier record.
 */
using System.Text;
using Newtonsoft.Json;

namespace Saucerfall.Engine.Tests;

public sealed class SaveFileLibraryTests : IDisposable
{
    /// <summary>
    /// Serves as a dictionary key, so its member names appear in the JSON: the bad-content rows
    /// count on TrapCount being a known key and Nonsense an unknown one.
    /// </summary>
    public enum Upgrade { TrapCount, SpawnerPower, TrapSpeed }

    /// <summary>
    /// Holds one field for each kind of value under test, down to a map keyed by an enum. The field
    /// names are also the property names in the JSON literals below, so a rename has to be made
    /// there too.
    /// </summary>
    public sealed class Record
    {
        public int level;
        public double currentPoint;
        public float speed;
        public string name = "";
        public bool done;
        public Dictionary<Upgrade, int> upgrades = new();
    }

    /// <summary>
    /// Must stay the same instant as Stamp, where 21:15:00 UTC reads T211500Z; change the two
    /// together.
    /// </summary>
    private static readonly DateTime CrashTime = new(2026, 12, 22, 21, 15, 0, DateTimeKind.Utc);
    private const string Stamp = ".corrupt-20261222T211500Z";

    private readonly TempFolder _folder = new();
    private readonly DebugLog _log = new(null);
    private readonly SaveFileLibrary _library;

    public SaveFileLibraryTests() => _library = new SaveFileLibrary(_folder.Path, _log) { UtcNow = () => CrashTime };

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The values are picked to show loss: 0.1f has no exact binary form, the saucer needs a
    /// surrogate pair in UTF-16 and four bytes in UTF-8, and SpawnerPower is left out of the map so
    /// that a loader adding absent keys would be noticed.
    /// </summary>
    private static Record Sample(int level) => new()
    {
        level = level,
        currentPoint = 12.25,
        speed = 0.1f,
        name = "Ünïcødé 🛸",
        done = true,
        upgrades = { [Upgrade.TrapCount] = 3, [Upgrade.TrapSpeed] = 2 },
    };

    [Fact]
    public void RecordRoundTripsThroughOneCompactUtf8File()
    {
        // Checked before the save, so that the true result further down can only come from the
        // save.
        Assert.False(_library.Exists("Stageinfo"));

        Assert.True(_library.Save("Stageinfo", Sample(7)));
        var result = _library.Load<Record>("Stageinfo");

        Assert.True(_library.Exists("Stageinfo"));
        Assert.Equal(LoadStatus.Ok, result.Status);
        var r = result.Value!;
        // Compared without a tolerance: the float and the double have to survive the trip through
        // text exactly.
        Assert.Equal((7, 12.25, 0.1f, "Ünïcødé 🛸", true), (r.level, r.currentPoint, r.speed, r.name, r.done));
        Assert.Equal(new Dictionary<Upgrade, int> { [Upgrade.TrapCount] = 3, [Upgrade.TrapSpeed] = 2 }, r.upgrades);

        Assert.Equal(["Stageinfo.json"], _folder.FileNames());
        var bytes = File.ReadAllBytes(_folder.File("Stageinfo.json"));
        Assert.Equal((byte)'{', bytes[0]); // no byte-order mark
        var text = Encoding.UTF8.GetString(bytes);
        Assert.Equal(text, result.Text);
        Assert.DoesNotContain('\n', text);
        Assert.Contains("Ünïcødé 🛸", text); // raw UTF-8, not escaped
    }

    [Fact]
    public void TextRoundTripsAsWritten()
    {
        // Unsorted keys, a 2.0 and an explicit null would be likely to change if the text were
        // parsed and written out again, so equality shows that it is stored as given.
        var json = "{\"b\":[1,2.0,\"ü\"],\"a\":null}";

        Assert.True(_library.Save("notes", json));
        var result = _library.Load("notes");

        Assert.Equal(LoadStatus.Ok, result.Status);
        Assert.Equal(json, result.Text);
        Assert.Equal(json, File.ReadAllText(_folder.File("notes.json")));
    }

    [Fact]
    public void MissingFileIsReportedQuietly()
    {
        var text = _library.Load("Stageinfo");
        var record = _library.Load<Record>("Stageinfo");

        Assert.Equal((LoadStatus.Missing, null), (text.Status, text.Text));
        Assert.Equal((LoadStatus.Missing, null), (record.Status, record.Value));
        // A missing file is the normal state before a first save, so not even an Info entry is
        // expected, and loading must not create the file.
        Assert.Empty(_log.Recent);
        Assert.Empty(_folder.FileNames());
    }

    [Fact]
    public void LeadingByteOrderMarkIsAccepted()
    {
        var json = "{\"level\":4,\"name\":\"é\"}";
        // Puts the three bytes of the UTF-8 mark before the JSON. The text loader has to drop
        // them, since its result is compared with the bare string.
        File.WriteAllBytes(_folder.File("GlobalUpgradeInfo.json"), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(json)]);

        var text = _library.Load("GlobalUpgradeInfo");
        var record = _library.Load<Record>("GlobalUpgradeInfo");

        Assert.Equal(LoadStatus.Ok, text.Status);
        Assert.Equal(json, text.Text);
        Assert.Equal(LoadStatus.Ok, record.Status);
        Assert.Equal((4, "é"), (record.Value!.level, record.Value.name));
    }

    [Fact]
    public void SerializerSettingsComeFromTheCallOrTheLibraryDefault()
    {
        var indented = new JsonSerializerSettings { Formatting = Formatting.Indented };
        // Settings given with the call win here while no default is set; the next save passes none
        // and has to pick up the library's default.
        _library.Save("a", Sample(1), indented);
        Assert.Contains('\n', File.ReadAllText(_folder.File("a.json")));

        _library.DefaultSettings = indented;
        _library.Save("b", Sample(1));
        Assert.Contains('\n', File.ReadAllText(_folder.File("b.json")));
        _library.DefaultSettings = null;

        File.WriteAllText(_folder.File("c.json"), "{\"level\":2,\"unknownField\":1}");
        // The lenient load goes first because a load that finds a record unreadable moves its file
        // away, which would leave the second load nothing to read.
        Assert.Equal(LoadStatus.Ok, _library.Load<Record>("c").Status);
        var strict = new JsonSerializerSettings { MissingMemberHandling = MissingMemberHandling.Error };
        Assert.Equal(LoadStatus.Unreadable, _library.Load<Record>("c", strict).Status);
    }

    // Content, and whether it is still well-formed JSON (so the text loader accepts it).
    public static TheoryData<string, byte[], bool> Unreadable => new()
    {
        { "not JSON", "hello"u8.ToArray(), false },
        { "truncated", "{\"level\":3,\"na"u8.ToArray(), false },
        { "empty file", [], false },
        { "only a byte-order mark", [0xEF, 0xBB, 0xBF], false },
        { "two values", "{\"level\":1} {\"level\":2}"u8.ToArray(), false },
        { "invalid UTF-8", [.. "{\"name\":\""u8, 0xFF, 0xFE, .. "\"}"u8], false },
        { "array instead of object", "[1,2,3]"u8.ToArray(), true },
        { "string where an int belongs", "{\"level\":\"three\"}"u8.ToArray(), true },
        { "object where a map of ints belongs", "{\"upgrades\":{\"TrapCount\":{}}}"u8.ToArray(), true },
        { "unknown map key", "{\"upgrades\":{\"Nonsense\":1}}"u8.ToArray(), true },
        { "null", "null"u8.ToArray(), true },
    };

    /// <summary>
    /// The flag for well-formed JSON is ignored here, because no row makes a usable record. Even
    /// the row "null", which is valid JSON, has to count as unreadable and not as a successful load
    /// without a value.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unreadable))]
    public void UnreadableRecordIsKeptAsideReportedAndLogged(string what, byte[] content, bool _)
    {
        var path = _folder.File("Stageinfo.json");
        File.WriteAllBytes(path, content);

        var result = _library.Load<Record>("Stageinfo");

        // Compares inside Assert.True so that a failure prints the description of the row.
        Assert.True(result.Status == LoadStatus.Unreadable, what);
        Assert.Null(result.Value);
        Assert.False(string.IsNullOrEmpty(result.Problem));
        AssertKeptAside(path, content, result.CorruptCopyPath);
    }

    /// <summary>
    /// The text loader judges syntax only, not shape: [1,2,3] is refused as a record but accepted
    /// here. An accepted file must stay in place with its bytes untouched.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unreadable))]
    public void TextLoaderRejectsOnlyWhatIsNotJson(string what, byte[] content, bool wellFormed)
    {
        var path = _folder.File("Stageinfo.json");
        File.WriteAllBytes(path, content);

        var result = _library.Load("Stageinfo");

        if (wellFormed)
        {
            Assert.True(result.Status == LoadStatus.Ok, what);
            Assert.Equal(content, File.ReadAllBytes(path));
            return;
        }
        Assert.True(result.Status == LoadStatus.Unreadable, what);
        Assert.Null(result.Text);
        AssertKeptAside(path, content, result.CorruptCopyPath);
    }

    /// <summary>
    /// Expects the bad file to have been renamed or copied to its own path plus Stamp with the same
    /// bytes, and the original name to be free again. It works only for the identifier Stageinfo,
    /// which both callers use.
    /// </summary>
    private void AssertKeptAside(string path, byte[] content, string? copyPath)
    {
        Assert.Equal(path + Stamp, copyPath);
        var copy = copyPath!;
        Assert.Equal(content, File.ReadAllBytes(copy));
        // The warning has to name both paths, so that a reader of the log can find the copy.
        Assert.Contains(_log.Recent, e => e.Severity == LogSeverity.Warning && e.Message.Contains(path) && e.Message.Contains(copy));
        Assert.False(_library.Exists("Stageinfo"));

        // Nothing is left to misread, and a fresh save goes beside the kept copy.
        Assert.Equal(LoadStatus.Missing, _library.Load<Record>("Stageinfo").Status);
        // Saving and loading again shows that the store recovers, and the bytes are read once more
        // afterwards because the new save must not touch the copy.
        Assert.True(_library.Save("Stageinfo", Sample(1)));
        Assert.Equal(1, _library.Load<Record>("Stageinfo").Value!.level);
        Assert.Equal(content, File.ReadAllBytes(copy));
    }

    /// <summary>
    /// Covers separators of both kinds, parent and absolute paths, empty and null, characters
    /// outside the accepted set, and device names that Windows reserves even when an extension
    /// follows, as in nul.backup.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/abs")]
    [InlineData("")]
    [InlineData("a b")]
    [InlineData("x:y")]
    [InlineData("ü")]
    [InlineData("a\0b")]
    [InlineData("CON")]
    [InlineData("nul.backup")]
    [InlineData(null)]
    public void IdentifiersThatCouldLeaveTheFolderThrow(string? identifier)
    {
        var id = identifier!;
        // ThrowsAny also accepts derived types, such as ArgumentNullException for the null row.
        Assert.ThrowsAny<ArgumentException>(() => _library.Save(id, "{}"));
        Assert.ThrowsAny<ArgumentException>(() => _library.Save(id, Sample(1)));
        Assert.ThrowsAny<ArgumentException>(() => _library.Load(id));
        Assert.ThrowsAny<ArgumentException>(() => _library.Load<Record>(id));
        Assert.ThrowsAny<ArgumentException>(() => _library.Exists(id));
        // Lists folders as well as files, so a stray subfolder would fail the test too.
        Assert.Empty(Directory.GetFileSystemEntries(_folder.Path));
    }

    /// <summary>
    /// The counterpart of the refused names: CONSOLE only begins like a reserved one, and a dot
    /// inside the identifier does not replace the extension, so slot_2.backup-1 becomes
    /// slot_2.backup-1.json.
    /// </summary>
    [Theory]
    [InlineData("Stageinfo")]
    [InlineData("GlobalUpgradeInfo")]
    [InlineData("slot_2.backup-1")]
    [InlineData("CONSOLE")]
    public void AcceptedIdentifiersNameAFileDirectlyInTheFolder(string identifier)
    {
        Assert.True(_library.Save(identifier, "{}"));
        Assert.Equal(_folder.File(identifier + ".json"), _library.PathOf(identifier));
        Assert.Equal([identifier + ".json"], _folder.FileNames());
    }

    [Fact]
    public void CrashDuringSaveLeavesTheSavedRecord()
    {
        _library.Save("Stageinfo", Sample(1));
        string? temp = null;
        byte[]? partial = null;
        // The hook receives the path of the temporary file. Its bytes are kept before throwing so
        // that the test can put the file back afterwards, as a dead process would have left it.
        _library.WriteFault = t =>
        {
            temp = t;
            partial = File.ReadAllBytes(t);
            throw new SimulatedCrash();
        };

        // This exception passes through Save to the caller, unlike the IOException in the next
        // test, which Save turns into false.
        Assert.Throws<SimulatedCrash>(() => _library.Save("Stageinfo", Sample(2)));

        // A killed process would leave its half-written temporary file behind; it must not be read.
        File.WriteAllBytes(temp!, partial!);
        _library.WriteFault = null;
        Assert.True(_library.Exists("Stageinfo"));
        // Reading the record is what sweeps away its stale temporaries, so the folder listing has
        // to come after this load.
        var result = _library.Load<Record>("Stageinfo");
        Assert.Equal(LoadStatus.Ok, result.Status);
        Assert.Equal(1, result.Value!.level);
        Assert.DoesNotContain(_log.Recent, e => e.Severity != LogSeverity.Info);
        Assert.Equal(["Stageinfo.json"], _folder.FileNames()); // the left-over temporary is gone
    }

    [Fact]
    public void WriteErrorIsReportedAndLeavesTheSavedRecord()
    {
        _library.Save("Stageinfo", Sample(1));
        // Stands in for a failing disk: the save must return false, log the cause as an error and
        // leave level 1 readable.
        _library.WriteFault = _ => throw new IOException("disk full");

        Assert.False(_library.Save("Stageinfo", Sample(2)));

        Assert.True(_log.Contains("disk full", LogSeverity.Error));
        Assert.Equal(1, _library.Load<Record>("Stageinfo").Value!.level);
        Assert.Equal(["Stageinfo.json"], _folder.FileNames());
    }
}
