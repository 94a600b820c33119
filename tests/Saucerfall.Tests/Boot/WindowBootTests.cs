using System.Diagnostics;
using Saucerfall.Engine.Raylib.Tests;

namespace Saucerfall.Tests;

/// <summary>The boot in a real window on a private X server: what the loading screen draws, and a real start to the stage.</summary>
public sealed class WindowBootTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sf-winboot-" + Guid.NewGuid().ToString("N"));

    public WindowBootTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static Dictionary<string, string> Env(VirtualDisplay display) =>
        new() { ["DISPLAY"] = display.Display, ["LIBGL_ALWAYS_SOFTWARE"] = "1" };

    [DisplayFact]
    public void The_loading_screen_shows_the_name_the_saucer_the_bar_and_the_status()
    {
        using var display = VirtualDisplay.Start();
        var shot = Path.Combine(_dir, "loading.png");
        // 30 frames: the boot is still on its first step, so the run reports it did not finish.
        using var game = GameProcess.Start(Env(display), "play", "--data-dir", _dir, "--seed", "2", "--frames", "30", "--screenshot", shot);
        Assert.True(game.WaitForExit(Patience), game.Output);
        Assert.Equal(1, game.ExitCode);
        var img = PngImage.Load(shot);
        Assert.Equal((540, 960), (img.Width, img.Height));

        int Count(int x0, int y0, int x1, int y1, Func<int, int, int, bool> match)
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
        Assert.True(Count(0, 0, 40, 40, static (r, g, b) => r < 30 && g < 30 && b < 60) == 1600, "the corner is not the dark backdrop");
        Assert.True(Count(60, 515, 480, 595, static (r, g, b) => r > 230 && g > 230 && b > 230) > 2000, "no title");
        Assert.True(Count(230, 280, 310, 330, static (r, g, b) => b > 200 && g > 170 && r < 140) > 1500, "no saucer dome");
        Assert.True(Count(70, 740, 470, 758, static (r, g, b) => b > 80 && r < 90) > 3000, "no progress track");
        Assert.True(Count(150, 780, 390, 812, static (r, g, b) => r > 150 && g > 150 && b > 200) > 100, "no status line");
    }

    [DisplayFact]
    public void A_real_boot_in_a_window_ignores_escape_on_the_loading_screen_and_reaches_the_stage()
    {
        using var display = VirtualDisplay.Start();
        using var game = GameProcess.Start(Env(display), "play", "--data-dir", _dir, "--seed", "5");
        ulong window = 0;
        Assert.True(game.WaitUntil(() => (window = X11Window.Find(display.Display, "Saucerfall")) != 0, Patience), "no window:\n" + game.Output);
        var log = Path.Combine(_dir, "saucerfall.log");
        string Log() => File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(game.WaitUntil(() => Log().Contains("Loading: "), Patience), game.Output);
        X11Window.Focus(display.Display, window);
        using (var key = Process.Start(new ProcessStartInfo("xdotool", ["key", "--window", window.ToString(), "Escape"])
               { Environment = { ["DISPLAY"] = display.Display }, UseShellExecute = false }))
        {
            key!.WaitForExit();
            Assert.Equal(0, key.ExitCode);
        }
        Assert.True(game.WaitUntil(() => Log().Contains("Analytics event: start_level_001"), Patience), "the stage did not start:\n" + game.Output);
        Assert.False(game.HasExited, "Esc closed the game:\n" + game.Output);
        Assert.Contains("Boot done: Gameplay chosen", Log());

        X11Window.RequestClose(display.Display, window);
        Assert.True(game.WaitForExit(Patience), game.Output);
        Assert.Equal(0, game.ExitCode);
    }
}
