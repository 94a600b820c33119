using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Saucerfall.Engine;

/// <summary>
/// The world's physics: keeps a simulation body for every rigid body and for every collider
/// without one, steps it inside each fixed step and then tells components about contacts.
/// One step: kinematic bodies take the velocity that brings them to their transforms, pending
/// accelerations are applied, the simulation advances, crowd spheres are pushed apart (see
/// <see cref="SphereCollider.Crowd"/>), dynamic poses go back to transforms,
/// and contact notifications are delivered on the calling (main) thread: trigger enter and
/// exit, solid contact start and end — one notification per start, none while a contact lasts,
/// and an exit when a collider is switched off, deactivated or destroyed. Results are the same
/// for the same inputs: the solver runs single-threaded in its repeatable mode and
/// notifications are delivered in a fixed order.
/// </summary>
public sealed class PhysicsWorld : IWorldSystem, IDisposable
{
    private readonly JWorld _sim;
    private readonly List<Rigidbody> _bodies = new(64);
    private readonly List<Collider> _colliders = new(64);
    private readonly List<Collider> _triggers = new(16);
    private readonly List<Collider> _ownBodies = new(16);
    private readonly List<Collider> _rehome = new(8);
    private readonly List<Collider> _scratch = new(8);
    private readonly Dictionary<ulong, Collider> _byShape = new(64);
    // A crowd along a row of traps is in several trigger volumes at once (over 1 100 pairs at a
    // spawner level of 30, and the first traps come when the crowd is already there), so the table
    // starts at a crowd's size: growing it in play would resize it at each new peak.
    private readonly Dictionary<PairKey, ContactPair> _triggerPairs = new(2048);
    private readonly Dictionary<PairKey, ContactPair> _solidPairs = new(64);
    private readonly List<PairKey> _stale = new(16);
    private readonly List<ContactRecord> _contactLog = new(64);
    private readonly List<ContactEvent> _stepEvents = new(64);
    private List<ContactEvent> _pending = new(32), _delivering = new(32);
    private readonly List<IDynamicTreeProxy> _hits = new(64);
    private readonly Stack<JRigidBody> _spareBodies = new(16);
    private readonly uint[] _layerCollisions = new uint[PhysicsLayers.Count];
    private CrowdMember[] _crowd = new CrowdMember[64];
    private CrowdSpot[] _spots = new CrowdSpot[64];
    private readonly List<Collider> _crowdList = new(64);
    private readonly List<(int, int)> _crowdPairs = new(256);

    // What follows the live crowd (bodies, shapes, pairs, the step's events) starts small, since a
    // world may never hold one, and the first time it fills jumps to a crowd's size: a crowd
    // reaching new peaks then finds room instead of resizing at each doubling in a steady frame.
    private const int CrowdScale = 1024;

    private static void MakeRoom<T>(List<T> list)
    {
        if (list.Count == list.Capacity) list.Capacity = Math.Max(list.Capacity * 2, CrowdScale);
    }

    private static void MakeRoom<TKey, TValue>(Dictionary<TKey, TValue> map) where TKey : notnull
    {
        if (map.Count == map.Capacity) map.EnsureCapacity(Math.Max(map.Count * 2, CrowdScale));
    }
    private readonly Action<Arbiter> _onBegin, _onEnd;
    private long _nextColliderId;
    private int _stamp;
    private bool _disposed;

    public PhysicsWorld() : this(PairTableSlots) { }

    /// <summary>A world whose tree's pair table starts at <paramref name="pairTableSlots"/> (a power of two; 0 keeps the library's size).</summary>
    internal PhysicsWorld(int pairTableSlots)
    {
        // The default solver order differs from one process to the next; the repeatable one keeps a
        // seed's run byte-identical at about the same cost. Nothing sleeps: mobs are steered every
        // step anyway. Gravity is applied here with the other accelerations, as the simulation's own
        // would act a step late.
        _sim = new JWorld
        {
            AllowDeactivation = false,
            SolveMode = SolveMode.Deterministic,
            Gravity = JVector.Zero,
        };
        _sim.BroadPhaseFilter = new PairFilter(this);
        // The tree's own upkeep (reinserting leaves every step) reshapes it, which changes only the
        // order pairs are found in, and the repeatable solver sorts them anyway: a crowd moving
        // every step rebalances it enough by being reinserted.
        _sim.DynamicTree.EnableAutomaticOptimization = false;
        // Two crowd spheres never become a tracked pair: the crowd separation keeps them apart. Nor
        // does a pair with a trigger: the solver would only turn it away, and the trigger pass asks
        // the tree itself. Both flags change only while the shape is out of the tree, so a pair is
        // dropped under the same answer it was tracked under.
        _sim.DynamicTree.Filter = static (a, b) => TrackedPair(a, b) && JWorld.DefaultDynamicTreeFilter(a, b);
        if (pairTableSlots > 0) ShrinkPairTable(_sim.DynamicTree, pairTableSlots);
        Array.Fill(_layerCollisions, uint.MaxValue);
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
    }

    /// <summary>Slots the tree's pair table starts with: room for half as many pairs before it grows.</summary>
    internal const int PairTableSlots = 1024;

    /// <summary>
    /// The tree's table of tracked pairs starts at 16 384 slots, and every step walks all of them to
    /// find the pairs to test. With crowd and trigger pairs left out, a world tracks a handful, so the
    /// walk over empty slots cost more than anything else in that phase. The table is an open-addressed
    /// set of any power-of-two size that grows to the library's own size once it is half full, so
    /// starting it smaller changes nothing but the walk. Left as it is if this version of the library
    /// keeps it elsewhere.
    /// </summary>
    private static void ShrinkPairTable(DynamicTree tree, int slotCount)
    {
        if (!BitOperations.IsPow2(slotCount)) throw new ArgumentOutOfRangeException(nameof(slotCount));
        var (size, count) = tree.HashSetInfo;
        if (count != 0 || size <= slotCount) return;
        var pairs = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(tree);
        var slots = pairs?.GetType().GetField("Slots", BindingFlags.Instance | BindingFlags.Public);
        if (slots?.FieldType is not { IsArray: true } arrayType || slots.GetValue(pairs) is not Array { Length: var length } || length != size) return;
        slots.SetValue(pairs, Array.CreateInstance(arrayType.GetElementType()!, slotCount));
    }

    /// <summary>The physics of a world, added to it on first use.</summary>
    public static PhysicsWorld Of(World world)
    {
        var physics = world.GetSystem<PhysicsWorld>();
        if (physics is null)
        {
            physics = new PhysicsWorld();
            world.AddSystem(physics);
        }
        return physics;
    }

