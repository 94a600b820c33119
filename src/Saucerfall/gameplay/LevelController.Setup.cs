/*
 * Init builds a stage in one pass: base path, platform, stage data, spawner, traps, mob paths,
 * then event names. It must run before upgrades or taps, which read the stage data it loads. A
 * purchase passes an availability check, goes through Buy, reruns the same SetupTraps or
 * SetupSpawner that Init uses, and ends in Bought, so the stored levels decide what the scene
 * shows. Mobs enter and leave the live list through events subscribed while the component is
 * enabled, and both the physics step and speed changes work from that list. CleanUp stops
 * spawning, empties the list and destroys the scene object.
 */
using System.Collections;
using System.Globalization;
using Saucerfall.Engine;
using VantorSDK;

namespace Saucerfall;

/// <summary>
/// The set-up half of the level: places the platform and the spawner, shows and scales the
/// traps, sells the three in-stage upgrades, runs the tap speed-up and moves every live mob in
/// the physics step.
/// </summary>
public partial class LevelController
{
    // Level data, set by the level builder.
    internal Transform? _trapHolder;
    internal GateDouble? _gateX2;
    internal Transform? _platformHolder;
    internal bool _syncTrapAction;

    internal readonly List<TrapBase> _traps = new();
    /// <summary>
    /// Filled by the two spawn handlers and emptied by the recycle handler, so it follows the mobs
    /// only while OnEnable's subscriptions are in force.
    /// </summary>
    internal readonly List<MobBase> _aliveMobs = new();
    internal float _mobBaseSize;
    /// <summary>
    /// Null until LoadStageInfo runs inside Init. Level, the price checks and Buy all go through
    /// it, so none of them may be called earlier.
    /// </summary>
    internal StageInfo _currentStageInfoRef = null!;
    internal GlobalUpgradeInfo _globalUpgradeInfoRef = null!;
    internal UpgradeMobSpawnerInfo? _curSpawnerInfo;
    private Routine? _scaleSpeedRoutine;
    /// <summary>
    /// Time left of the running tap speed-up: ISpeedScale counts it down and a further tap refills
    /// it.
    /// </summary>
    internal float _clickEffectDuration;
    internal LevelCamera? _levelCamera;
    private bool _collected;

    /// <summary>
    /// The four delegates are built once in the constructor, so OnEnable and OnDisable pass the
    /// same objects and allocate nothing on each switch.
    /// </summary>
    private readonly Action<MobBase> _onSpawn;
    private readonly Action<MobBase, MobBase> _onSpawnAsClone;
    private readonly Action<MobBase> _onRecycled;
    private readonly Action<PathFollower> _onRequestNewPath;

    public LevelController()
    {
        _onSpawn = MobBase_OnSpawn;
        _onSpawnAsClone = MobBase_OnSpawnAsClone;
        _onRecycled = MobBase_OnRecycled;
        _onRequestNewPath = PathFollower_RequestNewPath;
    }

    /// <summary>
    /// Assumes the spawner exists. Members that may run without one test _spawner for null instead.
    /// </summary>
    public MobSpawner Spawner => _spawner!;

    public Camera? Camera => _levelCamera?.Camera;

    public double SpawnerDropMul => _spawner?.DropMul ?? 0;

    public IReadOnlyList<MobBase> AliveMobs => _aliveMobs;

    public IReadOnlyList<TrapBase> Traps => _traps;

    public float SpeedScale => _speedScale;

    private static GameConfig Config => GameConfig.Instance!;

    protected override void Awake() => CollectParts();

    /// <summary>Finds the traps and the camera once; the builder sets the holders before activating.</summary>
    internal void CollectParts()
    {
        // Awake and Init both call this; whichever comes first does the search and the other
        // returns here.
        if (_collected) return;
        _collected = true;
        _traps.Clear();
        // Inactive traps are included because the ones not yet bought are hidden. Their order in
        // this list is the order in which they are unlocked.
        if (_trapHolder is not null) _traps.AddRange(_trapHolder.SceneObject.GetComponentsInChildren<TrapBase>(includeInactive: true));
        _levelCamera = SceneObject.GetComponentInChildren<LevelCamera>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        MobBase.OnSpawn += _onSpawn;
        MobBase.OnSpawnAsClone += _onSpawnAsClone;
        MobBase.OnRecycled += _onRecycled;
        PathFollower.RequestNewPath += _onRequestNewPath;
    }

