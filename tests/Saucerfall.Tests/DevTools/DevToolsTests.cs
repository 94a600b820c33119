/*
 * Drives the developer options and cheats from outside, through the command line, the static cheat
 * calls and the panel's own buttons. The command line tests run a whole headless session and judge
 * it by its exit code, its error text, a dump of the UI and the save file it leaves. The others
 * boot a game or the home scene in process, call a cheat, run frames until its effect can show,
 * and read the result from the live singletons. Because a jump between stages rebuilds objects,
 * the tests then look up the current instances again instead of trusting older references.
 */
using System.Text.Json;
using Saucerfall.Engine;

namespace Saucerfall.Tests;

/// <summary>The developer panel, its cheats and the start options of `play`.</summary>
public class DevToolsTests
{
    [Theory]
    [InlineData("--scene", "moon")]
    [InlineData("--stage", "0")]
    [InlineData("--gems", "-5")]
    [InlineData("--tickets", "x")]
    [InlineData("--drops", "NaN")]
    [InlineData("--drops", "-1")]
    [InlineData("--offer", "free-lunch")]
    [InlineData("--global-upgrades", "1,2")]
    [InlineData("--global-upgrades", "1,0,1,1")]
    public void A_bad_start_option_is_refused_before_the_run(string option, string value)
    {
        // Normal output is thrown away and only the error writer is kept, so the message has to
        // arrive there to be found.
        var error = new StringWriter();
        Assert.Equal(Cli.UsageError, Cli.Run(new[] { "play", "--headless", "--frames", "1", option, value }, new StringWriter(), error));
        var said = error.ToString();
        // Naming either the option or the rejected value is enough. The whole text is passed as
        // the failure message, so a miss shows what was printed instead.
        Assert.True(said.Contains(option, StringComparison.Ordinal) || said.Contains(value, StringComparison.Ordinal), said);
    }

