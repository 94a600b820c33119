/*
 * Drives CloudServiceManager from initialisation through fetch, retry and caching, and checks what
 * VT_Data, the preferences, the log and the event files show afterwards. Start registers the asset
 * and a scripted provider, then calls Init. Fetches finish in the background, so tests pump frames
 * until a flag or a count changes and assert after that. Where the timing of retries matters,
 * WaitForBackgroundWork and the virtual clock make the calls independent of real time.
 */
using Saucerfall.Engine;
using Saucerfall.Tests.Foundation;
using VantorSDK;
using static VantorSDK.RemoteConfigData;

namespace Saucerfall.Tests.Config;

/// <summary>Initialisation, fetch, activation and caching, with a scripted provider.</summary>
public sealed class FetchCycleTests
{
    /// <summary>
    /// Asset and provider are registered before Init so that the first fetch uses them, and the
    /// list subscribes before Init so that the first result is recorded. It returns while
    /// initialisation is still running; callers pump frames until IsReady or IsRemoteReady.
    /// </summary>
    private static CloudServiceManager Start(TestHost t, IRemoteConfigProvider provider, VT_RemoteConfig asset, List<bool>? notifications = null)
    {
        TestAssets.Use(t.World, asset);
        CloudServiceManager.UseProvider(t.World, provider);
        if (notifications is not null) CloudServiceManager.OnRemoteConfigFetched += notifications.Add;
        var cloud = CloudServiceManager.Instance!;
        cloud.Init();
        return cloud;
    }

    /// <summary>
    /// Truncation is not flooring: -7.9 gives -7, not -8. 1e12 does not fit an int and is clamped
    /// to int.MaxValue. No expected value equals the default 5 or the fallback -99, so a value that
    /// was not cached cannot pass.
    /// </summary>
    [Theory]
    [InlineData("7.9", 7)]
    [InlineData("-7.9", -7)]
    [InlineData("\"7.9\"", 7)]
    [InlineData("12", 12)]
    [InlineData("1e12", int.MaxValue)]
    [InlineData("\"abc\"", 0)]
    [InlineData("{\"x\": 1}", 0)]
    public void A_fetched_number_is_truncated_toward_zero_and_what_is_no_number_caches_0(string remote, int expected)
    {
        using var t = new TestHost();
        Start(t, new ScriptedProvider().Then($"{{\"n\": {remote}}}"), TestAssets.Asset(("n", DATA_TYPE.NUMBER, "5")));

        Pump.Until(t.Host, static () => CloudServiceManager.IsRemoteReady, "the first fetch");

        Assert.Equal(expected, VT_Data.GetIntData("n"));
        Assert.Equal(expected, t.World.Preferences.GetInt("n", -99));
        var warned = t.World.Log.Contains("Remote value of n", LogSeverity.Warning);
        // Dropping a fraction is silent; a warning is expected for the two values that are no
        // number and for the clamped one.
        Assert.Equal(remote is "\"abc\"" or "{\"x\": 1}" or "1e12", warned);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("\"TRUE\"", true)]
    [InlineData("1", true)]
    [InlineData("false", false)]
    [InlineData("\"maybe\"", false)]
    public void A_fetched_switch_is_cached_as_1_or_0(string remote, bool expected)
    {
        using var t = new TestHost();
        // The default is the opposite of the expected value, so an answer taken from the default
        // fails.
        Start(t, new ScriptedProvider().Then($"{{\"b\": {remote}}}"), TestAssets.Asset(("b", DATA_TYPE.BOOLEAN, expected ? "false" : "true")));

        Pump.Until(t.Host, static () => CloudServiceManager.IsRemoteReady, "the first fetch");

        Assert.Equal(expected, VT_Data.GetBoolData("b"));
        Assert.Equal(expected ? 1 : 0, t.World.Preferences.GetInt("b", -1));
    }

    [Fact]
    public void Keys_the_remote_side_lacks_are_cached_empty_and_answer_that_instead_of_the_default()
    {
        using var t = new TestHost();
        var notifications = new List<bool>();
        // The remote document lacks n, b and empty. Their defaults differ from 0, false and the
        // empty string, so the asserts can tell a cached empty value from a default.
        Start(t, new ScriptedProvider().Then("{\"s\": \"remote\", \"j\": [3, 4]}"), TestAssets.Asset(
            ("n", DATA_TYPE.NUMBER, "5"), ("b", DATA_TYPE.BOOLEAN, "true"), ("s", DATA_TYPE.STRING, "default"), ("j", DATA_TYPE.JSON, "[1]"),
            ("empty", DATA_TYPE.STRING, "default")), notifications);

        Assert.Equal(5, VT_Data.GetIntData("n")); // before the fetch: the defaults
        Pump.Until(t.Host, static () => CloudServiceManager.IsRemoteReady, "the first fetch");

        Assert.Equal(0, VT_Data.GetIntData("n"));
        Assert.False(VT_Data.GetBoolData("b"));
        Assert.Equal("remote", VT_Data.GetStringData("s"));
        Assert.Equal([3, 4], VT_Data.GetJsonData<List<int>>("j")); // a nested table is cached as its JSON text
        Assert.Equal("", VT_Data.GetStringData("empty"));
        Assert.Equal([true], notifications);
        Assert.True(t.World.Log.Contains("Remote Config fetch success! variable: n, value: 0, type Number"));
        Assert.True(t.World.Log.Contains("Remote Config fetch success! variable: s, value: remote, type String"));
    }

