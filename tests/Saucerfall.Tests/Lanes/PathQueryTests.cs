/*
 * Checks the path queries on Slave against small paths whose nearest segment can be worked out by
 * hand. Segment i runs from point i to point i + 1; a negative index searches the whole path,
 * while any other index limits the search to the segments around it. The index, fraction, point
 * and distance queries are compared with one another on the same input, so they have to agree. The
 * side test, the Clipper point conversion and the absence of allocations are checked here too.
 */
using System.Numerics;
using Clipper2Lib;

namespace Saucerfall.Tests.Lanes;

public class PathQueryTests
{
    private static List<Vector3> Line(int points) => Enumerable.Range(0, points).Select(i => new Vector3(i, 0, 0)).ToList();

    [Theory]
    [InlineData(2.5f, 1f, -1, 2, 0.5f, 1f)] // interior
    [InlineData(-3f, 0f, -1, 0, 0f, 3f)] // before the start
    [InlineData(12f, 0f, -1, 8, 1f, 4f)] // beyond the end: the last point, percent 1
    [InlineData(7.25f, 2f, 2, 4, 1f, 3.0103986f)] // window 2 ± 2: segments 0 … 4 only, ending at x = 5
    [InlineData(0.5f, 0f, 7, 5, 0f, 4.5f)] // window 7 ± 2: from segment 5
    public void Closest_point_within_the_window(float x, float z, int indexToCheck, int prev, float percent, float distance)
    {
        var path = Line(9); // segments 0 … 7 along x
        var data = Slave.CalculateClosestPointOnPathData(new Vector3(x, 0, z), path, indexToCheck, 2);
        // Nine points make segments 0 to 7, so the row that expects 8 for x = 12 is brought down
        // to 7, the last segment.
        if (indexToCheck < 0) prev = Math.Min(prev, 7);
        Assert.Equal(prev, data.prevIndex);
        Assert.Equal(prev + 1, data.nextIndex);
        Assert.Equal(percent, data.percent, 5);
        Assert.Equal(distance, Slave.GetDistanceToPath(new Vector3(x, 0, z), path, indexToCheck, 2), 4);

        // The same arguments must give the same segment and fraction here, and a point lying
        // exactly as far away as the distance query said.
        var point = Slave.GetClosestPointOnPath(new Vector3(x, 0, z), path, out var p, out var n, out var pc, indexToCheck, 2);
        Assert.Equal((prev, prev + 1, data.percent), (p, n, pc));
        Assert.Equal(distance, Vector3.Distance(point, new Vector3(x, 0, z)), 4);
    }

    [Fact]
    public void A_point_past_the_end_of_a_two_point_path_answers_the_end()
    {
        // The point is 1 aside and 3 past the end, so the distance is the root of 1 + 9; an
        // unclamped projection would answer 1.
        var path = new List<Vector3> { new(0, 0, 0), new(0, 0, 4) };
        var p = new Vector3(1, 0, 7);
        Assert.Equal(new Vector3(0, 0, 4), Slave.GetClosestPointOnPath(p, path, out _, out _, out var percent));
        Assert.Equal(1f, percent);
        Assert.Equal(MathF.Sqrt(10), Slave.GetDistanceToPath(p, path), 5);
    }

    [Fact]
    public void Equal_distances_keep_the_earlier_segment()
    {
        // Seen from (1, 0, -1) the nearest points are the two feet of this peak, (0, 0, 0) and (2,
        // 0, 0), both at the root of 2, so only the tie rule decides.
        var v = new List<Vector3> { new(0, 0, 0), new(1, 0, 1), new(2, 0, 0) };
        Slave.GetClosestPointOnPath(new Vector3(1, 0, -1), v, out var p, out var n);
        Assert.Equal((0, 1), (p, n));
    }

    [Fact]
    public void A_window_with_no_segment_answers_point_zero()
    {
        var path = Line(9);
        // The window 490 to 510 misses segments 0 to 7 altogether; the result is then index 0 for
        // both ends instead of an exception.
        var data = Slave.CalculateClosestPointOnPathData(new Vector3(4, 0, 0), path, 500, 10);
        Assert.Equal((0, 0), (data.prevIndex, data.nextIndex));
        Assert.Equal(path[0], Slave.GetClosestPointOnPath(new Vector3(4, 0, 0), path, 500, 10));
    }

