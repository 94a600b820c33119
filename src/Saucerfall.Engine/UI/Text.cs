using System.Globalization;
using System.Numerics;

namespace Saucerfall.Engine.UI;

/// <summary>Where content sits in a rectangle.</summary>
public enum Alignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>One character of parsed rich text: a glyph in a colour, an inline sprite, or a line break.</summary>
public readonly record struct RichChar(char C, Color Color, int Sprite = -1, bool Tagged = false)
{
    public bool IsLineBreak => C == '\n' && Sprite < 0;
    public bool IsSprite => Sprite >= 0;
}

/// <summary>
/// The markup texts use: <c>&lt;br&gt;</c> (a line break), <c>&lt;color=#RRGGBB&gt;</c> or
/// <c>#RRGGBBAA</c> … <c>&lt;/color&gt;</c> (nestable), and <c>&lt;sprite=N&gt;</c> (the text's
/// N-th inline sprite). Anything else, malformed tags and a closing tag with nothing open included, is shown as written.
/// </summary>
public static class RichText
{
    public static void Parse(string text, Color baseColor, List<RichChar> into, bool rich = true) =>
        Parse(text.AsSpan(), baseColor, into, rich);

    public static void Parse(ReadOnlySpan<char> text, Color baseColor, List<RichChar> into, bool rich = true)
    {
        into.Clear();
        Span<Color> stack = stackalloc Color[16];
        var depth = 0;
        var color = baseColor;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (rich && c == '<')
            {
                var close = text[(i + 1)..].IndexOf('>');
                var end = close < 0 ? -1 : i + 1 + close;
                if (end > i)
                {
                    var tag = text.Slice(i + 1, end - i - 1);
                    if (tag.Equals("br", StringComparison.OrdinalIgnoreCase) || tag.Equals("br/", StringComparison.OrdinalIgnoreCase))
                    {
                        into.Add(new RichChar('\n', color, -1, depth > 0));
                        i = end;
                        continue;
                    }
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryHex(tag[6..], out var parsed))
                    {
                        if (depth < stack.Length) stack[depth++] = color;
                        color = parsed.WithAlpha(parsed.A * baseColor.A);
                        i = end;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && depth > 0)
                    {
                        color = stack[--depth];
                        i = end;
                        continue;
                    }
                    if (tag.StartsWith("sprite=", StringComparison.OrdinalIgnoreCase) &&
                        int.TryParse(tag[7..].Trim('"'), NumberStyles.None, CultureInfo.InvariantCulture, out var index))
                    {
                        into.Add(new RichChar('\uFFFC', color, index, depth > 0));
                        i = end;
                        continue;
                    }
                }
            }
            if (c == '\r') continue;
            into.Add(new RichChar(c, color, -1, depth > 0));
        }
    }

    private static bool TryHex(ReadOnlySpan<char> s, out Color color)
    {
        color = default;
        s = s.Trim('"');
        if (s.Length == 0 || s[0] != '#') return false;
        s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}

/// <summary>
/// Text in a rectangle, in a TrueType face: size in canvas units (the em), alignment, wrapping
/// and overflow, best fit between two sizes, an outline or a shadow for legibility over the
/// scene, and rich text. Its layout is kept until something it depends on changes.
/// </summary>
public sealed class Text : Graphic
{
    private readonly List<RichChar> _chars = new();
    private readonly List<Placed> _placed = new();
    private Stamp _stamp;
    private float _usedSize;
    private Vector2 _preferred;
    private Stamp _preferredStamp;

    private string _text = "";

    public Text() => RaycastTarget = false;

    // Counters change their digits every frame: they write into this buffer instead of making a
    // string each time; the string is made only when someone reads Value.
    private char[]? _buffer;
    private int _bufferLength;
    private bool _inBuffer;
    private int _version;

