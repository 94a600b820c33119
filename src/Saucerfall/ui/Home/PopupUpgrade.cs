/*
 * Builds the upgrade dialog and refreshes its rows whenever it opens. Asset wraps Build, which
 * lays out the gem counter and calls Row once per entry in Kinds; Row creates the visuals and
 * wires them into a GlobalUpgradeButton. On the live popup, Awake gathers those buttons from the
 * hierarchy, and OnEnable then runs Setup on each and offers the first one to the tutorial. Awake
 * therefore has to fill the list before OnEnable reads it.
 */
using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;

namespace Saucerfall;

/// <summary>The global upgrades: one row per upgrade, each buying its next level for gems.</summary>
public sealed class PopupUpgrade : Popup
{
    /// <summary>
    /// Filled from the child objects in Awake, not by Build, so it is empty until then.
    /// </summary>
    internal readonly List<GlobalUpgradeButton> _upgardeButtons = new();

    public IReadOnlyList<GlobalUpgradeButton> Rows => _upgardeButtons;

    protected override void Awake()
    {
        base.Awake();
        _upgardeButtons.Clear();
        // Inactive rows are collected as well, so a row that is hidden at this moment still gets
        // its Setup on opening.
        SceneObject.CollectInChildren(_upgardeButtons, includeInactive: true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Runs at each enabling, not just the first, so the rows are set up again each time the
        // popup is shown.
        foreach (var row in _upgardeButtons) row.Setup();
        if (_upgardeButtons.Count > 0)
        {
            var first = _upgardeButtons[0];
            // The tutorial gets the row's own OnClick, the same handler the buy button calls, so
            // both lead to the same purchase path.
            TutorialSteps.RequestGlobalUpgrade2nd(first.Transform, first.OnClick);
        }
    }

    /// <summary>
    /// Build is handed over as a method and not called here. Static fields initialise in textual
    /// order, so Kinds, declared below, is still null at this point.
    /// </summary>
    public static readonly Prefab Asset = new(nameof(PopupUpgrade), Build);

    /// <summary>
    /// The rows are created in this order, each with its tone as the colour of the icon's circle. A
    /// new entry needs nothing else in Build, apart from room in the list.
    /// </summary>
    private static readonly (GlobalUpgrade type, Color tone)[] Kinds =
    {
        (GlobalUpgrade.Earning, new Color(0.2f, 0.65f, 0.95f)),
        (GlobalUpgrade.ObstacleDamage, new Color(0.95f, 0.45f, 0.3f)),
        (GlobalUpgrade.ClickImpact, new Color(0.6f, 0.4f, 0.95f)),
        (GlobalUpgrade.Fortune, new Color(0.3f, 0.78f, 0.4f)),
    };

    private static SceneObject Build()
    {
        var (popup, content) = UILook.BuildDialog<PopupUpgrade>(nameof(PopupUpgrade), new Vector2(960, 1320), "Upgrades");

        var gems = UILook.Rect("Gems", content, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(300, 80));
        UILook.Image(gems, "pill", new Color(0.2f, 0.22f, 0.36f), sliced: true).RaycastTarget = false;
        var gemIcon = UILook.Icon(gems, "icon_gem", 70, new Vector2(-95, 0));
        var gemText = UILook.Rect("Value", gems, new Vector2(0.5f), new Vector2(30, 0), new Vector2(190, 70));
        // The counter component sits on the pill itself and is given the label and icon that it
        // works with.
        var box = gems.SceneObject.AddComponent<GemBox>();
        box._txtGem = UILook.Label(gemText, "0", 46, Color.White);
        box._icon = gemIcon;

        // Hung from its top edge so that rows fill downwards. Four rows of 240 with three gaps of
        // 24 take 1032 of the 1060 height; a fifth would need 1296 and run out of the area.
        var rows = UILook.Rect("Rows", content, new Vector2(0.5f, 1), new Vector2(0, -220), new Vector2(880, 1060), new Vector2(0.5f, 1));
        var v = rows.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 24;
        v.ChildControlWidth = v.ChildForceExpandWidth = true;
        // Each row receives this whole array, not a single sprite, so the order of the entries
        // matters to the button that reads it.
        var icons = new[] { UILook.Atlas["icon_drop"], UILook.Atlas["icon_hammer"], UILook.Atlas["icon_hand"], UILook.Atlas["icon_clover"] };
        foreach (var (type, tone) in Kinds) Row(rows, type, tone, icons);
        return popup.SceneObject;
    }

    private static void Row(RectTransform rows, GlobalUpgrade type, Color tone, Sprite[] icons)
    {
        var row = UILook.Rect(type.ToString(), rows, new Vector2(0.5f), Vector2.Zero, new Vector2(880, 240));
        // Tells the vertical group how tall the row wants to be; the width comes from the group,
        // which stretches its children.
        row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 240;
        UILook.Image(row, "panel", UILook.Row, sliced: true).RaycastTarget = false;

        // Raised 20 above the row's middle to leave room for the level pill, which overlaps its
        // lower edge slightly: the circle ends at -60 and the pill starts at -56.
        var circle = UILook.Rect("IconBg", row, new Vector2(0, 0.5f), new Vector2(110, 20), new Vector2(160, 160));
        UILook.Image(circle, "circle", tone).RaycastTarget = false;
        var icon = UILook.Icon(circle, "icon_drop", 128);
        var lv = UILook.Rect("Level", row, new Vector2(0, 0.5f), new Vector2(110, -82), new Vector2(150, 52));
        UILook.Image(lv, "pill", new Color(0.2f, 0.22f, 0.36f), sliced: true).RaycastTarget = false;
        var txtLevel = UILook.Label(lv, "Lv 1", 34, Color.White);

        var title = UILook.Rect("Title", row, new Vector2(0, 1), new Vector2(215, -26), new Vector2(420, 60), new Vector2(0, 1));
        var txtTitle = UILook.Label(title, "", 44, UILook.Ink, alignment: Alignment.MiddleLeft);
        // Lets a long title run past its 420 width on one line instead of wrapping onto the
        // description.
        txtTitle.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var desc = UILook.Rect("Desc", row, new Vector2(0, 1), new Vector2(215, -86), new Vector2(430, 70), new Vector2(0, 1));
        var txtDesc = UILook.Label(desc, "", 28, new Color(0.4f, 0.42f, 0.52f), alignment: Alignment.UpperLeft);

        var info = UILook.Rect("InfoUpdate", row, new Vector2(0, 0), new Vector2(215, 18), new Vector2(420, 64), new Vector2(0, 0));
        var h = info.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 16;
        h.ChildAlignment = Alignment.MiddleLeft;
        var txtCurrent = Value(info, "Current", 44, UILook.Ink);
        var arrow = UILook.Rect("Arrow", info, new Vector2(0.5f), Vector2.Zero, new Vector2(48, 48));
        UILook.Image(arrow, "icon_arrow_right", new Color(0.45f, 0.5f, 0.65f)).RaycastTarget = false;
        var txtNext = Value(info, "Next", 44, new Color(0.15f, 0.62f, 0.25f));

        var buy = UILook.Button("BtnBuy", row, "green", new Vector2(1, 0.5f), new Vector2(-120, 0), new Vector2(210, 150));
        var buyRect = buy.SceneObject.GetComponent<RectTransform>()!;
        var gem = UILook.Icon(buyRect, "icon_gem", 56, new Vector2(0, 30));
        // Lies exactly over the coloured gem and is created after it, so it covers that one while
        // active. Just this grey icon is handed to the button; hiding it reveals the coloured gem.
        var grey = UILook.Icon(buyRect, "icon_gem", 56, new Vector2(0, 30));
        grey.Color = new Color(0.45f, 0.47f, 0.55f);
        var priceRect = UILook.Rect("Price", buyRect, new Vector2(0.5f), new Vector2(0, -28), new Vector2(190, 60));
        var txtPrice = UILook.Label(priceRect, "0", 46, Color.White, outline: true);
        _ = gem;

        // These references have to be in place before the popup's OnEnable calls Setup on the row.
        var b = row.SceneObject.AddComponent<GlobalUpgradeButton>();
        b._upgradeType = type;
        b._spriteIcons = icons;
        b._icon = icon;
        b._txtTitle = txtTitle;
        b._txtDesc = txtDesc;
        b._txtPrice = txtPrice;
        b._txtLevel = txtLevel;
        b._txtCurrent = txtCurrent;
        b._txtNext = txtNext;
        b._button = buy;
        b._iconCurrencyGrey = grey.SceneObject;
        b._rtfInfoUpdate = info;
        buy.OnClick.AddListener(b.OnClick);
    }

    private static Text Value(RectTransform parent, string name, float size, Color color)
    {
        var rt = UILook.Rect(name, parent, new Vector2(0.5f), Vector2.Zero, new Vector2(150, 60));
        // A fixed preferred width keeps the arrow in place whatever the text's length. Two values,
        // the 48 arrow and two gaps of 16 add up to 380, which fits the 420 wide strip.
        rt.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 150;
        var t = UILook.Label(rt, "", size, color, alignment: Alignment.MiddleLeft);
        return t;
    }
}
