/*
 * Checks how AnimationEventListener replaces the events of an animator's clips with one start and
 * one end event, and how it passes these on as OnAnimationStart and OnAnimationEnd with the clip's
 * name. TwoClips builds the controller and Make puts it on an object; each test then inspects the
 * clips' event lists or runs the fixture and records what is raised.
 */
using Saucerfall.Engine;

namespace Saucerfall.Tests.Traps;

public class AnimationEventListenerTests
{
    /// <summary>
    /// The object stays inactive until the controller is set and the listener added, so activation
    /// finds both in place.
    /// </summary>
    private static (Animator animator, AnimationEventListener? listener) Make(AnimatorController controller, bool withListener = true)
    {
        var o = new SceneObject("Animated");
        o.SetActive(false);
        var animator = o.AddComponent<Animator>();
        animator.Controller = controller;
        var listener = withListener ? o.AddComponent<AnimationEventListener>() : null;
        o.SetActive(true);
        return (animator, listener);
    }

    private static AnimatorController TwoClips(out AnimationClip a, out AnimationClip b)
    {
        a = new AnimationClip("A", 0.5f);
        b = new AnimationClip("B", 0.25f);
        // An event already on the clip: the first test expects it gone after installation, the
        // last expects it kept where no listener reached the clip.
        a.AddEvent(0.2f, "Stray", "x");
        var c = new AnimatorController("Two");
        c.AddState(a);
        c.AddState(b);
        return c;
    }

    [Fact]
    public void Each_clip_gets_exactly_a_start_and_an_end_event()
    {
        using var f = new TrapFixture();
        var controller = TwoClips(out var a, out var b);
        Make(controller);
        // Nothing has been run yet, so the events must be installed by the time Make returns; the
        // end event sits at the clip's length, 0.5 for A.
        Assert.Equal(new[] { new AnimationEvent(0f, "OnAnimStart", "A"), new AnimationEvent(0.5f, "OnAnimEnd", "A") }, a.Events);
        Assert.Equal(new[] { new AnimationEvent(0f, "OnAnimStart", "B"), new AnimationEvent(0.25f, "OnAnimEnd", "B") }, b.Events);

        // A second listener on the same (shared) clips installs the same pair, not a second one.
        Make(controller);
        Assert.Equal(2, a.Events.Count);
        Assert.Equal(2, b.Events.Count);
    }

    [Fact]
    public void Playing_reports_each_clips_start_and_end_by_name()
    {
        using var f = new TrapFixture();
        var (animator, listener) = Make(TwoClips(out _, out _));
        var seen = new List<string>();
        listener!.OnAnimationStart += n => seen.Add("start " + n);
        listener.OnAnimationEnd += n => seen.Add("end " + n);
        // A, the state added first, plays without a Play call. Running for 1 outlasts its 0.5, so
        // a repeated start or end would show up in the list.
        f.RunFor(1);
        animator.Play("B");
        f.RunFor(1);
        Assert.Equal(new[] { "start A", "end A", "start B", "end B" }, seen);
    }

    [Fact]
    public void Without_an_animator_nothing_is_installed_or_raised()
    {
        using var f = new TrapFixture();
        TwoClips(out var a, out _);
        var o = new SceneObject("Plain");
        var listener = o.AddComponent<AnimationEventListener>();
        var raised = 0;
        listener.OnAnimationStart += _ => raised++;
        listener.OnAnimationEnd += _ => raised++;
        f.RunFor(1);
        Assert.Equal(0, raised);
        // The clips it never saw keep their own events.
        Assert.Equal("Stray", a.Events.Single().FunctionName);
    }
}
