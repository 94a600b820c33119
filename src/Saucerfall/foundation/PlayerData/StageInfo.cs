using Newtonsoft.Json;
using Saucerfall.Engine;
using Utf8JsonWriter = System.Text.Json.Utf8JsonWriter;

namespace Saucerfall;

/// <summary>
/// The stage in progress, saved as "Stageinfo". Shared by reference with the gameplay code,
/// which changes its fields in place; the JSON keys and their order are those of the fields.
/// </summary>
public sealed class StageInfo : IJsonRecord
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

    /// <summary>The same text the serializer writes from the fields above, without allocating (it is saved every 10 s).</summary>
    public void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber(nameof(level), level);
        w.WriteNumber(nameof(pointRequire), pointRequire);
        JsonRecordText.WriteDouble(w, nameof(currentPoint), currentPoint);
        JsonRecordText.WriteDouble(w, nameof(dropNumer), dropNumer);
        JsonRecordText.WriteEnumMap(w, nameof(ingameUpgrade_Levels), ingameUpgrade_Levels, static (w, v) => w.WriteNumberValue(v));
        JsonRecordText.WriteEnumMap(w, nameof(ingameOffer_TimeLeft), ingameOffer_TimeLeft, static (w, v) => JsonRecordText.WriteFloatValue(w, v));
        w.WriteBoolean(nameof(firstAdsBreakIntervalApplied), firstAdsBreakIntervalApplied);
        w.WriteBoolean(nameof(firstOfferIntervalApplied), firstOfferIntervalApplied);
        w.WriteEndObject();
    }
}

/// <summary>Levels of the four global upgrades (from 1), saved as "GlobalUpgradeInfo".</summary>
public sealed class GlobalUpgradeInfo : IJsonRecord
{
    public Dictionary<GlobalUpgrade, int> globalUpgradeLevels = new();

    public void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        JsonRecordText.WriteEnumMap(w, nameof(globalUpgradeLevels), globalUpgradeLevels, static (w, v) => w.WriteNumberValue(v));
        w.WriteEndObject();
    }
}
