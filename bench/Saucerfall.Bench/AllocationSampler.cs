using System.Diagnostics.Tracing;

namespace Saucerfall.Bench;

/// <summary>
/// Counts the runtime's allocation samples (one about every 100 KB, on any thread) by the type
/// allocated, while <see cref="Recording"/> is on: where a measured stretch's bytes come from,
/// without a profiler. The thread that made the sampler (the bench's main thread) is counted
/// apart from the others, since only its bytes are in the per-frame figure.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, int> _main = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _others = new(StringComparer.Ordinal);
    private readonly long _mainThread = OsThreadId();

    public volatile bool Recording;

    // The kernel's id of the calling thread, as the runtime's events carry it.
    private static long OsThreadId() =>
        long.TryParse(Path.GetFileName(new FileInfo("/proc/thread-self").LinkTarget), out var id) ? id : -1;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Recording || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null) return;
        var i = e.PayloadNames.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload?[i]?.ToString() ?? "?" : "?";
        var table = e.OSThreadId == _mainThread ? _main : _others;
        lock (_main) table[name] = table.GetValueOrDefault(name) + 1;
    }

    public void Print(TextWriter o)
    {
        lock (_main)
        {
            if (_main.Count + _others.Count == 0)
            {
                o.WriteLine("allocation samples: none");
                return;
            }
            o.WriteLine("allocation samples (about 100 KB each) by type:");
            foreach (var (title, table) in new[] { ("main thread", _main), ("other threads", _others) })
            {
                o.WriteLine($"  {title}:{(table.Count == 0 ? " none" : "")}");
                foreach (var (type, n) in table.OrderByDescending(kv => kv.Value)) o.WriteLine($"    {n,4}  {type}");
            }
        }
    }
}
