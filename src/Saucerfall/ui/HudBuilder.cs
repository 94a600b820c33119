/*
 * Builds the stage HUD's object tree in code and returns the GameplayUIController that holds its
 * widgets. Build is the entry: it switches the root off, lets a helper make each widget, copies
 * the references into the controller, binds two clicks and switches the root on. That order
 * matters, because components are added before their fields are filled and must not wake in
 * between. The helpers keep no state; they share the palette, the upgrade table and the sprites of
 * UILook.Atlas. The two earned-marker prefabs are factories, so their objects are made outside the
 * tree that Build lays out.
 */
using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;

namespace Saucerfall;

/// <summary>
/// Builds the stage HUD into the canvas's HUD layer (portrait, 1080 × 1920 reference units):
/// the wave bar and counters along the top, the settings and power buttons at the top corners,
/// the offer countdowns down the left side and the offer button on the right, the next-stage
/// button above the three upgrade cards along the bottom.
/// </summary>
public static class HudBuilder
{
    public static readonly Color Panel = new(0.06f, 0.08f, 0.2f, 0.78f);
    public static readonly Color Gold = new(1f, 0.86f, 0.3f);

    /// <summary>
    /// Array order is the cards' order from left to right. Build's spacing assumes three entries: a
    /// fourth would be centred at x = 700, almost wholly beyond the 540 units that half the
    /// screen's width gives.
    /// </summary>
    private static readonly (IngameUpgrade type, string title, string icon, string colour)[] Upgrades =
    {
        (IngameUpgrade.TrapCount, "More traps", "icon_hammer", "blue"),
        (IngameUpgrade.SpawnerPower, "More aliens", "icon_alien", "green"),
        (IngameUpgrade.TrapSpeed, "Faster traps", "icon_bolt", "orange"),
    };

