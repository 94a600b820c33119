using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// One walking enemy: its type, hit points and drop multiplier, hits and death, the start
/// animations, recycling and facing. A pooled object; it keeps its state between lives and
/// <see cref="SetMobType"/>, <see cref="Spawned"/> and <see cref="SpawnAsClone"/> reset what matters.
/// </summary>
public sealed class MobBase : Component
{
    private sealed class Events
    {
        public readonly ClassEvent<MobBase> OnSpawn = new();
        public readonly ClassEvent<MobBase, MobBase> OnSpawnAsClone = new();
        public readonly ClassEvent<MobBase> OnKilled = new();
        public readonly ClassEvent<MobBase> OnRecycled = new();
    }

    private const float Epsilon = 0.00001f;

    // Filled in by the mob template's builder.
    internal PathFollower _pathFollower = null!;
    internal MeshRenderer _renderer = null!;
    internal MeshAnimator? _anim;
    internal Transform _visual = null!;
    /// <summary>The drawn model under <see cref="_visual"/>; a hit nudges it (the body and its contacts stay put).</summary>
    internal Transform? _model;
    internal SphereCollider _collider = null!;
    internal Rigidbody _rigidbody = null!;
    internal Material? _blinkMat;
    internal SceneObject? _mobGemVFX;
    internal Prefab? _prefab;

    private Vector3 _pathStartPoint;
    private Vector3 _pathStartDirection;
    private float _speed;
    private readonly ScaleAnimation _sequenceStartMove = new();
    private readonly ScaleAnimation _sequenceHit = new();
    private readonly ScaleAnimation _colliderGrow = new();
    private float _nudgeLeft;
    private float _hp;
    private int _hitsTaken;
    private TrapName? _lastHitBy;
    private double _dropMul;
    private MobType? _mobType;
    private bool _isClone;
    private bool _isCloned;
    private bool _isDead;
    private readonly Material[] _materialNormal = new Material[1];
    private readonly Material[] _materialHit = new Material[2];
    private bool _isQuiting;

    // Handlers made once, so following the events on every activation allocates nothing.
    private Action<PathFollower>? _onReachBegin, _onReachEnd;
    private Action<Renderer>? _onInvisible;
    private Action? _onHitDone;

    // ---- class-wide events (one set per world) ----

    /// <summary>A mob left the spawner; the level controller gives it a lane and starts it.</summary>
    public static event Action<MobBase>? OnSpawn
    {
        add => WorldSlot<Events>.Of(World.RequireCurrent).OnSpawn.Add(value);
        remove => WorldSlot<Events>.Peek()?.OnSpawn.Remove(value);
    }

    /// <summary>The doubling gate made a clone (first argument) of a mob (second).</summary>
    public static event Action<MobBase, MobBase>? OnSpawnAsClone
    {
        add => WorldSlot<Events>.Of(World.RequireCurrent).OnSpawnAsClone.Add(value);
        remove => WorldSlot<Events>.Peek()?.OnSpawnAsClone.Remove(value);
    }

    /// <summary>A mob's hit points ran out; raised once per life, before it is recycled.</summary>
    public static event Action<MobBase>? OnKilled
    {
        add => WorldSlot<Events>.Of(World.RequireCurrent).OnKilled.Add(value);
        remove => WorldSlot<Events>.Peek()?.OnKilled.Remove(value);
    }

    /// <summary>A mob went back to the pool (or was asked to again).</summary>
    public static event Action<MobBase>? OnRecycled
    {
        add => WorldSlot<Events>.Of(World.RequireCurrent).OnRecycled.Add(value);
        remove => WorldSlot<Events>.Peek()?.OnRecycled.Remove(value);
    }

    // ---- read-only state ----

    /// <summary>The body's direction of travel, or zero while (nearly) still.</summary>
    public Vector3 MovingDir
    {
        get
        {
            var v = _rigidbody.Velocity;
            var length = v.Length();
            return length > Epsilon ? v / length : Vector3.Zero;
        }
    }

    public MobType? MobType => _mobType;
    public bool IsClone => _isClone;
    public bool IsCloned => _isCloned;
    public bool IsDead => _isDead;
    public PathFollower PathFollower => _pathFollower;
    public float Speed => _speed;
    public double DropMul => _dropMul;
    public float Hp => _hp;

    /// <summary>Hits taken in this life (the killing one included).</summary>
    public int HitsTaken => _hitsTaken;

