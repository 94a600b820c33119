using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Clipper2Lib;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// The walking lanes of a level: the base path, the parallel lanes generated on worker threads,
/// the few lanes handed out to new mobs, and sideways lane changes for pushed mobs.
/// </summary>
public partial class LevelController : Component
{
    /// <summary>One generated pair of lanes, at <c>order</c> spacing units either side of the base path.</summary>
    public sealed class CreatePathResult
    {
        public List<Vector3> pathLeft = new();
        public List<Vector3> pathRight = new();
        public float order;

        /// <summary>A whole order: listed left to right but never handed out.</summary>
        public bool isExtra;
    }

    // Level data, set by whoever builds the level object.
    internal PathType _pathType;
    internal SceneObject? _curvePathObj;
    internal SceneObject? _straightPathMarkers;
    internal int _halftPathCount;
    internal float _mobSpeed;

    // Written by the set-up half (Init, speed control); read here.
    internal float _mobSizeMax;
    internal float _speedScale = 1f;
    internal MobSpawner? _spawner;

    private BezierPathComponent? _curvePath;

    internal readonly List<Vector3> _pathBase = new();
    internal readonly List<List<Vector3>> _allPaths = new();
    internal readonly List<List<Vector3>> _allPathsLeftToRight = new();
    internal readonly List<List<Vector3>> _usingPath = new();
    internal readonly Dictionary<int, float> _mapPathTime = new();
    internal int _usingPathIndex;
    internal float _timeCounter;

    /// <summary>Starts one generation job on a worker. Tests swap it to hold workers back, the benchmark to collect them.</summary>
    internal Func<Func<CreatePathResult>, Task<CreatePathResult>> _runOnWorker = static work => Task.Run(work);

    /// <summary>Uniform numbers in [0, 1] for picking a free lane; the world's random source unless a test sets one.</summary>
    internal Func<float>? _randomValue;

    /// <summary>False from Init until the generated lanes are arranged.</summary>
    public bool IsReady { get; private set; }

    private BezierPathComponent? CurvePath => _curvePath ??= _curvePathObj?.GetComponent<BezierPathComponent>();

    protected override void Update() => _timeCounter += World.Time.DeltaTime;

    // ---- base path ----

    /// <summary>Builds the base path from the level data and makes it the only lane.</summary>
    public void CreateBasePath()
    {
        _pathBase.Clear();
        _allPaths.Clear();
        _allPathsLeftToRight.Clear();
        _usingPath.Clear();
        _mapPathTime.Clear();

        if (_pathType == PathType.Straight)
        {
            var markers = _straightPathMarkers?.Transform;
            if (markers is null || markers.ChildCount < 2)
                World.Log.Error($"Level '{Name}': a straight level needs two path markers.");
            else
            {
                var s = markers.GetChild(0).Position;
                var e = markers.GetChild(1).Position;
                var d = e - s;
                var length = d.Length();
                var u = length > 0.00001f ? d / length : Vector3.Zero;
                var step = length / 49f;
                for (var i = 0; i < 50; i++) _pathBase.Add(s + u * (step * i));
            }
        }
        else
        {
            var curve = CurvePath;
            if (curve is null)
                World.Log.Error($"Level '{Name}': a curved level needs a Bezier path.");
            else
            {
                var y = curve.Transform.Position.Y;
                for (var i = 0; i < curve.NumPoints; i++)
                {
                    var p = curve.GetPoint(i);
                    _pathBase.Add(new Vector3(p.X, y, p.Z));
                }
            }
        }

        _allPaths.Add(_pathBase);
        _allPathsLeftToRight.Add(_pathBase);
        _usingPath.Add(_pathBase);
        _mapPathTime[0] = 0f;
    }

    // ---- lane generation ----

