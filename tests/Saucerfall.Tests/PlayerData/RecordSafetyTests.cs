using Saucerfall.Engine;
using Saucerfall.Tests.Config;
using Saucerfall.Tests.Foundation;

using static Saucerfall.Tests.PlayerData.UserDataKit;

namespace Saucerfall.Tests.PlayerData;

/// <summary>Loaded records out of range are repaired and kept aside; a record that cannot be written is told once.</summary>
public sealed class RecordSafetyTests
{
    private const string GoodStage =
        "{\"level\":2,\"pointRequire\":900,\"currentPoint\":1.5,\"dropNumer\":4.0," +
        "\"ingameUpgrade_Levels\":{\"TrapCount\":3,\"TrapSpeed\":2,\"SpawnerPower\":1}," +
        "\"ingameOffer_TimeLeft\":{\"EarningX2\":0.0,\"MobSpeedX2\":5.0,\"GateX2\":0.0,\"TrapSpeedX2\":0.0}," +
        "\"firstAdsBreakIntervalApplied\":false,\"firstOfferIntervalApplied\":false}";

    private const string GoodGlobal = "{\"globalUpgradeLevels\":{\"Earning\":2,\"ObstacleDamage\":1,\"ClickImpact\":1,\"Fortune\":1}}";


    [Theory]
    // record, text in the good record, what it is replaced with, what the repaired record holds
    [InlineData("Stageinfo", "\"level\":2,", "\"level\":-5,", "\"level\":1,")]
    [InlineData("Stageinfo", "\"level\":2,", "\"level\":2147483647,", "\"level\":1000000,")]
    [InlineData("Stageinfo", "\"currentPoint\":1.5,", "\"currentPoint\":NaN,", "\"currentPoint\":0.0,")]
    [InlineData("Stageinfo", "\"currentPoint\":1.5,", "\"currentPoint\":-Infinity,", "\"currentPoint\":0.0,")]
    [InlineData("Stageinfo", "\"dropNumer\":4.0,", "\"dropNumer\":-3.0,", "\"dropNumer\":0.0,")]
    [InlineData("Stageinfo", "\"dropNumer\":4.0,", "\"dropNumer\":1e300,", "\"dropNumer\":1E+18,")]
    [InlineData("Stageinfo", "\"pointRequire\":900,", "\"pointRequire\":0,", "\"pointRequire\":GOAL2,")]
    [InlineData("Stageinfo", "\"TrapCount\":3,", "\"TrapCount\":-7,", "\"TrapCount\":1,")]
    [InlineData("Stageinfo", "\"TrapCount\":3,", "\"TrapCount\":3,\"17\":4,", "{\"TrapCount\":3,\"TrapSpeed\":2,")]
    [InlineData("Stageinfo", "\"MobSpeedX2\":5.0,", "\"MobSpeedX2\":NaN,", "\"MobSpeedX2\":0.0,")]
    [InlineData("Stageinfo", "\"MobSpeedX2\":5.0,", "\"MobSpeedX2\":-2.0,", "\"MobSpeedX2\":0.0,")]
    [InlineData("GlobalUpgradeInfo", "\"Earning\":2,", "\"Earning\":0,", "\"Earning\":1,")]
    [InlineData("GlobalUpgradeInfo", "\"Earning\":2,", "\"Earning\":2147483647,", "\"Earning\":1000000,")]
    public void Out_of_range_values_are_repaired_on_load_logged_and_the_original_kept_aside(string id, string good, string bad, string repaired)
    {
        using var t = new TestHost();
        var original = (id == "Stageinfo" ? GoodStage : GoodGlobal).Replace(good, bad, StringComparison.Ordinal);
        File.WriteAllText(t.World.SaveFiles.PathOf(id), original);
        File.WriteAllText(t.World.SaveFiles.PathOf(id == "Stageinfo" ? "GlobalUpgradeInfo" : "Stageinfo"), id == "Stageinfo" ? GoodGlobal : GoodStage);

        Create(t);

        var goal = GameConfig.Instance!.GetLevelConfig(2).pointRequire.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains(repaired.Replace("GOAL2", goal, StringComparison.Ordinal), Saved(t, id));
        var kept = Assert.Single(Directory.GetFiles(t.Directory, id + ".json.corrupt-*"));
        Assert.Equal(original, File.ReadAllText(kept));
        Assert.True(t.World.Log.Contains($"\"{id}\" was repaired", LogSeverity.Warning));
        Assert.True(t.World.Log.Contains("kept as " + kept, LogSeverity.Warning));
        Assert.DoesNotContain(Directory.GetFiles(t.Directory, "*.corrupt-*"), f => !f.StartsWith(t.World.SaveFiles.PathOf(id), StringComparison.Ordinal));
    }

