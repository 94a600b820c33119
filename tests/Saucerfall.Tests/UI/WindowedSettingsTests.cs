using System.Text.Json;
using Saucerfall.Engine.Raylib.Tests;

namespace Saucerfall.Tests.UI;

/// <summary>
/// The game in a real window on a private Xvfb, clicked with xdotool: the gear opens the
/// settings, the music switch goes off, on and off, Esc closes the popup and the gear opens it
/// again. The preferences, the interface dump and a screenshot show the outcome.
/// </summary>
public sealed class WindowedSettingsTests
{
    // The stored music switch, or -1 while the preferences are not there or not whole.
    private static int Music(GameWindow w)
    {
        try
        {
            using var prefs = JsonDocument.Parse(GameWindow.ReadShared(w.DataFile("preferences.json")));
            return prefs.RootElement.GetProperty("ints").TryGetProperty("is_Music", out var v) ? v.GetInt32() : -1;
        }
        catch (JsonException)
        {
            return -1;
        }
    }

    [WindowFact]
    public void Settings_open_by_a_real_click_switch_music_and_close_with_escape()
    {
        using var w = new GameWindow("window-ui");
        w.TutorialsDone();
        // No banner: the popup's content stays centred (a collapsible banner would hang it from the top).
        w.NoAdFill();
        var dump = Path.Combine(w.Dir, "ui.json");
        w.Start("play", "--skip-connectivity", "--dump-ui", dump);
        w.WaitForOutput("Stage 1 started");
        w.WaitUntilLoaded();

        w.Click(60, 110); // the gear
        w.WaitForLog("Popup ready: PopupSetting");
        // The music switch: off, on, off, each stored by the end of its frame.
        foreach (var music in new[] { 0, 1, 0 })
            w.ClickUntil(400, 412, () => Music(w) == music, $"is_Music to be stored as {music}");
        w.Key("Escape");
        w.WaitForLog("Popup closed: PopupSetting");
        // Had Esc not closed it, this press would land on the dimmer and close it instead.
        w.Click(60, 110);
        w.WaitForLog("Popup ready: PopupSetting", 2);
        var shot = w.Screenshot();
        w.RequestClose();
        w.WaitForExit(0);

        Assert.Equal(0, Music(w));

        using var ui = JsonDocument.Parse(File.ReadAllText(dump));
        var popup = ui.RootElement.EnumerateArray().Single(e => e.GetProperty("path").GetString() == "Canvas/PopupHolder/PopupSetting");
        Assert.True(popup.GetProperty("active").GetBoolean());

        // The shot shows the popup: a pale panel in the middle, the music switch grey (off), the sound switch green.
        var img = PngImage.Load(shot);
        var (r, g, b) = img[270, 645];
        Assert.True(r > 220 && g > 220 && b > 220, $"panel at the centre is ({r}, {g}, {b})");
        var (mr, mg, mb) = img[420, 392];
        Assert.True(Math.Abs(mr - mg) < 25 && mr > 120, $"music switch is ({mr}, {mg}, {mb})");
        var (sr, sg, sb) = img[372, 482];
        Assert.True(sg > sr + 60 && sg > sb + 60, $"sound switch is ({sr}, {sg}, {sb})");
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
