using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using Utf8JsonWriter = System.Text.Json.Utf8JsonWriter;
using JsonWriterOptions = System.Text.Json.JsonWriterOptions;
using Newtonsoft.Json;

namespace Saucerfall.Engine;

/// <summary>
/// The game's small values by key: ints, floats and strings, each key holding one value of one
/// type. Changes stay in memory until <see cref="Save"/> or <see cref="Flush"/> writes them,
/// atomically, to "preferences.json" in the data folder (the world flushes at the end of every
/// frame, so a change is on disk by the end of the frame that made it):
/// <code>{"ints":{"Gem":12},"floats":{"volume":0.8},"strings":{"lastVersion":"1.2"}}</code>
/// Floats keep every bit (shortest round-trip text; NaN and the infinities as the strings
/// "NaN", "Infinity", "-Infinity"). A file that cannot be read is kept aside as a corrupt copy
/// and the store starts empty. The file is read on first use; temporary files that interrupted
/// saves left beside it are removed then. Main thread only.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    private enum Kind : byte { Int, Float, String }

    private readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? String;

        public Entry(int value) { Kind = Kind.Int; Int = value; Float = 0; String = null; }
        public Entry(float value) { Kind = Kind.Float; Int = 0; Float = value; String = null; }
        public Entry(string value) { Kind = Kind.String; Int = 0; Float = 0; String = value; }

        /// <summary>Same type and value; floats by their bits, so NaN equals NaN and -0 is not +0.</summary>
        public bool SameAs(in Entry other) => Kind == other.Kind && Kind switch
        {
            Kind.Int => Int == other.Int,
            Kind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
            _ => string.Equals(String, other.String, StringComparison.Ordinal),
        };
    }

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    // Written with reused buffers: a currency that changes on a kill rewrites the file in that
    // frame, and that must not allocate.
    private readonly List<string> _sortedKeys = new();
    private bool _keysChanged = true;
    private readonly ArrayBufferWriter<byte> _text = new(4096);
    private Utf8JsonWriter? _writer;
    private AtomicFile.Target? _target;
    private bool _loaded;
    private LoadStatus _status;
    private bool _unreadableLeftInPlace;
    private bool _unsaved;            // memory holds changes the file does not
    private bool _failedSinceChange;  // the last write failed and nothing has changed since
    private bool _failing;            // writes are failing; told once, until one succeeds

    public PreferenceStore(string directory, DebugLog log)
    {
        Directory = directory;
        Log = log;
        FilePath = Path.Combine(directory, FileName);
    }

    public string Directory { get; }

    public DebugLog Log { get; }

    public string FilePath { get; }

    /// <summary>How reading the file went (reads it if that has not happened yet).</summary>
    public LoadStatus LoadStatus
    {
        get
        {
            EnsureLoaded();
            return _status;
        }
    }

    /// <summary>Where an unreadable file was kept, if one was.</summary>
    public string? CorruptCopyPath { get; private set; }

    /// <summary>Clock for naming corrupt copies; tests pin it.</summary>
    internal Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    /// <summary>Fault-injection point passed to <see cref="AtomicFile"/> on save.</summary>
    internal Action<string>? WriteFault { get; set; }

    /// <summary>Whether values changed since they were last written.</summary>
    public bool HasUnsavedChanges => _unsaved;

    /// <summary>
    /// Raised with the file's path and the reason when a write fails after the last one that
    /// worked (once per run of failures, not on every attempt).
    /// </summary>
    public event Action<string, string>? WriteFailed;

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var e) ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var e) ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out var e) ? e.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(value));

    public void SetFloat(string key, float value) => Set(key, new Entry(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(value));
    }

    /// <summary>Whether the key holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        if (!_values.Remove(key)) return;
        _keysChanged = true;
        Changed();
    }

    public void DeleteAll()
    {
        EnsureLoaded();
        if (_values.Count == 0) return;
        _values.Clear();
        _keysChanged = true;
        Changed();
    }

    /// <summary>
    /// Writes the values if they changed since the last write or failed attempt; nothing at all
    /// otherwise, so calling it every frame costs nothing on frames without changes. A failed
    /// write is tried again at the next change (or the next <see cref="Save"/>), not every frame.
    /// Answers false when values are left unsaved.
    /// </summary>
    public bool Flush()
    {
        if (!_unsaved) return true;
        if (_failedSinceChange) return false;
        return Save();
    }

    /// <summary>
    /// Writes every value to the file, atomically. Answers false (and logs an error) when the
    /// file could not be written; the previous file is then left as it was.
    /// </summary>
    public bool Save()
    {
        EnsureLoaded();
        if (_unreadableLeftInPlace)
        {
            // Never write over a file we could not read and could not keep aside.
            if (StoredFile.KeepCorrupt(FilePath, "it was unreadable when loaded", UtcNow(), Log) is not { } copy)
                return Failed("it is unreadable and could not be kept aside", $"Preferences not saved: {FilePath} is unreadable and could not be kept aside.");
            CorruptCopyPath = copy;
            _unreadableLeftInPlace = false;
        }

        try
        {
            AtomicFile.WriteAllBytes(_target ??= new AtomicFile.Target(FilePath), Serialize(), WriteFault);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed(e.Message, $"Could not save preferences to {FilePath}: {e.Message}");
        }
        _unsaved = false;
        _failedSinceChange = false;
        if (_failing)
        {
            _failing = false;
            Log.Info($"Preferences are saved to {FilePath} again.");
        }
        return true;
    }

    // Logged and announced once per run of failures; retried at the next change.
    private bool Failed(string reason, string line)
    {
        _failedSinceChange = true;
        if (_failing) return false;
        _failing = true;
        Log.Error(line);
        WriteFailed?.Invoke(FilePath, reason);
        return false;
    }

    private bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        return _values.TryGetValue(key, out entry) && entry.Kind == kind;
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        if (_values.TryGetValue(key, out var old))
        {
            if (old.SameAs(entry)) return;
        }
        else
        {
            _keysChanged = true;
        }
        _values[key] = entry;
        Changed();
    }

    private void Changed()
    {
        _unsaved = true;
        _failedSinceChange = false;
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _status = StoredFile.ReadText(FilePath, out var text, out var problem);
        if (_status == LoadStatus.Ok && !TryParse(text, _values, out problem))
        {
            _values.Clear();
            _status = LoadStatus.Unreadable;
        }
        if (_status == LoadStatus.Unreadable)
        {
            CorruptCopyPath = StoredFile.KeepCorrupt(FilePath, problem, UtcNow(), Log);
            _unreadableLeftInPlace = CorruptCopyPath is null;
        }
        AtomicFile.RemoveStaleTemps(FilePath, Log);
        // Room for the keys a session first writes in play (a first purchase, a stage's first
        // record): the table growing then would allocate in that frame.
        _values.EnsureCapacity(_values.Count + KeyHeadroom);
        _sortedKeys.EnsureCapacity(_values.Count + KeyHeadroom);
    }

    private const int KeyHeadroom = 64;

    // ---- file format ----

    private const string IntsSection = "ints", FloatsSection = "floats", StringsSection = "strings";

    // Sorting by a comparer makes a delegate of it per sort; this one is made once.
    private static readonly Comparison<string> OrdinalOrder = string.CompareOrdinal;

    // Indented, keys sorted (stable files diff well); text other than ASCII is kept as it is.
    private ReadOnlySpan<byte> Serialize()
    {
        if (_keysChanged)
        {
            _sortedKeys.Clear();
            foreach (var key in _values.Keys) _sortedKeys.Add(key);
            _sortedKeys.Sort(OrdinalOrder);
            _keysChanged = false;
        }
        _text.ResetWrittenCount();
        var w = _writer ??= new Utf8JsonWriter(_text, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        w.Reset(_text);
        w.WriteStartObject();
        WriteSection(w, IntsSection, Kind.Int);
        WriteSection(w, FloatsSection, Kind.Float);
        WriteSection(w, StringsSection, Kind.String);
        w.WriteEndObject();
        w.Flush();
        return _text.WrittenSpan;
    }

    private void WriteSection(Utf8JsonWriter w, string name, Kind kind)
    {
        w.WriteStartObject(name);
        Span<byte> number = stackalloc byte[32];
        foreach (var key in _sortedKeys)
        {
            var e = _values[key];
            if (e.Kind != kind) continue;
            switch (kind)
            {
                case Kind.Int:
                    w.WriteNumber(key, e.Int);
                    break;
                case Kind.Float when float.IsFinite(e.Float):
                    // Shortest text that parses back to the same float, with no detour through double.
                    e.Float.TryFormat(number, out var n, "R", CultureInfo.InvariantCulture);
                    w.WritePropertyName(key);
                    w.WriteRawValue(number[..n], skipInputValidation: true);
                    break;
                case Kind.Float:
                    w.WriteString(key, float.IsNaN(e.Float) ? "NaN" : e.Float > 0 ? "Infinity" : "-Infinity");
                    break;
                default:
                    w.WriteString(key, e.String);
                    break;
            }
        }
        w.WriteEndObject();
    }

    /// <summary>Reads the file's JSON strictly: anything but the three sections of typed values is a problem.</summary>
    private static bool TryParse(string text, Dictionary<string, Entry> into, out string problem)
    {
        try
        {
            using var r = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None };
            if (!r.Read() || r.TokenType != JsonToken.StartObject) return Fail("the top level is not an object", out problem);
            var seen = 0;
            while (true)
            {
                if (!r.Read()) return Fail("the text ends early", out problem);
                if (r.TokenType == JsonToken.EndObject) break;
                var section = (string)r.Value!;
                var (kind, bit) = section switch
                {
                    IntsSection => (Kind.Int, 1),
                    FloatsSection => (Kind.Float, 2),
                    StringsSection => (Kind.String, 4),
                    _ => (Kind.Int, 0),
                };
                if (bit == 0) return Fail($"unknown section \"{section}\"", out problem);
                if ((seen & bit) != 0) return Fail($"section \"{section}\" appears twice", out problem);
                seen |= bit;
                if (!ReadSection(r, kind, section, into, out problem)) return false;
            }
            if (r.Read()) return Fail("there is more after the top-level object", out problem);
            problem = "";
            return true;
        }
        catch (JsonReaderException e)
        {
            problem = "bad JSON: " + e.Message;
            return false;
        }
    }

    private static bool ReadSection(JsonTextReader r, Kind kind, string section, Dictionary<string, Entry> into, out string problem)
    {
        if (!r.Read() || r.TokenType != JsonToken.StartObject) return Fail($"\"{section}\" is not an object", out problem);
        while (true)
        {
            if (!r.Read()) return Fail("the text ends early", out problem);
            if (r.TokenType == JsonToken.EndObject) break;
            var key = (string)r.Value!;
            if (into.ContainsKey(key)) return Fail($"key \"{key}\" appears twice", out problem);
            Entry entry;
            switch (kind)
            {
                case Kind.Int:
                    if (!r.Read() || r.TokenType != JsonToken.Integer || r.Value is not long l || l < int.MinValue || l > int.MaxValue)
                        return Fail($"\"{section}\".\"{key}\" is not a 32-bit integer", out problem);
                    entry = new Entry((int)l);
                    break;
                case Kind.Float:
                    // Raw number text, so the float is parsed directly and keeps every bit.
                    var raw = r.ReadAsString();
                    if (raw is null || !float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
                        return Fail($"\"{section}\".\"{key}\" is not a number", out problem);
                    entry = new Entry(f);
                    break;
                default:
                    if (!r.Read() || r.TokenType != JsonToken.String)
                        return Fail($"\"{section}\".\"{key}\" is not a string", out problem);
                    entry = new Entry((string)r.Value!);
                    break;
            }
            into.Add(key, entry);
        }
        problem = "";
        return true;
    }

    private static bool Fail(string why, out string problem)
    {
        problem = why;
        return false;
    }
}
