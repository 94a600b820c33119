using System.Numerics;

namespace Saucerfall.Engine;

/// <summary>How a looping tween starts its next loop.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start and play forward again.</summary>
    Restart,

    /// <summary>Play backwards, then forwards, alternately; an even count ends where it began.</summary>
    Yoyo,
}

/// <summary>How an Euler-angle rotation tween reaches its end angles.</summary>
public enum RotateMode
{
    /// <summary>Each axis turns the short way (at most 180°).</summary>
    Fast,

    /// <summary>The angles are interpolated as given, so −720° is two full turns.</summary>
    FastBeyond360,
}

/// <summary>
/// A timed animation run by a world's <see cref="TweenRunner"/>: a value tween (<see cref="Tween{T}"/>)
/// or a <see cref="Sequence"/> of them. A tween starts on the first runner update after it is made,
/// plays its delay, its loops and its callbacks, and is dropped when it completes or is killed;
/// a dropped handle stays inert: the runner never reuses it, only its owner may <see cref="Replay"/> it. Tweens placed in a sequence are driven by it and
/// cannot be controlled on their own. Options are set with the chainable methods of
/// <see cref="TweenSettings"/>; the static methods here create tweens on the current world.
/// </summary>
public abstract class Tween
{
    private double _position;
    private float _delayElapsed;
    private bool _delayDone;
    private bool _playing = true;
    private bool _complete;
    private bool _killed;

    private protected Tween(TweenRunner runner)
    {
        Runner = runner;
        Ease = runner.DefaultEase;
        Unscaled = runner.DefaultUnscaled;
    }

    /// <summary>
    /// Most loops one move replays (an update, or <see cref="Complete"/> of a tween repeated millions
    /// of times); loops beyond are skipped over, keeping the yoyo direction, without their callbacks.
    /// </summary>
    internal const long LoopReplayLimit = 1000;

    internal TweenRunner Runner { get; }

    /// <summary>Index in the runner's list, or −1 while not listed (nested, finished).</summary>
    internal int Slot = -1;

    internal Sequence? Parent;

    /// <summary>Set by the first runner update; from then on the timing can no longer change.</summary>
    internal bool Started;

    /// <summary>The tween has drawn its values at least once.</summary>
    internal bool Rendered;

    /// <summary>At time 0 after creation or a rewind: the callbacks placed at 0 are still due.</summary>
    private protected bool Fresh = true;

    internal int LoopCount = 1;
    internal LoopType LoopKind;
    internal float DelaySeconds;
    internal TweenUpdate UpdateKind;
    internal bool Unscaled;
    internal Ease Ease;
    internal Func<float, float>? CustomEase;
    internal Action? CompleteAction, UpdateAction, StepCompleteAction, KillAction;

    /// <summary>What the tween animates (transform tweens set their transform); used by kill by target.</summary>
    public object? Target { get; internal set; }

    /// <summary>Seconds of one loop. A sequence holding an endless tween lasts forever.</summary>
    public abstract float Duration { get; }

    /// <summary>Seconds of all loops, without the delay; infinite when it loops forever.</summary>
    public float TotalDuration => (float)TotalTime;

    /// <summary>Loops requested; −1 means forever.</summary>
    public int Loops => LoopCount;

    /// <summary>Seconds played so far, without the delay (0 .. <see cref="TotalDuration"/>).</summary>
    public float Elapsed => (float)_position;

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops => (int)Math.Min(CompletedLoopsAt(_position), int.MaxValue);

    /// <summary>Not yet completed or killed (a nested tween follows its sequence).</summary>
    public bool IsActive => Parent is null ? !_killed && !_complete : Root.IsActive;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => Parent is null ? IsActive && _playing : Root.IsPlaying;

    /// <summary>Played to its end (by time or by <see cref="Complete"/>).</summary>
    public bool IsComplete => Parent is null ? _complete : Root.IsComplete;

    /// <summary>Whether the tween sits inside a sequence.</summary>
    public bool IsNested => Parent is not null;

