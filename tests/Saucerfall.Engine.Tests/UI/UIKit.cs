/*
 * Gives interface tests a small scene to work in: a test world, a canvas, a pointer driver and
 * helpers that build rectangles and buttons. The helpers only create objects, so a caller must run
 * frames through Settle before it reads positions or sends clicks. The kit owns its world and ends
 * it in Dispose.
 */
using System.Numerics;
using Saucerfall.Engine.UI;

namespace Saucerfall.Engine.Tests.UI;

/// <summary>A headless world with a window size and one portrait canvas scaled from 1080 × 1920.</summary>
internal sealed class UIKit : IDisposable
{
    private readonly TestWorld _world = new();

    public UIKit(int width = 540, int height = 960, string canvasName = "Canvas")
    {
        Resize(width, height);
        Canvas = AddCanvas(canvasName, 0);
        Driver = new UIDriver(_world.Host);
    }

    public World World => _world.World;
    public HeadlessHost Host => _world.Host;
    public Canvas Canvas { get; }
    public UIDriver Driver { get; }
    public UISystem UI => UISystem.For(World);

    public void Resize(int width, int height) => RenderRegistry.For(World).SetScreenSize(width, height);

    public Canvas AddCanvas(string name, int order)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        o.AddComponent<CanvasScaler>();
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    public RectTransform Rect(string name, Component parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = UIHierarchy.Create(name, parent);
        // With both anchors on one point, the size set below is the rectangle's own width and
        // height, not an addition to the parent's.
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public Button Button(string name, Component parent, Vector2 position, Vector2 size, List<string>? clicks = null)
    {
        var rt = Rect(name, parent, new Vector2(0.5f), position, size);
        // The Image is the graphic a pointer can hit; the Button beside it receives the click.
        rt.SceneObject.AddComponent<Image>();
        var b = rt.SceneObject.AddComponent<Button>();
        // Several buttons may share one list, which then records the order of clicks across them.
        if (clicks is not null) b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>Runs frames so the interface system has joined and laid everything out.</summary>
    public void Settle(int frames = 2) => Host.RunFrames(frames);

    public UIRect ScreenRect(Component c) => UI.ScreenRect(c.SceneObject.GetComponent<RectTransform>()!);

    public void Dispose() => _world.Dispose();
}
