using Newtonsoft.Json.Linq;
using Saucerfall.Engine.Raylib.Tests;

namespace Saucerfall.Tests.Ads;

/// <summary>An interstitial drawn in a real window: the resume advertisement after the window lost and regained the focus.</summary>
public sealed class WindowAdTests
{
    [WindowFact]
    public void A_resume_interstitial_is_drawn_with_its_badge_and_countdown()
    {
        using var w = new GameWindow("winad");
        var settings = Path.Combine(w.Dir, "ads.json");
        File.WriteAllText(settings, """{"fillRate": 1, "loadFailureRate": 0, "showFailureRate": 0, "loadLatencySeconds": 0.2, "adLengthSeconds": {"interstitial": 600, "appOpen": 0.5}}""");
        // A first start writes the preferences; the player has resume advertisements on.
        using (var first = GameProcess.Start("play", "--headless", "--frames", "120", "--data-dir", w.Data, "--skip-connectivity"))
            Assert.True(first.WaitForExit(GameWindow.Patience) && first.ExitCode == 0, first.Output);
        var prefsPath = w.DataFile("preferences.json");
        var prefs = JObject.Parse(File.ReadAllText(prefsPath));
        prefs["ints"]!["IsResumAdEnabled"] = 1;
        File.WriteAllText(prefsPath, prefs.ToString());

        w.Start("play", "--skip-connectivity", "--ad-settings", settings);
        _ = w.WindowId;
        w.WaitForOutput("started (goal:");
        // The first return after the start is skipped; the next shows the resume advertisement.
        w.Focus();
        for (var i = 0; i < 4 && !w.Log().Contains("showing a Interstitial"); i++)
        {
            var paused = w.Count("The app is paused.");
            var resumed = w.Count("The app is resumed.");
            w.Unfocus();
            w.WaitForLog("The app is paused.", paused + 1);
            w.Focus();
            w.WaitForLog("The app is resumed.", resumed + 1);
            w.Game.WaitUntil(() => w.Log().Contains("showing a Interstitial"), TimeSpan.FromSeconds(5));
        }
        Assert.Contains("showing a Interstitial", w.Log());
        var img = PngImage.Load(w.Screenshot()); // drawn from the next frame on
        w.RequestClose();
        w.WaitForExit(0);
        Assert.True(img.Count(20, 650, 120, 750, static (r, g, b) => b > 35 && b < 80 && r < 40 && g < 30) > 5000, "no advertisement backdrop");
        Assert.True(img.Count(18, 29, 72, 61, static (r, g, b) => r > 200 && g > 150 && b < 100) > 600, "no AD badge");
        Assert.True(img.Count(60, 470, 480, 550, static (r, g, b) => r > 230 && g > 230 && b > 230) > 2000, "no title");
    }
}
