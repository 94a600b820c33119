using Newtonsoft.Json.Linq;
using Saucerfall.Engine.Raylib.Tests;

namespace Saucerfall.Tests.UI;

/// <summary>
/// The game in a real window on a private Xvfb, clicked with xdotool: a free offer taken, a paid
/// one watched to the end of its rewarded advertisement, stage 1 completed and its reward taken,
/// and stage 2 started from the Home screen. The balance is shortened by a remote-configuration file: the first offer after
/// 3 s, the next 8 s later, a small stage goal, and no collapsible banner (whose expanded view
/// would keep the advertisements off the screen for its first seconds).
/// </summary>
public sealed class WindowedOfferTests
{
    private static string RemoteConfig(string dir) => RemoteDocs.Write(dir, doc =>
    {
        doc["show_collap_ad"] = false;
        var offers = (JObject)doc["ingame_offer_config"]!;
        foreach (var d in (JArray)offers["details"]!) d["firstInterval"] = 3.0;
        foreach (var row in (JArray)doc["global_upgrade_fortune"]!["levels"]!) row["offerInterval"] = 8.0;
        foreach (var d in (JArray)doc["ads_break_config"]!["details"]!) d["firstInterval"] = 900; // no break in the way
        var stage1 = ((JArray)doc["level_config"]!).First(r => (int)r["level"]! == 1);
        stage1["pointRequire"] = 40; // about a minute and a half without upgrades
        stage1["rewards"] = new JObject { ["Gem"] = 5, ["AdsSkip"] = 1 };
    });

    [WindowFact]
    public void A_free_offer_a_watched_offer_and_the_stage_reward_taken_by_real_clicks()
    {
        using var w = new GameWindow("window-offers");
        // The tutorials are done already: this test is about the offers and the stage reward.
        w.TutorialsDone();
        w.Start("play", "--skip-connectivity", "--remote-config", RemoteConfig(w.Dir));
        w.WaitForOutput("Stage 1 started");
        w.WaitUntilLoaded();

        // The free gate offer, centred (no banner): its claim button, once the popup has scaled in.
        w.WaitForLog("Popup ready: PopupIngameOffer");
        w.ClickUntil(270, 650, "Boost on: GateX2");

        // The paid earning offer: a rewarded advertisement of 15 s, then the boost.
        w.WaitForLog("Popup ready: PopupIngameOffer", 2);
        w.ClickUntil(270, 650, "Ad network: showing a Rewarded");
        Assert.DoesNotContain("Boost on: EarningX2", w.Log()); // not before the advertisement ends
        w.WaitForLog("Boost on: EarningX2");
        Assert.Contains("reward_conv_offerX2Earning_001", w.Log());

        // Later offers are closed (minimised) until the stage's goal brings its popup.
        var offersShown = 2;
        w.WaitFor(() =>
        {
            if (w.Count("Popup ready: PopupIngameOffer") > offersShown)
            {
                offersShown++;
                // The close button shows after 1.5 s: pressed until the popup closes.
                w.ClickUntil(485, 245, "Popup closed: PopupIngameOffer", offersShown);
            }
            return w.Count("Popup ready: PopupLevelComplete") > 0;
        }, "the level-complete popup");

        // Go on with the plain reward, then claim it.
        w.ClickUntil(360, 715, "Popup shown: PopupReward");
        w.WaitForLog("Popup ready: PopupReward");
        w.ClickUntil(270, 615, "gain_gem_level_0001");
        // On to the Home screen; its play button opens stage 2.
        // Home's play button, at a height it covers both as it stands and as lifted above a banner strip.
        w.ClickUntil(315, 812, "Stage 2 started");
        w.Game.Signal(GameProcess.SIGTERM);
        Assert.True(w.Game.WaitForExit(GameWindow.Patience), w.Tail());

        // The stage reward was credited: its gems and its ticket.
        Assert.Contains("gain_gem_level_0001", w.Log());
        Assert.Contains("gain_adskip_level_0001", w.Log());
    }
}
