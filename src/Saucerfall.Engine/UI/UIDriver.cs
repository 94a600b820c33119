using System.Numerics;

namespace Saucerfall.Engine.UI;

/// <summary>
/// Drives a headless world's interface through the real pointer path: it queues pointer events
/// on the world's input as a backend would, runs frames, and clears them again. Elements are
/// found by their path from the canvas ("Canvas/HUD/BtnSetting").
/// </summary>
public sealed class UIDriver(HeadlessHost host)
{
    private World World => host.World;

    public UISystem UI => UISystem.For(World);

    public SceneObject Find(string path) =>
        UI.FindByPath(path) ?? throw new InvalidOperationException($"No interface element at '{path}'.");

    /// <summary>Window centre of an element, as drawn in the last frame.</summary>
    public Vector2 CenterOf(string path)
    {
        var rt = Find(path).GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{path}' has no rectangle.");
        return UI.ScreenRect(rt).Center;
    }

    /// <summary>Runs one frame with these pointer events queued, then forgets them.</summary>
    public void Frame(params PointerEvent[] events)
    {
        var input = World.Input;
        input.BeginFrame();
        foreach (var e in events) input.Enqueue(e);
        host.RunFrame();
        input.BeginFrame();
    }

    /// <summary>A press and release at a window point within one frame.</summary>
    public void ClickAt(Vector2 screen) =>
        Frame(new PointerEvent(PointerEventKind.Down, screen), new PointerEvent(PointerEventKind.Up, screen));

    /// <summary>Clicks the centre of the element at <paramref name="path"/>.</summary>
    public void Click(string path) => ClickAt(CenterOf(path));

    public void Press(Vector2 screen) => Frame(new PointerEvent(PointerEventKind.Down, screen));

    public void Release(Vector2 screen) => Frame(new PointerEvent(PointerEventKind.Up, screen));

    public void MoveTo(Vector2 screen) => Frame(new PointerEvent(PointerEventKind.Move, screen));

    /// <summary>Press at one point, move there in <paramref name="steps"/> frames, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Press(from);
        for (var i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release(to);
    }
}
