/*
 * Builds the slam trap's object tree and the poses that move it. Create wraps Build in a prefab
 * factory; Build puts a fixed housing and the trap object under one slot, then hangs Rod and Ram
 * beneath the trap. Controller's clips turn their time into an extension from 0 to 1, which the
 * Ram method applies to both pieces by name. The slot stays inactive until TrapModel.Finish, so
 * fields have to be set before that call.
 */
using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// The slam: a press in a housing beside the lanes whose wide ram shoots across them
/// ("SlamTrap_anim_In", 0.3 s), stays in for the hold and pulls back ("SlamTrap_anim_Out",
/// 1.2 s). The ram's face is the killer part.
/// </summary>
public static class SlamTrapPrefab
{
    public const float IN_LENGTH = 0.3f;
    public const float OUT_LENGTH = 1.2f;
    public const string IDLE = "SlamTrap_idle";

    /// <summary>
    /// Serves as node name in Build and as lookup path in the poses, so both uses must keep sharing
    /// the constant; the same holds for ROD.
    /// </summary>
    private const string RAM = "Ram";
    private const string ROD = "Rod";
    private const float RAM_HEIGHT = 0.45f;
    private const float OUT_Z = 0.3f;
    /// <summary>
    /// 4.3 - 0.2 = 4.1. The killer box reaches 0.35 ahead of the ram's origin, so at full stroke it
    /// ends at 4.45, past the farthest lane at 4.3.
    /// </summary>
    private static readonly float InZ = TrapModel.REACH_END - 0.2f;

    /// <param name="speed">Slams per second at scale 1; also the playback speed.</param>
    /// <param name="delayOut">Seconds the ram stays in at speed 1.</param>
    public static TrapSlam Build(Transform? parent = null, float speed = 1f, float delayOut = 0.4f)
    {
        var slot = TrapModel.Slot("SlamTrap");
        var housing = TrapModel.Visual("Base", slot.Transform, HousingMesh.Value, Vector3.Zero);
        var trap = TrapModel.Trap<TrapSlam>(slot, TrapName.TrapSlam, speed);
        trap._bases = new[] { housing };
        trap._delayOut = delayOut;
        // Withdrawn position first, extended second, in the trap's local space. These are the same
        // two ends the Ram method moves between.
        trap._basePos = new[] { new Vector3(0, RAM_HEIGHT, OUT_Z), new Vector3(0, RAM_HEIGHT, InZ) };

        var t = trap.Transform;
        var rod = TrapModel.Node(ROD, t, new Vector3(0, RAM_HEIGHT, 0));
        TrapModel.Visual("Piston", rod.Transform, RodMesh.Value, Vector3.Zero);
        var ram = TrapModel.Node(RAM, t, new Vector3(0, RAM_HEIGHT, OUT_Z));
        TrapModel.Visual("Plate", ram.Transform, RamMesh.Value, Vector3.Zero);
        TrapModel.KillerBox("RamKiller", ram.Transform, new Vector3(0, 0, 0.1f), new Vector3(1.7f, 0.9f, 0.5f));

        trap._animator = TrapModel.Animator(trap.SceneObject, Controller(), speed);
        trap._animEvent = trap.SceneObject.AddComponent<AnimationEventListener>();
        return TrapModel.Finish(slot, trap, parent);
    }

    /// <summary>
    /// Build returns the trap component, whose parent is the slot; taking that parent makes the
    /// slot, housing included, the prefab's root.
    /// </summary>
    public static Prefab Create(float speed = 1f, float delayOut = 0.4f) =>
        new("SlamTrap", () => Build(null, speed, delayOut).Transform.Parent!.SceneObject);