    public string Value
    {
        get
        {
            if (_inBuffer)
            {
                _text = new string(_buffer!, 0, _bufferLength);
                _inBuffer = false;
            }
            return _text;
        }
        set
        {
            value ??= "";
            if (!_inBuffer && string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            _inBuffer = false;
            _version++;
        }
    }

    /// <summary>What it shows, without making a string.</summary>
    public ReadOnlySpan<char> Chars => _inBuffer ? _buffer.AsSpan(0, _bufferLength) : _text.AsSpan();

    /// <summary>Sets the text from characters, making no string (nothing happens when they are what it shows).</summary>
    public void SetChars(ReadOnlySpan<char> chars)
    {
        if (chars.SequenceEqual(Chars)) return;
        if (_buffer is null || _buffer.Length < chars.Length) _buffer = new char[Math.Max(32, chars.Length * 2)];
        chars.CopyTo(_buffer);
        _bufferLength = chars.Length;
        _inBuffer = true;
        _version++;
    }

    public UIFont Font { get; set; } = UIFont.Bold;
    public float FontSize { get; set; } = 48f;
    public Alignment Alignment { get; set; } = Alignment.MiddleCenter;
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Overflow;
    public bool ResizeTextForBestFit { get; set; }
    public float ResizeTextMinSize { get; set; } = 20f;
    public float ResizeTextMaxSize { get; set; } = 60f;
    public float LineSpacing { get; set; } = 1f;
    public bool SupportRichText { get; set; } = true;
    /// <summary>Outline width in canvas units (0: none).</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = new(0, 0, 0, 0.8f);
    /// <summary>Shadow offset in canvas units, y up (zero: none).</summary>
    public Vector2 ShadowOffset { get; set; }
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.5f);
    /// <summary>The pictures <c>&lt;sprite=N&gt;</c> refers to.</summary>
    public IReadOnlyList<Sprite>? Sprites { get; set; }

    /// <summary>The size the text is drawn at (best fit's pick, else the font size).</summary>
    public float UsedFontSize { get { EnsureLayout(); return _usedSize; } }

    /// <summary>Lines the text takes in its rectangle now.</summary>
    public int LineCount { get { EnsureLayout(); return _lineCount; } }

    private int _lineCount;

    protected internal override Vector2 PreferredSize
    {
        get
        {
            var r = RectTransform.Rect;
            var stamp = MakeStamp(r);
            if (_preferredStamp == stamp) return _preferred;
            Parse();
            var size = FontSize;
            // Width: the longest line unwrapped; height: the lines at the current width.
            var w = Measure(size, float.PositiveInfinity, out _, out _);
            var wrapWidth = HorizontalOverflow == HorizontalWrapMode.Wrap && r.Width > 0 ? r.Width : float.PositiveInfinity;
            Measure(size, wrapWidth, out var lines, out _);
            _preferred = new Vector2(w, lines * LineHeight(size));
            _preferredStamp = stamp;
            return _preferred;
        }
    }

    private float LineHeight(float size) => Font.LineHeight * size * LineSpacing;

    private void Parse() => RichText.Parse(Chars, Color.White, _chars, SupportRichText);

    private float Advance(in RichChar rc, float size)
    {
        if (rc.IsSprite)
        {
            var s = SpriteAt(rc.Sprite);
            return s is null ? 0 : size * 1.1f * s.Width / Math.Max(1, s.Height);
        }
        return Font.Advance(rc.C) * size;
    }

    private Sprite? SpriteAt(int i) => Sprites is { } list && i >= 0 && i < list.Count ? list[i] : null;

    /// <summary>Breaks the text into lines no wider than <paramref name="maxWidth"/>; answers the widest line.</summary>
    private float Measure(float size, float maxWidth, out int lines, out bool overflowed)
    {
        lines = 0;
        overflowed = false;
        var widest = 0f;
        var i = 0;
        while (i <= _chars.Count)
        {
            var end = LineEnd(i, size, maxWidth, out var width, out var next);
            if (width > maxWidth + 0.01f) overflowed = true;
            widest = MathF.Max(widest, width);
            lines++;
            if (next >= _chars.Count && end >= _chars.Count) break;
            i = next;
        }
        return widest;
    }

