using System.Globalization;
using System.Numerics;
using Saucerfall;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;

namespace VantorSDK;

/// <summary>
/// Draws what the simulated ad network has on screen, every frame from its state: the
/// full-screen advertisements (interstitial with a countdown and a close button that appears
/// after a few seconds, rewarded with a progress bar, app-open), the collapsible banner's
/// expanded view, and the consent form. Every one is an advertisement for Saucerfall itself and
/// says so. Presses go back to the network as the player's answers. The banner strips (the
/// mediation banner and the collapsed collapsible banner) run along the bottom edge; while one is
/// up, <see cref="BottomInset"/> tells the stage's HUD how far to lift its bottom row.
/// </summary>
public sealed class AdOverlays : Component
{
    public const string CanvasName = "AdCanvas";

    /// <summary>Height of a bottom banner strip, in canvas units.</summary>
    public const float StripHeight = 170;

    private sealed class Slot
    {
        public AdOverlays? Overlays;
    }

    private SimulatedAdNetwork _network = null!;
    private RectTransform _full = null!, _expanded = null!, _consent = null!, _strip = null!;
    private Text _fullTitle = null!, _fullLine = null!, _countdown = null!;
    private Button _close = null!;
    private RectTransform _rewardTrack = null!;
    private Image _rewardFill = null!;

    /// <summary>Seconds before the interstitial's close button appears.</summary>
    public float CloseDelay => (float)_network.Settings.interstitialCloseSeconds;

    /// <summary>Builds the overlays (all hidden) on their own canvas, between the loading screen and the no-internet popup.</summary>
    public static AdOverlays Create(World world)
    {
        var root = new SceneObject(CanvasName);
        root.AddComponent<RectTransform>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<Canvas>().SortingOrder = 1500;
        root.DontDestroyOnLoad();
        var overlays = root.AddComponent<AdOverlays>();
        overlays._network = AdServices.Network(world);
        overlays.Build(root.GetComponent<RectTransform>()!);
        WorldSlot<Slot>.Of(world).Overlays = overlays;
        return overlays;
    }

    private static readonly Color Night = new(0.09f, 0.05f, 0.2f, 0.97f);
    private static readonly Color Badge = new(1f, 0.8f, 0.2f);

    private void Build(RectTransform canvas)
    {
        // Full screen: the advertisement, its badge, close button, countdown and reward bar.
        _full = UILook.Stretched("FullScreen", canvas);
        var back = _full.SceneObject.AddComponent<Image>();
        back.Color = Night;
        _full.SceneObject.AddComponent<Button>().OnClick.AddListener(() => _network.Click());
        Saucer(_full, new Vector2(0, 260), 1.3f);
        _fullTitle = UILook.Label(UILook.Rect("Title", _full, new Vector2(0.5f), new Vector2(0, -60), new Vector2(1000, 200)), "Saucerfall", 130, Color.White, outline: true);
        _fullLine = UILook.Label(UILook.Rect("Line", _full, new Vector2(0.5f), new Vector2(0, -220), new Vector2(940, 160)), "", 50, new Color(0.85f, 0.88f, 1f));
        AdBadge(_full, new Vector2(0, 1), new Vector2(90, -90));
        UILook.Label(UILook.Rect("Note", _full, new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(980, 80)), "An advertisement for Saucerfall itself", 36, new Color(0.7f, 0.72f, 0.85f));
        // Left of the close button, which a rewarded advertisement shows beside its countdown.
        _countdown = UILook.Label(UILook.Rect("Countdown", _full, new Vector2(1, 1), new Vector2(-390, -90), new Vector2(440, 90)), "", 44, Color.White);
        _close = UILook.Button("BtnClose", _full, "red", new Vector2(1, 1), new Vector2(-90, -90), new Vector2(120, 120));
        UILook.Icon(_close.SceneObject.GetComponent<RectTransform>()!, "icon_cross", 70);
        _close.OnClick.AddListener(() => _network.CloseShowingAd());
        _rewardTrack = UILook.Rect("RewardBar", _full, new Vector2(0.5f, 0), new Vector2(0, 220), new Vector2(820, 50));
        UILook.Image(_rewardTrack, "panel_small", new Color(0.25f, 0.22f, 0.45f), sliced: true);
        var fill = UILook.Stretched("Fill", _rewardTrack);
        fill.OffsetMin = new Vector2(6, 6);
        fill.OffsetMax = new Vector2(-6, -6);
        _rewardFill = fill.SceneObject.AddComponent<Image>();
        _rewardFill.Type = ImageType.Filled;
        _rewardFill.Color = Badge;
        _full.SceneObject.SetActive(false);

        // The collapsible banner's expanded view, at the bottom until the player collapses it.
        _expanded = UILook.Rect("CollapsibleExpanded", canvas, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1080, 900), new Vector2(0.5f, 0));
        UILook.Image(_expanded, "panel", Night, sliced: true);
        Saucer(_expanded, new Vector2(0, 140), 1f);
        UILook.Label(UILook.Rect("Title", _expanded, new Vector2(0.5f), new Vector2(0, -140), new Vector2(900, 140)), "Saucerfall", 100, Color.White, outline: true);
        AdBadge(_expanded, new Vector2(0, 1), new Vector2(90, -70));
        var collapse = UILook.Button("BtnCollapse", _expanded, "grey", new Vector2(1, 1), new Vector2(-80, -70), new Vector2(110, 110));
        UILook.Icon(collapse.SceneObject.GetComponent<RectTransform>()!, "icon_arrow_down", 64);
        collapse.OnClick.AddListener(() =>
        {
            if (_network.Showing == SimulatedAdKind.CollapsibleExpanded) _network.CloseShowingAd();
        });
        _expanded.SceneObject.SetActive(false);

