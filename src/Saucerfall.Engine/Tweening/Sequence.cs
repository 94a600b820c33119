namespace Saucerfall.Engine;

/// <summary>
/// Tweens, intervals and callbacks on one timeline. Build it before its first update: tweens
/// placed in it leave the runner and are driven by the sequence. Callbacks fire once each
/// time the playhead passes them, in time order, even when one update jumps over several;
/// tweens passed over are drawn at their end. A nested tween that loops forever makes the
/// sequence endless (nothing can be appended after it).
/// </summary>
public sealed class Sequence : Tween
{
    private struct Entry
    {
        public double Start;   // time the tween's own timeline begins (its delay already added)
        public double End;     // Start + its total duration
        public Tween? Tween;
        public Action? Callback;
    }

    private readonly List<Entry> _entries = new();
    private double _duration;
    // How long it lasts from its intervals and callbacks alone: with the nested tweens' ends, what
    // a replay lays the length out from again.
    private double _floor;
    private double _tweenEnd; // where the nested tween ending last ends
    private double _lastTweenStart;

    internal Sequence(TweenRunner runner) : base(runner) { }

    public override float Duration => (float)Length;

    /// <summary>
    /// How long it plays: its laid-out length in the single precision it is told in
    /// (<see cref="Duration"/>), the nearest such time, or the next one up when that would stop
    /// short of a tween's end. Played by the laid-out length, a playhead clamped to the time told
    /// would read as the start of another loop; played to a time short of the last tween's end,
    /// that tween would never finish.
    /// </summary>
    private double Length
    {
        get
        {
            var told = (float)_duration;
            return told < _tweenEnd ? MathF.BitIncrement(told) : told;
        }
    }

    private protected override bool ReportsOwnLoops => true;

    /// <summary>Places <paramref name="tween"/> after everything so far.</summary>
    public Sequence Append(Tween tween)
    {
        RequireOpenEnd();
        return Place(_duration, tween);
    }

    /// <summary>Plays <paramref name="tween"/> alongside the tween appended, joined or inserted last.</summary>
    public Sequence Join(Tween tween) => Place(_lastTweenStart, tween);

