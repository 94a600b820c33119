using System.Numerics;
using Saucerfall.Engine;
using VantorSDK;

namespace Saucerfall.Tests.Mobs;

/// <summary>
/// A headless world on its own temporary folder with the shipped balance tables loaded (or some
/// replaced), the player's records, a straight lane and the level controller's mob bookkeeping.
/// </summary>
internal sealed class MobFixture : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "saucerfall-mobs-" + Guid.NewGuid().ToString("N"));

    /// <param name="tables">Remote tables to replace, by key, as JSON text.</param>
    public MobFixture(IReadOnlyDictionary<string, string>? tables = null, int seed = 1, float frameDelta = 1f / 60f)
    {
        Host = new HeadlessHost(_dir, frameDelta, seed);
        (Config, User) = DataLayer.Load(World, tables);

        Audio = new SceneObject("AudioManager").AddComponent<AudioManager>();

        MobPrefab = Saucerfall.MobPrefab.Of(World);
        Level = new SceneObject("Level").AddComponent<LevelStandIn>();
        Level.Lane = StraightLane(Vector3.Zero, new Vector3(0, 0, 12));
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public GameConfig Config { get; }
    public UserData User { get; }
    public AudioManager Audio { get; }
    public Prefab MobPrefab { get; }
    public LevelStandIn Level { get; }

    /// <summary>50 points from <paramref name="start"/> to <paramref name="end"/>, as a straight level lays its base path.</summary>
    public static List<Vector3> StraightLane(Vector3 start, Vector3 end)
    {
        var lane = new List<Vector3>(50);
        for (var i = 0; i < 50; i++) lane.Add(Vector3.Lerp(start, end, i / 49f));
        return lane;
    }

    /// <summary>A mob of <paramref name="type"/> released at <paramref name="at"/> the way the spawner releases one.</summary>
    public MobBase Release(MobTypeID type, Vector3 at, float speed = 3f, double dropMul = 1)
    {
        var mob = World.Pool.Spawn(MobPrefab, Level.Transform, at).GetComponent<MobBase>()!;
        mob.SetMoveSpeed(speed);
        mob.SetDropMul(dropMul);
        mob.SetMobType(Config.GetMobType(type));
        mob.Spawned();
        return mob;
    }

    /// <summary>A mob already walking its lane, put down on point <paramref name="index"/>.</summary>
    public MobBase Walking(MobTypeID type, int index = 1, float speed = 3f)
    {
        var lane = Level.Lane;
        var mob = Release(type, lane[index - 1], speed);
        RunUntil(() => mob.PathFollower.PointIndex >= index, 5);
        return mob;
    }

    public bool RunUntil(Func<bool> condition, double maxSeconds) => Host.RunUntil(condition, maxSeconds);

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// The level controller's share of the mob life cycle: a lane and a start for each released mob,
/// a start for each clone, the live list, and one <see cref="MobBase.DoMove"/> per mob per step.
/// </summary>
internal sealed class LevelStandIn : Component
{
    public readonly List<MobBase> Alive = new();
    public List<Vector3> Lane = new();
    public readonly List<MobBase> Killed = new();
    public readonly List<MobBase> Recycled = new();
    public readonly List<(MobBase clone, MobBase source)> Clones = new();

    private Action<MobBase>? _onSpawn, _onRecycled, _onKilled;
    private Action<MobBase, MobBase>? _onClone;

    protected override void Awake()
    {
        _onSpawn = MobBase_OnSpawn;
        _onRecycled = MobBase_OnRecycled;
        _onKilled = mob => Killed.Add(mob);
        _onClone = MobBase_OnSpawnAsClone;
    }

    protected override void OnEnable()
    {
        MobBase.OnSpawn += _onSpawn;
        MobBase.OnSpawnAsClone += _onClone;
        MobBase.OnRecycled += _onRecycled;
        MobBase.OnKilled += _onKilled;
    }

    protected override void OnDisable()
    {
        MobBase.OnSpawn -= _onSpawn;
        MobBase.OnSpawnAsClone -= _onClone;
        MobBase.OnRecycled -= _onRecycled;
        MobBase.OnKilled -= _onKilled;
    }

    private void MobBase_OnSpawn(MobBase mob)
    {
        mob.SetMovePath(Lane);
        mob.StartMove();
        Alive.Add(mob);
    }

    private void MobBase_OnSpawnAsClone(MobBase clone, MobBase source)
    {
        Clones.Add((clone, source));
        clone.StartMoveAsClone();
        Alive.Add(clone);
    }

    private void MobBase_OnRecycled(MobBase mob)
    {
        Recycled.Add(mob);
        Alive.Remove(mob);
    }

    protected override void FixedUpdate()
    {
        for (var i = 0; i < Alive.Count; i++) Alive[i].DoMove();
    }
}
