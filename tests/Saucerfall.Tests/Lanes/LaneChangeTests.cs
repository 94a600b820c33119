using System.Numerics;

namespace Saucerfall.Tests.Lanes;

public class LaneChangeTests
{
    // Straight fixture: base along +z, 19 lanes left to right (index 9 is the base), 0.1 spacing units apart.
    private const float StraightStep = 0.1f * 0.8660254f * 0.5f;

    [Theory]
    [InlineData(0, 0.6f, -1, true)] // leftmost lane: never changes, just advances
    [InlineData(18, -0.6f, -1, true)] // rightmost lane
    [InlineData(9, 0.6f, 10, false)]
    [InlineData(9, 1.6f, 11, false)]
    [InlineData(9, -1.6f, 7, false)]
    [InlineData(17, 3f, 18, false)] // pushed past the edge: lands on the outermost lane
    [InlineData(1, -3f, 0, false)]
    [InlineData(9, 0f, -1, false)] // not sideways: no closer lane, keeps lane and target
    public void Straight_lane_change(int lane, float pushInSteps, int expectedLane, bool advances)
    {
        using var f = new LaneFixture();
        var c = f.Straight(1);
        f.BuildLanes(c);
        Assert.Equal(19, c._allPathsLeftToRight.Count);

        var path = c._allPathsLeftToRight[lane];
        var target = path[20];
        var follower = LaneParts.Follower(path, 20, target + new Vector3(pushInSteps * StraightStep, 0, -0.3f));
        c.PathFollower_RequestNewPath(follower);

        if (expectedLane < 0)
        {
            Assert.Same(path, follower.MovePath);
            Assert.Equal(advances ? 21 : 20, follower.PointIndex);
        }
        else
        {
            Assert.Same(c._allPathsLeftToRight[expectedLane], follower.MovePath);
            Assert.Equal(21, follower.PointIndex); // the next point on the new lane
        }
    }

    [Theory]
    [InlineData(PathType.Straight, 9, 10)] // onto the neighbour, whose "next point" would lie past its end
    [InlineData(PathType.Straight, 0, 0)] // outermost: advances past the last point
    [InlineData(PathType.Curve, 0, 0)]
    [InlineData(PathType.Curve, 18, 18)]
    public void A_follower_pushed_on_the_last_segment_still_reaches_the_end(PathType kind, int lane, int expectedLane)
    {
        using var f = new LaneFixture();
        var c = kind == PathType.Straight ? f.Straight(1) : f.Curved(1, LaneFixture.SBend(), spacing: 0.5f, mobSize: 4f);
        f.BuildLanes(c);
        var ends = new List<PathFollower>();
        PathFollower.OnReachEndOfPath += ends.Add;

        var path = c._allPathsLeftToRight[lane];
        var last = path.Count - 1;
        var follower = LaneParts.Follower(path, last, path[last] + new Vector3(0.6f * StraightStep, 0, -0.3f));
        c.PathFollower_RequestNewPath(follower);

        var onto = c._allPathsLeftToRight[expectedLane];
        Assert.Same(onto, follower.MovePath);
        Assert.Equal(onto.Count - 1, follower.PointIndex);

        // Walked just past the last point: the walk ends there.
        var along = Vector3.Normalize(onto[^1] - onto[^2]);
        follower.Transform.Position = onto[^1] + along * 0.1f;
        follower.DoMove();
        Assert.Same(follower, Assert.Single(ends));
    }

    // Curved fixture: the S-bend with 19 lanes 0.1 units of a mob of size 4 apart.
    [Theory]
    [InlineData(0, 1, false)] // outermost lanes never change
    [InlineData(18, 17, false)]
    [InlineData(9, 7, true)]
    [InlineData(9, 12, true)]
    [InlineData(12, 6, true)] // across the base path
    [InlineData(2, 0, true)] // towards the edge, onto the outermost lane
    [InlineData(16, 18, true)]
    public void Curved_lane_change_moves_onto_the_nearest_lane_on_the_pushed_side(int lane, int pushedOnto, bool changes)
    {
        using var f = new LaneFixture();
        var c = f.Curved(1, LaneFixture.SBend(), spacing: 0.5f, mobSize: 4f);
        f.BuildLanes(c);
        Assert.Equal(19, c._allPathsLeftToRight.Count);

        // The follower stands halfway along a segment in the middle of the lane it was pushed onto.
        var onto = c._allPathsLeftToRight[pushedOnto];
        var m = onto.Count / 2;
        var p = (onto[m] + onto[m + 1]) * 0.5f;
        var path = c._allPathsLeftToRight[lane];
        Slave.GetDistanceToPath(p, path, out _, out var k);
        var follower = LaneParts.Follower(path, k, p);

        c.PathFollower_RequestNewPath(follower);

        if (!changes)
        {
            Assert.Same(path, follower.MovePath);
            Assert.Equal(k + 1, follower.PointIndex);
            return;
        }
        Assert.Same(onto, follower.MovePath);
        Assert.Equal(m + 1, follower.PointIndex); // the end of the segment it stands on
    }

    [Fact]
    public void A_curved_follower_with_no_closer_lane_advances_on_its_own()
    {
        using var f = new LaneFixture();
        var c = f.Curved(1, LaneFixture.SBend(), spacing: 0.5f, mobSize: 4f);
        f.BuildLanes(c);
        var path = c._allPathsLeftToRight[9];
        var m = path.Count / 2;
        // Off its lane by a fifth of the way to the next one, and a little ahead along it.
        var side = c._allPathsLeftToRight[8][c._allPathsLeftToRight[8].Count / 2] - path[m];
        var p = path[m] + side * 0.2f;
        var follower = LaneParts.Follower(path, m, p);

        c.PathFollower_RequestNewPath(follower);
        Assert.Same(path, follower.MovePath);
        Assert.Equal(m + 1, follower.PointIndex);
    }

    [Theory]
    [InlineData(0, false)] // the window holds the follower's spot: its own lane is nearest
    [InlineData(15, true)] // the window starts 5 points ahead: its own lane looks far away
    public void The_own_lane_is_measured_only_near_the_point_index(int indexAhead, bool changes)
    {
        using var f = new LaneFixture();
        var c = f.Curved(1, LaneFixture.SBend(), spacing: 0.5f, mobSize: 4f);
        f.BuildLanes(c);
        var path = c._allPathsLeftToRight[9];
        var m = path.Count / 2;
        var p = (path[m] + path[m + 1]) * 0.5f; // right on its own lane
        var follower = LaneParts.Follower(path, m + 1 + indexAhead, p);

        c.PathFollower_RequestNewPath(follower);
        if (changes)
        {
            // Any neighbour is closer than the far window; the one after it is not.
            Assert.Equal(1, Math.Abs(c._allPathsLeftToRight.IndexOf(follower.MovePath) - 9));
        }
        else
        {
            Assert.Same(path, follower.MovePath);
            Assert.Equal(m + 2 + indexAhead, follower.PointIndex);
        }
    }
}
