/*
 * Draws the interface's sprites into one in-memory bitmap and keeps the result as straight-alpha
 * RGBA bytes plus a list of named cells with their nine-slice borders. The constructor does the
 * work from start to end: its local Add packs a cell, moves the canvas origin to the cell's
 * top-left, runs the drawing and records the entry. The drawing methods share the canvas through a
 * field that is set only while the constructor runs, so they can't be called afterwards. Icons
 * mostly build a path and hand it to Shape (gradient, shadow, outline) or to Symbol and Stroke
 * (white with a dark rim). At the end the used rows are copied out and the bitmap is released.
 */
using System.Numerics;
using SkiaSharp;

namespace Saucerfall.Engine.UI;

/// <summary>
/// The interface's pictures, drawn as antialiased vectors once per process: panels and buttons
/// to 9-slice, the currency and ad icons, symbols for controls. Names are what images ask for
/// (<c>atlas["icon_gear"]</c>). White shapes are meant to be tinted by the image colour;
/// coloured ones are drawn in their own colours.
/// </summary>
internal sealed class SpriteArt
{
    /// <summary>
    /// The constructor reads ButtonColours and GemCentre, static fields declared further down and
    /// so initialised after this one. Lazy puts the constructor off until Shared is first read,
    /// when they are set; a plain new SpriteArt() here would find ButtonColours still null. Lazy
    /// also lets one thread build while others wait, and it keeps an exception from the constructor
    /// and throws it again on later reads.
    /// </summary>
    private static readonly Lazy<SpriteArt> Instance = new(() => new SpriteArt());

    /// <summary>
    /// The first read draws the whole sheet on the calling thread, and later reads return the same
    /// instance.
    /// </summary>
    public static SpriteArt Shared => Instance.Value;

    /// <summary>
    /// One entry per Add, in drawing order. x and y are the cell's top-left pixel in the sheet,
    /// without the padding, and the border is in Sprite's order: left, bottom, right, top. Nothing
    /// here checks for duplicate names.
    /// </summary>
    public readonly List<(string name, int x, int y, int w, int h, Vector4 border)> Entries = new();
    /// <summary>
    /// Four bytes per pixel in the order R, G, B, A, not premultiplied, top row first with no gap
    /// between rows. It holds UIAtlas.Width x Bottom pixels, not the full height of the bitmap.
    /// </summary>
    public byte[] Pixels { get; private set; } = Array.Empty<byte>();
    /// <summary>First row below the sprites.</summary>
    public int Bottom { get; private set; }

    /// <summary>
    /// Set before the first Add and cleared when the constructor ends, because the canvas it points
    /// to is disposed there.
    /// </summary>
    private SKCanvas _canvas = null!;