    [Fact]
    public void One_command_opens_home_on_a_stage_with_gems_tickets_and_upgrade_levels()
    {
        // A fresh directory for each run means no earlier save can supply the expected stage, gems
        // or levels.
        var dir = Path.Combine(Path.GetTempPath(), "sf-dev-" + Guid.NewGuid().ToString("N"));
        var dump = Path.Combine(dir, "ui.json");
        Directory.CreateDirectory(dir);
        try
        {
            // The dump and the save are both read after the run ends, so the 240 frames must be
            // enough for home to load and fill its labels.
            var code = Cli.Run(new[] { "play", "--headless", "--frames", "240", "--data-dir", dir, "--skip-connectivity", "--dump-ui", dump,
                "--scene", "home", "--stage", "30", "--gems", "55", "--tickets", "4", "--global-upgrades", "3,2,1,4" }, new StringWriter(), new StringWriter());
            Assert.Equal(0, code);
            // Elements without a text property, or with a null one, are dropped first, because
            // GetString is only meaningful on the string values.
            var texts = JsonDocument.Parse(File.ReadAllText(dump)).RootElement.EnumerateArray()
                .Where(e => e.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String)
                .Select(e => (path: e.GetProperty("path").GetString()!, text: e.GetProperty("text").GetString()!)).ToList();
            Assert.Contains(texts, t => t.path.StartsWith("HomeCanvas/BtnPlay", StringComparison.Ordinal) && t.text == "Play<br>Wave 30");
            Assert.Contains(texts, t => t.path.StartsWith("HomeCanvas/GemBox", StringComparison.Ordinal) && t.text == "55");
            Assert.Contains(texts, t => t.path.StartsWith("HomeCanvas/TicketBox", StringComparison.Ordinal) && t.text == "4");
            var saved = File.ReadAllText(Path.Combine(dir, "GlobalUpgradeInfo.json"));
            // The list is positional: of 3,2,1,4 the first number lands in Earning and the fourth
            // in Fortune, so checking both ends catches a reversed order.
            Assert.Contains("\"Earning\":3", saved);
            Assert.Contains("\"Fortune\":4", saved);
        }
        finally
        {
            // A file still held open must not turn a passed test into a failure or hide the real
            // assertion, so a failed delete only leaves the directory behind.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_cheats_change_what_they_name()
    {
        using var game = new BootedGame();
        var user = UserData.Instance!;
        // The starting values are taken first and the checks compare differences, so the test
        // doesn't depend on what a booted game starts with.
        var (drops, gems, tickets) = (game.Stage.dropNumer, user.Gem, user.Ticket);
        DevCheats.AddDrops(1000);
        DevCheats.AddGems(100);
        DevCheats.AddTickets(5);
        Assert.Equal(drops + 1000, game.Stage.dropNumer);
        Assert.Equal(gems + 100, user.Gem);
        Assert.Equal(tickets + 5, user.Ticket);

        var luck = game.Level.Spawner.LuckRate;
        // The cheat returns the new rate, and the next check reads the spawner itself to prove the
        // value was stored too. Both compare to five decimals because the sum is in floats.
        Assert.Equal(luck + 0.01f, DevCheats.RaiseLuck(), 5);
        Assert.Equal(luck + 0.01f, game.Level.Spawner.LuckRate, 5);

        DevCheats.ForceOffer(IngameOffer.EarningX2);
        // The newest popup is the last in the list, hence the index from the end.
        Assert.Equal(IngameOffer.EarningX2, Assert.IsType<PopupIngameOffer>(UIManager.Instance!.ShowingPopups[^1]).Offer);
        DevCheats.ForceAdsBreak();
        Assert.IsType<PopupAdsBreak>(UIManager.Instance!.ShowingPopups[^1]);
        Assert.Equal(1, AdsBreakController.Instance!.RewardGrade);
        // The offer is looked for only after a second of frames, which gives its closing time to
        // finish.
        game.Host.RunFor(1);
        Assert.DoesNotContain(UIManager.Instance!.ShowingPopups, p => p is PopupIngameOffer); // the break closed it
        // The ads break is still up here, so it is cleared and given a second to go before the
        // stage is changed.
        UIManager.Instance!.ForceCloseAllPopup();
        game.Host.RunFor(1);

        DevCheats.JumpToStage(12);
        // The condition reads the static instance on each poll, and asks for a level controller as
        // well as IsPlaying, so the checks below don't meet a half-loaded stage.
        Assert.True(game.Host.RunUntil(() => GameplayController.Instance is { IsPlaying: true } g && g.LevelController is not null, 60));
        Assert.Equal(12, game.Stage.level);
        Assert.Equal(0, game.Stage.currentPoint);
        Assert.Equal(GameConfig.Instance!.GetLevelConfig(12).pointRequire, game.Stage.pointRequire);

        DevCheats.WinStage();
        Assert.True(game.Controller.IsCurrentStageFinish);
        // Winning only marks the stage finished. The level moves from 12 to 13 after the reward is
        // taken, so that step can't be left out before the wait.
        game.TakeStageReward();
        Assert.True(game.Host.RunUntil(() => UserData.Instance!.CurrentLevel == 13, 30));
    }

    [Fact]
    public void Jumping_to_a_stage_at_home_opens_home_again_on_that_stage()
    {
        using var home = new BootedHome(5);
        // The old planet could satisfy the wait at once, so it is remembered and the condition
        // insists on a different instance with its angle already worked out.
        var before = home.Planet;
        DevCheats.JumpToStage(9);
        Assert.True(home.Host.RunUntil(() => HomePlanetController.Instance is { AnglePerNode: > 0 } p && p != before, 30));
        Assert.Equal(9, UserData.Instance!.CurrentLevel);
        Assert.Equal(9, HomePlanetController.Instance!.ActiveLevel);
    }

    [Fact]
    public void F1_opens_the_panel_and_the_severity_switches_filter_the_log()
    {
        using var game = new BootedGame();
        var panel = game.World.FindObjectsOfType<DevPanel>().Single();
        Assert.False(panel.IsOpen);
        // The press goes between BeginFrame and the frame that reads it. The second BeginFrame
        // starts a new input frame, so the later frames don't work on the one that held F1.
        game.World.Input.BeginFrame();
        game.World.Input.PressKey(Key.F1);
        game.Host.RunFrame();
        game.World.Input.BeginFrame();
        Assert.True(panel.IsOpen);

        game.World.Log.Warning("a warning to filter");
        game.World.Log.Info("an information line");
        // The log and the frame rate texts are read after twenty frames, which leaves the panel
        // time to refresh them.
        game.Host.RunFrames(20);
        Assert.Contains("a warning to filter", panel._txtLog.Value);
        Assert.Contains("an information line", panel._txtLog.Value);
        Assert.Matches(@"^\d+ fps  \d+\.\d ms$", panel._txtFps.Value);

        // The click turns warnings off. The information line must survive, which shows that the
        // filter works by severity and doesn't just empty the log.
        new Engine.UI.UIDriver(game.Host).Click("DevPanel/Panel/ShowWarning");
        game.Host.RunFrame();
        Assert.DoesNotContain("a warning to filter", panel._txtLog.Value);
        Assert.Contains("an information line", panel._txtLog.Value);

        new Engine.UI.UIDriver(game.Host).Click("DevPanel/Panel/Btn+100gems");
        // This is an absolute figure, so it also relies on the booted game starting with no gems.
        Assert.Equal(100, UserData.Instance!.Gem);
    }
}
