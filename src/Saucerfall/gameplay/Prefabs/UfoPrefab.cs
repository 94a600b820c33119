using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// The level's spawner: the <see cref="MobSpawner"/> on the root, the holder of released mobs
/// beside it, and the UFO above. The UFO's animation controller parks it out of sight, lands it
/// ("ufo_landing": a descent that wobbles out, then straight on to the idle) and keeps it
/// hovering ("ufo_idle": a slow bob and sway, the rim lights circling). Under the hull hang the
/// spawn point and the tractor-beam particles shown while mobs are released.
/// </summary>
public static class UfoPrefab
{
    public const string AwayState = "ufo_away";

    /// <summary>Height of the hovering UFO above the spawner's root.</summary>
    public const float HoverHeight = 2.4f;

    /// <summary>Where the UFO waits, and starts its descent from.</summary>
    public const float ParkedHeight = 14f;

    public const float LandingLength = 2.2f;
    public const float IdleLength = 2f;

    private static readonly Lazy<AnimatorController> Controller = new(CreateController);
    private static readonly Lazy<Mesh> HullMesh = new(BuildHull);
    private static readonly Lazy<Mesh> DomeMesh = new(() =>
        new MeshBuilder().Push(new Vector3(0f, 0.1f, 0f), null, new Vector3(1f, 0.78f, 1f)).Icosphere(Vector3.Zero, 0.36f, 1).Pop().ToMesh("UfoDome"));
    private static readonly Lazy<Mesh> LightsMesh = new(BuildLights);
    private static readonly Lazy<Mesh> BeamMesh = new(() => new MeshBuilder { Flat = false }.Cylinder(new Vector3(0f, -1.2f, 0f), 0.55f, 0.2f, 2.4f, 16, caps: false).ToMesh("UfoBeam"));

    private static readonly Lazy<Material> HullMaterial = new(() => new Material("UfoHull", new Color(0.62f, 0.66f, 0.74f)));
    private static readonly Lazy<Material> DomeMaterial = new(() => new Material("UfoDome", new Color(0.45f, 0.95f, 1f, 0.55f))
    {
        Blend = BlendMode.Alpha,
        Emission = new Color(0.05f, 0.2f, 0.25f),
        RenderOrder = 1,
    });
    private static readonly Lazy<Material> LightsMaterial = new(() => new Material("UfoLights", Color.White) { Shading = ShadingMode.Unlit });
    private static readonly Lazy<Material> BeamMaterial = new(() => new Material("UfoBeam", new Color(0.4f, 1f, 0.6f, 0.25f))
    {
        Blend = BlendMode.Alpha,
        Emission = new Color(0.2f, 0.55f, 0.3f),
        RenderOrder = 2,
    });
    private static readonly Lazy<Material> SparkMaterial = new(() => new Material("UfoBeamSparks", new Color(0.6f, 1f, 0.7f, 0.9f))
    {
        Shading = ShadingMode.Unlit,
        Blend = BlendMode.Additive,
        RenderOrder = 3,
    });

    /// <summary>The UFO's states, shared by every spawner (the clips carry the listener's events).</summary>
    public static AnimatorController SharedController => Controller.Value;

    /// <summary>A spawner releasing copies of <paramref name="mobPrefab"/>, under <paramref name="parent"/> if given.</summary>
    public static MobSpawner Build(Prefab mobPrefab, Transform? parent = null)
    {
        var root = new SceneObject("MobSpawner");
        root.SetActive(false);
        if (parent is not null) root.Transform.SetParent(parent, false);
        // The spawner before the UFO: each frame it counts time before the UFO's animation runs,
        // so the release that the idle start prepares happens on the frame after.
        var spawner = root.AddComponent<MobSpawner>();

        var holder = new SceneObject("MobHolder", root.Transform);

        var ufo = Saucer(root.Transform);

        var spawnPoint = new SceneObject("SpawnPoint", ufo.Transform);
        spawnPoint.Transform.LocalPosition = new Vector3(0f, -0.35f, 0f);

        var beam = BuildBeam(ufo.Transform);

        var animator = ufo.GetComponent<Animator>()!;
        var listener = ufo.AddComponent<AnimationEventListener>();

        spawner._mobHolder = holder.Transform;
        spawner._spawnPoint = spawnPoint.Transform;
        spawner._ufoAnimator = animator;
        spawner._ufoAnimationEventListener = listener;
        spawner._ufoSpawningPartical = beam;
        spawner._mobPfb = mobPrefab;
        root.SetActive(true);
        return spawner;
    }

    /// <summary>
    /// The saucer alone under <paramref name="parent"/>: hull, dome, rim lights and its animator
    /// with the shared states (the home screen parks one on the current stage).
    /// </summary>
    public static SceneObject Saucer(Transform parent)
    {
        var ufo = new SceneObject("Ufo", parent);
        ufo.Transform.LocalPosition = new Vector3(0f, ParkedHeight, 0f);
        AddRenderer(ufo, "Hull", HullMesh.Value, HullMaterial.Value);
        AddRenderer(ufo, "Dome", DomeMesh.Value, DomeMaterial.Value).CastShadows = false;
        AddRenderer(ufo, "Lights", LightsMesh.Value, LightsMaterial.Value).CastShadows = false;
        ufo.AddComponent<Animator>().Controller = SharedController;
        return ufo;
    }

