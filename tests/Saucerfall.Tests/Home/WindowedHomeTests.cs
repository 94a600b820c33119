using System.Text.Json;
using Saucerfall.Engine.Raylib.Tests;

namespace Saucerfall.Tests;

/// <summary>
/// The home screen in a real window on a private X server, driven by xdotool: a drag rolls the
/// planet, the upgrade button opens the popup and a row buys a level, the play button opens
/// the stage. Where to click is read from the interface tree of a headless run of the same
/// screen (`--dump-ui`); what happened is read from the game's log.
/// </summary>
public sealed class WindowedHomeTests
{
    [WindowFact]
    public void Drag_the_planet_buy_an_upgrade_and_play_the_stage_with_real_input()
    {
        using var w = new GameWindow("winhome");
        var where = Layout(w.Dir);
        // The tutorials are done: their overlay would take the presses this test makes.
        w.TutorialsDone();
        // No banner, here as in the layout run: a collapsible one would hang the popup's content from the top.
        w.NoAdFill();
        w.Start("play", "--skip-connectivity", "--fps", "20", "--scene", "home", "--stage", "6", "--gems", "40");
        // The planet is ready under the loading screen; presses are the planet's once that has gone.
        w.WaitForLog("Home: the planet is ready to roll.");
        w.WaitUntilLoaded();

        // An upward drag of a third of the screen rolls back over the finished stages.
        // Relative moves are device motion (a warp would not be seen while the button is held).
        w.Drag(270, 620, (0, -100), (0, -100), (0, -120));
        w.WaitForLog("Home: the planet came to rest with stage 4 at the top.");

        // The wheel turned towards the user rolls ahead again, past the current stage.
        w.Xdo("mousemove", "--window", w.Window, "270", "500");
        for (var i = 0; i < 8; i++) w.Xdo("click", "5", "sleep", "0.15");
        w.WaitForLog("Home: the planet came to rest with stage 7 at the top.");

        w.Click(where["BtnGUpgrade"]);
        // The popup scales in; a press before it has would land on the dimmer and close it.
        w.WaitForLog("Popup ready: PopupUpgrade");
        w.ClickUntil(where["Earning/BtnBuy"], "Analytics event: uG_Earning_002_6");

        w.Key("Escape");
        w.WaitForLog("Popup closed: PopupUpgrade");
        w.Click(where["BtnPlay"]);
        w.WaitForLog("Stage 6 started");
        Assert.Contains("\"Earning\":2", File.ReadAllText(w.DataFile("GlobalUpgradeInfo.json")));
    }

    // Centres of the controls in a 540 x 960 window, from a headless run with the popup open.
    private static Dictionary<string, (int x, int y)> Layout(string dir)
    {
        var dump = Path.Combine(dir, "layout.json");
        var layoutDir = Path.Combine(dir, "layout");
        Directory.CreateDirectory(layoutDir);
        WindowClickTests.ClickedGame.NoAdFill(layoutDir);
        Assert.Equal(0, Cli.Run(new[] { "play", "--headless", "--frames", "120", "--data-dir", layoutDir, "--skip-connectivity", "--scene", "home", "--stage", "6", "--open", "upgrades", "--dump-ui", dump }, new StringWriter(), new StringWriter()));
        var found = new Dictionary<string, (int, int)>();
        foreach (var e in JsonDocument.Parse(File.ReadAllText(dump)).RootElement.EnumerateArray())
        {
            var path = e.GetProperty("path").GetString()!;
            var r = e.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
            var centre = ((int)(r[0] + r[2] / 2), (int)(r[1] + r[3] / 2));
            foreach (var name in new[] { "BtnGUpgrade", "BtnPlay", "Earning/BtnBuy" })
                if (path.EndsWith(name, StringComparison.Ordinal)) found[name] = centre;
        }
        return found;
    }
}
