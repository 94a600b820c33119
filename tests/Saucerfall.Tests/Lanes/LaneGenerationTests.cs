/*
 * Checks how a LevelController turns its base path into side lanes, on straight and on curved
 * levels. A test builds a level with LaneFixture and calls CreateBasePath, since the lanes are
 * measured from that path. It then calls either CreatePathsAsyn followed by ArrangePaths, or
 * CreatePathsAndArrange, and runs frames until the result lands. Two lists are read back:
 * _allPaths holds the base and then left and right pairs without the whole orders, while
 * _allPathsLeftToRight holds the lanes sorted by side with the base in the middle.
 */
using Saucerfall.Tests.Config;
using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall.Tests.Lanes;

public class LaneGenerationTests
{
    /// <summary>
    /// About 0.433, so order 0.1 lies about 0.043 from the base and order 3 about 1.299. The value
    /// holds only for levels built with a mob size of 1.
    /// </summary>
    private const float Spacing = 0.8660254f * 0.5f; // one spacing unit for a mob of size 1

    /// <summary>
    /// Orders rise by 0.1, and single-precision rounding decides whether the last whole one is
    /// reached. A count of 2 gives 19 orders that stop short of 2, with only order 1 whole, but a
    /// count of 3 gives 30 orders, with 1, 2 and 3 whole. A change to how the steps are computed
    /// can therefore move these figures.
    /// </summary>
    [Theory]
    [InlineData(1, 9, 0)]
    [InlineData(2, 19, 1)]
    [InlineData(3, 30, 3)]
    [InlineData(4, 40, 4)]
    [InlineData(5, 50, 5)]
    [InlineData(6, 60, 6)]
    [InlineData(7, 70, 7)]
    [InlineData(8, 80, 8)]
    [InlineData(9, 90, 9)]
    [InlineData(10, 99, 9)]
    public void Order_and_lane_counts_follow_the_single_precision_steps(int halftPathCount, int orders, int whole)
    {
        using var f = new LaneFixture();
        var c = f.Straight(halftPathCount);
        c.CreateBasePath();
        List<LevelController.CreatePathResult>? results = null;
        c.CreatePathsAsyn(r => results = r);
        Assert.True(f.RunUntil(() => results is not null));

        Assert.Equal(orders, results!.Count);
        Assert.Equal(whole, results.Count(r => r.isExtra));
        for (var i = 1; i < results.Count; i++) Assert.True(results[i].order > results[i - 1].order);
        // The flag must match wholeness in both directions. The tolerance is needed because an
        // order reached in float steps may miss the whole number by a few bits.
        foreach (var r in results)
            Assert.Equal(r.isExtra, MathF.Abs(r.order - MathF.Round(r.order)) < 1e-5f);

        c.ArrangePaths(results);
        // Each order yields a left and a right lane, and the base adds one. For a count of 3 that
        // is 1 + 2 * 27 = 55 lanes for mobs and 1 + 2 * 30 = 61 from left to right, which puts the
        // base at index 30.
        Assert.Equal(1 + 2 * (orders - whole), c._allPaths.Count);
        Assert.Equal(1 + 2 * orders, c._allPathsLeftToRight.Count);
        Assert.Same(c._pathBase, c._allPaths[0]);
        Assert.Same(c._pathBase, c._allPathsLeftToRight[orders]);
    }

