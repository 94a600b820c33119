using System.Numerics;

namespace Saucerfall.Engine;

/// <summary>
/// RGBA8 picture made by code, optionally cut into a grid of tiles (a texture sheet). The
/// backend uploads it once and again after <see cref="MarkChanged"/>.
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Name = name;
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Rows from the top, four bytes per pixel (R, G, B, A).</summary>
    public byte[] Pixels { get; }
    public int TilesX { get; set; } = 1;
    public int TilesY { get; set; } = 1;
    /// <summary>Nearest-pixel sampling instead of smooth.</summary>
    public bool PointFilter { get; set; }
    public int Version { get; private set; }
    public object? Native { get; set; }

    public int TileCount => TilesX * TilesY;

    public void MarkChanged()
    {
        Version++;
        _changedTop = 0;
        _changedBottom = Height;
    }

    /// <summary>
    /// Only <paramref name="rows"/> rows from <paramref name="top"/> changed: the backend may send
    /// just those (a glyph added to an atlas) instead of the whole picture.
    /// </summary>
    public void MarkChanged(int top, int rows)
    {
        Version++;
        top = Math.Clamp(top, 0, Height);
        var bottom = Math.Clamp(top + rows, top, Height);
        if (_changedTop >= _changedBottom) (_changedTop, _changedBottom) = (top, bottom);
        else (_changedTop, _changedBottom) = (Math.Min(_changedTop, top), Math.Max(_changedBottom, bottom));
    }

    private int _changedTop, _changedBottom;

    /// <summary>Rows changed since the last call (all of them before the first), and forgets them.</summary>
    public (int Top, int Rows) TakeChangedRows()
    {
        var (top, bottom) = (_changedTop, _changedBottom);
        _changedTop = _changedBottom = 0;
        return (top, bottom - top);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>UV rectangle (u0, v0, u1, v1; v from the top) of one tile of the sheet.</summary>
    public Vector4 TileRect(int tile)
    {
        var n = Math.Max(1, TileCount);
        tile = ((tile % n) + n) % n;
        float w = 1f / Math.Max(1, TilesX), h = 1f / Math.Max(1, TilesY);
        var x = tile % Math.Max(1, TilesX);
        var y = tile / Math.Max(1, TilesX);
        return new Vector4(x * w, y * h, (x + 1) * w, (y + 1) * h);
    }

    private static byte ToByte(float v) => (byte)(MathEx.Clamp01(v) * 255f + 0.5f);

    /// <summary>A white disc fading to transparent at its rim: the default particle.</summary>
    public static Texture SoftCircle(int size = 64, float hardness = 0.35f)
    {
        var t = new Texture("SoftCircle", size, size);
        var r = size * 0.5f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                var a = d >= 1 ? 0 : d <= hardness ? 1 : 1 - (d - hardness) / (1 - hardness);
                t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
            }
        return t;
    }

    /// <summary>Fills every pixel from a function of (u, v) in 0..1, v from the top.</summary>
    public static Texture FromFunction(string name, int width, int height, Func<float, float, Color> pixel)
    {
        var t = new Texture(name, width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                t.SetPixel(x, y, pixel((x + 0.5f) / width, (y + 0.5f) / height));
        return t;
    }
}
