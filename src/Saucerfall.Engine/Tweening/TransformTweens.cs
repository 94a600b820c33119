using System.Numerics;

namespace Saucerfall.Engine;

/// <summary>
/// Tweens of a transform's position, rotation and scale. Each runs on the transform's own world
/// and has the transform as its target, so <c>Tween.KillTweensOf(transform)</c> stops them.
/// </summary>
public static class TransformTweens
{
    public static Tween<Vector3> TweenPosition(this Transform transform, Vector3 end, float duration) =>
        Runner(transform).Of(transform, static t => ((Transform)t).Position, static (t, v) => ((Transform)t).Position = v, end, duration,
            TweenMath.LerpVector3, TweenMath.AddVector3).SetTarget(transform);

    public static Tween<Vector3> TweenLocalPosition(this Transform transform, Vector3 end, float duration) =>
        Runner(transform).Of(transform, static t => ((Transform)t).LocalPosition, static (t, v) => ((Transform)t).LocalPosition = v, end, duration,
            TweenMath.LerpVector3, TweenMath.AddVector3).SetTarget(transform);

    public static Tween<Vector3> TweenLocalScale(this Transform transform, Vector3 end, float duration) =>
        Runner(transform).Of(transform, static t => ((Transform)t).LocalScale, static (t, v) => ((Transform)t).LocalScale = v, end, duration,
            TweenMath.LerpVector3, TweenMath.AddVector3).SetTarget(transform);

    /// <summary>Scales to <paramref name="end"/> on all three axes.</summary>
    public static Tween<Vector3> TweenLocalScale(this Transform transform, float end, float duration) =>
        transform.TweenLocalScale(new Vector3(end), duration);

    /// <summary>World rotation along the shortest arc.</summary>
    public static Tween<Quaternion> TweenRotation(this Transform transform, Quaternion end, float duration) =>
        Runner(transform).Of(transform, static t => ((Transform)t).Rotation, static (t, v) => ((Transform)t).Rotation = v, end, duration,
            TweenMath.LerpQuaternion, TweenMath.AddQuaternion).SetTarget(transform);

    /// <summary>Local rotation along the shortest arc.</summary>
    public static Tween<Quaternion> TweenLocalRotation(this Transform transform, Quaternion end, float duration) =>
        Runner(transform).Of(transform, static t => ((Transform)t).LocalRotation, static (t, v) => ((Transform)t).LocalRotation = v, end, duration,
            TweenMath.LerpQuaternion, TweenMath.AddQuaternion).SetTarget(transform);

    /// <summary>
    /// Local rotation to Euler angles in degrees. <see cref="RotateMode.Fast"/> turns each axis the
    /// short way; <see cref="RotateMode.FastBeyond360"/> takes the angles as given (−720° about z is
    /// two full clockwise turns).
    /// </summary>
    public static Tween<Vector3> TweenLocalEulerAngles(this Transform transform, Vector3 endDegrees, float duration,
        RotateMode mode = RotateMode.Fast) =>
        Runner(transform).Custom(
            () => TweenMath.EulerDegrees(transform.LocalRotation),
            v => transform.LocalEulerAngles = v,
            endDegrees, duration, TweenMath.LerpVector3, TweenMath.AddVector3,
            mode == RotateMode.Fast ? TweenMath.ShortestAngles : null).SetTarget(transform);

    /// <summary>
    /// Moves the local position to <paramref name="end"/> in <paramref name="jumps"/> hops that rise
    /// <paramref name="power"/> above the straight path (along local y).
    /// </summary>
    public static Tween<Vector3> TweenLocalJump(this Transform transform, Vector3 end, float power, int jumps, float duration)
    {
        if (jumps < 1) throw new ArgumentOutOfRangeException(nameof(jumps), jumps, "At least one jump.");
        return Runner(transform).Custom(
            () => transform.LocalPosition, v => transform.LocalPosition = v, end, duration,
            (a, b, t) =>
            {
                var hop = t * jumps;
                var f = hop - MathF.Floor(hop);
                return a + (b - a) * t + new Vector3(0, power * 4f * f * (1f - f), 0);
            },
            TweenMath.AddVector3).SetTarget(transform);
    }

    private static TweenRunner Runner(Transform transform) => transform.SceneObject.World.Tweens;
}
