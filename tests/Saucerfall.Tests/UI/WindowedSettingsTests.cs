using System.Text.Json;
using Saucerfall.Engine.Raylib.Tests;

namespace Saucerfall.Tests.UI;

/// <summary>
/// The game in a real window on a private Xvfb, clicked with xdotool: the gear opens the
/// settings, the music switch goes off, on and off, Esc closes the popup and the gear opens it
/// again. The preferences, the interface dump and the last frame show the outcome.
/// </summary>
public sealed class WindowedSettingsTests
{
    private static bool HasXdotool => XdoTool.Installed;

    private static string X(string display, params string[] args) => XdoTool.Run(display, args);

    private static void Click(string display, string window, int x, int y) => XdoTool.Click(display, window, x, y);

    [DisplayFact]
    public void Settings_open_by_a_real_click_switch_music_and_close_with_escape()
    {
        if (!HasXdotool) return; // the display tests need the X tool to click; nothing to check without it
        var dir = Path.Combine(Path.GetTempPath(), "sf-window-ui-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "data"));
            File.WriteAllText(Path.Combine(dir, "data", "preferences.json"), WindowClickTests.ClickedGame.TutorialsDone);
            using var display = VirtualDisplay.Start();
            var env = new Dictionary<string, string> { ["DISPLAY"] = display.Display, ["LIBGL_ALWAYS_SOFTWARE"] = "1" };
            var dump = Path.Combine(dir, "ui.json");
            var shot = Path.Combine(dir, "shot.png");
            using var game = GameProcess.Start(env, "play", "--skip-connectivity", "--data-dir", Path.Combine(dir, "data"),
                "--frames", "1500", "--dump-ui", dump, "--screenshot", shot);
            Assert.True(game.WaitUntil(() => game.Output.Contains("Stage 1 started"), TimeSpan.FromSeconds(90)), game.Output);
            var window = "";
            Assert.True(game.WaitUntil(() => (window = X(display.Display, "search", "--name", "Saucerfall").Split('\n')[0]).Length > 0, TimeSpan.FromSeconds(10)));
            Thread.Sleep(1000);

            Click(display.Display, window, 60, 110); // the gear
            Thread.Sleep(1500);
            for (var i = 0; i < 3; i++)
            {
                Click(display.Display, window, 400, 392); // the music switch: off, on, off
                Thread.Sleep(900);
            }
            X(display.Display, "windowfocus", window);
            X(display.Display, "keydown", "Escape");
            Thread.Sleep(100);
            X(display.Display, "keyup", "Escape");
            Thread.Sleep(1500);
            // Had Esc not closed it, this press would land on the dimmer and close it instead.
            Click(display.Display, window, 60, 110);
            Assert.True(game.WaitForExit(TimeSpan.FromMinutes(2)), game.Output);
            Assert.Equal(0, game.ExitCode);

            using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "data", "preferences.json")));
            Assert.Equal(0, prefs.RootElement.GetProperty("ints").GetProperty("is_Music").GetInt32());

            using var ui = JsonDocument.Parse(File.ReadAllText(dump));
            var popup = ui.RootElement.EnumerateArray().Single(e => e.GetProperty("path").GetString() == "Canvas/PopupHolder/PopupSetting");
            Assert.True(popup.GetProperty("active").GetBoolean());

            // The last frame shows the popup: a pale panel in the middle, the music switch grey (off), the sound switch green.
            var img = PngImage.Load(shot);
            var (r, g, b) = img[270, 645];
            Assert.True(r > 220 && g > 220 && b > 220, $"panel at the centre is ({r}, {g}, {b})");
            var (mr, mg, mb) = img[420, 392];
            Assert.True(Math.Abs(mr - mg) < 25 && mr > 120, $"music switch is ({mr}, {mg}, {mb})");
            var (sr, sg, sb) = img[372, 482];
            Assert.True(sg > sr + 60 && sg > sb + 60, $"sound switch is ({sr}, {sg}, {sb})");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [DisplayFact]
    public void The_gallery_writes_one_distinct_picture_per_page()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sf-gallery-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var display = VirtualDisplay.Start();
            var env = new Dictionary<string, string> { ["DISPLAY"] = display.Display, ["LIBGL_ALWAYS_SOFTWARE"] = "1" };
            using var game = GameProcess.Start(env, "gallery", "--out", dir);
            Assert.True(game.WaitForExit(TimeSpan.FromMinutes(3)), game.Output);
            Assert.Equal(0, game.ExitCode);
            var files = Directory.GetFiles(dir, "*.png").OrderBy(f => f).ToArray();
            Assert.Equal(GalleryCommand.Pages().Count, files.Length);
            Assert.EndsWith("01-settings-music-on-sound-on-vibration-on.png", files[0]);
            // Pages differ from each other: each shows its own state.
            var hashes = files.Select(f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(PngImage.Load(f).Rgba))).ToArray();
            Assert.Equal(files.Length, hashes.Distinct().Count());
            // The settings page with music off has a grey switch where the one with music on has a green one.
            // (Sampled on the side of the pill the knob has left.)
            var on = PngImage.Load(files[0])[366, 412];
            var off = PngImage.Load(files.Single(f => f.Contains("music-off-sound-on-vibration-off")))[434, 412];
            Assert.True(on.G > on.R + 60, $"music on: {on}");
            Assert.True(Math.Abs(off.R - off.G) < 25, $"music off: {off}");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
