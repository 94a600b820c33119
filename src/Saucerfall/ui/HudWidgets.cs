using System.Globalization;
using System.Numerics;
using System.Reactive.Disposables;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;
using VantorSDK;

namespace Saucerfall;

/// <summary>
/// Keeps the last number a text showed and its string, so a steady frame formats nothing and
/// a counter formats only when its shown value moves.
/// </summary>
internal struct ShownNumber
{
    private long _value;
    private bool _known;

    public bool Set(Text text, long value)
    {
        if (_known && _value == value) return false;
        _known = true;
        _value = value;
        text.Value = Slave.FormatNumber(value);
        return true;
    }

    public void Forget() => _known = false;
}

/// <summary>
/// One step of a counter's approach to its target: a tenth of the gap per 0.01 s, at most the
/// whole gap (a frame of more than 0.1 s would overshoot, and one of more than 0.2 s would swing
/// further away every frame).
/// </summary>
internal static class CountUp
{
    public static float Step(float deltaTime, long gap) => MathF.Min(deltaTime * 10f, 1f) * gap;
}

/// <summary>The stage's spendable drops, counting smoothly towards the balance both ways.</summary>
public sealed class DropBox : Component
{
    public Text _txtDrop = null!;
    public Image _icon = null!;

    private StageInfo? _curentStageInfoRef;
    private long _targetDropNum;
    private double _displayDropNum;
    private CompositeDisposable? _disposable;
    private ShownNumber _shown;

    public Transform TfIcon => _icon.Transform;

    public long Target => _targetDropNum;

    public long Displayed => (long)_displayDropNum;

    protected override void OnEnable()
    {
        _curentStageInfoRef = UserData.Instance?.CurrentStageInfo;
        if (_curentStageInfoRef is null) return;
        _displayDropNum = _curentStageInfoRef.dropNumer;
        _targetDropNum = (long)_curentStageInfoRef.dropNumer;
        _shown.Forget();
        _shown.Set(_txtDrop, _targetDropNum);
        _disposable = new CompositeDisposable(World.Bus.Receive<EvDropChange>().Subscribe(_ => OnDropChange()));
    }

    protected override void OnDisable()
    {
        _disposable?.Dispose();
        _disposable = null;
    }

    private void OnDropChange()
    {
        if (_curentStageInfoRef is { } s) _targetDropNum = (long)s.dropNumer;
    }

    protected override void Update()
    {
        var shown = (long)_displayDropNum;
        if (_targetDropNum == shown) return;
        _displayDropNum += CountUp.Step(Time.DeltaTime, _targetDropNum - shown);
        _shown.Set(_txtDrop, (long)_displayDropNum);
    }
}

/// <summary>The player's gems, as a plain number.</summary>
public sealed class GemBox : Component
{
    public Text _txtGem = null!;
    public Image _icon = null!;
    private CompositeDisposable? _disposable;

    public Transform TfIcon => _icon.Transform;

    protected override void OnEnable()
    {
        Refresh();
        _disposable = new CompositeDisposable(World.Bus.Receive<EvGemChange>().Subscribe(_ => Refresh()));
    }

    protected override void OnDisable()
    {
        _disposable?.Dispose();
        _disposable = null;
    }

    private void Refresh() => _txtGem.Value = string.Format(CultureInfo.InvariantCulture, "{0}", UserData.Instance?.Gem ?? 0);
}

/// <summary>The player's ad-skip tickets, as a plain number.</summary>
public sealed class TicketBox : Component
{
    public Text _txtTicket = null!;
    public Image _icon = null!;
    private CompositeDisposable? _disposable;

    public Transform TfIcon => _icon.Transform;

    protected override void OnEnable()
    {
        Refresh();
        _disposable = new CompositeDisposable(World.Bus.Receive<EvTicketChange>().Subscribe(_ => Refresh()));
    }

    protected override void OnDisable()
    {
        _disposable?.Dispose();
        _disposable = null;
    }

    private void Refresh() => _txtTicket.Value = string.Format(CultureInfo.InvariantCulture, "{0}", UserData.Instance?.Ticket ?? 0);
}