    /// <summary>
    /// Generates the lanes and arranges them; the level is ready once they are in. The set-up
    /// half's Init calls this after the base path, spawner and traps are in place.
    /// </summary>
    internal void CreatePathsAndArrange()
    {
        IsReady = false;
        CreatePathsAsyn(results =>
        {
            ArrangePaths(results);
            IsReady = true;
        });
    }

    /// <summary>
    /// Starts one worker task per spacing order and returns at once. <paramref name="onComplete"/>
    /// gets the pairs in ascending order, on the main thread, in a later frame. If any task fails
    /// the error is logged and <paramref name="onComplete"/> is not called.
    /// </summary>
    public void CreatePathsAsyn(Action<List<CreatePathResult>>? onComplete)
    {
        var world = World;
        var name = Name;
        var posY = CurvePath?.Transform.Position.Y ?? 0f;
        var outline = new PathD(_pathBase.Count);
        foreach (var p in _pathBase) outline.Add(p.ToPointDWithXZ());
        var basePaths = new PathsD { outline };
        var a = _mobSizeMax * 0.8660254f * 0.5f;

        // A map played again (every stage reloads its level) gets copies of the lanes it had.
        var store = WorldSlot<LaneStore>.Of(world);
        var key = _pathType == PathType.Curve && _halftPathCount >= 1 ? new LaneKey(_pathBase, a, _halftPathCount, posY) : null;
        var tasks = new List<Task<CreatePathResult>>();
        var quiet = false;
        long region = 0, allocatedBefore = 0, startedAt = Stopwatch.GetTimestamp();
        var pausedBefore = TimeSpan.Zero;
        if (key is not null && store.Find(key) is { } built)
        {
            foreach (var r in built) tasks.Add(Task.FromResult(Copy(r)));
        }
        else if (_halftPathCount >= 1)
        {
            // The offsets' garbage would otherwise bring collections, each stopping every thread.
            if (_pathType == PathType.Curve)
            {
                region = LaneBuildGc.SizeFor(OrderCount(_halftPathCount), _pathBase.Count);
                allocatedBefore = GC.GetTotalAllocatedBytes();
                pausedBefore = GC.GetTotalPauseDuration();
                quiet = LaneBuildGc.Begin(region);
            }
            var search = new PathSearch(CollectionsMarshal.AsSpan(_pathBase));
            // Single-precision steps on purpose: the order count per unit (9, 19, 30, …) follows
            // from how 0.1f accumulates.
            for (var order = 0.1f; order <= _halftPathCount; order += 0.1f)
            {
                var isExtra = Approximately(order, MathF.Round(order));
                tasks.Add(_pathType == PathType.Straight
                    ? CreateStraightPathTask(order, a * order, isExtra)
                    : CreateCurvePathTask(order, a * order, basePaths, search, posY, isExtra));
            }
        }

        // Only the handed-back action touches the controller. WhenAll keeps the order of its
        // inputs, which were started in ascending order.
        world.PostWhenDone(Task.WhenAll(tasks), done =>
        {
            try
            {
                if (done.IsFaulted || done.IsCanceled)
                {
                    var reason = done.Exception?.GetBaseException().Message ?? "cancelled";
                    world.Log.Error($"Level '{name}': lane generation failed ({reason}); the level stays not ready.");
                    return;
                }
                if (key is not null && store.Find(key) is null) store.Add(key, done.Result.Select(Copy).ToList());
                if (IsDestroyed) return;
                onComplete?.Invoke(new List<CreatePathResult>(done.Result));
            }
            finally
            {
                var held = LaneBuildGc.End(quiet);
                if (quiet)
                    world.Log.Info($"Level '{name}': lanes generated in {(Stopwatch.GetTimestamp() - startedAt) * 1000.0 / Stopwatch.Frequency:F0} ms,"
                        + $" {(GC.GetTotalAllocatedBytes() - allocatedBefore) / 1e6:F1} MB allocated meanwhile against a no-collection region of {region / 1e6:F1} MB"
                        + (held ? "" : " (the region was too small, or a collection was forced)")
                        + $"; collector pauses {(GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds:F2} ms.");
            }
        });
    }