        // The bottom banner strip: one look for the mediation banner and the collapsed collapsible banner.
        _strip = UILook.Rect("BannerStrip", canvas, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1080, StripHeight), new Vector2(0.5f, 0));
        _strip.AnchorMin = Vector2.Zero;
        _strip.AnchorMax = new Vector2(1, 0);
        _strip.SizeDelta = new Vector2(0, StripHeight);
        _strip.SceneObject.AddComponent<Image>().Color = Night;
        _strip.SceneObject.AddComponent<Button>().OnClick.AddListener(() =>
        {
            if (_network.IsBannerVisible) _network.ClickBanner();
        });
        AdBadge(_strip, new Vector2(0, 0.5f), new Vector2(90, 0));
        Saucer(_strip, new Vector2(-300, 0), 0.32f);
        UILook.Label(UILook.Rect("Title", _strip, new Vector2(0.5f), new Vector2(40, 22), new Vector2(560, 80)), "Saucerfall", 60, Color.White, outline: true);
        UILook.Label(UILook.Rect("Line", _strip, new Vector2(0.5f), new Vector2(60, -45), new Vector2(760, 44)), "Hold the platform. Stop the landing.", 28, new Color(0.85f, 0.88f, 1f));
        _strip.SceneObject.SetActive(false);

        // The consent form.
        var dim = UILook.Stretched("Consent", canvas);
        dim.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.75f);
        _consent = dim;
        var panel = UILook.Rect("Panel", dim, new Vector2(0.5f), Vector2.Zero, new Vector2(900, 760));
        UILook.Image(panel, "panel_frame", UILook.PanelTint, sliced: true);
        UILook.Label(UILook.Rect("Title", panel, new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(800, 100)), "Your privacy", 64, UILook.Ink);
        UILook.Label(UILook.Rect("Text", panel, new Vector2(0.5f), new Vector2(0, 60), new Vector2(780, 330)),
            "Saucerfall shows advertisements for itself. May it use data from this computer to choose them?", 42, UILook.Ink);
        var accept = UILook.Button("BtnAccept", panel, "green", new Vector2(0.5f, 0), new Vector2(-200, 120), new Vector2(340, 130));
        UILook.Label(accept.SceneObject.GetComponent<RectTransform>()!, "Accept", 50, Color.White, outline: true);
        accept.OnClick.AddListener(() => _network.AnswerConsentForm(true));
        var decline = UILook.Button("BtnDecline", panel, "grey", new Vector2(0.5f, 0), new Vector2(200, 120), new Vector2(340, 130));
        UILook.Label(decline.SceneObject.GetComponent<RectTransform>()!, "Decline", 50, Color.White, outline: true);
        decline.OnClick.AddListener(() => _network.AnswerConsentForm(false));
        _consent.SceneObject.SetActive(false);
    }

    private static void AdBadge(RectTransform parent, Vector2 anchor, Vector2 position)
    {
        var badge = UILook.Rect("AdBadge", parent, anchor, position, new Vector2(110, 64));
        var pill = UILook.Image(badge, "pill", Badge);
        pill.RaycastTarget = false;
        pill.PreserveAspect = false;
        UILook.Label(badge, "AD", 40, new Color(0.2f, 0.12f, 0.02f));
    }

    private static void Saucer(RectTransform parent, Vector2 at, float scale)
    {
        var s = UILook.Rect("Saucer", parent, new Vector2(0.5f), at, new Vector2(560, 300) * scale);
        void Part(string name, string sprite, Vector2 p, Vector2 size, Color c)
        {
            var img = UILook.Image(UILook.Rect(name, s, new Vector2(0.5f), p * scale, size * scale), sprite, c);
            img.RaycastTarget = false;
            img.PreserveAspect = false;
        }
        Part("Dome", "circle", new Vector2(0, 70), new Vector2(240, 240), new Color(0.45f, 0.85f, 1f));
        Part("Hull", "pill", Vector2.Zero, new Vector2(560, 130), new Color(0.72f, 0.76f, 0.84f));
        for (var i = 0; i < 5; i++) Part("Light" + i, "circle", new Vector2(-200 + i * 100, 0), new Vector2(44, 44), Badge);
    }

    // Written into the text's own buffer: the digits change every frame an advertisement shows.
    private void Countdown(string before, double wholeSeconds, string after)
    {
        Span<char> line = stackalloc char[64];
        before.CopyTo(line);
        var n = before.Length;
        ((long)wholeSeconds).TryFormat(line[n..], out var digits, default, CultureInfo.InvariantCulture);
        n += digits;
        after.CopyTo(line[n..]);
        _countdown.SetChars(line[..(n + after.Length)]);
    }

    protected override void LateUpdate()
    {
        var n = _network;
        var kind = n.Showing;
        var full = kind is SimulatedAdKind.Interstitial or SimulatedAdKind.Rewarded or SimulatedAdKind.AppOpen;
        SetActive(_full, full);
        if (full)
        {
            var elapsed = World.Time.RealtimeSinceStartup - n.ShowingSince;
            var left = Math.Max(0, n.ShowingUntil - World.Time.RealtimeSinceStartup);
            switch (kind)
            {
                case SimulatedAdKind.Interstitial:
                    _fullLine.Value = "Nine traps. Fifteen kinds of aliens. One platform.";
                    var closable = elapsed >= CloseDelay;
                    SetActive(_close, closable);
                    if (closable) _countdown.Value = "";
                    else Countdown("Close in ", Math.Ceiling(CloseDelay - elapsed), "");
                    SetActive(_rewardTrack, false);
                    break;
                case SimulatedAdKind.Rewarded:
                    _fullLine.Value = "Watch to the end for your reward";
                    SetActive(_close, true);
                    Countdown("Reward in ", Math.Ceiling(left), " s");
                    SetActive(_rewardTrack, true);
                    var length = n.ShowingUntil - n.ShowingSince;
                    _rewardFill.FillAmount = length > 0 ? (float)Math.Clamp(elapsed / length, 0, 1) : 1f;
                    break;
                default:
                    _fullLine.Value = "Welcome back, commander: the aliens are landing!";
                    SetActive(_close, true);
                    _countdown.Value = "";
                    SetActive(_rewardTrack, false);
                    break;
            }
        }
        var view = n.BannerViews.Count > 0 ? n.BannerViews[^1] : null;
        SetActive(_expanded, view is { IsShowing: true, IsLoaded: true, IsDestroyed: false, IsExpanded: true } && !full);
        SetActive(_strip, StripUp(n, full));
        SetActive(_consent, kind == SimulatedAdKind.ConsentForm);
    }

    // A strip is up while the mediation banner shows or the collapsible banner shows collapsed, and no full-screen view covers it.
    private static bool StripUp(SimulatedAdNetwork n, bool full)
    {
        if (full) return false;
        var view = n.BannerViews.Count > 0 ? n.BannerViews[^1] : null;
        if (view is { IsExpanded: true }) return false;
        return n.IsBannerVisible || view is { IsShowing: true, IsLoaded: true, IsDestroyed: false, Top: false };
    }

    /// <summary>
    /// Rasterises the fixed labels of the banner strip and of the expanded banner at the window's
    /// present scale (while a stage loads), so the frame a banner first comes up in play does not.
    /// </summary>
    public static void PrepareGlyphs(World world)
    {
        if (WorldSlot<Slot>.Peek(world)?.Overlays is not { IsDestroyed: false } o) return;
        foreach (var text in o._strip.SceneObject.GetComponentsInChildren<Text>(includeInactive: true)) text.PrepareGlyphs();
        foreach (var text in o._expanded.SceneObject.GetComponentsInChildren<Text>(includeInactive: true)) text.PrepareGlyphs();
    }

    /// <summary>How far (canvas units) the bottom edge is taken by a banner strip right now: <see cref="StripHeight"/> or 0.</summary>
    public static float BottomInset(World world)
    {
        if (WorldSlot<Slot>.Peek(world)?.Overlays is not { IsDestroyed: false } o) return 0;
        var n = o._network;
        var full = n.Showing is SimulatedAdKind.Interstitial or SimulatedAdKind.Rewarded or SimulatedAdKind.AppOpen;
        return StripUp(n, full) ? StripHeight : 0;
    }

    /// <summary>
    /// Keeps a bottom row clear of the banner strip: moves <paramref name="rows"/> by the change of
    /// <see cref="BottomInset"/> since <paramref name="lifted"/> (how far they are lifted now) and
    /// answers how far they are lifted afterwards.
    /// </summary>
    public static float FollowBottomInset(World world, float lifted, RectTransform[] rows)
    {
        var inset = BottomInset(world);
        if (inset == lifted) return lifted;
        var by = new Vector2(0, inset - lifted);
        foreach (var r in rows) r.AnchoredPosition += by;
        return inset;
    }

    private static void SetActive(Component c, bool on)
    {
        if (c.SceneObject.ActiveSelf != on) c.SceneObject.SetActive(on);
    }
}
