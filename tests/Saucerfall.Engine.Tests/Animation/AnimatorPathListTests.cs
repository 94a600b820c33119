using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall.Engine.Tests.Animation;

/// <summary>
/// An animator lists the paths its clips write when it gets its controller, so that a first play
/// (a trap built at load and switched on in play) builds nothing, while the lookup of each path
/// and its rest value still happen when a clip first writes it.
/// </summary>
public class AnimatorPathListTests
{
    private const int Parts = 12; // more than the tables' first room

    private static AnimatorController RowController()
    {
        var c = new AnimatorController("row");
        c.AddState(new AnimationClip("up", 1f, pose: static (pose, time) => Row(pose, time, 1f)));
        c.AddState(new AnimationClip("down", 1f, pose: static (pose, time) => Row(pose, time, -1f)));
        c.DefaultStateName = "up";
        return c;
    }

    private static readonly string[] PartNames = Enumerable.Range(0, Parts).Select(i => "Part" + i).ToArray();

    private static void Row(AnimationPose pose, float time, float sign)
    {
        for (var i = 0; i < Parts; i++)
        {
            pose.SetLocalPosition(PartNames[i], new Vector3(i, sign * time, 0f));
            pose.SetLocalRotation(PartNames[i], Quaternion.CreateFromAxisAngle(Vector3.UnitY, sign * time));
        }
    }

    private static (Animator animator, Transform[] parts) BuildRow()
    {
        var root = new SceneObject("row");
        var parts = new Transform[Parts];
        for (var i = 0; i < Parts; i++) parts[i] = new SceneObject(PartNames[i], root.Transform).Transform;
        var animator = root.AddComponent<Animator>();
        animator.Controller = RowController();
        return (animator, parts);
    }

    private static void Play(Animator animator)
    {
        animator.Play("up");
        for (var f = 0; f < 3; f++) animator.Advance(0.1f);
        animator.CrossFade("down", 0.5f);
        for (var f = 0; f < 5; f++) animator.Advance(0.1f);
    }

    [Fact]
    public void AFirstPlayAndCrossFadeOfABuiltAnimatorAllocateNothing()
    {
        using var w = new TestWorld();
        Play(BuildRow().animator); // compiles the code paths

        // A first play is measured once per animator, so each round builds a new one; the least
        // round counts (a collection on another test thread can show bytes nothing here made).
        var least = long.MaxValue;
        Animator animator = null!;
        Transform[] parts = null!;
        for (var round = 0; round < 3; round++)
        {
            (animator, parts) = BuildRow();
            var before = GC.GetAllocatedBytesForCurrentThread();
            Play(animator);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, least);
        // The play did reach the parts: the fade to "down" is over and 0.2 s into it.
        Assert.False(animator.IsInTransition);
        Assert.True(animator.NormalizedTime > 0.1f);
        for (var i = 0; i < Parts; i++)
        {
            Assert.Equal(i, parts[i].LocalPosition.X, 4);
            Assert.Equal(-animator.NormalizedTime, parts[i].LocalPosition.Y, 4);
        }
    }

    [Fact]
    public void ListedPathsAreLookedUpAndTheirRestReadAtTheFirstPlay()
    {
        using var w = new TestWorld();
        var root = new SceneObject("rig");
        var arm = new SceneObject("Arm", root.Transform).Transform;
        var animator = root.AddComponent<Animator>();
        var controller = new AnimatorController("c");
        controller.AddState(new AnimationClip("big", 1f, true, (pose, _) =>
        {
            pose.SetLocalScale("Arm", new Vector3(3f));
            pose.SetLocalPosition("Late", new Vector3(7f, 0f, 0f));
        }));
        controller.AddState(new AnimationClip("plain", 1f));
        animator.Controller = controller;

        // After the paths were listed: the arm gets a new rest scale and "Late" is built.
        arm.LocalScale = new Vector3(2f);
        var late = new SceneObject("Late", root.Transform).Transform;

        animator.Play("big");
        animator.Advance(0.1f);
        Assert.Equal(3f, arm.LocalScale.X, 5);
        Assert.Equal(7f, late.LocalPosition.X, 5);

        animator.CrossFade("plain", 1f);
        animator.Advance(5f);
        Assert.Equal(2f, arm.LocalScale.X, 4); // back to the rest it had at the first play
    }
}
