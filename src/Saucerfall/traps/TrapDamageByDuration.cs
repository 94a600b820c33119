using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// A trap that strikes on a timer and stays in its damaging phase for a fixed time after each
/// strike. The period is the larger of one over the scaled rate and <see cref="_minInterval"/>;
/// the cycle runs whether or not a mob is near. Hiding the trap pauses its counters, it never
/// resets them.
/// </summary>
public abstract class TrapDamageByDuration : TrapBase
{
    internal float _damingDuration;

    protected float _intervalCounter;
    protected float _damingDurationCounter;
    protected bool _isDaming;
    protected float _minInterval;

    /// <summary>Length of the damaging phase after each strike.</summary>
    public float DamingDuration => _damingDuration;

    /// <summary>Seconds since the last strike.</summary>
    public float IntervalCounter => _intervalCounter;

    public bool IsDaming => _isDaming;

    public float MinInterval => _minInterval;

    /// <summary>Seconds between strikes at the current scale (infinite at rate 0).</summary>
    public float Period => MathF.Max(1f / _speedScaled, _minInterval);

    protected override void Update()
    {
        _intervalCounter += World.Time.DeltaTime;
        if (_intervalCounter >= Period)
        {
            // A late strike does not shorten the next period: the overshoot is dropped.
            _intervalCounter = 0f;
            DoDamage();
        }
    }

    protected override void LateUpdate()
    {
        if (!_isDaming) return;
        _damingDurationCounter += World.Time.DeltaTime;
        if (_damingDurationCounter >= _damingDuration)
        {
            _damingDurationCounter = 0f;
            StopDamage();
        }
    }

    protected virtual void DoDamage()
    {
        _isDaming = true;
        _damingDurationCounter = 0f;
    }

    protected virtual void StopDamage() => _isDaming = false;

    /// <summary>Copies the strike counter of a timed trap, so traps of one kind and rate strike together.</summary>
    public override void SyncAction(TrapBase? source)
    {
        if (source is TrapDamageByDuration timed) _intervalCounter = timed._intervalCounter;
    }
}
