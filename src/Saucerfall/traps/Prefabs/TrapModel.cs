using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// Shared pieces of the trap models. Every trap is built in the same frame of reference: the
/// slot's origin sits on the lane surface, +Y is up and +Z runs across the lanes (from a trap
/// beside the path towards the path; along the path's normal for traps lying on the path).
/// Traps beside the path stand about <see cref="SIDE_OFFSET"/> from the base path and reach to
/// <see cref="REACH_END"/>, so their moving pieces cross every lane of the platform.
/// </summary>
internal static class TrapModel
{
    /// <summary>Distance from the base path at which level data places side traps.</summary>
    public const float SIDE_OFFSET = 2.4f;

    /// <summary>Nearest lane to a side trap, along its +Z.</summary>
    public const float REACH_START = 0.5f;

    /// <summary>Farthest lane from a side trap, along its +Z.</summary>
    public const float REACH_END = 4.3f;

    /// <summary>Half the width of the lane band, for traps lying across the path.</summary>
    public const float HALF_LANES = 1.9f;

    // One lit material tinted by vertex colours keeps the draw calls few.
    private static readonly Lazy<Material> LitMaterial = new(() => new Material("TrapLit", Color.White));

    private static readonly Lazy<Material> FlameMaterial = new(() =>
        new Material("TrapFlame", Color.White) { Shading = ShadingMode.Unlit, Blend = BlendMode.Additive, RenderOrder = 10 });

    private static readonly Lazy<Material> BoltMaterial = new(() =>
        new Material("TrapBolt", new Color(0.55f, 0.8f, 1f)) { Shading = ShadingMode.Lightning, Blend = BlendMode.Additive, RenderOrder = 20 });

    private static readonly Lazy<Material> GlowMaterial = new(() =>
        new Material("TrapGlow", Color.White) { Shading = ShadingMode.Unlit });

    public static Material Lit => LitMaterial.Value;
    public static Material Flame => FlameMaterial.Value;
    public static Material Bolt => BoltMaterial.Value;
    public static Material Glow => GlowMaterial.Value;

    // Palette.
    public static readonly Color Steel = new(0.62f, 0.65f, 0.7f);
    public static readonly Color DarkSteel = new(0.28f, 0.3f, 0.34f);
    public static readonly Color Plate = new(0.36f, 0.34f, 0.38f);
    public static readonly Color Bolts = new(0.85f, 0.75f, 0.3f);
    public static readonly Color Hazard = new(0.95f, 0.72f, 0.12f);
    public static readonly Color Copper = new(0.85f, 0.5f, 0.25f);
    public static readonly Color Blade = new(0.82f, 0.85f, 0.9f);

    /// <summary>A new empty object under <paramref name="parent"/> at a local position and turn.</summary>
    public static SceneObject Node(string name, Transform parent, Vector3 localPosition, Quaternion? localRotation = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        o.Transform.LocalRotation = localRotation ?? Quaternion.Identity;
        return o;
    }

    /// <summary>A drawn object with a shared mesh and material.</summary>
    public static SceneObject Visual(string name, Transform parent, Mesh mesh, Vector3 localPosition, Quaternion? localRotation = null,
        Material? material = null)
    {
        var o = Node(name, parent, localPosition, localRotation);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material ?? Lit;
        return o;
    }

    /// <summary>
    /// The slot holding a trap and its bases. It is built switched off so that every component
    /// wakes with its fields set, then attached and switched on by <see cref="Finish"/>.
    /// </summary>
    public static SceneObject Slot(string name)
    {
        var slot = new SceneObject(name);
        slot.SetActive(false);
        return slot;
    }

    /// <summary>The trap's own object under the slot, carrying the kind's component.</summary>
    public static T Trap<T>(SceneObject slot, TrapName kind, float speed) where T : TrapBase, new()
    {
        var o = Node(kind.ToString(), slot.Transform, Vector3.Zero);
        var trap = o.AddComponent<T>();
        trap._trapName = kind;
        trap._speed = speed;
        return trap;
    }

    /// <summary>Puts the slot under <paramref name="parent"/> and switches it on.</summary>
    public static T Finish<T>(SceneObject slot, T trap, Transform? parent) where T : TrapBase
    {
        if (parent is not null) slot.Transform.SetParent(parent, false);
        slot.SetActive(true);
        return trap;
    }

    /// <summary>An animator on <paramref name="owner"/> stepping with the physics, so the colliders it moves stay in step.</summary>
    public static Animator Animator(SceneObject owner, AnimatorController controller, float speed = 1f)
    {
        var animator = owner.AddComponent<Animator>();
        animator.UpdateMode = AnimatorUpdateMode.PhysicsStep;
        animator.Controller = controller;
        animator.Speed = speed;
        return animator;
    }

    /// <summary>A killer part with a box collider on a new child of a moving piece.</summary>
    public static TrapKillerPart KillerBox(string name, Transform parent, Vector3 localPosition, Vector3 size,
        bool onTrigger = true, bool onCollision = false, Quaternion? localRotation = null)
    {
        var o = Node(name, parent, localPosition, localRotation);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = onTrigger && !onCollision;
        return Killer(o, onTrigger, onCollision);
    }

    public static TrapKillerPart Killer(SceneObject o, bool onTrigger, bool onCollision)
    {
        var part = o.AddComponent<TrapKillerPart>();
        part._onTrigger = onTrigger;
        part._onCollsion = onCollision;
        return part;
    }

    /// <summary>A pose at time 0 of a zero-length clip: the rest pose a trap idles in before its first action.</summary>
    public static AnimationClip Idle(string name, AnimationPoseFunction pose) => new(name, 0f, loop: false, pose);

    public static float Clamp01(float t) => t < 0f ? 0f : t > 1f ? 1f : t;

    public static float EaseIn(float t) => t * t;

    public static float EaseOut(float t) => 1f - (1f - t) * (1f - t);

    public static float EaseInOut(float t) => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);

    public static Quaternion AroundX(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathEx.Deg2Rad);

    public static Quaternion AroundY(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathEx.Deg2Rad);

    public static Quaternion AroundZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathEx.Deg2Rad);

    // ---- meshes shared by several kinds ----

    private static readonly Lazy<Mesh> SideBaseMesh = new(() =>
    {
        var b = new MeshBuilder();
        b.Color = Plate;
        b.Box(new Vector3(0, 0.06f, 0), new Vector3(1.3f, 0.12f, 1.3f));
        b.Color = DarkSteel;
        b.Box(new Vector3(0, 0.14f, 0), new Vector3(1.0f, 0.06f, 1.0f));
        b.Color = Bolts;
        for (var i = 0; i < 4; i++)
        {
            var x = (i & 1) == 0 ? -0.5f : 0.5f;
            var z = (i & 2) == 0 ? -0.5f : 0.5f;
            b.Cylinder(new Vector3(x, 0.14f, z), 0.06f, 0.05f, 6);
        }
        b.Color = Hazard;
        b.Box(new Vector3(0, 0.125f, 0.62f), new Vector3(1.3f, 0.02f, 0.08f));
        return b.ToMesh("TrapSideBase");
    });

    /// <summary>The bolted floor plate a side trap stands on, as its own base object under the slot.</summary>
    public static SceneObject SideBase(SceneObject slot) => Visual("Base", slot.Transform, SideBaseMesh.Value, Vector3.Zero);
}
