using System.Numerics;

namespace Saucerfall.Engine;

/// <summary>One cubic Bezier segment: from <see cref="P0"/> to <see cref="P3"/>, pulled by <see cref="P1"/> and <see cref="P2"/>.</summary>
public readonly record struct CubicBezier(Vector3 P0, Vector3 P1, Vector3 P2, Vector3 P3)
{
    /// <summary>The point at parameter t (0 at P0, 1 at P3); t is clamped to [0, 1].</summary>
    public Vector3 Evaluate(float t)
    {
        t = MathEx.Clamp01(t);
        var u = 1f - t;
        return u * u * u * P0 + 3f * u * u * t * P1 + 3f * u * t * t * P2 + t * t * t * P3;
    }

    /// <summary>First derivative (the tangent, not normalised) at parameter t.</summary>
    public Vector3 Derivative(float t)
    {
        t = MathEx.Clamp01(t);
        var u = 1f - t;
        return 3f * u * u * (P1 - P0) + 6f * u * t * (P2 - P1) + 3f * t * t * (P3 - P2);
    }

    /// <summary>Length of the control polygon: never shorter than the curve itself.</summary>
    public float ControlNetLength => Vector3.Distance(P0, P1) + Vector3.Distance(P1, P2) + Vector3.Distance(P2, P3);
}
