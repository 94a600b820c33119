using System.Globalization;
using System.Numerics;
using System.Reactive.Disposables;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;
using VantorSDK;

namespace Saucerfall;

/// <summary>Names the in-stage upgrades and the offers carry in analytics event texts.</summary>
public static class AnalyticsNames
{
    public static string Of(IngameUpgrade u) => u switch
    {
        IngameUpgrade.TrapCount => "ULAddO",
        IngameUpgrade.SpawnerPower => "ULMoreM",
        IngameUpgrade.TrapSpeed => "ULOSpeed",
        _ => "",
    };

    public static string Of(IngameOffer o) => o switch
    {
        IngameOffer.Gem => "offerGem",
        IngameOffer.GateX2 => "offerX2M",
        IngameOffer.EarningX2 => "offerX2Earning",
        IngameOffer.MobSpeedX2 => "offerX2MSpeed",
        IngameOffer.TrapSpeedX2 => "offerX2OSpeed",
        _ => "",
    };

    internal static int Level => UserData.Instance?.CurrentLevel ?? 1;
}

/// <summary>
/// One value per offer kind, made again only when the key it was made for changes: an offer
/// shown again with the same key reuses what it made the last time.
/// </summary>
internal sealed class PerOfferKind<TKey, TValue>(Func<IngameOffer, TKey, TValue> make) where TValue : class
{
    private readonly (TKey Key, TValue? Value)[] _kept = new (TKey, TValue?)[Enum.GetValues<IngameOffer>().Length];

    public TValue Of(IngameOffer offer, TKey key)
    {
        var i = (int)offer;
        if ((uint)i >= (uint)_kept.Length) return make(offer, key);
        ref var kept = ref _kept[i];
        if (kept.Value is null || !EqualityComparer<TKey>.Default.Equals(kept.Key, key)) kept = (key, make(offer, key));
        return kept.Value;
    }
}

/// <summary>
/// The impression text an offer tells each time it shows: the same for the same kind and level,
/// so it is written once per kind and kept until the level changes.
/// </summary>
internal sealed class OfferImpressions
{
    private readonly PerOfferKind<int, string> _texts = new(Format);

    public string Of(IngameOffer offer, int level) => _texts.Of(offer, level);

    private static string Format(IngameOffer offer, int level) =>
        string.Format(CultureInfo.InvariantCulture, "reward_impr_{0}_{1:000}", AnalyticsNames.Of(offer), level);
}

/// <summary>
/// One in-stage upgrade: its title, level and price; bought with drops, or, when the player
/// cannot afford it, with an ad-skip ticket or a rewarded advertisement through the small ad
/// button on its corner. A button that cannot be bought is greyed, its price dimmed, and it
/// stops pulsing.
/// </summary>
public sealed class IngameUpgradeButton : Component
{
    public Text _txtTitle = null!, _txtPrice = null!, _txtLevel = null!;
    public Image _imgIcon = null!, _imgBg = null!;
    public Button _button = null!;
    public IngameUpgrade _upgradeType;
    public SceneObject _disableGroup = null!;
    public Button _btnAds = null!;

    private static readonly Color PriceOn = Color.White;
    private static readonly Color PriceOff = new(0.72f, 0.74f, 0.8f);
    private static readonly Color BgOff = new(0.55f, 0.57f, 0.64f);

    private StageInfo? _stageInfoRef;
    private CompositeDisposable? _disposable;
    private ButtonAnimation? _animation;
    private ShownNumber _price;
    private int _shownLevel = int.MinValue;
    private bool _shownMax;
    private bool _clickBought;

    /// <summary>The last refresh found it affordable and not maxed.</summary>
    public bool IsAvailable { get; private set; }

    public bool IsMaxed { get; private set; }

    protected override void Awake()
    {
        _stageInfoRef = UserData.Instance?.CurrentStageInfo;
        _animation = _button.SceneObject.GetComponent<ButtonAnimation>();
        _button.OnClick.AddListener(OnClick);
        _btnAds.OnClick.AddListener(OnClickAds);
    }