    /// <summary>How many spacing orders a generation builds: the loop in <see cref="CreatePathsAsyn"/>, counted.</summary>
    internal static int OrderCount(int halfPathCount)
    {
        var n = 0;
        for (var order = 0.1f; order <= halfPathCount; order += 0.1f) n++;
        return n;
    }

    private static CreatePathResult Copy(CreatePathResult r) => new()
    {
        pathLeft = new List<Vector3>(r.pathLeft),
        pathRight = new List<Vector3>(r.pathRight),
        order = r.order,
        isExtra = r.isExtra,
    };

    /// <summary>What curved lanes are built from, bit for bit: the same key always gives the same lanes.</summary>
    internal sealed class LaneKey
    {
        private readonly Vector3[] _basePath;
        private readonly float _spacing;
        private readonly int _halftPathCount;
        private readonly float _posY;

        public LaneKey(List<Vector3> basePath, float spacing, int halftPathCount, float posY)
        {
            _basePath = basePath.ToArray();
            _spacing = spacing;
            _halftPathCount = halftPathCount;
            _posY = posY;
        }

        public bool Matches(LaneKey o) =>
            _halftPathCount == o._halftPathCount
            && BitConverter.SingleToInt32Bits(_spacing) == BitConverter.SingleToInt32Bits(o._spacing)
            && BitConverter.SingleToInt32Bits(_posY) == BitConverter.SingleToInt32Bits(o._posY)
            && MemoryMarshal.AsBytes(_basePath.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(o._basePath.AsSpan()));
    }

    /// <summary>The curved lanes built in one world, kept for the few maps it plays; read and written on the main thread.</summary>
    internal sealed class LaneStore
    {
        private const int Capacity = 8;
        private readonly List<(LaneKey Key, List<CreatePathResult> Lanes)> _entries = new();

        public List<CreatePathResult>? Find(LaneKey key)
        {
            foreach (var (k, lanes) in _entries)
                if (k.Matches(key)) return lanes;
            return null;
        }

        public void Add(LaneKey key, List<CreatePathResult> lanes)
        {
            if (_entries.Count == Capacity) _entries.RemoveAt(0);
            _entries.Add((key, lanes));
        }

        public void Clear() => _entries.Clear();
    }

    /// <summary>Starts the task that offsets the curved base path by <paramref name="spaceFromBase"/> on each side.</summary>
    public Task<CreatePathResult> CreateCurvePathTask(float order, float spaceFromBase, PathsD basePaths, float posY, bool isExtra) =>
        CreateCurvePathTask(order, spaceFromBase, basePaths, new PathSearch(CollectionsMarshal.AsSpan(_pathBase)), posY, isExtra);

    private Task<CreatePathResult> CreateCurvePathTask(float order, float spaceFromBase, PathsD basePaths, PathSearch search, float posY, bool isExtra) =>
        _runOnWorker(() => BuildCurvePair(_pathBase, order, spaceFromBase, basePaths, search, posY, isExtra));

    /// <summary>Starts the task that shifts the straight base path by <paramref name="spaceFromBase"/> along world x.</summary>
    public Task<CreatePathResult> CreateStraightPathTask(float order, float spaceFromBase, bool isExtra) =>
        _runOnWorker(() => BuildStraightPair(order, spaceFromBase, isExtra));

    /// <summary>
    /// What building one pair needs besides its results: the outline maker and the scratch
    /// lists, grown to the largest pair built so far. Kept in a shared stack rather than per
    /// thread, so the sets the boot's warm-up grew outlive the pool threads it ran on.
    /// </summary>
    private sealed class PairScratch
    {
        public readonly LaneOutline Outline = new();
        public readonly List<Vector3> OutlinePoints = new();
        public readonly List<AlongBaseKey> LeftKeys = new(), RightKeys = new();
    }

