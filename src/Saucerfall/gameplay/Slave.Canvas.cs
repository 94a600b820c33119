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

public static partial class Slave
{
    /// <summary>
    /// <paramref name="max"/> copies of an icon burst out of it and fly into <paramref name="target"/>,
    /// shrinking to <paramref name="scale"/>; then <paramref name="onComplete"/> runs and the copies go.
    /// Runs on unscaled time. A copy is the original's picture: its rectangle size and its image.
    /// </summary>
    public static Sequence SplashEffect(RectTransform original, Transform target, Transform holder, Action? onComplete, int max, float scale)
    {
        var world = original.World;
        var seq = world.Tweens.Sequence().SetUpdate(true);
        var copies = new SceneObject[Math.Max(0, max)];
        var width = RenderRegistry.For(world).ScreenWidth;
        var kept = holder.SceneObject.GetComponent<SplashCopies>() ?? holder.SceneObject.AddComponent<SplashCopies>();
        for (var i = 0; i < copies.Length; i++)
        {
            var copy = kept.Take(original, holder);
            copies[i] = copy.SceneObject;
            var d = world.Random.InsideUnitCircle;
            d = d.Length() <= 1e-5f ? Vector2.Zero : Vector2.Normalize(d);
            var distance = world.Random.Range(0.3f, 1f) * 0.1f * width;
            var burst = copy.Transform.Position + new Vector3(d * distance, 0);
            seq.Insert(0, copy.Transform.TweenPosition(burst, 0.3f).SetEase(Ease.OutQuad));
            var fly = world.Random.Range(0.35f, 0.65f);
            seq.Insert(0.45f, copy.Transform.TweenPosition(target.Position, fly).SetEase(Ease.InBack));
            seq.Insert(0.45f, copy.Transform.TweenLocalScale(scale, fly));
        }
        seq.OnComplete(() =>
        {
            onComplete?.Invoke();
            kept.Return(copies);
        });
        return seq;
    }
}

/// <summary>
/// The icon copies of splash effects, kept switched off under their holder between bursts: a
/// burst takes copies here instead of building new objects, and gives them back when it ends.
/// </summary>
internal sealed class SplashCopies : Component
{
    private readonly Stack<RectTransform> _free = new();
    private readonly List<SceneObject> _returning = new();

    /// <summary>A copy of <paramref name="original"/>'s picture (its rectangle size and image) at its place, last among the holder's children.</summary>
    public RectTransform Take(RectTransform original, Transform holder)
    {
        RectTransform rt;
        if (_free.TryPop(out var kept) && !kept.SceneObject.IsDestroyed && kept.Transform.Parent == holder)
        {
            rt = kept;
            rt.SceneObject.Name = original.Name;
            rt.SceneObject.SetActive(true);
        }
        else rt = UIHierarchy.Create(original.Name, holder);
        rt.SizeDelta = original.Size;
        rt.Pivot = original.Pivot;
        var img = rt.SceneObject.GetComponent<Image>();
        if (original.GetComponent<Image>() is { } src)
        {
            img ??= rt.SceneObject.AddComponent<Image>();
            img.Enabled = true;
            img.Sprite = src.Sprite;
            img.Color = src.Color;
            img.Type = src.Type;
            img.PreserveAspect = src.PreserveAspect;
            img.RaycastTarget = false;
        }
        else if (img is not null) img.Enabled = false;
        rt.Transform.Position = original.Transform.Position;
        rt.Transform.LocalScale = Vector3.One;
        rt.SetAsLastSibling();
        return rt;
    }

    /// <summary>Gives a burst's copies back; they stay in sight until the frame ends, as destroyed ones would, and go off at the next update.</summary>
    public void Return(SceneObject[] copies) => _returning.AddRange(copies);

    protected override void Update()
    {
        if (_returning.Count == 0) return;
        foreach (var o in _returning)
        {
            if (o.IsDestroyed) continue;
            o.SetActive(false);
            _free.Push(o.GetComponent<RectTransform>()!);
        }
        _returning.Clear();
    }
}
