namespace Saucerfall;

// The numbers below are stored in preferences, remote-configuration JSON and level data:
// never renumber a member.

/// <summary>Kind of mob; TypeGem carries a gem.</summary>
public enum MobTypeID
{
    TypeGem = 0,
    Type1 = 1,
    Type2 = 2,
    Type3 = 3,
    Type4 = 4,
    Type5 = 5,
    Type6 = 6,
    Type7 = 7,
    Type8 = 8,
    Type9 = 9,
    Type10 = 10,
    Type11 = 11,
    Type12 = 12,
    Type13 = 13,
    Type14 = 14,
    Type15 = 15,
}

/// <summary>In-stage upgrades bought with drops.</summary>
public enum IngameUpgrade
{
    TrapCount = 0,
    SpawnerPower = 1,
    TrapSpeed = 2,
}

/// <summary>Permanent upgrades bought with gems.</summary>
public enum GlobalUpgrade
{
    Earning = 0,
    ObstacleDamage = 1,
    ClickImpact = 2,
    Fortune = 3,
}

public enum TrapName
{
    TrapHammer = 0,
    TrapSpinHammer = 1,
    TrapTesla = 2,
    TrapFlameThrower = 3,
    TrapSpike = 4,
    TrapSpinSpike = 5,
    TrapSpikeLine = 6,
    TrapSlam = 7,
    TrapSaw = 8,
}

/// <summary>Timed in-stage offers.</summary>
public enum IngameOffer
{
    None = 0,
    Gem = 1,
    GateX2 = 2,
    EarningX2 = 3,
    MobSpeedX2 = 4,
    TrapSpeedX2 = 5,
}

/// <summary>How a level builds its walking paths.</summary>
public enum PathType
{
    Curve = 0,
    Straight = 1,
}

/// <summary>
/// Kinds of reward item. 0 is reserved and granted by no reward path, so it has no name.
/// AdsSkip is a ticket that replaces watching a rewarded advertisement.
/// </summary>
public enum ItemReward
{
    Gem = 1,
    AdsSkip = 2,
    GateX2 = 3,
    EarningX2 = 4,
    MobSpeedX2 = 5,
    TrapSpeedX2 = 6,
    Drop = 7,
}

/// <summary>Scripted tutorials.</summary>
public enum TutorialName
{
    None = 0,
    IngameUpgrade = 1,
    Click = 2,
    GlobalUpgrade1st = 3,
    GlobalUpgrade2nd = 4,
}

/// <summary>Visual theme of a stage's planet.</summary>
public enum MapTheme
{
    City04 = 0,
    Mountain05 = 1,
    Tree01 = 2,
    Tree02 = 3,
    Windmill03 = 4,
}

/// <summary>State of a stage node on the home map.</summary>
public enum MapNodeStat
{
    Done = 0,
    Inprogress = 1,
    Lock = 2,
}

/// <summary>Build index of each scene.</summary>
public enum SceneIndex
{
    Loading = 0,
    Home = 1,
    Gameplay = 2,
}

/// <summary>State of the connectivity monitor.</summary>
public enum ConnectionState
{
    Undefined = 0,
    Connected = 1,
    Disconnected = 2,
}

/// <summary>Show/hide animation of a popup.</summary>
public enum PopupTransition
{
    Fade = 0,
    FallDown = 1,
    RiseUp = 2,
    RightToLeft = 3,
    LeftToRight = 4,
    Scale = 5,
}

/// <summary>Shape of the tutorial highlight.</summary>
public enum TutFocusShape
{
    Circle = 0,
    Rectangle = 1,
}
