using System.Reactive.Disposables;
using Saucerfall.Engine;
using VantorSDK;

namespace Saucerfall;

/// <summary>
/// The level's UFO. It lands at the start of a stage and, once its idle animation begins,
/// releases one mob per interval in the order of a precomputed queue of types; a release may
/// turn into a gem mob by the player's luck. Queue, interval and drop multiplier come from the
/// spawner's upgrade row (<see cref="SpawnSchedule"/>).
/// </summary>
public sealed class MobSpawner : Component
{
    public const string UfoLandingState = "ufo_landing";
    public const string UfoIdleState = "ufo_idle";

    // Filled in by the spawner's builder.
    internal Transform _mobHolder = null!;
    internal Transform _spawnPoint = null!;
    internal Animator? _ufoAnimator;
    internal AnimationEventListener? _ufoAnimationEventListener;
    internal SceneObject? _ufoSpawningPartical;
    internal Prefab _mobPfb = null!;

    private float _timeCounter;
    private bool _isSpawning;
    internal double _intervalByConfig;
    internal float _minInterval;
    internal float _mobSpeed;
    internal float _mobSize;
    private float _speedScale = 1f;
    private GlobalUpgradeInfo? _globalUpgradeInfoRef;
    private UpgradeMobSpawnerInfo? _upgradeInfo;
    private readonly List<MobTypeID> _listMobsTypeToSpawn = new();
    private int _mobTypeToSpawnIndex;
    private Action? _onSpawnerStartSpawn;
    private double _currntDropMul;
    internal float _luckRate;
    private CompositeDisposable? _disposables;

    private readonly SpawnSchedule _schedule = new();
    private Action<string>? _onUfoAnimationStart;
    private Func<MobTypeID, double>? _dropValueOf;
    private Func<float>? _randomValue;
    private float _mobBaseSize = -1f;

    public Transform SpawnPoint => _spawnPoint;
    public bool IsSpawning => _isSpawning;
    public float IntervalByConfig => (float)_intervalByConfig;
    public double DropMul => _currntDropMul;
    public float LuckRate => _luckRate;
    public float SpeedScale => _speedScale;
    public UpgradeMobSpawnerInfo? UpgradeInfo => _upgradeInfo;

    /// <summary>The release queue (read-only view for the developer tools and tests).</summary>
    public IReadOnlyList<MobTypeID> MobsTypeToSpawn => _listMobsTypeToSpawn;

    public int MobTypeToSpawnIndex => _mobTypeToSpawnIndex;

    /// <summary>Seconds a mob needs to clear its own width.</summary>
    public float MinIntervalInOnePath => _mobSize / _mobSpeed;

    /// <summary>Seconds between releases at the current speed scale.</summary>
    public float CurrentInterval => (float)_intervalByConfig / _speedScale;

    /// <summary>Walking speed of released mobs at the current speed scale.</summary>
    public float CurrentMobSpeed => _mobSpeed * _speedScale;

    protected override void Awake()
    {
        _onUfoAnimationStart = UfoAnimationEventListener_OnAnimationStart;
        _dropValueOf = static id => GameConfig.Instance!.GetMobType(id).dropValue;
        _randomValue = static () => GameRandom.Value;
    }

    protected override void OnEnable()
    {
        _speedScale = 1f;
        _globalUpgradeInfoRef = UserData.Instance?.GlobalUpgradeInfo;
        _luckRate = ReadLuckRate();
        if (_ufoAnimationEventListener is not null) _ufoAnimationEventListener.OnAnimationStart += _onUfoAnimationStart;
        _disposables = new CompositeDisposable { World.Bus.Receive<EvGlobalUpgraded>().Subscribe(OnGlobalUpgraded) };
        // Switched on with its level: a crowded stage's mobs are built now, not at each new peak
        // of the crowd in the middle of play.
        if (_mobPfb is not null)
        {
            World.Pool.Reserve(_mobPfb, MobReserve);
            // And the bodies their first spawns would otherwise build in the physics.
            PhysicsWorld.Of(World).ReserveBodies(MobReserve);
        }
    }

    /// <summary>
    /// Mobs a level's pool keeps ready: above the busiest crowds the game reaches (simulated stages
    /// peak at 91–211, a stage at spawner level 30 near 300). About 25 ms as the level switches on.
    /// </summary>
    internal const int MobReserve = 320;

    protected override void OnDisable()
    {
        if (_ufoAnimationEventListener is not null) _ufoAnimationEventListener.OnAnimationStart -= _onUfoAnimationStart;
        _disposables?.Dispose();
        _disposables = null;
    }

