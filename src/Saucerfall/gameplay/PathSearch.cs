using System.Numerics;
using System.Runtime.CompilerServices;

namespace Saucerfall;

/// <summary>
/// The whole-path nearest-segment search of <see cref="Slave.CalculateClosestPointOnPathData(Vector3, List{Vector3}, int, int)"/>,
/// made fast for many queries that walk along the path: it first tries the segments around a
/// hint (the last answer), then visits the groups of segments nearest to the best of those first,
/// and stops at the first group too far from that segment to hold anything as near; within a
/// group it visits only the blocks and segments whose padded bounding box could still hold a
/// segment as near. The answer is the full search's own: the same segment (the earliest of
/// equally near ones) and the same fraction, computed by the same arithmetic; the hint changes
/// only how much is searched. Read-only once built, so workers may share it.
/// </summary>
internal sealed class PathSearch
{
    private const int BlockSize = 4;
    private const int GroupSize = 8; // blocks per group
    private const int HintReach = 1;

    private readonly Vector3[] _points;
    private readonly Box[] _segmentBoxes;
    private readonly Box[] _blockBoxes;
    private readonly Box[] _groupBoxes;

    // Per segment, every group by its distance from the segment, nearest first: the group
    // indices and the distances between their padded boxes (a lower bound, never above the truth).
    private readonly int[] _groupsByReach;
    private readonly float[] _groupReach;

    private struct Box
    {
        public Vector3 Min, Max;
    }

    public PathSearch(ReadOnlySpan<Vector3> path)
    {
        _points = path.ToArray();
        var segments = Math.Max(0, _points.Length - 1);
        var extent = 0f;
        foreach (var p in _points)
            extent = MathF.Max(extent, MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))));
        // A nearest point computed in single precision may stray a few units in the last place
        // outside its segment's box; the pad covers that many times over.
        var pad = new Vector3(1e-4f * (1f + extent));

        _segmentBoxes = new Box[segments];
        for (var i = 0; i < segments; i++)
            _segmentBoxes[i] = new Box { Min = Vector3.Min(_points[i], _points[i + 1]) - pad, Max = Vector3.Max(_points[i], _points[i + 1]) + pad };
        _blockBoxes = Merge(_segmentBoxes, BlockSize);
        _groupBoxes = Merge(_blockBoxes, GroupSize);

        var groups = _groupBoxes.Length;
        _groupsByReach = new int[segments * groups];
        _groupReach = new float[segments * groups];
        for (var i = 0; i < segments; i++)
        {
            var order = _groupsByReach.AsSpan(i * groups, groups);
            var reach = _groupReach.AsSpan(i * groups, groups);
            for (var g = 0; g < groups; g++)
            {
                order[g] = g;
                var gap = Vector3.Max(Vector3.Max(_groupBoxes[g].Min - _segmentBoxes[i].Max, _segmentBoxes[i].Min - _groupBoxes[g].Max), Vector3.Zero);
                reach[g] = gap.Length();
            }
            reach.Sort(order);
        }
    }

    private static Box[] Merge(Box[] parts, int size)
    {
        var merged = new Box[(parts.Length + size - 1) / size];
        for (var m = 0; m < merged.Length; m++)
        {
            var box = parts[m * size];
            for (var i = m * size + 1; i < Math.Min(parts.Length, (m + 1) * size); i++)
            {
                box.Min = Vector3.Min(box.Min, parts[i].Min);
                box.Max = Vector3.Max(box.Max, parts[i].Max);
            }
            merged[m] = box;
        }
        return merged;
    }

    /// <summary>
    /// True when no point of the box is as near to <paramref name="p"/> as <paramref name="bestD"/>
    /// (squared); the small shrink keeps the rounding of both figures from hiding a segment
    /// exactly as near as the best.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Beyond(in Box box, Vector3 p, float bestD)
    {
        var gap = Vector3.Max(Vector3.Max(box.Min - p, p - box.Max), Vector3.Zero);
        return gap.LengthSquared() * 0.9999f > bestD;
    }

    /// <summary>The nearest segment of the whole path to <paramref name="p"/>; <paramref name="hint"/> is where to look first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public PathPointData Closest(Vector3 p, int hint)
    {
        var path = _points.AsSpan();
        var segments = path.Length - 1;
        if (segments < 1) return Slave.CalculateClosestPointOnPathData(p, path, -1, 0);

        hint = Math.Clamp(hint, 0, segments - 1);
        var from = Math.Max(0, hint - HintReach);
        var to = Math.Min(segments - 1, hint + HintReach);
        var best = -1;
        var bestD = float.MaxValue;
        var bestPoint = Vector3.Zero;
        for (var i = from; i <= to; i++)
        {
            var c = Engine.PathGeometry.ClosestPointOnSegment(p, path[i], path[i + 1]);
            var d = Vector3.DistanceSquared(c, p);
            if (d < bestD)
            {
                bestD = d;
                best = i;
                bestPoint = c;
            }
        }

        if (best < 0) return Slave.CalculateClosestPointOnPathData(p, path, -1, 0); // no distance compares (NaN)

        var segmentBoxes = _segmentBoxes.AsSpan();
        var blockBoxes = _blockBoxes.AsSpan();
        var groupBoxes = _groupBoxes.AsSpan();
        const int groupSegments = BlockSize * GroupSize;
        // A point of a group whose box lies R from the best segment's box is at least R − r from p,
        // where r is p's distance to its nearest point on that segment; once R passes a little
        // over 2r, it and every group after it are farther than the best.
        var order = _groupsByReach.AsSpan(best * groupBoxes.Length, groupBoxes.Length);
        var reach = _groupReach.AsSpan(best * groupBoxes.Length, groupBoxes.Length);
        var limit = 2.001f * MathF.Sqrt(bestD);
        for (var k = 0; k < order.Length; k++)
        {
            if (reach[k] > limit) break;
            var g = order[k];
            var groupFirst = g * groupSegments;
            var groupLast = Math.Min(groupFirst + groupSegments, segments) - 1;
            if ((groupFirst >= from && groupLast <= to) || Beyond(groupBoxes[g], p, bestD)) continue;
            var blockEnd = Math.Min((g + 1) * GroupSize, blockBoxes.Length);
            for (var b = g * GroupSize; b < blockEnd; b++)
            {
                var first = b * BlockSize;
                var last = Math.Min(first + BlockSize, segments) - 1;
                if ((first >= from && last <= to) || Beyond(blockBoxes[b], p, bestD)) continue;
                for (var i = first; i <= last; i++)
                {
                    if ((i >= from && i <= to) || Beyond(segmentBoxes[i], p, bestD)) continue;
                    var c = Engine.PathGeometry.ClosestPointOnSegment(p, path[i], path[i + 1]);
                    var d = Vector3.DistanceSquared(c, p);
                    if (d < bestD || (d == bestD && i < best))
                    {
                        bestD = d;
                        best = i;
                        bestPoint = c;
                    }
                }
            }
        }

        return Slave.OnSegment(path, best, bestPoint);
    }
}
