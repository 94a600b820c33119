using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using Utf8JsonWriter = System.Text.Json.Utf8JsonWriter;
using JsonWriterOptions = System.Text.Json.JsonWriterOptions;
using Newtonsoft.Json;

namespace Saucerfall.Engine;

/// <summary>What <see cref="SaveFileLibrary.Load"/> found: the text when <see cref="Status"/> is Ok.</summary>
public readonly record struct SaveFileResult(LoadStatus Status, string? Text, string? Problem, string? CorruptCopyPath)
{
    public bool IsOk => Status == LoadStatus.Ok;
}

/// <summary>What <see cref="SaveFileLibrary.Load{T}"/> found: the record (and its text) when <see cref="Status"/> is Ok.</summary>
public readonly record struct SaveFileResult<T>(LoadStatus Status, T? Value, string? Text, string? Problem, string? CorruptCopyPath)
{
    public bool IsOk => Status == LoadStatus.Ok;
}

/// <summary>A record that writes its own JSON: saved through reused buffers, without allocating.</summary>
public interface IJsonRecord
{
    void WriteJson(Utf8JsonWriter writer);
}

/// <summary>
/// Structured records as JSON files, one per identifier: "&lt;identifier&gt;.json" in the data
/// folder, UTF-8 without a byte-order mark (one is accepted on reading), written atomically.
/// A file that cannot be read is kept aside as a corrupt copy and reported Unreadable; it is
/// never overwritten unseen. Loading a record also removes the temporary files that interrupted
/// saves of it left behind. Identifiers are fixed names from game code, so one that could
/// reach outside the folder is a programming error and throws. Main thread only, but for the
/// one background writer that <see cref="SaveRecordInBackground{T}"/> hands files to.
/// </summary>
public sealed class SaveFileLibrary : IDisposable
{
    public const string Extension = ".json";

    private const int MaxIdentifierLength = 128;

    private static readonly HashSet<string> DeviceNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    // Unreadable files whose rename failed: saving over them is refused until they are kept aside.
    private readonly HashSet<string> _unreadableLeftInPlace = new(StringComparer.Ordinal);

    // Files whose last write failed: told once, until a write of them works again.
    private readonly HashSet<string> _failing = new(StringComparer.Ordinal);

    // Per identifier: its path, checked once, and the atomic write's names.
    private readonly Dictionary<string, AtomicFile.Target> _targets = new(StringComparer.Ordinal);
    private readonly ArrayBufferWriter<byte> _text = new(1024);
    private Utf8JsonWriter? _writer;

    // The background writer: files waiting (in the order they were first queued), and what the
    // writes it finished came to, for the main thread to report. Guarded by _pending.
    private readonly Queue<PendingWrite> _pending = new();
    private readonly Queue<(PendingWrite File, string? Problem)> _outcomes = new();
    private readonly Dictionary<string, PendingWrite> _pendingByPath = new(StringComparer.Ordinal);
    private Thread? _writerThread;
    private bool _disposed;

    public SaveFileLibrary(string directory, DebugLog log)
    {
        Directory = directory;
        Log = log;
    }

    public string Directory { get; }

    public DebugLog Log { get; }

    /// <summary>Serializer settings used when a call passes none; null means Newtonsoft's defaults.</summary>
    public JsonSerializerSettings? DefaultSettings { get; set; }

    /// <summary>Clock for naming corrupt copies; tests pin it.</summary>
    internal Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    /// <summary>Fault-injection point passed to <see cref="AtomicFile"/> on save.</summary>
    internal Action<string>? WriteFault { get; set; }

    /// <summary>
    /// Raised with the file's path and the reason when a write of it fails after the last one
    /// that worked (once per run of failures of that file, not on every save).
    /// </summary>
    public event Action<string, string>? WriteFailed;

    /// <summary>The file that holds the identifier's record.</summary>
    public string PathOf(string identifier)
    {
        Validate(identifier);
        return Path.Combine(Directory, identifier + Extension);
    }

    public bool Exists(string identifier)
    {
        Flush(TargetOf(identifier));
        return File.Exists(PathOf(identifier));
    }

