using System.Numerics;

namespace Saucerfall.Engine;

/// <summary>
/// A procedural walk for a model standing on y = 0 and facing +z: vertices below the hips belong
/// to the legs, which swing forward and back in opposite phase by side (x &lt; 0 or ≥ 0), and lift
/// while they swing forward; the body above bobs twice per step cycle and sways side to side. The
/// deformation is periodic, so baked frames loop without a seam.
/// </summary>
public sealed record WalkCycle(float HipHeight, float Stride, float Lift, float Bob, float Sway)
{
    /// <summary>Deforms for <paramref name="phase"/> through the cycle (0 … 1, repeating).</summary>
    public void Deform(ReadOnlySpan<Vector3> rest, float phase, Span<Vector3> output)
    {
        var angle = phase * MathF.Tau;
        var swing = MathF.Sin(angle);
        var lift = MathF.Max(0f, MathF.Cos(angle));
        // Highest while the legs pass each other, lowest at full stride.
        var bob = Bob * 0.5f * (1f + MathF.Cos(2f * angle));
        var sway = Sway * swing;
        var hip = HipHeight > 0f ? HipHeight : 1e-6f;
        for (var i = 0; i < rest.Length; i++)
        {
            var v = rest[i];
            if (v.Y < hip)
            {
                // 1 at the foot, 0 at the hip: legs pivot at the hips.
                var weight = 1f - Math.Clamp(v.Y / hip, 0f, 1f);
                var side = v.X < 0f ? -1f : 1f;
                v.Z += 0.5f * Stride * swing * side * weight;
                v.Y += Lift * (side > 0f ? lift : MathF.Max(0f, -MathF.Cos(angle))) * weight;
            }
            else
            {
                v.Y += bob;
                v.X += sway;
            }
            output[i] = v;
        }
    }

    /// <summary>
    /// Bakes one cycle of <paramref name="length"/> seconds into frames of <paramref name="rest"/>,
    /// and of each of <paramref name="lowerDetail"/> (ever coarser models of it) in step with them,
    /// chained as each one's <see cref="BakedMeshAnimation.Far"/>.
    /// </summary>
    public BakedMeshAnimation Bake(string name, Mesh rest, float length = 1f, float frameRate = 30f, params Mesh[] lowerDetail)
    {
        // The cycle spans exactly the baked frames, so the last frame leads back into the first.
        var period = Math.Max(1, (int)MathF.Round(length * frameRate)) / frameRate;
        BakedMeshAnimation? far = null;
        for (var i = lowerDetail.Length - 1; i >= 0; i--)
        {
            var level = BakedMeshAnimation.BakeDeformation(name + "Far" + (i + 1), lowerDetail[i], period, frameRate,
                (source, time, output) => Deform(source, time / period, output));
            far = far is null ? level : level.WithFar(far);
        }
        var walk = BakedMeshAnimation.BakeDeformation(name, rest, period, frameRate,
            (source, time, output) => Deform(source, time / period, output));
        return far is null ? walk : walk.WithFar(far);
    }
}
