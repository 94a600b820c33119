using System.Runtime;

namespace Saucerfall;

/// <summary>
/// Keeps the garbage collector from stopping the game (the main thread with it) while lane
/// workers run: a build asks for a no-collection region sized from what it will allocate, and
/// ends it when its lanes are handed over. The region is process-wide: a build that starts
/// inside another's runs in it without owning it, and the owner's end closes it for both.
/// Going past the size makes the runtime collect and leave the region by itself, and a region
/// whose build never ends (its world gone first) lasts only until then; nothing here depends
/// on the region holding.
/// </summary>
internal static class LaneBuildGc
{
    public enum Mode
    {
        /// <summary>No change: collections come when they come.</summary>
        None,

        /// <summary>A no-collection region around each build (the game's setting).</summary>
        NoGcRegion,

        /// <summary>Sustained low latency around each build: holds back only full blocking collections.</summary>
        SustainedLowLatency,
    }

    /// <summary>
    /// Bytes a build allocates per spacing order and base point: 140 were measured on a long
    /// curved level, up to 430 on a short one's first build (each worker's outline maker fills its
    /// pools then). A generous region costs next to nothing: it is room, not memory touched.
    /// </summary>
    internal const long BytesPerOrderPoint = 512;

    /// <summary>Allowance for what the rest of the game allocates meanwhile.</summary>
    internal const long Headroom = 4 << 20;

    /// <summary>
    /// More for a process's first build: it overlaps the end of the boot, which allocated 22 MB
    /// during the first curved map's build, and compiles and sets up what later builds reuse.
    /// </summary>
    internal const long FirstBuildHeadroom = 40L << 20;

    /// <summary>A cap on the region asked for: the collector has to make room for a large one first.</summary>
    private const long MaxRegion = 64L << 20;

    private static readonly object Gate = new();
    private static GCLatencyMode _previous;

    /// <summary>What builds do; the benchmark switches it to compare.</summary>
    internal static Mode Current = Mode.NoGcRegion;

    /// <summary>Regions started, and started regions the runtime ended before their build did (by allocation or an induced collection).</summary>
    internal static int Started, EndedEarly;

    /// <summary>The region size for a build of <paramref name="orders"/> spacing orders over <paramref name="basePoints"/> base points.</summary>
    internal static long SizeFor(int orders, int basePoints) =>
        Math.Min(MaxRegion, orders * (long)basePoints * BytesPerOrderPoint + (Volatile.Read(ref Started) == 0 ? FirstBuildHeadroom : Headroom));

    /// <summary>A build starts; true when it owns what it set, to hand to <see cref="End"/>.</summary>
    public static bool Begin(long bytes)
    {
        lock (Gate)
        {
            switch (Current)
            {
                case Mode.NoGcRegion:
                    if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) return false;
                    try
                    {
                        // No full blocking collection to make room: without the room, build without the region.
                        if (!GC.TryStartNoGCRegion(bytes, disallowFullBlockingGC: true)) return false;
                        Started++;
                        return true;
                    }
                    catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException)
                    {
                        return false;
                    }
                case Mode.SustainedLowLatency:
                    if (GCSettings.LatencyMode is GCLatencyMode.SustainedLowLatency or GCLatencyMode.NoGCRegion) return false;
                    _previous = GCSettings.LatencyMode;
                    GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
                    return true;
                default:
                    return false;
            }
        }
    }

    /// <summary>
    /// A build has finished or failed; <paramref name="owned"/> is what its <see cref="Begin"/>
    /// answered. False when the build owned a region that the runtime ended before this.
    /// </summary>
    public static bool End(bool owned)
    {
        if (!owned) return true;
        lock (Gate)
        {
            var mode = GCSettings.LatencyMode;
            if (mode == GCLatencyMode.SustainedLowLatency)
            {
                GCSettings.LatencyMode = _previous;
                return true;
            }
            if (mode != GCLatencyMode.NoGCRegion)
            {
                EndedEarly++;
                return false;
            }
            try
            {
                GC.EndNoGCRegion();
                return true;
            }
            catch (InvalidOperationException)
            {
                EndedEarly++; // a collection ended it between the check and the call
                return false;
            }
        }
    }
}
