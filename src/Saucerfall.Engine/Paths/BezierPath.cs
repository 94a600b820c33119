using System.Numerics;

namespace Saucerfall.Engine;

/// <summary>
/// A designer-made curve of cubic Bezier segments joined end to end. Control points come as
/// anchor, handle, handle, anchor, handle, handle, anchor, …: 3n + 1 points for n segments,
/// each segment sharing its first anchor with the end of the one before. Immutable, so one
/// path can be read from any thread.
/// </summary>
public sealed class BezierPath
{
    private readonly Vector3[] _points;

    public BezierPath(IReadOnlyList<Vector3> controlPoints)
    {
        ArgumentNullException.ThrowIfNull(controlPoints);
        if (controlPoints.Count == 0 || (controlPoints.Count - 1) % 3 != 0)
            throw new ArgumentException($"A Bezier path needs 3n + 1 control points; got {controlPoints.Count}.", nameof(controlPoints));
        _points = new Vector3[controlPoints.Count];
        for (var i = 0; i < _points.Length; i++) _points[i] = controlPoints[i];
    }

    public int SegmentCount => (_points.Length - 1) / 3;

    public int ControlPointCount => _points.Length;

    public Vector3 GetControlPoint(int index) => _points[index];

    public CubicBezier GetSegment(int index)
    {
        if ((uint)index >= (uint)SegmentCount) throw new ArgumentOutOfRangeException(nameof(index));
        var i = index * 3;
        return new CubicBezier(_points[i], _points[i + 1], _points[i + 2], _points[i + 3]);
    }

    /// <summary>
    /// Points along the curve every <paramref name="vertexSpacing"/> units of arc length, from
    /// the first anchor to the last; the final gap may be shorter. Arc length is measured on a
    /// fine polyline of at least <paramref name="samplesPerSpacing"/> samples per spacing.
    /// </summary>
    public VertexPath Evaluate(float vertexSpacing, int samplesPerSpacing = 10)
    {
        if (!(vertexSpacing > 0f) || float.IsInfinity(vertexSpacing))
            throw new ArgumentOutOfRangeException(nameof(vertexSpacing), "Vertex spacing must be a positive number.");
        if (samplesPerSpacing < 1) throw new ArgumentOutOfRangeException(nameof(samplesPerSpacing));

        var points = new List<Vector3> { _points[0] };
        if (SegmentCount == 0) return new VertexPath(points.ToArray());

        var prev = _points[0];
        var sinceLast = 0f; // arc length walked since the last emitted point
        for (var s = 0; s < SegmentCount; s++)
        {
            var segment = GetSegment(s);
            var divisions = Math.Max(1, (int)MathF.Ceiling(segment.ControlNetLength / vertexSpacing * samplesPerSpacing));
            for (var j = 1; j <= divisions; j++)
            {
                var cur = segment.Evaluate(j / (float)divisions);
                var step = Vector3.Distance(prev, cur);
                while (step > 0f && sinceLast + step >= vertexSpacing)
                {
                    var emitted = Vector3.Lerp(prev, cur, (vertexSpacing - sinceLast) / step);
                    points.Add(emitted);
                    prev = emitted;
                    step = Vector3.Distance(prev, cur);
                    sinceLast = 0f;
                }
                sinceLast += step;
                prev = cur;
            }
        }

        // Always end on the last anchor; if an emitted point already sits there, snap it instead
        // of adding a zero-length last segment.
        var end = _points[^1];
        if (sinceLast > vertexSpacing * 1e-4f || points.Count == 1) points.Add(end);
        else points[^1] = end;
        return new VertexPath(points.ToArray());
    }
}
