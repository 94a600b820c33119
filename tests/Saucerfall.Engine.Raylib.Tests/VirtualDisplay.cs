using System.Diagnostics;

namespace Saucerfall.Engine.Raylib.Tests;

/// <summary>
/// A private X server (Xvfb) for drawing tests. It picks a free display number itself and
/// writes it to our pipe (-displayfd), so parallel runs never collide. When Xvfb is missing
/// but a display is already set, that one is used.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _server;

    private VirtualDisplay(string display, Process? server)
    {
        Display = display;
        _server = server;
    }

    public string Display { get; }

    public static string? XvfbPath => FindOnPath("Xvfb");

    /// <summary>Why drawing tests cannot run here, or null when they can.</summary>
    public static string? Unavailable =>
        !OperatingSystem.IsLinux() ? "render smoke test runs on Linux (Xvfb)"
        : XvfbPath is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "Xvfb is not installed and no DISPLAY is set (install xvfb, libgl1-mesa-dri, libglx-mesa0)"
            : null;

    public static VirtualDisplay Start()
    {
        var xvfb = XvfbPath;
        if (xvfb is null)
            return new VirtualDisplay(Environment.GetEnvironmentVariable("DISPLAY") ?? throw new InvalidOperationException("No display."), null);
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var read = p.StandardOutput.ReadLineAsync();
        if (!read.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(read.Result))
        {
            try { p.Kill(true); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb did not report a display.");
        }
        return new VirtualDisplay(":" + read.Result.Trim(), p);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    public void Dispose()
    {
        if (_server is null) return;
        try
        {
            if (!_server.HasExited)
            {
                _server.Kill(true);
                _server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}

/// <summary>A fact that is skipped, saying why, where no display can be had.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (VirtualDisplay.Unavailable is { } why) Skip = why;
    }
}
