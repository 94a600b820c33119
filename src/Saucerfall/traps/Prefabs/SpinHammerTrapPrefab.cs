using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// The spinning hammer: a rotor on a post turning two long arms low over the ground, one
/// revolution per <see cref="REVOLUTION_LENGTH"/> at speed 1, clockwise ("CW") or
/// counter-clockwise ("CCW"). Each arm and its hammer head are killer parts; the circle they
/// sweep crosses every lane in front of the trap.
/// </summary>
public static class SpinHammerTrapPrefab
{
    public const float REVOLUTION_LENGTH = 2f;

    private const float ROTOR_HEIGHT = 0.4f;
    private const string ROTOR = "Rotor";

    /// <param name="speed">Playback speed of the rotor at scale 1.</param>
    /// <param name="ccw">Turn counter-clockwise (seen from above) instead of clockwise.</param>
    public static TrapSpinHammer Build(Transform? parent = null, float speed = 1f, bool ccw = false)
    {
        var slot = TrapModel.Slot("SpinHammerTrap");
        var bases = TrapModel.SideBase(slot);
        var trap = TrapModel.Trap<TrapSpinHammer>(slot, TrapName.TrapSpinHammer, speed);
        trap._bases = new[] { bases };
        trap.CCW = ccw;

        var t = trap.Transform;
        TrapModel.Visual("Post", t, PostMesh.Value, Vector3.Zero);
        var rotor = TrapModel.Node(ROTOR, t, new Vector3(0, ROTOR_HEIGHT, 0));
        TrapModel.Visual("Arms", rotor.Transform, ArmsMesh.Value, Vector3.Zero);
        var reach = TrapModel.REACH_END;
        for (var side = -1; side <= 1; side += 2)
        {
            var name = side < 0 ? "Back" : "Front";
            TrapModel.KillerBox(name + "ArmKiller", rotor.Transform, new Vector3(0, 0, side * (reach + 0.5f) * 0.5f),
                new Vector3(0.45f, 0.6f, reach - 0.5f));
            TrapModel.KillerBox(name + "HeadKiller", rotor.Transform, new Vector3(0, 0, side * (reach - 0.3f)),
                new Vector3(0.9f, 0.8f, 0.8f));
        }

        trap._animator = TrapModel.Animator(trap.SceneObject, Controller(), speed);
        return TrapModel.Finish(slot, trap, parent);
    }

    public static Prefab Create(float speed = 1f, bool ccw = false) =>
        new("SpinHammerTrap", () => Build(null, speed, ccw).Transform.Parent!.SceneObject);

    internal static AnimatorController Controller()
    {
        var c = new AnimatorController("SpinHammerTrap");
        // Seen from above, a positive turn about +Y is counter-clockwise.
        c.AddState(new AnimationClip(TrapSpinHammer.STATE_CW, REVOLUTION_LENGTH, loop: true, static (pose, time) =>
            pose.SetLocalRotation(ROTOR, TrapModel.AroundY(-360f * time / REVOLUTION_LENGTH))));
        c.AddState(new AnimationClip(TrapSpinHammer.STATE_CCW, REVOLUTION_LENGTH, loop: true, static (pose, time) =>
            pose.SetLocalRotation(ROTOR, TrapModel.AroundY(360f * time / REVOLUTION_LENGTH))));
        return c;
    }

    private static readonly Lazy<Mesh> PostMesh = new(() =>
    {
        var b = new MeshBuilder();
        b.Color = TrapModel.DarkSteel;
        b.Cylinder(new Vector3(0, 0.3f, 0), 0.28f, 0.22f, 0.45f, 12);
        b.Color = TrapModel.Hazard;
        b.Cylinder(new Vector3(0, 0.55f, 0), 0.2f, 0.5f, 10);
        b.Color = TrapModel.Steel;
        b.Cone(new Vector3(0, 0.95f, 0), 0.22f, 0.3f, 10);
        return b.ToMesh("SpinHammerPost");
    });

    private static readonly Lazy<Mesh> ArmsMesh = new(() =>
    {
        var b = new MeshBuilder();
        var reach = TrapModel.REACH_END;
        b.Color = TrapModel.Steel;
        b.Cylinder(Vector3.Zero, 0.34f, 0.3f, 12);
        for (var side = -1; side <= 1; side += 2)
        {
            b.Color = TrapModel.Hazard;
            b.Box(new Vector3(0, 0, side * reach * 0.5f), new Vector3(0.22f, 0.22f, reach - 0.4f));
            b.Color = TrapModel.DarkSteel;
            b.Box(new Vector3(0, 0.16f, side * reach * 0.5f), new Vector3(0.1f, 0.1f, reach - 0.6f));
            // Hammer head standing upright at the arm's end.
            b.Color = TrapModel.Steel;
            b.Cylinder(new Vector3(0, 0, side * (reach - 0.3f)), 0.36f, 0.8f, 12);
            b.Color = TrapModel.DarkSteel;
            b.Cylinder(new Vector3(0, 0.42f, side * (reach - 0.3f)), 0.38f, 0.06f, 12);
            b.Cylinder(new Vector3(0, -0.42f, side * (reach - 0.3f)), 0.38f, 0.06f, 12);
        }
        return b.ToMesh("SpinHammerArms");
    });
}
