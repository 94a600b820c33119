using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall.Tests.Mobs;

public class PathFollowerTests
{
    private static readonly List<Vector3> Lane = [new(0, 0, 0), new(0, 0, 1), new(0, 0, 2)];

    /// <summary>A follower with no body, standing at (x, 0, z) and walking towards point 1.</summary>
    private static PathFollower At(float x, float z, int index = 1)
    {
        var o = new SceneObject("Follower");
        o.Transform.Position = new Vector3(x, 0, z);
        var follower = o.AddComponent<PathFollower>();
        follower.SetPath(Lane, index);
        return follower;
    }

    [Theory]
    [InlineData(0f, 0.5f, false, false)] // on the segment, before the target
    [InlineData(0f, 1.2f, true, true)] // passed it (and so behind: the step advances first)
    [InlineData(0f, 0.9995f, true, false)] // within a thousandth
    [InlineData(0.6f, 0.5f, false, false)] // pushed aside, 50° off the segment
    [InlineData(0.9f, 0.5f, false, true)] // 61°: asks for another lane
    [InlineData(-1.5f, 0.9f, false, true)]
    [InlineData(3f, 1.05f, true, true)] // just past the target, far to the side
    public void Reaching_and_being_pushed_off_are_judged_against_the_segment_walked(float x, float z, bool reached, bool away)
    {
        using var f = new MobFixture();
        var follower = At(x, z);
        Assert.Equal(reached, follower.CheckReachTarget());
        Assert.Equal(away, follower.CheckAwayTarget());
    }

    [Fact]
    public void One_step_advances_a_reached_point_asks_for_a_lane_when_pushed_off_and_ends_at_the_last_point()
    {
        using var f = new MobFixture();
        var requests = new List<PathFollower>();
        var ends = new List<PathFollower>();
        PathFollower.RequestNewPath += requests.Add;
        PathFollower.OnReachEndOfPath += ends.Add;

        var follower = At(0f, 1.2f);
        follower.DoMove();
        Assert.Equal(2, follower.PointIndex);
        Assert.Empty(requests);

        follower.Transform.Position = new Vector3(2f, 0, 1.5f);
        follower.DoMove();
        Assert.Same(follower, Assert.Single(requests));

        follower.StartMove();
        follower.Transform.Position = new Vector3(0, 0, 2.5f);
        follower.DoMove();
        Assert.Same(follower, Assert.Single(ends));
        Assert.False(follower.IsMoving);
        Assert.Equal(2, follower.PointIndex);
    }

    [Fact]
    public void Leaving_point_zero_puts_the_follower_at_the_lane_height_and_reports_its_landing()
    {
        using var f = new MobFixture();
        var landed = new List<PathFollower>();
        PathFollower.OnReachBeginOfPath += landed.Add;
        var lane = new List<Vector3> { new(0, 0.5f, 0), new(0, 0.5f, 1) };
        var o = new SceneObject("Follower");
        o.Transform.Position = new Vector3(0.0004f, 0.5003f, 0);
        var follower = o.AddComponent<PathFollower>();
        follower.SetPath(lane, 0);

        follower.DoMove();
        Assert.Same(follower, Assert.Single(landed));
        Assert.Equal(1, follower.PointIndex);
        Assert.Equal(new Vector3(0.0004f, 0.5f, 0), follower.Transform.Position);

        follower.IncressIndex(); // only point 0 reports
        Assert.Single(landed);
    }

    [Fact]
    public void Class_wide_events_belong_to_their_world()
    {
        using var first = new MobFixture();
        var heardInFirst = 0;
        PathFollower.RequestNewPath += _ => heardInFirst++;
        MobBase.OnKilled += _ => heardInFirst++;

        using var second = new MobFixture(); // current on this thread from here on
        var heardInSecond = 0;
        PathFollower.RequestNewPath += _ => heardInSecond++;
        var pushed = At(2f, 0.5f);
        pushed.DoMove();
        second.Walking(MobTypeID.Type1).Hit(100f);

        Assert.Equal(1, heardInSecond);
        Assert.Equal(0, heardInFirst);
    }

    [Fact]
    public void Angle_thresholds_answer_as_the_measured_angle_does_on_both_sides_of_the_edge()
    {
        var thresholds = new[] { (60f, 0.5f), (90f, 0f), (95f, -0.08715574f) };
        var cases = new List<(Vector3 A, Vector3 B)>
        {
            (Vector3.Zero, Vector3.UnitX), (new Vector3(1e-9f, 0f, 0f), Vector3.UnitZ), (Vector3.UnitX, Vector3.UnitX),
            (Vector3.UnitX, -Vector3.UnitX), (new Vector3(float.NaN, 0f, 1f), Vector3.UnitZ),
        };
        // Unnormalised vectors all around, and pairs whose cosine is each threshold's give or take a few floats.
        var rng = new Random(5);
        for (var i = 0; i < 400; i++)
            cases.Add((new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 7f,
                new Vector3(rng.NextSingle() - 0.5f, 0f, rng.NextSingle() - 0.5f)));
        foreach (var (degrees, _) in thresholds)
        {
            var radians = degrees * MathF.PI / 180f;
            for (var k = -300; k <= 300; k++)
            {
                var a = radians + k * 2e-6f;
                cases.Add((new Vector3(3f, 0f, 0f), new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 0.4f));
            }
        }
        foreach (var (degrees, cosine) in thresholds)
            foreach (var (a, b) in cases)
            {
                var angle = PathFollower.Angle(a, b);
                Assert.True(PathFollower.AngleAtLeast(a, b, degrees, cosine) == angle >= degrees, $"{a}, {b}: {angle} at least {degrees}?");
                Assert.True(PathFollower.AngleOver(a, b, degrees, cosine) == angle > degrees, $"{a}, {b}: {angle} over {degrees}?");
            }
    }
}
