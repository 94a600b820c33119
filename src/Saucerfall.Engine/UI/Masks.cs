using System.Numerics;

namespace Saucerfall.Engine.UI;

/// <summary>Cuts everything below it to its rectangle (drawing and presses).</summary>
public sealed class RectMask : Component
{
}

public enum FocusShape { Circle = 0, Rectangle = 1 }

/// <summary>
/// Dims its whole rectangle except a hole (a rectangle or a circle) that shows what lies
/// beneath. As a press target it swallows presses everywhere but in the hole, so only the
/// focused control can be pressed.
/// </summary>
public sealed class FocusMask : Graphic
{
    public FocusMask() => Color = new Color(0, 0, 0, 0.7f);

    public FocusShape Shape { get; set; } = FocusShape.Rectangle;

    /// <summary>Centre of the hole in this rectangle's local space.</summary>
    public Vector2 HoleCenter { get; set; }

    public Vector2 HoleSize { get; set; } = new(200, 200);

    /// <summary>When set, the hole follows this rectangle (its world bounds) every frame.</summary>
    public RectTransform? Target { get; set; }

    private UIRect Hole()
    {
        if (Target is { IsDestroyed: false } t)
        {
            var w = t.WorldRect;
            var a = Transform.InverseTransformPoint(new Vector3(w.Min, 0));
            var b = Transform.InverseTransformPoint(new Vector3(w.Max, 0));
            var min = Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
            var max = Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
            return UIRect.FromMinMax(min, max);
        }
        return new UIRect(HoleCenter.X - HoleSize.X * 0.5f, HoleCenter.Y - HoleSize.Y * 0.5f, HoleSize.X, HoleSize.Y);
    }

    protected internal override bool IsRaycastLocationValid(Vector2 local)
    {
        var h = Hole();
        if (!h.Contains(local)) return true;
        if (Shape == FocusShape.Rectangle) return false;
        var d = (local - h.Center) / (h.Size * 0.5f);
        return d.LengthSquared() > 1f;
    }

    protected internal override void Populate(UIMeshBuilder b, UIAtlas atlas)
    {
        var r = RectTransform.Rect;
        var h = Hole().Intersect(r);
        var c = DrawColor;
        // Four bands around the hole, then the hole's own square (a dimmed square with a clear disc for circles).
        b.Solid(new UIRect(r.X, h.YMax, r.Width, r.YMax - h.YMax), c);
        b.Solid(new UIRect(r.X, r.Y, r.Width, h.Y - r.Y), c);
        b.Solid(new UIRect(r.X, h.Y, h.X - r.X, h.Height), c);
        b.Solid(new UIRect(h.XMax, h.Y, r.XMax - h.XMax, h.Height), c);
        if (Shape == FocusShape.Circle && h.Width > 0 && h.Height > 0)
        {
            var s = atlas["circle_hole"];
            b.Rect(s.Texture, h, s.UV, c);
        }
    }
}