    protected override void OnDisable()
    {
        // Must mirror OnEnable exactly: a handler left behind would keep reacting to mobs after
        // this level is switched off, and one added twice would list each mob twice.
        MobBase.OnSpawn -= _onSpawn;
        MobBase.OnSpawnAsClone -= _onSpawnAsClone;
        MobBase.OnRecycled -= _onRecycled;
        PathFollower.RequestNewPath -= _onRequestNewPath;
    }

    public void Init()
    {
        // The order below matters. SetupPlatform and SetupSpawner read the base path, Level needs
        // the stage info, and SetupSpawner passes on _mobSizeMax, so each of these has to be ready
        // before its reader runs.
        CollectParts();
        IsReady = false;
        _gateX2?.Show(false);
        CreateBasePath();
        SetupPlatform();
        LoadStageInfo();
        _curSpawnerInfo = Config.GetMobSpawnerUpgradeInfo(Level(IngameUpgrade.SpawnerPower));
        _mobBaseSize = Spawner.GetMobBaseSize();
        // Widens the base size by the physics contact offset on both sides, hence the factor of
        // two.
        _mobSizeMax = _mobBaseSize + 2f * Physics.DefaultContactOffset;
        SetupSpawner(_curSpawnerInfo);
        SetupTraps();
        PrepareTraps();
        CreatePathsAndArrange();
        MobVisuals.Prepare();
        PrepareEventNames();
    }

    private void SetupPlatform()
    {
        // Without a base path there is no height to hand to the platforms, so they stay as they
        // are.
        if (_platformHolder is null || _pathBase.Count == 0) return;
        foreach (var p in _platformHolder.SceneObject.GetComponentsInChildren<Platform>(includeInactive: true))
            p.Validate(_pathBase[0].Y);
    }

    private void LoadStageInfo()
    {
        _currentStageInfoRef = UserData.Instance!.CurrentStageInfo;
        _globalUpgradeInfoRef = UserData.Instance!.GlobalUpgradeInfo;
    }

    /// <summary>
    /// An upgrade with no stored entry counts as level 1, not 0.
    /// </summary>
    private int Level(IngameUpgrade u) => _currentStageInfoRef.ingameUpgrade_Levels.TryGetValue(u, out var l) ? l : 1;

    private void SetupSpawner(UpgradeMobSpawnerInfo info)
    {
        var spawner = Spawner;
        if (_pathBase.Count > 0)
        {
            var first = _pathBase[0];
            var p = spawner.Transform.Position;
            // Moves the spawner over the first path point but keeps its own height.
            spawner.Transform.Position = new System.Numerics.Vector3(first.X, p.Y, first.Z);
        }
        spawner.SetMobSize(_mobSizeMax);
        spawner.SetMobSpeed(_mobSpeed);
        // The more paths there are, the shorter the interval: a _halftPathCount of 2 leaves
        // MinIntervalInOnePath as it is, and 4 halves it.
        spawner.SetMinInterval(spawner.MinIntervalInOnePath / _halftPathCount * 2f);
        spawner.UpgradeTo(info);
    }

    /// <summary>
    /// Sets every trap from the stored levels alone, with no memory of the previous state, so it
    /// can be rerun after each purchase.
    /// </summary>
    public void SetupTraps()
    {
        var c = Level(IngameUpgrade.TrapCount);
        var s = Level(IngameUpgrade.TrapSpeed);
        var lc = Config.GetLevelConfig(_currentStageInfoRef.level);
        // The start level already shows one trap. With a start level of 3, level 3 shows index 0
        // and level 5 shows indices 0 to 2.
        var shown = c - lc.trapCountStartLevel + 1;
        var speedLevel = s - lc.trapSpeedStartLevel + 1;
        var boost = IngameOfferController.Instance?.IsBoostX2TrapSpeed == true ? 2f : 1f;
        for (var i = 0; i < _traps.Count; i++)
        {
            var trap = _traps[i];
            // Each trap kind has its own speed cap, so one trap can stay at its top level while
            // others still gain from the shared one.
            var level = Math.Min(speedLevel, Config.GetTrapSpeedUpgradeMaxLevel(trap.TrapName));
            trap.SetSpeedScale(Config.GetTrapSpeedUpgradeInfo(trap.TrapName, level).speedMul * boost);
            trap.Show(i < shown);
            if (_syncTrapAction) trap.SyncAction(_traps[0]);
        }
    }

