using System.Numerics;

namespace Saucerfall.Engine.UI;

/// <summary>
/// Something drawn in an interface rectangle. Its colour multiplies with the tint of a control
/// transition and with the alpha of the canvas groups above it. With <see cref="RaycastTarget"/>
/// it takes pointer presses over its rectangle.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplied into the colour by a control's colour transition.</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Alpha of the colour, for tweens and fades.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    protected Color DrawColor => new(Color.R * Tint.R, Color.G * Tint.G, Color.B * Tint.B, Color.A * Tint.A);

    protected override void Awake() => _ = RectTransform;

    /// <summary>Writes its quads in its rectangle's local space.</summary>
    protected internal abstract void Populate(UIMeshBuilder builder, UIAtlas atlas);

    /// <summary>Whether a point of its local space takes a press (past the rectangle test).</summary>
    protected internal virtual bool IsRaycastLocationValid(Vector2 local) => true;

    /// <summary>The preferred size for layout, in canvas units (negative: none).</summary>
    protected internal virtual Vector2 PreferredSize => new(-1, -1);
}

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts: for horizontal fills Left (0) or Right (1); vertical Bottom (0) or Top (1); radial Bottom, Right, Top, Left (0-3).</summary>
public enum FillOrigin { Bottom = 0, Right = 1, Top = 2, Left = 3 }

