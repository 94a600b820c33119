using System.Diagnostics;
using Raylib_cs;

namespace Saucerfall.Engine.Raylib;

public sealed class WindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Saucerfall";
    /// <summary>Stop after this many frames (0: run until the window closes).</summary>
    public int Frames { get; init; }
    /// <summary>Save the last frame here before a <see cref="Frames"/>-limited run ends.</summary>
    public string? ScreenshotPath { get; init; }
    public int TargetFps { get; init; } = 60;
}

/// <summary>
/// Runs a world in a desktop window: a resizable portrait window, 60 fps cap, vsync off.
/// Each frame the world updates, then the scene is drawn, then deferred destroys run.
/// </summary>
public static class WindowHost
{
    public static int Run(World world, WindowOptions options)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            world.Log.Error("The window could not be opened.");
            return 1;
        }
        Raylib_cs.Raylib.SetTargetFPS(options.TargetFps);
        var frames = 0;
        var watch = Stopwatch.StartNew();
        try
        {
            while (!Raylib_cs.Raylib.WindowShouldClose())
            {
                frames++;
                var last = options.Frames > 0 && frames >= options.Frames;
                world.RunFrame(() => Draw(world, last ? options.ScreenshotPath : null));
                if (last) break;
            }
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
        world.Log.Info($"Window closed after {frames} frames in {watch.Elapsed.TotalSeconds:0.0} s.");
        return 0;
    }

    private static void Draw(World world, string? screenshot)
    {
        var c = world.Scenes.ActiveScene.ClearColor;
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(ToRaylib(c));
        Raylib_cs.Raylib.DrawFPS(10, 10);
        Raylib_cs.Raylib.EndDrawing();
        if (screenshot is not null) SaveScreenshot(screenshot);
    }

    /// <summary>Saves what is on screen as a PNG at any path (raylib's own helper drops the folder).</summary>
    public static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        Raylib_cs.Raylib.ExportImage(image, full);
        Raylib_cs.Raylib.UnloadImage(image);
    }

    public static Raylib_cs.Color ToRaylib(Color c) =>
        new((byte)(MathEx.Clamp01(c.R) * 255), (byte)(MathEx.Clamp01(c.G) * 255), (byte)(MathEx.Clamp01(c.B) * 255), (byte)(MathEx.Clamp01(c.A) * 255));
}
