using System.Numerics;

namespace Saucerfall.Engine.UI;

/// <summary>
/// A rectangle of a texture drawn by images: its pixel rectangle (origin top-left), a border
/// for 9-slicing (left, bottom, right, top in pixels) and pixels per canvas unit.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, int x, int y, int width, int height, Vector4 border = default, float pixelsPerUnit = 1f)
    {
        Name = name;
        Texture = texture;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }
    public Texture Texture { get; }
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Left, bottom, right, top, in pixels.</summary>
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Size in canvas units.</summary>
    public Vector2 Size => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    /// <summary>Texture rectangle: u0, v0 (top-left), u1, v1 (bottom-right).</summary>
    public Vector4 UV => new((float)X / Texture.Width, (float)Y / Texture.Height, (float)(X + Width) / Texture.Width, (float)(Y + Height) / Texture.Height);

    public bool HasBorder => Border != Vector4.Zero;

    public override string ToString() => Name;
}

/// <summary>Packs rectangles into a texture row by row (shelves), tallest first works best.</summary>
internal sealed class ShelfPacker(int width, int height, int padding)
{
    private int _x, _y, _rowHeight;

    public int Top => _y;

    public bool TryPack(int w, int h, out int x, out int y)
    {
        if (_x + w + padding > width)
        {
            _y += _rowHeight + padding;
            _x = 0;
            _rowHeight = 0;
        }
        if (w + padding > width || _y + h + padding > height)
        {
            x = y = 0;
            return false;
        }
        x = _x + padding;
        y = _y + padding;
        _x += w + padding;
        _rowHeight = Math.Max(_rowHeight, h + padding);
        return true;
    }

    /// <summary>Starts again below everything packed so far (or at <paramref name="top"/>).</summary>
    public void ResetTo(int top)
    {
        _x = 0;
        _y = top;
        _rowHeight = 0;
    }

    /// <summary>Closes the current row, so the next rectangle starts a new one.</summary>
    public void EndRow()
    {
        _y += _rowHeight;
        _x = 0;
        _rowHeight = 0;
    }
}