/// <summary>
/// The stage label and the bar towards the drop goal. Points only count up; crossing a tenth of
/// the goal logs one progress milestone per update, the lowest one crossed.
/// </summary>
public sealed class StageProgress : Component
{
    public Text _txtCurrentStage = null!;
    public Text _txtCurrentPoint = null!;
    public Image _slider = null!;

    private StageInfo? _curentStageInfoRef;
    private long _targetPoint;
    private double _displayPoint;
    private string _formatedPointRequire = "";
    private CompositeDisposable? _disposable;
    private readonly List<float> _trackingProgressMilestone = new() { 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f };
    private long _shownPoint = -1;
    private int _shownLevel = -1;

    public long Target => _targetPoint;

    public long Displayed => (long)_displayPoint;

    protected override void OnEnable()
    {
        _curentStageInfoRef = UserData.Instance?.CurrentStageInfo;
        if (_curentStageInfoRef is null) return;
        _disposable = new CompositeDisposable(World.Bus.Receive<EvIngamePointChange>().Subscribe(_ => UpdatePoint()));
        RefreshUI();
    }

    protected override void OnDisable()
    {
        _disposable?.Dispose();
        _disposable = null;
    }

    public void RefreshUI()
    {
        var s = _curentStageInfoRef;
        if (s is null) return;
        _displayPoint = s.currentPoint;
        _formatedPointRequire = Slave.FormatNumber(s.pointRequire);
        if (_shownLevel != s.level)
        {
            _shownLevel = s.level;
            _txtCurrentStage.Value = string.Format(CultureInfo.InvariantCulture, "WAVE {0}", s.level);
        }
        _shownPoint = -1;
        ShowPoint();
    }

    private void UpdatePoint()
    {
        var s = _curentStageInfoRef;
        if (s is null) return;
        var old = _targetPoint;
        var now = (long)s.currentPoint;
        _targetPoint = now;
        if (s.pointRequire <= 0) return;
        var before = (float)old / s.pointRequire;
        var after = (float)now / s.pointRequire;
        foreach (var m in _trackingProgressMilestone)
        {
            if (before < m && m <= after)
            {
                SDKManager.AddTrackingEvent(string.Format(CultureInfo.InvariantCulture, "play_level_{0}_{1}", s.level, (int)MathF.Round(m * 100)));
                break;
            }
        }
    }

    protected override void Update()
    {
        var gap = _targetPoint - (long)_displayPoint;
        if (gap <= 0) return;
        _displayPoint += CountUp.Step(Time.DeltaTime, gap);
        _displayPoint = Math.Min(_displayPoint, _targetPoint);
        ShowPoint();
    }

    private void ShowPoint()
    {
        var s = _curentStageInfoRef!;
        _slider.FillAmount = s.pointRequire > 0 ? (float)(_displayPoint / s.pointRequire) : 0f;
        var shown = (long)_displayPoint;
        if (shown == _shownPoint) return;
        _shownPoint = shown;
        _txtCurrentPoint.Value = Slave.FormatNumber(shown) + "/" + _formatedPointRequire;
    }
}

/// <summary>The countdown of one running timed offer, as minutes and seconds (1:5 for 65 s).</summary>
public sealed class BonusCounter : Component
{
    public Text _txtCounter = null!;
    public Image _icon = null!;
    public IngameOffer _offer;
    public Sprite[] _sprites = Array.Empty<Sprite>();
    private CompositeDisposable? _disposable;
    private int _shown = -1;

    protected override void OnEnable()
    {
        _disposable = new CompositeDisposable(World.Bus.Receive<EvBonusTimeTick>().Subscribe(OnTick));
        var i = (int)_offer - 1;
        if (i >= 0 && i < _sprites.Length) _icon.Sprite = _sprites[i];
    }

    protected override void OnDisable()
    {
        _disposable?.Dispose();
        _disposable = null;
    }

    private void OnTick(EvBonusTimeTick e)
    {
        if (e.offer != _offer) return;
        var s = (int)e.timeLeft;
        if (s == _shown) return;
        _shown = s;
        _txtCounter.Value = string.Format(CultureInfo.InvariantCulture, "{0}:{1}", s / 60, s % 60);
    }
}

