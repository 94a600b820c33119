using Newtonsoft.Json;

namespace Saucerfall;

/// <summary>
/// The stage in progress, saved as "Stageinfo". Shared by reference with the gameplay code,
/// which changes its fields in place; the JSON keys and their order are those of the fields.
/// </summary>
public sealed class StageInfo
{
    [JsonProperty(Order = 1)] public int level;
    [JsonProperty(Order = 2)] public long pointRequire;
    /// <summary>Drops earned on this stage so far (progress; never spent).</summary>
    [JsonProperty(Order = 3)] public double currentPoint;
    /// <summary>Spendable drops.</summary>
    [JsonProperty(Order = 4)] public double dropNumer;
    [JsonProperty(Order = 5)] public Dictionary<IngameUpgrade, int> ingameUpgrade_Levels = new();
    /// <summary>Seconds left of each running timed offer.</summary>
    [JsonProperty(Order = 6)] public Dictionary<IngameOffer, float> ingameOffer_TimeLeft = new();
    [JsonProperty(Order = 7)] public bool firstAdsBreakIntervalApplied;
    [JsonProperty(Order = 8)] public bool firstOfferIntervalApplied;
}

/// <summary>Levels of the four global upgrades (from 1), saved as "GlobalUpgradeInfo".</summary>
public sealed class GlobalUpgradeInfo
{
    public Dictionary<GlobalUpgrade, int> globalUpgradeLevels = new();
}
