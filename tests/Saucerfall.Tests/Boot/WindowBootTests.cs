using Saucerfall.Engine.Raylib.Tests;

namespace Saucerfall.Tests;

/// <summary>The boot in a real window on a private X server: what the loading screen draws, and a real start to the stage.</summary>
public sealed class WindowBootTests
{
    [DisplayFact]
    public void The_loading_screen_shows_the_name_the_saucer_the_bar_and_the_status()
    {
        using var w = new GameWindow("winboot");
        var shot = Path.Combine(w.Dir, "loading.png");
        // 30 frames: the boot is still on its first step, so the run reports it did not finish.
        w.Start("play", "--seed", "2", "--frames", "30", "--screenshot", shot);
        w.WaitForExit(1);
        var img = PngImage.Load(shot);
        Assert.Equal((540, 960), (img.Width, img.Height));

        Assert.True(img.Count(0, 0, 40, 40, static (r, g, b) => r < 30 && g < 30 && b < 60) == 1600, "the corner is not the dark backdrop");
        Assert.True(img.Count(60, 515, 480, 595, static (r, g, b) => r > 230 && g > 230 && b > 230) > 2000, "no title");
        Assert.True(img.Count(230, 280, 310, 330, static (r, g, b) => b > 200 && g > 170 && r < 140) > 1500, "no saucer dome");
        Assert.True(img.Count(70, 740, 470, 758, static (r, g, b) => b > 80 && r < 90) > 3000, "no progress track");
        Assert.True(img.Count(150, 780, 390, 812, static (r, g, b) => r > 150 && g > 150 && b > 200) > 100, "no status line");
    }

    [WindowFact]
    public void A_real_boot_in_a_window_ignores_escape_on_the_loading_screen_and_reaches_the_stage()
    {
        using var w = new GameWindow("winboot");
        w.Start("play", "--seed", "5");
        _ = w.WindowId;
        w.WaitForLog("Loading: ");
        w.Key("Escape");
        w.WaitForLog("Analytics event: start_level_001");
        Assert.False(w.Game.HasExited, "Esc closed the game:\n" + w.Tail());
        Assert.Contains("Boot done: Gameplay chosen", w.Log());

        w.RequestClose();
        w.WaitForExit(0);
    }
}
