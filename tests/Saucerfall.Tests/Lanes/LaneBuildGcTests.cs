/*
 * Checks how a curved lane build changes the garbage collector's latency mode and when that mode
 * comes back, read from GCSettings.LatencyMode and the counters of LaneBuildGc. To look at a build
 * in flight, a test replaces the level's _runOnWorker with a task that waits on a gate. It calls
 * CreateBasePath, then CreatePathsAndArrange, inspects the mode, opens the gate and runs frames
 * until the lanes are in. The mode and LaneBuildGc.Current are shared by the process, so the class
 * runs without parallel neighbours and resets both before each case.
 */
using System.Runtime;
using Saucerfall.Engine;

namespace Saucerfall.Tests.Lanes;

/// <summary>The collector's latency mode is one per process: these run alone.</summary>
[CollectionDefinition(nameof(CollectorModeCollection), DisableParallelization = true)]
public sealed class CollectorModeCollection;

/// <summary>
/// A curved lane build keeps the collector out of the way from its start until its lanes are
/// handed over, and always lets go after, whatever became of the build.
/// </summary>
[Collection(nameof(CollectorModeCollection))]
public class LaneBuildGcTests
{
    /// <summary>
    /// xUnit makes a new instance for each test and theory row, so this runs before every case.
    /// EndNoGCRegion throws when no region is in progress, hence the check first.
    /// </summary>
    public LaneBuildGcTests()
    {
        LaneBuildGc.Current = LaneBuildGc.Mode.NoGcRegion;
        // A region left behind by a test whose world went before its lanes came in.
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
    }

    private static bool InRegion => GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;

    public static TheoryData<string, bool> Outcomes => new()
    {
        { "built", false },
        { "failed", true },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_region_lasts_from_the_start_until_the_lanes_are_handed_over(string what, bool fail)
    {
        using var f = new LaneFixture();
        var c = f.Curved(2, LaneFixture.SBend());
        using var gate = new ManualResetEventSlim(false);
        // The exception is thrown inside the task, so the failure arrives as a faulted task, not
        // as a throw from CreatePathsAndArrange.
        c._runOnWorker = work => Task.Run(() =>
        {
            gate.Wait();
            return fail ? throw new InvalidOperationException("no outline") : work();
        });
        c.CreateBasePath();
        // The counters are static and carry over from earlier tests, so only differences from
        // these readings mean anything.
        var started = LaneBuildGc.Started;
        var endedEarly = LaneBuildGc.EndedEarly;
        var before = GCSettings.LatencyMode;
        c.CreatePathsAndArrange();

        Assert.Equal(started + 1, LaneBuildGc.Started);
        // With the gate shut no lanes can arrive, so the region has to survive frames that run
        // meanwhile.
        f.Host.RunFrames(10);
        Assert.True(InRegion, $"{what}: no region while the workers run");

        gate.Set();
        // A failed build is recognised by its logged error, a successful one by IsReady.
        Assert.True(f.RunUntil(() => fail ? f.World.Log.Contains("lane generation failed", LogSeverity.Error) : c.IsReady), what);
        Assert.False(InRegion, $"{what}: the region outlived the hand-over");
        Assert.Equal(endedEarly, LaneBuildGc.EndedEarly);
        Assert.Equal(before, GCSettings.LatencyMode);
    }

    [Fact]
    public void Straight_levels_and_maps_the_world_kept_build_without_a_region()
    {
        using var f = new LaneFixture();
        var started = LaneBuildGc.Started;
        f.BuildLanes(f.Straight(3));
        Assert.Equal(started, LaneBuildGc.Started);

        // The curved build proves that the counter moves, which gives the unchanged counts around
        // it their meaning.
        f.BuildLanes(f.Curved(2, LaneFixture.SBend()));
        Assert.Equal(started + 1, LaneBuildGc.Started);
        f.BuildLanes(f.Curved(2, LaneFixture.SBend())); // the same map again: copies, nothing built
        Assert.Equal(started + 1, LaneBuildGc.Started);
        Assert.False(InRegion);
    }

    [Fact]
    public void A_build_that_starts_inside_another_ones_region_leaves_it_to_its_owner()
    {
        using var f = new LaneFixture();
        using var gate = new ManualResetEventSlim(false);
        // Both levels wait on the one gate, so their builds overlap until it is set.
        LevelController Held(float mobSize)
        {
            var c = f.Curved(2, LaneFixture.SBend(), mobSize: mobSize);
            c._runOnWorker = work => Task.Run(() =>
            {
                gate.Wait();
                return work();
            });
            c.CreateBasePath();
            return c;
        }

        var first = Held(1f);
        var second = Held(1.5f);
        var started = LaneBuildGc.Started;
        first.CreatePathsAndArrange();
        second.CreatePathsAndArrange();
        // Two builds, one start: the runtime refuses a second no-GC region while one is in
        // progress.
        Assert.Equal(started + 1, LaneBuildGc.Started);

        gate.Set();
        Assert.True(f.RunUntil(() => first.IsReady && second.IsReady));
        Assert.False(InRegion);
    }

    [Fact]
    public void Sustained_low_latency_is_set_for_the_build_and_the_mode_before_it_comes_back()
    {
        using var f = new LaneFixture();
        try
        {
            LaneBuildGc.Current = LaneBuildGc.Mode.SustainedLowLatency;
            var c = f.Curved(2, LaneFixture.SBend());
            using var gate = new ManualResetEventSlim(false);
            c._runOnWorker = work => Task.Run(() =>
            {
                gate.Wait();
                return work();
            });
            c.CreateBasePath();
            var before = GCSettings.LatencyMode;
            c.CreatePathsAndArrange();
            // No frame has run yet, so the mode must change within CreatePathsAndArrange itself.
            Assert.Equal(GCLatencyMode.SustainedLowLatency, GCSettings.LatencyMode);
            gate.Set();
            Assert.True(f.RunUntil(() => c.IsReady));
            Assert.Equal(before, GCSettings.LatencyMode);
        }
        finally
        {
            // Runs even when an assertion fails, so later curved builds in this process don't
            // inherit the other mode.
            LaneBuildGc.Current = LaneBuildGc.Mode.NoGcRegion;
        }
    }
}
