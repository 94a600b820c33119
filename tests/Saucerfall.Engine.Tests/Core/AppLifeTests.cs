namespace Saucerfall.Engine.Tests;

/// <summary>Pause and quit reach every active component, once per change, and flush the preferences.</summary>
public sealed class AppLifeTests
{
    private sealed class Listener : Component
    {
        public readonly List<string> Heard = new();

        public void OnApplicationPause(bool paused) => Heard.Add(paused ? "pause" : "resume");

        public void OnApplicationQuit()
        {
            Heard.Add("quit");
            World.Preferences.SetInt("saved at quit", 1);
        }
    }

    private sealed class Broken : Component
    {
        public void OnApplicationQuit() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Pause_resume_and_quit_are_told_once_each_even_when_a_handler_throws_and_what_they_wrote_is_on_disk()
    {
        var t = new TestWorld();
        var asleep = new SceneObject("asleep");
        var sleeper = asleep.AddComponent<Listener>();
        asleep.SetActive(false);
        new SceneObject("broken").AddComponent<Broken>();
        var listener = new SceneObject("listener").AddComponent<Listener>();
        var kept = new SceneObject("kept");
        kept.DontDestroyOnLoad();
        var persistent = kept.AddComponent<Listener>();

        t.World.ApplicationPause(true);
        t.World.ApplicationPause(true);
        t.World.ApplicationPause(false);
        t.World.ApplicationQuit();
        t.World.ApplicationQuit();
        t.World.ApplicationPause(true); // nothing after the end

        Assert.Equal(["pause", "resume", "quit"], listener.Heard);
        Assert.Equal(["pause", "resume", "quit"], persistent.Heard);
        Assert.Empty(sleeper.Heard);
        Assert.True(t.World.Log.Contains("boom", LogSeverity.Error));
        Assert.Equal(1, new PreferenceStore(t.Directory, new DebugLog(null)).GetInt("saved at quit"));
        t.Dispose();
    }

    [Fact]
    public void Disposing_a_world_that_was_not_told_to_quit_tells_it_and_flushes()
    {
        var t = new TestWorld();
        var listener = new SceneObject("listener").AddComponent<Listener>();
        t.World.Preferences.SetInt("Gem", 7); // between frames: no frame end wrote it

        t.Host.Dispose();

        Assert.Equal(["quit"], listener.Heard);
        var disk = new PreferenceStore(t.Directory, new DebugLog(null));
        Assert.Equal(7, disk.GetInt("Gem"));
        Assert.Equal(1, disk.GetInt("saved at quit"));
        t.Dispose();
    }
}
