namespace Saucerfall.Tests;

/// <summary>
/// Stages played to their goal with the shipped balance and the auto-player: the kills spread
/// over the traps, mobs take a few hits, some get through early in the stage and fewer once the
/// traps are upgraded, and several types walk the lanes. One stage per kind of first trap; the
/// whole sweep over stages and seeds is tools/balance/depth.py.
/// </summary>
public class DepthTests
{
    [Theory]
    [InlineData(3)]  // a slam first, straight lanes
    [InlineData(4)]  // a tesla first
    [InlineData(5)]  // a flamethrower first
    [InlineData(6)]  // a tesla first, then a hammer
    [InlineData(7)]  // a slam first, curved lanes
    public void A_stage_played_to_its_goal_uses_its_traps_and_its_upgrades(int stage)
    {
        var r = new StageSimulator(new SimulationOptions { FirstStage = stage, LastStage = stage, Seed = 11, TimeLimitSeconds = 12 * 60 }).Run().Single();

        Assert.NotNull(r.timeToGoal);
        Assert.True(r.topTrapShare <= 0.6, $"one trap made {r.topTrapShare:P0} of the kills: {Kills(r)}");
        Assert.True(r.trapsShown < 3 || r.killingTraps >= 3, $"{r.killingTraps} of {r.trapsShown} traps killed: {Kills(r)}");
        Assert.InRange(r.hitsPerKill, 1.5, 4);
        Assert.InRange(r.leakShare, 0.02, 0.25);
        Assert.True(r.leakByThird[2] < r.leakByThird[0], $"the leak went from {r.leakByThird[0]:P1} to {r.leakByThird[2]:P1} over the stage");
        Assert.True(r.typeShares.Count(t => t.Value >= 0.1) >= 3, "types: " + string.Join(", ", r.typeShares.Select(t => $"{t.Key} {t.Value:P0}")));
        Assert.All(Enum.GetValues<IngameUpgrade>(), u => Assert.True(r.upgrades[u.ToString()] > 0, $"{u} was never bought"));
    }

    private static string Kills(StageReport r) => string.Join(", ", r.killsByTrap.Select(k => $"{k.Key} {k.Value}"));
}
