using System.Numerics;
using BenchmarkDotNet.Attributes;
using Saucerfall.Engine;
using VantorSDK;

namespace Saucerfall.Bench;

/// <summary>A world with the shipped tables, the player's records and the level's mob bookkeeping.</summary>
public abstract class MobBenchWorld
{
    private protected HeadlessHost _host = null!;
    private protected BenchLevel _level = null!;

    /// <summary>The level controller's mob bookkeeping: a lane and a start per mob, one move per mob per step.</summary>
    private protected sealed class BenchLevel : Component
    {
        public readonly List<MobBase> Alive = new(256);
        public readonly List<List<Vector3>> Lanes = new();
        private int _next;
        private Action<MobBase>? _onSpawn, _onRecycled;

        protected override void Awake()
        {
            _onSpawn = mob =>
            {
                mob.SetMovePath(Lanes[_next++ % Lanes.Count]);
                mob.StartMove();
                Alive.Add(mob);
            };
            _onRecycled = mob => Alive.Remove(mob);
        }

        protected override void OnEnable()
        {
            MobBase.OnSpawn += _onSpawn;
            MobBase.OnRecycled += _onRecycled;
        }

        protected override void OnDisable()
        {
            MobBase.OnSpawn -= _onSpawn;
            MobBase.OnRecycled -= _onRecycled;
        }

        protected override void FixedUpdate()
        {
            for (var i = 0; i < Alive.Count; i++) Alive[i].DoMove();
        }
    }

    private protected static List<Vector3> Lane(Vector3 start, Vector3 end)
    {
        var lane = new List<Vector3>(50);
        for (var i = 0; i < 50; i++) lane.Add(Vector3.Lerp(start, end, i / 49f));
        return lane;
    }

    /// <summary>The shipped defaults, found beside the build or up the source tree (benchmarks run from a copy).</summary>
    private static string RemoteConfigPath()
    {
        if (File.Exists(VT_RemoteConfig.ShippedPath)) return VT_RemoteConfig.ShippedPath;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Saucerfall", "assets", "remote-config", VT_RemoteConfig.FileName);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("The shipped remote-configuration defaults were not found.");
    }

    private protected void Boot(float frameDelta)
    {
        _host = BenchHost.Create("mobs", frameDelta);
        var world = _host.World;
        VT_RemoteConfig.Register(world, RemoteConfigPath());
        _ = CloudServiceManager.Instance;
        var config = new SceneObject("GameConfig").AddComponent<GameConfig>();
        config.Init();
        config.LoadData();
        if (!config.IsReady) throw new InvalidOperationException("The balance tables did not load.");
        var user = new SceneObject("UserData").AddComponent<UserData>();
        user.LoadStageInfo();
        user.LoadGlobalUpgradeInfo();
        _level = new SceneObject("Level").AddComponent<BenchLevel>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BenchHost.Dispose(_host);
    }
}

/// <summary>
/// The UFO releasing ten mobs a second onto short lanes where they land, walk and are recycled at
/// the end, measured from one release to the next in steady state (the pool hands the same
/// objects round).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class MobReleaseBench : MobBenchWorld
{
    private MobSpawner _spawner = null!;
    private int _released;

    [GlobalSetup]
    public void Setup()
    {
        Boot(1f / 60f);
        for (var i = 0; i < 8; i++) _level.Lanes.Add(Lane(new Vector3(i * 0.7f - 2.45f, 0, 0), new Vector3(i * 0.7f - 2.45f, 0, 3)));
        _spawner = UfoPrefab.Build(MobPrefab.Of(_host.World));
        _spawner.SetMobSize(_spawner.GetMobBaseSize() + 2 * Physics.DefaultContactOffset);
        _spawner.SetMobSpeed(6f);
        _spawner.SetMinInterval(0.1f); // ten releases a second at the top spawner level
        _spawner.UpgradeTo(GameConfig.Instance!.GetMobSpawnerUpgradeInfo(GameConfig.Instance.GetMobSpawnerUpgradeMaxLevel()));
        MobBase.OnSpawn += _ => _released++;
        _spawner.StartGameWithAnim(null); // lands, then releases from the hover height
        _host.RunFor(20); // fill the pool and warm every list
        if (!_spawner.IsSpawning) throw new InvalidOperationException("The UFO never started releasing.");

        // A plain count over many releases, beside the diagnoser's figure per operation.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var start = _released;
        while (_released - start < 2000) _host.RunFrame();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"// mob bench: {bytes} bytes over {_released - start} releases = {bytes / (double)(_released - start):0.0} per release; " +
                          $"{_level.Alive.Count} live, {_host.World.Pool.FreeCount(MobPrefab.Of(_host.World))} pooled");
    }

    /// <summary>Frames from one release to the next (about six), with a dozen mobs flying, landing, walking and leaving.</summary>
    [Benchmark(Description = "one release in steady state")]
    public void Release()
    {
        var target = _released + 1;
        while (_released < target) _host.RunFrame();
    }

}

/// <summary>
/// One frame of exactly one physics step with <see cref="Mobs"/> mobs walking, each on its own
/// long lane; the difference between 0 and 200 mobs, over 200, is the cost per live mob.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class MobStepBench : MobBenchWorld
{
    [Params(0, 200)]
    public int Mobs { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // One physics step per frame, so a frame is a step plus the per-frame upkeep of each mob.
        Boot(0.02f);
        var prefab = MobPrefab.Of(_host.World);
        var holder = new SceneObject("Mobs").Transform;
        var kinds = Enum.GetValues<MobTypeID>();
        for (var i = 0; i < Mobs; i++)
        {
            // Twenty lanes 0.7 apart, ten mobs 2 apart on each, walking lanes far longer than the run.
            var x = (i % 20) * 0.7f - 7f;
            var z = (i / 20) * 2f;
            _level.Lanes.Clear();
            _level.Lanes.Add(Lane(new Vector3(x, 0, z), new Vector3(x, 0, z + 100000f)));
            var mob = _host.World.Pool.Spawn(prefab, holder, new Vector3(x, 0, z)).GetComponent<MobBase>()!;
            mob.SetMoveSpeed(2f);
            mob.SetMobType(GameConfig.Instance!.GetMobType(kinds[1 + i % 15]));
            mob.Spawned();
        }
        _host.RunFor(2);
        if (_level.Alive.Count != Mobs) throw new InvalidOperationException($"{_level.Alive.Count} of {Mobs} mobs walking.");
    }

    [Benchmark(Description = "one frame with one physics step")]
    public void PhysicsStep() => _host.RunFrame();

    /// <summary>The mobs' own share of a step: the level controller's loop of steering and facing, without the simulation.</summary>
    [Benchmark(Description = "the level's DoMove loop alone")]
    public void DoMoveLoop()
    {
        var alive = _level.Alive;
        for (var i = 0; i < alive.Count; i++) alive[i].DoMove();
    }
}
