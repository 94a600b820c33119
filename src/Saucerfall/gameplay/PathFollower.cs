using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// Steers a mob's physics body from point to point along a lane. It never moves by itself: the
/// level controller calls <see cref="DoMove"/> once per physics step (through the mob). When the
/// mob has been pushed so far off its lane that its target lies well to the side, it asks the
/// level controller for a neighbouring lane.
/// </summary>
public sealed class PathFollower : Component
{
    private sealed class Events
    {
        public readonly ClassEvent<PathFollower> OnReachBeginOfPath = new();
        public readonly ClassEvent<PathFollower> OnReachEndOfPath = new();
        public readonly ClassEvent<PathFollower> RequestNewPath = new();
    }

    private const float Epsilon = 0.00001f;

    internal Rigidbody? _rigidbody;
    internal List<Vector3>? _movePath;
    public int _pointIndex;
    internal float _moveSpeed;
    internal bool _isMoving;

    /// <summary>The follower reached the first point of its lane (the end of the flight from the spawner).</summary>
    public static event Action<PathFollower>? OnReachBeginOfPath
    {
        add => WorldSlot<Events>.Of(World.RequireCurrent).OnReachBeginOfPath.Add(value);
        remove => WorldSlot<Events>.Peek()?.OnReachBeginOfPath.Remove(value);
    }

    /// <summary>The follower reached the last point of its lane.</summary>
    public static event Action<PathFollower>? OnReachEndOfPath
    {
        add => WorldSlot<Events>.Of(World.RequireCurrent).OnReachEndOfPath.Add(value);
        remove => WorldSlot<Events>.Peek()?.OnReachEndOfPath.Remove(value);
    }

    /// <summary>The follower was pushed off its lane and wants a neighbouring one.</summary>
    public static event Action<PathFollower>? RequestNewPath
    {
        add => WorldSlot<Events>.Of(World.RequireCurrent).RequestNewPath.Add(value);
        remove => WorldSlot<Events>.Peek()?.RequestNewPath.Remove(value);
    }

    /// <summary>The lane walked: the very list the level controller holds.</summary>
    public List<Vector3> MovePath => _movePath ?? EmptyPath;

    public int PointIndex => _pointIndex;

    public Vector3 Position => Transform.Position;

    public float MoveSpeed => _moveSpeed;

    public bool IsMoving => _isMoving;

    public Rigidbody? Rigidbody => _rigidbody;

    private static readonly List<Vector3> EmptyPath = new();

    private Vector3 TargetPoint
    {
        get
        {
            var path = _movePath!;
            return path[Math.Min(_pointIndex, path.Count - 1)];
        }
    }

    /// <summary>The point before the target, the start of the segment being walked.</summary>
    private Vector3 PreviousPoint
    {
        get
        {
            var path = _movePath!;
            return path[Math.Min(_pointIndex, path.Count) - 1];
        }
    }

    private Vector3 BodyPosition => _rigidbody?.Position ?? Transform.Position;

    private Vector3 BodyVelocity => _rigidbody?.Velocity ?? Vector3.Zero;

    protected override void Awake()
    {
        _rigidbody = GetComponent<Rigidbody>();
        if (_rigidbody is not null) _rigidbody.UseGravity = false;
    }

    /// <summary>
    /// Walks <paramref name="path"/> towards point <paramref name="index"/>, held to the last
    /// point: a lane change on the last segment asks for the point after it, and a target past
    /// the end could never be reached, so the mob (and the ones queued behind it) would stop.
    /// </summary>
    public void SetPath(List<Vector3> path, int index)
    {
        _movePath = path;
        _pointIndex = Math.Min(index, Math.Max(path.Count - 1, 0));
    }

    public void SetSpeed(float speed) => _moveSpeed = speed;

    public void StartMove()
    {
        if (_rigidbody is not null) _rigidbody.Velocity = Vector3.Zero;
        _isMoving = true;
    }

    public void StopMove() => _isMoving = false;

    /// <summary>One physics step: advance past reached points, ask for a lane when pushed off, steer.</summary>
    public void DoMove()
    {
        if (_movePath is null || _movePath.Count == 0) return;
        if (CheckReachTarget())
        {
            if (_pointIndex >= _movePath.Count - 1)
            {
                ReachEndOfPath();
                return;
            }
            IncressIndex();
        }
        if (CheckAwayTarget()) Raise(static e => e.RequestNewPath);
        if (_isMoving) MoveToTarget();
    }

