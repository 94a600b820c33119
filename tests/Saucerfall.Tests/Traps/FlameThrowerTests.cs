using Saucerfall.Engine;

namespace Saucerfall.Tests.Traps;

public class FlameThrowerTests
{
    /// <summary>Seconds from the end of the next hold to the kill trigger going off.</summary>
    private static double NextSwitchOff(TrapFixture f, TrapFlameThrower flame)
    {
        f.RunUntil(() => flame.IsDaming, 5);
        Assert.True(flame.KillTrigger.Enabled);
        f.RunUntil(() => !flame.IsDaming, 5);
        var stoppedAt = f.Now;
        Assert.True(flame.KillTrigger.Enabled);
        f.RunUntil(() => !flame.KillTrigger.Enabled, 2);
        return f.Now - stoppedAt;
    }

    [Fact]
    public void The_first_switch_off_waits_a_tenth_then_thirty_percent_of_the_last_die_out()
    {
        using var f = new TrapFixture();
        var flame = FlameThrowerTrapPrefab.Build(speed: 0.25f, damingDuration: 0.5f);
        // Particles that live exactly a second: the flame takes a second to die out after it stops.
        flame.FlameVfx.StartLifetime = 1f;
        Assert.False(flame.KillTrigger.Enabled);

        Assert.InRange(NextSwitchOff(f, flame), 0.1, 0.1 + TrapFixture.Frame);
        f.RunUntil(() => !flame.FlameVfx.IsAlive, 2);
        Assert.InRange(flame.DelayParticalStopTime, 0.3f - 0.01f, 0.3f + 0.01f);

        Assert.InRange(NextSwitchOff(f, flame), flame.DelayParticalStopTime, flame.DelayParticalStopTime + TrapFixture.Frame);
    }

    [Fact]
    public void A_strike_before_the_flame_dies_out_cancels_the_switch_off()
    {
        using var f = new TrapFixture();
        // Strikes every 0.5 s with a hold of 0.45 s: the next strike lands 0.05 s into the 0.1 s delay.
        var flame = FlameThrowerTrapPrefab.Build(speed: 2f, damingDuration: 0.45f);
        f.RunUntil(() => flame.IsDaming, 1);
        f.RunUntil(() => !flame.IsDaming, 1);
        Assert.True(flame.IsSwitchOffPending);

        f.RunUntil(() => flame.IsDaming, 1);
        Assert.False(flame.IsSwitchOffPending);
        for (var i = 0; i < 20; i++)
        {
            f.RunFrames(1);
            Assert.True(flame.KillTrigger.Enabled);
        }
        // The flame never died out, so the delay keeps its first value.
        Assert.Equal(0.1f, flame.DelayParticalStopTime);
    }

    [Fact]
    public void The_kill_trigger_is_off_whenever_the_trap_is_shown()
    {
        using var f = new TrapFixture();
        var flame = FlameThrowerTrapPrefab.Build(speed: 1f, damingDuration: 0.5f);
        f.RunUntil(() => flame.IsDaming, 2);
        Assert.True(flame.KillTrigger.Enabled);
        flame.Show(false);
        flame.Show(true);
        Assert.False(flame.KillTrigger.Enabled);
    }
}
