using System.Numerics;
using SkiaSharp;

namespace Saucerfall.Engine.UI;

/// <summary>
/// One texture for the whole interface: the vector sprites drawn at start-up at the top, and the
/// glyphs of every text size in use packed below them as texts ask for them. Each world has its
/// own (the sprites are drawn once per process and copied), so headless runs and tests hold the
/// same pixels a window shows.
/// </summary>
public sealed class UIAtlas
{
    public const int Width = 1024, Height = 2048;
    private const int Padding = 2;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, UIAtlas> Atlases = new();

    private readonly Dictionary<string, Sprite> _sprites = new();
    // Room for the glyphs of a session's texts from the start: growing it (30 KB past 350 glyphs)
    // would land in the frame that first shows some text.
    private readonly Dictionary<GlyphKey, Glyph> _glyphs = new(1024);
    private readonly ShelfPacker _packer = new(Width, Height, Padding);
    private readonly int _glyphTop;

    private UIAtlas()
    {
        Texture = new Texture("UIAtlas", Width, Height);
        var art = SpriteArt.Shared;
        Array.Copy(art.Pixels, Texture.Pixels, art.Pixels.Length);
        foreach (var (name, x, y, w, h, border) in art.Entries)
            _sprites[name] = new Sprite(name, Texture, x, y, w, h, border);
        _glyphTop = art.Bottom + Padding;
        _packer.ResetTo(_glyphTop);
        White = _sprites["white"];
        var u = White.UV;
        var c = new Vector2((u.X + u.Z) * 0.5f, (u.Y + u.W) * 0.5f);
        WhiteUV = new Vector4(c, c.X, c.Y);
        Texture.MarkChanged();
    }

    public static UIAtlas For(World world)
    {
        lock (Atlases)
        {
            if (Atlases.TryGetValue(world, out var a)) return a;
            a = new UIAtlas();
            Atlases.Add(world, a);
            return a;
        }
    }

    public Texture Texture { get; }

    public Sprite White { get; }

    /// <summary>A texture rectangle inside the white sprite, for flat colour.</summary>
    public Vector4 WhiteUV { get; }

    /// <summary>Bumped when the glyph area is cleared; texts lay out again.</summary>
    public int GlyphGeneration { get; private set; }

    public IEnumerable<string> SpriteNames => _sprites.Keys;

    public Sprite this[string name] => _sprites.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"No sprite '{name}' in the interface atlas.");

    public bool TryGetSprite(string name, out Sprite sprite) => _sprites.TryGetValue(name, out sprite!);

    /// <summary>The glyph of <paramref name="c"/> at a pixel size (and outline width), rasterised on first use.</summary>
    public Glyph GetGlyph(UIFont font, char c, int pixelSize, int outline)
    {
        var key = new GlyphKey(font, c, pixelSize, outline);
        if (_glyphs.TryGetValue(key, out var g)) return g;
        g = Rasterise(font, c, pixelSize, outline);
        _glyphs[key] = g;
        return g;
    }

    // What drawing a glyph needs, kept from one glyph to the next: a new glyph costs its pixels
    // and its packing, not a bitmap, a canvas, a paint, a font and a string of its own.
    private readonly Dictionary<(UIFont, int), SKFont> _fonts = new();
    private readonly Dictionary<char, string> _charStrings = new();
    private readonly SKPaint _paint = new() { IsAntialias = true, Color = SKColors.White };
    private SKBitmap? _scratch;
    private SKCanvas? _scratchCanvas;

    private SKFont FontAt(UIFont font, int pixelSize)
    {
        if (!_fonts.TryGetValue((font, pixelSize), out var f)) _fonts[(font, pixelSize)] = f = font.MakeFont(pixelSize);
        return f;
    }

    private SKCanvas Scratch(int w, int h)
    {
        if (_scratch is null || _scratch.Width < w || _scratch.Height < h)
        {
            int sw = Math.Max(w, Math.Max(_scratch?.Width ?? 0, 128)), sh = Math.Max(h, Math.Max(_scratch?.Height ?? 0, 128));
            _scratchCanvas?.Dispose();
            _scratch?.Dispose();
            _scratch = new SKBitmap(new SKImageInfo(sw, sh, SKColorType.Rgba8888, SKAlphaType.Premul));
            _scratchCanvas = new SKCanvas(_scratch);
        }
        return _scratchCanvas!;
    }

    private Glyph Rasterise(UIFont font, char c, int pixelSize, int outline)
    {
        var f = FontAt(font, pixelSize);
        var paint = _paint;
        paint.Style = outline > 0 ? SKPaintStyle.StrokeAndFill : SKPaintStyle.Fill;
        paint.StrokeWidth = outline > 0 ? outline * 2 : 0;
        paint.StrokeJoin = outline > 0 ? SKStrokeJoin.Round : SKStrokeJoin.Miter;
        if (!_charStrings.TryGetValue(c, out var s)) _charStrings[c] = s = c.ToString();
        f.MeasureText(s, out var bounds, paint);
        if (bounds.Width <= 0 || bounds.Height <= 0) return new Glyph(Vector4.Zero, 0, 0, 0, 0, false);
        int w = (int)MathF.Ceiling(bounds.Width) + 2, h = (int)MathF.Ceiling(bounds.Height) + 2;
        if (!_packer.TryPack(w, h, out var x, out var y))
        {
            // The glyph area is full: start it again; texts ask for what they need anew.
            _glyphs.Clear();
            GlyphGeneration++;
            _packer.ResetTo(_glyphTop);
            Array.Clear(Texture.Pixels, _glyphTop * Width * 4, (Height - _glyphTop) * Width * 4);
            Texture.MarkChanged();
            if (!_packer.TryPack(w, h, out x, out y)) return new Glyph(Vector4.Zero, 0, 0, 0, 0, false);
        }
        var left = MathF.Floor(bounds.Left) - 1;
        var top = MathF.Floor(bounds.Top) - 1;
        var canvas = Scratch(w, h);
        canvas.Clear(SKColors.Transparent);
        canvas.DrawText(s, -left, -top, SKTextAlign.Left, f, paint);
        var src = _scratch!.GetPixelSpan();
        var stride = _scratch.Width;
        var dst = Texture.Pixels;
        for (var row = 0; row < h; row++)
            for (var col = 0; col < w; col++)
            {
                var a = src[(row * stride + col) * 4 + 3];
                var i = ((y + row) * Width + x + col) * 4;
                dst[i] = dst[i + 1] = dst[i + 2] = 255;
                dst[i + 3] = a;
            }
        Texture.MarkChanged(y, h);
        var uv = new Vector4((float)x / Width, (float)y / Height, (float)(x + w) / Width, (float)(y + h) / Height);
        return new Glyph(uv, left, top, w, h, true);
    }

    private readonly record struct GlyphKey(UIFont Font, char C, int Size, int Outline);
}

/// <summary>
/// A rasterised glyph: its texture rectangle and its bitmap's offset from the pen position on
/// the baseline (pixels, y down) and size.
/// </summary>
public readonly record struct Glyph(Vector4 UV, float Left, float Top, int Width, int Height, bool Visible);