    protected override void OnEnable()
    {
        _disposable = new CompositeDisposable(
            World.Bus.Receive<EvIngameUpgraded>().Subscribe(e => { if (e.ingameUpgrade == _upgradeType) RefeshUI(); }),
            World.Bus.Receive<EvDropChange>().Subscribe(_ => RefeshUI()));
    }

    protected override void OnDisable()
    {
        _disposable?.Dispose();
        _disposable = null;
    }

    public void RefeshUI()
    {
        _stageInfoRef ??= UserData.Instance?.CurrentStageInfo;
        var lc = GameplayController.Instance?.LevelController;
        var stage = _stageInfoRef;
        if (lc is null || !lc.IsReady || stage is null || GameConfig.Instance is not { } config) return;
        var available = lc.IsUpgradeAvailable(_upgradeType, ignorePrice: false);
        var level = stage.ingameUpgrade_Levels.TryGetValue(_upgradeType, out var l) ? l : 1;
        var lcfg = config.GetLevelConfig(stage.level);
        var start = _upgradeType switch
        {
            IngameUpgrade.TrapCount => lcfg.trapCountStartLevel,
            IngameUpgrade.TrapSpeed => lcfg.trapSpeedStartLevel,
            _ => 1,
        };
        var maxed = lc.IsUpgradeMaxed(_upgradeType);
        var ads = !maxed && !available && ((UserData.Instance?.Ticket ?? 0) > 0 || RewardedAds.IsRewardAdsAvailable);
        ShowState(level - start + 1, maxed ? null : config.GetIngameUpgradePriceForLevel(_upgradeType, level + 1), available, ads);

        if (available && _upgradeType == IngameUpgrade.SpawnerPower) OfferTutorial();
    }

    // The check stays apart from the step list: the list's callbacks capture locals, and their
    // closure would be made on every refresh, whether the request goes ahead or not.
    /// <summary>
    /// Shows a state: the level as the stage counts it, the price (none: maxed), whether it can
    /// be bought, and whether the ad button offers it. A state that cannot be bought greys the
    /// card and its price and stops the pulse.
    /// </summary>
    internal void ShowState(int shownLevel, long? price, bool available, bool adButton)
    {
        _button.Interactable = available;
        if (shownLevel != _shownLevel)
        {
            _shownLevel = shownLevel;
            // Written in place: a purchase refreshes its card in a steady frame.
            Span<char> text = stackalloc char[16];
            "Lv.".CopyTo(text);
            shownLevel.TryFormat(text[3..], out var digits, default, CultureInfo.InvariantCulture);
            _txtLevel.SetChars(text[..(3 + digits)]);
        }
        var maxed = price is null;
        if (maxed)
        {
            if (!_shownMax) _txtPrice.Value = "MAX";
            _shownMax = true;
            _price.Forget();
        }
        else
        {
            if (_shownMax) _price.Forget();
            _shownMax = false;
            _price.Set(_txtPrice, price!.Value);
        }
        var neither = !maxed && !available;
        _disableGroup.SetActive(neither);
        if (_btnAds.SceneObject.ActiveSelf != adButton) _btnAds.SceneObject.SetActive(adButton);
        _txtPrice.Color = neither ? PriceOff : PriceOn;
        _imgBg.Color = available || maxed ? Color.White : BgOff;
        _animation ??= _button.SceneObject.GetComponent<ButtonAnimation>();
        _animation?.SetBubble(available && !maxed);
        IsAvailable = available;
        IsMaxed = maxed;
    }

    private void OfferTutorial()
    {
        var tc = TutorialController.Instance;
        if (tc is null || !tc.WouldTake(TutorialName.IngameUpgrade)) return;
        RequestTutorial(tc);
    }

    private void RequestTutorial(TutorialController tc)
    {
        tc.SetupTut(TutorialName.IngameUpgrade, new List<TutorialStepData>
        {
            TutorialSteps.WaitForNoPopup(tc, TutorialName.IngameUpgrade),
            new()
            {
                target = _button.Transform,
                onTap = () =>
                {
                    _button.OnClick.Invoke();
                    tc.NextStepTut(TutorialName.IngameUpgrade);
                },
                message = "Tap to upgrade",
                messageRelativePos = new Vector2(0, 350),
            },
        });
    }

