using System.Diagnostics;

namespace Saucerfall.Tests;

/// <summary>Real input on a display through xdotool.</summary>
internal static class XdoTool
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    public static bool Installed => File.Exists("/usr/bin/xdotool") || File.Exists("/usr/local/bin/xdotool");

    /// <summary>Runs xdotool on <paramref name="display"/> and answers what it printed; throws when it fails or hangs.</summary>
    public static string Run(string display, params string[] args)
    {
        var (code, output, error) = Exec(display, args);
        if (code != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({code}): {error}");
        return output;
    }

    /// <summary>The first window whose name matches <paramref name="pattern"/>, or "" while there is none.</summary>
    public static string Search(string display, string pattern)
    {
        var (code, output, _) = Exec(display, ["search", "--name", pattern]);
        return code == 0 ? output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "" : "";
    }

    private static (int code, string output, string error) Exec(string display, string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Patience))
        {
            p.Kill(true);
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} did not finish in {Patience.TotalSeconds} s");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result.Trim(), stderr.Result.Trim());
    }
}