    internal Tween Root
    {
        get
        {
            Tween t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    internal double Position => _position;

    internal double TotalTime
    {
        get
        {
            double d = Duration;
            if (d <= 0) return 0;
            if (LoopCount < 0 || double.IsPositiveInfinity(d)) return double.PositiveInfinity;
            return d * LoopCount;
        }
    }

    // ---- control ----

    /// <summary>Resumes a paused tween.</summary>
    public void Play()
    {
        RequireTopLevel();
        _playing = true;
    }

    /// <summary>Stops advancing until <see cref="Play"/>; values stay where they are.</summary>
    public void Pause()
    {
        RequireTopLevel();
        _playing = false;
    }

    /// <summary>Back to the start values and playing again, delay included. No effect once finished.</summary>
    public void Restart()
    {
        RequireTopLevel();
        if (!IsActive) return;
        Rewind();
        _delayElapsed = 0;
        _delayDone = false;
        _playing = true;
    }

    /// <summary>
    /// Plays a finished top-level tween (completed or killed) again from its start, as if just made:
    /// listed with its runner again behind the tweens there, first advancing on the next update,
    /// its start values read afresh, its settings and callbacks kept. For an owner that keeps one
    /// transition and replays it instead of making a new one each time; a tween handed out to
    /// others should not be replayed, since they may take it for done.
    /// </summary>
    public void Replay()
    {
        RequireTopLevel();
        if (IsActive) throw new InvalidOperationException("Only a finished tween can be replayed; kill it first.");
        Reset();
        Runner.Relist(this);
    }

    /// <summary>Back to never played: time 0, not started, not drawn, not finished (and so for what it nests).</summary>
    private protected virtual void Reset()
    {
        _position = 0;
        _delayElapsed = 0;
        _delayDone = false;
        _playing = true;
        _complete = false;
        _killed = false;
        Started = false;
        Rendered = false;
        Fresh = true;
    }

    /// <summary>A replayed sequence resets what it nests.</summary>
    internal void ResetNested() => Reset();

    /// <summary>Whether the tween may take a new end value: it is not playing (not yet started, or finished).</summary>
    internal bool Idle
    {
        get
        {
            var root = Root;
            return !root.Started || !root.IsActive;
        }
    }

    /// <summary>
    /// Jumps to the end, firing the callbacks the jump passes and then OnComplete, and finishes the
    /// tween. A tween that loops forever has no end: it is only killed.
    /// </summary>
    public void Complete()
    {
        RequireTopLevel();
        if (!IsActive) return;
        var total = TotalTime;
        if (double.IsPositiveInfinity(total))
        {
            Kill();
            return;
        }
        Started = true;
        _delayDone = true;
        GoTo(total, silent: false);
        if (IsActive) Finish();
    }

    /// <summary>Stops the tween for good, leaving values where they are, or first completing it.</summary>
    public void Kill(bool complete = false)
    {
        RequireTopLevel();
        if (!IsActive) return;
        if (complete)
        {
            Complete();
            if (!IsActive) return;
        }
        _killed = true;
        Runner.Remove(this);
        KillAction?.Invoke();
    }

    private void RequireTopLevel()
    {
        if (Parent is not null)
            throw new InvalidOperationException("A tween inside a sequence is controlled through its sequence.");
    }

    // ---- running ----

    /// <summary>One runner update of a top-level tween.</summary>
    internal void Advance(float dt)
    {
        if (!_playing || _killed || _complete) return;
        Started = true;
        if (!_delayDone)
        {
            _delayElapsed += dt;
            if (_delayElapsed < DelaySeconds) return;
            dt = _delayElapsed - DelaySeconds;
            _delayDone = true;
        }
        GoTo(_position + dt, silent: false);
        if (!IsActive) return;
        if (_position >= TotalTime) Finish();
    }

    private void Finish()
    {
        _complete = true;
        Runner.Remove(this);
        CompleteAction?.Invoke();
        KillAction?.Invoke();
    }

    /// <summary>
    /// Moves the tween to a time of its own timeline (clamped to 0..total) and draws it there.
    /// Callbacks fire unless <paramref name="silent"/>. Sequences drive nested tweens this way.
    /// </summary>
    internal void GoTo(double position, bool silent)
    {
        var total = TotalTime;
        if (position > total) position = total;
        if (position < 0) position = 0;
        var old = _position;
        var wasRendered = Rendered;
        if (wasRendered && position == old) return;
        _position = position;
        Move(old, position, silent);
        Rendered = true;
        if (silent || !IsActive) return;

        UpdateAction?.Invoke();
        if (StepCompleteAction is not null && !ReportsOwnLoops)
        {
            var steps = wasRendered ? CompletedLoopsAt(position) - CompletedLoopsAt(old) : CompletedLoopsAt(position);
            steps = Math.Min(steps, LoopReplayLimit);
            for (long i = 0; i < steps && IsActive; i++) StepCompleteAction();
        }
        // A top-level tween reports completion when it finishes; a nested one each time it reaches its end.
        if (Parent is not null && IsActive && position >= total && (!wasRendered || old < total))
            CompleteAction?.Invoke();
    }

    /// <summary>Sequences fire OnStepComplete as they pass each loop end, between their callbacks.</summary>
    private protected virtual bool ReportsOwnLoops => false;

    /// <summary>Draws the tween at <paramref name="to"/>, coming from <paramref name="from"/>.</summary>
    private protected abstract void Move(double from, double to, bool silent);

    /// <summary>Back to time 0 and its start state without callbacks, as at a restarting loop of the parent.</summary>
    internal void Rewind()
    {
        if (Rendered) DrawStart();
        _position = 0;
        Fresh = true;
        Rendered = false; // drawn at the start; the next move plays from there as if new
    }

    /// <summary>Draws the state at time 0 (without walking back through the loops played).</summary>
    private protected virtual void DrawStart() => Move(_position, 0, silent: true);

    internal long CompletedLoopsAt(double position)
    {
        double d = Duration;
        if (d <= 0) return Rendered ? 1 : 0;
        if (position >= TotalTime) return LoopCount < 0 ? long.MaxValue : LoopCount;
        return (long)Math.Floor(position / d);
    }

    /// <summary>Where one loop of the tween stands at a time: loop index and 0..1 progress, yoyo applied.</summary>
    private protected float LoopProgress(double position)
    {
        double d = Duration;
        if (d <= 0) return 1f;
        long loop;
        double local;
        if (position >= TotalTime)
        {
            loop = LoopCount - 1;
            local = d;
        }
        else
        {
            loop = (long)Math.Floor(position / d);
            local = position - loop * d;
        }
        var t = (float)Math.Clamp(local / d, 0, 1);
        if (LoopKind == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        return t;
    }

    private protected float Eased(float t) => CustomEase is not null ? CustomEase(t) : Easing.Evaluate(Ease, t);

    internal void RequireUnlocked(string what)
    {
        if (Parent is not null)
            throw new InvalidOperationException($"Set {what} before the tween is placed in a sequence.");
        if (Started)
            throw new InvalidOperationException($"Set {what} before the tween starts.");
    }

    /// <summary>Whether the tween, or any tween nested in it, animates <paramref name="target"/>.</summary>
    internal virtual bool Animates(object target) => Equals(Target, target);

    // ---- creation on the current world ----

    private static TweenRunner Current => World.RequireCurrent.Tweens;

    /// <inheritdoc cref="TweenRunner.To(Func{float}, Action{float}, float, float)"/>
    public static Tween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Current.To(getter, setter, end, duration);

    public static Tween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Current.To(getter, setter, end, duration);

    public static Tween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Current.To(getter, setter, end, duration);

    public static Tween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Current.To(getter, setter, end, duration);

    public static Tween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Current.To(getter, setter, end, duration);

    /// <inheritdoc cref="TweenRunner.ToAlpha"/>
    public static Tween<Color> ToAlpha(Func<Color> getter, Action<Color> setter, float alpha, float duration) =>
        Current.ToAlpha(getter, setter, alpha, duration);

    /// <summary>A new empty sequence on the current world.</summary>
    public static Sequence Sequence() => Current.Sequence();

    /// <inheritdoc cref="TweenRunner.DelayedCall"/>
    public static Sequence DelayedCall(float delay, Action? callback) => Current.DelayedCall(delay, callback);

    /// <inheritdoc cref="TweenRunner.Kill"/>
    public static int KillTweensOf(object target, bool complete = false) => Current.Kill(target, complete);

    /// <inheritdoc cref="TweenRunner.KillAll"/>
    public static int KillAll(bool complete = false) => Current.KillAll(complete);

    /// <inheritdoc cref="TweenRunner.IsTweening"/>
    public static bool IsTweening(object target) => Current.IsTweening(target);
}
