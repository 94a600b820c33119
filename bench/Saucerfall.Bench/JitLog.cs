using System.Diagnostics.Tracing;

namespace Saucerfall.Bench;

/// <summary>
/// Names the methods the runtime's compiler finished within a stretch of time, with their tier:
/// which code a measured stretch compiled for the first time (or again, optimised). The
/// runtime hands its events over late, so events are kept by their own time stamps, and a
/// stretch is printed only after a short wait.
/// </summary>
internal sealed class JitLog : EventListener
{
    private const EventKeywords JitKeyword = (EventKeywords)0x10;
    private readonly List<(DateTime At, string Method)> _methods = [];

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, JitKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is null || !e.EventName.StartsWith("MethodLoadVerbose", StringComparison.Ordinal) || e.PayloadNames is null) return;
        string Field(string name) => e.PayloadNames.IndexOf(name) is var i and >= 0 ? e.Payload?[i]?.ToString() ?? "" : "";
        var flags = e.PayloadNames.IndexOf("MethodFlags") is var f and >= 0 && e.Payload?[f] is { } v ? Convert.ToUInt32(v) : 0u;
        // Bits 7-9 of the flags carry the tier the code was compiled at.
        var tier = ((flags >> 7) & 0x7) switch { 1 => "min-opt", 2 => "optimized", 3 => "quick", 4 => "tier1", 5 => "r2r", 6 => "instrumented", var t => $"tier {t}" };
        lock (_methods) _methods.Add((e.TimeStamp.ToUniversalTime(), $"{tier,-12} {Field("MethodNamespace")}::{Field("MethodName")}"));
    }

    /// <summary>Prints what was compiled between the two times (UTC), once the runtime has handed it over.</summary>
    public void Print(TextWriter o, string title, DateTime from, DateTime to)
    {
        Thread.Sleep(1500);
        lock (_methods)
        {
            var inside = _methods.Where(m => m.At >= from && m.At <= to).Select(m => m.Method).ToList();
            o.WriteLine($"{title}: {inside.Count} methods compiled");
            foreach (var m in inside) o.WriteLine("    " + m);
            _methods.RemoveAll(m => m.At <= to); // later ones belong to a later stretch
        }
    }
}