    /// <summary>
    /// Finds where the line starting at <paramref name="start"/> ends: at a line break, or at the
    /// last space before the width runs out (a word longer than the line is cut where it overflows).
    /// </summary>
    private int LineEnd(int start, float size, float maxWidth, out float width, out int next)
    {
        width = 0;
        var lastSpace = -1;
        var widthAtSpace = 0f;
        for (var i = start; i < _chars.Count; i++)
        {
            var rc = _chars[i];
            if (rc.IsLineBreak)
            {
                next = i + 1;
                return i;
            }
            var a = Advance(rc, size);
            if (width + a > maxWidth && i > start && !(rc.C == ' ' && !rc.IsSprite))
            {
                if (lastSpace > start)
                {
                    width = widthAtSpace;
                    next = lastSpace + 1;
                    return lastSpace;
                }
                next = i;
                return i;
            }
            if (rc.C == ' ' && !rc.IsSprite)
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            width += a;
        }
        next = _chars.Count + 1;
        return _chars.Count;
    }

    private readonly record struct Stamp(int Version, float Size, float W, float H, Alignment A, HorizontalWrapMode HO, VerticalWrapMode VO,
        bool Best, float Min, float Max, float Spacing, bool Rich, UIFont? Font, IReadOnlyList<Sprite>? Sprites);

    private Stamp MakeStamp(UIRect r) => new(_version, FontSize, r.Width, r.Height, Alignment, HorizontalOverflow, VerticalOverflow,
        ResizeTextForBestFit, ResizeTextMinSize, ResizeTextMaxSize, LineSpacing, SupportRichText, Font, Sprites);

    private struct Placed
    {
        public Vector2 Pen; // baseline start, local units
        public float Size;
        public int Char; // index into _chars
    }

    private void EnsureLayout()
    {
        var r = RectTransform.Rect;
        var stamp = MakeStamp(r);
        if (stamp == _stamp && _usedSize > 0) return;
        _stamp = stamp;
        Parse();
        var wrap = HorizontalOverflow == HorizontalWrapMode.Wrap ? r.Width : float.PositiveInfinity;
        var size = FontSize;
        if (ResizeTextForBestFit) size = BestFit(r, wrap);
        _usedSize = size;
        Place(r, size, wrap);
    }

