using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// The tesla coil: a copper-ringed column with a glowing sphere on top where the bolts start,
/// a detector sphere around its foot, <see cref="BOLT_COUNT"/> bolts (each a wide glow and a
/// bright core drawn with the lightning shader, and <see cref="FORK_COUNT"/> forks to the other
/// mobs a strike hits) and a pooled spark at every point struck.
/// </summary>
public static class TeslaTrapPrefab
{
    public const int BOLT_COUNT = 2;
    /// <summary>Long enough to be seen: about a quarter of a second at full brightness, then a fade.</summary>
    public const float BOLT_LIFETIME = 0.4f;
    public const int FORK_COUNT = 8;
    public const float BOLT_FRAME_SPEED = 14f;

    private static readonly Vector3 SourcePoint = new(0, 2.25f, 0);

    /// <summary>The impact spark: a burst of blue sparks that returns to the pool once they are gone.</summary>
    public static readonly Prefab Spark = new("LightingSpark", BuildSpark);

    /// <param name="speed">Strikes per second at scale 1 while a mob is in range.</param>
    /// <param name="detectRange">Radius of the detector sphere (0 to 20).</param>
    /// <param name="aoeRadius">Radius around the target in which mobs are hit (0 to 10).</param>
    public static TrapTesla Build(Transform? parent = null, float speed = 1f, float detectRange = 3.5f, float aoeRadius = 1f)
    {
        var slot = TrapModel.Slot("TeslaTrap");
        var bases = TrapModel.SideBase(slot);
        var trap = TrapModel.Trap<TrapTesla>(slot, TrapName.TrapTesla, speed);
        trap._bases = new[] { bases };
        trap._detectRange = Math.Clamp(detectRange, 0f, 20f);
        trap._aoeRadius = Math.Clamp(aoeRadius, 0f, 10f);

        var t = trap.Transform;
        TrapModel.Visual("Coil", t, CoilMesh.Value, Vector3.Zero);
        TrapModel.Visual("Orb", t, OrbMesh.Value, SourcePoint, material: TrapModel.Glow);
        trap._sourceLighting = TrapModel.Node("SourceLighting", t, SourcePoint).Transform;

        var detectorObject = TrapModel.Node("Detector", t, new Vector3(0, 0.3f, 0));
        var sphere = detectorObject.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = trap._detectRange;
        var detector = detectorObject.AddComponent<TrapDetector>();
        detector._collider = sphere;
        trap._detector = detector;

        var bolts = new LightingStrike[BOLT_COUNT];
        for (var i = 0; i < bolts.Length; i++) bolts[i] = Bolt("Bolt" + i, t);
        trap._lightingStrikes = bolts;

        return TrapModel.Finish(slot, trap, parent);
    }

    public static Prefab Create(float speed = 1f, float detectRange = 3.5f, float aoeRadius = 1f) =>
        new("TeslaTrap", () => Build(null, speed, detectRange, aoeRadius).Transform.Parent!.SceneObject);

    private static LightingStrike Bolt(string name, Transform parent)
    {
        var o = TrapModel.Node(name, parent, Vector3.Zero);
        // Widths in world units: at the level cameras' distance the glow is a dozen pixels
        // across and the core a few.
        var glow = o.AddComponent<LineRenderer>();
        glow.SharedMaterial = TrapModel.Bolt;
        glow.Width = 0.16f;
        glow.StartColor = glow.EndColor = new Color(0.5f, 0.75f, 1f, 0.9f);
        glow.CastShadows = false;
        var core = o.AddComponent<LineRenderer>();
        core.SharedMaterial = TrapModel.Bolt;
        core.Width = 0.06f;
        core.StartColor = core.EndColor = new Color(0.9f, 0.95f, 1f);
        core.CastShadows = false;
        glow.SetPositionCount(2);
        core.SetPositionCount(2);

        var forks = new LineRenderer[FORK_COUNT];
        for (var i = 0; i < forks.Length; i++)
        {
            var fork = TrapModel.Node("Fork" + i, o.Transform, Vector3.Zero).AddComponent<LineRenderer>();
            fork.SharedMaterial = TrapModel.Bolt;
            fork.Width = 0.09f;
            fork.StartColor = fork.EndColor = new Color(0.6f, 0.85f, 1f);
            fork.CastShadows = false;
            forks[i] = fork;
        }

        var strike = o.AddComponent<LightingStrike>();
        strike._lineRenderer = glow;
        strike._lineRenderer2 = core;
        strike._forks = forks;
        strike._splashVfx = Spark;
        strike._speed = BOLT_FRAME_SPEED;
        strike._lifeTime = BOLT_LIFETIME;
        o.SetActive(false);
        return strike;
    }

    private static SceneObject BuildSpark()
    {
        var o = new SceneObject("LightingSpark");
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.SharedMaterial = TrapModel.Flame;
        ps.PlayOnEnable = true;
        ps.AsBurst(16);
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.1f;
        ps.StartSpeed = new FloatRange(1.5f, 4f);
        ps.StartLifetime = new FloatRange(0.2f, 0.4f);
        ps.StartSize = new FloatRange(0.06f, 0.14f);
        ps.EndSizeScale = 0.3f;
        ps.StartColor = new Color(0.6f, 0.85f, 1f);
        ps.StartColorAlt = new Color(1f, 1f, 1f);
        ps.GravityModifier = 0.6f;
        ps.Damping = 1.5f;
        ps.CastShadows = false;
        o.AddComponent<LightingSpark>();
        // Sparks are built ahead while a stage loads: their particles' room with them, not at a first strike.
        ps.Reserve();
        return o;
    }

    private static readonly Lazy<Mesh> CoilMesh = new(() =>
    {
        var b = new MeshBuilder();
        b.Color = TrapModel.DarkSteel;
        b.Cylinder(new Vector3(0, 0.3f, 0), 0.42f, 0.32f, 0.3f, 12);
        b.Color = TrapModel.Steel;
        b.Cylinder(new Vector3(0, 1.2f, 0), 0.2f, 0.14f, 1.7f, 10);
        b.Color = TrapModel.Copper;
        for (var i = 0; i < 4; i++) b.Torus(new Vector3(0, 0.75f + i * 0.38f, 0), 0.3f - i * 0.03f, 0.07f, 14, 6);
        b.Color = TrapModel.DarkSteel;
        b.Cylinder(new Vector3(0, 2.02f, 0), 0.16f, 0.1f, 10);
        return b.ToMesh("TeslaCoil");
    });

    private static readonly Lazy<Mesh> OrbMesh = new(() =>
    {
        var b = new MeshBuilder { Flat = false, Color = new Color(0.6f, 0.85f, 1f) };
        b.Sphere(Vector3.Zero, 0.24f, 14, 10);
        return b.ToMesh("TeslaOrb");
    });
}
