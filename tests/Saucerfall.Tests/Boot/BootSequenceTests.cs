/*
 * Runs the game's boot on a BootRig and checks what it leaves in the manager, the loading bar, the
 * preferences and the simulated ad network. Start conditions go in through the rig's constructor,
 * because it ends by loading the Loading scene, from which the boot proceeds. A test then runs
 * frames until a step, a condition or the end of the boot, and compares clock readings taken on
 * the way. Those readings are virtual seconds, so bounds such as 10.0 to 10.1 do not depend on the
 * speed of the machine.
 */
using Newtonsoft.Json.Linq;
using Saucerfall.Engine;
using VantorSDK;

namespace Saucerfall.Tests;

/// <summary>The boot's steps, its scene choice, its app-open wait and its loading bar, on the headless host.</summary>
public sealed class BootSequenceTests
{
    /// <summary>
    /// Builds the edit that BootRig applies to a document of the shipped values before writing it
    /// out as the remote file. Assigning through the indexer replaces a key that exists and adds
    /// one that does not.
    /// </summary>
    private static Action<JObject> Remote(params (string Key, JToken Value)[] values) => doc =>
    {
        foreach (var (key, value) in values) doc[key] = value;
    };

    [Fact]
    public void A_first_start_goes_through_the_steps_in_order_and_writes_the_start_flags_only_at_the_end()
    {
        using var rig = new BootRig(Remote(("home_scene_enabled", true)));
        var prefs = rig.World.Preferences;
        var seen = new List<BootStep>();
        // The pattern also matches while Instance is null, so the loop can start before the
        // manager exists.
        while (GameManager.Instance is not { IsBooted: true })
        {
            // Bounds the loop in virtual time, so a stuck boot fails here and does not hang the
            // run.
            Assert.True(rig.Now < 60, "no boot");
            rig.Host.RunFrame();
            var m = rig.Manager;
            // Records a step only when it changes. Steps that pass within a single frame are not
            // seen, which is why the checks below test the order and one named step, not a full
            // list.
            if (seen.Count == 0 || seen[^1] != m.Step) seen.Add(m.Step);
            // On the frame that completes the boot the flags may already be written, so the loop
            // leaves before checking that they are absent.
            if (m.IsBooted) break;
            // Until the last step an interrupted boot still counts as a first start.
            Assert.Equal(1, prefs.GetInt(GameManager.FIST_OPEN, 1));
            Assert.False(prefs.HasKey(GameManager.LAST_VERSION));
        }
        Assert.True(rig.Manager.IsFirstTimeOpen);
        // The sorted copy equals the list only if no step came after a later one.
        Assert.Equal(seen.OrderBy(static s => s), seen);
        Assert.Contains(BootStep.Consent, seen);
        // The fallback is 1, so reading 0 proves that a value was stored.
        Assert.Equal(0, prefs.GetInt(GameManager.FIST_OPEN, 1));
        Assert.Equal(GameManager.AppVersion, prefs.GetString(GameManager.LAST_VERSION, ""));
        Assert.Equal(SceneIndex.Gameplay, rig.Manager.BootScene); // a first start never opens Home
        Assert.Equal((int)SceneIndex.Gameplay, rig.World.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(SceneIndex.Gameplay, UserData.Instance!.CurrentSceneIndex);
        // First open, "show_open_ads_first_open" off: no app-open advertisement is asked for.
        Assert.False(rig.Manager.WaitedForAppOpenAd);
        Assert.DoesNotContain(rig.Network.LoadRequests, static r => r.Format == "appOpen");
        // An active scene is not yet a running game, so play gets up to 30 more seconds to begin.
        Assert.True(rig.Host.RunUntil(() => GameplayController.Instance?.IsPlaying == true, 30));
        Assert.True(rig.Loading.IsLoadDone);
    }

    [Fact]
    public void A_boot_cut_short_counts_as_a_first_start_again()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sf-cut-" + Guid.NewGuid().ToString("N"));
        using (var first = new BootRig(dir: dir))
        {
            first.RunUntilStep(BootStep.Consent);
            first.World.ApplicationQuit(); // the window is closed mid-boot: everything is written
        }
        using var next = new BootRig(dir: dir);
        Assert.True(next.Manager.IsFirstTimeOpen);
        next.RunUntilBooted();
    }

