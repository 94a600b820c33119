using System.Numerics;

namespace Saucerfall.Engine;

/// <summary>Keys the game reads; the backend maps them to the platform's codes.</summary>
public enum Key { Digit1, Digit2, Digit3, Space, Escape }

/// <summary>
/// The pointer and keys as sampled at the start of the frame. A backend (or a test) feeds it;
/// headless runs leave it idle.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _keysPressed = new bool[Enum.GetValues<Key>().Length];

    /// <summary>Pointer position in screen pixels, origin top-left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The primary button (or a touch) went down this frame.</summary>
    public bool PointerPressed { get; private set; }

    public bool PointerHeld { get; private set; }

    public bool IsKeyPressed(Key key) => _keysPressed[(int)key];

    /// <summary>Records one frame's sample; called before the frame's updates.</summary>
    public void Feed(Vector2 pointer, bool pressed, bool held, ReadOnlySpan<Key> keysPressed)
    {
        PointerPosition = pointer;
        PointerPressed = pressed;
        PointerHeld = held;
        Array.Clear(_keysPressed);
        foreach (var k in keysPressed) _keysPressed[(int)k] = true;
    }
}