    private static readonly Stack<PairScratch> SpareScratch = new();

    private static PairScratch TakeScratch()
    {
        lock (SpareScratch)
            if (SpareScratch.TryPop(out var spare)) return spare;
        return new PairScratch();
    }

    private static void ReturnScratch(PairScratch scratch)
    {
        lock (SpareScratch) SpareScratch.Push(scratch);
    }

    // Compiled optimized at once: a stage start runs it a few hundred times, too few for the
    // compiler's tiers to settle first.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static CreatePathResult BuildCurvePair(List<Vector3> pathBase, float order, float spaceFromBase, PathsD basePaths, PathSearch search, float posY, bool isExtra)
    {
        // A pair that throws never hands its scratch back: the outline maker may be left half-way.
        var scratch = TakeScratch();
        // The offsetting library's outline, the same points as InflatePaths(…, Square, Butt, 2.0, 8)
        // gives; no outline → the task fails, and with it the generation.
        var outline = scratch.OutlinePoints;
        scratch.Outline.Outline(basePaths, spaceFromBase, posY, outline);

        var basePts = CollectionsMarshal.AsSpan(pathBase);
        var left = new List<Vector3>(outline.Count / 2 + 1);
        var right = new List<Vector3>(outline.Count / 2 + 1);
        var leftKeys = scratch.LeftKeys;
        var rightKeys = scratch.RightKeys;
        leftKeys.Clear();
        rightKeys.Clear();
        var hint = 0;
        foreach (var v in CollectionsMarshal.AsSpan(outline))
        {
            // The nearest base segment both picks the side and is the sort key, so search once.
            // Outline points follow one another along the base, so the last answer is the hint.
            var near = search.Closest(v, hint);
            hint = near.prevIndex;
            var key = KeyOf(v, near, basePts);
            if (Slave.IsLeft(basePts[near.prevIndex].XZ(), basePts[near.nextIndex].XZ(), v.XZ()))
            {
                key.Index = left.Count;
                left.Add(v);
                leftKeys.Add(key);
            }
            else
            {
                key.Index = right.Count;
                right.Add(v);
                rightKeys.Add(key);
            }
        }

        SortAlongBase(left, leftKeys);
        SortAlongBase(right, rightKeys);
        leftKeys.Clear();
        rightKeys.Clear();
        ValidatePath(ref left, 0.01f);
        ValidatePath(ref right, 0.01f);
        ReturnScratch(scratch);
        return new CreatePathResult { pathLeft = left, pathRight = right, order = order, isExtra = isExtra };
    }

    private CreatePathResult BuildStraightPair(float order, float spaceFromBase, bool isExtra)
    {
        var left = new List<Vector3>(_pathBase.Count);
        var right = new List<Vector3>(_pathBase.Count);
        foreach (var p in _pathBase)
        {
            left.Add(new Vector3(p.X - spaceFromBase, p.Y, p.Z));
            right.Add(new Vector3(p.X + spaceFromBase, p.Y, p.Z));
        }
        return new CreatePathResult { pathLeft = left, pathRight = right, order = order, isExtra = isExtra };
    }

    /// <summary>Equal within a relative millionth, or within 8 of the smallest float near zero.</summary>
    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>Thins a path in place: drops every point closer than <paramref name="minDistance"/> to the last point kept.</summary>
    public static void ValidatePath(ref List<Vector3> path, float minDistance)
    {
        var points = CollectionsMarshal.AsSpan(path);
        if (points.Length < 2) return;
        var minSq = minDistance * minDistance;
        var kept = 0;
        for (var r = 1; r < points.Length; r++)
            if (Vector3.DistanceSquared(points[kept], points[r]) >= minSq)
                points[++kept] = points[r];
        path.RemoveRange(kept + 1, path.Count - kept - 1);
    }

    // ---- ordering along the base path ----

