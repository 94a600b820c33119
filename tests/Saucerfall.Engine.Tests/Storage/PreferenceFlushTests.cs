namespace Saucerfall.Engine.Tests;

/// <summary>Preferences reach the disk at the end of the frame that changed them, and only then.</summary>
public sealed class PreferenceFlushTests
{
    /// <summary>Makes the writes it is given in its update, as game code does.</summary>
    private sealed class Writer : Component
    {
        public Action<PreferenceStore>? Next;

        protected override void Update()
        {
            Next?.Invoke(World.Preferences);
            Next = null;
        }
    }

    private static PreferenceStore Reread(TestWorld t) => new(t.Directory, new DebugLog(null));

    [Fact]
    public void A_frame_with_changes_writes_once_at_its_end_and_a_frame_without_writes_nothing()
    {
        using var t = new TestWorld();
        var prefs = t.World.Preferences;
        var writes = 0;
        prefs.WriteFault = _ => writes++;
        var writer = new SceneObject("writer").AddComponent<Writer>();
        t.Host.RunFrames(3);
        Assert.Equal(0, writes);
        Assert.False(File.Exists(prefs.FilePath));

        writer.Next = p =>
        {
            for (var i = 0; i < 50; i++) p.SetInt("Gem", i);
            p.SetFloat("volume", 0.5f);
            p.SetString("lastVersion", "1.2");
        };
        t.Host.RunFrame();

        Assert.Equal(1, writes);
        var disk = Reread(t);
        Assert.Equal(49, disk.GetInt("Gem"));
        Assert.Equal(0.5f, disk.GetFloat("volume"));
        Assert.Equal("1.2", disk.GetString("lastVersion"));

        t.Host.RunFrames(5);
        writer.Next = p => p.SetInt("Gem", 49); // the value it already holds: no change
        t.Host.RunFrame();
        Assert.Equal(1, writes);

        writer.Next = p => p.DeleteKey("volume");
        t.Host.RunFrame();
        Assert.Equal(2, writes);
        Assert.False(Reread(t).HasKey("volume"));

        // A change made between frames goes out at the end of the next one.
        prefs.SetInt("Ticket", 3);
        Assert.False(Reread(t).HasKey("Ticket"));
        t.Host.RunFrame();
        Assert.Equal(3, writes);
        Assert.Equal(3, Reread(t).GetInt("Ticket"));
    }

    [Fact]
    public void A_failing_write_is_reported_once_retried_on_the_next_change_only_and_recovers()
    {
        using var t = new TestWorld();
        var prefs = t.World.Preferences;
        Directory.CreateDirectory(prefs.FilePath); // a folder where the file should be
        var attempts = 0;
        prefs.WriteFault = _ => attempts++;
        var reports = new List<string>();
        prefs.WriteFailed += (path, why) => reports.Add(path);

        prefs.SetInt("Gem", 1);
        t.Host.RunFrames(10);
        Assert.Equal(1, attempts);
        prefs.SetInt("Gem", 2);
        t.Host.RunFrames(10);
        Assert.Equal(2, attempts);
        Assert.Equal([prefs.FilePath], reports);
        Assert.Single(t.World.Log.Recent, e => e.Severity == LogSeverity.Error);
        Assert.True(prefs.HasUnsavedChanges);

        Directory.Delete(prefs.FilePath);
        prefs.SetInt("Gem", 3);
        t.Host.RunFrame();
        Assert.False(prefs.HasUnsavedChanges);
        Assert.Equal(3, Reread(t).GetInt("Gem"));
        Assert.True(t.World.Log.Contains("saved to " + prefs.FilePath + " again"));
    }
}
