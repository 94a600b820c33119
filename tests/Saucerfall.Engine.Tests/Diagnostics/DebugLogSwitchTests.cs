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

    [Fact]
    public void A_number_in_a_line_reads_as_its_own_text_and_a_changing_number_allocates_nothing()
    {
        var path = Path.Combine(_folder.Path, "saucerfall.log");
        var cases = new (LogNumber Number, string Text, string? Tail)[]
        {
            (7, "7", null),
            (-2147483648, "-2147483648", " left"),
            (12.345679f, 12.345679f.ToString(System.Globalization.CultureInfo.InvariantCulture), null),
            (0.1f, "0.1", " s"), // a float, not its double widening 0.10000000149011612
            (Math.Ceiling(29.2), "30", " sec left"),
            (1.0 / 3, (1.0 / 3).ToString(System.Globalization.CultureInfo.InvariantCulture), ""),
            (double.MaxValue, double.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), "!"),
        };
        using (var log = new DebugLog(path))
        {
            foreach (var (number, _, tail) in cases) log.Write(LogSeverity.Info, "SDK: ", "count ", number, tail, ConsoleEcho.BySeverity);
            for (var i = 0; i < cases.Length; i++) Assert.Equal("SDK: count " + cases[i].Text + cases[i].Tail, log.Recent[i].Message);

            var countdown = 0f;
            var bytes = Saucerfall.Testing.Allocations.Least(() =>
            {
                for (var i = 0; i < 20; i++) log.Write(LogSeverity.Info, null, "shown for ", countdown += 0.016667f, null, ConsoleEcho.BySeverity);
            });
            Assert.Equal(0, bytes);
            Assert.Equal("shown for " + countdown.ToString(System.Globalization.CultureInfo.InvariantCulture), log.Recent[^1].Message);
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(cases.Length + 60, lines.Length);
        for (var i = 0; i < cases.Length; i++) Assert.EndsWith(" [info] SDK: count " + cases[i].Text + cases[i].Tail, lines[i]);
    }
}
