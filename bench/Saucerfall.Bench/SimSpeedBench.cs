using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Saucerfall.Bench;

/// <summary>
/// Simulation speed of a crowded stage: one stage played headless on the virtual clock, the UFO
/// starting at a high spawner level so that the lanes fill up, timed against the wall clock after
/// a warm-up. `dotnet run -c Release --project bench/Saucerfall.Bench -- sim-speed [--stage N]
/// [--spawner-level L] [--seconds S] [--warmup S] [--alloc-types] [--overlap]`. Reports simulated seconds per
/// wall-clock second (and per second of the main thread's processor time, steadier on a busy
/// machine) with the live mob count over the timed part, and the bytes the main thread
/// allocated per frame meanwhile (--alloc-types: sampled by type; --overlap: how deep the mobs'
/// contact balls sink into each other, sampled once a simulated second).
/// </summary>
public static class SimSpeedBench
{
    public static int Run(string[] args)
    {
        int stage = Int(args, "--stage", 10), spawner = Int(args, "--spawner-level", 30);
        double seconds = Int(args, "--seconds", 300), warmup = Int(args, "--warmup", 60);
        var wall = new Stopwatch();
        var mobs = new List<int>(4096);
        using var sampler = args.Contains("--alloc-types") ? new AllocationSampler() : null;
        long bytesFrom = 0, bytesTo = 0, cpuFrom = 0, cpuTo = 0;
        static long Cpu() => ProcessorClock.ThreadNs();
        // --overlap: how far the crowd's contact balls sink into each other, sampled once a simulated second.
        var overlap = args.Contains("--overlap") ? new OverlapStats() : null;
        var sim = new StageSimulator(new SimulationOptions
        {
            FirstStage = stage,
            LastStage = stage,
            Seed = 7,
            SpawnerStartLevel = spawner,
            PlayPastGoal = true,
            TimeLimitSeconds = warmup + seconds,
            Progress = (_, t, _) =>
            {
                if (t == warmup)
                {
                    wall.Start();
                    if (sampler is not null) sampler.Recording = true;
                    bytesFrom = GC.GetAllocatedBytesForCurrentThread();
                    cpuFrom = Cpu();
                }
                else if (t > warmup)
                {
                    mobs.Add(GameplayController.Instance!.LevelController!.AliveMobs.Count);
                    overlap?.Sample(GameplayController.Instance!.LevelController!.AliveMobs);
                    bytesTo = GC.GetAllocatedBytesForCurrentThread();
                    cpuTo = Cpu();
                }
            },
        });
        var gcBefore = GC.CollectionCount(0);
        sim.Run();
        wall.Stop();
        if (sampler is not null) sampler.Recording = false;
        var timed = mobs.Count;
        mobs.Sort();
        var cpu = cpuTo > cpuFrom
            ? string.Create(CultureInfo.InvariantCulture, $" ({timed / ((cpuTo - cpuFrom) * 1e-9):0.0}x per main-thread processor second)")
            : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"stage {stage}, spawner level {spawner}: {timed} simulated s in {wall.Elapsed.TotalSeconds:0.00} wall s = {timed / wall.Elapsed.TotalSeconds:0.0}x real time" +
            $"{cpu}; " +
            $"live mobs min {mobs[0]}, median {mobs[mobs.Count / 2]}, max {mobs[^1]}; gen-0 collections {GC.CollectionCount(0) - gcBefore}; " +
            $"main thread allocated {(double)(bytesTo - bytesFrom) / (timed / StageSimulator.FrameDelta):0.0} B per frame"));
        overlap?.Print(Console.Out);
        sampler?.Print(Console.Out);
        return 0;
    }

    /// <summary>
    /// Pairs of mobs on the lane (contacts on) whose balls overlap, by how deep: the distance of the
    /// centres against the sum of the radii.
    /// </summary>
    private sealed class OverlapStats
    {
        private readonly List<(Vector3 centre, float radius)> _balls = new(512);
        private long _pairs, _touching, _deep;
        private float _worst = float.MaxValue;
        private int _samples;

        public void Sample(IReadOnlyList<MobBase> alive)
        {
            _balls.Clear();
            for (var i = 0; i < alive.Count; i++)
            {
                var c = alive[i].Collider;
                if (!c.IsActiveAndEnabled) continue;
                _balls.Add((c.Transform.Position, c.Radius * SphereScale(c.Transform.LossyScale)));
            }
            _samples++;
            for (var i = 0; i < _balls.Count; i++)
                for (var j = i + 1; j < _balls.Count; j++)
                {
                    var reach = _balls[i].radius + _balls[j].radius;
                    var d = Vector3.Distance(_balls[i].centre, _balls[j].centre);
                    if (d >= reach || reach <= 0f) continue;
                    _pairs++;
                    var ratio = d / reach;
                    if (ratio < 0.98f) _touching++;
                    if (ratio < 0.8f) _deep++;
                    _worst = Math.Min(_worst, ratio);
                }
        }

        private static float SphereScale(Vector3 s) => Math.Max(Math.Abs(s.X), Math.Max(Math.Abs(s.Y), Math.Abs(s.Z)));

        public void Print(TextWriter to) => to.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"crowd overlap over {_samples} samples: {(double)_touching / _samples:0.0} pairs per sample closer than 98 % of their radii's sum, " +
            $"{(double)_deep / _samples:0.00} closer than 80 %; closest {(_worst == float.MaxValue ? 1f : _worst):0.000} of the sum"));
    }

    /// <summary>
    /// Processor time the calling thread has run, in nanoseconds (Linux; 0 elsewhere): unlike the
    /// wall clock it leaves out the time a busy machine keeps the thread waiting.
    /// </summary>
    private static int Int(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
