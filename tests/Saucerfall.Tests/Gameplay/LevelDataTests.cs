/*
 * Checks the level layouts from both sides: the five shipped levels must load without problems,
 * and broken JSON must be refused with a useful message. Load takes a map number, while Parse
 * takes the text and a name to put in front of its errors.
 */
namespace Saucerfall.Tests;

public class LevelDataTests
{
    public static TheoryData<int> MapIds => new() { 1, 2, 3, 4, 5 };

    [Theory]
    [MemberData(nameof(MapIds))]
    public void Every_shipped_level_parses_and_keeps_slots_hidden_for_the_trap_count_upgrade(int mapId)
    {
        var data = LevelData.Load(mapId);
        Assert.Equal(mapId, data.mapId);
        Assert.Empty(data.Problems());
        Assert.True(data.traps.Count >= 4, "a level reveals its traps one upgrade at a time");
        // No two traps may stand at the same place along the path.
        Assert.Equal(data.traps.Count, data.traps.Select(t => t.along).Distinct().Count());
    }

    [Fact]
    public void Every_trap_kind_stands_in_some_level()
    {
        // Pools the traps of all five levels, so a kind missing from one level is fine if another
        // has it.
        var used = new[] { 1, 2, 3, 4, 5 }.SelectMany(id => LevelData.Load(id).traps).Select(t => t.kind).ToHashSet();
        Assert.Equal(Enum.GetValues<TrapName>().ToHashSet(), used);
    }

    /// <summary>
    /// Most cases break one rule each. Two control points fail because 3n+1 allows 4 or 7, and 0
    /// and 13 lie just outside 1 to 12. NaN needs its own case because a plain "not above zero"
    /// comparison is false for it.
    /// </summary>
    [Theory]
    [InlineData("""{"mapId":1,"pathType":0,"controlPoints":[[0,1],[0,2]],"traps":[{"kind":0,"along":0.5}]}""", "3n+1 control points")]
    [InlineData("""{"mapId":1,"pathType":1,"traps":[]}""", "needs trap slots")]
    [InlineData("""{"mapId":1,"pathType":1,"traps":[{"kind":0,"along":1.5}]}""", "along must be within")]
    [InlineData("""{"mapId":1,"pathType":1,"traps":[{"kind":0,"along":0.5}],"gate":{"along":0.99}}""", "gate.along")]
    [InlineData("""{"mapId":1,"pathTyp":1}""", "pathTyp")]
    [InlineData("""{"mapId":1,"pathType":1,"halftPathCount":0,"traps":[{"kind":0,"along":0.5}]}""", "halftPathCount must be 1..12")]
    [InlineData("""{"mapId":1,"pathType":1,"halftPathCount":13,"traps":[{"kind":0,"along":0.5}]}""", "halftPathCount must be 1..12")]
    [InlineData("""{"mapId":1,"pathType":1,"mobSpeed":NaN,"traps":[{"kind":0,"along":0.5}]}""", "mobSpeed must be positive")]
    [InlineData("""{"mapId":1,""", "level-x")]
    public void A_broken_layout_is_refused_with_the_file_and_the_reason(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => LevelData.Parse(json, "level-x"));
        // The name passed to Parse must come first, even when the JSON is cut short.
        Assert.StartsWith("level-x: ", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
