using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// The spike line: a row of <see cref="SPIKE_COUNT"/> spikes across the lanes, each a killer
/// part of its own. "SpikeLine_anim_up_1" ripples them up and down from one end of the row to
/// the other, "SpikeLine_anim_up_2" back the other way; each clip lasts <see cref="CLIP_LENGTH"/>
/// at speed 1 and leaves every spike sunk again.
/// </summary>
public static class SpikeLineTrapPrefab
{
    public const int SPIKE_COUNT = 10;
    public const float CLIP_LENGTH = 1f;
    public const string IDLE = "SpikeLine_idle";

    // Each spike is up for this fraction of the clip; the starts spread over the rest.
    private const float BUMP = 0.5f;
    private const float SUNK = -0.7f;

    private static readonly string[] SpikePaths = BuildPaths();

    /// <param name="speed">Bounds the strike rate from above (1/speed is the shortest period).</param>
    /// <param name="damingDuration">Seconds one ripple lasts at scale 1.</param>
    public static TrapSpikeLine Build(Transform? parent = null, float speed = 1f, float damingDuration = 1f)
    {
        var slot = TrapModel.Slot("SpikeLineTrap");
        var bases = TrapModel.Visual("Base", slot.Transform, StripMesh.Value, Vector3.Zero);
        var trap = TrapModel.Trap<TrapSpikeLine>(slot, TrapName.TrapSpikeLine, speed);
        trap._bases = new[] { bases };
        trap._damingDuration = damingDuration;

        for (var i = 0; i < SPIKE_COUNT; i++)
        {
            var spike = TrapModel.Node(SpikePaths[i], trap.Transform, new Vector3(0, SUNK, ZOf(i)));
            TrapModel.Visual("Blade", spike.Transform, SpikeMesh.Value, Vector3.Zero);
            var box = spike.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.32f, 0.6f, 0.34f);
            box.Center = new Vector3(0, 0.3f, 0);
            box.IsTrigger = true;
            TrapModel.Killer(spike, onTrigger: true, onCollision: false);
        }

        trap.animator = TrapModel.Animator(trap.SceneObject, Controller(), speed);
        return TrapModel.Finish(slot, trap, parent);
    }

    public static Prefab Create(float speed = 1f, float damingDuration = 1f) =>
        new("SpikeLineTrap", () => Build(null, speed, damingDuration).Transform.Parent!.SceneObject);

    internal static AnimatorController Controller()
    {
        var c = new AnimatorController("SpikeLineTrap");
        c.AddState(new AnimationClip(TrapSpikeLine.STATE_UP_1, CLIP_LENGTH, pose: static (pose, time) => Ripple(pose, time, false)));
        c.AddState(new AnimationClip(TrapSpikeLine.STATE_UP_2, CLIP_LENGTH, pose: static (pose, time) => Ripple(pose, time, true)));
        // Added last: the trap times itself by the first clip.
        c.AddState(TrapModel.Idle(IDLE, static (pose, _) => Ripple(pose, CLIP_LENGTH, false)));
        c.DefaultStateName = IDLE;
        return c;
    }

    private static float ZOf(int i) => -TrapModel.HALF_LANES + 0.2f + i * ((TrapModel.HALF_LANES - 0.2f) * 2f / (SPIKE_COUNT - 1));

    private static void Ripple(AnimationPose pose, float time, bool backwards)
    {
        var u = TrapModel.Clamp01(time / CLIP_LENGTH);
        for (var i = 0; i < SPIKE_COUNT; i++)
        {
            var order = backwards ? SPIKE_COUNT - 1 - i : i;
            var start = (1f - BUMP) * order / (SPIKE_COUNT - 1);
            var k = TrapModel.Clamp01((u - start) / BUMP);
            var up = MathF.Sin(MathF.PI * k);
            pose.SetLocalPosition(SpikePaths[i], new Vector3(0, SUNK * (1f - up), ZOf(i)));
        }
    }

    private static string[] BuildPaths()
    {
        var paths = new string[SPIKE_COUNT];
        for (var i = 0; i < paths.Length; i++) paths[i] = "Spike" + i;
        return paths;
    }

    private static readonly Lazy<Mesh> StripMesh = new(() =>
    {
        var b = new MeshBuilder();
        var length = TrapModel.HALF_LANES * 2f + 0.3f;
        b.Color = TrapModel.Plate;
        b.Box(new Vector3(-0.27f, 0.02f, 0), new Vector3(0.14f, 0.06f, length));
        b.Box(new Vector3(0.27f, 0.02f, 0), new Vector3(0.14f, 0.06f, length));
        b.Box(new Vector3(0, 0.02f, -length * 0.5f + 0.07f), new Vector3(0.4f, 0.06f, 0.14f));
        b.Box(new Vector3(0, 0.02f, length * 0.5f - 0.07f), new Vector3(0.4f, 0.06f, 0.14f));
        b.Color = TrapModel.Hazard;
        for (var i = 0; i < 8; i++) b.Box(new Vector3(-0.27f, 0.055f, -length * 0.5f + 0.3f + i * 0.55f), new Vector3(0.14f, 0.01f, 0.2f));
        return b.ToMesh("SpikeLineStrip");
    });

    private static readonly Lazy<Mesh> SpikeMesh = new(() =>
    {
        var b = new MeshBuilder();
        b.Color = TrapModel.DarkSteel;
        b.Box(new Vector3(0, 0.05f, 0), new Vector3(0.3f, 0.1f, 0.3f));
        b.Color = TrapModel.Blade;
        b.Cone(new Vector3(0, 0.38f, 0), 0.14f, 0.6f, 6);
        return b.ToMesh("SpikeLineSpike");
    });
}
