/*
 * Covers the way from control points to a path of evenly spaced points, and the geometry helper
 * and component around it. CubicBezier evaluates one segment, BezierPath joins segments and
 * samples them by distance with Evaluate, and BezierPathComponent offers the sampled points in
 * world space. The expected values are worked out by hand or compared with a dense sampling of the
 * same curve.
 */
using System.Numerics;

namespace Saucerfall.Engine.Tests.Paths;

public class BezierPathTests
{
    /// <summary>
    /// Seven points make two segments that share the anchor (6, 0, 8). The handles beside it lie on
    /// one line along z, so the curve passes the join without a corner.
    /// </summary>
    private static readonly BezierPath Bend = new([
        new(0, 0, 0), new(0, 0, 4), new(6, 0, 4), new(6, 0, 8),
        new(6, 0, 12), new(0, 0, 12), new(0, 0, 16),
    ]);

    [Fact]
    public void A_cubic_segment_runs_from_its_first_to_its_last_point()
    {
        var s = new CubicBezier(new(0, 0, 0), new(1, 2, 0), new(3, 2, 0), new(4, 0, 0));
        Assert.Equal(s.P0, s.Evaluate(0));
        Assert.Equal(s.P3, s.Evaluate(1));
        // For x that is (3·1 + 3·3 + 4) / 8 = 2, and for y (3·2 + 3·2) / 8 = 1.5.
        Assert.Equal(new Vector3(2, 1.5f, 0), s.Evaluate(0.5f)); // 1/8·P0 + 3/8·P1 + 3/8·P2 + 1/8·P3
        Assert.Equal(new Vector3(3, 6, 0), s.Derivative(0)); // 3(P1 − P0)
        Assert.Equal(s.P3, s.Evaluate(7)); // clamped
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    [InlineData(1.3f)]
    public void Evaluated_points_are_a_spacing_apart_along_the_curve(float spacing)
    {
        var path = Bend.Evaluate(spacing);
        Assert.Equal(Bend.GetControlPoint(0), path.GetPoint(0));
        Assert.Equal(Bend.GetControlPoint(6), path.GetPoint(path.NumPoints - 1));

        // The last gap is left out here and checked on its own: it holds whatever length remains
        // after the whole spacings, because the end anchor is always a point.
        for (var i = 1; i < path.NumPoints - 1; i++)
        {
            var gap = Vector3.Distance(path.GetPoint(i - 1), path.GetPoint(i));
            Assert.InRange(gap, spacing * 0.97f, spacing * 1.0001f); // a chord is a hair shorter than its arc
        }
        var lastGap = Vector3.Distance(path.GetPoint(path.NumPoints - 2), path.GetPoint(path.NumPoints - 1));
        Assert.InRange(lastGap, 0f, spacing * 1.0001f);

        // Every point lies on the curve: compare with a dense sampling of both segments.
        for (var i = 0; i < path.NumPoints; i++)
        {
            var p = path.GetPoint(i);
            var nearest = float.MaxValue;
            for (var s = 0; s < Bend.SegmentCount; s++)
                for (var j = 0; j <= 4000; j++)
                    nearest = MathF.Min(nearest, Vector3.Distance(p, Bend.GetSegment(s).Evaluate(j / 4000f)));
            Assert.True(nearest < 0.01f, $"point {i} is {nearest} off the curve");
        }
    }

    [Fact]
    public void A_straight_curve_evaluates_to_evenly_spaced_points()
    {
        // The control points are 3, 4 and 3 apart, so equal steps of the curve parameter would not
        // give equal distances; the 21 points are 10 / 0.5 gaps plus one.
        var line = new BezierPath([new(0, 0, 0), new(0, 0, 3), new(0, 0, 7), new(0, 0, 10)]);
        var path = line.Evaluate(0.5f);
        Assert.Equal(21, path.NumPoints);
        for (var i = 0; i < 21; i++) Assert.Equal(i * 0.5f, path.GetPoint(i).Z, 3);
        Assert.Equal(10f, path.Length, 3);
    }

    /// <summary>
    /// Valid counts are 1, 4, 7 and so on; an empty list is refused as well.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(5)]
    public void Control_points_must_come_as_three_per_segment_plus_one(int count) =>
        Assert.Throws<ArgumentException>(() => new BezierPath(Enumerable.Repeat(Vector3.One, count).ToArray()));

    /// <summary>
    /// NaN makes any ordered comparison false, so a plain test for zero or less would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Spacing_must_be_positive(float spacing) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Bend.Evaluate(spacing));

    [Fact]
    public void A_single_anchor_is_a_one_point_path()
    {
        var path = new BezierPath([new Vector3(1, 2, 3)]).Evaluate(0.5f);
        Assert.Equal(1, path.NumPoints);
        Assert.Equal(new Vector3(1, 2, 3), path.GetPoint(0));
    }

    [Theory]
    [InlineData(0.5f, 1f, 0.5f)] // projects inside
    [InlineData(-2f, 1f, 0f)] // before a
    [InlineData(3f, -1f, 1f)] // past b
    public void Closest_point_on_a_segment_is_the_clamped_projection(float px, float pz, float expectedX)
    {
        var c = PathGeometry.ClosestPointOnSegment(new Vector3(px, 5, pz), new Vector3(0, 5, 0), new Vector3(1, 5, 0));
        Assert.Equal(new Vector3(expectedX, 5, 0), c);
    }

    /// <summary>
    /// Projecting divides by the squared length, which is zero here and would otherwise yield NaN
    /// coordinates.
    /// </summary>
    [Fact]
    public void A_segment_without_length_answers_its_start() =>
        Assert.Equal(new Vector3(2, 0, 2), PathGeometry.ClosestPointOnSegment(new Vector3(9, 9, 9), new Vector3(2, 0, 2), new Vector3(2, 0, 2)));

    [Fact]
    public void The_component_answers_world_points_and_follows_changes()
    {
        using var world = new TestWorld();
        var holder = new SceneObject("Curve");
        holder.Transform.Position = new Vector3(10, 1, 0);
        var c = holder.AddComponent<BezierPathComponent>();
        // Without a path the component answers zero points and does not throw.
        Assert.Equal(0, c.NumPoints);

        c.Path = new BezierPath([new(0, 0, 0), new(0, 0, 1), new(0, 0, 2), new(0, 0, 3)]);
        c.VertexSpacing = 1f;
        Assert.Equal(4, c.NumPoints);
        Assert.Equal(new Vector3(10, 1, 2), c.GetPoint(2));

        // The path has already been sampled at spacing 1, so a stale result would still say 4
        // instead of 3 / 0.5 + 1 = 7.
        c.VertexSpacing = 0.5f;
        Assert.Equal(7, c.NumPoints);
        holder.Transform.Position = new Vector3(0, 0, 0);
        Assert.Equal(new Vector3(0, 0, 3), c.GetPoint(6));
    }
}
