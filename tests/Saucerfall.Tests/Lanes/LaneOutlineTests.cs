/*
 * Checks that reusing lane-building state never changes a lane. The first class runs one
 * LaneOutline through many sizes and bases and compares each outline, bit by bit, with a fresh
 * Clipper InflatePaths call. The second builds a curved lane pair on a new thread, on a thread
 * that ran LaneWarmup first and on pool workers, and compares the points. In both, the fresh
 * result is the reference, so the expected values follow the library and are not written down
 * here.
 */
using System.Numerics;
using Clipper2Lib;

namespace Saucerfall.Tests.Lanes;

/// <summary>
/// The lane builder keeps one offsetter per worker and asks it for outlines of many sizes, and
/// sometimes of another base: each outline must be exactly the one a fresh InflatePaths call makes.
/// </summary>
public class LaneOutlineTests
{
    /// <summary>
    /// Clipper works in two dimensions, so the path is projected on the ground plane and its height
    /// is lost. Callers pass the height again when they ask for an outline.
    /// </summary>
    private static PathsD BaseOf(LevelController c)
    {
        var path = new PathD();
        foreach (var p in c._pathBase) path.Add(p.ToPointDWithXZ());
        return new PathsD { path };
    }

    /// <summary>
    /// The reference result. Join type, end type, miter limit and the precision of 8 decimals all
    /// shape the points, so they must match what LaneOutline uses. Only the first outline is taken,
    /// and a call that returned none would throw here.
    /// </summary>
    private static List<Vector3> Fresh(PathsD basePaths, double delta, float posY)
    {
        var off = Clipper.InflatePaths(basePaths, delta, JoinType.Square, EndType.Butt, 2.0, 8);
        return off[0].Select(q => q.ToVector3XZ() with { Y = posY }).ToList();
    }

    /// <summary>
    /// Compares raw float bits without any tolerance, so even 0 and -0 count as different. The
    /// counts are checked first, which keeps the loop within both lists.
    /// </summary>
    private static void AssertBitsEqual(List<Vector3> expected, List<Vector3> actual, string what)
    {
        Assert.True(expected.Count == actual.Count, $"{what}: {actual.Count} points, expected {expected.Count}");
        for (var i = 0; i < expected.Count; i++)
            Assert.True(BitConverter.SingleToInt32Bits(expected[i].X) == BitConverter.SingleToInt32Bits(actual[i].X)
                    && BitConverter.SingleToInt32Bits(expected[i].Y) == BitConverter.SingleToInt32Bits(actual[i].Y)
                    && BitConverter.SingleToInt32Bits(expected[i].Z) == BitConverter.SingleToInt32Bits(actual[i].Z),
                $"{what}: point {i} is {actual[i]}, expected {expected[i]}");
    }

    [Fact]
    public void One_offsetter_asked_for_many_sizes_of_two_bases_in_turn_gives_what_a_fresh_offset_gives()
    {
        using var f = new LaneFixture();
        var curved = f.Shipped(2);
        curved.CreateBasePath();
        var bend = f.Curved(3, LaneFixture.SBend(), spacing: 0.3f);
        bend.CreateBasePath();
        // The same two objects are passed on every call, so the offsetter meets bases it has seen
        // before as well as changes of base.
        var bases = new[] { BaseOf(curved), BaseOf(bend) };

        var outline = new LaneOutline();
        // Without its own union step LaneOutline would close the offsets on a fresh library
        // clipper, and the comparisons below would say little about reuse.
        Assert.True(outline.OwnsUnion, "the offsets close on the library's own fresh clipper: its private steps were not found or disagreed");
        var into = new List<Vector3>();
        // The fixed seed repeats the same sequence of calls on each run, so a failing call number
        // can be found again.
        var random = new Random(5);
        // Sizes out of order, repeated, tiny and wide, and the base switching back and forth.
        var deltas = new[] { 0.4416, 4.37, 0.0442, 2.2, 4.37, 0.9, 0.0000001, 7.5 };
        for (var call = 0; call < 24; call++)
        {
            var b = random.Next(2);
            var delta = deltas[random.Next(deltas.Length)];
            // The target list is reused too, so points left over from a longer outline would show
            // up as a wrong count.
            outline.Outline(bases[b], delta, 0.25f, into);
            AssertBitsEqual(Fresh(bases[b], delta, 0.25f), into, $"call {call}, base {b}, delta {delta}");
        }
    }

    /// <summary>
    /// Coordinates are flat pairs, so each array needs an even length. The hairpin's arms are 0.8
    /// apart: at distance 0.45 the offsets of both arms overlap, as 0.9 exceeds 0.8, and must be
    /// merged, while at 0.05 they stay apart.
    /// </summary>
    public static TheoryData<string, double[]> Bases => new()
    {
        { "one segment", [0, 0, 0, 6] },
        { "repeated points", [0, 0, 0, 0, 0, 4, 0, 4, 3, 7, 3, 7, 3, 11] },
        { "a single point", [2, 3] },
        { "a hairpin", [0, 0, 0, 10, 0.4, 10.5, 0.8, 10, 0.8, 0] },
        { "a base crossing itself", [0, 0, 10, 10, 10, 0, 0, 10, 5, 14] },
        { "a zigzag of short steps", [0, 0, 0.3, 0.5, -0.3, 1.0, 0.3, 1.5, -0.3, 2.0, 0.3, 2.5, 0, 6] },
    };

