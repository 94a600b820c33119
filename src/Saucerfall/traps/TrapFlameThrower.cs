using System.Collections;
using System.Reactive.Disposables;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// A flamethrower: each strike lights the flame and switches its kill trigger on; at the end of
/// the hold the flame stops and the trigger goes off after a delay, 30% of the time the last
/// flame took to die out (0.1 s before the first has), so mobs walking into the fading flame
/// are still hit.
/// </summary>
public sealed class TrapFlameThrower : TrapDamageByDuration
{
    internal CapsuleCollider _killTrigger = null!;
    internal ParticleSystem _flameVfx = null!;

    private CompositeDisposable? _disposables;
    private float _delayParticalStopTime = 0.1f;
    private float _timeMark;
    private Routine? _delayStopRoutine;

    public CapsuleCollider KillTrigger => _killTrigger;
    public ParticleSystem FlameVfx => _flameVfx;

    /// <summary>How long the kill trigger stays on after the next stop.</summary>
    public float DelayParticalStopTime => _delayParticalStopTime;

    public bool IsSwitchOffPending => _delayStopRoutine is not null;

    protected override void OnEnable()
    {
        _disposables = new CompositeDisposable();
        _disposables.Add(_flameVfx.WhenStopped.Subscribe(_ => OnStopThrowCompletely()));
        _killTrigger.Enabled = false;
    }

    protected override void OnDisable()
    {
        _disposables?.Dispose();
        _disposables = null;
        // Routines end with the object; a handle left behind would point at nothing.
        _delayStopRoutine = null;
    }

    protected override void DoDamage()
    {
        base.DoDamage();
        _flameVfx.Play();
        _killTrigger.Enabled = true;
        if (_delayStopRoutine is not null)
        {
            StopRoutine(_delayStopRoutine);
            _delayStopRoutine = null;
        }
    }

    protected override void StopDamage()
    {
        base.StopDamage();
        _flameVfx.Stop();
        _timeMark = Time.Now;
        var routine = StartRoutine(DelayStopKillTrigger());
        // With no delay the routine has already switched the trigger off and finished.
        _delayStopRoutine = routine.IsRunning ? routine : null;
    }

    private IEnumerator DelayStopKillTrigger()
    {
        var t = _delayParticalStopTime;
        while (t > 0f)
        {
            yield return null;
            t -= World.Time.DeltaTime;
        }
        _killTrigger.Enabled = false;
        _delayStopRoutine = null;
    }

    /// <summary>The flame has died out completely: the next switch-off waits 30% of the time that took.</summary>
    public void OnStopThrowCompletely() => _delayParticalStopTime = (Time.Now - _timeMark) * 0.3f;
}
