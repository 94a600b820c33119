using Newtonsoft.Json;
using Saucerfall.Engine;

namespace Saucerfall;

// Balance records as they arrive in the remote tables. Public field names are the JSON keys.

/// <summary>Spawner upgrade row.</summary>
public sealed class UpgradeMobSpawnerInfo
{
    public int level;
    public long price;
    /// <summary>Carried in the table; the game does not read it.</summary>
    public double maxMobPerSecond;
    /// <summary>Drops per second the spawn schedule aims at on this level.</summary>
    public double earningAmount;
    public List<MobTypeID> types = new();
}

public sealed class UpgradeTrapCountInfo
{
    public int level;
    public long price;
}

public sealed class UpgradeTrapSpeedInfo
{
    public List<UpgradeTrapSpeedInfoDetails> allTrap = new();
    /// <summary>Shared by all traps; read by position, so it must be given in level order.</summary>
    public List<UpgradeTrapSpeedPrice> upgradePrices = new();
}

public sealed class UpgradeTrapSpeedInfoDetails
{
    /// <summary>The <see cref="TrapName"/> number this table belongs to.</summary>
    public int trapNameId;
    public string trapName = "";
    public List<UpgradeTrapSpeedInfoSpecific> levels = new();
}

public sealed class UpgradeTrapSpeedInfoSpecific
{
    public int level;
    public float speedMul;
}

public sealed class UpgradeTrapSpeedPrice
{
    public int level;
    public int price;
}

public sealed class GUpgradeEarning
{
    public int level;
    public int price;
    public float dropMul;
}

public sealed class GUpgradeObstacle
{
    public int level;
    public int price;
    public float damageMul;
}

public sealed class GUpgradeClick
{
    public int level;
    public int price;
    /// <summary>Seconds one tap speed-up lasts.</summary>
    public float duration;
    /// <summary>Mob speed multiplier at the start of a tap speed-up.</summary>
    public float speedMul;
}

public sealed class GUpgradeFortune
{
    public List<GUpgradeFortuneLevel> levels = new();
}

public sealed class GUpgradeFortuneLevel
{
    public int level;
    public int price;
    public float luckRate;
    public float offerDuration;
    public float offerInterval;
    public float offerGem;
}

/// <summary>One stage.</summary>
public sealed class LevelConfig
{
    public int level;
    public int mapId;
    public long pointRequire;
    public int trapCountStartLevel;
    public int trapSpeedStartLevel;
    public Dictionary<ItemReward, int> rewards = new();
    public MapTheme theme;
}

/// <summary>One mob kind.</summary>
public sealed class MobType
{
    public MobTypeID id;
    public double dropValue;
    public List<MobTypeHP> hpValues = new();
    public float scale;

    /// <summary>Not part of the table; mob materials come from the mob visuals asset.</summary>
    [JsonIgnore]
    public Material? material;

    /// <summary>Hit points on the current stage: the entry at that stage's position, clamped to the list.</summary>
    [JsonIgnore]
    public float hpValue => HpOnStage(UserData.Instance?.CurrentLevel ?? 1);

    public float HpOnStage(int stage)
    {
        if (hpValues.Count == 0) return 0f;
        return hpValues[Math.Clamp(stage - 1, 0, hpValues.Count - 1)].hpValue;
    }
}

public sealed class MobTypeHP
{
    /// <summary>Descriptive only: the list is read by position.</summary>
    public int gameLevel;
    public float hpValue;
}

public sealed class AdsBreakConfig
{
    public float idleThreshold;
    public List<AdsBreakConfigDetail> details = new();
}

public sealed class AdsBreakConfigDetail
{
    public int level;
    public int interval;
    public int firstInterval;
    public List<AdsBreakReward> rewards = new();
}

public sealed class AdsBreakReward
{
    /// <summary>Descriptive only: rewards are read by position.</summary>
    public int grade;
    public Dictionary<ItemReward, int> rewards = new();
}

public sealed class IngameOfferConfig
{
    /// <summary>Matched by level exactly, else the last one; not sorted.</summary>
    public List<IngameOfferConfigDetail> details = new();
}

public sealed class IngameOfferConfigDetail
{
    public int level;
    public List<IngameOffer> offerInOrder = new();
    /// <summary>By appearance; the last entry holds for every later one. May be absent.</summary>
    public List<bool>? isOfferFree;
    public float offerButtonDuration;
    public float firstInterval;
}

/// <summary>The eleven parsed tables.</summary>
public sealed class RemoteConfig
{
    public List<UpgradeMobSpawnerInfo> upgMobSpawner = new();
    public List<UpgradeTrapCountInfo> upgTrapCount = new();
    public UpgradeTrapSpeedInfo upgTrapSpeed = new();
    public List<GUpgradeEarning> gupEarning = new();
    public List<GUpgradeObstacle> gupObstacle = new();
    public List<GUpgradeClick> gupClick = new();
    public GUpgradeFortune gupFortune = new();
    public List<LevelConfig> levelConfig = new();
    public List<MobType> mobTypes = new();
    public AdsBreakConfig adsBreakConfig = new();
    public IngameOfferConfig ingameOfferConfig = new();
}
