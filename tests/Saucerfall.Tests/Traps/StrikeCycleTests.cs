/*
 * Pins down the timing of the traps that strike at intervals and then stay damaging for a while.
 * StrikeLog is a minimal trap of that family that notes the world time of each strike and of each
 * end of damage, and the tests run frames through the fixture and compare those times. The period
 * is the longer of 1 / (speed × scale) and a minimum interval. The later tests cover hiding and
 * showing, and SyncAction, which copies the interval counter from one timed trap to another.
 */
using Saucerfall.Engine;

namespace Saucerfall.Tests.Traps;

/// <summary>A bare timed trap that writes down when it strikes and when each damaging phase ends.</summary>
internal sealed class StrikeLog : TrapDamageByDuration
{
    /// <summary>
    /// World time in seconds, on the same clock as the fixture's Now, so the two can be compared
    /// directly.
    /// </summary>
    public readonly List<double> Strikes = new();
    public readonly List<double> Stops = new();

    public void SetMinInterval(float seconds) => _minInterval = seconds;

    /// <summary>
    /// Seconds spent in the current damaging phase, exposed so that a test can see it stand still
    /// while the trap is hidden.
    /// </summary>
    public float DamingDurationCounter => _damingDurationCounter;

    protected override void DoDamage()
    {
        // The base call runs the real strike, so logging adds to the cycle without replacing it.
        base.DoDamage();
        Strikes.Add(World.Time.Time);
    }

    protected override void StopDamage()
    {
        base.StopDamage();
        Stops.Add(World.Time.Time);
    }

    /// <summary>
    /// The settings are filled in right after AddComponent, before a frame runs, so the first
    /// period already uses them.
    /// </summary>
    public static StrikeLog Make(float speed, float scale = 1f, float minInterval = 0f, float damingDuration = 0.25f)
    {
        var o = new SceneObject("StrikeLog");
        var trap = o.AddComponent<StrikeLog>();
        trap._speed = speed;
        trap._damingDuration = damingDuration;
        trap.SetSpeedScale(scale);
        trap.SetMinInterval(minInterval);
        return trap;
    }
}

public class StrikeCycleTests
{
    /// <summary>
    /// Worked through: speed 1 × scale 2 gives 0.5 s, but a floor of 3 makes it 3 s; speed 0.5
    /// gives 2 s, which beats a floor of 1.5.
    /// </summary>
    public static TheoryData<float, float, float, double[]> Periods => new()
    {
        // speed, scale, _minInterval → strike times in the first 6.5 s
        { 1f, 1f, 0f, new[] { 1.0, 2.0, 3.0, 4.0, 5.0, 6.0 } },
        { 1f, 2f, 0f, new[] { 0.5, 1.0, 1.5, 2.0, 2.5, 3.0, 3.5, 4.0, 4.5, 5.0, 5.5, 6.0, 6.5 } },
        // the floor wins over the scaled rate: every 3 s, not every 0.5 s
        { 1f, 2f, 3f, new[] { 3.0, 6.0 } },
        // the scaled rate wins over a lower floor
        { 0.5f, 1f, 1.5f, new[] { 2.0, 4.0, 6.0 } },
        // rate 0 (by speed or by scale): an infinite period, never a strike
        { 0f, 1f, 0f, Array.Empty<double>() },
        { 2f, 0f, 0f, Array.Empty<double>() },
    };

    [Theory]
    [MemberData(nameof(Periods))]
    public void Strikes_every_period_of_rate_or_floor(float speed, float scale, float minInterval, double[] expected)
    {
        using var f = new TrapFixture();
        var trap = StrikeLog.Make(speed, scale, minInterval);
        // The extra half frame makes sure that a strike due at exactly 6.5 s falls inside the run.
        f.RunFor(6.5 + TrapFixture.Frame * 0.5);
        Assert.Equal(expected, trap.Strikes.ToArray());
        // A rate of zero gives an infinite period, which the counter can never reach.
        if (expected.Length == 0) Assert.True(float.IsPositiveInfinity(trap.Period));
    }

    /// <summary>
    /// One frame of 1.3 s passes the 1 s period by 0.3 s. The counter goes back to 0 and not to
    /// 0.3, so the next strike comes at 2.3 s instead of 2.0 s.
    /// </summary>
    [Fact]
    public void A_late_strike_drops_its_overshoot()
    {
        using var f = new TrapFixture(frameDelta: 1.3f);
        // Raised above 1.3 so that the long frame isn't cut short by the limit on delta time.
        f.World.Time.MaximumDeltaTime = 2f;
        var trap = StrikeLog.Make(speed: 1f);
        f.RunFrames(1);
        Assert.Equal(new[] { 1.3 }, trap.Strikes.Select(t => Math.Round(t, 4)));
        Assert.Equal(0f, trap.IntervalCounter);

        // The next period counts a full second from the late strike.
        f.Host.FrameDelta = 0.1f;
        // This runs past 2.0 s, where a second strike would already have come if the overshoot had
        // been kept.
        f.RunFor(0.75);
        Assert.Single(trap.Strikes);
        f.RunFor(0.3);
        Assert.Equal(2, trap.Strikes.Count);
        Assert.Equal(2.3, trap.Strikes[1], 3);
    }

