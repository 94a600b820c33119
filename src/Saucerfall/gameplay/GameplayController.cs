/*
 * Drives a stage from loading to its reward and on to the next. Init clears what was left, takes
 * the stage record from UserData, loads the level and starts StartWhenReady, which begins play
 * once the level is ready. Kills arrive through MobBase.OnKilled and add points to the record
 * until CheckGoal marks the stage finished and the completion popup is opened. The popup's reward
 * callback resets the record for the following stage first, and then either goes home or loads the
 * next level in place. The stage record, the finished flag and the list of live splashes are
 * shared by these steps.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Saucerfall.Engine;
using VantorSDK;

namespace Saucerfall;

/// <summary>
/// Runs the play of stages in the Gameplay scene: loads the stage's level, starts the UFO once
/// the lanes are ready, credits every kill, notices the goal, and moves on to the next stage.
/// </summary>
public sealed class GameplayController : ISingletonComponent<GameplayController>
{
    internal Transform _levelParent = null!;
    internal Transform _vfxHolder = null!;
    internal Prefab _mobDieVFX = null!;
    internal const int SplashReserve = 96;
    internal LevelController? _levelController;
    /// <summary>
    /// Taken from UserData in Init and then changed in place: kills add to it and ResetStage
    /// rewrites it for another stage. It is null until Init has run.
    /// </summary>
    internal StageInfo _currentStageInfoRef = null!;
    internal GlobalUpgradeInfo _globalUpgradeInfoRef = null!;
    /// <summary>
    /// While this is set CheckGoal does nothing, so a goal is announced once. Init works it out
    /// from the record, and HandleNextStatge clears it.
    /// </summary>
    internal bool _isCurrentStageFinish;
    /// <summary>
    /// Splashes spawned by kills and not yet recycled. Each one here has _onSplashRecycled
    /// attached, so leaving the list and detaching the handler go together.
    /// </summary>
    internal readonly List<SplashVfx> _splashVFXs = new(100);

    /// <summary>
    /// Both delegates are made once, so attaching one to each splash allocates nothing during play.
    /// </summary>
    private readonly Action<MobBase> _onKilled;
    private readonly Action<SplashVfx> _onSplashRecycled;
    private static readonly WaitForSecondsRealtime SaveEvery = new(10f);

    public GameplayController()
    {
        _onKilled = MobBase_OnKilled;
        _onSplashRecycled = DieVfx_OnRecycled;
    }

    public LevelController? LevelController => _levelController;

    public bool IsCurrentStageFinish => _isCurrentStageFinish;

    /// <summary>Set once releasing has started on the loaded level (tools and tests read it).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Called with the finished stage's number when its goal is first reached (tools read it).</summary>
    public event Action<int>? StageGoalReached;

    /// <summary>Called with the new stage's number after the next level has been loaded in place.</summary>
    public event Action<int>? NextStageLoaded;

    private static GameConfig Config => GameConfig.Instance!;

    /// <summary>
    /// Kills are credited only while this component is enabled.
    /// </summary>
    protected override void OnEnable() => MobBase.OnKilled += _onKilled;

    protected override void OnDisable() => MobBase.OnKilled -= _onKilled;

    protected override void Start() => Init();

    public void Init()
    {
        // The order matters: the old level is cleared first, the record is fetched before
        // LoadLevel reads its stage number, and the interface comes after the level because it is
        // given the level's camera.
        CleanUp();
        MeshAnimationManager.Of(World).UpdateMode = MeshAnimationUpdateMode.PhysicsStep;
        _currentStageInfoRef = UserData.Instance!.CurrentStageInfo;
        _globalUpgradeInfoRef = UserData.Instance!.GlobalUpgradeInfo;
        // A saved stage may already have met its goal. CheckGoal would then stay silent, so the
        // start callback in StartWhenReady opens the completion popup instead.
        _isCurrentStageFinish = _currentStageInfoRef.currentPoint >= _currentStageInfoRef.pointRequire;
        LoadLevel();
        GameplayUIController.Instance?.Init(_levelController?.Camera);
        GameplayUIController.Instance?.PrepareNumberGlyphs();
        // While the stage loads: the first offer popup's view built and its code compiled (on a
        // worker), so that its first show costs what a later one does.
        UIManager.Instance?.PrepareIngameOffer();
        UIManager.Instance?.PrepareRewardPopups();
        AdOverlays.PrepareGlyphs(World);
        StageCodeWarmup.Start();
        // Started here and not in HandleNextStatge, because the loop has no end and carries on
        // through stages loaded in place.
        StartRoutine(SaveStageInfo());
        StartRoutine(StartWhenReady());
        IngameOfferController.Instance?.StartOfferRoutine();
        AdsBreakController.Instance?.StartAdsBreakRoutine();
    }

    public void LoadLevel()
    {
        // A crowded stage's kills keep this many splashes going at their busiest: reserved with
        // the level, the splash pool does not build at new peaks in the middle of play.
        World.Pool.Reserve(_mobDieVFX, SplashReserve, _vfxHolder);
        // The map comes from the stage's configuration, so stage number and level object can
        // differ: a stage 12 with mapId 3 loads "Levels/Level3".
        var mapId = Config.GetLevelConfig(_currentStageInfoRef.level).mapId;
        var template = Resources.Load<Prefab>(string.Format(CultureInfo.InvariantCulture, "Levels/Level{0}", mapId));
        if (template is null)
        {
            World.Log.Error($"No level object for map {mapId} (stage {_currentStageInfoRef.level}).");
            // Drops the reference to the previous level. With null here StartWhenReady ends at
            // once and upgrades are ignored, so the stage does not start.
            _levelController = null;
            return;
        }
        var level = template.Instantiate(Vector3.Zero, Quaternion.Identity);
        level.Transform.SetParent(_levelParent, false);
        level.SetActive(true);
        _levelController = level.GetComponent<LevelController>();
        _levelController?.Init();
    }

    private IEnumerator StartWhenReady()
    {
        IsPlaying = false;
        // Kept in a local so that the waits and the start below stay with one level, even if
        // _levelController changes meanwhile.
        var level = _levelController;
        if (level is null) yield break;
        yield return new WaitUntil(() => level.IsReady);
        // If loading is still under way, it is told to finish and the spawner waits for it.
        if (Loading.Instance is { IsLoadDone: false } loading)
        {
            loading.SetLoadTimeToDone(0.3f);
            yield return new WaitUntil(() => loading.IsLoadDone);
        }
        level.Spawner.StartGameWithAnim(() =>
        {
            // CleanUp stopped the mesh animations; this callback is where they run again and where
            // IsPlaying becomes true.
            MeshAnimationManager.Of(World).IsStopped = false;
            IsPlaying = true;
            HandleAvailableBoost();
            IngameOfferController.Instance?.StartOfferRoutine();
            AdsBreakController.Instance?.StartAdsBreakRoutine();
            SDKManager.AddTrackingEvent(string.Format(CultureInfo.InvariantCulture, "start_level_{0:000}", UserData.Instance!.CurrentLevel));
            World.Log.Milestone($"Stage {UserData.Instance!.CurrentLevel} started (goal: {_currentStageInfoRef.pointRequire} drops).");
            if (_isCurrentStageFinish) DoCompleteCurrentStage(false);
        });
    }

    private IEnumerator SaveStageInfo()
    {
        while (true)
        {
            // The wait comes first, so nothing is saved until the first interval has passed.
            yield return SaveEvery;
            UserData.Instance?.SaveStageInfoInBackground();
        }
    }

    public void HandleAvailableBoost()
    {
        var offers = IngameOfferController.Instance;
        if (offers is null) return;
        // Takes up boosts that still had time left in the stage record. Entries at 0 are skipped,
        // and an offer without a case below is passed over.
        foreach (var (offer, seconds) in _currentStageInfoRef.ingameOffer_TimeLeft)
        {
            if (seconds == 0) continue;
            switch (offer)
            {
                case IngameOffer.GateX2: offers.StartGateX2(seconds); break;
                case IngameOffer.EarningX2: offers.StartX2Earning(seconds); break;
                case IngameOffer.MobSpeedX2: offers.StartMobSpeedX2(seconds); break;
                case IngameOffer.TrapSpeedX2: offers.StartTrapSpeedX2(seconds); break;
            }
        }
    }

    public void HandleIngameUpgrade(IngameUpgrade upgrade, bool byAds) => _levelController?.HandleUpgrade(upgrade, byAds);

    public void HandleGlobalUpgrade() { }

    // ---- kill credit ----

    public void MobBase_OnKilled(MobBase mob)
    {
        var user = UserData.Instance!;
        if (user.IsVibration) World.Haptics.ShortPulse();
        var type = mob.MobType!;
        var position = mob.Transform.Position;
        // A gem mob only shows its gem: it returns before the splash and the credit, so it adds
        // nothing towards the goal here.
        if (type.id == MobTypeID.TypeGem)
        {
            GameplayUIController.Instance?.ShowGemEarned(position);
            return;
        }

        var splash = World.Pool.Spawn(_mobDieVFX, _vfxHolder, position + Vector3.UnitY * 0.01f).GetComponent<SplashVfx>()!;
        splash.Setup(type.id);
        // Detached again in DieVfx_OnRecycled or CleanUp. A pooled splash that kept the handler
        // would call it twice after its next use.
        splash.OnRecycled += _onSplashRecycled;
        _splashVFXs.Add(splash);

        var earning = Config.GetGUpgradeEarning(Level(GlobalUpgrade.Earning)).dropMul;
        var offer = IngameOfferController.Instance?.IsBoostX2Earning == true ? 2.0 : 1.0;
        // With an earning factor of 1.5, a drop value of 4 and the X2 offer running, x is 12; a
        // mob whose DropMul is 2 then adds 24 to both currentPoint and dropNumer. Only
        // currentPoint is compared with the goal.
        var x = (double)earning * (float)type.dropValue * offer;
        _currentStageInfoRef.currentPoint += x * mob.DropMul;
        MessageBus.Default.Publish(EvIngamePointChange.Instance);
        _currentStageInfoRef.dropNumer += x * mob.DropMul;
        MessageBus.Default.Publish(EvDropChange.Instance);
        GameplayUIController.Instance?.ShowDropEarned((int)x, position);

        // From half the goal on, for example 500 points of 1000, each kill sets this flag.
        if (_currentStageInfoRef.currentPoint >= _currentStageInfoRef.pointRequire * 0.5) user.IsResumAdEnabled = true;
        CheckGoal();
    }

    private void CheckGoal()
    {
        if (_isCurrentStageFinish || _currentStageInfoRef.currentPoint < _currentStageInfoRef.pointRequire) return;
        // Set before the event and the popup routine, so a check made by a handler cannot announce
        // the goal again.
        _isCurrentStageFinish = true;
        var stage = UserData.Instance!.CurrentLevel;
        SDKManager.AddTrackingEvent(string.Format(CultureInfo.InvariantCulture, "win_level_{0:000}", stage));
        // Only stages up to 20 send this second event, and its number is not padded: stage 7 sends
        // "win_level_007" and "completed_level_7", stage 21 only "win_level_021".
        if (stage <= 20) SDKManager.PushAttributionEvent(string.Format(CultureInfo.InvariantCulture, "completed_level_{0}", stage));
        World.Log.Milestone($"Stage {stage} complete: {_currentStageInfoRef.pointRequire} drops reached.");
        StageGoalReached?.Invoke(stage);
        StartRoutine(CompleteWhenFree());
    }

    /// <summary>Brings the stage's progress up to its goal and finishes it as a kill would (developer tool).</summary>
    public void ReachGoal()
    {
        if (_currentStageInfoRef is null) return;
        // Taking the larger value keeps points that are already past the goal.
        _currentStageInfoRef.currentPoint = Math.Max(_currentStageInfoRef.currentPoint, _currentStageInfoRef.pointRequire);
        MessageBus.Default.Publish(EvIngamePointChange.Instance);
        CheckGoal();
    }

    private IEnumerator CompleteWhenFree()
    {
        // Holds the completion popup back while another popup or the tutorial is up. A missing
        // manager counts as free, since null is not true.
        yield return new WaitUntil(() => UIManager.Instance?.HasAnyPopupShowing != true && TutorialController.Instance?.IsInTut() != true);
        DoCompleteCurrentStage(false);
    }

    /// <summary>
    /// An upgrade with no entry counts as level 1.
    /// </summary>
    private int Level(GlobalUpgrade u) => _globalUpgradeInfoRef.globalUpgradeLevels.TryGetValue(u, out var l) ? l : 1;

    private void DieVfx_OnRecycled(SplashVfx splash)
    {
        splash.OnRecycled -= _onSplashRecycled;
        _splashVFXs.Remove(splash);
    }

    // ---- stage transitions ----

    public void DoCompleteCurrentStage(bool triggerByUser)
    {
        // If the player opened the popup, the next-stage button is hidden and comes back on
        // cancel; if the game opened it, the button is shown straight away.
        GameplayUIController.Instance?.ShowBtnNextStage(!triggerByUser);
        UIManager.Instance?.ShowPoupLevelComplete(triggerByUser,
            onNext: () =>
            {
                // Going on stops the offer and ad-break counting. The stage itself changes only in
                // HandleStageRewarded.
                if (IngameOfferController.Instance is { } o) o._isCounting = false;
                if (AdsBreakController.Instance is { } a) a._isCounting = false;
            },
            onCacnel: () => GameplayUIController.Instance?.ShowBtnNextStage(true),
            onRewarded: HandleStageRewarded);
    }

    public void CheckLevelCompleteAfterAdsBreak()
    {
        if (_isCurrentStageFinish) DoCompleteCurrentStage(false);
    }

    public void HandleStageRewarded()
    {
        // -1 has two meanings: here it asks for the stage after the current one, while for
        // HandleNextStatge it says the record is already prepared. Passing a stage number there
        // would reset the record a second time.
        HandleStangeCompleted(-1);
        if (VT_Data.GetBoolData("home_scene_enabled")) HandleGoHome();
        else HandleNextStatge(-1);
    }

    public void HandleStangeCompleted(int nextStage)
    {
        // From stage 7, -1 leads to stage 8, while 3 leads to stage 3.
        ResetStage(_currentStageInfoRef, nextStage == -1 ? _currentStageInfoRef.level + 1 : nextStage);
        UserData.Instance!.SaveStageInfo();
    }

    /// <summary>A fresh record of <paramref name="level"/>: no progress, the level's starting upgrades, no first intervals yet.</summary>
    public static void ResetStage(StageInfo s, int level)
    {
        s.level = level;
        var lc = Config.GetLevelConfig(s.level);
        s.currentPoint = 0;
        s.dropNumer = 0;
        // The trap upgrades start at levels set by the stage's configuration, spawner power at 1.
        s.ingameUpgrade_Levels = new Dictionary<IngameUpgrade, int>
        {
            [IngameUpgrade.TrapCount] = lc.trapCountStartLevel,
            [IngameUpgrade.SpawnerPower] = 1,
            [IngameUpgrade.TrapSpeed] = lc.trapSpeedStartLevel,
        };
        s.firstAdsBreakIntervalApplied = false;
        s.firstOfferIntervalApplied = false;
        s.pointRequire = lc.pointRequire;
    }

    public void HandleGoHome()
    {
        // Tweens end before CleanUp takes down objects they may still be moving.
        Tween.KillAll();
        CleanUp();
        Loading.Instance?.SetProgress(0.8f, 5f);
        GameManager.Instance?.LoadHome(null, true, null);
    }

    public void HandleNextStatge(int nextStage)
    {
        Debug.Log("HandleNextStatge");
        Tween.KillAll();
        Loading.Instance?.SetLoadTimeToDone(5f);
        GameplayUIController.Instance?.ShowBtnNextStage(false);
        CleanUp();
        // The record changes after CleanUp, which first lets a pending save finish, and before
        // LoadLevel, which picks the map by the record's stage.
        if (nextStage != -1) HandleStangeCompleted(nextStage);
        _isCurrentStageFinish = false;
        LoadLevel();
        GameplayUIController.Instance?.Init(_levelController?.Camera);
        // ResetStage changes the numbers without telling anyone, so listeners are notified here.
        MessageBus.Default.Publish(EvDropChange.Instance);
        MessageBus.Default.Publish(EvIngamePointChange.Instance);
        MessageBus.Default.Publish(new EvStageChange());
        StartRoutine(StartWhenReady());
        UIManager.Instance?.ShowPopupRating();
        NextStageLoaded?.Invoke(_currentStageInfoRef.level);
    }

    public void CleanUp()
    {
        IsPlaying = false;
        World.SaveFiles.Flush(); // a stage save still being written lands before the next stage or the home screen

        World.Pool.Flush();
        var anim = MeshAnimationManager.Of(World);
        // Stays stopped until the next level's start callback lifts it.
        anim.IsStopped = true;
        anim.CleanUp();
        for (var i = _splashVFXs.Count - 1; i >= 0; i--)
        {
            var splash = _splashVFXs[i];
            // Detached before recycling, so that DieVfx_OnRecycled does not remove entries from
            // the list during this walk; the list is emptied in one go afterwards.
            splash.OnRecycled -= _onSplashRecycled;
            World.Pool.Recycle(splash.SceneObject, keepParent: true);
        }
        _splashVFXs.Clear();
        if (_levelParent is null) return;
        // Walking from the end keeps the remaining indices valid if a child leaves the parent
        // during its clean-up. Children without a LevelController are skipped.
        for (var i = _levelParent.ChildCount - 1; i >= 0; i--)
            _levelParent.GetChild(i).SceneObject.GetComponent<LevelController>()?.CleanUp();
    }
}
