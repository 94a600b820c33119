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
    /// A finished burst's copies and tweens are kept under the holder and fly the next burst.
    /// </summary>
    public static void SplashEffect(RectTransform original, Transform target, Transform holder, Action? onComplete, int max, float scale)
    {
        var world = original.World;
        var n = Math.Max(0, max);
        var kept = SplashCopies.Of(holder);
        var taken = kept.TakeBurst(n, holder);
        var seq = taken?.Sequence ?? world.Tweens.Sequence().SetUpdate(true);
        var burst = taken ?? new SplashCopies.Burst(kept, seq, n);
        var width = RenderRegistry.For(world).ScreenWidth;
        var ends = new Vector3(scale);
        for (var i = 0; i < n; i++)
        {
            var copy = burst.Copies[i] is { } had ? SplashCopies.Dress(had, original) : burst.Copies[i] = SplashCopies.Make(original, holder);
            var d = world.Random.InsideUnitCircle;
            d = d.Length() <= 1e-5f ? Vector2.Zero : Vector2.Normalize(d);
            var distance = world.Random.Range(0.3f, 1f) * 0.1f * width;
            var burstAt = copy.Transform.Position + new Vector3(d * distance, 0);
            var fly = world.Random.Range(0.35f, 0.65f);
            if (burst.Out[i] is { } outward)
            {
                outward.SetEnd(burstAt);
                burst.Fly[i]!.SetEnd(target.Position).SetDuration(fly);
                burst.Shrink[i]!.SetEnd(ends).SetDuration(fly);
                continue;
            }
            burst.Build(i, copy, burstAt, target.Position, fly, scale);
        }
        burst.OnComplete = onComplete;
        // Its new ends and lengths set, a kept burst is listed again; nothing in between made a
        // tween, so it runs where a new sequence would have.
        if (taken is not null) seq.Replay();
    }

    /// <summary>
    /// Builds <paramref name="bursts"/> bursts of <paramref name="max"/> copies of
    /// <paramref name="original"/> under <paramref name="holder"/> ahead, kept as finished ones are,
    /// so that up to that many splash effects at once make no objects or tweens. Draws no random
    /// numbers; bursts already kept there count.
    /// </summary>
    public static void PrepareSplashEffect(RectTransform original, Transform holder, int max, int bursts) =>
        SplashCopies.Of(holder).Reserve(original, holder, Math.Max(0, max), bursts);
}

/// <summary>
/// The bursts of splash effects, kept under their holder between bursts: each keeps its icon
/// copies (switched off while it waits) and its sequence, so a burst replays them instead of
/// building new objects and tweens.
/// </summary>
internal sealed class SplashCopies : Component
{
    private readonly Stack<Burst> _free = new();
    private readonly List<Burst> _returning = new();

    /// <summary>The holder's kept bursts, added at its first splash.</summary>
    public static SplashCopies Of(Transform holder) =>
        holder.SceneObject.GetComponent<SplashCopies>() ?? holder.SceneObject.AddComponent<SplashCopies>();

    /// <summary>One burst's copies and the tweens that fly them: out, then in, shrinking.</summary>
    internal sealed class Burst
    {
        public readonly Sequence Sequence;
        public readonly RectTransform?[] Copies;
        public readonly Tween<Vector3>?[] Out, Fly, Shrink;
        public Action? OnComplete;

        public Burst(SplashCopies owner, Sequence sequence, int copies)
        {
            Sequence = sequence;
            Copies = new RectTransform?[copies];
            Out = new Tween<Vector3>?[copies];
            Fly = new Tween<Vector3>?[copies];
            Shrink = new Tween<Vector3>?[copies];
            sequence.OnComplete(() =>
            {
                var done = OnComplete;
                OnComplete = null;
                done?.Invoke();
                owner._returning.Add(this);
            });
        }

        /// <summary>Copy <paramref name="i"/>'s tweens, made into the sequence: out to <paramref name="burstAt"/>, then into <paramref name="to"/>, shrinking to <paramref name="scale"/>.</summary>
        public void Build(int i, RectTransform copy, Vector3 burstAt, Vector3 to, float fly, float scale)
        {
            Sequence.Insert(0, Out[i] = copy.Transform.TweenPosition(burstAt, 0.3f).SetEase(Ease.OutQuad));
            Sequence.Insert(0.45f, Fly[i] = copy.Transform.TweenPosition(to, fly).SetEase(Ease.InBack));
            Sequence.Insert(0.45f, Shrink[i] = copy.Transform.TweenLocalScale(scale, fly));
        }
    }

    /// <summary>Builds finished bursts of <paramref name="copies"/> copies until <paramref name="bursts"/> wait here.</summary>
    public void Reserve(RectTransform original, Transform holder, int copies, int bursts)
    {
        var have = 0;
        foreach (var b in _free)
            if (b.Copies.Length == copies) have++;
        for (; have < bursts; have++)
        {
            var burst = new Burst(this, World.Tweens.Sequence().SetUpdate(true), copies);
            for (var i = 0; i < copies; i++)
            {
                var copy = burst.Copies[i] = Make(original, holder);
                // Placeholder ends and lengths: a burst sets its own before it flies.
                var at = copy.Transform.Position;
                burst.Build(i, copy, at, at, 0.5f, 1f);
                copy.SceneObject.SetActive(false);
            }
            burst.Sequence.Kill();
            _free.Push(burst);
        }
    }

    /// <summary>A finished burst of <paramref name="copies"/> copies, all still under <paramref name="holder"/>, or null.</summary>
    public Burst? TakeBurst(int copies, Transform holder)
    {
        while (_free.TryPop(out var b))
        {
            if (b.Copies.Length != copies || b.Sequence.IsActive) continue;
            var whole = true;
            foreach (var c in b.Copies) whole &= c is { SceneObject.IsDestroyed: false } && c.Transform.Parent == holder;
            if (whole) return b;
        }
        return null;
    }

    /// <summary>A new copy of <paramref name="original"/>'s picture at its place, last among the holder's children.</summary>
    public static RectTransform Make(RectTransform original, Transform holder) => Dress(UIHierarchy.Create(original.Name, holder), original, fresh: true);

    /// <summary>Makes a kept copy <paramref name="original"/>'s picture again (its rectangle size and image), switched on at its place, last among its siblings.</summary>
    public static RectTransform Dress(RectTransform rt, RectTransform original) => Dress(rt, original, fresh: false);

    private static RectTransform Dress(RectTransform rt, RectTransform original, bool fresh)
    {
        if (!fresh)
        {
            rt.SceneObject.Name = original.Name;
            rt.SceneObject.SetActive(true);
        }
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

    // A finished burst's copies stay in sight until the frame ends, as destroyed ones would, and go off at the next update.
    protected override void Update()
    {
        if (_returning.Count == 0) return;
        foreach (var b in _returning)
        {
            foreach (var c in b.Copies)
                if (c is { SceneObject.IsDestroyed: false }) c.SceneObject.SetActive(false);
            _free.Push(b);
        }
        _returning.Clear();
    }
}