    [Fact]
    public void The_damaging_phase_lasts_its_duration_and_a_hidden_trap_resumes_it()
    {
        using var f = new TrapFixture();
        var trap = StrikeLog.Make(speed: 1f, damingDuration: 0.5f);
        f.RunFor(1.0);
        Assert.True(trap.IsDaming);
        f.RunFor(0.25);

        // Hidden a quarter into its hold: nothing counts while it is away.
        trap.Show(false);
        // Five seconds would be enough for five more strikes if the counters ran on while hidden.
        f.RunFor(5);
        Assert.Single(trap.Strikes);
        Assert.Empty(trap.Stops);
        // The hold also counted the frame of the strike itself.
        Assert.Equal(0.25f + TrapFixture.Frame, trap.DamingDurationCounter);
        Assert.Equal(0.25f, trap.IntervalCounter);

        trap.Show(true);
        var shownAt = f.Now;
        f.RunFor(1);
        // The hold of 0.5 s had counted 0.25 s plus one frame, so 0.25 s less a frame is left; the
        // interval had counted 0.25 s of 1 s, so 0.75 s is left.
        Assert.Equal(shownAt + 0.25 - TrapFixture.Frame, trap.Stops.Single(), 4);
        Assert.Equal(shownAt + 0.75, trap.Strikes[1], 4);
    }

    [Fact]
    public void Show_switches_the_trap_and_its_bases_together()
    {
        using var f = new TrapFixture();
        var trap = HammerTrapPrefab.Build();
        var bases = trap.Bases;
        Assert.NotEmpty(bases);
        trap.Show(false);
        Assert.False(trap.SceneObject.ActiveSelf);
        Assert.All(bases, b => Assert.False(b.ActiveSelf));
        trap.Show(true);
        Assert.True(trap.SceneObject.ActiveSelf);
        Assert.All(bases, b => Assert.True(b.ActiveSelf));
    }

    /// <summary>
    /// Attribute arguments must be constants, so the cases name a source here and the test builds
    /// the trap. It is public because a public test method takes it as a parameter.
    /// </summary>
    public enum Source { SameFamily, Hammer, Slam, SpinHammer, Tesla, None }

    [Theory]
    [InlineData(Source.SameFamily, true)]
    [InlineData(Source.Hammer, true)]
    [InlineData(Source.Slam, false)]
    [InlineData(Source.SpinHammer, false)]
    [InlineData(Source.Tesla, false)]
    [InlineData(Source.None, false)]
    public void SyncAction_copies_only_a_timed_traps_counter(Source kind, bool copies)
    {
        using var f = new TrapFixture();
        var trap = StrikeLog.Make(speed: 0.1f);
        TrapBase? source = kind switch
        {
            Source.SameFamily => StrikeLog.Make(speed: 0.1f),
            Source.Hammer => HammerTrapPrefab.Build(speed: 0.1f),
            Source.Slam => SlamTrapPrefab.Build(speed: 0.1f),
            Source.SpinHammer => SpinHammerTrapPrefab.Build(speed: 0.1f),
            Source.Tesla => TeslaTrapPrefab.Build(speed: 0.1f),
            _ => null,
        };
        f.RunFor(1.5);
        // Hiding freezes this trap's counter at about 1.5 while the source runs 2 s more. At speed
        // 0.1 a period is at least 10 s, so no strike resets a timed trap's counter on the way.
        trap.Show(false);
        f.RunFor(2);
        var own = trap.IntervalCounter;
        float? theirs = source switch
        {
            TrapDamageByDuration timed => timed.IntervalCounter,
            TrapSlam slam => slam.IntervalCounter,
            TrapTesla tesla => tesla.IntervalCounter,
            _ => null,
        };
        // If both counters were equal, a copy couldn't be told from no copy.
        if (theirs is { } t) Assert.NotEqual(own, t, 3);

        trap.SyncAction(source);
        // The value is read only in the cases that copy, where the source is a timed trap and so
        // has a counter; the null source never gets that far.
        Assert.Equal(copies ? theirs!.Value : own, trap.IntervalCounter);
    }

    /// <summary>
    /// The opposite direction: here the source is a timed trap, but the receiver isn't, so its
    /// counter must stay as it was.
    /// </summary>
    [Theory]
    [InlineData(TrapName.TrapSlam)]
    [InlineData(TrapName.TrapTesla)]
    public void SyncAction_on_a_trap_outside_the_timed_family_does_nothing(TrapName kind)
    {
        using var f = new TrapFixture();
        var trap = TrapPrefabs.Build(new LevelData.TrapSlotData { kind = kind, speed = 0.1f });
        f.RunFor(1);
        var source = HammerTrapPrefab.Build(speed: 0.1f);
        f.RunFor(0.5);
        float Counter() => trap is TrapSlam s ? s.IntervalCounter : ((TrapTesla)trap).IntervalCounter;
        var before = Counter();
        trap.SyncAction(source);
        Assert.Equal(before, Counter());
        Assert.NotEqual(source.IntervalCounter, before);
    }

    /// <summary>
    /// One SyncAction call is enough: the traps start 0.7 s apart, and after the counter is copied
    /// they stay in step by themselves.
    /// </summary>
    [Fact]
    public void Synchronised_traps_of_one_kind_strike_in_the_same_frames()
    {
        using var f = new TrapFixture();
        var first = HammerTrapPrefab.Build(speed: 1f, damingDuration: 0.5f);
        f.RunFor(0.7);
        var second = HammerTrapPrefab.Build(speed: 1f, damingDuration: 0.5f);
        f.RunFor(0.4);
        second.SyncAction(first);

        var a = new List<double>();
        var b = new List<double>();
        for (var i = 0; i < 6 * 64; i++)
        {
            f.RunFrames(1);
            // A strike is recognised by its frame: the damaging phase is on and the interval
            // counter has just been reset.
            if (first.IsDaming && first.IntervalCounter == 0f) a.Add(f.Now);
            if (second.IsDaming && second.IntervalCounter == 0f) b.Add(f.Now);
        }
        // The count keeps two empty lists from passing as equal. It is three in about six seconds,
        // so the hammer's period is longer than speed 1 alone would give.
        Assert.Equal(3, a.Count);
        Assert.Equal(a, b);
    }
}
