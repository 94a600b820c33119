namespace Saucerfall.Engine.Tests;

/// <summary>Temporary files left by saves that a crash interrupted are removed once their file is read.</summary>
public sealed class StaleTempTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly DebugLog _log = new(null);

    public void Dispose() => _folder.Dispose();

    private void Leave(params string[] names)
    {
        foreach (var n in names) File.WriteAllText(_folder.File(n), "{\"half\":");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a crash during the very first save leaves no file beside its temporaries
    public void Reading_a_record_or_the_preferences_removes_their_stale_temporaries_and_nothing_else(bool liveFiles)
    {
        if (liveFiles)
        {
            File.WriteAllText(_folder.File("preferences.json"), "{\"ints\":{\"Gem\":4},\"floats\":{},\"strings\":{}}");
            File.WriteAllText(_folder.File("Stageinfo.json"), "{\"level\":3}");
        }
        Leave("preferences.json.0123456789ab.tmp", "preferences.json.fedcba987654.tmp",
            "Stageinfo.json.aaaaaaaaaaaa.tmp", "Stageinfo.json.bbbbbbbbbbbb.tmp",
            "GlobalUpgradeInfo.json.cccccccccccc.tmp", // not read here: stays until its record is
            "preferences.json.notes.tmp", "Stageinfo.json.tmp", "other.0123456789ab.tmp"); // not ours
        var others = new[] { "GlobalUpgradeInfo.json.cccccccccccc.tmp", "Stageinfo.json.tmp", "other.0123456789ab.tmp", "preferences.json.notes.tmp" };

        var prefs = new PreferenceStore(_folder.Path, _log);
        Assert.Equal(liveFiles ? 4 : 0, prefs.GetInt("Gem"));
        var saves = new SaveFileLibrary(_folder.Path, _log);
        var record = saves.Load("Stageinfo");

        Assert.Equal(liveFiles ? LoadStatus.Ok : LoadStatus.Missing, record.Status);
        var expected = others.Concat(liveFiles ? ["preferences.json", "Stageinfo.json"] : Array.Empty<string>()).Order(StringComparer.Ordinal);
        Assert.Equal(expected, _folder.FileNames());
        Assert.DoesNotContain(_log.Recent, e => e.Severity != LogSeverity.Info);
    }
}
