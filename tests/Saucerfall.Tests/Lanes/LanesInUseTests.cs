/*
 * Checks which lanes a level puts to use and which of them each mob gets. LanesInUseTests covers
 * the count that CalculatePathCountNeeded derives from the spawner, and how
 * UpdatePathBaseOnSpawnInterval fills _usingPath from it and resets the times in _mapPathTime.
 * ChoosePathTests covers ChoosePath, which compares those times with _timeCounter, draws a roll
 * for each free lane and falls back on the least recently used one. The tests set the clock, the
 * times and the random source directly, after BuildLanes has arranged the lanes.
 */
using System.Numerics;

namespace Saucerfall.Tests.Lanes;

public class LanesInUseTests
{
    /// <summary>
    /// Turns a sideways shift back into an order. It fits a mob size of 1, which the levels here
    /// use.
    /// </summary>
    private const float Spacing = 0.8660254f * 0.5f;

    /// <summary>A spawner whose figures make exactly <paramref name="needed"/> lanes necessary.</summary>
    private static MobSpawner Needing(int needed) => LaneParts.Spawner(1f, 0.5f / (needed - 0.5f));

    /// <summary>
    /// Odd counts start with the base and add pairs at even tenths, while even counts leave the
    /// base out and use odd tenths. Neighbouring lanes are thus 0.2 orders apart: four lanes lie at
    /// -0.3, -0.1, 0.1 and 0.3.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0f })]
    [InlineData(2, new[] { -0.1f, 0.1f })]
    [InlineData(3, new[] { 0f, -0.2f, 0.2f })]
    [InlineData(4, new[] { -0.1f, 0.1f, -0.3f, 0.3f })]
    [InlineData(5, new[] { 0f, -0.2f, 0.2f, -0.4f, 0.4f })]
    public void The_needed_count_picks_lanes_spread_by_two_orders(int needed, float[] orders)
    {
        using var f = new LaneFixture();
        var c = f.Straight(5, spawner: Needing(needed));
        f.BuildLanes(c);

        // Needing(4) sets the interval to 0.5 / 3.5, so the need works out at 3.5 and is rounded
        // up to 4. Aiming half a lane below the target keeps float errors from tipping the result
        // to a neighbouring count.
        Assert.Equal(needed, c.CalculatePathCountNeeded());
        Assert.Equal(orders.Length, c._usingPath.Count);
        for (var i = 0; i < orders.Length; i++)
        {
            Assert.Equal(orders[i], (c._usingPath[i][0].X - c._pathBase[0].X) / Spacing, 3);
            Assert.Contains(c._usingPath[i], c._allPaths); // the very list, not a copy
        }
        // The keys are positions in _usingPath, so both collections must be refilled together. All
        // times start at 0.
        Assert.Equal(Enumerable.Range(0, needed), c._mapPathTime.Keys);
        Assert.All(c._mapPathTime.Values, t => Assert.Equal(0f, t));
    }

    [Fact]
    public void Past_the_first_unit_the_whole_orders_are_skipped_by_index()
    {
        using var f = new LaneFixture();
        // The count in use is capped by this argument, so 10 is the least that still allows the
        // ten lanes asked for below.
        var c = f.Straight(10, spawner: Needing(9));
        f.BuildLanes(c);
        // Rounding to two decimals removes the float noise of the division, so the arrays can be
        // compared exactly.
        var orders = c._usingPath.Select(l => MathF.Round((l[0].X - c._pathBase[0].X) / Spacing, 2)).ToArray();
        Assert.Equal(new[] { 0f, -0.2f, 0.2f, -0.4f, 0.4f, -0.6f, 0.6f, -0.8f, 0.8f }, orders);

        // Going from nine lanes to ten swaps the whole selection from even to odd tenths, out of
        // lanes that already exist; nothing is generated again.
        c._spawner = Needing(10);
        c.UpdatePathBaseOnSpawnInterval();
        orders = c._usingPath.Select(l => MathF.Round((l[0].X - c._pathBase[0].X) / Spacing, 2)).ToArray();
        Assert.Equal(new[] { -0.1f, 0.1f, -0.3f, 0.3f, -0.5f, 0.5f, -0.7f, 0.7f, -0.9f, 0.9f }, orders);
    }

    /// <summary>
    /// The need is half the time a mob takes to clear its width, divided by the release interval,
    /// rounded up, capped by the level's count and never below 1. With 4 and 0.25 that is 0.5 * 16
    /// = 8, cut to 3. With a count of 0 the cap gives 0, which is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 5, 1)] // half a mob per release: one lane
    [InlineData(1f, 0.3f, 10, 2)] // ceiling(1.67)
    [InlineData(4f, 0.25f, 3, 3)] // 8 wanted, capped by the level
    [InlineData(1f, 0.05f, 0, 1)] // no orders at all
    [InlineData(1f, 0.2f, 10, 3)] // ceiling(2.5)
    public void Needed_lanes_follow_the_release_interval(float minInterval, float interval, int halftPathCount, int expected)
    {
        using var f = new LaneFixture();
        var c = f.Straight(halftPathCount, spawner: LaneParts.Spawner(minInterval, interval));
        Assert.Equal(expected, c.CalculatePathCountNeeded());
    }

