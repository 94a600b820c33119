using System.Numerics;
using Jitter2.Collision.Shapes;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Saucerfall.Engine;

/// <summary>
/// A collision shape on a scene object. Solid colliders push and are pushed; triggers only
/// report what enters and leaves them. Sizes are in the object's local units and follow its
/// world scale. A collider belongs to the body on its object or the nearest ancestor
/// (<see cref="AttachedRigidbody"/>); without one it is a kinematic shape that follows its
/// transform every step, so animated parts push bodies they move into.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Smallest extent a shape is given, so a collider scaled to zero still exists.</summary>
    internal const float MinExtent = 1e-4f;

    private bool _isTrigger;
    private Vector3 _center;

    internal PhysicsWorld? Physics;
    internal long Id;
    internal Rigidbody? Owner;          // the body this collider belongs to; kept after detaching for late exits
    internal JRigidBody? Body;          // simulation body holding the shape: the owner's or its own
    internal RigidBodyShape? Inner;     // the sized shape
    internal RigidBodyShape? Proxy;     // what the body holds: Inner, or Inner wrapped in an offset
    internal int ListIndex = -1, TriggerIndex = -1, OwnBodyIndex = -1;
    internal bool ShapeDirty;

    /// <summary>Stores a shape value and marks the shape for rebuilding when it really changed.</summary>
    private protected void SetShape<T>(ref T field, T value) where T : struct
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        ShapeDirty = true;
    }
    internal int BuiltLayer;
    /// <summary>Whether the shape was built as a crowd member (see <see cref="SphereCollider.Crowd"/>).</summary>
    internal bool BuiltInCrowd;
    /// <summary>Whether the shape was built as a trigger: pairs with it are not tracked by the simulation's tree.</summary>
    internal bool BuiltTrigger;
    /// <summary>On the physics world's crowd list (a crowd sphere on a body in the world).</summary>
    internal bool CrowdListed;
    internal Vector3 BuiltScale;
    internal Vector3 BuiltOffset;
    internal Quaternion BuiltRotation = Quaternion.Identity;

    internal Collider() { }

    /// <summary>A trigger reports overlaps and takes no part in contacts.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => SetAndReattach(ref _isTrigger, value);
    }

    // A flag that decides how the simulation treats the shape: a change starts the shape afresh
    // there, since the simulation settles which pairs it tracks as shapes come in.
    private protected void SetAndReattach(ref bool flag, bool value)
    {
        if (flag == value) return;
        flag = value;
        Physics?.Reattach(this);
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set => SetShape(ref _center, value);
    }

    /// <summary>
    /// The body this collider belongs to: the one on its object or the nearest ancestor. After
    /// the collider is switched off it still answers the body it belonged to, so exit handlers
    /// can tell whose collider left.
    /// </summary>
    public Rigidbody? AttachedRigidbody => Body is not null || Owner is not null ? Owner : PhysicsWorld.FindOwner(this);

    /// <summary>Raised when another collider starts to overlap this trigger, or this collider enters a trigger.</summary>
    public event Action<Collider>? TriggerEntered;

    /// <summary>Raised when such an overlap ends.</summary>
    public event Action<Collider>? TriggerExited;

    /// <summary>Raised once when a solid contact with another collider starts.</summary>
    public event Action<Collision>? CollisionEntered;

    /// <summary>Raised when a solid contact ends.</summary>
    public event Action<Collision>? CollisionExited;

    internal void RaiseTriggerEntered(Collider other) => TriggerEntered?.Invoke(other);
    internal void RaiseTriggerExited(Collider other) => TriggerExited?.Invoke(other);
    internal void RaiseCollisionEntered(in Collision c) => CollisionEntered?.Invoke(c);
    internal void RaiseCollisionExited(in Collision c) => CollisionExited?.Invoke(c);

    /// <summary>Makes the sized shape for the given absolute world scale.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Resizes a shape made by <see cref="CreateShape"/> to the current sizes and scale.</summary>
    internal abstract void ResizeShape(RigidBodyShape shape, Vector3 scale);

    /// <summary>Turn of the shape inside the collider's own frame (capsules lying along X or Z).</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    protected sealed override void OnEnable() => (Physics ??= PhysicsWorld.Of(World)).Attach(this);

    protected sealed override void OnDisable() => Physics?.Detach(this);

    protected static float Extent(float value) => float.IsFinite(value) ? Math.Max(Math.Abs(value), MinExtent) : MinExtent;
}

