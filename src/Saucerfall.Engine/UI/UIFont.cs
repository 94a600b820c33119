using SkiaSharp;

namespace Saucerfall.Engine.UI;

/// <summary>
/// A TrueType face for interface text (DejaVu Sans from the system's fonts), with advances and
/// line metrics per em, so layout measures text the same with or without a window.
/// </summary>
public sealed class UIFont
{
    private static readonly string[] Folders =
    {
        "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu",
        "/usr/local/share/fonts", "/Library/Fonts", @"C:\Windows\Fonts",
    };

    private static readonly Lazy<UIFont> RegularFont = new(() => Load("DejaVuSans.ttf"));
    private static readonly Lazy<UIFont> BoldFont = new(() => Load("DejaVuSans-Bold.ttf"));

    private readonly float[] _ascii = new float[128];
    private readonly Dictionary<char, float> _other = new();
    private readonly object _gate = new();
    private const float MeasureSize = 64f;

    private UIFont(SKTypeface typeface, string name)
    {
        Typeface = typeface;
        Name = name;
        using var font = MakeFont(MeasureSize);
        var m = font.Metrics;
        Ascent = -m.Ascent / MeasureSize;
        Descent = m.Descent / MeasureSize;
        for (var c = 32; c < 128; c++) _ascii[c] = Measure(font, (char)c);
    }

    public static UIFont Regular => RegularFont.Value;
    public static UIFont Bold => BoldFont.Value;

    public string Name { get; }
    internal SKTypeface Typeface { get; }

    /// <summary>Height above the baseline, in ems.</summary>
    public float Ascent { get; }
    /// <summary>Depth below the baseline, in ems.</summary>
    public float Descent { get; }
    public float LineHeight => Ascent + Descent;

    /// <summary>The path of DejaVu Sans (bold or regular) on this machine, or null.</summary>
    public static string? FindFile(string file)
    {
        foreach (var folder in Folders)
        {
            var p = Path.Combine(folder, file);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private static UIFont Load(string file)
    {
        var path = FindFile(file);
        var face = path is null ? null : SKTypeface.FromFile(path);
        return new UIFont(face ?? SKTypeface.Default, path is null ? "default" : Path.GetFileNameWithoutExtension(path));
    }

    internal SKFont MakeFont(float size) => new(Typeface, size) { Subpixel = true, Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.Slight };

    /// <summary>Advance of a character, in ems.</summary>
    public float Advance(char c)
    {
        if (c < 128) return _ascii[c];
        lock (_gate)
        {
            if (_other.TryGetValue(c, out var a)) return a;
            using var font = MakeFont(MeasureSize);
            a = Measure(font, c);
            _other[c] = a;
            return a;
        }
    }

    private static float Measure(SKFont font, char c)
    {
        Span<ushort> glyph = stackalloc ushort[1];
        Span<float> width = stackalloc float[1];
        ReadOnlySpan<char> s = stackalloc char[] { c };
        font.GetGlyphs(s, glyph);
        font.GetGlyphWidths(glyph, width, Span<SKRect>.Empty);
        return width[0] / MeasureSize;
    }
}
