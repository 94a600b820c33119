using Newtonsoft.Json.Linq;
using Saucerfall.Engine;

namespace Saucerfall.Tests.PlayerData;

/// <summary>
/// A real headless run in a child process, ended by a signal or killed: what it earned is on disk
/// and the next start loads it.
/// </summary>
public sealed class ProcessEndTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sf-proc-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string FileIn(string name) => Path.Combine(_dir, name);

    private GameProcess StartEndless(int seed) =>
        GameProcess.Start("play", "--headless", "--frames", "0", "--data-dir", _dir, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Progress on disk, or -1 while there is no whole stage record.</summary>
    private double SavedProgress()
    {
        try
        {
            return JObject.Parse(File.ReadAllText(FileIn("Stageinfo.json")))["currentPoint"]!.Value<double>();
        }
        catch (Exception e) when (e is IOException or Newtonsoft.Json.JsonException or NullReferenceException)
        {
            return -1;
        }
    }

    [Theory]
    [InlineData(GameProcess.SIGTERM)]
    [InlineData(GameProcess.SIGINT)]
    [InlineData(GameProcess.SIGHUP)]
    public void A_termination_signal_saves_everything_before_the_process_leaves(int signal)
    {
        using var game = StartEndless(seed: 4);
        Assert.True(game.WaitUntil(() => SavedProgress() > 0, Patience), "no progress was saved:\n" + game.Output);
        var global = FileIn("GlobalUpgradeInfo.json");
        var before = File.GetLastWriteTimeUtc(global);
        var prefs = FileIn(PreferenceStore.FileName);
        File.Delete(prefs); // only a save after the signal can bring it back

        game.Signal(signal);

        Assert.True(game.WaitForExit(Patience), "the run did not end:\n" + game.Output);
        Assert.Equal(128 + signal, game.ExitCode);
        var name = signal switch { GameProcess.SIGTERM => "SIGTERM", GameProcess.SIGINT => "SIGINT", _ => "SIGHUP" };
        Assert.Contains($"Headless run ended on {name} after", game.Output);
        // The global record is written only when bought or by the save of everything.
        Assert.True(File.GetLastWriteTimeUtc(global) > before, "the records were not saved at the end:\n" + game.Output);
        Assert.Equal(LoadStatus.Ok, new PreferenceStore(_dir, new DebugLog(null)).LoadStatus);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    /// <summary>Every file the game keeps in the folder parses (read only: nothing is moved or removed); answers the temporaries.</summary>
    private List<string> CheckEveryFileParses()
    {
        var temps = new List<string>();
        foreach (var file in Directory.GetFiles(_dir))
        {
            var name = Path.GetFileName(file);
            if (name.EndsWith(".tmp", StringComparison.Ordinal))
            {
                temps.Add(name);
                continue;
            }
            Assert.DoesNotContain(".corrupt-", name);
            if (name.EndsWith(".json", StringComparison.Ordinal) && name != "remote.json")
                JToken.Parse(File.ReadAllText(file)); // throws on a torn file
            else if (name.EndsWith(".jsonl", StringComparison.Ordinal))
                foreach (var line in File.ReadAllLines(file)) JToken.Parse(line);
        }
        return temps;
    }

    /// <summary>The next start on the folder: it loads the saved progress exactly and leaves no temporary behind.</summary>
    private void NextStartLoads(double saved, string context)
    {
        using var host = new HeadlessHost(_dir, seed: 9) { WaitForBackgroundWork = true };
        Game.Setup(host.World, options: FakeConnectivity.Online());
        host.World.Scenes.LoadScene((int)SceneIndex.Loading);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (UserData.Instance?.IsReady != true && watch.Elapsed < Patience) host.RunFrame();
        Assert.True(UserData.Instance?.IsReady == true, context + ": the next start did not load the player data");
        if (saved >= 0) Assert.Equal(saved, UserData.Instance!.CurrentStageInfo.currentPoint);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
        Assert.DoesNotContain(host.World.Log.Recent, e => e.Severity == LogSeverity.Error);
    }

    [Fact]
    public void Killed_at_any_moment_even_inside_a_save_the_folder_stays_readable_and_the_next_start_loads_it()
    {
        Directory.CreateDirectory(_dir);
        var random = new Random(11);
        var caughtInsideASave = 0;
        var tempsLeft = 0;
        var progressKept = 0.0;
        // Moments: during the boot, inside saves (twice), and at a few random points of play.
        string[] moments = ["boot", "save", "play", "save", "play", "play"];
        for (var round = 0; round < moments.Length; round++)
        {
            var moment = moments[round];
            using var game = StartEndless(seed: 20 + round);
            var context = $"round {round} ({moment})";
            if (moment == "boot")
            {
                Assert.True(game.WaitUntil(() => File.Exists(FileIn("saucerfall.log")), Patience), context + ":\n" + game.Output);
            }
            else
            {
                Assert.True(game.WaitUntil(() => SavedProgress() > progressKept, Patience), context + ": no new progress was saved:\n" + game.Output);
                if (moment == "play") Thread.Sleep(random.Next(20, 400));
                else if (StopInsideASave(game)) caughtInsideASave++;
            }
            game.Signal(GameProcess.SIGKILL);
            Assert.True(game.WaitForExit(Patience), context);

            tempsLeft += CheckEveryFileParses().Count;
            var saved = SavedProgress();
            NextStartLoads(saved, context);
            progressKept = Math.Max(progressKept, SavedProgress());
        }
        Assert.True(progressKept > 0);
        Assert.True(caughtInsideASave > 0, "no kill landed inside a save");
        Assert.True(tempsLeft > 0, "no kill left a temporary file for the next start to handle");
    }

    /// <summary>
    /// Freezes the run as soon as a save's temporary file appears; answers true when it is still
    /// there once frozen, so the kill that follows lands in the middle of that save.
    /// </summary>
    private bool StopInsideASave(GameProcess game)
    {
        using var watcher = new FileSystemWatcher(_dir, "*.tmp");
        string? seen = null;
        using var appeared = new ManualResetEventSlim();
        watcher.Created += (_, e) =>
        {
            if (Interlocked.CompareExchange(ref seen, e.FullPath, null) is not null) return;
            game.Signal(GameProcess.SIGSTOP);
            appeared.Set();
        };
        watcher.EnableRaisingEvents = true;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < Patience)
        {
            if (!appeared.Wait(Patience - watch.Elapsed)) return false;
            if (File.Exists(seen)) return true;
            // The save finished before the freeze: let it run on and wait for the next one.
            seen = null;
            appeared.Reset();
            game.Signal(GameProcess.SIGCONT);
        }
        return false;
    }
}
