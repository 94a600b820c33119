using System.Globalization;
using System.Text.RegularExpressions;
using Saucerfall.Engine.Raylib.Tests;

namespace Saucerfall.Tests;

/// <summary>
/// Drives the real game window with synthetic clicks on a private X server and counts what the
/// game did with each one (its --trace-input lines in saucerfall.log). xdotool's clicks are
/// instant (press and release a few microseconds apart), far inside one frame at 10 fps.
/// </summary>
public sealed class WindowClickTests : IClassFixture<WindowClickTests.ClickedGame>
{
    // Centres of the HUD's three upgrade cards in a 540 x 960 window.
    private const int ButtonY = 895;
    private static readonly (string title, int x)[] Buttons = { ("More traps", 93), ("More aliens", 270), ("Faster traps", 446) };

    private readonly ClickedGame _game;

    public WindowClickTests(ClickedGame game) => _game = game;

    [WindowFact]
    public void Every_quick_click_on_the_play_area_is_one_tap_with_one_press_and_one_release()
    {
        var lines = _game.Run(() =>
        {
            for (var i = 0; i < 10; i++) _game.Xdotool("mousemove", "--window", _game.Window, "200", (300 + 20 * i).ToString(CultureInfo.InvariantCulture), "click", "1");
        });
        var spots = Enumerable.Range(0, 10).Select(i => (200, 300 + 20 * i)).ToList();
        Assert.Equal(spots, Taps(lines));
        Assert.Equal(spots.SelectMany(p => new[] { ("down", p), ("up", p) }), Presses(lines));
    }

    [WindowFact]
    public void Every_quick_click_on_each_upgrade_button_buys_that_upgrade_once()
    {
        var lines = _game.Run(() =>
        {
            foreach (var (_, x) in Buttons)
                for (var i = 0; i < 4; i++) _game.Xdotool("mousemove", "--window", _game.Window, X(x), X(ButtonY), "click", "1");
        });
        var pressed = Upgrades(lines);
        Assert.Equal(Buttons.SelectMany(b => Enumerable.Repeat(b.title, 4)), pressed.Select(p => p.title));
        // These two cost drops only (the seeded save has plenty); more traps also waits for a free place.
        foreach (var title in new[] { "More aliens", "Faster traps" })
            Assert.Equal(4, pressed.Count(p => p.title == title && p.bought));
        Assert.Empty(Taps(lines));
    }

    [WindowFact]
    public void Several_clicks_inside_one_frame_are_all_counted_in_order()
    {
        // Three clicks about a millisecond apart, then one on a button: all inside one frame
        // at 10 fps, and each keeps its own place.
        var lines = _game.Run(() =>
        {
            for (var burst = 0; burst < 3; burst++)
                _game.Xdotool("mousemove", "--window", _game.Window, "150", "400", "click", "--repeat", "3", "--delay", "1", "1",
                    "mousemove", "--window", _game.Window, X(Buttons[2].x), X(ButtonY), "click", "1");
        });
        var acted = lines.Where(l => l.Contains("Input: tap") || l.Contains("Input: upgrade")).ToList();
        Assert.Equal(12, acted.Count);
        for (var burst = 0; burst < 3; burst++)
        {
            for (var i = 0; i < 3; i++) Assert.Contains("Input: tap on the play area at (150, 400)", acted[4 * burst + i]);
            Assert.Contains("Input: upgrade \"Faster traps\"", acted[4 * burst + 3]);
        }
        var frames = lines.Where(l => l.Contains("Input: down at")).Select(Frame).ToList();
        Assert.Equal(12, frames.Count);
        Console.WriteLine($"downs per frame: {string.Join(" ", frames.GroupBy(f => f).Select(g => g.Count()))}");
    }

    [WindowFact]
    public void A_quick_click_then_a_move_to_the_next_button_buys_the_clicked_one()
    {
        var lines = _game.Run(() =>
        {
            for (var i = 0; i < 5; i++)
                _game.Xdotool("mousemove", "--window", _game.Window, X(Buttons[1].x), X(ButtonY), "click", "1",
                    "mousemove", "--window", _game.Window, X(Buttons[2].x), X(ButtonY));
        });
        var pressed = Upgrades(lines);
        Assert.Equal(Enumerable.Repeat("More aliens", 5), pressed.Select(p => p.title));
        Assert.All(pressed, p => Assert.True(p.bought));
        // The release too is where it happened, before the move: a button that fires on release sees it.
        Assert.Equal(Enumerable.Repeat(new[] { ("down", (270, ButtonY)), ("up", (270, ButtonY)) }, 5).SelectMany(x => x), Presses(lines));
    }

