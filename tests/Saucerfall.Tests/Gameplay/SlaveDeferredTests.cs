/*
 * Covers the game's deferred calls: delays and waits that run as routines on an owner component,
 * the reusable KeptDelayedCall, and delays built on a tween sequence. The routines end when their
 * owner is deactivated or destroyed, while the tween delay has no owner and runs until it
 * completes or is killed. Time moves only when a test runs the host for some frames or seconds, so
 * each test checks just before and just after the call is due. TimeScale stretches scaled delays,
 * and at 0.5 one delay second takes two real ones.
 */
using Saucerfall.Engine;
using Saucerfall.Tests.Foundation;

namespace Saucerfall.Tests.Gameplay;

public sealed class SlaveDeferredTests
{
    private sealed class Owner : Component { }

    /// <summary>
    /// Public because a public theory method takes it as a parameter, and a less accessible type
    /// there would not compile.
    /// </summary>
    public enum OwnerFate { Kept, Deactivated, Destroyed, RoutineStopped }

    [Fact]
    public void Delay_fires_once_after_its_scaled_seconds()
    {
        using var t = new TestHost();
        var owner = new SceneObject("owner").AddComponent<Owner>();
        var calls = 0;
        double firedAt = -1;
        Slave.DelayToCallCallback(owner, 1f, () => { calls++; firedAt = t.World.Time.Time; });

        t.Host.RunFor(0.9);
        Assert.Equal(0, calls);
        // Runs to about 1.9 seconds, far enough beyond the due time to expose a second call.
        t.Host.RunFor(1.0);
        Assert.Equal(1, calls);
        // The call comes in the first frame at or after one second, so it may be late by up to one
        // frame. The small extra absorbs rounding.
        Assert.InRange(firedAt, 1.0, 1.0 + t.Host.FrameDelta + 1e-6);
    }

