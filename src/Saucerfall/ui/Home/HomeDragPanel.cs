using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;

namespace Saucerfall;

/// <summary>
/// A full-screen panel behind the home buttons that turns vertical drags into roll amounts: each
/// movement as a fraction of the screen height, upwards positive; 0 when the drag ends. Horizontal
/// movement is ignored. The mouse wheel over the panel rolls too, as a short drag per notch.
/// </summary>
public sealed class HomeDragPanel : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    /// <summary>Screen heights one wheel notch rolls.</summary>
    public const float WheelStep = 0.06f;

    public event Action<float>? OnDrag;

    internal bool _isPointerDown;
    internal Vector2 _lastPoiterPos;
    internal float screenHeight;

    protected override void Start() => screenHeight = RenderRegistry.For(World).ScreenHeight;

    public void OnPointerDown(PointerEventData e)
    {
        _isPointerDown = true;
        _lastPoiterPos = e.Position;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (_isPointerDown) MoveTo(e.Position);
        _isPointerDown = false;
        OnDrag?.Invoke(0f);
    }

    public void OnPointerExit(PointerEventData e) => _isPointerDown = false;

    protected override void Update()
    {
        var input = World.Input;
        if (_isPointerDown && input.PointerHeld) MoveTo(input.PointerPosition);
        if (input.WheelDelta != 0f && !_isPointerDown && IsUnderPointer(input.PointerPosition))
        {
            OnDrag?.Invoke(input.WheelDelta * WheelStep);
            OnDrag?.Invoke(0f);
        }
    }

    // Screen positions grow downwards; a drag upwards is positive, as the roll expects.
    private void MoveTo(Vector2 position)
    {
        var dy = _lastPoiterPos.Y - position.Y;
        if (dy != 0f && screenHeight > 0f) OnDrag?.Invoke(dy / screenHeight);
        _lastPoiterPos = position;
    }

    private bool IsUnderPointer(Vector2 screen) =>
        UISystem.For(World).Raycast(screen) is { } hit && hit.SceneObject == SceneObject;
}