    [Fact]
    public void Lanes_run_left_to_right_and_whole_orders_are_only_listed_left_to_right()
    {
        using var f = new LaneFixture();
        var c = f.Straight(3);
        f.BuildLanes(c);

        // Straight lanes are the base shifted along x: read each lane's order back from its shift.
        float OrderOf(List<Vector3> lane) => (lane[0].X - c._pathBase[0].X) / Spacing;

        // Strictly rising shifts prove both the sorting and that no two lanes coincide.
        var ltr = c._allPathsLeftToRight.Select(OrderOf).ToList();
        for (var i = 1; i < ltr.Count; i++) Assert.True(ltr[i] > ltr[i - 1], $"lane {i} is not right of lane {i - 1}");
        Assert.Equal(-3f, ltr[0], 3);
        Assert.Equal(3f, ltr[^1], 3);

        // The second list is sorted by distance from the base instead: 0, -0.1, 0.1, -0.2, 0.2 and
        // so on, passing over 1, 2 and 3.
        var all = c._allPaths.Select(OrderOf).ToList();
        Assert.Equal(55, all.Count);
        Assert.Equal(0f, all[0]);
        Assert.Equal(-0.1f, all[1], 3);
        Assert.Equal(0.1f, all[2], 3);
        for (var i = 1; i + 1 < all.Count; i += 2)
        {
            Assert.Equal(-all[i], all[i + 1], 3); // pairs: left then right
            if (i > 1) Assert.True(all[i + 1] > all[i - 1]); // ascending orders
        }
        // A whole order must be missing from the lanes for mobs, yet appear twice from left to
        // right, once on each side.
        foreach (var n in new[] { 1f, 2f, 3f })
        {
            Assert.DoesNotContain(all, o => MathF.Abs(MathF.Abs(o) - n) < 0.01f);
            Assert.Equal(2, ltr.Count(o => MathF.Abs(MathF.Abs(o) - n) < 0.01f));
        }

        // Every lane handed to a mob must be listed left to right (the followers' invariant).
        foreach (var lane in c._allPaths) Assert.Contains(lane, c._allPathsLeftToRight);
    }

    [Fact]
    public void Straight_lanes_shift_along_world_x_whatever_the_base_direction()
    {
        // The base runs diagonally here, so a sideways shift at right angles to it would change Z
        // as well as X. Only X may differ.
        using var f = new LaneFixture();
        var c = f.Straight(1, new Vector3(1, 0.5f, 2), new Vector3(11, 0.5f, 12));
        f.BuildLanes(c);

        Assert.Equal(50, c._pathBase.Count);
        Assert.Equal(new Vector3(1, 0.5f, 2), c._pathBase[0]);
        Assert.True(Vector3.Distance(new Vector3(11, 0.5f, 12), c._pathBase[49]) < 1e-4f);
        // Index 0 is the leftmost lane. With a count of 1 the orders end at 0.9, so its shift is
        // -0.9 * 0.433, about -0.39.
        var outer = c._allPathsLeftToRight[0];
        Assert.Equal(50, outer.Count);
        for (var i = 0; i < 50; i++)
        {
            var d = outer[i] - c._pathBase[i];
            Assert.Equal(-0.9f * Spacing, d.X, 4);
            Assert.Equal(0f, d.Y);
            Assert.Equal(0f, d.Z);
        }
    }

    /// <summary>
    /// A base of zero length is legal and keeps its 50 points. Exact equality also rules out NaN,
    /// which a division by the length would bring in.
    /// </summary>
    [Fact]
    public void Markers_at_one_place_give_fifty_copies_of_the_start()
    {
        using var f = new LaneFixture();
        var at = new Vector3(3, 0, 4);
        var c = f.Straight(1, at, at);
        c.CreateBasePath();
        Assert.Equal(50, c._pathBase.Count);
        Assert.All(c._pathBase, p => Assert.Equal(at, p));
    }

    [Fact]
    public void A_curved_level_with_one_unit_of_orders_uses_only_the_base_path()
    {
        using var f = new LaneFixture();
        // These spawner figures ask for 0.5 * 1 / 0.1 = 5 lanes, but the number in use is capped
        // by the level's count of 1. All 19 lanes are still generated and listed.
        var c = f.Curved(1, LaneFixture.SBend(), spacing: 0.5f, height: 0.25f, spawner: LaneParts.Spawner(1f, 0.1f));
        f.BuildLanes(c);

        Assert.Equal(19, c._allPathsLeftToRight.Count);
        Assert.Equal(19, c._allPaths.Count);
        Assert.Single(c._usingPath);
        Assert.Same(c._pathBase, c._usingPath[0]);
        Assert.All(c._pathBase, p => Assert.Equal(0.25f, p.Y));
    }

