namespace Saucerfall;

// Records carried by the message bus. Those without fields only announce a change; the
// subscriber reads the new value from its owner (UserData or the running stage's record).

/// <summary>The stage moved on to the next one.</summary>
public sealed class EvStageChange { }

/// <summary>The spendable drop balance changed.</summary>
public sealed class EvDropChange
{
    /// <summary>Published on every kill: one shared announcement, since it carries nothing.</summary>
    public static readonly EvDropChange Instance = new();
}

/// <summary>The player's gem count changed.</summary>
public sealed class EvGemChange
{
    /// <summary>Published when a gem mob's gem lands: one shared announcement, since it carries nothing.</summary>
    public static readonly EvGemChange Instance = new();
}

/// <summary>The player's ad-skip ticket count changed.</summary>
public sealed class EvTicketChange
{
    public static readonly EvTicketChange Instance = new();
}

/// <summary>The stage's progress towards its goal changed.</summary>
public sealed class EvIngamePointChange
{
    /// <summary>Published on every kill: one shared announcement, since it carries nothing.</summary>
    public static readonly EvIngamePointChange Instance = new();
}

/// <summary>The sound-effects switch changed.</summary>
public sealed class EvSoundSettingChange { }

/// <summary>The music switch changed.</summary>
public sealed class EvMusicSettingChange { }

/// <summary>The vibration switch changed.</summary>
public sealed class EvVirateSettingChange { }

/// <summary>
/// A timed offer is running. The offer controller keeps one of these and rewrites it before
/// each publication, so a subscriber must not keep it.
/// </summary>
public sealed class EvBonusTimeTick
{
    public IngameOffer offer;

    /// <summary>Seconds left.</summary>
    public float timeLeft;
}

/// <summary>An in-stage upgrade was bought.</summary>
public sealed class EvIngameUpgraded
{
    public IngameUpgrade ingameUpgrade;

    // Listed by hand, in value order: built at the first purchase, it should cost three objects,
    // not the enum's reflection and a query.
    private static readonly EvIngameUpgraded[] Shared =
    [
        new() { ingameUpgrade = IngameUpgrade.TrapCount },
        new() { ingameUpgrade = IngameUpgrade.SpawnerPower },
        new() { ingameUpgrade = IngameUpgrade.TrapSpeed },
    ];

    /// <summary>
    /// The announcement of one upgrade, shared per upgrade (a purchase is a steady frame's work):
    /// subscribers read it and may keep it, but never change it.
    /// </summary>
    public static EvIngameUpgraded Of(IngameUpgrade upgrade) =>
        (int)upgrade >= 0 && (int)upgrade < Shared.Length && Shared[(int)upgrade].ingameUpgrade == upgrade ? Shared[(int)upgrade] : new EvIngameUpgraded { ingameUpgrade = upgrade };
}

/// <summary>A global upgrade was bought.</summary>
public sealed class EvGlobalUpgraded
{
    public GlobalUpgrade globalUpgrade;
}
