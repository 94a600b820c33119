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
    // The pending delayed switch-off: counted down once per frame after the strike check, as a
    // routine resuming after the frame step would, without making one per stop.
    private bool _delayStopPending;
    private float _delayStopLeft;

    public CapsuleCollider KillTrigger => _killTrigger;
    public ParticleSystem FlameVfx => _flameVfx;

    /// <summary>How long the kill trigger stays on after the next stop.</summary>
    public float DelayParticalStopTime => _delayParticalStopTime;

    public bool IsSwitchOffPending => _delayStopPending;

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
        // Like a routine, the pending switch-off ends with the object.
        _delayStopPending = false;
    }

    protected override void Update()
    {
        base.Update();
        if (!_delayStopPending) return;
        _delayStopLeft -= World.Time.DeltaTime;
        if (_delayStopLeft > 0f) return;
        _killTrigger.Enabled = false;
        _delayStopPending = false;
    }

    protected override void DoDamage()
    {
        base.DoDamage();
        _flameVfx.Play();
        _killTrigger.Enabled = true;
        _delayStopPending = false;
    }

    protected override void StopDamage()
    {
        base.StopDamage();
        _flameVfx.Stop();
        _timeMark = Time.Now;
        StartDelayedSwitchOff();
    }

    // Waits whole frames until the delay has run out; with no delay the trigger goes off at once.
    private void StartDelayedSwitchOff()
    {
        if (_delayParticalStopTime <= 0f)
        {
            _killTrigger.Enabled = false;
            return;
        }
        _delayStopLeft = _delayParticalStopTime;
        _delayStopPending = true;
    }

    /// <summary>The flame has died out completely: the next switch-off waits 30% of the time that took.</summary>
    public void OnStopThrowCompletely() => _delayParticalStopTime = (Time.Now - _timeMark) * 0.3f;
}
