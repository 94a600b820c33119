/*
 * Measures what it costs to advance 200 endless tweens by one frame, and to create and finish a
 * single one. Setup fills two separate sets: delegate tweens and sequences in a runner of its own,
 * and transform tweens in the runner of a headless host's world. ValueTweensFrame advances the
 * first set and TransformTweensFrame the second, so the two are timed apart. CreateAndFinish works
 * in the first runner as well, beside the endless tweens, and Cleanup disposes the host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Saucerfall.Engine;

namespace Saucerfall.Bench;

/// <summary>
/// One frame of 200 running tweens. Every tween loops forever so the set stays the same for
/// the whole run; each benchmark call is one frame (a physics step and a frame update).
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    private const int Count = 200;
    private const float Dt = 1f / 60f;

    private TweenRunner _values = null!;
    private readonly float[] _floats = new float[Count];
    private readonly Vector3[] _vectors = new Vector3[Count];
    private int _calls;

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Values and sequences through delegates, as the interface code uses them.
        _values = new TweenRunner();
        for (var i = 0; i < Count; i++)
        {
            // The delegates below keep the variable they capture, and a for loop has one i for all
            // its rounds. Without this copy every tween would read and write index 200, past the
            // end of the arrays.
            var k = i;
            switch (i % 4)
            {
                case 0:
                    // Durations differ per tween, from 0.5 s at k = 0 to 2.46 s at k = 196, so
                    // these 50 do not all turn round in the same frame.
                    _values.To(() => _floats[k], v => _floats[k] = v, 1, 0.5f + k * 0.01f).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 1:
                    _values.To(() => _vectors[k], v => _vectors[k] = v, Vector3.One, 0.9f).SetEase(Ease.OutBack).SetLoops(-1);
                    break;
                case 2:
                    _values.Sequence()
                        .Append(_values.To(() => _floats[k], v => _floats[k] = v, 1.1f, 0.3f).SetLoops(4, LoopType.Yoyo))
                        .InsertCallback(0.2f, () => _calls++)
                        .AppendInterval(2.5f)
                        .SetLoops(-1);
                    break;
                default:
                    _values.To(() => _vectors[k], v => _vectors[k] = v, new Vector3(0, 2, 0), 0.33f)
                        .SetUpdate(TweenUpdate.PhysicsStep).SetLoops(-1, LoopType.Yoyo);
                    break;
            }
        }

        // Transform tweens on scene objects: position, scale and rotation setters included.
        _host = BenchHost.Create("tweens");
        for (var i = 0; i < Count; i++)
        {
            var t = new SceneObject("o" + i).Transform;
            switch (i % 3)
            {
                case 0: t.TweenLocalPosition(new Vector3(1, 2, 3), 0.7f).SetLoops(-1, LoopType.Yoyo); break;
                case 1: t.TweenLocalScale(1.2f, 0.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo); break;
                default: t.TweenLocalEulerAngles(new Vector3(0, 0, -720), 3, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1); break;
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BenchHost.Dispose(_host);
    }

    [Benchmark(Description = "200 value tweens and sequences, one frame")]
    public void ValueTweensFrame()
    {
        // The 50 tweens of the default case run on the physics step and the rest do not, so both
        // kinds of update are needed to advance the whole set.
        _values.Update(TweenUpdate.PhysicsStep, 0.02f, 0.02f);
        _values.Update(TweenUpdate.Frame, Dt, Dt);
    }

    [Benchmark(Description = "200 transform tweens, one frame")]
    public void TransformTweensFrame()
    {
        _host.World.Tweens.Update(TweenUpdate.Frame, Dt, Dt);
    }

    [Benchmark(Description = "create, play and finish one tween")]
    public float CreateAndFinish()
    {
        var x = 0f;
        var t = _values.To(() => x, v => x = v, 1, 0.01f);
        t.Complete();
        // Returning x hands the result to the benchmark runner, so the work cannot be dropped as
        // unused.
        return x;
    }
}