    /// <summary>Kind of the trap that dealt the latest hit of this life, or null (no hit yet, or a hit from no trap).</summary>
    public TrapName? LastHitBy => _lastHitBy;
    public Transform Visual => _visual;
    public MeshRenderer Renderer => _renderer;
    public SphereCollider Collider => _collider;
    public Rigidbody Rigidbody => _rigidbody;
    public SceneObject? GemEffect => _mobGemVFX;
    public MeshAnimator? WalkAnimator => _anim;

    /// <summary>Where the mob flies to when released: the first point of its lane.</summary>
    public Vector3 PathStartPoint => _pathStartPoint;

    internal bool IsGrowing => _sequenceStartMove.IsPlaying;
    internal bool IsFlashing => _sequenceHit.IsPlaying;
    internal bool IsNudged => _nudgeLeft > 0f;

    /// <summary>Seconds a hit knocks the model back and lets it spring home.</summary>
    public const float NUDGE_TIME = 0.22f;

    /// <summary>How far back (model units) and up a hit knocks the model at its peak.</summary>
    public static readonly Vector3 NudgeOffset = new(0f, 0.06f, -0.14f);

    public void SetDropMul(double dropMul) => _dropMul = dropMul;

    // The handlers are made with the mob, so a mob kept ready in its pool wakes without allocating.
    public MobBase()
    {
        _onReachBegin = PathFollower_OnReachBeginOfPath;
        _onReachEnd = PathFollower_OnReachEndOfPath;
        _onInvisible = Renderer_OnBecameInvisible;
        _onHitDone = OnHitAnimationDone;
    }

    protected override void OnEnable()
    {
        if (_renderer is not null) _renderer.BecameInvisible += _onInvisible;
        PathFollower.OnReachEndOfPath += _onReachEnd;
        PathFollower.OnReachBeginOfPath += _onReachBegin;
    }

    protected override void OnDisable()
    {
        PathFollower.OnReachEndOfPath -= _onReachEnd;
        PathFollower.OnReachBeginOfPath -= _onReachBegin;
        if (_renderer is not null) _renderer.BecameInvisible -= _onInvisible;
    }

    /// <summary>Called when the game shuts down: from then on leaving the view recycles nothing.</summary>
    public void OnApplicationQuit() => _isQuiting = true;

    // The start animation runs in the physics step, the hit flash and collider growth per frame.
    protected override void FixedUpdate() => _sequenceStartMove.Advance(World.Time.FixedDeltaTime);

    protected override void Update()
    {
        var dt = World.Time.DeltaTime;
        _sequenceHit.Advance(dt);
        _colliderGrow.Advance(dt);
        if (_nudgeLeft > 0f) AdvanceNudge(dt);
    }

    // Out and back on a half sine: the model jumps back and up at the hit and settles home.
    private void AdvanceNudge(float dt)
    {
        _nudgeLeft = MathF.Max(0f, _nudgeLeft - dt);
        if (_model is null) return;
        var t = 1f - _nudgeLeft / NUDGE_TIME;
        _model.LocalPosition = _nudgeLeft > 0f ? NudgeOffset * MathF.Sin(MathF.PI * MathF.Sqrt(t)) : Vector3.Zero;
    }

    private void StopNudge()
    {
        _nudgeLeft = 0f;
        if (_model is not null) _model.LocalPosition = Vector3.Zero;
    }

    // ---- set-up ----

    /// <summary>Type, full hit points, materials, size and the gem effect.</summary>
    public void SetMobType(MobType type)
    {
        _mobType = type;
        _hp = type.hpValue;
        _hitsTaken = 0;
        _lastHitBy = null;

        // A flash or nudge still running from an earlier life must not shrink, tint or move this one.
        _sequenceHit.Stop();
        StopNudge();
        var material = MobVisuals.MaterialOf(type.id);
        _materialNormal[0] = material;
        _materialHit[0] = material;
        _materialHit[1] = _blinkMat ?? material;
        _renderer.SharedMaterials = _materialNormal;
        _renderer.ShadowMesh = MobVisuals.ShadowOf(type.id);

        _visual.LocalScale = new Vector3(type.scale);
        if (_anim is not null) _anim.Animation = MobVisuals.WalkOf(type.id);
        _mobGemVFX?.SetActive(type.id == MobTypeID.TypeGem);
    }

    /// <summary>Walking speed of the body, the walk animation and the follower alike.</summary>
    public void SetMoveSpeed(float speed)
    {
        _speed = speed;
        if (_anim is not null) _anim.Speed = speed;
        _pathFollower._moveSpeed = speed;
    }

    public void SetMovePath(List<Vector3> path) => SetMovePath(path, 0);