    /// <summary>Every trap of the stage, shown or still to buy, does its first-strike work now, not in play.</summary>
    private void PrepareTraps()
    {
        // Covers the hidden traps too, so buying one later does not bring this work into play.
        for (var i = 0; i < _traps.Count; i++) _traps[i].Prepare();
        TrapTesla.ReserveSparks(World, _traps);
    }

    // ---- upgrades ----

    public void StartGame(Action? onSpawnerStartSpawn) => Spawner.StartGameWithAnim(onSpawnerStartSpawn);

    public void HandleUpgrade(IngameUpgrade ingameUpgrade, bool byAds)
    {
        switch (ingameUpgrade)
        {
            case IngameUpgrade.TrapCount: UpgradeTrapCount(byAds); break;
            case IngameUpgrade.SpawnerPower: UpgaradeSpawner(byAds); break;
            case IngameUpgrade.TrapSpeed: UpgradeTrapSpeed(byAds); break;
        }
    }

    public bool IsUpgradeAvailable(IngameUpgrade upgrade, bool ignorePrice) => upgrade switch
    {
        IngameUpgrade.TrapCount => IsTrapCountUpgradeAvailable(ignorePrice),
        IngameUpgrade.SpawnerPower => IsSpawnerUpgradeAvailable(ignorePrice),
        IngameUpgrade.TrapSpeed => IsTrapSpeedUpgradeAvailable(ignorePrice),
        _ => false,
    };

    /// <summary>
    /// With the price ignored, only the limits remain. A trap count below its configured cap
    /// therefore still counts as maxed when the stage has no further trap to show.
    /// </summary>
    public bool IsUpgradeMaxed(IngameUpgrade upgrade) => !IsUpgradeAvailable(upgrade, ignorePrice: true);

    /// <summary>Drops the next level of an upgrade costs, or 0 when there is none.</summary>
    public long NextPrice(IngameUpgrade upgrade) => upgrade switch
    {
        IngameUpgrade.TrapCount => Config.GetTrapCountUpgradeInfo(Level(upgrade) + 1).price,
        IngameUpgrade.SpawnerPower => Config.GetMobSpawnerUpgradeInfo(Level(upgrade) + 1).price,
        IngameUpgrade.TrapSpeed => Config.GetTrapSpeedUpgradePrice(Level(upgrade) + 1).price,
        _ => 0,
    };

    private bool CanPay(long price, bool ignorePrice) => ignorePrice || _currentStageInfoRef.dropNumer >= price;

    public bool IsTrapCountUpgradeAvailable(bool ignorePrice)
    {
        var c = Level(IngameUpgrade.TrapCount);
        if (c >= Config.GetTrapCountUpgradeMaxLevel()) return false;
        if (!CanPay(Config.GetTrapCountUpgradeInfo(c + 1).price, ignorePrice)) return false;
        var start = Config.GetLevelConfig(_currentStageInfoRef.level).trapCountStartLevel;
        // The next level, c + 1, would show c - start + 2 traps, and the stage must hold that
        // many. With start 1 and c 3, a fourth trap has to exist.
        return _traps.Count >= c - start + 2;
    }

    public bool IsSpawnerUpgradeAvailable(bool ignorePrice)
    {
        var l = Level(IngameUpgrade.SpawnerPower);
        if (l >= Config.GetMobSpawnerUpgradeMaxLevel()) return false;
        return CanPay(Config.GetMobSpawnerUpgradeInfo(l + 1).price, ignorePrice);
    }

    public bool IsTrapSpeedUpgradeAvailable(bool ignorePrice)
    {
        var s = Level(IngameUpgrade.TrapSpeed);
        if (s >= Config.GetTrapSpeedUpgradeMaxLevel()) return false;
        if (!CanPay(Config.GetTrapSpeedUpgradePrice(s + 1).price, ignorePrice)) return false;
        var speedLevel = s - Config.GetLevelConfig(_currentStageInfoRef.level).trapSpeedStartLevel + 1;
        // One trap below its own cap is enough to make the purchase worthwhile; a stage without
        // traps offers none.
        foreach (var trap in _traps)
            if (speedLevel < Config.GetTrapSpeedUpgradeMaxLevel(trap.TrapName)) return true;
        return false;
    }