    [Fact]
    public void Curved_lanes_lie_at_their_offset_on_their_side_in_order_along_the_base()
    {
        using var f = new LaneFixture();
        var c = f.Curved(3, LaneFixture.SBend(), spacing: 0.5f, height: 0.25f);
        f.BuildLanes(c);
        Assert.Equal(55, c._allPaths.Count);
        Assert.Equal(61, c._allPathsLeftToRight.Count);

        // The base is the reference for the three checks that follow: distance, side and direction
        // of travel.
        var baseLane = c._pathBase;
        var mid = c._allPathsLeftToRight.Count / 2;
        for (var i = 0; i < c._allPathsLeftToRight.Count; i++)
        {
            if (i == mid) continue;
            var lane = c._allPathsLeftToRight[i];
            // Position gives the order: with 61 lanes mid is 30, so index 0 is order 3.0 on the
            // left and index 31 is order 0.1 on the right. Rounding removes the float noise of the
            // multiplication.
            var order = MathF.Round(MathF.Abs(i - mid) * 0.1f, 1);
            Assert.All(lane, p => Assert.Equal(0.25f, p.Y));

            // Away from the flat ends, every point sits at the lane's offset from the base path.
            for (var k = lane.Count / 4; k < lane.Count * 3 / 4; k++)
            {
                // The two indices name the base segment nearest the point. The side has to be
                // judged against that segment, because the base bends and no single direction fits
                // the whole lane.
                var d = Slave.GetDistanceToPath(lane[k], baseLane, out var pIndex, out var nIndex);
                Assert.True(MathF.Abs(d - order * Spacing) < 0.02f, $"lane {i} point {k}: {d} from the base, wanted {order * Spacing}");
                Assert.Equal(i < mid, Slave.IsLeft(baseLane[pIndex].XZ(), baseLane[nIndex].XZ(), lane[k].XZ()));
            }

            // Sorted along the base and thinned: segments never go backwards, points never pile up.
            var last = -1;
            for (var k = 0; k < lane.Count; k++)
            {
                // The index of the nearest base segment stands for progress along the base. It may
                // repeat, since several lane points can share a segment, but it must not drop.
                var at = Slave.CalculateClosestPointOnPathData(lane[k], baseLane).prevIndex;
                Assert.True(at >= last, $"lane {i} goes back at point {k}");
                last = at;
                if (k > 0) Assert.True(Vector3.Distance(lane[k - 1], lane[k]) >= 0.01f);
            }
        }
    }

    [Fact]
    public void Generation_runs_on_workers_while_frames_go_on_and_lands_in_a_later_frame()
    {
        using var f = new LaneFixture();
        var c = f.Curved(2, LaneFixture.SBend());
        // Holds the workers inside their tasks, so the test decides when generation can finish and
        // does not depend on how fast the machine is.
        using var gate = new ManualResetEventSlim(false);
        var started = 0;
        // Replaces the way work is started. The counter goes up before the wait, so a task that is
        // blocked at the gate already counts as started.
        c._runOnWorker = work => Task.Run(() =>
        {
            Interlocked.Increment(ref started);
            gate.Wait();
            return work();
        });
        c.CreateBasePath();
        var mainThread = Environment.CurrentManagedThreadId;
        // Thread and frame are noted before the request, so that the callback's own can be
        // compared with them.
        var startFrame = f.World.Time.FrameCount;
        int? doneFrame = null, doneThread = null;
        c.CreatePathsAsyn(results =>
        {
            doneFrame = f.World.Time.FrameCount;
            doneThread = Environment.CurrentManagedThreadId;
            c.ArrangePaths(results);
        });

        // Workers are held: the main thread keeps running frames and nothing arrives.
        f.Host.RunFrames(30);
        Assert.Equal(startFrame + 30, f.World.Time.FrameCount);
        Assert.Null(doneFrame);
        Assert.Single(c._allPathsLeftToRight);
        // A count of 2 means 19 orders. With the gate still shut no task can finish and take a
        // second order, so reaching 19 proves one task for each. The pool may add threads slowly,
        // hence the wait in place of a direct assertion.
        Assert.True(f.RunUntil(() => Volatile.Read(ref started) == 19), "not every order got its own task");

        gate.Set();
        Assert.True(f.RunUntil(() => doneFrame is not null));
        // The callback changes lane lists that the game reads during frames, so it has to run on
        // the thread that runs the frames and not on a worker.
        Assert.Equal(mainThread, doneThread);
        Assert.True(doneFrame > startFrame + 30);
        Assert.Equal(39, c._allPathsLeftToRight.Count);
    }

