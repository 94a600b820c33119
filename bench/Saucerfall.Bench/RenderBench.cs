using System.Globalization;
using Saucerfall.Engine;
using Saucerfall.Engine.Raylib;

namespace Saucerfall.Bench;

/// <summary>
/// Frame timing of the real window: the demo scene with many walking aliens (baked walk
/// frames) and the trap models, drawn uncapped, timed loop to loop after a warm-up, with the
/// mean split into update, submit (handing the drawing to the GPU) and present. Needs a
/// display: `xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project
/// bench/Saucerfall.Bench -- render-frames` for software rendering. BenchmarkDotNet cannot
/// drive a window, hence this loop. Options: --frames N --warmup N --walkers N --traps N
/// --shadow-map SIZE --width W --height H --screenshot FILE --capped --no-splashes --physics.
/// </summary>
public static class RenderBench
{
    public static int Run(string[] args)
    {
        int frames = Int(args, "--frames", 600), warmup = Int(args, "--warmup", 120);
        int walkers = Int(args, "--walkers", 300), traps = Int(args, "--traps", 9), shadow = Int(args, "--shadow-map", 1024);
        int width = Int(args, "--width", 540), height = Int(args, "--height", 960);
        var shot = Str(args, "--screenshot");
        var capped = args.Contains("--capped");
        var splashes = !args.Contains("--no-splashes");
        var dir = Path.Combine(Path.GetTempPath(), "sf-render-bench-" + Guid.NewGuid().ToString("N"));
        using var world = new World(new WorldOptions { DataDirectory = dir, Seed = 1 });
        world.Scenes.Register(0, "Bench", s => DemoScene.Build(s, new DemoScene.Options { Walkers = walkers, Traps = traps, Music = false, Splashes = splashes, Physics = args.Contains("--physics") }));
        world.Scenes.LoadScene(0);

        var times = new double[frames];
        double update = 0, submit = 0, present = 0;
        long allocAtStart = 0, allocAtEnd = 0;
        var gcAtStart = 0;
        var total = warmup + frames;
        var code = WindowHost.Run(world, new WindowOptions
        {
            Width = width,
            Height = height,
            Frames = total,
            TargetFps = capped ? 60 : 0,
            Audio = false,
            ScreenshotPath = shot,
            Render = new RenderOptions { ShadowMapSize = shadow },
            FrameTimed = f =>
            {
                if (f.Index == warmup)
                {
                    allocAtStart = GC.GetAllocatedBytesForCurrentThread();
                    gcAtStart = GC.CollectionCount(0);
                }
                else if (f.Index > warmup)
                {
                    times[f.Index - warmup - 1] = f.TotalMs;
                    update += f.UpdateMs;
                    submit += f.SubmitMs;
                    present += f.PresentMs;
                }
                if (f.Index == total - 1) allocAtEnd = GC.GetAllocatedBytesForCurrentThread();
            },
        });
        if (code != 0) return code;
        var measured = frames - 1;
        var sorted = times.AsSpan(0, measured).ToArray();
        Array.Sort(sorted);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "render-frames: {0} aliens, {1} traps, {2} x {3}, shadow map {4}, {5} frames after {6} warm-up, {7}",
            walkers, traps, width, height, shadow, measured, warmup, capped ? "capped at 60 fps" : "uncapped"));
        Console.WriteLine(string.Format(inv, "frame ms: p50 {0:0.00}  p99 {1:0.00}  mean {2:0.00}  max {3:0.00}",
            Pct(sorted, 0.5), Pct(sorted, 0.99), sorted.Average(), sorted[^1]));
        Console.WriteLine(string.Format(inv, "mean ms: update {0:0.00}  submit {1:0.00}  present {2:0.00}",
            update / measured, submit / measured, present / measured));
        Console.WriteLine(string.Format(inv, "managed bytes allocated per frame (main thread): {0:0.0}; gen-0 collections: {1}",
            (allocAtEnd - allocAtStart) / (double)(measured - 1), GC.CollectionCount(0) - gcAtStart));
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    private static double Pct(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static int Int(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    private static string? Str(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
