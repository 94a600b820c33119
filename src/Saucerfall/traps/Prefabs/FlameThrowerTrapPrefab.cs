using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// The flamethrower: a fuel tank with a nozzle aimed across the lanes, a particle flame that
/// reaches the far lanes, and a capsule kill trigger along the flame that the trap switches on
/// and off.
/// </summary>
public static class FlameThrowerTrapPrefab
{
    public const float FLAME_LIFETIME = 0.6f;
    public const float FLAME_SPEED = 6.5f;

    private const float NOZZLE_HEIGHT = 0.45f;
    private const float NOZZLE_TIP = 0.8f;

    /// <param name="speed">Strikes per second at scale 1.</param>
    /// <param name="damingDuration">Seconds the flame burns on each strike.</param>
    public static TrapFlameThrower Build(Transform? parent = null, float speed = 1f, float damingDuration = 1f)
    {
        var slot = TrapModel.Slot("FlameThrowerTrap");
        var bases = TrapModel.SideBase(slot);
        var trap = TrapModel.Trap<TrapFlameThrower>(slot, TrapName.TrapFlameThrower, speed);
        trap._bases = new[] { bases };
        trap._damingDuration = damingDuration;

        var t = trap.Transform;
        TrapModel.Visual("Body", t, BodyMesh.Value, Vector3.Zero);

        // The cone of a particle system opens around its object's up: turn that up to +Z.
        var flame = TrapModel.Node("Flame", t, new Vector3(0, NOZZLE_HEIGHT, NOZZLE_TIP), TrapModel.AroundX(90f));
        trap._flameVfx = FlameParticles(flame);

        var reachStart = TrapModel.REACH_START;
        var length = TrapModel.REACH_END - reachStart;
        var kill = TrapModel.Node("KillTrigger", t, new Vector3(0, 0.35f, reachStart + length * 0.5f));
        var capsule = kill.AddComponent<CapsuleCollider>();
        capsule.Direction = CapsuleDirection.Z;
        capsule.Height = length;
        capsule.Radius = 0.55f;
        capsule.IsTrigger = true;
        capsule.Enabled = false;
        TrapModel.Killer(kill, onTrigger: true, onCollision: false);
        trap._killTrigger = capsule;

        return TrapModel.Finish(slot, trap, parent);
    }

    public static Prefab Create(float speed = 1f, float damingDuration = 1f) =>
        new("FlameThrowerTrap", () => Build(null, speed, damingDuration).Transform.Parent!.SceneObject);

    private static ParticleSystem FlameParticles(SceneObject o)
    {
        var ps = o.AddComponent<ParticleSystem>();
        ps.SharedMaterial = TrapModel.Flame;
        ps.MaxParticles = 256;
        ps.Loop = true;
        ps.Duration = 1f;
        ps.EmissionRate = 160f;
        ps.Shape = ParticleShape.Cone;
        ps.ConeAngle = 11f;
        ps.ShapeRadius = 0.08f;
        ps.StartSpeed = new FloatRange(FLAME_SPEED * 0.9f, FLAME_SPEED);
        ps.StartLifetime = FLAME_LIFETIME;
        ps.StartSize = new FloatRange(0.2f, 0.32f);
        ps.EndSizeScale = 2.3f;
        // Fire, not smoke: hot yellow at the nozzle burning down to orange and red at the tips,
        // each tongue flickering on its own beat. Additive puffs pile up to a white-hot core.
        ps.StartColor = new Color(1f, 0.72f, 0.16f, 0.7f);
        ps.StartColorAlt = new Color(1f, 0.55f, 0.08f, 0.65f);
        ps.EndColor = new Color(0.8f, 0.14f, 0.01f, 0.35f);
        ps.Flicker = 0.45f;
        ps.FlickerRate = 11f;
        ps.GravityModifier = -0.1f;
        ps.FadeOut = 0.6f;
        ps.AngularVelocity = new FloatRange(-90f, 90f);
        ps.CastShadows = false;
        return ps;
    }

    private static readonly Lazy<Mesh> BodyMesh = new(() =>
    {
        var b = new MeshBuilder();
        b.Color = new Color(0.75f, 0.18f, 0.15f);
        b.Cylinder(new Vector3(-0.25f, 0.6f, -0.2f), 0.24f, 0.8f, 12);
        b.Cylinder(new Vector3(0.25f, 0.6f, -0.2f), 0.24f, 0.8f, 12);
        b.Color = TrapModel.DarkSteel;
        b.Box(new Vector3(0, 0.3f, 0.05f), new Vector3(0.5f, 0.3f, 0.5f));
        b.Torus(new Vector3(-0.25f, 0.75f, -0.2f), 0.24f, 0.03f, 12, 4);
        b.Torus(new Vector3(0.25f, 0.75f, -0.2f), 0.24f, 0.03f, 12, 4);
        // Nozzle along +Z with a flared tip.
        b.Color = TrapModel.Steel;
        b.Push(new Vector3(0, NOZZLE_HEIGHT, 0.45f), TrapModel.AroundX(90f));
        b.Cylinder(Vector3.Zero, 0.11f, 0.7f, 10);
        b.Cylinder(new Vector3(0, 0.33f, 0), 0.1f, 0.16f, 0.12f, 10);
        b.Pop();
        b.Color = TrapModel.Hazard;
        b.Box(new Vector3(0, 0.62f, 0.25f), new Vector3(0.1f, 0.18f, 0.1f));
        return b.ToMesh("FlameThrowerBody");
    });
}
