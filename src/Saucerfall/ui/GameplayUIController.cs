using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;
using System.Reactive.Disposables;

namespace Saucerfall;

/// <summary>
/// The stage HUD: the wave and its progress bar, the drop, gem and ticket counters, the offer
/// countdowns, the three upgrade buttons, the offer button, the next-stage, settings and
/// global-upgrade buttons, and the markers that rise from killed mobs. A press no element took
/// is a tap on the play area: a tap effect where it hit the ground and a speed-up. Keys 1, 2
/// and 3 buy the three upgrades.
/// </summary>
public sealed class GameplayUIController : ISingletonComponent<GameplayUIController>
{
    public const int DROP_EARNED_AHEAD = 100;
    /// <summary>Gem markers kept ahead: one flies for under a second and gem carriers come seconds apart.</summary>
    public const int GEM_EARNED_AHEAD = 4;

    // Set by the builder.
    public Button _btnNextStage = null!;
    public Prefab _dropEarnedPfb = null!;
    public Prefab _gemEarnedPfb = null!;
    public RectTransform _earnedParent = null!;
    public Prefab _clickVfx = EffectPrefabs.TapEffect();
    public BonusCounter[] _bonusCounters = Array.Empty<BonusCounter>();
    public IngameUpgradeButton[] _upgradeButtons = Array.Empty<IngameUpgradeButton>();
    public StageProgress _stageProgress = null!;
    public GemBox _gemBox = null!;
    public DropBox _dropBox = null!;
    public TicketBox _ticketBox = null!;
    public Button _bthGUpgrade = null!;
    public ButtonOffer _bthOffer = null!;
    public Button _btnSetting = null!;

    // Room for every marker kept ahead in flight at once.
    private readonly List<SceneObject> _earns = new(DROP_EARNED_AHEAD + GEM_EARNED_AHEAD);
    private bool _cardsShown;
    private float _bottomInset; // how far the bottom row is lifted above a banner strip now
    private RectTransform[]? _bottomRow;
    private StageInfo? _curentStageInfoRef;
    private Camera? _camera;
    private CompositeDisposable? _disposable;
    private Action<DropEarned>? _onDropRecycled;
    private Action<GemEarned>? _onGemRecycled;
    // The gem's jump direction is for looks only: its own stream keeps the game's seeded one untouched.
    private readonly Random _looks = new(20240611);

    public Transform ButtonOffer => _bthOffer.Transform;
    public Transform GemBoxTf => _gemBox.TfIcon;
    public Transform DropBoxTf => _dropBox.TfIcon;
    public Transform TicketBoxTf => _ticketBox.TfIcon;

    /// <summary>Markers on their way (drops and gems).</summary>
    public IReadOnlyList<SceneObject> Earns => _earns;

    public bool IsBtnNextStageShown => _btnNextStage.SceneObject.ActiveSelf;

    /// <summary>The amount the last drop marker showed.</summary>
    public int LastDropShown { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        if (IsDestroyed) return;
        _onDropRecycled = DropEarned_OnRecycled;
        _onGemRecycled = GemEarned_OnRecycled;
        _bthOffer.SceneObject.SetActive(false);
        _bthOffer.PrepareTweens();
        MakeDropMarkersAhead();
    }

    /// <summary>
    /// Tops the idle drop markers up to a hundred and the gem markers to <see cref="GEM_EARNED_AHEAD"/>
    /// under their holder, so kills spawn without building anything (the stage's clean-up empties
    /// the pool at every start).
    /// </summary>
    private void MakeDropMarkersAhead()
    {
        var missing = DROP_EARNED_AHEAD - World.Pool.FreeCount(_dropEarnedPfb);
        var gemsMissing = GEM_EARNED_AHEAD - World.Pool.FreeCount(_gemEarnedPfb);
        if (missing <= 0 && gemsMissing <= 0) return;
        var made = new SceneObject[Math.Max(0, missing)];
        for (var i = 0; i < made.Length; i++)
        {
            made[i] = World.Pool.Spawn(_dropEarnedPfb, _earnedParent.Transform);
            made[i].GetComponent<DropEarned>()!.Show(888_888, Vector3.Zero, _camera);
        }
        var gems = new GemEarned[Math.Max(0, gemsMissing)];
        for (var i = 0; i < gems.Length; i++)
        {
            gems[i] = World.Pool.Spawn(_gemEarnedPfb, _earnedParent.Transform).GetComponent<GemEarned>()!;
            gems[i].Show(Vector3.Zero, _camera, Vector2.Zero);
        }
        // Laid out and drawn once, all at once with a long text: the interface's lists and each
        // marker's own reach the size a crowd of markers needs now, not during play.
        UISystem.For(World).Build();
        foreach (var o in made) o.GetComponent<DropEarned>()!.Vanish();
        foreach (var g in gems) g.Vanish();
    }

