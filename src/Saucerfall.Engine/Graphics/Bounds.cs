/*
 * Stores a box as centre and half-size, from which the corners and full size are worked out on
 * each read. The Encapsulate overloads grow the box in place; since this is a struct, calling them
 * on a copy leaves the source unchanged.
 */
using System.Numerics;

namespace Saucerfall.Engine;

/// <summary>An axis-aligned box: centre and half-size.</summary>
public struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 Center = center;
    /// <summary>
    /// The constructor takes the full size: 4 gives a half-size of 2. A default value is a point at
    /// the origin, which stays inside when the box grows.
    /// </summary>
    public Vector3 Extents = size * 0.5f;

    public readonly Vector3 Size => Extents * 2f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    /// <summary>
    /// Needs min &lt;= max on each axis, as nothing reorders them.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public readonly bool Contains(Vector3 p) =>
        p.X >= Center.X - Extents.X && p.X <= Center.X + Extents.X &&
        p.Y >= Center.Y - Extents.Y && p.Y <= Center.Y + Extents.Y &&
        p.Z >= Center.Z - Extents.Z && p.Z <= Center.Z + Extents.Z;

    /// <summary>
    /// Touching counts: centres 3 apart with half-sizes 1 and 2 intersect.
    /// </summary>
    public readonly bool Intersects(Bounds o) =>
        MathF.Abs(Center.X - o.Center.X) <= Extents.X + o.Extents.X &&
        MathF.Abs(Center.Y - o.Center.Y) <= Extents.Y + o.Extents.Y &&
        MathF.Abs(Center.Z - o.Center.Z) <= Extents.Z + o.Extents.Z;

    public void Encapsulate(Vector3 p)
    {
        // Read both corners before assigning Center, since they derive from it. Growing 0..2 to
        // reach 5 gives centre 2.5, half-size 2.5.
        var min = Vector3.Min(Min, p);
        var max = Vector3.Max(Max, p);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    public void Encapsulate(Bounds b)
    {
        var min = Vector3.Min(Min, b.Min);
        var max = Vector3.Max(Max, b.Max);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    /// <summary>The box around this box after an affine transform (row-vector matrix).</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        // Each world half-size is the sum of the absolute projected local half-sizes.
        var e = new Vector3(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        // Set directly, because the constructor would halve e again.
        return new Bounds { Center = c, Extents = e };
    }

    public override readonly string ToString() => $"Center {Center}, Extents {Extents}";
}