    /// <summary>
    /// Orders two points along the base path: by nearest base segment, then by the fraction along
    /// it, then by squared distance from that segment's start. Never 0: equal points answer 1.
    /// </summary>
    public int SortPathComparer(Vector3 a, Vector3 b)
    {
        var basePts = CollectionsMarshal.AsSpan(_pathBase);
        var pa = Slave.CalculateClosestPointOnPathData(a, basePts, -1, 10);
        var pb = Slave.CalculateClosestPointOnPathData(b, basePts, -1, 10);
        var c = pa.prevIndex.CompareTo(pb.prevIndex);
        if (c != 0) return c;
        c = pa.percent.CompareTo(pb.percent);
        if (c != 0) return c;
        var start = basePts[pa.prevIndex];
        c = Vector3.DistanceSquared(start, a).CompareTo(Vector3.DistanceSquared(start, b));
        return c != 0 ? c : 1;
    }

    /// <summary>
    /// Sorts points into the order <see cref="SortPathComparer"/> defines. The comparer answers 1
    /// both ways for equal points, which a sort may not rely on; instead each point's three keys
    /// are computed once and ties fall back to the input position, a strict total order that
    /// agrees with the comparer wherever it is consistent and keeps equal points in input order.
    /// </summary>
    internal void SortAlongBase(List<Vector3> points)
    {
        var basePts = CollectionsMarshal.AsSpan(_pathBase);
        var keys = new List<AlongBaseKey>(points.Count);
        for (var i = 0; i < points.Count; i++)
        {
            var key = KeyOf(points[i], Slave.CalculateClosestPointOnPathData(points[i], basePts, -1, 10), basePts);
            key.Index = i;
            keys.Add(key);
        }
        SortAlongBase(points, keys);
    }

    /// <summary>
    /// Sorts points by their keys. The keys are a strict total order, so every correct sort
    /// gives this one result. Outline points come nearly in order along the base, forwards on one
    /// side and backwards on the other: a run that starts above where it ends is turned round,
    /// then an insertion sort finishes it, giving way to a general sort if the input proves far
    /// from ordered.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SortAlongBase(List<Vector3> points, List<AlongBaseKey> keys)
    {
        var k = CollectionsMarshal.AsSpan(keys);
        var p = CollectionsMarshal.AsSpan(points);
        var comparer = default(AlongBaseKeyComparer);
        if (k.Length < 2) return;
        if (comparer.Compare(k[0], k[^1]) > 0)
        {
            k.Reverse();
            p.Reverse();
        }
        if (!InsertionSort(k, p, maxMoves: 4 * k.Length)) k.Sort(p, comparer);
    }

    /// <summary>Insertion sort that stops once it has moved more than <paramref name="maxMoves"/> items; false then (the spans stay a permutation).</summary>
    private static bool InsertionSort(Span<AlongBaseKey> keys, Span<Vector3> points, int maxMoves)
    {
        var comparer = default(AlongBaseKeyComparer);
        var moves = 0;
        for (var i = 1; i < keys.Length; i++)
        {
            var key = keys[i];
            if (comparer.Compare(keys[i - 1], key) <= 0) continue;
            var point = points[i];
            var j = i - 1;
            do
            {
                keys[j + 1] = keys[j];
                points[j + 1] = points[j];
                j--;
                moves++;
            } while (j >= 0 && comparer.Compare(keys[j], key) > 0);
            keys[j + 1] = key;
            points[j + 1] = point;
            if (moves > maxMoves) return false;
        }
        return true;
    }

    private static AlongBaseKey KeyOf(Vector3 v, PathPointData near, ReadOnlySpan<Vector3> basePts) => new()
    {
        Start = near.prevIndex,
        Percent = near.percent,
        DistanceSq = Vector3.DistanceSquared(basePts[near.prevIndex], v),
    };

    private struct AlongBaseKey
    {
        public int Start;
        public float Percent;
        public float DistanceSq;
        public int Index;
    }

