using System.Collections;
using System.Reactive.Disposables;
using Saucerfall.Engine;
using VantorSDK;

namespace Saucerfall;

/// <summary>
/// Schedules the timed in-stage offers, chooses each one, presents it in the offer popup (or the
/// HUD's offer button once the popup is closed), and runs the four boosts with their countdowns.
/// A boost's time left is written into the stage record every frame, so it survives a restart.
/// </summary>
public sealed class IngameOfferController : ISingletonComponent<IngameOfferController>
{
    /// <summary>Offers drawn at random once the scripted ones are used up (gems only from the unlock level on).</summary>
    private static readonly IngameOffer[] AllOffers = { IngameOffer.Gem, IngameOffer.GateX2, IngameOffer.EarningX2, IngameOffer.MobSpeedX2, IngameOffer.TrapSpeedX2 };

    internal StageInfo? _currentStageInfoRef;
    internal float _interval;
    internal float _intervalCountdown;
    /// <summary>The countdown runs (cleared directly by the gameplay controller on moving on).</summary>
    internal bool _isCounting;
    internal int _offerAppearCount;
    internal Routine? _gateX2Coroutine, _x2EarningCoroutine, _mobSpeedBonusCoroutine, _trapSpeedBonusCoroutine;
    private readonly EvBonusTimeTick _evBonusTimeTick = new();
    private CompositeDisposable? _disposable;

    public bool IsBoostX2Earning { get; internal set; }
    public bool IsBoostX2MobSpeed { get; internal set; }
    public bool IsBoostX2TrapSpeed { get; internal set; }

    /// <summary>Seconds until the next offer (tools and tests read it).</summary>
    public float IntervalCountdown => _intervalCountdown;

    public bool IsCounting => _isCounting;

    /// <summary>Seconds between offers, from the player's fortune row.</summary>
    public float Interval => _interval;

    /// <summary>Whether the offer's boost timer runs.</summary>
    public bool IsRunning(IngameOffer offer) => TimerOf(offer) is { IsRunning: true };

    /// <summary>Called with each offer as it is presented (tools count them).</summary>
    public event Action<IngameOffer, bool>? OfferShown;

    /// <summary>Called with each offer as it is claimed, before its effect starts.</summary>
    public event Action<IngameOffer>? OfferClaimed;

    private static GameConfig Config => GameConfig.Instance!;

    protected override void OnEnable()
    {
        _currentStageInfoRef = UserData.Instance?.CurrentStageInfo;
        if (GameConfig.Instance is { IsReady: true } config) _interval = config.GetIngameOfferInterval();
        _disposable = new CompositeDisposable { World.Bus.Receive<EvGlobalUpgraded>().Subscribe(OnGlobalUpgraded) };
    }

    protected override void OnDisable()
    {
        _disposable?.Dispose();
        _disposable = null;
    }

    private void OnGlobalUpgraded(EvGlobalUpgraded e)
    {
        if (e.globalUpgrade == GlobalUpgrade.Fortune) _interval = Config.GetIngameOfferInterval();
    }

    public void StartOfferRoutine()
    {
        _currentStageInfoRef ??= UserData.Instance?.CurrentStageInfo;
        _interval = Config.GetIngameOfferInterval();
        var first = _currentStageInfoRef?.firstOfferIntervalApplied == true;
        _intervalCountdown = first ? _interval : Config.GetIngameOfferConfig(UserData.Instance!.CurrentLevel).firstInterval;
        _isCounting = true;
        // The stage's claims, made before its first offer.
        foreach (var offer in AllOffers) ClaimFor(offer, Config.GetIngameOfferValue(offer));
        _toButton ??= ToButton;
    }

    public void StopOfferRoutine() => _isCounting = false;

    public void ResetCount() => _offerAppearCount = 0;

    /// <summary>Presents <paramref name="offer"/> now, paid, with the level's button time (developer tools).</summary>
    public void ForceOffer(IngameOffer offer)
    {
        var config = Config.GetIngameOfferConfig(UserData.Instance!.CurrentLevel);
        Present(offer, Config.GetIngameOfferValue(offer), false, config.offerButtonDuration);
    }

