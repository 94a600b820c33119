using Saucerfall.Engine;
using Saucerfall.Testing;

namespace Saucerfall.Tests.Foundation;

/// <summary>An analytics line without parameters is written through reused buffers, and reads as the general writer's.</summary>
public sealed class EventLineTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sf-events-" + Guid.NewGuid().ToString("N"));

    public EventLineTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_plain_event_reads_as_before_and_allocates_nothing_once_the_file_is_open()
    {
        var at = new DateTime(2026, 12, 24, 19, 30, 5, 123, DateTimeKind.Utc);
        var path = Path.Combine(_dir, AnalyticsService.FileName);
        var names = new[] { "gain_gem_level_0003", "odd \"name\" \\ ünï" };
        using (var file = new EventLogFile(path, new DebugLog(null)) { UtcNow = () => at })
        {
            foreach (var n in names) file.Append(n);
            var bytes = Allocations.Least(() =>
            {
                for (var i = 0; i < 20; i++) file.Append("gain_gem_level_0003");
            });
            Assert.Equal(0, bytes);
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(2 + 60, lines.Length);
        for (var i = 0; i < names.Length; i++)
            Assert.Equal(Newtonsoft.Json.Linq.JToken.Parse(EventLogFile.Format(at, names[i], null)), Newtonsoft.Json.Linq.JToken.Parse(lines[i]), Newtonsoft.Json.Linq.JToken.EqualityComparer);
        Assert.Equal(EventLogFile.Format(at, names[0], null), lines[0]);
    }

    [Fact]
    public void Event_names_from_a_format_are_made_once_and_match_the_format()
    {
        var a = EventNames.Of("gain_gem_level_{0:0000}", 7);
        Assert.Equal("gain_gem_level_0007", a);
        Assert.Same(a, EventNames.Of("gain_gem_level_{0:0000}", 7));
        Assert.Equal("uL_AddO_012_3", EventNames.Of("uL_AddO_{0:000}_{1}", 12, 3));
        Assert.NotEqual(EventNames.Of("uL_AddO_{0:000}_{1}", 12, 3), EventNames.Of("uL_AddO_{0:000}_{1}", 3, 12));
        Assert.Equal(0, Allocations.Least(() => EventNames.Of("uL_AddO_{0:000}_{1}", 12, 3)));
    }
}