    [Fact]
    public void Records_in_range_load_as_they_are_and_nothing_is_kept_aside()
    {
        using var t = new TestHost();
        File.WriteAllText(t.World.SaveFiles.PathOf("Stageinfo"), GoodStage);
        File.WriteAllText(t.World.SaveFiles.PathOf("GlobalUpgradeInfo"), GoodGlobal);

        var user = Create(t);

        Assert.Equal(1.5, user.CurrentStageInfo.currentPoint);
        Assert.Equal(GoodStage, Saved(t, "Stageinfo"));
        Assert.Empty(Directory.GetFiles(t.Directory, "*.corrupt-*"));
    }

    [Theory]
    [InlineData("Stageinfo.json")]
    [InlineData("preferences.json")]
    public void A_file_that_cannot_be_written_tells_the_player_once_why_progress_is_not_kept(string blocked)
    {
        using var t = new TestHost();
        Directory.CreateDirectory(Path.Combine(t.Directory, blocked)); // a folder where the file goes
        var user = Create(t, init: false);
        var told = new List<string>();
        user.ProgressNotKept += told.Add;

        user.Init();
        user.Gem = 3;
        for (var i = 0; i < 5; i++)
        {
            user.CurrentStageInfo.dropNumer += 1;
            user.Gem += 1;
            user.SaveAll();
            t.Host.RunFrame();
        }

        var line = Assert.Single(told);
        Assert.Contains("progress is not being kept", line);
        Assert.Contains(blocked, line);
        Assert.Equal(line, user.ProgressNotKeptMessage);
        Assert.Single(t.World.Log.Recent, e => e.Message.Contains("not being kept", StringComparison.Ordinal));
        // The storage's own error line comes once too, not once per save.
        Assert.Equal(2, t.World.Log.Recent.Count(e => e.Severity == LogSeverity.Error));
    }

    [Fact]
    public void A_stage_record_that_cannot_be_written_is_told_to_the_player_by_one_toast_in_the_stage()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sf-notkept-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Stageinfo.json")); // a folder where the record goes
        using var rig = new BootRig(dir: dir);
        rig.RunUntilBooted();
        // The first write failed during the boot, before the stage's interface was up: it is told there.
        Assert.True(rig.Host.RunUntil(() => rig.Toasts().Any(static t => t.Contains("progress is not being kept")), 10), "no toast");
        var toast = Assert.Single(rig.Toasts(), static t => t.Contains("progress is not being kept"));
        Assert.Contains("Stageinfo.json cannot be written", toast);

        // The record keeps failing every 10 s of play: the toast fades after its time and does not come back.
        var seen = new List<double>();
        for (var i = 0; i < 40; i++)
        {
            rig.Host.RunFor(1);
            var visible = rig.World.FindObjectsOfType<Toast>().Where(static t => t._canvasGroup.Alpha > 0.01).Select(static t => t._text.Value);
            if (visible.Any(static t => t.Contains("progress is not being kept"))) seen.Add(rig.Now);
        }
        Assert.True(seen.Count is >= 3 and <= 6, "seen at " + string.Join(", ", seen)); // on screen for its 6 s (fading out in the last), then never again
        Assert.True(seen.Zip(seen.Skip(1)).All(static p => p.Second - p.First < 1.5), "the toast came back: " + string.Join(", ", seen));
    }

    [Fact]
    public void Pausing_the_app_saves_the_records_and_the_preferences()
    {
        using var t = new TestHost();
        var user = Create(t);
        user.CurrentStageInfo.currentPoint = 42.5;
        user.GlobalUpgradeInfo.globalUpgradeLevels[GlobalUpgrade.Fortune] = 3;
        user.Gem = 9;

        t.World.ApplicationPause(true);

        Assert.Contains("\"currentPoint\":42.5,", Saved(t, "Stageinfo"));
        Assert.Contains("\"Fortune\":3", Saved(t, "GlobalUpgradeInfo"));
        Assert.Equal(9, new PreferenceStore(t.Directory, new DebugLog(null)).GetInt("Gem"));
    }
}
