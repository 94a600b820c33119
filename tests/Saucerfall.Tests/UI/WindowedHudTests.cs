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
    [WindowFact]
    public void A_first_start_shows_the_hand_a_click_through_it_buys_a_mouse_click_buys_and_taps_are_taken()
    {
        using var w = new GameWindow("window-hud");
        w.NoAdFill();
        var dump = Path.Combine(w.Dir, "ui.json");
        // The HUD alone: no timed offer or ads break opens its popup over it.
        var remote = RemoteDocs.Write(w.Dir, RemoteDocs.NoOffersOrBreaks);
        w.Start("play", "--skip-connectivity", "--remote-config", remote, "--trace-input", "--dump-ui", dump);
        var analytics = w.DataFile("analytics.jsonl");
        _ = w.Window;

        // A fresh player: the upgrade tutorial starts as soon as the spawner is affordable.
        w.WaitFor(() => GameWindow.ReadShared(analytics).Contains("start_tut_"), "the upgrade tutorial to start");
        // The hand is drawn over the spawner's card (once the focus has zoomed in): F12 until a shot shows it.
        w.WaitFor(() => HandPixels(PngImage.Load(w.Screenshot())) > 40, "the hand to be drawn over the spawner's card");

        // The hole, the spawner's card: it takes the tap once the focus has zoomed in (a press before is swallowed).
        w.ClickUntil(270, 880, () => GameWindow.ReadShared(analytics).Contains("end_tut_"), "the upgrade tutorial to end");

        // A purchase with the mouse as soon as the trap speed is affordable.
        w.ClickUntil(446, 880, "Input: upgrade \"Faster traps\" at (446, 880): bought");
        w.Screenshot();

        var taps = w.Count("Input: tap on the play area at");
        for (var i = 0; i < 6; i++) w.Click(200 + 20 * i, 450);
        w.WaitForLog("Input: tap on the play area at", taps + 6);
        w.Screenshot();
        // Closed as a window manager closes it: everything is saved and the interface tree written.
        w.RequestClose();
        w.WaitForExit(0);

        using var prefs = JsonDocument.Parse(File.ReadAllText(w.DataFile("preferences.json")));
        Assert.Equal(1, prefs.RootElement.GetProperty("ints").GetProperty("IngameUpgrade").GetInt32());
        using var stage = JsonDocument.Parse(File.ReadAllText(w.DataFile("Stageinfo.json")));
        var levels = stage.RootElement.GetProperty("ingameUpgrade_Levels");
        Assert.True(levels.GetProperty("SpawnerPower").GetInt32() >= 2);
        Assert.True(levels.GetProperty("TrapSpeed").GetInt32() >= 2);

        // The drops kept coming: the counter the player sees shows the balance, above zero.
        using var ui = JsonDocument.Parse(File.ReadAllText(dump));
        var counter = ui.RootElement.EnumerateArray().Single(e => e.GetProperty("path").GetString() == "Canvas/HUD/Counters/DropBox/Value/Txt");
        Assert.NotEqual("0", counter.GetProperty("text").GetString());
        Assert.True(stage.RootElement.GetProperty("currentPoint").GetDouble() > 0);
    }

    // White pixels of the hand's outline over the spawner's card.
    private static int HandPixels(PngImage shot) =>
        shot.Count(240, 860, 320, 950, static (r, g, b) => r > 235 && g > 235 && b > 235, step: 2);
}
