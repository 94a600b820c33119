/*
 * Assembles a roller between two fixed stands and spins it with a single looping clip. Create
 * wraps Build in a prefab factory; Build works under an inactive slot, which TrapModel.Finish
 * activates once fields, colliders and animator are in place. The killer boxes are children of the
 * roller node, so the rotation set by Controller carries them round with the drawn spikes. Build
 * and RollerMesh both derive their row angles from ROWS, which keeps boxes and long spikes
 * aligned.
 */
using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// The spinning spike: a spiked roller held low across the lanes between two stands, turning
/// once per <see cref="REVOLUTION_LENGTH"/> at speed 1. Its <see cref="ROWS"/> rows of spikes
/// are killer parts that sweep through the mobs passing under the roller.
/// </summary>
public static class SpinSpikeTrapPrefab
{
    public const float REVOLUTION_LENGTH = 1.5f;
    public const int ROWS = 4;
    public const string STATE = "SpinSpikeTrap_anim";

    private const string ROLLER = "Roller";
    /// <summary>
    /// Shared by the roller node and the bearings in StandMesh, so a change moves both.
    /// </summary>
    private const float AXIS_HEIGHT = 0.6f;
    private const float SPIKE_REACH = 0.62f;

    /// <param name="speed">Playback speed of the roller at scale 1.</param>
    public static TrapSpinSpike Build(Transform? parent = null, float speed = 1f)
    {
        var slot = TrapModel.Slot("SpinSpikeTrap");
        var near = TrapModel.Visual("Base", slot.Transform, StandMesh.Value, Vector3.Zero);
        // The half turn points this stand's bearing back at the roller: its centre falls at z =
        // 4.6 - 0.2 = 4.4, where the drum ends.
        var far = TrapModel.Visual("FarStand", slot.Transform, StandMesh.Value, new Vector3(0, 0, TrapModel.REACH_END + 0.3f),
            TrapModel.AroundY(180f));
        var trap = TrapModel.Trap<TrapSpinSpike>(slot, TrapName.TrapSpinSpike, speed);
        trap._bases = new[] { near, far };

        // Midpoint between the stands at z = 0 and 4.6, which is 2.3.
        var center = (TrapModel.REACH_END + 0.3f) * 0.5f;
        var length = TrapModel.REACH_END - TrapModel.REACH_START;
        var roller = TrapModel.Node(ROLLER, trap.Transform, new Vector3(0, AXIS_HEIGHT, center));
        TrapModel.Visual("Drum", roller.Transform, RollerMesh.Value, Vector3.Zero);
        for (var r = 0; r < ROWS; r++)
        {
            var angle = 360f * r / ROWS;
            var rotation = TrapModel.AroundZ(angle);
            // Offset and box take the same rotation, so each box stays radial. Row 1, at 90
            // degrees, moves from (0, -0.43) to (0.43, 0), and each box covers about 0.21 to 0.65
            // from the axis.
            var offset = Vector3.Transform(new Vector3(0, -(SPIKE_REACH * 0.5f + 0.12f), 0), rotation);
            TrapModel.KillerBox("SpikeRow" + r, roller.Transform, offset, new Vector3(0.2f, SPIKE_REACH * 0.7f, length), localRotation: rotation);
        }

        trap._animator = TrapModel.Animator(trap.SceneObject, Controller(), speed);
        return TrapModel.Finish(slot, trap, parent);
    }

    public static Prefab Create(float speed = 1f) => new("SpinSpikeTrap", () => Build(null, speed).Transform.Parent!.SceneObject);

    internal static AnimatorController Controller()
    {
        var c = new AnimatorController("SpinSpikeTrap");
        // The clip ends on a full turn, the same orientation it starts with, so the loop has no
        // jump. At 0.375 s the angle is -90 degrees; the negative sign moves the roller's
        // underside towards -X.
        c.AddState(new AnimationClip(STATE, REVOLUTION_LENGTH, loop: true, static (pose, time) =>
            pose.SetLocalRotation(ROLLER, TrapModel.AroundZ(-360f * time / REVOLUTION_LENGTH))));
        return c;
    }

    private static readonly Lazy<Mesh> StandMesh = new(() =>
    {
        var b = new MeshBuilder();
        b.Color = TrapModel.Plate;
        b.Box(new Vector3(0, 0.06f, 0), new Vector3(0.9f, 0.12f, 0.7f));
        b.Color = TrapModel.DarkSteel;
        b.Box(new Vector3(0, 0.4f, 0.1f), new Vector3(0.3f, 0.7f, 0.3f));
        b.Color = TrapModel.Steel;
        b.Push(new Vector3(0, AXIS_HEIGHT, 0.2f), TrapModel.AroundX(90f)).Cylinder(Vector3.Zero, 0.16f, 0.25f, 10).Pop();
        b.Color = TrapModel.Hazard;
        b.Box(new Vector3(0, 0.13f, 0.3f), new Vector3(0.9f, 0.02f, 0.08f));
        return b.ToMesh("SpinSpikeStand");
    });

    private static readonly Lazy<Mesh> RollerMesh = new(() =>
    {
        var b = new MeshBuilder();
        var length = TrapModel.REACH_END - TrapModel.REACH_START;
        b.Color = TrapModel.DarkSteel;
        // The extra 0.4 pushes each drum end 0.2 beyond the spiked length and into the bearings.
        b.Push(Vector3.Zero, TrapModel.AroundX(90f)).Cylinder(Vector3.Zero, 0.2f, length + 0.4f, 12).Pop();
        b.Color = TrapModel.Hazard;
        for (var i = 0; i < 5; i++)
            b.Push(new Vector3(0, 0, -length * 0.5f + i * length / 4f), TrapModel.AroundX(90f)).Cylinder(Vector3.Zero, 0.23f, 0.08f, 12).Pop();
        b.Color = TrapModel.Blade;
        const int along = 9;
        // Twice as many drawn rows as killer rows: even ones sit at the killer boxes' angles,
        // while odd ones are shorter, lie halfway between and have no box of their own.
        for (var r = 0; r < ROWS * 2; r++)
        {
            var rotation = TrapModel.AroundZ(360f * r / (ROWS * 2));
            var reach = r % 2 == 0 ? SPIKE_REACH : SPIKE_REACH * 0.7f;
            for (var i = 0; i < along; i++)
            {
                // Nine spikes spread from -1.7 to 1.7 in steps of 0.425; odd rows shift by 0.2, so
                // their last spike sits at 1.9, the end of the length.
                var z = -length * 0.5f + 0.2f + i * (length - 0.4f) / (along - 1) + (r % 2) * 0.2f;
                // A cone along -Y of the row's frame, its tip at the row's reach.
                b.Push(new Vector3(0, 0, z), rotation);
                // Nested in the row's frame, so it must follow that push. The cone's base starts
                // 0.18 from the axis, inside the drum's 0.2 radius, and a long spike's tip is at
                // 0.18 + 0.62 = 0.80.
                b.Push(new Vector3(0, -(0.18f + reach * 0.5f), 0), TrapModel.AroundX(180f));
                b.Cone(Vector3.Zero, 0.07f, reach, 5);
                b.Pop().Pop();
            }
        }
        return b.ToMesh("SpinSpikeRoller");
    });
}
