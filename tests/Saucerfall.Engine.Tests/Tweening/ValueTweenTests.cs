using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall.Engine.Tests.Tweening;

public class ValueTweenTests
{
    private readonly TweenRunner _runner = new();
    private readonly Probe _p = new();

    [Fact]
    public void Tween_reaches_its_end_once_and_then_is_gone()
    {
        var completed = 0;
        var t = _p.To(_runner, 10, 1).OnComplete(() => completed++);

        _runner.Frame(0.25f);
        Assert.Equal(2.5f, _p.X, 1e-5f);
        Assert.True(t.IsPlaying);

        _runner.Frame(0.5f);
        Assert.Equal(7.5f, _p.X, 1e-5f);

        _runner.Frame(0.5f); // overshoots the end: clamped
        Assert.Equal(10f, _p.X);
        Assert.Equal(1, completed);
        Assert.True(t.IsComplete);
        Assert.False(t.IsActive);
        Assert.Equal(0, _runner.ActiveCount);

        _runner.Frame(1);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void New_tweens_take_the_runner_default_ease()
    {
        var t = _runner.To(() => _p.X, v => _p.X = v, 1, 1);
        Assert.Equal(Ease.OutQuad, t.Ease);
        _runner.Frame(0.1f);
        Assert.Equal(0.19f, _p.X, 1e-5f);
    }

    [Fact]
    public void Start_value_is_read_when_the_tween_first_plays_not_when_made()
    {
        _p.To(_runner, 10, 1);
        _p.X = 6; // moved after creation, before the first update
        _runner.Frame(0.5f);
        Assert.Equal(8f, _p.X, 1e-5f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.016f)]
    public void Zero_duration_completes_on_its_first_update(float dt)
    {
        var completed = 0;
        var steps = 0;
        _p.To(_runner, 5, 0).OnComplete(() => completed++).OnStepComplete(() => steps++);
        Assert.Equal(0f, _p.X);

        _runner.Frame(dt);
        Assert.Equal(5f, _p.X);
        Assert.Equal(1, completed);
        Assert.Equal(1, steps);
        Assert.Equal(0, _runner.ActiveCount);
    }

    [Fact]
    public void Zero_duration_completes_even_when_set_to_loop_forever()
    {
        var t = _p.To(_runner, 5, 0).SetLoops(-1);
        _runner.Frame(0.1f);
        Assert.True(t.IsComplete);
    }

    [Fact]
    public void Tween_made_during_an_update_starts_with_the_next_one()
    {
        var other = new Probe();
        Tween<float>? late = null;
        _p.To(_runner, 1, 0).OnComplete(() => late = other.To(_runner, 10, 1));

        _runner.Frame(0.5f);
        Assert.NotNull(late);
        Assert.Equal(0f, other.X);
        Assert.Equal(0f, late!.Elapsed);

        _runner.Frame(0.5f);
        Assert.Equal(5f, other.X, 1e-5f);
    }

    [Fact]
    public void From_and_relative_set_where_the_tween_starts_and_ends()
    {
        var q = new Probe { X = 100 };
        _p.X = 3;
        _p.To(_runner, 2, 1).SetRelative(); // 3 → 5
        q.To(_runner, 0, 1).From(50);       // 50 → 0, ignoring the 100 it finds

        _runner.Frame(0.5f);
        Assert.Equal(4f, _p.X, 1e-5f);
        Assert.Equal(25f, q.X, 1e-5f);
        _runner.Frame(0.5f);
        Assert.Equal(5f, _p.X, 1e-5f);
        Assert.Equal(0f, q.X, 1e-5f);
    }

    [Fact]
    public void Delay_holds_the_value_and_its_overflow_counts_towards_the_tween()
    {
        var t = _p.To(_runner, 10, 1).SetDelay(0.5f);
        _runner.Frame(0.25f);
        Assert.Equal(0f, _p.X);
        Assert.Equal(0f, t.Elapsed);

        _runner.Frame(0.5f); // 0.25 s of delay left, 0.25 s of play
        Assert.Equal(2.5f, _p.X, 1e-5f);
        Assert.Equal(0.25f, t.Elapsed, 1e-5f);
    }

    [Fact]
    public void Paused_tween_holds_until_played_again()
    {
        var t = _p.To(_runner, 10, 1);
        _runner.Frame(0.25f);
        t.Pause();
        Assert.False(t.IsPlaying);
        Assert.True(t.IsActive);
        Assert.Equal(0, _runner.PlayingCount);
        Assert.Equal(1, _runner.ActiveCount);

        _runner.Frames(10, 0.25f);
        Assert.Equal(2.5f, _p.X, 1e-5f);

        t.Play();
        _runner.Frame(0.25f);
        Assert.Equal(5f, _p.X, 1e-5f);
        Assert.Equal(1, _runner.PlayingCount);
    }

    [Fact]
    public void Restart_goes_back_to_the_start_value_and_plays_the_delay_again()
    {
        var t = _p.To(_runner, 10, 1).SetDelay(0.25f);
        _runner.Frames(3, 0.25f);
        Assert.Equal(5f, _p.X, 1e-5f);

        t.Restart();
        Assert.Equal(0f, _p.X);
        _runner.Frame(0.25f);
        Assert.Equal(0f, _p.X);
        _runner.Frame(0.25f);
        Assert.Equal(2.5f, _p.X, 1e-5f);
    }

    [Fact]
    public void Complete_and_kill_end_the_tween_with_the_right_callbacks()
    {
        var log = _p.Log;
        var a = new Probe();
        var b = new Probe();
        var c = new Probe();
        var ta = a.To(_runner, 10, 1).OnComplete(_p.Note("a done")).OnKill(_p.Note("a gone"));
        var tb = b.To(_runner, 10, 1).OnComplete(_p.Note("b done")).OnKill(_p.Note("b gone"));
        var tc = c.To(_runner, 10, 1).OnComplete(_p.Note("c done")).OnKill(_p.Note("c gone"));
        _runner.Frame(0.5f);

        ta.Complete();
        tb.Kill();
        tc.Kill(complete: true);

        Assert.Equal(new[] { "a done", "a gone", "b gone", "c done", "c gone" }, log);
        Assert.Equal((10f, 5f, 10f), (a.X, b.X, c.X));
        Assert.True(ta.IsComplete);
        Assert.False(tb.IsComplete);
        Assert.False(tb.IsActive);
        Assert.Equal(0, _runner.ActiveCount);

        // Finished handles stay inert.
        ta.Restart();
        tb.Play();
        _runner.Frame(0.5f);
        Assert.Equal((10f, 5f), (a.X, b.X));
        Assert.Equal(5, log.Count);
    }

    [Fact]
    public void Killing_a_tween_from_its_own_update_callback_is_safe()
    {
        var other = new Probe();
        var updates = 0;
        Tween<float>? self = null;
        self = _p.To(_runner, 10, 1)
            .OnUpdate(() => { updates++; if (_p.X >= 5) self!.Kill(); })
            .OnComplete(_p.Note("completed"));
        other.To(_runner, 10, 1);

        _runner.Frames(8, 0.25f);

        Assert.Equal(2, updates);
        Assert.Equal(5f, _p.X, 1e-5f);
        Assert.Empty(_p.Log);
        Assert.Equal(10f, other.X);
    }

    [Fact]
    public void Complete_of_a_tween_that_loops_forever_only_kills_it()
    {
        var t = _p.To(_runner, 10, 1).SetLoops(-1).OnComplete(_p.Note("completed"));
        _runner.Frame(0.5f);
        t.Complete();
        Assert.False(t.IsActive);
        Assert.False(t.IsComplete);
        Assert.Equal(5f, _p.X, 1e-5f);
        Assert.Empty(_p.Log);
    }

    // Value after `time` seconds of a 0 → 10 linear tween of 1 s with these loops.
    [Theory]
    [InlineData(3, LoopType.Restart, 1.25f, 2.5f)]
    [InlineData(3, LoopType.Restart, 2.75f, 7.5f)]
    [InlineData(3, LoopType.Restart, 3.5f, 10f)]
    [InlineData(2, LoopType.Yoyo, 1.25f, 7.5f)]
    [InlineData(2, LoopType.Yoyo, 2.5f, 0f)]
    [InlineData(3, LoopType.Yoyo, 2.25f, 2.5f)]
    [InlineData(3, LoopType.Yoyo, 3.5f, 10f)]
    [InlineData(4, LoopType.Yoyo, 4f, 0f)]
    [InlineData(-1, LoopType.Yoyo, 101.25f, 7.5f)]
    [InlineData(-1, LoopType.Restart, 100.5f, 5f)]
    public void Loops_repeat_the_tween(int loops, LoopType type, float time, float expected)
    {
        var steps = 0;
        var t = _p.To(_runner, 10, 1).SetLoops(loops, type).OnStepComplete(() => steps++);
        var left = time;
        while (left > 0)
        {
            var dt = MathF.Min(0.25f, left);
            _runner.Frame(dt);
            left -= dt;
        }
        Assert.Equal(expected, _p.X, 1e-3f);
        var finished = loops > 0 && time >= loops;
        Assert.Equal(finished, t.IsComplete);
        Assert.Equal(finished ? loops : (int)time, steps);
        Assert.Equal(steps, t.CompletedLoops);
    }

    [Fact]
    public void Yoyo_plays_the_ease_backwards_on_the_way_back()
    {
        _p.To(_runner, 10, 1).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);
        _runner.Frame(1.5f); // half way back: same place as half way out
        Assert.Equal(2.5f, _p.X, 1e-4f);
    }

