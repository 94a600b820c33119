using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;

namespace Saucerfall;

/// <summary>The pieces the stage popups share: ribbons, captioned buttons, big icons on a glow, and the reward splash.</summary>
internal static class StagePopupLook
{
    public static readonly Color Glow = new(1f, 0.93f, 0.55f, 0.55f);
    public static readonly Color Gold = new(1f, 0.85f, 0.3f);

    /// <summary>An atlas sprite, else <paramref name="fallback"/>, else a star.</summary>
    public static Sprite Sprite(string name, string fallback = "icon_star") =>
        UILook.Atlas.TryGetSprite(name, out var s) || UILook.Atlas.TryGetSprite(fallback, out s) ? s : UILook.Atlas["icon_star"];

    public static Image Image(RectTransform rt, string sprite, Color? color = null)
    {
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = Sprite(sprite);
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        if (color is { } c) img.Color = c;
        return img;
    }

    /// <summary>A caption on a pale band across the content.</summary>
    public static Text Ribbon(RectTransform content, string text, Vector2 position)
    {
        var band = UILook.Rect("Ribbon", content, new Vector2(0.5f, 1), position, new Vector2(760, 90));
        UILook.Image(band, "panel_small", UILook.Row, sliced: true).RaycastTarget = false;
        return UILook.Label(band, text, 46, UILook.Ink);
    }

    /// <summary>A gradient button near the content's bottom with a caption (and an icon before it).</summary>
    public static Button TextButton(string name, RectTransform content, string colour, Vector2 fromBottom, Vector2 size, string caption, string? icon)
    {
        var b = UILook.Button(name, content, colour, new Vector2(0.5f, 0), fromBottom, size);
        var rt = b.SceneObject.GetComponent<RectTransform>()!;
        var label = UILook.Label(rt, icon is null ? caption : "<sprite=0> " + caption, size.Y > 140 ? 60 : 50, Color.White, outline: true);
        if (icon is not null) label.Sprites = new[] { Sprite(icon) };
        return b;
    }

    /// <summary>Repaints a gradient button in another colour.</summary>
    public static void SetColour(Button button, string colour) =>
        button.SceneObject.GetComponent<Image>()!.Sprite = UILook.Atlas["button_" + colour];

    /// <summary>A big icon on a soft glow; the image keeps its picture's own size inside a scaled holder.</summary>
    public static Image BigIcon(RectTransform content, Vector2 position, float size, string sprite)
    {
        var glow = UILook.Rect("Glow", content, new Vector2(0.5f), position, new Vector2(size * 1.35f, size * 1.35f));
        Image(glow, "circle", Glow);
        var holder = UILook.Rect("IconHolder", content, new Vector2(0.5f), position, new Vector2(128, 128));
        holder.Transform.LocalScale = new Vector3(size / 128f);
        var icon = UILook.Rect("Icon", holder, new Vector2(0.5f), Vector2.Zero, new Vector2(128, 128));
        return Image(icon, sprite);
    }

    /// <summary>
    /// Five (<paramref name="copies"/>) copies of <paramref name="source"/> burst out around it, then
    /// fly one after another into <paramref name="target"/> (the top right when there is none),
    /// shrinking to <paramref name="endScale"/>; <paramref name="onComplete"/> runs when the last lands.
    /// The copies sit under <paramref name="holder"/>, so they draw above the popups.
    /// </summary>
    public static void Splash(Image source, Transform? target, RectTransform holder, Action onComplete, int copies, float endScale)
    {
        var from = source.Transform.Position;
        var to = target is { SceneObject.IsDestroyed: false } ? target.Position : TopRight(holder);
        var left = copies;
        var size = source.RectTransform.Rect.Size * WorldScale(source.Transform);
        for (var i = 0; i < copies; i++)
        {
            var copy = UILook.Rect("Splash", holder, new Vector2(0.5f), Vector2.Zero, size / WorldScale(holder.Transform));
            var img = copy.SceneObject.AddComponent<Image>();
            img.Sprite = source.Sprite;
            img.PreserveAspect = true;
            img.RaycastTarget = false;
            copy.Transform.Position = from;
            // Evenly round the icon, so every run looks the same.
            var angle = i * MathF.Tau / copies + 0.6f;
            var burst = from + new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0) * size.X * 0.9f;
            var t = copy.Transform;
            Tween.Sequence()
                .Append(t.TweenPosition(burst, 0.3f).SetEase(Ease.OutQuad))
                .AppendInterval(0.08f * i)
                .Append(t.TweenPosition(to, 0.5f).SetEase(Ease.InQuad))
                .Join(t.TweenLocalScale(endScale, 0.5f))
                .AppendCallback(() =>
                {
                    SceneObject.Destroy(copy.SceneObject);
                    if (--left == 0) onComplete();
                })
                .SetUpdate(true);
        }
    }

    private static float WorldScale(Transform t) => t.LossyScale.X;

    private static Vector3 TopRight(RectTransform holder)
    {
        var r = holder.Rect;
        var corner = new Vector2(r.XMax - 120, r.YMax - 120);
        return holder.Transform.TransformPoint(new Vector3(corner, 0));
    }
}
