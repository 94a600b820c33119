using System.Diagnostics;

namespace Saucerfall.Engine.Raylib.Tests;

/// <summary>
/// Runs this assembly as a child process on a private Xvfb (a window needs the display in its
/// environment before raylib starts, and a crash in the GL driver must not take the test host
/// down) with one drawing verb, and reads the screenshot it saved.
/// </summary>
internal static class ChildDraw
{
    public static (int code, string output, PngImage? image) Run(string verb, int frames, params string[] more)
    {
        var dir = Path.Combine(Path.GetTempPath(), "sf-draw-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var png = Path.Combine(dir, "shot.png");
        using var display = VirtualDisplay.Start();
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "exec", typeof(Program).Assembly.Location, verb, png, frames.ToString(System.Globalization.CultureInfo.InvariantCulture) }.Concat(more)) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(true);
            return (-1, "timed out\n" + stdout.Result + stderr.Result, null);
        }
        var image = File.Exists(png) ? PngImage.Load(png) : null;
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return (p.ExitCode, stdout.Result + stderr.Result, image);
    }
}