    protected override void OnEnable()
    {
        _disposable = new CompositeDisposable(
            World.Bus.Receive<EvTicketChange>().Subscribe(_ => _ticketBox.SceneObject.SetActive(UserData.Instance?.IsTicketBoxEnable == true)),
            World.Bus.Receive<EvGemChange>().Subscribe(_ => _gemBox.SceneObject.SetActive(UserData.Instance?.IsGemBoxEnable == true)));
    }

    protected override void OnDisable()
    {
        _disposable?.Dispose();
        _disposable = null;
    }

    protected override void Update()
    {
        // Init runs before the level's lanes are ready, when the cards cannot read their state yet:
        // they are refreshed once the level is up, not only at the first kill.
        if (!_cardsShown && GameplayController.Instance?.LevelController is { IsReady: true })
        {
            _cardsShown = true;
            RefresUpgradeInfoUI();
        }
        FollowBottomBanner();
        var keys = World.Input.KeyPresses;
        for (var i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            if (k is >= Key.Digit1 and <= Key.Digit3 && k - Key.Digit1 < _upgradeButtons.Length && GameplayController.Instance?.LevelController is { IsReady: true }
                && TakesPress(_upgradeButtons[k - Key.Digit1]))
                _upgradeButtons[k - Key.Digit1].TraceKey(k - Key.Digit1 + 1);
        }
    }

    /// <summary>
    /// Whether a press on the middle of the card would reach it. A key stands for such a press: a
    /// popup or a tutorial's blocker on top takes the press, and so the key too.
    /// </summary>
    private bool TakesPress(IngameUpgradeButton card)
    {
        // A popup shown this frame has no dimmer to hit yet.
        if (UIManager.Instance?.HasAnyPopupShowing == true) return false;
        var r = card.GetComponent<RectTransform>()!.WorldRect;
        var middle = new Vector2(r.X + r.Width * 0.5f, RenderRegistry.For(World).ScreenHeight - (r.Y + r.Height * 0.5f));
        return UISystem.For(World).Raycast(middle) is { } hit && hit.Transform.IsChildOf(card.Transform);
    }

    /// <summary>
    /// Lifts the bottom row (the next-stage button and the upgrade cards) by the height of the
    /// banner strip while one is up, and lowers it again when it goes: the strip never covers them.
    /// </summary>
    private void FollowBottomBanner()
    {
        _bottomRow ??= [_btnNextStage.GetComponent<RectTransform>()!, .. _upgradeButtons.Select(b => b.GetComponent<RectTransform>()!)];
        _bottomInset = VantorSDK.AdOverlays.FollowBottomInset(World, _bottomInset, _bottomRow);
    }

    /// <summary>How far the bottom row is lifted above a banner strip now (canvas units).</summary>
    public float BottomInset => _bottomInset;

    // ---- operations ----

    /// <summary>
    /// Rasterises, while a stage loads, what the interface's numbers can come to show: for every
    /// text of it that shows a number now (a price, a count, "Lv.3", the drop markers made ahead),
    /// the digits, the point and the thousands suffixes at its present size, so a number reaching
    /// a new digit in play rasterises none. Each text is left as it was.
    /// </summary>
    public void PrepareNumberGlyphs()
    {
        foreach (var text in SceneObject.GetComponentsInChildren<Text>(includeInactive: true))
        {
            var shown = text.Value;
            if (!ShowsNumber(shown)) continue;
            foreach (var piece in NumberPieces)
            {
                text.Value = piece;
                text.PrepareGlyphs();
            }
            text.Value = shown;
        }
    }

    // Short pieces, so that none wraps or is cut in a small box.
    private static readonly string[] NumberPieces = ["012", "345", "678", "9.K", "MB", "Lv.", "+"];

    // "1.2K", "Lv.3", or a drop marker's "+25 <sprite=0>".
    private static bool ShowsNumber(string s)
    {
        var digits = s.StartsWith("Lv.", StringComparison.Ordinal) ? s.AsSpan(3) : s.StartsWith('+') ? s.AsSpan(1) : s.AsSpan();
        var icon = digits.IndexOf(" <sprite=", StringComparison.Ordinal);
        if (icon >= 0) digits = digits[..icon];
        if (digits.Length == 0 || !char.IsAsciiDigit(digits[0])) return false;
        foreach (var c in digits)
            if (!char.IsAsciiDigit(c) && c is not ('.' or 'K' or 'M' or 'B')) return false;
        return true;
    }

    public void Init(Camera? camera)
    {
        _camera = camera;
        _curentStageInfoRef = UserData.Instance?.CurrentStageInfo;
        _cardsShown = false;
        for (var i = _earns.Count - 1; i >= 0; i--)
        {
            var o = _earns[i];
            if (o.GetComponent<DropEarned>() is { } d)
            {
                d.OnRecycled -= _onDropRecycled;
                d.Vanish();
            }
            else if (o.GetComponent<GemEarned>() is { } g)
            {
                g.OnRecycled -= _onGemRecycled;
                g.Vanish();
            }
        }
        _earns.Clear();
        MakeDropMarkersAhead();
        var s = _curentStageInfoRef;
        ShowBtnNextStage(s is not null && s.currentPoint >= s.pointRequire);
        ShowBonusCounter(false, IngameOffer.None);
        RefreshAll();
        (_tutLater ??= new KeptDelayedCall(this, TryGlobalUpgradeTut)).Start(0.25f);
    }

