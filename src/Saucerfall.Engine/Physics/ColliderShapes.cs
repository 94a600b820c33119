using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Saucerfall.Engine;

/// <summary>A simulation shape that knows the collider it stands for, so pair filters need no look-up.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class ColliderSphereShape(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderCapsuleShape(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderBoxShape(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>A collider's shape placed off its body's origin: a centre, a child's pose, a lying capsule.</summary>
internal sealed class ColliderOffsetShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>Collects tree query hits into a reused list without allocating.</summary>
internal struct ProxySink(List<IDynamicTreeProxy> hits) : ISink<IDynamicTreeProxy>
{
    private readonly List<IDynamicTreeProxy> _hits = hits;

    public readonly void Add(in IDynamicTreeProxy item) => _hits.Add(item);
}

internal static class PhysicsMath
{
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToVector3(JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToQuaternion(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(ToJ(q));

    public static MotionAxes ToAllowedMotion(BodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & BodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & BodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & BodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & BodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & BodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & BodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    /// <summary>World angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    public static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var delta = to * Quaternion.Conjugate(from);
        if (delta.W < 0f) delta = -delta; // the short way round
        var sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        var angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) * (angle / (sinHalf * dt));
    }
}