    /// <summary>
    /// Writes the JSON text as the identifier's file, atomically. Answers false (and logs an
    /// error) when it could not be written; the previous file is then left as it was.
    /// </summary>
    public bool Save(string identifier, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var target = TargetOf(identifier);
        Flush(target);
        return SaveBytes(target, AtomicFile.Utf8NoBom.GetBytes(json));
    }

    /// <summary>
    /// Saves a record that writes its own JSON (compact, text other than ASCII kept as it is),
    /// through a buffer and a writer the library reuses: nothing is allocated per save but the
    /// file's handle.
    /// </summary>
    public bool SaveRecord<T>(string identifier, T record) where T : IJsonRecord
    {
        var target = TargetOf(identifier);
        Flush(target);
        return SaveBytes(target, WriteText(record));
    }

    /// <summary>
    /// As <see cref="SaveRecord{T}"/>, but only the text is made here: one background writer
    /// writes the file (atomically, as always), so the caller's frame does not wait for the disk.
    /// A save queued while an earlier one of the same file still waits replaces it, so the
    /// latest wins. A failed write is reported (<see cref="WriteFailed"/>, the log) on the main
    /// thread by the next <see cref="ReportBackgroundWrites"/> or <see cref="Flush()"/>, and the
    /// next save tries again. Saving, loading or keeping aside the same file waits for it first.
    /// Allocates nothing per save once the file's buffer has grown to its text.
    /// </summary>
    public void SaveRecordInBackground<T>(string identifier, T record) where T : IJsonRecord
    {
        var target = TargetOf(identifier);
        ReportBackgroundWrites();
        if (_disposed || _unreadableLeftInPlace.Contains(target.FullPath))
        {
            // After the writer stopped, or a file that must first be kept aside (rare): write it here.
            SaveRecord(identifier, record);
            return;
        }
        var text = WriteText(record);
        lock (_pending)
        {
            if (!_pendingByPath.TryGetValue(target.FullPath, out var file))
                _pendingByPath.Add(target.FullPath, file = new PendingWrite(target));
            // Room to grow, so that a record whose numbers get longer does not need a new buffer each time.
            if (file.Queued.Length < text.Length) file.Queued = new byte[Math.Max(256, text.Length * 2)];
            text.CopyTo(file.Queued);
            file.QueuedLength = text.Length;
            if (!file.HasQueued)
            {
                file.HasQueued = true;
                _pending.Enqueue(file);
            }
            if (_writerThread is null)
            {
                _writerThread = new Thread(WriteInBackground) { IsBackground = true, Name = "Save file writer" };
                _writerThread.Start();
            }
            Monitor.PulseAll(_pending);
        }
    }

    /// <summary>
    /// Waits until every save handed to the background writer is on the disk, then reports how
    /// they went. Leaving a stage and quitting call it, so nothing queued is lost.
    /// </summary>
    public void Flush()
    {
        lock (_pending)
            while (_pending.Count > 0 || AnyWriting()) Monitor.Wait(_pending);
        ReportBackgroundWrites();
    }

    /// <summary>Raises, on the calling (main) thread, what the background writes finished since the last call came to.</summary>
    public void ReportBackgroundWrites()
    {
        while (true)
        {
            PendingWrite file;
            string? problem;
            lock (_pending)
            {
                if (_outcomes.Count == 0) return;
                (file, problem) = _outcomes.Dequeue();
            }
            var path = file.Target.FullPath;
            if (problem is null)
            {
                if (_failing.Remove(path)) Log.Info($"Save file {path} is written again.");
            }
            else
            {
                Failed(path, problem, $"Could not write save file {path}: {problem}");
            }
        }
    }

