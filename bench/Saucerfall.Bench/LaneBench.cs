using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Saucerfall.Engine;

namespace Saucerfall.Bench;

/// <summary>
/// Lane generation for a curved level of about 200 base points with ten units of orders
/// (99 pairs): how long until the lanes are in, on eight cores and on one, and what the main
/// thread pays meanwhile. LANE_GC_MODE=none|sustained|nogc sets what a build does about the
/// collector (the game's no-collection region when unset).
/// </summary>
[Config(typeof(LaneBenchConfig))]
[MemoryDiagnoser]
public class LaneBench
{
    private HeadlessHost _host = null!;
    private LevelController _level = null!;

    internal LevelController Level => _level;
    private readonly List<Task<LevelController.CreatePathResult>> _started = new();

    // Main-thread figures of FramesWhileGenerating, over all its runs in this process.
    private static readonly List<double> StartMs = new(), ArrangeMs = new(), WorstFrameMs = new(), GcPauseMs = new();
    private static long _frames, _framesOver1Ms, _framesOver4Ms, _gcDuringRuns;

    [GlobalSetup]
    public void Setup()
    {
        if (Environment.GetEnvironmentVariable("LANE_GC_MODE") is { Length: > 0 } mode) LaneBuildGc.Current = LaneTime.GcMode(mode);
        _host = BenchHost.Create("lanes");
        var level = new SceneObject("Level");
        var holder = new SceneObject("Curve", level.Transform);
        holder.Transform.Position = new Vector3(0, 0.5f, 0);
        var curve = holder.AddComponent<BezierPathComponent>();
        curve.VertexSpacing = 0.5f;
        curve.Path = Meander();
        _level = level.AddComponent<LevelController>();
        _level._pathType = PathType.Curve;
        _level._curvePathObj = holder;
        _level._halftPathCount = 10;
        _level._mobSizeMax = 1.02f;
        _level._mobSpeed = 2f;
        // A mob clears its width in 1.2 s and one leaves every 0.2 s.
        var spawner = new SceneObject("Spawner").AddComponent<MobSpawner>();
        spawner.SetMobSize(1.2f);
        spawner.SetMobSpeed(1f);
        spawner._intervalByConfig = 0.2;
        _level._spawner = spawner;
        _level._runOnWorker = work =>
        {
            var t = Task.Run(work);
            _started.Add(t);
            return t;
        };
        _level.CreateBasePath();
        Console.WriteLine($"// lane bench: {_level._pathBase.Count} base points, {Environment.ProcessorCount} processors");
    }

