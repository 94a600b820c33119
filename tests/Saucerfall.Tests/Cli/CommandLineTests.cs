using Saucerfall.Tests.Config;

namespace Saucerfall.Tests;

public class CommandLineTests
{
    private static (int code, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Cli.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("--frobnicate")]
    [InlineData("play", "--frobnicate")]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "-3")]
    [InlineData("--fps", "-1")]
    [InlineData("--seed", "x")]
    [InlineData("fly")]
    [InlineData("simulate", "--stages", "2-1")]
    [InlineData("simulate", "--stages", "1", "--trace", "/no/such/folder/t.csv")]
    [InlineData("simulate", "--stages", "1", "--plot", "/no/such/folder/p.png")]
    [InlineData("simulate", "--stages", "1", "--plot", "/proc/p.png")] // a folder that takes no files
    [InlineData("simulate", "--stages", "1", "--trace", "/tmp")] // a folder, not a file
    [InlineData("simulate", "--stages", "1", "--tap-rate", "NaN")]
    [InlineData("simulate", "--stages", "1", "--tap-rate", "Infinity")]
    [InlineData("simulate", "--stages", "1", "--time-limit", "NaN")]
    [InlineData("simulate", "--stages", "1", "--time-limit", "Infinity")]
    [InlineData("simulate", "--stages", "1", "--data-dir", " ")]
    [InlineData("--headless", "--frames", "5", "--data-dir", "")]
    [InlineData("--headless", "--frames", "5", "--remote-config", "/no/such/remote-config.json")]
    [InlineData("--headless", "--frames", "5", "--remote-config", "/tmp")]
    [InlineData("--headless", "--frames", "5", "--remote-config", "ftp://example.invalid/c.json")]
    [InlineData("--headless", "--frames", "5", "--screenshot", "shot.png")] // nothing is drawn headless
    [InlineData("--frames", "5", "--screenshot", "/proc/shot.png")]
    [InlineData("--frames", "5", "--screenshot", "/no/such/folder/shot.png")]
    [InlineData("--screenshot", "shot.png")] // without --frames there is no last frame to save
    [InlineData("--headless", "--frames", "5", "--dump-ui", "/proc/ui.json")]
    [InlineData("--headless", "--frames", "5", "--dump-ui", "/no/such/folder/ui.json")]
    public void Bad_command_lines_give_one_line_and_exit_code_2(params string[] args)
    {
        var (code, output, error) = Run(args);
        Assert.Equal(Cli.UsageError, code);
        Assert.Single(error.Trim().Split('\n'));
        Assert.StartsWith("saucerfall: ", error);
        Assert.Equal("", output);
    }

    [Fact]
    public void A_headless_run_of_some_frames_exits_cleanly_and_writes_into_the_data_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sf-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Skipping the connectivity check: a machine without internet spends 9 s on it.
            Assert.Equal(0, Run("play", "--headless", "--frames", "60", "--data-dir", dir, "--seed", "3", "--skip-connectivity").code);
            Assert.True(File.Exists(Path.Combine(dir, "saucerfall.log")));
            Assert.Contains("after 60 frames", File.ReadAllText(Path.Combine(dir, "saucerfall.log")));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("not JSON at all", "is not a JSON document")]
    [InlineData("[1, 2]", "not a valid defaults asset")]
    [InlineData("\"text\"", "not a remote-configuration document")]
    [InlineData("{\"ads_interval\": 60}", "cannot start on")] // no tables
    public void A_remote_config_file_the_game_cannot_start_on_is_refused_before_anything_runs(string content, string why)
    {
        var dir = Path.Combine(Path.GetTempPath(), "sf-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "remote.json");
            File.WriteAllText(file, content);
            var data = Path.Combine(dir, "data");
            var (code, output, error) = Run("--headless", "--frames", "5", "--data-dir", data, "--remote-config", file);
            Assert.Equal(Cli.UsageError, code);
            Assert.Equal("", output);
            var line = Assert.Single(error.Trim().Split('\n'));
            Assert.Contains(file, line);
            Assert.Contains(why, line);
            Assert.False(Directory.Exists(data), "the run started");

            // The shipped tables as one document are fine.
            File.WriteAllText(file, TestAssets.Shipped().ToDocument().ToString());
            Assert.Equal(0, Run("--headless", "--frames", "60", "--data-dir", data, "--remote-config", file, "--skip-connectivity").code);
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { } // a background write of the run may still be landing
        }
    }

    [Fact]
    public void Simulate_plays_in_the_data_folder_writes_its_outputs_and_leaves_nothing_else_behind()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sf-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The player's own record in the same folder is neither read nor touched.
            var record = Path.Combine(dir, "Stageinfo.json");
            File.WriteAllText(record, "{\"level\": 17}");
            var trace = Path.Combine(dir, "t.csv");
            var plot = Path.Combine(dir, "p.png");
            var (code, output, _) = Run("simulate", "--stages", "1", "--time-limit", "0.05", "--json", "--trace", trace, "--plot", plot, "--data-dir", dir);

            Assert.Equal(1, code); // three simulated seconds do not reach the goal
            Assert.Equal(1, Newtonsoft.Json.Linq.JArray.Parse(output)[0]["stage"]!.ToObject<int>());
            Assert.Equal("{\"level\": 17}", File.ReadAllText(record));
            Assert.Equal(new[] { "Stageinfo.json", "p.png", "t.csv" }, Directory.EnumerateFileSystemEntries(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { } // a background write of the run may still be landing
        }
    }

    [Fact]
    public void Simulate_table_written_to_a_file_keeps_each_stage_on_one_line()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sf-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var (_, output, _) = Run("simulate", "--stages", "1-2", "--time-limit", "0.05", "--data-dir", dir);
            var lines = output.Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
            var header = Assert.Single(lines, l => l.Contains("stage") && l.Contains("time to goal") && l.Contains("hits/kill"));
            foreach (var stage in new[] { "1", "2" })
            {
                var row = Assert.Single(lines, l => l.StartsWith($"│ {stage} ", StringComparison.Ordinal));
                Assert.Equal(header.Length, row.Length);
                Assert.Contains("not reached", row);
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("--headless", "--frames", "--data-dir", "--seed", "--screenshot", "--remote-config", "--verbose", "--fps", "--trace-input", "--dump-ui", "play")]
    public void Help_names_every_verb_and_option(params string[] names)
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        foreach (var n in names) Assert.Contains(n, output);
    }
}