    /// <summary>The largest whole size between the bounds at which the text fits its rectangle.</summary>
    private float BestFit(UIRect r, float wrap)
    {
        var lo = (int)MathF.Ceiling(ResizeTextMinSize);
        var hi = (int)MathF.Floor(ResizeTextMaxSize);
        if (hi <= lo) return Math.Max(1, lo);
        var best = lo;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var w = Measure(mid, wrap, out var lines, out var over);
            var fits = !over && w <= r.Width + 0.01f && lines * LineHeight(mid) <= r.Height + 0.01f;
            if (fits) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    private void Place(UIRect r, float size, float wrap)
    {
        _placed.Clear();
        Measure(size, wrap, out var lineCount, out _);
        var lh = LineHeight(size);
        var a = (int)Alignment;
        var col = a % 3;
        var row = a / 3;
        var total = lineCount * lh;
        var top = row switch { 0 => r.YMax, 1 => r.Y + (r.Height + total) * 0.5f, _ => r.Y + total };
        var ascent = Font.Ascent * size + (lh - Font.LineHeight * size) * 0.5f;
        var i = 0;
        var line = 0;
        while (i <= _chars.Count)
        {
            var end = LineEnd(i, size, wrap, out var width, out var next);
            var baseline = top - line * lh - ascent;
            var fitsHeight = VerticalOverflow == VerticalWrapMode.Overflow || (top - (line + 1) * lh) >= r.Y - 0.5f;
            if (!fitsHeight) break;
            var x = col switch { 0 => r.X, 1 => r.X + (r.Width - width) * 0.5f, _ => r.XMax - width };
            for (var k = i; k < end && k < _chars.Count; k++)
            {
                var rc = _chars[k];
                _placed.Add(new Placed { Pen = new Vector2(x, baseline), Size = size, Char = k });
                x += Advance(rc, size);
            }
            line++;
            if (next >= _chars.Count && end >= _chars.Count) break;
            i = next;
        }
        _lineCount = line;
    }

    /// <summary>
    /// Rasterises the glyphs its present string draws, at the size it is laid out at under its
    /// canvas's present scale, with its outline. For a text built ahead and first shown in play
    /// (a banner, a popup): the frame that shows it then finds them in the atlas. Does nothing
    /// outside a canvas; a later size or string asks for its own glyphs as usual.
    /// </summary>
    public void PrepareGlyphs()
    {
        if (Chars.Length == 0) return;
        Canvas? canvas = null;
        for (var t = Transform; t is not null && canvas is null; t = t.Parent) canvas = t.SceneObject.GetComponent<Canvas>();
        if (canvas is null) return;
        EnsureLayout();
        var scale = canvas.ScaleFactor;
        var px = Math.Max(4, (int)MathF.Round(_usedSize * scale));
        var outline = OutlineWidth > 0 && OutlineColor.A > 0 ? Math.Max(1, (int)MathF.Round(OutlineWidth * scale)) : 0;
        var atlas = UIAtlas.For(World);
        for (var i = 0; i < _placed.Count; i++)
        {
            var rc = _chars[_placed[i].Char];
            if (rc.IsSprite || rc.C == ' ') continue;
            atlas.GetGlyph(Font, rc.C, px, 0);
            if (outline > 0) atlas.GetGlyph(Font, rc.C, px, outline);
        }
    }

    protected internal override void Populate(UIMeshBuilder b, UIAtlas atlas)
    {
        if (Chars.Length == 0) return;
        EnsureLayout();
        var color = DrawColor;
        var scale = b.CanvasScale;
        var px = Math.Max(4, (int)MathF.Round(_usedSize * scale));
        var unit = _usedSize / px;
        if (ShadowOffset != Vector2.Zero && ShadowColor.A > 0)
            Glyphs(b, atlas, px, unit, 0, ShadowOffset, ShadowColor.WithAlpha(ShadowColor.A * color.A), true);
        if (OutlineWidth > 0 && OutlineColor.A > 0)
        {
            var o = Math.Max(1, (int)MathF.Round(OutlineWidth * scale));
            Glyphs(b, atlas, px, unit, o, Vector2.Zero, OutlineColor.WithAlpha(OutlineColor.A * color.A), true);
        }
        Glyphs(b, atlas, px, unit, 0, Vector2.Zero, color, false);
    }

    private void Glyphs(UIMeshBuilder b, UIAtlas atlas, int px, float unit, int outline, Vector2 offset, Color color, bool flat)
    {
        for (var i = 0; i < _placed.Count; i++)
        {
            var p = _placed[i];
            var rc = _chars[p.Char];
            var pen = p.Pen + offset;
            if (rc.IsSprite)
            {
                var s = SpriteAt(rc.Sprite);
                if (s is null) continue;
                var h = p.Size * 1.1f;
                var w = h * s.Width / Math.Max(1, s.Height);
                var y0 = pen.Y - Font.Descent * p.Size - (h - Font.LineHeight * p.Size) * 0.5f;
                var tint = flat ? color : Color.White.WithAlpha(color.A);
                if (flat && outline > 0) continue;
                b.Rect(s.Texture, new UIRect(pen.X, y0, w, h), s.UV, tint);
                continue;
            }
            if (rc.C == ' ') continue;
            var g = atlas.GetGlyph(Font, rc.C, px, outline);
            if (!g.Visible) continue;
            // A colour tag replaces the text's colour (the control's tint and the alpha still apply).
            var tone = flat || !rc.Tagged ? color : new Color(rc.Color.R * Tint.R, rc.Color.G * Tint.G, rc.Color.B * Tint.B, rc.Color.A * color.A);
            var x0 = pen.X + g.Left * unit;
            var yTop = pen.Y - g.Top * unit;
            b.Rect(atlas.Texture, new UIRect(x0, yTop - g.Height * unit, g.Width * unit, g.Height * unit), g.UV, tone);
        }
    }
}
