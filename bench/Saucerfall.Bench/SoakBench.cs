using System.Diagnostics;
using System.Globalization;

namespace Saucerfall.Bench;

/// <summary>
/// A long headless run: the auto-player plays stage after stage on the virtual clock for
/// --minutes M of game time (default 120), and every --sample-every S seconds of game time
/// (default 60) the managed heap (after a full collection, so only what is still held counts)
/// and the process's resident memory are sampled. `dotnet run -c Release --project
/// bench/Saucerfall.Bench -- soak [--minutes M] [--sample-every S] [--warmup-minutes W] [--seed N]`.
/// Prints every sample, then the growth per minute of game time after the warm-up (a least-squares
/// slope over the samples after --warmup-minutes, default 20).
/// </summary>
public static class SoakBench
{
    public static int Run(string[] args)
    {
        var minutes = RenderBench.Double(args, "--minutes", 120);
        var every = RenderBench.Double(args, "--sample-every", 60);
        var warmup = RenderBench.Double(args, "--warmup-minutes", 20);
        var seed = RenderBench.Int(args, "--seed", 7);
        var inv = CultureInfo.InvariantCulture;
        var samples = new List<(double minute, int stage, double heapMb, double rssMb)>();
        var total = 0.0;
        var nextSample = 0.0;
        var lastStage = 0;
        var lastSeconds = 0.0;
        var wall = Stopwatch.StartNew();
        var gcPauseBefore = GC.GetTotalPauseDuration();

        var sim = new StageSimulator(new SimulationOptions
        {
            FirstStage = 1,
            LastStage = 40,
            Seed = seed,
            Progress = (stage, seconds, _) =>
            {
                // Seconds since the stage started: add what passed since the last call.
                total += stage == lastStage ? seconds - lastSeconds : seconds;
                lastStage = stage;
                lastSeconds = seconds;
                if (total < nextSample) return;
                nextSample += every;
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                using var self = Process.GetCurrentProcess();
                samples.Add((total / 60, stage, GC.GetTotalMemory(false) / 1048576.0, self.WorkingSet64 / 1048576.0));
                var s = samples[^1];
                Console.WriteLine(string.Format(inv, "soak: {0,6:0.0} min  stage {1,2}  managed heap {2,7:0.00} MB  resident {3,7:0.0} MB",
                    s.minute, s.stage, s.heapMb, s.rssMb));
            },
            Stop = () => total >= minutes * 60,
        });
        sim.Run();
        wall.Stop();

        var steady = samples.Where(s => s.minute >= warmup).ToList();
        Console.WriteLine(string.Format(inv, "soak: {0:0.0} min of game time over stages 1-{1} in {2:0.0} wall s; collector pauses {3:0} ms in all",
            total / 60, lastStage, wall.Elapsed.TotalSeconds, (GC.GetTotalPauseDuration() - gcPauseBefore).TotalMilliseconds));
        if (steady.Count >= 2)
            Console.WriteLine(string.Format(inv, "soak: after {0:0} min: managed heap {1:+0.000;-0.000} MB/min ({2:0.00} to {3:0.00} MB), resident {4:+0.000;-0.000} MB/min ({5:0.0} to {6:0.0} MB)",
                warmup, Slope(steady, s => s.heapMb), steady[0].heapMb, steady[^1].heapMb,
                Slope(steady, s => s.rssMb), steady[0].rssMb, steady[^1].rssMb));
        return 0;
    }

    private static double Slope(List<(double minute, int stage, double heapMb, double rssMb)> samples, Func<(double minute, int stage, double heapMb, double rssMb), double> y)
    {
        var n = samples.Count;
        var mx = samples.Average(s => s.minute);
        var my = samples.Average(y);
        var sxy = samples.Sum(s => (s.minute - mx) * (y(s) - my));
        var sxx = samples.Sum(s => (s.minute - mx) * (s.minute - mx));
        return sxx > 0 ? sxy / sxx : 0;
    }
}