    [Theory]
    // home_scene_enabled, last scene, chosen scene
    [InlineData(true, SceneIndex.Home, SceneIndex.Home)]
    [InlineData(true, SceneIndex.Gameplay, SceneIndex.Gameplay)]
    [InlineData(false, SceneIndex.Home, SceneIndex.Gameplay)]
    [InlineData(false, SceneIndex.Gameplay, SceneIndex.Gameplay)]
    public void A_later_start_chooses_home_or_gameplay_by_the_switch_and_the_last_scene(bool homeEnabled, SceneIndex last, SceneIndex chosen)
    {
        // No app-open advertisement, so the choice is all the boot does differently.
        using var rig = new BootRig(Remote(("home_scene_enabled", homeEnabled), ("show_open_ads", false)), laterStart: true, lastScene: last);
        // The rig stored the cleared first-open flag and the current version before the boot,
        // which makes this a later start. Home needs both the switch on and Home as the last
        // scene; with the switch off, a last scene of Home still gives Gameplay.
        rig.RunUntilBooted();
        Assert.False(rig.Manager.IsFirstTimeOpen);
        Assert.Equal(chosen, rig.Manager.BootScene);
        Assert.Equal((int)chosen, rig.World.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(chosen, UserData.Instance!.CurrentSceneIndex);
    }

    [Fact]
    public void An_app_open_advertisement_that_never_shows_costs_just_over_10_s()
    {
        // Nothing fills: the app-open advertisement never loads.
        using var rig = new BootRig(laterStart: true, ads: new AdNetworkSettings { fillRate = 0, loadLatencySeconds = 0.5 });
        // RunUntilStep returns the clock on reaching a step, so the difference between these two
        // readings is the time the scene was held back.
        var loading = rig.RunUntilStep(BootStep.LoadingScene);
        var activating = rig.RunUntilStep(BootStep.ActivatingScene);
        Assert.True(rig.Manager.WaitedForAppOpenAd);
        // Shows that an advertisement was really requested, so the delay comes from waiting for a
        // fill that never arrives.
        Assert.Contains(rig.Network.LoadRequests, static r => r.Format == "appOpen");
        Assert.False(AppOpenAdManager.Instance!.IsDisplayed);
        // The 0.1 s of room covers the few frames between the limit running out and the step
        // changing.
        Assert.InRange(activating - loading, 10.0, 10.1);
        rig.RunUntilBooted();
    }

    [Fact]
    public void An_app_open_advertisement_on_screen_holds_the_scene_until_it_closes_even_past_10_s()
    {
        var ads = BootRig.Quiet();
        // Longer than the 10 s limit, so a boot that applied the limit to a showing advertisement
        // would activate the scene too early.
        ads.adLengthSeconds.appOpen = 14;
        using var rig = new BootRig(laterStart: true, ads: ads);
        var loading = rig.RunUntilStep(BootStep.LoadingScene);
        Assert.True(rig.Host.RunUntil(() => AppOpenAdManager.Instance!.IsDisplayed, 5));
        Assert.Equal(SimulatedAdKind.AppOpen, rig.Network.Showing);
        Assert.True(MediationManager.IsSkipResumeAds); // coming back from it shows no resume advertisement
        var activating = rig.RunUntilStep(BootStep.ActivatingScene);
        Assert.True(AppOpenAdManager.Instance!.IsClosed);
        Assert.True(activating - loading > 14, $"the scene came after {activating - loading:0.00} s");
        // The check above gives only a lower bound; this one ties activation to the moment the
        // advertisement ends, within 0.1 s.
        Assert.InRange(activating - rig.Network.ShowingUntil, -0.1, 0.1);
        rig.RunUntilBooted();
        // The revenue of the app-open advertisement reached analytics.
        Assert.Contains("ad_impression", rig.Events("analytics.jsonl"));
    }

    [Fact]
    public void Losing_connectivity_freezes_the_bar_and_regaining_it_resumes_from_the_same_fill()
    {
        var ads = BootRig.Quiet();
        ads.adLengthSeconds.appOpen = 60; // the boot holds on the app-open advertisement meanwhile
        using var rig = new BootRig(laterStart: true, ads: ads);
        rig.RunUntilStep(BootStep.WaitingForAppOpenAd);
        rig.Host.RunFor(2);
        var loading = rig.Loading;
        Assert.True(loading.IsBarMoving);
        var before = loading.Progress;
        // The bar must be part way: it has to have moved already and still have room left, or
        // neither the freeze nor the resume would show.
        Assert.InRange(before, 0.1f, 0.79f);

        rig.Net.Reachability = NetworkReachability.NotReachable;
        rig.Net.Pings = FakeConnectivity.PingAnswer.NoReply;
        rig.Host.RunFrame();
        Assert.False(InternetChecker.Instance!.HasInternet);
        // Read after the frame in which the loss is noticed, since the bar may still have moved
        // since the earlier reading.
        var frozen = loading.Progress;
        rig.Host.RunFor(3);
        Assert.Equal(frozen, loading.Progress);
        Assert.False(loading.IsBarMoving);
        // A new target while offline starts paused too.
        loading.SetProgress(0.8f, 10f);
        rig.Host.RunFor(1);
        Assert.Equal(frozen, loading.Progress);

        // The pings still get no reply, so restored reachability alone has to set the bar moving
        // on the next frame.
        rig.Net.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        rig.Host.RunFrame();
        Assert.True(loading.IsBarMoving);
        rig.Host.RunFor(0.5);
        Assert.True(loading.Progress > frozen);
        // At an even pace, reaching 0.8 in 10 s adds less than 0.04 in half a second, so 0.1
        // leaves room for easing but not for a jump.
        Assert.True(loading.Progress - frozen < 0.1f, "the bar jumped instead of resuming from its fill");
    }

    [Fact]
    public void The_bar_animates_on_unscaled_time_and_finishing_closes_the_screen()
    {
        using var rig = new BootRig();
        rig.RunUntilBooted();
        var loading = rig.Loading;
        // Lets the boot's own bar finish first, so that IsLoadDone turning false below is the
        // effect of the new target.
        rig.Host.RunUntil(() => loading.IsLoadDone, 5);
        // With the scale at 0, a bar driven by scaled time would not move at all.
        rig.World.Time.TimeScale = 0f;
        loading.SetProgress(2f, 1f); // clamped to 1: reaching it closes the screen
        Assert.False(loading.IsLoadDone);
        rig.Host.RunFor(0.5);
        Assert.InRange(loading.Progress, 0.3f, 0.95f);
        // Together with the 0.5 s before, this makes 1.1 s, just past the 1 s the bar was given.
        // Once done, the fill is back at 0.
        rig.Host.RunFor(0.6);
        Assert.True(loading.IsLoadDone);
        Assert.Equal(0f, loading.Progress);
        loading.SetProgress(0.5f, 0.2f);
        rig.Host.RunFor(0.5);
        Assert.False(loading.IsLoadDone); // below 1 the screen stays
        // Closes the screen directly, although the fill has only been sent to 0.5.
        loading.DoneLoading();
        Assert.True(loading.IsLoadDone);
        Assert.Equal(!GameManager.IsReleaseBuild, loading.IsStatusVisible);
    }

    [Fact]
    public void The_scene_load_holds_at_0_9_and_calls_ready_every_frame_until_activation_is_allowed()
    {
        using var rig = new BootRig();
        rig.RunUntilBooted();
        var ready = 0;
        var done = 0;
        var op = rig.Manager.LoadGamePlay(() => done++, false, () => ready++)!;
        rig.Host.RunFor(1);
        Assert.Equal(0.9f, op.Progress);
        // One second is 60 frames; asking for more than 50 calls leaves a few frames for the load
        // to reach 0.9.
        Assert.True(ready > 50, $"ready called {ready} times in 60 frames");
        Assert.Equal(0, done);
        op.AllowSceneActivation = true;
        Assert.True(rig.Host.RunUntil(() => done == 1, 1));
        Assert.Null(rig.Manager.PendingLoad);
        // Runs on after completion to show that the done callback is not called a second time.
        rig.Host.RunFor(0.5);
        Assert.Equal(1, done);
    }

    [Theory]
    [InlineData("accept", false)]
    [InlineData("decline", true)]
    public void A_required_consent_form_stops_the_game_while_up_and_a_refusal_finishes_the_boot_with_ads_off(string answer, bool adsOff)
    {
        var ads = BootRig.Quiet();
        ads.consent = new AdNetworkSettings.ConsentSettings { required = true, answer = answer, formSeconds = 2 };
        using var rig = new BootRig(ads: ads);
        Assert.True(rig.Host.RunUntil(() => rig.Network.Showing == SimulatedAdKind.ConsentForm, 20));
        // The form holds scaled time at 0 for its 2 s, so the boot can only go on if answering it
        // restores the scale.
        Assert.Equal(0f, rig.World.Time.TimeScale);
        rig.RunUntilBooted(); // a refusal used to leave the boot waiting for ever here
        Assert.Equal(1f, rig.World.Time.TimeScale);
        Assert.Equal(1, rig.Network.ConsentFormsShown);
        Assert.Equal(adsOff, ConsentManager.AdsOffForSession);
        // Gives the ad network time to initialise after the boot; after a refusal it must still be
        // uninitialised.
        rig.Host.RunFor(2);
        Assert.Equal(!adsOff, rig.Network.IsInitialized);
        var answers = new List<bool>();
        // Both calls share one list and no frame runs before the checks, so with ads off each must
        // answer false before it returns. The rewarded one is asked for first, so with ads on it
        // is the one showing.
        MediationManager.Instance!.ShowRewarded(answers.Add);
        MediationManager.Instance!.ShowInterstitials(false, answers.Add);
        if (adsOff)
        {
            Assert.Equal([false, false], answers);
            Assert.Empty(rig.Toasts());
            Assert.False(MediationManager.Instance!.IsRewardAdsAvailable);
        }
        else
        {
            Assert.True(MediationManager.IsShowingAds); // the rewarded one is up
        }
    }
}