    /// <summary>
    /// Fastest a contact may push a dynamic body out of an overlap, in world units per second, on
    /// top of the body's own speed going into the step or the speed of the fastest body touching it.
    /// </summary>
    public const float MaxDepenetrationSpeed = 10f;

    /// <summary>Acceleration of bodies that use gravity; (0, −9.81, 0) unless changed.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    internal int BodyCount => _bodies.Count;
    internal int ColliderCount => _colliders.Count;
    /// <summary>Shape pairs the simulation's tree tracks as possible contacts.</summary>
    internal int TrackedPairCount => _sim.DynamicTree.HashSetInfo.Count;
    internal int PairTableSize => _sim.DynamicTree.HashSetInfo.TotalSize;
    /// <summary>Simulation bodies in use (spare ones waiting for reuse are not counted).</summary>
    internal int SimulationBodyCount => _sim.RigidBodies.Count - _spareBodies.Count;

    // ---- layers ----

    /// <summary>
    /// Makes two layers pass through each other (no contacts, no trigger reports) or meet again.
    /// Contacts already under way are not broken.
    /// </summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA >= PhysicsLayers.Count) throw new ArgumentOutOfRangeException(nameof(layerA));
        if ((uint)layerB >= PhysicsLayers.Count) throw new ArgumentOutOfRangeException(nameof(layerB));
        if (ignore)
        {
            _layerCollisions[layerA] &= ~(1u << layerB);
            _layerCollisions[layerB] &= ~(1u << layerA);
        }
        else
        {
            _layerCollisions[layerA] |= 1u << layerB;
            _layerCollisions[layerB] |= 1u << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) => !LayersCollide(layerA, layerB);

    private bool LayersCollide(int a, int b) =>
        (uint)a < PhysicsLayers.Count && (uint)b < PhysicsLayers.Count && (_layerCollisions[a] & (1u << b)) != 0;

    // ---- queries ----

    /// <summary>
    /// Fills <paramref name="results"/> with the colliders on the layers of <paramref name="layerMask"/>
    /// that overlap the sphere, ordered by creation, and answers how many. Allocates nothing
    /// once the list has room. Positions are those of the last step.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (_disposed) return 0;
        ProcessRehome();

        var r = float.IsFinite(radius) ? Math.Max(radius, 0f) : 0f;
        var box = new JBoundingBox(PhysicsMath.ToJ(center - new Vector3(r)), PhysicsMath.ToJ(center + new Vector3(r)));
        _hits.Clear();
        var sink = new ProxySink(_hits);
        _sim.DynamicTree.Query(ref sink, in box);