    public void OnClick()
    {
        var stage = _stageInfoRef;
        var before = stage?.ingameUpgrade_Levels.GetValueOrDefault(_upgradeType, 1) ?? 0;
        GameplayController.Instance?.HandleIngameUpgrade(_upgradeType, false);
        _clickBought = stage is not null && stage.ingameUpgrade_Levels.GetValueOrDefault(_upgradeType, 1) > before;
    }

    public void OnClickAds()
    {
        var user = UserData.Instance;
        if (user is null) return;
        if (user.Ticket <= 0)
        {
            RewardedAds.ShowRewarded(ok =>
            {
                if (!ok) return;
                SDKManager.AddTrackingEvent(string.Format(CultureInfo.InvariantCulture, "reward_conv_{0}_{1:000}", AnalyticsNames.Of(_upgradeType), AnalyticsNames.Level));
                Grant();
            });
            return;
        }
        SDKManager.AddTrackingEvent(string.Format(CultureInfo.InvariantCulture, "use_adskip_level_{0:000}_{1}", AnalyticsNames.Level, AnalyticsNames.Of(_upgradeType)));
        user.Ticket -= 1;
        Grant();
    }

    private void Grant()
    {
        var gc = GameplayController.Instance;
        if (gc is null) return;
        gc.HandleIngameUpgrade(_upgradeType, true);
        if (_upgradeType == IngameUpgrade.SpawnerPower) gc.HandleIngameUpgrade(_upgradeType, true);
    }

    /// <summary>
    /// The input trace of a click on the buy button, bought or not; the button's own click (when
    /// it is interactable) runs first, so the result is known here.
    /// </summary>
    internal void TraceClick(Vector2 at)
    {
        var bought = _clickBought;
        _clickBought = false;
        if (!World.Input.Trace) return;
        var level = _stageInfoRef?.ingameUpgrade_Levels.GetValueOrDefault(_upgradeType, 1) ?? 0;
        World.Log.Info(FormattableString.Invariant($"Input: upgrade \"{_txtTitle.Value}\" at ({at.X:0}, {at.Y:0}): {(bought ? "bought level " + level : "not bought")}"));
    }

    internal void TraceKey(int key)
    {
        var stage = _stageInfoRef;
        var before = stage?.ingameUpgrade_Levels.GetValueOrDefault(_upgradeType, 1) ?? 0;
        GameplayController.Instance?.HandleIngameUpgrade(_upgradeType, false);
        if (!World.Input.Trace) return;
        var after = stage?.ingameUpgrade_Levels.GetValueOrDefault(_upgradeType, 1) ?? 0;
        World.Log.Info(FormattableString.Invariant($"Input: upgrade \"{_txtTitle.Value}\" by key {key}: {(after > before ? "bought level " + after : "not bought")}"));
    }
}

/// <summary>Sits after the buy button's own handlers and writes the input trace of each click on it.</summary>
public sealed class UpgradeClickTrace : Component, IPointerClickHandler
{
    public IngameUpgradeButton _owner = null!;

    public void OnPointerClick(PointerEventData e) => _owner.TraceClick(e.Position);
}

/// <summary>Shows whether pressing the button it sits in plays an advertisement or spends a ticket.</summary>
public sealed class AdsButton : Component
{
    public SceneObject _icons = null!;
    public SceneObject _iconAds = null!, _iconTicket = null!;
    private CompositeDisposable? _disposable;
    private bool _isFree;

    public void IsFree(bool isFree)
    {
        _isFree = isFree;
        Refresh();
    }

    // Subscribed once for the button's life and passed on only while it is on: the button is
    // switched on and off as its upgrade's state changes, and a subscription each time allocates.
    protected override void Awake() =>
        _disposable = new CompositeDisposable(World.Bus.Receive<EvTicketChange>().Subscribe(_ => { if (IsActiveAndEnabled) Refresh(); }));

