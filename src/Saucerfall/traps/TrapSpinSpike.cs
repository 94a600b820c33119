using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>A spiked roller lying across the lanes, turning without pause at the scaled rate.</summary>
public sealed class TrapSpinSpike : TrapBase
{
    internal Animator _animator = null!;

    public override void SetSpeedScale(float scale)
    {
        base.SetSpeedScale(scale);
        _animator.Speed = _speedScaled;
    }
}
