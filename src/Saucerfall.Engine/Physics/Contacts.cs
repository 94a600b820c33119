using System.Numerics;

namespace Saucerfall.Engine;

/// <summary>Told when another collider starts to overlap a trigger on this object (or one it is inside).</summary>
public interface ITriggerEnterHandler
{
    void OnTriggerEnter(Collider other);
}

/// <summary>Told when an overlap with a trigger ends: the colliders parted, or one was switched off, deactivated or destroyed.</summary>
public interface ITriggerExitHandler
{
    void OnTriggerExit(Collider other);
}

/// <summary>Told once when a solid contact with another collider begins; nothing more while it lasts.</summary>
public interface ICollisionEnterHandler
{
    void OnCollisionEnter(Collision collision);
}

/// <summary>Told when a solid contact ends, including when either collider is switched off.</summary>
public interface ICollisionExitHandler
{
    void OnCollisionExit(Collision collision);
}

/// <summary>
/// One solid contact as seen from the receiving collider: the other collider, its body, and
/// where and how hard they met. A value, so delivering it allocates nothing.
/// </summary>
public readonly struct Collision
{
    internal Collision(Collider collider, Rigidbody? rigidbody, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        Rigidbody = rigidbody;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The body the other collider belongs to, if any.</summary>
    public Rigidbody? Rigidbody { get; }

    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>A world point of the contact (zero when the contact ended).</summary>
    public Vector3 Point { get; }

    /// <summary>Unit direction from the other collider towards the receiver (zero when the contact ended).</summary>
    public Vector3 Normal { get; }

    /// <summary>Receiver's velocity minus the other's at the moment of contact.</summary>
    public Vector3 RelativeVelocity { get; }
}
