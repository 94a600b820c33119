using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>A spinning blade running to and fro along a rail across the lanes, at the scaled rate.</summary>
public sealed class TrapSaw : TrapBase
{
    internal Animator _animator = null!;

    public override void SetSpeedScale(float scale)
    {
        base.SetSpeedScale(scale);
        _animator.Speed = _speedScaled;
    }
}