    public static GameplayUIController Build(RectTransform hud, Canvas canvas)
    {
        var atlas = UILook.Atlas;
        // Built switched off: every component wakes up with its fields set.
        hud.SceneObject.SetActive(false);
        // The whole-screen tap area first, so every other element lies above it.
        var tap = UILook.Stretched("TapArea", hud);
        // Fully transparent, so nothing is seen, but the image still gives TapArea a surface to be
        // pressed. The decorative images turn RaycastTarget off; this one must not.
        tap.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        tap.SceneObject.AddComponent<TapArea>();
        // Creation order alone is not enough, as the HUD layer may already hold children such as
        // BtnSetting, which would otherwise lie beneath the tap area.
        tap.SetAsFirstSibling();

        // Made before the widgets that follow, so whatever is parented here lies beneath them.
        var earned = UILook.Stretched("Earned", hud);
        var dropPfb = DropEarnedPrefab(canvas);
        var gemPfb = GemEarnedPrefab(canvas);

        // ---- top: the wave bar, the counters, the two corner buttons ----
        var progress = StageProgressWidget(hud);
        // The width is the exact sum of the row: 340 + 190 + 190 for the counters plus two gaps of
        // 20 makes 760. Change them together.
        var counters = UILook.Rect("Counters", hud, new Vector2(0.5f, 1), new Vector2(0, -225), new Vector2(760, 100));
        var row = counters.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 20;
        row.ChildAlignment = Alignment.MiddleCenter;
        // Counter hands back the component with its fields still empty. DropBox writes to _txtDrop
        // as soon as it is enabled, so the text must be assigned before the root goes on.
        var dropBox = Counter<DropBox>(counters, "DropBox", "icon_drop", 340, out var dropText, out var dropIcon);
        dropBox._txtDrop = dropText;
        dropBox._icon = dropIcon;
        var gemBox = Counter<GemBox>(counters, "GemBox", "icon_gem", 190, out var gemText, out var gemIcon);
        gemBox._txtGem = gemText;
        gemBox._icon = gemIcon;
        var ticketBox = Counter<TicketBox>(counters, "TicketBox", "icon_ticket", 190, out var ticketText, out var ticketIcon);
        ticketBox._txtTicket = ticketText;
        ticketBox._icon = ticketIcon;

        // The canvas comes with the settings button; the HUD takes it over.
        var setting = hud.Transform.Find("BtnSetting")?.SceneObject.GetComponent<Button>();
        // Reached when there is no such child, and also when the child has no Button component.
        if (setting is null)
        {
            var gear = UILook.Rect("BtnSetting", hud, new Vector2(0, 1), new Vector2(80, -220), new Vector2(120, 120));
            UILook.Image(gear, "button_round");
            setting = gear.SceneObject.AddComponent<Button>();
            gear.SceneObject.AddComponent<ButtonAnimation>();
            UILook.Icon(gear, "icon_gear", 76);
        }
        // Drops what the canvas had bound, so that a click runs only the handler added at the end
        // of Build.
        setting.OnClick.RemoveAllListeners();

        // The home screen's global-upgrade button (locked look below its level, the badge when one is affordable).
        var gup = HomeInterface.UpgradeButton(hud, new Vector2(1, 1), new Vector2(-80, -220), 120f);
        var power = gup._button;

        // ---- left side: the offer countdowns ----
        var side = UILook.Rect("BonusCounters", hud, new Vector2(0, 1), new Vector2(20, -320), new Vector2(230, 400), new Vector2(0, 1));
        var column = side.SceneObject.AddComponent<VerticalLayoutGroup>();
        // Four countdowns of 84 units and three gaps of 16 take 384 of the column's 400 units; a
        // fifth would run past its end.
        column.Spacing = 16;
        column.ChildControlWidth = true;
        var offerSprites = OfferSprites(atlas);
        // Sets both the order down the column and the index order of the controller's
        // _bonusCounters.
        var offers = new[] { IngameOffer.GateX2, IngameOffer.EarningX2, IngameOffer.MobSpeedX2, IngameOffer.TrapSpeedX2 };
        var counterWidgets = new BonusCounter[offers.Length];
        for (var i = 0; i < offers.Length; i++) counterWidgets[i] = BonusCounterWidget(side, offers[i], offerSprites);

        // ---- right side: the offer button ----
        var offer = OfferButton(hud, atlas, offerSprites);

        // ---- bottom: the next-stage button and the upgrade cards ----
        var next = UILook.Button("BtnNextStage", hud, "green", new Vector2(0.5f, 0), new Vector2(0, 460), new Vector2(520, 140));
        // Relies on UILook.Button putting a RectTransform and a ButtonAnimation on the object;
        // without either, the build fails here or just below with a null reference.
        var nextRt = next.GetComponent<RectTransform>()!;
        // Pulls the label's right edge in by 80 units, which moves the text left to make room for
        // the arrow at x = 190.
        UILook.Label(nextRt, "NEXT WAVE", 54, Color.White, outline: true).RectTransform.OffsetMax = new Vector2(-80, 0);
        UILook.Icon(nextRt, "icon_arrow_right", 80, new Vector2(190, 4));
        next.GetComponent<ButtonAnimation>()!._bubble = true;

        var buttons = new IngameUpgradeButton[Upgrades.Length];
        // Gives x = -350, 0 and 350. Cards are 330 wide, so 20 units separate them and the outer
        // edges reach 515 of the 540 available on each side.
        for (var i = 0; i < Upgrades.Length; i++)
            buttons[i] = UpgradeCard(hud, Upgrades[i], new Vector2((i - 1) * 350, 190));

        // Any field added to the controller has to be filled between here and the final
        // SetActive(true).
        var c = hud.SceneObject.AddComponent<GameplayUIController>();
        c._btnNextStage = next;
        c._dropEarnedPfb = dropPfb;
        c._gemEarnedPfb = gemPfb;
        c._earnedParent = earned;
        c._bonusCounters = counterWidgets;
        c._upgradeButtons = buttons;
        c._stageProgress = progress;
        c._gemBox = gemBox;
        c._dropBox = dropBox;
        c._ticketBox = ticketBox;
        c._bthGUpgrade = power;
        c._bthOffer = offer;
        c._btnSetting = setting;
        // Bound here as the scene would bind them.
        setting.OnClick.AddListener(c.OnSettingClick);
        // The controller is looked up at each click, not captured now, so the HUD can be built
        // before one exists; a click without one does nothing.
        next.OnClick.AddListener(() => GameplayController.Instance?.DoCompleteCurrentStage(true));
        // Turned off on its own account, so switching the root on does not reveal it.
        next.SceneObject.SetActive(false);
        // Wakes the widgets, so it comes last. DropBox and StageProgress read UserData's current
        // stage when enabled; if there is none yet, they return without subscribing and stay still
        // until enabled again.
        hud.SceneObject.SetActive(true);
        return c;
    }

