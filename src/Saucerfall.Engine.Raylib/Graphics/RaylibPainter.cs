/*
 * Draws shapes, textures and text in screen pixels, and world labels projected onto the screen.
 * The constructor settles on one font for the painter's lifetime, and drawing and measuring both
 * use that font with the same spacing, so measured sizes fit what is drawn. All text passes
 * through Encode, which writes into a single shared buffer; its content holds only until the next
 * call, so the painter is for one thread at a time. Colours and textures are converted through
 * GpuResources.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Saucerfall.Engine.Raylib;

/// <summary>
/// 2D drawing with raylib, text in DejaVu Sans (from the system's fonts; raylib's built-in
/// font when it cannot be found). Text goes through a reused UTF-8 buffer, so drawing a
/// string allocates nothing.
/// </summary>
internal sealed unsafe class RaylibPainter : IPainter2D, IDisposable
{
    /// <summary>
    /// Pixel height at which the glyphs are rasterised; other sizes are scaled from that.
    /// </summary>
    private const int AtlasSize = 64;
    private static readonly string[] FontCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/Library/Fonts/DejaVuSans.ttf",
        @"C:\Windows\Fonts\DejaVuSans.ttf",
    };

    private readonly Font _font;
    /// <summary>
    /// True only for a font loaded from a file. The built-in one belongs to raylib and must not be
    /// unloaded here.
    /// </summary>
    private readonly bool _ownsFont;
    private byte[] _utf8 = new byte[256];

    public RaylibPainter(DebugLog log)
    {
        var path = FindFont();
        if (path is not null)
        {
            // ASCII plus the few symbols the interface uses.
            var codepoints = new List<int>();
            for (var c = 32; c < 127; c++) codepoints.Add(c);
            codepoints.AddRange(new[] { 0xD7, 0xB0, 0x2026, 0x2022, 0x2190, 0x2192, 0x2605, 0xE9, 0xE8, 0xFC, 0xF6, 0xE4 });
            var arr = codepoints.ToArray();
            _font = RL.LoadFontEx(path, AtlasSize, arr, arr.Length);
            // If the check fails, control falls through to the built-in font and _ownsFont stays
            // false.
            if (RL.IsFontValid(_font) && _font.GlyphCount > 0)
            {
                // Generating mipmaps changes the mipmap count in the texture struct, so the
                // changed copy is stored back into the font. Trilinear filtering needs those
                // mipmaps to keep small text smooth.
                var tex = _font.Texture;
                RL.GenTextureMipmaps(ref tex);
                _font.Texture = tex;
                RL.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
                _ownsFont = true;
                FontName = Path.GetFileNameWithoutExtension(path);
                return;
            }
        }
        log.Info("DejaVu Sans not found; text uses the built-in font.");
        _font = RL.GetFontDefault();
        FontName = "built-in";
    }

    public string FontName { get; }

    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();

    public static string? FindFont()
    {
        // The first existing path wins, so within a directory the bold face is preferred where
        // both are listed.
        foreach (var p in FontCandidates)
            if (File.Exists(p)) return p;
        return null;
    }

    public void FillRect(float x, float y, float width, float height, Color color) =>
        RL.DrawRectangleRec(new Rectangle(x, y, width, height), GpuResources.ToRaylib(color));

    public void FillRoundedRect(float x, float y, float width, float height, float radius, Color color) =>
        RL.DrawRectangleRounded(new Rectangle(x, y, width, height), Roundness(width, height, radius), 8, GpuResources.ToRaylib(color));

    public void StrokeRoundedRect(float x, float y, float width, float height, float radius, float thickness, Color color) =>
        RL.DrawRectangleRoundedLinesEx(new Rectangle(x, y, width, height), Roundness(width, height, radius), 8, thickness, GpuResources.ToRaylib(color));

    /// <summary>
    /// Turns a corner radius in pixels into raylib's 0..1 roundness, which is relative to half the
    /// shorter side. A 100 by 40 box with radius 10 gives 20 / 40 = 0.5; a radius over half the
    /// side is held at 1, and an empty box answers 0 instead of dividing by zero.
    /// </summary>
    private static float Roundness(float w, float h, float radius)
    {
        var m = MathF.Min(w, h);
        return m <= 0 ? 0 : MathEx.Clamp01(radius * 2f / m);
    }

    public void FillCircle(float cx, float cy, float radius, Color color) =>
        RL.DrawCircleV(new Vector2(cx, cy), radius, GpuResources.ToRaylib(color));

    public void DrawTexture(Texture texture, float x, float y, float width, float height, Color tint, Vector4? uv = null)
    {
        var g = GpuResources.Texture(texture);
        // The rectangle holds left, top, right and bottom as fractions, not a width and height. On
        // a 256-pixel-wide texture, left 0.25 and right 0.5 select 64 pixels starting at 64.
        var r = uv ?? new Vector4(0, 0, 1, 1);
        var src = new Rectangle(r.X * texture.Width, r.Y * texture.Height, (r.Z - r.X) * texture.Width, (r.W - r.Y) * texture.Height);
        RL.DrawTexturePro(g.Handle, src, new Rectangle(x, y, width, height), Vector2.Zero, 0, GpuResources.ToRaylib(tint));
    }

    public void DrawText(ReadOnlySpan<char> text, float x, float y, float size, Color color)
    {
        if (text.IsEmpty) return;
        fixed (byte* p = Encode(text))
            RL.DrawTextEx(_font, (sbyte*)p, new Vector2(x, y), size, Spacing(size), GpuResources.ToRaylib(color));
    }

    /// <summary>Text with a dark rim drawn behind it, for labels over the scene.</summary>
    public void DrawTextOutlined(ReadOnlySpan<char> text, float x, float y, float size, Color color, Color outline)
    {
        if (text.IsEmpty) return;
        // Encoded once for all nine draws; the buffer must stay untouched until the last of them.
        fixed (byte* p = Encode(text))
        {
            if (outline.A > 0)
            {
                var o = GpuResources.ToRaylib(outline);
                // The rim is made of eight copies shifted by 45 degrees each. The shift grows with
                // the text, 2 pixels at size 44, but is at least 1.
                var d = MathF.Max(1f, size / 22f);
                for (var i = 0; i < 8; i++)
                {
                    var (s, c) = MathF.SinCos(i * MathF.PI / 4);
                    RL.DrawTextEx(_font, (sbyte*)p, new Vector2(x + c * d, y + s * d), size, Spacing(size), o);
                }
            }
            RL.DrawTextEx(_font, (sbyte*)p, new Vector2(x, y), size, Spacing(size), GpuResources.ToRaylib(color));
        }
    }

    public Vector2 MeasureText(ReadOnlySpan<char> text, float size)
    {
        // Empty text has no width but keeps the line height.
        if (text.IsEmpty) return new Vector2(0, size);
        fixed (byte* p = Encode(text)) return RL.MeasureTextEx(_font, (sbyte*)p, size, Spacing(size));
    }

    private static float Spacing(float size) => size / 40f;

    private byte[] Encode(ReadOnlySpan<char> text)
    {
        // Reserves the worst case plus a terminator, so encoding cannot run out of room. For 100
        // characters that is 303 + 1 bytes, and the 256-byte buffer becomes 512, since growth at
        // least doubles it.
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < needed) _utf8 = new byte[Math.Max(needed, _utf8.Length * 2)];
        var n = Encoding.UTF8.GetBytes(text, _utf8);
        // raylib reads up to the zero byte; without it, the tail of an earlier, longer string
        // would be drawn too.
        _utf8[n] = 0;
        return _utf8;
    }

    public void BeginClip(float x, float y, float width, float height) => RL.BeginScissorMode((int)x, (int)y, (int)width, (int)height);

    public void EndClip() => RL.EndScissorMode();

    /// <summary>World labels: each projected through the camera and sized by its distance.</summary>
    public void DrawLabels(RenderRegistry registry, Camera camera)
    {
        var h = registry.ScreenHeight;
        var tan = MathF.Tan(camera.FieldOfView * MathEx.Deg2Rad * 0.5f);
        for (var i = 0; i < registry.LabelCount; i++)
        {
            var label = registry.GetLabel(i);
            if (string.IsNullOrEmpty(label.Text)) continue;
            var sp = camera.WorldToScreenPoint(label.WorldPosition);
            // Drops labels behind the camera or too near, before the depth is used as a divisor.
            if (sp.Z <= camera.NearClipPlane) continue;
            // At depth z the view is 2 * tan * z world units high. With a 60 degree view, 960
            // pixels and z = 10, a label 0.5 units high gets about 41.6 pixels.
            var size = label.WorldHeight * h / (2f * tan * sp.Z);
            if (size < 4f) continue;
            var m = MeasureText(label.Text, size);
            var x = sp.X;
            // Screen points count y from the bottom, drawing counts it from the top.
            var y = h - sp.Y;
            switch (label.Anchor)
            {
                // Text is drawn from its top left corner, so this anchor needs no shift; an anchor
                // not listed here is treated the same way.
                case TextAnchor.TopLeft: break;
                case TextAnchor.TopCenter: x -= m.X * 0.5f; break;
                case TextAnchor.Center: x -= m.X * 0.5f; y -= m.Y * 0.5f; break;
                case TextAnchor.BottomCenter: x -= m.X * 0.5f; y -= m.Y; break;
            }
            DrawTextOutlined(label.Text, x, y, size, label.Color, label.OutlineColor);
        }
    }

    public void Dispose()
    {
        if (_ownsFont) RL.UnloadFont(_font);
    }
}
