/*
 * Plays tweens and sequences, changes them and replays them, with time advanced by hand through
 * the runner in seconds. Probes hold the animated value and a log of callback notes, which are
 * compared either with numbers worked out by hand or with a twin freshly built to the changed
 * settings. A replay reads its start value anew, so the tests put the probe's value back
 * themselves before replaying. The rules checked on the way are when an end or a length may be
 * changed, and that a nested tween replays only through its sequence.
 */
using Saucerfall.Engine;

namespace Saucerfall.Engine.Tests.Tweening;

public class ReplayTests
{
    private readonly TweenRunner _runner = new();
    private readonly Probe _p = new();

    // A popup-like transition: a fade and a move side by side, a callback half way, one at the end.
    private (Sequence seq, Tween<float> move, Probe fade) Transition()
    {
        // The fade has a probe of its own so that both values can be followed side by side; the
        // callback notes go to the shared probe.
        var fade = new Probe();
        var move = _p.To(_runner, 10, 0.5f);
        var seq = _runner.Sequence()
            .Insert(0, fade.To(_runner, 1, 0.5f))
            .Insert(0, move)
            .InsertCallback(0.25f, _p.Note("half"))
            .OnComplete(_p.Note("done"));
        return (seq, move, fade);
    }

    /// <summary>
    /// Records both values after each frame of 0.1 s. Six frames make 0.6 s, one frame past the
    /// transition's 0.5 s, so its end is reached whatever the float rounding.
    /// </summary>
    private List<(float, float)> Play(Probe fade, int frames)
    {
        var seen = new List<(float, float)>();
        for (var i = 0; i < frames; i++)
        {
            _runner.Frame(0.1f);
            seen.Add((_p.X, fade.X));
        }
        return seen;
    }

    [Fact]
    public void A_finished_sequence_replays_as_if_new_reading_its_start_values_again()
    {
        var (seq, _, fade) = Transition();
        var first = Play(fade, 6);
        Assert.False(seq.IsActive);
        Assert.Equal(new[] { "half", "done" }, _p.Log);

        // Put the values back where a fresh transition would find them, then replay.
        _p.X = 0;
        fade.X = 0;
        seq.Replay();
        Assert.True(seq.IsActive);
        Assert.Equal(0f, seq.Elapsed);
        var second = Play(fade, 6);
        // Exact equality is meant: the same steps from the same start must give the same floats.
        Assert.Equal(first, second);
        Assert.Equal(new[] { "half", "done", "half", "done" }, _p.Log);
        Assert.True(seq.IsComplete);

        // The start is read when the replay first plays, not kept from the last play.
        _p.X = 4;
        fade.X = 0;
        seq.Replay();
        // Half of the 0.5 s from a start of 4 to the end of 10 gives 4 + 6 * 0.5 = 7; a start kept
        // from the earlier play would give 5.
        _runner.Frame(0.25f);
        Assert.Equal(7f, _p.X, 1e-5f);
    }

    [Fact]
    public void A_new_end_set_between_plays_is_where_the_replay_goes()
    {
        var (seq, move, fade) = Transition();
        Play(fade, 6);
        Assert.Equal(10f, _p.X);

        // Allowed because the sequence has finished. The move still belongs to it, so replaying
        // the sequence is enough to use the new end.
        move.SetEnd(-2);
        _p.X = 0;
        seq.Replay();
        Play(fade, 6);
        Assert.Equal(-2f, _p.X);
        Assert.Equal(-2f, move.EndValue);

        // Relative ends stay relative: the new end is an offset from the start found.
        var rel = _p.To(_runner, 3, 0.2f).SetRelative();
        // The probe stands at -2 after the replay, so the offset of 3 ends at 1; the replay below
        // then starts from 1 and its offset of 5 ends at 6.
        _runner.Frames(3, 0.1f);
        Assert.Equal(1f, _p.X, 1e-5f);
        rel.SetEnd(5).Replay();
        _runner.Frames(3, 0.1f);
        Assert.Equal(6f, _p.X, 1e-5f);
    }

    [Fact]
    public void A_new_length_moves_the_tweens_end_and_the_sequence_follows_while_fixed_times_stay()
    {
        var (seq, move, fade) = Transition();
        seq.AppendInterval(0.2f); // lasts 0.7 s: the tweens' 0.5 and then the interval
        Play(fade, 7);
        Assert.Equal(0.7f, seq.Duration, 1e-6f);
        _p.Log.Clear();

        // The move now ends at 1.0 s while the interval keeps its place from 0.5 to 0.7 s, so the
        // later of the two ends sets the sequence's length.
        move.SetDuration(1.0f);
        _p.X = 0;
        fade.X = 0;
        seq.Replay();
        Assert.Equal(1.0f, seq.Duration, 1e-6f);
        _runner.Frames(3, 0.1f); // the half-way callback keeps its 0.25 s
        Assert.Equal(new[] { "half" }, _p.Log);
        Assert.Equal(3f, _p.X, 1e-5f);
        // Nine frames make 0.9 s, still short of the new end; the tenth brings both the end value
        // and the "done" note.
        _runner.Frames(6, 0.1f);
        Assert.True(seq.IsActive);
        _runner.Frame(0.1f);
        Assert.Equal(10f, _p.X);
        Assert.Equal(new[] { "half", "done" }, _p.Log);

        // Shorter than the interval's end: the interval holds the length.
        move.SetDuration(0.1f);
        seq.Replay();
        Assert.Equal(0.7f, seq.Duration, 1e-6f);
    }