    protected override void OnEnable() => Refresh();

    protected override void OnDestroy()
    {
        _disposable?.Dispose();
        _disposable = null;
    }

    public void Refresh()
    {
        var tickets = UserData.Instance?.Ticket ?? 0;
        _iconAds.SetActive(tickets <= 0);
        _iconTicket.SetActive(tickets > 0);
        _icons.SetActive(!_isFree);
    }
}

/// <summary>
/// The HUD's timed-offer button: pops in, pulses, and runs a ring from full to empty over the
/// offer's lifetime (green, then yellow, then red); the offer is claimed for free, for a ticket
/// or for a rewarded advertisement, and the button hides when claimed or when the ring empties.
/// </summary>
public sealed class ButtonOffer : Component
{
    public Sprite[] _images = Array.Empty<Sprite>();
    public Sprite[] _gemSprites = Array.Empty<Sprite>();
    public Image _icon = null!;
    public Image _progress = null!;
    public Image _progressBG = null!;
    public SceneObject _iconAds = null!, _iconTicket = null!;
    public Button _button = null!;

    private IngameOffer _ingameOffer;
    private Action? _onClaim;
    private bool _loggedConversion, _isFree, _actionTaken;
    private CompositeDisposable? _disposable;
    // Made once for the button's life and replayed for every offer, with the lengths its duration sets.
    private Sequence? _appear;
    private Tween<Vector3>? _pulse, _spin;
    private Tween<float>? _countdown;
    private Action? _startPulse, _hide, _followFill;
    private float _duration;
    private readonly OfferImpressions _impressions = new();

    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Yellow = new(1, 0.92156863f, 0.015686275f);
    public static readonly Color Red = new(1, 0, 0);

    public IngameOffer Offer => _ingameOffer;

    // Subscribed once for the button's life (it shows and hides with every offer), passed on only while it is on.
    protected override void Awake()
    {
        _button.OnClick.AddListener(OnClickClaim);
        _disposable = new CompositeDisposable(World.Bus.Receive<EvTicketChange>().Subscribe(_ => { if (IsActiveAndEnabled) PaymentIcons(); }));
    }

    protected override void OnEnable() => SDKManager.AddTrackingEvent(_impressions.Of(_ingameOffer, AnalyticsNames.Level));

    protected override void OnDisable() => StopTweens();

    protected override void OnDestroy()
    {
        _disposable?.Dispose();
        _disposable = null;
    }

    private void StopTweens()
    {
        _appear?.Kill();
        _pulse?.Kill();
        _spin?.Kill();
        _countdown?.Kill();
    }

    /// <summary>
    /// Makes the button's tweens, stopped, and its impression texts, ahead of its first offer (the
    /// HUD calls it as it is built); every offer then replays them with the lengths it sets, and
    /// makes nothing.
    /// </summary>
    public void PrepareTweens()
    {
        foreach (var offer in Enum.GetValues<IngameOffer>()) _impressions.Of(offer, AnalyticsNames.Level);
        if (_appear is not null) return;
        MakeTweens(0);
        MakePulse(0);
        _appear!.Kill();
        _pulse!.Kill();
        _spin!.Kill();
        _countdown!.Kill();
    }

    // The pop-in, the spin and the countdown of an offer of this length; the pulse comes after the pop-in.
    private void MakeTweens(float duration)
    {
        _startPulse ??= StartPulse;
        _hide ??= Hide;
        _followFill ??= FollowFill;
        _appear = World.Tweens.Sequence()
            .Append(Transform.TweenLocalScale(1f, 0.3f))
            .AppendCallback(_startPulse);
        _spin = _progressBG.Transform.TweenLocalEulerAngles(new Vector3(0, 0, -720), SpinLength(duration), RotateMode.FastBeyond360)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetDelay(0.3f);
        _countdown = _progress.TweenFillAmount(0, duration).SetEase(Ease.Linear)
            .OnUpdate(_followFill)
            .OnComplete(_hide);
    }

