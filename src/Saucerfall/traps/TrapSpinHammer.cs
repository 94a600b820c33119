using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// Hammers on a rotor that turns without pause, clockwise or counter-clockwise; the only logic
/// is the playback speed. Its killer parts hit whatever the turning arms meet.
/// </summary>
public sealed class TrapSpinHammer : TrapBase
{
    public const string STATE_CW = "CW";
    public const string STATE_CCW = "CCW";

    internal Animator _animator = null!;
    internal bool CCW;

    public bool CounterClockwise => CCW;

    protected override void OnEnable() => _animator.Play(CCW ? STATE_CCW : STATE_CW);

    protected override void ApplySpeed() => _animator.Speed = _speedScaled;
}
