namespace Saucerfall.Tests;

public class StagePlayTests
{
    [Fact]
    public void Stage_one_plays_from_landing_to_its_goal_and_the_next_stage_loads()
    {
        using var game = new BootedGame();
        Assert.Equal(1, game.Stage.level);
        var kills = 0;
        MobBase.OnKilled += _ => kills++;
        var reached = false;
        game.Controller.StageGoalReached += _ => reached = true;
        var level = game.Level;
        // No offer or break gets in the way of the stage's own popups here.
        IngameOfferController.Instance!._isCounting = false;
        AdsBreakController.Instance!._isCounting = false;
        // Buy whatever is affordable, as a player would, so the stage finishes in minutes.
        var done = game.Host.RunUntil(() =>
        {
            foreach (var u in Enum.GetValues<IngameUpgrade>())
                if (level.IsUpgradeAvailable(u, false)) level.HandleUpgrade(u, false);
            return reached;
        }, maxSeconds: 20 * 60);
        Assert.True(done, $"goal not reached: {game.Stage.currentPoint} of {game.Stage.pointRequire}, {kills} kills, {level.AliveMobs.Count} alive");
        Assert.True(kills > 0);
        // Through the popups as a player takes them: go on, claim the reward.
        game.TakeStageReward();
        Assert.True(game.Host.RunUntil(() => UserData.Instance!.CurrentStageInfo.level == 2, 10));
    }
}
