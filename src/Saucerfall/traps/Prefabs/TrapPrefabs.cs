using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// Builds the trap of a level slot by its kind, with the slot's placement values. The answer
/// is the trap component; its parent is the slot object (holding the trap and its bases), which
/// the level places and turns so that the trap's +Z runs across the lanes.
/// </summary>
public static class TrapPrefabs
{
    public static TrapBase Build(LevelData.TrapSlotData slot, Transform? parent = null) => slot.kind switch
    {
        TrapName.TrapHammer => HammerTrapPrefab.Build(parent, slot.speed, slot.damingDuration),
        TrapName.TrapSpinHammer => SpinHammerTrapPrefab.Build(parent, slot.speed, slot.ccw),
        TrapName.TrapTesla => TeslaTrapPrefab.Build(parent, slot.speed, slot.detectRange, slot.aoeRadius),
        TrapName.TrapFlameThrower => FlameThrowerTrapPrefab.Build(parent, slot.speed, slot.damingDuration),
        TrapName.TrapSpike => SpikeTrapPrefab.Build(parent, slot.speed, slot.damingDuration),
        TrapName.TrapSpinSpike => SpinSpikeTrapPrefab.Build(parent, slot.speed),
        TrapName.TrapSpikeLine => SpikeLineTrapPrefab.Build(parent, slot.speed, slot.damingDuration),
        TrapName.TrapSlam => SlamTrapPrefab.Build(parent, slot.speed, slot.delayOut),
        TrapName.TrapSaw => SawTrapPrefab.Build(parent, slot.speed),
        _ => throw new ArgumentOutOfRangeException(nameof(slot), slot.kind, "Unknown trap kind."),
    };

    /// <summary>A prefab making the slot object of <paramref name="slot"/>'s trap.</summary>
    public static Prefab Create(LevelData.TrapSlotData slot) =>
        new(slot.kind.ToString(), () => Build(slot).Transform.Parent!.SceneObject);
}
