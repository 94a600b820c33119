using Saucerfall.Engine.Raylib.Tests;

namespace Saucerfall.Tests.UI;

/// <summary>Keys pressed in a real window: the card keys under a popup, and F12.</summary>
public sealed class WindowedKeysTests
{
    [WindowFact]
    public void Key_one_buys_nothing_under_the_settings_popup_and_buys_once_it_is_closed_and_f12_leaves_no_file_where_the_game_started()
    {
        using var w = new GameWindow("window-keys");
        w.TutorialsDone();
        w.NoAdFill();
        var remote = RemoteDocs.Write(w.Dir, RemoteDocs.NoOffersOrBreaks);
        w.Start("play", "--skip-connectivity", "--remote-config", remote, "--drops", "100000");
        w.WaitForOutput("Stage 1 started");
        w.WaitUntilLoaded();

        w.ClickUntil(60, 110, "Popup ready: PopupSetting"); // the gear
        w.Key("1");
        // A screenshot is taken in a later frame than the key's: by then the key has done what it does.
        w.Screenshot();
        Assert.Equal(0, w.Count("by key 1"));

        w.Key("Escape");
        w.WaitForLog("Popup closed: PopupSetting");
        w.Key("1");
        w.WaitForLog("Input: upgrade \"More traps\" by key 1: bought level 2");

        // raylib's own copy of each F12 frame is said in the log once written; the game's is in the data folder only.
        w.WaitForLog("Screenshot taken successfully");
        Assert.Empty(Directory.GetFiles(w.Dir, "screenshot*.png"));
        Assert.Single(Directory.GetFiles(w.DataFile("screenshots"), "*.png"));
        w.RequestClose();
        w.WaitForExit(0);
    }
}
