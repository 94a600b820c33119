using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;

namespace Saucerfall;

/// <summary>A short message that pops, rises and fades, then goes back to the pool. Runs on unscaled time.</summary>
public sealed class Toast : Component
{
    public Text _text = null!;
    public CanvasGroup _canvasGroup = null!;
    private float _duration = 3f;

    public static readonly Prefab Template = new(nameof(Toast), Build);

    public void ShowToast(string mess, float height, float time)
    {
        _text.Value = mess;
        Transform.LocalScale = Vector3.One;
        _canvasGroup.Alpha = 1;
        _duration = time;
        Tween.KillTweensOf(this);
        Tween.KillTweensOf(Transform);
        _canvasGroup.TweenAlpha(0, 0.5f).SetDelay(_duration - 1f).SetUpdate(true).SetTarget(this);
        LayoutRebuilder.ForceRebuildLayoutImmediate(GetComponent<RectTransform>()!);
        var y = Transform.LocalPosition.Y;
        var self = SceneObject;
        World.Tweens.Sequence()
            .Append(Transform.TweenLocalScale(1.3f, 0.25f).SetEase(Ease.OutSine))
            .Insert(0, World.Tweens.To(() => Transform.LocalPosition.Y, v => Transform.LocalPosition = Transform.LocalPosition with { Y = v }, y + height, _duration).SetEase(Ease.OutSine))
            .Append(Transform.TweenLocalScale(1f, _duration - 1f).SetEase(Ease.InOutSine))
            .SetUpdate(true)
            .SetTarget(this)
            .OnComplete(() => World.Pool.Recycle(self));
    }

    private static SceneObject Build()
    {
        var o = new SceneObject(nameof(Toast));
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(600, 120);
        var bg = o.AddComponent<Image>();
        bg.Sprite = UILook.Atlas["panel_small"];
        bg.Type = ImageType.Sliced;
        bg.Color = new Color(0.08f, 0.1f, 0.2f, 0.88f);
        bg.RaycastTarget = false;
        var group = o.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var layout = o.AddComponent<HorizontalLayoutGroup>();
        layout.Padding = new Padding(40, 40, 24, 24);
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        var fit = o.AddComponent<ContentSizeFitter>();
        fit.HorizontalFit = fit.VerticalFit = FitMode.PreferredSize;
        var trt = UIHierarchy.Create("Text", rt);
        var text = trt.SceneObject.AddComponent<Text>();
        text.FontSize = 36;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.ShadowOffset = new Vector2(0, -3);
        var toast = o.AddComponent<Toast>();
        toast._text = text;
        toast._canvasGroup = group;
        return o;
    }
}
