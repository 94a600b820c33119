using System.Diagnostics;
using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall.Engine.Raylib.Tests;

/// <summary>
/// Draws real frames: starts a private Xvfb, runs this assembly as a child process on it (a
/// window needs the display in its environment before raylib starts, and a crash in the GL
/// driver must not take the test host down), then reads the screenshot it saved.
/// </summary>
public sealed class RenderSmokeTests
{
    private static readonly Lazy<(int code, string output, PngImage? image)> Run = new(Draw);

    private static (int, string, PngImage?) Draw() => ChildDraw.Run("--draw-smoke", 40);

    private static PngImage Shot()
    {
        var (code, output, image) = Run.Value;
        Assert.True(code == 0, $"drawing exited with {code}:\n{output}");
        Assert.True(image is not null, "no screenshot was saved:\n" + output);
        return image!;
    }

    /// <summary>Where a world point lands in the screenshot (pixels from the top-left).</summary>
    private static (int x, int y) Project(Vector3 world)
    {
        using var host = new HeadlessHost(Path.Combine(Path.GetTempPath(), "sf-smoke-cam-" + Guid.NewGuid().ToString("N")));
        RenderRegistry.For(host.World).SetScreenSize(SmokeScene.Width, SmokeScene.Height);
        var cam = SceneObject.Create("c", null, SmokeScene.CameraPosition).AddComponent<Camera>();
        cam.FieldOfView = SmokeScene.FieldOfView;
        cam.Transform.LookAt(SmokeScene.CameraTarget);
        var s = cam.WorldToScreenPoint(world);
        try { Directory.Delete(host.World.DataDirectory, true); } catch (IOException) { }
        return ((int)s.X, SmokeScene.Height - 1 - (int)s.Y);
    }

    private static Vector3 Average(PngImage img, int cx, int cy)
    {
        var sum = Vector3.Zero;
        var n = 0;
        for (var y = cy - 2; y <= cy + 2; y++)
            for (var x = cx - 2; x <= cx + 2; x++)
            {
                var (r, g, b) = img[x, y];
                sum += new Vector3(r, g, b);
                n++;
            }
        return sum / n;
    }

    private static float Luminance(Vector3 c) => 0.3f * c.X + 0.59f * c.Y + 0.11f * c.Z;

    [DisplayFact]
    public void Raylib_and_sound_library_lines_go_to_the_log_file_not_the_console()
    {
        var (code, output, _) = Run.Value;
        Assert.Equal(0, code);
        // raylib prints "INFO: …"/"WARNING: …" itself, ALSA "ALSA lib …" (dozens where there is no sound card).
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.DoesNotContain(lines, static l => l.StartsWith("INFO:", StringComparison.Ordinal) || l.StartsWith("WARNING:", StringComparison.Ordinal) || l.StartsWith("ALSA lib", StringComparison.Ordinal));
        var counted = lines.Single(static l => l.StartsWith("raylib lines in the log: ", StringComparison.Ordinal));
        Assert.True(int.Parse(counted["raylib lines in the log: ".Length..], System.Globalization.CultureInfo.InvariantCulture) > 0, counted);
    }

    [DisplayFact]
    public void Frames_draw_and_the_screenshot_is_a_full_window_of_many_colours()
    {
        var img = Shot();
        Assert.Equal(SmokeScene.Width, img.Width);
        Assert.Equal(SmokeScene.Height, img.Height);
        var colours = new HashSet<int>();
        var background = 0;
        var bg = SmokeScene.Background;
        for (var y = 0; y < img.Height; y++)
            for (var x = 0; x < img.Width; x++)
            {
                var (r, g, b) = img[x, y];
                colours.Add(r << 16 | g << 8 | b);
                if (Math.Abs(r - bg.R * 255) < 3 && Math.Abs(g - bg.G * 255) < 3 && Math.Abs(b - bg.B * 255) < 3) background++;
            }
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the frame is nearly blank");
        var share = background / (float)(img.Width * img.Height);
        Assert.InRange(share, 0.02f, 0.8f); // sky above the ground, but most of the window is the scene
    }

