using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;

namespace Saucerfall;

/// <summary>
/// Base of every modal window: a full-screen root, a dimmer image behind a content group, shown
/// and hidden with one of six transitions on unscaled time. The content takes no input while a
/// transition runs. Popups announce becoming active and inactive through two class-wide events.
/// </summary>
public class Popup : Component
{
    private sealed class Events
    {
        public readonly ClassEvent<Popup> Showed = new(), Closed = new();
    }

    // Set by the popup's builder.
    public RectTransform _rectTransform = null!;
    public Image _mask = null!;
    public CanvasGroup _panel = null!;
    public float _targetAlpha = 0.7f;
    public PopupTransition _showTransition = PopupTransition.Fade;
    public PopupTransition _hideTransition = PopupTransition.Fade;
    public float _transitionDuration = 0.5f;
    public bool _outerClickClose;

    protected Color _originalBgColor;
    protected Vector3 _originalContentPos;
    private bool _created;
    private Sequence? _transition;

    /// <summary>A popup became active (every type, this world).</summary>
    public static event Action<Popup>? OnPopupShowed
    {
        add => WorldSlot<Events>.Of(World.RequireCurrent).Showed.Add(value);
        remove => WorldSlot<Events>.Peek()?.Showed.Remove(value);
    }

    /// <summary>A popup became inactive (every type, this world).</summary>
    public static event Action<Popup>? OnPopupClosed
    {
        add => WorldSlot<Events>.Of(World.RequireCurrent).Closed.Add(value);
        remove => WorldSlot<Events>.Peek()?.Closed.Remove(value);
    }

    /// <summary>The content's rectangle: what moves, scales and fades.</summary>
    protected RectTransform Content => _panel.SceneObject.GetComponent<RectTransform>()!;

    /// <summary>Whether a show or hide transition is running.</summary>
    public bool InTransition => _transition is { IsActive: true };

    public virtual void OnClickClose() => Hide(null, false);

    protected override void Awake() => Create();

    protected override void OnEnable()
    {
        WorldSlot<Events>.Peek(World)?.Showed.Raise(this);
    }

    protected override void OnDisable()
    {
        WorldSlot<Events>.Peek(World)?.Closed.Raise(this);
    }

    /// <summary>Runs the creation hook once: the first activation or the first show, whichever comes first.</summary>
    private void Create()
    {
        if (_created) return;
        _created = true;
        OnCreate();
    }

    /// <summary>Creation hook: captures the dimmer's colour and wires the outside-tap close.</summary>
    protected virtual void OnCreate()
    {
        _originalBgColor = _mask.Color;
        if (_outerClickClose)
        {
            var button = GetComponent<Button>() ?? _mask.SceneObject.GetComponent<Button>() ?? _mask.SceneObject.AddComponent<Button>();
            button.Transition = SelectionTransition.None;
            button.OnClick.AddListener(OnClickClose);
        }
    }

    protected virtual void CollapsibleBanner_OnAdFullScreenContentClosed() { }
    protected virtual void CollapsibleBanner_OnAdFullScreenContentOpened() { }
    protected virtual void OnTransitionShowComplete() { }
    protected virtual void OnTransitionHideBegin(bool force) { }

    public virtual void ShowWithCollapAd(Action? callback) => Show(callback);

    /// <summary>Lets the content take input again (or not).</summary>
    public void EnableInput(bool enable) => _panel.BlocksRaycasts = enable;

