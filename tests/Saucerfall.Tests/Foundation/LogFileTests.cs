/*
 * Runs the game's log and its two event files through a headless host in temporary folders and
 * inspects what reached the disk. One test puts a symbolic link where a file belongs, the other
 * fills a file far beyond a small size limit. Write and Writer map a file name to the service that
 * owns it, so the same test bodies cover all three. In both tests the host is disposed before the
 * files are read, and the folders are deleted in a finally block even when an assertion fails.
 */
using Saucerfall.Engine;
using VantorSDK;

namespace Saucerfall.Tests.Foundation;

/// <summary>The log and the two event files: never through a link, and bounded in size.</summary>
public sealed class LogFileTests
{
    /// <summary>Writes one numbered line to the named file through the game's own writer.</summary>
    private static void Write(World world, string file, int n)
    {
        // The number has five digits in each branch, but the log text has a space before it and
        // the event names an underscore. The pattern in the rotation test accepts both, so a
        // change of format here must be made there too.
        switch (file)
        {
            case "saucerfall.log": world.Log.Info($"line {n:00000}"); break;
            case AnalyticsService.FileName: CloudServices.Of(world).Analytics.LogEvent($"line_{n:00000}"); break;
            case AttributionService.FileName: CloudServices.Of(world).Attribution.SendEvent($"line_{n:00000}", new Dictionary<string, string>()); break;
            default: throw new ArgumentOutOfRangeException(nameof(file));
        }
    }

    /// <summary>
    /// Returns the writer the running host already uses, so limits set on it apply to the lines
    /// Write sends afterwards.
    /// </summary>
    private static RotatingFile Writer(World world, string file) => file == "saucerfall.log"
        ? world.Log.File!
        : file == AnalyticsService.FileName ? CloudServices.Of(world).Analytics.File.File : CloudServices.Of(world).Attribution.File.File;

    [Theory]
    [InlineData("saucerfall.log", true)]
    [InlineData("saucerfall.log", false)]
    [InlineData(AnalyticsService.FileName, true)]
    [InlineData(AnalyticsService.FileName, false)]
    [InlineData(AttributionService.FileName, true)]
    [InlineData(AttributionService.FileName, false)]
    public void A_link_in_the_place_of_a_file_is_refused_reported_once_and_its_target_untouched(string file, bool targetExists)
    {
        var dir = Path.Combine(Path.GetTempPath(), "sf-links-" + Guid.NewGuid().ToString("N"));
        var outside = Path.Combine(Path.GetTempPath(), "sf-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Directory.CreateDirectory(outside);
        var target = Path.Combine(outside, "precious.txt");
        // Without this the link dangles. That case matters because opening a dangling link for
        // writing could create the target, which the later File.Exists check would catch.
        if (targetExists) File.WriteAllText(target, "precious\n");
        File.CreateSymbolicLink(Path.Combine(dir, file), target);
        try
        {
            using (var t = new HeadlessHost(dir))
            {
                // Five writes against a single expected warning show that the refusal is reported
                // once and not once per line.
                for (var i = 0; i < 5; i++) Write(t.World, file, i);

                var report = Assert.Single(t.World.Log.Recent, static e => e.Message.Contains("does not write through links", StringComparison.Ordinal));
                Assert.Equal(LogSeverity.Warning, report.Severity);
            }

            if (targetExists) Assert.Equal("precious\n", File.ReadAllText(target));
            else Assert.False(File.Exists(target));
            // LinkTarget is null for an ordinary file, so this also fails if the writer deletes
            // the link and puts a real file in its place.
            Assert.NotNull(new FileInfo(Path.Combine(dir, file)).LinkTarget);
        }
        finally
        {
            Directory.Delete(dir, true);
            Directory.Delete(outside, true);
        }
    }

    [Theory]
    [InlineData("saucerfall.log")]
    [InlineData(AnalyticsService.FileName)]
    [InlineData(AttributionService.FileName)]
    public void Each_file_rotates_at_its_limit_keeping_the_newest_lines_in_order_in_a_few_old_files(string file)
    {
        var dir = Path.Combine(Path.GetTempPath(), "sf-rotate-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Left over from an earlier run, already at the limit: the first line of this run starts a fresh file.
        File.WriteAllText(Path.Combine(dir, file), new string('x', 1999) + "\n");
        try
        {
            const int lines = 400;
            using (var t = new HeadlessHost(dir))
            {
                var writer = Writer(t.World, file);
                // Small limits force several rotations within 400 lines. The current file and two
                // old ones hold at most 6000 bytes, 15 for each line, so raising the limits or
                // shortening the lines could let all 400 fit and fail the last assertion.
                writer.MaxBytes = 2000;
                writer.Keep = 2;
                for (var i = 0; i < lines; i++) Write(t.World, file, i);
            }

            var path = Path.Combine(dir, file);
            Assert.False(File.Exists(path + ".3"));
            // Listed from oldest to newest, because the numbers are read in this order and must
            // come out ascending.
            var kept = new[] { path + ".2", path + ".1", path };
            foreach (var f in kept) Assert.InRange(new FileInfo(f).Length, 1, 2000);
            // Lines without a number, such as the leftover row of x characters, do not match and
            // are dropped before the comparison.
            var numbers = kept.SelectMany(File.ReadAllLines)
                .Select(static l => System.Text.RegularExpressions.Regex.Match(l, @"line[ _](\d{5})"))
                .Where(static m => m.Success).Select(static m => int.Parse(m.Groups[1].Value)).ToList();
            Assert.Equal(lines - 1, numbers[^1]);
            Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers); // contiguous: nothing lost between files
            Assert.True(numbers.Count < lines); // the oldest went with the file beyond the kept ones
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
