/*
 * Builds a spike bed whose spikes, damage collider and killer part share one node, so a single
 * animated height moves them together. Create wraps Build in a prefab factory, and Build assembles
 * everything under an inactive slot that TrapModel.Finish switches on last. Controller's clips
 * convert time into a raised fraction, and Height turns that into the node's local Y. The collider
 * starts disabled and is handed to the trap component, so the pose alone doesn't make the spikes
 * deadly.
 */
using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// The spike bed lying across the lanes: a slotted plate with a block of spikes beneath it that
/// shoots up ("SpikeTrap_anim_up", 0.2 s) and sinks back ("SpikeTrap_anim_down", 0.6 s). The
/// spike block carries the damage collider and its killer part; the clip events switch it.
/// </summary>
public static class SpikeTrapPrefab
{
    public const float UP_LENGTH = 0.2f;
    public const float DOWN_LENGTH = 0.6f;
    public const string IDLE = "SpikeTrap_idle";

    /// <summary>
    /// Names the node in Build and addresses it in Height; the two must match for the pose to find
    /// the spikes.
    /// </summary>
    private const string SPIKES = "Spikes";
    /// <summary>
    /// Has to exceed the 0.54 height of the cones: at -0.6 their tips rest at y = -0.06, under the
    /// plate.
    /// </summary>
    private const float SUNK = -0.6f;
    private const float WIDTH = 1.2f;

    /// <param name="speed">Strikes per second at scale 1; also the playback speed.</param>
    /// <param name="damingDuration">Seconds the spikes stay up (raised to cover the rising clip).</param>
    public static TrapSpike Build(Transform? parent = null, float speed = 1f, float damingDuration = 0.5f)
    {
        var slot = TrapModel.Slot("SpikeTrap");
        var bases = TrapModel.Visual("Base", slot.Transform, PlateMesh.Value, Vector3.Zero);
        var trap = TrapModel.Trap<TrapSpike>(slot, TrapName.TrapSpike, speed);
        trap._bases = new[] { bases };
        trap._damingDuration = damingDuration;

        var spikes = TrapModel.Node(SPIKES, trap.Transform, new Vector3(0, SUNK, 0));
        TrapModel.Visual("SpikeBlock", spikes.Transform, SpikesMesh.Value, Vector3.Zero);
        var box = spikes.AddComponent<BoxCollider>();
        // Spans the full lane band, 1.9 * 2 = 3.8, slightly longer than the visible block at 3.7.
        box.Size = new Vector3(WIDTH, 0.55f, TrapModel.HALF_LANES * 2f);
        box.Center = new Vector3(0, 0.28f, 0);
        box.IsTrigger = true;
        // Disabled from the start, so the idle trap has no active damage volume.
        box.Enabled = false;
        TrapModel.Killer(spikes, onTrigger: true, onCollision: false);
        trap._damgeTriger = box;

        trap.animator = TrapModel.Animator(trap.SceneObject, Controller(), speed);
        trap.SceneObject.AddComponent<AnimationEventListener>();
        return TrapModel.Finish(slot, trap, parent);
    }

    /// <summary>
    /// The trap's parent is the slot, so the prefab's root also contains the plate.
    /// </summary>
    public static Prefab Create(float speed = 1f, float damingDuration = 0.5f) =>
        new("SpikeTrap", () => Build(null, speed, damingDuration).Transform.Parent!.SceneObject);

    internal static AnimatorController Controller()
    {
        var c = new AnimatorController("SpikeTrap");
        c.AddState(TrapModel.Idle(IDLE, static (pose, _) => Height(pose, 0f)));
        // Ease-out covers most of the rise early: at 0.1 s the fraction is already 0.75 and the
        // node is at y = -0.6 * 0.25 = -0.15.
        c.AddState(new AnimationClip(TrapSpike.STATE_UP, UP_LENGTH, pose: static (pose, time) =>
            Height(pose, TrapModel.EaseOut(TrapModel.Clamp01(time / UP_LENGTH)))));
        // Runs from 1 back to 0, slow at both ends; halfway, at 0.3 s, the spikes are at y = -0.3.
        c.AddState(new AnimationClip(TrapSpike.STATE_DOWN, DOWN_LENGTH, pose: static (pose, time) =>
            Height(pose, 1f - TrapModel.EaseInOut(TrapModel.Clamp01(time / DOWN_LENGTH)))));
        return c;
    }

    // 0 sunk below the plate, 1 fully up.
    private static void Height(AnimationPose pose, float up) => pose.SetLocalPosition(SPIKES, new Vector3(0, SUNK * (1f - up), 0));

    private static readonly Lazy<Mesh> PlateMesh = new(() =>
    {
        var b = new MeshBuilder();
        var length = TrapModel.HALF_LANES * 2f + 0.3f;
        b.Color = TrapModel.Plate;
        // A frame around the slots the spikes come through.
        b.Box(new Vector3(-(WIDTH + 0.2f) * 0.5f, 0.02f, 0), new Vector3(0.2f, 0.06f, length));
        // Bars centred on x = ±0.7 and 0.2 wide leave an opening exactly WIDTH across, so the
        // frame follows that constant.
        b.Box(new Vector3((WIDTH + 0.2f) * 0.5f, 0.02f, 0), new Vector3(0.2f, 0.06f, length));
        b.Box(new Vector3(0, 0.02f, -length * 0.5f + 0.1f), new Vector3(WIDTH, 0.06f, 0.2f));
        b.Box(new Vector3(0, 0.02f, length * 0.5f - 0.1f), new Vector3(WIDTH, 0.06f, 0.2f));
        b.Color = TrapModel.DarkSteel;
        for (var i = 0; i < 4; i++) b.Box(new Vector3(-0.45f + i * 0.3f, 0.01f, 0), new Vector3(0.06f, 0.04f, length - 0.3f));
        b.Color = TrapModel.Hazard;
        b.Box(new Vector3(-(WIDTH + 0.2f) * 0.5f, 0.055f, 0), new Vector3(0.08f, 0.01f, length));
        b.Box(new Vector3((WIDTH + 0.2f) * 0.5f, 0.055f, 0), new Vector3(0.08f, 0.01f, length));
        return b.ToMesh("SpikePlate");
    });

    private static readonly Lazy<Mesh> SpikesMesh = new(() =>
    {
        var b = new MeshBuilder();
        // Cone centres stop at ±1.75; with their 0.1 radius they end at ±1.85, the inner edges of
        // the plate's end bars.
        var half = TrapModel.HALF_LANES - 0.15f;
        b.Color = TrapModel.DarkSteel;
        b.Box(new Vector3(0, -0.05f, 0), new Vector3(WIDTH - 0.1f, 0.1f, half * 2f + 0.2f));
        b.Color = TrapModel.Blade;
        for (var x = 0; x < 3; x++)
            for (var z = 0; z < 10; z++)
            {
                var px = -0.38f + x * 0.38f;
                // Ten spikes have nine gaps, hence the division by 9; the first lands on -half and
                // the last on +half.
                var pz = -half + z * (half * 2f / 9f);
                b.Cone(new Vector3(px, 0.27f, pz), 0.1f, 0.54f, 6);
            }
        return b.ToMesh("SpikeBlock");
    });
}
