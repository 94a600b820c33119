using System.Numerics;
using System.Runtime.InteropServices;
using Clipper2Lib;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>Where a point projects onto a path: segment prevIndex→nextIndex, at fraction percent along it.</summary>
public struct PathPointData
{
    public int prevIndex;
    public int nextIndex;
    public float percent;
}

// Path queries run on lane-generation workers as well as on the main thread: they read only
// their arguments, touch no engine object and allocate nothing.
public static partial class Slave
{
    /// <summary>
    /// The nearest point of <paramref name="path"/> to <paramref name="worldPoint"/>, searched over
    /// the whole path when <paramref name="indexToCheck"/> &lt; 0, else over the segments starting
    /// within <paramref name="spaceaRoundIndex"/> points of it. On equal distances the earlier
    /// segment wins. An empty window answers point 0 with both indices 0.
    /// </summary>
    public static PathPointData CalculateClosestPointOnPathData(Vector3 worldPoint, List<Vector3> path, int indexToCheck = -1, int spaceaRoundIndex = 10) =>
        CalculateClosestPointOnPathData(worldPoint, CollectionsMarshal.AsSpan(path), indexToCheck, spaceaRoundIndex);

    internal static PathPointData CalculateClosestPointOnPathData(Vector3 worldPoint, ReadOnlySpan<Vector3> path, int indexToCheck, int spaceaRoundIndex)
    {
        int first, last;
        if (indexToCheck < 0)
        {
            first = 0;
            last = path.Length - 2;
        }
        else
        {
            first = Math.Max(0, indexToCheck - spaceaRoundIndex);
            last = Math.Min(Math.Min(path.Length - 1, indexToCheck + spaceaRoundIndex), path.Length - 2);
        }

        var best = float.MaxValue;
        var closest = Vector3.Zero;
        var prev = 0;
        var found = false;
        for (var i = first; i <= last; i++)
        {
            var c = PathGeometry.ClosestPointOnSegment(worldPoint, path[i], path[i + 1]);
            var d = Vector3.DistanceSquared(c, worldPoint);
            if (d < best)
            {
                best = d;
                closest = c;
                prev = i;
                found = true;
            }
        }

        return found ? OnSegment(path, prev, closest) : new PathPointData { prevIndex = prev, nextIndex = 0 };
    }

    /// <summary>The answer for segment <paramref name="prev"/> whose nearest point is <paramref name="closest"/>.</summary>
    internal static PathPointData OnSegment(ReadOnlySpan<Vector3> path, int prev, Vector3 closest)
    {
        var lengthSq = Vector3.DistanceSquared(path[prev], path[prev + 1]);
        return new PathPointData
        {
            prevIndex = prev,
            nextIndex = prev + 1,
            // A zero-length segment answers its own start (0/0 would give NaN).
            percent = lengthSq > 0f ? MathF.Sqrt(Vector3.DistanceSquared(closest, path[prev]) / lengthSq) : 0f,
        };
    }

    public static Vector3 GetClosestPointOnPath(Vector3 worldPoint, List<Vector3> path, int indexToCheck = -1, int spaceaRoundIndex = 10) =>
        GetClosestPointOnPath(worldPoint, path, out _, out _, out _, indexToCheck, spaceaRoundIndex);

    public static Vector3 GetClosestPointOnPath(Vector3 worldPoint, List<Vector3> path, out int pIndex, out int nIndex, int indexToCheck = -1, int spaceaRoundIndex = 10) =>
        GetClosestPointOnPath(worldPoint, path, out pIndex, out nIndex, out _, indexToCheck, spaceaRoundIndex);

    public static Vector3 GetClosestPointOnPath(Vector3 worldPoint, List<Vector3> path, out int pIndex, out int nIndex, out float percent,
        int indexToCheck = -1, int spaceaRoundIndex = 10)
    {
        var span = CollectionsMarshal.AsSpan(path);
        var data = CalculateClosestPointOnPathData(worldPoint, span, indexToCheck, spaceaRoundIndex);
        pIndex = data.prevIndex;
        nIndex = data.nextIndex;
        percent = data.percent;
        return PointAt(span, data);
    }

    /// <summary>Distance from <paramref name="worldPoint"/> to the nearest point of the path within the window.</summary>
    public static float GetDistanceToPath(Vector3 worldPoint, List<Vector3> path, int indexToCheck = -1, int spaceaRoundIndex = 10)
    {
        var span = CollectionsMarshal.AsSpan(path);
        var data = CalculateClosestPointOnPathData(worldPoint, span, indexToCheck, spaceaRoundIndex);
        return Vector3.Distance(worldPoint, PointAt(span, data));
    }

    /// <summary>
    /// Distance to the path and the nearest segment. This overload always searches the whole
    /// path, whatever <paramref name="indexToCheck"/> and <paramref name="spaceaRoundIndex"/> say.
    /// </summary>
    public static float GetDistanceToPath(Vector3 worldPoint, List<Vector3> path, out int pIndex, out int nIndex, int indexToCheck = -1, int spaceaRoundIndex = 10)
    {
        _ = indexToCheck;
        _ = spaceaRoundIndex;
        var span = CollectionsMarshal.AsSpan(path);
        var data = CalculateClosestPointOnPathData(worldPoint, span, -1, 10);
        pIndex = data.prevIndex;
        nIndex = data.nextIndex;
        return Vector3.Distance(worldPoint, PointAt(span, data));
    }

    private static Vector3 PointAt(ReadOnlySpan<Vector3> path, PathPointData data) =>
        Vector3.Lerp(path[data.prevIndex], path[data.nextIndex], MathEx.Clamp01(data.percent));

    /// <summary>True when c lies strictly left of the directed line a→b (x right, y forward); false on the line.</summary>
    public static bool IsLeft(Vector2 a, Vector2 b, Vector2 c) =>
        (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 0f;

    /// <summary>A Clipper point back to the ground plane: (x, 0, y).</summary>
    public static Vector3 ToVector3XZ(this PointD pd) => new((float)pd.x, 0f, (float)pd.y);

    /// <summary>A point on the ground plane as a Clipper point: (x, z); the height is dropped.</summary>
    public static PointD ToPointDWithXZ(this Vector3 p) => new(p.X, p.Z);

    /// <summary>A point on the ground plane: (x, z).</summary>
    internal static Vector2 XZ(this Vector3 p) => new(p.X, p.Z);
}