    // Loops, loop kind, delay, ease; the first length, the length of the replay.
    public static TheoryData<int, LoopType, float, Ease, float, float> Relengthened => new()
    {
        { 1, LoopType.Restart, 0f, Ease.Linear, 0.5f, 1.3f },
        { 3, LoopType.Yoyo, 0.25f, Ease.InOutQuad, 1.0f, 0.35f },
        { 2, LoopType.Restart, 0.1f, Ease.OutBack, 0.4f, 0.9f },
        { -1, LoopType.Yoyo, 0.3f, Ease.OutQuad, 2.0f, 0.45f },
        { 2, LoopType.Yoyo, 0f, Ease.InCubic, 0.6f, 0f },
    };

    /// <summary>
    /// Compares a used tween with a new twin frame by frame, so that anything left over from the
    /// first play, such as elapsed time, loop count or direction, shows up as a difference. The
    /// last row replays with a length of zero.
    /// </summary>
    [Theory]
    [MemberData(nameof(Relengthened))]
    public void A_kept_tween_given_a_new_length_replays_as_one_made_with_that_length(
        int loops, LoopType kind, float delay, Ease ease, float first, float second)
    {
        var kept = new Probe();
        var made = new Probe();
        var keptTween = Build(kept, first);
        // Played part way (an endless one is never done), stopped, and played again at another length.
        _runner.Frames(loops < 0 ? 9 : 4, 0.1f);
        // Takes the tween out of play before its length changes; the endless row would never get
        // there by finishing.
        keptTween.Kill();
        keptTween.SetDuration(second);
        kept.X = 0;
        kept.Log.Clear();
        keptTween.Replay();
        // Built after the replay and before the next frame, so both tweens start at zero and
        // receive the same steps.
        var madeTween = Build(made, second);

        Assert.Equal((0f, 0, second), (keptTween.Elapsed, keptTween.CompletedLoops, keptTween.Duration));
        Assert.Equal(madeTween.TotalDuration, keptTween.TotalDuration);
        // Sixty frames make 4.2 s, longer than any finite row lasts at either length; the longest
        // is 0.25 + 3 * 1.0 = 3.25 s.
        for (var f = 0; f < 60; f++)
        {
            _runner.Frame(0.07f);
            Assert.Equal(made.X, kept.X);
            Assert.Equal((madeTween.Elapsed, madeTween.CompletedLoops, madeTween.IsActive),
                (keptTween.Elapsed, keptTween.CompletedLoops, keptTween.IsActive));
        }
        Assert.Equal(made.Log, kept.Log);
        // Keeps two empty logs from passing as equal.
        Assert.NotEmpty(made.Log);

        // Played to its end this time, and again at the first length.
        if (loops > 0)
        {
            // Endless rows are left out because they are still playing here. The finite ones
            // replay after a natural end this time, with no Kill before the change.
            Assert.True(keptTween.IsComplete);
            keptTween.SetDuration(first);
            kept.X = 0;
            made.X = 0;
            keptTween.Replay();
            madeTween = Build(made, first);
            for (var f = 0; f < 60; f++)
            {
                _runner.Frame(0.07f);
                Assert.Equal(made.X, kept.X);
                Assert.Equal(madeTween.Elapsed, keptTween.Elapsed);
            }
        }

        // Both tweens come from this one recipe, so they can differ only in their length and their
        // past.
        Tween<float> Build(Probe p, float length)
        {
            var t = p.To(_runner, 10, length).SetEase(ease).SetDelay(delay).SetLoops(loops, kind)
                .OnStepComplete(p.Note("loop")).OnComplete(p.Note("done"));
            return t;
        }
    }

