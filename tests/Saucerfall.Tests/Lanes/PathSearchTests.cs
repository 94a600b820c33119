using Saucerfall.Tests.Config;
using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall.Tests.Lanes;

/// <summary>
/// The lane builder's fast nearest-segment search must give exactly the whole-path search's
/// answer, whatever hint it is given: the lanes, and every sort key made from them, depend on it.
/// </summary>
public class PathSearchTests
{
    private static void AssertSameAsFullSearch(List<Vector3> path, Vector3 p, int hint)
    {
        var full = Slave.CalculateClosestPointOnPathData(p, path, -1, 10);
        var fast = new PathSearch(path.ToArray()).Closest(p, hint);
        Assert.True(full.prevIndex == fast.prevIndex && full.nextIndex == fast.nextIndex
                && BitConverter.SingleToInt32Bits(full.percent) == BitConverter.SingleToInt32Bits(fast.percent),
            $"at {p} with hint {hint}: full ({full.prevIndex}, {full.nextIndex}, {full.percent:R}), fast ({fast.prevIndex}, {fast.nextIndex}, {fast.percent:R})");
    }

    [Theory]
    [MemberData(nameof(ShippedLevels.MapIds), MemberType = typeof(ShippedLevels))]
    public void Every_lane_point_of_a_shipped_level_finds_the_base_segment_the_whole_path_search_finds(int mapId)
    {
        using var f = new LaneFixture();
        var c = f.Shipped(mapId);
        f.BuildLanes(c);

        var basePath = c._pathBase;
        var search = new PathSearch(basePath.ToArray());
        var random = new Random(mapId);
        var checkedPoints = 0;
        foreach (var lane in c._allPathsLeftToRight)
        {
            var hint = 0;
            foreach (var p in lane)
            {
                var full = Slave.CalculateClosestPointOnPathData(p, basePath, -1, 10);
                // The hint a walk along the lane gives, and one anywhere on the path.
                foreach (var h in new[] { hint, random.Next(-3, basePath.Count + 3) })
                {
                    var fast = search.Closest(p, h);
                    Assert.Equal((full.prevIndex, full.nextIndex, BitConverter.SingleToInt32Bits(full.percent)),
                        (fast.prevIndex, fast.nextIndex, BitConverter.SingleToInt32Bits(fast.percent)));
                }
                hint = full.prevIndex;
                checkedPoints++;
            }
        }
        Assert.True(checkedPoints > 1000, $"only {checkedPoints} lane points");
    }

    [Fact]
    public void Points_as_near_to_two_segments_get_the_earlier_one_whichever_side_the_hint_is_on()
    {
        // A hairpin: the legs run 2 apart, so points on the middle line are equally near to both.
        var path = new List<Vector3>();
        for (var i = 0; i <= 20; i++) path.Add(new Vector3(0, 0, i));
        for (var i = 20; i >= 0; i--) path.Add(new Vector3(2, 0, i));
        for (var z = 0.5f; z < 20; z += 1f)
            foreach (var hint in new[] { 0, 10, 25, 30, 40 })
                AssertSameAsFullSearch(path, new Vector3(1, 0, z), hint);
        // At a corner both segments meeting there answer the corner itself.
        for (var i = 1; i < path.Count - 1; i++)
            foreach (var hint in new[] { i - 1, i, i + 1, 0, path.Count - 2 })
                AssertSameAsFullSearch(path, path[i] + new Vector3(-0.5f, 0, 0), hint);
    }

    [Fact]
    public void Points_scattered_around_a_winding_path_and_far_off_it_agree_with_the_whole_path_search()
    {
        var path = new List<Vector3>();
        for (var i = 0; i < 240; i++)
        {
            var t = i * 0.1f;
            path.Add(new Vector3(12f * MathF.Sin(t * 0.8f), 0.5f, 4f * t));
        }
        path.Add(path[^1]); // a zero-length last segment
        var random = new Random(3);
        for (var n = 0; n < 4000; n++)
        {
            var spread = n % 4 == 0 ? 200f : 20f;
            var p = new Vector3((random.NextSingle() - 0.5f) * spread, 0.5f + (n % 7 == 0 ? random.NextSingle() : 0f),
                random.NextSingle() * 110f - 5f);
            AssertSameAsFullSearch(path, p, random.Next(0, path.Count));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Paths_too_short_to_have_a_segment_answer_as_the_whole_path_search_does(int points)
    {
        var path = Enumerable.Range(0, points).Select(i => new Vector3(i, 0, 0)).ToList();
        AssertSameAsFullSearch(path, new Vector3(3, 0, 1), 0);
    }
}