    public void UpgradeTrapCount(bool byAds)
    {
        // A purchase by ad skips the price check, but the level caps still apply.
        if (!IsTrapCountUpgradeAvailable(byAds)) return;
        var n = Buy(IngameUpgrade.TrapCount, Config.GetTrapCountUpgradeInfo(Level(IngameUpgrade.TrapCount) + 1).price, byAds);
        if (n > 1) GameplayUIController.Instance?.TriggerTutClick();
        SetupTraps();
        Bought(IngameUpgrade.TrapCount, n, TrapCountEvent);
    }

    public void UpgaradeSpawner(bool byAds)
    {
        if (!IsSpawnerUpgradeAvailable(byAds)) return;
        // Fetched before Buy raises the stored level; afterwards the same expression would point
        // one level too far.
        var info = Config.GetMobSpawnerUpgradeInfo(Level(IngameUpgrade.SpawnerPower) + 1);
        _curSpawnerInfo = info;
        var n = Buy(IngameUpgrade.SpawnerPower, info.price, byAds);
        SetupSpawner(_curSpawnerInfo);
        UpdatePathBaseOnSpawnInterval();
        Bought(IngameUpgrade.SpawnerPower, n, SpawnerEvent);
    }

    public void UpgradeTrapSpeed(bool byAds)
    {
        if (!IsTrapSpeedUpgradeAvailable(byAds)) return;
        var n = Buy(IngameUpgrade.TrapSpeed, Config.GetTrapSpeedUpgradePrice(Level(IngameUpgrade.TrapSpeed) + 1).price, byAds);
        SetupTraps();
        Bought(IngameUpgrade.TrapSpeed, n, TrapSpeedEvent);
    }

    /// <summary>Plays the sound, pays unless watched for, raises the level; answers the new level.</summary>
    private int Buy(IngameUpgrade upgrade, long price, bool byAds)
    {
        // Checks neither balance nor cap: each caller has done so through its availability method,
        // and saving is left to Bought.
        AudioManager.Instance?.PlaySound(Configs.SOUND_INDEX.LocalUpgrade, 1f);
        if (!byAds)
        {
            _currentStageInfoRef.dropNumer -= price;
            MessageBus.Default.Publish(EvDropChange.Instance);
        }
        var n = Level(upgrade) + 1;
        _currentStageInfoRef.ingameUpgrade_Levels[upgrade] = n;
        return n;
    }

    // A purchase's event: the upgrade's new level and the stage.
    internal const string TrapCountEvent = "uL_AddO_{0:000}_{1}", SpawnerEvent = "uL_MoreM_{0:000}_{1}", TrapSpeedEvent = "uL_OSpeed_{0:000}_{1}";

    /// <summary>
    /// Makes, while the stage loads, the names of the events every purchase still possible on it
    /// and a gem or ticket change would log, so that one in play formats none.
    /// </summary>
    internal void PrepareEventNames()
    {
        var stage = UserData.Instance!.CurrentLevel;
        int trapCount = Config.GetTrapCountUpgradeMaxLevel(), spawner = Config.GetMobSpawnerUpgradeMaxLevel(), trapSpeed = Config.GetTrapSpeedUpgradeMaxLevel();
        // An upper bound, as levels already reached need no name. Three caps of 10 with every
        // upgrade at level 1 need 27 upgrade names, not 30.
        EventNames.Reserve(trapCount + spawner + trapSpeed + UserData.LevelEvents.Length);
        Make(TrapCountEvent, IngameUpgrade.TrapCount, trapCount);
        Make(SpawnerEvent, IngameUpgrade.SpawnerPower, spawner);
        Make(TrapSpeedEvent, IngameUpgrade.TrapSpeed, trapSpeed);
        foreach (var format in UserData.LevelEvents) EventNames.Of(format, stage);

        void Make(string format, IngameUpgrade upgrade, int max)
        {
            // At level 3 with a cap of 5 this makes the names for 4 and 5; at the cap it makes
            // none.
            for (var n = Level(upgrade) + 1; n <= max; n++) EventNames.Of(format, n, stage);
        }
    }

    private void Bought(IngameUpgrade upgrade, int n, string eventFormat)
    {
        // Comes after the new level is stored and the traps or spawner are set up again, so the
        // purchase is in force before it is announced.
        MessageBus.Default.Publish(EvIngameUpgraded.Of(upgrade));
        // In play: the text is made now, the file written off the main thread.
        UserData.Instance!.SaveStageInfoInBackground();
        // Format, level and stage must match what PrepareEventNames passed, or the name is not
        // among those made at load.
        SDKManager.AddTrackingEvent(EventNames.Of(eventFormat, n, UserData.Instance!.CurrentLevel));
    }

