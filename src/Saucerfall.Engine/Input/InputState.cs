using System.Numerics;

namespace Saucerfall.Engine;

/// <summary>Keys the game reads; the backend maps them to the platform's codes.</summary>
public enum Key { Digit1, Digit2, Digit3, Space, Escape, Left, Right, F1, F12 }

/// <summary>What happened to the pointer.</summary>
public enum PointerEventKind { Down, Up, Move }

/// <summary>
/// One raw pointer event, with the position where it happened (screen pixels, origin top-left).
/// A quick click arrives as a Down and an Up in the same frame, each at its own position.
/// </summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position);

/// <summary>
/// The pointer and keys of one frame. A backend (or a test) queues raw events as they happened
/// since the last frame; the frame's code reads them in order from <see cref="PointerEvents"/>.
/// Headless runs leave it idle.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _keysPressed = new bool[Enum.GetValues<Key>().Length];
    private PointerEvent[] _events = new PointerEvent[16];
    private int _count;
    private Key[] _keys = new Key[8];
    private int _keyCount;

    /// <summary>Pointer position in screen pixels, origin top-left: where the last event left it.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The primary button (or a touch) went down at least once this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The primary button is down after this frame's last event.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>This frame's pointer events, oldest first.</summary>
    public ReadOnlySpan<PointerEvent> PointerEvents => _events.AsSpan(0, _count);

    /// <summary>Whoever delivers or takes pointer events logs each one (input tests read the log).</summary>
    public bool Trace { get; set; }

    public bool IsKeyPressed(Key key) => _keysPressed[(int)key];

    /// <summary>This frame's key presses, oldest first; a key tapped twice is there twice.</summary>
    public ReadOnlySpan<Key> KeyPresses => _keys.AsSpan(0, _keyCount);

    /// <summary>Mouse-wheel notches turned this frame, away from the user positive.</summary>
    public float WheelDelta { get; private set; }

    /// <summary>Adds wheel notches turned this frame.</summary>
    public void ScrollWheel(float notches) => WheelDelta += notches;

    /// <summary>Forgets the previous frame's events; the backend calls it before queueing a frame's events.</summary>
    public void BeginFrame()
    {
        _count = 0;
        _keyCount = 0;
        PointerPressed = false;
        Array.Clear(_keysPressed);
        WheelDelta = 0f;
    }

    /// <summary>Queues one pointer event of this frame, in the order it happened.</summary>
    public void Enqueue(PointerEvent e)
    {
        if (_count == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        _events[_count++] = e;
        PointerPosition = e.Position;
        if (e.Kind == PointerEventKind.Down)
        {
            PointerPressed = true;
            PointerHeld = true;
        }
        else if (e.Kind == PointerEventKind.Up) PointerHeld = false;
    }

    /// <summary>Queues one key press of this frame, in the order it happened.</summary>
    public void PressKey(Key key)
    {
        _keysPressed[(int)key] = true;
        if (_keyCount == _keys.Length) Array.Resize(ref _keys, _keys.Length * 2);
        _keys[_keyCount++] = key;
    }

    /// <summary>
    /// Records one frame as a single sample (tests and simple backends): the pointer at
    /// <paramref name="pointer"/>, a Down there if <paramref name="pressed"/>, an Up if it was held
    /// and no longer is.
    /// </summary>
    public void Feed(Vector2 pointer, bool pressed, bool held, ReadOnlySpan<Key> keysPressed)
    {
        var wasHeld = PointerHeld;
        BeginFrame();
        if (pressed) Enqueue(new PointerEvent(PointerEventKind.Down, pointer));
        else if (wasHeld && !held) Enqueue(new PointerEvent(PointerEventKind.Up, pointer));
        else if (pointer != PointerPosition) Enqueue(new PointerEvent(PointerEventKind.Move, pointer));
        if (pressed && !held) Enqueue(new PointerEvent(PointerEventKind.Up, pointer));
        PointerPosition = pointer;
        PointerHeld = held;
        foreach (var k in keysPressed) PressKey(k);
    }
}