    private void MakePulse(float duration) =>
        _pulse = Transform.TweenLocalScale(1.05f, PulseLength(duration)).SetLoops(-1, LoopType.Yoyo);

    private static float PulseLength(float duration) => MathF.Max(duration / 64f, 0.01f);

    private static float SpinLength(float duration) => MathF.Max(duration, 0.01f);

    // Once the button has popped in; the offer's duration sets the beat.
    private void StartPulse()
    {
        if (_pulse is null)
        {
            MakePulse(_duration);
            return;
        }
        if (_pulse.IsActive) _pulse.Kill();
        _pulse.SetDuration(PulseLength(_duration)).Replay();
    }

    private void Hide() => SceneObject.SetActive(false);

    public void Setup(IngameOffer offer, float amount, bool isFree, float duration, Action? onClaim)
    {
        _ingameOffer = offer;
        _onClaim = onClaim;
        _isFree = isFree;
        _actionTaken = false;
        _loggedConversion = false;
        _duration = duration;
        if (SceneObject.ActiveSelf) SceneObject.SetActive(false); // a new offer is a new impression
        SceneObject.SetActive(true);

        StopTweens();
        Transform.LocalScale = Vector3.Zero;
        _progressBG.Transform.LocalRotation = Quaternion.Identity;
        _progress.FillAmount = 1;
        _progress.Color = Green;
        // The tweens start at the next update and read their start values then, so the values
        // above are what they find, made now or replayed (in the order they were first made).
        if (_appear is null) MakeTweens(duration);
        else
        {
            _appear.Replay();
            _spin!.SetDuration(SpinLength(duration)).Replay();
            _countdown!.SetDuration(duration).Replay();
        }

        _icon.Sprite = IconFor(offer, amount);
        PaymentIcons();
    }

    /// <summary>The icon of an offer: a gem pile that grows with the amount, else the offer's own picture.</summary>
    public Sprite? IconFor(IngameOffer offer, float amount)
    {
        if (offer == IngameOffer.Gem)
        {
            var n = _gemSprites.Length;
            if (n == 0) return null;
            var d = GameConfig.Instance?.GetGemOfferMaxMinDiff() ?? 0f;
            var index = d > 0 ? (int)MathF.Floor(amount / (d / n)) : 0;
            return _gemSprites[Math.Clamp(index, 0, n - 1)];
        }
        var i = (int)offer;
        return i >= 0 && i < _images.Length ? _images[i] : null;
    }

    public static Color ColorFor(float fill) => fill > 0.6f ? Green : fill > 0.3f ? Yellow : Red;

    private void FollowFill() => _progress.Color = ColorFor(_progress.FillAmount);

    private void PaymentIcons()
    {
        var tickets = UserData.Instance?.Ticket ?? 0;
        _iconAds.SetActive(tickets <= 0 && !_isFree);
        _iconTicket.SetActive(tickets > 0 && !_isFree);
    }

    public void OnClickClaim()
    {
        if (_actionTaken) return;
        _actionTaken = true;
        if (_isFree)
        {
            Claim();
            return;
        }
        var user = UserData.Instance;
        if (user is not null && user.Ticket > 0)
        {
            SDKManager.AddTrackingEvent(string.Format(CultureInfo.InvariantCulture, "use_adskip_level_{0:000}_{1}", AnalyticsNames.Level, AnalyticsNames.Of(_ingameOffer)));
            user.Ticket -= 1;
            Claim();
            return;
        }
        RewardedAds.ShowRewarded(ok =>
        {
            if (!ok)
            {
                _actionTaken = false;
                return;
            }
            if (!_loggedConversion)
            {
                _loggedConversion = true;
                SDKManager.AddTrackingEvent(string.Format(CultureInfo.InvariantCulture, "reward_conv_{0}_{1:000}", AnalyticsNames.Of(_ingameOffer), AnalyticsNames.Level));
            }
            Claim();
        });
    }

    private void Claim()
    {
        _onClaim?.Invoke();
        SceneObject.SetActive(false);
    }
}
