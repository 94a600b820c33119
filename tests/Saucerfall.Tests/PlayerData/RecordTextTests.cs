/*
 * Holds the records' own WriteJson to the text that Newtonsoft's reflection serializer gives under
 * UserData.RecordSettings. Written collects the record's output as a UTF-8 string, and both tests
 * demand exact string equality, so a difference in member order, number format or key spelling
 * fails. Whoever changes what the serializer writes for a record must make the same change, in the
 * same place, in its WriteJson.
 */
using Newtonsoft.Json;
using Saucerfall.Engine;

namespace Saucerfall.Tests.PlayerData;

/// <summary>
/// The two records write their own JSON (saved every 10 s without allocating); the text must be
/// exactly what the reflection serializer writes from their fields, so files read the same.
/// </summary>
public sealed class RecordTextTests
{
    private static string Written(IJsonRecord record)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // Disposing the writer flushes its pending bytes into the buffer, so the text may only be
        // read after this block.
        using (var w = new System.Text.Json.Utf8JsonWriter(buffer, new System.Text.Json.JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            record.WriteJson(w);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// The rows sit where number and key formats tend to differ: 0.1 + 0.2 needs 17 digits, a whole
    /// double such as 5 must keep its ".0", and a key that no member names is written as its
    /// number. Utf8JsonWriter throws when asked to write NaN or an infinity as a number, so those
    /// rows need a path of their own in WriteJson.
    /// </summary>
    public static TheoryData<string, StageInfo> Stages => new()
    {
        { "a new record", new StageInfo { level = 1, pointRequire = 900 } },
        { "whole and fractional drops", new StageInfo { level = 7, pointRequire = 1_234_567, currentPoint = 5, dropNumer = 0.1 + 0.2 } },
        { "huge and tiny drops", new StageInfo { level = int.MaxValue, pointRequire = long.MaxValue, currentPoint = 1e18, dropNumer = 1.5e-7 } },
        { "negative zero and a big whole number", new StageInfo { level = -1, pointRequire = long.MinValue, currentPoint = -0.0, dropNumer = 123456789012345.0 } },
        { "not numbers", new StageInfo { currentPoint = double.NaN, dropNumer = double.NegativeInfinity } },
        {
            "upgrades, offers and flags", new StageInfo
            {
                level = 12, pointRequire = 50_000, currentPoint = 49_999.75, dropNumer = 3,
                ingameUpgrade_Levels = { [IngameUpgrade.TrapSpeed] = 4, [IngameUpgrade.TrapCount] = 9, [IngameUpgrade.SpawnerPower] = 30 },
                ingameOffer_TimeLeft = { [IngameOffer.GateX2] = 0, [IngameOffer.EarningX2] = 29.98f, [IngameOffer.MobSpeedX2] = 1e-3f, [IngameOffer.TrapSpeedX2] = float.PositiveInfinity },
                firstAdsBreakIntervalApplied = true,
            }
        },
        { "keys no member names", new StageInfo { ingameUpgrade_Levels = { [(IngameUpgrade)17] = 2 }, ingameOffer_TimeLeft = { [(IngameOffer)(-3)] = float.NaN }, firstOfferIntervalApplied = true } },
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_stage_record_writes_what_the_serializer_writes(string what, StageInfo stage)
    {
        // Compared with == so that the row's name can be the failure message.
        Assert.True(JsonConvert.SerializeObject(stage, UserData.RecordSettings) == Written(stage), what);
    }

    [Fact]
    public void The_global_upgrade_record_writes_what_the_serializer_writes()
    {
        var none = new GlobalUpgradeInfo();
        var some = new GlobalUpgradeInfo { globalUpgradeLevels = { [GlobalUpgrade.Fortune] = 3, [GlobalUpgrade.Earning] = 1, [(GlobalUpgrade)9] = 2 } };
        Assert.Equal(JsonConvert.SerializeObject(none, UserData.RecordSettings), Written(none));
        Assert.Equal(JsonConvert.SerializeObject(some, UserData.RecordSettings), Written(some));
    }
}
