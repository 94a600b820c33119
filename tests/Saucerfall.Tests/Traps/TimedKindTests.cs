/*
 * Checks the period, hold and clips of the timed traps, and the playback speed of the continuously
 * turning ones, inside a headless world. Each test opens a TrapFixture first, because the prefabs
 * are built into its world, and then builds one trap, sets its speed scale and runs frames. Strike
 * times come from TimesOf, which records the frame at which a condition turns true or a counter
 * rises, so measured periods are game time. The fixture's 1/64 s frame lets the counters add up
 * exactly, which is why periods can be compared to four decimals.
 */
using Saucerfall.Engine;

namespace Saucerfall.Tests.Traps;

public class HammerTests
{
    /// <summary>
    /// The playback speed is speed times scale, and the clips shrink with it while the hold does
    /// not. With speed 1, scale 2 and hold 0.5 the clips take 1.5 / 2 = 0.75 s, so the period is
    /// 1.25 s although the rate alone would ask for 0.5 s. In these three rows the hold plus the
    /// clips is the longer of the two.
    /// </summary>
    [Theory]
    // speed, scale, hold → playback speed, period (clips total 1.5 s)
    [InlineData(1f, 1f, 0.5f, 1f, 2.0)]
    [InlineData(1f, 2f, 0.5f, 2f, 1.25)]
    [InlineData(0.25f, 1f, 0.5f, 0.25f, 6.5)]
    public void Period_is_the_rate_or_the_hold_plus_both_clips(float speed, float scale, float hold, float playback, double period)
    {
        using var f = new TrapFixture();
        var hammer = HammerTrapPrefab.Build(speed: speed, damingDuration: hold);
        hammer.SetSpeedScale(scale);
        Assert.Equal(1.5f, hammer.TotalClipTime);
        Assert.Equal(playback, hammer.animator.Speed);

        // The window is a tenth of a second longer than three periods, so the third strike falls
        // inside it and a fourth cannot.
        var strikes = f.TimesOf(() => hammer.IsDaming, 3 * period + 0.1);
        Assert.Equal(3, strikes.Count);
        Assert.Equal(period, strikes[0], 4);
        Assert.Equal(period, strikes[1] - strikes[0], 4);
        Assert.Equal(period, strikes[2] - strikes[1], 4);
    }

    [Fact]
    public void Swings_down_on_a_strike_and_up_when_the_hold_ends()
    {
        using var f = new TrapFixture();
        var hammer = HammerTrapPrefab.Build(speed: 1f, damingDuration: 0.5f);
        f.RunUntil(() => hammer.IsDaming, 3);
        Assert.Equal(TrapHammer.STATE_DOWN, hammer.animator.CurrentStateName);
        f.RunUntil(() => !hammer.IsDaming, 3);
        Assert.Equal(TrapHammer.STATE_UP, hammer.animator.CurrentStateName);
        Assert.True(hammer.animator.IsInTransition);
    }
}

public class SpikeTests
{
    /// <summary>
    /// Row one: at scale 0.5 the rising clip lasts 0.2 / 0.5 = 0.4 s, which lifts the hold from
    /// 0.25 to 0.4, and it stays there at scale 1, giving 0.4 + 0.8 = 1.2. Row two: at scale 0.5
    /// the floor is 0.25 + 0.8 / 0.5 = 1.85, taken before the hold rises to 0.4.
    /// </summary>
    [Theory]
    // hold, first scale, second scale → hold and floor of the period afterwards (rising clip 0.2 s, clips 0.8 s)
    [InlineData(0.25f, 0.5f, 1f, 0.4f, 1.2f)]
    // the floor is worked out with the hold as it was, then the hold is raised
    [InlineData(0.25f, 1f, 0.5f, 0.4f, 1.85f)]
    [InlineData(0.6f, 0.5f, 1f, 0.6f, 1.4f)]
    [InlineData(0.1f, 1f, 1f, 0.2f, 1.0f)]
    public void The_hold_is_raised_to_the_rising_clip_and_never_shrinks(float hold, float first, float second, float heldAfter, float floorAfter)
    {
        using var f = new TrapFixture();
        var spike = SpikeTrapPrefab.Build(speed: 1f, damingDuration: hold);
        spike.SetSpeedScale(first);
        spike.SetSpeedScale(second);
        Assert.Equal(heldAfter, spike.DamingDuration, 5);
        Assert.Equal(floorAfter, spike.MinInterval, 5);
    }