    private static MeshRenderer AddRenderer(SceneObject parent, string name, Mesh mesh, Material material)
    {
        var part = new SceneObject(name, parent.Transform);
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>The tractor beam: a faint cone of light and sparks drifting down it.</summary>
    private static SceneObject BuildBeam(Transform ufo)
    {
        var beam = new SceneObject("SpawningFx", ufo);
        beam.Transform.LocalPosition = new Vector3(0f, -0.2f, 0f);
        var cone = AddRenderer(beam, "Beam", BeamMesh.Value, BeamMaterial.Value);
        cone.CastShadows = false;
        cone.ReceiveShadows = false;

        var sparks = new SceneObject("Sparks", beam.Transform);
        // The emitter's cone opens along its up axis: turn it to point down.
        sparks.Transform.LocalRotation = MathEx.Euler(180f, 0f, 0f);
        var particles = sparks.AddComponent<ParticleSystem>();
        particles.SharedMaterial = SparkMaterial.Value;
        particles.MaxParticles = 64;
        particles.Loop = true;
        particles.PlayOnEnable = true;
        particles.Duration = 1f;
        particles.EmissionRate = 24f;
        particles.StartLifetime = new FloatRange(0.7f, 1.1f);
        particles.StartSpeed = new FloatRange(1.4f, 2.2f);
        particles.StartSize = new FloatRange(0.06f, 0.14f);
        particles.Shape = ParticleShape.Cone;
        particles.ConeAngle = 12f;
        particles.ShapeRadius = 0.2f;
        particles.EndSizeScale = 0.3f;
        particles.CastShadows = false;
        beam.SetActive(false);
        return beam;
    }

    private static AnimatorController CreateController()
    {
        var controller = new AnimatorController("Ufo");
        var away = new AnimationClip(AwayState, 0.1f, loop: false, static (pose, _) =>
            pose.SetLocalPosition("", new Vector3(0f, ParkedHeight, 0f)));
        var landing = new AnimationClip(MobSpawner.UfoLandingState, LandingLength, loop: false, Landing);
        var idle = new AnimationClip(MobSpawner.UfoIdleState, IdleLength, loop: true, Idle);
        // Parked first: the default state, so a fresh UFO waits until the stage starts it.
        controller.AddState(away);
        controller.AddState(landing);
        controller.AddState(idle);
        controller.AddTransition(MobSpawner.UfoLandingState, MobSpawner.UfoIdleState);
        return controller;
    }

    /// <summary>Drops from the parked height and settles at the hover height, wobbling less and less.</summary>
    private static void Landing(AnimationPose pose, float time)
    {
        var t = Math.Clamp(time / LandingLength, 0f, 1f);
        var settle = 1f - MathF.Pow(1f - t, 3f);
        var y = MathEx.Lerp(ParkedHeight, HoverHeight, settle);
        var fade = 1f - t;
        var roll = 14f * MathF.Sin(t * MathF.PI * 5f) * fade;
        var pitch = 6f * MathF.Sin(t * MathF.PI * 3f + 0.6f) * fade;
        // Ends on the idle's first pose (bob and sway at phase 0), so the switch does not jump.
        pose.SetLocalPosition("", new Vector3(0f, y, 0f));
        pose.SetLocalRotation("", MathEx.Euler(pitch, 0f, roll + IdleSway(0f) * t));
        pose.SetLocalRotation("Lights", MathEx.Euler(0f, 540f * t, 0f));
    }

    /// <summary>Hovers: a slow bob and sway while the rim lights circle.</summary>
    private static void Idle(AnimationPose pose, float time)
    {
        var phase = time / IdleLength;
        var bob = 0.1f * MathF.Sin(phase * MathF.Tau);
        pose.SetLocalPosition("", new Vector3(0f, HoverHeight + bob, 0f));
        pose.SetLocalRotation("", MathEx.Euler(0f, 0f, IdleSway(phase)));
        pose.SetLocalRotation("Lights", MathEx.Euler(0f, 540f + 360f * phase, 0f));
    }

    private static float IdleSway(float phase) => 2.5f * MathF.Sin(phase * MathF.Tau + 1f);

    private static Mesh BuildHull()
    {
        var b = new MeshBuilder();
        // Saucer: a flattened sphere with a rim, a darker belly plate and three landing legs.
        b.Push(Vector3.Zero, null, new Vector3(1.7f, 0.36f, 1.7f)).Icosphere(Vector3.Zero, 0.5f, 2).Pop();
        b.Color = new Color(0.8f, 0.82f, 0.86f);
        b.Torus(Vector3.Zero, 0.82f, 0.07f, 24, 6);
        b.Color = new Color(0.42f, 0.44f, 0.5f);
        b.Cylinder(new Vector3(0f, -0.12f, 0f), 0.42f, 0.3f, 0.1f, 16);
        for (var i = 0; i < 3; i++)
        {
            var a = i * MathF.Tau / 3f;
            var foot = new Vector3(MathF.Cos(a) * 0.5f, -0.3f, MathF.Sin(a) * 0.5f);
            b.Cylinder(foot + new Vector3(0f, 0.1f, 0f), 0.025f, 0.22f, 6);
            b.Cylinder(foot, 0.07f, 0.05f, 0.03f, 8);
        }
        return b.ToMesh("UfoHull");
    }

    private static Mesh BuildLights()
    {
        var b = new MeshBuilder();
        const int count = 12;
        for (var i = 0; i < count; i++)
        {
            var a = i * MathF.Tau / count;
            b.Color = i % 2 == 0 ? new Color(1f, 0.9f, 0.3f) : new Color(1f, 0.35f, 0.8f);
            b.Icosphere(new Vector3(MathF.Cos(a) * 0.7f, -0.02f, MathF.Sin(a) * 0.7f), 0.055f, 0);
        }
        return b.ToMesh("UfoLights");
    }
}
