/*
 * Lists interface states as named pages, each a file name and a delegate that fills a fresh
 * UIManager, then shows them one after another in a small world of their own. Create parses the
 * command line and hands over to Run, which sets up the world, registers one scene holding a
 * GalleryPager and gives control to the window host. The pager builds each page when its turn
 * comes, so a page's delegate runs long after Pages has returned. With a folder given, pager and
 * screenshot callback stay in step only by counting frames, both from the same page length;
 * without one, the arrow keys choose the page.
 */
using System.CommandLine;
using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Engine.Raylib;
using Saucerfall.Engine.UI;

namespace Saucerfall;

/// <summary>
/// `saucerfall gallery [--out DIR]`: builds each popup and widget state alone, one page each,
/// and writes one PNG per page to DIR, or shows the pages in the window (Left and Right page).
/// Every interface piece adds its pages here; it is how a look is reviewed.
/// </summary>
public static class GalleryCommand
{
    /// <summary>
    /// The pager's timer, the screenshot callback and the run's total frame count all divide time
    /// by this number. It must leave a page enough frames to be built and to finish its opening
    /// transition before its picture is taken.
    /// </summary>
    private const int FramesPerPage = 40;

    public static Command Create()
    {
        // Left out, the option reads as null, and that null is what selects the window mode all
        // through Run.
        var output = new Option<string>("--out") { Description = "Write one PNG per page to this folder and exit (without it: page with Left and Right in the window)", HelpName = "DIR" };
        var command = new Command("gallery", "Show every popup and widget state alone, or write them as PNGs");
        command.Options.Add(output);
        // The value Run returns becomes the command's exit code. The writers come from the
        // invocation, so a caller that redirects them receives the messages.
        command.SetAction(r => Run(r.GetValue(output), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        return command;
    }

    /// <summary>The pages, in order: a file name and what to build on the fresh canvas.</summary>
    public static IReadOnlyList<(string name, Action<UIManager> build)> Pages()
    {
        // Only names and delegates are collected here; nothing is built yet. The position in the
        // list gives the number in front of the file name, so a page inserted in the middle
        // renumbers those after it, and names must stay valid in a file name.
        var pages = new List<(string, Action<UIManager>)>();
        for (var bits = 7; bits >= 0; bits--)
        {
            // One bit for each switch, counted down from 7 (all on) to 0 (all off): 5 is binary
            // 101, so music on, sound off, vibration on. The three values are declared inside the
            // loop body, so each delegate keeps its own.
            bool music = (bits & 4) != 0, sound = (bits & 2) != 0, vibration = (bits & 1) != 0;
            pages.Add(($"settings-music-{OnOff(music)}-sound-{OnOff(sound)}-vibration-{OnOff(vibration)}", m =>
            {
                var p = Open<PopupSetting>(m, "Popups/PopupSetting");
                p._toggleAudio.IsOn = music;
                p._toggleSound.IsOn = sound;
                p._toggleVibrate.IsOn = vibration;
            }));
        }
        for (var stars = 0; stars <= 5; stars++)
        {
            // A for loop has a single variable shared by all its closures, and these run after the
            // loop has ended: without the copy each rating page would ask for 6 stars.
            var n = stars;
            pages.Add(($"rating-{n}-stars", m => Open<PopupRating>(m, "Popups/PopupRating").OnStar(n)));
        }
        foreach (var offer in new[] { IngameOffer.Gem, IngameOffer.GateX2, IngameOffer.EarningX2, IngameOffer.MobSpeedX2, IngameOffer.TrapSpeedX2 })
            foreach (var (pay, free, tickets) in new[] { ("free", true, 0), ("ad", false, 0), ("ticket", false, 2) })
            {
                // The ticket variant is kept for the gem and gate offers alone, which makes 3 + 3
                // + 2 + 2 + 2 = 12 offer pages.
                if (offer != IngameOffer.Gem && offer != IngameOffer.GateX2 && pay == "ticket") continue;
                pages.Add(($"offer-{offer}-{pay}", m => Open<PopupIngameOffer>(m, "Popups/PopupIngameOffer")
                    .Draw(offer, offer == IngameOffer.Gem ? 7 : 30, free, tickets, 10)));
            }
        // The reward tuples become RewardItemData inside the delegate, so each build of a page
        // hands the popup a new list.
        foreach (var (name, notNow, rewards) in new[]
        {
            ("gems-and-tickets-not-now", true, new[] { (ItemReward.Gem, 3), (ItemReward.AdsSkip, 2) }),
            ("gems", false, new[] { (ItemReward.Gem, 12) }),
            ("tickets", true, new[] { (ItemReward.AdsSkip, 1) }),
        })
            pages.Add(($"level-complete-{name}", m => Open<PopupLevelComplete>(m, "Popups/PopupLevelComplete")
                .Draw(12, notNow, rewards.Select(r => new RewardItemData(r.Item1, r.Item2)).ToList())));
        pages.Add(("reward-gems-tickets-boost", m => Open<PopupReward>(m, "Popups/PopupReward").Setup(
            new List<RewardItemData> { new(ItemReward.Gem, 8), new(ItemReward.AdsSkip, 1), new(ItemReward.EarningX2, 30), new(ItemReward.Drop, 250) }, null, false)));
        pages.Add(("reward-one-gem-pile", m => Open<PopupReward>(m, "Popups/PopupReward").Setup(
            new List<RewardItemData> { new(ItemReward.Gem, 7) }, null, false)));
        pages.Add(("ads-break", m =>
        {
            var p = Open<PopupAdsBreak>(m, "Popups/PopupAdsBreak");
            p.Setup(new Dictionary<ItemReward, int> { [ItemReward.Gem] = 8, [ItemReward.AdsSkip] = 1 }, null);
            p._delay = 0; // hold the countdown's first text: the gallery has no ad network
        }));
        pages.Add(("toast", m => m.ShowToast(PopupNoInternet.OpenSettingsFailed)));
        pages.Add(("no-internet", m =>
        {
            // This popup is made by its own factory instead of loaded from a path, so it can't go
            // through Open and needs the short transition set here as well.
            var p = PopupNoInternet.Create(m.TfPopupHolder.Transform);
            p._transitionDuration = 0.05f;
            p.Show(null);
        }));
        pages.Add(("buttons", Buttons));
        pages.Add(("sample-popup", m => Open<SamplePopup>(m, "Popups/SamplePopup")));
        pages.Add(("hud", Hud));
        pages.Add(("hud-upgrade-states", UpgradeStates));
        return pages;
    }

    private static string OnOff(bool on) => on ? "on" : "off";

    /// <summary>
    /// Loads a popup prefab, puts it under the page's popup holder and shows it. The path must lead
    /// to a prefab whose instance carries a T, as neither lookup is checked for null. The
    /// transition is shortened before the show starts, so the popup settles well within the page's
    /// frames. The popup is returned already shown, and callers then set its state on top.
    /// </summary>
    private static T Open<T>(UIManager manager, string path) where T : Popup
    {
        var popup = manager.World.Resources.Load<Prefab>(path)!.Instantiate().GetComponent<T>()!;
        popup._transitionDuration = 0.05f;
        popup.SetParent(manager.TfPopupHolder.Transform);
        popup.Transform.SetAsLastSibling();
        popup.ShowWithCollapAd(null);
        return popup;
    }

    /// <summary>Every button colour enabled, disabled (grey, not interactable) and held down.</summary>
    private static void Buttons(UIManager manager)
    {
        // Three columns of 300 with two gaps of 20 take 940 of the panel's 1000 units; five rows
        // of 130 with four gaps of 40 take 810 of its 1300. The grid places the buttons, which is
        // why they are all created at position zero.
        var panel = UILook.Rect("Buttons", manager.TfPopupHolder, new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 1300));
        UILook.Image(panel, "panel_frame", UILook.PanelTint, sliced: true);
        var grid = panel.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(300, 130);
        grid.Spacing = new Vector2(20, 40);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.ChildAlignment = Alignment.MiddleCenter;
        foreach (var colour in new[] { "green", "blue", "orange", "red", "purple" })
            for (var state = 0; state < 3; state++)
            {
                var b = UILook.Button(colour + new[] { "Enabled", "Disabled", "Pressed" }[state], panel, state == 1 ? "grey" : colour, new Vector2(0.5f), Vector2.Zero, new Vector2(300, 130));
                UILook.Label(b.SceneObject.GetComponent<RectTransform>()!, new[] { "Play", "Locked", "Pressed" }[state], 50, Color.White, outline: true);
                if (state == 1) b.Interactable = false;
                // No pointer is involved: 0.9 is the scale ButtonAnimation shrinks a held button
                // to, set here directly.
                if (state == 2) b.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1);
            }
    }

