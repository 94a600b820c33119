using Saucerfall.Engine;
using VantorSDK;

namespace Saucerfall;

/// <summary>
/// The periodic ads break: a countdown beside the offer countdown; when it runs out and an
/// interstitial may be shown, every popup is closed and the break popup counts down to an
/// interstitial, whose showing pays a reward that rises in grade with each break of a stage play.
/// Open popups hold the break back only while the player is active.
/// </summary>
public sealed class AdsBreakController : ISingletonComponent<AdsBreakController>
{
    internal float _interval;
    internal float _intervalCountdown;
    /// <summary>The countdown runs (cleared directly by the gameplay controller on moving on).</summary>
    internal bool _isCounting;
    internal int _rewardGrade;
    internal float _idlingTime;
    internal StageInfo? _currentStageInfoRef;
    private Action<bool>? _onAdsState, _onAdsClose;

    public float IntervalCountdown => _intervalCountdown;
    public bool IsCounting => _isCounting;
    public int RewardGrade => _rewardGrade;

    /// <summary>Called with the grade of each break as it fires (tools count them).</summary>
    public event Action<int>? BreakFired;

    private static GameConfig Config => GameConfig.Instance!;

    protected override void OnEnable()
    {
        _currentStageInfoRef = UserData.Instance?.CurrentStageInfo;
        _onAdsState ??= OnAdsStateChange;
        MediationManager.onAdsStateChange += _onAdsState;
    }

    protected override void OnDisable() => MediationManager.onAdsStateChange -= _onAdsState;

    public void StartAdsBreakRoutine()
    {
        _currentStageInfoRef ??= UserData.Instance?.CurrentStageInfo;
        _rewardGrade = 0;
        var settings = Config.GetAdsBreakConfig(UserData.Instance!.CurrentLevel);
        _interval = settings.interval;
        _intervalCountdown = _currentStageInfoRef?.firstAdsBreakIntervalApplied == true ? _interval : settings.firstInterval;
        _isCounting = true;
    }

    public void StopAdsBreakRoutine() => _isCounting = false;

    /// <summary>Fires a break now, whether or not an interstitial may be shown (developer tools).</summary>
    public void ForceAdsBreak()
    {
        _currentStageInfoRef ??= UserData.Instance?.CurrentStageInfo;
        _interval = Config.GetAdsBreakConfig(UserData.Instance!.CurrentLevel).interval;
        Fire();
    }

    public bool IsIdling() => _idlingTime > Config.AdsBreakIdleThreshold();

    protected override void FixedUpdate()
    {
        _idlingTime += World.Time.FixedDeltaTime;
        var input = World.Input;
        if (input.PointerPressed || input.KeyPresses.Length > 0) _idlingTime = 0;
    }

    protected override void Update()
    {
        if (!_isCounting) return;
        _intervalCountdown -= Time.DeltaTime;
        var busy = UIManager.Instance?.HasAnyPopupShowing == true && !IsIdling();
        if (TutorialController.Instance?.IsShowingTut == true || busy)
        {
            if (_intervalCountdown < 5f) _intervalCountdown = 5f;
            return;
        }
        if (_intervalCountdown > 0) return;
        if (MediationManager.Instance?.IsInteAdsAvailable != true) return;
        Fire();
    }

    private void Fire()
    {
        UIManager.Instance?.ForceCloseAllPopup();
        _intervalCountdown = _interval;
        _rewardGrade++;
        if (_currentStageInfoRef is { } s) s.firstAdsBreakIntervalApplied = true;
        var rewards = Config.GetAdsBreakReward(UserData.Instance!.CurrentLevel, _rewardGrade);
        _onAdsClose ??= OnAdsClose;
        BreakFired?.Invoke(_rewardGrade);
        UIManager.Instance?.ShowPopupAdsBreak(true, rewards, _onAdsClose);
        _isCounting = false;
    }

    /// <summary>Any full-screen advertisement closing restarts the countdown, with at least 10 s to go.</summary>
    private void OnAdsStateChange(bool showing)
    {
        if (showing) return;
        _isCounting = true;
        if (_intervalCountdown < 10f) _intervalCountdown = 10f;
    }

    public void OnAdsClose(bool sucess)
    {
        UIManager.Instance?.ShowPopupAdsBreak(false, null, null);
        if (!sucess) return;
        (_payLater ??= new KeptDelayedCall(this, PayReward)).Start(1f);
    }

    private KeptDelayedCall? _payLater;
    private Action? _afterReward;
    // The reward popup reads its list only until it pays, which any close of it does: the next
    // break's list may be the same one filled anew. Items are records, one per item and amount.
    private readonly List<RewardItemData> _rewardItems = new();
    private readonly Dictionary<(ItemReward, int), RewardItemData> _itemData = new();

    private void PayReward()
    {
        var items = _rewardItems;
        items.Clear();
        foreach (var (item, amount) in Config.GetAdsBreakReward(UserData.Instance!.CurrentLevel, _rewardGrade))
        {
            if (!_itemData.TryGetValue((item, amount), out var data)) _itemData[(item, amount)] = data = new RewardItemData(item, amount);
            items.Add(data);
        }
        UIManager.Instance?.ShowPopupReward(items, _afterReward ??= AfterReward, false);
    }

    private static void AfterReward()
    {
        if (VT_Data.GetBoolData("btn_not_now_enabled")) return;
        if (GameplayController.Instance is { IsCurrentStageFinish: true } g) g.DoCompleteCurrentStage(false);
    }
}
