/*
 * Checks how an Animator moves between the states of its controller: cross fades, automatic
 * transitions, the default state, events and the choice of clock. Most tests build a controller,
 * hand it to Clips.Rig and then call Advance by hand, so each expected position or weight follows
 * from the seconds passed in. Clips that hold the arm at a fixed x make the blend weight readable
 * from arm.LocalPosition.X. The two private components stand in for game code that starts a state
 * in its own OnEnable or reads the arm in physics steps. A TestWorld is opened first in each test
 * and disposed at its end.
 */
using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall.Engine.Tests.Animation;

public class AnimatorStateTests
{
    /// <summary>
    /// The fade takes 0.5 × A's 1 s ÷ (state speed × animator speed): 0.5 s at normal speed and
    /// 0.25 s when either speed is 2. B lasts 2 s, so a fade measured in B's length would come out
    /// twice as long and fail.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(2f, 1f, 0.25f)] // the fade runs in the outgoing state's time
    [InlineData(1f, 2f, 0.25f)]
    public void CrossFadeBlendsOverANormalisedDurationOfTheOutgoingClip(float outgoingSpeed, float animatorSpeed, float seconds)
    {
        using var w = new TestWorld();
        var controller = new AnimatorController("c");
        controller.AddState(Clips.ArmAt("A", 1f, 0f, loop: true), speed: outgoingSpeed);
        controller.AddState(Clips.ArmAt("B", 2f, 10f));
        var (animator, _, arm) = Clips.Rig(controller);
        animator.Speed = animatorSpeed;
        // A is already under way when the fade starts; the time it has played must not shorten the
        // fade.
        animator.Advance(0.05f);

        animator.CrossFade("B", 0.5f);
        Assert.True(animator.IsInState("B"));
        // Half of the fade gives weight 0.5 between A's x of 0 and B's x of 10, hence 5.
        animator.Advance(seconds / 2f);
        Assert.Equal(5f, arm.LocalPosition.X, 4);
        Assert.True(animator.IsInTransition);

        animator.Advance(seconds / 2f);
        Assert.Equal(10f, arm.LocalPosition.X, 4);
        Assert.False(animator.IsInTransition);
        Assert.Equal("B", animator.CurrentStateName);
    }

    /// <summary>
    /// A is at 0.1 s when the fade begins and at 0.35 s after the next step, so it passes its mark
    /// at 0.3 s while fading out. The log order also fixes that the outgoing state's events come
    /// before the start of the incoming one.
    /// </summary>
    [Fact]
    public void DuringACrossFadeTheOutgoingStateKeepsFiringItsEvents()
    {
        using var w = new TestWorld();
        var a = Clips.ArmAt("A", 1f, 0f);
        var controller = new AnimatorController("c");
        controller.AddState(a);
        controller.AddState(Clips.ArmAt("B", 1f, 10f));
        Clips.AddStartAndEndEvents(controller);
        a.AddEvent(0.3f, "Mark", "a-late");
        var (animator, recorder, _) = Clips.Rig(controller);
        animator.Advance(0.1f);

        animator.CrossFade("B", 0.5f);
        animator.Advance(0.25f);
        Assert.Equal(new[] { "start:A", "a-late", "start:B" }, recorder.Log);
        // The 0.5 s fade ends with A at 0.6 s, short of its 1 s end, and B is only 0.75 s into its
        // own 1 s, so neither logs an end.
        animator.Advance(0.5f);
        Assert.Equal(new[] { "start:A", "a-late", "start:B" }, recorder.Log); // A was dropped before its end
    }

    [Fact]
    public void ACrossFadeInterruptingAnotherStartsFromThePoseOnScreen()
    {
        using var w = new TestWorld();
        var controller = new AnimatorController("c");
        controller.AddState(Clips.ArmAt("A", 1f, 0f));
        controller.AddState(Clips.ArmAt("B", 2f, 10f));
        controller.AddState(Clips.ArmAt("C", 1f, 20f));
        var (animator, _, arm) = Clips.Rig(controller);
        animator.Advance(0f);
        animator.CrossFade("B", 0.5f); // 0.5 s
        animator.Advance(0.25f);
        Assert.Equal(5f, arm.LocalPosition.X, 4);

        animator.CrossFade("C", 0.5f); // half of B's 2 s: 1 s
        // A zero step applies the pose without moving time. At weight 0 the arm must stay at the
        // blended 5; a fade that started from B's own pose would jump to 10.
        animator.Advance(0f);
        Assert.Equal(5f, arm.LocalPosition.X, 4);
        // Halfway from the held 5 to C's 20 is 5 + 0.5 × 15 = 12.5.
        animator.Advance(0.5f);
        Assert.Equal(12.5f, arm.LocalPosition.X, 4);
        animator.Advance(0.5f);
        Assert.Equal(20f, arm.LocalPosition.X, 4);
    }