    /// <summary>
    /// Follows the collider through one strike: off while waiting, a trigger while the spikes rise,
    /// solid while they are held, and off once the falling clip has ended.
    /// </summary>
    [Fact]
    public void The_clip_events_switch_the_damage_collider()
    {
        using var f = new TrapFixture();
        var spike = SpikeTrapPrefab.Build(speed: 1f, damingDuration: 0.5f);
        var box = spike.DamageTrigger;
        f.RunFor(0.5);
        Assert.False(box.Enabled);

        f.RunUntil(() => spike.IsDaming, 2);
        // The strike only starts the clip; the collider is switched by an event in that clip, so
        // the animation gets two frames to reach it.
        f.RunFrames(2);
        Assert.Equal(TrapSpike.STATE_UP, spike.animator.CurrentStateName);
        Assert.True(box.Enabled);
        Assert.True(box.IsTrigger);

        // The 0.5 s hold outlasts the 0.2 s rising clip plus this margin, so the trap is still
        // holding when the collider is found solid.
        f.RunFor(SpikeTrapPrefab.UP_LENGTH + 0.05);
        Assert.True(box.Enabled);
        Assert.False(box.IsTrigger);

        f.RunUntil(() => !spike.IsDaming, 2);
        Assert.Equal(TrapSpike.STATE_DOWN, spike.animator.CurrentStateName);
        Assert.True(box.Enabled);
        f.RunFor(SpikeTrapPrefab.DOWN_LENGTH + 0.05);
        Assert.False(box.Enabled);
    }

    [Fact]
    public void Without_a_listener_the_damage_collider_never_comes_on()
    {
        using var f = new TrapFixture();
        var o = new SceneObject("BareSpike");
        // Kept inactive while it is put together, so the trap wakes only at SetActive(true), when
        // its speed, hold, animator and collider are already in place.
        o.SetActive(false);
        var animator = o.AddComponent<Animator>();
        animator.Controller = SpikeTrapPrefab.Controller();
        var box = o.AddComponent<BoxCollider>();
        box.Enabled = false;
        var spike = o.AddComponent<TrapSpike>();
        spike._speed = 2f;
        spike._damingDuration = 0.3f;
        spike.animator = animator;
        spike._damgeTriger = box;
        o.SetActive(true);

        // The strikes are counted first, to show that the timer runs without a listener and that
        // the collider stayed off through real strikes.
        var strikes = f.TimesOf(() => spike.IsDaming, 5);
        Assert.True(strikes.Count >= 4);
        Assert.False(box.Enabled);
    }
}

public class SpikeLineTests
{
    /// <summary>
    /// The clip is stretched to last hold / scale, so speed does not enter the playback. The period
    /// is the longer of 1 / (speed * scale) and hold / scale: speed 0.5, hold 0.9 gives 2 s against
    /// 0.9 s, so 2 s; speed 2, scale 2, hold 1 gives 0.25 s against 0.5 s, so 0.5 s.
    /// </summary>
    [Theory]
    // speed, scale, hold → playback speed, period
    [InlineData(0.5f, 1f, 0.9f, 1f / 0.9f, 2.0)]
    [InlineData(2f, 1f, 1f, 1f, 1.0)]
    [InlineData(2f, 2f, 1f, 2f, 0.5)]
    [InlineData(0.25f, 2f, 1f, 2f, 2.0)]
    public void One_clip_lasts_the_hold_over_the_scale(float speed, float scale, float hold, float playback, double period)
    {
        using var f = new TrapFixture();
        var line = SpikeLineTrapPrefab.Build(speed: speed, damingDuration: hold);
        line.SetSpeedScale(scale);
        Assert.Equal(SpikeLineTrapPrefab.CLIP_LENGTH, line.ClipTime);
        Assert.Equal(playback, line.animator.Speed, 5);
        Assert.Equal(hold / scale, line.MinInterval, 5);

        // Above scale 1 the hold outlasts the period, so strikes are counted by the clips they start.
        var strikes = f.TimesOf(() => line.AnimCounter, 2 * period + 0.1);
        Assert.Equal(2, strikes.Count);
        Assert.Equal(period, strikes[1] - strikes[0], 4);
    }

    [Fact]
    public void Strikes_play_the_two_clips_by_turns_starting_with_the_first()
    {
        using var f = new TrapFixture();
        var line = SpikeLineTrapPrefab.Build(speed: 2f, damingDuration: 0.5f);
        var played = new List<string?>();
        for (var i = 0; i < 3; i++)
        {
            // Waiting for the hold to begin and then to end takes in exactly one strike per turn,
            // so the state read between the two waits belongs to that strike.
            f.RunUntil(() => line.IsDaming, 2);
            played.Add(line.animator.CurrentStateName);
            f.RunUntil(() => !line.IsDaming, 2);
        }
        Assert.Equal(new[] { TrapSpikeLine.STATE_UP_1, TrapSpikeLine.STATE_UP_2, TrapSpikeLine.STATE_UP_1 }, played);
        Assert.Equal(3, line.AnimCounter);
    }
}

