using Saucerfall.Engine;
using Saucerfall.Engine.Raylib;

namespace Saucerfall;

/// <summary>Wires a world for the game and runs it in a window or headless.</summary>
public static class Game
{
    /// <summary>Registers the game's scenes by build index.</summary>
    public static void Setup(World world)
    {
        world.Scenes.Register(0, "Start", scene => scene.ClearColor = new Color(0.05f, 0.06f, 0.12f));
    }

    public static int Play(PlaySettings settings, TextWriter error)
    {
        try
        {
            Directory.CreateDirectory(settings.DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"saucerfall: cannot use the data folder '{settings.DataDirectory}': {e.Message}");
            return 1;
        }

        if (settings.Headless)
        {
            using var host = new HeadlessHost(settings.DataDirectory, seed: settings.Seed ?? Environment.TickCount);
            host.World.Log.ToConsole = true;
            Setup(host.World);
            host.World.Scenes.LoadScene(0);
            if (settings.Frames > 0) host.RunFrames(settings.Frames);
            else
                while (true) host.RunFrame();
            host.World.Log.Info($"Headless run ended after {settings.Frames} frames ({host.World.Time.Time:0.00} s of game time).");
            return 0;
        }

        using var world = new World(new WorldOptions
        {
            DataDirectory = settings.DataDirectory,
            Seed = settings.Seed ?? Environment.TickCount,
            LogToConsole = true,
        });
        Setup(world);
        world.Scenes.LoadScene(0);
        return WindowHost.Run(world, new WindowOptions { Frames = settings.Frames, ScreenshotPath = settings.Screenshot });
    }
}
