/*
 * Plays the game headless on a temporary folder and compares what is in memory with what the save
 * files give back. The first test runs one host, disposes it so that the exit save happens, then
 * starts a second host on the same folder and reads everything again. The second test never
 * restarts: after each frame it compares the stage record on disk with the progress that play had
 * reached ten seconds earlier. Start and RunUntil drive the hosts, while CurrentPointOnDisk reads
 * past the running game.
 */
using System.Diagnostics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Saucerfall.Engine;
using VantorSDK;

namespace Saucerfall.Tests.PlayerData;

/// <summary>Whatever one run earned and changed is there when the next run starts on the same folder.</summary>
public sealed class RestartTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sf-restart-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // xUnit disposes the class after each test, including the one that never creates this
        // folder; the DirectoryNotFoundException thrown then is an IOException and is swallowed
        // here too.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static HeadlessHost Start(string dir, string? remoteConfig)
    {
        var host = new HeadlessHost(dir, seed: 5) { WaitForBackgroundWork = true };
        Game.Setup(host.World, remoteConfig, FakeConnectivity.Online());
        return host;
    }

    private static void RunUntil(HeadlessHost host, Func<bool> condition, string what)
    {
        // The limit is real time, whatever the game clock says. The condition is asked once more
        // after the loop, so a timeout fails with the recent log lines in its message.
        var watch = Stopwatch.StartNew();
        while (!condition() && watch.Elapsed < TimeSpan.FromSeconds(60)) host.RunFrame();
        Assert.True(condition(), what + " did not happen:\n" + string.Join("\n", host.World.Log.Recent.Select(e => e.Message)));
    }

    /// <summary>
    /// A stage file not yet written counts as 0, so before the first save any drop is already more
    /// than the disk holds.
    /// </summary>
    private static double CurrentPointOnDisk(World world)
    {
        var path = world.SaveFiles.PathOf(UserData.STAGE_INFO_ID);
        return File.Exists(path) ? JObject.Parse(File.ReadAllText(path))["currentPoint"]!.Value<double>() : 0;
    }

    [Fact]
    public void Drops_gems_switches_and_cached_remote_values_survive_a_restart()
    {
        // The first run fetches a document whose values differ from the shipped defaults.
        var document = VT_RemoteConfig.LoadFile(VT_RemoteConfig.ShippedPath).ToDocument();
        var shippedInterval = document["ads_interval"]!.Value<int>();
        document["ads_interval"] = shippedInterval + 17;
        document["rating_location"] = "3,9,27";
        Directory.CreateDirectory(_dir);
        var remote = Path.Combine(_dir, "remote.json");
        File.WriteAllText(remote, document.ToString(Formatting.None));

        string stageAtExit, globalAtExit;
        using (var first = Start(_dir, remote))
        {
            first.World.Scenes.LoadScene((int)SceneIndex.Loading);
            RunUntil(first, () => GameplayController.Instance?.IsPlaying == true, "the first stage start");
            RunUntil(first, () => UserData.Instance!.CurrentStageInfo.currentPoint > 0, "a kill");
            // More drops than the last timed save holds: only the save at exit can keep them.
            RunUntil(first, () => UserData.Instance!.CurrentStageInfo.currentPoint > CurrentPointOnDisk(first.World), "a kill after the last save");
            var user = UserData.Instance!;
            user.Gem += 5;
            user.IsMusic = false;
            user.GlobalUpgradeInfo.globalUpgradeLevels[GlobalUpgrade.ClickImpact] = 2;
            // No frame runs between these two snapshots and the end of the block, so they show the
            // very state that disposing the host has to save.
            stageAtExit = JsonConvert.SerializeObject(user.CurrentStageInfo, UserData.RecordSettings);
            globalAtExit = JsonConvert.SerializeObject(user.GlobalUpgradeInfo, UserData.RecordSettings);
        }

        // The second run uses the shipped defaults; before its first fetch the cache answers.
        using var second = Start(_dir, null);
        // This run is given no remote document, so the shipped interval plus 17 can only come from
        // what the first run cached.
        Assert.False(CloudServiceManager.IsRemoteReady);
        Assert.Equal(shippedInterval + 17, VT_Data.GetIntData("ads_interval"));
        Assert.Equal("3,9,27", VT_Data.GetStringData("rating_location"));

        second.World.Scenes.LoadScene((int)SceneIndex.Loading);
        RunUntil(second, () => UserData.Instance?.IsReady == true, "loading the player data");
        var again = UserData.Instance!;
        Assert.Equal(stageAtExit, JsonConvert.SerializeObject(again.CurrentStageInfo, UserData.RecordSettings));
        Assert.Equal(globalAtExit, JsonConvert.SerializeObject(again.GlobalUpgradeInfo, UserData.RecordSettings));
        // Exactly 5 holds only while the first run earns no gems of its own before the test adds
        // them.
        Assert.Equal(5, again.Gem);
        // Never set by the test: raising Gem above zero in the first run switched it on.
        Assert.True(again.IsGemBoxEnable);
        Assert.False(again.IsMusic);
        Assert.True(again.IsSound);
        Assert.True(again.CurrentStageInfo.currentPoint > 0);
        // A load that cannot read a record leaves a corrupt-* copy behind, so an empty result
        // shows that the records were readable.
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void At_any_moment_of_play_the_saved_progress_is_at_most_10_seconds_old()
    {
        using var game = new BootedGame(seed: 8);
        var history = new List<(double time, double progress)>();
        var checkedMoments = 0;
        var end = game.Host.Clock.Seconds + 45;
        while (game.Host.Clock.Seconds < end)
        {
            game.Host.RunFrame();
            var now = game.Host.Clock.Seconds;
            history.Add((now, game.Stage.currentPoint));
            // What a kill now would keep must hold everything earned up to 10 s ago.
            var old = history.LastOrDefault(h => h.time <= now - 10.0 - 1e-6);
            // During the first ten seconds no entry is old enough and LastOrDefault gives (0, 0).
            // At 30 s an entry from 19.99 s is compared, while one from exactly 20 s is let off by
            // the 1e-6 margin against rounding.
            if (old == default) continue;
            // This relies on currentPoint not falling during the run; a new stage that reset it
            // would fail here although the save was on time.
            Assert.True(CurrentPointOnDisk(game.World) >= old.progress, $"at {now:0.00} s the disk holds less than was earned by {old.time:0.00} s");
            checkedMoments++;
        }
        Assert.True(game.Stage.currentPoint > history[0].progress, "nothing was earned");
        // Only about 35 of the 45 s can be checked, so this asks for some 29 frames per game
        // second and catches a loop that skipped nearly everything.
        Assert.True(checkedMoments > 1000);
    }
}