/// <summary>A pooled "+N" marker that pops up where a mob died, rises and shrinks away.</summary>
public sealed class DropEarned : Component
{
    public RectTransform _rectTransform = null!;
    public Text _txtNumber = null!;
    public Canvas _canvas = null!;
    public event Action<DropEarned>? OnRecycled;

    private static readonly Dictionary<int, string> Texts = new();
    private Action? _done;

    public static string TextFor(int number)
    {
        lock (Texts)
        {
            if (Texts.TryGetValue(number, out var s)) return s;
            s = "+" + Slave.FormatNumber(number) + " <sprite=0>";
            if (Texts.Count < 4096) Texts[number] = s;
            return s;
        }
    }

    public void Show(int number, Vector3 worldPos, Camera? camera)
    {
        SceneObject.SetActive(true);
        Transform.LocalScale = Vector3.Zero;
        _rectTransform.AnchoredPosition = Slave.WorldToCanvasAnchorPos(worldPos, _canvas, camera);
        _txtNumber.Value = TextFor(number);
        var y = _rectTransform.AnchoredPosition.Y;
        _done ??= Done;
        World.Tweens.Sequence()
            .Append(Transform.TweenLocalScale(1f, 0.3f))
            .Insert(0, World.Tweens.To(() => _rectTransform.AnchoredPosition.Y, v => _rectTransform.AnchoredPosition = _rectTransform.AnchoredPosition with { Y = v }, y + 180, 0.3f))
            .AppendInterval(0.3f)
            .Append(Transform.TweenLocalScale(0f, 0.3f))
            .SetTarget(this)
            .OnComplete(_done);
    }

    /// <summary>Stops its flight and goes back to the pool without announcing it.</summary>
    public void Vanish()
    {
        Tween.KillTweensOf(this);
        World.Pool.Recycle(SceneObject, keepParent: true);
    }

    private void Done()
    {
        World.Pool.Recycle(SceneObject, keepParent: true);
        OnRecycled?.Invoke(this);
    }
}

/// <summary>A pooled gem that jumps out where a gem mob died and flies to the gem counter; it pays its gem on arrival.</summary>
public sealed class GemEarned : Component
{
    public RectTransform _rectTransform = null!;
    public Canvas _canvas = null!;
    public event Action<GemEarned>? OnRecycled;
    private Sequence? _seq;
    private Transform? _target;
    private Action? _done;

    public void Show(Vector3 worldPos, Camera? camera, Vector2 direction)
    {
        SceneObject.SetActive(true);
        Transform.LocalScale = Vector3.One;
        _rectTransform.AnchoredPosition = Slave.WorldToCanvasAnchorPos(worldPos, _canvas, camera);
        _target ??= GameplayUIController.Instance?.GemBoxTf;
        var d = direction.Length() <= 0.00001f ? Vector2.Zero : Vector2.Normalize(direction);
        var local = Transform.LocalPosition;
        _done ??= Done;
        _seq = World.Tweens.Sequence()
            .Append(Transform.TweenLocalJump(local + new Vector3(100 * d.X, 100 * d.Y, 0), 50, 1, 0.3f))
            .AppendInterval(0.15f);
        if (_target is not null) _seq.Append(Transform.TweenPosition(_target.Position, 0.75f).SetEase(Ease.InBack));
        _seq.SetTarget(this).OnComplete(_done);
    }

    public void Vanish()
    {
        _seq?.Kill();
        _seq = null;
        World.Pool.Recycle(SceneObject, keepParent: true);
    }

    private void Done()
    {
        _seq = null;
        if (UserData.Instance is { } user) user.Gem += 1;
        World.Pool.Recycle(SceneObject, keepParent: true);
        OnRecycled?.Invoke(this);
    }
}

/// <summary>The HUD's full-screen backdrop: a press that no other element took is a tap on the play area.</summary>
public sealed class TapArea : Component, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData e) => GameplayUIController.Instance?.OnUserTap(e.Position);
}
