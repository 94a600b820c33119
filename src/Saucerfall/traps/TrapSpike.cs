using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// A bed of spikes that shoots up on each strike and sinks at the end of the hold. Its damage
/// collider follows the clips: on as a trigger while rising (mobs entering are hit), solid once
/// up, off when the spikes are down again. The hold is raised once and for good to cover the
/// rising clip at the slowest speed seen.
/// </summary>
public sealed class TrapSpike : TrapDamageByDuration
{
    public const string STATE_UP = "SpikeTrap_anim_up";
    public const string STATE_DOWN = "SpikeTrap_anim_down";

    internal Animator animator = null!;
    internal Collider _damgeTriger = null!;
    private float _totalClipTime;
    private float _spikeUpTime;
    private AnimationEventListener? _listener;

    public float TotalClipTime => _totalClipTime;

    public float SpikeUpTime => _spikeUpTime;

    public Collider DamageTrigger => _damgeTriger;

    protected override void Awake()
    {
        _listener = SceneObject.GetComponentInChildren<AnimationEventListener>(true);
        if (_listener is not null)
        {
            _listener.OnAnimationEnd += OnAnimationEnd;
            _listener.OnAnimationStart += OnAnimationStart;
        }
        _totalClipTime = TrapAnimation.TotalClipLength(animator);
        _spikeUpTime = TrapAnimation.ClipLength(animator, STATE_UP);
    }

    protected override void OnDestroy()
    {
        if (_listener is null) return;
        _listener.OnAnimationEnd -= OnAnimationEnd;
        _listener.OnAnimationStart -= OnAnimationStart;
    }

    protected override void ApplySpeed()
    {
        animator.Speed = _speedScaled;
        _minInterval = _damingDuration + _totalClipTime / animator.Speed;
        // Never shrinks again: later periods are computed with the raised hold.
        var upHold = _spikeUpTime / animator.Speed;
        if (upHold > _damingDuration) _damingDuration = upHold;
    }

    protected override void DoDamage()
    {
        base.DoDamage();
        animator.Play(STATE_UP);
    }

    protected override void StopDamage()
    {
        base.StopDamage();
        animator.Play(STATE_DOWN);
    }

    private void OnAnimationStart(string clipName)
    {
        if (clipName != STATE_UP) return;
        _damgeTriger.Enabled = true;
        _damgeTriger.IsTrigger = true;
    }

    private void OnAnimationEnd(string clipName)
    {
        if (clipName == STATE_UP) _damgeTriger.IsTrigger = false;
        else if (clipName == STATE_DOWN) _damgeTriger.Enabled = false;
    }
}