    [Fact]
    public void A_faulted_fetch_notifies_false_and_retries_until_one_succeeds()
    {
        using var t = new TestHost();
        var notifications = new List<bool>();
        var provider = new ScriptedProvider().ThenFail("offline").ThenFail("offline").Then("{\"n\": 3}");
        Start(t, provider, TestAssets.Asset(("n", DATA_TYPE.NUMBER, "5")), notifications);

        Pump.Until(t.Host, static () => CloudServiceManager.IsRemoteReady, "a fetch that succeeds");

        Assert.Equal([false, false, true], notifications);
        Assert.Equal(3, provider.Calls);
        Assert.Equal(3, VT_Data.GetIntData("n"));
        Assert.True(t.World.Log.Contains("failed (offline); attempt 1, retrying", LogSeverity.Warning));
    }

    [Fact]
    public void A_document_that_is_not_json_retries_without_a_notification()
    {
        using var t = new TestHost();
        var notifications = new List<bool>();
        // The first text breaks off after the colon. The fetch itself succeeds and parsing fails,
        // so unlike a faulted fetch this attempt sends no false, yet it is retried.
        var provider = new ScriptedProvider().Then("{\"n\": ").Then("{\"n\": 4}");
        Start(t, provider, TestAssets.Asset(("n", DATA_TYPE.NUMBER, "5")), notifications);

        Pump.Until(t.Host, static () => CloudServiceManager.IsRemoteReady, "a fetch that succeeds");

        Assert.Equal([true], notifications);
        Assert.Equal(2, provider.Calls);
        Assert.True(t.World.Log.Contains("not a JSON document: line 1", LogSeverity.Warning));
    }

    [Fact]
    public void Calls_during_an_outage_join_one_loop_whose_retries_back_off_to_a_cap()
    {
        using var t = new TestHost();
        t.Host.WaitForBackgroundWork = true; // each attempt lands before the next frame: the count depends on the clock alone
        // The single scripted step repeats for every call, so the outage lasts the whole test, and
        // Clock stamps each call with virtual time.
        var provider = new ScriptedProvider { Clock = () => t.Host.Clock.Seconds }.ThenFail("down");
        var cloud = Start(t, provider, TestAssets.Asset(("n", DATA_TYPE.NUMBER, "5")));
        Pump.Until(t.Host, static () => CloudServiceManager.IsReady, "initialisation");

        var end = t.Host.Clock.Seconds + 300;
        while (t.Host.Clock.Seconds < end)
        {
            // These calls must join the running loop; one that started a fetch of its own would
            // show below as a gap shorter than half a step.
            for (var i = 0; i < 4; i++) cloud.FetchRemoteData();
            t.Host.RunFrame();
        }

        // Delays double from 1 s to a 60 s cap, each drawn from the upper half of its step.
        var times = provider.CallTimes.ToArray();
        var frame = t.Host.FrameDelta;
        for (var i = 1; i < times.Length; i++)
        {
            // Gap i follows failure i: i = 4 has a step of 8 s and a gap of 4 to 8 s. From i = 7
            // on the cap applies, as 2^6 = 64 is over 60.
            var step = Math.Min(60, Math.Pow(2, i - 1));
            var gap = times[i] - times[i - 1];
            // Calls are stamped with the frame clock, so a gap may run over its delay by a few
            // frames.
            Assert.InRange(gap, step / 2, step + 3 * frame);
        }
        Assert.InRange(times.Length, 9, 14); // at most 1 + 13 in 300 s, at least 1 + 8
        Assert.True(cloud.IsFetching);
        // The two agree because each attempt has landed before the next frame, so no call is still
        // pending here.
        Assert.Equal(times.Length, cloud.FailedFetches);
        Assert.True(t.World.Log.Contains("already under way"));
        Assert.True(t.World.Log.Contains("failed (down); attempt 3, retrying in", LogSeverity.Warning));
        Assert.False(CloudServiceManager.IsRemoteReady);
    }