    private SpriteArt()
    {
        // The height of the working bitmap and the limit given to the packer. Only the rows in use
        // are kept, so spare height costs memory just while drawing.
        const int h = 1024;
        // The 4 pixels of padding stay transparent between neighbouring cells, so sampling
        // slightly past a sprite's edge doesn't pick up the next one. The first cell lands at (4,
        // 4).
        var packer = new ShelfPacker(UIAtlas.Width, h, 4);
        // The drawing is done with premultiplied colours; Unpremultiply turns them back at the
        // end.
        using var bmp = new SKBitmap(new SKImageInfo(UIAtlas.Width, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        _canvas = canvas;

        // Draws at once, so cells are packed in the order of the calls below and moving a call
        // moves the sprites after it. The draw callback gets the cell size as floats, which makes
        // w / 2 inside it a float division. It must balance its own Save and Restore calls: the
        // Restore here undoes one level only, and a Save left open would carry this cell's clip
        // and offset into the next sprite.
        void Add(string name, int w, int hh, Vector4 border, Action<float, float> draw)
        {
            // A full sheet fails the whole construction. When adding sprites, raise h if this is
            // thrown.
            if (!packer.TryPack(w, hh, out var x, out var y)) throw new InvalidOperationException("The sprite sheet is full.");
            canvas.Save();
            // The clip is given in sheet coordinates, so it has to come before the Translate. It
            // keeps blurs and thick strokes from spilling into the padding or a neighbour.
            canvas.ClipRect(new SKRect(x, y, x + w, y + hh));
            canvas.Translate(x, y);
            draw(w, hh);
            canvas.Restore();
            Entries.Add((name, x, y, w, hh, border));
        }

        // Filled to the edges without antialiasing, so each pixel of the cell is fully opaque
        // white.
        Add("white", 8, 8, Vector4.Zero, (w, hh) => Fill(new SKRect(0, 0, w, hh), SKColors.White));
        // Panels: white, for tinting; the frame has a darker lip at the bottom and a light rim.
        Add("panel", 128, 128, new Vector4(48), (w, hh) => RoundRect(new SKRect(2, 2, w - 2, hh - 2), 40, SKColors.White));
        // The grey shape ends at hh - 2 = 126 and the white one over it at hh - 12 = 116, which
        // leaves a 10 pixel lip at the bottom. The corners end 2 + 40 = 42 pixels in, inside the
        // border of 48, so slicing doesn't stretch them.
        Add("panel_frame", 128, 128, new Vector4(48), (w, hh) =>
        {
            RoundRect(new SKRect(2, 2, w - 2, hh - 2), 40, new SKColor(200, 205, 218));
            RoundRect(new SKRect(2, 2, w - 2, hh - 12), 40, SKColors.White);
        });
        Add("panel_small", 64, 64, new Vector4(24), (w, hh) => RoundRect(new SKRect(1, 1, w - 1, hh - 1), 18, SKColors.White));
        // The box is inset by 34 pixels, nearly three times the blur's sigma of 12, so the soft
        // edge has almost faded out before the clip cuts it.
        Add("shadow", 160, 160, new Vector4(70), (w, hh) =>
        {
            using var p = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 150), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 12) };
            _canvas.DrawRoundRect(new SKRect(34, 34, w - 34, hh - 34), 40, 40, p);
        });
        Add("circle", 128, 128, Vector4.Zero, (w, hh) => Circle(w / 2, hh / 2, w / 2 - 2, SKColors.White));
        Add("circle_hole", 128, 128, Vector4.Zero, (w, hh) =>
        {
            Fill(new SKRect(0, 0, w, hh), SKColors.White);
            // Clear mode erases the white already drawn. Painting a transparent colour in the
            // normal mode would leave the pixels as they were.
            using var p = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear };
            _canvas.DrawCircle(w / 2f, hh / 2f, w / 2f - 1, p);
        });
        // The radius is (64 - 2) / 2 = 31, so the round ends finish at 1 + 31 = 32 pixels, exactly
        // the left and right borders. The 31 pixel top and bottom borders leave 2 rows in the
        // middle to stretch.
        Add("pill", 128, 64, new Vector4(32, 31, 32, 31), (w, hh) => RoundRect(new SKRect(1, 1, w - 1, hh - 1), (hh - 2) / 2f, SKColors.White));
        Add("knob", 96, 96, Vector4.Zero, (w, hh) =>
        {
            using var s = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 90), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4) };
            _canvas.DrawCircle(w / 2f, hh / 2f + 4, w / 2f - 10, s);
            Circle(w / 2f, hh / 2f, w / 2f - 10, SKColors.White);
            // A stroke of 2 at radius 37 covers 36 to 38, so the rim lies just inside the edge of
            // the white disc, whose radius is 38.
            using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = new SKColor(0, 0, 0, 40) };
            _canvas.DrawCircle(w / 2f, hh / 2f, w / 2f - 11, rim);
        });
        Add("progress_track", 64, 40, new Vector4(20, 19, 20, 19), (w, hh) =>
        {
            RoundRect(new SKRect(1, 1, w - 1, hh - 1), (hh - 2) / 2f, new SKColor(20, 24, 44, 230));
            // Inset by 2.5 with a width of 3, the line covers 1 to 4 pixels from the cell's edge,
            // so its outer side meets the edge of the dark body.
            using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(255, 255, 255, 60) };
            _canvas.DrawRoundRect(new SKRect(2.5f, 2.5f, w - 2.5f, hh - 2.5f), (hh - 5) / 2f, (hh - 5) / 2f, p);
        });
        // Inset by 4, where the line of progress_track ends, and with the same cell and borders,
        // so a fill laid over a track of equal size sits inside its rim. The ends curve until 4 +
        // 16 = 20, the left and right borders.
        Add("progress_fill", 64, 40, new Vector4(20, 19, 20, 19), (w, hh) =>
        {
            RoundRect(new SKRect(4, 4, w - 4, hh - 4), (hh - 8) / 2f, SKColors.White);
            using var gloss = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 70) };
            _canvas.DrawRoundRect(new SKRect(10, 7, w - 10, hh / 2f), 6, 6, gloss);
        });

        // The side borders of 56 clear the widest corner, which ends at 4 + 38 = 42. The bottom
        // border is deeper than the top one because it also holds the lip and the shadow: the
        // face's lower corners begin 16 + 32 = 48 pixels above the cell's bottom.
        foreach (var (name, top, bottom, edge) in ButtonColours)
            Add("button_" + name, 160, 128, new Vector4(56, 60, 56, 52), (w, hh) => Button(w, hh, top, bottom, edge));
        Add("button_round", 128, 128, Vector4.Zero, (w, hh) =>
        {
            Circle(w / 2f, hh / 2f + 5, w / 2f - 4, new SKColor(0, 0, 0, 70));
            // The dark disc has radius 58 around y = 64 and the face radius 53 around y = 62, so 3
            // pixels of the dark one show at the top and 7 at the bottom, which makes the button
            // look raised.
            Circle(w / 2f, hh / 2f, w / 2f - 6, new SKColor(40, 60, 110));
            using var p = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 10), new SKPoint(0, hh - 10), new[] { new SKColor(110, 190, 255), new SKColor(40, 110, 230) }, null, SKShaderTileMode.Clamp) };
            _canvas.DrawCircle(w / 2f, hh / 2f - 2, w / 2f - 11, p);
            using var gloss = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 60) };
            _canvas.DrawOval(new SKRect(26, 18, w - 26, hh / 2f), gloss);
        });

        // The icon methods place their points at fixed coordinates for a 128 x 128 cell. A
        // different size here would crop the picture or leave room around it, not scale it;
        // GemPile shows how to scale one.
        Add("icon_drop", 128, 128, Vector4.Zero, (w, hh) => Drop(w, hh));
        Add("icon_gem", 128, 128, Vector4.Zero, (w, hh) => Gem(w, hh));
        Add("icon_ticket", 128, 128, Vector4.Zero, (w, hh) => Ticket(w, hh));
        Add("icon_ad", 128, 128, Vector4.Zero, (w, hh) => AdBadge(w, hh));
        Add("icon_star", 128, 128, Vector4.Zero, (w, hh) => Star(w, hh, new SKColor(255, 214, 64), new SKColor(230, 140, 20)));
        Add("icon_star_empty", 128, 128, Vector4.Zero, (w, hh) => Star(w, hh, new SKColor(120, 128, 150), new SKColor(80, 86, 105)));
        Add("icon_lock", 128, 128, Vector4.Zero, (w, hh) => Lock(w, hh));
        Add("icon_check", 128, 128, Vector4.Zero, (w, hh) => Stroke(w, hh, 18, p => { p.MoveTo(26, 66); p.LineTo(52, 92); p.LineTo(102, 36); }));
        Add("icon_cross", 128, 128, Vector4.Zero, (w, hh) => Stroke(w, hh, 18, p => { p.MoveTo(34, 34); p.LineTo(94, 94); p.MoveTo(94, 34); p.LineTo(34, 94); }));
        Add("icon_gear", 128, 128, Vector4.Zero, (w, hh) => Gear(w, hh));
        Add("icon_music", 128, 128, Vector4.Zero, (w, hh) => Music(w, hh));
        Add("icon_sound", 128, 128, Vector4.Zero, (w, hh) => Speaker(w, hh));
        Add("icon_vibration", 128, 128, Vector4.Zero, (w, hh) => Vibration(w, hh));
        Add("icon_hand", 128, 128, Vector4.Zero, (w, hh) => Hand(w, hh));
        Add("icon_arrow_right", 128, 128, Vector4.Zero, (w, hh) => Arrow(w, hh, 0));
        Add("icon_arrow_left", 128, 128, Vector4.Zero, (w, hh) => Arrow(w, hh, 180));
        Add("icon_arrow_up", 128, 128, Vector4.Zero, (w, hh) => Arrow(w, hh, -90));
        Add("icon_arrow_down", 128, 128, Vector4.Zero, (w, hh) => Arrow(w, hh, 90));
        Add("icon_hammer", 128, 128, Vector4.Zero, (w, hh) => Hammer(w, hh));
        Add("icon_alien", 128, 128, Vector4.Zero, (w, hh) => Alien(w, hh));
        Add("icon_bolt", 128, 128, Vector4.Zero, (w, hh) => Bolt(w, hh));
        Add("icon_gate", 128, 128, Vector4.Zero, (w, hh) => Gate(w, hh));
        Add("icon_gems_2", 128, 128, Vector4.Zero, (w, hh) => GemPile(w, hh, 2));
        Add("icon_gems_3", 128, 128, Vector4.Zero, (w, hh) => GemPile(w, hh, 3));
        Add("ring", 128, 128, Vector4.Zero, (w, hh) => Ring(w, hh, 14, false));
        Add("ring_dashed", 128, 128, Vector4.Zero, (w, hh) => Ring(w, hh, 8, true));
        Add("icon_clover", 128, 128, Vector4.Zero, (w, hh) => Clover(w, hh));
        // Top is the start of the current row until that row is closed. Without this call Bottom
        // would cut off the last row of sprites.
        packer.EndRow();

        canvas.Flush();
        // Keeps 4 transparent rows under the last sprites. If the last row starts at y, its 128
        // pixel cells cover y + 4 to y + 132, Top is y + 132 and Bottom y + 136. The Min keeps the
        // copy below within the bitmap when the sheet is almost full.
        Bottom = Math.Min(h, packer.Top + 4);
        // Taking the first width * Bottom * 4 bytes gives whole rows because a row of this bitmap
        // is exactly width * 4 bytes. The bytes are copied, so Pixels outlives the bitmap.
        Pixels = Unpremultiply(bmp.GetPixelSpan(), UIAtlas.Width * Bottom * 4);
        _canvas = null!;
    }

    /// <summary>
    /// The name is appended to "button_"; top and bottom are the ends of the face's gradient and
    /// edge is the lip around it. A new entry takes one more 160 x 128 cell and moves the sprites
    /// drawn after the buttons.
    /// </summary>
    private static readonly (string name, SKColor top, SKColor bottom, SKColor edge)[] ButtonColours =
    {
        ("green", new SKColor(140, 230, 90), new SKColor(50, 170, 60), new SKColor(30, 110, 40)),
        ("blue", new SKColor(110, 190, 255), new SKColor(40, 110, 230), new SKColor(25, 70, 160)),
        ("orange", new SKColor(255, 205, 90), new SKColor(250, 140, 30), new SKColor(190, 90, 15)),
        ("red", new SKColor(255, 120, 110), new SKColor(220, 50, 60), new SKColor(150, 25, 40)),
        ("purple", new SKColor(200, 140, 255), new SKColor(130, 70, 220), new SKColor(85, 40, 160)),
        ("grey", new SKColor(190, 196, 210), new SKColor(130, 138, 155), new SKColor(85, 92, 108)),
    };

    /// <summary>
    /// Divides each colour by its alpha. A channel stored as 100 under alpha 128 becomes 100 * 255
    /// / 128 = 199, rounded down. The length must be a multiple of 4 and no longer than the source.
    /// </summary>
    private static byte[] Unpremultiply(ReadOnlySpan<byte> src, int length)
    {
        var dst = new byte[length];
        for (var i = 0; i < length; i += 4)
        {
            var a = src[i + 3];
            // Avoids a division by zero; a new array is zeroed, so the pixel stays transparent
            // black.
            if (a == 0) continue;
            // The Min guards the cast: a channel larger than its alpha would give more than 255
            // and wrap round to a dark value.
            dst[i] = (byte)Math.Min(255, src[i] * 255 / a);
            dst[i + 1] = (byte)Math.Min(255, src[i + 1] * 255 / a);
            dst[i + 2] = (byte)Math.Min(255, src[i + 2] * 255 / a);
            dst[i + 3] = a;
        }
        return dst;
    }

    // ---- drawing helpers ----

    private void Fill(SKRect r, SKColor c)
    {
        // No antialiasing, so whole-pixel rectangles get hard, fully covered edges.
        using var p = new SKPaint { Color = c };
        _canvas.DrawRect(r, p);
    }

    private void RoundRect(SKRect r, float radius, SKColor c)
    {
        using var p = new SKPaint { IsAntialias = true, Color = c };
        _canvas.DrawRoundRect(r, radius, radius, p);
    }

    private void Circle(float x, float y, float r, SKColor c)
    {
        using var p = new SKPaint { IsAntialias = true, Color = c };
        _canvas.DrawCircle(x, y, r, p);
    }

    /// <summary>
    /// Only the heights matter, as both points have x = 0. Clamp continues the end colours above y0
    /// and below y1.
    /// </summary>
    private static SKShader Vertical(float y0, float y1, SKColor a, SKColor b) =>
        SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), new[] { a, b }, null, SKShaderTileMode.Clamp);

    /// <summary>A path filled with a vertical gradient and outlined.</summary>
    private void Shape(SKPath path, SKColor top, SKColor bottom, SKColor outline, float outlineWidth, SKRect bounds)
    {
        // The shadow is the same path moved down 4 units without blur, painted first so that only
        // its lower edge shows. The move is made in the caller's coordinates, so under a rotation,
        // as in Hammer, it follows the turned axis.
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 70) })
        {
            _canvas.Save();
            _canvas.Translate(0, 4);
            _canvas.DrawPath(path, shadow);
            _canvas.Restore();
        }
        // Only the top and bottom of bounds are used, as the ends of the gradient.
        using (var fill = new SKPaint { IsAntialias = true, Shader = Vertical(bounds.Top, bounds.Bottom, top, bottom) })
            _canvas.DrawPath(path, fill);
        // The line is centred on the path, so a width of 5 reaches 2.5 beyond it; paths need that
        // much room to the cell's edge. Skia draws a stroke of width 0 as a hairline, hence the
        // test.
        if (outlineWidth > 0)
        {
            using var o = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = outlineWidth, Color = outline, StrokeJoin = SKStrokeJoin.Round };
            _canvas.DrawPath(path, o);
        }
    }

    /// <summary>
    /// The oval isn't clipped to the shape below it, so the caller must pick a rectangle that lies
    /// within the shape.
    /// </summary>
    private void Gloss(SKRect r)
    {
        using var g = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 110) };
        _canvas.DrawOval(r, g);
    }

    private void Button(float w, float h, SKColor top, SKColor bottom, SKColor edge)
    {
        // For h = 128 the body reaches y = 122, the face 112 and the shadow 126, so the lip shows
        // 10 pixels at the bottom but 4 at the top and sides.
        var body = new SKRect(4, 4, w - 4, h - 6);
        // Shadow, then the darker lip, then the face with its gradient and a soft shine.
        RoundRect(new SKRect(4, 10, w - 4, h - 2), 38, new SKColor(0, 0, 0, 60));
        RoundRect(body, 38, edge);
        using (var face = new SKPaint { IsAntialias = true, Shader = Vertical(8, h - 18, top, bottom) })
            _canvas.DrawRoundRect(new SKRect(8, 8, w - 8, h - 16), 32, 32, face);
        using var shine = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 55) };
        _canvas.DrawRoundRect(new SKRect(16, 13, w - 16, h * 0.42f), 20, 20, shine);
    }

    /// <summary>White strokes with a soft dark rim, for symbols on coloured buttons.</summary>
    private void Stroke(float w, float h, float width, Action<SKPath> build)
    {
        // The path belongs to this method and is disposed on return, so build must only add to it
        // and not keep it.
        using var path = new SKPath();
        build(path);
        // Eight units wider than the white line, so 4 show on each side. It has to be drawn first,
        // or it would darken the white.
        using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width + 8, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round, Color = new SKColor(0, 0, 0, 60) })
            _canvas.DrawPath(path, rim);
        using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round, Color = SKColors.White };
        _canvas.DrawPath(path, p);
    }

    /// <summary>A filled white symbol with a soft dark rim.</summary>
    private void Symbol(SKPath path)
    {
        // Half of this stroke falls inside the path and is covered by the white fill, which leaves
        // 4 units outside, the same as in Stroke. It also follows the edges of holes: the gear's
        // hole of radius 18 keeps 14 clear.
        using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, StrokeJoin = SKStrokeJoin.Round, Color = new SKColor(0, 0, 0, 60) })
            _canvas.DrawPath(path, rim);
        using var p = new SKPaint { IsAntialias = true, Color = SKColors.White };
        _canvas.DrawPath(path, p);
    }

    private void Drop(float w, float h)
    {
        using var path = new SKPath();
        // Starts and ends at the tip; the left side mirrors the right about x = 64.
        path.MoveTo(64, 10);
        path.CubicTo(84, 40, 104, 62, 104, 82);
        path.CubicTo(104, 104, 86, 120, 64, 120);
        path.CubicTo(42, 120, 24, 104, 24, 82);
        path.CubicTo(24, 62, 44, 40, 64, 10);
        path.Close();
        Shape(path, new SKColor(120, 235, 255), new SKColor(20, 120, 230), new SKColor(10, 60, 140), 5, new SKRect(0, 10, w, 120));
        Gloss(new SKRect(40, 62, 58, 92));
    }

    /// <summary>The middle of the gem's outline (x 10..118, y 22..114) in its 128 x 128 cell.</summary>
    private static readonly Vector2 GemCentre = new(64, 68);

    /// <summary>
    /// Draws from the current origin and under the current scale, which is how GemPile reuses it.
    /// If the outline changes, GemCentre must change with it.
    /// </summary>
    private void Gem(float w, float h)
    {
        using var path = new SKPath();
        path.MoveTo(34, 22); path.LineTo(94, 22); path.LineTo(118, 50); path.LineTo(64, 114); path.LineTo(10, 50); path.Close();
        Shape(path, new SKColor(255, 140, 230), new SKColor(170, 40, 200), new SKColor(100, 20, 120), 5, new SKRect(0, 22, w, 114));
        using var facet = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 90) };
        using var top = new SKPath();
        top.MoveTo(34, 22); top.LineTo(94, 22); top.LineTo(80, 50); top.LineTo(48, 50); top.Close();
        _canvas.DrawPath(top, facet);
        using var lines = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(255, 255, 255, 120) };
        using var l = new SKPath();
        // One line across the widest part and two running down to the point, drawn after Shape and
        // so over its outline.
        l.MoveTo(10, 50); l.LineTo(118, 50); l.MoveTo(48, 50); l.LineTo(64, 114); l.MoveTo(80, 50); l.LineTo(64, 114);
        _canvas.DrawPath(l, lines);
    }

    private void Ticket(float w, float h)
    {
        using var path = new SKPath();
        path.AddRoundRect(new SKRect(10, 30, 118, 98), 12, 12);
        using var notch = new SKPath();
        notch.AddCircle(10, 64, 12);
        notch.AddCircle(118, 64, 12);
        // The circles are centred on the left and right edges, x = 10 and x = 118, so half of each
        // cuts a notch into the side.
        using var shape = path.Op(notch, SKPathOp.Difference);
        _canvas.Save();
        // The points before and after are those of an upright ticket; the canvas tilts body,
        // dashes and star together, 12 degrees anticlockwise.
        _canvas.RotateDegrees(-12, 64, 64);
        Shape(shape, new SKColor(255, 220, 100), new SKColor(245, 150, 40), new SKColor(170, 90, 20), 5, new SKRect(0, 30, w, 98));
        using var dash = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = new SKColor(170, 90, 20, 200), PathEffect = SKPathEffect.CreateDash(new[] { 8f, 6f }, 0) };
        _canvas.DrawLine(84, 36, 84, 92, dash);
        using var star = StarPath(50, 64, 18, 8);
        using var sp = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 220) };
        _canvas.DrawPath(star, sp);
        _canvas.Restore();
    }

    private void AdBadge(float w, float h)
    {
        using var path = new SKPath();
        path.AddRoundRect(new SKRect(8, 20, 120, 108), 22, 22);
        Shape(path, new SKColor(255, 170, 60), new SKColor(235, 90, 30), new SKColor(150, 50, 15), 5, new SKRect(0, 20, w, 108));
        using var play = new SKPath();
        play.MoveTo(50, 40); play.LineTo(90, 64); play.LineTo(50, 88); play.Close();
        // Stroking as well as filling, with round joins, rounds the triangle's corners and grows
        // it by 3 units on each side.
        using var p = new SKPaint { IsAntialias = true, Color = SKColors.White, StrokeJoin = SKStrokeJoin.Round, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 6 };
        _canvas.DrawPath(play, p);
    }

    /// <summary>
    /// Ten points at 36 degree steps, alternating between the outer and inner radius and starting
    /// straight up. For Star's values point 0 is (64, 68 - 58) = (64, 10) and point 1 is about
    /// (79.3, 47). The caller owns the path and must dispose it.
    /// </summary>
    private static SKPath StarPath(float cx, float cy, float outer, float inner)
    {
        var path = new SKPath();
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var x = cx + r * MathF.Cos(a);
            var y = cy + r * MathF.Sin(a);
            if (i == 0) path.MoveTo(x, y); else path.LineTo(x, y);
        }
        path.Close();
        return path;
    }

    private void Star(float w, float h, SKColor top, SKColor bottom)
    {
        using var path = StarPath(64, 68, 58, 26);
        using var rounded = new SKPaint { IsAntialias = true, PathEffect = SKPathEffect.CreateCorner(8) };
        using var smooth = new SKPath();
        // The paint draws nothing here. It applies its corner effect to the path and writes the
        // rounded outline to smooth, so Shape can use it for shadow, fill and outline alike.
        rounded.GetFillPath(path, smooth);
        // The outline is the bottom colour at 60 percent: (230, 140, 20) becomes (138, 84, 12).
        Shape(smooth, top, bottom, new SKColor((byte)(bottom.Red * 0.6f), (byte)(bottom.Green * 0.6f), (byte)(bottom.Blue * 0.6f)), 5, new SKRect(0, 10, w, 120));
        Gloss(new SKRect(50, 36, 66, 60));
    }

    private void Lock(float w, float h)
    {
        using var shackle = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 14, Color = new SKColor(150, 160, 180), StrokeCap = SKStrokeCap.Round };
        using var arc = new SKPath();
        // The arc runs from the left end of its oval, (40, 42), over the top to (88, 42), where
        // the straight legs meet it. Passing false keeps it joined to the line before it.
        arc.MoveTo(40, 62); arc.LineTo(40, 42); arc.ArcTo(new SKRect(40, 18, 88, 66), 180, 180, false); arc.LineTo(88, 62);
        _canvas.DrawPath(arc, shackle);
        // Drawn after the shackle, so the body, which starts at y = 56, hides the legs' ends at y
        // = 62.
        using var body = new SKPath();
        body.AddRoundRect(new SKRect(22, 56, 106, 118), 14, 14);
        Shape(body, new SKColor(255, 210, 80), new SKColor(220, 140, 30), new SKColor(140, 80, 15), 5, new SKRect(0, 56, w, 118));
        Circle(64, 82, 9, new SKColor(110, 60, 10));
        Fill(new SKRect(60, 84, 68, 102), new SKColor(110, 60, 10));
    }

    private void Hammer(float w, float h)
    {
        // A handle from bottom-left to the head, turned 40 degrees; a little smaller than the
        // cell, so the turned head's corners stay inside it.
        _canvas.Save();
        // The head's corner at (20, 14) is 66.6 units from the centre, more than the 64 to the
        // cell's side; scaled by 0.88 it is 58.6.
        _canvas.Scale(0.88f, 0.88f, 64, 64);
        _canvas.RotateDegrees(-40, 64, 64);
        using var handle = new SKPath();
        handle.AddRoundRect(new SKRect(56, 44, 72, 120), 7, 7);
        Shape(handle, new SKColor(200, 140, 80), new SKColor(140, 85, 40), new SKColor(80, 45, 20), 4, new SKRect(0, 44, w, 120));
        // Drawn after the handle and overlapping it from y = 44 to 52, which hides the joint.
        using var head = new SKPath();
        head.AddRoundRect(new SKRect(20, 14, 108, 52), 10, 10);
        Shape(head, new SKColor(215, 225, 240), new SKColor(130, 145, 170), new SKColor(60, 70, 95), 5, new SKRect(0, 14, w, 52));
        _canvas.Restore();
    }

    private void Clover(float w, float h)
    {
        using var stem = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 9, Color = new SKColor(40, 130, 50), StrokeCap = SKStrokeCap.Round };
        using var stemPath = new SKPath();
        stemPath.MoveTo(64, 64); stemPath.QuadTo(70, 100, 90, 118);
        _canvas.DrawPath(stemPath, stem);
        for (var i = 0; i < 4; i++)
        {
            using var leaf = new SKPath();
            // The leaves sit on the diagonals. With y pointing down, i = 0 gives 45 degrees, the
            // lower right, centred at about (81, 75); the next ones go clockwise, each overlapping
            // the one before.
            var a = i * MathF.PI / 2 + MathF.PI / 4;
            var cx = 64 + 24 * MathF.Cos(a);
            var cy = 58 + 24 * MathF.Sin(a);
            leaf.AddCircle(cx, cy, 25);
            Shape(leaf, new SKColor(120, 225, 110), new SKColor(40, 150, 60), new SKColor(20, 90, 35), 4, new SKRect(cx - 25, cy - 25, cx + 25, cy + 25));
        }
        // Covers the middle, where the outlines of the four leaves run close together.
        Circle(64, 58, 8, new SKColor(30, 110, 45));
    }

    private void Gear(float w, float h)
    {
        using var path = new SKPath();
        const int teeth = 8;
        for (var i = 0; i < teeth * 4; i++)
        {
            var a = i * MathF.PI * 2 / (teeth * 4) - MathF.PI / 2;
            // Four points make a tooth: two on the outer radius, two on the inner. The 32 points
            // are 11.25 degrees apart, starting at the top, (64, 8).
            var r = (i % 4) is 0 or 1 ? 56f : 42f;
            var x = 64 + r * MathF.Cos(a);
            var y = 64 + r * MathF.Sin(a);
            if (i == 0) path.MoveTo(x, y); else path.LineTo(x, y);
        }
        path.Close();
        using var hole = new SKPath();
        hole.AddCircle(64, 64, 18);
        using var gear = path.Op(hole, SKPathOp.Difference);
        Symbol(gear);
    }

    private void Music(float w, float h)
    {
        using var path = new SKPath();
        path.AddOval(new SKRect(18, 82, 54, 110));
        path.AddOval(new SKRect(70, 70, 106, 98));
        path.AddRect(new SKRect(44, 26, 54, 96));
        path.AddRect(new SKRect(96, 14, 106, 84));
        using var beam = new SKPath();
        beam.MoveTo(44, 26); beam.LineTo(106, 12); beam.LineTo(106, 32); beam.LineTo(44, 46); beam.Close();
        // The slanted beam covers the tops of both stems; the union makes one shape of them.
        using var all = path.Op(beam, SKPathOp.Union);
        Symbol(all);
    }

    private void Speaker(float w, float h)
    {
        using var path = new SKPath();
        path.MoveTo(14, 48); path.LineTo(38, 48); path.LineTo(66, 22); path.LineTo(66, 106); path.LineTo(38, 80); path.LineTo(14, 80); path.Close();
        Symbol(path);
        Stroke(w, h, 9, p =>
        {
            // Angles start at three o'clock and grow clockwise, so 100 degrees from -50 are
            // centred on the right. AddArc begins a new contour, so the two waves aren't joined by
            // a line.
            p.AddArc(new SKRect(60, 40, 96, 88), -50, 100);
            p.AddArc(new SKRect(58, 22, 118, 106), -50, 100);
        });
    }

    private void Vibration(float w, float h)
    {
        using var phone = new SKPath();
        phone.AddRoundRect(new SKRect(40, 14, 88, 114), 10, 10);
        using var screen = new SKPath();
        screen.AddRoundRect(new SKRect(48, 26, 80, 96), 4, 4);
        using var body = phone.Op(screen, SKPathOp.Difference);
        Symbol(body);
        Stroke(w, h, 7, p =>
        {
            p.MoveTo(26, 40); p.LineTo(18, 52); p.LineTo(28, 64); p.LineTo(18, 76); p.LineTo(26, 88);
            // The left zigzag mirrored about x = 64: 26 becomes 102, 18 becomes 110 and 28 becomes
            // 100.
            p.MoveTo(102, 40); p.LineTo(110, 52); p.LineTo(100, 64); p.LineTo(110, 76); p.LineTo(102, 88);
        });
    }

    private void Hand(float w, float h)
    {
        using var path = new SKPath();
        // A pointing hand: index finger up, three fingers folded, thumb at the side.
        path.AddRoundRect(new SKRect(46, 6, 66, 70), 10, 10);
        path.AddRoundRect(new SKRect(64, 44, 82, 84), 9, 9);
        path.AddRoundRect(new SKRect(80, 50, 98, 88), 9, 9);
        path.AddRoundRect(new SKRect(94, 58, 110, 92), 8, 8);
        path.AddRoundRect(new SKRect(46, 56, 110, 120), 22, 22);
        using var thumb = new SKPath();
        thumb.MoveTo(50, 78); thumb.CubicTo(40, 66, 24, 60, 20, 70); thumb.CubicTo(18, 78, 36, 96, 50, 110); thumb.Close();
        using var hand = path.Op(thumb, SKPathOp.Union);
        // The parts overlap, and the outline below is stroked over the fill, so a contour left
        // inside the hand would show as a line across it. Simplify can return null, in which case
        // the merged path is drawn as it is.
        using var simple = hand.Simplify();
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 80) })
        {
            _canvas.Save();
            _canvas.Translate(3, 5);
            _canvas.DrawPath(simple ?? hand, shadow);
            _canvas.Restore();
        }
        using var fill = new SKPaint { IsAntialias = true, Color = SKColors.White };
        _canvas.DrawPath(simple ?? hand, fill);
        using var o = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = new SKColor(40, 40, 60), StrokeJoin = SKStrokeJoin.Round };
        _canvas.DrawPath(simple ?? hand, o);
    }

    private void Alien(float w, float h)
    {
        using var head = new SKPath();
        head.AddOval(new SKRect(20, 14, 108, 118));
        Shape(head, new SKColor(170, 250, 120), new SKColor(60, 180, 70), new SKColor(25, 100, 35), 5, new SKRect(0, 14, w, 118));
        using var eye = new SKPaint { IsAntialias = true, Color = new SKColor(20, 25, 40) };
        // Each eye turns about its own centre within its own Save and Restore, so the first turn
        // doesn't add to the second.
        _canvas.Save();
        _canvas.RotateDegrees(25, 44, 66);
        _canvas.DrawOval(new SKRect(30, 52, 58, 80), eye);
        _canvas.Restore();
        _canvas.Save();
        _canvas.RotateDegrees(-25, 84, 66);
        _canvas.DrawOval(new SKRect(70, 52, 98, 80), eye);
        _canvas.Restore();
        Gloss(new SKRect(40, 24, 70, 40));
    }

    private void Bolt(float w, float h)
    {
        using var path = new SKPath();
        path.MoveTo(74, 6); path.LineTo(24, 72); path.LineTo(60, 72); path.LineTo(48, 122); path.LineTo(104, 50); path.LineTo(68, 50); path.LineTo(84, 6); path.Close();
        // The path ends at y = 122; the outline then reaches 124.5 and the shadow 126, still
        // inside the cell.
        Shape(path, new SKColor(255, 240, 120), new SKColor(250, 170, 30), new SKColor(170, 95, 10), 5, new SKRect(0, 6, w, 122));
    }

    private void Gate(float w, float h)
    {
        using var arch = new SKPath();
        arch.AddRoundRect(new SKRect(14, 16, 114, 120), 46, 46);
        using var inner = new SKPath();
        inner.AddRoundRect(new SKRect(34, 36, 94, 120), 30, 30);
        using var frame = arch.Op(inner, SKPathOp.Difference);
        Shape(frame, new SKColor(140, 210, 255), new SKColor(60, 100, 230), new SKColor(30, 50, 140), 5, new SKRect(0, 16, w, 120));
        using var glow = new SKPaint { IsAntialias = true, Color = new SKColor(160, 240, 255, 150) };
        // Inset by 2 from the opening cut above, so it fills the arch and only just touches the
        // outline's inner edge, which reaches 2.5 inwards.
        _canvas.DrawRoundRect(new SKRect(36, 38, 92, 120), 28, 28, glow);
    }

    private void GemPile(float w, float h, int count)
    {
        // Smaller gems drawn with the single gem's shape, back ones first, each placed by its
        // centre; the pile as a whole is centred in the cell, where the single gem stands.
        var spots = count == 2 ? new[] { (80f, 60f, 0.62f), (48f, 72f, 0.62f) } : new[] { (36f, 82f, 0.55f), (92f, 82f, 0.55f), (64f, 50f, 0.6f) };
        foreach (var (x, y, s) in spots)
        {
            _canvas.Save();
            // Scale is applied to the points first and then this offset, so the gem's centre lands
            // on (x, y). For (80, 60, 0.62) the offset is 80 - 64 * 0.62 = 40.32 and 60 - 68 *
            // 0.62 = 17.84. With the two calls swapped the offset would be scaled too. A count
            // other than 2 draws three gems.
            _canvas.Translate(x - GemCentre.X * s, y - GemCentre.Y * s);
            _canvas.Scale(s);
            Gem(128, 128);
            _canvas.Restore();
        }
    }

    private void Ring(float w, float h, float width, bool dashed)
    {
        using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, Color = SKColors.White };
        if (dashed) p.PathEffect = SKPathEffect.CreateDash(new[] { 14f, 10f }, 0);
        // The radius leaves 2 pixels outside the stroke: width 14 gives 64 - 7 - 2 = 55, covering
        // 48 to 62, and width 8 gives 58, covering 54 to 62. Both rings therefore have the same
        // outer edge.
        _canvas.DrawCircle(w / 2, h / 2, w / 2 - width / 2 - 2, p);
    }

    private void Arrow(float w, float h, float degrees)
    {
        _canvas.Save();
        // The path points right, and positive angles turn clockwise because y points down, so 90
        // gives the down arrow and -90 the up arrow.
        _canvas.RotateDegrees(degrees, 64, 64);
        using var path = new SKPath();
        path.MoveTo(20, 50); path.LineTo(64, 50); path.LineTo(64, 24); path.LineTo(110, 64); path.LineTo(64, 104); path.LineTo(64, 78); path.LineTo(20, 78); path.Close();
        using var rounded = new SKPaint { IsAntialias = true, PathEffect = SKPathEffect.CreateCorner(6) };
        using var smooth = new SKPath();
        // As in Star, the paint is used only to round the path's corners before Symbol draws it.
        rounded.GetFillPath(path, smooth);
        Symbol(smooth);
        _canvas.Restore();
    }
}
