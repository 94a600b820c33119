/*
 * Checks baked mesh animations, the MeshAnimator that plays them and the MeshAnimationManager that
 * gives a world's animators a common clock. A bake yields a fixed list of meshes; an animator
 * turns clock time into a frame index and hands that shared mesh to its renderer. Animators join
 * the manager as frames run, and then either the manager or an IMeshFrameSync moves them on. Tests
 * that need exact times stop the manager or run no frames, and call AdvanceTo with an absolute
 * clock time. RecordingFrameSync takes the place of a real sync and only notes the calls it gets.
 */
using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall.Engine.Tests.Animation;

/// <summary>Records what the manager tells its frame sync.</summary>
internal sealed class RecordingFrameSync : IMeshFrameSync
{
    /// <summary>
    /// Holds the animators joined at present, in joining order, because removal and clean-up take
    /// them out again.
    /// </summary>
    public readonly List<Component> Animators = new();
    /// <summary>
    /// Gets one entry per SyncFrame call, so its count tells how many syncs ran and its last entry
    /// which clock time was passed.
    /// </summary>
    public readonly List<float> SyncTimes = new();
    public int CleanUps;

    public void AddAnimator(Component animator) => Animators.Add(animator);
    public void RemoveAnimator(Component animator) => Animators.Remove(animator);
    public void SyncFrame(float time) => SyncTimes.Add(time);
    /// <summary>
    /// Emptying the list matters as well as the count: an animator that joins again after a
    /// clean-up would otherwise be listed twice.
    /// </summary>
    public void CleanUp()
    {
        CleanUps++;
        Animators.Clear();
    }
}

public class MeshAnimationTests
{
    // Ten frames at 10 fps: frame i shows from i / 10 s.
    private static BakedMeshAnimation Strip(bool loop = true, int frames = 10) =>
        BakedMeshAnimation.Bake("strip", frames / 10f, 10f, (t, mesh) => mesh.Vertices = new[] { new Vector3(t, 0f, 0f) }, loop);

    /// <summary>
    /// Builds an object with an animator and, unless told otherwise, a renderer; with renderer
    /// false the second item is null despite its type. The animation is set last, when both
    /// components are there.
    /// </summary>
    private static (MeshAnimator animator, MeshRenderer renderer) Walker(BakedMeshAnimation animation, string name = "mob", bool renderer = true)
    {
        var o = new SceneObject(name);
        var animator = o.AddComponent<MeshAnimator>();
        var meshRenderer = renderer ? o.AddComponent<MeshRenderer>() : null!; // added after the animator, as builders often do
        animator.Animation = animation;
        return (animator, meshRenderer);
    }

    /// <summary>
    /// A looping strip wraps its time into 0 to 1 s, so 1.05 becomes 0.05 (frame 0) and -0.05
    /// becomes 0.95 (frame 9). One that does not loop holds its ends: 1.05 stays on frame 9 and -1
    /// on frame 0.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 0)]
    [InlineData(true, 0.09f, 0)]
    [InlineData(true, 0.1f, 1)]
    [InlineData(true, 0.95f, 9)]
    [InlineData(true, 1.05f, 0)]
    [InlineData(true, -0.05f, 9)]
    [InlineData(false, 1.05f, 9)]
    [InlineData(false, -1f, 0)]
    public void FramesFollowTime(bool loop, float time, int frame)
    {
        var animation = Strip(loop);
        Assert.Equal(10, animation.FrameCount);
        Assert.Equal(1f, animation.Length);
        Assert.Equal(frame, animation.FrameAt(time));
        // Each frame's x is the time it was baked at, so this checks the content of the frame and
        // not just its index.
        Assert.Equal(frame / 10f, animation.GetFrame(animation.FrameAt(time)).Vertices[0].X, 5);
    }

