using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Saucerfall.Engine;
using Saucerfall.Tests.Config;
using VantorSDK;

namespace Saucerfall.Tests;

/// <summary>
/// The boot against a real HTTP server on the loopback interface that fails in every way a
/// server can: after a bounded wait the game starts anyway, says so, and keeps fetching.
/// </summary>
public sealed class RemoteFallbackTests
{
    private static readonly double Frame = 1.0 / 60;

    /// <summary>The shipped defaults as the server would send them, with two values changed so their arrival shows.</summary>
    private static string GoodDocument(int adsInterval, long firstGoal)
    {
        var doc = TestAssets.Shipped().ToDocument();
        doc["ads_interval"] = adsInterval;
        var levels = (JArray)doc["level_config"]!;
        foreach (var row in levels.Cast<JObject>().Where(static r => (int)r["level"]! == 1)) row["pointRequire"] = firstGoal;
        return doc.ToString(Formatting.None);
    }

    private static (int, string) Broken(string how) => how switch
    {
        "500" => (500, "oops"),
        "garbage" => (200, "<html>this is not the configuration</html>"),
        "empty" => (200, ""),
        "redirect loop" => (302, ""),
        "unusable" => (200, "{\"level_config\": []}"), // a JSON object whose tables do not load
        _ => throw new ArgumentOutOfRangeException(nameof(how)),
    };

    private sealed class Boot : IDisposable
    {
        public readonly string Dir = Path.Combine(Path.GetTempPath(), "sf-fallback-" + Guid.NewGuid().ToString("N"));
        public readonly HeadlessHost Host;
        public readonly List<string> Statuses = new();

        public Boot(Uri remote, string? dir = null)
        {
            if (dir is not null) Dir = dir;
            // Frames wait for each attempt, so the wait is counted on the virtual clock alone.
            Host = new HeadlessHost(Dir) { WaitForBackgroundWork = true };
            Game.Setup(Host.World, remote.ToString(), FakeConnectivity.Online());
            Host.World.Scenes.LoadScene((int)SceneIndex.Loading);
        }

        public World World => Host.World;

        /// <summary>
        /// Runs frames until booted, keeping the status line of every frame spent waiting;
        /// answers how long the boot took to get past the remote values and the tables.
        /// </summary>
        public double RunUntilBooted(double maxSeconds = 60)
        {
            var start = Host.Clock.Seconds;
            double? pastRemote = null;
            while (GameManager.Instance is not { IsBooted: true })
            {
                Assert.True(Host.Clock.Seconds - start < maxSeconds, "no boot: " + string.Join(" | ", World.Log.Recent.TakeLast(5).Select(e => e.Message)));
                Host.RunFrame();
                if (pastRemote is null && GameManager.Instance is { Step: > BootStep.LoadingTables }) pastRemote = Host.Clock.Seconds - start;
                if (GameManager.Instance is not { IsBooted: true }) Statuses.Add(Loading.Instance!.Status);
            }
            return pastRemote ?? Host.Clock.Seconds - start;
        }

