using System.Globalization;
using Saucerfall.Engine;
using Saucerfall.Engine.Raylib;

namespace Saucerfall.Bench;

/// <summary>
/// Frame timing of the real window, drawn uncapped and timed loop to loop after a warm-up, with
/// the mean split into update, submit (handing the drawing to the GPU) and present. Needs a
/// display: `xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project
/// bench/Saucerfall.Bench -- render-frames` for software rendering. BenchmarkDotNet cannot
/// drive a window, hence this loop.
/// Without --stage it draws the demo scene with many walking aliens (baked walk frames) and the
/// trap models; options --frames N --warmup N --walkers N --traps N --no-splashes --physics.
/// With --stage N it plays that stage of the game (see <see cref="StageRenderBench"/>).
/// Both take --shadow-map SIZE --width W --height H --screenshot FILE --capped.
/// </summary>
public static class RenderBench
{
    public static int Run(string[] args)
    {
        if (args.Contains("--home")) return HomeRenderBench.Run(args);
        if (args.Contains("--stage")) return StageRenderBench.Run(args);
        int frames = Int(args, "--frames", 600), warmup = Int(args, "--warmup", 120);
        int walkers = Int(args, "--walkers", 300), traps = Int(args, "--traps", 9), shadow = Int(args, "--shadow-map", 1024);
        int width = Int(args, "--width", 540), height = Int(args, "--height", 960);
        var capped = args.Contains("--capped");
        var splashes = !args.Contains("--no-splashes");
        var dir = Path.Combine(Path.GetTempPath(), "sf-render-bench-" + Guid.NewGuid().ToString("N"));
        using var world = new World(new WorldOptions { DataDirectory = dir, Seed = 1 });
        world.Scenes.Register(0, "Bench", s => DemoScene.Build(s, new DemoScene.Options { Walkers = walkers, Traps = traps, Music = false, Splashes = splashes, Physics = args.Contains("--physics") }));
        world.Scenes.LoadScene(0);

        var stats = new FrameStats(frames);
        var total = warmup + frames;
        var code = WindowHost.Run(world, new WindowOptions
        {
            Width = width,
            Height = height,
            Frames = total,
            TargetFps = capped ? 60 : 0,
            Audio = false,
            ScreenshotPath = Str(args, "--screenshot"),
            Render = new RenderOptions { ShadowMapSize = shadow, LitPassParts = Int(args, "--lit-parts", 2) },
            FrameTimed = f =>
            {
                if (f.Index == warmup) stats.Begin();
                else if (f.Index > warmup) stats.Add(f);
                if (f.Index == total) stats.End();
            },
        });
        if (code != 0) return code;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "render-frames: {0} aliens, {1} traps, {2} x {3}, shadow map {4}, {5} frames after {6} warm-up, {7}",
            walkers, traps, width, height, shadow, stats.Count, warmup, capped ? "capped at 60 fps" : "uncapped"));
        stats.Print(Console.Out);
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    internal static int Int(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    internal static double Double(string[] args, string name, double fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    internal static string? Str(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
