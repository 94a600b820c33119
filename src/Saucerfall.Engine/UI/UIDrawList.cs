using System.Numerics;
using System.Runtime.InteropServices;

namespace Saucerfall.Engine.UI;

/// <summary>A colour as four bytes, as the backend hands it to the GPU.</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct Rgba32(byte R, byte G, byte B, byte A)
{
    public static Rgba32 From(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)(MathEx.Clamp01(v) * 255f + 0.5f);
}

/// <summary>One corner of a quad: window pixels (origin top-left), texture coordinates, colour.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct UIVertex
{
    public Vector2 Position;
    public Vector2 UV;
    public Rgba32 Color;
}

/// <summary>A run of quads sharing one texture and one clip rectangle.</summary>
public struct UIDrawCommand
{
    public Texture Texture;
    public int FirstQuad;
    public int QuadCount;
    /// <summary>Scissor in window pixels (origin top-left), when <see cref="Clipped"/>.</summary>
    public int ClipX, ClipY, ClipWidth, ClipHeight;
    public bool Clipped;
}

/// <summary>
/// The interface of one frame as textured quads (four vertices each) in drawing order, cut into
/// commands where the texture or the clip changes. Arrays grow and are reused, so a steady frame
/// allocates nothing.
/// </summary>
public sealed class UIDrawList
{
    private UIVertex[] _vertices = new UIVertex[4 * 1024];
    private UIDrawCommand[] _commands = new UIDrawCommand[64];
    private int _quads, _commandCount;
    private Texture? _texture;
    private bool _clipped;
    private int _cx, _cy, _cw, _ch;

    public int QuadCount => _quads;
    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, _quads * 4);
    public ReadOnlySpan<UIDrawCommand> Commands => _commands.AsSpan(0, _commandCount);

    public void Clear()
    {
        _quads = 0;
        _commandCount = 0;
        _texture = null;
        _clipped = false;
    }

    /// <summary>Quads from now on are cut to this window rectangle (or not, with null).</summary>
    public void SetClip(UIRect? screenRect)
    {
        if (screenRect is { } r)
        {
            int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
            int w = Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), h = Math.Max(0, (int)MathF.Ceiling(r.YMax) - y);
            if (_clipped && x == _cx && y == _cy && w == _cw && h == _ch) return;
            _clipped = true;
            (_cx, _cy, _cw, _ch) = (x, y, w, h);
        }
        else
        {
            if (!_clipped) return;
            _clipped = false;
        }
        _texture = null; // forces a new command
    }

    public void AddQuad(Texture texture, in UIVertex a, in UIVertex b, in UIVertex c, in UIVertex d)
    {
        if (!ReferenceEquals(texture, _texture)) BeginCommand(texture);
        if ((_quads + 1) * 4 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        var i = _quads * 4;
        _vertices[i] = a;
        _vertices[i + 1] = b;
        _vertices[i + 2] = c;
        _vertices[i + 3] = d;
        _quads++;
        _commands[_commandCount - 1].QuadCount++;
    }

    private void BeginCommand(Texture texture)
    {
        if (_commandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        _commands[_commandCount++] = new UIDrawCommand
        {
            Texture = texture, FirstQuad = _quads, Clipped = _clipped,
            ClipX = _cx, ClipY = _cy, ClipWidth = _cw, ClipHeight = _ch,
        };
        _texture = texture;
    }
}

/// <summary>
/// What a graphic writes its quads through: corners in its own rectangle's space, turned into
/// window pixels by its world matrix, colours multiplied by the alpha of the groups above it.
/// </summary>
public sealed class UIMeshBuilder
{
    internal UIDrawList List = null!;
    internal Matrix4x4 Matrix;
    internal float ScreenHeight;
    internal float Alpha = 1f;
    internal Texture White = null!;

    /// <summary>Window pixels per canvas unit (text rasterises its glyphs at this scale).</summary>
    public float CanvasScale { get; internal set; } = 1f;

    private UIVertex V(Vector2 p, Vector2 uv, Rgba32 c)
    {
        var w = Vector2.Transform(p, Matrix);
        return new UIVertex { Position = new Vector2(w.X, ScreenHeight - w.Y), UV = uv, Color = c };
    }

    private Rgba32 Col(Color c) => Rgba32.From(c.WithAlpha(c.A * Alpha));

    /// <summary>A quad by its four local corners (any winding) and their texture coordinates.</summary>
    public void Quad(Texture texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color color)
    {
        var c = Col(color);
        if (c.A == 0) return;
        List.AddQuad(texture, V(p0, uv0, c), V(p1, uv1, c), V(p2, uv2, c), V(p3, uv3, c));
    }

    /// <summary>An axis-aligned local rectangle with a texture rectangle (u0, v0 at the top-left; v down).</summary>
    public void Rect(Texture texture, UIRect r, Vector4 uv, Color color) =>
        Quad(texture,
            new Vector2(r.X, r.YMax), new Vector2(r.X, r.Y), new Vector2(r.XMax, r.Y), new Vector2(r.XMax, r.YMax),
            new Vector2(uv.X, uv.Y), new Vector2(uv.X, uv.W), new Vector2(uv.Z, uv.W), new Vector2(uv.Z, uv.Y), color);

    /// <summary>A triangle (drawn as a quad with its last corner doubled).</summary>
    public void Triangle(Texture texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 uv0, Vector2 uv1, Vector2 uv2, Color color) =>
        Quad(texture, p0, p1, p2, p2, uv0, uv1, uv2, uv2, color);

    /// <summary>A flat-coloured local rectangle.</summary>
    public void Solid(UIRect r, Color color)
    {
        if (r.Width > 0 && r.Height > 0) Rect(White, r, WhiteUV, color);
    }

    internal Vector4 WhiteUV;
}
