using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>The tap effect: goes back to the object pool (leaving its parent) when its particle system stops.</summary>
public sealed class ClickVfx : Component, IParticleSystemStoppedHandler
{
    public void OnParticleSystemStopped() => World.Pool.Recycle(SceneObject, keepParent: false);
}