    [Fact]
    public void Back_off_delays_grow_to_the_cap_are_jittered_and_repeat_for_a_seed()
    {
        // Next takes the number of the failed attempt, counted from 1: attempt 3 has a step of 4 s
        // and gives 2 to 4 s.
        var a = new RetryBackoff(7);
        var delays = Enumerable.Range(1, 12).Select(a.Next).ToList();
        for (var n = 1; n <= delays.Count; n++)
        {
            var step = Math.Min(60, Math.Pow(2, n - 1));
            Assert.InRange(delays[n - 1], step / 2, step);
        }
        Assert.NotEqual(delays[^1], delays[^2]); // both capped, yet apart
        var again = new RetryBackoff(7);
        Assert.Equal(delays, Enumerable.Range(1, 12).Select(again.Next));
        Assert.NotEqual(delays, Enumerable.Range(1, 12).Select(new RetryBackoff(8).Next));
        // A huge attempt number still has to land in the capped range; doubling without a bound
        // would overflow.
        Assert.InRange(new RetryBackoff(1).Next(int.MaxValue), 30, 60);
    }

    [Fact]
    public void A_fetch_after_the_loop_ended_starts_afresh_from_the_first_delay()
    {
        using var t = new TestHost();
        t.Host.WaitForBackgroundWork = true;
        var provider = new ScriptedProvider { Clock = () => t.Host.Clock.Seconds }
            .ThenFail("down").ThenFail("down").ThenFail("down").Then("{\"n\": 1}").ThenFail("down again");
        var cloud = Start(t, provider, TestAssets.Asset(("n", DATA_TYPE.NUMBER, "5")));
        Pump.Until(t.Host, static () => CloudServiceManager.IsRemoteReady, "the fourth attempt");
        Assert.False(cloud.IsFetching);
        Assert.Equal(0, cloud.FailedFetches);

        cloud.FetchRemoteData();
        t.Host.RunFor(2);

        // Calls 0 to 3 belong to the first loop, 4 is the new fetch and 5 its first retry. A
        // failure count carried over would make the step 8 s and the gap at least 4 s.
        var times = provider.CallTimes.ToArray();
        Assert.Equal(6, times.Length); // the failure after the success waits about 1 s, not 8
        Assert.InRange(times[5] - times[4], 0.5, 1 + 3 * t.Host.FrameDelta);
        // The failed fetches leave the value cached by the earlier success in place.
        Assert.Equal(1, VT_Data.GetIntData("n"));
    }

    [Fact]
    public void A_later_fetch_overwrites_the_cache_and_notifies_again()
    {
        using var t = new TestHost();
        var notifications = new List<bool>();
        var cloud = Start(t, new ScriptedProvider().Then("{\"n\": 1}").Then("{\"n\": 2}"), TestAssets.Asset(("n", DATA_TYPE.NUMBER, "5")), notifications);
        Pump.Until(t.Host, static () => CloudServiceManager.IsRemoteReady, "the first fetch");

        cloud.FetchRemoteData();
        // IsRemoteReady already turned true with the first fetch, so the number of notifications
        // is what marks the second.
        Pump.Until(t.Host, () => notifications.Count == 2, "the second fetch");

        Assert.Equal(2, VT_Data.GetIntData("n"));
    }

    [Fact]
    public void Unavailable_dependencies_leave_the_service_not_ready_with_events_queued_and_no_fetch()
    {
        using var t = new TestHost();
        var provider = new ScriptedProvider().Then("{}");
        TestAssets.Use(t.World, TestAssets.Asset(("n", DATA_TYPE.NUMBER, "5")));
        CloudServiceManager.UseProvider(t.World, provider);
        // The probe is replaced before Init, so that the dependency check finds this answer.
        CloudServices.Of(t.World).DependencyProbe = static () => DependencyStatus.UnavailableMissing;
        var cloud = CloudServiceManager.Instance!;
        cloud.Init();
        SDKManager.AddTrackingEvent("early");

        Pump.Until(t.Host, () => t.World.Log.Contains("UnavailableMissing", LogSeverity.Warning), "the dependency check");
        // The extra frames give a wrongly started fetch time to show in Calls.
        t.Host.RunFrames(10);

        Assert.False(CloudServiceManager.IsReady);
        Assert.False(CloudServiceManager.IsRemoteReady);
        Assert.Equal(0, provider.Calls);
        Assert.Equal(["early"], cloud.QueuedEvents);
        Assert.Empty(TestAssets.EventNames(Path.Combine(t.Directory, AnalyticsService.FileName)));
    }

