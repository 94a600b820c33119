using System.Numerics;

namespace Saucerfall.Engine;

/// <summary>Polyline helpers shared by the path library and its users. Pure: safe on any thread.</summary>
public static class PathGeometry
{
    /// <summary>
    /// The point of segment a→b nearest to <paramref name="p"/>: the projection clamped to the
    /// segment, or a itself when the segment has no length.
    /// </summary>
    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var lengthSq = ab.LengthSquared();
        if (lengthSq == 0f) return a;
        var t = Vector3.Dot(p - a, ab) / lengthSq;
        if (t < 0f) t = 0f;
        else if (t > 1f) t = 1f;
        return a + t * ab;
    }
}
