using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;

namespace Saucerfall;

/// <summary>The Home scene's interface, on a portrait canvas scaled from 1080 × 1920.</summary>
public static class HomeInterface
{
    private static readonly Color Rim = new(0.05f, 0.1f, 0.25f, 0.8f);

    public static HomeUIController Build()
    {
        var atlas = UISystem.For(World.RequireCurrent).Atlas;
        var root = new SceneObject("HomeCanvas");
        root.SetActive(false);
        var rootRect = root.AddComponent<RectTransform>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<Canvas>();

        var drag = Stretched("DragPanel", rootRect);
        drag.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        var dragPanel = drag.SceneObject.AddComponent<HomeDragPanel>();

        // Counters at the top left, settings at the top right.
        var gemBox = Counter(rootRect, atlas, "GemBox", "icon_gem", new Vector2(40, -60), out var gemText, out var gemIcon).AddComponent<GemBox>();
        gemBox._txtGem = gemText;
        gemBox._icon = gemIcon;
        var ticketBox = Counter(rootRect, atlas, "TicketBox", "icon_ticket", new Vector2(40, -190), out var ticketText, out var ticketIcon).AddComponent<TicketBox>();
        ticketBox._txtTicket = ticketText;
        ticketBox._icon = ticketIcon;

        var setting = Rect("BtnSetting", rootRect, new Vector2(1, 1), new Vector2(-90, -100), new Vector2(140, 140));
        Img(setting, atlas["button_round"]);
        var settingButton = setting.SceneObject.AddComponent<Button>();
        settingButton.Transition = SelectionTransition.Scale;
        Icon(setting, atlas["icon_gear"], 86);

        var title = Rect("Title", rootRect, new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(900, 120));
        var titleText = Label(title, "Galaxy Route", 74, new Color(1f, 0.95f, 0.75f));
        titleText.OutlineWidth = 4;
        var hint = Rect("Hint", rootRect, new Vector2(0.5f, 1), new Vector2(0, -335), new Vector2(900, 70));
        Label(hint, "Drag to look back and ahead", 38, new Color(0.75f, 0.82f, 1f, 0.85f)).OutlineWidth = 0;

        // Play at the bottom, the global upgrades to its left.
        var play = Rect("BtnPlay", rootRect, new Vector2(0.5f, 0), new Vector2(90, 210), new Vector2(560, 230));
        var playImage = Img(play, atlas["button_green"]);
        playImage.Type = ImageType.Sliced;
        var playButton = play.SceneObject.AddComponent<Button>();
        playButton.Transition = SelectionTransition.Scale;
        var playLabel = Label(play, "Play<br>Wave 1", 70, Color.White);

        var gup = BuildUpgradeButton(rootRect, atlas);

        var quit = BuildQuitConfirm(rootRect, atlas, out var yes, out var no);

        var ui = root.AddComponent<HomeUIController>();
        ui._dragPanel = dragPanel;
        ui._gemBox = gemBox;
        ui._ticketBox = ticketBox;
        ui._txtBtnPlay = playLabel;
        ui._bthGUpgrade = gup;
        ui._quitConfirm = quit;
        playButton.OnClick.AddListener(ui.OnClickPlay);
        settingButton.OnClick.AddListener(ui.OnSettingClick);
        yes.OnClick.AddListener(ui.OnClickQuit);
        no.OnClick.AddListener(() => ui.AskQuit(false));
        root.SetActive(true);
        return ui;
    }

    private static ButtonGUpgrade BuildUpgradeButton(RectTransform parent, UIAtlas atlas)
    {
        var rt = Rect("BtnGUpgrade", parent, new Vector2(0.5f, 0), new Vector2(-330, 210), new Vector2(220, 220));
        var hit = rt.SceneObject.AddComponent<Image>();
        hit.Color = new Color(0, 0, 0, 0);
        var button = rt.SceneObject.AddComponent<Button>();
        button.Transition = SelectionTransition.Scale;

        var on = Stretched("On", rt);
        Img(on, atlas["button_purple"]).Type = ImageType.Sliced;
        Icon(on, atlas["icon_arrow_up"], 120, new Vector2(0, 18));
        var onText = Rect("Text", on, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(220, 50));
        Label(onText, "Upgrade", 36, Color.White);

        var off = Stretched("Off", rt);
        Img(off, atlas["button_grey"]).Type = ImageType.Sliced;
        Icon(off, atlas["icon_lock"], 110, new Vector2(0, 18));
        var offText = Rect("Text", off, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(220, 50));
        Label(offText, "Locked", 36, new Color(0.9f, 0.9f, 0.95f));

        var badge = Rect("Notification", rt, new Vector2(1, 1), new Vector2(-16, -16), new Vector2(76, 76));
        Img(badge, atlas["circle"]).Color = new Color(0.95f, 0.2f, 0.25f);
        Label(badge, "!", 52, Color.White);

        var g = rt.SceneObject.AddComponent<ButtonGUpgrade>();
        g._button = button;
        g._onState = on.SceneObject;
        g._offState = off.SceneObject;
        g._notification = badge.SceneObject;
        return g;
    }

