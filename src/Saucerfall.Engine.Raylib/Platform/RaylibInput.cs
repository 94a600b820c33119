using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Saucerfall.Engine.Raylib;

/// <summary>
/// Queues the window's pointer events and key presses into the world's input at the start of
/// each frame. On X11 every press and release comes from <see cref="X11PointerReader"/>, each at its
/// own position, so clicks shorter than a frame are kept; elsewhere (or when that reader cannot
/// start) raylib's once-a-frame button state is the source, which cannot see such clicks.
/// </summary>
public sealed class RaylibInput : IWorldSystem, IDisposable
{
    private static readonly (Key key, KeyboardKey code)[] Map =
    {
        (Key.Digit1, KeyboardKey.One), (Key.Digit2, KeyboardKey.Two), (Key.Digit3, KeyboardKey.Three),
        (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.F1, KeyboardKey.F1), (Key.F12, KeyboardKey.F12),
    };

    private readonly List<PointerEvent> _events = new();
    private X11PointerReader? _x11;
    private FramePointerSampler _sampled;
    private bool _started;

    /// <summary>Where the pointer events come from: "xinput2" or "raylib".</summary>
    public string Source => _x11 is null ? "raylib" : "xinput2";

    public unsafe void BeforeFrame(World world)
    {
        if (!RL.IsWindowReady()) return;
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        if (!_started)
        {
            _started = true;
            _x11 = X11PointerReader.TryOpen((nuint)RL.GetWindowHandle(), out var why);
            world.Log.Info(_x11 is not null
                ? "Pointer input: XInput2 raw buttons on X11, every press and release kept."
                : $"Pointer input: raylib's frame state ({why}); clicks shorter than a frame may be missed.");
        }
        if (_x11 is { Failed: true })
        {
            world.Log.Warning("Pointer input: the X connection reported an error; using raylib's frame state from now on.");
            _x11.Dispose();
            _x11 = null;
            _sampled = new FramePointerSampler(world.Input.PointerHeld, world.Input.PointerPosition);
        }

        var input = world.Input;
        input.BeginFrame();
        _events.Clear();
        if (_x11 is not null) _x11.Read(_events, width, height);
        else
        {
            var p = RL.GetMousePosition();
            _sampled.Sample(new Vector2(p.X, p.Y), RL.IsMouseButtonPressed(MouseButton.Left), RL.IsMouseButtonReleased(MouseButton.Left),
                RL.IsMouseButtonDown(MouseButton.Left), _events);
        }
        foreach (var e in _events)
        {
            input.Enqueue(e);
            if (input.Trace && e.Kind != PointerEventKind.Move)
                world.Log.Info(string.Create(CultureInfo.InvariantCulture,
                    $"Input: {(e.Kind == PointerEventKind.Down ? "down" : "up")} at ({e.Position.X:0}, {e.Position.Y:0}) from {Source}, frame {world.Time.FrameCount}"));
        }
        // raylib queues every key press of the frame, even one released within it.
        for (var code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
            foreach (var (key, mapped) in Map)
                if ((int)mapped == code) input.PressKey(key);
        input.ScrollWheel(RL.GetMouseWheelMove());
    }

    public void Dispose()
    {
        _x11?.Dispose();
        _x11 = null;
    }
}

/// <summary>
/// Turns a button state read once a frame into Down and Up events: each change is reported
/// once, even when the source says "pressed" and "released" in the same frame.
/// </summary>
internal struct FramePointerSampler
{
    private bool _held, _known;
    private Vector2 _position;

    public FramePointerSampler(bool held, Vector2 position)
    {
        _held = held;
        _position = position;
        _known = true;
    }

    public void Sample(Vector2 position, bool pressed, bool released, bool down, List<PointerEvent> into)
    {
        if (!_known || position != _position) into.Add(new PointerEvent(PointerEventKind.Move, position));
        _known = true;
        _position = position;
        if (pressed && !_held)
        {
            _held = true;
            into.Add(new PointerEvent(PointerEventKind.Down, position));
        }
        if (_held && (released || !down))
        {
            _held = false;
            into.Add(new PointerEvent(PointerEventKind.Up, position));
        }
    }
}