    protected override void Update()
    {
        if (!_isCounting) return;
        _intervalCountdown -= Time.DeltaTime;
        if (TutorialController.Instance?.IsShowingTut == true || UIManager.Instance?.HasAnyPopupShowing == true)
        {
            if (_intervalCountdown < 5f) _intervalCountdown = 5f;
            return;
        }
        if (_intervalCountdown > 0) return;
        if (MediationManager.Instance?.IsRewardAdsAvailable != true) return;
        _intervalCountdown = _interval;
        if (_currentStageInfoRef is { } s) s.firstOfferIntervalApplied = true;
        ShowNextOffer();
    }

    /// <summary>One offer appearance: the scripted offer or a random one, free or not, with its amount.</summary>
    internal void ShowNextOffer()
    {
        var level = UserData.Instance!.CurrentLevel;
        var config = Config.GetIngameOfferConfig(level);
        IngameOffer offer;
        if (_offerAppearCount < config.offerInOrder.Count)
        {
            offer = config.offerInOrder[_offerAppearCount];
        }
        else
        {
            var gems = level >= VT_Data.GetIntData("global_upgrade_unlock_level");
            var first = gems ? 0 : 1;
            offer = AllOffers[first + World.Random.Range(0, AllOffers.Length - first)];
        }
        var free = config.isOfferFree is { Count: > 0 } list && list[Math.Min(_offerAppearCount, list.Count - 1)];
        var amount = Config.GetIngameOfferValue(offer);
        switch (offer)
        {
            case IngameOffer.Gem: ShowOfferGem(amount, free, config.offerButtonDuration); break;
            case IngameOffer.GateX2: ShowOfferGateX2(amount, free, config.offerButtonDuration); break;
            case IngameOffer.EarningX2: ShowOfferX2Earning(amount, free, config.offerButtonDuration); break;
            case IngameOffer.MobSpeedX2: ShowOfferMobSpeedX2(amount, free, config.offerButtonDuration); break;
            case IngameOffer.TrapSpeedX2: ShowOfferTrapSeepdX2(amount, free, config.offerButtonDuration); break;
        }
        _offerAppearCount++;
    }

    public void ShowOfferGem(float amount, bool isFree, float btnDuration) => Present(IngameOffer.Gem, amount, isFree, btnDuration);

    public void ShowOfferGateX2(float seconds, bool isFree, float btnDuration) => Present(IngameOffer.GateX2, seconds, isFree, btnDuration);

    public void ShowOfferX2Earning(float amount, bool isFree, float btnDuration) => Present(IngameOffer.EarningX2, amount, isFree, btnDuration);

    public void ShowOfferMobSpeedX2(float amount, bool isFree, float btnDuration) => Present(IngameOffer.MobSpeedX2, amount, isFree, btnDuration);

    public void ShowOfferTrapSeepdX2(float amount, bool isFree, float btnDuration) => Present(IngameOffer.TrapSpeedX2, amount, isFree, btnDuration);

    // Each kind's claim, kept with the amount it grants: a claim handed out stays bound to its own
    // offer (the button may still hold one while the next is presented).
    private PerOfferKind<float, Action>? _claims;
    // The offer the popup shows: closing the popup hands it to the HUD's button. The popup calls
    // back only for what it was last set up with, which is the offer presented last.
    private (IngameOffer Offer, float Amount, bool IsFree, float Duration, Action? Claim) _presented;
    private Action? _toButton;

    private void Present(IngameOffer offer, float amount, bool isFree, float btnDuration)
    {
        var claim = ClaimFor(offer, amount);
        var hud = GameplayUIController.Instance;
        OfferShown?.Invoke(offer, isFree);
        _presented = (offer, amount, isFree, btnDuration, claim);
        UIManager.Instance?.ShowPopupIngameOffer(offer, amount, isFree, claim, _toButton ??= ToButton, hud?.ButtonOffer);
    }

    private void ToButton()
    {
        var (offer, amount, isFree, duration, claim) = _presented;
        GameplayUIController.Instance?.ShowButtonOffer(offer, amount, isFree, duration, claim);
    }