/// <summary>
/// A sprite (or flat colour) in its rectangle: stretched (optionally keeping the sprite's
/// aspect), 9-sliced by the sprite's border, or filled by a fraction horizontally, vertically
/// or around its centre.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    public bool PreserveAspect { get; set; }
    public bool FillCenter { get; set; } = true;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0..1.</summary>
    public float FillAmount { get; set; } = 1f;
    public bool FillClockwise { get; set; } = true;
    /// <summary>For horizontal fills 0 is left, 1 right; vertical 0 bottom, 1 top; radial see <see cref="UI.FillOrigin"/>.</summary>
    public int FillOrigin { get; set; }

    protected internal override Vector2 PreferredSize => Sprite?.Size ?? new Vector2(-1, -1);

    /// <summary>Sizes the rectangle to the sprite's own size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is not null) RectTransform.SetSize(Sprite.Size);
    }

    protected internal override void Populate(UIMeshBuilder b, UIAtlas atlas)
    {
        var color = DrawColor;
        var r = RectTransform.Rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var texture = Sprite?.Texture ?? atlas.Texture;
        var uv = Sprite?.UV ?? atlas.WhiteUV;
        switch (Type)
        {
            case ImageType.Sliced when Sprite is { HasBorder: true }:
                Sliced(b, texture, r, Sprite, color);
                break;
            case ImageType.Filled:
                Filled(b, texture, PreserveAspect ? Fit(r) : r, uv, color);
                break;
            default:
                b.Rect(texture, PreserveAspect ? Fit(r) : r, uv, color);
                break;
        }
    }

    /// <summary>The largest rectangle with the sprite's aspect centred in <paramref name="r"/>.</summary>
    private UIRect Fit(UIRect r)
    {
        if (Sprite is null || Sprite.Width <= 0 || Sprite.Height <= 0) return r;
        var aspect = (float)Sprite.Width / Sprite.Height;
        var w = r.Width;
        var h = w / aspect;
        if (h > r.Height)
        {
            h = r.Height;
            w = h * aspect;
        }
        return new UIRect(r.X + (r.Width - w) * RectTransform.Pivot.X, r.Y + (r.Height - h) * RectTransform.Pivot.Y, w, h);
    }

    private void Sliced(UIMeshBuilder b, Texture texture, UIRect r, Sprite s, Color color)
    {
        var ppu = s.PixelsPerUnit;
        var border = s.Border / ppu; // left, bottom, right, top in units
        // Borders shrink together when the rectangle is smaller than they are.
        var sx = border.X + border.Z > r.Width ? r.Width / (border.X + border.Z) : 1f;
        var sy = border.Y + border.W > r.Height ? r.Height / (border.Y + border.W) : 1f;
        Span<float> xs = stackalloc float[] { r.X, r.X + border.X * sx, r.XMax - border.Z * sx, r.XMax };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + border.Y * sy, r.YMax - border.W * sy, r.YMax };
        var uv = s.UV;
        float tw = texture.Width, th = texture.Height;
        Span<float> us = stackalloc float[] { uv.X, uv.X + s.Border.X / tw, uv.Z - s.Border.Z / tw, uv.Z };
        // v runs down the texture: the bottom row of the rectangle samples the bottom of the sprite.
        Span<float> vs = stackalloc float[] { uv.W, uv.W - s.Border.Y / th, uv.Y + s.Border.W / th, uv.Y };
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !FillCenter) continue;
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
                b.Rect(texture, new UIRect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]),
                    new Vector4(us[i], vs[j + 1], us[i + 1], vs[j]), color);
            }
    }

    private void Filled(UIMeshBuilder b, Texture texture, UIRect r, Vector4 uv, Color color)
    {
        var amount = MathEx.Clamp01(FillAmount);
        if (amount <= 0) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                var w = r.Width * amount;
                var fromRight = FillOrigin == 1;
                var x0 = fromRight ? r.XMax - w : r.X;
                var u0 = uv.X + (uv.Z - uv.X) * (x0 - r.X) / r.Width;
                var u1 = uv.X + (uv.Z - uv.X) * (x0 + w - r.X) / r.Width;
                b.Rect(texture, new UIRect(x0, r.Y, w, r.Height), new Vector4(u0, uv.Y, u1, uv.W), color);
                break;
            }
            case FillMethod.Vertical:
            {
                var h = r.Height * amount;
                var fromTop = FillOrigin == 1;
                var y0 = fromTop ? r.YMax - h : r.Y;
                var vTop = uv.W + (uv.Y - uv.W) * (y0 + h - r.Y) / r.Height;
                var vBottom = uv.W + (uv.Y - uv.W) * (y0 - r.Y) / r.Height;
                b.Rect(texture, new UIRect(r.X, y0, r.Width, h), new Vector4(uv.X, vTop, uv.Z, vBottom), color);
                break;
            }
            default:
                Radial(b, texture, r, uv, color, amount);
                break;
        }
    }

    /// <summary>
    /// A pie of the rectangle: from the origin direction, turning clockwise (or not) by
    /// <paramref name="amount"/> of a full turn, cut as a fan of triangles from the centre.
    /// </summary>
    private void Radial(UIMeshBuilder b, Texture texture, UIRect r, Vector4 uv, Color color, float amount)
    {
        Span<Vector2> poly = stackalloc Vector2[8];
        var n = RadialPolygon(r, FillOrigin, FillClockwise, amount, poly);
        var c = r.Center;
        var uc = UVAt(r, uv, c);
        for (var i = 0; i + 1 < n; i++)
            b.Triangle(texture, c, poly[i], poly[i + 1], uc, UVAt(r, uv, poly[i]), UVAt(r, uv, poly[i + 1]), color);
    }

    private static Vector2 UVAt(UIRect r, Vector4 uv, Vector2 p)
    {
        var fx = (p.X - r.X) / r.Width;
        var fy = (p.Y - r.Y) / r.Height;
        return new Vector2(uv.X + (uv.Z - uv.X) * fx, uv.W + (uv.Y - uv.W) * fy);
    }

    /// <summary>
    /// The rim of a radial fill: the point where the sweep starts, every rectangle corner it
    /// passes, and where it ends. Angles are measured around the centre on the rectangle's own
    /// proportions (a square's quarter fill covers one quarter of the area).
    /// </summary>
    internal static int RadialPolygon(UIRect r, int origin, bool clockwise, float amount, Span<Vector2> into)
    {
        // Start direction in the rectangle's unit square: bottom, right, top, left.
        var start = (origin & 3) switch { 0 => -MathF.PI / 2, 1 => 0f, 2 => MathF.PI / 2, _ => MathF.PI };
        var dir = clockwise ? -1f : 1f;
        var sweep = MathEx.Clamp01(amount) * MathF.PI * 2;
        var n = 0;
        into[n++] = OnSquare(r, start);
        // Corners sit at 45°, 135°, 225°, 315° of the unit square.
        for (var k = 0; k < 4; k++)
        {
            var corner = MathF.PI / 4 + k * MathF.PI / 2;
            var rel = Wrap((corner - start) * dir);
            if (rel > 1e-5f && rel < sweep - 1e-5f) into[n++] = OnSquare(r, start + dir * rel);
        }
        into[n++] = OnSquare(r, start + dir * sweep);
        // The corners were visited in index order; sort them along the sweep.
        SortBySweep(into[..n], r, start, dir);
        return n;
    }

    private static void SortBySweep(Span<Vector2> pts, UIRect r, float start, float dir)
    {
        Span<float> keys = stackalloc float[pts.Length];
        var c = r.Center;
        for (var i = 0; i < pts.Length; i++)
        {
            var d = new Vector2((pts[i].X - c.X) / r.Width, (pts[i].Y - c.Y) / r.Height);
            keys[i] = Wrap((MathF.Atan2(d.Y, d.X) - start) * dir);
        }
        keys[^1] = keys[^1] < 1e-4f ? MathF.PI * 2 : keys[^1];
        keys[0] = 0;
        for (var i = 1; i < pts.Length; i++)
            for (var j = i; j > 0 && keys[j - 1] > keys[j]; j--)
            {
                (keys[j - 1], keys[j]) = (keys[j], keys[j - 1]);
                (pts[j - 1], pts[j]) = (pts[j], pts[j - 1]);
            }
    }

    private static float Wrap(float a)
    {
        var t = MathF.PI * 2;
        a %= t;
        return a < 0 ? a + t : a;
    }

    /// <summary>Where a ray from the centre at <paramref name="angle"/> (unit-square angle) leaves the rectangle.</summary>
    private static Vector2 OnSquare(UIRect r, float angle)
    {
        var (s, c) = MathF.SinCos(angle);
        var m = MathF.Max(MathF.Abs(c), MathF.Abs(s));
        var x = c / m * 0.5f;
        var y = s / m * 0.5f;
        return new Vector2(r.X + (x + 0.5f) * r.Width, r.Y + (y + 0.5f) * r.Height);
    }
}