        var sphere = new SupportPrimitives.Sphere(r);
        var origin = PhysicsMath.ToJ(center);
        var identity = JQuaternion.Identity;
        for (var i = 0; i < _hits.Count; i++)
        {
            if (_hits[i] is not IColliderShape shape) continue;
            var c = shape.Owner;
            var body = c.Body;
            if (body is null || c.Proxy is not { } proxy) continue;
            if (!includeTriggers && c.IsTrigger) continue;
            if (!PhysicsLayers.InMask(c.SceneObject.Layer, layerMask)) continue;
            var orientation = body.Orientation;
            var position = body.Position;
            if (NarrowPhase.Overlap(in sphere, in proxy, in identity, in orientation, in origin, in position)) results.Add(c);
        }
        _hits.Clear();
        results.Sort(ColliderOrder);
        return results.Count;
    }

    // ---- the step ----

    void IWorldSystem.PhysicsStep(World world, float dt)
    {
        if (_disposed || !(dt > 0f)) return;
        ProcessRehome();
        SyncColliders();
        PrepareBodies(dt);
        _contactLog.Clear();
        _sim.Step(dt, false);
        SeparateCrowd();
        BoundPushes(dt);
        WriteBack();
        CollectSolidContacts();
        DetectTriggers();
        Deliver();
    }

    private void SyncColliders()
    {
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var scale = c.Transform.LossyScale;
            ShapePose(c, scale, out var offset, out var rotation);
            if (c.SceneObject.Layer != c.BuiltLayer || NeedsOffset(c, offset, rotation) != (c.Proxy != c.Inner))
            {
                // A new layer changes which pairs may meet, a new wrapper is a new shape: start the collider afresh.
                Rebuild(c);
                continue;
            }
            var changed = false;
            if (c.ShapeDirty || scale != c.BuiltScale)
            {
                c.ResizeShape(c.Inner!, scale);
                c.BuiltScale = scale;
                c.ShapeDirty = false;
                changed = true;
            }
            if (c.Proxy is ColliderOffsetShape wrapper && (offset != c.BuiltOffset || rotation != c.BuiltRotation))
            {
                wrapper.Translation = PhysicsMath.ToJ(offset);
                wrapper.Transformation = PhysicsMath.ToMatrix(rotation);
                c.BuiltOffset = offset;
                c.BuiltRotation = rotation;
                changed = true;
            }
            if (changed && c.Owner is { Body: not null } owner) owner.MassDirty = true;
        }
    }

    private void PrepareBodies(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (rb.MassDirty)
            {
                body.SetMassInertia(rb.Mass);
                rb.MassDirty = false;
            }
            if (rb.DampingStep != dt)
            {
                body.Damping = (rb.LinearDampingPerStep(dt), rb.AngularDampingPerStep(dt));
                rb.DampingStep = dt;
            }

            var t = rb.Transform;
            if (rb.IsKinematic)
            {
                Follow(body, rb.HasTargetPosition ? rb.TargetPosition : t.Position,
                    rb.HasTargetRotation ? rb.TargetRotation : t.Rotation, dt);
                rb.Acceleration = Vector3.Zero;
                continue;
            }

            if (rb.HasTargetPosition)
            {
                t.Position = rb.TargetPosition;
                rb.HasTargetPosition = false;
            }
            if (rb.HasTargetRotation)
            {
                t.Rotation = rb.TargetRotation;
                rb.HasTargetRotation = false;
            }
            // A transform moved by code since our last write teleports the body.
            var position = t.Position;
            if (position != rb.SyncedPosition)
            {
                body.Position = PhysicsMath.ToJ(position);
                rb.SyncedPosition = rb.BodyPosition = position;
            }
            var rotation = t.Rotation;
            if (rotation != rb.SyncedRotation)
            {
                body.Orientation = PhysicsMath.ToJ(rotation);
                rb.SyncedRotation = rb.BodyRotation = rotation;
            }
            var acceleration = rb.UseGravity ? rb.Acceleration + Gravity : rb.Acceleration;
            if (acceleration != Vector3.Zero)
            {
                body.Velocity += PhysicsMath.ToJ(acceleration * dt);
                rb.Acceleration = Vector3.Zero;
            }
            rb.StepStart = body.Position;
            rb.StepSpeed = body.Velocity.Length();
        }

        for (var i = 0; i < _ownBodies.Count; i++)
        {
            var c = _ownBodies[i];
            var t = c.Transform;
            Follow(c.Body!, t.Position, t.Rotation, dt);
        }
    }

    private static bool TrackedPair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not IColliderShape { Owner: var ca } || b is not IColliderShape { Owner: var cb }) return true;
        return !ca.BuiltTrigger && !cb.BuiltTrigger && !(ca.BuiltInCrowd && cb.BuiltInCrowd);
    }

    /// <summary>Passes over the crowd's overlapping pairs in one step: later passes settle what earlier ones pushed into.</summary>
    internal const int CrowdPasses = 2;

    /// <summary>
    /// Keeps crowd spheres (<see cref="SphereCollider.Crowd"/>) on bodies apart after the solver has
    /// moved everything: each overlapping pair is pushed out along the line between its centres,
    /// shared by inverse mass (a kinematic body is not moved) and only along the axes each body may
    /// move on, and their closing speed along that line is taken away. Pairs are found by a sweep
    /// along x and settled in a fixed order (by position, then creation), so a run repeats exactly.
    /// </summary>
    private void SeparateCrowd()
    {
        // The members in last step's order along x (new ones at the end): nearly sorted already,
        // so an insertion sort puts them right in about one pass.
        var n = 0;
        for (var i = 0; i < _crowdList.Count; i++) AddMember(_crowdList[i], n++);
        if (n < 2)
        {
            if (n == 1) Release(ref _crowd[0]);
            return;
        }
        var members = _crowd.AsSpan(0, n);
        var maxRadius = 0f;
        for (var i = 0; i < n; i++) maxRadius = Math.Max(maxRadius, members[i].Radius);
        for (var i = 1; i < n; i++)
        {
            if (!Before(in members[i], in members[i - 1])) continue;
            var m = members[i];
            var j = i - 1;
            while (j >= 0 && Before(in m, in members[j]))
            {
                members[j + 1] = members[j];
                j--;
            }
            members[j + 1] = m;
        }
        for (var i = 0; i < n; i++) _crowdList[i] = members[i].Collider;

        // The sweep reads only centres and radii until a pair overlaps: a close-packed copy of them
        // keeps its inner loop in a few cache lines instead of striding across whole members.
        if (_spots.Length < n) Array.Resize(ref _spots, _crowd.Length);
        var spots = _spots.AsSpan(0, n);
        for (var i = 0; i < n; i++) spots[i] = new CrowdSpot(members[i].Centre, members[i].Radius);

        _crowdPairs.Clear();
        for (var i = 0; i < n; i++)
        {
            var sa = spots[i];
            var reach = sa.Centre.X + sa.Radius + maxRadius;
            for (var j = i + 1; j < n && spots[j].Centre.X < reach; j++)
            {
                ref readonly var sb = ref spots[j];
                var r = sa.Radius + sb.Radius;
                if ((sb.Centre - sa.Centre).LengthSquared() >= r * r) continue;
                ref var a = ref members[i];
                ref var b = ref members[j];
                if (a.Body == b.Body || a.InverseMass + b.InverseMass <= 0f) continue;
                if (!LayersCollide(a.Collider.BuiltLayer, b.Collider.BuiltLayer)) continue;
                MakeRoom(_crowdPairs);
                _crowdPairs.Add((i, j));
            }
        }
        if (_crowdPairs.Count == 0)
        {
            for (var i = 0; i < n; i++) Release(ref members[i]);
            return;
        }

        for (var pass = 0; pass < CrowdPasses; pass++)
        {
            for (var p = 0; p < _crowdPairs.Count; p++)
            {
                var (i, j) = _crowdPairs[p];
                ref var a = ref members[i];
                ref var b = ref members[j];
                var d = b.Centre - a.Centre;
                var distance = d.Length();
                var depth = a.Radius + b.Radius - distance;
                if (depth <= 0f) continue;
                // Coincident centres: push apart sideways rather than along a zero normal.
                var normal = distance > 1e-6f ? d * (1f / distance) : JVector.UnitX;
                var total = a.InverseMass + b.InverseMass;
                var shareA = a.InverseMass / total;
                var shareB = b.InverseMass / total;
                var pushA = JVector.Multiply(normal * (-depth * shareA), a.Free);
                var pushB = JVector.Multiply(normal * (depth * shareB), b.Free);
                a.Centre += pushA;
                a.Moved += pushA;
                b.Centre += pushB;
                b.Moved += pushB;
                var closing = JVector.Dot(b.Velocity - a.Velocity, normal);
                if (closing < 0f)
                {
                    a.Velocity += JVector.Multiply(normal * (closing * shareA), a.Free);
                    b.Velocity -= JVector.Multiply(normal * (closing * shareB), b.Free);
                }
                a.Pushed = b.Pushed = true;
            }
        }

        for (var i = 0; i < n; i++)
        {
            ref var m = ref members[i];
            if (!m.Pushed) continue;
            if (m.InverseMass > 0f)
            {
                // Straight into the body's data: its setters would re-file it in the tree at once
                // and drop its saved contacts; the tree catches up at the end of the next step.
                ref var data = ref m.Body.Data;
                data.Position += m.Moved;
                data.Velocity = m.Velocity;
            }
        }
        for (var i = 0; i < n; i++) Release(ref members[i]);
    }

    /// <summary>Takes a crowd sphere into this step's separation at <paramref name="index"/>.</summary>
    private void AddMember(Collider c, int index)
    {
        if (index == _crowd.Length) Array.Resize(ref _crowd, Math.Max(index * 2, CrowdScale));
        var body = c.Body!;
        var rb = c.Owner!;
        ref var m = ref _crowd[index];
        m.Collider = c;
        m.Body = body;
        m.Centre = SphereCentre(c);
        m.Radius = ((SphereShape)c.Inner!).Radius;
        m.InverseMass = rb.IsKinematic ? 0f : 1f / rb.Mass;
        m.Free = FreeAxes(rb.Constraints);
        m.Velocity = body.Velocity;
        m.Moved = JVector.Zero;
        m.Pushed = false;
    }

    // Nothing is held past the step: pooled mobs switched off are not kept alive here.
    private static void Release(ref CrowdMember m)
    {
        m.Collider = null!;
        m.Body = null!;
    }

    /// <summary>Along x for the sweep, ties by creation: the same order every run.</summary>
    private static bool Before(in CrowdMember x, in CrowdMember y) =>
        x.Centre.X < y.Centre.X || (x.Centre.X == y.Centre.X && x.Collider.Id < y.Collider.Id);

    private static JVector FreeAxes(BodyConstraints c) => new(
        (c & BodyConstraints.FreezePositionX) != 0 ? 0f : 1f,
        (c & BodyConstraints.FreezePositionY) != 0 ? 0f : 1f,
        (c & BodyConstraints.FreezePositionZ) != 0 ? 0f : 1f);

    /// <summary>
    /// Holds every dynamic body's motion in the step to the speed it went in with, or that of the
    /// fastest body touching it, plus <see cref="MaxDepenetrationSpeed"/>. A contact whose normal
    /// runs mostly along a locked axis (a height-locked body under a surface that turned solid
    /// around it) acts only through the normal's small free part, and resolving the overlap through
    /// it asks for the penetration over that part's length as a speed: thousands of units a second,
    /// far out of the level. Bounded, such a body slides out at a pace instead.
    /// </summary>
    private void BoundPushes(float dt)
    {
        // Every limit first, from the velocities the solver left, so no body's bound depends on the list order.
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (!rb.IsKinematic) rb.StepLimit = Math.Max(rb.StepSpeed, FastestToucher(rb.Body!)) + MaxDepenetrationSpeed;
        }
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.IsKinematic) continue;
            var body = rb.Body!;
            var limit = rb.StepLimit;
            var velocity = body.Velocity;
            var speed = velocity.Length();
            var moved = body.Position - rb.StepStart;
            var distance = moved.Length();
            if (!float.IsFinite(speed) || !float.IsFinite(distance))
            {
                // A degenerate contact (a locked axis with no free part left) can leave an
                // infinite or undefined velocity: the body stays where it went in, at rest.
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                body.Position = rb.StepStart;
                continue;
            }
            if (speed > limit) body.Velocity = velocity * (limit / speed);
            if (distance > limit * dt) body.Position = rb.StepStart + moved * (limit * dt / distance);
        }
    }

    /// <summary>
    /// The fastest any body in contact with <paramref name="body"/> moves where it may touch it:
    /// its speed, and for a turning one its spin times the reach from its centre across this body.
    /// </summary>
    private static float FastestToucher(JRigidBody body)
    {
        var fastest = 0f;
        var extent = -1f;
        foreach (var arbiter in body.Contacts)
        {
            var other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
            float speed;
            // Another dynamic body counts with the speed it went in with: bodies thrown together must not license each other.
            if (other.MotionType == MotionType.Dynamic) speed = other.Tag is Rigidbody rb ? rb.StepSpeed : 0f;
            else
            {
                // The reach is needed only against a body that is not pushed (a crowd touches none): worked out once, when first needed.
                if (extent < 0f) extent = Extent(body);
                speed = other.Velocity.Length() + other.AngularVelocity.Length() * ((other.Position - body.Position).Length() + extent);
            }
            if (speed > fastest) fastest = speed;
        }
        return fastest;
    }

    /// <summary>How far the body's shapes reach from its centre.</summary>
    private static float Extent(JRigidBody body)
    {
        var extent = 0f;
        var shapes = body.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var box = shapes[i].WorldBoundingBox;
            extent = Math.Max(extent, (box.Max - box.Min).Length() * 0.5f + (box.Center - body.Position).Length());
        }
        return extent;
    }

    /// <summary>Gives a kinematic body the velocities that bring it to the pose within the step.</summary>
    private static void Follow(JRigidBody body, Vector3 position, Quaternion rotation, float dt)
    {
        var from = PhysicsMath.ToVector3(body.Position);
        body.Velocity = PhysicsMath.ToJ((position - from) / dt);
        body.AngularVelocity = PhysicsMath.ToJ(PhysicsMath.AngularVelocity(PhysicsMath.ToQuaternion(body.Orientation), rotation, dt));
    }

    private void WriteBack()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var t = rb.Transform;
            if (rb.IsKinematic)
            {
                if (rb.HasTargetPosition)
                {
                    t.Position = rb.TargetPosition;
                    rb.HasTargetPosition = false;
                }
                if (rb.HasTargetRotation)
                {
                    t.Rotation = rb.TargetRotation;
                    rb.HasTargetRotation = false;
                }
                continue;
            }
            var body = rb.Body!;
            var position = PhysicsMath.ToVector3(body.Position);
            if (position != rb.BodyPosition)
            {
                t.Position = position;
                rb.BodyPosition = position;
                rb.SyncedPosition = t.Position;
            }
            var rotation = PhysicsMath.ToQuaternion(body.Orientation);
            if (rotation != rb.BodyRotation)
            {
                t.Rotation = rotation;
                rb.BodyRotation = rotation;
                rb.SyncedRotation = t.Rotation;
            }
        }
    }

    // ---- solid contacts: simulation arbiters begin and end ----

    private void OnBeginCollide(Arbiter arbiter) => Record(arbiter, true);

    private void OnEndCollide(Arbiter arbiter) => Record(arbiter, false);

    private void Record(Arbiter arbiter, bool begin)
    {
        ref var data = ref arbiter.Handle.Data;
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        var point = Vector3.Zero;
        var normal = Vector3.Zero;
        if (begin)
        {
            ref var contact = ref data.Contact0;
            if ((data.UsageMask & ContactData.MaskContact0) == 0)
            {
                if ((data.UsageMask & ContactData.MaskContact1) != 0) contact = ref data.Contact1;
                else if ((data.UsageMask & ContactData.MaskContact2) != 0) contact = ref data.Contact2;
                else if ((data.UsageMask & ContactData.MaskContact3) != 0) contact = ref data.Contact3;
            }
            point = PhysicsMath.ToVector3(b1.Position + contact.RelativePosition1);
            normal = PhysicsMath.ToVector3(contact.Normal);
        }
        MakeRoom(_contactLog);
        _contactLog.Add(new ContactRecord(begin, data.Key.Key1, data.Key.Key2, b1, point, normal,
            PhysicsMath.ToVector3(b1.Velocity), PhysicsMath.ToVector3(b2.Velocity)));
    }

    private void CollectSolidContacts()
    {
        // Both bodies of a pair report each change; the pair set keeps one notification per start and end.
        for (var i = 0; i < _contactLog.Count; i++)
        {
            var r = _contactLog[i];
            if (!_byShape.TryGetValue(r.Shape1, out var c1) || !_byShape.TryGetValue(r.Shape2, out var c2)) continue;
            var (a, b) = c1.Id < c2.Id ? (c1, c2) : (c2, c1);
            var key = new PairKey(a.Id, b.Id);
            if (r.Begin)
            {
                MakeRoom(_solidPairs);
                if (!_solidPairs.TryAdd(key, new ContactPair(a, a.Owner, b, b.Owner))) continue;
                // The solver pushes body 2 along the normal, so it points from body 1 to body 2.
                var aIsFirst = a.Body == r.Body1;
                var normal = aIsFirst ? -r.Normal : r.Normal;
                var relative = aIsFirst ? r.Velocity1 - r.Velocity2 : r.Velocity2 - r.Velocity1;
                MakeRoom(_stepEvents);
                _stepEvents.Add(new ContactEvent(ContactKind.CollisionEnter, a, a.Owner, b, b.Owner, r.Point, normal, relative));
            }
            else if (_solidPairs.Remove(key, out var pair))
            {
                MakeRoom(_stepEvents);
                _stepEvents.Add(new ContactEvent(ContactKind.CollisionExit, pair.A, pair.BodyA, pair.B, pair.BodyB));
            }
        }
        _contactLog.Clear();
    }

    // ---- triggers: exact overlap tests against what the tree finds in each trigger's box ----

    private void DetectTriggers()
    {
        _stamp++;
        for (var i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            var tBody = t.Body!;
            var tShape = t.Proxy!;
            var box = tShape.WorldBoundingBox;
            _hits.Clear();
            var sink = new ProxySink(_hits);
            _sim.DynamicTree.Query(ref sink, in box);
            var tOrientation = tBody.Orientation;
            var tPosition = tBody.Position;
            for (var h = 0; h < _hits.Count; h++)
            {
                if (_hits[h] is not IColliderShape hit) continue;
                var o = hit.Owner;
                var oBody = o.Body;
                if (o == t || o.IsTrigger || oBody is null || oBody == tBody || o.Proxy is not { } oShape) continue;
                if (t.Owner is null && o.Owner is null) continue; // two fixed shapes never report
                if (!LayersCollide(t.BuiltLayer, o.BuiltLayer)) continue;
                var quick = QuickOverlap(t, o);
                if (quick == 0) continue;
                if (quick < 0)
                {
                    var oOrientation = oBody.Orientation;
                    var oPosition = oBody.Position;
                    if (!NarrowPhase.Overlap(in tShape, in oShape, in tOrientation, in oOrientation, in tPosition, in oPosition)) continue;
                }

                MakeRoom(_triggerPairs);
                ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_triggerPairs, new PairKey(t.Id, o.Id), out var existed);
                if (!existed)
                {
                    pair = new ContactPair(t, t.Owner, o, o.Owner);
                    MakeRoom(_stepEvents);
                    _stepEvents.Add(new ContactEvent(ContactKind.TriggerEnter, t, t.Owner, o, o.Owner));
                }
                pair.Stamp = _stamp;
            }
        }
        _hits.Clear();

        EndPairs(_triggerPairs, ContactKind.TriggerExit, null, _stamp, _stepEvents);
    }

    /// <summary>How clear a quick answer must be: well above the general test's own tolerance (1e-4) and rounding.</summary>
    internal const float QuickOverlapMargin = 1e-2f;

    /// <summary>
    /// The trigger test for a sphere (a mob's ball) against a sphere or box trigger, worked out directly
    /// where the answer is clear by more than <see cref="QuickOverlapMargin"/>: 1 overlapping, 0 apart,
    /// −1 too close to call or another shape, for the general test to decide. The general test gives
    /// the same answer in the clear cases: deeper than its tolerance it cannot find a separating
    /// direction, and a gap that wide it finds within a few iterations. Offset wrappers are built
    /// from rotations only, so their transpose undoes them.
    /// </summary>
    internal static int QuickOverlap(Collider trigger, Collider other)
    {
        if (other.Inner is not SphereShape ball) return -1;
        var centre = SphereCentre(other);
        switch (trigger.Inner)
        {
            case SphereShape sphere:
                return Clearly((centre - SphereCentre(trigger)).Length(), ball.Radius + sphere.Radius);
            case BoxShape box:
                var body = trigger.Body!;
                var p = JVector.ConjugatedTransform(centre - body.Position, body.Orientation);
                if (trigger.Proxy is ColliderOffsetShape wrapper) p = JVector.TransposedTransform(p - wrapper.Translation, wrapper.Transformation);
                var half = box.Size * 0.5f;
                var outside = new JVector(
                    Math.Max(Math.Abs(p.X) - half.X, 0f),
                    Math.Max(Math.Abs(p.Y) - half.Y, 0f),
                    Math.Max(Math.Abs(p.Z) - half.Z, 0f));
                return Clearly(outside.Length(), ball.Radius);
            default:
                return -1;
        }
    }

    // Not a number compares false both ways and goes to the general test.
    private static int Clearly(float distance, float reach) =>
        distance > reach + QuickOverlapMargin ? 0 : distance < reach - QuickOverlapMargin ? 1 : -1;

    /// <summary>The general overlap test of a trigger's shape and another collider's, at their bodies' poses.</summary>
    internal static bool ShapesOverlap(Collider trigger, Collider other)
    {
        var tShape = trigger.Proxy!;
        var oShape = other.Proxy!;
        var tBody = trigger.Body!;
        var oBody = other.Body!;
        var tOrientation = tBody.Orientation;
        var tPosition = tBody.Position;
        var oOrientation = oBody.Orientation;
        var oPosition = oBody.Position;
        return NarrowPhase.Overlap(in tShape, in oShape, in tOrientation, in oOrientation, in tPosition, in oPosition);
    }

    /// <summary>
    /// Ends the pairs that involve <paramref name="of"/> (or, without it, those not seen in the step
    /// stamped <paramref name="seen"/>): queues their exits and forgets them.
    /// </summary>
    private void EndPairs(Dictionary<PairKey, ContactPair> pairs, ContactKind exit, Collider? of, int seen, List<ContactEvent> into)
    {
        foreach (var (key, pair) in pairs)
        {
            var ends = of is null ? pair.Stamp != seen : pair.A == of || pair.B == of;
            if (!ends) continue;
            _stale.Add(key);
            into.Add(new ContactEvent(exit, pair.A, pair.BodyA, pair.B, pair.BodyB));
        }
        for (var i = 0; i < _stale.Count; i++) pairs.Remove(_stale[i]);
        _stale.Clear();
    }

    // ---- delivery ----

    private void Deliver()
    {
        // Exits from colliders switched off since the last step come first, in the order they happened.
        var switched = _pending;
        _pending = _delivering;
        _delivering = switched;
        for (var i = 0; i < switched.Count; i++) Deliver(switched[i]);
        switched.Clear();

        _stepEvents.Sort(EventOrder);
        for (var i = 0; i < _stepEvents.Count; i++) Deliver(_stepEvents[i]);
        _stepEvents.Clear();
    }

    private static void Deliver(in ContactEvent e)
    {
        switch (e.Kind)
        {
            case ContactKind.TriggerEnter:
            case ContactKind.TriggerExit:
                var enter = e.Kind == ContactKind.TriggerEnter;
                Deliver(e.A, e.BodyA, new TriggerNote(e.B, enter));
                Deliver(e.B, e.BodyB, new TriggerNote(e.A, enter));
                break;
            default:
                var start = e.Kind == ContactKind.CollisionEnter;
                Deliver(e.A, e.BodyA, new CollisionNote(new Collision(e.B, e.BodyB, e.Point, e.Normal, e.RelativeVelocity), start));
                Deliver(e.B, e.BodyB, new CollisionNote(new Collision(e.A, e.BodyA, e.Point, -e.Normal, -e.RelativeVelocity), start));
                break;
        }
    }

    /// <summary>One notification: the collider's own events, then the handlers on its object and on its body's object.</summary>
    private static void Deliver<T>(Collider self, Rigidbody? selfBody, in T note) where T : struct, IContactNote
    {
        var obj = self.SceneObject;
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        note.Raise(self);
        Notify(obj, note);
        if (selfBody is { IsDestroyed: false } && selfBody.SceneObject != obj && selfBody.SceneObject.ActiveInHierarchy)
            Notify(selfBody.SceneObject, note);
    }

    private static void Notify<T>(SceneObject obj, in T note) where T : struct, IContactNote
    {
        var list = obj.ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i].IsActiveAndEnabled) note.Tell(list[i]);
    }

    private interface IContactNote
    {
        void Raise(Collider self);
        void Tell(Component handler);
    }

    private readonly struct TriggerNote(Collider other, bool enter) : IContactNote
    {
        public void Raise(Collider self)
        {
            if (enter) self.RaiseTriggerEntered(other);
            else self.RaiseTriggerExited(other);
        }

        public void Tell(Component handler)
        {
            if (enter)
            {
                if (handler is ITriggerEnterHandler h) h.OnTriggerEnter(other);
            }
            else if (handler is ITriggerExitHandler h) h.OnTriggerExit(other);
        }
    }

    private readonly struct CollisionNote(Collision collision, bool start) : IContactNote
    {
        public void Raise(Collider self)
        {
            if (start) self.RaiseCollisionEntered(collision);
            else self.RaiseCollisionExited(collision);
        }

        public void Tell(Component handler)
        {
            if (start)
            {
                if (handler is ICollisionEnterHandler h) h.OnCollisionEnter(collision);
            }
            else if (handler is ICollisionExitHandler h) h.OnCollisionExit(collision);
        }
    }

    /// <summary>Queues exits for every pair the collider is in and forgets them.</summary>
    private void EmitExits(Collider c)
    {
        var first = _pending.Count;
        EndPairs(_triggerPairs, ContactKind.TriggerExit, c, 0, _pending);
        EndPairs(_solidPairs, ContactKind.CollisionExit, c, 0, _pending);

        if (_pending.Count - first > 1) CollectionsMarshal.AsSpan(_pending)[first..].Sort(EventOrder);
    }

    // ---- bodies ----

    internal void AddBody(Rigidbody rb)
    {
        if (_disposed) return;
        EnsureBody(rb);
        // Colliders below that now have this as their nearest body move onto it.
        _scratch.Clear();
        rb.SceneObject.CollectInChildren(_scratch);
        for (var i = 0; i < _scratch.Count; i++)
        {
            var c = _scratch[i];
            if (c.Body is null || c.Owner == rb || FindOwner(c) != rb) continue;
            Detach(c);
            Attach(c);
        }
        _scratch.Clear();
    }

    private void EnsureBody(Rigidbody rb)
    {
        if (rb.Body is not null) return;
        rb.Physics = this;
        var t = rb.Transform;
        var body = TakeBody(t, rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic);
        body.AllowedMotion = PhysicsMath.ToAllowedMotion(rb.Constraints);
        body.SetMassInertia(rb.Mass);
        var (linear, angular) = rb.PendingVelocities;
        body.Velocity = PhysicsMath.ToJ(linear);
        body.AngularVelocity = PhysicsMath.ToJ(angular);
        rb.Body = body;
        body.Tag = rb;
        rb.SyncedPosition = rb.BodyPosition = t.Position;
        rb.SyncedRotation = rb.BodyRotation = t.Rotation;
        rb.DampingStep = -1f;
        rb.MassDirty = false;
        rb.ListIndex = _bodies.Count;
        MakeRoom(_bodies);
        _bodies.Add(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.Body is not { } body) return;
        if (!_disposed)
        {
            for (var i = rb.Colliders.Count - 1; i >= 0; i--)
            {
                var c = rb.Colliders[i];
                Detach(c);
                // Still switched on (the body alone went away): find it a new home at the next step.
                if (c.IsActiveAndEnabled && c.SceneObject.ActiveInHierarchy) _rehome.Add(c);
            }
            ParkBody(body);
        }
        rb.Colliders.Clear();
        rb.Body = null;
        var last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[rb.ListIndex] = moved;
        moved.ListIndex = rb.ListIndex;
        _bodies.RemoveAt(last);
        rb.ListIndex = -1;
        rb.ForgetVelocities();
    }

    // ---- colliders ----

    /// <summary>The nearest body on the collider's object or an ancestor that is switched on.</summary>
    internal static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var list = t.SceneObject.ComponentList;
            for (var i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody { IsDestroyed: false, Enabled: true } rb) return rb;
        }
        return null;
    }

    internal void Attach(Collider c)
    {
        if (_disposed || c.Body is not null) return;
        if (c.Id == 0) c.Id = ++_nextColliderId;
        var rb = FindOwner(c);
        JRigidBody body;
        if (rb is not null)
        {
            EnsureBody(rb);
            body = rb.Body!;
            rb.Colliders.Add(c);
            rb.MassDirty = true;
        }
        else
        {
            body = CreateOwnBody(c);
            c.OwnBodyIndex = _ownBodies.Count;
            _ownBodies.Add(c);
        }
        c.Owner = rb;
        c.Body = body;
        BuildShape(c);
        body.AddShape(c.Proxy!, MassInertiaUpdateMode.Preserve);
        MakeRoom(_byShape);
        _byShape[c.Proxy!.ShapeId] = c;
        c.ListIndex = _colliders.Count;
        MakeRoom(_colliders);
        _colliders.Add(c);
        if (c.IsTrigger) AddTrigger(c);
        TrackCrowd(c);
    }

    /// <summary>Keeps the crowd list to the crowd spheres on bodies that are in the world.</summary>
    private void TrackCrowd(Collider c)
    {
        var member = c.BuiltInCrowd && c.Owner is not null && c.Body is not null;
        if (member == c.CrowdListed) return;
        if (member)
        {
            MakeRoom(_crowdList);
            _crowdList.Add(c);
        }
        else _crowdList.Remove(c);
        c.CrowdListed = member;
    }

    internal void Detach(Collider c)
    {
        if (c.Body is not { } body)
        {
            _rehome.Remove(c);
            return;
        }
        if (!_disposed)
        {
            EmitExits(c);
            body.RemoveShape(c.Proxy!, MassInertiaUpdateMode.Preserve);
        }
        _byShape.Remove(c.Proxy!.ShapeId);
        if (c.OwnBodyIndex >= 0)
        {
            var last = _ownBodies.Count - 1;
            var moved = _ownBodies[last];
            _ownBodies[c.OwnBodyIndex] = moved;
            moved.OwnBodyIndex = c.OwnBodyIndex;
            _ownBodies.RemoveAt(last);
            c.OwnBodyIndex = -1;
            if (!_disposed) ParkBody(body);
        }
        else if (c.Owner is { } owner)
        {
            owner.Colliders.Remove(c);
            owner.MassDirty = true;
        }
        RemoveCollider(c);
        if (c.TriggerIndex >= 0) RemoveTrigger(c);
        c.Body = null;
        TrackCrowd(c);
    }

    /// <summary>Starts a collider afresh in place: its pairs end, its shape is rebuilt and re-added.</summary>
    internal void Reattach(Collider c)
    {
        if (c.Body is null || _disposed) return;
        Rebuild(c);
    }

    private void Rebuild(Collider c)
    {
        var body = c.Body!;
        EmitExits(c);
        body.RemoveShape(c.Proxy!, MassInertiaUpdateMode.Preserve);
        _byShape.Remove(c.Proxy!.ShapeId);
        BuildShape(c);
        body.AddShape(c.Proxy!, MassInertiaUpdateMode.Preserve);
        _byShape[c.Proxy!.ShapeId] = c;
        if (c.Owner is not null) c.Owner.MassDirty = true;
        if (c.IsTrigger && c.TriggerIndex < 0) AddTrigger(c);
        else if (!c.IsTrigger && c.TriggerIndex >= 0) RemoveTrigger(c);
        TrackCrowd(c);
    }

    private JRigidBody CreateOwnBody(Collider c)
    {
        var body = TakeBody(c.Transform, MotionType.Kinematic);
        body.Damping = (0f, 0f);
        return body;
    }

    /// <summary>
    /// A simulation body at the transform's pose, reset to a new body's settings. Bodies of switched-off
    /// objects wait in a spare stack instead of leaving the simulation, so pooled objects that come and
    /// go every few frames reuse them and the simulation allocates nothing for them.
    /// </summary>
    private JRigidBody TakeBody(Transform t, MotionType motion)
    {
        if (!_spareBodies.TryPop(out var body))
        {
            body = _sim.CreateRigidBody();
            body.BeginCollide += _onBegin;
            body.EndCollide += _onEnd;
        }
        else
        {
            body.AllowedMotion = MotionAxes.All;
            body.SetMassInertia(1f);
        }
        body.MotionType = motion;
        body.Tag = null;
        body.AffectedByGravity = false;
        body.Position = PhysicsMath.ToJ(t.Position);
        body.Orientation = PhysicsMath.ToJ(t.Rotation);
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        return body;
    }

    /// <summary>
    /// Builds simulation bodies into the spare stack until it holds <paramref name="count"/>, so that
    /// many bodies switched on for the first time in play (pooled mobs built ahead, at their first
    /// spawn) take one instead of building it.
    /// </summary>
    public void ReserveBodies(int count)
    {
        if (_disposed) return;
        while (_spareBodies.Count < count)
        {
            var body = _sim.CreateRigidBody();
            body.BeginCollide += _onBegin;
            body.EndCollide += _onEnd;
            ParkBody(body);
        }
    }

    /// <summary>Puts a body whose shapes are all gone aside for reuse: static, still, out of every step.</summary>
    private void ParkBody(JRigidBody body)
    {
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.MotionType = MotionType.Static;
        body.Tag = null;
        _spareBodies.Push(body);
    }

    /// <summary>Where the shape sits in its body's frame: the centre, and the pose of a child object under its body.</summary>
    private static void ShapePose(Collider c, Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        var centre = c.Center * scale;
        var turn = c.ShapeRotation;
        if (c.Owner is { } rb && rb.SceneObject != c.SceneObject)
        {
            var t = c.Transform;
            var bodyRotation = rb.Transform.Rotation;
            var inverse = Quaternion.Conjugate(bodyRotation);
            var own = t.Rotation;
            offset = Vector3.Transform(t.Position + Vector3.Transform(centre, own) - rb.Transform.Position, inverse);
            rotation = Quaternion.Normalize(inverse * own * turn);
        }
        else
        {
            offset = centre;
            rotation = turn;
        }
    }

    private static bool NeedsOffset(Collider c, Vector3 offset, Quaternion rotation) =>
        offset != Vector3.Zero || rotation != Quaternion.Identity || (c.Owner is { } rb && rb.SceneObject != c.SceneObject);

    private static void BuildShape(Collider c)
    {
        var scale = c.Transform.LossyScale;
        if (c.Inner is null) c.Inner = c.CreateShape(scale);
        else c.ResizeShape(c.Inner, scale);
        ShapePose(c, scale, out var offset, out var rotation);
        if (NeedsOffset(c, offset, rotation))
        {
            if (c.Proxy is ColliderOffsetShape wrapper)
            {
                wrapper.Translation = PhysicsMath.ToJ(offset);
                wrapper.Transformation = PhysicsMath.ToMatrix(rotation);
            }
            else c.Proxy = new ColliderOffsetShape(c, c.Inner, PhysicsMath.ToJ(offset), PhysicsMath.ToMatrix(rotation));
        }
        else c.Proxy = c.Inner;
        c.BuiltScale = scale;
        c.BuiltOffset = offset;
        c.BuiltRotation = rotation;
        c.BuiltLayer = c.SceneObject.Layer;
        c.BuiltInCrowd = c is SphereCollider { InCrowd: true };
        c.BuiltTrigger = c.IsTrigger;
        c.ShapeDirty = false;
    }

    private void ProcessRehome()
    {
        if (_rehome.Count == 0) return;
        for (var i = 0; i < _rehome.Count; i++)
        {
            var c = _rehome[i];
            if (c.Body is null && !c.IsDestroyed && c.IsActiveAndEnabled && c.SceneObject.ActiveInHierarchy) Attach(c);
        }
        _rehome.Clear();
    }

    private void RemoveCollider(Collider c)
    {
        var last = _colliders.Count - 1;
        var moved = _colliders[last];
        _colliders[c.ListIndex] = moved;
        moved.ListIndex = c.ListIndex;
        _colliders.RemoveAt(last);
        c.ListIndex = -1;
    }

    private void AddTrigger(Collider c)
    {
        c.TriggerIndex = _triggers.Count;
        _triggers.Add(c);
    }

    private void RemoveTrigger(Collider c)
    {
        var last = _triggers.Count - 1;
        var moved = _triggers[last];
        _triggers[c.TriggerIndex] = moved;
        moved.TriggerIndex = c.TriggerIndex;
        _triggers.RemoveAt(last);
        c.TriggerIndex = -1;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _sim.Dispose();
    }

    // ---- records ----

    private readonly record struct PairKey(long A, long B);

    /// <summary>Two colliders in contact (or a trigger and what is in it) and their bodies; the stamp marks the last step a trigger pair was seen.</summary>
    private struct ContactPair(Collider a, Rigidbody? bodyA, Collider b, Rigidbody? bodyB)
    {
        public readonly Collider A = a, B = b;
        public readonly Rigidbody? BodyA = bodyA, BodyB = bodyB;
        public int Stamp;
    }

    private readonly record struct ContactRecord(
        bool Begin, ulong Shape1, ulong Shape2, JRigidBody Body1, Vector3 Point, Vector3 Normal, Vector3 Velocity1, Vector3 Velocity2);

    private enum ContactKind : byte
    {
        TriggerExit,
        CollisionExit,
        TriggerEnter,
        CollisionEnter,
    }

    private readonly struct ContactEvent(
        ContactKind kind, Collider a, Rigidbody? bodyA, Collider b, Rigidbody? bodyB,
        Vector3 point = default, Vector3 normal = default, Vector3 relativeVelocity = default)
    {
        public readonly ContactKind Kind = kind;
        public readonly Collider A = a, B = b;
        public readonly Rigidbody? BodyA = bodyA, BodyB = bodyB;
        public readonly Vector3 Point = point, Normal = normal, RelativeVelocity = relativeVelocity;
    }

    /// <summary>Exits before starts, then by the colliders' creation order: the same every run.</summary>
    private static readonly Comparison<ContactEvent> EventOrder = static (x, y) =>
    {
        var c = ((int)x.Kind).CompareTo((int)y.Kind); // as ints: an enum's own CompareTo boxes
        if (c != 0) return c;
        c = x.A.Id.CompareTo(y.A.Id);
        return c != 0 ? c : x.B.Id.CompareTo(y.B.Id);
    };

    /// <summary>A crowd sphere during one step's separation: where it is, what it may do, what it was given.</summary>
    private struct CrowdMember
    {
        public Collider Collider;
        public JRigidBody Body;
        public JVector Centre, Free, Velocity, Moved;
        public float Radius, InverseMass;
        public bool Pushed;
    }

    /// <summary>Where a crowd sphere is and how big, for the sweep that finds overlapping pairs.</summary>
    private readonly struct CrowdSpot(JVector centre, float radius)
    {
        public readonly JVector Centre = centre;
        public readonly float Radius = radius;
    }

    private static readonly Comparison<Collider> ColliderOrder = static (x, y) => x.Id.CompareTo(y.Id);

    /// <summary>Keeps triggers out of the solver and honours the layer matrix.</summary>
    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        private static bool IsDynamic(Collider c) => c.Body is { MotionType: MotionType.Dynamic };

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
            var ca = a.Owner;
            var cb = b.Owner;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            // Shapes nothing pushes (fixed parts, kinematic bodies) never touch each other: a contact
            // needs a dynamic body on one side, so such pairs skip the narrow phase altogether.
            if (!IsDynamic(ca) && !IsDynamic(cb)) return false;
            if (!owner.LayersCollide(ca.BuiltLayer, cb.BuiltLayer)) return false;
            if (ca.Inner is SphereShape sa && cb.Inner is SphereShape sb)
            {
                // Crowds of mobs are sphere pairs: answered exactly here, far cheaper than the general test.
                owner.SphereContact(ca, sa.Radius, cb, sb.Radius);
                return false;
            }
            return true;
        }
    }

    /// <summary>Centre of a sphere collider in world space, from its body's pose and the shape's offset in it.</summary>
    private static JVector SphereCentre(Collider c)
    {
        var body = c.Body!;
        if (c.Proxy is not ColliderOffsetShape wrapper) return body.Position;
        return body.Position + JVector.Transform(wrapper.Translation, body.Orientation);
    }

    /// <summary>Registers the contact of two overlapping spheres with the simulation, as its own test would.</summary>
    private void SphereContact(Collider a, float radiusA, Collider b, float radiusB)
    {
        // A fixed order of the pair, so its contact is found again from one step to the next.
        if (a.Proxy!.ShapeId > b.Proxy!.ShapeId)
        {
            (a, b) = (b, a);
            (radiusA, radiusB) = (radiusB, radiusA);
        }
        var centreA = SphereCentre(a);
        var centreB = SphereCentre(b);
        var d = centreB - centreA;
        var distanceSq = d.LengthSquared();
        var reach = radiusA + radiusB;
        if (distanceSq >= reach * reach) return;
        var distance = MathF.Sqrt(distanceSq);
        // Coincident centres: push apart sideways rather than along a zero normal.
        var normal = distance > 1e-6f ? d * (1f / distance) : JVector.UnitX;
        var pointA = centreA + normal * radiusA;
        var pointB = centreB - normal * radiusB;
        _sim.RegisterContact(a.Proxy.ShapeId, b.Proxy.ShapeId, a.Body!, b.Body!, in pointA, in pointB, in normal);
    }
}