    [Fact]
    public void A_repeated_point_gives_a_usable_fraction()
    {
        // Segment 0 has no length and ties with segment 1 at distance 1, so it wins as the earlier
        // one. Its fraction must be 0, where a plain division by the squared length would give
        // NaN.
        var path = new List<Vector3> { new(0, 0, 0), new(0, 0, 0), new(1, 0, 0) };
        var data = Slave.CalculateClosestPointOnPathData(new Vector3(-1, 0, 0), path);
        Assert.Equal(0, data.prevIndex);
        Assert.Equal(0f, data.percent);
        Assert.Equal(new Vector3(0, 0, 0), Slave.GetClosestPointOnPath(new Vector3(-1, 0, 0), path));
    }

    [Fact]
    public void The_distance_overload_with_indices_always_searches_the_whole_path()
    {
        var path = Line(100);
        var p = new Vector3(80.5f, 0, 2);
        var whole = Slave.GetDistanceToPath(p, path, out var p1, out var n1, -1, 10);
        // Index 5 has no effect in this overload: it still finds segment 80. Honoured, the window
        // would end at x = 16, about 64.5 away, which is what the plain overload answers below.
        var asked5 = Slave.GetDistanceToPath(p, path, out var p2, out var n2, 5, 10);
        Assert.Equal(2f, whole, 5);
        Assert.Equal((whole, p1, n1), (asked5, p2, n2));
        Assert.Equal(80, p2);
        Assert.True(Slave.GetDistanceToPath(p, path, 5, 10) > 60f); // the plain overload honours the window
    }

    /// <summary>
    /// The rows follow the sign of the cross product of b - a and c - a: the first gives 1 * 1 - 0
    /// * 0 = 1, which is left, and a point on the line gives 0, which is not.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0, 0, 1, true)]
    [InlineData(0, 0, 1, 0, 2, 0, false)] // on the line
    [InlineData(0, 0, 1, 0, 0.5f, -1, false)]
    [InlineData(0, 0, 0, 1, -1, 0, true)] // walking +z (forward), -x is on the left
    public void Is_left(float ax, float ay, float bx, float by, float cx, float cy, bool left) =>
        Assert.Equal(left, Slave.IsLeft(new Vector2(ax, ay), new Vector2(bx, by), new Vector2(cx, cy)));

    [Fact]
    public void Clipper_points_map_to_the_ground_plane_and_back()
    {
        // Z becomes the Clipper y and the height 7 is dropped, so the way back yields height 0.
        var pd = new Vector3(1.5f, 7f, -2.25f).ToPointDWithXZ();
        Assert.Equal((1.5, -2.25), (pd.x, pd.y));
        Assert.Equal(new Vector3(1.5f, 0f, -2.25f), pd.ToVector3XZ());
        Assert.Equal(new Vector3(0.1f, 0f, 3f), new PointD(0.1, 3.0).ToVector3XZ()); // narrowed to floats
    }

    [Fact]
    public void Queries_allocate_nothing()
    {
        var path = Line(200);
        var p = new Vector3(120.3f, 0, 1);
        var sum = 0f;
        sum += Slave.GetDistanceToPath(p, path, out _, out _, -1, 10); // warm up
        var allocated = Allocations.Least(() =>
        {
            for (var i = 0; i < 1000; i++)
            {
                sum += Slave.GetDistanceToPath(p, path, out _, out _, -1, 10);
                sum += Slave.GetDistanceToPath(p, path, 120, 10);
                sum += Slave.GetClosestPointOnPath(p, path, out _, out _, out _, 118, 10).X;
                // The index runs over the path's whole length, so windows cut off at either end
                // are measured as well.
                sum += Slave.CalculateClosestPointOnPathData(p, path, i % 200, 10).percent;
            }
        });
        Assert.Equal(0, allocated);
        Assert.True(sum > 0);
    }
}