    [WindowFact]
    public void Held_clicks_count_once_and_clicks_outside_the_window_not_at_all()
    {
        var lines = _game.Run(() =>
        {
            for (var i = 0; i < 3; i++)
                _game.Xdotool("mousemove", "--window", _game.Window, "300", "350", "mousedown", "1", "sleep", "0.15", "mouseup", "1");
            // The window sits right of the screen's left edge: (5, 5) on the screen is not in it.
            for (var i = 0; i < 3; i++) _game.Xdotool("mousemove", "5", "5", "click", "1");
            // Pressed inside, dragged out (moved as a mouse moves, not warped) and released there.
            _game.Xdotool("mousemove", "--window", _game.Window, "300", "360", "mousedown", "1", "sleep", "0.15",
                "mousemove_relative", "--", "-200", "-200", "sleep", "0.15", "mousemove_relative", "--", "-500", "-500", "sleep", "0.15", "mouseup", "1");
        });
        Assert.Equal(new[] { (300, 350), (300, 350), (300, 350), (300, 360) }, Taps(lines));
        Assert.Equal(4, lines.Count(l => l.Contains("Input: down at")));
        var ups = lines.Where(l => l.Contains("Input: up at")).ToList();
        Assert.Equal(4, ups.Count);
        Assert.Matches(@"up at \(-\d+, -\d+\)", ups[3]); // released where the pointer went, outside
    }

    [WindowFact]
    public void Every_quick_key_tap_buys_once()
    {
        // Keys go where the pointer is (no window manager): keep it over the window.
        var lines = _game.RunKeys(() =>
        {
            _game.Xdotool("mousemove", "--window", _game.Window, "300", "500");
            for (var i = 0; i < 3; i++) _game.Xdotool("key", "--delay", "1", "2", "3");
        });
        var bought = Upgrades(lines);
        Assert.Equal(Enumerable.Range(0, 6).Select(i => i % 2 == 0 ? "More aliens" : "Faster traps"), bought.Select(b => b.title));
        Assert.All(bought, b => Assert.True(b.bought));
        Assert.Contains(lines, l => l.Contains("by key 2"));
    }

    [WindowFact]
    public void A_click_where_the_pointer_already_was_when_the_game_opened_counts()
    {
        using var game = new ClickedGame(stillPointer: true);
        Assert.Equal(640 - (1280 - 540) / 2, game.FirstTap.x);
    }

    private static string X(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static readonly Regex TapLine = new(@"Input: tap on the play area at \((-?\d+), (-?\d+)\)");
    private static readonly Regex UpgradeLine = new("Input: upgrade \"([^\"]+)\" (?:at \\(.*\\)|by key \\d): (bought|not bought)");
    private static readonly Regex FrameOf = new(@"frame (\d+)");

    private static List<(int, int)> Taps(IEnumerable<string> lines) =>
        lines.Select(l => TapLine.Match(l)).Where(m => m.Success)
            .Select(m => (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))).ToList();

    private static readonly Regex PressLine = new(@"Input: (down|up) at \((-?\d+), (-?\d+)\)");

