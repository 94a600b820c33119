using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall.Engine.Tests.Tweening;

/// <summary>A data folder of its own for one test.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "saucerfall-tween-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

public class WorldTweenTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void Unscaled_tweens_ignore_the_time_scale_and_scaled_ones_follow_it(float timeScale)
    {
        using var dir = new TempFolder();
        using var host = new HeadlessHost(dir.Path, frameDelta: 0.05f);
        host.World.Time.TimeScale = timeScale;
        var scaled = new Probe();
        var unscaled = new Probe();
        var seqUnscaled = new Probe();
        Tween.To(() => scaled.X, v => scaled.X = v, 1, 1).SetEase(Ease.Linear);
        Tween.To(() => unscaled.X, v => unscaled.X = v, 1, 1).SetEase(Ease.Linear).SetUpdate(true);
        Tween.Sequence().AppendInterval(0.25f).Append(seqUnscaled.To(host.World.Tweens, 1, 0.5f)).SetUpdate(TweenUpdate.Frame, unscaled: true);

        host.RunFrames(10); // 0.5 s of real time

        Assert.Equal(0.5f * timeScale, scaled.X, 1e-4f);
        Assert.Equal(0.5f, unscaled.X, 1e-4f);
        Assert.Equal(0.5f, seqUnscaled.X, 1e-4f);
    }

    [Fact]
    public void Runner_default_can_make_new_tweens_unscaled()
    {
        using var dir = new TempFolder();
        using var host = new HeadlessHost(dir.Path, frameDelta: 0.05f);
        host.World.Time.TimeScale = 0;
        host.World.Tweens.DefaultUnscaled = true;
        var p = new Probe();
        Tween.To(() => p.X, v => p.X = v, 1, 1).SetEase(Ease.Linear);
        host.RunFrames(5);
        Assert.Equal(0.25f, p.X, 1e-4f);
    }

    [Fact]
    public void Physics_step_tweens_advance_only_in_physics_steps()
    {
        using var dir = new TempFolder();
        using var host = new HeadlessHost(dir.Path, frameDelta: 1f / 60f);
        var step = new Probe();
        var frame = new Probe();
        Tween.To(() => step.X, v => step.X = v, 1, 1).SetEase(Ease.Linear).SetUpdate(TweenUpdate.PhysicsStep);
        Tween.Sequence().Append(frame.To(host.World.Tweens, 1, 1));

        host.RunFrame(); // 1/60 s: no whole 0.02 s step yet
        Assert.Equal(0f, step.X);
        Assert.Equal(1f / 60f, frame.X, 1e-5f);

        host.RunFrames(2); // 0.05 s: two steps
        Assert.Equal(0.04f, step.X, 1e-5f);

        host.World.Time.TimeScale = 0; // no steps while time stands still
        host.RunFrames(30);
        Assert.Equal(0.04f, step.X, 1e-5f);
    }

    [Fact]
    public void Kill_by_target_kills_only_the_tweens_of_that_target()
    {
        using var dir = new TempFolder();
        using var host = new HeadlessHost(dir.Path);
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var move = a.TweenLocalPosition(new Vector3(1, 0, 0), 1);
        var grow = a.TweenLocalScale(2, 1);
        var pulse = Tween.Sequence().Append(a.TweenLocalScale(1.1f, 0.3f)).SetLoops(-1);
        var other = b.TweenLocalPosition(new Vector3(1, 0, 0), 1);
        var popup = Tween.Sequence().Append(b.TweenLocalScale(0, 0.3f)).SetTarget("popup");
        var plain = Tween.To(() => 0f, _ => { }, 1, 1);
        host.RunFrame();
        Assert.True(Tween.IsTweening(a));

        Assert.Equal(3, Tween.KillTweensOf(a));

        Assert.False(move.IsActive || grow.IsActive || pulse.IsActive);
        Assert.True(other.IsActive && popup.IsActive && plain.IsActive);
        Assert.False(Tween.IsTweening(a));
        Assert.True(Tween.IsTweening(b));
        Assert.True(Tween.IsTweening("popup"));
        var bPosition = b.LocalPosition;
        host.RunFrame();
        Assert.NotEqual(bPosition, b.LocalPosition);

        Assert.Equal(1, host.World.Tweens.Kill("popup"));
        Assert.Equal(2, Tween.KillAll());
        Assert.Equal(0, host.World.Tweens.ActiveCount);
    }

    [Fact]
    public void Kill_all_with_completion_lands_every_tween_on_its_end()
    {
        using var dir = new TempFolder();
        using var host = new HeadlessHost(dir.Path);
        var o = new SceneObject("o").Transform;
        var done = 0;
        o.TweenLocalPosition(new Vector3(3, 0, 0), 5).OnComplete(() => done++);
        Tween.DelayedCall(10, () => done++);
        host.RunFrame();

        Assert.Equal(2, Tween.KillAll(complete: true));

        Assert.Equal(2, done);
        Assert.Equal(new Vector3(3, 0, 0), o.LocalPosition);
    }

    [Fact]
    public void Static_entry_points_use_the_world_of_the_calling_thread()
    {
        using var dir1 = new TempFolder();
        using var dir2 = new TempFolder();
        using var first = new HeadlessHost(dir1.Path);
        var owned = new SceneObject("owned by the first world").Transform;
        using var second = new HeadlessHost(dir2.Path); // now current

        Tween.To(() => 0f, _ => { }, 1, 1);
        owned.TweenLocalScale(2, 1); // a transform tween runs on its object's world

        Assert.Equal(1, first.World.Tweens.ActiveCount);
        Assert.Equal(1, second.World.Tweens.ActiveCount);
        Assert.False(second.World.Tweens.IsTweening(owned));
        Assert.True(first.World.Tweens.IsTweening(owned));

        Exception? error = null;
        var thread = new Thread(() =>
        {
            try { Tween.Sequence(); }
            catch (Exception e) { error = e; }
        });
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(error);
    }

    [Fact]
    public void Position_and_scale_tweens_move_the_transform()
    {
        using var dir = new TempFolder();
        using var host = new HeadlessHost(dir.Path, frameDelta: 0.25f);
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2);
        var child = new SceneObject("child", parent).Transform;
        var toast = new SceneObject("toast").Transform;
        toast.LocalPosition = new Vector3(5, 10, 0);

        child.TweenPosition(new Vector3(20, 0, 0), 0.5f);
        child.TweenLocalScale(3, 0.5f).SetEase(Ease.Linear);
        toast.TweenLocalPosition(new Vector3(0, 300, 0), 1).SetRelative().SetEase(Ease.Linear);

        host.RunFrame();
        Assert.Equal(2f, child.LocalScale.X, 1e-5f);
        Assert.Equal(new Vector3(5, 85, 0), toast.LocalPosition);
        host.RunFrames(3);
        Assert.True(Vector3.Distance(new Vector3(20, 0, 0), child.Position) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), child.LocalPosition) < 1e-4f);
        Assert.Equal(new Vector3(3), child.LocalScale);
        Assert.Equal(new Vector3(5, 310, 0), toast.LocalPosition);
    }

    // Angle about z after `time` of a 1 s linear turn from `start` to `end` degrees. The start is read
    // back from the rotation, so 350° starts as −10°.
    [Theory]
    [InlineData(0f, -720f, RotateMode.FastBeyond360, 0.125f, -90f)]
    [InlineData(0f, -720f, RotateMode.FastBeyond360, 0.375f, -270f)]
    [InlineData(0f, -720f, RotateMode.Fast, 0.375f, 0f)]
    [InlineData(350f, 10f, RotateMode.Fast, 0.5f, 0f)]
    [InlineData(0f, 270f, RotateMode.FastBeyond360, 0.5f, 135f)]
    [InlineData(0f, 270f, RotateMode.Fast, 0.5f, -45f)]
    [InlineData(0f, 90f, RotateMode.Fast, 1f, 90f)]
    public void Euler_rotation_tweens_turn_the_short_way_or_as_given(float start, float end, RotateMode mode, float time, float expected)
    {
        using var dir = new TempFolder();
        using var host = new HeadlessHost(dir.Path, frameDelta: 0.125f);
        var ring = new SceneObject("ring").Transform;
        ring.LocalEulerAngles = new Vector3(0, 0, start);
        ring.TweenLocalEulerAngles(new Vector3(0, 0, end), 1, mode).SetEase(Ease.Linear);

        host.RunFor(time);

        var want = MathEx.Euler(0, 0, expected);
        Assert.True(MathF.Abs(Quaternion.Dot(want, ring.LocalRotation)) > 0.9999f,
            $"expected {expected}° about z, got {ring.LocalRotation}");
    }

    [Fact]
    public void Rotation_tweens_take_the_shortest_arc()
    {
        using var dir = new TempFolder();
        using var host = new HeadlessHost(dir.Path, frameDelta: 0.25f);
        var hand = new SceneObject("hand").Transform;
        hand.TweenRotation(MathEx.Euler(0, 0, 90), 0.5f).SetEase(Ease.Linear);
        host.RunFrame();
        Assert.True(MathF.Abs(Quaternion.Dot(MathEx.Euler(0, 0, 45), hand.Rotation)) > 0.9999f);
        host.RunFrame();
        Assert.True(MathF.Abs(Quaternion.Dot(MathEx.Euler(0, 0, 90), hand.Rotation)) > 0.9999f);
    }

    [Theory]
    [InlineData(1, 0.25f, 25f, 37.5f)]
    [InlineData(1, 0.5f, 50f, 50f)]
    [InlineData(2, 0.5f, 50f, 0f)]
    [InlineData(2, 0.75f, 75f, 50f)]
    [InlineData(1, 1f, 100f, 0f)]
    public void Jump_hops_over_the_straight_path(int jumps, float time, float x, float y)
    {
        using var dir = new TempFolder();
        using var host = new HeadlessHost(dir.Path, frameDelta: 0.25f);
        var gem = new SceneObject("gem").Transform;
        gem.TweenLocalJump(new Vector3(100, 0, 0), 50, jumps, 1).SetEase(Ease.Linear);
        host.RunFor(time);
        Assert.Equal(x, gem.LocalPosition.X, 1e-3f);
        Assert.Equal(y, gem.LocalPosition.Y, 1e-3f);
    }

    [Fact]
    public void Steady_updates_allocate_nothing()
    {
        var runner = new TweenRunner();
        var probes = new Probe[200];
        var calls = 0;
        var positions = new Vector3[50];
        for (var i = 0; i < probes.Length; i++)
        {
            var p = probes[i] = new Probe();
            switch (i % 4)
            {
                case 0:
                    p.To(runner, 1, 0.7f).SetLoops(-1, LoopType.Yoyo).OnUpdate(() => calls++);
                    break;
                case 1:
                    var k = i / 4;
                    runner.To(() => positions[k], v => positions[k] = v, Vector3.One, 0.9f).SetLoops(-1).SetEase(Ease.OutBack);
                    break;
                case 2:
                    runner.Sequence()
                        .Append(p.To(runner, 1, 0.3f).SetLoops(4, LoopType.Yoyo))
                        .InsertCallback(0.2f, () => calls++)
                        .AppendInterval(0.5f)
                        .SetLoops(-1)
                        .OnStepComplete(() => calls++);
                    break;
                default:
                    runner.To(() => p.X, v => p.X = v, 5, 1000).SetUpdate(TweenUpdate.PhysicsStep);
                    break;
            }
        }

        for (var i = 0; i < 120; i++) Step(runner); // warm up, and pass a few loop ends
        var allocated = Allocations.Least(() =>
        {
            for (var i = 0; i < 200; i++) Step(runner);
        });

        Assert.Equal(0, allocated);
        Assert.Equal(200, runner.ActiveCount);
        Assert.True(calls > 0);

        static void Step(TweenRunner r)
        {
            r.Update(TweenUpdate.PhysicsStep, 0.02f, 0.02f);
            r.Update(TweenUpdate.Frame, 1f / 60f, 1f / 60f);
        }
    }
}
