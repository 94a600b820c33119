namespace Saucerfall.Tests;

public class SimulatorTests
{
    private static List<StageReport> Run(int first, int last, double limitSeconds, bool pastGoal = false, Action<int, double, double>? progress = null) =>
        new StageSimulator(new SimulationOptions
        {
            FirstStage = first,
            LastStage = last,
            Seed = 7,
            TimeLimitSeconds = limitSeconds,
            PlayPastGoal = pastGoal,
            Progress = progress,
        }).Run();

    [Fact]
    public void Missed_goals_are_reported_and_the_run_goes_on_and_the_same_seed_gives_the_same_report()
    {
        // Short limits: neither stage reaches its goal.
        var first = Run(1, 2, 40);
        var second = Run(1, 2, 40);

        Assert.Equal([1, 2], first.Select(r => r.stage));
        Assert.All(first, r => Assert.Null(r.timeToGoal));
        Assert.All(first, r => Assert.True(r.kills > 0, $"stage {r.stage} killed nothing"));
        Assert.Equal(StageReportWriter.ToJson(first), StageReportWriter.ToJson(second));
    }

    [Fact]
    public void A_stage_that_reaches_its_goal_leads_to_the_next_one_through_the_home_screen()
    {
        var reports = Run(1, 2, 300);

        Assert.Equal([1, 2], reports.Select(r => r.stage));
        Assert.NotNull(reports[0].timeToGoal);
        Assert.True(reports[1].kills > 0, "stage 2 was never played");
    }

    [Fact]
    public void Every_mob_put_on_a_lane_is_counted_once_as_killed_leaked_lost_or_still_out()
    {
        var r = Run(1, 1, 90).Single();

        Assert.True(r.kills > 0 && r.released > 0);
        Assert.Equal(r.kills, r.killsByTrap.Values.Sum());
        Assert.DoesNotContain("none", r.killsByTrap.Keys); // only traps deal damage
        var settled = r.kills + r.leaked + r.lost;
        Assert.True(settled <= r.released + r.cloned);
        Assert.True(settled >= r.released + r.cloned - r.peakMobs, "more mobs unaccounted for than were ever out at once");
        Assert.True(r.hitsPerKill >= 1);
        Assert.Equal(1.0, r.typeShares.Values.Sum(), 6);
        Assert.InRange(r.topTrapShare, 1.0 / r.trapsShown, 1.0);
        Assert.All(r.leakByThird, v => Assert.InRange(v, 0, 1));
    }

    [Fact]
    public void A_stage_after_one_played_past_its_goal_plays_as_it_does_alone()
    {
        // 25 s a stage: no offer or ads break has come up yet, so stage 2 leaves nothing running
        // that a player would carry into stage 3 (a boost's time left, gems, tickets).
        var popupsUp = 0;
        var after = new List<double>();
        var chained = Run(2, 3, 25, pastGoal: true, progress: (stage, _, drops) =>
        {
            if (stage != 3) return;
            after.Add(drops);
            popupsUp += UIManager.Instance!.ShowingPopups.Count;
        });
        var alone = new List<double>();
        var single = Run(3, 3, 25, pastGoal: true, progress: (_, _, drops) => alone.Add(drops));

        Assert.Equal(0, popupsUp); // nothing left open from stage 2, no popup the auto-player leaves up
        Assert.Equal(alone, after);
        Assert.Equal(StageReportWriter.ToJson(single), StageReportWriter.ToJson(chained.Skip(1).ToList()));
    }

    [Fact]
    public void Playing_past_the_goal_reports_the_goal_time_of_a_normal_run_and_traces_rising_earnings()
    {
        var normal = Run(1, 1, 600).Single();
        Assert.NotNull(normal.timeToGoal);

        var trace = new List<(double seconds, double drops)>();
        var past = Run(1, 1, normal.timeToGoal!.Value + 30, pastGoal: true, progress: (_, t, d) => trace.Add((t, d))).Single();

        Assert.Equal(normal.timeToGoal, past.timeToGoal);
        Assert.True(past.kills > normal.kills, "the stage went on after its goal");
        Assert.Equal(Enumerable.Range(1, trace.Count).Select(i => (double)i), trace.Select(p => p.seconds));
        Assert.True(trace.Count >= (int)normal.timeToGoal.Value + 29);
        for (var i = 1; i < trace.Count; i++) Assert.True(trace[i].drops >= trace[i - 1].drops, $"earnings fell at {trace[i].seconds} s");
    }
}

public class FateLogTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(5000)] // the reserve ends inside the second block; the third grows as needed
    public void Fates_read_back_as_written_across_blocks_leaked_or_not(int reserve)
    {
        var log = new FateLog(reserve);
        // Across the first block's end and into the third; times as a stage's clock gives them,
        // zero and whole seconds included, every third one leaked.
        const int count = 9000;
        for (var i = 0; i < count; i++) log.Add(i == 0 ? 0.0 : i * (1 / 60.0) + (i % 7 == 0 ? 1e-9 : 0), leaked: i % 3 == 0);
        Assert.Equal(count, log.Count);
        for (var i = 0; i < count; i++)
        {
            var (at, leaked) = log[i];
            Assert.Equal(i == 0 ? 0.0 : i * (1 / 60.0) + (i % 7 == 0 ? 1e-9 : 0), at);
            Assert.Equal(i % 3 == 0, leaked);
        }
    }

    [Fact]
    public void Fates_within_the_reserve_are_logged_without_allocating()
    {
        var log = new FateLog(StageStats.ReservedFates);
        log.Add(0.5, leaked: false); // the first call's own set-up, if any
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 1; i < StageStats.ReservedFates; i++) log.Add(i * 0.1, leaked: i % 5 == 0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(StageStats.ReservedFates, log.Count);
        Assert.Equal((0.1 * (StageStats.ReservedFates - 1), false), log[StageStats.ReservedFates - 1]);
    }
}