    private static SceneObject BuildQuitConfirm(RectTransform parent, UIAtlas atlas, out Button yes, out Button no)
    {
        var root = Stretched("QuitConfirm", parent);
        root.SceneObject.AddComponent<Image>().Color = new Color(0.02f, 0.03f, 0.08f, 0.7f);
        var panel = Rect("Panel", root, new Vector2(0.5f), Vector2.Zero, new Vector2(820, 520));
        var pi = Img(panel, atlas["panel_frame"]);
        pi.Type = ImageType.Sliced;
        pi.Color = new Color(0.97f, 0.96f, 1f);
        var q = Rect("Question", panel, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(720, 200));
        var qt = Label(q, "Leave the game?<br>Your progress is saved.", 52, new Color(0.2f, 0.22f, 0.33f));
        qt.OutlineWidth = 0;
        yes = TextButton(panel, atlas, "BtnQuit", "button_red", "Quit", new Vector2(-190, 100));
        no = TextButton(panel, atlas, "BtnStay", "button_green", "Stay", new Vector2(190, 100));
        root.SceneObject.SetActive(false);
        return root.SceneObject;
    }

    private static Button TextButton(RectTransform parent, UIAtlas atlas, string name, string sprite, string text, Vector2 position)
    {
        var rt = Rect(name, parent, new Vector2(0.5f, 0), position, new Vector2(320, 130));
        Img(rt, atlas[sprite]).Type = ImageType.Sliced;
        var b = rt.SceneObject.AddComponent<Button>();
        b.Transition = SelectionTransition.Scale;
        Label(rt, text, 56, Color.White);
        return b;
    }

    private static SceneObject Counter(RectTransform parent, UIAtlas atlas, string name, string icon, Vector2 position, out Text text, out Image image)
    {
        var rt = Rect(name, parent, new Vector2(0, 1), position, new Vector2(300, 104), new Vector2(0, 1));
        var bg = Img(rt, atlas["pill"]);
        bg.Type = ImageType.Sliced;
        bg.Color = new Color(0.08f, 0.1f, 0.22f, 0.78f);
        bg.RaycastTarget = false;
        image = Icon(rt, atlas[icon], 110, null);
        var irt = image.RectTransform;
        irt.AnchorMin = irt.AnchorMax = new Vector2(0, 0.5f);
        irt.AnchoredPosition = new Vector2(40, 0);
        var t = Rect("Value", rt, new Vector2(0, 0.5f), new Vector2(110, 0), new Vector2(180, 90), new Vector2(0, 0.5f));
        text = Label(t, "0", 56, Color.White);
        text.Alignment = Alignment.MiddleLeft;
        return rt.SceneObject;
    }

    // ---- small builders ----

    private static RectTransform Rect(string name, Component parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = UIHierarchy.Create(name, parent);
        rt.AnchorMin = rt.AnchorMax = anchor;
        if (pivot is { } p) rt.Pivot = p;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    private static RectTransform Stretched(string name, Component parent)
    {
        var rt = UIHierarchy.Create(name, parent);
        rt.Stretch();
        return rt;
    }

    private static Image Img(RectTransform rt, Sprite sprite)
    {
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = sprite;
        return img;
    }

    private static Image Icon(RectTransform parent, Sprite sprite, float size, Vector2? position = null)
    {
        var rt = Rect("Icon", parent, new Vector2(0.5f), position ?? Vector2.Zero, new Vector2(size, size));
        var img = Img(rt, sprite);
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }

    internal static Text Label(RectTransform parent, string value, float size, Color color)
    {
        var rt = Stretched("Text", parent);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.OutlineWidth = 3;
        t.OutlineColor = Rim;
        t.ShadowOffset = new Vector2(0, -4);
        return t;
    }
}
