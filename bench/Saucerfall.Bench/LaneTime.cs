using System.Diagnostics;
using System.Globalization;

namespace Saucerfall.Bench;

/// <summary>
/// `lanes [--runs N] [--warmup W] [--gap-ms G] [--each] [--cold-only] [--alloc-types] [--jit-names] [--boot-warmup [--idle-after-boot MS]]
/// [--gc-mode nogc|sustained|none] [--collect-between]`: the lane bench's level generated
/// W + N times in a row outside BenchmarkDotNet, so a whole process can be timed or pinned
/// (`DOTNET_PROCESSOR_COUNT=1 taskset -c K`). Prints the first generation of the process (it
/// compiles the code; after the game boot's lane warm-up and some frames with `--boot-warmup`) and the rest of the warm-up apart, then per timed generation the wall and
/// processor time, bytes allocated, collections and their pauses; `--each` lists every time.
/// The compiler's tiers may take many generations to settle on one core: a long warm-up
/// (`--warmup 60`) gives the settled figure, a short one what the first stages of a session see;
/// `--gap-ms` idles between generations, as the game does between stages; `--gc-mode` sets what
/// a build does about the collector (the game's no-collection region by default);
/// `--collect-between` collects before each timed generation, as the game's own collections do
/// between stages (not counted in the figures).
/// </summary>
public static class LaneTime
{
    public static int Run(string[] args)
    {
        var runs = 30;
        var warmups = 5;
        var gapMs = 0; // idle time before each generation, as between two stages
        var idleAfterBootMs = 0; // idle time between the boot and the first map, as a player in the menu (the pool's idle threads retire after 20 s)
        var coldOnly = args.Contains("--cold-only"); // only the timed generations, for instruction counts
        var each = args.Contains("--each");
        // A full collection before each timed generation, outside its time: as in a game, whose own
        // collections between two stages free what the last build left.
        var collectBetween = args.Contains("--collect-between");
        using var sampler = args.Contains("--alloc-types") ? new AllocationSampler() : null; // where the timed generations' bytes go
        using var jitLog = args.Contains("--jit-names") ? new JitLog() : null; // which methods the first generation compiles
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--runs") runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--warmup") warmups = Math.Max(1, int.Parse(args[i + 1], CultureInfo.InvariantCulture));
            if (args[i] == "--idle-after-boot") idleAfterBootMs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--gap-ms") gapMs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--gc-mode") LaneBuildGc.Current = GcMode(args[i + 1]);
        }

        var bench = new LaneBench();
        bench.Setup();
        // As in a game: its boot's lane warm-up, then frames (a game has run thousands before its first curved map), log lines and background jobs handed back.
        var bootWarmupMs = -1.0;
        if (args.Contains("--boot-warmup"))
        {
            bootWarmupMs = LaneWarmup.Run(LaneWarmup.RestMs);
            bench.RunFrames(120);
            bench.AsTheBootDoes();
            Thread.Sleep(idleAfterBootMs);
        }
        var warm = new List<double>();
        var compiled = new List<long>(); // methods the compiler finished during each generation, warm-up first
        var firstBytes = 0L;
        var firstCpuMs = 0.0; // the whole process's processor time: on one core, steadier than wall time on a busy machine
        var firstPauseMs = 0.0;
        var self = Process.GetCurrentProcess();
        var firstEndedEarly = LaneBuildGc.EndedEarly;
        var firstEndedAt = DateTime.UtcNow;
        for (var i = 0; i < warmups; i++)
        {
            if (i > 0) Thread.Sleep(gapMs);
            var methods = System.Runtime.JitInfo.GetCompiledMethodCount();
            var before = GC.GetTotalAllocatedBytes(precise: true);
            var startedAt = DateTime.UtcNow;
            self.Refresh();
            var cpuBefore = self.TotalProcessorTime;
            var pausedBefore = GC.GetTotalPauseDuration();
            var watch = Stopwatch.StartNew();
            bench.Generate();
            warm.Add(watch.Elapsed.TotalMilliseconds);
            if (i == 0)
            {
                self.Refresh();
                firstCpuMs = (self.TotalProcessorTime - cpuBefore).TotalMilliseconds;
                firstPauseMs = (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds;
                var endedAt = firstEndedAt = DateTime.UtcNow;
                firstBytes = GC.GetTotalAllocatedBytes(precise: true) - before;
                firstEndedEarly = LaneBuildGc.EndedEarly - firstEndedEarly;
                jitLog?.Print(Console.Out, "first generation", startedAt, endedAt);
            }
            compiled.Add(System.Runtime.JitInfo.GetCompiledMethodCount() - methods);
        }

        // What the later warm-up generations compiled: code the first one left at a quick tier, optimised now.
        jitLog?.Print(Console.Out, $"warm-up generations 2-{warmups}", firstEndedAt, DateTime.UtcNow);

        var wall = new List<double>();
        var cpu = new List<double>();
        var pauses = new List<double>();
        var process = Process.GetCurrentProcess();
        var collections = GC.CollectionCount(0);
        var regions = LaneBuildGc.Started;
        var endedEarly = LaneBuildGc.EndedEarly;
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        if (sampler is not null) sampler.Recording = true;
        var collectedBetween = 0;
        for (var r = 0; r < runs; r++)
        {
            Thread.Sleep(gapMs);
            if (collectBetween)
            {
                GC.Collect();
                collectedBetween++;
            }
            process.Refresh();
            var cpu0 = process.TotalProcessorTime;
            var pause0 = GC.GetTotalPauseDuration();
            var methods = System.Runtime.JitInfo.GetCompiledMethodCount();
            var watch = Stopwatch.StartNew();
            bench.Generate();
            wall.Add(watch.Elapsed.TotalMilliseconds);
            compiled.Add(System.Runtime.JitInfo.GetCompiledMethodCount() - methods);
            process.Refresh();
            cpu.Add((process.TotalProcessorTime - cpu0).TotalMilliseconds);
            pauses.Add((GC.GetTotalPauseDuration() - pause0).TotalMilliseconds);
        }
        if (sampler is not null) sampler.Recording = false;
        var bytes = (GC.GetTotalAllocatedBytes(precise: true) - allocated) / runs;
        var gcs = GC.CollectionCount(0) - collections - collectedBetween;
        regions = LaneBuildGc.Started - regions;
        endedEarly = LaneBuildGc.EndedEarly - endedEarly;

        // The same map again: the world's kept lanes are copied.
        var again = new List<double>();
        if (!coldOnly) bench.GenerateAgain();
        var againCollections = GC.CollectionCount(0);
        var againBytes = GC.GetTotalAllocatedBytes(precise: true);
        for (var r = 0; r < runs && !coldOnly; r++)
        {
            var watch = Stopwatch.StartNew();
            bench.GenerateAgain();
            again.Add(watch.Elapsed.TotalMilliseconds);
        }

        againCollections = GC.CollectionCount(0) - againCollections;
        againBytes = (GC.GetTotalAllocatedBytes(precise: true) - againBytes) / runs;

        // The offsetting library's share: the same outlines, made on this thread by one offsetter
        // as a worker does, and thrown away.
        var outline = new Clipper2Lib.PathD();
        foreach (var p in bench.Level._pathBase) outline.Add(p.ToPointDWithXZ());
        var basePaths = new Clipper2Lib.PathsD { outline };
        var a = bench.Level._mobSizeMax * 0.8660254f * 0.5f;
        var offsetting = new List<double>();
        var offsetBytes = 0L;
        var offsetter = new LaneOutline();
        var points = new List<System.Numerics.Vector3>();
        for (var r = 0; r < runs && !coldOnly; r++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            for (var order = 0.1f; order <= bench.Level._halftPathCount; order += 0.1f)
                offsetter.Outline(basePaths, a * order, 0f, points);
            offsetting.Add(watch.Elapsed.TotalMilliseconds);
            offsetBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        bench.Cleanup();

        Console.WriteLine($"lanes, halfPathCount 10, on {Environment.ProcessorCount} processor(s):");
        if (bootWarmupMs >= 0) Console.WriteLine($"  the boot's lane warm-up and 120 frames first: warm-up {bootWarmupMs:F0} ms wall, rests included");
        Console.WriteLine($"  first generation of the process{(bootWarmupMs >= 0 ? ", after the warm-up" : " (compiles the code)")}: wall ms {warm[0]:F1}, processor ms {firstCpuMs:F1}, {firstBytes / 1e6:F2} MB allocated, collector pauses {firstPauseMs:F2} ms"
            + (firstEndedEarly > 0 ? ", its no-collection region ended early" : ""));
        if (warm.Count > 1)
            Console.WriteLine($"  warm-up generations 2-{warm.Count}: wall ms median {Median(warm.Skip(1).ToList()):F1}, min {warm.Skip(1).Min():F1}");
        Console.WriteLine($"  then {runs} generations:");
        Console.WriteLine($"  wall ms       median {Median(wall):F1}, min {wall.Min():F1}, max {wall.Max():F1}");
        Console.WriteLine($"  processor ms  median {Median(cpu):F1}, min {cpu.Min():F1}");
        Console.WriteLine($"  allocated     {bytes / 1e6:F2} MB per generation");
        Console.WriteLine($"  collections   {gcs} in {runs} generations; pauses per generation median {Median(pauses):F2} ms, max {pauses.Max():F2} ms");
        Console.WriteLine($"  collector     {LaneBuildGc.Current}: {regions} no-collection regions started, {endedEarly} ended early by the runtime"
            + " (each start counts as a collection of every generation in the counts above)");
        if (!coldOnly)
        {
            Console.WriteLine($"  of which the offset outlines alone (Clipper, one reused offsetter): wall ms median {Median(offsetting):F1}, {offsetBytes / 1e6:F2} MB");
            Console.WriteLine($"  the same map again (lanes kept by the world): wall ms median {Median(again):F2}, {againBytes / 1e6:F2} MB, {againCollections} collections in {runs}");
        }
        sampler?.Print(Console.Out);
        if (each)
        {
            Console.WriteLine("  each warm-up, wall ms: " + string.Join(", ", warm.Select(w => w.ToString("F0", CultureInfo.InvariantCulture))));
            Console.WriteLine("  each timed, wall ms:   " + string.Join(", ", wall.Select(w => w.ToString("F0", CultureInfo.InvariantCulture))));
            Console.WriteLine("  methods compiled during each, warm-up first: " + string.Join(", ", compiled));
        }
        return 0;
    }

    /// <summary>What a build does about the collector: nogc (the game's), sustained or none.</summary>
    internal static LaneBuildGc.Mode GcMode(string name) => name switch
    {
        "nogc" => LaneBuildGc.Mode.NoGcRegion,
        "sustained" => LaneBuildGc.Mode.SustainedLowLatency,
        "none" => LaneBuildGc.Mode.None,
        _ => throw new ArgumentException($"gc mode {name}: nogc, sustained or none"),
    };

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }
}