    [Fact]
    public void Lanes_in_use_are_rebuilt_only_when_the_count_changes()
    {
        using var f = new LaneFixture();
        var spawner = Needing(3);
        var c = f.Straight(5, spawner: spawner);
        f.BuildLanes(c);
        // A clock at 7 and one lane stamped with it make a reset visible. With everything still at
        // 0, a rebuild could not be told from no rebuild.
        c._timeCounter = 7f;
        c.ChoosePath(1f);
        var before = c._mapPathTime.ToDictionary();
        var lanes = c._usingPath.ToList();

        // The interval drops from 0.2 to 0.196, so the need moves from 2.5 to about 2.55 and still
        // rounds up to 3.
        spawner._intervalByConfig *= 0.98f; // still three lanes
        c.UpdatePathBaseOnSpawnInterval();
        Assert.Equal(7f, c._timeCounter);
        Assert.Equal(before, c._mapPathTime);
        Assert.Equal(lanes, c._usingPath);

        // A need of 3.5 rounds up to 4. The lane positions then stand for other lanes, so the old
        // times no longer apply and the clock restarts with them.
        spawner._intervalByConfig = 0.5f / 3.5f; // four lanes
        c.UpdatePathBaseOnSpawnInterval();
        Assert.Equal(0f, c._timeCounter);
        Assert.Equal(4, c._usingPath.Count);
        Assert.All(c._mapPathTime.Values, t => Assert.Equal(0f, t));
    }

    [Fact]
    public void Before_the_lanes_arrive_a_bigger_need_takes_the_base_and_waits()
    {
        using var f = new LaneFixture();
        var c = f.Straight(5, spawner: Needing(4));
        c.CreateBasePath();
        c.UpdatePathBaseOnSpawnInterval(); // e.g. a spawner upgrade while generation runs
        Assert.Equal(new[] { c._pathBase }, c._usingPath);
        Assert.Same(c._pathBase, c.ChoosePath(1f));

        // The need is now 3 and stays 3 while the lanes arrive. Arranging must still refill the
        // lanes in use, although the count asked for has not changed since this call.
        c._spawner = Needing(3);
        c.UpdatePathBaseOnSpawnInterval();
        Assert.Equal(new[] { c._pathBase }, c._usingPath);

        c.CreatePathsAndArrange();
        Assert.True(f.RunUntil(() => c.IsReady));
        Assert.Equal(3, c._usingPath.Count);
    }
}

public class ChoosePathTests
{
    /// <summary>
    /// A need of 2.5 rounds up to 3, so position 0 is the base, 1 is order 0.2 on the left and 2 is
    /// order 0.2 on the right. The tests below refer to lanes by these positions.
    /// </summary>
    private static LevelController ThreeLanes(LaneFixture f)
    {
        var c = f.Straight(5, spawner: LaneParts.Spawner(1f, 0.5f / 2.5f));
        f.BuildLanes(c);
        Assert.Equal(3, c._usingPath.Count);
        return c;
    }

    /// <summary>Rolls handed out in turn; the test fails if more are drawn than scripted.</summary>
    private static Func<float> Script(params float[] rolls)
    {
        // Dequeue throws on an empty queue, which is what catches a roll too many. Rolls left over
        // go unnoticed, so a script should match the number of free lanes.
        var queue = new Queue<float>(rolls);
        return () => queue.Dequeue();
    }

    /// <summary>
    /// Rolls are drawn in the order of the lanes, so each number belongs to the lane at the same
    /// position. A later lane has to roll strictly lower to take over.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.7f, 0.2f, 0.5f }, 1)]
    [InlineData(new[] { 0.1f, 0.2f, 0.3f }, 0)]
    [InlineData(new[] { 0.9f, 0.9f, 0.3f }, 2)]
    [InlineData(new[] { 0.4f, 0.4f, 0.4f }, 0)] // equal rolls: the first candidate keeps it
    public void Among_free_lanes_the_smallest_fresh_roll_wins(float[] rolls, int expected)
    {
        using var f = new LaneFixture();
        var c = ThreeLanes(f);
        c._timeCounter = 5f; // every lane has been free for 5 s, a mob needs 1 s
        c._randomValue = Script(rolls);

        var lane = c.ChoosePath(1f);
        Assert.Same(c._usingPath[expected], lane);
        Assert.Equal(expected, c._usingPathIndex);
        // Choosing a lane stamps it with the current clock, and this stamp decides when it is free
        // again.
        Assert.Equal(5f, c._mapPathTime[expected]);
    }