/// <summary>A sphere; its radius follows the largest axis of the world scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    private bool _crowd;

    /// <summary>
    /// One of a crowd (a lane of walkers): two crowd spheres are kept apart by the physics world's
    /// own separation after each step rather than by the solver's contacts, much cheaper for
    /// hundreds of bodies pressing on each other. Such a pair reports no contacts. Against
    /// everything else (and as a trigger) the sphere acts as any other.
    /// </summary>
    public bool Crowd
    {
        get => _crowd;
        set => SetAndReattach(ref _crowd, value);
    }

    /// <summary>Kept apart by the crowd separation (not by contacts) from the other members.</summary>
    internal bool InCrowd => _crowd && !IsTrigger;

    public float Radius
    {
        get => _radius;
        set => SetShape(ref _radius, value);
    }

    internal static float ScaleFactor(Vector3 s) => Math.Max(Math.Abs(s.X), Math.Max(Math.Abs(s.Y), Math.Abs(s.Z)));

    internal override RigidBodyShape CreateShape(Vector3 scale) => new ColliderSphereShape(this, Extent(_radius * ScaleFactor(scale)));

    internal override void ResizeShape(RigidBodyShape shape, Vector3 scale) =>
        ((SphereShape)shape).Radius = Extent(_radius * ScaleFactor(scale));
}

public enum CapsuleDirection
{
    X,
    Y,
    Z,
}

/// <summary>
/// A capsule: <see cref="Height"/> is the full length from cap to cap along <see cref="Direction"/>;
/// the radius follows the larger scale across that axis.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f, _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    public float Radius
    {
        get => _radius;
        set => SetShape(ref _radius, value);
    }

    public float Height
    {
        get => _height;
        set => SetShape(ref _height, value);
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set => SetShape(ref _direction, value);
    }

    internal override Quaternion ShapeRotation => _direction switch
    {
        CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    private (float radius, float length) Dimensions(Vector3 s)
    {
        var (along, across) = _direction switch
        {
            CapsuleDirection.X => (Math.Abs(s.X), Math.Max(Math.Abs(s.Y), Math.Abs(s.Z))),
            CapsuleDirection.Z => (Math.Abs(s.Z), Math.Max(Math.Abs(s.X), Math.Abs(s.Y))),
            _ => (Math.Abs(s.Y), Math.Max(Math.Abs(s.X), Math.Abs(s.Z))),
        };
        var radius = Extent(_radius * across);
        var height = float.IsFinite(_height) ? Math.Abs(_height) * along : 0f;
        return (radius, Math.Max(0f, height - 2f * radius));
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var (radius, length) = Dimensions(scale);
        return new ColliderCapsuleShape(this, radius, length);
    }

    internal override void ResizeShape(RigidBodyShape shape, Vector3 scale)
    {
        var (radius, length) = Dimensions(scale);
        var capsule = (CapsuleShape)shape;
        capsule.Radius = radius;
        capsule.Length = length;
    }
}

/// <summary>A box of full extents <see cref="Size"/>, scaled per axis.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set => SetShape(ref _size, value);
    }

    private Jitter2.LinearMath.JVector Dimensions(Vector3 s) =>
        new(Extent(_size.X * s.X), Extent(_size.Y * s.Y), Extent(_size.Z * s.Z));

    internal override RigidBodyShape CreateShape(Vector3 scale) => new ColliderBoxShape(this, Dimensions(scale));

    internal override void ResizeShape(RigidBodyShape shape, Vector3 scale) => ((BoxShape)shape).Size = Dimensions(scale);
}