    private readonly struct AlongBaseKeyComparer : IComparer<AlongBaseKey>
    {
        public int Compare(AlongBaseKey x, AlongBaseKey y)
        {
            var c = x.Start.CompareTo(y.Start);
            if (c != 0) return c;
            c = x.Percent.CompareTo(y.Percent);
            if (c != 0) return c;
            c = x.DistanceSq.CompareTo(y.DistanceSq);
            return c != 0 ? c : x.Index.CompareTo(y.Index);
        }
    }

    // ---- arranging and handing out ----

    /// <summary>Files the generated pairs into both lane lists, then picks the lanes in use.</summary>
    public void ArrangePaths(List<CreatePathResult> results)
    {
        // Lanes from an earlier generation are refilled in place, so mobs walking them follow.
        var rebuild = _allPaths.Count != 1 || _allPathsLeftToRight.Count != 1;
        var mid = _allPathsLeftToRight.Count / 2;
        var next = 1;
        for (var c = 0; c < results.Count; c++)
        {
            var r = results[c];
            if (!rebuild)
            {
                if (!r.isExtra)
                {
                    _allPaths.Add(r.pathLeft);
                    _allPaths.Add(r.pathRight);
                }
                _allPathsLeftToRight.Insert(0, r.pathLeft);
                _allPathsLeftToRight.Add(r.pathRight);
            }
            else
            {
                if (!r.isExtra)
                {
                    Refill(_allPaths[next], r.pathLeft);
                    Refill(_allPaths[next + 1], r.pathRight);
                    next += 2;
                }
                Refill(_allPathsLeftToRight[mid - 1 - c], r.pathLeft);
                Refill(_allPathsLeftToRight[mid + 1 + c], r.pathRight);
            }
        }
        UpdatePathBaseOnSpawnInterval();
    }

    private static void Refill(List<Vector3> lane, List<Vector3> points)
    {
        lane.Clear();
        lane.AddRange(points);
    }

    /// <summary>Lanes needed so that mobs released at the spawner's interval stay a mob apart on each lane.</summary>
    public int CalculatePathCountNeeded()
    {
        var spawner = _spawner ?? throw new InvalidOperationException("The level has no spawner.");
        var x = (int)MathF.Ceiling(spawner.MinIntervalInOnePath * 0.5f / spawner.IntervalByConfig);
        var n = Math.Min(x, _halftPathCount);
        return n < 2 ? 1 : n;
    }

    /// <summary>Rebuilds the lanes in use when the needed count changed; all of them start free.</summary>
    public void UpdatePathBaseOnSpawnInterval()
    {
        var n = CalculatePathCountNeeded();
        if (n == _usingPath.Count || _allPaths.Count == 0) return;

        _timeCounter = 0f;
        _usingPath.Clear();
        _mapPathTime.Clear();
        int i;
        if (n % 2 == 1)
        {
            _usingPath.Add(_allPaths[0]);
            i = 3;
        }
        else i = 1;
        // Odd counts: base, then orders 0.2, 0.4, …; even counts: orders 0.1, 0.3, ….
        while (_usingPath.Count < n)
        {
            // Before generation only the base path exists (a spawner upgrade can come first):
            // take what there is; the call made when the lanes arrive fills the rest.
            if (i + 1 >= _allPaths.Count) break;
            _usingPath.Add(_allPaths[i]);
            _usingPath.Add(_allPaths[i + 1]);
            i += 4;
        }
        if (_usingPath.Count == 0) _usingPath.Add(_allPaths[0]);
        for (var k = 0; k < _usingPath.Count; k++) _mapPathTime[k] = 0f;
    }