    /// <summary>The stage HUD with every part showing: wave bar, counters, countdowns, offer button, next-stage button, markers.</summary>
    private static void Hud(UIManager manager)
    {
        // The texts and the bar are written straight into the widgets, since no stage or player
        // data stands behind this page.
        var hud = HudBuilder.Build(manager.TfHud, manager.Canvas);
        hud._stageProgress._txtCurrentStage.Value = "WAVE 7";
        hud._stageProgress._txtCurrentPoint.Value = "2.1K/5K";
        hud._stageProgress._slider.FillAmount = 0.42f;
        hud._dropBox._txtDrop.Value = "12.5K";
        hud._gemBox.SceneObject.SetActive(true);
        hud._gemBox._txtGem.Value = "25";
        hud._ticketBox.SceneObject.SetActive(true);
        hud._ticketBox._txtTicket.Value = "3";
        // With None the call switches all the countdowns at once instead of a single offer's.
        hud.ShowBonusCounter(true, IngameOffer.None);
        // Indexed by countdown below, so it needs at least as many entries as the HUD has
        // countdowns; the states array has the same tie to the upgrade buttons.
        var times = new[] { "1:5", "10:0", "0:42", "2:30" };
        for (var i = 0; i < hud._bonusCounters.Length; i++) hud._bonusCounters[i]._txtCounter.Value = times[i];
        hud.ShowButtonOffer(IngameOffer.EarningX2, 0, false, 30, null);
        hud.ShowBtnNextStage(true);
        var states = new (int level, long? price, bool available, bool ad)[] { (3, 120, true, false), (5, 2400, false, true), (8, null, false, false) };
        for (var i = 0; i < hud._upgradeButtons.Length; i++) hud._upgradeButtons[i].ShowState(states[i].level, states[i].price, states[i].available, states[i].ad);
        var spots = new[] { (12, new Vector2(-180, 200)), (250, new Vector2(60, 120)), (12_500, new Vector2(-40, -60)), (3, new Vector2(220, 20)) };
        foreach (var (n, at) in spots)
        {
            // Spawned directly and placed by a canvas position, not through ShowDropEarned, which
            // takes a world position and adds the marker to the HUD's list of those in flight.
            var marker = manager.World.Pool.Spawn(hud._dropEarnedPfb, hud._earnedParent.Transform).GetComponent<DropEarned>()!;
            marker.Show(n, at);
        }
    }