    [Fact]
    public void A_looping_sequence_replayed_after_a_nested_length_changed_lasts_and_plays_as_one_built_with_it()
    {
        var kept = new Probe();
        var made = new Probe();
        // One pass of the sequence lasts the 0.1 s delay plus two yoyo loops of 0.3 s, 0.7 s in
        // all, and it runs twice. Twenty frames of 0.1 s are therefore enough to finish it.
        var (keptSeq, keptGrow) = Build(kept, 0.3f);
        _runner.Frames(20, 0.1f);
        Assert.False(keptSeq.IsActive);
        Assert.Equal(2 * 0.7f, keptSeq.TotalDuration, 1e-6f); // the fixed 0.1 s pause, then the 0.6 s of loops

        keptGrow.SetDuration(0.8f);
        kept.X = 0;
        kept.Log.Clear();
        keptSeq.Replay();
        var (madeSeq, _) = Build(made, 0.8f);
        Assert.Equal(madeSeq.Duration, keptSeq.Duration);
        Assert.Equal(madeSeq.TotalDuration, keptSeq.TotalDuration);
        // With the nested length at 0.8 s, a pass takes 0.1 + 2 * 0.8 = 1.7 s, and the fifty
        // frames of 0.09 s below cover both passes.
        Assert.Equal(2 * 1.7f, keptSeq.TotalDuration, 1e-5f);
        for (var f = 0; f < 50; f++)
        {
            _runner.Frame(0.09f);
            Assert.Equal(made.X, kept.X);
            Assert.Equal((madeSeq.Elapsed, madeSeq.CompletedLoops, madeSeq.IsActive),
                (keptSeq.Elapsed, keptSeq.CompletedLoops, keptSeq.IsActive));
        }
        Assert.False(keptSeq.IsActive);
        Assert.Equal(made.Log, kept.Log);
        // The callback at 0.05 s fires once in each pass, and "loop" counts passes of the
        // sequence, not the yoyo loops of the tween inside it.
        Assert.Equal(new[] { "at 0.05", "loop", "at 0.05", "loop", "done" }, kept.Log);

        (Sequence, Tween<float>) Build(Probe p, float length)
        {
            var grow = p.To(_runner, 10, length).SetLoops(2, LoopType.Yoyo).SetDelay(0.1f).SetEase(Ease.OutCubic);
            var seq = _runner.Sequence()
                .Insert(0, grow)
                .InsertCallback(0.05f, p.Note("at 0.05"))
                .SetLoops(2, LoopType.Restart)
                .OnStepComplete(p.Note("loop"))
                .OnComplete(p.Note("done"));
            return (seq, grow);
        }
    }

    [Fact]
    public void A_killed_tween_replays_from_its_start_and_a_replay_is_updated_after_the_tweens_made_before_it()
    {
        var order = new List<string>();
        // The setters only note their name, so the list shows the order in which the runner
        // updates the tweens.
        var a = _runner.To(() => 0f, _ => order.Add("a"), 1, 1f);
        _runner.To(() => 0f, _ => order.Add("b"), 1, 1f);
        _runner.Frame(0.5f);
        a.Kill();
        Assert.False(a.IsActive);

        a.Replay();
        // Drops the notes from the frame before the kill, when a still came first.
        order.Clear();
        _runner.Frame(0.1f);
        Assert.Equal(new[] { "b", "a" }, order);
        // Time starts over: 0.1 s and not 0.6 s.
        Assert.Equal(0.1f, a.Elapsed, 1e-6f);
        Assert.Equal(2, _runner.ActiveCount);
    }

    [Fact]
    public void Only_a_finished_top_level_tween_replays_and_an_end_changes_only_while_it_is_not_playing()
    {
        var (seq, move, fade) = Transition();
        move.SetEnd(8); // before the first update: still building
        // The sequence's layout counts the old length until a replay lays it out again.
        Assert.Throws<InvalidOperationException>(() => move.SetDuration(1));
        // The first frame ends the building phase; from here until the sequence finishes, the four
        // calls below must be refused.
        _runner.Frame(0.1f);

        Assert.Throws<InvalidOperationException>(() => seq.Replay());
        Assert.Throws<InvalidOperationException>(() => move.SetEnd(3));
        Assert.Throws<InvalidOperationException>(() => move.Replay());
        Assert.Throws<InvalidOperationException>(() => move.SetDuration(1));

        Play(fade, 5);
        Assert.Equal(8f, _p.X);
        Assert.Throws<InvalidOperationException>(() => move.Replay()); // nested: only through its sequence
        // A nested tween can't replay by itself, but its end may be changed again once the
        // sequence is done.
        move.SetEnd(3);
        seq.Replay();
        _runner.Frame(0.1f);
        Assert.Throws<InvalidOperationException>(() => move.SetEnd(1));
    }

    [Fact]
    public void Replaying_a_kept_transition_allocates_nothing()
    {
        var (seq, move, fade) = Transition();
        // A first play outside the measure lets one-time allocations happen before counting
        // starts.
        Play(fade, 6);
        _p.Log.Clear();
        _p.Log.Capacity = 256; // the probe's own notes must not grow inside the measure
        var allocated = Allocations.Least(() =>
        {
            for (var i = 0; i < 20; i++)
            {
                // The end changes with every play, so setting it is measured too; the last of the
                // twenty values, 19, is where the probe must stand at the end.
                move.SetEnd(i);
                seq.Replay();
                for (var f = 0; f < 6; f++) _runner.Frame(0.1f);
            }
        });
        Assert.Equal(0, allocated);
        // The 120 notes also prove that the replays really ran, and they fit in the 256 places
        // reserved above.
        Assert.Equal(3 * 20 * 2, _p.Log.Count); // three rounds of twenty plays, both callbacks each
        Assert.Equal(19f, _p.X);
    }
}
