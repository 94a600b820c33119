using System.Text;
using Newtonsoft.Json.Linq;

namespace Saucerfall.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    private static readonly DateTime CrashTime = new(2026, 12, 22, 21, 15, 0, DateTimeKind.Utc);
    private const string CorruptName = "preferences.json.corrupt-20261222T211500Z";

    private readonly TempFolder _folder = new();
    private readonly DebugLog _log = new(null);

    public void Dispose() => _folder.Dispose();

    private PreferenceStore Open() => new(_folder.Path, _log) { UtcNow = () => CrashTime };

    private PreferenceStore SaveAndReopen(PreferenceStore store)
    {
        Assert.True(store.Save());
        var reopened = Open();
        Assert.Equal(LoadStatus.Ok, reopened.LoadStatus);
        return reopened;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void IntsRoundTrip(int value)
    {
        var store = Open();
        store.SetInt("n", value);
        Assert.Equal(value, SaveAndReopen(store).GetInt("n", 12345));
    }

    public static TheoryData<float> Floats => new()
    {
        0f, BitConverter.Int32BitsToSingle(unchecked((int)0x80000000)), // +0 and -0
        0.1f, 1f / 3f, -2.5f, 3f, 16777216f, float.Epsilon, float.MaxValue, float.MinValue, 1e-38f, 6.02214076e23f,
        float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void FloatsRoundTripBitForBit(float value)
    {
        var store = Open();
        store.SetFloat("f", value);
        var back = SaveAndReopen(store).GetFloat("f", 12345f);
        if (float.IsNaN(value)) Assert.True(float.IsNaN(back)); // NaN payloads are not kept
        else Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
    }

    [Theory]
    [InlineData("")]
    [InlineData("plain")]
    [InlineData("Ünïcødé 🛸 日本語 Ελληνικά")]
    [InlineData("quote \" backslash \\ slash / newline \n tab \t")]
    [InlineData("\u0001\u001f\u007f\u2028")]
    [InlineData("2026-12-22T21:15:00Z")] // must stay a string, not become a date
    [InlineData("NaN")]
    [InlineData("{\"ints\":{\"x\":1}}")]
    public void StringsRoundTrip(string value)
    {
        var store = Open();
        store.SetString("s", value);
        Assert.Equal(value, SaveAndReopen(store).GetString("s", "default"));
    }

    [Fact]
    public void KeysMayHoldAnyText()
    {
        var store = Open();
        store.SetInt("ключ 🔑", 1);
        store.SetInt("a \"quoted\" \\ key", 2);
        store.SetInt("", 3);

        var back = SaveAndReopen(store);

        Assert.Equal(1, back.GetInt("ключ 🔑"));
        Assert.Equal(2, back.GetInt("a \"quoted\" \\ key"));
        Assert.Equal(3, back.GetInt(""));
    }

    [Fact]
    public void EachKeyKeepsTheTypeOfItsValue()
    {
        var store = Open();
        store.SetInt("i", 4);
        store.SetFloat("f", 2.5f);
        store.SetFloat("whole", 3f); // written as a bare 3, still a float
        store.SetString("s", "7");

        foreach (var s in new[] { store, SaveAndReopen(store) })
        {
            Assert.Equal(4, s.GetInt("i"));
            Assert.Equal(-1f, s.GetFloat("i", -1f));
            Assert.Equal("d", s.GetString("i", "d"));
            Assert.Equal(2.5f, s.GetFloat("f"));
            Assert.Equal(-1, s.GetInt("f", -1));
            Assert.Equal(3f, s.GetFloat("whole"));
            Assert.Equal(-1, s.GetInt("whole", -1));
            Assert.Equal("7", s.GetString("s"));
            Assert.Equal(-1, s.GetInt("s", -1));
            Assert.True(s.HasKey("i") && s.HasKey("f") && s.HasKey("s"));
        }

        // Setting another type replaces the value.
        store.SetString("i", "now text");
        Assert.Equal(-1, store.GetInt("i", -1));
        Assert.Equal("now text", store.GetString("i"));
    }

    [Fact]
    public void MissingKeysAnswerTheDefaultsAndNothingIsWrittenUntilSave()
    {
        var store = Open();

        Assert.Equal(LoadStatus.Missing, store.LoadStatus);
        Assert.Equal(0, store.GetInt("x"));
        Assert.Equal(5, store.GetInt("x", 5));
        Assert.Equal(0f, store.GetFloat("x"));
        Assert.Equal(1.5f, store.GetFloat("x", 1.5f));
        Assert.Equal("", store.GetString("x"));
        Assert.Equal("d", store.GetString("x", "d"));
        Assert.False(store.HasKey("x"));

        store.SetInt("x", 1);
        Assert.False(File.Exists(store.FilePath));
        Assert.Equal(LoadStatus.Missing, Open().LoadStatus);
    }

    [Fact]
    public void DeletionsReachTheFileAtTheNextSave()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        store.SetString("c", "3");
        store.Save();

        store.DeleteKey("a");
        Assert.False(store.HasKey("a"));
        Assert.True(Open().HasKey("a"));

        var reopened = SaveAndReopen(store);
        Assert.False(reopened.HasKey("a"));
        Assert.True(reopened.HasKey("b") && reopened.HasKey("c"));

        store.DeleteAll();
        reopened = SaveAndReopen(store);
        Assert.False(reopened.HasKey("b") || reopened.HasKey("c"));
    }

    [Fact]
    public void FileIsUtf8JsonWithOneSectionPerType()
    {
        var store = Open();
        store.SetInt("Gem", 12);
        store.SetFloat("volume", 0.8f);
        store.SetString("lastVersion", "1.2 ✓");
        store.Save();

        var bytes = File.ReadAllBytes(_folder.File("preferences.json"));
        Assert.Equal((byte)'{', bytes[0]); // no byte-order mark
        var json = JObject.Parse(Encoding.UTF8.GetString(bytes));
        Assert.Equal(["ints", "floats", "strings"], json.Properties().Select(p => p.Name));
        Assert.Equal(12, (int)json["ints"]!["Gem"]!);
        Assert.Equal("0.8", json["floats"]!["volume"]!.ToString());
        Assert.Equal("1.2 ✓", (string)json["strings"]!["lastVersion"]!);
    }

    [Fact]
    public void HandWrittenFileWithByteOrderMarkIsRead()
    {
        var json = "{\"ints\":{\"a\":-7},\"floats\":{\"b\":1e3,\"c\":2,\"d\":\"-Infinity\"},\"strings\":{\"e\":\"é\"}}";
        File.WriteAllBytes(_folder.File("preferences.json"), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(json)]);

        var store = Open();

        Assert.Equal(LoadStatus.Ok, store.LoadStatus);
        Assert.Equal(-7, store.GetInt("a"));
        Assert.Equal(1000f, store.GetFloat("b"));
        Assert.Equal(2f, store.GetFloat("c"));
        Assert.Equal(float.NegativeInfinity, store.GetFloat("d"));
        Assert.Equal("é", store.GetString("e"));
    }

    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "not JSON", "hello"u8.ToArray() },
        { "truncated", "{\"ints\":{\"a\":1"u8.ToArray() },
        { "empty file", [] },
        { "trailing text", "{\"ints\":{\"a\":1}} x"u8.ToArray() },
        { "array at the top", "[1,2]"u8.ToArray() },
        { "unknown section", "{\"ints\":{\"a\":1},\"bools\":{}}"u8.ToArray() },
        { "section is not an object", "{\"ints\":[1]}"u8.ToArray() },
        { "int holds a string", "{\"ints\":{\"a\":\"1\"}}"u8.ToArray() },
        { "int holds a fraction", "{\"ints\":{\"a\":1.5}}"u8.ToArray() },
        { "int out of range", "{\"ints\":{\"a\":2147483648}}"u8.ToArray() },
        { "float holds a boolean", "{\"floats\":{\"a\":true}}"u8.ToArray() },
        { "float holds an object", "{\"floats\":{\"a\":{}}}"u8.ToArray() },
        { "string holds a number", "{\"strings\":{\"a\":1}}"u8.ToArray() },
        { "key in two sections", "{\"ints\":{\"a\":1},\"strings\":{\"a\":\"x\"}}"u8.ToArray() },
        { "invalid UTF-8", [.. "{\"strings\":{\"a\":\""u8, 0xC3, 0x28, .. "\"}}"u8] },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void UnreadableFileIsKeptAsideReportedAndLogged(string what, byte[] content)
    {
        var path = _folder.File("preferences.json");
        File.WriteAllBytes(path, content);

        var store = Open();

        Assert.True(store.LoadStatus == LoadStatus.Unreadable, what);
        Assert.False(store.HasKey("a"));
        Assert.Equal(_folder.File(CorruptName), store.CorruptCopyPath);
        Assert.Equal(content, File.ReadAllBytes(_folder.File(CorruptName)));
        Assert.False(File.Exists(path));
        Assert.Contains(_log.Recent, e => e.Severity == LogSeverity.Warning && e.Message.Contains(path) && e.Message.Contains(CorruptName));

        // The store carries on empty, and its next save writes a fresh file beside the kept copy.
        store.SetInt("a", 5);
        Assert.Equal(5, SaveAndReopen(store).GetInt("a"));
        Assert.Equal(content, File.ReadAllBytes(_folder.File(CorruptName)));
    }

    [Fact]
    public void CorruptCopiesInTheSameSecondGetDistinctNames()
    {
        var path = _folder.File("preferences.json");
        File.WriteAllText(path, "first bad");
        Assert.Equal(LoadStatus.Unreadable, Open().LoadStatus);
        File.WriteAllText(path, "second bad");
        Assert.Equal(LoadStatus.Unreadable, Open().LoadStatus);

        Assert.Equal([CorruptName, CorruptName + "-2"], _folder.FileNames());
        Assert.Equal("first bad", File.ReadAllText(_folder.File(CorruptName)));
        Assert.Equal("second bad", File.ReadAllText(_folder.File(CorruptName + "-2")));
    }

    [Fact]
    public void CrashDuringSaveLeavesTheSavedValues()
    {
        var first = Open();
        first.SetInt("level", 1);
        first.SetString("name", "old");
        first.Save();

        var store = Open();
        store.SetInt("level", 2);
        store.SetString("name", "new and much longer than before");
        string? temp = null;
        byte[]? partial = null;
        store.WriteFault = t =>
        {
            temp = t;
            partial = File.ReadAllBytes(t);
            throw new SimulatedCrash();
        };
        Assert.Throws<SimulatedCrash>(() => store.Save());

        // A killed process would leave its half-written temporary file behind; it must not be read.
        File.WriteAllBytes(temp!, partial!);
        var after = Open();
        Assert.Equal(LoadStatus.Ok, after.LoadStatus);
        Assert.Equal(1, after.GetInt("level"));
        Assert.Equal("old", after.GetString("name"));
        Assert.DoesNotContain(_log.Recent, e => e.Severity != LogSeverity.Info);
    }

    [Fact]
    public void WriteErrorIsReportedAndLeavesTheSavedValues()
    {
        var store = Open();
        store.SetInt("level", 1);
        store.Save();

        store.SetInt("level", 2);
        store.WriteFault = _ => throw new IOException("disk full");

        Assert.False(store.Save());
        Assert.True(_log.Contains("disk full", LogSeverity.Error));
        Assert.Equal(1, Open().GetInt("level"));
        Assert.Equal(["preferences.json"], _folder.FileNames());
    }
}
