using System.Numerics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Saucerfall.Engine;

/// <summary>Axes a body may not move along or turn about, in world space.</summary>
[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 0,
    FreezePositionY = 1 << 1,
    FreezePositionZ = 1 << 2,
    FreezeRotationX = 1 << 3,
    FreezeRotationY = 1 << 4,
    FreezeRotationZ = 1 << 5,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A physics body. Dynamic bodies are moved by the simulation and write their pose back to
/// the transform after each step; moving the transform from code teleports the body. Kinematic
/// bodies follow their transform (or <see cref="MovePosition"/>) each step with the velocity
/// that gets them there, so animated parts push dynamic bodies out of the way. Colliders on this
/// object and on descendants without a nearer body belong to it.
/// </summary>
public sealed class Rigidbody : Component
{
    private Vector3 _velocity, _angularVelocity;
    private float _mass = 1f, _drag, _angularDrag = 0.05f;
    private bool _useGravity = true, _isKinematic;
    private BodyConstraints _constraints;

    internal PhysicsWorld? Physics;
    internal JRigidBody? Body;
    internal int ListIndex = -1;
    internal readonly List<Collider> Colliders = new(2);
    internal Vector3 Acceleration;
    internal bool MassDirty;
    internal float DampingStep = -1f;
    // The transform pose as it read right after the last sync, to tell code moves from our own writes.
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation;
    // The simulation pose last written to (or read from) the transform, to skip writes when nothing moved.
    internal Vector3 BodyPosition;
    internal Quaternion BodyRotation;
    // Where the simulation body stood and how fast it went as the current step began, and the
    // fastest the step may have moved it.
    internal JVector StepStart;
    internal float StepSpeed, StepLimit;
    internal bool HasTargetPosition, HasTargetRotation;
    internal Vector3 TargetPosition;
    internal Quaternion TargetRotation;

    /// <summary>Linear velocity, world units per second.</summary>
    public Vector3 Velocity
    {
        get => Body is null ? _velocity : PhysicsMath.ToVector3(Body.Velocity);
        set
        {
            _velocity = value;
            if (Body is not null) Body.Velocity = PhysicsMath.ToJ(value);
        }
    }

    /// <summary>Angular velocity, radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? _angularVelocity : PhysicsMath.ToVector3(Body.AngularVelocity);
        set
        {
            _angularVelocity = value;
            if (Body is not null) Body.AngularVelocity = PhysicsMath.ToJ(value);
        }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive.");
            _mass = value;
            MassDirty = true;
        }
    }

    /// <summary>Linear drag per second: each step the velocity loses drag × step of itself.</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = Math.Max(0f, value); DampingStep = -1f; }
    }

    /// <summary>Angular drag per second, as <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = Math.Max(0f, value); DampingStep = -1f; }
    }

    /// <summary>Whether the world's gravity accelerates this body (dynamic bodies only).</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set => _useGravity = value;
    }

    /// <summary>A kinematic body is moved only by its transform or <see cref="MovePosition"/>; contacts do not move it.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body is null) return;
            Body.MotionType = value ? Jitter2.Dynamics.MotionType.Kinematic : Jitter2.Dynamics.MotionType.Dynamic;
            MassDirty = true;
        }
    }

    public BodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Body is not null) Body.AllowedMotion = PhysicsMath.ToAllowedMotion(value);
        }
    }

    /// <summary>Holds the body's height: no vertical motion from velocity, gravity or contacts.</summary>
    public bool FreezePositionY
    {
        get => (_constraints & BodyConstraints.FreezePositionY) != 0;
        set => Constraints = value ? _constraints | BodyConstraints.FreezePositionY : _constraints & ~BodyConstraints.FreezePositionY;
    }

    /// <summary>The body's world position; setting it teleports the body at the next step.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>
    /// Adds an acceleration for the next step, whatever the mass: the velocity changes by
    /// a × step. Several calls before a step add up.
    /// </summary>
    public void AddAcceleration(Vector3 acceleration) => Acceleration += acceleration;

    /// <summary>Adds a force for the next step: an acceleration of force ÷ mass.</summary>
    public void AddForce(Vector3 force) => Acceleration += force / _mass;

    /// <summary>
    /// Moves the body to a world position during the next step. A kinematic body sweeps there,
    /// pushing what is in the way; a dynamic one is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        TargetPosition = position;
        HasTargetPosition = true;
    }

    /// <summary>Turns the body to a world rotation during the next step, as <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        TargetRotation = Quaternion.Normalize(rotation);
        HasTargetRotation = true;
    }

    internal float LinearDampingPerStep(float dt) => Math.Clamp(_drag * dt, 0f, 1f);

    internal float AngularDampingPerStep(float dt) => Math.Clamp(_angularDrag * dt, 0f, 1f);

    /// <summary>The velocities a new simulation body starts with.</summary>
    internal (Vector3 linear, Vector3 angular) PendingVelocities => (_velocity, _angularVelocity);

    internal void ForgetVelocities()
    {
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        Acceleration = Vector3.Zero;
        HasTargetPosition = HasTargetRotation = false;
    }

    protected override void OnEnable() => (Physics ??= PhysicsWorld.Of(World)).AddBody(this);

    protected override void OnDisable() => Physics?.RemoveBody(this);
}
