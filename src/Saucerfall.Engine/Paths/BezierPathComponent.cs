using System.Numerics;

namespace Saucerfall.Engine;

/// <summary>
/// Puts a <see cref="BezierPath"/> on a scene object. Control points are in the object's local
/// space; the evaluated points are answered in world space. The evaluation is cached until the
/// path or the spacing changes.
/// </summary>
public sealed class BezierPathComponent : Component
{
    private BezierPath? _path;
    private float _vertexSpacing = 0.5f;
    private VertexPath? _evaluated;

    public BezierPath? Path
    {
        get => _path;
        set
        {
            _path = value;
            _evaluated = null;
        }
    }

    /// <summary>Arc length between evaluated points, world units (before the object's scale).</summary>
    public float VertexSpacing
    {
        get => _vertexSpacing;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "Vertex spacing must be positive.");
            _vertexSpacing = value;
            _evaluated = null;
        }
    }

    /// <summary>The evaluated path in local space; empty when no path is set.</summary>
    public VertexPath Evaluated => _evaluated ??= _path?.Evaluate(_vertexSpacing) ?? new VertexPath([]);

    public int NumPoints => Evaluated.NumPoints;

    /// <summary>Evaluated point <paramref name="index"/> in world space.</summary>
    public Vector3 GetPoint(int index) => Transform.TransformPoint(Evaluated.GetPoint(index));
}
