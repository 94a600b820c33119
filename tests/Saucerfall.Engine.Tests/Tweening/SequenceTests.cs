using Saucerfall.Engine;

namespace Saucerfall.Engine.Tests.Tweening;

public class SequenceTests
{
    private readonly TweenRunner _runner = new();
    private readonly Probe _p = new();

    [Fact]
    public void Append_join_and_interval_lay_tweens_out_one_after_another()
    {
        // A floating marker: pop in while rising, hold, shrink away.
        var scale = new Probe();
        var rise = new Probe();
        var seq = _runner.Sequence()
            .Append(scale.To(_runner, 1, 0.25f))
            .Join(rise.To(_runner, 180, 0.25f).SetRelative())
            .AppendInterval(0.25f)
            .Append(scale.To(_runner, 0, 0.25f))
            .OnComplete(_p.Note("done"));
        Assert.Equal(0.75f, seq.Duration, 1e-6f);

        _runner.Frame(0.125f);
        Assert.Equal((0.5f, 90f), (scale.X, rise.X));
        _runner.Frame(0.25f); // 0.375: holding
        Assert.Equal((1f, 180f), (scale.X, rise.X));
        _runner.Frame(0.25f); // 0.625: half way down, from the 1 it reached
        Assert.Equal(0.5f, scale.X, 1e-5f);
        Assert.Empty(_p.Log);
        _runner.Frame(0.125f);
        Assert.Equal(0f, scale.X);
        Assert.Equal(new[] { "done" }, _p.Log);
        Assert.False(seq.IsActive);
    }

    [Theory]
    // A tween placed late whose end, in double precision, is not a single-precision time: told as
    // the nearest one, the length would be just longer (0.45 + 0.4) or just shorter (0.45 + 0.35).
    [InlineData(0.45f, 0.4f, 1f / 60f)]
    [InlineData(0.45f, 0.35f, 1f / 60f)]
    [InlineData(0.45f, 0.4f, 5f)]
    [InlineData(0.45f, 0.35f, 5f)]
    [InlineData(0.45f, 0.5f, 1f / 60f)]
    public void The_last_tween_ends_on_its_end_and_nothing_plays_twice_whatever_its_length_adds_up_to(float at, float length, float step)
    {
        var log = _p.Log;
        var seq = _runner.Sequence()
            .InsertCallback(0, _p.Note("start"))
            .Insert(at, _p.To(_runner, 10, length).OnComplete(_p.Note("tween")))
            .OnComplete(_p.Note("complete"));
        _p.X = 3;

        for (var i = 0; i < 400 && seq.IsActive; i++) _runner.Frame(step);

        Assert.Equal(new[] { "start", "tween", "complete" }, log);
        Assert.Equal(10f, _p.X);
        Assert.True(seq.Duration >= at + (double)length);
    }

    [Fact]
    public void Callbacks_fire_once_each_in_time_order_when_one_update_jumps_them_all()
    {
        var log = _p.Log;
        _runner.Sequence()
            .InsertCallback(0.5f, _p.Note("0.5"))
            .InsertCallback(0.1f, _p.Note("0.1"))
            .Insert(0.2f, _p.To(_runner, 1, 0.1f).OnComplete(_p.Note("tween")))
            .InsertCallback(0.3f, _p.Note("0.3"))
            .AppendCallback(_p.Note("end"))
            .OnComplete(_p.Note("complete"));

        _runner.Frame(5);
        _runner.Frame(5);

        Assert.Equal(new[] { "0.1", "tween", "0.3", "0.5", "end", "complete" }, log);
        Assert.Equal(1f, _p.X);
    }

    [Fact]
    public void Callbacks_fire_as_the_playhead_passes_them()
    {
        _runner.Sequence()
            .AppendCallback(_p.Note("start"))
            .AppendInterval(0.5f)
            .AppendCallback(_p.Note("middle"))
            .AppendInterval(0.5f)
            .AppendCallback(_p.Note("end"));

        _runner.Frame(0);
        Assert.Equal(new[] { "start" }, _p.Log);
        _runner.Frame(0.25f);
        Assert.Equal(new[] { "start" }, _p.Log);
        _runner.Frame(0.25f);
        Assert.Equal(new[] { "start", "middle" }, _p.Log);
        _runner.Frame(0.4f);
        Assert.Equal(2, _p.Log.Count);
        _runner.Frame(0.1f);
        Assert.Equal(new[] { "start", "middle", "end" }, _p.Log);
    }

