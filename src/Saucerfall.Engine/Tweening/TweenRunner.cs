namespace Saucerfall.Engine;

public enum TweenUpdate { Frame, PhysicsStep }

/// <summary>Placeholder until the tween library lands.</summary>
public sealed class TweenRunner
{
    public void Update(TweenUpdate kind, float dt, float unscaledDt) { }
}