    /// <summary>
    /// Hands out a lane in use: a random one among those free for longer than a mob needs to
    /// clear its width, else the one used longest ago (lowest index on a tie).
    /// </summary>
    public List<Vector3> ChoosePath(float mobSize)
    {
        var minInterval = mobSize / (_mobSpeed * _speedScale);
        var count = _mapPathTime.Count;
        var pick = -1;
        var bestRoll = float.MaxValue;
        for (var k = 0; k < count; k++)
        {
            if (!(_timeCounter - _mapPathTime[k] > minInterval)) continue;
            var roll = _randomValue?.Invoke() ?? World.Random.Value;
            if (pick < 0 || roll < bestRoll)
            {
                pick = k;
                bestRoll = roll;
            }
        }
        if (pick < 0)
        {
            var least = float.MaxValue;
            for (var k = 0; k < count; k++)
            {
                var t = _mapPathTime[k];
                if (pick < 0 || t < least)
                {
                    pick = k;
                    least = t;
                }
            }
        }
        _usingPathIndex = pick;
        _mapPathTime[pick] = _timeCounter;
        return _usingPath[pick];
    }

    // ---- lane changes ----

    /// <summary>A follower pushed off its lane asks for a neighbouring one.</summary>
    public void PathFollower_RequestNewPath(PathFollower follower)
    {
        if (_pathType == PathType.Straight) RequestNewStraightPath(follower);
        else RequestNewCurvePath(follower);
    }

    /// <summary>
    /// Moves the follower onto the nearest lane on the side it was pushed to, stepping outwards
    /// while lanes get closer; with none closer (or on an outermost lane) it just advances.
    /// </summary>
    internal void RequestNewCurvePath(PathFollower follower)
    {
        var lane = follower.MovePath;
        var idx = _allPathsLeftToRight.IndexOf(lane);
        var count = _allPathsLeftToRight.Count;
        // An unknown lane breaks the invariant; treat it like an outermost one rather than jump.
        if (idx > 0 && idx < count - 1)
        {
            var k = follower.PointIndex;
            var p = follower.Position;
            var near = Slave.CalculateClosestPointOnPathData(p, lane, k, 10);
            var left = Slave.IsLeft(lane[near.prevIndex].XZ(), lane[near.nextIndex].XZ(), p.XZ());
            var best = Slave.GetDistanceToPath(p, lane, k, 10);
            var found = -1;
            var newIndex = 0;
            for (var step = 1; step < count; step++)
            {
                var j = left ? idx - step : idx + step;
                if (j < 0 || j >= count) break;
                var d = Slave.GetDistanceToPath(p, _allPathsLeftToRight[j], out _, out var e, -1, 10);
                if (!(d < best)) break;
                best = d;
                found = j;
                newIndex = e;
            }
            if (found != -1)
            {
                follower.SetPath(_allPathsLeftToRight[found], newIndex);
                return;
            }
        }
        follower.IncressIndex();
    }

    /// <summary>
    /// Straight lanes share their point count, so the neighbour's point at the same index is
    /// compared directly; with none closer the follower keeps its lane and target.
    /// </summary>
    internal void RequestNewStraightPath(PathFollower follower)
    {
        var lane = follower.MovePath;
        var idx = _allPathsLeftToRight.IndexOf(lane);
        var count = _allPathsLeftToRight.Count;
        if (idx <= 0 || idx >= count - 1)
        {
            follower.IncressIndex();
            return;
        }

        var k = follower.PointIndex;
        var p = follower.Position;
        var target = lane[k];
        var best = Vector3.DistanceSquared(p, target);
        var direction = target.X < p.X ? 1 : -1; // lanes further right lie at larger x
        var found = -1;
        for (var step = 1; step < count; step++)
        {
            var j = idx + direction * step;
            if (j < 0 || j >= count) break;
            var d = Vector3.DistanceSquared(p, _allPathsLeftToRight[j][k]);
            if (!(d < best)) break;
            best = d;
            found = j;
        }
        if (found != -1) follower.SetPath(_allPathsLeftToRight[found], k + 1);
    }
}
