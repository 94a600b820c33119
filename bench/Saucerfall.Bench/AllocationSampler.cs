using System.Diagnostics.Tracing;

namespace Saucerfall.Bench;

/// <summary>
/// Counts the runtime's allocation samples (one about every 100 KB, on any thread) by the type
/// allocated, while <see cref="Recording"/> is on: where a measured stretch's bytes come from,
/// without a profiler.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, int> _samples = new(StringComparer.Ordinal);

    public volatile bool Recording;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Recording || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null) return;
        var i = e.PayloadNames.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload?[i]?.ToString() ?? "?" : "?";
        lock (_samples) _samples[name] = _samples.GetValueOrDefault(name) + 1;
    }

    public void Print(TextWriter o)
    {
        lock (_samples)
        {
            o.WriteLine(_samples.Count == 0 ? "allocation samples: none" : "allocation samples (about 100 KB each) by type:");
            foreach (var (type, n) in _samples.OrderByDescending(kv => kv.Value)) o.WriteLine($"  {n,4}  {type}");
        }
    }
}
