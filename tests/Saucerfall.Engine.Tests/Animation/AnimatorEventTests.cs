/*
 * These tests pin down when an Animator fires its clips' events. Each builds a controller, adds
 * events to the clips, lets Clips.Rig attach an animator and an EventRecorder to one object, then
 * steps time by hand with Advance and compares the recorder's log. Clips.AddStartAndEndEvents
 * clears a clip's events first, so a test that wants marks of its own adds them after that call.
 */
using Saucerfall.Engine;

namespace Saucerfall.Engine.Tests.Animation;

public class AnimatorEventTests
{
    /// <summary>
    /// The clip handed out is the one the controller plays, so events added to it later still reach
    /// the animator.
    /// </summary>
    private static AnimatorController OneClip(float length, bool loop, out AnimationClip clip)
    {
        clip = new AnimationClip("A", length, loop);
        var controller = new AnimatorController("c");
        controller.AddState(clip);
        return controller;
    }

    /// <summary>
    /// The clip lasts one second, so the end is due on the first advance whose total reaches 1:
    /// steps of 0.3 give 0.9 after three and 1.2 after four. Sixty steps of 1/60 may not add up to
    /// exactly 1 in floating point, yet the end must not slip to the 61st.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60)]
    [InlineData(0.1f, 10)]
    [InlineData(0.25f, 4)]
    [InlineData(0.3f, 4)]
    [InlineData(1f, 1)]      // lands exactly on the end
    [InlineData(2.5f, 1)]    // jumps past it
    public void StartAndEndOfAClipFireOncePerPlay(float step, int advanceThatEnds)
    {
        using var w = new TestWorld();
        var controller = OneClip(1f, loop: false, out _);
        Clips.AddStartAndEndEvents(controller);
        var (animator, recorder, _) = Clips.Rig(controller);

        var endedAt = -1;
        // Running on to four seconds, where the step allows, would show an end event that fired
        // again after the clip had stopped.
        for (var i = 1; i * step <= 4f; i++)
        {
            animator.Advance(step);
            if (i == 1) Assert.Equal(new[] { "start:A" }, recorder.Log.Take(1));
            if (endedAt < 0 && recorder.Log.Contains("end:A")) endedAt = i;
        }
        Assert.Equal(advanceThatEnds, endedAt);
        Assert.Equal(new[] { "start:A", "end:A" }, recorder.Log);

        // Playing a finished clip again starts a new play, with one more start and one more end.
        animator.Play("A");
        for (var i = 0; i < 10; i++) animator.Advance(0.2f);
        Assert.Equal(new[] { "start:A", "end:A", "start:A", "end:A" }, recorder.Log);
    }

    [Fact]
    public void StartEventFiresOnTheFirstAdvanceEvenWithoutTimePassing()
    {
        using var w = new TestWorld();
        var controller = OneClip(1f, loop: false, out _);
        Clips.AddStartAndEndEvents(controller);
        var (animator, recorder, _) = Clips.Rig(controller);

        Assert.Empty(recorder.Log); // events fire in the animator's step, not inside Play
        animator.Advance(0f);
        animator.Advance(0f);
        Assert.Equal(new[] { "start:A" }, recorder.Log);
    }

    [Fact]
    public void PlayingFromTheMiddleSkipsEarlierEvents()
    {
        using var w = new TestWorld();
        var controller = OneClip(1f, loop: false, out var clip);
        Clips.AddStartAndEndEvents(controller);
        clip.AddEvent(0.5f, "Mark", "half");
        var (animator, recorder, _) = Clips.Rig(controller);

        // The event lying exactly on the starting point fires, while the start event at 0 is
        // skipped. The 0.6 that follows carries the clip past its end.
        animator.Play("A", 0.5f);
        animator.Advance(0.6f);
        Assert.Equal(new[] { "half", "end:A" }, recorder.Log);
    }

    /// <summary>
    /// However 1.25 seconds are sliced, the log must be the same: two full loops of 0.5 and half of
    /// a third. One advance has to replay all eight events, and five advances of 0.25 land exactly
    /// on event times without firing any twice.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(10)]
    [InlineData(20)]
    public void LoopingClipFiresAgainEveryLoopEndBeforeStart(int advances)
    {
        using var w = new TestWorld();
        var controller = OneClip(0.5f, loop: true, out var clip);
        // Added in reverse, so the expected log also proves that events fire by time and not by
        // order of adding.
        clip.AddEvent(0.5f, "Mark", "e");
        clip.AddEvent(0.25f, "Mark", "m");
        clip.AddEvent(0f, "Mark", "s");
        var (animator, recorder, _) = Clips.Rig(controller);

        for (var i = 0; i < advances; i++) animator.Advance(1.25f / advances);

        Assert.Equal(new[] { "s", "m", "e", "s", "m", "e", "s", "m" }, recorder.Log);
        // Loops are counted, not wrapped away: 1.25 / 0.5 = 2.5.
        Assert.Equal(2.5f, animator.NormalizedTime, 5);
    }

