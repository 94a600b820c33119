using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Clipper2Lib;

namespace Saucerfall;

/// <summary>
/// Gets the lane code compiled and optimised before a curved level needs it. A stage's lanes are
/// a few hundred outlines built at once, too few for the runtime's compiler tiers to settle on
/// their own: the first curved map of a session built its lanes several times slower than later
/// ones. A worker started at boot builds lane pairs around a small bent path at a handful of
/// distances, round after round with short rests between (the runtime counts calls towards
/// optimising only once new code has stopped appearing for a while), and throws them away.
/// It touches no game state.
/// </summary>
internal static class LaneWarmup
{
    /// <summary>Rounds of lane pairs; each method involved is called well past the runtime's optimisation threshold.</summary>
    internal const int Rounds = 120;

    /// <summary>
    /// Rest after each round. The runtime starts counting calls only after a quiet spell without
    /// new code (a tenth of a second, ten times that on one processor), and the boot compiles new
    /// code most of the time; spread over about twenty seconds, enough rounds fall in quiet spells.
    /// A round takes well under a millisecond once compiled.
    /// </summary>
    internal const int RestMs = 150;

    private static int _started;

    /// <summary>Starts the warm-up on a background thread once per process; later calls do nothing.</summary>
    public static void Start(int restMs = RestMs)
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        new Thread(() =>
        {
            // Only a head start: a failure here must not take the game down; a real build reports its own.
            try { Run(restMs); }
            catch (Exception) { }
        }) { IsBackground = true, Name = "lane warm-up", Priority = ThreadPriority.BelowNormal }.Start();
    }

    /// <summary>The warm-up itself, on the calling thread: its wall milliseconds.</summary>
    internal static double Run(int restMs)
    {
        var watch = Stopwatch.StartNew();
        // The rest of a generation (the level's arranging and bookkeeping around the pairs, the
        // collector region around the build, the nearest-segment search) is compiled ahead too:
        // otherwise a first curved map compiles a few dozen methods of it.
        StageCodeWarmup.Prepare(typeof(LevelController));
        StageCodeWarmup.Prepare(typeof(LaneBuildGc));
        StageCodeWarmup.Prepare(typeof(PathSearch));
        var pathBase = Bent(48, 30f);
        var basePaths = BasePaths(pathBase);
        var search = new PathSearch(CollectionsMarshal.AsSpan(pathBase));
        for (var round = 0; round < Rounds; round++)
        {
            // The widest distance passes the bends' radius, so the union untangles a crossed
            // outline there, as the outer lanes of a level do.
            for (var order = 1; order <= 4; order++)
                LevelController.BuildCurvePair(pathBase, order, Distances[order - 1], basePaths, search, 0f, isExtra: true);
            if (restMs > 0) Thread.Sleep(restMs);
        }
        OnWorkers();
        return watch.Elapsed.TotalMilliseconds;
    }

    private static readonly float[] Distances = [0.3f, 1.2f, 2.6f, 4.4f];

    /// <summary>
    /// One spread of pairs around a level-sized path on the thread pool, as a real build runs
    /// them: as many outline makers and scratch lists as run at once are made and grown to a
    /// level's size and kept for the first real build, and the search over a level-sized path
    /// sorts its longer reach lists once.
    /// </summary>
    private static void OnWorkers()
    {
        var pathBase = Bent(240, 100f);
        var basePaths = BasePaths(pathBase);
        var search = new PathSearch(CollectionsMarshal.AsSpan(pathBase));
        var tasks = new Task[Math.Max(4, 2 * Environment.ProcessorCount)];
        for (var i = 0; i < tasks.Length; i++)
        {
            var distance = 0.5f + 4f * i / (tasks.Length - 1);
            tasks[i] = Task.Run(() => LevelController.BuildCurvePair(pathBase, 1f, distance, basePaths, search, 0f, isExtra: true));
        }
        Task.WaitAll(tasks);
    }

    private static PathsD BasePaths(List<Vector3> pathBase)
    {
        var outline = new PathD(pathBase.Count);
        foreach (var p in pathBase) outline.Add(p.ToPointDWithXZ());
        return new PathsD { outline };
    }

    /// <summary>A sampled curve bending every fifteen units, as a level's base path does.</summary>
    private static List<Vector3> Bent(int points, float length)
    {
        var path = new List<Vector3>(points);
        for (var i = 0; i < points; i++)
        {
            var z = length * i / (points - 1);
            path.Add(new Vector3(6f * MathF.Sin(z * MathF.PI / 15f), 0f, z));
        }
        return path;
    }
}