    [Fact]
    public void Events_queued_before_ready_are_sent_once_in_order_and_later_ones_at_once()
    {
        using var t = new TestHost();
        var initialised = 0;
        CloudServiceManager.onServiceInitSuccess += () => initialised++;
        SDKManager.AddTrackingEvent("first");
        SDKManager.AddTrackingEvent("second");
        Start(t, new ScriptedProvider().Then("{}"), TestAssets.Asset(("n", DATA_TYPE.NUMBER, "5")));
        SDKManager.AddTrackingEvent("third"); // still initialising

        Pump.Until(t.Host, static () => CloudServiceManager.IsReady, "initialisation");
        SDKManager.AddTrackingEvent("after");
        var path = Path.Combine(t.Directory, AnalyticsService.FileName);

        Assert.Equal(["first", "second", "third", "after"], TestAssets.EventNames(path));
        Assert.Equal(1, initialised);
        var line = TestAssets.ParseLine(File.ReadLines(path).First());
        Assert.Equal(["time", "name", "parameters"], line.Properties().Select(static p => p.Name));
        // ParseLine keeps the time stamp as text; parsed as a date it would lose the written
        // format this pattern checks.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", (string)line["time"]!);
        Assert.Empty((Newtonsoft.Json.Linq.JObject)line["parameters"]!);
    }

    [Fact]
    public void Session_events_fire_once_each_on_scaled_game_time_after_the_service_is_ready()
    {
        using var t = new TestHost();
        // Long frames keep about 17 minutes of clock time to some 3,000 frames. With a scale of 2,
        // each frame adds 2/3 s of game time.
        t.Host.FrameDelta = 1f / 3f;
        t.World.Time.TimeScale = 2f;
        Start(t, new ScriptedProvider().Then("{}"), TestAssets.Asset(("n", DATA_TYPE.NUMBER, "5")));
        Pump.Until(t.Host, static () => CloudServiceManager.IsReady, "initialisation");
        var path = Path.Combine(t.Directory, AnalyticsService.FileName);
        List<string> Sessions() => TestAssets.EventNames(path).Where(static n => n.StartsWith("session_", StringComparison.Ordinal)).ToList();

        t.Host.RunFor(59); // 118 s of game time
        Assert.Empty(Sessions());
        t.Host.RunFor(2); // past 120 s of game time, 61 s of clock time
        Assert.Equal(["session_2m"], Sessions());

        // 960 s of clock time add 1,920 s of game time, which makes at least 2,042 s and passes
        // the 30-minute mark at 1,800 s. On clock time the total would be about 17 minutes and the
        // last two events would be missing. The exact list also shows that no event fires twice.
        t.Host.RunFor(16 * 60);
        Assert.Equal(["session_2m", "session_5m", "session_10m", "session_15m", "session_20m", "session_30m"], Sessions());
    }

    [Fact]
    public void Attribution_events_are_lines_of_their_own_file()
    {
        using var t = new TestHost();
        _ = SDKManager.Instance;
        t.Host.RunFrame();

        SDKManager.PushAttributionEvent("completed_level_1");
        SDKManager.PushAttributionEvent("af_inters_displayed", new Dictionary<string, string> { ["placement"] = "break" });

        var lines = File.ReadAllLines(Path.Combine(t.Directory, AttributionService.FileName)).Select(TestAssets.ParseLine).ToList();
        Assert.Equal(["completed_level_1", "af_inters_displayed"], lines.Select(static l => (string)l["name"]!));
        Assert.Equal("break", (string)lines[1]["parameters"]!["placement"]!);
        Assert.True(t.World.Log.Contains("====> Vantor SDK: af_sendEvent completed_level_1", LogSeverity.Info));
        Assert.False(t.World.Log.Contains("af_sendEvent af_inters_displayed"));
        Assert.True(t.World.Log.Contains("Game metrics service started."));
        Assert.True(CloudServices.Of(t.World).Attribution.AdRevenueStarted);
        Assert.Equal(AttributionService.StandardHost, CloudServices.Of(t.World).Attribution.Host);
    }

    [Fact]
    public void A_failing_subscriber_does_not_stop_the_others_or_the_frame()
    {
        using var t = new TestHost();
        var reached = false;
        // The throwing subscriber is registered first: a plain multicast call would stop there and
        // not reach the second. An exception that escaped into the frame would surface in the pump
        // below and fail the test.
        CloudServiceManager.OnRemoteConfigFetched += static _ => throw new InvalidOperationException("boom");
        CloudServiceManager.OnRemoteConfigFetched += _ => reached = true;
        Start(t, new ScriptedProvider().Then("{}"), TestAssets.Asset(("n", DATA_TYPE.NUMBER, "5")));

        Pump.Until(t.Host, static () => CloudServiceManager.IsRemoteReady, "the first fetch");

        Assert.True(reached);
        Assert.True(t.World.Log.Contains("boom", LogSeverity.Error));
    }
}
