/*
 * Builds the Home canvas in code and returns its controller fully wired. Build creates the objects
 * from back to front, hands their references to the components that need them, connects the clicks
 * and only then activates the root. The private helpers make the counters and the quit dialog, and
 * UpgradeButton is internal because the stage HUD uses it too. Nothing is kept here between calls:
 * all state lives in the components created.
 */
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
        var root = new SceneObject("HomeCanvas");
        // The root stays inactive until all fields are assigned. The boxes, for example, write to
        // their labels in OnEnable, which would fail on a null label if they were enabled half
        // built.
        root.SetActive(false);
        var rootRect = root.AddComponent<RectTransform>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<Canvas>();

        var drag = UILook.Stretched("DragPanel", rootRect);
        // The image is fully transparent but gives the panel a graphic to be hit. HomeDragPanel
        // accepts the wheel only when the raycast returns this very object. Being created first,
        // it lies behind the buttons, which therefore get their clicks before it.
        drag.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        var dragPanel = drag.SceneObject.AddComponent<HomeDragPanel>();

        // Counters at the top left, settings at the top right.
        var gemBox = Counter(rootRect, "GemBox", "icon_gem", new Vector2(40, -60), out var gemText, out var gemIcon).AddComponent<GemBox>();
        gemBox._txtGem = gemText;
        gemBox._icon = gemIcon;
        // The two counters sit 320 units apart and are 300 wide, which leaves a gap of 20. A wider
        // counter needs a new position here.
        var ticketBox = Counter(rootRect, "TicketBox", "icon_ticket", new Vector2(360, -60), out var ticketText, out var ticketIcon).AddComponent<TicketBox>();
        ticketBox._txtTicket = ticketText;
        ticketBox._icon = ticketIcon;

        var setting = UILook.Rect("BtnSetting", rootRect, new Vector2(1, 1), new Vector2(-90, -100), new Vector2(140, 140));
        UILook.Image(setting, "button_round");
        var settingButton = setting.SceneObject.AddComponent<Button>();
        setting.SceneObject.AddComponent<ButtonAnimation>();
        UILook.Icon(setting, "icon_gear", 86);

        var title = UILook.Rect("Title", rootRect, new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(900, 120));
        var titleText = UILook.Label(title, "Galaxy Route", 74, new Color(1f, 0.95f, 0.75f), outline: true);
        titleText.OutlineWidth = 4;
        var hint = UILook.Rect("Hint", rootRect, new Vector2(0.5f, 1), new Vector2(0, -335), new Vector2(900, 70));
        UILook.Label(hint, "Drag to look back and ahead", 38, new Color(0.75f, 0.82f, 1f, 0.85f), outline: true).OutlineWidth = 0;

        // Play at the bottom, the global upgrades to its left.
        var playButton = UILook.Button("BtnPlay", rootRect, "green", new Vector2(0.5f, 0), new Vector2(90, 210), new Vector2(560, 230));
        var play = playButton.SceneObject.GetComponent<RectTransform>()!;
        var playLabel = UILook.Label(play, "Play<br>Wave 1", 70, Color.White, outline: true);

        var gup = UpgradeButton(rootRect, new Vector2(0.5f, 0), new Vector2(-330, 210), 220f);

        // Created after the buttons so that it covers them, but before the popup holder. It comes
        // back hidden, with its two buttons not yet connected.
        var quit = BuildQuitConfirm(rootRect, out var yes, out var no);

        // Popups open above everything else on this canvas.
        UIManager.RegisterPopups(World.RequireCurrent.Resources);
        var manager = root.AddComponent<UIManager>();
        manager._popupParent = UILook.Stretched("PopupHolder", rootRect);

        var ui = root.AddComponent<HomeUIController>();
        ui._dragPanel = dragPanel;
        ui._gemBox = gemBox;
        ui._ticketBox = ticketBox;
        ui._txtBtnPlay = playLabel;
        ui._bthGUpgrade = gup;
        ui._quitConfirm = quit;
        ui._bottomRow = [play, gup.GetComponent<RectTransform>()!];
        playButton.OnClick.AddListener(ui.OnClickPlay);
        settingButton.OnClick.AddListener(ui.OnSettingClick);
        yes.OnClick.AddListener(ui.OnClickQuit);
        no.OnClick.AddListener(() => ui.AskQuit(false));
        // Must come last: this is where the components added above wake up and read the fields set
        // on them.
        root.SetActive(true);
        return ui;
    }

    /// <summary>The global-upgrade button, square, <paramref name="size"/> across (the home screen's and the stage HUD's).</summary>
    internal static ButtonGUpgrade UpgradeButton(RectTransform parent, Vector2 anchor, Vector2 position, float size)
    {
        var rt = UILook.Rect("BtnGUpgrade", parent, anchor, position, new Vector2(size, size));
        // Switched off while it is assembled, because ButtonGUpgrade refreshes on enabling and
        // touches the button, both states and the badge. Under an inactive parent, such as the
        // Home root during Build, it wakes only when that parent does.
        rt.SceneObject.SetActive(false);
        var hit = rt.SceneObject.AddComponent<Image>();
        // An invisible graphic of the full size on the button's own object, separate from the
        // scaled artwork in Body.
        hit.Color = new Color(0, 0, 0, 0);
        var button = rt.SceneObject.AddComponent<Button>();
        rt.SceneObject.AddComponent<ButtonAnimation>();
        // Drawn at one size and scaled, so the home screen's and the HUD's look the same.
        var body = UILook.Rect("Body", rt, new Vector2(0.5f), Vector2.Zero, new Vector2(220, 220));
        // The artwork is laid out for 220 units: a size of 220 gives scale 1, a size of 110 gives
        // 0.5. Positions inside Body are therefore always in the 220 layout.
        body.Transform.LocalScale = new Vector3(size / 220f);

        var on = UILook.Stretched("On", body);
        UILook.Image(on, "button_purple", sliced: true);
        UILook.Icon(on, "icon_arrow_up", 120, new Vector2(0, 18));
        var onText = UILook.Rect("Text", on, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(220, 50));
        UILook.Label(onText, "Upgrade", 36, Color.White, outline: true);

        // On and Off fill the same area, and Refresh shows exactly one of them, so each needs its
        // own background, icon and text.
        var off = UILook.Stretched("Off", body);
        UILook.Image(off, "button_grey", sliced: true);
        UILook.Icon(off, "icon_lock", 110, new Vector2(0, 18));
        var offText = UILook.Rect("Text", off, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(220, 50));
        UILook.Label(offText, "Locked", 36, new Color(0.9f, 0.9f, 0.95f), outline: true);

        // A child of Body, not of On, so it scales with the artwork while Refresh switches it
        // separately from the two states.
        var badge = UILook.Rect("Notification", body, new Vector2(1, 1), new Vector2(-16, -16), new Vector2(76, 76));
        UILook.Image(badge, "circle").Color = new Color(0.95f, 0.2f, 0.25f);
        UILook.Label(badge, "!", 52, Color.White, outline: true);

        var g = rt.SceneObject.AddComponent<ButtonGUpgrade>();
        g._button = button;
        g._onState = on.SceneObject;
        g._offState = off.SceneObject;
        g._notification = badge.SceneObject;
        button.OnClick.AddListener(g.OnClick);
        rt.SceneObject.SetActive(true);
        return g;
    }

    /// <summary>
    /// The caller must connect both buttons, since no listeners are added here. The root object is
    /// returned so that the dimmed backdrop and the panel are shown and hidden together.
    /// </summary>
    private static SceneObject BuildQuitConfirm(RectTransform parent, out Button yes, out Button no)
    {
        var root = UILook.Stretched("QuitConfirm", parent);
        root.SceneObject.AddComponent<Image>().Color = new Color(0.02f, 0.03f, 0.08f, 0.7f);
        var panel = UILook.Rect("Panel", root, new Vector2(0.5f), Vector2.Zero, new Vector2(820, 520));
        var pi = UILook.Image(panel, "panel_frame", sliced: true);
        pi.Color = new Color(0.97f, 0.96f, 1f);
        var q = UILook.Rect("Question", panel, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(720, 200));
        var qt = UILook.Label(q, "Leave the game?<br>Your progress is saved.", 52, new Color(0.2f, 0.22f, 0.33f), outline: true);
        qt.OutlineWidth = 0;
        // Centres 380 apart and widths of 320 leave 60 units between the two buttons.
        yes = TextButton(panel, "BtnQuit", "red", "Quit", new Vector2(-190, 100));
        no = TextButton(panel, "BtnStay", "green", "Stay", new Vector2(190, 100));
        root.SceneObject.SetActive(false);
        return root.SceneObject;
    }

    private static Button TextButton(RectTransform parent, string name, string colour, string text, Vector2 position)
    {
        var b = UILook.Button(name, parent, colour, new Vector2(0.5f, 0), position, new Vector2(320, 130));
        UILook.Label(b.SceneObject.GetComponent<RectTransform>()!, text, 56, Color.White, outline: true);
        return b;
    }

    /// <summary>
    /// Makes only the visuals. The caller adds the matching CountBox to the returned object and
    /// gives it the text and icon.
    /// </summary>
    private static SceneObject Counter(RectTransform parent, string name, string icon, Vector2 position, out Text text, out Image image)
    {
        var rt = UILook.Rect(name, parent, new Vector2(0, 1), position, new Vector2(300, 104), new Vector2(0, 1));
        var bg = UILook.Image(rt, "pill", sliced: true);
        bg.Color = new Color(0.08f, 0.1f, 0.22f, 0.78f);
        // The background lets the pointer through, so it does not block a drag on the panel behind
        // it.
        bg.RaycastTarget = false;
        image = UILook.Icon(rt, icon, 110);
        var irt = image.RectTransform;
        // Re-anchors the icon to the middle of the pill's left edge; the number starts 110 units
        // in, clear of that anchor.
        irt.AnchorMin = irt.AnchorMax = new Vector2(0, 0.5f);
        irt.AnchoredPosition = new Vector2(40, 0);
        var t = UILook.Rect("Value", rt, new Vector2(0, 0.5f), new Vector2(110, 0), new Vector2(180, 90), new Vector2(0, 0.5f));
        // The "0" is overwritten when the box is first enabled.
        text = UILook.Label(t, "0", 56, Color.White, outline: true);
        text.Alignment = Alignment.MiddleLeft;
        return rt.SceneObject;
    }

}
