using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Saucerfall.Engine.Raylib;

/// <summary>
/// Where one frame's time went, in milliseconds: the submit is split further into the 3D scene
/// (lit pass, lines, particles), the shadow pass for the next frame, and the rest (labels and
/// overlays). Draw calls, instances, vertices and triangles are the meshes' (both passes).
/// </summary>
public readonly record struct FrameTiming(int Index, double TotalMs, double UpdateMs, double SubmitMs, double PresentMs)
{
    public double SceneMs { get; init; }
    public double ShadowMs { get; init; }
    /// <summary>Of the scene: lines and particles, and the particles' quads.</summary>
    public double EffectsMs { get; init; }
    public int EffectQuads { get; init; }
    public int DrawCalls { get; init; }
    public int Instances { get; init; }
    public int Vertices { get; init; }
    public int Triangles { get; init; }
}

public sealed class WindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Saucerfall";
    /// <summary>Stop after this many frames (0: run until the window closes).</summary>
    public int Frames { get; init; }
    /// <summary>
    /// Asked before each frame whether it is the last one (null: only <see cref="Frames"/> ends
    /// the run). Tools that stop on a condition of the world use it; the screenshot is taken then.
    /// </summary>
    public Func<bool>? IsLastFrame { get; init; }
    /// <summary>Save the last frame here before a <see cref="Frames"/>- or <see cref="IsLastFrame"/>-limited run ends.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Asked before each frame (by its number from 1) where to save that frame, if anywhere.</summary>
    public Func<int, string?>? ScreenshotAt { get; init; }
    /// <summary>Frame cap (0: as fast as possible).</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>Multisampled edges; costly with software rendering, so off unless asked for.</summary>
    public bool Antialias { get; init; }
    /// <summary>Open the sound output (off: silent, as headless).</summary>
    public bool Audio { get; init; } = true;
    public bool ShowFps { get; init; }
    public RenderOptions Render { get; init; } = new();
    /// <summary>
    /// Called after each frame: its total (loop to loop), the world's update, handing the
    /// drawing to the GPU, and the present (which waits for a software GPU to finish).
    /// </summary>
    public Action<FrameTiming>? FrameTimed { get; init; }
}

/// <summary>
/// Runs a world in a desktop window: a resizable portrait window, 60 fps cap, vsync off.
/// Each frame the world updates, then the scene is drawn (3D through the main camera, world
/// labels, then the registered 2D overlays), then deferred destroys run.
/// </summary>
public static class WindowHost
{
    [ThreadStatic] private static Stopwatch? _watch;
    [ThreadStatic] private static double _presentStart, _sceneMs, _shadowMs;