    /// <summary>Writes what is still queued, then stops the background writer.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Flush();
        lock (_pending)
        {
            _disposed = true;
            Monitor.PulseAll(_pending);
        }
    }

    // Waits for the file's queued and running background writes, so what comes next lands after them.
    private void Flush(AtomicFile.Target target)
    {
        lock (_pending)
        {
            if (!_pendingByPath.TryGetValue(target.FullPath, out var file)) return;
            while (file.HasQueued || file.Writing) Monitor.Wait(_pending);
        }
        ReportBackgroundWrites();
    }

    private bool AnyWriting()
    {
        foreach (var file in _pendingByPath.Values)
            if (file.Writing) return true;
        return false;
    }

    private void WriteInBackground()
    {
        while (true)
        {
            PendingWrite file;
            lock (_pending)
            {
                while (_pending.Count == 0)
                {
                    if (_disposed) return;
                    Monitor.Wait(_pending);
                }
                file = _pending.Dequeue();
                // Take the queued text; the main thread fills the other buffer meanwhile.
                (file.InFlight, file.Queued) = (file.Queued, file.InFlight);
                file.InFlightLength = file.QueuedLength;
                file.HasQueued = false;
                file.Writing = true;
            }
            string? problem = null;
            try
            {
                AtomicFile.WriteAllBytes(file.Target, file.InFlight.AsSpan(0, file.InFlightLength), WriteFault);
            }
            catch (Exception e)
            {
                // Any failure, not only the disk's: this thread must go on and the save be retried.
                problem = e.Message;
            }
            lock (_pending)
            {
                file.Writing = false;
                _outcomes.Enqueue((file, problem));
                Monitor.PulseAll(_pending);
            }
        }
    }

    // The record's compact JSON in the reused buffer; valid until the next record is written.
    private ReadOnlySpan<byte> WriteText<T>(T record) where T : IJsonRecord
    {
        _text.ResetWrittenCount();
        var w = _writer ??= new Utf8JsonWriter(_text, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        w.Reset(_text);
        record.WriteJson(w);
        w.Flush();
        return _text.WrittenSpan;
    }

    // One file's background writes: two buffers, so a save can be queued while the last is written.
    private sealed class PendingWrite(AtomicFile.Target target)
    {
        public readonly AtomicFile.Target Target = target;
        public byte[] Queued = [];
        public int QueuedLength;
        public bool HasQueued;
        public byte[] InFlight = [];
        public int InFlightLength;
        public bool Writing;
    }

    private AtomicFile.Target TargetOf(string identifier)
    {
        ArgumentNullException.ThrowIfNull(identifier);
        if (!_targets.TryGetValue(identifier, out var target))
            _targets.Add(identifier, target = new AtomicFile.Target(PathOf(identifier)));
        return target;
    }

    private bool SaveBytes(AtomicFile.Target target, ReadOnlySpan<byte> json)
    {
        var path = target.FullPath;
        if (_unreadableLeftInPlace.Contains(path))
        {
            if (StoredFile.KeepCorrupt(path, "it was unreadable when loaded", UtcNow(), Log) is null)
                return Failed(path, "it is unreadable and could not be kept aside", $"Save file not written: {path} is unreadable and could not be kept aside.");
            _unreadableLeftInPlace.Remove(path);
        }

        try
        {
            AtomicFile.WriteAllBytes(target, json, WriteFault);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed(path, e.Message, $"Could not write save file {path}: {e.Message}");
        }
        if (_failing.Remove(path)) Log.Info($"Save file {path} is written again.");
        return true;
    }

    private bool Failed(string path, string reason, string line)
    {
        if (_failing.Add(path))
        {
            Log.Error(line);
            WriteFailed?.Invoke(path, reason);
        }
        return false;
    }

    /// <summary>Serializes the record with Newtonsoft.Json and saves it.</summary>
    public bool Save<T>(string identifier, T value, JsonSerializerSettings? settings = null)
    {
        Validate(identifier);
        var serializer = JsonSerializer.Create(settings ?? DefaultSettings);
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var w = new JsonTextWriter(text) { Formatting = serializer.Formatting })
            serializer.Serialize(w, value, typeof(T));
        return Save(identifier, text.ToString());
    }

    /// <summary>Reads the identifier's file; Ok only when it holds one well-formed JSON value.</summary>
    public SaveFileResult Load(string identifier)
    {
        Flush(TargetOf(identifier));
        var path = PathOf(identifier);
        var status = StoredFile.ReadText(path, out var text, out var problem);
        SaveFileResult result;
        if (status == LoadStatus.Missing) result = new SaveFileResult(LoadStatus.Missing, null, null, null);
        else if (status == LoadStatus.Ok && IsWellFormed(text, out problem)) result = new SaveFileResult(LoadStatus.Ok, text, null, null);
        else result = new SaveFileResult(LoadStatus.Unreadable, null, problem, KeepCorrupt(path, problem));
        AtomicFile.RemoveStaleTemps(path, Log);
        return result;
    }

    /// <summary>Reads the identifier's file and deserializes the record with Newtonsoft.Json.</summary>
    public SaveFileResult<T> Load<T>(string identifier, JsonSerializerSettings? settings = null)
    {
        Flush(TargetOf(identifier));
        var path = PathOf(identifier);
        var status = StoredFile.ReadText(path, out var text, out var problem);
        SaveFileResult<T> result;
        if (status == LoadStatus.Missing) result = new SaveFileResult<T>(LoadStatus.Missing, default, null, null, null);
        else if (status == LoadStatus.Ok && TryDeserialize(text, settings ?? DefaultSettings, out T? value, out problem))
            result = new SaveFileResult<T>(LoadStatus.Ok, value, text, null, null);
        else result = new SaveFileResult<T>(LoadStatus.Unreadable, default, null, problem, KeepCorrupt(path, problem));
        AtomicFile.RemoveStaleTemps(path, Log);
        return result;
    }

    /// <summary>
    /// Keeps the identifier's file aside as "&lt;name&gt;.corrupt-&lt;UTC time&gt;", as for an unreadable one,
    /// and logs why; for a record that loaded but held values that had to be repaired. Answers
    /// the copy's path, or null when there is no file or it could not be moved.
    /// </summary>
    public string? KeepAside(string identifier, string why)
    {
        Flush(TargetOf(identifier));
        var path = PathOf(identifier);
        return File.Exists(path) ? StoredFile.KeepAside(path, why, UtcNow(), Log) : null;
    }

    private string? KeepCorrupt(string path, string problem)
    {
        var copy = StoredFile.KeepCorrupt(path, problem, UtcNow(), Log);
        if (copy is null) _unreadableLeftInPlace.Add(path);
        else _unreadableLeftInPlace.Remove(path);
        return copy;
    }

    private static bool TryDeserialize<T>(string text, JsonSerializerSettings? settings, out T? value, out string problem)
    {
        value = default;
        try
        {
            var serializer = JsonSerializer.Create(settings);
            using var r = new JsonTextReader(new StringReader(text));
            value = serializer.Deserialize<T>(r);
            if (value is null) return Fail("it holds no record", out problem);
            while (r.Read())
                if (r.TokenType != JsonToken.Comment) return Fail("there is more after the record", out problem);
            problem = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            // Data that does not fit the record's type; a record's own checks may throw too.
            value = default;
            problem = "bad JSON for " + typeof(T).Name + ": " + e.Message;
            return false;
        }
    }

    private static bool IsWellFormed(string text, out string problem)
    {
        try
        {
            using var r = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None };
            var values = 0;
            while (r.Read())
            {
                if (r.Depth > 0 || r.TokenType is JsonToken.Comment or JsonToken.EndObject or JsonToken.EndArray) continue;
                if (++values > 1) return Fail("there is more after the first value", out problem);
            }
            if (values == 0) return Fail("it holds no JSON value", out problem);
            problem = "";
            return true;
        }
        catch (JsonReaderException e)
        {
            problem = "bad JSON: " + e.Message;
            return false;
        }
    }

    private static bool Fail(string why, out string problem)
    {
        problem = why;
        return false;
    }

    private static void Validate(string identifier)
    {
        ArgumentNullException.ThrowIfNull(identifier);
        if (identifier.Length == 0) throw new ArgumentException("A save-file identifier must not be empty.", nameof(identifier));
        if (identifier.Length > MaxIdentifierLength)
            throw new ArgumentException($"Save-file identifier is longer than {MaxIdentifierLength} characters.", nameof(identifier));
        foreach (var c in identifier)
        {
            if (c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_' or '.' or '-') continue;
            throw new ArgumentException($"Save-file identifier \"{identifier}\" may hold only letters, digits, '_', '.' and '-'.", nameof(identifier));
        }
        if (identifier.Contains("..", StringComparison.Ordinal))
            throw new ArgumentException($"Save-file identifier \"{identifier}\" must not contain \"..\".", nameof(identifier));
        var stem = identifier.Split('.')[0];
        if (DeviceNames.Contains(stem))
            throw new ArgumentException($"Save-file identifier \"{identifier}\" is a reserved device name.", nameof(identifier));
    }
}
