using System.Numerics;
using BenchmarkDotNet.Attributes;
using Saucerfall.Engine;

namespace Saucerfall.Bench;

/// <summary>
/// One physics step of a crowded stage: 500 mobs (dynamic spheres, height locked) steered round
/// a ring the way the path follower steers them, through 20 trap parts (14 turning solid arms,
/// 6 swinging trigger volumes) that push them and report contacts. Measured after warm-up, so
/// contacts and pairs are in their steady state.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PhysicsBench
{
    private const int Mobs = 500;
    private const float Dt = 0.02f;
    private HeadlessHost _host = null!;
    private PhysicsWorld _physics = null!;
    private IWorldSystem _system = null!;
    private readonly List<Rigidbody> _bodies = new(Mobs);
    private readonly List<Transform> _arms = new(), _swings = new();
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchHost.Create("physics", Dt);
        _physics = PhysicsWorld.Of(_host.World);
        _system = _physics;
        var layer = PhysicsLayers.NameToLayer("ColliderWorld");

        // Five rings of 100 mobs, 0.5 apart, radius 0.2.
        for (var i = 0; i < Mobs; i++)
        {
            var ring = i / 100;
            var angle = (i % 100) / 100f * MathF.Tau;
            var r = 8f + ring * 0.5f;
            var o = SceneObject.Create("mob", null, new Vector3(MathF.Cos(angle) * r, 0f, MathF.Sin(angle) * r));
            o.Layer = layer;
            var rb = o.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Constraints = BodyConstraints.FreezePositionY | BodyConstraints.FreezeRotation;
            o.AddComponent<SphereCollider>().Radius = 0.2f;
            o.AddComponent<HitCounter>();
            _bodies.Add(rb);
        }

        // Trap parts on the ring: colliders without bodies, moved by their transforms.
        for (var i = 0; i < 20; i++)
        {
            var angle = i / 20f * MathF.Tau;
            var at = new Vector3(MathF.Cos(angle) * 9f, 0f, MathF.Sin(angle) * 9f);
            var o = SceneObject.Create("trap part", null, at);
            o.AddComponent<HitCounter>();
            if (i % 10 < 7)
            {
                o.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 0.5f, 0.3f);
                _arms.Add(o.Transform);
            }
            else
            {
                var c = o.AddComponent<CapsuleCollider>();
                c.IsTrigger = true;
                c.Direction = CapsuleDirection.X;
                c.Height = 2f;
                c.Radius = 0.4f;
                _swings.Add(o.Transform);
            }
        }

        // The simulation's island bookkeeping grows its pooled sets to their high-water marks for a
        // while as groups of mobs merge and split; measure after that, in the steady state.
        for (var i = 0; i < 4000; i++) Step();
    }

    [Benchmark(Description = "physics step, 500 mobs + 20 parts")]
    public void Step()
    {
        _step++;
        // Path-follower steering: one acceleration per mob that reaches the wanted velocity in a step.
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var p = rb.Position;
            var radial = new Vector3(p.X, 0f, p.Z);
            var tangent = Vector3.Normalize(new Vector3(-p.Z, 0f, p.X));
            var ring = 8f + (i / 100) * 0.5f;
            var wanted = tangent * 1.5f - Vector3.Normalize(radial) * (radial.Length() - ring);
            rb.AddAcceleration((wanted - rb.Velocity) / Dt);
        }
        // Trap animation: arms turn, trigger volumes swing back and forth.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 3f * Dt);
        for (var i = 0; i < _arms.Count; i++) _arms[i].Rotation = turn * _arms[i].Rotation;
        var swing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Sin(_step * 0.1f) * 1.2f);
        for (var i = 0; i < _swings.Count; i++) _swings[i].LocalRotation = swing;

        _system.PhysicsStep(_host.World, Dt);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// hits counted: {HitCounter.Total}");
        BenchHost.Dispose(_host);
    }

    /// <summary>Takes every notification, as killer parts and detectors do, without allocating.</summary>
    private sealed class HitCounter : Component, ITriggerEnterHandler, ITriggerExitHandler, ICollisionEnterHandler
    {
        public static long Total;

        public void OnTriggerEnter(Collider other) => Total++;
        public void OnTriggerExit(Collider other) => Total++;
        public void OnCollisionEnter(Collision collision) => Total++;
    }
}
