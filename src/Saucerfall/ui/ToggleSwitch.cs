using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;

namespace Saucerfall;

/// <summary>
/// An animated on/off switch: a knob that slides over one of two backgrounds. A click flips it;
/// it takes no clicks while the knob moves (0.3 s).
/// </summary>
public sealed class ToggleSwitch : Component
{
    public Image _imgBgOn = null!;
    public Image _imgBgOff = null!;
    public Image _imgSwitch = null!;

    private bool _isOn;
    private Button? _button;
    private Tween<Vector2>? _move;
    private Vector2 _moveTo;
    private bool _movingOn;
    private Action? _onMoved;

    public event Action<bool>? OnStateChange;

    public bool IsOn
    {
        get => _isOn;
        set => _IsOn(value);
    }

    protected override void OnEnable()
    {
        var rt = GetComponent<RectTransform>()!;
        rt.SizeDelta = _imgBgOff.RectTransform.Size;
        var knob = _imgSwitch.RectTransform;
        knob.AnchorMin = knob.AnchorMax = new Vector2(0.5f);
        if (GetComponent<Image>() is null) SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        if (_button is null)
        {
            _button = GetComponent<Button>() ?? SceneObject.AddComponent<Button>();
            _button.Transition = SelectionTransition.None;
            _button.TargetGraphic = GetComponent<Image>();
            _button.OnClick.RemoveAllListeners();
            _button.OnClick.AddListener(OnClick);
        }
    }

    public void OnClick() => _IsOn(!_isOn);

    private void _IsOn(bool isOn)
    {
        _isOn = isOn;
        Animate(isOn);
        OnStateChange?.Invoke(_isOn);
    }

    private void Animate(bool isOn)
    {
        var width = GetComponent<RectTransform>()!.Size.X;
        var knob = _imgSwitch.RectTransform;
        var target = new Vector2((width - knob.Size.X) * (isOn ? 0.53f : -0.53f), 0);
        if (_button is null)
        {
            knob.AnchoredPosition = target;
            ShowBackground(isOn);
            return;
        }
        _button.Interactable = false;
        _move?.Kill();
        _moveTo = target;
        _movingOn = isOn;
        // One knob tween for the switch's life, replayed towards each new side.
        if (_move is null) _move = knob.TweenAnchoredPosition(target, 0.3f).SetUpdate(true).OnComplete(_onMoved ??= Moved);
        else _move.SetEnd(target).Replay();
    }

    private void Moved()
    {
        _imgSwitch.RectTransform.AnchoredPosition = _moveTo;
        _button!.Interactable = true;
        ShowBackground(_movingOn);
    }

    private void ShowBackground(bool isOn)
    {
        _imgBgOn.Enabled = isOn;
        _imgBgOff.Enabled = !isOn;
    }

    /// <summary>A switch in the game's style: green and grey pills and a white knob.</summary>
    public static ToggleSwitch Build(string name, Component parent, Vector2 anchor, Vector2 position)
    {
        var rt = UILook.Rect(name, parent, anchor, position, new Vector2(170, 86));
        var on = UILook.Image(UILook.Stretched("BgOn", rt), "pill", UILook.SwitchOn, sliced: true);
        var off = UILook.Image(UILook.Stretched("BgOff", rt), "pill", UILook.SwitchOff, sliced: true);
        on.RaycastTarget = off.RaycastTarget = false;
        var knob = UILook.Rect("Knob", rt, new Vector2(0.5f), Vector2.Zero, new Vector2(96, 96));
        UILook.Image(knob, "knob").RaycastTarget = false;
        var sw = rt.SceneObject.AddComponent<ToggleSwitch>();
        sw._imgBgOn = on;
        sw._imgBgOff = off;
        sw._imgSwitch = knob.SceneObject.GetComponent<Image>()!;
        return sw;
    }
}
