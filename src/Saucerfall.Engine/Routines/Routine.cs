using System.Collections;

namespace Saucerfall.Engine;

/// <summary>Wait the given seconds of scaled game time. Immutable, so one instance can be reused.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait the given seconds of real time; unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume in the next physics step, before the physics world advances.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resume once the predicate answers true (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate;
}

/// <summary>Resume once the predicate answers false (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate;
}

/// <summary>
/// A running routine: a stack of iterators (a yielded iterator runs nested) and what it waits for.
/// The handle stops it; <see cref="IsRunning"/> tells whether it is still going.
/// </summary>
public sealed class Routine
{
    internal enum Wait { None, Frame, Scaled, Real, Fixed, Until, While, Other }

    private readonly List<IEnumerator> _stack = new(2);
    internal Wait Waiting;
    internal double WakeAt;
    internal Func<bool>? Condition;
    internal Routine? Awaited;
    internal bool Scheduled;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Add(body);
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        MarkStopped();
        Owner.ForgetRoutine(this);
    }

    internal void MarkStopped()
    {
        IsRunning = false;
        _stack.Clear();
        Condition = null;
        Awaited = null;
    }

    /// <summary>Running again from the start of <paramref name="body"/>, waiting for nothing.</summary>
    internal void Rearm(IEnumerator body)
    {
        _stack.Clear();
        _stack.Add(body);
        Waiting = Wait.None;
        WakeAt = 0;
        Condition = null;
        Awaited = null;
        IsRunning = true;
    }

    /// <summary>Runs until the next yield that waits; false when the routine is finished.</summary>
    internal bool Step(GameTime time)
    {
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack[^1];
            var more = top.MoveNext();
            if (!IsRunning) return false; // stopped from inside its own body (its last act may switch its object off)
            if (!more)
            {
                _stack.RemoveAt(_stack.Count - 1);
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Waiting = Wait.Frame;
                    return true;
                case WaitForSeconds w:
                    Waiting = Wait.Scaled;
                    WakeAt = time.Time + w.Seconds;
                    return true;
                case WaitForSecondsRealtime w:
                    Waiting = Wait.Real;
                    WakeAt = time.RealtimeSinceStartup + w.Seconds;
                    return true;
                case WaitForFixedUpdate:
                    Waiting = Wait.Fixed;
                    return true;
                case WaitUntil u:
                    Waiting = Wait.Until;
                    Condition = u.Predicate;
                    return true;
                case WaitWhile w:
                    Waiting = Wait.While;
                    Condition = w.Predicate;
                    return true;
                case IEnumerator nested:
                    _stack.Add(nested);
                    continue;
                case Routine other:
                    Waiting = Wait.Other;
                    Awaited = other;
                    return true;
                default:
                    Waiting = Wait.Frame;
                    return true;
            }
        }
        if (IsRunning) Stop();
        return false;
    }

    /// <summary>Whether a frame-time wait is over.</summary>
    internal bool ReadyInFrame(GameTime time) => Waiting switch
    {
        Wait.Frame => true,
        Wait.Scaled => time.Time >= WakeAt,
        Wait.Real => time.RealtimeSinceStartup >= WakeAt,
        Wait.Until => Condition!(),
        Wait.While => !Condition!(),
        Wait.Other => Awaited is null || !Awaited.IsRunning,
        _ => false,
    };
}

/// <summary>Resumes routines in the frame and physics-step phases, in start order.</summary>
internal sealed class RoutineScheduler(World world)
{
    private readonly List<Routine?> _routines = new();
    private int _holes;

    public int Count => _routines.Count - _holes;

    public void Start(Routine r)
    {
        if (!r.Step(world.Time)) return;
        r.Scheduled = true;
        _routines.Add(r);
    }

    /// <summary>Takes a stopped routine out of its place in the order, so that starting it again puts it last.</summary>
    public void Forget(Routine r)
    {
        if (!r.Scheduled) return;
        var i = _routines.IndexOf(r);
        if (i >= 0) Drop(i);
        else r.Scheduled = false;
    }

    public void ResumeFrame() => Resume(fixedStep: false);

    public void ResumeFixed() => Resume(fixedStep: true);

    private void Resume(bool fixedStep)
    {
        var time = world.Time;
        var count = _routines.Count; // routines started now wait for the next pass
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r is null) continue;
            if (!r.IsRunning) { Drop(i); continue; }
            var ready = fixedStep ? r.Waiting == Routine.Wait.Fixed : r.Waiting != Routine.Wait.Fixed && r.ReadyInFrame(time);
            if (!ready) continue;
            if (!r.Step(time)) Drop(i);
        }
        Compact();
    }

    private void Drop(int i)
    {
        _routines[i]!.Scheduled = false;
        _routines[i] = null;
        _holes++;
    }

    private void Compact()
    {
        if (_holes == 0) return;
        _routines.RemoveAll(static r => r is null);
        _holes = 0;
    }
}
