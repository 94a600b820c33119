using System.Numerics;

namespace Saucerfall.Tests.Lanes;

public class AlongBaseSortTests
{
    /// <summary>A level whose base path runs (0,0,0) → (10,0,0) → (10,0,10), one unit per point.</summary>
    private static LevelController Elbow(LaneFixture f)
    {
        var c = f.Straight(1);
        c.CreateBasePath();
        c._pathBase.Clear();
        for (var x = 0; x <= 10; x++) c._pathBase.Add(new Vector3(x, 0, 0));
        for (var z = 1; z <= 10; z++) c._pathBase.Add(new Vector3(10, 0, z));
        return c;
    }

    public static TheoryData<Vector3, Vector3> Ordered => new()
    {
        { new Vector3(2.5f, 0, 1), new Vector3(7.5f, 0, -1) }, // by segment
        { new Vector3(2.2f, 0, 1), new Vector3(2.8f, 0, 1) }, // same segment, by fraction
        { new Vector3(2.5f, 0, 1), new Vector3(2.5f, 0, 2) }, // same projection, by distance from the segment start
        { new Vector3(9.5f, 0, -1), new Vector3(11, 0, 2.5f) }, // round the elbow
    };

    [Theory]
    [MemberData(nameof(Ordered))]
    public void The_comparer_orders_points_along_the_base(Vector3 first, Vector3 second)
    {
        using var f = new LaneFixture();
        var c = Elbow(f);
        Assert.True(c.SortPathComparer(first, second) < 0);
        Assert.True(c.SortPathComparer(second, first) > 0);
    }

    [Fact]
    public void The_comparer_never_answers_zero()
    {
        using var f = new LaneFixture();
        var c = Elbow(f);
        var p = new Vector3(3.3f, 0, 0.5f);
        Assert.Equal(1, c.SortPathComparer(p, p));
        // Mirror images across the base share all three keys: 1 both ways.
        Assert.Equal(1, c.SortPathComparer(new Vector3(4.5f, 0, 1), new Vector3(4.5f, 0, -1)));
        Assert.Equal(1, c.SortPathComparer(new Vector3(4.5f, 0, -1), new Vector3(4.5f, 0, 1)));
    }

    public enum Arrangement { Shuffled, NearlyInOrder, NearlyBackwards }

    [Theory]
    [InlineData(1, Arrangement.Shuffled)]
    [InlineData(2, Arrangement.Shuffled)]
    [InlineData(3, Arrangement.Shuffled)]
    // Outline points come nearly in order, forwards on one side and backwards on the other.
    [InlineData(4, Arrangement.NearlyInOrder)]
    [InlineData(5, Arrangement.NearlyBackwards)]
    public void Sorting_with_many_equal_points_keeps_the_comparer_order_and_the_input_order_of_ties(int seed, Arrangement arrangement)
    {
        using var f = new LaneFixture();
        var c = Elbow(f);
        var random = new Random(seed);
        var points = new List<Vector3>();
        for (var i = 0; i < 400; i++)
        {
            // Few distinct places, many copies and mirror images: the cases that trip a sort
            // fed a comparer that never answers 0.
            var x = random.Next(0, 6) * 2f + 0.5f;
            var side = random.Next(2) == 0 ? -1f : 1f;
            points.Add(random.Next(4) == 0 ? new Vector3(10 + side, 0, x) : new Vector3(x, 0, side));
        }
        if (arrangement != Arrangement.Shuffled)
        {
            c.SortAlongBase(points);
            for (var i = 0; i < 20; i++)
            {
                var k = random.Next(points.Count - 1);
                (points[k], points[k + 1]) = (points[k + 1], points[k]);
            }
            if (arrangement == Arrangement.NearlyBackwards) points.Reverse();
        }
        var input = points.ToList();

        c.SortAlongBase(points);

        Assert.Equal(input.OrderBy(p => p.X).ThenBy(p => p.Z), points.OrderBy(p => p.X).ThenBy(p => p.Z)); // a permutation
        bool Tied(Vector3 a, Vector3 b) => c.SortPathComparer(a, b) == 1 && c.SortPathComparer(b, a) == 1;
        for (var i = 1; i < points.Count; i++)
            Assert.False(c.SortPathComparer(points[i], points[i - 1]) < 0, $"point {i} belongs before point {i - 1}");
        for (var start = 0; start < points.Count;)
        {
            // Each run of tied points is those points in the order they came in.
            var end = start + 1;
            while (end < points.Count && Tied(points[start], points[end])) end++;
            var run = points.GetRange(start, end - start);
            Assert.Equal(input.Where(p => Tied(p, points[start])), run);
            start = end;
        }
    }

    [Theory]
    [InlineData(new[] { 0f, 0.005f, 0.009f, 0.02f, 0.025f, 1f }, 0.01f, new[] { 0f, 0.02f, 1f })]
    [InlineData(new[] { 0f, 0.01f, 0.02f }, 0.01f, new[] { 0f, 0.01f, 0.02f })] // exactly the minimum stays
    [InlineData(new[] { 0f, 0f, 0f }, 0.01f, new[] { 0f })]
    [InlineData(new[] { 5f }, 0.01f, new[] { 5f })]
    public void Thinning_drops_points_too_close_to_the_last_one_kept(float[] xs, float minDistance, float[] kept)
    {
        var path = xs.Select(x => new Vector3(x, 0, 0)).ToList();
        var same = path;
        LevelController.ValidatePath(ref path, minDistance);
        Assert.Same(same, path); // thinned in place
        Assert.Equal(kept, path.Select(p => p.X));
    }
}
