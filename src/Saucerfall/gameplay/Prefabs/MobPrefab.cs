using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// The mob template: a physics body with the mob and its path follower on the root, a sphere
/// collider on its own child (so its growth can be scaled apart from the model), and the model
/// under <c>Visual</c> (scaled by type, turned to face the way it walks): a <c>Model</c> node
/// that draws every kind <see cref="MobVisuals.ModelScale"/> times its contact size (so a mob
/// reads from the default camera; contacts keep the template's size) and that a hit nudges,
/// holding the body drawn by a baked walk cycle and the gem effect that only gem mobs show.
/// </summary>
public static class MobPrefab
{
    public const string Name = "Mob";
    public const string LayerName = "ColliderWorld";

    /// <summary>Radius of the contact sphere in the template's units: a template mob is 0.5 wide.</summary>
    public const float ColliderRadius = 0.25f;

    /// <summary>Height of the contact sphere's centre above the feet.</summary>
    public const float ColliderHeight = 0.32f;

    private sealed class Slot
    {
        public Prefab? Prefab;
    }

    /// <summary>The world's mob template; the spawner and the doubling gate share it, and so its pool.</summary>
    public static Prefab Of(World world)
    {
        var slot = WorldSlot<Slot>.Of(world);
        return slot.Prefab ??= Create();
    }

    public static Prefab Create() => new(Name, Build);

    private static readonly Lazy<Material> GemMaterial = new(() => new Material("MobGem", new Color(0.35f, 0.95f, 1f))
    {
        Emission = new Color(0.15f, 0.45f, 0.55f),
    });

    private static readonly Lazy<Material> SparkleMaterial = new(() => new Material("MobGemSparkle", new Color(0.7f, 1f, 1f, 0.9f))
    {
        Shading = ShadingMode.Unlit,
        Blend = BlendMode.Additive,
    });

    private static readonly Lazy<Mesh> GemMesh = new(() =>
        new MeshBuilder().Push(Vector3.Zero, null, new Vector3(0.7f, 1f, 0.7f)).Icosphere(Vector3.Zero, 0.12f, 0).Pop().ToMesh("MobGem"));

    /// <summary>Builds one mob, switched off until the pool hands it out.</summary>
    public static SceneObject Build()
    {
        var layer = PhysicsLayers.NameToLayer(LayerName);
        var root = new SceneObject(Name) { Layer = layer };
        root.SetActive(false);

        // The body first: the follower looks it up when it is created.
        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Constraints = BodyConstraints.FreezeRotation;
        var follower = root.AddComponent<PathFollower>();
        var mob = root.AddComponent<MobBase>();

        var colliderObject = new SceneObject("Collider", root.Transform) { Layer = layer };
        colliderObject.Transform.LocalPosition = new Vector3(0f, ColliderHeight, 0f);
        var collider = colliderObject.AddComponent<SphereCollider>();
        collider.Radius = ColliderRadius;
        // Hundreds walk a lane pressed together: kept apart by the crowd separation, not by contacts.
        collider.Crowd = true;

        var visual = new SceneObject("Visual", root.Transform);
        var holder = new SceneObject("Model", visual.Transform);
        holder.Transform.LocalScale = new Vector3(MobVisuals.ModelScale);
        var model = new SceneObject("Body", holder.Transform);
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = MobVisuals.WalkOf(MobTypeID.Type1).GetFrame(0);
        renderer.SharedMaterial = MobVisuals.MaterialOf(MobTypeID.Type1);
        renderer.ShadowMesh = MobVisuals.ShadowOf(MobTypeID.Type1);
        renderer.FarBelowPixels = MobVisuals.FarBelowPixels;
        renderer.FarthestBelowPixels = MobVisuals.FarthestBelowPixels;
        var walk = model.AddComponent<MeshAnimator>();
        walk.Animation = MobVisuals.WalkOf(MobTypeID.Type1);

        var gem = BuildGemEffect(holder.Transform);

        mob._pathFollower = follower;
        mob._renderer = renderer;
        mob._anim = walk;
        mob._visual = visual.Transform;
        mob._model = holder.Transform;
        mob._collider = collider;
        mob._rigidbody = body;
        mob._blinkMat = MobVisuals.BlinkMaterial;
        mob._mobGemVFX = gem;
        return root;
    }

    /// <summary>A spinning gem over the head with a few sparkles rising off it.</summary>
    private static SceneObject BuildGemEffect(Transform parent)
    {
        var gem = new SceneObject("GemVFX", parent);
        gem.Transform.LocalPosition = new Vector3(0f, 0.98f, 0f);
        var crystal = new SceneObject("Gem", gem.Transform);
        var renderer = crystal.AddComponent<MeshRenderer>();
        renderer.Mesh = GemMesh.Value;
        renderer.SharedMaterial = GemMaterial.Value;
        renderer.CastShadows = false;
        var spin = crystal.AddComponent<Spin>();
        spin.DegreesPerSecond = 140f;
        spin.BobHeight = 0.05f;

        var sparkles = gem.AddComponent<ParticleSystem>();
        sparkles.SharedMaterial = SparkleMaterial.Value;
        sparkles.MaxParticles = 16;
        sparkles.Loop = true;
        sparkles.PlayOnEnable = true;
        sparkles.EmissionRate = 6f;
        sparkles.StartLifetime = new FloatRange(0.5f, 0.9f);
        sparkles.StartSpeed = new FloatRange(0.2f, 0.5f);
        sparkles.StartSize = new FloatRange(0.04f, 0.08f);
        sparkles.Shape = ParticleShape.Hemisphere;
        sparkles.ShapeRadius = 0.12f;
        sparkles.EndSizeScale = 0.2f;
        sparkles.SimulationSpace = ParticleSpace.World;
        sparkles.CastShadows = false;
        // Most lives of a pooled mob are not gem mobs: the first that is must not allocate.
        sparkles.Reserve();
        gem.SetActive(false);
        return gem;
    }
}