    /// <summary>Walks <paramref name="path"/> from point <paramref name="index"/>; faces along the segment that starts there.</summary>
    public void SetMovePath(List<Vector3> path, int index)
    {
        _pathStartPoint = path.Count > 0 ? path[0] : Transform.Position;
        // A lane too short for a segment after the index faces along its last one instead.
        if (path.Count >= 2)
        {
            var i = Math.Clamp(index, 0, path.Count - 2);
            _pathStartDirection = path[i + 1] - path[i];
        }
        else _pathStartDirection = Vector3.Zero;
        _pathFollower.SetPath(path, index);
    }

    /// <summary>A fresh life from the spawner.</summary>
    public void Spawned()
    {
        _isDead = false;
        _isClone = false;
        _isCloned = false;
        SceneObject.SetActive(true);
        Raise(this, static e => e.OnSpawn);
    }

    /// <summary>A fresh life as the doubling gate's copy of <paramref name="source"/>.</summary>
    public void SpawnAsClone(MobBase source)
    {
        _isDead = false;
        _isClone = true;
        source._isCloned = true;
        SceneObject.SetActive(true);
        var events = WorldSlot<Events>.Peek(World);
        events?.OnSpawnAsClone.Raise(this, source);
        if (_pathStartDirection != Vector3.Zero) _visual.Rotation = MathEx.LookRotation(_pathStartDirection);
    }

    // ---- starting ----

    /// <summary>The flight from the spawner to the first lane point: grow from nothing, no contacts.</summary>
    public void StartMove()
    {
        _sequenceStartMove.Stop();
        _colliderGrow.Stop();
        Transform.LocalScale = Vector3.Zero;
        _collider.Enabled = false;
        var duration = Vector3.Distance(_pathStartPoint, Transform.Position) / _speed * 1.25f;
        _sequenceStartMove.Play(Transform, Vector3.One, duration, World.Tweens.DefaultEase);
        _rigidbody.FreezePositionY = false;
        _pathFollower.StartMove();
    }

    /// <summary>A clone starts on its lane at once: a quick growth, contacts on, height locked.</summary>
    public void StartMoveAsClone()
    {
        _sequenceStartMove.Stop();
        _colliderGrow.Stop();
        _collider.Enabled = true;
        _collider.Transform.LocalScale = Vector3.One;
        Transform.LocalScale = Vector3.Zero;
        _sequenceStartMove.Play(Transform, Vector3.One, 0.15f, World.Tweens.DefaultEase);
        _rigidbody.FreezePositionY = true;
        _pathFollower.StartMove();
    }

    private void PathFollower_OnReachBeginOfPath(PathFollower follower)
    {
        if (follower != _pathFollower) return;
        _rigidbody.FreezePositionY = true;
        // A tiny random nudge keeps mobs that land on one spot from stacking exactly.
        var r = GameRandom.Range(0.002f, 0.005f);
        Transform.Position += new Vector3(r, 0f, r);
        _collider.Enabled = true;
        var colliderTransform = _collider.Transform;
        colliderTransform.LocalScale = Vector3.Zero;
        _colliderGrow.Play(colliderTransform, Vector3.One, 0.33f, World.Tweens.DefaultEase);
    }

    private void PathFollower_OnReachEndOfPath(PathFollower follower)
    {
        if (follower != _pathFollower) return;
        DoRecycle();
    }

    // ---- hits and death ----

    /// <summary>
    /// Takes <paramref name="damage"/>; at 0 or less the mob dies. A mob already killed in this
    /// life ignores further hits, so two traps striking it in the same physics step credit it once.
    /// <paramref name="by"/> names the trap kind that struck, for the kill statistics.
    /// </summary>
    public void Hit(float damage, TrapName? by = null)
    {
        if (_isDead || _mobType is null) return;
        _hitsTaken++;
        _lastHitBy = by;
        _hp -= damage;
        if (_hp <= 0f)
        {
            Killed();
            return;
        }

        _renderer.SharedMaterials = _materialHit;
        var full = _mobType.hpValue;
        var health = full > 0f ? Math.Clamp(_hp / full, 0f, 1f) : 0f;
        var s = (_mobType.scale - 0.5f) * health + 0.5f;
        _sequenceHit.Stop();
        _sequenceHit.Play(_visual, new Vector3(s), 0.3f, World.Tweens.DefaultEase, _onHitDone);
        _nudgeLeft = NUDGE_TIME;
    }

    private void OnHitAnimationDone() => _renderer.SharedMaterials = _materialNormal;