    /// <summary>An upgrade card in each state: affordable, too dear, too dear with the ticket or the ad button, maxed.</summary>
    private static void UpgradeStates(UIManager manager)
    {
        var panel = UILook.Rect("UpgradeStates", manager.TfPopupHolder, new Vector2(0.5f), Vector2.Zero, new Vector2(1040, 1400));
        UILook.Image(panel, "panel", new Color(0.1f, 0.12f, 0.24f), sliced: true);
        var states = new (string name, long? price, bool available, bool ad, bool ticket)[]
        {
            ("affordable", 120, true, false, false), ("too dear", 2400, false, false, false), ("ticket", 2400, false, true, true),
            ("advert", 2400, false, true, false), ("maxed", null, false, false, false),
        };
        // Built switched off, so the cards wake up with their fields set.
        panel.SceneObject.SetActive(false);
        var cards = new IngameUpgradeButton[states.Length];
        for (var i = 0; i < states.Length; i++)
        {
            // There are more states than card designs, so the designs repeat: the fourth state
            // uses the first design again.
            cards[i] = HudBuilder.UpgradeCard(panel, HudBuilder.Cards[i % 3], Vector2.Zero);
            var rt = cards[i].GetComponent<RectTransform>()!;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
            // Three cards to a row, measured from the panel's top centre; i / 3 is an integer
            // division and gives the row. For i = 4 the column is 1 and the row 1, so x = 0 and y
            // = -230 - 420 = -650. The caption below uses the same steps from -420, putting it 190
            // units under its card's position.
            rt.AnchoredPosition = new Vector2((i % 3 - 1) * 340, -230 - i / 3 * 420);
        }
        panel.SceneObject.SetActive(true);
        for (var i = 0; i < states.Length; i++)
        {
            var s = states[i];
            var card = cards[i];
            // Set only after the panel is switched on, so that what the cards do on waking can't
            // replace the state shown.
            card.ShowState(i + 1, s.price, s.available, s.ad);
            // ShowState has no argument for a ticket, so the ad button's icons are swapped by
            // hand. The ticket state therefore also has its ad flag set.
            if (s.ticket && card._btnAds.GetComponent<AdsButton>() is { } ads)
            {
                ads._iconAds.SetActive(false);
                ads._iconTicket.SetActive(true);
            }
            var label = UILook.Rect("State", panel, new Vector2(0.5f, 1), new Vector2((i % 3 - 1) * 340, -420 - i / 3 * 420), new Vector2(330, 60));
            UILook.Label(label, s.name, 40, Color.White, outline: true);
        }
    }