    [Fact]
    public void Delayed_call_is_an_interval_followed_by_the_call()
    {
        var calls = 0;
        var seq = _runner.DelayedCall(0.5f, () => calls++);
        Assert.Equal(0.5f, seq.Duration);
        _runner.Frames(3, 0.125f);
        Assert.Equal(0, calls);
        _runner.Frame(0.125f);
        Assert.Equal(1, calls);
        _runner.Frames(10, 0.125f);
        Assert.Equal(1, calls);
        Assert.False(seq.IsActive);

        var empty = _runner.DelayedCall(0.25f, null);
        _runner.Frame(0.25f);
        Assert.True(empty.IsComplete);
    }

    [Fact]
    public void Insert_and_prepend_interval_place_by_time()
    {
        var a = new Probe();
        var b = new Probe();
        var seq = _runner.Sequence()
            .Insert(0.5f, a.To(_runner, 10, 0.5f))
            .Insert(0, b.To(_runner, 10, 0.25f))
            .PrependInterval(0.25f);
        Assert.Equal(1.25f, seq.Duration);

        _runner.Frame(0.375f); // b half way, a not started
        Assert.Equal((0f, 5f), (a.X, b.X));
        _runner.Frame(0.625f); // 1.0: a half way
        Assert.Equal((5f, 10f), (a.X, b.X));
    }

    [Fact]
    public void Chained_tweens_on_one_value_start_from_where_the_previous_one_ended()
    {
        _runner.Sequence()
            .Append(_p.To(_runner, 5, 0.5f))
            .Append(_p.To(_runner, 2, 0.5f).SetRelative());
        _runner.Frame(0.75f);
        Assert.Equal(6f, _p.X, 1e-5f);
        _runner.Frame(0.25f);
        Assert.Equal(7f, _p.X, 1e-5f);
    }

    [Fact]
    public void Restarting_loops_replay_the_callbacks_and_start_values_each_loop()
    {
        var seq = _runner.Sequence()
            .AppendCallback(_p.Note("start"))
            .Append(_p.To(_runner, 10, 1))
            .AppendCallback(_p.Note("end"))
            .SetLoops(3)
            .OnStepComplete(_p.Note("loop"));

        _runner.Frame(0.5f);
        Assert.Equal(5f, _p.X, 1e-5f);
        _runner.Frame(0.75f); // 1.25: second loop, value back near the start
        Assert.Equal(2.5f, _p.X, 1e-5f);
        _runner.Frame(5);

        Assert.Equal(new[] { "start", "end", "loop", "start", "end", "loop", "start", "end", "loop" }, _p.Log);
        Assert.True(seq.IsComplete);
        Assert.Equal(10f, _p.X);
    }

    [Fact]
    public void A_restarting_loop_begins_from_the_state_of_its_start()
    {
        var pings = 0;
        _runner.Sequence()
            .Insert(0.5f, _p.To(_runner, 10, 0.5f))
            .Insert(0.25f, _runner.Sequence().AppendCallback(() => pings++))
            .SetLoops(3);

        _runner.Frame(1f);
        Assert.Equal(10f, _p.X);
        _runner.Frame(0.125f); // next loop, before the tween is reached: back at its start
        Assert.Equal(0f, _p.X);
        _runner.Frame(5f);
        Assert.Equal(3, pings);
        Assert.Equal(10f, _p.X);
    }

    [Fact]
    public void Yoyo_sequence_passes_its_callbacks_again_on_the_way_back_and_ends_at_the_start()
    {
        _runner.Sequence()
            .Append(_p.To(_runner, 10, 1))
            .InsertCallback(0.25f, _p.Note("quarter"))
            .SetLoops(2, LoopType.Yoyo);

        _runner.Frame(0.5f);
        Assert.Equal(new[] { "quarter" }, _p.Log);
        _runner.Frame(1f); // 1.5: half way back
        Assert.Equal(5f, _p.X, 1e-5f);
        Assert.Single(_p.Log);
        _runner.Frame(0.5f);
        Assert.Equal(new[] { "quarter", "quarter" }, _p.Log);
        Assert.Equal(0f, _p.X);
    }

