using System.Numerics;
using Raylib_cs;

namespace Saucerfall.Engine.Raylib;

/// <summary>Samples the mouse and keys from the window into the world's input at the start of each frame.</summary>
public sealed class RaylibInput : IWorldSystem
{
    private static readonly (Key key, KeyboardKey code)[] Map =
    {
        (Key.Digit1, KeyboardKey.One), (Key.Digit2, KeyboardKey.Two), (Key.Digit3, KeyboardKey.Three),
        (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.F1, KeyboardKey.F1),
    };

    private readonly Key[] _pressed = new Key[Map.Length];

    public void BeforeFrame(World world)
    {
        if (!Raylib_cs.Raylib.IsWindowReady()) return;
        var n = 0;
        foreach (var (key, code) in Map)
            if (Raylib_cs.Raylib.IsKeyPressed(code)) _pressed[n++] = key;
        var p = Raylib_cs.Raylib.GetMousePosition();
        world.Input.Feed(new Vector2(p.X, p.Y), Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left),
            Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left), _pressed.AsSpan(0, n));
        world.Input.ScrollWheel(Raylib_cs.Raylib.GetMouseWheelMove());
    }
}
