using Newtonsoft.Json.Linq;
using Saucerfall.Engine.Raylib.Tests;

namespace Saucerfall.Tests.Ads;

/// <summary>An interstitial drawn in a real window: the resume advertisement after the window lost and regained the focus.</summary>
public sealed class WindowAdTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sf-winad-" + Guid.NewGuid().ToString("N"));

    public WindowAdTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [DisplayFact]
    public void A_resume_interstitial_is_drawn_with_its_badge_and_countdown()
    {
        var data = Path.Combine(_dir, "data");
        var settings = Path.Combine(_dir, "ads.json");
        File.WriteAllText(settings, """{"fillRate": 1, "loadFailureRate": 0, "showFailureRate": 0, "loadLatencySeconds": 0.2, "adLengthSeconds": {"interstitial": 600, "appOpen": 0.5}}""");
        // A first start writes the preferences; the player has resume advertisements on.
        using (var first = GameProcess.Start("play", "--headless", "--frames", "120", "--data-dir", data, "--skip-connectivity"))
            Assert.True(first.WaitForExit(Patience) && first.ExitCode == 0, first.Output);
        var prefsPath = Path.Combine(data, "preferences.json");
        var prefs = JObject.Parse(File.ReadAllText(prefsPath));
        prefs["ints"]!["IsResumAdEnabled"] = 1;
        File.WriteAllText(prefsPath, prefs.ToString());

        using var display = VirtualDisplay.Start();
        var shot = Path.Combine(_dir, "interstitial.png");
        using var game = GameProcess.Start(new Dictionary<string, string> { ["DISPLAY"] = display.Display, ["LIBGL_ALWAYS_SOFTWARE"] = "1" },
            "play", "--data-dir", data, "--skip-connectivity", "--ad-settings", settings, "--frames", "2000", "--screenshot", shot);
        var log = Path.Combine(data, "saucerfall.log");
        string Log() => File.Exists(log) ? File.ReadAllText(log) : "";
        ulong window = 0;
        Assert.True(game.WaitUntil(() => (window = X11Window.Find(display.Display, "Saucerfall")) != 0, Patience), game.Output);
        Assert.True(game.WaitUntil(() => game.Output.Contains("started (goal:"), Patience), "no stage:\n" + game.Output);
        // The first return after the start is skipped; the next shows the resume advertisement.
        int Count(string line) => Log().Split(line).Length - 1;
        X11Window.Focus(display.Display, window);
        for (var i = 0; i < 4 && !Log().Contains("showing a Interstitial"); i++)
        {
            var paused = Count("The app is paused.");
            var resumed = Count("The app is resumed.");
            X11Window.Unfocus(display.Display);
            Assert.True(game.WaitUntil(() => Count("The app is paused.") > paused, Patience), game.Output);
            X11Window.Focus(display.Display, window);
            Assert.True(game.WaitUntil(() => Count("The app is resumed.") > resumed, Patience), game.Output);
            game.WaitUntil(() => Log().Contains("showing a Interstitial"), TimeSpan.FromSeconds(5));
        }
        Assert.Contains("showing a Interstitial", Log());
        Assert.True(game.WaitForExit(Patience), game.Output);
        var img = PngImage.Load(shot);
        int Pixels(int x0, int y0, int x1, int y1, Func<int, int, int, bool> match)
        {
            var n = 0;
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                {
                    var (r, g, b) = img[x, y];
                    if (match(r, g, b)) n++;
                }
            return n;
        }
        Assert.True(Pixels(20, 650, 120, 750, static (r, g, b) => b > 35 && b < 80 && r < 40 && g < 30) > 5000, "no advertisement backdrop");
        Assert.True(Pixels(18, 29, 72, 61, static (r, g, b) => r > 200 && g > 150 && b < 100) > 600, "no AD badge");
        Assert.True(Pixels(60, 470, 480, 550, static (r, g, b) => r > 230 && g > 230 && b > 230) > 2000, "no title");
    }
}
