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
        rect.World.Tweens.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, end, duration).SetTarget(rect);

    public static Tween<Vector2> TweenSizeDelta(this RectTransform rect, Vector2 end, float duration) =>
        rect.World.Tweens.To(() => rect.SizeDelta, v => rect.SizeDelta = v, end, duration).SetTarget(rect);

    public static Tween<Color> TweenColor(this Graphic graphic, Color end, float duration) =>
        graphic.World.Tweens.To(() => graphic.Color, v => graphic.Color = v, end, duration).SetTarget(graphic);

    public static Tween<Color> TweenAlpha(this Graphic graphic, float end, float duration) =>
        graphic.World.Tweens.ToAlpha(() => graphic.Color, v => graphic.Color = v, end, duration).SetTarget(graphic);

    public static Tween<float> TweenAlpha(this CanvasGroup group, float end, float duration) =>
        group.World.Tweens.To(() => group.Alpha, v => group.Alpha = v, end, duration).SetTarget(group);

    public static Tween<float> TweenFillAmount(this Image image, float end, float duration) =>
        image.World.Tweens.To(() => image.FillAmount, v => image.FillAmount = v, end, duration).SetTarget(image);
}
