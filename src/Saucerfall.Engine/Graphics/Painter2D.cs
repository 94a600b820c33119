using System.Numerics;

namespace Saucerfall.Engine;

/// <summary>
/// 2D drawing over the 3D view, in pixels from the top-left of the window. The backend
/// implements it; the interface toolkit and debug overlays draw through it.
/// </summary>
public interface IPainter2D
{
    int Width { get; }
    int Height { get; }

    void FillRect(float x, float y, float width, float height, Color color);

    /// <summary>A rectangle with corners rounded by <paramref name="radius"/> pixels.</summary>
    void FillRoundedRect(float x, float y, float width, float height, float radius, Color color);

    void StrokeRoundedRect(float x, float y, float width, float height, float radius, float thickness, Color color);

    void FillCircle(float cx, float cy, float radius, Color color);

    /// <summary>Draws a texture (or one tile rect of it: u0, v0, u1, v1) into a pixel rectangle.</summary>
    void DrawTexture(Texture texture, float x, float y, float width, float height, Color tint, Vector4? uv = null);

    /// <summary>Draws text with its top-left at (x, y); <paramref name="size"/> is the line height in pixels.</summary>
    void DrawText(ReadOnlySpan<char> text, float x, float y, float size, Color color);

    Vector2 MeasureText(ReadOnlySpan<char> text, float size);

    /// <summary>Limits drawing to a rectangle until <see cref="EndClip"/>.</summary>
    void BeginClip(float x, float y, float width, float height);

    void EndClip();
}
