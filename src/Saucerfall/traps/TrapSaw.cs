using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>A spinning blade running to and fro along a rail across the lanes, at the scaled rate.</summary>
public sealed class TrapSaw : TrapBase
{
    internal Animator _animator = null!;

    protected override void ApplySpeed() => _animator.Speed = _speedScaled;
}