    /// <summary>Places <paramref name="tween"/> at <paramref name="time"/> seconds from the start.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        RequireTime(time);
        return Place(time, tween);
    }

    /// <summary>Waits <paramref name="seconds"/> after everything so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        RequireBuilding();
        RequireOpenEnd();
        RequireTime(seconds);
        _duration += seconds;
        _floor = _duration;
        return this;
    }

    /// <summary>Moves everything placed so far <paramref name="seconds"/> later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        RequireBuilding();
        RequireTime(seconds);
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            e.Start += seconds;
            e.End += seconds;
            _entries[i] = e;
        }
        _duration += seconds;
        _floor += seconds;
        if (_tweenEnd > 0) _tweenEnd += seconds;
        _lastTweenStart += seconds;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> after everything so far.</summary>
    public Sequence AppendCallback(Action? callback)
    {
        RequireOpenEnd();
        return InsertCallback((float)_duration, callback);
    }

    /// <summary>Calls <paramref name="callback"/> when the playhead passes <paramref name="time"/>.</summary>
    public Sequence InsertCallback(float time, Action? callback)
    {
        RequireBuilding();
        RequireTime(time);
        if (callback is null) return this; // a missing callback is simply nothing to call
        Add(new Entry { Start = time, End = time, Callback = callback });
        if (time > _duration) _duration = time;
        if (time > _floor) _floor = time;
        return this;
    }

    private Sequence Place(double at, Tween tween)
    {
        RequireBuilding();
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Runner != Runner) throw new InvalidOperationException("The tween belongs to another world.");
        if (tween == this) throw new InvalidOperationException("A sequence cannot contain itself.");
        for (var p = Parent; p is not null; p = p.Parent)
            if (p == tween) throw new InvalidOperationException("A sequence cannot contain its own parent.");
        if (tween.Parent is not null) throw new InvalidOperationException("The tween is already in a sequence.");
        if (tween.Started) throw new InvalidOperationException("The tween has already started playing.");
        if (!tween.IsActive) throw new InvalidOperationException("The tween has been killed.");

        Runner.Remove(tween);
        tween.Parent = this;
        var start = at + tween.DelaySeconds;
        var end = start + tween.TotalTime;
        Add(new Entry { Start = start, End = end, Tween = tween });
        _lastTweenStart = at;
        if (end > _duration) _duration = end;
        if (end > _tweenEnd) _tweenEnd = end;
        return this;
    }

    /// <summary>Keeps entries ordered by start time; equal times stay in the order they were added.</summary>
    private void Add(Entry entry)
    {
        var i = _entries.Count;
        while (i > 0 && _entries[i - 1].Start > entry.Start) i--;
        _entries.Insert(i, entry);
    }

    private void RequireBuilding()
    {
        if (Started) throw new InvalidOperationException("A sequence cannot change once it has started.");
        if (Parent is not null) throw new InvalidOperationException("A sequence cannot change once it is inside another.");
    }

    private void RequireOpenEnd()
    {
        if (double.IsPositiveInfinity(_duration))
            throw new InvalidOperationException("Nothing can follow a tween that loops forever.");
    }

    private static void RequireTime(float seconds)
    {
        if (!(seconds >= 0) || float.IsPositiveInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Times are zero or more seconds.");
    }

    internal override bool Animates(object target)
    {
        if (Equals(Target, target)) return true;
        for (var i = 0; i < _entries.Count; i++)
        {
            var t = _entries[i].Tween;
            if (t is not null && t.Animates(target)) return true;
        }
        return false;
    }

    // ---- playing ----

    private protected override void Move(double from, double to, bool silent)
    {
        var d = Length;
        if (d <= 0)
        {
            // All of it sits at time 0: one inclusive pass, once.
            if (Rendered) return;
            PassForward(0, 0, inclusive: true, silent);
            if (!silent && IsActive) StepCompleteAction?.Invoke();
            return;
        }
        if (to > from || !Rendered) MoveForward(from, to, silent);
        else MoveBackward(from, to, silent);
    }

    private void MoveForward(double from, double to, bool silent)
    {
        var d = Length;
        var endless = double.IsPositiveInfinity(d);
        var p = from;
        var first = true;
        long passes = 0;
        while (p < to || (first && !Rendered))
        {
            first = false;
            var loop = endless ? 0 : (long)Math.Floor(p / d);
            if (++passes > LoopReplayLimit)
            {
                // Skip whole loops up to the last two, by an even count so a yoyo keeps its direction.
                var last = (long)Math.Ceiling(to / d) - 1;
                var skip = (last - loop - 2) & ~1L;
                if (skip > 0) loop += skip;
            }
            var loopStart = endless ? 0 : loop * d;
            if (p < loopStart) p = loopStart;
            var loopEnd = loopStart + d;
            var segEnd = Math.Min(to, loopEnd);
            var atLoopStart = p <= loopStart;
            if (atLoopStart && loop > 0 && LoopKind == LoopType.Restart) RewindEntries();

            var inclusive = atLoopStart && (loop == 0 ? Fresh : LoopKind == LoopType.Restart);
            var a = Math.Max(0, p - loopStart);
            var b = segEnd - loopStart;
            if (LoopKind == LoopType.Yoyo && (loop & 1) == 1) PassBackward(d - a, d - b, inclusive, silent);
            else PassForward(a, b, inclusive, silent);
            Fresh = false;
            if (!IsActive) return;
            if (!silent && segEnd >= loopEnd)
            {
                StepCompleteAction?.Invoke();
                if (!IsActive) return;
            }
            p = segEnd;
        }
    }

    /// <summary>Playing backwards happens only when a yoyo parent runs this sequence in reverse.</summary>
    private void MoveBackward(double from, double to, bool silent)
    {
        var d = Length;
        var endless = double.IsPositiveInfinity(d);
        var p = from;
        var crossed = false;
        long passes = 0;
        while (p > to)
        {
            var loop = endless ? 0 : Math.Max(0, (long)Math.Ceiling(p / d) - 1);
            if (++passes > LoopReplayLimit)
            {
                var first = (long)Math.Floor(to / d);
                var skip = (loop - first - 2) & ~1L;
                if (skip > 0) loop -= skip;
            }
            var loopStart = endless ? 0 : loop * d;
            if (p > loopStart + d) p = loopStart + d;
            var segEnd = Math.Max(to, loopStart);
            // Entering a restarting loop from its end: its content must show the end state first.
            var inclusive = crossed && LoopKind == LoopType.Restart;
            if (inclusive) FastForwardEntries();

            var a = p - loopStart;
            var b = segEnd - loopStart;
            if (LoopKind == LoopType.Yoyo && (loop & 1) == 1) PassForward(d - a, d - b, inclusive, silent);
            else PassBackward(a, b, inclusive, silent);
            if (!IsActive) return;
            p = segEnd;
            crossed = true;
        }
    }

    /// <summary>
    /// Content time a → b (a ≤ b). Callbacks in (a, b] fire, [a, b] when <paramref name="inclusive"/>;
    /// tweens that overlap the span are drawn at b.
    /// </summary>
    private void PassForward(double a, double b, bool inclusive, bool silent)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Start > b) break;
            if (e.Callback is not null)
            {
                if (silent || !(e.Start > a || (inclusive && e.Start >= a))) continue;
                e.Callback();
            }
            else
            {
                if (e.End < a && e.Tween!.Rendered) continue; // already shows its end
                e.Tween!.GoTo(Math.Clamp(b - e.Start, 0, e.End - e.Start), silent);
            }
            if (!IsActive) return;
        }
    }

    /// <summary>
    /// Content time a → b backwards (a ≥ b). Callbacks in [b, a) fire, [b, a] when
    /// <paramref name="inclusive"/>; tweens that overlap the span are drawn at b, latest first.
    /// </summary>
    private void PassBackward(double a, double b, bool inclusive, bool silent)
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Start > a) continue;
            if (e.Callback is not null)
            {
                if (silent || e.Start < b || !(e.Start < a || inclusive)) continue;
                e.Callback();
            }
            else
            {
                if (e.End < b) continue;
                if (!e.Tween!.Rendered && e.Start >= a) continue; // never reached: nothing to undo
                e.Tween.GoTo(Math.Clamp(b - e.Start, 0, e.End - e.Start), silent);
            }
            if (!IsActive) return;
        }
    }

    private protected override void DrawStart() => RewindEntries();

    /// <summary>
    /// Back to never played, what it nests too; nested tweens given a new length since the last play
    /// keep their start and end later or sooner, and the sequence's length follows.
    /// </summary>
    private protected override void Reset()
    {
        base.Reset();
        var tweenEnd = 0.0;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Tween is not { } t) continue;
            t.ResetNested();
            e.End = e.Start + t.TotalTime;
            _entries[i] = e;
            if (e.End > tweenEnd) tweenEnd = e.End;
        }
        _tweenEnd = tweenEnd;
        _duration = Math.Max(_floor, tweenEnd);
    }

    /// <summary>Start state of every nested tween, latest first so earlier ones win.</summary>
    private void RewindEntries()
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
            _entries[i].Tween?.Rewind();
    }

    private void FastForwardEntries()
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var t = _entries[i].Tween;
            if (t is not null) t.GoTo(t.TotalTime, silent: true);
        }
    }
}
