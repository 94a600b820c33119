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
        // The rest of a generation (the level's arranging and bookkeeping around the pairs) is
        // compiled ahead too: otherwise a first curved map compiles a few dozen methods of it.
        StageCodeWarmup.Prepare(typeof(LevelController));
        var pathBase = Bent();
        var outline = new PathD(pathBase.Count);
        foreach (var p in pathBase) outline.Add(p.ToPointDWithXZ());
        var basePaths = new PathsD { outline };
        var search = new PathSearch(CollectionsMarshal.AsSpan(pathBase));
        for (var round = 0; round < Rounds; round++)
        {
            for (var order = 1; order <= 4; order++)
                LevelController.BuildCurvePair(pathBase, order, 0.3f * order, basePaths, search, 0f, isExtra: true);
            if (restMs > 0) Thread.Sleep(restMs);
        }
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>Two bends of a sampled curve, as a level's base path has them.</summary>
    private static List<Vector3> Bent()
    {
        var path = new List<Vector3>(48);
        for (var i = 0; i < 48; i++)
        {
            var t = i / 47f;
            path.Add(new Vector3(6f * MathF.Sin(t * MathF.PI * 2f), 0f, 30f * t));
        }
        return path;
    }
}
