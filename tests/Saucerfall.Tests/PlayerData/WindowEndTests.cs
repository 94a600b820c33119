using Newtonsoft.Json.Linq;
using Saucerfall.Engine;
using Saucerfall.Engine.Raylib.Tests;

namespace Saucerfall.Tests.PlayerData;

/// <summary>
/// The game in a real window on a private X server: taking the focus away and closing the
/// window (as a window manager's close button does) each save everything.
/// </summary>
public sealed class WindowEndTests
{
    private static bool ProgressSaved(GameWindow w)
    {
        try
        {
            return JObject.Parse(GameWindow.ReadShared(w.DataFile("Stageinfo.json")))["currentPoint"]!.Value<double>() > 0;
        }
        catch (Exception e) when (e is IOException or Newtonsoft.Json.JsonException or NullReferenceException)
        {
            return false;
        }
    }

    [DisplayFact]
    public void Losing_the_focus_and_closing_the_window_each_save_everything()
    {
        using var w = new GameWindow("window");
        w.Start("play", "--seed", "6");
        _ = w.WindowId;
        w.WaitFor(() => ProgressSaved(w), "progress to be saved");
        w.Focus();
        // The global record is written only when bought or by the save of everything.
        var global = w.DataFile("GlobalUpgradeInfo.json");
        var written = File.GetLastWriteTimeUtc(global);

        w.Unfocus();

        w.WaitFor(() => File.GetLastWriteTimeUtc(global) > written, "losing the focus to save the global record");
        // The log's, not the console's: an information line.
        w.WaitForLog("The app is paused.");
        Assert.False(w.Game.HasExited);
        written = File.GetLastWriteTimeUtc(global);
        File.Delete(w.DataFile(PreferenceStore.FileName)); // only a save at the close can bring it back

        w.RequestClose();

        w.WaitForExit(0);
        Assert.Contains("Window closed after", w.Game.Output);
        Assert.True(File.GetLastWriteTimeUtc(global) > written, "closing the window saved nothing:\n" + w.Tail());
        Assert.Equal(LoadStatus.Ok, new PreferenceStore(w.Data, new DebugLog(null)).LoadStatus);
    }

    [WindowFact]
    public void A_record_that_cannot_be_written_is_told_by_a_toast_on_the_stage()
    {
        using var w = new GameWindow("window-notkept");
        w.TutorialsDone();
        Directory.CreateDirectory(w.DataFile("Stageinfo.json")); // a folder where the stage record goes
        w.Start("play", "--skip-connectivity", "--seed", "6");
        w.WaitUntilLoaded();
        Assert.Single(w.Log().Split('\n'), l => l.Contains("Your progress is not being kept: Stageinfo.json cannot be written", StringComparison.Ordinal));

        // The toast: a dark plate across the middle of the screen with white writing on it, where the
        // stage alone has neither. It fades in, so a busy machine's first look can catch it half drawn.
        int plate = 0, ink = 0;
        bool Shown()
        {
            var shot = PngImage.Load(w.Screenshot());
            plate = shot.Count(60, 280, 480, 560, static (r, g, b) => r < 40 && g < 45 && b is > 40 and < 90);
            ink = shot.Count(60, 280, 480, 560, static (r, g, b) => r > 235 && g > 235 && b > 235);
            return plate > 8000 && ink > 600;
        }
        if (!w.Game.WaitUntil(Shown, TimeSpan.FromSeconds(5))) Assert.Fail($"no toast: {plate} plate and {ink} ink pixels");
    }
}
