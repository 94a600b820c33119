using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// A hammer that swings down across the lanes on each strike and back up when its damaging
/// phase ends. Its period never drops below the hold plus the time both clips take at the
/// current playback speed, so a swing always finishes before the next one.
/// </summary>
public sealed class TrapHammer : TrapDamageByDuration
{
    public const string STATE_DOWN = "HammerTrap_anim_down";
    public const string STATE_UP = "HammerTrap_anim_up";
    private const float TRANSITION = 0.3f;

    internal Animator animator = null!;
    private float _totalClipTime;

    public float TotalClipTime => _totalClipTime;

    protected override void Awake() => _totalClipTime = TrapAnimation.TotalClipLength(animator);

    protected override void ApplySpeed()
    {
        animator.Speed = _speedScaled;
        _minInterval = _damingDuration + _totalClipTime / animator.Speed;
    }

    protected override void DoDamage()
    {
        base.DoDamage();
        animator.CrossFade(STATE_DOWN, TRANSITION);
    }

    protected override void StopDamage()
    {
        base.StopDamage();
        animator.CrossFade(STATE_UP, TRANSITION);
    }
}