    public void Killed()
    {
        AudioManager.Instance?.PlaySound(Configs.SOUND_INDEX.MobDie, 1f);
        _isDead = true;
        _pathFollower._isMoving = false;
        Raise(this, static e => e.OnKilled);
        DoRecycle();
    }

    /// <summary>Back to the pool if still out; <see cref="OnRecycled"/> is raised either way.</summary>
    public void DoRecycle()
    {
        _sequenceStartMove.Stop();
        if (SceneObject.ActiveSelf) World.Pool.Recycle(SceneObject);
        Raise(this, static e => e.OnRecycled);
    }

    /// <summary>Left every camera's view, or cleared at the end of a stage.</summary>
    public void OnOutOfView()
    {
        if (!_isDead && !_isQuiting) DoRecycle();
    }

    private void Renderer_OnBecameInvisible(Renderer renderer) => OnOutOfView();

    /// <summary>Width of the mob's contact shape in the world.</summary>
    public float GetWorldSize() => 2f * _collider.Radius * _collider.Transform.LossyScale.X;

    // ---- moving ----

    /// <summary>One physics step: steer along the lane, then turn the model towards the way it goes.</summary>
    public void DoMove()
    {
        _pathFollower.DoMove();
        FaceDirection();
    }

    /// <summary>Turns the model towards its direction of travel at <c>_speed</c> × 180° per second.</summary>
    private void FaceDirection()
    {
        Vector3 wanted;
        if (_pathFollower.PointIndex != 0)
        {
            var v = _rigidbody.Velocity;
            wanted = new Vector3(v.X, 0f, v.Z);
        }
        else wanted = _pathStartDirection;

        var target = PathFollower.Normalized(wanted);
        if (target == Vector3.Zero) return;
        var current = _visual.Forward;
        // Already facing that way (the usual case while walking): leave the model's transform be.
        if (Vector3.Dot(current, target) >= 0.9999999f) return;
        var maxRadians = World.Time.FixedDeltaTime * _speed * 180f * 0.017453292f;
        var forward = RotateTowards(current, target, maxRadians);
        if (forward != Vector3.Zero) _visual.Rotation = MathEx.LookRotation(forward);
    }

    /// <summary>Turns unit vector <paramref name="from"/> towards unit vector <paramref name="to"/> by at most <paramref name="maxRadians"/>.</summary>
    internal static Vector3 RotateTowards(Vector3 from, Vector3 to, float maxRadians)
    {
        var dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (TurnIsWithin(dot, maxRadians)) return to;
        if (!TurnIsWider(dot, maxRadians))
        {
            var angle = MathF.Acos(dot);
            if (angle <= maxRadians || angle < 1e-6f) return to;
        }
        return TurnByStep(from, to, maxRadians);
    }

    /// <summary>Turns <paramref name="from"/> by exactly <paramref name="maxRadians"/> in the plane towards <paramref name="to"/>: the step of a turn wider than it.</summary>
    internal static Vector3 TurnByStep(Vector3 from, Vector3 to, float maxRadians)
    {
        if (maxRadians <= 0f) return from;
        // Turning through the opposite direction has no unique plane: pick the horizontal one.
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-12f) axis = Vector3.UnitY;
        axis = Vector3.Normalize(axis);
        return Vector3.Normalize(Vector3.Transform(from, Quaternion.CreateFromAxisAngle(axis, maxRadians)));
    }

    /// <summary>
    /// Whether the angle whose cosine is <paramref name="dot"/> is surely wider than
    /// <paramref name="maxRadians"/>, told without the arc cosine: cos θ ≥ 1 − θ²/2 everywhere, so
    /// a cosine below that bound by a margin far above any rounding means an angle beyond θ. Near
    /// the edge (or for a θ of no turn) this says no and the caller measures the angle itself.
    /// </summary>
    internal static bool TurnIsWider(float dot, float maxRadians) =>
        maxRadians > 0f && dot < 1f - maxRadians * maxRadians * 0.5f - 1e-4f;

    /// <summary>
    /// Whether that angle is surely within <paramref name="maxRadians"/> (the step reaches the
    /// target at once), likewise: cos θ ≤ 1 − θ²/2 + θ⁴/24 everywhere.
    /// </summary>
    internal static bool TurnIsWithin(float dot, float maxRadians)
    {
        var square = maxRadians * maxRadians;
        return maxRadians > 0f && dot > 1f - square * 0.5f + square * square * (1f / 24f) + 1e-4f;
    }

    private static void Raise(MobBase mob, Func<Events, ClassEvent<MobBase>> which)
    {
        var events = WorldSlot<Events>.Peek(mob.World);
        if (events is not null) which(events).Raise(mob);
    }
}