    /// <summary>Goes on to the next point; leaving point 0 means the mob has landed on its lane.</summary>
    public void IncressIndex()
    {
        if (_pointIndex == 0 && _movePath is { Count: > 0 } path)
        {
            var body = BodyPosition;
            Transform.Position = new Vector3(body.X, path[0].Y, body.Z);
            Raise(static e => e.OnReachBeginOfPath);
        }
        // Past the last point there is nothing to reach; the last one stays the target.
        if (_movePath is null || _pointIndex < _movePath.Count - 1) _pointIndex++;
    }

    public void ReachEndOfPath()
    {
        _isMoving = false;
        Raise(static e => e.OnReachEndOfPath);
    }

    /// <summary>
    /// Reaches the velocity towards the target within one step: an acceleration (independent of
    /// mass) of (wanted − current) ÷ step. Vertical steering only during the flight to point 0.
    /// </summary>
    public void MoveToTarget()
    {
        if (_rigidbody is null || _movePath is null || _movePath.Count == 0) return;
        var dir = Normalized(TargetPoint - BodyPosition);
        var v = _rigidbody.Velocity;
        var dt = World.Time.FixedDeltaTime;
        var ay = _pointIndex <= 0 ? (dir.Y * _moveSpeed - v.Y) / dt : 0f;
        _rigidbody.AddAcceleration(new Vector3((dir.X * _moveSpeed - v.X) / dt, ay, (dir.Z * _moveSpeed - v.Z) / dt));
    }

    /// <summary>The target counts as reached once passed (seen against the segment walked) or touched.</summary>
    public bool CheckReachTarget()
    {
        var d = TargetPoint - Transform.Position;
        if (_pointIndex != 0)
        {
            var s = Normalized(TargetPoint - PreviousPoint);
            if (AngleAtLeast(d, s, 90f, 0f)) return true;
        }
        else
        {
            var v = BodyVelocity;
            if (v != Vector3.Zero && d != Vector3.Zero && AngleOver(d, Normalized(v), 95f, Cos95)) return true;
        }
        return d.LengthSquared() < 0.001f * 0.001f;
    }

    /// <summary>Pushed off: the direction to the target has turned 60° or more away from the segment.</summary>
    public bool CheckAwayTarget()
    {
        if (_pointIndex == 0 || _movePath is null || _movePath.Count == 0) return false;
        var target = TargetPoint;
        var s = Normalized(target - PreviousPoint);
        var u = Normalized(target - Transform.Position);
        return AngleAtLeast(s, u, 60f, 0.5f);
    }

    private void Raise(Func<Events, ClassEvent<PathFollower>> which)
    {
        var events = WorldSlot<Events>.Peek(World);
        if (events is not null) which(events).Raise(this);
    }

    internal static Vector3 Normalized(Vector3 v)
    {
        var length = v.Length();
        return length > Epsilon ? v / length : Vector3.Zero;
    }

    private const float Cos95 = -0.08715574f;

    /// <summary><c>Angle(a, b) &gt;= degrees</c>; <paramref name="cosine"/> is that angle's cosine.</summary>
    internal static bool AngleAtLeast(Vector3 a, Vector3 b, float degrees, float cosine) =>
        AngleCompare(a, b, degrees, cosine) >= 0;

    /// <summary><c>Angle(a, b) &gt; degrees</c>; <paramref name="cosine"/> is that angle's cosine.</summary>
    internal static bool AngleOver(Vector3 a, Vector3 b, float degrees, float cosine) =>
        AngleCompare(a, b, degrees, cosine) > 0;

    // The sign of Angle(a, b) − degrees, for degrees above 0 (a vector of no length makes the angle
    // 0, below it). Away from the edge the cosine tells it without the arc cosine, by a margin far
    // above that function's rounding; near the edge the angle is measured as Angle does.
    private static int AngleCompare(Vector3 a, Vector3 b, float degrees, float cosine)
    {
        var denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denominator < 1e-15f) return -1;
        var dot = Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f);
        if (dot > cosine + 1e-3f) return -1;
        if (dot < cosine - 1e-3f) return 1;
        var angle = MathF.Acos(dot) * 57.29578f;
        return angle > degrees ? 1 : angle == degrees ? 0 : -1;
    }

    /// <summary>Degrees between two vectors; 0 when either is (nearly) zero.</summary>
    internal static float Angle(Vector3 a, Vector3 b)
    {
        var denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        var dot = Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f);
        return MathF.Acos(dot) * 57.29578f;
    }
}
