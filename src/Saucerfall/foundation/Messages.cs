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
public sealed class EvGemChange { }

/// <summary>The player's ad-skip ticket count changed.</summary>
public sealed class EvTicketChange { }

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
}

/// <summary>A global upgrade was bought.</summary>
public sealed class EvGlobalUpgraded
{
    public GlobalUpgrade globalUpgrade;
}
