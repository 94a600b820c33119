using System.Numerics;

namespace Saucerfall.Engine.UI;

/// <summary>Padding inside a layout group, in canvas units.</summary>
public record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public Padding(float all) : this(all, all, all, all) { }
}

/// <summary>Overrides what layout groups and fitters take as an element's size.</summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout { get; set; }
    /// <summary>Negative: not set.</summary>
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    /// <summary>Share of the spare room a controlling group gives it (0: none).</summary>
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
}

/// <summary>
/// Arranges its active children: padding, spacing, where the block of children sits
/// (<see cref="ChildAlignment"/>), and whether it sets their sizes from their preferred sizes
/// (<c>ChildControl…</c>) and spreads them over spare room (<c>ChildForceExpand…</c>).
/// </summary>
public abstract class LayoutGroup : Component
{
    public Padding Padding { get; set; }
    public Alignment ChildAlignment { get; set; } = Alignment.UpperLeft;

    /// <summary>Places the children inside <paramref name="rect"/>; both axes, width first.</summary>
    internal abstract void Arrange(RectTransform rect);

    /// <summary>The size it wants for its children.</summary>
    internal abstract Vector2 Preferred(RectTransform rect);

    protected static void Children(RectTransform rect, List<RectTransform> into)
    {
        into.Clear();
        var t = rect.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).SceneObject;
            if (!c.ActiveInHierarchy) continue;
            var rt = RectTransform.On(c);
            if (rt is null) continue;
            if (c.GetComponent<LayoutElement>() is { IgnoreLayout: true }) continue;
            into.Add(rt);
        }
    }

    /// <summary>Sets a child's position and size along one axis, from the parent's left or top edge.</summary>
    protected static void Place(RectTransform child, int axis, float inset, float size) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, inset, size);

    /// <summary>0, 0.5 or 1 along an axis (x: left to right; y: top to bottom).</summary>
    protected float AlignFraction(int axis)
    {
        var a = (int)ChildAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    protected static List<RectTransform> Scratch(int depth)
    {
        _scratchStack ??= new List<List<RectTransform>>();
        while (_scratchStack.Count <= depth) _scratchStack.Add(new List<RectTransform>());
        return _scratchStack[depth];
    }
    [ThreadStatic] private static List<List<RectTransform>>? _scratchStack;
    [ThreadStatic] internal static int Depth;
}

