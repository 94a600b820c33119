/*
 * Runs the ad code against a simulated network whose fills, failures, delays and ad lengths come
 * from settings, and steps the game's time by hand. Most tests boot a whole game through Booted
 * and ask MediationManager for advertisements; the rest set up a bare host, or the network alone,
 * where the bytes of a warmed-up cycle or the state before analytics is ready must be seen.
 * Results are read from callbacks, the network's list of load requests, the log, and the analytics
 * and attribution files. Static events and a single current manager are shared, so handlers added
 * to those events are removed again.
 */
using Newtonsoft.Json.Linq;
using Saucerfall.Engine;
using Saucerfall.Tests.Config;
using VantorSDK;

namespace Saucerfall.Tests.Ads;

/// <summary>The ad facade's rules over the simulated network, in a booted game.</summary>
public sealed class MediationTests
{
    /// <summary>
    /// Boots with the given remote values written over the config document, and with the quiet ad
    /// settings when none are given. The caller owns the rig and disposes it. The 2 s at the end
    /// matter: tests ask for advertisements straight after this returns and count on the first
    /// loads having been answered.
    /// </summary>
    private static BootRig Booted(AdNetworkSettings? ads = null, params (string Key, JToken Value)[] remote)
    {
        var rig = new BootRig(doc =>
        {
            foreach (var (key, value) in remote) doc[key] = value;
        }, ads ?? BootRig.Quiet());
        rig.RunUntilBooted();
        rig.Host.RunFor(2); // mediation initialised, first advertisements loaded
        return rig;
    }

    /// <summary>
    /// Looked up at each use instead of being kept, so it follows the manager of the game booted
    /// last. It needs a boot first.
    /// </summary>
    private static MediationManager Ads => MediationManager.Instance!;

    /// <summary>
    /// Matches a fragment anywhere in the message, so callers can leave out whatever stands before
    /// it.
    /// </summary>
    private static bool LogHas(BootRig rig, string text) => rig.World.Log.Recent.Any(e => e.Message.Contains(text));

    [Fact]
    public void An_interstitial_before_the_interval_shows_nothing_and_never_calls_back_then_shows_once_the_interval_passed()
    {
        using var rig = Booted(null, ("ads_interval", 60));
        var answers = new List<bool>();
        var states = new List<bool>();
        MediationManager.onAdsStateChange += states.Add;
        Ads.ShowInterstitials(false, answers.Add);
        rig.Host.RunFor(10);
        // Empty means neither true nor false: a request refused by pacing is left unanswered,
        // unlike one refused by the master switch, which gets false.
        Assert.Empty(answers);
        Assert.Equal(SimulatedAdKind.None, rig.Network.Showing);
        Assert.True(LogHas(rig, "Interstitial threshold not reacherd"), "no log line with the seconds left");
        Assert.False(Ads.IsInteAdsAvailable);

        // Waits on the advertisement's own pacing clock. The 10 s already run count towards the
        // 60, so the limit of another 60 s is ample.
        Assert.True(rig.Host.RunUntil(() => Ads._interAd.TimeSinceLast >= 60, 60));
        Ads.ShowInterstitials(false, answers.Add);
        Assert.Equal(SimulatedAdKind.Interstitial, rig.Network.Showing);
        Assert.True(MediationManager.IsShowingAds);
        rig.Host.RunFor(6); // its length is 5 s
        // Both requests share this list, so a single true also proves that the refused first
        // request was not answered late.
        Assert.Equal([true], answers);
        Assert.Equal([true, false], states);
        Assert.True(Ads._interAd.TimeSinceLast < 2); // the pacing clock starts again at the close
        Assert.True(UserData.Instance!.IsFirstInterAdsRuleApplied);
        var attribution = rig.Events("attribution.jsonl");
        // The last eligible event belongs to the second request, and the displayed event has to
        // come after it. The check for at least 0 must stand first, since a search starting at -1
        // would throw.
        var eligible = attribution.LastIndexOf("af_inters_ad_eligible");
        Assert.True(eligible >= 0 && attribution.IndexOf("af_inters_displayed", eligible) > eligible);
        Assert.Equal(1, VT_Data.InterDisplayedTime);
        // Removing works although this names the method afresh: two delegates for the same method
        // on the same list are equal.
        MediationManager.onAdsStateChange -= states.Add;
    }

    [Fact]
    public void The_master_switch_off_answers_false_and_an_exempt_player_true_without_an_advertisement()
    {
        using var rig = Booted(null, ("hien_qc", false));
        var answers = new List<bool>();
        // No time runs between the requests and the check, so both answers must come within the
        // calls themselves, in the order asked.
        Ads.ShowInterstitials(false, answers.Add);
        Ads.ShowRewarded(answers.Add);
        Assert.Equal([false, false], answers);
        Assert.Empty(rig.Toasts()); // no toast with the switch off
        Assert.False(Ads.IsRewardAdsAvailable);
        Assert.Equal(SimulatedAdKind.None, rig.Network.Showing);
    }

    [Fact]
    public void Rewarded_with_nothing_loaded_shows_the_toast_and_answers_false()
    {
        // With a fill rate of 0 no load brings an advertisement, and at 0.5 s latency the first
        // tries have already failed by the time Booted returns.
        using var rig = Booted(new AdNetworkSettings { fillRate = 0, loadLatencySeconds = 0.5 });
        var answers = new List<bool>();
        Ads.ShowRewarded(answers.Add);
        Assert.Equal([false], answers);
        Assert.Equal(["No ads available!"], rig.Toasts());
        Assert.False(MediationManager.IsShowingAds);
    }

