using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// A press that slams in across the lanes, stays in for its hold and pulls back out. It keeps
/// its own timer: unlike the timed traps, a late strike carries its overshoot into the next
/// period. The hold starts when the "in" clip has ended and relies on the clip events.
/// </summary>
public sealed class TrapSlam : TrapBase
{
    public const string STATE_IN = "SlamTrap_anim_In";
    public const string STATE_OUT = "SlamTrap_anim_Out";

    internal Vector3[] _basePos = Array.Empty<Vector3>();
    internal Animator _animator = null!;
    internal AnimationEventListener? _animEvent;
    internal float _delayOut;

    private float _totalClipTime;
    private float _delayCounter;
    private float _intervalCounter;
    private float _minInterval;
    private bool _slamedIn;

    public float TotalClipTime => _totalClipTime;
    public float DelayOut => _delayOut;
    public float IntervalCounter => _intervalCounter;
    public float MinInterval => _minInterval;
    public bool SlamedIn => _slamedIn;

    /// <summary>Seconds between slams at the current scale.</summary>
    public float Period => MathF.Max(1f / _speedScaled, _minInterval);

    protected override void Awake() => _totalClipTime = TrapAnimation.TotalClipLength(_animator);

    // The clip-event handlers, made once: a show after a hide subscribes the same two again.
    private Action<string>? _onAnimEnd, _onAnimStart;

    internal override void Prepare()
    {
        base.Prepare();
        _onAnimEnd ??= OnAnimationEnd;
        _onAnimStart ??= OnAnimationStart;
    }

    protected override void OnEnable()
    {
        if (_animEvent is not null)
        {
            _animEvent.OnAnimationEnd += _onAnimEnd ??= OnAnimationEnd;
            _animEvent.OnAnimationStart += _onAnimStart ??= OnAnimationStart;
        }
        ApplySpeed();
    }

    protected override void OnDisable()
    {
        if (_animEvent is null) return;
        _animEvent.OnAnimationEnd -= _onAnimEnd;
        _animEvent.OnAnimationStart -= _onAnimStart;
    }

    protected override void ApplySpeed()
    {
        _animator.Speed = _speedScaled;
        _minInterval = _totalClipTime / _animator.Speed + _delayOut / _speedScaled;
    }

    protected override void Update()
    {
        var dt = World.Time.DeltaTime;
        _intervalCounter += dt;
        var period = Period;
        if (_intervalCounter >= period)
        {
            _intervalCounter -= period;
            DoDamage();
        }

        if (_slamedIn)
        {
            _delayCounter += dt;
            if (_delayCounter > _delayOut / _speedScaled)
            {
                _delayCounter = 0f;
                _animator.Play(STATE_OUT);
            }
        }
    }

    public void DoDamage() => _animator.Play(STATE_IN);

    private void OnAnimationEnd(string clipName)
    {
        if (clipName == STATE_IN) _slamedIn = true;
    }

    private void OnAnimationStart(string clipName)
    {
        if (clipName == STATE_OUT) _slamedIn = false;
    }
}