    private float ReadLuckRate()
    {
        var config = GameConfig.Instance;
        if (config is null || !config.IsReady) return 0f;
        var levels = _globalUpgradeInfoRef?.globalUpgradeLevels;
        var level = levels is not null && levels.TryGetValue(GlobalUpgrade.Fortune, out var l) ? l : 1;
        return config.GetGUpgradeFortune(level).luckRate;
    }

    private void OnGlobalUpgraded(EvGlobalUpgraded message)
    {
        if (message.globalUpgrade == GlobalUpgrade.Fortune) _luckRate = ReadLuckRate();
    }

    // ---- landing and releasing ----

    /// <summary>Lands the UFO; releasing starts when its idle animation does.</summary>
    public void StartGameWithAnim(Action? onSpawnerStartSpawn)
    {
        _onSpawnerStartSpawn = onSpawnerStartSpawn;
        _ufoSpawningPartical?.SetActive(false);
        _ufoAnimator?.Play(UfoLandingState);
    }

    private void UfoAnimationEventListener_OnAnimationStart(string name)
    {
        if (!_isSpawning && name == UfoIdleState) StartSpawn();
    }

    public void StartSpawn()
    {
        _isSpawning = true;
        // A full interval already counted: the first mob leaves on the next frame.
        _timeCounter = CurrentInterval;
        _ufoSpawningPartical?.SetActive(true);
        _onSpawnerStartSpawn?.Invoke();
    }

    public void StopSpawn() => _isSpawning = false;

    protected override void Update()
    {
        if (!_isSpawning) return;
        _timeCounter += World.Time.DeltaTime;
        var interval = CurrentInterval;
        if (_timeCounter >= interval)
        {
            _timeCounter -= interval;
            SpawnMob();
        }
    }

    private void SpawnMob()
    {
        var count = _listMobsTypeToSpawn.Count;
        if (count == 0) return; // no schedule yet
        var config = GameConfig.Instance;
        if (config is null) return;

        var mob = World.Pool.Spawn(_mobPfb, _mobHolder, _spawnPoint.Position).GetComponent<MobBase>()!;
        mob.SetMoveSpeed(_mobSpeed * _speedScale);
        mob.SetDropMul(_currntDropMul);

        var type = config.GetMobType(_listMobsTypeToSpawn[_mobTypeToSpawnIndex]);
        var userData = UserData.Instance;
        if (userData is not null && userData.CurrentLevel >= VT_Data.GetIntData("global_upgrade_unlock_level"))
        {
            var r = GameRandom.Value;
            if (r <= _luckRate) type = config.GetMobType(MobTypeID.TypeGem);
        }
        mob.SetMobType(type);
        mob.Spawned();
        _mobTypeToSpawnIndex = (_mobTypeToSpawnIndex + 1) % count;
    }

    // ---- schedule ----

    public void UpgradeTo(UpgradeMobSpawnerInfo newInfo)
    {
        _upgradeInfo = newInfo;
        CalculateIntervalFromInfo3(newInfo);
    }

    /// <summary>Rebuilds the release queue, the interval and the drop multiplier from a spawner row.</summary>
    public void CalculateIntervalFromInfo3(UpgradeMobSpawnerInfo info)
    {
        var config = GameConfig.Instance!;
        _schedule.Calculate(info.level, info.earningAmount, info.types, _dropValueOf!,
            config.GetMobSpawnerUpgradeMaxLevel(), _minInterval, _randomValue!);
        _listMobsTypeToSpawn.Clear();
        _listMobsTypeToSpawn.AddRange(_schedule.Queue);
        _intervalByConfig = _schedule.IntervalByConfig;
        _currntDropMul = _schedule.DropMul;
        _mobTypeToSpawnIndex = 0;
    }

    /// <summary>1 − (1 − x)^16.</summary>
    public static float easeOutQuad(float x) => SpawnSchedule.easeOutQuad(x);

    /// <summary>Width of the released mob's contact shape, measured once on a copy of the template.</summary>
    public float GetMobBaseSize()
    {
        if (_mobBaseSize >= 0f) return _mobBaseSize;
        var probe = _mobPfb.Instantiate();
        var mob = probe.GetComponent<MobBase>();
        _mobBaseSize = mob?.GetWorldSize() ?? 0f;
        SceneObject.DestroyImmediate(probe);
        return _mobBaseSize;
    }

    public void SetMobSize(float size) => _mobSize = size;
    public void SetMobSpeed(float speed) => _mobSpeed = speed;
    public void SetSpeedScale(float scale) => _speedScale = scale;
    public void SetMinInterval(float interval) => _minInterval = interval;

    /// <summary>Developer tool: one more percent of luck.</summary>
    public float CheatLuck()
    {
        _luckRate += 0.01f;
        return _luckRate;
    }
}