    /// <summary>Five wide bends, about 100 units end to end.</summary>
    private static BezierPath Meander()
    {
        var points = new List<Vector3> { new(0, 0, 0) };
        for (var i = 0; i < 5; i++)
        {
            var z = i * 20f;
            var x = i % 2 == 0 ? 12f : 0f;
            var from = i % 2 == 0 ? 0f : 12f;
            points.Add(new Vector3(from, 0, z + 9));
            points.Add(new Vector3(x, 0, z + 11));
            points.Add(new Vector3(x, 0, z + 20));
        }
        return new BezierPath(points);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (StartMs.Count > 0)
        {
            Console.WriteLine($"// lane bench main thread, {StartMs.Count} runs, {_frames / StartMs.Count} frames per run:");
            Console.WriteLine($"//   start call       median {Median(StartMs):F3} ms, max {StartMs.Max():F3} ms");
            Console.WriteLine($"//   arranging frame  median {Median(ArrangeMs):F3} ms, max {ArrangeMs.Max():F3} ms");
            Console.WriteLine($"//   longest other frame per run: median {Median(WorstFrameMs):F3} ms, max {WorstFrameMs.Max():F3} ms");
            Console.WriteLine($"//   frames over 1 ms: {_framesOver1Ms}, over 4 ms: {_framesOver4Ms} of {_frames}; collections during runs: {_gcDuringRuns}");
            Console.WriteLine($"//   collector pauses per run: median {Median(GcPauseMs):F3} ms, max {GcPauseMs.Max():F3} ms");
            Console.WriteLine($"//   collector mode {LaneBuildGc.Current}: {LaneBuildGc.Started} no-collection regions started (each counted as a collection above), {LaneBuildGc.EndedEarly} ended early");
        }
        BenchHost.Dispose(_host);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>Runs frames of the bench's world, as a game has run many before it builds lanes.</summary>
    internal void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) _host.RunFrame();
    }

    /// <summary>
    /// What a game's boot does before its first map besides frames: lines through the world's
    /// log, and background jobs (its services' checks) handed back to the main thread.
    /// </summary>
    internal void AsTheBootDoes()
    {
        _host.World.Log.Info("lane bench: the boot's frames are done.");
        var handedBack = false;
        _host.World.PostWhenDone(Task.Run(() => "checked"), _ => handedBack = true);
        while (!handedBack) _host.RunFrame();
    }

    /// <summary>Each run builds from nothing: the lanes the world kept from the last run are dropped.</summary>
    private void Reset()
    {
        _started.Clear();
        WorldSlot<LevelController.LaneStore>.Of(_host.World).Clear();
        _level.CreateBasePath();
    }

    /// <summary>The same map again, as every stage after the first on it: the world's kept lanes are copied.</summary>
    [Benchmark]
    public int GenerateAgain()
    {
        _started.Clear();
        _level.CreateBasePath();
        _level.CreatePathsAndArrange();
        Task.WaitAll(_started.ToArray());
        while (!_level.IsReady) _host.RunFrame();
        return _level._allPathsLeftToRight.Count;
    }

    /// <summary>From the start call until the lanes are arranged; the caller waits for the workers instead of running frames.</summary>
    [Benchmark]
    public int Generate()
    {
        Reset();
        _level.CreatePathsAndArrange();
        Task.WaitAll(_started.ToArray());
        while (!_level.IsReady) _host.RunFrame(); // the hand-over posted by the last worker
        return _level._allPathsLeftToRight.Count;
    }

    /// <summary>
    /// The game's view: the main thread keeps running frames from the start call until the lanes
    /// are in; every frame is timed.
    /// </summary>
    [Benchmark]
    public int FramesWhileGenerating()
    {
        Reset();
        var collections = GC.CollectionCount(0);
        var paused = GC.GetTotalPauseDuration();
        var watch = Stopwatch.StartNew();
        _level.CreatePathsAndArrange();
        var startMs = watch.Elapsed.TotalMilliseconds;
        var frames = 0;
        var worst = 0.0;
        double arrange;
        while (true)
        {
            var before = watch.Elapsed.TotalMilliseconds;
            _host.RunFrame();
            var frameMs = watch.Elapsed.TotalMilliseconds - before;
            frames++;
            if (_level.IsReady)
            {
                arrange = frameMs;
                break;
            }
            worst = Math.Max(worst, frameMs);
            if (frameMs > 1) _framesOver1Ms++;
            if (frameMs > 4) _framesOver4Ms++;
        }
        StartMs.Add(startMs);
        ArrangeMs.Add(arrange);
        WorstFrameMs.Add(worst);
        _frames += frames;
        _gcDuringRuns += GC.CollectionCount(0) - collections;
        GcPauseMs.Add((GC.GetTotalPauseDuration() - paused).TotalMilliseconds);
        return frames;
    }
}

/// <summary>Short runs pinned to eight cores and to one.</summary>
public sealed class LaneBenchConfig : ManualConfig
{
    public LaneBenchConfig()
    {
        AddJob(Job.ShortRun.WithAffinity(0xFF).WithEnvironmentVariable("DOTNET_PROCESSOR_COUNT", "8").WithId("8 cores"));
        AddJob(Job.ShortRun.WithAffinity(0x1).WithEnvironmentVariable("DOTNET_PROCESSOR_COUNT", "1").WithId("1 core"));
    }
}
