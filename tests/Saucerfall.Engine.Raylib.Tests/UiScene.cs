/*
 * Build lays out one canvas: a currency bar, a dimmer, a shadow, a popup with its contents and a
 * hand. Rect places the elements under the canvas from an anchor, an offset and a size, and Label,
 * Icon, Counter and Row build on it. Sizes are in canvas units, two to a window pixel, so the
 * popup's 860 × 1040 covers 430 × 520 pixels. UiRenderTests samples fixed pixels that follow from
 * these numbers, so a change of place, size or colour here can call for new coordinates or limits
 * there.
 */
using System.Numerics;
using Saucerfall.Engine.UI;

namespace Saucerfall.Engine.Raylib.Tests;

/// <summary>
/// An interface sample for the window test: a currency bar, a settings panel with three
/// switches, rich text with an inline icon, a progress bar, a radial timer and two buttons,
/// over a dimmer. The test reads colours at the places this class names.
/// </summary>
internal static class UiScene
{
    public const int Width = 540, Height = 960;
    public static readonly Color Background = new(0.22f, 0.36f, 0.55f);

    /// <summary>
    /// The order of creation shapes the picture: the dimmer comes after the bar and before the
    /// popup, so it darkens the bar while the panel stays pale enough for the test, which wants
    /// each channel above 220 at its centre.
    /// </summary>
    public static void Build(World world)
    {
        world.Scenes.ActiveScene.ClearColor = Background;
        var atlas = UISystem.For(world).Atlas;
        var root = new SceneObject("Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<CanvasScaler>();
        var canvas = root.AddComponent<Canvas>();

        // Currency bar at the top.
        var bar = Rect("TopBar", canvas, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(1000, 110), new Vector2(0.5f, 1));
        // Three boxes of 290 and two gaps of 30 take 930 of the bar's 1000 units, so a fourth
        // counter would not fit.
        var h = bar.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 30;
        h.ChildAlignment = Alignment.MiddleCenter;
        Counter(bar, atlas["icon_drop"], "12.5K");
        Counter(bar, atlas["icon_gem"], "340");
        Counter(bar, atlas["icon_ticket"], "3");

        // Dimmer and popup.
        var dim = Rect("Dimmer", canvas, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        // Rect gave it no size of its own; stretching ties it to the whole canvas.
        dim.Stretch();
        dim.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.45f);

        // It is 40 wider and 60 taller than the popup and sits 24 lower, so it shows 20 units at
        // each side, 6 above and 54 below.
        var shadow = Rect("Shadow", canvas, new Vector2(0.5f), new Vector2(0, -24), new Vector2(900, 1100));
        var si = shadow.SceneObject.AddComponent<Image>();
        si.Sprite = atlas["shadow"];
        si.Type = ImageType.Sliced;

        var popup = Rect("PopupSetting", canvas, new Vector2(0.5f), Vector2.Zero, new Vector2(860, 1040));
        var pi = popup.SceneObject.AddComponent<Image>();
        pi.Sprite = atlas["panel_frame"];
        pi.Type = ImageType.Sliced;
        pi.Color = new Color(0.97f, 0.96f, 1f);

        // The centre lies 40 units above the popup's top edge, at pixel y 200, in the middle of
        // the band where the test counts the title's white and dark pixels.
        var header = Rect("Header", popup, new Vector2(0.5f, 1), new Vector2(0, 40), new Vector2(620, 150));
        var hi = header.SceneObject.AddComponent<Image>();
        hi.Sprite = atlas["button_blue"];
        hi.Type = ImageType.Sliced;
        Label(header, "Settings", 68, Color.White, outline: true);

        var close = Rect("BtnClose", popup, new Vector2(1, 1), new Vector2(-10, -10), new Vector2(120, 120));
        var ci = close.SceneObject.AddComponent<Image>();
        ci.Sprite = atlas["button_red"];
        ci.Type = ImageType.Sliced;
        close.SceneObject.AddComponent<Button>();
        Icon(close, atlas["icon_cross"], 70);

        // The top pivot hangs the list 160 units below the popup's top, at pixel y 300. Rows of
        // 150 with gaps of 30 put the row centres 90 pixels apart, near y 337 and 427 for the
        // first two, where the test reads the switches.
        var list = Rect("Rows", popup, new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(740, 540), new Vector2(0.5f, 1));
        var v = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 30;
        v.ChildControlWidth = true;
        v.ChildForceExpandWidth = true;
        Row(list, atlas, "icon_music", new Color(0.55f, 0.35f, 0.95f), "Music", true);
        Row(list, atlas, "icon_sound", new Color(0.2f, 0.65f, 0.95f), "Sound", false);
        Row(list, atlas, "icon_vibration", new Color(1f, 0.55f, 0.2f), "Vibration", true);

        var note = Rect("Note", popup, new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(740, 70));
        // The number in the sprite tag is an index into Sprites, so the array must be set too. The
        // test looks for the orange word and the blue drop in narrow spans, so new wording or
        // another font size moves them out of place.
        var t = Label(note, "Earn <color=#E8890C>2x</color> <sprite=0> for <color=#C2185B>5 min</color>", 44, new Color(0.25f, 0.27f, 0.38f));
        t.Sprites = new[] { atlas["icon_drop"] };

        var track = Rect("Progress", popup, new Vector2(0.5f, 0), new Vector2(-40, 220), new Vector2(560, 48));
        var ti = track.SceneObject.AddComponent<Image>();
        ti.Sprite = atlas["progress_track"];
        ti.Type = ImageType.Sliced;
        var fill = Rect("Fill", track, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        fill.Stretch();
        // Set after Stretch, so that only the right edge moves in: the fill covers 0.65 of the
        // track's 560 units, which is 364.
        fill.AnchorMax = new Vector2(0.65f, 1);
        var fi = fill.SceneObject.AddComponent<Image>();
        fi.Sprite = atlas["progress_fill"];
        fi.Type = ImageType.Sliced;
        fi.Color = new Color(0.35f, 0.85f, 0.35f);
        var timer = Rect("Timer", popup, new Vector2(0.5f, 0), new Vector2(320, 220), new Vector2(90, 90));
        var ring = timer.SceneObject.AddComponent<Image>();
        ring.Sprite = atlas["circle"];
        // Filled draws a part of the sprite: 0.7 of a turn from the top, or 252°.
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = (int)FillOrigin.Top;
        ring.FillAmount = 0.7f;
        ring.Color = new Color(1f, 0.75f, 0.2f);

        var ok = Rect("BtnOk", popup, new Vector2(0.5f, 0), new Vector2(-180, 90), new Vector2(320, 130));
        var oi = ok.SceneObject.AddComponent<Image>();
        oi.Sprite = atlas["button_green"];
        oi.Type = ImageType.Sliced;
        ok.SceneObject.AddComponent<Button>();
        Label(ok, "OK", 60, Color.White, outline: true);

        var ad = Rect("BtnAd", popup, new Vector2(0.5f, 0), new Vector2(180, 90), new Vector2(320, 130));
        var ai = ad.SceneObject.AddComponent<Image>();
        ai.Sprite = atlas["button_orange"];
        ai.Type = ImageType.Sliced;
        ad.SceneObject.AddComponent<Button>().Interactable = true;
        var adLabel = Label(ad, "<sprite=0> Free", 52, Color.White, outline: true);
        adLabel.Sprites = new[] { atlas["icon_ad"] };

        var hand = Rect("Hand", canvas, new Vector2(0.5f, 0), new Vector2(20, 260), new Vector2(150, 150));
        hand.SceneObject.AddComponent<Image>().Sprite = atlas["icon_hand"];
        hand.Transform.LocalEulerAngles = new Vector3(0, 0, 20);
    }

    /// <summary>
    /// Both anchors share one point, so size is the element's real size and pos runs from that
    /// point to its pivot. Callers pass zeros where Stretch or a layout group decides instead.
    /// </summary>
    private static RectTransform Rect(string name, Component parent, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var rt = UIHierarchy.Create(name, parent);
        rt.AnchorMin = rt.AnchorMax = anchor;
        if (pivot is { } p) rt.Pivot = p;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// The text fills its parent. The component is returned so that callers can add the sprites
    /// their tags refer to.
    /// </summary>
    private static Text Label(RectTransform parent, string text, float size, Color color, bool outline = false)
    {
        var rt = Rect("Text", parent, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        rt.Stretch();
        var t = rt.SceneObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color;
        if (outline)
        {
            t.OutlineWidth = 3;
            t.OutlineColor = new Color(0.05f, 0.1f, 0.25f, 0.75f);
            t.ShadowOffset = new Vector2(0, -4);
        }
        return t;
    }

    private static void Icon(RectTransform parent, Sprite sprite, float size)
    {
        var rt = Rect("Icon", parent, new Vector2(0.5f), Vector2.Zero, new Vector2(size, size));
        var i = rt.SceneObject.AddComponent<Image>();
        i.Sprite = sprite;
        i.PreserveAspect = true;
    }

    /// <summary>
    /// The bar's layout group places the box, hence the zero position. The icon is 100 high in a 90
    /// high pill, so it stands out 5 units above and below.
    /// </summary>
    private static void Counter(RectTransform bar, Sprite icon, string value)
    {
        var box = Rect("Box", bar, new Vector2(0.5f), Vector2.Zero, new Vector2(290, 90));
        var bi = box.SceneObject.AddComponent<Image>();
        bi.Sprite = UISystem.For(bar.World).Atlas["pill"];
        bi.Type = ImageType.Sliced;
        bi.Color = new Color(0.05f, 0.07f, 0.18f, 0.75f);
        var ic = Rect("Icon", box, new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(100, 100));
        ic.SceneObject.AddComponent<Image>().Sprite = icon;
        var txt = Rect("Value", box, new Vector2(0.5f), new Vector2(40, 0), new Vector2(180, 80));
        var t = txt.SceneObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = 46;
        t.ShadowOffset = new Vector2(0, -3);
    }

    /// <summary>
    /// The switch is only a picture: on picks the track's colour and the knob's side, and nothing
    /// reacts to a click. The title also names the row's object.
    /// </summary>
    private static void Row(RectTransform list, UIAtlas atlas, string icon, Color tone, string title, bool on)
    {
        var row = Rect(title, list, new Vector2(0.5f), Vector2.Zero, new Vector2(740, 150));
        var ri = row.SceneObject.AddComponent<Image>();
        ri.Sprite = atlas["panel"];
        ri.Type = ImageType.Sliced;
        ri.Color = new Color(0.90f, 0.91f, 0.97f);
        var circle = Rect("IconBg", row, new Vector2(0, 0.5f), new Vector2(85, 0), new Vector2(110, 110));
        var cc = circle.SceneObject.AddComponent<Image>();
        cc.Sprite = atlas["circle"];
        cc.Color = tone;
        Icon(circle, atlas[icon], 78);
        var label = Rect("Title", row, new Vector2(0, 0.5f), new Vector2(330, 0), new Vector2(280, 80));
        var t = label.SceneObject.AddComponent<Text>();
        t.Value = title;
        t.FontSize = 52;
        t.Alignment = Alignment.MiddleLeft;
        t.Color = new Color(0.2f, 0.22f, 0.33f);
        var sw = Rect("ToggleSwitch", row, new Vector2(1, 0.5f), new Vector2(-110, 0), new Vector2(170, 86));
        var bg = sw.SceneObject.AddComponent<Image>();
        bg.Sprite = atlas["pill"];
        bg.Type = ImageType.Sliced;
        // Times 255, the green is about (76, 204, 89) and the grey (158, 163, 178), inside the
        // limits the test sets for the first and second switch.
        bg.Color = on ? new Color(0.3f, 0.8f, 0.35f) : new Color(0.62f, 0.64f, 0.7f);
        // The knob must leave the sampled track bare. When on, it covers pixels x 397 to 445 and
        // the test reads 372; when off, it ends at 403 and the test reads 424.
        var knob = Rect("Knob", sw, new Vector2(0.5f), new Vector2(on ? 42 : -42, 0), new Vector2(96, 96));
        knob.SceneObject.AddComponent<Image>().Sprite = atlas["knob"];
    }
}
