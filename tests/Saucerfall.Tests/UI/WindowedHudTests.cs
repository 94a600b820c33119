using System.Diagnostics;
using System.Text.Json;
using Saucerfall.Engine.Raylib.Tests;

namespace Saucerfall.Tests.UI;

/// <summary>
/// A first start in a real window on a private Xvfb, played with xdotool: the upgrade tutorial's
/// hand comes up, a click on its hole buys and ends it, a click on another card buys that one,
/// and taps on the play area are taken. F12 keeps a screenshot of each moment in the data folder.
/// </summary>
public sealed class WindowedHudTests
{
    private static string Read(string path)
    {
        if (!File.Exists(path)) return "";
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    private static bool WaitFor(Func<bool> condition, TimeSpan patience)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > patience) return false;
            Thread.Sleep(200);
        }
        return true;
    }

    [DisplayFact]
    public void A_first_start_shows_the_hand_a_click_through_it_buys_a_mouse_click_buys_and_taps_are_taken()
    {
        if (!XdoTool.Installed) return; // the display tests need the X tool to click; nothing to check without it
        var dir = Path.Combine(Path.GetTempPath(), "sf-window-hud-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        WindowClickTests.ClickedGame.NoAdFill(data);
        try
        {
            using var display = VirtualDisplay.Start();
            var env = new Dictionary<string, string> { ["DISPLAY"] = display.Display, ["LIBGL_ALWAYS_SOFTWARE"] = "1" };
            var dump = Path.Combine(dir, "ui.json");
            // The HUD alone: no timed offer or ads break opens its popup over it.
            var remote = RemoteDocs.Write(dir, RemoteDocs.NoOffersOrBreaks);
            using var game = GameProcess.Start(env, "play", "--skip-connectivity", "--data-dir", data, "--remote-config", remote, "--trace-input",
                "--frames", "4500", "--dump-ui", dump);
            var analytics = Path.Combine(data, "analytics.jsonl");
            var log = Path.Combine(data, "saucerfall.log");
            var shots = Path.Combine(data, "screenshots");
            var window = "";
            Assert.True(WaitFor(() => (window = XdoTool.Run(display.Display, "search", "--name", "^Saucerfall$").Split('\n')[0]).Length > 0, TimeSpan.FromSeconds(60)), game.Output);
            void Shot(int n)
            {
                XdoTool.Run(display.Display, "mousemove", "--window", window, "520", "940");
                XdoTool.Run(display.Display, "key", "F12");
                Assert.True(WaitFor(() => File.Exists(Path.Combine(shots, $"shot-{n:000}.png")), TimeSpan.FromSeconds(20)), $"screenshot {n}\n" + game.Output);
            }
            void Click(int x, int y) => XdoTool.Run(display.Display, "mousemove", "--window", window, x.ToString(), y.ToString(), "mousedown", "1", "sleep", "0.12", "mouseup", "1");

            // A fresh player: the upgrade tutorial starts as soon as the spawner is affordable.
            Assert.True(WaitFor(() => Read(analytics).Contains("start_tut_"), TimeSpan.FromSeconds(120)), game.Output);
            Thread.Sleep(1500); // the focus zooms in
            Shot(1);

            Click(270, 880); // the hole: the spawner's card
            Assert.True(WaitFor(() => Read(analytics).Contains("end_tut_"), TimeSpan.FromSeconds(20)), game.Output);
            Thread.Sleep(500);

            // A purchase with the mouse as soon as the trap speed is affordable.
            Assert.True(WaitFor(() =>
            {
                Click(446, 880);
                Thread.Sleep(700);
                return Read(log).Contains("Input: upgrade \"Faster traps\" at (446, 880): bought");
            }, TimeSpan.FromSeconds(90)), game.Output);
            Shot(2);

            for (var i = 0; i < 6; i++)
            {
                Click(200 + 20 * i, 450);
                Thread.Sleep(150);
            }
            Assert.True(WaitFor(() => Read(log).Split('\n').Count(l => l.Contains("Input: tap on the play area at")) >= 6, TimeSpan.FromSeconds(20)), game.Output);
            Thread.Sleep(300);
            Shot(3);
            Assert.True(game.WaitForExit(TimeSpan.FromMinutes(3)), game.Output);
            Assert.Equal(0, game.ExitCode);

            using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "preferences.json")));
            Assert.Equal(1, prefs.RootElement.GetProperty("ints").GetProperty("IngameUpgrade").GetInt32());
            using var stage = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "Stageinfo.json")));
            var levels = stage.RootElement.GetProperty("ingameUpgrade_Levels");
            Assert.True(levels.GetProperty("SpawnerPower").GetInt32() >= 2);
            Assert.True(levels.GetProperty("TrapSpeed").GetInt32() >= 2);

            // The drops kept coming: the counter the player sees shows the balance, above zero.
            using var ui = JsonDocument.Parse(File.ReadAllText(dump));
            var counter = ui.RootElement.EnumerateArray().Single(e => e.GetProperty("path").GetString() == "Canvas/HUD/Counters/DropBox/Value/Txt");
            Assert.NotEqual("0", counter.GetProperty("text").GetString());
            Assert.True(stage.RootElement.GetProperty("currentPoint").GetDouble() > 0);

            // The hand is drawn over the spawner's card in the first shot: white pixels in its outline.
            var first = PngImage.Load(Path.Combine(shots, "shot-001.png"));
            var white = 0;
            for (var y = 860; y < 950; y += 2)
                for (var x = 240; x < 320; x += 2)
                {
                    var (r, g, b) = first[x, y];
                    if (r > 235 && g > 235 && b > 235) white++;
                }
            Assert.True(white > 40, $"{white} white pixels where the hand should be");
            var keep = Environment.GetEnvironmentVariable("SAUCERFALL_KEEP_SHOTS");
            if (!string.IsNullOrEmpty(keep))
            {
                Directory.CreateDirectory(keep);
                foreach (var f in Directory.GetFiles(shots)) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
