using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Saucerfall.Engine.Raylib.Tests;

namespace Saucerfall.Tests;

/// <summary>
/// The home screen in a real window on a private X server, driven by xdotool: a drag rolls the
/// planet, the upgrade button opens the popup and a row buys a level, the play button opens
/// the stage. Where to click is read from the interface tree of a headless run of the same
/// screen (`--dump-ui`); what happened is read from the game's log.
/// </summary>
public sealed class WindowedHomeTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [WindowFact]
    public void Drag_the_planet_buy_an_upgrade_and_play_the_stage_with_real_input()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sf-winhome-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var where = Layout(dir);
            // The tutorials are done: their overlay would take the presses this test makes.
            File.WriteAllText(Path.Combine(dir, "preferences.json"), WindowClickTests.ClickedGame.TutorialsDone);
            using var display = VirtualDisplay.Start();
            using var game = Start(display, "play", "--data-dir", dir, "--skip-connectivity", "--fps", "20", "--scene", "home", "--stage", "6", "--gems", "40");
            try
            {
                var window = Xdotool(display, "search", "--sync", "--name", "^Saucerfall$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
                var log = Path.Combine(dir, "saucerfall.log");
                WaitFor(log, "Home: the planet is ready to roll.", game);
                Thread.Sleep(1500);

                // An upward drag of a third of the screen rolls back over the finished stages.
                // Relative moves are device motion (a warp would not be seen while the button is held).
                Xdotool(display, "mousemove", "--window", window, "270", "620", "mousedown", "1", "sleep", "0.2",
                    "mousemove_relative", "--", "0", "-100", "sleep", "0.2",
                    "mousemove_relative", "--", "0", "-100", "sleep", "0.2",
                    "mousemove_relative", "--", "0", "-120", "sleep", "0.3", "mouseup", "1");
                WaitFor(log, "Home: the planet came to rest with stage 4 at the top.", game);

                // The wheel turned towards the user rolls ahead again, past the current stage.
                Xdotool(display, "mousemove", "--window", window, "270", "500");
                for (var i = 0; i < 8; i++) Xdotool(display, "click", "5", "sleep", "0.15");
                WaitFor(log, "Home: the planet came to rest with stage 7 at the top.", game);

                Click(display, window, where["BtnGUpgrade"]);
                Thread.Sleep(1200); // the popup scales in
                Click(display, window, where["Earning/BtnBuy"]);
                WaitFor(log, "Analytics event: uG_Earning_002_6", game);

                Xdotool(display, "key", "Escape");
                Thread.Sleep(1000);
                Click(display, window, where["BtnPlay"]);
                WaitFor(log, "Stage 6 started", game);
                Assert.Contains("\"Earning\":2", File.ReadAllText(Path.Combine(dir, "GlobalUpgradeInfo.json")));
            }
            finally
            {
                if (!game.HasExited) game.Kill(true);
                game.WaitForExit(10000);
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // Centres of the controls in a 540 x 960 window, from a headless run with the popup open.
    private static Dictionary<string, (int x, int y)> Layout(string dir)
    {
        var dump = Path.Combine(dir, "layout.json");
        var layoutDir = Path.Combine(dir, "layout");
        Directory.CreateDirectory(layoutDir);
        Assert.Equal(0, Cli.Run(new[] { "play", "--headless", "--frames", "120", "--data-dir", layoutDir, "--skip-connectivity", "--scene", "home", "--stage", "6", "--open", "upgrades", "--dump-ui", dump }, new StringWriter(), new StringWriter()));
        var found = new Dictionary<string, (int, int)>();
        foreach (var e in JsonDocument.Parse(File.ReadAllText(dump)).RootElement.EnumerateArray())
        {
            var path = e.GetProperty("path").GetString()!;
            var r = e.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
            var centre = ((int)(r[0] + r[2] / 2), (int)(r[1] + r[3] / 2));
            foreach (var name in new[] { "BtnGUpgrade", "BtnPlay", "Earning/BtnBuy" })
                if (path.EndsWith(name, StringComparison.Ordinal)) found[name] = centre;
        }
        return found;
    }

    private static void Click(VirtualDisplay display, string window, (int x, int y) at) =>
        Xdotool(display, "mousemove", "--window", window, at.x.ToString(CultureInfo.InvariantCulture), at.y.ToString(CultureInfo.InvariantCulture), "click", "1");

    private static void WaitFor(string log, string line, Process game)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < Patience && !game.HasExited)
        {
            if (File.Exists(log) && ReadShared(log).Contains(line, StringComparison.Ordinal)) return;
            Thread.Sleep(100);
        }
        var tail = File.Exists(log) ? string.Join("\n", ReadShared(log).Split('\n').TakeLast(15)) : "(no log)";
        Assert.Fail($"The log never said \"{line}\". Its last lines:\n{tail}");
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    private static Process Start(VirtualDisplay display, params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(Cli).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static string Xdotool(VirtualDisplay display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(Patience)) p.Kill(true);
        Assert.Equal(0, p.ExitCode);
        return stdout.Result;
    }
}
