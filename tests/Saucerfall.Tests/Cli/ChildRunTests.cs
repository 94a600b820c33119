using Newtonsoft.Json.Linq;
using Saucerfall.Tests.Config;

namespace Saucerfall.Tests;

/// <summary>
/// Runs the game as its own process, as a player or a script would: the console it prints, the
/// config folder it looks in (XDG_CONFIG_HOME) and what a kill leaves behind are the process's.
/// </summary>
public sealed class ChildRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sf-child-" + Guid.NewGuid().ToString("N"));

    public ChildRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    private string ConfigHome => Path.Combine(_dir, "config");

    /// <summary>The user's override, where the game looks for it under <see cref="ConfigHome"/>.</summary>
    private string WriteOverride(string content)
    {
        var file = Path.Combine(ConfigHome, "saucerfall", "remote-config.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, content);
        return file;
    }

    private GameProcess Start(params string[] args) =>
        GameProcess.Start(new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = ConfigHome }, args);

    /// <summary>Runs to the end; the exit code and what it printed (standard output and error together).</summary>
    private (int code, string output) Run(params string[] args)
    {
        using var p = Start(args);
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(2)), $"saucerfall {string.Join(' ', args)} did not end:\n{p.Output}");
        return (p.ExitCode, p.Output);
    }

    [Fact]
    public void The_console_shows_warnings_errors_and_milestones_and_verbose_shows_every_line()
    {
        var data = Path.Combine(_dir, "data");
        var (code, output) = Run("play", "--headless", "--frames", "30", "--seed", "1", "--data-dir", data, "--skip-connectivity");
        Assert.Equal(0, code);
        var console = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var info = console.Where(static l => l.Contains("[info]")).ToList();
        Assert.Contains(info, static l => l.Contains("Headless run ended after 30 frames"));
        Assert.All(info, static l => Assert.True(
            new[] { "Boot done", "started (goal:", "drops reached", "Headless run ended" }.Any(l.Contains), $"not a milestone: {l}"));
        var log = File.ReadAllText(Path.Combine(data, "saucerfall.log"));
        Assert.Contains("Remote configuration from shipped defaults", log); // the file has every line

        // A fresh folder: a later start would wait for its app-open advertisement past 30 frames.
        (code, output) = Run("play", "--headless", "--frames", "30", "--seed", "1", "--data-dir", data + "-verbose", "--verbose", "--skip-connectivity");
        Assert.Equal(0, code);
        Assert.Contains("Remote configuration from shipped defaults", output);
    }

    [Fact]
    public void Only_play_reads_the_users_override_so_the_tools_repeat_on_every_machine()
    {
        // A broken override: the tools do not read it.
        WriteOverride("{ this is not JSON");
        var (code, output) = Run("simulate", "--stages", "1", "--time-limit", "0.05", "--json", "--data-dir", Path.Combine(_dir, "sim"));
        Assert.True(code is 0 or 1, $"simulate exited with {code}:\n{output}");
        Assert.Single(JArray.Parse(output)); // nothing but the report: no exception

        (code, output) = Run("validate-config");
        Assert.Equal(0, code);
        Assert.Contains("RemoteConfigData.json", output);

        // A good one: play uses it.
        var doc = TestAssets.Shipped().ToDocument();
        doc["ads_interval"] = 33;
        var file = WriteOverride(doc.ToString());
        var data = Path.Combine(_dir, "play");
        Assert.Equal(0, Run("play", "--headless", "--frames", "60", "--data-dir", data, "--skip-connectivity").code);
        Assert.Contains($"Remote configuration from {file}", File.ReadAllText(Path.Combine(data, "saucerfall.log")));
    }

    [Fact]
    public void A_killed_simulation_leaves_its_folder_in_the_data_folder_and_the_next_run_removes_it()
    {
        var data = Path.Combine(_dir, "data");
        var runs = Path.Combine(data, SimulationFolder.FolderName);
        using (var p = Start("simulate", "--stages", "1-3", "--json", "--data-dir", data))
        {
            Assert.True(p.WaitUntil(() => Directory.Exists(runs) && Directory.EnumerateDirectories(runs).Any(), TimeSpan.FromSeconds(60)),
                "the simulation did not play in the data folder:\n" + p.Output);
            p.Signal(GameProcess.SIGKILL); // nothing runs after it
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)));
        }
        Assert.NotEmpty(Directory.EnumerateDirectories(runs));

        var (code, output) = Run("simulate", "--stages", "1", "--time-limit", "0.05", "--json", "--data-dir", data);
        Assert.True(code is 0 or 1);
        Assert.Single(JArray.Parse(output));
        Assert.False(Directory.Exists(runs), "a run folder was left behind");
    }
}