    [Fact]
    public void AWalkCycleBakesIntoLoopingFramesWithLegsInOppositePhase()
    {
        var rest = new Mesh("alien")
        {
            Vertices = new[] { new Vector3(-0.2f, 0f, 0f), new Vector3(0.2f, 0f, 0f), new Vector3(0f, 1.5f, 0f) },
            Indices = new ushort[] { 0, 1, 2 },
        };
        var walk = new WalkCycle(HipHeight: 0.8f, Stride: 0.4f, Lift: 0.1f, Bob: 0.05f, Sway: 0.03f);
        var baked = walk.Bake("walk", rest, length: 1f, frameRate: 20f);

        Assert.Equal(20, baked.FrameCount);
        // Frames share the rest mesh's index array; only the vertices are made per frame.
        Assert.Same(rest.Indices, baked.GetFrame(7).Indices);
        // Frame 5 of 20 is at 0.25. The feet are then half the 0.4 stride to either side, -0.2 and
        // 0.2, and the body vertex has the full sway of 0.03.
        var quarter = baked.GetFrame(5).Vertices; // a quarter of the cycle: full stride
        Assert.Equal(-0.2f, quarter[0].Z, 4);
        Assert.Equal(0.2f, quarter[1].Z, 4);
        Assert.Equal(0.03f, quarter[2].X, 4);

        // The cycle closes: the frame after the last would be the first one again.
        var wrapped = new Vector3[3];
        walk.Deform(rest.Vertices, 1f, wrapped);
        // Compared within a tolerance, since a full turn need not round to exactly the same floats
        // as the start.
        for (var i = 0; i < 3; i++) Assert.True(Vector3.Distance(baked.GetFrame(0).Vertices[i], wrapped[i]) < 1e-5f);
        // The last frame is baked at 0.95, not at 1; if it repeated frame 0, the loop would show
        // the same pose twice in a row.
        Assert.NotEqual(baked.GetFrame(0).Vertices[1], baked.GetFrame(19).Vertices[1]);
    }

    [Fact]
    public void AnAnimatorPlaysOnItsManagersClockAtItsSpeedAndFeedsItsRenderer()
    {
        using var w = new TestWorld();
        var manager = MeshAnimationManager.Of(w.World);
        manager.IsStopped = true; // driven by hand below
        var (animator, renderer) = Walker(Strip());
        animator.Speed = 2f;
        w.Host.RunFrame(); // joins the manager; its time counts from the clock's time then
        Assert.True(animator.IsRegistered);
        Assert.Same(animator.Animation!.GetFrame(0), renderer.Mesh);
        Assert.Same(renderer, animator.Renderer);

        var start = manager.Time;
        // AdvanceTo takes a clock time, not a step: 0.35 s since joining × speed 2 = 0.7 s, which
        // is frame 7.
        animator.AdvanceTo(start + 0.35f);
        Assert.Equal(0.7f, animator.CurrentTime, 4);
        Assert.Equal(7, animator.FrameIndex);
        Assert.Same(animator.Animation!.GetFrame(7), animator.CurrentMesh);
        Assert.Same(animator.CurrentMesh, renderer.Mesh);

        // The clock time spent stopped is not made up for later. After Play only the stretch from
        // 0.45 to 0.65 counts.
        animator.Stop();
        animator.AdvanceTo(start + 0.45f);
        Assert.Equal(7, animator.FrameIndex);
        animator.Play();
        animator.AdvanceTo(start + 0.65f);
        Assert.Equal(0.1f, animator.CurrentTime, 4); // 0.7 + 0.2 × 2 wraps past 1 s
    }

    [Fact]
    public void AnAnimationWithFarTwinsHandsTheRendererEveryLevelsFrameInStep()
    {
        using var w = new TestWorld();
        var manager = MeshAnimationManager.Of(w.World);
        manager.IsStopped = true;
        var farthest = Strip();
        // The twins form a chain: the near animation points to far, and far to farthest. The
        // renderer gets one mesh from each link.
        var far = Strip().WithFar(farthest);
        var (animator, renderer) = Walker(Strip().WithFar(far));
        w.Host.RunFrame();
        Assert.Same(far.GetFrame(0), renderer.FarMesh);
        Assert.Same(farthest.GetFrame(0), renderer.FarthestMesh);
        animator.AdvanceTo(manager.Time + 0.35f);
        Assert.Same(animator.Animation!.GetFrame(3), renderer.Mesh);
        Assert.Same(far.GetFrame(3), renderer.FarMesh);
        Assert.Same(farthest.GetFrame(3), renderer.FarthestMesh);
        // Another animation without twins leaves no stale far frames behind.
        animator.Animation = Strip();
        // The far meshes are cleared as soon as the animation is set, with no advance in between.
        Assert.Null(renderer.FarMesh);
        Assert.Null(renderer.FarthestMesh);
        // One frame index picks the mesh of every level, so a twin with another number of frames
        // is refused.
        Assert.Throws<ArgumentException>(() => Strip(frames: 10).WithFar(Strip(frames: 8)));
    }