        public void Dispose()
        {
            Host.Dispose();
            try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("500")]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("redirect loop")]
    [InlineData("unusable")]
    [InlineData("refused")]
    public void A_server_that_fails_delays_the_boot_30_s_then_the_game_starts_on_the_defaults_and_picks_up_a_later_fix(string how)
    {
        var healed = false;
        var good = GoodDocument(123, 4242);
        LoopbackServer? server = null;
        var port = LoopbackServer.FreePort();
        Func<int, CancellationToken, Task<(int, string)>> handler = (_, _) => Task.FromResult(Volatile.Read(ref healed) ? (200, good) : Broken(how));
        if (how != "refused") server = new LoopbackServer(handler, port);
        try
        {
            using var boot = new Boot(LoopbackServer.AddressAt(port));

            var waited = boot.RunUntilBooted();

            Assert.InRange(waited, GameManager.RemoteWaitLimit, GameManager.RemoteWaitLimit + 3 * Frame);
            Assert.True(GameManager.Instance!.BootedWithoutFetch);
            Assert.True(GameConfig.Instance!.IsReady);
            Assert.Equal(how == "unusable", CloudServiceManager.IsRemoteReady); // fetched, cached, refused
            // The status line always named the wait, and soon what goes wrong.
            Assert.All(boot.Statuses, static s => Assert.False(string.IsNullOrWhiteSpace(s)));
            var why = how switch
            {
                "500" => "HTTP 500",
                "redirect loop" => "after 5 redirects",
                "garbage" or "empty" => "not a JSON document",
                "unusable" => "the tables do not load",
                _ => "refused",
            };
            Assert.Contains(boot.Statuses, s => s.Contains("failed attempt", StringComparison.Ordinal) && s.Contains(why, StringComparison.Ordinal));
            var said = how == "unusable" ? "starting on the shipped defaults (the cached values do not load)" : "starting on the shipped defaults (nothing was ever fetched)";
            Assert.Contains(said, Loading.Instance!.Notice);
            Assert.True(boot.World.Log.Contains("No usable remote configuration after 30 s", LogSeverity.Warning));
            Assert.True(boot.World.Log.Contains(said, LogSeverity.Warning));
            // A handful of attempts in 30 s, each one request (six along a redirect loop).
            var attempts = CloudServiceManager.Instance!.FailedFetches;
            Assert.InRange(attempts, 4, 7);
            if (server is not null) Assert.InRange(server.Requests, attempts, attempts * (how == "redirect loop" ? 1 + HttpRemoteConfigProvider.MaxRedirects : 1));
            Assert.Equal(TestAssets.ShippedTables().levelConfig![0].pointRequire, GameConfig.Instance.GetLevelConfig(1).pointRequire);
            Pump.Until(boot.Host, static () => InGameplay(), "the gameplay scene");

            // The service comes back: fetching never stopped, and its values apply as a fetch's do.
            Volatile.Write(ref healed, true);
            if (how == "refused") server = new LoopbackServer(handler, port);
            var healedAt = boot.Host.Clock.Seconds;
            while (GameConfig.Instance.GetLevelConfig(1).pointRequire != 4242)
            {
                Assert.True(boot.Host.Clock.Seconds - healedAt < 61, "the fetch did not come back");
                boot.Host.RunFrame();
            }
            Assert.Equal(123, VT_Data.GetIntData("ads_interval"));
            Assert.Equal(4242, GameConfig.Instance.GetLevelConfig(1).pointRequire);
            Assert.Equal(123, boot.World.Preferences.GetInt("ads_interval", -1));
        }
        finally
        {
            server?.Dispose();
        }
    }

    private static bool InGameplay() => World.Current!.Scenes.ActiveScene.BuildIndex == (int)SceneIndex.Gameplay;

    [Fact]
    public void Values_cached_by_an_earlier_run_carry_a_boot_while_the_service_is_down()
    {
        var healthy = true;
        var good = GoodDocument(77, 5151);
        using var server = new LoopbackServer((_, _) => Task.FromResult(Volatile.Read(ref healthy) ? (200, good) : (503, "down")));
        var first = new Boot(server.Address);
        first.RunUntilBooted();
        Assert.False(GameManager.Instance!.BootedWithoutFetch);
        Assert.True(first.World.Preferences.Save());
        first.Host.Dispose();

        Volatile.Write(ref healthy, false);
        using var second = new Boot(server.Address, first.Dir);
        var waited = second.RunUntilBooted();

        Assert.InRange(waited, GameManager.RemoteWaitLimit, GameManager.RemoteWaitLimit + 3 * Frame);
        Assert.Contains("starting on the values cached from an earlier fetch", Loading.Instance!.Notice);
        Assert.Contains("503", Loading.Instance.Notice);
        Assert.Equal(77, VT_Data.GetIntData("ads_interval"));
        Assert.Equal(5151, GameConfig.Instance!.GetLevelConfig(1).pointRequire);
    }
}
