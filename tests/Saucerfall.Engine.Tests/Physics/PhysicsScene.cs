using System.Numerics;

namespace Saucerfall.Engine.Tests.Physics;

/// <summary>A headless world where one frame is one physics step, in its own data folder.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public const float Step = 0.02f;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "saucerfall-physics-" + Guid.NewGuid().ToString("N"));

    public PhysicsScene() => Host = new HeadlessHost(_dir, Step);

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public PhysicsWorld Physics => PhysicsWorld.Of(World);

    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>A dynamic sphere without gravity, like a mob on its lane.</summary>
    public (SceneObject obj, Rigidbody body, SphereCollider collider) Ball(string name, Vector3 position, float radius = 0.25f)
    {
        var o = SceneObject.Create(name, null, position);
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        return (o, rb, c);
    }

    /// <summary>A collider with no body: a fixed (or transform-driven) part.</summary>
    public (SceneObject obj, T collider) Part<T>(string name, Vector3 position, bool trigger = false) where T : Collider, new()
    {
        var o = SceneObject.Create(name, null, position);
        var c = o.AddComponent<T>();
        c.IsTrigger = trigger;
        return (o, c);
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Writes down every contact notification its object receives.</summary>
internal sealed class ContactLog : Component, ITriggerEnterHandler, ITriggerExitHandler, ICollisionEnterHandler, ICollisionExitHandler
{
    public readonly List<Collider> TriggerEnters = new(), TriggerExits = new();
    public readonly List<Collision> CollisionEnters = new(), CollisionExits = new();
    public readonly List<string> Lines = new();

    public void OnTriggerEnter(Collider other) { TriggerEnters.Add(other); Lines.Add($"{Time.FrameCount} trigger+ {other.Name}"); }
    public void OnTriggerExit(Collider other) { TriggerExits.Add(other); Lines.Add($"{Time.FrameCount} trigger- {other.Name}"); }
    public void OnCollisionEnter(Collision c) { CollisionEnters.Add(c); Lines.Add($"{Time.FrameCount} contact+ {c.Collider.Name}"); }
    public void OnCollisionExit(Collision c) { CollisionExits.Add(c); Lines.Add($"{Time.FrameCount} contact- {c.Collider.Name}"); }

    private static GameTime Time => World.RequireCurrent.Time;
}

/// <summary>Steers its body towards a velocity each step the way the path follower does: a = (target − v) / dt.</summary>
internal sealed class Steer : Component
{
    public Vector3 Target;

    protected override void FixedUpdate()
    {
        var rb = GetComponent<Rigidbody>()!;
        rb.AddAcceleration((Target - rb.Velocity) / World.Time.FixedDeltaTime);
    }
}

/// <summary>Moves and turns its transform each frame, as an animation would.</summary>
internal sealed class Animate : Component
{
    public Vector3 Velocity;
    public float DegreesPerSecond;
    public bool UseMovePosition;

    protected override void Update()
    {
        var dt = World.Time.DeltaTime;
        var next = Transform.Position + Velocity * dt;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * MathEx.Deg2Rad * dt) * Transform.Rotation;
        if (UseMovePosition)
        {
            var rb = GetComponent<Rigidbody>()!;
            rb.MovePosition(next);
            rb.MoveRotation(turn);
        }
        else
        {
            Transform.Position = next;
            Transform.Rotation = turn;
        }
    }
}
