using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using Newtonsoft.Json;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// Appends one JSON line per event to a file: {"time":"…Z","name":"…","parameters":{…}}.
/// Safe from any thread. The file rotates at a few megabytes (name.1, name.2, …) and is never
/// written through a link. A file that cannot be written is reported once and then skipped, so
/// analytics never stop the game. The file stays open until disposed (its world ends), and a
/// line without parameters is written through reused buffers: a kill that pays a gem logs an
/// event in a steady frame.
/// </summary>
public sealed class EventLogFile : IDisposable
{
    private readonly object _gate = new();
    private readonly DebugLog _log;
    private bool _failed;
    private readonly ArrayBufferWriter<byte> _line = new(256);
    private System.Text.Json.Utf8JsonWriter? _writer;

    public EventLogFile(string path, DebugLog log)
    {
        Path = path;
        _log = log;
        File = new RotatingFile(path, keepOpen: true);
    }

    public void Dispose()
    {
        lock (_gate) File.Dispose();
    }

    public string Path { get; }

    /// <summary>The file and its rotation limits.</summary>
    public RotatingFile File { get; }

    /// <summary>Clock of the time stamps; tests pin it.</summary>
    internal Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    public void Append(string name, IEnumerable<KeyValuePair<string, object?>>? parameters = null)
    {
        if (parameters is null)
        {
            AppendPlain(name);
            return;
        }
        if (parameters is KeyValuePair<string, object?>[] array && EventValue.TryFrom(array, out var values))
        {
            Append(name, values);
            return;
        }
        var line = Format(UtcNow(), name, parameters);
        lock (_gate)
        {
            if (_failed || File.Append(line + "\n") is not { } problem) return;
            _failed = true;
            _log.Warning($"Events are no longer written to {Path}: {problem}");
        }
    }

    /// <summary>
    /// A line with parameters of plain values, put together in a reused buffer: the same text as
    /// <see cref="Format"/> writes for them, without the strings, boxes and writers it makes.
    /// </summary>
    public void Append(string name, ReadOnlySpan<EventValue> parameters)
    {
        var utc = UtcNow().ToUniversalTime();
        lock (_gate)
        {
            if (_failed) return;
            var w = new EventLineWriter(_chars);
            w.Raw("{\"time\":\"");
            w.Time(utc);
            w.Raw("\",\"name\":");
            w.Quoted(name);
            w.Raw(",\"parameters\":{");
            for (var i = 0; i < parameters.Length; i++)
            {
                if (i > 0) w.Raw(",");
                w.Quoted(parameters[i].Key);
                w.Raw(":");
                parameters[i].WriteTo(ref w);
            }
            w.Raw("}}\n");
            _chars = w.Buffer;
            if (File.Append(w.Written) is not { } problem) return;
            _failed = true;
            _log.Warning($"Events are no longer written to {Path}: {problem}");
        }
    }

    private char[] _chars = new char[256];