    /// <summary>
    /// Makes an outlined text that starts at "0". Overflow lets a long value run past its box
    /// instead of breaking onto a second line.
    /// </summary>
    private static Text Number(RectTransform parent, string name, float size, Color color, Alignment alignment)
    {
        var t = UILook.Label(parent, "0", size, color, outline: true, alignment);
        t.SceneObject.Name = name;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    private static StageProgress StageProgressWidget(RectTransform hud)
    {
        var rt = UILook.Rect("StageProgress", hud, new Vector2(0.5f, 1), new Vector2(0, -95), new Vector2(900, 130));
        var bg = UILook.Image(rt, "panel", Panel, sliced: true);
        bg.RaycastTarget = false;
        var label = UILook.Rect("Stage", rt, new Vector2(0, 0.5f), new Vector2(110, 0), new Vector2(200, 110));
        var stage = Number(label, "TxtStage", 50, Gold, Alignment.MiddleCenter);
        // Spans 230 to 880 of the panel's 900 units, which leaves 20 after the stage label (10 to
        // 210) and 20 at the right edge.
        var bar = UILook.Rect("Bar", rt, new Vector2(1, 0.5f), new Vector2(-345, 0), new Vector2(650, 70));
        UILook.Image(bar, "progress_track", sliced: true).RaycastTarget = false;
        var fillRt = UILook.Stretched("Fill", bar);
        var fill = UILook.Image(fillRt, "progress_fill", new Color(0.4f, 0.9f, 0.45f));
        // StageProgress moves the bar through FillAmount alone, which needs the Filled type; the
        // rectangle itself never changes size.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.PreserveAspect = false;
        fill.RaycastTarget = false;
        var points = Number(bar, "TxtPoint", 44, Color.White, Alignment.MiddleCenter);
        var w = rt.SceneObject.AddComponent<StageProgress>();
        w._txtCurrentStage = stage;
        w._txtCurrentPoint = points;
        w._slider = fill;
        return w;
    }

    /// <summary>
    /// Builds one pill with an icon and a number, then adds T last. The text and image come back
    /// through the out parameters because T's field names differ, so the caller must assign them.
    /// </summary>
    private static T Counter<T>(RectTransform parent, string name, string icon, float width, out Text text, out Image image) where T : Component, new()
    {
        var rt = UILook.Rect(name, parent, new Vector2(0.5f), Vector2.Zero, new Vector2(width, 100));
        var le = rt.SceneObject.AddComponent<LayoutElement>();
        le.PreferredWidth = width;
        le.PreferredHeight = 100;
        UILook.Image(rt, "pill", Panel, sliced: true).RaycastTarget = false;
        var iconRt = UILook.Rect("Icon", rt, new Vector2(0, 0.5f), new Vector2(45, 0), new Vector2(100, 100));
        image = UILook.Image(iconRt, icon);
        image.RaycastTarget = false;
        // The value fills the space from x = 95, where the icon ends, to 15 units before the right
        // edge. For a width of 340 it is 230 wide and centred at 210; for 190 it is 80 wide and
        // centred at 135.
        var textRt = UILook.Rect("Value", rt, new Vector2(0, 0.5f), new Vector2(95 + (width - 110) / 2, 0), new Vector2(width - 110, 100));
        text = Number(textRt, "Txt", 60, Color.White, Alignment.MiddleCenter);
        return rt.SceneObject.AddComponent<T>();
    }

    /// <summary>
    /// BonusCounter picks its sprite at the offer's numeric value minus one, so the order must
    /// follow the IngameOffer values: value 2 takes index 1, the gate.
    /// </summary>
    private static Sprite[] OfferSprites(UIAtlas atlas) => new[]
    {
        atlas["icon_gem"], atlas["icon_gate"], atlas["icon_drop"], atlas["icon_alien"], atlas["icon_bolt"],
    };

    private static BonusCounter BonusCounterWidget(RectTransform parent, IngameOffer offer, Sprite[] sprites)
    {
        var rt = UILook.Rect("BonusCounter" + offer, parent, new Vector2(0.5f), Vector2.Zero, new Vector2(230, 84));
        var le = rt.SceneObject.AddComponent<LayoutElement>();
        le.PreferredWidth = 230;
        le.PreferredHeight = 84;
        UILook.Image(rt, "pill", Panel, sliced: true).RaycastTarget = false;
        var iconRt = UILook.Rect("Icon", rt, new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(76, 76));
        // Remains in place only if the offer's value falls outside the sprite array; otherwise
        // BonusCounter replaces it on being enabled.
        var icon = UILook.Image(iconRt, "icon_gate");
        icon.RaycastTarget = false;
        var x2 = UILook.Rect("X2", iconRt, new Vector2(1, 0), new Vector2(-6, 10), new Vector2(60, 40));
        Number(x2, "Txt", 30, Gold, Alignment.MiddleCenter).Value = "x2";
        var textRt = UILook.Rect("Time", rt, new Vector2(1, 0.5f), new Vector2(-70, 0), new Vector2(130, 84));
        var text = Number(textRt, "Txt", 46, Color.White, Alignment.MiddleCenter);
        // Stands until the first tick for this offer arrives, in the same unpadded minutes:seconds
        // form that BonusCounter writes.
        text.Value = "0:0";
        var c = rt.SceneObject.AddComponent<BonusCounter>();
        c._txtCounter = text;
        c._icon = icon;
        c._offer = offer;
        c._sprites = sprites;
        return c;
    }

    internal static ButtonOffer OfferButton(RectTransform hud, UIAtlas atlas, Sprite[] offerSprites)
    {
        var rt = UILook.Rect("BtnOffer", hud, new Vector2(1, 1), new Vector2(-130, -560), new Vector2(210, 210));
        var disc = UILook.Image(rt, "circle", Panel);
        var button = rt.SceneObject.AddComponent<Button>();
        rt.SceneObject.AddComponent<ButtonAnimation>();
        var ringBgRt = UILook.Rect("RingBG", rt, new Vector2(0.5f), Vector2.Zero, new Vector2(210, 210));
        UILook.Image(ringBgRt, "ring_dashed", new Color(1, 1, 1, 0.35f)).RaycastTarget = false;
        var ringRt = UILook.Rect("Ring", rt, new Vector2(0.5f), Vector2.Zero, new Vector2(200, 200));
        var ring = UILook.Image(ringRt, "ring", ButtonOffer.Green);
        // Filled radially from the top, so that the ring can show a fraction once ButtonOffer
        // holds it as _progress.
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = (int)FillOrigin.Top;
        ring.RaycastTarget = false;
        var iconRt = UILook.Rect("Icon", rt, new Vector2(0.5f), new Vector2(0, 8), new Vector2(120, 120));
        var icon = UILook.Image(iconRt, "icon_gate");
        icon.RaycastTarget = false;
        // The ad and ticket badges share one spot and are both left active here; ButtonOffer
        // receives both objects, and showing the two together would overlap them.
        var ads = UILook.Icon(rt, "icon_ad", 70, new Vector2(62, -62));
        ads.SceneObject.Name = "IconAds";
        var ticket = UILook.Icon(rt, "icon_ticket", 70, new Vector2(62, -62));
        ticket.SceneObject.Name = "IconTicket";
        var b = rt.SceneObject.AddComponent<ButtonOffer>();
        // Not interchangeable with OfferSprites: the gem appears twice at the front, so every
        // later icon sits one index higher, the gate at 2 instead of 1.
        b._images = new[] { atlas["icon_gem"], atlas["icon_gem"], atlas["icon_gate"], atlas["icon_drop"], atlas["icon_alien"], atlas["icon_bolt"] };
        b._gemSprites = new[] { atlas["icon_gem"], atlas["icon_gems_2"], atlas["icon_gems_3"] };
        b._icon = icon;
        b._progress = ring;
        b._progressBG = ringBgRt.SceneObject.GetComponent<Image>()!;
        b._iconAds = ads.SceneObject;
        b._iconTicket = ticket.SceneObject;
        b._button = button;
        _ = disc;
        _ = offerSprites;
        return b;
    }

    /// <summary>
    /// The same array as Upgrades, not a copy. It must stay declared below it, since static
    /// initialisers run in textual order and it would otherwise be null.
    /// </summary>
    internal static readonly (IngameUpgrade type, string title, string icon, string colour)[] Cards = Upgrades;

    /// <summary>
    /// Builds one card, with position measured from the bottom centre of hud. Components are added
    /// before their fields are set, so hud should be inactive during the call.
    /// </summary>
    internal static IngameUpgradeButton UpgradeCard(RectTransform hud, (IngameUpgrade type, string title, string icon, string colour) u, Vector2 position)
    {
        var b = UILook.Button("BtnUpgrade" + u.type, hud, u.colour, new Vector2(0.5f, 0), position, new Vector2(330, 300));
        var rt = b.GetComponent<RectTransform>()!;
        var bg = rt.SceneObject.GetComponent<Image>()!;
        var iconBg = UILook.Rect("IconBg", rt, new Vector2(0.5f, 1), new Vector2(0, -78), new Vector2(120, 120));
        UILook.Image(iconBg, "circle", new Color(1, 1, 1, 0.28f)).RaycastTarget = false;
        var icon = UILook.Icon(iconBg, u.icon, 100);
        var levelRt = UILook.Rect("Level", rt, new Vector2(0, 1), new Vector2(62, -38), new Vector2(110, 56));
        UILook.Image(levelRt, "pill", new Color(0, 0, 0, 0.35f), sliced: true).RaycastTarget = false;
        var level = Number(levelRt, "TxtLevel", 34, Color.White, Alignment.MiddleCenter);
        var titleRt = UILook.Rect("Title", rt, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(310, 60));
        var title = Number(titleRt, "TxtTitle", 42, Color.White, Alignment.MiddleCenter);
        title.Value = u.title;
        var priceRt = UILook.Rect("Price", rt, new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(270, 80));
        UILook.Image(priceRt, "pill", new Color(0, 0, 0, 0.35f), sliced: true).RaycastTarget = false;
        var dropIcon = UILook.Rect("Icon", priceRt, new Vector2(0, 0.5f), new Vector2(42, 0), new Vector2(64, 64));
        UILook.Image(dropIcon, "icon_drop").RaycastTarget = false;
        var priceTextRt = UILook.Rect("Value", priceRt, new Vector2(0, 0.5f), new Vector2(160, 0), new Vector2(190, 80));
        var price = Number(priceTextRt, "TxtPrice", 50, Color.White, Alignment.MiddleCenter);

        // Sibling order matters: created after the card's contents, the shade covers them, and
        // created before BtnAds, it leaves that button uncovered.
        var disable = UILook.Stretched("Disable", rt);
        var shade = UILook.Image(disable, "button_grey", new Color(0.1f, 0.12f, 0.2f, 0.5f), sliced: true);
        // Lets presses through to the card's own button even while the shade is showing.
        shade.RaycastTarget = false;

        // Over the card's top-right corner, yet far enough in that the rightmost card's stays on the screen.
        var ads = UILook.Button("BtnAds", rt, "orange", new Vector2(1, 1), new Vector2(-50, -10), new Vector2(120, 96));
        var adsRt = ads.GetComponent<RectTransform>()!;
        var icons = UILook.Rect("Icons", adsRt, new Vector2(0.5f), Vector2.Zero, new Vector2(120, 96));
        var adIcon = UILook.Icon(icons, "icon_ad", 76);
        adIcon.SceneObject.Name = "IconAds";
        var ticketIcon = UILook.Icon(icons, "icon_ticket", 80);
        ticketIcon.SceneObject.Name = "IconTicket";
        var adsButton = ads.SceneObject.AddComponent<AdsButton>();
        adsButton._icons = icons.SceneObject;
        adsButton._iconAds = adIcon.SceneObject;
        adsButton._iconTicket = ticketIcon.SceneObject;
        ads.SceneObject.SetActive(false);

        var card = rt.SceneObject.AddComponent<IngameUpgradeButton>();
        card._txtTitle = title;
        card._txtPrice = price;
        card._txtLevel = level;
        card._imgIcon = icon;
        card._imgBg = bg;
        card._button = b;
        card._upgradeType = u.type;
        card._disableGroup = disable.SceneObject;
        card._btnAds = ads;
        rt.SceneObject.AddComponent<UpgradeClickTrace>()._owner = card;
        disable.SceneObject.SetActive(false);
        return card;
    }

    /// <summary>
    /// The factory captures the canvas, which DropEarned needs to turn a world position into an
    /// anchored one. A new marker stays idle until Show, because its age starts at -1.
    /// </summary>
    private static Prefab DropEarnedPrefab(Canvas canvas) => new(nameof(DropEarned), () =>
    {
        var o = new SceneObject(nameof(DropEarned));
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(360, 90);
        var text = o.AddComponent<Text>();
        text.FontSize = 64;
        text.Color = Gold;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.OutlineWidth = 3;
        text.OutlineColor = UILook.Rim;
        // The marker's text ends in "<sprite=0>", an index into this array, so the drop icon must
        // stay first.
        text.Sprites = new[] { UILook.Atlas["icon_drop"] };
        var d = o.AddComponent<DropEarned>();
        d._rectTransform = rt;
        d._txtNumber = text;
        d._canvas = canvas;
        return o;
    });

    /// <summary>
    /// Bound to this canvas like the drop marker, and equally idle until Show sets its start, its
    /// hop and its flight to the gem counter.
    /// </summary>
    private static Prefab GemEarnedPrefab(Canvas canvas) => new(nameof(GemEarned), () =>
    {
        var o = new SceneObject(nameof(GemEarned));
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(90, 90);
        var img = o.AddComponent<Image>();
        img.Sprite = UILook.Atlas["icon_gem"];
        img.PreserveAspect = true;
        // Keeps a flying gem from taking presses meant for the tap area or the buttons.
        img.RaycastTarget = false;
        var g = o.AddComponent<GemEarned>();
        g._rectTransform = rt;
        g._canvas = canvas;
        return o;
    });
}
