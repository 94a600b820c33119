/*
 * Checks how AnimFrameSync limits the number of different animation frames in a crowd. Animators
 * are grouped by the material of their own renderer, and each group is cut into runs: the first
 * animator of a run advances its own clock, and the others copy its time and mesh. The tests
 * register animators with AddAnimator and call SyncFrame with rising times, where an animator's
 * first advance only sets its starting point. Later tests run the same object through
 * MeshAnimationManager in a headless host.
 */
using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall.Tests.Live;

public sealed class AnimFrameSyncTests : IDisposable
{
    /// <summary>
    /// A directory of its own for every instance keeps tests that run side by side from sharing
    /// host files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "saucerfall-sync-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    // 200 frames at 10 fps, so test times never wrap.
    private readonly BakedMeshAnimation _walk =
        BakedMeshAnimation.Bake("walk", 20f, 10f, (t, mesh) => mesh.Vertices = new[] { new Vector3(t, 0f, 0f) });

    /// <summary>
    /// Hands out one Material instance per name, so animators asking for the same name end up in
    /// the same group.
    /// </summary>
    private readonly Dictionary<string, Material> _materials = new();

    public AnimFrameSyncTests() => _host = new HeadlessHost(_dir);

    private Material Material(string name) =>
        _materials.TryGetValue(name, out var m) ? m : _materials[name] = new Material(name, Color.White);

