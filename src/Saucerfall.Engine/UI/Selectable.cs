using System.Numerics;

namespace Saucerfall.Engine.UI;

public enum SelectionTransition { None, ColorTint, Scale }

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// A control the pointer can press: interactable unless switched off or inside a
/// non-interactable canvas group; shows its state on its target graphic by a colour tint or a
/// scale. Pressing it makes it the current selection of the interface.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _pressed, _hovered;
    private Tween<Color>? _tintTween;
    private Tween<Vector3>? _scaleTween;
    private Vector3 _baseScale = Vector3.One;
    private bool _baseScaleKnown;

    public bool Interactable { get; set; } = true;
    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;
    public Graphic? TargetGraphic { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.65f);
    public float FadeDuration { get; set; } = 0.1f;
    /// <summary>Scale of the target when pressed, for the scale transition.</summary>
    public float PressedScale { get; set; } = 0.92f;

    /// <summary>Interactable itself and under every canvas group above it.</summary>
    public bool IsInteractable() => Interactable && UIHierarchy.GroupsAllowInteraction(SceneObject);

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled : _pressed ? SelectionState.Pressed : _hovered ? SelectionState.Highlighted : SelectionState.Normal;

    public bool IsPressed => _pressed;

    protected override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        UISystem.For(World).AddSelectable(this);
        ApplyState(true);
    }

    protected override void OnDisable()
    {
        UISystem.For(World).RemoveSelectable(this);
        _pressed = _hovered = false;
        _tintTween?.Kill();
        _scaleTween?.Kill();
        if (TargetGraphic is not null) TargetGraphic.Tint = Color.White;
        if (_baseScaleKnown && TargetGraphic is not null && Transition == SelectionTransition.Scale) TargetGraphic.Transform.LocalScale = _baseScale;
        _shown = (SelectionState)(-1);
    }

    private SelectionState _shown = (SelectionState)(-1);

    /// <summary>The interface calls it each frame, so a change of interactable shows at once.</summary>
    internal void Refresh() => ApplyState(false);

    private void ApplyState(bool instant)
    {
        var state = CurrentState;
        if (state == _shown) return;
        _shown = state;
        var target = TargetGraphic;
        if (target is null) return;
        switch (Transition)
        {
            case SelectionTransition.ColorTint:
            {
                var c = state switch
                {
                    SelectionState.Pressed => PressedColor,
                    SelectionState.Highlighted => HighlightedColor,
                    SelectionState.Disabled => DisabledColor,
                    _ => NormalColor,
                };
                _tintTween?.Kill();
                if (instant || FadeDuration <= 0) target.Tint = c;
                else _tintTween = FadeTint(target, c);
                break;
            }
            case SelectionTransition.Scale:
            {
                if (!_baseScaleKnown)
                {
                    _baseScale = target.Transform.LocalScale;
                    _baseScaleKnown = true;
                }
                var s = state == SelectionState.Pressed ? _baseScale * PressedScale : _baseScale;
                _scaleTween?.Kill();
                if (instant || FadeDuration <= 0) target.Transform.LocalScale = s;
                else _scaleTween = target.Transform.TweenLocalScale(s, FadeDuration).SetUpdate(true);
                break;
            }
        }
    }

    // Its own method: a lambda in ApplyState would allocate its closure on every call, fading or not.
    private Tween<Color> FadeTint(Graphic target, Color c) =>
        World.Tweens.To(() => target.Tint, v => target.Tint = v, c, FadeDuration).SetUpdate(true).SetTarget(target);

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        UISystem.For(World).SetSelectedGameObject(SceneObject);
        ApplyState(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        _pressed = false;
        ApplyState(false);
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        _hovered = true;
        ApplyState(false);
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        _hovered = false;
        ApplyState(false);
    }
}

/// <summary>A control that runs <see cref="OnClick"/> when released over itself after being pressed.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>
/// An on/off control: a click flips <see cref="IsOn"/>, shows or hides its check graphic and
/// raises <see cref="OnValueChanged"/>. Toggles in one <see cref="ToggleGroup"/> keep one on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while on.</summary>
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Members.Remove(this);
            _group = value;
            _group?.Members.Add(this);
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Sets the state without raising the changed event.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            ShowGraphic();
            return;
        }
        if (!value && _group is { AllowSwitchOff: false } && _group.AnyOtherOn(this) == false)
        {
            ShowGraphic();
            return;
        }
        _isOn = value;
        if (value) _group?.NotifyOn(this);
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(_isOn);
    }

    private void ShowGraphic()
    {
        if (Graphic is not null) Graphic.Color = Graphic.Color.WithAlpha(_isOn ? 1f : 0f);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}

/// <summary>Toggles that switch each other off: turning one on turns the others off.</summary>
public sealed class ToggleGroup : Component
{
    internal readonly List<Toggle> Members = new();

    public bool AllowSwitchOff { get; set; }

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in Members.ToArray())
            if (t != on && t.IsOn) t.IsOn = false;
    }

    internal bool AnyOtherOn(Toggle t)
    {
        foreach (var m in Members)
            if (m != t && m.IsOn) return true;
        return false;
    }
}