    public void ShowBtnNextStage(bool show) => _btnNextStage.SceneObject.SetActive(show);

    public void ShowBonusCounter(bool show, IngameOffer ingame)
    {
        if (ingame == IngameOffer.None)
        {
            foreach (var c in _bonusCounters) c.SceneObject.SetActive(show);
            return;
        }
        var i = (int)ingame - 2;
        if (i >= 0 && i < _bonusCounters.Length) _bonusCounters[i].SceneObject.SetActive(show);
    }

    public void RefreshAll()
    {
        _stageProgress.RefreshUI();
        RefresUpgradeInfoUI();
        var user = UserData.Instance;
        _ticketBox.SceneObject.SetActive(user?.IsTicketBoxEnable == true);
        _gemBox.SceneObject.SetActive(user?.IsGemBoxEnable == true);
    }

    public void RefreshStagInfoUI() => _stageProgress.RefreshUI();

    public void RefresUpgradeInfoUI()
    {
        foreach (var b in _upgradeButtons) b.RefeshUI();
    }

    public void ShowDropEarned(int number, Vector3 worldPos)
    {
        LastDropShown = number;
        var marker = World.Pool.Spawn(_dropEarnedPfb, _earnedParent.Transform).GetComponent<DropEarned>()!;
        marker.Show(number, worldPos, _camera);
        marker.OnRecycled += _onDropRecycled;
        _earns.Add(marker.SceneObject);
    }

    public void ShowGemEarned(Vector3 worldPos)
    {
        var marker = World.Pool.Spawn(_gemEarnedPfb, _earnedParent.Transform).GetComponent<GemEarned>()!;
        // A random point inside the unit circle.
        Vector2 d;
        do d = new Vector2((float)_looks.NextDouble() * 2 - 1, (float)_looks.NextDouble() * 2 - 1);
        while (d.LengthSquared() > 1);
        marker.Show(worldPos, _camera, d);
        marker.OnRecycled += _onGemRecycled;
        _earns.Add(marker.SceneObject);
    }

    public void ShowButtonOffer(IngameOffer offer, float amount, bool isFree, float duration, Action? offerCalimed) =>
        _bthOffer.Setup(offer, amount, isFree, duration, offerCalimed);

    public void OnSettingClick() => UIManager.Instance?.ShowPopupSetting();

    /// <summary>A tap on the play area at the pointer's position.</summary>
    public void OnUserTap() => OnUserTap(World.Input.PointerPosition);

    /// <summary>A tap on the play area at a window point: the tap effect where it meets the ground, and the speed-up.</summary>
    public void OnUserTap(Vector2 screen)
    {
        var level = GameplayController.Instance?.LevelController;
        if (level is null || !level.IsReady) return;
        if (World.Input.Trace) World.Log.Info(FormattableString.Invariant($"Input: tap on the play area at ({screen.X:0}, {screen.Y:0})"));
        AudioManager.Instance?.PlaySound(Configs.SOUND_INDEX.UserClick);
        if (_camera is { } cam)
        {
            var ray = cam.ScreenPointToRay(screen);
            if (ray.Direction.Y < -1e-4f)
            {
                var t = -ray.Origin.Y / ray.Direction.Y;
                World.Pool.Spawn(_clickVfx, null, ray.Origin + ray.Direction * t + new Vector3(0, 0.05f, 0));
            }
        }
        level.HandleClick();
    }

    public void TriggerTutClick()
    {
        var tc = TutorialController.Instance;
        if (tc is null || !tc.WouldTake(TutorialName.Click)) return;
        tc.SetupTut(TutorialName.Click, new List<TutorialStepData>
        {
            TutorialSteps.WaitForNoPopup(tc, TutorialName.Click),
            new()
            {
                target = Transform,
                delay = 5f,
                onStart = () => UIManager.Instance?.ForceCloseAllPopup(),
                onTap = () => tc.NextStepTut(TutorialName.Click),
                message = "Tap screen to make<br>enemies move faster.",
                messageRelativePos = new Vector2(0, 200),
            },
        });
    }

    // ---- global upgrades ----

    private KeptDelayedCall? _tutLater; // each stage's start asks for the tutorial a moment later

    private void TryGlobalUpgradeTut() => TutorialSteps.RequestGlobalUpgrade1st(_bthGUpgrade);

    // ---- markers ----

    private void DropEarned_OnRecycled(DropEarned marker)
    {
        marker.OnRecycled -= _onDropRecycled;
        _earns.Remove(marker.SceneObject);
    }

    private void GemEarned_OnRecycled(GemEarned marker)
    {
        marker.OnRecycled -= _onGemRecycled;
        _earns.Remove(marker.SceneObject);
    }
}
