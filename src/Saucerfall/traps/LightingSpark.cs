using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>The tesla's impact spark: goes back to the object pool once its particles are gone.</summary>
public sealed class LightingSpark : Component, IParticleSystemStoppedHandler
{
    public void OnParticleSystemStopped() => World.Pool.Recycle(SceneObject);
}