    [Fact]
    public void EventsRemovedAndAddedAtRunTimeApplyToEveryAnimatorOfTheClip()
    {
        using var w = new TestWorld();
        var controller = OneClip(1f, loop: false, out var clip);
        clip.AddEvent(0.5f, "Mark", "old");
        var (first, firstLog, _) = Clips.Rig(controller, "first");
        var (second, secondLog, _) = Clips.Rig(controller, "second");

        // Both animators stop at 0.25, short of the old event at 0.5, so its absence from the logs
        // shows that the removal took effect in mid-play.
        first.Advance(0.25f);
        second.Advance(0.25f);
        clip.RemoveEvents();
        clip.AddEvent(0.75f, "Mark", "new");
        clip.AddEvent(9f, "Mark", "late"); // clamped to the clip's end
        Assert.Equal(1f, clip.Events[^1].Time);
        first.Advance(1f);
        second.Advance(1f);

        Assert.Equal(new[] { "new", "late" }, firstLog.Log);
        Assert.Equal(new[] { "new", "late" }, secondLog.Log);
    }

    [Fact]
    public void AStateStartedByAnEventCutsTheRestOfThePassAndStartsNextAdvance()
    {
        using var w = new TestWorld();
        var a = new AnimationClip("A", 1f);
        var b = new AnimationClip("B", 1f);
        var controller = new AnimatorController("c");
        controller.AddState(a);
        controller.AddState(b);
        Clips.AddStartAndEndEvents(controller);
        // Both events share one time and fire in the order added. The switch comes first, so the
        // mark behind it and the end of A are dropped.
        a.AddEvent(0.5f, "Switch", "B");
        a.AddEvent(0.5f, "Mark", "after-switch");
        var (animator, recorder, _) = Clips.Rig(controller);
        recorder.OnSwitch = state => animator.Play(state);

        animator.Advance(0.75f);
        Assert.Equal(new[] { "start:A", "switch:B" }, recorder.Log);
        Assert.Equal("B", animator.CurrentStateName);

        // B is already the current state, but its start event waits for this advance.
        animator.Advance(0.1f);
        Assert.Equal(new[] { "start:A", "switch:B", "start:B" }, recorder.Log);
    }

    /// <summary>
    /// The two speeds multiply: 2 × 2 turns a step of 0.1 into 0.4, so the end comes on the third
    /// advance, at 1.2. An expected -1 means that no end was seen in 40 advances, twice what the
    /// slowest moving case needs.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 10)]
    [InlineData(2f, 1f, 5)]
    [InlineData(1f, 2f, 5)]
    [InlineData(2f, 2f, 3)]
    [InlineData(0.5f, 1f, 20)]
    [InlineData(0f, 1f, -1)]
    [InlineData(-1f, 1f, -1)] // negative speed holds still
    public void SpeedScalesPlayback(float animatorSpeed, float stateSpeed, int advanceThatEnds)
    {
        using var w = new TestWorld();
        var controller = OneClip(1f, loop: false, out _);
        controller.States[0].Speed = stateSpeed;
        Clips.AddStartAndEndEvents(controller);
        var (animator, recorder, _) = Clips.Rig(controller);
        animator.Speed = animatorSpeed;

        var endedAt = -1;
        for (var i = 1; i <= 40 && endedAt < 0; i++)
        {
            animator.Advance(0.1f);
            if (recorder.Log.Contains("end:A")) endedAt = i;
        }
        Assert.Equal(advanceThatEnds, endedAt);
        // The start event fires even when the speed keeps the clip from moving.
        Assert.Equal("start:A", recorder.Log[0]);
    }

    [Fact]
    public void SteadyAdvancesAllocateNothing()
    {
        using var w = new TestWorld();
        var walk = new AnimationClip("walk", 10f, loop: true,
            (pose, t) => pose.SetLocalRotation("Arm", System.Numerics.Quaternion.CreateFromYawPitchRoll(t, 0f, 0f)));
        var other = Clips.ArmAt("other", 10f, 3f, loop: true);
        var controller = new AnimatorController("c");
        controller.AddState(walk);
        controller.AddState(other);
        Clips.AddStartAndEndEvents(controller);
        var (animator, recorder, _) = Clips.Rig(controller);
        // The advances up to the count of the log get both start events out of the way, so the
        // measured ones add nothing to it.
        animator.Advance(0.01f);
        animator.CrossFade("other", 5f); // a long blend: both poses sampled every advance
        animator.Advance(0.01f);
        var logged = recorder.Log.Count;

        var allocated = Allocations.Least(() =>
        {
            // These add up to 2 seconds, well short of the 5 second blend and the 10 second clips.
            // The checks below confirm that no event fired and that the blend was still running.
            for (var i = 0; i < 200; i++) animator.Advance(0.01f);
        });

        Assert.Equal(logged, recorder.Log.Count);
        Assert.True(animator.IsInTransition);
        Assert.Equal(0, allocated);
    }
}
