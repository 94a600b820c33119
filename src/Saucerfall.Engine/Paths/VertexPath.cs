using System.Numerics;

namespace Saucerfall.Engine;

/// <summary>The evaluated points of a curve, in order. Immutable; safe to share between threads.</summary>
public sealed class VertexPath
{
    private readonly Vector3[] _points;

    public VertexPath(Vector3[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        _points = points;
        for (var i = 1; i < points.Length; i++) Length += Vector3.Distance(points[i - 1], points[i]);
    }

    public int NumPoints => _points.Length;

    /// <summary>Sum of the straight gaps between consecutive points.</summary>
    public float Length { get; }

    public Vector3 GetPoint(int index) => _points[index];

    public ReadOnlySpan<Vector3> Points => _points;
}
