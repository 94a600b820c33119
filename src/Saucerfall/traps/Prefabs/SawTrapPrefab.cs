/*
 * Builds the saw trap as an object tree, its looping clip and its three meshes. Build makes a slot
 * holding the fixed rail and the trap, then hangs the carriage, blade and kill box under the trap,
 * where the animator from Controller moves them. Motion is a pure function of clip time, so no
 * position is kept between frames. The clip finds its nodes by name path, so the node names in
 * Build and the path constants must change together.
 */
using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// The saw: a spinning blade on a carriage that runs to and fro along a rail across the lanes,
/// one round trip per <see cref="CYCLE_LENGTH"/> at speed 1. The carriage's blade guard is the
/// killer part, so the blade hits every mob it passes, both ways.
/// </summary>
public static class SawTrapPrefab
{
    public const float CYCLE_LENGTH = 4f;
    /// <summary>
    /// Keep this a whole number: the clip loops, and a fraction would make the blade jump in angle
    /// at each wrap.
    /// </summary>
    public const float TURNS_PER_CYCLE = 6f;
    public const string STATE = "SawTrap_anim";

    private const string CARRIAGE = "Carriage";
    /// <summary>
    /// Path from the trap's object, which carries the animator, down to the node Build names
    /// "Blade".
    /// </summary>
    private const string BLADE = "Carriage/Blade";
    private const float BLADE_HEIGHT = 0.32f;
    private const float BLADE_RADIUS = 0.55f;

    /// <param name="speed">Playback speed of the carriage and blade at scale 1.</param>
    public static TrapSaw Build(Transform? parent = null, float speed = 1f)
    {
        var slot = TrapModel.Slot("SawTrap");
        var rail = TrapModel.Visual("Base", slot.Transform, RailMesh.Value, Vector3.Zero);
        var trap = TrapModel.Trap<TrapSaw>(slot, TrapName.TrapSaw, speed);
        trap._bases = new[] { rail };

        // Starts where the clip puts it at time 0, so the first animated frame does not shift it.
        var carriage = TrapModel.Node(CARRIAGE, trap.Transform, new Vector3(0, 0, TrapModel.REACH_START));
        TrapModel.Visual("Guard", carriage.Transform, CarriageMesh.Value, Vector3.Zero);
        var blade = TrapModel.Node("Blade", carriage.Transform, new Vector3(0, BLADE_HEIGHT, 0));
        TrapModel.Visual("Disc", blade.Transform, BladeMesh.Value, Vector3.Zero);
        // Hung on the carriage rather than the blade, so the box travels with the saw but does not
        // spin.
        TrapModel.KillerBox("BladeKiller", carriage.Transform, new Vector3(0, BLADE_HEIGHT, 0), new Vector3(0.3f, 0.8f, BLADE_RADIUS * 2f));

        trap._animator = TrapModel.Animator(trap.SceneObject, Controller(), speed);
        return TrapModel.Finish(slot, trap, parent);
    }

    /// <summary>
    /// Build returns the trap, but the prefab's root has to be its parent, which also holds the
    /// rail.
    /// </summary>
    public static Prefab Create(float speed = 1f) => new("SawTrap", () => Build(null, speed).Transform.Parent!.SceneObject);

    internal static AnimatorController Controller()
    {
        var c = new AnimatorController("SawTrap");
        c.AddState(new AnimationClip(STATE, CYCLE_LENGTH, loop: true, static (pose, time) =>
        {
            var u = time / CYCLE_LENGTH;
            // Cosine easing: u = 0 gives 0, 0.25 gives 0.5, 0.5 gives 1 and 1 gives 0 again, so
            // the carriage slows to a stop at both ends and the loop closes without a jump.
            var travel = 0.5f - 0.5f * MathF.Cos(MathF.Tau * u);
            var z = TrapModel.REACH_START + (TrapModel.REACH_END - TrapModel.REACH_START) * travel;
            pose.SetLocalPosition(CARRIAGE, new Vector3(0, 0, z));
            pose.SetLocalRotation(BLADE, TrapModel.AroundX(-360f * TURNS_PER_CYCLE * u));
        }));
        return c;
    }