    [Fact]
    public void Delay_counts_scaled_time()
    {
        using var t = new TestHost();
        t.World.Time.TimeScale = 0.5f;
        var owner = new SceneObject("owner").AddComponent<Owner>();
        var calls = 0;
        Slave.DelayToCallCallback(owner, 1f, () => calls++);

        // At half speed 1.9 real seconds are 0.95 scaled ones, just short of the delay; the next
        // 0.2 bring it to 1.05.
        t.Host.RunFor(1.9);
        Assert.Equal(0, calls);
        t.Host.RunFor(0.2);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kept_delay_fires_each_start_after_its_own_seconds_overlapping_ones_too_and_a_repeat_makes_nothing(bool realtime)
    {
        using var t = new TestHost();
        t.World.Time.TimeScale = 0.5f;
        var obj = new SceneObject("owner");
        var owner = obj.AddComponent<Owner>();
        // Room for 16 entries, while the test records 9, so the list never grows and adds no
        // allocation to the measured rounds.
        var fired = new List<double>(16);
        var delay = new KeptDelayedCall(owner, () => fired.Add(t.World.Time.UnscaledTime), realtime);
        // Firing times are recorded in unscaled time, so the real-time variant counts 1.0 per
        // delay second and the scaled one 2.0.
        var second = realtime ? 1.0 : 2.0; // unscaled seconds a delay's second lasts at half speed
        var step = t.Host.FrameDelta + 1e-6;

        // Two starts half a (delay) second apart: each fires after its own delay.
        var t0 = t.World.Time.UnscaledTime;
        delay.Start(1f);
        t.Host.RunFor(0.5 * second);
        // Started while the first is still pending. The two are due at 1.0 and 1.5 delay seconds,
        // so a start that replaced or postponed the earlier one would fail the count or the
        // ranges.
        delay.Start(1f);
        t.Host.RunFor(2.2 * second);
        Assert.Equal(2, fired.Count);
        Assert.InRange(fired[0] - t0, second, second + step);
        Assert.InRange(fired[1] - t0, 1.5 * second, 1.5 * second + step);

        // Started again and again once done, at two delays in turn: each its own timing, and nothing made.
        long least = long.MaxValue;
        // Rounds 0 and 1 run each of the two delays once and are not measured, which lets
        // first-use allocations happen. Of the four later rounds the smallest figure is kept, so
        // stray allocation in one of them does not fail the test.
        for (var round = 0; round < 6; round++)
        {
            var seconds = round % 2 == 0 ? 1f : 0.5f;
            var startedAt = t.World.Time.UnscaledTime;
            // Counts only this thread's allocations, and is read again before the assertions so
            // that their own garbage is left out.
            var before = GC.GetAllocatedBytesForCurrentThread();
            delay.Start(seconds);
            t.Host.RunFor(1.1 * second);
            if (round >= 2) least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            // Two calls came from the overlapping starts, so round 0 brings the count to 3 and
            // round 5 to 8.
            Assert.Equal(3 + round, fired.Count);
            Assert.InRange(fired[^1] - startedAt, seconds * second, seconds * second + step);
        }
        Assert.Equal(0, least);

        // It ends with its owner, as the routine it is.
        delay.Start(1f);
        // Switching the owner off and on drops the pending start, so the count stays at 8. The
        // start after it must still work and gives 9, which shows the object remains usable.
        obj.SetActive(false);
        obj.SetActive(true);
        t.Host.RunFor(2.2 * second);
        Assert.Equal(8, fired.Count);
        delay.Start(1f);
        t.Host.RunFor(2.2 * second);
        Assert.Equal(9, fired.Count);
    }

    [Theory]
    [InlineData(OwnerFate.Kept, 1)]
    [InlineData(OwnerFate.Deactivated, 0)]
    [InlineData(OwnerFate.Destroyed, 0)]
    [InlineData(OwnerFate.RoutineStopped, 0)]
    public void Delay_ends_with_its_owner(OwnerFate fate, int expectedCalls)
    {
        using var t = new TestHost();
        var obj = new SceneObject("owner");
        var owner = obj.AddComponent<Owner>();
        var calls = 0;
        var routine = Slave.DelayToCallCallback(owner, 0.5f, () => calls++);
        // Half of the 0.5 second delay has passed, so each fate meets a routine that is still
        // waiting.
        t.Host.RunFor(0.25);

        switch (fate)
        {
            case OwnerFate.Deactivated: obj.SetActive(false); break;
            case OwnerFate.Destroyed: SceneObject.Destroy(obj); break;
            case OwnerFate.RoutineStopped: owner.StopRoutine(routine); break;
        }
        // Passes the due time while the owner is still in its new state. The second run then gives
        // a reactivated owner the chance to fire wrongly.
        t.Host.RunFor(0.5);
        // Coming back does not revive a stopped routine.
        if (fate == OwnerFate.Deactivated) obj.SetActive(true);
        t.Host.RunFor(0.5);

        Assert.Equal(expectedCalls, calls);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Delay_on_an_inactive_owner_never_fires()
    {
        using var t = new TestHost();
        var obj = new SceneObject("owner");
        var owner = obj.AddComponent<Owner>();
        obj.SetActive(false);
        var calls = 0;
        // The owner is inactive when the delay is asked for, so nothing starts, and activating it
        // afterwards does not make up for that.
        var routine = Slave.DelayToCallCallback(owner, 0.1f, () => calls++);
        obj.SetActive(true);
        t.Host.RunFor(0.5);
        Assert.Equal(0, calls);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void WaitUntil_fires_once_in_the_first_frame_the_predicate_holds()
    {
        using var t = new TestHost();
        var owner = new SceneObject("owner").AddComponent<Owner>();
        var start = Time.FrameCount;
        var calls = 0;
        var firedInFrame = -1;
        var tests = 0;
        // The predicate turns true at start + 5. It is tested once within the call and once in
        // each of five frames, which gives the 6 tests expected below.
        Slave.WaitUntil(owner, () => { tests++; return Time.FrameCount >= start + 5; }, () => { calls++; firedInFrame = Time.FrameCount; });

        t.Host.RunFrames(4);
        Assert.Equal(0, calls);
        t.Host.RunFrames(1);
        Assert.Equal(1, calls);
        Assert.Equal(start + 5, firedInFrame);

        // The predicate stays true, but the routine is over: no second call, no more tests.
        var testsWhenFired = tests;
        t.Host.RunFrames(5);
        Assert.Equal(1, calls);
        Assert.Equal(testsWhenFired, tests);
        // Tested at the call and then once per frame.
        Assert.Equal(6, testsWhenFired);
    }

    [Fact]
    public void WaitUntil_that_already_holds_fires_within_the_call()
    {
        using var t = new TestHost();
        var owner = new SceneObject("owner").AddComponent<Owner>();
        var calls = 0;
        // The first test of the predicate happens inside the call, so the returned routine is
        // already over and no frame is needed.
        var routine = Slave.WaitUntil(owner, () => true, () => calls++);
        Assert.Equal(1, calls);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void WaitUntil_stops_with_its_owner()
    {
        using var t = new TestHost();
        var obj = new SceneObject("owner");
        var owner = obj.AddComponent<Owner>();
        var ready = false;
        var calls = 0;
        Slave.WaitUntil(owner, () => ready, () => calls++);
        t.Host.RunFrames(2);
        obj.SetActive(false);
        // The condition comes true only while the owner is inactive. A wait that had merely been
        // paused would fire after reactivation.
        ready = true;
        t.Host.RunFrames(2);
        obj.SetActive(true);
        t.Host.RunFrames(2);
        Assert.Equal(0, calls);
    }

    [Theory]
    [InlineData(1f, 1.0)]
    [InlineData(0.5f, 2.0)]
    public void Tween_delay_fires_once_after_its_scaled_seconds(float timeScale, double realSeconds)
    {
        using var t = new TestHost();
        t.World.Time.TimeScale = timeScale;
        var calls = 0;
        // The overload without an owner returns a sequence. The real duration is one divided by
        // the time scale, checked 0.1 seconds before and after.
        var sequence = Slave.DelayToCallCallback(1f, () => calls++);

        t.Host.RunFor(realSeconds - 0.1);
        Assert.Equal(0, calls);
        t.Host.RunFor(0.2);
        Assert.Equal(1, calls);
        t.Host.RunFor(1.0);
        Assert.Equal(1, calls);
        Assert.True(sequence.IsComplete);
    }

    [Fact]
    public void Tween_delay_outlives_the_object_that_asked_for_it()
    {
        using var t = new TestHost();
        var obj = new SceneObject("caller");
        obj.AddComponent<Owner>();
        var calls = 0;
        Slave.DelayToCallCallback(0.5f, () => calls++);
        // Destroying the caller leaves the delay untouched, because the sequence was never given
        // an object to follow.
        SceneObject.Destroy(obj);

        t.Host.RunFor(0.7);

        Assert.True(obj.IsDestroyed);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Killing_the_tween_delay_cancels_it()
    {
        using var t = new TestHost();
        var calls = 0;
        var sequence = Slave.DelayToCallCallback(0.5f, () => calls++);
        t.Host.RunFor(0.2);
        // Killed at 0.2 of 0.5 seconds; the run after it goes past the due time to show that the
        // callback is gone.
        sequence.Kill();
        t.Host.RunFor(0.5);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Missing_callbacks_are_skipped()
    {
        using var t = new TestHost();
        var owner = new SceneObject("owner").AddComponent<Owner>();
        // A null callback is accepted by all three forms, and each still runs to its end instead
        // of throwing when it is due.
        var delay = Slave.DelayToCallCallback(owner, 0.1f, null);
        var wait = Slave.WaitUntil(owner, () => true, null);
        var tween = Slave.DelayToCallCallback(0.1f, null);
        t.Host.RunFor(0.3);
        Assert.False(delay.IsRunning);
        Assert.False(wait.IsRunning);
        Assert.True(tween.IsComplete);
    }
}
