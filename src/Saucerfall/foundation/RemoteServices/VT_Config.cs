/*
 * Shares fixed names as compile-time constants, with no state or logic of its own.
 */
namespace VantorSDK;

/// <summary>Remote keys, attribution event names and preference keys of the service layer.</summary>
public static class VT_Config
{
    /// <summary>
    /// These four are repeated as literals in RemoteConfigKeys.Settings, and VT_RemoteConfig.Find
    /// is case-sensitive, so both spellings must change together.
    /// </summary>
    public const string REMOTE_ADS_INTER_TIME = "ads_interval";
    public const string REMOTE_RESUME_ADS = "resume_ads";
    public const string REMOTE_RATING_POPUP = "rating_popup";
    public const string REMOTE_RATING_LOCATION = "rating_location";

    public const string ATTR_INTER_ELIGIBLE = "af_inters_ad_eligible";
    public const string ATTR_INTER_API_CALLED = "af_inters_api_called";
    public const string ATTR_INTER_DISPLAYED = "af_inters_displayed";
    public const string ATTR_REWARD_ELIGIBLE = "af_rewarded_ad_eligible";
    public const string ATTR_REWARD_API_CALLED = "af_rewarded_api_called";
    public const string ATTR_REWARD_DISPLAYED = "af_rewarded_ad_displayed";

    /// <summary>
    /// VT_Data stores values under this name and the next; renaming one loses the saved value, so
    /// the counter reads 0 and the switch 1.
    /// </summary>
    public const string ATTR_INTER_DISPLAYED_TIMES = "af_inters_displayed_times";
    public const string MEDIATION_ENABLE_AD = "mediation_enable_ad";
}
