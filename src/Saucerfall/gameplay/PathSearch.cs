using System.Numerics;

namespace Saucerfall;

/// <summary>
/// The whole-path nearest-segment search of <see cref="Slave.CalculateClosestPointOnPathData(Vector3, List{Vector3}, int, int)"/>,
/// made fast for many queries that walk along the path: it first tries the segments around a
/// hint (the last answer), then visits only the blocks of segments whose padded bounding box
/// could still hold a segment as near. The answer is the full search's own: the same segment
/// (the earliest of equally near ones) and the same fraction, computed by the same arithmetic;
/// the hint changes only how much is searched. Read-only once built, so workers may share it.
/// </summary>
internal sealed class PathSearch
{
    private const int BlockSize = 8;
    private const int HintReach = 4;

    private readonly Vector3[] _points;
    private readonly Vector3[] _blockMin;
    private readonly Vector3[] _blockMax;

    public PathSearch(ReadOnlySpan<Vector3> path)
    {
        _points = path.ToArray();
        var segments = Math.Max(0, _points.Length - 1);
        var blocks = (segments + BlockSize - 1) / BlockSize;
        _blockMin = new Vector3[blocks];
        _blockMax = new Vector3[blocks];
        var extent = 0f;
        foreach (var p in _points)
            extent = MathF.Max(extent, MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))));
        // A nearest point computed in single precision may stray a few units in the last place
        // outside its segment's box; the pad covers that many times over.
        var pad = new Vector3(1e-4f * (1f + extent));
        for (var b = 0; b < blocks; b++)
        {
            var first = b * BlockSize;
            var last = Math.Min(first + BlockSize, segments); // last point of the block's last segment
            var min = _points[first];
            var max = min;
            for (var i = first + 1; i <= last; i++)
            {
                min = Vector3.Min(min, _points[i]);
                max = Vector3.Max(max, _points[i]);
            }
            _blockMin[b] = min - pad;
            _blockMax[b] = max + pad;
        }
    }

    /// <summary>The nearest segment of the whole path to <paramref name="p"/>; <paramref name="hint"/> is where to look first.</summary>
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

        for (var b = 0; b < _blockMin.Length; b++)
        {
            var first = b * BlockSize;
            var last = Math.Min(first + BlockSize, segments) - 1;
            if (first >= from && last <= to) continue;
            // Every segment of the block is at least this far (squared); the small shrink keeps
            // the rounding of both figures from hiding a segment exactly as near as the best.
            var gap = Vector3.Max(Vector3.Max(_blockMin[b] - p, p - _blockMax[b]), Vector3.Zero);
            if (gap.LengthSquared() * 0.9999f > bestD) continue;
            for (var i = first; i <= last; i++)
            {
                if (i >= from && i <= to) continue;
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

        return best < 0 ? Slave.CalculateClosestPointOnPathData(p, path, -1, 0) : Slave.OnSegment(path, best, bestPoint);
    }
}
