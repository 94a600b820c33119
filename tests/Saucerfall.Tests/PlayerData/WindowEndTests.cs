using Newtonsoft.Json.Linq;
using Saucerfall.Engine;
using Saucerfall.Engine.Raylib.Tests;

namespace Saucerfall.Tests.PlayerData;

/// <summary>
/// The game in a real window on a private X server: taking the focus away and closing the
/// window (as a window manager's close button does) each save everything.
/// </summary>
public sealed class WindowEndTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sf-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string FileIn(string name) => Path.Combine(_dir, name);

    private bool ProgressSaved()
    {
        try
        {
            return JObject.Parse(File.ReadAllText(FileIn("Stageinfo.json")))["currentPoint"]!.Value<double>() > 0;
        }
        catch (Exception e) when (e is IOException or Newtonsoft.Json.JsonException or NullReferenceException)
        {
            return false;
        }
    }

    private string Log()
    {
        using var reader = new StreamReader(new FileStream(FileIn("saucerfall.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd();
    }

    [DisplayFact]
    public void Losing_the_focus_and_closing_the_window_each_save_everything()
    {
        using var display = VirtualDisplay.Start();
        using var game = GameProcess.Start(
            new Dictionary<string, string> { ["DISPLAY"] = display.Display, ["LIBGL_ALWAYS_SOFTWARE"] = "1" },
            "play", "--data-dir", _dir, "--seed", "6");
        ulong window = 0;
        Assert.True(game.WaitUntil(() => (window = X11Window.Find(display.Display, "Saucerfall")) != 0, Patience), "no window:\n" + game.Output);
        Assert.True(game.WaitUntil(ProgressSaved, Patience), "no progress was saved:\n" + game.Output);
        X11Window.Focus(display.Display, window);
        // The global record is written only when bought or by the save of everything.
        var global = FileIn("GlobalUpgradeInfo.json");
        var written = File.GetLastWriteTimeUtc(global);

        X11Window.Unfocus(display.Display);

        Assert.True(game.WaitUntil(() => File.GetLastWriteTimeUtc(global) > written, Patience), "losing the focus saved nothing:\n" + game.Output);
        // The log's, not the console's: an information line.
        Assert.True(game.WaitUntil(() => Log().Contains("The app is paused.", StringComparison.Ordinal), Patience), game.Output);
        Assert.False(game.HasExited);
        written = File.GetLastWriteTimeUtc(global);
        File.Delete(FileIn(PreferenceStore.FileName)); // only a save at the close can bring it back

        X11Window.RequestClose(display.Display, window);

        Assert.True(game.WaitForExit(Patience), "the window did not close:\n" + game.Output);
        Assert.Equal(0, game.ExitCode);
        Assert.Contains("Window closed after", game.Output);
        Assert.True(File.GetLastWriteTimeUtc(global) > written, "closing the window saved nothing:\n" + game.Output);
        Assert.Equal(LoadStatus.Ok, new PreferenceStore(_dir, new DebugLog(null)).LoadStatus);
    }
}
