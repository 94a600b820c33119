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
        var line = Format(UtcNow(), name, parameters);
        lock (_gate)
        {
            if (_failed || File.Append(line + "\n") is not { } problem) return;
            _failed = true;
            _log.Warning($"Events are no longer written to {Path}: {problem}");
        }
    }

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
}

/// <summary>The attribution service: events with string values, to attribution.jsonl.</summary>
public sealed class AttributionService(EventLogFile file)
{
    public const string FileName = "attribution.jsonl";
    public const string StandardHost = "attribution.saucerfall.invalid";

    public EventLogFile File { get; } = file;

    public string? Host { get; set; }

    public bool AdRevenueStarted { get; private set; }

    public void SendEvent(string name, IReadOnlyDictionary<string, string> values) =>
        File.Append(name, values.Select(static p => new KeyValuePair<string, object?>(p.Key, p.Value)));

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
