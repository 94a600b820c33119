using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;

namespace Saucerfall;

/// <summary>The pieces the stage popups share: ribbons, captioned buttons, big icons on a glow, and the reward splash.</summary>
internal static class StagePopupLook
{
    public static readonly Color Glow = new(1f, 0.93f, 0.55f, 0.55f);
    public static readonly Color Gold = new(1f, 0.85f, 0.3f);

    /// <summary>
    /// The popup's window (as every popup has it) with its transitions, its content and the
    /// header's title text, which shrinks to fit long titles.
    /// </summary>
    public static (T popup, RectTransform content, Text title) Shell<T>(string name, Vector2 size, string title,
        PopupTransition show, PopupTransition hide, float duration) where T : Popup, new()
    {
        var popup = UILook.BuildPopup<T>(name, size, title);
        popup._showTransition = show;
        popup._hideTransition = hide;
        popup._transitionDuration = duration;
        var content = popup._panel.SceneObject.GetComponent<RectTransform>()!;
        // A wide header, so that long titles stay on one line.
        content.Transform.Find("Header")!.SceneObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(MathF.Min(size.X - 100, 780), 150);
        var text = content.Transform.Find("Header/Text")!.SceneObject.GetComponent<Text>()!;
        text.ResizeTextForBestFit = true;
        text.ResizeTextMaxSize = 64;
        text.ResizeTextMinSize = 36;
        text.RectTransform.OffsetMin = new Vector2(30, 0);
        text.RectTransform.OffsetMax = new Vector2(-30, 0);
        return (popup, content, text);
    }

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
        button.SceneObject.GetComponent<Image>()!.Sprite = UILook.Atlas[ButtonSprite(colour)];

    // The offer popup repaints its claim button at every show: its two colours are named without a new string.
    private static string ButtonSprite(string colour) => colour switch
    {
        "green" => "button_green",
        "orange" => "button_orange",
        _ => "button_" + colour,
    };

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
}
