using System.Diagnostics;
using Saucerfall.Engine;
using Saucerfall.Tests.Config;
using VantorSDK;

namespace Saucerfall.Tests;

public class BootTests
{
    [Fact]
    public void The_loading_scene_boots_the_services_and_opens_the_gameplay_scene()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sf-boot-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(dir);
        Game.Setup(host.World, options: FakeConnectivity.Online());
        host.World.Scenes.LoadScene((int)SceneIndex.Loading);
        var watch = Stopwatch.StartNew();
        // Fetches finish on worker threads in real time; keep frames coming until they land.
        while (GameManager.Instance is not { IsBooted: true } && watch.Elapsed < TimeSpan.FromSeconds(20))
            host.RunFrame();
        var log = string.Join("\n", host.World.Log.Recent.Select(e => e.Message));
        Assert.True(GameManager.Instance!.IsBooted, log);
        Assert.True(GameConfig.Instance!.IsReady);
        Assert.True(UserData.Instance!.IsReady);
        Assert.Equal((int)SceneIndex.Gameplay, host.World.Scenes.ActiveScene.BuildIndex);
        Assert.NotNull(UIManager.Instance);
    }

    [Fact]
    public void The_sdk_manager_stands_in_the_first_scene_runs_its_start_up_and_stays_for_the_next()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sf-boot-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(dir) { WaitForBackgroundWork = true };
            Game.Setup(host.World, options: FakeConnectivity.Online());
            host.World.Scenes.LoadScene((int)SceneIndex.Loading);
            // Found in the scene, not made on demand by a first use.
            var placed = host.World.FindObjectOfType<SDKManager>();
            Assert.NotNull(placed);

            Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene.BuildIndex == (int)SceneIndex.Gameplay, 60));

            var services = CloudServices.Of(host.World);
            Assert.Equal(AttributionService.StandardHost, services.Attribution.Host);
            Assert.True(services.GameMetrics.IsInitialized);
            Assert.True(services.Attribution.AdRevenueStarted);
            Assert.True(host.World.Log.Contains("Game metrics service started."));
            Assert.True(host.World.Log.Contains("====> Vantor SDK: Attribution ad revenue module started", LogSeverity.Info));
            Assert.Same(placed, host.World.FindObjectOfType<SDKManager>());
            Assert.Same(placed, SDKManager.Instance);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    private static (int Code, string Error) Play(params string[] args)
    {
        var error = new StringWriter();
        var code = Cli.Run(args, new StringWriter(), error);
        return (code, error.ToString());
    }

    [Fact]
    public void A_seeded_headless_run_repeats_byte_for_byte()
    {
        var dirs = new[] { "a", "b" }.Select(static r => Path.Combine(Path.GetTempPath(), $"sf-repeat-{r}-" + Guid.NewGuid().ToString("N"))).ToArray();
        try
        {
            // 40 s of play: the boot, lanes, kills, and the 10 s save timer several times over.
            foreach (var dir in dirs) Assert.Equal((0, ""), Play("play", "--headless", "--frames", "2400", "--seed", "11", "--data-dir", dir));

            var files = Directory.GetFiles(dirs[0]).Select(Path.GetFileName).Where(static f => f is not ("saucerfall.log" or "analytics.jsonl" or "attribution.jsonl")).Order().ToList();
            Assert.Contains("Stageinfo.json", files);
            Assert.Equal(files, Directory.GetFiles(dirs[1]).Select(Path.GetFileName).Where(static f => f is not ("saucerfall.log" or "analytics.jsonl" or "attribution.jsonl")).Order());
            foreach (var f in files)
            {
                if (File.ReadAllBytes(Path.Combine(dirs[0], f!)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(dirs[1], f!)))) continue;
                var (first, second) = (File.ReadAllText(Path.Combine(dirs[0], f!)), File.ReadAllText(Path.Combine(dirs[1], f!)));
                // Name the file and show where the runs part, so a divergence can be traced.
                var at = 0;
                while (at < first.Length && at < second.Length && first[at] == second[at]) at++;
                var from = Math.Max(0, at - 80);
                Assert.Fail($"{f} differs from character {at}: \"{first[from..Math.Min(first.Length, at + 80)]}\" against \"{second[from..Math.Min(second.Length, at + 80)]}\"");
            }
            var stage = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Path.Combine(dirs[0], "Stageinfo.json")));
            Assert.True((double)stage["currentPoint"]! > 0, "the run earned nothing, so it proves little");

            // Analytics lines carry wall-clock times; their names and order must repeat.
            var names = dirs.Select(static d => TestAssets.EventNames(Path.Combine(d, AnalyticsService.FileName))).ToArray();
            Assert.Contains("start_level_001", names[0]);
            Assert.Equal(names[0], names[1]);
        }
        finally
        {
            foreach (var dir in dirs)
                if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_run_that_ends_before_the_boot_finished_says_what_it_waited_for_and_fails()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sf-short-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, error) = Play("play", "--headless", "--frames", "2", "--seed", "1", "--data-dir", dir);

            Assert.Equal(1, code);
            Assert.StartsWith("saucerfall: the run ended after 2 frames, before the boot finished (waiting for: ", error);
            Assert.Contains("Checking internet", error); // two frames: still on the first step
            Assert.Contains("before the boot finished", File.ReadAllText(Path.Combine(dir, "saucerfall.log")));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