    /// <summary>
    /// "plain" writes nothing, so the scale fades towards the arm's rest value of 1 instead of
    /// staying at 3. Halfway through the 1 s fade it is (3 + 1) / 2 = 2.
    /// </summary>
    [Fact]
    public void APropertyOnlyTheOutgoingStateSetsSettlesAtItsRestValue()
    {
        using var w = new TestWorld();
        var controller = new AnimatorController("c");
        controller.AddState(new AnimationClip("big", 1f, true, (pose, _) => pose.SetLocalScale("Arm", new Vector3(3f))));
        controller.AddState(new AnimationClip("plain", 1f));
        var (animator, _, arm) = Clips.Rig(controller);
        animator.Advance(0.1f);
        Assert.Equal(3f, arm.LocalScale.X, 5);

        animator.CrossFade("plain", 1f);
        animator.Advance(0.5f);
        Assert.Equal(2f, arm.LocalScale.X, 4);
        animator.Advance(5f); // well past the end of the fade in one step
        Assert.Equal(1f, arm.LocalScale.X, 4);
        Assert.False(animator.IsInTransition);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void LandingLeadsToIdleCarryingTheTimeLeftOver(float fade)
    {
        using var w = new TestWorld();
        var controller = new AnimatorController("ufo");
        controller.AddState(new AnimationClip("ufo_landing", 1f));
        controller.AddState(new AnimationClip("ufo_idle", 2f, loop: true));
        controller.AddTransition("ufo_landing", "ufo_idle", fade);
        Clips.AddStartAndEndEvents(controller);
        var (animator, recorder, _) = Clips.Rig(controller);

        // Three steps reach 0.9 s of the 1 s landing, so no end may be logged yet. The fourth
        // reaches 1.2 s and hands the extra 0.2 s to idle.
        for (var i = 0; i < 3; i++) animator.Advance(0.3f);
        Assert.Equal(new[] { "start:ufo_landing" }, recorder.Log);
        Assert.Equal("ufo_landing", animator.CurrentStateName);

        animator.Advance(0.3f);
        Assert.Equal(new[] { "start:ufo_landing", "end:ufo_landing", "start:ufo_idle" }, recorder.Log);
        Assert.Equal("ufo_idle", animator.CurrentStateName);
        Assert.Equal(0.1f, animator.NormalizedTime, 4); // 0.2 s into a 2 s clip
        Assert.Equal(fade > 0f, animator.IsInTransition);
        // The leftover time counts towards the fade as well: 0.2 / 0.5 gives weight 0.4. With no
        // fade the new state has full weight at once.
        Assert.Equal(fade > 0f ? 0.2f / fade : 1f, animator.TransitionWeight, 4);

        for (var i = 0; i < 6; i++) animator.Advance(0.3f); // idle loops at 2 s
        Assert.False(animator.IsInTransition);
        Assert.Equal(new[] { "start:ufo_landing", "end:ufo_landing", "start:ufo_idle", "end:ufo_idle", "start:ufo_idle" },
            recorder.Log);
    }

    [Fact]
    public void DefaultStatePlaysOnEnableAndAgainAfterReactivation()
    {
        using var w = new TestWorld();
        var controller = new AnimatorController("c");
        controller.AddState(new AnimationClip("other", 1f));
        controller.AddState(new AnimationClip("idle", 1f, loop: true));
        controller.DefaultStateName = "idle";
        Clips.AddStartAndEndEvents(controller);
        var (animator, recorder, _) = Clips.Rig(controller);
        // The default state is current before any Advance, but its start event waits for the first
        // one. Play("other") replaces it before that, which is why the log below opens with
        // "start:other".
        Assert.Equal("idle", animator.CurrentStateName);

        animator.Play("other");
        animator.Advance(0.5f);
        // Switching the object off and on drops "other" halfway, without an end event, and goes
        // back to the default state.
        animator.SceneObject.SetActive(false);
        animator.SceneObject.SetActive(true);
        Assert.Equal("idle", animator.CurrentStateName);
        animator.Advance(0.1f);
        Assert.Equal(new[] { "start:other", "start:idle" }, recorder.Log);
    }

    /// <summary>
    /// Asks for its state from its own OnEnable, which may run before or after the animator's.
    /// State has to be set before the object is activated.
    /// </summary>
    private sealed class PlaysOnEnable : Component
    {
        public string State = "";
        protected override void OnEnable() => GetComponent<Animator>()?.Play(State);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APlayFromAnotherComponentsEnableWinsOverTheDefaultWhateverTheOrder(bool playerFirst)
    {
        using var w = new TestWorld();
        var controller = new AnimatorController("spin");
        controller.AddState(new AnimationClip("idle", 1f, loop: true));
        controller.AddState(new AnimationClip("CW", 1f, loop: true));
        var o = new SceneObject("trap");
        // The object stays inactive while it is put together, so one SetActive(true) enables both
        // components with controller and state in place.
        o.SetActive(false);
        PlaysOnEnable? player = null;
        if (playerFirst) player = o.AddComponent<PlaysOnEnable>();
        var animator = o.AddComponent<Animator>();
        animator.Controller = controller;
        // Adds the player after the animator only in the case where it was not added first.
        player ??= o.AddComponent<PlaysOnEnable>();
        player.State = "CW";

        o.SetActive(true);
        Assert.Equal("CW", animator.CurrentStateName);
        // A second activation must not let the default state win either.
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal("CW", animator.CurrentStateName);
    }

    [Fact]
    public void AnUnknownStateIsReportedAndChangesNothing()
    {
        using var w = new TestWorld();
        var controller = new AnimatorController("c");
        controller.AddState(new AnimationClip("A", 1f));
        var (animator, _, _) = Clips.Rig(controller);

        animator.Play("nope");
        animator.CrossFade("nope either", 0.3f);

        Assert.Equal("A", animator.CurrentStateName);
        Assert.True(w.World.Log.Contains("no state 'nope'", LogSeverity.Warning));
        Assert.True(w.World.Log.Contains("no state 'nope either'", LogSeverity.Warning));
    }

    /// <summary>
    /// Notes the arm's x in each physics step. Arm must be assigned before the first step runs.
    /// </summary>
    private sealed class ArmProbe : Component
    {
        public Transform? Arm;
        public readonly List<float> SeenInSteps = new();
        protected override void FixedUpdate() => SeenInSteps.Add(Arm!.LocalPosition.X);
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Frame)]
    [InlineData(AnimatorUpdateMode.PhysicsStep)]
    public void UpdateModePicksTheClockAndThePhaseThatMovesTheParts(AnimatorUpdateMode mode)
    {
        using var w = new TestWorld(frameDelta: 0.05f);
        var controller = new AnimatorController("c");
        // The clip writes its own time as x and lasts 100 s, so the arm's position reads directly
        // as the seconds played and NormalizedTime × 100 gives the same number.
        controller.AddState(new AnimationClip("sweep", 100f, false, (pose, t) => pose.SetLocalPosition("Arm", new Vector3(t, 0f, 0f))));
        var (animator, _, arm) = Clips.Rig(controller);
        animator.UpdateMode = mode;
        var probe = animator.SceneObject.AddComponent<ArmProbe>();
        probe.Arm = arm;

        w.Host.RunFrames(3);

        var time = w.World.Time;
        var expected = mode == AnimatorUpdateMode.PhysicsStep ? time.FixedTime : time.Time;
        // The two clocks must differ here, or the test would pass whichever one the animator
        // followed.
        Assert.NotEqual(time.FixedTime, time.Time, 3);
        Assert.Equal(expected, animator.NormalizedTime * 100.0, 4);
        Assert.Equal(expected, arm.LocalPosition.X, 4);
        // In the physics step the probe, which runs after the animator, sees the part move every step.
        var distinct = probe.SeenInSteps.Distinct().Count();
        if (mode == AnimatorUpdateMode.PhysicsStep) Assert.Equal(probe.SeenInSteps.Count, distinct);
        else Assert.True(distinct < probe.SeenInSteps.Count);
    }
}
