using System.Diagnostics;

namespace Saucerfall.Tests;

/// <summary>Real input on a display through xdotool: commands, and a click at a window point.</summary>
internal static class XdoTool
{
    public static bool Installed => File.Exists("/usr/bin/xdotool") || File.Exists("/usr/local/bin/xdotool");

    /// <summary>Runs xdotool on <paramref name="display"/> and answers what it printed.</summary>
    public static string Run(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Trim();
    }

    /// <summary>Moves the pointer to a point of the window, then presses and releases the left button.</summary>
    public static void Click(string display, string window, int x, int y)
    {
        Run(display, "mousemove", "--window", window, x.ToString(), y.ToString());
        Thread.Sleep(150);
        Run(display, "mousedown", "1");
        Thread.Sleep(80);
        Run(display, "mouseup", "1");
    }
}