    public void Dispose()
    {
        // The host goes first, because it may still be using the directory; an IOException during
        // the clean-up must not fail a test that has passed.
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Without a material the object gets no renderer at all, which is the case the synchroniser
    /// has to ignore. The caller registers the animator itself.
    /// </summary>
    private MeshAnimator Animator(string? material, float seek, float speed)
    {
        var o = new SceneObject("mob");
        var animator = o.AddComponent<MeshAnimator>();
        if (material is not null) o.AddComponent<MeshRenderer>().SharedMaterial = Material(material);
        animator.Animation = _walk;
        animator.Seek(seek);
        animator.Speed = speed;
        return animator;
    }

    /// <summary>Groups of the given sizes, each animator with its own starting time and speed, registered group by group.</summary>
    private List<List<MeshAnimator>> Groups(AnimFrameSync sync, int[] sizes)
    {
        var groups = new List<List<MeshAnimator>>();
        // Runs on across the groups, so no two animators in the whole set share a starting time or
        // speed, and equal times later can only come from copying.
        var k = 0;
        for (var g = 0; g < sizes.Length; g++)
        {
            var group = new List<MeshAnimator>();
            for (var i = 0; i < sizes[g]; i++, k++)
            {
                // Animator 3, for example, starts at 0.03 with speed 1.375 and stands at 0.03 +
                // 0.5 * 1.375 = 0.7175 after half a second.
                var a = Animator("mat" + g, seek: 0.01f * k, speed: 1f + 0.125f * k);
                sync.AddAnimator(a);
                group.Add(a);
            }
            groups.Add(group);
        }
        return groups;
    }

    /// <summary>
    /// In these rows a group gets 6 minus the number of materials as its run count, but at least
    /// one, and the step is the group size divided by that, rounded up. Four materials leave 2
    /// runs: ten animators give step 5 and leaders 0 and 5, three give step 2 and leaders 0 and 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 12 }, "0,3,6,9")]                     // step ceil(12 / 5) = 3
    [InlineData(new[] { 7, 2 }, "0,2,4,6|0,1")]               // steps ceil(7 / 4) = 2 and ceil(2 / 4) = 1
    [InlineData(new[] { 3, 3, 3, 3, 3, 3 }, "0|0|0|0|0|0")]   // six materials: one leader each
    [InlineData(new[] { 4, 4, 4, 4, 4 }, "0|0|0|0|0")]        // five already leave one run per group
    [InlineData(new[] { 10, 1, 3, 1 }, "0,5|0|0,2|0")]        // four materials: two runs per group
    [InlineData(new[] { 5 }, "0,1,2,3,4")]                    // a small group: everybody leads
    public void RunLeadersAdvanceAndEveryOtherAnimatorCopiesTheLeaderBeforeIt(int[] sizes, string leaders)
    {
        var sync = new AnimFrameSync();
        var groups = Groups(sync, sizes);
        var expectedLeaders = leaders.Split('|').Select(g => g.Split(',').Select(int.Parse).ToHashSet()).ToList();
        // Taken before the first SyncFrame, since the expected times are counted from these
        // values.
        var seeds = groups.Select(g => g.Select(a => a.CurrentTime).ToList()).ToList();

        sync.SyncFrame(1f);   // first advance: only sets where each animator's clock starts
        sync.SyncFrame(1.5f);

        for (var g = 0; g < groups.Count; g++)
        {
            // Index 0 leads in every row, so this is set before a follower uses it.
            var leader = -1;
            for (var i = 0; i < groups[g].Count; i++)
            {
                var a = groups[g][i];
                // Followers get the tick time as well, not only the animation time and mesh.
                Assert.Equal(1.5f, a.LastTickTime);
                if (expectedLeaders[g].Contains(i))
                {
                    leader = i;
                    Assert.Equal(seeds[g][i] + 0.5f * a.Speed, a.CurrentTime, 4);
                }
                else
                {
                    // The time is copied, not computed again, so it is compared without tolerance
                    // and the mesh must be the very same object.
                    Assert.Equal(groups[g][leader].CurrentTime, a.CurrentTime);
                    Assert.Same(groups[g][leader].CurrentMesh, a.CurrentMesh);
                }
            }
        }
    }

    [Fact]
    public void AnimatorsWithoutARendererOfTheirOwnAndOtherComponentsAreIgnored()
    {
        var sync = new AnimFrameSync();
        var bare = Animator(material: null, seek: 0.3f, speed: 1f);
        // Uses the crowd's material on a child, so a renderer search that went down the hierarchy
        // would wrongly let this animator in.
        new SceneObject("body", bare.Transform).AddComponent<MeshRenderer>().SharedMaterial = Material("mat0"); // on a child only
        var stranger = new SceneObject("x").AddComponent<MeshRenderer>();
        stranger.SharedMaterial = Material("mat0");
        sync.AddAnimator(bare);
        sync.AddAnimator(stranger);
        // Registered after the two ignored components: one extra member at the front of this group
        // would shift the runs, and animator 1 would lead instead of copying animator 0.
        var groups = Groups(sync, new[] { 6 });

        sync.SyncFrame(1f);
        sync.SyncFrame(2f);

        Assert.Equal(0.3f, bare.CurrentTime);
        // NaN marks an animator that has not been advanced yet.
        Assert.True(float.IsNaN(bare.LastTickTime));
        // Still one material: step ceil(6 / 5) = 2, so animator 1 copies animator 0.
        Assert.Equal(groups[0][0].CurrentTime, groups[0][1].CurrentTime);
        Assert.NotEqual(groups[0][1].CurrentTime, groups[0][2].CurrentTime);
    }

    [Fact]
    public void ARemovedAnimatorStopsAndReturnsAtTheEndOfItsGroup()
    {
        var sync = new AnimFrameSync();
        var a = Groups(sync, new[] { 6 })[0];
        sync.SyncFrame(1f);

        // Animator 1 was a follower here: six in one group give step 2, with 0, 2 and 4 leading.
        sync.RemoveAnimator(a[1]);
        var held = a[1].CurrentTime;
        sync.SyncFrame(2f);
        Assert.Equal(held, a[1].CurrentTime);
        Assert.Equal(1f, a[1].LastTickTime);
        // Five left: everyone leads, so no two of them agree.
        Assert.Equal(5, new[] { a[0], a[2], a[3], a[4], a[5] }.Select(x => x.CurrentTime).Distinct().Count());

        sync.AddAnimator(a[1]); // now [0, 2, 3, 4, 5, 1]: leaders 0, 3, 5
        sync.SyncFrame(3f);
        // Animator 2 led before the removal and now follows 0, because runs go by the current
        // position in the group and not by earlier roles.
        Assert.Equal(a[0].CurrentTime, a[2].CurrentTime);
        Assert.Equal(a[3].CurrentTime, a[4].CurrentTime);
        Assert.Equal(a[5].CurrentTime, a[1].CurrentTime);
        Assert.Equal(3, a.Select(x => x.CurrentTime).Distinct().Count());
    }

    [Fact]
    public void CleanUpForgetsEveryAnimator()
    {
        var sync = new AnimFrameSync();
        var a = Groups(sync, new[] { 3, 2 });
        sync.SyncFrame(1f);
        sync.CleanUp();
        var times = a.SelectMany(g => g).Select(x => x.CurrentTime).ToList();

        sync.SyncFrame(5f);

        Assert.Equal(times, a.SelectMany(g => g).Select(x => x.CurrentTime));
        // Cleaning up only forgets the animators; their last tick time stays at 1 and is not
        // reset.
        Assert.All(a.SelectMany(g => g), x => Assert.Equal(1f, x.LastTickTime));
    }

    [Fact]
    public void SteadySyncStepsAllocateNothing()
    {
        var sync = new AnimFrameSync();
        Groups(sync, new[] { 150, 100, 50 });
        // The first two steps start the clocks and do the first real advance, so one-time work
        // stays out of the measurement.
        sync.SyncFrame(0f);
        sync.SyncFrame(0.02f);

        // Declared outside the measured action so that time keeps rising if the action is run more
        // than once.
        var frame = 2;
        var allocated = Allocations.Least(() =>
        {
            for (var i = 0; i < 60; i++, frame++) sync.SyncFrame(frame * 0.02f);
        });

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void ThroughTheManagerACrowdOfOneMaterialShowsAtMostFiveFrames()
    {
        var manager = MeshAnimationManager.Of(_host.World);
        // The synchroniser and update mode are in place before the first animator exists, so the
        // whole crowd is handled by them.
        manager.FrameSync = new AnimFrameSync();
        manager.UpdateMode = MeshAnimationUpdateMode.PhysicsStep;
        var crowd = new List<MeshAnimator>();
        for (var i = 0; i < 40; i++) crowd.Add(Animator("alien", seek: 0.37f * i, speed: 0.5f + i % 9 * 0.2f));
        var bare = Animator(material: null, seek: 0f, speed: 1f);

        _host.RunFor(2.0);

        Assert.True(manager.CustomeSyncAnimTime);
        Assert.Equal(41, manager.Animators.Count);
        // Forty animators of one material make five runs of eight. Two leaders may land on the
        // same baked frame, so fewer than five is allowed, but a single mesh would mean the runs
        // are not independent.
        Assert.InRange(crowd.Select(a => a.CurrentMesh).Distinct().Count(), 2, 5);
        Assert.All(crowd, a => Assert.Same(a.CurrentMesh, a.GetComponent<MeshRenderer>()!.Mesh));
        Assert.Equal(0f, bare.CurrentTime); // never synchronised, so never advanced

        manager.IsStopped = true;
        var frozen = crowd.Select(a => a.CurrentTime).ToList();
        _host.RunFor(1.0);
        Assert.Equal(frozen, crowd.Select(a => a.CurrentTime));
    }

    [Fact]
    public void InstallMakesEveryNewManagerOwnAFrameSync()
    {
        // The factory is static and shared with other tests, so it is put back even when the
        // assertion fails.
        var previous = MeshAnimationManager.FrameSyncFactory;
        try
        {
            AnimFrameSync.Install();
            Assert.IsType<AnimFrameSync>(new MeshAnimationManager().FrameSync);
        }
        finally
        {
            MeshAnimationManager.FrameSyncFactory = previous;
        }
    }
}
