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
    private static bool HasXdotool => XdoTool.Installed;

    private static string X(string display, params string[] args) => XdoTool.Run(display, args);

    private static void Click(string display, string window, int x, int y) => XdoTool.Click(display, window, x, y);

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

    [DisplayFact]
    public void A_free_offer_a_watched_offer_and_the_stage_reward_taken_by_real_clicks()
    {
        if (!HasXdotool) return; // the display tests need the X tool to click; nothing to check without it
        var dir = Path.Combine(Path.GetTempPath(), "sf-window-offers-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var display = VirtualDisplay.Start();
            var env = new Dictionary<string, string> { ["DISPLAY"] = display.Display, ["LIBGL_ALWAYS_SOFTWARE"] = "1" };
            var data = Path.Combine(dir, "data");
            // The tutorials are done already: this test is about the offers and the stage reward.
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "preferences.json"),
                "{\"ints\": {\"IngameUpgrade\": 1, \"Click\": 1, \"GlobalUpgrade1st\": 1, \"GlobalUpgrade2nd\": 1}}");
            var log = Path.Combine(data, "saucerfall.log");
            var shot = Path.Combine(dir, "shot.png");
            using var game = GameProcess.Start(env, "play", "--skip-connectivity", "--data-dir", data, "--remote-config", RemoteConfig(dir),
                "--frames", "20000", "--screenshot", shot);
            string Log() => File.Exists(log) ? File.ReadAllText(log) : "";
            string Tail() => Log()[Math.Max(0, Log().Length - 4000)..];
            int Count(string text) => Log().Split(text).Length - 1;
            bool WaitLog(string text, int times = 1, int seconds = 60) =>
                game.WaitUntil(() => Count(text) >= times, TimeSpan.FromSeconds(seconds));
            Assert.True(game.WaitUntil(() => game.Output.Contains("Stage 1 started"), TimeSpan.FromSeconds(90)), game.Output);
            var window = "";
            Assert.True(game.WaitUntil(() => (window = X(display.Display, "search", "--name", "Saucerfall").Split('\n')[0]).Length > 0, TimeSpan.FromSeconds(10)));

            // The free gate offer, centred (no banner): its claim button.
            Assert.True(WaitLog("Popup shown: PopupIngameOffer"), Tail());
            Thread.Sleep(1200);
            Click(display.Display, window, 270, 650);
            Assert.True(WaitLog("Boost on: GateX2", 1, 10), Tail());

            // The paid earning offer: a rewarded advertisement of 15 s, then the boost.
            Assert.True(WaitLog("Popup shown: PopupIngameOffer", 2, 60), Tail());
            Thread.Sleep(1200);
            Click(display.Display, window, 270, 650);
            Assert.True(WaitLog("Ad network: showing a Rewarded", 1, 10), Tail());
            Assert.DoesNotContain("Boost on: EarningX2", Log()); // not before the advertisement ends
            Assert.True(WaitLog("Boost on: EarningX2", 1, 30), Tail());
            Assert.Contains("reward_conv_offerX2Earning_001", Log());

            // Later offers are closed (minimised) until the stage's goal brings its popup.
            var offersShown = 2;
            Assert.True(game.WaitUntil(() =>
            {
                if (Count("Popup shown: PopupIngameOffer") > offersShown)
                {
                    offersShown++;
                    Thread.Sleep(1800); // the close button shows after 1.5 s
                    Click(display.Display, window, 485, 245);
                }
                return Count("Popup shown: PopupLevelComplete") > 0;
            }, TimeSpan.FromSeconds(180)), Tail());

            // Go on with the plain reward, then claim it.
            Thread.Sleep(1500);
            Click(display.Display, window, 360, 715);
            Assert.True(WaitLog("Popup shown: PopupReward", 1, 10), Tail());
            Thread.Sleep(1500);
            Click(display.Display, window, 270, 615);
            // On to the Home screen; its play button opens stage 2.
            Assert.True(WaitLog("gain_gem_level_0001", 1, 20), Tail());
            Assert.True(game.WaitUntil(() =>
            {
                Thread.Sleep(2500);
                Click(display.Display, window, 315, 855);
                return Count("Stage 2 started") > 0;
            }, TimeSpan.FromSeconds(90)), Tail());
            game.Signal(GameProcess.SIGTERM);
            Assert.True(game.WaitForExit(TimeSpan.FromMinutes(1)), game.Output);

            // The stage reward was credited: its gems and its ticket.
            Assert.Contains("gain_gem_level_0001", Log());
            Assert.Contains("gain_adskip_level_0001", Log());
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