    [Theory]
    [InlineData(false, true)]  // watched to the end: rewarded
    [InlineData(true, false)]  // closed early: no reward
    public void A_rewarded_advertisement_answers_exactly_once(bool closeEarly, bool rewarded)
    {
        using var rig = Booted();
        Assert.True(Ads.IsRewardAdsAvailable);
        var answers = new List<bool>();
        Ads.ShowRewarded(answers.Add);
        Assert.Equal(SimulatedAdKind.Rewarded, rig.Network.Showing);
        Assert.True(MediationManager.IsShowingAds);
        if (closeEarly)
        {
            // 3 s is well short of the end of the rewarded advertisement, so this is a real early
            // close; CloseShowingAd returns true because one was up.
            rig.Host.RunFor(3);
            Assert.True(rig.Network.CloseShowingAd());
        }
        // Long enough to outlast the advertisement when it is watched through, and for a wrong
        // second answer to turn up in the list. It also gives the network time to load the next
        // one, which the last check needs.
        rig.Host.RunFor(20);
        Assert.Equal([rewarded], answers);
        Assert.False(MediationManager.IsShowingAds);
        Assert.Contains("af_rewarded_ad_displayed", rig.Events("attribution.jsonl"));
        // The network loads the next one by itself.
        Assert.True(Ads.IsRewardAdsAvailable);
    }

    [Fact]
    public void A_resume_advertisement_ignores_pacing_and_a_banner_click_suppresses_the_next_one()
    {
        // An interval of 600 s is far more than this test runs, so an interstitial that shows here
        // cannot have passed the pacing rule.
        using var rig = Booted(null, ("ads_interval", 600), ("resume_ads", true));
        UserData.Instance!.IsResumAdEnabled = true;
        // Leaves the game for one second and comes back, then runs another second so that whatever
        // the return sets off is on screen when the caller looks.
        void Away()
        {
            rig.World.ApplicationPause(true);
            rig.Host.RunFor(1);
            rig.World.ApplicationPause(false);
            rig.Host.RunFor(1);
        }

        Away(); // the first return after the start is skipped
        Assert.Equal(SimulatedAdKind.None, rig.Network.Showing);

        Away();
        Assert.Equal(SimulatedAdKind.Interstitial, rig.Network.Showing); // pacing (600 s) not met, shown anyway
        // Lets the 5 s advertisement end, so the next return starts with nothing showing.
        rig.Host.RunFor(6);
        Assert.Contains("inter_adsResume", rig.Events("analytics.jsonl"));

        // A click on the banner sends the player to the store page; coming back shows nothing.
        Ads.ShowBanner(true, BannerSource.Mediation);
        rig.Host.RunFor(2);
        Assert.True(rig.Network.IsBannerVisible);
        rig.Network.ClickBanner();
        Away();
        Assert.Equal(SimulatedAdKind.None, rig.Network.Showing);
        // The click excuses a single return: with no new click, this one shows an advertisement
        // again.
        Away();
        Assert.Equal(SimulatedAdKind.Interstitial, rig.Network.Showing);
    }

    [Fact]
    public void Load_failures_retry_after_2_4_8_16_32_64_then_64_s()
    {
        // Every load fails, and at once, so the gap between two requests is the retry wait alone.
        using var rig = Booted(new AdNetworkSettings { loadFailureRate = 1, loadLatencySeconds = 0 });
        // The seven gaps add up to 2+4+8+16+32+64+64 = 190 s, so 260 s holds the eight requests
        // they lie between.
        rig.Host.RunFor(260);
        var loads = rig.Network.LoadRequests.Where(static r => r.Format == "interstitial").Select(static r => r.At).ToList();
        // Pairs each request time with the one after it: times 0, 2, 6 and 14 give gaps 2, 4 and
        // 8.
        var gaps = loads.Zip(loads.Skip(1), static (a, b) => b - a).Take(7).ToList();
        Assert.Equal(7, gaps.Count);
        double[] expected = [2, 4, 8, 16, 32, 64, 64];
        // A retry fires on the first frame after its wait is over, so a gap may run slightly long
        // but not short.
        for (var i = 0; i < expected.Length; i++) Assert.InRange(gaps[i], expected[i], expected[i] + 0.05);
        // The banner backs off the same way.
        var banner = rig.Network.LoadRequests.Where(static r => r.Format == "banner").Select(static r => r.At).ToList();
        // Requests 1 and 2 lie either side of the second wait, which is 4 s.
        Assert.InRange(banner[2] - banner[1], 4, 4.05);
    }