public class SlamTests
{
    [Fact]
    public void A_late_slam_carries_its_remainder_into_the_next_period()
    {
        using var f = new TrapFixture(frameDelta: 1.3f);
        // Raised above the 1.3 s frame, which would otherwise be cut to the maximum step and leave
        // a smaller remainder.
        f.World.Time.MaximumDeltaTime = 2f;
        // Clips 1.5 s at playback 2 plus a 0.25 s hold: a period of exactly 1 s.
        var slam = SlamTrapPrefab.Build(speed: 2f, delayOut: 0.5f);
        Assert.Equal(1f, slam.Period);
        f.RunFrames(1);
        Assert.Equal(TrapSlam.STATE_IN, slam._animator.CurrentStateName);
        // One frame of 1.3 s against a period of 1 s slams once and leaves 0.3 s on the counter
        // instead of starting again from zero.
        Assert.Equal(0.3f, slam.IntervalCounter, 4);

        f.Host.FrameDelta = TrapFixture.Frame;
        // With 0.3 s already counted the next slam is due 0.7 s later, at 2.0 s; the counter
        // falling below 0.1 marks the frame in which it wraps.
        var next = f.TimesOf(() => slam.IntervalCounter < 0.1f, 1);
        Assert.Equal(1.3 + 0.7, next.First(), 1);
    }

    [Fact]
    public void Stays_in_for_its_hold_then_pulls_out()
    {
        using var f = new TrapFixture();
        var slam = SlamTrapPrefab.Build(speed: 2f, delayOut: 0.5f);
        f.RunUntil(() => slam._animator.IsInState(TrapSlam.STATE_IN), 2);
        var struck = f.Now;
        f.RunUntil(() => slam.SlamedIn, 1);
        var inAt = f.Now;
        // The clip plays 0.3 s at playback 2, stepped with the physics.
        Assert.InRange(inAt - struck, SlamTrapPrefab.IN_LENGTH / 2, SlamTrapPrefab.IN_LENGTH / 2 + 0.04);
        f.RunUntil(() => slam._animator.IsInState(TrapSlam.STATE_OUT), 1);
        // The hold is delayOut / s = 0.25 s (strictly more), counted from the end of the slam.
        Assert.InRange(f.Now - inAt, 0.25, 0.25 + TrapFixture.Frame);
        // The start event of the way out clears the flag at the next animation step.
        f.RunFor(0.05);
        Assert.False(slam.SlamedIn);
    }

    [Fact]
    public void Without_clip_events_it_never_pulls_out()
    {
        using var f = new TrapFixture();
        var slam = SlamTrapPrefab.Build(speed: 2f, delayOut: 0.5f);
        // The trap takes hold of its clip events when it is shown and lets go when hidden, so the
        // field is cleared between the two and the second show finds nothing to hook.
        slam.Show(false);
        slam._animEvent = null;
        slam.Show(true);
        var slams = 0;
        var last = slam.IntervalCounter;
        for (var i = 0; i < 4 * 64; i++)
        {
            f.RunFrames(1);
            // The counter only falls when a period ends, so each drop is one slam: 4 * 64 frames
            // make 4 s, four periods of 1 s.
            if (slam.IntervalCounter < last) slams++;
            last = slam.IntervalCounter;
        }
        Assert.Equal(4, slams);
        Assert.True(slam._animator.IsInState(TrapSlam.STATE_IN));
        Assert.False(slam.SlamedIn);
        Assert.False(slam._animator.IsInState(TrapSlam.STATE_OUT));
    }
}

public class ContinuousKindTests
{
    /// <summary>
    /// Playback is speed times scale, 0.5 * 3 = 1.5, and a scale of zero freezes the animator.
    /// </summary>
    [Theory]
    [InlineData(TrapName.TrapSpinHammer)]
    [InlineData(TrapName.TrapSpinSpike)]
    [InlineData(TrapName.TrapSaw)]
    public void The_scale_sets_the_playback_speed(TrapName kind)
    {
        using var f = new TrapFixture();
        var trap = TrapPrefabs.Build(new LevelData.TrapSlotData { kind = kind, speed = 0.5f });
        var animator = trap.SceneObject.GetComponent<Animator>()!;
        trap.SetSpeedScale(3f);
        Assert.Equal(1.5f, animator.Speed);
        trap.SetSpeedScale(0f);
        Assert.Equal(0f, animator.Speed);
    }

    [Theory]
    [InlineData(false, TrapSpinHammer.STATE_CW)]
    [InlineData(true, TrapSpinHammer.STATE_CCW)]
    public void The_spin_hammer_turns_its_way_each_time_it_is_shown(bool ccw, string state)
    {
        using var f = new TrapFixture();
        var trap = SpinHammerTrapPrefab.Build(speed: 1f, ccw: ccw);
        Assert.Equal(state, trap._animator.CurrentStateName);
        f.RunFor(0.5);
        // Switching off and on must start the same turning state again, so the direction cannot
        // depend on the first show alone.
        trap.Show(false);
        trap.Show(true);
        Assert.Equal(state, trap._animator.CurrentStateName);
    }
}
