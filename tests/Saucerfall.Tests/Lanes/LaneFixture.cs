using System.Diagnostics;
using System.Numerics;
using Saucerfall.Engine;
using static Saucerfall.Tests.Lanes.LaneParts;

namespace Saucerfall.Tests.Lanes;

/// <summary>A headless world on its own temporary folder, with small level builders for lane tests.</summary>
internal sealed class LaneFixture : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "saucerfall-lanes-" + Guid.NewGuid().ToString("N"));

    public LaneFixture() => Host = new HeadlessHost(_dir);

    public HeadlessHost Host { get; }

    public World World => Host.World;

    /// <summary>A straight level whose markers sit at <paramref name="start"/> and <paramref name="end"/>.</summary>
    public LevelController Straight(int halftPathCount, Vector3 start, Vector3 end, float mobSize = 1f, MobSpawner? spawner = null)
    {
        var level = new SceneObject("Level");
        var markers = new SceneObject("Markers", level.Transform);
        new SceneObject("Start", markers.Transform).Transform.Position = start;
        new SceneObject("End", markers.Transform).Transform.Position = end;
        var c = level.AddComponent<LevelController>();
        c._pathType = PathType.Straight;
        c._straightPathMarkers = markers;
        c._halftPathCount = halftPathCount;
        c._mobSizeMax = mobSize;
        c._mobSpeed = 1f;
        c._spawner = spawner ?? Spawner(1, 1);
        return c;
    }

    public LevelController Straight(int halftPathCount, float mobSize = 1f, MobSpawner? spawner = null) =>
        Straight(halftPathCount, new Vector3(0, 0, 0), new Vector3(0, 0, 49), mobSize, spawner);

    /// <summary>A curved level along <paramref name="path"/>, its holder at height <paramref name="height"/>.</summary>
    public LevelController Curved(int halftPathCount, BezierPath? path, float spacing = 0.5f, float height = 0.25f, float mobSize = 1f,
        MobSpawner? spawner = null)
    {
        var level = new SceneObject("Level");
        var holder = new SceneObject("Curve", level.Transform);
        holder.Transform.Position = new Vector3(0, height, 0);
        var curve = holder.AddComponent<BezierPathComponent>();
        curve.VertexSpacing = spacing;
        curve.Path = path;
        var c = level.AddComponent<LevelController>();
        c._pathType = PathType.Curve;
        c._curvePathObj = holder;
        c._halftPathCount = halftPathCount;
        c._mobSizeMax = mobSize;
        c._mobSpeed = 1f;
        c._spawner = spawner ?? Spawner(1, 1);
        return c;
    }

    /// <summary>A level laid out as shipped map <paramref name="mapId"/> is: its base path, its lane count, its height.</summary>
    public LevelController Shipped(int mapId)
    {
        var data = LevelData.Load(mapId);
        return data.pathType == PathType.Straight
            ? Straight(data.halftPathCount, new Vector3(data.straightStart[0], data.pathY, data.straightStart[1]),
                new Vector3(data.straightEnd[0], data.pathY, data.straightEnd[1]))
            : Curved(data.halftPathCount, new BezierPath(data.controlPoints.Select(p => new Vector3(p[0], 0, p[1])).ToList()),
                data.vertexSpacing, data.pathY);
    }

    /// <summary>A gentle S-bend about 24 units long in the ground plane.</summary>
    public static BezierPath SBend() => new([
        new(0, 0, 0), new(0, 0, 4), new(6, 0, 4), new(6, 0, 8),
        new(6, 0, 12), new(0, 0, 12), new(0, 0, 16),
    ]);

    /// <summary>Builds the base path and the lanes, and runs frames until they are arranged.</summary>
    public void BuildLanes(LevelController c)
    {
        c.CreateBasePath();
        c.CreatePathsAndArrange();
        Assert.True(RunUntil(() => c.IsReady), "lanes were not ready in time");
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds. Bounded by real time, because the
    /// work waited for runs on worker threads, not on the virtual clock.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double maxRealSeconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > maxRealSeconds) return false;
            Host.RunFrame();
        }
        return true;
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>What the lanes read of the spawner and of a mob's follower, set up by the tests.</summary>
internal static class LaneParts
{
    /// <summary>A spawner whose figures are fixed: a mob clears its width in <paramref name="minIntervalInOnePath"/> s.</summary>
    public static MobSpawner Spawner(float minIntervalInOnePath, float intervalByConfig)
    {
        var spawner = new SceneObject("Spawner").AddComponent<MobSpawner>();
        spawner.SetMobSize(minIntervalInOnePath);
        spawner.SetMobSpeed(1f);
        spawner._intervalByConfig = intervalByConfig;
        return spawner;
    }

    /// <summary>A follower (no body, so nothing moves it) on <paramref name="path"/> at point <paramref name="pointIndex"/>.</summary>
    public static PathFollower Follower(List<Vector3> path, int pointIndex, Vector3 position)
    {
        var o = new SceneObject("Follower");
        o.Transform.Position = position;
        var follower = o.AddComponent<PathFollower>();
        follower.SetPath(path, pointIndex);
        return follower;
    }
}