    [Fact]
    public void The_collapsible_banner_shows_at_once_then_is_throttled_for_the_interval()
    {
        var ads = BootRig.Quiet();
        ads.adLengthSeconds.collapsibleExpanded = 5;
        using var rig = Booted(ads, ("collaps_interval", 30));
        var banner = Ads._collapsibleBanner;
        var opened = 0;
        void OnOpened() => opened++;
        CollapsibleBanner.OnAdFullScreenContentOpened += OnOpened;

        Assert.True(banner.ShowBanner(true)); // never throttled the first time
        var view = banner.View!;
        Assert.True(view.IsShowing);
        rig.Host.RunFor(0.5);
        Assert.True(CollapsibleBanner.FullScreenShow);
        Assert.Equal(1, opened);
        // Within the interval: no new show; the answer says whether it is still up expanded.
        Assert.True(banner.ShowBanner(true));
        // 6.5 s after the show the 5 s expansion is over but the 30 s interval is not, so the next
        // request is refused with the banner collapsed and answers false.
        rig.Host.RunFor(6);
        Assert.False(CollapsibleBanner.FullScreenShow);
        Assert.False(banner.ShowBanner(true));
        // The refused shows kept the view that was there and made no new one.
        Assert.Same(view, banner.View);
        Assert.True(LogHas(rig, "Collapsible banner show fail dual to collaps_interval 30"));
        CollapsibleBanner.OnAdFullScreenContentOpened -= OnOpened;

        // A throttled show at a moment of the countdown seen before logs the same line, made once.
        var lines = rig.World.Log.Written;
        long least = long.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            // Set below the interval of 30, so the show is throttled. The value is the same each
            // round because a line already made for it can be used again; the first round may
            // still build it, so the least of the three must be 0 bytes.
            banner._countdownTime = 3.5399973f;
            var before = GC.GetAllocatedBytesForCurrentThread();
            banner.ShowBanner(true);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // A countdown value not used above has to give a line with its own number, which shows
        // that the kept line is not repeated whatever the time.
        banner._countdownTime = 12.25f;
        banner.ShowBanner(true);
        Assert.Equal(0, least);
        // Three throttled shows in the loop and one after it: reusing a line saves building it,
        // not writing it.
        Assert.Equal(lines + 4, rig.World.Log.Written);
        Assert.Equal(
            ["collaps_interval 30, 3.5399973", "collaps_interval 30, 3.5399973", "collaps_interval 30, 3.5399973", "collaps_interval 30, 12.25"],
            rig.World.Log.Recent.TakeLast(4).Select(static e => e.Message[(e.Message.IndexOf("collaps_interval", StringComparison.Ordinal))..]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_stage_stands_still_and_silent_while_a_full_screen_advertisement_is_up(bool rewarded)
    {
        // An interval of 0 lets the interstitial case through the pacing rule at once.
        using var rig = Booted(null, ("ads_interval", 0));
        var time = rig.World.Time;
        var mixer = AudioSystem.For(rig.World).Mixer;
        var stage = UserData.Instance!.CurrentStageInfo;
        // The stage must be earning before it is stopped; with no points coming in, the unchanged
        // total below would prove nothing.
        Assert.True(rig.Host.RunUntil(() => stage.currentPoint > 0, 60), "the stage earns nothing");
        var answers = new List<bool>();
        if (rewarded) Ads.ShowRewarded(answers.Add);
        else Ads.ShowInterstitials(true, answers.Add);
        Assert.True(MediationManager.IsShowingAds);

        // Read straight after the show with no frame between, so even one frame of game time
        // passing under the advertisement would count.
        var (gameTime, earned) = (time.Time, stage.currentPoint);
        // Shorter than the 5 s interstitial, so in both cases the advertisement is still up when
        // the checks run.
        rig.Host.RunFor(4);
        Assert.Equal(gameTime, time.Time, 6);
        Assert.Equal(earned, stage.currentPoint); // no alien walks, no trap kills
        Assert.True(mixer.Paused);

        Assert.True(rig.Host.RunUntil(() => answers.Count > 0, 20)); // it ends by itself
        Assert.Equal([true], answers);
        Assert.False(mixer.Paused);
        Assert.Equal(1f, time.TimeScale);
        // Read again after the advertisement ended: one second of the host must now move game time
        // by about one second, so the stop left no slowed or doubled clock.
        gameTime = time.Time;
        rig.Host.RunFor(1);
        Assert.InRange(time.Time - gameTime, 0.9, 1.1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_full_screen_advertisement_asked_for_while_the_collapsible_banner_is_expanded_collapses_it_and_shows(bool rewarded)
    {
        using var rig = Booted(null, ("ads_interval", 0));
        var closed = 0;
        void OnClosed() => closed++;
        CollapsibleBanner.OnAdFullScreenContentClosed += OnClosed;
        // A popup opens with the collapsible banner (which opens expanded) and the player asks for an advertisement at once.
        Assert.True(Ads.ShowBanner(true, BannerSource.Collapsible));
        // Waits for the expansion itself, since a request made before it would not meet the case
        // under test.
        Assert.True(rig.Host.RunUntil(() => CollapsibleBanner.FullScreenShow, 5));
        var answers = new List<bool>();
        if (rewarded) Ads.ShowRewarded(answers.Add);
        else Ads.ShowInterstitials(true, answers.Add);

        // No time has run since the request, so collapsing the banner and showing the
        // advertisement must both happen inside the call.
        Assert.Equal(rewarded ? SimulatedAdKind.Rewarded : SimulatedAdKind.Interstitial, rig.Network.Showing);
        Assert.False(CollapsibleBanner.FullScreenShow);
        Assert.Equal(1, closed); // the popups under it lay themselves out for the collapsed banner
        rig.Host.RunFor(16); // longer than either advertisement
        Assert.Equal([true], answers);
        CollapsibleBanner.OnAdFullScreenContentClosed -= OnClosed;
    }

    [Theory]
    // configured reload period, seconds from the show to the view's taking down (period − 2 s)
    [InlineData(3, 8)]
    [InlineData(10, 8)]
    [InlineData(20, 18)]
    public void The_collapsible_banner_reloads_every_period_raised_to_at_least_10_s(int configured, double destroyedAfter)
    {
        // An interval of 0 keeps the show throttle out of the way, so the reload period alone sets
        // the times.
        using var rig = Booted(null, ("time_reload_collap_ad", configured), ("collaps_interval", 0));
        var banner = Ads._collapsibleBanner;
        // Taken right before the show, because the period is counted from the request: 3 is raised
        // to 10 and takes the view down after 8 s, while 20 is above the floor and gives 18.
        var shownAt = rig.Now;
        Assert.True(banner.ShowBanner(true));
        var view = (SimulatedAdNetwork.BannerView)banner.View!;
        var views = rig.Network.BannerViews.Count;
        // The 3 s past the takedown cover the 2.5 s pause before the new request and the 0.5 s the
        // load takes.
        rig.Host.RunFor(destroyedAfter + 3);
        Assert.InRange(view.UnloadedAt - shownAt, destroyedAfter - 0.05, destroyedAfter + 0.05);
        // The boot also loaded this format, so the last request is the one made by the reload.
        var reload = rig.Network.LoadRequests.Last(static r => r.Format == "collapsible").At;
        Assert.InRange(reload - view.UnloadedAt, 2.5, 2.55);
        // Loaded again in place, and on screen.
        Assert.Same(view, banner.View);
        Assert.Equal(views, rig.Network.BannerViews.Count);
        Assert.True(view.IsShowing);
        Assert.True(view.IsLoaded);
    }

    [Fact]
    public void The_collapsible_banner_s_shows_hides_and_reloads_keep_their_loads_screen_time_expansions_and_reports()
    {
        // Latency 0.5 s, expanded for 6 s, reload period 10 s: off screen 8 s after a show, asked
        // for again 2.5 s later. The view the boot loaded (hidden) is there at the first show.
        using var rig = Booted(null, ("time_reload_collap_ad", 10), ("collaps_interval", 0));
        // No offer or ads break of the stage asks for the banner meanwhile.
        IngameOfferController.Instance!.Enabled = false;
        AdsBreakController.Instance!.Enabled = false;
        var banner = Ads._collapsibleBanner;
        var network = rig.Network;
        // Times in the trace count from here, so they can be compared with the plain numbers
        // expected below.
        var t0 = rig.Now;
        var trace = new List<(string What, double At)>();
        void Opened() => trace.Add(("opened", rig.Now - t0));
        void Closed() => trace.Add(("closed", rig.Now - t0));
        CollapsibleBanner.OnAdFullScreenContentOpened += Opened;
        CollapsibleBanner.OnAdFullScreenContentClosed += Closed;
        // The counts start at what the boot left behind, so its own load request and log lines
        // stay out of the trace.
        var loadsSeen = network.LoadRequests.Count;
        var logSeen = rig.World.Log.Written;
        var visible = false;
        var logLines = new List<string>();
        // Records what changed since the last look: new load requests first, with the time the
        // network noted, then whether a view came on or went off screen, then new log lines. That
        // order shows in the expected list, where a hide gives load before gone at the same
        // moment; openings and closings come in by their events, earlier still.
        void Sample()
        {
            for (; loadsSeen < network.LoadRequests.Count; loadsSeen++)
                if (network.LoadRequests[loadsSeen] is ("collapsible", var at)) trace.Add(("load", at - t0));
            var now = network.BannerViews.Any(static v => v.IsShowing && v.IsLoaded && !v.IsDestroyed);
            if (now != visible) trace.Add((now ? "visible" : "gone", rig.Now - t0));
            visible = now;
            var written = rig.World.Log.Written;
            if (written == logSeen) return;
            var recent = rig.World.Log.Recent;
            // Takes the lines written since the last look from the end of the recent ones: with 50
            // kept and 3 new, 47 are skipped. The Max covers more having been written than are
            // kept.
            foreach (var e in recent.Skip(Math.Max(0, recent.Count - (int)(written - logSeen))))
                if (e.Message.Contains("Collapsible banner")) logLines.Add(e.Message);
            logSeen = written;
        }
        void RunTo(double at)
        {
            // Sampling inside the condition makes it happen as the host steps, so a short-lived
            // state is not lost between two calls. The limit is a backstop, as it is longer than
            // the wait can be.
            rig.Host.RunUntil(() =>
            {
                Sample();
                return rig.Now - t0 >= at;
            }, at + 1);
        }
        // When to call, and whether to show: a show, the reload cycle, a hide with the view down,
        // a show of the view loaded hidden, a hide while expanded, shows before a load answers,
        // and a hide whose load supersedes one still in flight.
        (double At, bool Show)[] calls = [(0, true), (20, false), (25, true), (27, false), (27.2, true), (28, false), (28.2, true), (30, false), (30.1, true), (30.2, false), (30.3, true)];
        // Sampling right after a call pins its direct effects to the time of the call. The call at
        // 27.2 finds the load asked for at 27 still under way and the view opens at 27.5. The hide
        // at 30.2 replaces the load of 30, so the show at 30.3 opens at 30.7, not at 30.5.
        foreach (var (at, show) in calls)
        {
            RunTo(at);
            banner.ShowBanner(show);
            Sample();
        }
        // Stops between the last opening at 41.3 and its closing, due 6 s later at 47.3, so the
        // trace ends with the banner on screen. The reload before it counts from the show at 30.3,
        // not from the opening at 30.7: gone at 38.3, asked for at 40.8.
        RunTo(44);
        CollapsibleBanner.OnAdFullScreenContentOpened -= Opened;
        CollapsibleBanner.OnAdFullScreenContentClosed -= Closed;

        (string What, double At)[] expected =
        [
            // (an opening is told as it happens, so before the frame's look at the screen)
            ("opened", 0), ("visible", 0), ("closed", 6), ("gone", 8),
            ("load", 10.5), ("opened", 11), ("visible", 11), ("closed", 17), ("gone", 18.5),
            ("load", 20),
            ("opened", 25), ("visible", 25),
            ("closed", 27), ("load", 27), ("gone", 27), ("opened", 27.5), ("visible", 27.5),
            ("closed", 28), ("load", 28), ("gone", 28), ("opened", 28.5), ("visible", 28.5),
            ("closed", 30), ("load", 30), ("gone", 30), ("load", 30.2), ("opened", 30.7), ("visible", 30.7), ("closed", 36.7),
            ("gone", 38.3), ("load", 40.8), ("opened", 41.3), ("visible", 41.3),
        ];
        var text = string.Join(", ", trace.Select(static e => $"{e.What} {e.At:0.00}"));
        // The lengths are compared first, with the whole trace as the message, so the loop below
        // cannot run past the end of the shorter one.
        Assert.True(expected.Length == trace.Count, text);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.True(expected[i].What == trace[i].What, $"#{i}: {text}");
            // The small margin below allows for rounding and the larger one above for frames: a
            // thing due at a time is noticed on the frame that reaches it.
            Assert.True(trace[i].At >= expected[i].At - 1e-6 && trace[i].At < expected[i].At + 0.06, $"#{i}: {text}");
        }
        // 19 is the length of "Collapsible banner " with its space, so what is left is the event's
        // own words. The load asked for at 30 has no "loaded" here, because the one at 30.2 took
        // its place.
        Assert.Equal("CountDownReloadAd, loaded, loaded, loaded, loaded, loaded, CountDownReloadAd, loaded",
            string.Join(", ", logLines.Select(static l => l[(l.IndexOf("Collapsible banner ", StringComparison.Ordinal) + 19)..])));

        // Paid once per load that came on screen (7): each an impression line and a revenue line, the same text.
        static List<string> Lines(string path, string name) => File.ReadLines(path).Select(TestAssets.ParseLine)
            .Where(l => (string)l["name"]! == name).Select(static l => l["parameters"]!.ToString(Newtonsoft.Json.Formatting.None)).ToList();
        // The seven are the load the boot made, shown at 0, and those that came on screen at 11,
        // 25, 27.5, 28.5, 30.7 and 41.3. The load replaced at 30.2 was not seen and earns nothing.
        var impressions = Lines(Path.Combine(rig.Dir, "analytics.jsonl"), "ad_impression").Where(static l => l.Contains("\"Collapsible\"")).ToList();
        var revenue = Lines(Path.Combine(rig.Dir, "attribution.jsonl"), "ad_revenue").Where(static l => l.Contains("collapsible-house-1")).ToList();
        Assert.Equal(7, impressions.Count);
        Assert.Equal(7, revenue.Count);
        Assert.Single(impressions.Distinct());
        Assert.Single(revenue.Distinct());
        Assert.Contains("\"ad_platform\":\"Saucerfall Banner Ads\"", impressions[0]);
        Assert.Contains("\"network_type\":\"saucerfall_banner_ads\"", revenue[0]);
    }

    [Fact]
    public void Collapsible_banner_cycles_once_warm_make_nothing_and_still_report_each_showing()
    {
        // The ad machinery alone, without a stage, so the frames' bytes are the banner's.
        var dir = Path.Combine(Path.GetTempPath(), "sf-cycle-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its folder.
            using var host = new HeadlessHost(dir) { WaitForBackgroundWork = true };
            Game.Setup(host.World, options: new GameOptions { Connectivity = new FakeConnectivity(), AdSettings = BootRig.Quiet() });
            host.World.MakeCurrent();
            var ads = MediationManager.Instance!;
            // Does by hand the part of the boot that the banner needs: a frame, then the
            // mediation, then the cloud services. Waiting until those are ready matters, since
            // impressions made earlier are queued and would be missing from the file counted
            // below.
            host.RunFrame();
            ads.InitializeMediation();
            CloudServiceManager.Instance!.Init();
            Assert.True(host.RunUntil(() => CloudServiceManager.IsReady, 5));
            host.RunFor(1);
            var banner = ads._collapsibleBanner;
            var opened = 0;
            void OnOpened() => opened++;
            CollapsibleBanner.OnAdFullScreenContentOpened += OnOpened;
            var analytics = Path.Combine(dir, "analytics.jsonl");
            // The file may not have been made yet, which counts as no impressions.
            int Impressions() => File.Exists(analytics) ? File.ReadLines(analytics).Count(static l => l.Contains("\"Collapsible\"")) : 0;

            // A show and a hide, then a show through one reload (the default 15 s period: down
            // after 13 s, up again 2.5 s later) and a hide. Each show is let past the throttle.
            long least = long.MaxValue;
            for (var round = 0; round < 5; round++)
            {
                // Counted before the byte reading starts, and again after it ends, because reading
                // the file allocates.
                var (openedBefore, impressionsBefore) = (opened, Impressions());
                var before = GC.GetAllocatedBytesForCurrentThread();
                // The largest float is longer than any interval, so the show passes the throttle
                // without waiting one out.
                banner._countdownTime = float.MaxValue;
                Assert.True(banner.ShowBanner(true));
                host.RunFor(1);
                banner.ShowBanner(false);
                host.RunFor(1);
                banner._countdownTime = float.MaxValue;
                Assert.True(banner.ShowBanner(true));
                // The view goes down after 13 s, is asked for again at 15.5 and is back at 16, so
                // 17 s ends with the reloaded banner on screen.
                host.RunFor(17);
                banner.ShowBanner(false);
                host.RunFor(1);
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                // Two shows and the reload: each opened expanded and paid once.
                Assert.Equal(3, opened - openedBefore);
                Assert.Equal(3, Impressions() - impressionsBefore);
                // The first rounds grow lists and buffers; a collection on another thread can add
                // to any one round, so the least of the later ones counts.
                if (round >= 2) least = Math.Min(least, bytes);
            }
            CollapsibleBanner.OnAdFullScreenContentOpened -= OnOpened;
            // The count is of bytes allocated on this thread and does not fall when memory is
            // collected, so 0 means that a whole round made no object here.
            Assert.Equal(0, least);
        }
        finally
        {
            // A folder that cannot be deleted is left behind, so that cleaning up does not hide
            // the result of the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Strip_impressions_once_warm_make_nothing_and_write_the_same_lines_and_log_each_time()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sf-strip-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(dir) { WaitForBackgroundWork = true };
            var settings = BootRig.Quiet();
            // An amount with several decimals, so the checks below can see it written in full, as
            // a number in analytics and as text in attribution.
            settings.revenuePerImpression.banner = 0.00125;
            Game.Setup(host.World, options: new GameOptions { Connectivity = new FakeConnectivity(), AdSettings = settings });
            host.World.MakeCurrent();
            var ads = MediationManager.Instance!;
            host.RunFrame();
            ads.InitializeMediation();
            CloudServiceManager.Instance!.Init();
            // Waits for analytics, so that impressions go to the file and not to the queue, and
            // for the strip to be set up but still hidden, so the first show below is a real
            // change.
            Assert.True(host.RunUntil(() => CloudServiceManager.IsReady && AdServices.Network(host.World).IsBannerVisible == false && ads._bannerAd._isInit, 5));
            host.RunFor(1);
            var network = AdServices.Network(host.World);
            var log = host.World.Log;
            long least = long.MaxValue;
            const int Shows = 6;
            for (var i = 0; i < Shows; i++)
            {
                // Hidden first and outside the measured part; an impression comes from the strip
                // going on screen, so showing one already up would not exercise it.
                ads._bannerAd.ShowBanner(false);
                var before = GC.GetAllocatedBytesForCurrentThread();
                ads._bannerAd.ShowBanner(true); // on screen again: an impression
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.True(network.IsBannerVisible);
                // The first two shows may still build things that are kept afterwards, so they are
                // left out of the measurement.
                if (i >= 2) least = Math.Min(least, bytes);
                host.RunFrame();
            }
            Assert.Equal(0, least);

            // Writes the parameters of each matching event as compact text, so a change in their
            // order, number format or names shows up as a different line.
            static List<string> Lines(string path, string name) => File.ReadLines(path).Select(TestAssets.ParseLine)
                .Where(l => (string)l["name"]! == name).Select(static l => l["parameters"]!.ToString(Newtonsoft.Json.Formatting.None)).ToList();
            var impressions = Lines(Path.Combine(dir, "analytics.jsonl"), "ad_impression");
            var revenue = Lines(Path.Combine(dir, "attribution.jsonl"), "ad_revenue");
            Assert.Equal(Shows, impressions.Count);
            Assert.Equal(Shows, revenue.Count);
            Assert.Equal(
                "{\"ad_platform\":\"Saucerfall Mediation\",\"ad_source\":\"Saucerfall House Ads\",\"ad_unit_name\":\"Banner_House\",\"ad_format\":\"banner\",\"currency\":\"USD\",\"value\":0.00125}",
                Assert.Single(impressions.Distinct()));
            Assert.Equal(
                "{\"network\":\"Saucerfall House Ads\",\"network_type\":\"saucerfall_mediation\",\"revenue\":\"0.00125\",\"currency\":\"USD\",\"ad_unit\":\"Banner_House-1\"}",
                Assert.Single(revenue.Distinct()));
            const string Line = "==> Log ads revenue: NetworkName: Saucerfall House Ads, NetworkType: saucerfall_mediation, Revenue: 0.00125, Currency: USD, Extra: {ad_unit: Banner_House-1}";
            // Counts at least as many as there were shows, and compares the end of the message,
            // leaving its beginning open.
            Assert.True(log.Recent.Count(static e => e.Message.EndsWith(Line, StringComparison.Ordinal)) >= Shows,
                string.Join(" | ", log.Recent.TakeLast(4).Select(static e => e.Message)));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_network_s_loads_and_full_screen_showings_once_warm_make_nothing()
    {
        // The network stands alone here, with no manager to ask for loads or answer its events, so
        // the test itself asks for the interstitial in each round.
        using var t = new Saucerfall.Tests.Foundation.TestHost();
        t.World.MakeCurrent();
        var network = new SimulatedAdNetwork(t.World, BootRig.Quiet());
        network.Init("key"); // and the rewarded one loads
        t.Host.RunFor(2);
        var (interClosed, rewardedClosed, rewarded, impressions) = (0, 0, 0, 0);
        network.InterstitialClosed += () => interClosed++;
        network.RewardedClosed += () => rewardedClosed++;
        network.RewardedRewarded += () => rewarded++;
        network.ImpressionDataReady += _ => impressions++;
        long least = long.MaxValue;
        // Room for 64 entries is more than the 30 added, six in each of five rounds, so the list
        // does not grow and its own storage stays out of the bytes measured.
        var showings = new List<SimulatedAdKind>(64);
        for (var round = 0; round < 5; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            network.LoadInterstitial();
            t.Host.RunFor(1);
            network.ShowInterstitial();
            showings.Add(network.Showing);
            t.Host.RunFor(6); // it runs its 5 s
            showings.Add(network.Showing);
            network.ShowRewardedVideo();
            showings.Add(network.Showing);
            t.Host.RunFor(2);
            // Closed 2 s in, so this showing counts as closed and as an impression but not as
            // rewarded.
            network.CloseShowingAd(); // left early: no reward
            showings.Add(network.Showing);
            t.Host.RunFor(1); // the next one loads
            network.ShowRewardedVideo();
            showings.Add(network.Showing);
            t.Host.RunFor(16); // watched to its end
            showings.Add(network.Showing);
            // (The list of load requests grows now and then; a later round does not.)
            if (round >= 2) least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        SimulatedAdKind[] round1 = [SimulatedAdKind.Interstitial, SimulatedAdKind.None, SimulatedAdKind.Rewarded, SimulatedAdKind.None, SimulatedAdKind.Rewarded, SimulatedAdKind.None];
        Assert.Equal(Enumerable.Repeat(round1, 5).SelectMany(static r => r), showings);
        // Over five rounds: one interstitial closing each makes 5, two rewarded closings make 10,
        // the one watched to its end makes 5 rewards, and three showings make 15 impressions.
        Assert.Equal((5, 10, 5, 15), (interClosed, rewardedClosed, rewarded, impressions));
        Assert.Equal(0, least);
    }

    [Fact]
    public void Load_retries_once_backed_off_to_their_longest_wait_make_nothing_and_keep_their_pace()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sf-retry-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(dir) { WaitForBackgroundWork = true };
            Game.Setup(host.World, options: new GameOptions { Connectivity = new FakeConnectivity(), AdSettings = new AdNetworkSettings { fillRate = 0, loadLatencySeconds = 0.5 } });
            host.World.MakeCurrent();
            var ads = MediationManager.Instance!;
            host.RunFrame();
            ads.InitializeMediation();
            CloudServiceManager.Instance!.Init();
            // The growing waits 2, 4, 8, 16, 32 and 64 add up to 126 s, and the latency of the
            // tries adds a few seconds more, so by 200 s the longest wait has been reached.
            host.RunFor(200); // 2, 4, 8, … s: the interstitial and the strip wait 64 s between tries by now
            var network = AdServices.Network(host.World);
            // Requests up to here belong to the growing waits and are skipped when the pace is
            // checked.
            var from = network.LoadRequests.Count;
            long least = long.MaxValue;
            for (var round = 0; round < 4; round++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.RunFor(64);
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            Assert.Equal(0, least);
            foreach (var format in new[] { "interstitial", "banner" })
            {
                var at = network.LoadRequests.Skip(from).Where(r => r.Format == format).Select(static r => r.At).ToList();
                // The four rounds run 256 s at one request every 64.5 s, which gives at least
                // three. Checked first, because the comparison of gaps would pass on an empty
                // list.
                Assert.True(at.Count >= 3, format);
                Assert.All(at.Zip(at.Skip(1), static (a, b) => b - a), gap => Assert.InRange(gap, 64.5, 64.55)); // latency, then 64 s
            }
            Assert.True(LogHasIn(host.World, "Interstitial failed to load (No fill); retrying in 64 s"));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The same search as LogHas, for tests that set up a host without a rig.
    /// </summary>
    private static bool LogHasIn(World world, string text) => world.Log.Recent.Any(e => e.Message.Contains(text));

    [Fact]
    public void A_banner_view_answers_each_load_by_the_extras_it_was_given_though_the_caller_fills_them_anew()
    {
        using var rig = Booted();
        var view = (SimulatedAdNetwork.BannerView)rig.Network.CreateBannerView("unit", top: false);
        var expanded = 0;
        view.FullScreenOpened += () => expanded++;
        // Asked to show before anything is loaded, so the view comes up when its first load is
        // answered.
        view.Show();
        var extras = new Dictionary<string, string> { ["collapsible"] = "bottom" };

        // The load takes time to answer and the dictionary is changed before it does, so the view
        // must keep the values as they were at the request; the checks below find "bottom" and no
        // request id.
        view.Load(extras);
        extras.Clear(); // the caller reuses its dictionary for the next request at once
        extras["collapsible_request_id"] = "r2";
        Assert.True(rig.Host.RunUntil(() => view.IsLoaded, 5));
        Assert.Equal(1, expanded); // the collapsible request opened expanded
        Assert.Equal("bottom", view.Extras["collapsible"]);
        Assert.False(view.Extras.ContainsKey("collapsible_request_id"));
        // Collapses the expanded banner, so the later check for not expanded speaks of the second
        // load and not of the first.
        rig.Network.CloseShowingAd();

        view.Hide();
        view.Load(extras); // a plain request on the same view
        rig.Host.RunFor(2);
        view.Show();
        // Still 1: without the collapsible key in its extras the load shows as a plain banner and
        // raises no opening.
        Assert.Equal(1, expanded);
        Assert.False(view.IsExpanded);
        Assert.Equal("r2", view.Extras["collapsible_request_id"]);
        Assert.False(view.Extras.ContainsKey("collapsible"));
    }

    [Fact]
    public void Facade_banners_follow_the_switches_and_the_source()
    {
        using var rig = Booted(null, ("collaps_interval", 0));
        // False is no refusal here: the strip comes up all the same within the next second,
        // whereas a collapsible show answers true.
        Assert.False(Ads.ShowBanner(true, BannerSource.Mediation));
        rig.Host.RunFor(1);
        Assert.True(rig.Network.IsBannerVisible);
        // The collapsible banner takes the bottom: the strip hides while it shows.
        Assert.True(Ads.ShowBanner(true, BannerSource.Collapsible));
        Assert.False(rig.Network.IsBannerVisible);
        // Back to the strip: it waits 1.5 s for the collapsible one to go.
        Assert.False(Ads.ShowBanner(true, BannerSource.Mediation));
        Assert.False(Ads._collapsibleBanner.IsSetToShow);
        // The two one-second steps lie either side of the 1.5 s wait: still hidden at 1 s, visible
        // at 2 s.
        rig.Host.RunFor(1);
        Assert.False(rig.Network.IsBannerVisible);
        rig.Host.RunFor(1);
        Assert.True(rig.Network.IsBannerVisible);
    }

    [Fact]
    public void The_strip_s_delayed_show_behind_the_collapsible_banner_still_fires_each_time_and_adds_no_bytes_once_warm()
    {
        using var rig = Booted(null, ("collaps_interval", 0));
        // Hiding the collapsible banner reloads its view, which allocates on its own; the strip's
        // show behind it is measured as what it adds to that hide.
        long facade = long.MaxValue, hideAlone = long.MaxValue;
        for (var cycle = 0; cycle < 5; cycle++)
        {
            Assert.True(Ads.ShowBanner(true, BannerSource.Collapsible));
            Assert.False(rig.Network.IsBannerVisible);
            var before = GC.GetAllocatedBytesForCurrentThread();
            // This one request also hides the collapsible banner, so its bytes are those of the
            // hide plus whatever the delayed show of the strip adds.
            Assert.False(Ads.ShowBanner(true, BannerSource.Mediation));
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The first cycle builds the delayed show; another thread's collection can add to any
            // single cycle, so the least of the later ones counts.
            if (cycle > 0) facade = Math.Min(facade, bytes);
            rig.Host.RunFor(1);
            Assert.False(rig.Network.IsBannerVisible);
            rig.Host.RunFor(1);
            Assert.True(rig.Network.IsBannerVisible, $"cycle {cycle}: the strip did not come back");

            // Brings the collapsible banner up again, so the hide measured alone starts from the
            // same state as the one measured through the facade.
            Assert.True(Ads.ShowBanner(true, BannerSource.Collapsible));
            before = GC.GetAllocatedBytesForCurrentThread();
            Ads._collapsibleBanner.ShowBanner(false);
            hideAlone = Math.Min(hideAlone, GC.GetAllocatedBytesForCurrentThread() - before);
            // Lets the load started by the hide finish before the next cycle shows the banner.
            rig.Host.RunFor(2);
        }
        // Equal least values mean that the delayed show added 0 bytes to the hide.
        Assert.Equal(hideAlone, facade);
        // The kept log lines read as they always have, per switch and source.
        Ads.ShowBanner(false, BannerSource.Mediation);
        foreach (var line in new[] { "ShowBanner True Collapsible", "ShowBanner True Mediation", "ShowBanner False Mediation" })
            Assert.True(LogHas(rig, "MediationManager " + line), line);
    }

    [Fact]
    public void Impressions_before_analytics_is_ready_are_queued_then_sent_in_order_with_their_six_parameters()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sf-impr-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(dir) { WaitForBackgroundWork = true };
            // The 0.2 s latency has the interstitial loaded well within the one second run before
            // it is shown.
            Game.Setup(host.World, options: new GameOptions { Connectivity = new FakeConnectivity(), AdSettings = new AdNetworkSettings { loadLatencySeconds = 0.2 } });
            host.World.MakeCurrent();
            var ads = MediationManager.Instance!; // made on first use, without the boot
            host.RunFrame();
            ads.InitializeMediation();
            host.RunFor(1);
            // Goes to the interstitial object directly, past the facade, with null for a caller
            // that wants no answer.
            ads._interAd.ShowInterstitial(true, null);
            host.RunFor(6);
            // The cloud services have not been asked to start yet, which is why the impression has
            // to wait in the queue.
            Assert.False(CloudServiceManager.IsReady);
            Assert.Single(ads.QueuedImpressions);
            Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "ad_format", "currency", "value"], ads.QueuedImpressions[0].Select(static p => p.Key));
            Assert.DoesNotContain("ad_impression", Names(dir, "analytics.jsonl"));
            Assert.Contains("ad_revenue", Names(dir, "attribution.jsonl")); // attribution does not wait

            CloudServiceManager.Instance!.Init();
            Assert.True(host.RunUntil(() => CloudServiceManager.IsReady, 5));
            // One more frame after the services are ready gives the manager its turn to send what
            // was queued.
            host.RunFrame();
            Assert.Empty(ads.QueuedImpressions);
            // Single fails on a missing event and on a repeated one, so the queued impression must
            // have been sent exactly once.
            var line = File.ReadLines(Path.Combine(dir, "analytics.jsonl")).Select(TestAssets.ParseLine).Single(static l => (string)l["name"]! == "ad_impression");
            var parameters = (JObject)line["parameters"]!;
            Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "ad_format", "currency", "value"], parameters.Properties().Select(static p => p.Name));
            Assert.Equal("USD", (string)parameters["currency"]!);
            Assert.Equal("interstitial", (string)parameters["ad_format"]!);
            Assert.Equal(0.0, (double)parameters["value"]!); // the settings made here earn nothing
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A missing file counts as no events: analytics may not have written anything yet when a test
    /// looks.
    /// </summary>
    private static List<string> Names(string dir, string file) =>
        File.Exists(Path.Combine(dir, file)) ? TestAssets.EventNames(Path.Combine(dir, file)) : new List<string>();

    [Fact]
    public void A_seed_repeats_the_network_s_fills_and_failures()
    {
        // Boots a new game and closes it before returning, so the second run shares the seed with
        // the first but none of its state.
        List<(string, double)> Run()
        {
            using var rig = Booted(new AdNetworkSettings { seed = 42, fillRate = 0.3, loadFailureRate = 0.3, loadLatencySeconds = 0.5 });
            rig.Host.RunFor(120);
            // Times from the first request: when the boot reaches the ads can differ by a frame
            // between runs (background work); the fills, failures and retries after it may not.
            var requests = rig.Network.LoadRequests.ToList();
            // Turns times into offsets: requests at 1.25 and 3.75 s become 0 and 2.5. Rounding to
            // three decimals keeps tiny differences in the sums from counting as a different run.
            var start = requests.Count > 0 ? requests[0].Item2 : 0;
            return requests.Select(r => (r.Item1, Math.Round(r.Item2 - start, 3))).ToList();
        }
        var a = Run();
        Assert.Equal(a, Run());
        // One first load per format; every further request is a retry after a failure.
        Assert.True(a.Count > 4, "no failure happened, so the seed proves nothing: " + string.Join(", ", a));
    }
}