    [Fact]
    public void Lanes_used_within_the_interval_are_not_candidates()
    {
        using var f = new LaneFixture();
        var c = ThreeLanes(f);
        // Lane 0 was used 0.5 s ago and lane 2 exactly 1 s ago. Lane 1 still has its starting time
        // of 0, so it alone has waited more than the 1 s needed.
        c._timeCounter = 5f;
        c._mapPathTime[0] = 4.5f;
        c._mapPathTime[2] = 4f; // exactly one interval ago: not free yet (strictly more is needed)
        c._randomValue = Script(0.9f); // one candidate, one roll

        Assert.Same(c._usingPath[1], c.ChoosePath(1f));
    }

    /// <summary>
    /// The base speed is 1, so the interval is the size divided by the scale. Size 1 at scale 2
    /// needs 0.5 s, and 0.6 s is enough; size 2 at scale 1 needs 2 s, and 1.5 s is not.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.9f, false)]
    [InlineData(1f, 1f, 1.1f, true)]
    [InlineData(1f, 2f, 0.6f, true)] // twice the speed: half the interval
    [InlineData(2f, 1f, 1.5f, false)] // a bigger mob needs longer
    public void The_interval_is_mob_size_over_the_current_speed(float mobSize, float speedScale, float sinceUse, bool free)
    {
        using var f = new LaneFixture();
        var c = ThreeLanes(f);
        c._speedScale = speedScale;
        c._timeCounter = 10f;
        c._mapPathTime[0] = 10f - sinceUse;
        c._mapPathTime[1] = 10f;
        c._mapPathTime[2] = 10f;
        var rolls = 0;
        // Counting the rolls is what tells the two ways of choosing apart, since lane 0 is picked
        // in both.
        c._randomValue = () => { rolls++; return 0.5f; };

        c.ChoosePath(mobSize);
        // Lane 0 wins either way (only candidate, or least recently used); a roll is drawn only
        // when it counts as free.
        Assert.Equal(0, c._usingPathIndex);
        Assert.Equal(free ? 1 : 0, rolls);
    }

    [Fact]
    public void Mobs_released_close_together_spread_over_lanes_then_reuse_the_least_recent()
    {
        using var f = new LaneFixture();
        var c = ThreeLanes(f);
        var random = new Random(12);
        c._randomValue = () => random.NextSingle();

        for (var trial = 0; trial < 20; trial++)
        {
            // Steps of 100 s clear the 1 s interval between trials, while the five releases within
            // a trial span only 0.4 s. So no lane becomes free again before the next trial.
            c._timeCounter = 100f * (trial + 1); // every lane long free
            var a = c.ChoosePath(1f);
            c._timeCounter += 0.1f;
            var b = c.ChoosePath(1f);
            c._timeCounter += 0.1f;
            var third = c.ChoosePath(1f);
            Assert.Equal(3, new[] { a, b, third }.Distinct().Count());

            c._timeCounter += 0.1f;
            Assert.Same(a, c.ChoosePath(1f)); // all used within a second: the oldest is reused
            c._timeCounter += 0.1f;
            Assert.Same(b, c.ChoosePath(1f));
        }
    }

    [Fact]
    public void After_a_rebuild_the_first_spawns_go_to_lane_zero_then_one_and_so_on()
    {
        using var f = new LaneFixture();
        var c = ThreeLanes(f);
        // Clock and lane times are all near 0 and the interval is 1 s, so the five frames, about
        // 0.083 s, cannot free a lane. A roll would mean that one was wrongly taken as free.
        c._randomValue = () => throw new InvalidOperationException("no lane is free yet");
        var start = c._timeCounter; // restarted at 0 by the rebuild, then one frame's update
        Assert.InRange(start, 0f, 1f / 60f + 1e-6f);

        var picks = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            f.Host.RunFrame(); // the counter grows with scaled frame time
            c.ChoosePath(1f);
            picks.Add(c._usingPathIndex);
        }
        // Equal times go to the lowest position, so lane 0 comes first. Its new stamp makes it the
        // latest, lanes 1 and 2 follow, and then lane 0 is the oldest again.
        Assert.Equal(new[] { 0, 1, 2, 0, 1 }, picks);
        Assert.Equal(start + 5f / 60f, c._timeCounter, 4);
    }

    [Fact]
    public void By_default_the_worlds_random_source_spreads_mobs_over_every_free_lane()
    {
        using var f = new LaneFixture();
        var c = ThreeLanes(f);
        var picked = new HashSet<int>();
        // The random source is left as the level set it. If the rolls are even, the chance that 60
        // picks miss one of three lanes is below one in a billion, so the test does not depend on
        // a seed.
        for (var i = 0; i < 60; i++)
        {
            c._timeCounter = 10f * (i + 1); // all lanes free every time
            c.ChoosePath(1f);
            picked.Add(c._usingPathIndex);
        }
        Assert.Equal(new[] { 0, 1, 2 }, picked.Order());
    }
}
