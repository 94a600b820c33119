using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>A spiked roller lying across the lanes, turning without pause at the scaled rate.</summary>
public sealed class TrapSpinSpike : TrapBase
{
    internal Animator _animator = null!;

    protected override void ApplySpeed() => _animator.Speed = _speedScaled;
}
