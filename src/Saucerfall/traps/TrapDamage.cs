using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// Worth of one trap hit: the base damage times the obstacle-damage multiplier of the player's
/// current level of that global upgrade, read at the moment of the hit.
/// </summary>
internal static class TrapDamage
{
    public static float Of(GlobalUpgradeInfo? info, float baseDamage)
    {
        var level = 1;
        if (info is not null && info.globalUpgradeLevels.TryGetValue(GlobalUpgrade.ObstacleDamage, out var stored)) level = stored;
        // Until the tables load a hit is worth its base damage.
        var config = GameConfig.Instance;
        var mul = config is { IsReady: true } ? config.GetGUpgradeObstacle(level).damageMul : 1f;
        return baseDamage * mul;
    }

    /// <summary>The mob whose body a collider belongs to, if any.</summary>
    public static MobBase? MobOf(Collider? collider) =>
        collider?.AttachedRigidbody is { } body ? body.SceneObject.GetComponent<MobBase>() : null;
}
