/*
 * Checks SpawnSchedule, which turns a level, an earning rate and the allowed mob types into a
 * spawn queue, an interval and a drop multiplier. The tests pass in mob values and a seeded random
 * source, so results don't depend on the game's config. One case is worked through in numbers; the
 * others check payout, repeatability, allocation and the easing curve.
 */
namespace Saucerfall.Tests;

public class SpawnScheduleTests
{
    private static readonly Dictionary<MobTypeID, double> Values = new()
    {
        [MobTypeID.Type1] = 1, [MobTypeID.Type2] = 3, [MobTypeID.Type3] = 5, [MobTypeID.Type4] = 8, [MobTypeID.Type5] = 12,
    };

    /// <summary>
    /// Every call seeds its own Random(5), so the outcome depends on the arguments alone and two
    /// calls don't disturb each other's draws.
    /// </summary>
    private static SpawnSchedule Make(int level, double earning, int maxLevel, float minInterval, params MobTypeID[] types)
    {
        var s = new SpawnSchedule();
        var rng = new Random(5);
        s.Calculate(level, earning, types, t => Values[t], maxLevel, minInterval, () => (float)rng.NextDouble());
        return s;
    }

    [Fact]
    public void The_worked_schedule_gives_one_batch_of_thirteen_at_four_thirds_of_a_second()
    {
        var s = Make(1, 4, 1, 1f, MobTypeID.Type1, MobTypeID.Type2);
        Assert.Equal(0.75f, s.Rate);
        Assert.Equal(2250, s.Wanted);
        Assert.Equal(4018, s.Reached); // 27 × Type1 + 3991 × Type2 when the tenth-cap reaches 0
        Assert.Equal(13, s.Queue.Count);
        Assert.Equal(1, s.Queue.Count(t => t == MobTypeID.Type1));
        Assert.Equal(12, s.Queue.Count(t => t == MobTypeID.Type2));
        // The interval is 1 / Rate = 1 / 0.75. A pass of 13 spawns lasts 17.333 s and owes 4 ×
        // 17.333 = 69.333; the queue is worth 1 × 1 + 12 × 3 = 37, so DropMul is 69.333 / 37 =
        // 1.87387.
        Assert.Equal(4.0 / 3.0, s.IntervalByConfig, 12);
        Assert.Equal(1.87387, s.DropMul, 5);
    }

    [Fact]
    public void Rebuilding_a_schedule_gives_the_same_queue_again_and_allocates_nothing_once_its_buffers_have_grown()
    {
        // A purchase of the spawner row rebuilds the schedule in a playing frame.
        var s = new SpawnSchedule();
        MobTypeID[] types = [MobTypeID.Type3, MobTypeID.Type1, MobTypeID.Type5, MobTypeID.Type1, MobTypeID.Type2];
        Func<MobTypeID, double> value = static t => Values[t];
        var rng = new Random(5);
        Func<float> random = () => (float)rng.NextDouble();
        s.Calculate(7, 40, types, value, 20, 0.25f, random);
        // Copied to an array so the second Calculate on the same schedule can't change what it is
        // compared with.
        var first = s.Queue.ToArray();
        var mul = s.DropMul;
        // The lambda captures the variable, not the Random object, so this assignment restarts the
        // draws for the existing delegate without making a new one.
        rng = new Random(5);
        s.Calculate(7, 40, types, value, 20, 0.25f, random);
        Assert.Equal(first, s.Queue);
        Assert.Equal(mul, s.DropMul);
        Assert.Equal(0, Saucerfall.Testing.Allocations.Least(() => s.Calculate(7, 40, types, value, 20, 0.25f, random)));
    }

    /// <summary>
    /// The curve is 1 - (1 - x)^16: at 0.1, 0.9^16 is about 0.1853, which leaves 0.8147.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.81469)]
    [InlineData(0f, 0.0)]
    [InlineData(1f, 1.0)]
    [InlineData(0.5f, 0.99998)]
    public void EaseOutQuad_uses_the_sixteenth_power(float x, double expected) =>
        Assert.Equal(expected, SpawnSchedule.easeOutQuad(x), 4);

    [Theory]
    // level, earning, max level, min interval, types
    [InlineData(1, 4.0, 10, 0.5f, new[] { 1, 2 })]
    [InlineData(5, 25.0, 10, 0.5f, new[] { 1, 2, 3 })]
    [InlineData(10, 130.0, 10, 0.25f, new[] { 2, 3, 4, 5 })]
    [InlineData(3, 7.5, 20, 0.4f, new[] { 1, 3, 5 })]
    public void One_pass_of_the_queue_pays_the_earning_rate_exactly(int level, double earning, int maxLevel, float minInterval, int[] typeNumbers)
    {
        var types = typeNumbers.Select(n => (MobTypeID)n).ToArray();
        var s = Make(level, earning, maxLevel, minInterval, types);
        // An empty queue would pass the next check and make both sides of the payout zero, so it
        // is ruled out first.
        Assert.NotEmpty(s.Queue);
        Assert.All(s.Queue, t => Assert.Contains(t, types));
        // Seconds one run through the queue takes. The values dropped in that time, scaled by
        // DropMul, must equal the earning rate times this duration.
        var pass = s.IntervalByConfig * s.Queue.Count;
        var paid = s.Queue.Sum(t => Values[t]) * s.DropMul;
        Assert.Equal(earning * pass, paid, 6);
    }

    [Fact]
    public void The_same_random_source_gives_the_same_queue()
    {
        var a = Make(4, 25, 10, 0.5f, MobTypeID.Type1, MobTypeID.Type2, MobTypeID.Type3);
        var b = Make(4, 25, 10, 0.5f, MobTypeID.Type1, MobTypeID.Type2, MobTypeID.Type3);
        Assert.Equal(a.Queue, b.Queue);
    }
}