    public static int Run(World world, WindowOptions options)
    {
        NativeLog.RouteTo(world.Log);
        var flags = ConfigFlags.ResizableWindow;
        if (options.Antialias) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
        {
            world.Log.Error("The window could not be opened.");
            return 1;
        }
        RL.SetWindowMinSize(180, 320);
        RL.SetTargetFPS(options.TargetFps);
        RL.SetExitKey(KeyboardKey.Null);

        var registry = RenderRegistry.For(world);
        registry.SetScreenSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        var audio = AudioSystem.For(world);
        if (options.Audio) audio.UseDevice(RaylibAudioDevice.Open());

        var renderer = new SceneRenderer(options.Render);
        var painter = new RaylibPainter(world.Log);
        var frames = 0;
        string? screenshot = null;
        var watch = Stopwatch.StartNew();
        var last = watch.Elapsed.TotalMilliseconds;
        double drawStart = 0, presentStart = 0, presentEnd = 0;
        Action draw = () =>
        {
            drawStart = watch.Elapsed.TotalMilliseconds;
            Draw(world, registry, renderer, painter, options, screenshot);
            presentStart = _presentStart;
            presentEnd = watch.Elapsed.TotalMilliseconds;
        };
        _watch = watch;
        try
        {
            while (!RL.WindowShouldClose() && !world.IsQuitRequested)
            {
                frames++;
                // Losing the focus or being minimised pauses the app, which saves the player's data.
                world.ApplicationPause(!RL.IsWindowFocused() || RL.IsWindowMinimized());
                var final = (options.Frames > 0 && frames >= options.Frames) || options.IsLastFrame?.Invoke() == true;
                screenshot = (final ? options.ScreenshotPath : null) ?? options.ScreenshotAt?.Invoke(frames);
                registry.SetScreenSize(RL.GetScreenWidth(), RL.GetScreenHeight());
                world.RunFrame(draw);
                var now = watch.Elapsed.TotalMilliseconds;
                options.FrameTimed?.Invoke(new FrameTiming(frames, now - last, drawStart - last, presentStart - drawStart, presentEnd - presentStart)
                {
                    SceneMs = _sceneMs,
                    ShadowMs = _shadowMs,
                    EffectsMs = renderer.LastEffectsMs,
                    EffectQuads = renderer.LastEffectQuads,
                    DrawCalls = renderer.LastDrawCalls,
                    Instances = renderer.LastInstances,
                    Vertices = renderer.LastVertices,
                    Triangles = renderer.LastTriangles,
                });
                last = now;
                if (final) break;
            }
            // Closed, quit or signalled: everything is saved while the window still stands.
            world.ApplicationQuit();
        }
        finally
        {
            audio.UseDevice(new NullAudioDevice());
            renderer.Dispose();
            painter.Dispose();
            RL.CloseWindow();
            NativeLog.Release(world.Log);
        }
        world.Log.Milestone($"Window closed after {frames} frames in {watch.Elapsed.TotalSeconds:0.0} s.");
        return 0;
    }

    private static void Draw(World world, RenderRegistry registry, SceneRenderer renderer, RaylibPainter painter, WindowOptions options, string? screenshot)
    {
        var camera = registry.MainCamera;
        var clear = camera is { ClearWithBackground: true } ? camera.BackgroundColor : world.Scenes.ActiveScene.ClearColor;
        RL.BeginDrawing();
        RL.ClearBackground(GpuResources.ToRaylib(clear));
        var t0 = Now();
        _sceneMs = 0;
        if (camera is not null)
        {
            renderer.Render(registry, camera, RL.GetRenderWidth(), RL.GetRenderHeight());
            _sceneMs = Now() - t0;
            painter.DrawLabels(registry, camera);
        }
        var overlays = registry.Overlays;
        for (var i = 0; i < overlays.Count; i++) overlays[i].DrawOverlay(painter);
        UIRenderer.Draw(world, RL.GetScreenHeight());
        if (options.ShowFps) RL.DrawFPS(10, 10);
        // F12 keeps the frame as it is on screen, numbered in the data folder's screenshots.
        if (screenshot is null && world.Input.KeyPresses.Contains(Key.F12))
        {
            screenshot = Path.Combine(world.DataDirectory ?? ".", "screenshots", $"shot-{++_shots:000}.png");
            world.Log.Info($"Screenshot saved to {screenshot}");
        }
        if (screenshot is not null)
        {
            // Read back before the swap: the back buffer is undefined afterwards.
            Rlgl.DrawRenderBatchActive();
            SaveScreenshot(screenshot);
        }
        var t1 = Now();
        renderer.RenderShadowMap();
        _presentStart = Now();
        _shadowMs = _presentStart - t1;
        RL.EndDrawing();
    }

    private static int _shots;

    private static double Now() => _watch?.Elapsed.TotalMilliseconds ?? 0;

    /// <summary>Saves what is on screen as a PNG at any path (raylib's own helper drops the folder).</summary>
    public static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = RL.LoadImageFromScreen();
        RL.ExportImage(image, full);
        RL.UnloadImage(image);
    }

    public static Raylib_cs.Color ToRaylib(Color c) => GpuResources.ToRaylib(c);
}
