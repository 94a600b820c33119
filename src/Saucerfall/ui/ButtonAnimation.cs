using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;

namespace Saucerfall;

/// <summary>
/// Press feedback of a button: it shrinks to 0.9 while pressed and grows back when the pointer
/// leaves or lets go; with <see cref="_bubble"/> an interactable button pulses while idle.
/// </summary>
public sealed class ButtonAnimation : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public bool _bubble;
    private Selectable? button;
    private Sequence? _bubbleSequence;

    protected override void Awake()
    {
        button = GetComponent<Selectable>();
        if (button is not null) button.Transition = SelectionTransition.None;
    }

    protected override void OnEnable()
    {
        Transform.LocalScale = Vector3.One;
        Pulse();
    }

    protected override void OnDisable() => Tween.KillTweensOf(Transform);

    protected override void OnDestroy() => Tween.KillTweensOf(Transform);

    /// <summary>Starts or stops the idle pulse (a button that cannot be used does not pulse).</summary>
    public void SetBubble(bool on)
    {
        if (_bubble == on) return;
        _bubble = on;
        if (on)
        {
            if (IsActiveAndEnabled) Pulse();
            return;
        }
        // Paused, not killed: a card that turns affordable again restarts the same pulse
        // (it does so on a kill, a steady frame) instead of building a new sequence.
        if (_bubbleSequence is { IsActive: true }) _bubbleSequence.Pause();
        Transform.LocalScale = Vector3.One;
    }

    private bool Interactable => button is null || button.IsInteractable();

    private void Pulse()
    {
        if (!_bubble || !Interactable) return;
        Transform.LocalScale = Vector3.One;
        if (_bubbleSequence is { IsActive: true })
        {
            _bubbleSequence.Restart();
            return;
        }
        _bubbleSequence = World.Tweens.Sequence()
            .Append(Transform.TweenLocalScale(1.1f, 0.3f).SetLoops(4, LoopType.Yoyo))
            .AppendInterval(2.5f)
            .SetLoops(-1)
            .SetTarget(Transform);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!Interactable) return;
        Tween.KillTweensOf(Transform);
        Transform.LocalScale = Vector3.One;
        Transform.TweenLocalScale(0.9f, 0.2f).SetUpdate(true);
    }

    public void OnPointerExit(PointerEventData e) => Release();

    // A finger leaves the screen when it lets go; a mouse stays over the button, so its release
    // counts as leaving.
    public void OnPointerUp(PointerEventData e) => Release();

    private void Release()
    {
        Tween.KillTweensOf(Transform);
        Transform.TweenLocalScale(1f, 0.2f).SetUpdate(true).OnComplete(Pulse);
    }
}