    [Fact]
    public void Callbacks_on_a_yoyo_turning_point_fire_once_per_visit()
    {
        _runner.Sequence()
            .AppendCallback(_p.Note("start"))
            .Append(_p.To(_runner, 10, 1))
            .AppendCallback(_p.Note("end"))
            .SetLoops(3, LoopType.Yoyo);

        _runner.Frame(1f);    // out: start, end
        _runner.Frame(0.5f);  // half way back
        Assert.Equal(new[] { "start", "end" }, _p.Log);
        _runner.Frame(0.75f); // back at the start and out again a little
        Assert.Equal(new[] { "start", "end", "start" }, _p.Log);
        _runner.Frame(5f);
        Assert.Equal(new[] { "start", "end", "start", "end" }, _p.Log);
    }

    [Fact]
    public void Sequences_nest_with_their_own_loops()
    {
        var inner = _runner.Sequence()
            .Append(_p.To(_runner, 10, 0.5f))
            .InsertCallback(0.25f, _p.Note("inner"))
            .SetLoops(2, LoopType.Yoyo);
        var outer = _runner.Sequence()
            .AppendInterval(0.5f)
            .Append(inner)
            .AppendCallback(_p.Note("outer end"));
        Assert.Equal(1.5f, outer.Duration);
        Assert.Equal(1, _runner.ActiveCount);

        _runner.Frame(0.625f); // inner 0.125 in
        Assert.Equal(2.5f, _p.X, 1e-5f);
        Assert.Empty(_p.Log);
        _runner.Frame(0.25f); // inner 0.375
        Assert.Equal(7.5f, _p.X, 1e-5f);
        Assert.Equal(new[] { "inner" }, _p.Log);
        _runner.Frame(0.5f); // inner 0.875: on its way back, past the callback again
        Assert.Equal(2.5f, _p.X, 1e-5f);
        Assert.Equal(new[] { "inner", "inner" }, _p.Log);
        _runner.Frame(0.5f);
        Assert.Equal(0f, _p.X);
        Assert.Equal(new[] { "inner", "inner", "outer end" }, _p.Log);
    }

    [Fact]
    public void Pulse_of_yoyo_loops_then_a_pause_repeats_forever()
    {
        // Scale to 1.1 and back twice, wait 2.5 s, again.
        _p.X = 1;
        var seq = _runner.Sequence()
            .Append(_p.To(_runner, 1.1f, 0.3f).SetLoops(4, LoopType.Yoyo))
            .AppendInterval(2.5f)
            .SetLoops(-1);
        Assert.Equal(3.7f, seq.Duration, 1e-5f);

        var peak = 0f;
        for (var frame = 0; frame < 60 * 37 - 30; frame++) // nine and a half cycles
        {
            _runner.Frame(1f / 60f);
            peak = MathF.Max(peak, _p.X);
            var inCycle = (frame + 1) / 60f % 3.7f;
            if (inCycle > 1.25f && inCycle < 3.65f) Assert.Equal(1f, _p.X, 1e-4f);
        }
        Assert.Equal(1.1f, peak, 1e-3f);
        Assert.True(seq.IsPlaying);
        Assert.Equal(9, seq.CompletedLoops);
    }

