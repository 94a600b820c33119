/*
 * Checks how the ad network's settings are put together from the shipped file, a copy in the data
 * folder and a file named on the command line, each overriding the one before. The tests write
 * small JSON files into a folder of their own, then either call Load directly or run the whole
 * command line headless. A broken file is treated by where it came from: the data folder's is
 * skipped with a warning, the command line's stops the run.
 */
using Newtonsoft.Json.Linq;
using VantorSDK;

namespace Saucerfall.Tests.Ads;

/// <summary>Where the simulated network's settings come from, and what a player's files can do to them.</summary>
public sealed class AdSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the fresh GUID gives every test its own folder
    /// and no settings leak between them.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sf-adset-" + Guid.NewGuid().ToString("N"));

    public AdSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open must not fail a test that has already passed, so the folder is
        // then left behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_shipped_file_documents_every_key_it_sets()
    {
        var doc = JObject.Parse(File.ReadAllText(AdNetworkSettings.ShippedPath));
        var documented = ((JObject)doc["_doc"]!).Properties().Select(static p => p.Name).ToHashSet();
        // Checked one way and at the top level only: a key that is set must be documented, while a
        // documented key may be left unset.
        foreach (var key in doc.Properties().Select(static p => p.Name).Where(static k => k != "_doc"))
            Assert.Contains(key, documented);
        var shipped = AdNetworkSettings.Load(_dir, null);
        Assert.InRange(shipped.fillRate, 0.01, 1);
        Assert.False(shipped.consent.required);
    }

    [Fact]
    public void The_data_folder_copy_overrides_the_keys_it_has_and_the_command_line_file_overrides_both()
    {
        // The nested object names just one length. The merge must go key by key, or the
        // interstitial length checked below would be lost.
        File.WriteAllText(Path.Combine(_dir, AdNetworkSettings.FileName), """{"fillRate": 0.25, "adLengthSeconds": {"rewarded": 3}}""");
        var option = Path.Combine(_dir, "mine.json");
        File.WriteAllText(option, """{"fillRate": 2, "consent": {"required": true, "answer": "decline"}}""");

        var user = AdNetworkSettings.Load(_dir, null);
        Assert.Equal(0.25, user.fillRate);
        Assert.Equal(3, user.adLengthSeconds.rewarded);
        Assert.Equal(5, user.adLengthSeconds.interstitial); // kept from the shipped file

        // All three layers at once: fillRate 2 from the option replaces 0.25 and is cut to 1,
        // while the rewarded length of 3 survives from the data folder because the option does not
        // mention it.
        var both = AdNetworkSettings.Load(_dir, option);
        Assert.Equal(1, both.fillRate); // clamped
        Assert.Equal(3, both.adLengthSeconds.rewarded);
        Assert.True(both.consent.required);
        Assert.Equal("decline", both.consent.answer);
    }

    [Fact]
    public void A_broken_copy_in_the_data_folder_is_ignored_with_a_warning()
    {
        File.WriteAllText(Path.Combine(_dir, AdNetworkSettings.FileName), "{ not json");
        using var log = new Saucerfall.Engine.DebugLog(null);
        var s = AdNetworkSettings.Load(_dir, null, log);
        // The folder "none" does not exist, so this load gives the shipped values to compare with.
        Assert.Equal(AdNetworkSettings.Load(Path.Combine(_dir, "none"), null).fillRate, s.fillRate);
        Assert.Contains(log.Recent, static e => e.Message.Contains("do not read"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{"consent": {"answer": "maybe"}}""")]
    public void A_bad_file_on_the_command_line_is_a_usage_error(string text)
    {
        // The two cases fail at different points: the first is not JSON at all, the second reads
        // well but holds an answer that is not accepted.
        var file = Path.Combine(_dir, "bad.json");
        File.WriteAllText(file, text);
        var error = new StringWriter();
        var code = Cli.Run(["play", "--headless", "--frames", "1", "--data-dir", _dir, "--ad-settings", file], new StringWriter(), error);
        Assert.Equal(Cli.UsageError, code);
        Assert.StartsWith("saucerfall: the ad network settings", error.ToString());
    }

    [Fact]
    public void Skip_connectivity_on_the_command_line_boots_without_waiting_for_a_network()
    {
        // Two seconds of frames: a boot that waited for three failed ping batches would not be through.
        var error = new StringWriter();
        var code = Cli.Run(["play", "--headless", "--frames", "120", "--seed", "2", "--data-dir", _dir, "--skip-connectivity"], new StringWriter(), error);
        Assert.Equal("", error.ToString());
        Assert.Equal(0, code);
        // The exit code alone would not show that the option was noticed, so the log in the data
        // folder is read too.
        Assert.Contains("Connectivity checks are skipped", File.ReadAllText(Path.Combine(_dir, "saucerfall.log")));
    }
}