    /// <summary>
    /// A count of 0 gives no orders and leaves only the base, while 1 gives 9 orders and 19 lanes.
    /// Both must wait for a frame, so callers see the same order of events whether or not there was
    /// work to do.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Even_finished_work_is_handed_over_in_the_next_frame(int halftPathCount)
    {
        using var f = new LaneFixture();
        var c = f.Straight(halftPathCount);
        c._runOnWorker = work => Task.FromResult(work()); // every order done before the call returns
        c.CreateBasePath();
        c.CreatePathsAndArrange();
        Assert.False(c.IsReady);

        f.Host.RunFrame();
        Assert.True(c.IsReady);
        Assert.Equal(halftPathCount == 0 ? 1 : 19, c._allPathsLeftToRight.Count);
        Assert.Single(c._usingPath);
        Assert.Same(c._pathBase, c.ChoosePath(1f));
    }

    [Fact]
    public void A_map_built_again_in_the_same_world_gets_copies_of_its_lanes_in_the_next_frame_without_building_them()
    {
        using var f = new LaneFixture();
        var jobs = 0;
        LevelController Level(float mobSize)
        {
            // SBend makes a new path object on every call, so reuse has to rest on equal content
            // and not on the same curve instance.
            var c = f.Curved(2, LaneFixture.SBend(), mobSize: mobSize);
            c._runOnWorker = work =>
            {
                Interlocked.Increment(ref jobs);
                return Task.Run(work);
            };
            return c;
        }

        var first = Level(1f);
        f.BuildLanes(first);
        Assert.Equal(19, jobs);

        // BuildLanes is avoided here because it runs as many frames as it needs, and this test
        // must show that a single frame is enough.
        var again = Level(1f);
        again.CreateBasePath();
        again.CreatePathsAndArrange();
        Assert.False(again.IsReady);
        f.Host.RunFrame();
        Assert.True(again.IsReady);
        Assert.Equal(19, jobs); // nothing built
        Assert.Equal(first._allPathsLeftToRight.Count, again._allPathsLeftToRight.Count);
        // Points must be equal but the lists distinct. The middle entry is the base path, which
        // each level makes for itself in CreateBasePath, so it is left out of the identity check.
        for (var i = 0; i < first._allPathsLeftToRight.Count; i++)
        {
            Assert.Equal(first._allPathsLeftToRight[i], again._allPathsLeftToRight[i]);
            if (i != first._allPathsLeftToRight.Count / 2) Assert.NotSame(first._allPathsLeftToRight[i], again._allPathsLeftToRight[i]);
        }
        Assert.Equal(first._allPaths, again._allPaths);

        // Each level owns its lanes: refilling one leaves the other, and the next copy, as built.
        var kept = first._allPathsLeftToRight[0].ToList();
        // Emptying a lane of the first level would show through in the others if they shared its
        // list, or if the stored lanes were the first level's own.
        first._allPathsLeftToRight[0].Clear();
        var third = Level(1f);
        f.BuildLanes(third);
        Assert.Equal(kept, again._allPathsLeftToRight[0]);
        Assert.Equal(kept, third._allPathsLeftToRight[0]);
        Assert.Equal(19, jobs);

        // Other mobs, other spacing: built anew.
        var wider = Level(1.5f);
        f.BuildLanes(wider);
        // Another 19 jobs on top of the first 19. Mob size sets the spacing, so lanes kept for
        // size 1 cannot serve size 1.5.
        Assert.Equal(38, jobs);
        Assert.NotEqual(kept, wider._allPathsLeftToRight[0]);
    }

