using System.Numerics;

namespace Saucerfall.Engine;

/// <summary>Physics of the world running on this thread, for game code.</summary>
public static class Physics
{
    /// <summary>
    /// Default contact offset of colliders, in world units: the margin game code reserves around a
    /// shape when it spaces things out. The simulation keeps its own contact margins.
    /// </summary>
    public const float DefaultContactOffset = 0.01f;

    public static Vector3 Gravity
    {
        get => PhysicsWorld.Of(World.RequireCurrent).Gravity;
        set => PhysicsWorld.Of(World.RequireCurrent).Gravity = value;
    }

    /// <inheritdoc cref="PhysicsWorld.OverlapSphere"/>
    public static int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results, bool includeTriggers = true) =>
        PhysicsWorld.Of(World.RequireCurrent).OverlapSphere(center, radius, layerMask, results, includeTriggers);
}