    /// <summary>
    /// Returns 1 if the folder can't be created, before any window opens; otherwise the window
    /// host's exit code.
    /// </summary>
    public static int Run(string? outDir, TextWriter output, TextWriter error)
    {
        var pages = Pages();
        if (outDir is not null)
        {
            try { Directory.CreateDirectory(outDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"saucerfall: cannot write to '{outDir}': {e.Message}");
                return 1;
            }
        }
        // A new folder under a random name keeps the gallery away from the player's saved data and
        // keeps two runs at the same time apart. The fixed seed gives each run the same random
        // sequence.
        var data = Path.Combine(Path.GetTempPath(), "saucerfall-gallery-" + Guid.NewGuid().ToString("N"));
        using var world = new World(new WorldOptions { DataDirectory = data, Seed = 1 });
        world.AddSystem(new RaylibInput());
        world.Scenes.Register(0, "Gallery", scene =>
        {
            scene.ClearColor = new Color(0.16f, 0.24f, 0.42f);
            new SceneObject("Gallery").AddComponent<GalleryPager>().Setup(pages, outDir is null);
        });
        world.Scenes.LoadScene(0);
        // When writing files the frame count covers all pages plus the two frames by which the
        // page timer is offset: 38 pages give 38 * 40 + 2 = 1522.
        var code = WindowHost.Run(world, new WindowOptions
        {
            Title = "Saucerfall gallery",
            Audio = false,
            Frames = outDir is null ? 0 : pages.Count * FramesPerPage + 2,
            ScreenshotAt = outDir is null ? null : frame =>
            {
                // The last frame of each page, once its show has settled.
                var page = (frame - 2) / FramesPerPage;
                // Frame 41 gives 39 / 40 = 0 with remainder 39, so it saves the first page as
                // 01-settings-music-on-sound-on-vibration-on.png; frame 81 saves the second. On
                // frames 0 and 1 the remainder is negative and nothing is saved.
                return (frame - 2) % FramesPerPage == FramesPerPage - 1 && page < pages.Count
                    ? Path.Combine(outDir, $"{page + 1:00}-{pages[page].name}.png")
                    : null;
            },
        });
        if (code == 0 && outDir is not null) output.WriteLine($"{pages.Count} pages written to {Path.GetFullPath(outDir)}");
        // A folder that was never created or is still in use raises an IOException, which is
        // ignored so that clean-up can't change the exit code.
        try { Directory.Delete(data, true); } catch (IOException) { }
        return code;
    }

    /// <summary>Builds one page at a time on a fresh canvas: on a timer when writing files, by Left and Right in the window.</summary>
    private sealed class GalleryPager : Component
    {
        private IReadOnlyList<(string name, Action<UIManager> build)> _pages = Array.Empty<(string, Action<UIManager>)>();
        private bool _interactive;
        /// <summary>
        /// The page shown and the page wanted start out different, so the first update builds page
        /// 0 without a key or a timer tick.
        /// </summary>
        private int _page = -1, _frame, _pending = 0;
        private SceneObject? _canvas;

        public void Setup(IReadOnlyList<(string, Action<UIManager>)> pages, bool interactive)
        {
            _pages = pages;
            _interactive = interactive;
        }

        protected override void Update()
        {
            // Counts from 1 on the first update. The timer then asks for page 1 at 42 and page 2
            // at 82, one frame after the count at which the page before is due to be saved.
            _frame++;
            if (_interactive)
            {
                if (World.Input.IsKeyPressed(Key.Right)) _pending = (_page + 1) % _pages.Count;
                // The count is added before the remainder because -1 % n is -1 in C#; from page 0
                // of 38 this gives 37.
                if (World.Input.IsKeyPressed(Key.Left)) _pending = (_page - 1 + _pages.Count) % _pages.Count;
            }
            else if (_frame > 1 && (_frame - 2) % FramesPerPage == 0) _pending = (_frame - 2) / FramesPerPage;
            // The wanted page persists between updates, so the update after the old canvas is
            // destroyed comes through here again and builds. A page number past the end leaves the
            // last page standing.
            if (_pending == _page || _pending >= _pages.Count) return;
            // The old canvas goes at the end of this frame; the page is built on the next.
            if (_canvas is not null)
            {
                SceneObject.Destroy(_canvas);
                _canvas = null;
                return;
            }
            // Recorded only now, not when the old canvas goes: set earlier, the two numbers would
            // match on the next update and the page would not be built.
            _page = _pending;
            var manager = UIManager.Create();
            _canvas = manager.SceneObject;
            _pages[_page].build(manager);
        }
    }
}