    private Action ClaimFor(IngameOffer offer, float amount) => (_claims ??= new(ClaimAction)).Of(offer, amount);

    /// <summary>What claiming the offer does: a boost starts at the fortune row's duration; gems go through the reward popup.</summary>
    private Action ClaimAction(IngameOffer offer, float amount) => () =>
    {
        OfferClaimed?.Invoke(offer);
        switch (offer)
        {
            case IngameOffer.Gem:
                UIManager.Instance?.ShowPopupReward(new List<RewardItemData> { new(ItemReward.Gem, (int)amount) }, null, false);
                break;
            case IngameOffer.GateX2: StartGateX2(0); break;
            case IngameOffer.EarningX2: StartX2Earning(0); break;
            case IngameOffer.MobSpeedX2: StartMobSpeedX2(0); break;
            case IngameOffer.TrapSpeedX2: StartTrapSpeedX2(0); break;
        }
    };

    // ---- boosts ----

    public void StartGateX2(float duration) => StartBoost(IngameOffer.GateX2, ref _gateX2Coroutine, duration);

    public void StartX2Earning(float duration) => StartBoost(IngameOffer.EarningX2, ref _x2EarningCoroutine, duration);

    public void StartMobSpeedX2(float duration) => StartBoost(IngameOffer.MobSpeedX2, ref _mobSpeedBonusCoroutine, duration);

    public void StartTrapSpeedX2(float duration) => StartBoost(IngameOffer.TrapSpeedX2, ref _trapSpeedBonusCoroutine, duration);

    private ref Routine? TimerOf(IngameOffer offer)
    {
        switch (offer)
        {
            case IngameOffer.GateX2: return ref _gateX2Coroutine;
            case IngameOffer.EarningX2: return ref _x2EarningCoroutine;
            case IngameOffer.MobSpeedX2: return ref _mobSpeedBonusCoroutine;
            default: return ref _trapSpeedBonusCoroutine;
        }
    }

    private void StartBoost(IngameOffer offer, ref Routine? timer, float d)
    {
        if (d >= 0)
        {
            if (d == 0) d = Config.GetIngameOfferValue(offer);
            StoreTimeLeft(offer, d);
            if (timer is { IsRunning: true }) timer.Stop();
            timer = StartRoutine(BoostTimer(offer, d));
        }
        else if (d == -1)
        {
            // Kept as stored and shown, but no timer runs and the effect stays off.
            StoreTimeLeft(offer, -1);
            GameplayUIController.Instance?.ShowBonusCounter(true, offer);
        }
    }

    private void StoreTimeLeft(IngameOffer offer, float seconds)
    {
        if (_currentStageInfoRef is { } s) s.ingameOffer_TimeLeft[offer] = seconds;
    }

    private IEnumerator BoostTimer(IngameOffer offer, float d)
    {
        SwitchEffect(offer, true);
        GameplayUIController.Instance?.ShowBonusCounter(true, offer);
        while (d > 0)
        {
            yield return null;
            d -= Time.DeltaTime;
            StoreTimeLeft(offer, d);
            _evBonusTimeTick.offer = offer;
            _evBonusTimeTick.timeLeft = d;
            World.Bus.Publish(_evBonusTimeTick);
        }
        SwitchEffect(offer, false);
        StoreTimeLeft(offer, 0);
        GameplayUIController.Instance?.ShowBonusCounter(false, offer);
        TimerOf(offer) = null;
    }

    private void SwitchEffect(IngameOffer offer, bool on)
    {
        World.Log.Info(on ? "Boost on: " : "Boost off: ", EnumNames<IngameOffer>.Of(offer));
        var level = GameplayController.Instance?.LevelController;
        switch (offer)
        {
            case IngameOffer.GateX2:
                level?.OpenGateX2(on);
                break;
            case IngameOffer.EarningX2:
                IsBoostX2Earning = on;
                break;
            case IngameOffer.MobSpeedX2:
                IsBoostX2MobSpeed = on;
                level?.SetSpeedScale(on ? 2 : 1);
                break;
            case IngameOffer.TrapSpeedX2:
                IsBoostX2TrapSpeed = on;
                level?.SetupTraps();
                break;
        }
    }
}
