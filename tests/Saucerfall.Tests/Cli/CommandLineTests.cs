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
            Assert.Equal(0, Run("play", "--headless", "--frames", "60", "--data-dir", dir, "--seed", "3").code);
            Assert.True(File.Exists(Path.Combine(dir, "saucerfall.log")));
            Assert.Contains("after 60 frames", File.ReadAllText(Path.Combine(dir, "saucerfall.log")));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("--headless", "--frames", "--data-dir", "--seed", "--screenshot", "--remote-config", "--fps", "--trace-input", "play")]
    public void Help_names_every_verb_and_option(params string[] names)
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        foreach (var n in names) Assert.Contains(n, output);
    }
}