    [Fact]
    public void A_failed_generation_is_logged_and_leaves_the_level_not_ready()
    {
        using var f = new LaneFixture();
        var c = f.Curved(1, path: null); // no curve points: the offset has nothing to work on
        c.CreateBasePath();
        c.CreatePathsAndArrange();

        Assert.True(f.RunUntil(() => f.World.Log.Contains("lane generation failed", LogSeverity.Error)));
        // Extra frames give a late or partial result the chance to arrive before the level is
        // checked. Only the base path may be listed.
        f.Host.RunFrames(5);
        Assert.False(c.IsReady);
        Assert.Single(c._allPathsLeftToRight);
    }

    [Fact]
    public void Arranging_again_refills_the_same_lane_lists()
    {
        using var f = new LaneFixture();
        var c = f.Straight(1, new Vector3(0, 0, 0), new Vector3(0, 0, 49));
        f.BuildLanes(c);
        var lanes = c._allPathsLeftToRight.ToList();
        // There are 19 lanes with the base at index 9, so index 2 is order 0.7 on the left. This
        // reference plays the part of a mob already walking the lane.
        var walked = lanes[2];

        // Move the markers and generate again without a new base path: lanes are refilled in place.
        c._pathBase.Clear();
        for (var i = 0; i < 50; i++) c._pathBase.Add(new Vector3(10, 0, i));
        List<LevelController.CreatePathResult>? results = null;
        c.CreatePathsAsyn(r => results = r);
        Assert.True(f.RunUntil(() => results is not null));
        c.ArrangePaths(results!);

        Assert.Equal(lanes, c._allPathsLeftToRight); // same list objects, same places
        // The reference taken earlier sees the new points: 10 - 0.7 * 0.433 is about 9.697. Had
        // new lists been made, its holder would still follow the old route.
        Assert.Equal(10f - 0.7f * Spacing, walked[0].X, 4);
        for (var i = 1; i < lanes.Count; i++) Assert.True(lanes[i][0].X > lanes[i - 1][0].X);
    }

    [Theory]
    [MemberData(nameof(ShippedLevels.MapIds), MemberType = typeof(ShippedLevels))]
    public void Every_shipped_level_gets_its_lanes(int mapId)
    {
        using var f = new LaneFixture();
        var c = f.Shipped(mapId);
        f.BuildLanes(c);

        Assert.True(c._pathBase.Count >= 50);
        // IndexOf compares lists by reference, so this finds the base object itself and not a lane
        // with equal points.
        Assert.Equal(c._allPathsLeftToRight.Count / 2, c._allPathsLeftToRight.IndexOf(c._pathBase));
        var mid = c._allPathsLeftToRight.Count / 2;
        // The outermost and innermost lane of each side stand for the rest, which keeps the test
        // short over all the maps.
        foreach (var i in new[] { 0, mid - 1, mid + 1, c._allPathsLeftToRight.Count - 1 })
        {
            var lane = c._allPathsLeftToRight[i];
            var order = MathF.Round(MathF.Abs(i - mid) * 0.1f, 1);
            // The middle point is used because the distance to the base is not dependable near the
            // ends of a lane.
            var k = lane.Count / 2;
            Assert.True(lane.Count >= 2, $"lane {i} is empty");
            Assert.Equal(order * Spacing, Slave.GetDistanceToPath(lane[k], c._pathBase), 2);
        }
    }
}