    internal static AnimatorController Controller()
    {
        var c = new AnimatorController("SlamTrap");
        c.AddState(TrapModel.Idle(IDLE, static (pose, _) => Ram(pose, 0f)));
        // Squared easing starts slowly and arrives at top speed: at 0.15 s the extension is 0.25,
        // which puts the ram at z = 0.3 + 3.8 * 0.25 = 1.25.
        c.AddState(new AnimationClip(TrapSlam.STATE_IN, IN_LENGTH, pose: static (pose, time) =>
            Ram(pose, TrapModel.EaseIn(TrapModel.Clamp01(time / IN_LENGTH)))));
        c.AddState(new AnimationClip(TrapSlam.STATE_OUT, OUT_LENGTH, pose: static (pose, time) =>
            Ram(pose, 1f - TrapModel.EaseInOut(TrapModel.Clamp01(time / OUT_LENGTH)))));
        return c;
    }

    // 0 withdrawn, 1 across the lanes; the piston stretches to meet the ram.
    private static void Ram(AnimationPose pose, float extended)
    {
        var z = OUT_Z + (InZ - OUT_Z) * extended;
        pose.SetLocalPosition(RAM, new Vector3(0, RAM_HEIGHT, z));
        // The rod starts at z = 0 and its mesh is one unit long, so a Z scale equal to the ram's z
        // makes it end at the ram's origin. X and Y stay 1 to keep its thickness.
        pose.SetLocalScale(ROD, new Vector3(1f, 1f, MathF.Max(0.05f, z)));
    }

    private static readonly Lazy<Mesh> HousingMesh = new(() =>
    {
        var b = new MeshBuilder();
        b.Color = TrapModel.Plate;
        b.Box(new Vector3(0, 0.06f, -0.2f), new Vector3(2.0f, 0.12f, 1.1f));
        b.Color = new Color(0.2f, 0.45f, 0.7f);
        b.Box(new Vector3(0, 0.55f, -0.35f), new Vector3(1.8f, 0.9f, 0.7f));
        b.Color = TrapModel.DarkSteel;
        b.Box(new Vector3(0, 1.05f, -0.35f), new Vector3(1.9f, 0.1f, 0.8f));
        // The posts' inner edges lie at x = ±0.89, which leaves the 1.7 wide ram 0.04 of room on
        // either side.
        b.Box(new Vector3(-0.95f, 0.55f, 0.05f), new Vector3(0.12f, 0.95f, 0.2f));
        b.Box(new Vector3(0.95f, 0.55f, 0.05f), new Vector3(0.12f, 0.95f, 0.2f));
        b.Color = TrapModel.Hazard;
        for (var i = 0; i < 5; i++) b.Box(new Vector3(-0.72f + i * 0.36f, 0.55f, 0.0f), new Vector3(0.16f, 0.85f, 0.02f));
        return b.ToMesh("SlamHousing");
    });

    // One unit long along +Z, scaled to the ram's distance.
    private static readonly Lazy<Mesh> RodMesh = new(() =>
    {
        var b = new MeshBuilder { Color = TrapModel.Steel };
        b.Push(new Vector3(0, 0, 0.5f), TrapModel.AroundX(90f)).Cylinder(Vector3.Zero, 0.12f, 1f, 10).Pop();
        b.Push(new Vector3(-0.5f, 0, 0.5f), TrapModel.AroundX(90f)).Cylinder(Vector3.Zero, 0.07f, 1f, 8).Pop();
        b.Push(new Vector3(0.5f, 0, 0.5f), TrapModel.AroundX(90f)).Cylinder(Vector3.Zero, 0.07f, 1f, 8).Pop();
        return b.ToMesh("SlamRod");
    });

    private static readonly Lazy<Mesh> RamMesh = new(() =>
    {
        var b = new MeshBuilder();
        b.Color = TrapModel.DarkSteel;
        b.Box(new Vector3(0, 0, 0.05f), new Vector3(1.7f, 0.9f, 0.3f));
        b.Color = TrapModel.Steel;
        b.Box(new Vector3(0, 0, 0.25f), new Vector3(1.6f, 0.8f, 0.1f));
        b.Color = TrapModel.Hazard;
        // The steel face ends at z = 0.30, so stripes centred on 0.31 and 0.02 thick lie right on
        // it.
        for (var i = 0; i < 4; i++) b.Box(new Vector3(-0.6f + i * 0.4f, 0, 0.31f), new Vector3(0.18f, 0.75f, 0.02f));
        return b.ToMesh("SlamRam");
    });
}