    /// <summary>
    /// Built on first use, then shared by every saw, as are the other two meshes.
    /// </summary>
    private static readonly Lazy<Mesh> RailMesh = new(() =>
    {
        var b = new MeshBuilder();
        var start = -0.3f;
        // Runs 0.6 past the carriage's farthest centre, beyond the guard's half-length of 0.45.
        var end = TrapModel.REACH_END + 0.6f;
        var length = end - start;
        var mid = (start + end) * 0.5f;
        b.Color = TrapModel.Plate;
        b.Box(new Vector3(-0.2f, 0.03f, mid), new Vector3(0.18f, 0.06f, length));
        b.Box(new Vector3(0.2f, 0.03f, mid), new Vector3(0.18f, 0.06f, length));
        b.Color = TrapModel.DarkSteel;
        b.Box(new Vector3(0, 0.005f, mid), new Vector3(0.22f, 0.01f, length));
        b.Box(new Vector3(0, 0.1f, start + 0.1f), new Vector3(0.7f, 0.2f, 0.2f));
        b.Box(new Vector3(0, 0.1f, end - 0.1f), new Vector3(0.7f, 0.2f, 0.2f));
        b.Color = TrapModel.Hazard;
        b.Box(new Vector3(-0.2f, 0.065f, mid), new Vector3(0.06f, 0.01f, length));
        b.Box(new Vector3(0.2f, 0.065f, mid), new Vector3(0.06f, 0.01f, length));
        return b.ToMesh("SawRail");
    });

    private static readonly Lazy<Mesh> CarriageMesh = new(() =>
    {
        var b = new MeshBuilder();
        b.Color = new Color(0.78f, 0.3f, 0.12f);
        b.Box(new Vector3(-0.12f, 0.12f, 0), new Vector3(0.06f, 0.2f, 0.9f));
        b.Box(new Vector3(0.12f, 0.12f, 0), new Vector3(0.06f, 0.2f, 0.9f));
        b.Color = TrapModel.DarkSteel;
        b.Push(new Vector3(0, BLADE_HEIGHT, 0), TrapModel.AroundZ(90f)).Cylinder(Vector3.Zero, 0.08f, 0.34f, 8).Pop();
        return b.ToMesh("SawCarriage");
    });

    // A disc in the YZ plane (its axis along X) with teeth around the rim.
    private static readonly Lazy<Mesh> BladeMesh = new(() =>
    {
        var b = new MeshBuilder();
        b.Color = TrapModel.Blade;
        b.Push(Vector3.Zero, TrapModel.AroundZ(90f)).Cylinder(Vector3.Zero, BLADE_RADIUS, 0.05f, 20).Pop();
        b.Color = TrapModel.Steel;
        const int teeth = 16;
        for (var i = 0; i < teeth; i++)
        {
            var a = 360f * i / teeth;
            b.Push(Vector3.Zero, TrapModel.AroundX(a));
            // Applied inside the turn to angle a, so it moves the tooth out along that spoke and
            // then tilts it. Before the tilt a tooth spans radius 0.53 to 0.65, its root sunk 0.02
            // into the disc.
            b.Push(new Vector3(0, BLADE_RADIUS + 0.04f, 0), TrapModel.AroundX(25f));
            b.Box(Vector3.Zero, new Vector3(0.04f, 0.12f, 0.08f));
            b.Pop().Pop();
        }
        b.Color = TrapModel.DarkSteel;
        b.Push(Vector3.Zero, TrapModel.AroundZ(90f)).Cylinder(Vector3.Zero, 0.15f, 0.09f, 10).Pop();
        return b.ToMesh("SawBlade");
    });
}