    // ---- tap speed-up ----

    public void HandleClick()
    {
        var row = Config.GetGUpgradeClick(_globalUpgradeInfoRef.globalUpgradeLevels.TryGetValue(GlobalUpgrade.ClickImpact, out var l) ? l : 1);
        SpeedUpByClick(row.speedMul, row.duration);
    }

    public void SpeedUpByClick(float speedScale, float duration)
    {
        // A tap during a running speed-up only refills the time. Its speedScale is ignored, and
        // the routine keeps fading from the values it started with.
        if (_scaleSpeedRoutine is { IsRunning: true })
        {
            _clickEffectDuration = duration;
            return;
        }
        _scaleSpeedRoutine = StartRoutine(ISpeedScale(speedScale, duration));
    }

    private IEnumerator ISpeedScale(float speedScale, float duration)
    {
        _clickEffectDuration = duration;
        var k = speedScale;
        while (true)
        {
            // Read on every pass, so an offer that starts or ends in the middle of a tap takes
            // effect at the next physics step.
            var b = IngameOfferController.Instance?.IsBoostX2MobSpeed == true ? 2f : 1f;
            SetSpeedScale(k * b);
            // Tested before the division below, so a duration of zero ends on the first pass and
            // never divides.
            if (_clickEffectDuration <= 0)
            {
                SetSpeedScale(b);
                _scaleSpeedRoutine = null;
                yield break;
            }
            yield return WaitForFixedUpdate.Instance;
            _clickEffectDuration -= World.Time.FixedDeltaTime;
            // Fades linearly from speedScale to 1. With a scale of 3 and a duration of 2, one
            // second left gives 2 * 0.5 + 1 = 2. The clamp stops a refill longer than the first
            // duration from exceeding speedScale.
            k = (speedScale - 1f) * Math.Clamp(_clickEffectDuration / duration, 0f, 1f) + 1f;
        }
    }

    /// <summary>Whether the tap speed-up is running.</summary>
    public bool IsSpeedBoosted => _scaleSpeedRoutine is { IsRunning: true };

    public void SetSpeedScale(float scale)
    {
        _speedScale = scale;
        _spawner?.SetSpeedScale(scale);
        // Computed from the base _mobSpeed each time, so repeated calls replace the scale and do
        // not compound it.
        for (var i = 0; i < _aliveMobs.Count; i++) _aliveMobs[i].SetMoveSpeed(_speedScale * _mobSpeed);
    }

    public void OpenGateX2(bool open) => _gateX2?.Show(open);

    // ---- live mobs ----

    private void MobBase_OnSpawn(MobBase mob)
    {
        // The path is assigned before StartMove, and the mob joins the list last, so DoMove
        // reaches it only once it has been set up.
        mob.SetMovePath(ChoosePath(_mobSizeMax));
        mob.StartMove();
        _aliveMobs.Add(mob);
    }

    private void MobBase_OnSpawnAsClone(MobBase clone, MobBase source)
    {
        clone.StartMoveAsClone();
        _aliveMobs.Add(clone);
    }

    /// <summary>
    /// Searches the list linearly and closes the gap, which shifts later mobs down by one. A mob
    /// that is not listed is ignored.
    /// </summary>
    private void MobBase_OnRecycled(MobBase mob) => _aliveMobs.Remove(mob);

    protected override void FixedUpdate()
    {
        // The count is read anew each time: a move can recycle a mob or add a clone.
        for (var i = 0; i < _aliveMobs.Count; i++) _aliveMobs[i].DoMove();
    }

    public void CleanUp()
    {
        // Stopped first, so the spawner does not go on adding mobs while the list is being
        // emptied.
        _spawner?.StopSpawn();
        // Walks backwards because OnOutOfView can recycle mobs and shrink the list. The inner
        // check covers several leaving at once: if the call at index 4 cuts the list to 2, indices
        // 3 and 2 are skipped and the walk resumes at 1.
        for (var i = _aliveMobs.Count - 1; i >= 0; i--)
            if (i < _aliveMobs.Count) _aliveMobs[i].OnOutOfView();
        _aliveMobs.Clear();
        SceneObject.Destroy(SceneObject);
    }
}
