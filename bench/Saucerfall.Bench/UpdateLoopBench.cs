/*
 * Measures one whole host frame over a populated scene. Setup builds the objects, starts routines
 * on the first 200 of them, puts endless tweens on 200 root objects and runs the scene for a
 * while; Frame then only asks the host for one more frame. The private components give the loop
 * work in its different phases: Spinner in Update, Bobber in LateUpdate, Stepper in FixedUpdate
 * and Looper through a routine. Nothing is reset between calls, so angles, timers and tweens carry
 * on from frame to frame.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Saucerfall.Engine;

namespace Saucerfall.Bench;

/// <summary>
/// One frame of the update loop: 1,000 objects with 3 components each (update, late update,
/// physics-step work) plus 200 running routines and 200 running tweens.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class UpdateLoopBench
{
    public const int Objects = 1000;
    private HeadlessHost _host = null!;

    private sealed class Spinner : Component
    {
        private float _angle;
        protected override void Update()
        {
            _angle += Time.DeltaTime;
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle);
        }
    }

    private sealed class Bobber : Component
    {
        private float _t;
        protected override void LateUpdate()
        {
            _t += Time.DeltaTime;
            Transform.LocalPosition = new Vector3(Transform.LocalPosition.X, MathF.Sin(_t), Transform.LocalPosition.Z);
        }
    }

    private sealed class Stepper : Component
    {
        public float Speed;
        protected override void FixedUpdate() => Speed += Time.DeltaTime;
    }

    private sealed class Looper : Component
    {
        /// <summary>
        /// Shared by all timed routines, so waiting again allocates nothing inside the measured
        /// frame.
        /// </summary>
        private static readonly WaitForSeconds Short = new(0.05f);
        public IEnumerator Loop(bool timed)
        {
            while (true)
            {
                if (timed) yield return Short;
                else yield return null;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchHost.Create("loop");
        for (var i = 0; i < Objects; i++)
        {
            var o = new SceneObject("o" + i);
            // Lays the objects out in rows of 40: i = 85 lands at x = 5, z = 2, and the last one,
            // 999, at x = 39, z = 24.
            o.Transform.LocalPosition = new Vector3(i % 40, 0, i / 40);
            o.AddComponent<Spinner>();
            o.AddComponent<Bobber>();
            o.AddComponent<Stepper>();
            if (i < 200)
            {
                var l = o.AddComponent<Looper>();
                // Even objects wait 0.05 s between steps and odd ones resume each frame, which
                // gives 100 routines of each kind.
                l.StartRoutine(l.Loop(timed: i % 2 == 0));
            }
        }
        // 200 endless tweens: half on positions in the frame, half on scales in the physics step.
        var roots = _host.World.Scenes.ActiveScene.RootObjects.Take(200).ToArray();
        for (var i = 0; i < roots.Length; i++)
        {
            var t = roots[i].Transform;
            if (i % 2 == 0) t.TweenLocalPosition(t.LocalPosition + Vector3.UnitY, 0.75f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            else t.TweenLocalScale(1.5f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetUpdate(TweenUpdate.PhysicsStep);
        }
        _host.RunFrames(120); // warm the lists and caches
    }

    [Benchmark(Description = "one frame, 1000 objects x 3 components, 200 routines, 200 tweens")]
    public void Frame() => _host.RunFrame();

    [GlobalCleanup]
    public void Cleanup()
    {
        BenchHost.Dispose(_host);
    }
}