    [Fact]
    public void CopyingAFrameTakesTheOthersTimeSoTheSameAdvanceKeepsThemTogether()
    {
        using var w = new TestWorld();
        var animation = Strip();
        var (leader, _) = Walker(animation, "leader");
        var (follower, _) = Walker(animation, "follower");
        leader.AdvanceTo(0f);
        follower.AdvanceTo(0f);
        follower.Speed = 3f;
        leader.AdvanceTo(0.42f);

        // The copy has to take over the leader's clock position along with its time. With the time
        // alone, the next AdvanceTo(0.42) would add another 0.42 × 3 s to the follower.
        follower.CopyFrameFrom(leader);
        follower.AdvanceTo(0.42f);
        Assert.Equal(leader.CurrentTime, follower.CurrentTime);
        Assert.Same(leader.CurrentMesh, follower.CurrentMesh);

        leader.AdvanceTo(0.52f);
        // From 0.42 the follower gains 0.1 × 3 = 0.3 s and reaches 0.72, while the leader gains
        // 0.1.
        follower.AdvanceTo(0.52f);
        Assert.Equal(0.52f, leader.CurrentTime, 4);
        Assert.Equal(0.72f, follower.CurrentTime, 4); // own speed from here on
    }

    [Theory]
    [InlineData(MeshAnimationUpdateMode.Frame)]
    [InlineData(MeshAnimationUpdateMode.PhysicsStep)]
    public void TheManagerRunsItsClockInItsUpdateModeAndHoldsWhileStopped(MeshAnimationUpdateMode mode)
    {
        using var w = new TestWorld(frameDelta: 0.05f);
        var manager = MeshAnimationManager.Of(w.World);
        manager.UpdateMode = mode;
        // A hundred frames last 10 s, so the animation does not wrap during the test and its time
        // can be compared with the clock directly.
        var (animator, _) = Walker(Strip(frames: 100));

        w.Host.RunFrames(3);
        var time = w.World.Time;
        var expected = mode == MeshAnimationUpdateMode.PhysicsStep ? time.FixedTime : time.Time;
        // Without a gap between the two clocks the test could not tell the update modes apart.
        Assert.NotEqual(time.FixedTime, time.Time, 3);
        Assert.Equal(expected, manager.Time, 4);
        Assert.Equal(manager.Time, animator.CurrentTime, 4); // joined at clock 0, before the first step

        manager.IsStopped = true;
        w.Host.RunFrames(5);
        Assert.Equal(expected, manager.Time, 4);
        Assert.Equal(manager.Time, animator.CurrentTime, 4);

        // The world's time went on during the stop. Manager and animator must still agree
        // afterwards, so the pause leaves no jump between them.
        manager.IsStopped = false;
        w.Host.RunFrames(2);
        Assert.True(manager.Time > expected);
        Assert.Equal(manager.Time, animator.CurrentTime, 4);
    }

    [Fact]
    public void WithTheSyncSwitchOnTheFrameSyncAdvancesInsteadOfTheManager()
    {
        using var w = new TestWorld();
        var manager = MeshAnimationManager.Of(w.World);
        var sync = new RecordingFrameSync();
        var (early, _) = Walker(Strip(), "early");
        w.Host.RunFrame();
        manager.FrameSync = sync; // told of the animators already there
        var (late, _) = Walker(Strip(), "late");
        w.Host.RunFrames(3);

        Assert.True(manager.CustomeSyncAnimTime);
        Assert.Equal(new Component[] { early, late }, sync.Animators);
        Assert.Equal(3, sync.SyncTimes.Count);
        // The manager's clock keeps running with a sync in place; the sync is given that time.
        Assert.Equal(manager.Time, sync.SyncTimes[^1]);
        var held = late.CurrentTime;
        Assert.Equal(0f, held); // nobody but the sync advances it

        // With the switch off the manager advances the animators itself. The sync gets no more
        // times but stays connected, and is still told when an animator leaves.
        manager.CustomeSyncAnimTime = false;
        w.Host.RunFrames(3);
        Assert.Equal(3, sync.SyncTimes.Count);
        Assert.True(late.CurrentTime > held);

        late.SceneObject.SetActive(false);
        Assert.Equal(new Component[] { early }, sync.Animators);
    }

