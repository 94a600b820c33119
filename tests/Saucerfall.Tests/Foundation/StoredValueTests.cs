/*
 * Pins the numbers behind the game's enumerations and the text of its preference keys, because
 * changing one would make stored data mean something else. Table is the one source for the
 * enumeration checks: Members feeds its rows to a theory that compares each number, and a second
 * test compares the member names of each type in both directions. The keys and the coin count are
 * read from Configs and compared with literals.
 */
using System.Reflection;

namespace Saucerfall.Tests.Foundation;

/// <summary>
/// Enumeration numbers and preference keys are stored in preferences, remote-configuration JSON
/// and level data, so they are pinned here member by member.
/// </summary>
public sealed class StoredValueTests
{
    /// <summary>
    /// One row for each member, with its number written out and not computed. ItemReward starts at
    /// 1 while the others start at 0, so its default value is no named member. A new member needs a
    /// row here, with a number not used before in its type.
    /// </summary>
    private static readonly (Enum member, int value)[] Table =
    [
        (MobTypeID.TypeGem, 0), (MobTypeID.Type1, 1), (MobTypeID.Type2, 2), (MobTypeID.Type3, 3),
        (MobTypeID.Type4, 4), (MobTypeID.Type5, 5), (MobTypeID.Type6, 6), (MobTypeID.Type7, 7),
        (MobTypeID.Type8, 8), (MobTypeID.Type9, 9), (MobTypeID.Type10, 10), (MobTypeID.Type11, 11),
        (MobTypeID.Type12, 12), (MobTypeID.Type13, 13), (MobTypeID.Type14, 14), (MobTypeID.Type15, 15),
        (IngameUpgrade.TrapCount, 0), (IngameUpgrade.SpawnerPower, 1), (IngameUpgrade.TrapSpeed, 2),
        (GlobalUpgrade.Earning, 0), (GlobalUpgrade.ObstacleDamage, 1), (GlobalUpgrade.ClickImpact, 2), (GlobalUpgrade.Fortune, 3),
        (TrapName.TrapHammer, 0), (TrapName.TrapSpinHammer, 1), (TrapName.TrapTesla, 2), (TrapName.TrapFlameThrower, 3),
        (TrapName.TrapSpike, 4), (TrapName.TrapSpinSpike, 5), (TrapName.TrapSpikeLine, 6), (TrapName.TrapSlam, 7), (TrapName.TrapSaw, 8),
        (IngameOffer.None, 0), (IngameOffer.Gem, 1), (IngameOffer.GateX2, 2), (IngameOffer.EarningX2, 3),
        (IngameOffer.MobSpeedX2, 4), (IngameOffer.TrapSpeedX2, 5),
        (PathType.Curve, 0), (PathType.Straight, 1),
        (ItemReward.Gem, 1), (ItemReward.AdsSkip, 2), (ItemReward.GateX2, 3), (ItemReward.EarningX2, 4),
        (ItemReward.MobSpeedX2, 5), (ItemReward.TrapSpeedX2, 6), (ItemReward.Drop, 7),
        (TutorialName.None, 0), (TutorialName.IngameUpgrade, 1), (TutorialName.Click, 2),
        (TutorialName.GlobalUpgrade1st, 3), (TutorialName.GlobalUpgrade2nd, 4),
        (MapTheme.City04, 0), (MapTheme.Mountain05, 1), (MapTheme.Tree01, 2), (MapTheme.Tree02, 3), (MapTheme.Windmill03, 4),
        (MapNodeStat.Done, 0), (MapNodeStat.Inprogress, 1), (MapNodeStat.Lock, 2),
        (SceneIndex.Loading, 0), (SceneIndex.Home, 1), (SceneIndex.Gameplay, 2),
        (ConnectionState.Undefined, 0), (ConnectionState.Connected, 1), (ConnectionState.Disconnected, 2),
        (PopupTransition.Fade, 0), (PopupTransition.FallDown, 1), (PopupTransition.RiseUp, 2),
        (PopupTransition.RightToLeft, 3), (PopupTransition.LeftToRight, 4), (PopupTransition.Scale, 5),
        (TutFocusShape.Circle, 0), (TutFocusShape.Rectangle, 1),
        (Configs.SOUND_INDEX.ButtonClick, 0), (Configs.SOUND_INDEX.UserClick, 1), (Configs.SOUND_INDEX.ElectricShot, 2),
        (Configs.SOUND_INDEX.GlobalUpgrade, 3), (Configs.SOUND_INDEX.LocalUpgrade, 4), (Configs.SOUND_INDEX.OfferPopup, 5),
        (Configs.SOUND_INDEX.MobDie, 6),
    ];

    /// <summary>
    /// Turns each row into its own test case, so a failure names the member that moved.
    /// </summary>
    public static TheoryData<Enum, int> Members()
    {
        var data = new TheoryData<Enum, int>();
        foreach (var (member, value) in Table) data.Add(member, value);
        return data;
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void Enumeration_member_has_its_stored_number(Enum member, int value)
    {
        // Also pins the storage type, since Convert.ToInt32 would return the same number for a
        // member of a byte or long enumeration.
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(member.GetType()));
        Assert.Equal(value, Convert.ToInt32(member));
    }

    [Fact]
    public void Every_enumeration_has_exactly_the_listed_members()
    {
        foreach (var group in Table.GroupBy(e => e.member.GetType()))
        {
            // Both lists are sorted by name, so only membership counts here and the order of
            // declaration does not. A member added to the enumeration but not to Table makes the
            // actual list longer and fails.
            var expected = group.Select(e => e.member.ToString()).Order().ToArray();
            var actual = Enum.GetNames(group.Key).Order().ToArray();
            Assert.Equal(expected, actual);
        }
        // The loop above sees only types that have rows. This count catches an enumeration whose
        // rows were all removed, and must be raised when a new type is added to Table.
        Assert.Equal(15, Table.Select(e => e.member.GetType()).Distinct().Count());
    }

    [Theory]
    [InlineData(nameof(Configs.IS_SOUND), "is_Sound")]
    [InlineData(nameof(Configs.IS_MUSIC), "is_Music")]
    [InlineData(nameof(Configs.IS_VIBRATION), "is_Vibration")]
    [InlineData(nameof(Configs.LAST_DAY_LOGIN), "lastDayLogin")]
    [InlineData(nameof(Configs.IS_NEW_DAY), "isNewDay")]
    public void Preference_key_is_fixed(string field, string key)
    {
        // Reads the field by reflection, which works for constants and read-only statics alike.
        // The null argument is the instance, which a static field does not need.
        var info = typeof(Configs).GetField(field, BindingFlags.Public | BindingFlags.Static)!;
        Assert.Equal(key, info.GetValue(null));
    }

    [Fact]
    public void New_day_key_is_a_read_only_static_and_the_coin_count_is_twenty()
    {
        // IsInitOnly marks a static readonly field and IsLiteral a constant. The difference
        // matters because a constant's value is copied into the assemblies that use it, while a
        // read-only field is looked up at run time.
        var info = typeof(Configs).GetField(nameof(Configs.IS_NEW_DAY))!;
        Assert.True(info.IsInitOnly);
        Assert.False(info.IsLiteral);
        Assert.Equal(20, Configs.MAX_COIN_FLY);
    }
}
