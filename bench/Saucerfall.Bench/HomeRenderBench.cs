using System.Diagnostics;
using System.Globalization;
using Saucerfall.Engine;
using Saucerfall.Engine.Raylib;

namespace Saucerfall.Bench;

/// <summary>
/// `render-frames --home --stage N`: the home screen in the window on stage N (default 20), the
/// planet rolled back and forth the whole time (as a drag would: a roll every frame, turning at
/// the ends of its range, so markers are taken from and given back to the pool), then, with
/// --still, the same number of frames with the planet at rest. --alloc-types samples what the rolling frames allocate, by type. --frames F (default 600) after a
/// warm-up of one roll over the whole range and back; --width/--height, --shadow-map as for the stage.
/// </summary>
public static class HomeRenderBench
{
    public static int Run(string[] args)
    {
        int stage = RenderBench.Int(args, "--stage", 20), frames = RenderBench.Int(args, "--frames", 600);
        int width = RenderBench.Int(args, "--width", 540), height = RenderBench.Int(args, "--height", 960);
        int shadow = RenderBench.Int(args, "--shadow-map", 1024);
        var still = args.Contains("--still");
        using var sampler = args.Contains("--alloc-types") ? new AllocationSampler() : null;
        var dir = Path.Combine(Path.GetTempPath(), "sf-home-bench-" + Guid.NewGuid().ToString("N"));
        using var world = new World(new WorldOptions { DataDirectory = dir, Seed = 1 });
        Game.Setup(world, FileRemoteConfigProvider.Shipped(), new GameOptions { SkipConnectivity = true }, new DevStart { Scene = SceneIndex.Home, Stage = stage, Gems = 50 });
        world.AddSystem(new RaylibInput());
        world.Scenes.LoadScene((int)SceneIndex.Loading);

        var rolling = new FrameStats(frames);
        var resting = new FrameStats(frames);
        var wall = Stopwatch.StartNew();
        int warm = 0, turns = 0, nodeChanges = 0, lastNode = -1;
        var direction = 1f;
        string? failure = null;

        // A drag of about a hundredth of the screen a frame, turning at the ends of the range.
        void Drive(HomePlanetController planet)
        {
            planet.Roll(direction * 0.012f);
            if (direction > 0 && planet.PlanetTargetAngle >= planet.AnglePerNode * (stage - 1) - 0.01f) { direction = -1f; turns++; }
            if (direction < 0 && planet.PlanetTargetAngle <= -5f * planet.AnglePerNode + 0.01f) { direction = 1f; turns++; }
        }

        void AfterFrame(FrameTiming f)
        {
            if (HomePlanetController.Instance is not { AnglePerNode: > 0 } planet)
            {
                if (wall.Elapsed.TotalSeconds > 120) failure = "The home screen did not open.";
                return;
            }
            // Warm-up: one full roll down and back first, so every marker, mesh and label text the
            // range needs exists before the measurement.
            if (turns < 2 && warm++ < 6000)
            {
                Drive(planet);
                return;
            }
            if (!rolling.Full)
            {
                if (!rolling.Started)
                {
                    rolling.Begin();
                    if (sampler is not null) sampler.Recording = true;
                }
                rolling.Add(f);
                Drive(planet);
                if (planet.ActiveNodeIndex != lastNode) { nodeChanges++; lastNode = planet.ActiveNodeIndex; }
                if (rolling.Full)
                {
                    rolling.End();
                    if (sampler is not null) sampler.Recording = false;
                }
                return;
            }
            if (!still || resting.Full) return;
            if (!resting.Started) resting.Begin();
            resting.Add(f);
            if (resting.Full) resting.End();
        }

        var code = WindowHost.Run(world, new WindowOptions
        {
            Width = width,
            Height = height,
            TargetFps = 0,
            Audio = false,
            ScreenshotPath = RenderBench.Str(args, "--screenshot"),
            Render = new RenderOptions { ShadowMapSize = shadow, LitPassParts = RenderBench.Int(args, "--lit-parts", 2) },
            IsLastFrame = () => failure is not null || (rolling.Full && (!still || resting.Count == frames - 1)),
            FrameTimed = AfterFrame,
        });
        if (code != 0) return code;
        if (failure is not null)
        {
            Console.Error.WriteLine("render-frames --home: " + failure);
            return 1;
        }
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "render-frames --home: stage {0}, {1} x {2}, shadow map {3}; rolling: {4} frames, {5} node changes",
            stage, width, height, shadow, rolling.Count, nodeChanges));
        rolling.Print(Console.Out);
        sampler?.Print(Console.Out);
        if (still)
        {
            Console.WriteLine(string.Format(inv, "at rest: {0} frames", resting.Count));
            resting.Print(Console.Out);
        }
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return 0;
    }
}
