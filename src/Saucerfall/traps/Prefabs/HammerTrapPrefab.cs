using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// The hammer: a long arm on a low axle that stands upright at rest, swings down flat across
/// the lanes on a strike ("HammerTrap_anim_down", 0.5 s) and rises again ("HammerTrap_anim_up",
/// 1 s). The whole arm and its head are killer parts, so a swing hits every lane it crosses.
/// </summary>
public static class HammerTrapPrefab
{
    public const float DOWN_LENGTH = 0.5f;
    public const float UP_LENGTH = 1.0f;
    public const string IDLE = "HammerTrap_idle";

    private const float PIVOT_HEIGHT = 0.4f;
    private const string PIVOT = "Pivot";

    /// <summary>Builds a hammer (its slot holds the base and the trap) under <paramref name="parent"/>.</summary>
    /// <param name="speed">Strikes per second at scale 1; also the playback speed.</param>
    /// <param name="damingDuration">Seconds the arm stays down before rising.</param>
    public static TrapHammer Build(Transform? parent = null, float speed = 1f, float damingDuration = 0.5f)
    {
        var slot = TrapModel.Slot("HammerTrap");
        var bases = TrapModel.SideBase(slot);
        var trap = TrapModel.Trap<TrapHammer>(slot, TrapName.TrapHammer, speed);
        trap._bases = new[] { bases };
        trap._damingDuration = damingDuration;

        var t = trap.Transform;
        TrapModel.Visual("Axle", t, AxleMesh.Value, new Vector3(0, PIVOT_HEIGHT, 0));
        var pivot = TrapModel.Node(PIVOT, t, new Vector3(0, PIVOT_HEIGHT, 0));
        TrapModel.Visual("Arm", pivot.Transform, ArmMesh.Value, Vector3.Zero);

        // The arm points up its local +Y; swung down it lies along +Z over the lanes.
        var armLength = TrapModel.REACH_END;
        TrapModel.KillerBox("ArmKiller", pivot.Transform, new Vector3(0, (TrapModel.REACH_START + armLength) * 0.5f, 0),
            new Vector3(0.5f, armLength - TrapModel.REACH_START, 0.7f));
        TrapModel.KillerBox("HeadKiller", pivot.Transform, new Vector3(0, armLength - 0.35f, 0), new Vector3(1.3f, 0.8f, 0.9f));

        trap.animator = TrapModel.Animator(trap.SceneObject, Controller(), speed);
        return TrapModel.Finish(slot, trap, parent);
    }

    /// <summary>A prefab of the hammer with these placement values.</summary>
    public static Prefab Create(float speed = 1f, float damingDuration = 0.5f) =>
        new("HammerTrap", () => Build(null, speed, damingDuration).Transform.Parent!.SceneObject);

    /// <summary>Angle of the arm from upright, 90° when flat across the lanes.</summary>
    internal static AnimatorController Controller()
    {
        var c = new AnimatorController("HammerTrap");
        c.AddState(TrapModel.Idle(IDLE, static (pose, _) => Arm(pose, 0f)));
        c.AddState(new AnimationClip(TrapHammer.STATE_DOWN, DOWN_LENGTH, pose: static (pose, time) =>
            Arm(pose, 90f * TrapModel.EaseIn(TrapModel.Clamp01(time / DOWN_LENGTH)))));
        c.AddState(new AnimationClip(TrapHammer.STATE_UP, UP_LENGTH, pose: static (pose, time) =>
            Arm(pose, 90f * (1f - TrapModel.EaseInOut(TrapModel.Clamp01(time / UP_LENGTH))))));
        return c;
    }

    private static void Arm(AnimationPose pose, float degrees) => pose.SetLocalRotation(PIVOT, TrapModel.AroundX(degrees));

    private static readonly Lazy<Mesh> AxleMesh = new(() =>
    {
        var b = new MeshBuilder();
        b.Color = TrapModel.DarkSteel;
        b.Box(new Vector3(-0.42f, -0.12f, 0), new Vector3(0.16f, 0.5f, 0.45f));
        b.Box(new Vector3(0.42f, -0.12f, 0), new Vector3(0.16f, 0.5f, 0.45f));
        b.Color = TrapModel.Steel;
        b.Push(Vector3.Zero, TrapModel.AroundZ(90f)).Cylinder(Vector3.Zero, 0.1f, 1.0f, 10).Pop();
        return b.ToMesh("HammerAxle");
    });

    private static readonly Lazy<Mesh> ArmMesh = new(() =>
    {
        var b = new MeshBuilder();
        var length = TrapModel.REACH_END;
        b.Color = TrapModel.Hazard;
        b.Box(new Vector3(0, length * 0.5f - 0.2f, 0), new Vector3(0.3f, length - 0.6f, 0.3f));
        b.Color = TrapModel.DarkSteel;
        for (var i = 1; i < 5; i++) b.Box(new Vector3(0, i * 0.8f, 0), new Vector3(0.34f, 0.12f, 0.34f));
        b.Color = TrapModel.Steel;
        b.Cylinder(Vector3.Zero, 0.22f, 0.7f, 10);
        // The head: a heavy drum across the arm, faced with darker plates.
        b.Push(new Vector3(0, length - 0.35f, 0), TrapModel.AroundZ(90f));
        b.Color = TrapModel.Steel;
        b.Cylinder(Vector3.Zero, 0.42f, 1.3f, 12);
        b.Color = TrapModel.DarkSteel;
        b.Cylinder(new Vector3(0, 0.62f, 0), 0.45f, 0.08f, 12);
        b.Cylinder(new Vector3(0, -0.62f, 0), 0.45f, 0.08f, 12);
        b.Pop();
        return b.ToMesh("HammerArm");
    });
}
