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
}
