namespace Saucerfall.Engine;

public enum LogSeverity { Info, Warning, Error }

public readonly record struct LogEntry(DateTime UtcTime, LogSeverity Severity, string Message);

/// <summary>
/// A number inside a log line, written as the line is: a line whose number changes every time
/// (a count, a countdown) then makes no string. It reads as the number's own invariant text.
/// </summary>
public readonly struct LogNumber
{
    private enum Kind : byte { Integer, Single, Double }

    private readonly double _value;
    private readonly Kind _kind;

    private LogNumber(double value, Kind kind) => (_value, _kind) = (value, kind);

    public static implicit operator LogNumber(int value) => new(value, Kind.Integer);
    public static implicit operator LogNumber(float value) => new(value, Kind.Single); // exact in a double
    public static implicit operator LogNumber(double value) => new(value, Kind.Double);

    public bool TryFormat(Span<char> to, out int written) => _kind switch
    {
        Kind.Integer => ((int)_value).TryFormat(to, out written, default, System.Globalization.CultureInfo.InvariantCulture),
        Kind.Single => ((float)_value).TryFormat(to, out written, default, System.Globalization.CultureInfo.InvariantCulture),
        _ => _value.TryFormat(to, out written, default, System.Globalization.CultureInfo.InvariantCulture),
    };

    public override string ToString() => _kind switch
    {
        Kind.Integer => ((int)_value).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Kind.Single => ((float)_value).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => _value.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}

/// <summary>Which lines of the log reach the console besides the file.</summary>
public enum ConsoleEcho
{
    /// <summary>Warnings and errors (every line with <see cref="DebugLog.Verbose"/>).</summary>
    BySeverity,
    /// <summary>A milestone: shown whatever its severity.</summary>
    Always,
    /// <summary>Chatter of the libraries below the game: the file only, unless verbose.</summary>
    Never,
}

/// <summary>
/// The game's log: three severities, a switch for the information lines, written to a log file
/// and optionally to the console. The file gets every line; the console only warnings, errors and
/// a few milestones (boot done, a stage started or complete, the run ended) unless
/// <see cref="Verbose"/>. The last entries are kept in memory for tests and the log viewer.
/// </summary>
public sealed class DebugLog : IDisposable
{
    private const int Remembered = 512;

    // Kept as written: a line in parts (a fixed prefix, a name, a number and what follows it) is
    // joined only when read.
    private readonly record struct Kept(DateTime UtcTime, LogSeverity Severity, string? Prefix, string Message, bool HasNumber = false, LogNumber Number = default, string? Tail = null)
    {
        public LogEntry Entry => new(UtcTime, Severity, HasNumber ? Prefix + Message + Number.ToString() + Tail : Prefix is null ? Message : Prefix + Message);
    }

    // Room for a number's text in a line: a double's longest form is under 32 characters.
    private const int NumberRoom = 32;

    private readonly object _gate = new();
    // Full size from the start: growing past the remembered lines would land in some later frame.
    private readonly Queue<Kept> _recent = new(Remembered + 1);
    // The file's line is put together here: a line written in a steady frame allocates nothing.
    private char[] _line = new char[256];
    private readonly string? _path;
    private readonly RotatingFile? _file;
    private bool _fileFailed;

    public DebugLog(string? filePath, bool toConsole = false)
    {
        _path = filePath;
        if (filePath is not null) _file = new RotatingFile(filePath, keepOpen: true);
        ToConsole = toConsole;
    }

    /// <summary>The log file, rotated at a few megabytes (saucerfall.log.1, .2, …); tests shrink the limit.</summary>
    public RotatingFile? File => _file;

    /// <summary>
    /// Switches the debug and information lines; when off they are neither written nor kept.
    /// Warnings and errors always reach the log: they are what a player's report needs.
    /// </summary>
    public bool Enabled { get; set; } = true;

    public bool ToConsole { get; set; }

    /// <summary>Every line reaches the console (when <see cref="ToConsole"/>), information too.</summary>
    public bool Verbose { get; set; }

    /// <summary>Entries kept so far; a viewer redraws only when it moves.</summary>
    public long Written => Interlocked.Read(ref _written);

    private long _written;

    public string? FilePath => _path;

    public void Info(string message) => Write(LogSeverity.Info, message);
    public void Warning(string message) => Write(LogSeverity.Warning, message);
    public void Error(string message) => Write(LogSeverity.Error, message);

    /// <summary>An information line that also shows on the console: one of the few steps a player wants to see.</summary>
    public void Milestone(string message) => Write(LogSeverity.Info, message, ConsoleEcho.Always);

    /// <summary>An information line of a fixed prefix and a name, joined without making a string.</summary>
    public void Info(string prefix, string message) => Write(LogSeverity.Info, prefix, message, ConsoleEcho.BySeverity);

    public void Write(LogSeverity severity, string message) => Write(severity, null, message, ConsoleEcho.BySeverity);

    public void Write(LogSeverity severity, string message, ConsoleEcho echo) => Write(severity, null, message, echo);

    public void Write(LogSeverity severity, string? prefix, string message, ConsoleEcho echo)
    {
        // Milestones are few and say the run is alive: they pass the switch as warnings do.
        if (!Enabled && severity == LogSeverity.Info && echo != ConsoleEcho.Always) return;
        Keep(new Kept(DateTime.UtcNow, severity, prefix, message), echo);
    }

    /// <summary>A line of a prefix, a message, a number and a tail, written without making a string.</summary>
    public void Write(LogSeverity severity, string? prefix, string message, LogNumber number, string? tail, ConsoleEcho echo)
    {
        if (!Enabled && severity == LogSeverity.Info && echo != ConsoleEcho.Always) return;
        Keep(new Kept(DateTime.UtcNow, severity, prefix, message, true, number, tail), echo);
    }

    private void Keep(in Kept kept, ConsoleEcho echo)
    {
        var severity = kept.Severity;
        lock (_gate)
        {
            _recent.Enqueue(kept);
            if (_recent.Count > Remembered) _recent.Dequeue();
            Interlocked.Increment(ref _written);
            var line = Line(kept);
            if (ToConsole && (Verbose || echo == ConsoleEcho.Always || (echo == ConsoleEcho.BySeverity && severity != LogSeverity.Info)))
            {
                var text = line[..^1].ToString();
                if (severity == LogSeverity.Info) Console.Out.WriteLine(text);
                else Console.Error.WriteLine(text);
            }
            WriteFile(line);
        }
    }

    // "2026-12-24T19:20:00.000Z [info] message\n", in the reused buffer.
    private ReadOnlySpan<char> Line(in Kept kept)
    {
        var need = 40 + (kept.Prefix?.Length ?? 0) + kept.Message.Length + (kept.HasNumber ? NumberRoom + (kept.Tail?.Length ?? 0) : 0);
        if (_line.Length < need) _line = new char[need * 2];
        var line = _line.AsSpan();
        kept.UtcTime.TryFormat(line, out var n, "yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture);
        n += Put(line[n..], " [");
        n += Put(line[n..], Tag(kept.Severity));
        n += Put(line[n..], "] ");
        if (kept.Prefix is not null) n += Put(line[n..], kept.Prefix);
        n += Put(line[n..], kept.Message);
        if (kept.HasNumber)
        {
            kept.Number.TryFormat(line[n..], out var digits);
            n += digits;
            if (kept.Tail is not null) n += Put(line[n..], kept.Tail);
        }
        line[n++] = '\n';
        return line[..n];
    }

    private static int Put(Span<char> to, string text)
    {
        text.CopyTo(to);
        return text.Length;
    }

    // A log file that cannot be written (a read-only folder, a link in its place) must not stop
    // the game: say why once, on the console and in memory, and keep logging there.
    private void WriteFile(ReadOnlySpan<char> line)
    {
        if (_file is null || _fileFailed) return;
        if (_file.Append(line) is not { } problem) return;
        _fileFailed = true;
        var kept = new Kept(DateTime.UtcNow, LogSeverity.Warning, null, "The log is no longer written to a file: " + problem);
        _recent.Enqueue(kept);
        if (_recent.Count > Remembered) _recent.Dequeue();
        Console.Error.WriteLine($"{kept.UtcTime:yyyy-MM-ddTHH:mm:ss.fffZ} [warn] {kept.Message}");
    }

    private static string Tag(LogSeverity s) => s switch
    {
        LogSeverity.Info => "info",
        LogSeverity.Warning => "warn",
        _ => "error",
    };

    /// <summary>The most recent entries, oldest first.</summary>
    public IReadOnlyList<LogEntry> Recent
    {
        get
        {
            lock (_gate)
            {
                var entries = new LogEntry[_recent.Count];
                var i = 0;
                foreach (var kept in _recent) entries[i++] = kept.Entry;
                return entries;
            }
        }
    }

    public bool Contains(string fragment, LogSeverity? severity = null)
    {
        lock (_gate)
            return _recent.Any(e => e.Entry.Message.Contains(fragment, StringComparison.Ordinal) && (severity is null || e.Severity == severity));
    }

    public void Dispose()
    {
        lock (_gate) _file?.Dispose();
    }
}

/// <summary>Writes to the current world's log (or the console when no world runs).</summary>
public static class Debug
{
    public static void Log(string message) => Write(LogSeverity.Info, message);
    public static void LogWarning(string message) => Write(LogSeverity.Warning, message);
    public static void LogError(string message) => Write(LogSeverity.Error, message);

    /// <summary>An information line of a fixed prefix and a name, joined without making a string.</summary>
    public static void Log(string prefix, string message)
    {
        if (World.Current is { } w) w.Log.Info(prefix, message);
        else Console.Error.WriteLine(prefix + message);
    }

    private static void Write(LogSeverity s, string message)
    {
        if (World.Current is { } w) w.Log.Write(s, message);
        else Console.Error.WriteLine(message);
    }
}
