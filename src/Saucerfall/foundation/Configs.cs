namespace Saucerfall;

/// <summary>Game-wide constants: preference keys and a few fixed counts.</summary>
public static class Configs
{
    public const string IS_SOUND = "is_Sound";
    public const string IS_MUSIC = "is_Music";
    public const string IS_VIBRATION = "is_Vibration";

    /// <summary>Preference key of the day of the month of the last start.</summary>
    public const string LAST_DAY_LOGIN = "lastDayLogin";

    /// <summary>Preference key of the new-day flag.</summary>
    public static readonly string IS_NEW_DAY = "isNewDay";

    /// <summary>Coin sprites in one coin splash.</summary>
    public const int MAX_COIN_FLY = 20;

    /// <summary>Index into the audio manager's sound-effect list.</summary>
    public enum SOUND_INDEX
    {
        ButtonClick = 0,
        UserClick = 1,
        ElectricShot = 2,
        GlobalUpgrade = 3,
        LocalUpgrade = 4,
        OfferPopup = 5,
        MobDie = 6,
    }
}