    [Fact]
    public void CleanUpForgetsAnimatorsUntilTheyAreEnabledAgain()
    {
        using var w = new TestWorld();
        var manager = MeshAnimationManager.Of(w.World);
        var sync = new RecordingFrameSync();
        manager.FrameSync = sync;
        var (kept, _) = Walker(Strip(), "kept");
        var (destroyed, _) = Walker(Strip(), "destroyed");
        w.Host.RunFrames(2);
        Assert.Equal(2, manager.Animators.Count);

        // Destroying the object takes its animator out of both the manager and the sync.
        SceneObject.Destroy(destroyed.SceneObject);
        w.Host.RunFrame();
        Assert.Equal(new[] { kept }, manager.Animators);
        Assert.Equal(new Component[] { kept }, sync.Animators);

        // Clean-up empties the list and sets the clock to 0 but leaves the components alive. Only
        // a new enable brings one back, and the sync is still connected then.
        manager.CleanUp();
        Assert.Empty(manager.Animators);
        Assert.Equal(1, sync.CleanUps);
        Assert.Equal(0f, manager.Time);
        Assert.False(kept.IsRegistered);

        kept.SceneObject.SetActive(false);
        kept.SceneObject.SetActive(true);
        Assert.Equal(new[] { kept }, manager.Animators);
        Assert.Equal(new Component[] { kept }, sync.Animators);
    }

    [Fact]
    public void ACrowdSharesOneSetOfFramesAndSteadyStepsAllocateNothing()
    {
        using var w = new TestWorld();
        var manager = MeshAnimationManager.Of(w.World);
        // No sync is set here, so the switch must be off for manager.Advance to move the
        // animators.
        manager.CustomeSyncAnimTime = false;
        var animation = Strip();
        var walkers = new List<MeshAnimator>();
        for (var i = 0; i < 300; i++)
        {
            var (a, _) = Walker(animation, "mob" + i);
            // Seven speeds from 0.5 to 2 spread the crowd over different frames, which the last
            // assertion relies on.
            a.Speed = 0.5f + i % 7 * 0.25f;
            walkers.Add(a);
        }
        w.Host.RunFrames(2);
        // Lets the animators join and the code run once before measuring, so that first-time costs
        // are not counted.
        for (var i = 0; i < 30; i++) manager.Advance(0.02f);

        var allocated = Allocations.Least(() =>
        {
            for (var i = 0; i < 200; i++) manager.Advance(0.02f);
        });

        Assert.Equal(0, allocated);
        // Assert.Same proves that the walkers use the animation's own meshes and not copies.
        Assert.All(walkers, a => Assert.Same(animation.GetFrame(a.FrameIndex), a.CurrentMesh));
        Assert.True(walkers.Select(a => a.FrameIndex).Distinct().Count() > 1);
    }

    [Fact]
    public void TheClockMovesBackBeforeFloatStepsGetCoarse()
    {
        using var w = new TestWorld();
        var manager = MeshAnimationManager.Of(w.World);
        manager.CustomeSyncAnimTime = false;
        var (animator, _) = Walker(Strip(frames: 100));
        w.Host.RunFrame();

        // Half an hour of physics steps; each must still move the animation by 0.02 s.
        for (var i = 0; i < 90_000; i++) manager.Advance(0.02f);
        var clock = manager.Time;
        var before = animator.CurrentTime;
        manager.Advance(0.02f);

        Assert.True(manager.Time < MeshAnimationManager.ClockRebase);
        Assert.InRange(manager.Time - clock, 0.02f - 1e-5f, 0.02f + 1e-5f);
        // The animation's time must step evenly too, so moving the clock back may not shift the
        // animators.
        Assert.InRange(animator.CurrentTime - before, 0.02f - 1e-5f, 0.02f + 1e-5f);
    }
}