    [Theory]
    [MemberData(nameof(Bases))]
    public void Awkward_bases_at_any_distance_give_what_a_fresh_offset_gives(string what, double[] xy)
    {
        var path = new PathD();
        for (var i = 0; i < xy.Length; i += 2) path.Add(new PointD(xy[i], xy[i + 1]));
        var basePaths = new PathsD { path };
        var outline = new LaneOutline();
        var into = new List<Vector3>();
        // Down to where the library hands the base back unchanged (under half a unit at 10^8).
        foreach (var delta in new[] { 3.0, 0.45, 0.05, 1.5e-8, 4e-9, 1.9 })
        {
            // At a scale of 10^8 the distance 1.5e-8 is 1.5 units and is still offset, while 4e-9
            // is 0.4 and falls below the half unit. The 1.9 that follows checks that this special
            // case leaves nothing behind in the offsetter.
            outline.Outline(basePaths, delta, 0f, into);
            AssertBitsEqual(Fresh(basePaths, delta, 0f), into, $"{what}, delta {delta}");
        }
    }

    /// <summary>
    /// The base is the same object throughout, so comparing references cannot reveal a change. The
    /// first edit keeps four points, so comparing counts is not enough either; the second edit
    /// makes it five.
    /// </summary>
    [Fact]
    public void A_base_changed_in_place_is_offset_anew()
    {
        var basePaths = new PathsD { new PathD { new(0, 0), new(0, 5), new(3, 8), new(3, 12) } };
        var outline = new LaneOutline();
        var into = new List<Vector3>();
        outline.Outline(basePaths, 1.0, 0f, into);

        basePaths[0][2] = new PointD(-3, 8); // same list, another bend
        outline.Outline(basePaths, 1.0, 0f, into);
        AssertBitsEqual(Fresh(basePaths, 1.0, 0f), into, "after the change");

        basePaths[0].Add(new PointD(3, 16)); // one point longer
        outline.Outline(basePaths, 1.0, 0f, into);
        AssertBitsEqual(Fresh(basePaths, 1.0, 0f), into, "after the added point");
    }
}

/// <summary>The boot's lane warm-up runs the real lane builder, on its own thread and on the pool's workers; what a thread builds after it must not change.</summary>
public class LaneWarmupTests
{
    /// <summary>
    /// The arguments are fixed, so any difference between two results must come from the state of
    /// the thread that built them. The span looks straight into the list's storage, so the base
    /// path must not gain or lose points while the search is in use.
    /// </summary>
    private static LevelController.CreatePathResult Build(LevelController level, PathsD basePaths)
    {
        var search = new PathSearch(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(level._pathBase));
        return LevelController.BuildCurvePair(level._pathBase, 2.5f, 1.1f, basePaths, search, 0.5f, isExtra: false);
    }

    /// <summary>
    /// A new thread starts without any per-thread state from earlier builds. An exception that
    /// escaped it would end the whole test process, so it is caught, carried over and asserted
    /// after Join.
    /// </summary>
    private static LevelController.CreatePathResult BuildOnNewThread(LevelController level, PathsD basePaths, bool warmUpFirst)
    {
        LevelController.CreatePathResult? result = null;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                if (warmUpFirst) LaneWarmup.Run(restMs: 0);
                result = Build(level, basePaths);
            }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        thread.Join();
        Assert.Null(failure);
        return result!;
    }

    [Fact]
    public async Task A_thread_that_warmed_up_builds_the_same_lane_pair_bit_for_bit_as_a_fresh_one()
    {
        using var f = new LaneFixture();
        var level = f.Shipped(2);
        level.CreateBasePath();
        var path = new PathD();
        foreach (var p in level._pathBase) path.Add(p.ToPointDWithXZ());
        var basePaths = new PathsD { path };

        // The reference is built before this test runs the warm-up, so it comes from a thread the
        // warm-up has not touched.
        var fresh = BuildOnNewThread(level, basePaths, warmUpFirst: false);
        var warmed = BuildOnNewThread(level, basePaths, warmUpFirst: true);
        // The warm-up left its outline makers on some of the pool's workers, grown around a
        // longer path of its own: pairs built there next must come out the same too.
        var pooled = await Task.WhenAll(Enumerable.Range(0, 4 * Environment.ProcessorCount).Select(_ => Task.Run(() => Build(level, basePaths))));
        // Four tasks per processor, 32 on a machine with 8, make it likely that warmed workers
        // take part. The label names the source of a pair in the failure message.
        foreach (var (built, where) in pooled.Select((r, i) => (r, $"pool task {i}")).Prepend((warmed, "the warm-up's thread")))
            foreach (var (a, b, side) in new[] { (fresh.pathLeft, built.pathLeft, "left"), (fresh.pathRight, built.pathRight, "right") })
            {
                // Guards against an empty comparison: two lanes without points would agree and
                // prove nothing.
                Assert.True(a.Count > 10, $"{side}: the fixture's lane has {a.Count} points");
                Assert.Equal(a.Count, b.Count);
                for (var i = 0; i < a.Count; i++)
                    Assert.True(a[i].Equals(b[i]), $"{where}, {side} point {i}: {b[i]} after the warm-up, {a[i]} fresh");
            }
    }
}
