using System.Numerics;

namespace Saucerfall.Engine;

/// <summary>
/// A ribbon through a list of points that always faces the camera. Points are in the object's
/// own space unless <see cref="UseWorldSpace"/> is set. Width and colour run from start to end;
/// the colour multiplies the material's.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _points = new Vector3[2];

    public int PositionCount { get; private set; }

    public bool UseWorldSpace { get; set; }

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>The start width; setting it sets both ends.</summary>
    public float Width
    {
        get => StartWidth;
        set => StartWidth = EndWidth = value;
    }

    /// <summary>Number of points; grows the storage when needed and keeps existing points.</summary>
    public void SetPositionCount(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count));
        if (count > _points.Length) Array.Resize(ref _points, Math.Max(count, _points.Length * 2));
        PositionCount = count;
    }

    public void SetPosition(int index, Vector3 point)
    {
        if ((uint)index >= (uint)PositionCount) throw new ArgumentOutOfRangeException(nameof(index));
        _points[index] = point;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)PositionCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[index];
    }

    /// <summary>Replaces all points with these, in this order.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        SetPositionCount(points.Length);
        points.CopyTo(_points);
    }

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 GetWorldPosition(int index) =>
        UseWorldSpace ? GetPosition(index) : Vector3.Transform(GetPosition(index), Transform.LocalToWorld);

    public override Bounds Bounds
    {
        get
        {
            if (PositionCount == 0) return PointBounds(Transform.Position, 0);
            var b = PointBounds(GetWorldPosition(0), 0);
            for (var i = 1; i < PositionCount; i++) b.Encapsulate(GetWorldPosition(i));
            b.Extents += new Vector3(MathF.Max(StartWidth, EndWidth) * 0.5f);
            return b;
        }
    }
}