    [Fact]
    public void A_nested_endless_tween_makes_the_sequence_endless()
    {
        // Pop in, then pulse for as long as it shows, while a ring keeps turning.
        var scale = new Probe();
        var ring = new Probe();
        var seq = _runner.Sequence()
            .Append(scale.To(_runner, 1, 0.25f))
            .Append(scale.To(_runner, 1.25f, 0.25f).SetLoops(-1, LoopType.Yoyo))
            .Insert(0.25f, ring.To(_runner, -720, 1).SetLoops(-1));
        Assert.True(float.IsPositiveInfinity(seq.Duration));
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1));

        _runner.Frames(4 * 100, 0.25f);          // 100 s
        Assert.Equal(1.25f, scale.X, 1e-4f);      // 399 half pulses: at the top
        Assert.Equal(-540f, ring.X, 1e-2f);       // 99.75 s of turning
        _runner.Frame(0.25f);
        Assert.Equal(1f, scale.X, 1e-4f);
        Assert.True(seq.IsPlaying);
        Assert.False(seq.IsComplete);
    }

    [Fact]
    public void Killing_the_sequence_from_one_of_its_callbacks_stops_everything_after_it()
    {
        var later = new Probe();
        Sequence? seq = null;
        seq = _runner.Sequence()
            .AppendCallback(() => seq!.Kill())
            .AppendCallback(_p.Note("after kill"))
            .Append(later.To(_runner, 10, 0.5f))
            .OnComplete(_p.Note("completed"))
            .OnKill(_p.Note("killed"));

        _runner.Frame(1);

        Assert.Equal(new[] { "killed" }, _p.Log);
        Assert.Equal(0f, later.X);
        Assert.False(seq.IsActive);
        Assert.Equal(0, _runner.ActiveCount);
    }

    [Fact]
    public void Complete_fires_the_callbacks_left_and_finishes()
    {
        var seq = _runner.Sequence()
            .AppendCallback(_p.Note("a"))
            .Append(_p.To(_runner, 10, 1))
            .AppendCallback(_p.Note("b"))
            .OnComplete(_p.Note("done"));
        _runner.Frame(0.5f);

        seq.Complete();

        Assert.Equal(new[] { "a", "b", "done" }, _p.Log);
        Assert.Equal(10f, _p.X);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void Completing_a_sequence_repeated_two_billion_times_ends_at_once()
    {
        // The tutorial hand slides int.MaxValue times; completing it must not replay every loop.
        var steps = 0;
        var seq = _runner.Sequence()
            .Append(_p.To(_runner, 10, 0.5f))
            .SetLoops(int.MaxValue, LoopType.Yoyo)
            .OnStepComplete(() => steps++);
        _runner.Frame(0.25f);

        seq.Complete();

        Assert.True(seq.IsComplete);
        Assert.Equal(10f, _p.X); // an odd count ends at the far end
        Assert.InRange(steps, 1, Tween.LoopReplayLimit + 3); // the replayed loops plus the last ones
    }

    [Fact]
    public void A_zero_length_sequence_of_callbacks_completes_on_its_first_update()
    {
        var seq = _runner.Sequence().AppendCallback(_p.Note("a")).AppendCallback(_p.Note("b")).OnComplete(_p.Note("done"));
        Assert.Equal(0f, seq.Duration);
        _runner.Frame(0);
        Assert.Equal(new[] { "a", "b", "done" }, _p.Log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Nested_tweens_belong_to_their_sequence()
    {
        var t = _p.To(_runner, 10, 1).SetTarget(this);
        var seq = _runner.Sequence().Append(t);

        Assert.True(t.IsNested);
        Assert.Equal(1, _runner.ActiveCount);
        Assert.Throws<InvalidOperationException>(() => t.Kill());
        Assert.Throws<InvalidOperationException>(() => t.Pause());
        Assert.Throws<InvalidOperationException>(() => t.SetLoops(2));
        Assert.Throws<InvalidOperationException>(() => t.SetUpdate(true));
        Assert.Throws<InvalidOperationException>(() => _runner.Sequence().Append(t));
        Assert.Throws<InvalidOperationException>(() => seq.Append(seq));

        seq.Pause();
        Assert.False(t.IsPlaying);
        Assert.True(t.IsActive);
        seq.Kill();
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Sequences_are_built_before_they_play()
    {
        var running = _p.To(_runner, 10, 1);
        var seq = _runner.Sequence().AppendInterval(1);
        _runner.Frame(0.1f);

        Assert.Throws<InvalidOperationException>(() => _runner.Sequence().Append(running));
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1));
        Assert.Throws<InvalidOperationException>(() => seq.AppendCallback(() => { }));

        var killed = new Probe().To(_runner, 1, 1);
        killed.Kill();
        Assert.Throws<InvalidOperationException>(() => _runner.Sequence().Append(killed));
        Assert.Throws<InvalidOperationException>(() => _runner.Sequence().Append(new TweenRunner().Sequence()));
        Assert.Throws<ArgumentOutOfRangeException>(() => _runner.Sequence().Insert(-1, new Probe().To(_runner, 1, 1)));
    }

    [Fact]
    public void Delay_of_a_nested_tween_is_part_of_its_place()
    {
        var seq = _runner.Sequence()
            .Append(_p.To(_runner, 10, 0.5f).SetDelay(0.5f))
            .AppendCallback(_p.Note("end"));
        Assert.Equal(1f, seq.Duration);
        _runner.Frame(0.25f);
        Assert.Equal(0f, _p.X);
        _runner.Frame(0.5f);
        Assert.Equal(5f, _p.X, 1e-5f);
    }
}
