using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// A row of spikes across the lanes that ripple up and down on each strike, the two clips by
/// turns. One clip lasts exactly the damaging phase at the current scale; the base rate only
/// bounds the period from below.
/// </summary>
public sealed class TrapSpikeLine : TrapDamageByDuration
{
    public const string STATE_UP_1 = "SpikeLine_anim_up_1";
    public const string STATE_UP_2 = "SpikeLine_anim_up_2";

    internal Animator animator = null!;
    private float _clipTime;
    private int _animCounter;

    public float ClipTime => _clipTime;

    /// <summary>Strikes made so far; odd counts play the second clip next.</summary>
    public int AnimCounter => _animCounter;

    protected override void Awake() => _clipTime = TrapAnimation.FirstClipLength(animator);

    protected override void ApplySpeed()
    {
        animator.Speed = _clipTime / (_damingDuration / _scaleSpeed);
        _minInterval = _clipTime / animator.Speed;
    }

    protected override void DoDamage()
    {
        base.DoDamage();
        animator.Play(_animCounter % 2 == 1 ? STATE_UP_2 : STATE_UP_1);
        _animCounter++;
    }
}