    [Fact]
    public void One_big_update_counts_every_loop_it_jumps()
    {
        var steps = 0;
        var t = _p.To(_runner, 10, 1).SetLoops(5).OnStepComplete(() => steps++);
        _runner.Frame(3.5f);
        Assert.Equal(3, steps);
        Assert.Equal(5f, _p.X, 1e-4f);
        _runner.Frame(10f);
        Assert.Equal(5, steps);
        Assert.True(t.IsComplete);
    }

    [Fact]
    public void Other_value_types_interpolate_component_wise()
    {
        var v2 = Vector2.Zero;
        var v3 = Vector3.One;
        var color = new Color(1, 0, 0, 1);
        var faded = new Color(0.2f, 0.4f, 0.6f, 1);
        var rotation = Quaternion.Identity;
        _runner.To(() => v2, v => v2 = v, new Vector2(4, -8), 1).SetEase(Ease.Linear);
        _runner.To(() => v3, v => v3 = v, new Vector3(3, 5, -1), 1).SetEase(Ease.Linear);
        _runner.To(() => color, v => color = v, new Color(0, 1, 0, 0), 1).SetEase(Ease.Linear);
        _runner.ToAlpha(() => faded, v => faded = v, 0, 1).SetEase(Ease.Linear);
        _runner.To(() => rotation, v => rotation = v, MathEx.Euler(0, 90, 0), 1).SetEase(Ease.Linear);

        _runner.Frame(0.5f);

        Assert.Equal(new Vector2(2, -4), v2);
        Assert.Equal(new Vector3(2, 3, 0), v3);
        Assert.Equal(new Color(0.5f, 0.5f, 0, 0.5f), color);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), faded);
        var expected = MathEx.Euler(0, 45, 0);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rotation)) > 0.99999f, $"{rotation} is not 45° about y");
    }

    [Fact]
    public void Custom_ease_curve_replaces_the_named_one()
    {
        _p.To(_runner, 10, 1).SetEase(t => t * t * t);
        _runner.Frame(0.5f);
        Assert.Equal(1.25f, _p.X, 1e-5f);
    }

    [Fact]
    public void Timing_is_fixed_once_the_tween_has_started()
    {
        var t = _p.To(_runner, 10, 1);
        _runner.Frame(0.1f);
        Assert.Throws<InvalidOperationException>(() => t.SetLoops(2));
        Assert.Throws<InvalidOperationException>(() => t.SetDelay(1));
        Assert.Throws<InvalidOperationException>(() => t.SetRelative());
        Assert.Throws<InvalidOperationException>(() => t.From(3));
        t.SetEase(Ease.InQuad).OnComplete(null); // these may change at any time
    }

    [Fact]
    public void Bad_arguments_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _p.To(_runner, 1, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => _p.To(_runner, 1, float.NaN));
        var t = _p.To(_runner, 1, 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetLoops(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetLoops(-2));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetDelay(-0.5f));
        Assert.Throws<ArgumentNullException>(() => _runner.To(null!, v => { }, 1f, 1));
    }
}
