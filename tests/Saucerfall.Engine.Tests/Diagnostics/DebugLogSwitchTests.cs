namespace Saucerfall.Engine.Tests;

public sealed class DebugLogSwitchTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(true, new[] { "info", "warn", "error" })]
    [InlineData(false, new[] { "warn", "error" })]
    public void The_switch_silences_information_lines_only(bool enabled, string[] written)
    {
        var path = Path.Combine(_folder.Path, "saucerfall.log");
        using (var log = new DebugLog(path) { Enabled = enabled })
        {
            log.Info("fetched 42 values");
            log.Warning("Stageinfo.json could not be read; kept aside");
            log.Error("save failed");

            Assert.Equal(written.Length, log.Recent.Count);
            Assert.Equal(!enabled, !log.Contains("fetched 42 values"));
            Assert.True(log.Contains("kept aside", LogSeverity.Warning));
        }

        var tags = File.ReadAllLines(path).Select(static l => l.Split(' ')[1].Trim('[', ']')).ToArray();
        Assert.Equal(written, tags);
    }

    [Fact]
    public void Lines_in_two_parts_are_written_whole_and_a_line_allocates_nothing_once_the_file_is_open()
    {
        var path = Path.Combine(_folder.Path, "saucerfall.log");
        using (var log = new DebugLog(path))
        {
            log.Info("Analytics event: ", "gain_gem_level_0003");
            var bytes = Saucerfall.Testing.Allocations.Least(() =>
            {
                for (var i = 0; i < 20; i++) log.Info("Analytics event: ", "use_gem_level_0003");
            });
            Assert.Equal(0, bytes);
            Assert.Equal("Analytics event: gain_gem_level_0003", log.Recent[0].Message);
            Assert.True(log.Contains("event: use_gem", LogSeverity.Info));
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(61, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[info\] Analytics event: gain_gem_level_0003$", lines[0]);
        Assert.EndsWith(" [info] Analytics event: use_gem_level_0003", lines[^1]);
    }
}
