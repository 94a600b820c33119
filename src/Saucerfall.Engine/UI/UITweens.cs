using System.Numerics;

namespace Saucerfall.Engine.UI;

/// <summary>
/// Tweens of interface values. Each has its component as target, so
/// <c>Tween.KillTweensOf(component)</c> stops it; scale and world position go through the
/// transform's own tweens (a rectangle takes a moved world position over into its anchored
/// position). Unscaled time: <c>.SetUpdate(true)</c>, as for any tween.
/// </summary>
public static class UITweens
{
    public static Tween<Vector2> TweenAnchoredPosition(this RectTransform rect, Vector2 end, float duration) =>
        rect.World.Tweens.Of(rect, static r => ((RectTransform)r).AnchoredPosition, static (r, v) => ((RectTransform)r).AnchoredPosition = v, end, duration,
            TweenMath.LerpVector2, TweenMath.AddVector2).SetTarget(rect);

    public static Tween<Vector2> TweenSizeDelta(this RectTransform rect, Vector2 end, float duration) =>
        rect.World.Tweens.Of(rect, static r => ((RectTransform)r).SizeDelta, static (r, v) => ((RectTransform)r).SizeDelta = v, end, duration,
            TweenMath.LerpVector2, TweenMath.AddVector2).SetTarget(rect);

    public static Tween<Color> TweenColor(this Graphic graphic, Color end, float duration) =>
        graphic.World.Tweens.Of(graphic, static g => ((Graphic)g).Color, static (g, v) => ((Graphic)g).Color = v, end, duration,
            TweenMath.LerpColor, TweenMath.AddColor).SetTarget(graphic);

    public static Tween<Color> TweenAlpha(this Graphic graphic, float end, float duration) =>
        graphic.World.Tweens.Of(graphic, static g => ((Graphic)g).Color, static (g, v) => ((Graphic)g).Color = v, new Color(0, 0, 0, end), duration,
            TweenMath.LerpColor, TweenMath.AddColor, TweenMath.AlphaOnly).SetTarget(graphic);

    public static Tween<float> TweenAlpha(this CanvasGroup group, float end, float duration) =>
        group.World.Tweens.Of(group, static g => ((CanvasGroup)g).Alpha, static (g, v) => ((CanvasGroup)g).Alpha = v, end, duration,
            TweenMath.LerpFloat, TweenMath.AddFloat).SetTarget(group);

    public static Tween<float> TweenFillAmount(this Image image, float end, float duration) =>
        image.World.Tweens.Of(image, static i => ((Image)i).FillAmount, static (i, v) => ((Image)i).FillAmount = v, end, duration,
            TweenMath.LerpFloat, TweenMath.AddFloat).SetTarget(image);
}
