/*
 * Boots the whole game on a headless host, asks the ad network for an advertisement or the consent
 * form, and checks what is on screen and what answer comes back. Time passes only when a test runs
 * frames, so countdowns can be checked at chosen moments. Each test sets the simulated lengths
 * first, because the settings are handed to the rig when it is built, and then presses buttons by
 * their path under the overlay canvas.
 */
using Saucerfall.Engine;
using Saucerfall.Engine.UI;
using VantorSDK;

namespace Saucerfall.Tests.Ads;

/// <summary>The advertisement overlays, driven by the simulated network and pressed through real pointer events.</summary>
public sealed class AdOverlayTests
{
    private const string Full = AdOverlays.CanvasName + "/FullScreen";

    /// <summary>
    /// Returns a rig that is past its loading screen, with the given values written into the remote
    /// document. The caller owns the rig and must dispose it.
    /// </summary>
    private static BootRig Booted(AdNetworkSettings ads, params (string Key, Newtonsoft.Json.Linq.JToken Value)[] remote)
    {
        var rig = new BootRig(doc =>
        {
            foreach (var (key, value) in remote) doc[key] = value;
        }, ads);
        rig.RunUntilBooted();
        Assert.True(rig.Host.RunUntil(() => rig.Loading.IsLoadDone, 5));
        rig.Host.RunFor(2);
        return rig;
    }

    /// <summary>
    /// Find's result is used directly, so the object has to exist: false means it is there but it,
    /// or something above it, is switched off.
    /// </summary>
    private static bool Up(BootRig rig, string path) => new UIDriver(rig.Host).Find(path).ActiveInHierarchy;

    [Fact]
    public void An_interstitial_counts_down_then_offers_its_close_button_and_closing_it_answers_true()
    {
        var ads = BootRig.Quiet();
        // Sixty seconds is far longer than the test runs, so the overlay can only go away through
        // the close button.
        ads.adLengthSeconds.interstitial = 60;
        ads.interstitialCloseSeconds = 3;
        using var rig = Booted(ads, ("ads_interval", 0));
        var ui = new UIDriver(rig.Host);
        var answers = new List<bool>();
        MediationManager.Instance!.ShowInterstitials(false, answers.Add);
        rig.Host.RunFrame();
        Assert.True(Up(rig, Full));
        Assert.False(Up(rig, Full + "/BtnClose"));
        Assert.Equal("Close in 3", ui.Find(Full + "/Countdown").GetComponentInChildren<Text>()!.Value);
        // A tenth of a second past the three second countdown. The button is now up, but no answer
        // may come until it is pressed.
        rig.Host.RunFor(3.1);
        Assert.True(Up(rig, Full + "/BtnClose"));
        Assert.Empty(answers);

        ui.Click(Full + "/BtnClose");
        rig.Host.RunFrames(2);
        Assert.Equal([true], answers);
        Assert.False(Up(rig, Full));
        Assert.False(MediationManager.IsShowingAds);
    }

    [Fact]
    public void A_rewarded_advertisement_fills_its_bar_and_closing_it_early_grants_nothing()
    {
        var ads = BootRig.Quiet();
        ads.adLengthSeconds.rewarded = 10;
        using var rig = Booted(ads);
        var ui = new UIDriver(rig.Host);
        var answers = new List<bool>();
        MediationManager.Instance!.ShowRewarded(answers.Add);
        rig.Host.RunFor(5);
        var fill = ui.Find(Full + "/RewardBar/Fill").GetComponent<Image>()!;
        // Five of ten seconds should fill half the bar; the margin of 0.05 leaves room for frame
        // steps.
        Assert.InRange(fill.FillAmount, 0.45f, 0.55f);
        ui.Click(Full + "/BtnClose");
        rig.Host.RunFrames(2);
        Assert.Equal([false], answers);
        Assert.False(Up(rig, Full));
    }

    [Fact]
    public void A_rewarded_advertisement_s_countdown_reads_on_one_line_beside_its_close_button_not_under_it()
    {
        var ads = BootRig.Quiet();
        ads.adLengthSeconds.rewarded = 15;
        using var rig = Booted(ads);
        var ui = new UIDriver(rig.Host);
        MediationManager.Instance!.ShowRewarded(_ => { });
        rig.Host.RunFor(1);
        Assert.True(Up(rig, Full + "/BtnClose"));
        var countdown = ui.Find(Full + "/Countdown").GetComponentInChildren<Text>()!;
        // One of the fifteen seconds has gone, so 14 remain.
        Assert.Equal("Reward in 14 s", countdown.Value);
        Assert.Equal(1, countdown.LineCount);
        var text = ui.UI.ScreenRect(countdown.RectTransform);
        var close = ui.UI.ScreenRect(ui.Find(Full + "/BtnClose").GetComponent<RectTransform>()!);
        // Two rectangles are clear of each other if the text ends before the button starts on
        // either axis, so one of the two conditions is enough.
        Assert.True(text.X + text.Width <= close.X || text.Y + text.Height <= close.Y,
            $"the countdown {text} lies under the close button {close}");
        // Stops the check above from passing merely because the text was pushed off the left edge.
        Assert.True(text.X >= 0, $"the countdown {text} runs off the screen");
    }

    [Fact]
    public void The_collapsible_banner_opens_expanded_and_the_player_collapses_it()
    {
        var ads = BootRig.Quiet();
        // Long enough that the banner cannot collapse by itself during the test, so the one
        // closing counted below comes from the click.
        ads.adLengthSeconds.collapsibleExpanded = 60;
        using var rig = Booted(ads, ("collaps_interval", 0));
        var closed = 0;
        void OnClosed() => closed++;
        CollapsibleBanner.OnAdFullScreenContentClosed += OnClosed;
        Assert.True(MediationManager.Instance!.ShowBanner(true, BannerSource.Collapsible));
        rig.Host.RunFor(1);
        const string expanded = AdOverlays.CanvasName + "/CollapsibleExpanded";
        Assert.True(Up(rig, expanded));
        Assert.True(CollapsibleBanner.FullScreenShow);
        new UIDriver(rig.Host).Click(expanded + "/BtnCollapse");
        rig.Host.RunFrames(2);
        Assert.False(CollapsibleBanner.FullScreenShow);
        Assert.Equal(1, closed);
        Assert.False(Up(rig, expanded));
        // The event is static and outlives this rig, so the handler must come off or it would
        // still be called by banners closed in later tests.
        CollapsibleBanner.OnAdFullScreenContentClosed -= OnClosed;
    }

    [Fact]
    public void The_consent_form_takes_the_players_answer()
    {
        var ads = BootRig.Quiet();
        // The form would answer "accept" by itself, but only after 600 seconds. A decline can
        // therefore come from nothing but the button.
        ads.consent = new AdNetworkSettings.ConsentSettings { required = true, answer = "accept", formSeconds = 600 };
        // Booted cannot be used here: it waits for the boot to finish, and the form has to be
        // answered before that.
        using var rig = new BootRig(ads: ads);
        const string form = AdOverlays.CanvasName + "/Consent";
        Assert.True(rig.Host.RunUntil(() => Up(rig, form), 20));
        new UIDriver(rig.Host).Click(form + "/Panel/BtnDecline");
        rig.RunUntilBooted(10); // answered long before the form would answer by itself
        Assert.True(ConsentManager.AdsOffForSession);
        Assert.False(Up(rig, form));
    }
}