    /// <summary>Fills <paramref name="parent"/> with the popup and centres the content.</summary>
    public void SetParent(Transform parent)
    {
        var root = _rectTransform;
        root.Transform.SetParent(parent, false);
        root.AnchorMin = Vector2.Zero;
        root.AnchorMax = Vector2.One;
        root.Pivot = new Vector2(0.5f);
        root.OffsetMin = Vector2.Zero;
        root.OffsetMax = Vector2.Zero;
        root.Transform.LocalScale = Vector3.One;
        var content = Content;
        content.Pivot = new Vector2(0.5f);
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f);
        content.AnchoredPosition = Vector2.Zero;
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        _originalContentPos = content.Transform.Position;
    }

    public void Show(Action? callback)
    {
        Create();
        EnableInput(false);
        _transition?.Kill();
        var seq = Begin(_show, _showTransition, out var kept);
        var c = _originalBgColor;
        _mask.Color = c.WithAlpha(0);
        Dress(ref _show, seq, kept, _showTransition, c.WithAlpha(_targetAlpha), ShowStart(), showing: true, _onShown ??= Shown);
        _show.Callback = callback;
        _transition = seq;
        SceneObject.SetActive(true);
    }

    public void Hide(Action? callback, bool force)
    {
        EnableInput(false);
        _transition?.Kill();
        var seq = Begin(_hide, _hideTransition, out var kept);
        OnTransitionHideBegin(force);
        Dress(ref _hide, seq, kept, _hideTransition, _originalBgColor.WithAlpha(0), HideStart(), showing: false, _onHidden ??= Hidden);
        _hide.Callback = callback;
        _transition = seq;
    }

    private void Shown()
    {
        EnableInput(true);
        World.Log.Info("Popup ready: ", SceneObject.Name);
        OnTransitionShowComplete();
        _show.Callback?.Invoke();
    }

    private void Hidden()
    {
        EnableInput(true);
        _hide.Callback?.Invoke();
        SceneObject.SetActive(false);
        Content.Transform.Position = _originalContentPos;
    }

    /// <summary>
    /// A show or a hide, built once for its kind and length and replayed after (a popup shown again
    /// and again makes no new tweens): the sequence, its dimmer fade and the content's move when it
    /// moves, whose ends are set anew before each play.
    /// </summary>
    private sealed class Transition
    {
        public Sequence? Sequence;
        public Tween<Color>? Mask;
        public Tween<Vector3>? Move;
        public PopupTransition Kind;
        public float Duration;
        public Action? Callback;
    }

    private Transition _show = new(), _hide = new();
    private Action? _onShown, _onHidden;

    /// <summary>
    /// Builds the show and the hide now, for a popup whose first show should make no tweens (one
    /// prepared while a stage loads). They are left finished, so the first show replays them with
    /// its own ends like any later one; a popup whose kind or length changes before then builds anew.
    /// </summary>
    public void PrepareTransitions()
    {
        Prepare(ref _show, _showTransition, showing: true, _onShown ??= Shown);
        Prepare(ref _hide, _hideTransition, showing: false, _onHidden ??= Hidden);
    }

    private void Prepare(ref Transition t, PopupTransition kind, bool showing, Action onComplete)
    {
        if (t.Sequence is not null && t.Kind == kind && t.Duration == _transitionDuration) return;
        var seq = World.Tweens.Sequence().SetUpdate(true).SetTarget(this);
        // The ends are placeholders: every play sets its own before it starts.
        Dress(ref t, seq, kept: false, kind, _mask.Color, Content.Transform.Position, showing, onComplete);
        seq.Kill();
    }

    // Listed with the runner again at once, where a new sequence would have been.
    // The transition's sequence: the kept one replayed when it was built for this kind and
    // length, else a new one (listed with the runner now, before whatever the caller starts next).
    private Sequence Begin(Transition t, PopupTransition kind, out bool kept)
    {
        kept = t.Sequence is not null && t.Kind == kind && t.Duration == _transitionDuration;
        if (!kept) return World.Tweens.Sequence().SetUpdate(true).SetTarget(this);
        var seq = t.Sequence!;
        if (seq.IsActive) seq.Kill();
        seq.Replay();
        return seq;
    }

    // A kept transition gets its new ends; a new one is built into the sequence and kept.
    private void Dress(ref Transition t, Sequence seq, bool kept, PopupTransition kind, Color maskEnd, Vector3 moveEnd, bool showing, Action onComplete)
    {
        if (kept)
        {
            t.Mask!.SetEnd(maskEnd);
            t.Move?.SetEnd(moveEnd);
            return;
        }
        var d = _transitionDuration;
        t = new Transition { Sequence = seq, Kind = kind, Duration = d };
        seq.Insert(0, t.Mask = _mask.TweenColor(maskEnd, d).SetEase(Ease.Linear));
        seq.Insert(0, ContentTween(t, moveEnd, showing));
        seq.OnComplete(onComplete);
    }

    private Vector2 Screen => new(RenderRegistry.For(World).ScreenWidth, RenderRegistry.For(World).ScreenHeight);

    /// <summary>Puts the content where the show starts; answers where a moving show ends.</summary>
    private Vector3 ShowStart()
    {
        var t = Content.Transform;
        var p = _originalContentPos;
        var e = t.Position;
        var s = Screen;
        // A hide of another kind may have left the content faded out or shrunk to nothing;
        // every show starts from a visible, full-size content before its own move.
        if (_showTransition != PopupTransition.Fade) _panel.Alpha = 1;
        if (_showTransition != PopupTransition.Scale) t.LocalScale = Vector3.One;
        switch (_showTransition)
        {
            case PopupTransition.FallDown: t.Position = p + new Vector3(0, s.Y, 0); return e;
            case PopupTransition.RiseUp: t.Position = p - new Vector3(0, s.Y, 0); return e;
            case PopupTransition.RightToLeft: t.Position = p + new Vector3(s.X, 0, 0); return e;
            case PopupTransition.LeftToRight: t.Position = p - new Vector3(s.X, 0, 0); return e;
            case PopupTransition.Scale: t.LocalScale = Vector3.Zero; return e;
            default: _panel.Alpha = 0; return e;
        }
    }

    /// <summary>Sets the content up for the hide; answers where a moving hide ends.</summary>
    private Vector3 HideStart()
    {
        var t = Content.Transform;
        var p = _originalContentPos;
        var s = Screen;
        switch (_hideTransition)
        {
            case PopupTransition.FallDown: return p - new Vector3(0, s.Y, 0);
            case PopupTransition.RiseUp: return p + new Vector3(0, s.Y, 0);
            case PopupTransition.RightToLeft: return p - new Vector3(s.X, 0, 0);
            case PopupTransition.LeftToRight: return p + new Vector3(s.X, 0, 0);
            case PopupTransition.Scale: t.LocalScale = Vector3.One; return p;
            default: _panel.Alpha = 1; return p;
        }
    }

    // The content's part of a transition: a move (kept for replays), a scale or a fade, in or out.
    private Tween ContentTween(Transition transition, Vector3 moveEnd, bool showing)
    {
        var t = Content.Transform;
        var d = transition.Duration;
        switch (transition.Kind)
        {
            case PopupTransition.FallDown or PopupTransition.RiseUp or PopupTransition.RightToLeft or PopupTransition.LeftToRight:
                return transition.Move = t.TweenPosition(moveEnd, d);
            case PopupTransition.Scale: return t.TweenLocalScale(showing ? 1f : 0f, d).SetEase(showing ? Ease.OutBack : Ease.InBack);
            default: return _panel.TweenAlpha(showing ? 1 : 0, d);
        }
    }

    /// <summary>Hangs the content <paramref name="padingTop"/> units from the top edge (negative: below it).</summary>
    public void SetupForCollapseAd(float padingTop)
    {
        var content = Content;
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = new Vector2(0, padingTop);
    }

    /// <summary>Centres the content again (its rest position), moving there over 0.15 s or at once.</summary>
    public void SetUpForNoAds(bool withTransition)
    {
        var content = Content;
        Slave.SetPivot(content, new Vector2(0.5f));
        var world = content.Transform.Position;
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f);
        content.Transform.Position = world;
        if (withTransition) SlideToRest(content.Transform);
        else content.Transform.Position = _originalContentPos;
    }

    // The slide back to rest is kept and replayed once finished; one asked for while it still
    // runs gets a tween of its own, as each always had.
    private Tween<Vector3>? _toRest;

    private void SlideToRest(Transform content)
    {
        if (_toRest is null || _toRest.IsActive) _toRest = content.TweenPosition(_originalContentPos, 0.15f).SetUpdate(true);
        else
        {
            _toRest.SetEnd(_originalContentPos);
            _toRest.Replay();
        }
    }
}
