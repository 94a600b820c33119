using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;

namespace Saucerfall;

public static partial class Slave
{
    /// <summary>Anchored position in <paramref name="canvas"/> (from its centre) of a world point seen by a camera (the main one by default).</summary>
    public static Vector2 WorldToCanvasAnchorPos(Vector3 worldPos, Canvas canvas, Camera? camera = null)
    {
        camera ??= Camera.Main;
        var size = canvas.RectTransform.Size;
        if (camera is null) return Vector2.Zero;
        var v = camera.WorldToViewportPoint(worldPos);
        return new Vector2(v.X * size.X - size.X / 2, v.Y * size.Y - size.Y / 2);
    }

    /// <summary>Anchored position in <paramref name="canvasDes"/> of the centre of an interface element (of any window-space canvas).</summary>
    public static Vector2 WorldToCanvasAnchorPos(RectTransform transformSource, Canvas canvasDes)
    {
        var centre = transformSource.WorldRect.Center;
        var screen = RenderRegistry.For(transformSource.World);
        var vx = centre.X / screen.ScreenWidth;
        var vy = centre.Y / screen.ScreenHeight;
        var size = canvasDes.RectTransform.Size;
        return new Vector2(vx * size.X - size.X / 2, vy * size.Y - size.Y / 2);
    }

    /// <summary>Screen rectangle (x, y from the bottom-left, width, height) covering a 3D box as a camera (the main one by default) sees it.</summary>
    public static UIRect GetScreenRect(Bounds b, Camera? cam = null)
    {
        cam ??= Camera.Main;
        if (cam is null) return default;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = b.Center + new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1) * b.Extents;
            var s = cam.WorldToScreenPoint(corner);
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        return UIRect.FromMinMax(min, max);
    }

    /// <summary>Moves an element's pivot without moving the element on screen.</summary>
    public static void SetPivot(RectTransform rectTransform, Vector2 pivot)
    {
        var t = rectTransform.Transform;
        var size = rectTransform.Size;
        var old = rectTransform.Pivot;
        var scale = t.LocalScale;
        var offset = Vector3.Transform(new Vector3(scale.X * size.X * (old.X - pivot.X), scale.Y * size.Y * (old.Y - pivot.Y), 0), t.LocalRotation);
        var local = t.LocalPosition;
        rectTransform.Pivot = pivot;
        t.LocalPosition = local - offset;
    }
}