    [DisplayFact]
    public void Surfaces_are_lit_by_the_sun_and_the_box_casts_a_shadow()
    {
        var img = Shot();
        var top = Average(img, Project(SmokeScene.BoxCenter + new Vector3(0, 1, 0)).x, Project(SmokeScene.BoxCenter + new Vector3(0, 1, 0)).y);
        var front = Average(img, Project(SmokeScene.BoxCenter + new Vector3(0, 0, -1)).x, Project(SmokeScene.BoxCenter + new Vector3(0, 0, -1)).y);
        // Both faces show the red material...
        Assert.True(top.X > top.Y * 1.5f && front.X > front.Y * 1.5f, $"box faces are not red: top {top}, front {front}");
        // ...the one facing the sun much brighter than the one it only grazes.
        Assert.True(Luminance(top) > Luminance(front) * 1.3f, $"top {top} vs front {front}: no directional light");

        // The sun shines towards +X, so the ground just past the box's +X side lies in its shadow.
        var shadowed = Project(new Vector3(1.6f, 0, -0.6f));
        var lit = Project(new Vector3(-1.6f, 0, -0.6f));
        var s = Average(img, shadowed.x, shadowed.y);
        var l = Average(img, lit.x, lit.y);
        Assert.True(Luminance(l) > Luminance(s) * 1.2f, $"lit ground {l} vs shadowed ground {s}");
    }

    [DisplayFact]
    public void Overlay_text_is_drawn_in_the_system_font()
    {
        var img = Shot();
        int white = 0, dark = 0;
        for (var y = (int)SmokeScene.OverlayY; y < SmokeScene.OverlayY + SmokeScene.OverlaySize; y++)
            for (var x = (int)SmokeScene.OverlayX; x < SmokeScene.OverlayX + 200; x++)
            {
                var (r, g, b) = img[x, y];
                if (r > 220 && g > 220 && b > 220) white++;
                else if (r < 40 && g < 40 && b < 60) dark++;
            }
        Assert.True(white > 300, $"{white} white pixels: no text");
        Assert.True(dark > 1500, $"{dark} dark pixels: no panel behind the text");
        var (_, output, _) = Run.Value;
        if (RaylibPainterFontAvailable) Assert.DoesNotContain("built-in font", output);
    }

    [DisplayFact]
    public void The_lit_pass_sent_in_parts_draws_the_same_frame_as_sent_at_once()
    {
        var (code1, out1, whole) = ChildDraw.Run("--draw-still", 12, "1");
        var (code4, out4, split) = ChildDraw.Run("--draw-still", 12, "4");
        Assert.True(code1 == 0 && whole is not null, $"drawing in one part exited with {code1}:\n{out1}");
        Assert.True(code4 == 0 && split is not null, $"drawing in four parts exited with {code4}:\n{out4}");
        // The row of items is there (blue-ish on the grey ground), so the comparison is of a drawn scene.
        var item = Project(new Vector3(-2.4f, 0.5f, -2.2f));
        var c = Average(whole!, item.x, item.y);
        Assert.True(c.Z > c.X * 1.3f, $"no item where the first one stands: {c}");
        var differing = 0;
        for (var i = 0; i < whole!.Rgba.Length; i++)
            if (whole.Rgba[i] != split!.Rgba[i]) differing++;
        Assert.Equal(0, differing);
    }

    [DisplayFact]
    public void A_welded_box_lights_as_the_plain_box_it_was_welded_from()
    {
        var (code, output, img) = ChildDraw.Run("--draw-still", 12, "1");
        Assert.True(code == 0 && img is not null, $"drawing exited with {code}:\n{output}");
        // The top, which faces the sun, and the side towards the camera, which the sun grazes.
        foreach (var face in new[] { new Vector3(0, 0.4f, 0), new Vector3(0, 0.2f, -0.4f) })
        {
            var p = Project(SmokeScene.PlainBoxCenter + face);
            var w = Project(SmokeScene.WeldedBoxCenter + face);
            var plain = Average(img!, p.x, p.y);
            var welded = Average(img!, w.x, w.y);
            Assert.True(plain.X > plain.Z * 1.3f, $"face {face}: no tan box at {p}: {plain}");
            Assert.True(Vector3.Distance(plain, welded) < 4f, $"face {face}: plain {plain}, welded {welded}");
        }
    }

    private static bool RaylibPainterFontAvailable => RaylibPainter.FindFont() is not null;
}
