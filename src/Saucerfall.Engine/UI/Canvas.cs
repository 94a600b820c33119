using System.Numerics;

namespace Saucerfall.Engine.UI;

/// <summary>
/// The root of an interface tree drawn over the 3D view in window space. Its rectangle is the
/// window divided by the scale factor (from a <see cref="CanvasScaler"/> on the same object, else
/// 1), so its children lay out in reference units. Canvases draw in ascending
/// <see cref="SortingOrder"/> (ties: the one enabled first), each over the ones before.
/// </summary>
public sealed class Canvas : Component
{
    private int _sortingOrder;
    internal int EnableSerial;

    public int SortingOrder
    {
        get => _sortingOrder;
        set { _sortingOrder = value; UISystem.For(World).MarkCanvasOrderDirty(); }
    }

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public RectTransform RectTransform { get; private set; } = null!;

    protected override void Awake()
    {
        RectTransform = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        RectTransform.RootCanvas = this;
        Refresh();
    }

    protected override void OnEnable() => UISystem.For(World).AddCanvas(this);

    protected override void OnDisable() => UISystem.For(World).RemoveCanvas(this);

    /// <summary>Fits the canvas to the window: scale factor, rectangle and the root's transform.</summary>
    internal void Refresh()
    {
        var reg = RenderRegistry.For(World);
        var screen = new Vector2(reg.ScreenWidth, reg.ScreenHeight);
        ScaleFactor = GetComponent<CanvasScaler>()?.ScaleFor(screen) ?? 1f;
        var size = screen / ScaleFactor;
        RectTransform.RootRect = new UIRect(0, 0, size.X, size.Y);
        var t = Transform;
        t.LocalScale = new Vector3(ScaleFactor, ScaleFactor, 1);
        t.LocalPosition = new Vector3(screen * 0.5f, 0);
        t.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Window point (pixels, origin top-left) to canvas world space (origin bottom-left, y up).</summary>
    public Vector2 ScreenToWorld(Vector2 screen) => new(screen.X, RenderRegistry.For(World).ScreenHeight - screen.Y);

    public Vector2 WorldToScreen(Vector2 world) => new(world.X, RenderRegistry.For(World).ScreenHeight - world.Y);
}

/// <summary>
/// Scales a canvas so a layout made for a reference resolution keeps its proportions in any
/// window: the factor is the geometric blend of width and height ratios, weighted by
/// <see cref="MatchWidthOrHeight"/> (0: width only, 1: height only).
/// </summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public float ScaleFor(Vector2 screen)
    {
        if (screen.X <= 0 || screen.Y <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        var lw = MathF.Log2(screen.X / ReferenceResolution.X);
        var lh = MathF.Log2(screen.Y / ReferenceResolution.Y);
        return MathF.Pow(2f, lw + (lh - lw) * MathEx.Clamp01(MatchWidthOrHeight));
    }
}

/// <summary>
/// Settings for a whole subtree: its alpha multiplies down into every graphic below, and it can
/// make the controls below non-interactable or let pointer presses pass through them.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Ignore the groups above this one.</summary>
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Small lookups over a UI object's ancestry.</summary>
public static class UIHierarchy
{
    /// <summary>Whether every canvas group from the object up allows interaction.</summary>
    public static bool GroupsAllowInteraction(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>Whether every canvas group from the object up lets it take pointer presses.</summary>
    public static bool GroupsBlockRaycasts(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            if (!g.BlocksRaycasts) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>The slash-separated names from the canvas's object down to this one ("Canvas/HUD/BtnSetting").</summary>
    public static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            names.Add(t.SceneObject.Name);
            if (t.SceneObject.GetComponent<Canvas>() is not null) break;
        }
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>A new interface object under <paramref name="parent"/> with a rectangle.</summary>
    public static RectTransform Create(string name, Transform? parent)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent<RectTransform>();
    }

    public static RectTransform Create(string name, Component parent) => Create(name, parent.Transform);
}
