/*
 * Pairs remote key names with the type their values are read as. Settings is a fixed list built
 * once, while All is a lazy query that yields Settings first and then the names from
 * ConfigTableKeys.All, so a table key is added there and not here.
 */
using static VantorSDK.RemoteConfigData;

namespace VantorSDK;

/// <summary>Every remote key the game reads, typed as its getter reads it.</summary>
public static class RemoteConfigKeys
{
    /// <summary>
    /// Each type has to suit the VT_Data getter used for the key: GetBoolData compares a stored
    /// integer with 1, GetIntData parses the default as a decimal integer, and GetStringData
    /// returns the text unchanged.
    /// </summary>
    public static readonly IReadOnlyList<(string Key, DATA_TYPE Type)> Settings =
    [
        ("hien_qc", DATA_TYPE.BOOLEAN),
        ("show_open_ads", DATA_TYPE.BOOLEAN),
        ("show_open_ads_first_open", DATA_TYPE.BOOLEAN),
        ("home_scene_enabled", DATA_TYPE.BOOLEAN),
        ("btn_not_now_enabled", DATA_TYPE.BOOLEAN),
        ("next_wave_interstitial_enabled", DATA_TYPE.BOOLEAN),
        ("rating_popup", DATA_TYPE.BOOLEAN),
        ("show_collap_ad", DATA_TYPE.BOOLEAN),
        ("resume_ads", DATA_TYPE.BOOLEAN),
        ("debug_log_enabled", DATA_TYPE.BOOLEAN),
        ("global_upgrade_unlock_level", DATA_TYPE.NUMBER),
        ("ads_interval", DATA_TYPE.NUMBER),
        ("first_interstitial_ads_after", DATA_TYPE.NUMBER),
        ("collaps_interval", DATA_TYPE.NUMBER),
        ("time_reload_collap_ad", DATA_TYPE.NUMBER),
        ("rating_location", DATA_TYPE.STRING),
    ];

    /// <summary>The switches, numbers and text, then the eleven tables.</summary>
    public static IEnumerable<(string Key, DATA_TYPE Type)> All =>
        Settings.Concat(Saucerfall.ConfigTableKeys.All.Select(static k => (k, DATA_TYPE.JSON)));
}
