using System.Numerics;

namespace Saucerfall.Engine.UI;

/// <summary>An axis-aligned rectangle: corner (X, Y) at its minimum, y up.</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public static UIRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public UIRect Intersect(UIRect o)
    {
        var min = Vector2.Max(Min, o.Min);
        var max = Vector2.Max(min, Vector2.Min(Max, o.Max));
        return FromMinMax(min, max);
    }
}

/// <summary>
/// Places a scene object inside its parent's rectangle: anchors (fractions of the parent's
/// rectangle), a pivot (fraction of its own), the anchored position of the pivot from the anchors,
/// and the size delta (its size beyond the anchors' span). It drives the object's local position;
/// local scale and rotation stay the transform's own. World positions are canvas positions:
/// window pixels, origin bottom-left, y up. Moving the transform directly (a tween of its world
/// position) is taken over into the anchored position at the next layout.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    private Vector3 _written;
    private bool _hasWritten;

    /// <summary>Set for the canvas's own rectangle: its rectangle comes from the window, not a parent.</summary>
    internal Canvas? RootCanvas;
    internal UIRect RootRect;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Apply(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Apply(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Apply(); } }
    public Vector2 AnchoredPosition { get { Adopt(); return _anchoredPosition; } set { Adopt(); _anchoredPosition = value; Apply(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Apply(); } }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - OffsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Apply();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Apply();
        }
    }

    public RectTransform? ParentRect => Transform.Parent is { } parent ? On(parent.SceneObject) : null;

    /// <summary>
    /// The object's rectangle, as GetComponent finds it (the first not destroyed): sizes and
    /// positions look up every parent's on each read.
    /// </summary>
    internal static RectTransform? On(SceneObject o)
    {
        // The object keeps its first rectangle: that one, unless destroyed and not yet removed.
        var first = o.FirstRect;
        if (first is null) return null;
        if (!first.IsDestroyed) return first;
        var list = o.ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is RectTransform c && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>Its rectangle in its own local space (the pivot at the origin).</summary>
    public UIRect Rect
    {
        get
        {
            var size = Size;
            return new UIRect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            if (RootCanvas is not null) return RootRect.Size;
            var parent = ParentRect;
            var ps = parent?.Size ?? Vector2.Zero;
            return (_anchorMax - _anchorMin) * ps + _sizeDelta;
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs it).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var ps = ParentRect?.Size ?? Vector2.Zero;
        if (axis == 0) _sizeDelta.X = size - (_anchorMax.X - _anchorMin.X) * ps.X;
        else _sizeDelta.Y = size - (_anchorMax.Y - _anchorMin.Y) * ps.Y;
        Apply();
    }

    /// <summary>Width and height at once, keeping the anchors.</summary>
    public void SetSize(Vector2 size)
    {
        SetSizeWithCurrentAnchors(0, size.X);
        SetSizeWithCurrentAnchors(1, size.Y);
    }

    /// <summary>Places it at <paramref name="inset"/> from one parent edge with a fixed size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        var axis = edge is RectEdge.Left or RectEdge.Right ? 0 : 1;
        var fromMax = edge is RectEdge.Right or RectEdge.Top;
        var a = fromMax ? 1f : 0f;
        if (axis == 0) { _anchorMin.X = a; _anchorMax.X = a; _sizeDelta.X = size; }
        else { _anchorMin.Y = a; _anchorMax.Y = a; _sizeDelta.Y = size; }
        Adopt();
        var p = axis == 0 ? _pivot.X : _pivot.Y;
        var pos = fromMax ? -inset - size * (1 - p) : inset + size * p;
        if (axis == 0) _anchoredPosition.X = pos; else _anchoredPosition.Y = pos;
        Apply();
    }

    /// <summary>Stretches it over the whole parent.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        Adopt();
        _anchoredPosition = Vector2.Zero;
        Apply();
    }

    /// <summary>The four corners in world (canvas) space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        Sync();
        var r = Rect;
        var m = Transform.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>The axis-aligned bounds of its world corners (canvas space, y up).</summary>
    public UIRect WorldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var min = new Vector2(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
            var max = new Vector2(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)), MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
            return UIRect.FromMinMax(min, max);
        }
    }

    /// <summary>Whether a world (canvas) point falls inside its rectangle, rotation and scale included.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        Sync();
        var local = Transform.InverseTransformPoint(new Vector3(world, 0));
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    public void SetAsLastSibling() => Transform.SetAsLastSibling();

    public void SetAsFirstSibling() => Transform.SetAsFirstSibling();

    public int GetSiblingIndex() => Transform.GetSiblingIndex();

    public void SetSiblingIndex(int index) => Transform.SetSiblingIndex(index);

    /// <summary>The local position its anchors, pivot and anchored position give now.</summary>
    internal Vector3 ComputedLocalPosition()
    {
        if (RootCanvas is not null) return new Vector3(RootRect.Center, Transform.LocalPosition.Z);
        var parent = ParentRect;
        if (parent is null) return new Vector3(_anchoredPosition, Transform.LocalPosition.Z);
        return PositionIn(parent.Rect);
    }

    /// <summary>The local position inside a parent rectangle <paramref name="pr"/>.</summary>
    private Vector3 PositionIn(in UIRect pr)
    {
        var aMin = pr.Min + _anchorMin * pr.Size;
        var aMax = pr.Min + _anchorMax * pr.Size;
        var pos = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
        return new Vector3(pos, Transform.LocalPosition.Z);
    }

    /// <summary>Takes over a move made on the transform since this rectangle last placed it.</summary>
    private void Adopt()
    {
        if (!_hasWritten || RootCanvas is not null) return;
        var now = Transform.LocalPosition;
        if (now.X == _written.X && now.Y == _written.Y) return;
        _anchoredPosition += new Vector2(now.X - _written.X, now.Y - _written.Y);
        _written = now;
    }

    /// <summary>Writes its local position after a change of its own values.</summary>
    private void Apply()
    {
        Adopt();
        Write();
    }

    private void Write()
    {
        if (RootCanvas is not null) return;
        var p = ComputedLocalPosition();
        _written = p;
        _hasWritten = true;
        if (Transform.LocalPosition != p) Transform.LocalPosition = p;
    }

    /// <summary>Brings its local position up to date with its parent's rectangle (the layout pass calls it top-down).</summary>
    internal void Sync()
    {
        Adopt();
        Write();
    }

    /// <summary>
    /// <see cref="Sync"/> with the parent's rectangle <paramref name="parentRect"/> already at
    /// hand: the layout walk works it out once for all children of <paramref name="parent"/>,
    /// where each would otherwise size every ancestor again.
    /// </summary>
    internal void SyncIn(RectTransform parent, in UIRect parentRect)
    {
        Adopt();
        if (RootCanvas is not null || ParentRect != parent)
        {
            Write();
            return;
        }
        var p = PositionIn(parentRect);
        _written = p;
        _hasWritten = true;
        if (Transform.LocalPosition != p) Transform.LocalPosition = p;
    }
}

public enum RectEdge { Left, Right, Bottom, Top }
