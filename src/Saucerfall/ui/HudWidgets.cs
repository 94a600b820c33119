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
        Span<char> buffer = stackalloc char[24];
        SetIfChanged(text, buffer[..Slave.FormatNumber(value, buffer)]);
        return true;
    }

    public void Forget() => _known = false;

    /// <summary>Gives the text a new string only when what it reads changes ("1.2K" stays for a hundred drops).</summary>
    public static void SetIfChanged(Text text, ReadOnlySpan<char> shown)
    {
        text.SetChars(shown);
    }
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
        Span<char> buffer = stackalloc char[64];
        var n = Slave.FormatNumber(shown, buffer);
        buffer[n++] = '/';
        _formatedPointRequire.AsSpan().CopyTo(buffer[n..]);
        n += _formatedPointRequire.Length;
        ShownNumber.SetIfChanged(_txtCurrentPoint, buffer[..n]);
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

    // Subscribed once for the counter's life (it shows and hides with every boost), passed on only while it is on.
    protected override void Awake() => _disposable = new CompositeDisposable(World.Bus.Receive<EvBonusTimeTick>().Subscribe(OnTick));

    protected override void OnEnable()
    {
        var i = (int)_offer - 1;
        if (i >= 0 && i < _sprites.Length) _icon.Sprite = _sprites[i];
    }

    protected override void OnDestroy()
    {
        _disposable?.Dispose();
        _disposable = null;
    }

    private void OnTick(EvBonusTimeTick e)
    {
        if (!IsActiveAndEnabled || e.offer != _offer) return;
        var s = (int)e.timeLeft;
        if (s == _shown) return;
        _shown = s;
        Span<char> line = stackalloc char[24];
        (s / 60).TryFormat(line, out var n, default, CultureInfo.InvariantCulture);
        line[n++] = ':';
        (s % 60).TryFormat(line[n..], out var m, default, CultureInfo.InvariantCulture);
        _txtCounter.SetChars(line[..(n + m)]);
    }
}

/// <summary>
/// A pooled "+N" marker that pops up where a mob died: it grows over 0.3 s while rising 180
/// units, holds 0.3 s and shrinks away over 0.3 s, then goes back to the pool. It runs its own
/// timeline each frame (kills come many a second; a tween sequence per marker would be built
/// anew for each).
/// </summary>
public sealed class DropEarned : Component
{
    public const float Grow = 0.3f, Hold = 0.3f, Shrink = 0.3f, Rise = 180f;

    public RectTransform _rectTransform = null!;
    public Text _txtNumber = null!;
    public Canvas _canvas = null!;
    public event Action<DropEarned>? OnRecycled;

    private float _age = -1;
    private Vector2 _start;

    public static string TextFor(int number)
    {
        Span<char> line = stackalloc char[48];
        return new string(line[..Write(number, line)]);
    }

    public bool IsFlying => _age >= 0;

    /// <summary>The marker's text ("+250 &lt;sprite=0&gt;") written into a buffer; answers its length.</summary>
    public static int Write(int number, Span<char> into)
    {
        into[0] = '+';
        var n = 1 + Slave.FormatNumber(number, into[1..]);
        const string icon = " <sprite=0>";
        icon.AsSpan().CopyTo(into[n..]);
        return n + icon.Length;
    }

    public void Show(int number, Vector3 worldPos, Camera? camera) => Show(number, Slave.WorldToCanvasAnchorPos(worldPos, _canvas, camera));

    /// <summary>Starts its flight at an anchored position of the HUD canvas.</summary>
    public void Show(int number, Vector2 anchoredPosition)
    {
        SceneObject.SetActive(true);
        Transform.LocalScale = Vector3.Zero;
        _start = anchoredPosition;
        _rectTransform.AnchoredPosition = _start;
        Span<char> line = stackalloc char[48];
        _txtNumber.SetChars(line[..Write(number, line)]);
        _age = 0;
    }

    protected override void Update()
    {
        if (_age < 0) return;
        _age += Time.DeltaTime;
        float scale;
        if (_age < Grow)
        {
            var k = Easing.Evaluate(Ease.OutQuad, _age / Grow);
            scale = k;
            _rectTransform.AnchoredPosition = _start + new Vector2(0, Rise * k);
        }
        else
        {
            _rectTransform.AnchoredPosition = _start + new Vector2(0, Rise);
            var t = _age - Grow - Hold;
            scale = t <= 0 ? 1f : 1f - Easing.Evaluate(Ease.OutQuad, MathF.Min(t / Shrink, 1f));
        }
        Transform.LocalScale = new Vector3(scale, scale, 1);
        if (_age >= Grow + Hold + Shrink) Done();
    }

    /// <summary>Stops its flight and goes back to the pool without announcing it.</summary>
    public void Vanish()
    {
        _age = -1;
        World.Pool.Recycle(SceneObject, keepParent: true);
    }

    private void Done()
    {
        _age = -1;
        World.Pool.Recycle(SceneObject, keepParent: true);
        OnRecycled?.Invoke(this);
    }
}

/// <summary>
/// A pooled gem that jumps out where a gem mob died (0.3 s), waits 0.15 s and flies to the gem
/// counter (0.75 s, backing up first); it pays its gem on arrival.
/// </summary>
public sealed class GemEarned : Component
{
    public const float Jump = 0.3f, Wait = 0.15f, Fly = 0.75f;

    public RectTransform _rectTransform = null!;
    public Canvas _canvas = null!;
    public event Action<GemEarned>? OnRecycled;
    private Transform? _target;
    private float _age = -1;
    private Vector3 _from, _hop, _to;

    public void Show(Vector3 worldPos, Camera? camera, Vector2 direction)
    {
        SceneObject.SetActive(true);
        Transform.LocalScale = Vector3.One;
        _rectTransform.AnchoredPosition = Slave.WorldToCanvasAnchorPos(worldPos, _canvas, camera);
        _target ??= GameplayUIController.Instance?.GemBoxTf;
        var d = direction.Length() <= 0.00001f ? Vector2.Zero : Vector2.Normalize(direction);
        _from = Transform.LocalPosition;
        _hop = _from + new Vector3(100 * d.X, 100 * d.Y, 0);
        // The counter's place is read now, as the flight is planned.
        _to = _target?.Position ?? Transform.Position;
        _hopWorld = Transform.Parent is { } p ? p.TransformPoint(_hop) : _hop;
        _age = 0;
    }

    protected override void Update()
    {
        if (_age < 0) return;
        _age += Time.DeltaTime;
        if (_age < Jump)
        {
            var t = Easing.Evaluate(Ease.OutQuad, _age / Jump);
            Transform.LocalPosition = _from + (_hop - _from) * t + new Vector3(0, 50 * 4f * t * (1f - t), 0);
            return;
        }
        if (_age < Jump + Wait)
        {
            Transform.LocalPosition = _hop;
            return;
        }
        var f = MathF.Min((_age - Jump - Wait) / Fly, 1f);
        Transform.Position = _hopWorld + (_to - _hopWorld) * Easing.Evaluate(Ease.InBack, f);
        if (f >= 1f) Done();
    }

    private Vector3 _hopWorld;

    public void Vanish()
    {
        _age = -1;
        World.Pool.Recycle(SceneObject, keepParent: true);
    }

    private void Done()
    {
        _age = -1;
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