    private static List<(string, (int, int))> Presses(IEnumerable<string> lines) =>
        lines.Select(l => PressLine.Match(l)).Where(m => m.Success)
            .Select(m => (m.Groups[1].Value, (int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)))).ToList();

    private static List<(string title, bool bought)> Upgrades(IEnumerable<string> lines) =>
        lines.Select(l => UpgradeLine.Match(l)).Where(m => m.Success).Select(m => (m.Groups[1].Value, m.Groups[2].Value == "bought")).ToList();

    private static int Frame(string line) => int.Parse(FrameOf.Match(line).Groups[1].Value, CultureInfo.InvariantCulture);

    /// <summary>
    /// One game window for the whole class, on its own X server, with a save holding plenty of
    /// drops. <see cref="Run"/> returns the trace lines a batch of clicks produced: it ends
    /// each batch with a held click on a marker spot and waits for its tap, so every earlier
    /// click has been handled (events are handled in order) and nothing is counted by time.
    /// </summary>
    public sealed class ClickedGame : IDisposable
    {
        // Each batch ends with a click at its own spot at x = 480, which no test clicks.
        private const string MarkerX = "(480, ";
        private readonly GameWindow? _w;
        private int _read, _batches;

        public ClickedGame() : this(stillPointer: false) { }

        /// <summary>
        /// An ad network that never fills, written into a data folder: no banner strip comes up
        /// and lifts the upgrade cards away from the fixed points these tests click.
        /// </summary>
        public static void NoAdFill(string dataDir) =>
            File.WriteAllText(Path.Combine(dataDir, VantorSDK.AdNetworkSettings.FileName), """{"fillRate":0}""");

        public const string TutorialsDone = """{"ints":{"IngameUpgrade":1,"Click":1,"GlobalUpgrade1st":1,"GlobalUpgrade2nd":1},"floats":{},"strings":{}}""";

        /// <param name="stillPointer">
        /// Put the pointer where the window will open and never move it: the clicks that wait
        /// for the stage are then made where the pointer already was when the game started.
        /// </param>
        internal ClickedGame(bool stillPointer)
        {
            if (WindowFactAttribute.Unavailable is not null) return;
            _w = new GameWindow("clicks");
            // A goal out of reach: a level-complete popup would take the clicks of a long (slow, loaded) run.
            File.WriteAllText(_w.DataFile("Stageinfo.json"),
                """{"level":1,"pointRequire":100000000,"currentPoint":0.0,"dropNumer":10000000.0,"ingameUpgrade_Levels":{"TrapCount":1,"TrapSpeed":1,"SpawnerPower":1}}""");
            // The tutorials are done: their overlay would take the clicks these tests count.
            _w.TutorialsDone();
            _w.NoAdFill();
            // The window opens centred on the 1280 x 1024 screen.
            if (stillPointer) Xdotool("mousemove", "640", "500");
            // Clicks on the stage alone: no timed offer or ads break opens its popup over it.
            var remote = RemoteDocs.Write(_w.Dir, RemoteDocs.NoOffersOrBreaks);
            _w.Start("play", "--remote-config", remote, "--skip-connectivity", "--fps", "10", "--trace-input");
            Window = _w.Window;
            // The stage is up once a click on the play area is taken.
            _w.WaitFor(() =>
            {
                if (ReadLog().Any(l => l.Contains("Input: tap on the play area at " + (stillPointer ? "" : MarkerX)))) return true;
                if (stillPointer) Xdotool("click", "1");
                else ClickMarker(180);
                Thread.Sleep(1000);
                return false;
            }, "the stage to take a click");
            FirstTap = Taps(ReadLog())[0];
            _read = ReadLog().Count;
        }

        public string Window { get; } = "";

        /// <summary>Where the first click the stage took landed, in window pixels.</summary>
        public (int x, int y) FirstTap { get; }

        public List<string> Run(Action clicks)
        {
            clicks();
            var y = 200 + _batches++ * 5;
            ClickMarker(y);
            return Until($"Input: tap on the play area at {MarkerX}{y})");
        }

        /// <summary>As <see cref="Run"/> for key presses: the marker is key 1, as keys keep their own order.</summary>
        public List<string> RunKeys(Action keys)
        {
            keys();
            Xdotool("key", "1");
            return Until("by key 1");
        }

        private List<string> Until(string marker)
        {
            List<string>? batch = null;
            _w!.WaitFor(() =>
            {
                var lines = ReadLog();
                var end = lines.FindIndex(_read, l => l.Contains(marker));
                if (end < 0) return false;
                batch = lines.GetRange(_read, end - _read).Where(l => !l.Contains(MarkerX)).ToList();
                _read = end + 1;
                return true;
            }, $"the marker \"{marker}\"");
            return batch!;
        }

        // Held for a few frames, so that the marker arrives even where quick clicks would not.
        private void ClickMarker(int y) => Xdotool("mousemove", "--window", Window, "480", X(y), "mousedown", "1", "sleep", "0.4", "mouseup", "1");

        private List<string> ReadLog() => _w!.Log().Split('\n').Where(l => l.Contains("Input: ")).ToList();

        public void Xdotool(params string[] args) => _w!.Xdo(args);

        public void Dispose() => _w?.Dispose();
    }
}

/// <summary>A fact that needs a private X server and xdotool; skipped, saying why, without them.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Unavailable is { } why) Skip = why;
    }

    public static string? Unavailable =>
        !OperatingSystem.IsLinux() ? "window click tests run on Linux (Xvfb)"
        : VirtualDisplay.XvfbPath is null ? "Xvfb is not installed (install xvfb)"
        : !(Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, "xdotool")))
            ? "xdotool is not installed (install xdotool)"
            : null;
}