/// <summary>Children in a row (horizontal) or a column (vertical).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }

    /// <summary>0: a row, 1: a column.</summary>
    protected abstract int MainAxis { get; }

    private bool Control(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool Expand(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
    private float PadStart(int axis) => axis == 0 ? Padding.Left : Padding.Top;
    private float PadTotal(int axis) => axis == 0 ? Padding.Left + Padding.Right : Padding.Top + Padding.Bottom;

    internal override Vector2 Preferred(RectTransform rect)
    {
        var children = Scratch(Depth++);
        try
        {
            Children(rect, children);
            var main = MainAxis;
            float along = 0, across = 0;
            foreach (var c in children)
            {
                var p = LayoutUtility.Size(c, Control(0), Control(1));
                along += p[main];
                across = MathF.Max(across, p[1 - main]);
            }
            along += Spacing * Math.Max(0, children.Count - 1) + PadTotal(main);
            across += PadTotal(1 - main);
            return main == 0 ? new Vector2(along, across) : new Vector2(across, along);
        }
        finally { Depth--; }
    }

    internal override void Arrange(RectTransform rect)
    {
        var children = Scratch(Depth++);
        try
        {
            Children(rect, children);
            if (children.Count == 0) return;
            var size = rect.Size;
            for (var axis = 0; axis < 2; axis++)
            {
                if (axis == MainAxis) ArrangeMain(children, size, axis);
                else ArrangeCross(children, size, axis);
            }
        }
        finally { Depth--; }
    }

    private void ArrangeMain(List<RectTransform> children, Vector2 size, int axis)
    {
        var inner = size[axis] - PadTotal(axis);
        var control = Control(axis);
        Span<float> sizes = children.Count <= 256 ? stackalloc float[children.Count] : new float[children.Count];
        Span<float> flex = children.Count <= 256 ? stackalloc float[children.Count] : new float[children.Count];
        float total = 0, flexTotal = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            sizes[i] = control ? LayoutUtility.Preferred(c, axis) : c.Size[axis];
            flex[i] = LayoutUtility.Flexible(c, axis, Expand(axis));
            total += sizes[i];
            flexTotal += flex[i];
        }
        total += Spacing * (children.Count - 1);
        var spare = inner - total;
        var slotExtra = 0f;
        if (spare > 0 && flexTotal > 0)
        {
            for (var i = 0; i < children.Count; i++)
            {
                var extra = spare * flex[i] / flexTotal;
                if (control) sizes[i] += extra;
            }
            if (control) total = inner;
            else slotExtra = spare / children.Count;
        }
        var used = total + slotExtra * children.Count;
        var pos = PadStart(axis) + MathF.Max(0, inner - used) * AlignFraction(axis);
        for (var i = 0; i < children.Count; i++)
        {
            Place(children[i], axis, pos + slotExtra * 0.5f, sizes[i]);
            pos += sizes[i] + slotExtra + Spacing;
        }
    }

    private void ArrangeCross(List<RectTransform> children, Vector2 size, int axis)
    {
        var inner = size[axis] - PadTotal(axis);
        foreach (var c in children)
        {
            float s;
            if (Control(axis)) s = Expand(axis) ? inner : MathF.Min(inner, LayoutUtility.Preferred(c, axis));
            else s = c.Size[axis];
            if (Control(axis) && Expand(axis) == false && LayoutUtility.Flexible(c, axis, false) > 0) s = inner;
            var pos = PadStart(axis) + (inner - s) * AlignFraction(axis);
            Place(c, axis, pos, s);
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, row by row from the upper left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; }
    public int ConstraintCount { get; set; } = 2;

    private (int cols, int rows) Grid(int n, float width)
    {
        if (n == 0) return (0, 0);
        int cols;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount: cols = Math.Max(1, ConstraintCount); break;
            case GridConstraint.FixedRowCount: cols = (int)Math.Ceiling(n / (double)Math.Max(1, ConstraintCount)); break;
            default:
                var inner = width - Padding.Left - Padding.Right;
                cols = Math.Max(1, (int)MathF.Floor((inner + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                break;
        }
        cols = Math.Min(cols, n);
        return (cols, (int)Math.Ceiling(n / (double)cols));
    }

    internal override Vector2 Preferred(RectTransform rect)
    {
        var children = Scratch(Depth++);
        try
        {
            Children(rect, children);
            var (cols, rows) = Grid(children.Count, Constraint == GridConstraint.Flexible ? rect.Size.X : float.MaxValue);
            return new Vector2(
                Padding.Left + Padding.Right + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X,
                Padding.Top + Padding.Bottom + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
        }
        finally { Depth--; }
    }

    internal override void Arrange(RectTransform rect)
    {
        var children = Scratch(Depth++);
        try
        {
            Children(rect, children);
            var size = rect.Size;
            var (cols, rows) = Grid(children.Count, size.X);
            var blockW = cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
            var blockH = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
            var x0 = Padding.Left + (size.X - Padding.Left - Padding.Right - blockW) * AlignFraction(0);
            var y0 = Padding.Top + (size.Y - Padding.Top - Padding.Bottom - blockH) * AlignFraction(1);
            for (var i = 0; i < children.Count; i++)
            {
                var col = i % cols;
                var row = i / cols;
                Place(children[i], 0, x0 + col * (CellSize.X + Spacing.X), CellSize.X);
                Place(children[i], 1, y0 + row * (CellSize.Y + Spacing.Y), CellSize.Y);
            }
        }
        finally { Depth--; }
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to its content's preferred size (a text, a group of children).</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    internal void Fit(RectTransform rect)
    {
        if (HorizontalFit != FitMode.Unconstrained)
            rect.SetSizeWithCurrentAnchors(0, HorizontalFit == FitMode.MinSize ? LayoutUtility.Min(rect, 0) : LayoutUtility.Content(rect, 0));
        if (VerticalFit != FitMode.Unconstrained)
            rect.SetSizeWithCurrentAnchors(1, VerticalFit == FitMode.MinSize ? LayoutUtility.Min(rect, 1) : LayoutUtility.Content(rect, 1));
    }
}

/// <summary>What layout reads of an element: preferred, minimum and flexible sizes.</summary>
public static class LayoutUtility
{
    /// <summary>Preferred size along an axis (0: x, 1: y): a layout element's override, its group's, its graphic's, else its current size.</summary>
    public static float Preferred(RectTransform rt, int axis)
    {
        if (rt.GetComponent<LayoutElement>() is { } le)
        {
            var v = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            if (v >= 0) return v;
        }
        var content = ContentOrNegative(rt, axis);
        return content >= 0 ? content : rt.Size[axis];
    }

    /// <summary>Preferred size from content only (group or graphic), for fitters.</summary>
    internal static float Content(RectTransform rt, int axis)
    {
        var c = ContentOrNegative(rt, axis);
        if (c >= 0) return c;
        if (rt.GetComponent<LayoutElement>() is { } le)
        {
            var v = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            if (v >= 0) return v;
        }
        return rt.Size[axis];
    }

    private static float ContentOrNegative(RectTransform rt, int axis)
    {
        if (rt.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } g) return g.Preferred(rt)[axis];
        if (rt.GetComponent<Graphic>() is { } gr)
        {
            var p = gr.PreferredSize[axis];
            if (p >= 0) return p;
        }
        return -1;
    }

    public static float Min(RectTransform rt, int axis)
    {
        if (rt.GetComponent<LayoutElement>() is { } le)
        {
            var v = axis == 0 ? le.MinWidth : le.MinHeight;
            if (v >= 0) return v;
        }
        return Content(rt, axis);
    }

    public static float Flexible(RectTransform rt, int axis, bool forceExpand)
    {
        if (rt.GetComponent<LayoutElement>() is { } le)
        {
            var v = axis == 0 ? le.FlexibleWidth : le.FlexibleHeight;
            if (v >= 0) return v;
        }
        return forceExpand ? 1 : 0;
    }

    /// <summary>Both axes at once: preferred where controlled, else the current size.</summary>
    internal static Vector2 Size(RectTransform rt, bool controlX, bool controlY) =>
        new(controlX ? Preferred(rt, 0) : rt.Size.X, controlY ? Preferred(rt, 1) : rt.Size.Y);
}

/// <summary>Lays a subtree out now instead of at the end of the frame.</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform rect) => UISystem.For(rect.World).LayoutNow(rect);
}