    // The same line as Format's with no parameters, in reused buffers.
    private void AppendPlain(string name)
    {
        var utc = UtcNow().ToUniversalTime();
        lock (_gate)
        {
            if (_failed) return;
            _line.ResetWrittenCount();
            var w = _writer ??= new System.Text.Json.Utf8JsonWriter(_line, new System.Text.Json.JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
            w.Reset(_line);
            Span<char> time = stackalloc char[32];
            utc.TryFormat(time, out var n, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
            w.WriteStartObject();
            w.WriteString("time", time[..n]);
            w.WriteString("name", name);
            w.WriteStartObject("parameters");
            w.WriteEndObject();
            w.WriteEndObject();
            w.Flush();
            _line.GetSpan(1)[0] = (byte)'\n';
            _line.Advance(1);
            if (File.Append(_line.WrittenSpan) is not { } problem) return;
            _failed = true;
            _log.Warning($"Events are no longer written to {Path}: {problem}");
        }
    }

    internal static string Format(DateTime utc, string name, IEnumerable<KeyValuePair<string, object?>>? parameters)
    {
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var w = new JsonTextWriter(text) { Formatting = Formatting.None })
        {
            w.WriteStartObject();
            w.WritePropertyName("time");
            w.WriteValue(utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WritePropertyName("name");
            w.WriteValue(name);
            w.WritePropertyName("parameters");
            w.WriteStartObject();
            if (parameters is not null)
                foreach (var (key, value) in parameters)
                {
                    w.WritePropertyName(key);
                    w.WriteValue(value);
                }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return text.ToString();
    }
}

/// <summary>The analytics service: events by name, with optional parameters, to analytics.jsonl.</summary>
public sealed class AnalyticsService(EventLogFile file)
{
    public const string FileName = "analytics.jsonl";

    public EventLogFile File { get; } = file;

    public TimeSpan SessionTimeout { get; set; } = TimeSpan.FromMinutes(30);

    public void LogEvent(string name) => File.Append(name);

    public void LogEvent(string name, IEnumerable<KeyValuePair<string, object?>> parameters) => File.Append(name, parameters);

    public void LogEvent(string name, ReadOnlySpan<EventValue> parameters) => File.Append(name, parameters);
}

/// <summary>The attribution service: events with string values, to attribution.jsonl.</summary>
public sealed class AttributionService(EventLogFile file)
{
    public const string FileName = "attribution.jsonl";
    public const string StandardHost = "attribution.saucerfall.invalid";

    public EventLogFile File { get; } = file;

    public string? Host { get; set; }

    public bool AdRevenueStarted { get; private set; }

    public void SendEvent(string name, IReadOnlyDictionary<string, string> values)
    {
        if (values.Count == 0) File.Append(name, ReadOnlySpan<EventValue>.Empty);
        else File.Append(name, values.Select(static p => new KeyValuePair<string, object?>(p.Key, p.Value)));
    }

    /// <summary>An event without values, as <see cref="SendEvent(string, IReadOnlyDictionary{string, string})"/> writes it for none.</summary>
    public void SendEvent(string name) => File.Append(name, ReadOnlySpan<EventValue>.Empty);

    public void StartAdRevenueModule() => AdRevenueStarted = true;

    /// <summary>One advertisement's revenue, as the "ad_revenue" line: network, network type, revenue, currency and the extra values.</summary>
    public void LogAdRevenue(string networkName, string networkType, double revenue, string currency, IReadOnlyDictionary<string, string> extra) =>
        LogAdRevenue(networkName, networkType, revenue.ToString(System.Globalization.CultureInfo.InvariantCulture), currency, extra);

    public void LogAdRevenue(string networkName, string networkType, string revenue, string currency, IReadOnlyDictionary<string, string> extra)
    {
        var values = new List<KeyValuePair<string, object?>>
        {
            new("network", networkName),
            new("network_type", networkType),
            new("revenue", revenue),
            new("currency", currency),
        };
        values.AddRange(extra.Select(static p => new KeyValuePair<string, object?>(p.Key, p.Value)));
        File.Append("ad_revenue", values);
    }

    /// <summary>
    /// The same "ad_revenue" line for one advertisement unit ("ad_unit" its only extra value),
    /// with the revenue written as the invariant culture writes it, put together without allocating.
    /// </summary>
    public void LogAdRevenue(string networkName, string networkType, double revenue, string currency, string adUnit)
    {
        var values = _revenueLine ??= new EventValue[5];
        values[0] = new EventValue("network", networkName);
        values[1] = new EventValue("network_type", networkType);
        values[2] = EventValue.NumberAsText("revenue", revenue);
        values[3] = new EventValue("currency", currency);
        values[4] = new EventValue("ad_unit", adUnit);
        File.Append("ad_revenue", values);
        Array.Clear(values);
    }

    [ThreadStatic] private static EventValue[]? _revenueLine;
}

/// <summary>The game-analytics service: on the desktop its start is a log line.</summary>
public sealed class GameMetricsService(DebugLog log)
{
    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        IsInitialized = true;
        log.Info("Game metrics service started.");
    }
}

/// <summary>
/// One parameter of an event line: a string, a number, a truth value or null. Plain values only,
/// so that a line of them can be written without boxing or a general writer.
/// </summary>
public readonly struct EventValue
{
    private enum Kind : byte { Null, Text, Number, NumberText, Integer, Bool }

    private readonly Kind _kind;
    private readonly string? _text;
    private readonly double _number;
    private readonly long _integer;

    public EventValue(string key, string? text)
    {
        Key = key;
        _kind = text is null ? Kind.Null : Kind.Text;
        _text = text;
    }

    public EventValue(string key, double number)
    {
        Key = key;
        _kind = Kind.Number;
        _number = number;
    }

    public EventValue(string key, long integer)
    {
        Key = key;
        _kind = Kind.Integer;
        _integer = integer;
    }

    public EventValue(string key, bool value)
    {
        Key = key;
        _kind = Kind.Bool;
        _integer = value ? 1 : 0;
    }

    private EventValue(string key, double number, Kind kind)
    {
        Key = key;
        _kind = kind;
        _number = number;
    }

    /// <summary>A number written as a string, as the invariant culture writes it ("0.0025").</summary>
    public static EventValue NumberAsText(string key, double number) => new(key, number, Kind.NumberText);

    public string Key { get; }

    /// <summary>The values of <paramref name="pairs"/> when each is one this struct holds (null, string, double, float, int, long or bool).</summary>
    public static bool TryFrom(KeyValuePair<string, object?>[] pairs, out EventValue[] values)
    {
        values = new EventValue[pairs.Length];
        for (var i = 0; i < pairs.Length; i++)
        {
            var (key, value) = pairs[i];
            switch (value)
            {
                case null: values[i] = new EventValue(key, (string?)null); break;
                case string t: values[i] = new EventValue(key, t); break;
                case double d: values[i] = new EventValue(key, d); break;
                case int n: values[i] = new EventValue(key, n); break;
                case long n: values[i] = new EventValue(key, n); break;
                case bool b: values[i] = new EventValue(key, b); break;
                default: return false;
            }
        }
        return true;
    }

    internal void WriteTo(ref EventLineWriter w)
    {
        switch (_kind)
        {
            case Kind.Null: w.Raw("null"); break;
            case Kind.Text: w.Quoted(_text!); break;
            case Kind.Integer: w.Integer(_integer); break;
            case Kind.Bool: w.Raw(_integer != 0 ? "true" : "false"); break;
            case Kind.Number: w.Number(_number); break;
            case Kind.NumberText: w.NumberText(_number); break;
        }
    }
}

/// <summary>
/// Writes an event line's JSON into a growing character buffer, quoting and escaping as the
/// general JSON writer does by default (control characters, quotes, backslashes and the three
/// line separators; \u escapes in lower-case hex) and numbers as it does (round-trip digits,
/// ".0" after a whole double, non-finite ones as strings).
/// </summary>
internal ref struct EventLineWriter(char[] buffer)
{
    private int _n;

    public char[] Buffer { get; private set; } = buffer;

    public readonly ReadOnlySpan<char> Written => Buffer.AsSpan(0, _n);

    private Span<char> Room(int need)
    {
        if (Buffer.Length - _n < need)
        {
            var grown = new char[Math.Max(Buffer.Length * 2, _n + need)];
            Buffer.AsSpan(0, _n).CopyTo(grown);
            Buffer = grown;
        }
        return Buffer.AsSpan(_n);
    }

    public void Raw(ReadOnlySpan<char> text)
    {
        text.CopyTo(Room(text.Length));
        _n += text.Length;
    }

    public void Time(DateTime utc)
    {
        utc.TryFormat(Room(32), out var n, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        _n += n;
    }

    public void Quoted(string text)
    {
        var room = Room(text.Length * 6 + 2);
        var n = 0;
        room[n++] = '"';
        foreach (var c in text)
        {
            switch (c)
            {
                case '"': room[n++] = '\\'; room[n++] = '"'; break;
                case '\\': room[n++] = '\\'; room[n++] = '\\'; break;
                case '\n': room[n++] = '\\'; room[n++] = 'n'; break;
                case '\r': room[n++] = '\\'; room[n++] = 'r'; break;
                case '\t': room[n++] = '\\'; room[n++] = 't'; break;
                case '\f': room[n++] = '\\'; room[n++] = 'f'; break;
                case '\b': room[n++] = '\\'; room[n++] = 'b'; break;
                default:
                    if (c < ' ' || c == '\u0085' || c == '\u2028' || c == '\u2029')
                    {
                        room[n++] = '\\';
                        room[n++] = 'u';
                        for (var shift = 12; shift >= 0; shift -= 4) room[n++] = "0123456789abcdef"[(c >> shift) & 0xF];
                    }
                    else room[n++] = c;
                    break;
            }
        }
        room[n++] = '"';
        _n += n;
    }

    public void Integer(long value)
    {
        value.TryFormat(Room(24), out var n, default, CultureInfo.InvariantCulture);
        _n += n;
    }

    public void Number(double value)
    {
        if (double.IsNaN(value)) { Raw("\"NaN\""); return; }
        if (double.IsPositiveInfinity(value)) { Raw("\"Infinity\""); return; }
        if (double.IsNegativeInfinity(value)) { Raw("\"-Infinity\""); return; }
        var room = Room(40);
        value.TryFormat(room, out var n, "R", CultureInfo.InvariantCulture);
        if (room[..n].IndexOfAny('.', 'E', 'e') < 0)
        {
            room[n++] = '.';
            room[n++] = '0';
        }
        _n += n;
    }

    public void NumberText(double value)
    {
        var room = Room(40);
        room[0] = '"';
        value.TryFormat(room[1..], out var n, default, CultureInfo.InvariantCulture);
        room[n + 1] = '"';
        _n += n + 2;
    }
}
