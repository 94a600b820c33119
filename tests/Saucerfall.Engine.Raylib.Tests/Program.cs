using Saucerfall.Engine;

namespace Saucerfall.Engine.Raylib.Tests;

/// <summary>
/// Entry point of this assembly when the smoke test starts it as a child process
/// (`--draw-smoke FILE FRAMES`, `--draw-ui` for the interface sample, or `--draw-still FILE FRAMES
/// PARTS` for the smoke scene without its moving parts, its lit pass sent in PARTS parts): opens the
/// window on the display it was given, draws the scene and saves the last frame. The test host itself never calls this.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 2 || (args[0] != "--draw-smoke" && args[0] != "--draw-ui" && args[0] != "--draw-still"))
        {
            Console.Error.WriteLine("usage: --draw-smoke|--draw-ui|--draw-still FILE [FRAMES] [PARTS]");
            return 2;
        }
        var frames = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 30;
        var dir = Path.Combine(Path.GetTempPath(), "sf-smoke-" + Guid.NewGuid().ToString("N"));
        using var world = new World(new WorldOptions { DataDirectory = dir, Seed = 1, LogToConsole = true });
        if (args[0] == "--draw-ui") world.Scenes.Register(0, "Interface", _ => UiScene.Build(world));
        else world.Scenes.Register(0, "Smoke", _ => SmokeScene.Build(world, still: args[0] == "--draw-still"));
        var parts = args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : new RenderOptions().LitPassParts;
        world.Scenes.LoadScene(0);
        var code = WindowHost.Run(world, new WindowOptions
        {
            Width = SmokeScene.Width, Height = SmokeScene.Height, Frames = frames, ScreenshotPath = args[1], Title = "Saucerfall smoke",
            Render = new RenderOptions { LitPassParts = parts },
        });
        Console.WriteLine($"audio device: {AudioSystem.For(world).Device.Name}");
        var log = Path.Combine(dir, "saucerfall.log");
        var native = File.Exists(log) ? File.ReadLines(log).Count(static l => l.Contains("] raylib: ", StringComparison.Ordinal)) : 0;
        Console.WriteLine($"raylib lines in the log: {native}");
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return code;
    }
}
