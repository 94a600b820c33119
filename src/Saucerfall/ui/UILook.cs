using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;

namespace Saucerfall;

/// <summary>
/// The game's interface style in one place: builders for the panels, buttons, labels and icons
/// the popups and the HUD are made of, drawn from the interface atlas.
/// </summary>
public static class UILook
{
    public static readonly Color Ink = new(0.2f, 0.22f, 0.33f);
    public static readonly Color Rim = new(0.05f, 0.1f, 0.25f, 0.75f);
    public static readonly Color Row = new(0.90f, 0.91f, 0.97f);
    public static readonly Color PanelTint = new(0.97f, 0.96f, 1f);
    public static readonly Color SwitchOn = new(0.3f, 0.8f, 0.35f);
    public static readonly Color SwitchOff = new(0.62f, 0.64f, 0.7f);

    public static UIAtlas Atlas => UISystem.For(World.RequireCurrent).Atlas;

    public static RectTransform Rect(string name, Component parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = UIHierarchy.Create(name, parent);
        rt.AnchorMin = rt.AnchorMax = anchor;
        if (pivot is { } p) rt.Pivot = p;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public static RectTransform Stretched(string name, Component parent)
    {
        var rt = UIHierarchy.Create(name, parent);
        rt.Stretch();
        return rt;
    }

    public static Image Image(RectTransform rt, string sprite, Color? color = null, bool sliced = false)
    {
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = Atlas[sprite];
        img.Type = sliced ? ImageType.Sliced : ImageType.Simple;
        img.PreserveAspect = !sliced;
        if (color is { } c) img.Color = c;
        return img;
    }

    /// <summary>A text filling its parent.</summary>
    public static Text Label(RectTransform parent, string text, float size, Color color, bool outline = false, Alignment alignment = Alignment.MiddleCenter)
    {
        var rt = Stretched("Text", parent);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = alignment;
        if (outline)
        {
            t.OutlineWidth = 3;
            t.OutlineColor = Rim;
            t.ShadowOffset = new Vector2(0, -4);
        }
        return t;
    }

    /// <summary>A gradient button (colour: green, blue, orange, red, purple or grey) with its press animation.</summary>
    public static Button Button(string name, Component parent, string colour, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = Rect(name, parent, anchor, position, size);
        Image(rt, "button_" + colour, sliced: true);
        var b = rt.SceneObject.AddComponent<Button>();
        b.Transition = SelectionTransition.ColorTint;
        rt.SceneObject.AddComponent<ButtonAnimation>();
        return b;
    }

    public static Image Icon(RectTransform parent, string sprite, float size, Vector2? position = null)
    {
        var rt = Rect("Icon", parent, new Vector2(0.5f), position ?? Vector2.Zero, new Vector2(size, size));
        var img = Image(rt, sprite);
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>The window behind every popup: root, dimmer, a content group with a framed panel and a header.</summary>
    /// <summary>
    /// A popup the player dismisses at will: it scales in, fades out, closes on a tap outside
    /// and has a close button on its panel. Answers the popup and its panel.
    /// </summary>
    public static (T popup, RectTransform content) BuildDialog<T>(string name, Vector2 contentSize, string title) where T : Popup, new()
    {
        var popup = BuildPopup<T>(name, contentSize, title);
        popup._outerClickClose = true;
        popup._showTransition = PopupTransition.Scale;
        popup._hideTransition = PopupTransition.Fade;
        popup._transitionDuration = 0.3f;
        var content = popup._panel.SceneObject.GetComponent<RectTransform>()!;
        CloseButton(popup, content);
        return (popup, content);
    }

    public static T BuildPopup<T>(string name, Vector2 contentSize, string title) where T : Popup, new()
    {
        var root = new SceneObject(name);
        root.SetActive(false);
        var rt = root.AddComponent<RectTransform>();
        rt.Stretch();
        var dim = Stretched("Dimmer", rt);
        var mask = dim.SceneObject.AddComponent<Image>();
        mask.Color = new Color(0.02f, 0.03f, 0.08f, 1f);

        var content = Rect("Content", rt, new Vector2(0.5f), Vector2.Zero, contentSize);
        var group = content.SceneObject.AddComponent<CanvasGroup>();
        var shadow = Rect("Shadow", content, new Vector2(0.5f), new Vector2(0, -24), contentSize + new Vector2(40, 60));
        Image(shadow, "shadow", sliced: true).RaycastTarget = false;
        var panel = Stretched("Panel", content);
        Image(panel, "panel_frame", PanelTint, sliced: true);
        var header = Rect("Header", content, new Vector2(0.5f, 1), new Vector2(0, 40), new Vector2(620, 150));
        Image(header, "button_blue", sliced: true).RaycastTarget = false;
        Label(header, title, 68, Color.White, outline: true);

        var popup = root.AddComponent<T>();
        popup._rectTransform = rt;
        popup._mask = mask;
        popup._panel = group;
        return popup;
    }

    /// <summary>A round red close button at the content's top-right corner, bound to the popup's close.</summary>
    public static Button CloseButton(Popup popup, RectTransform content)
    {
        var b = Button("BtnClose", content, "red", new Vector2(1, 1), new Vector2(-10, -10), new Vector2(120, 120));
        Icon(b.SceneObject.GetComponent<RectTransform>()!, "icon_cross", 70);
        b.OnClick.AddListener(popup.OnClickClose);
        return b;
    }
}
