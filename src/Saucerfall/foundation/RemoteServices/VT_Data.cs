using System.Globalization;
using Newtonsoft.Json;
using Saucerfall.Engine;

namespace VantorSDK;

/// <summary>
/// Typed remote values. Each answers at once: the last fetched value cached in the preference
/// store, or the shipped default of the defaults asset when nothing was fetched yet.
/// </summary>
public static class VT_Data
{
    public static int GetIntData(string key)
    {
        if (Entry(key) is not { } entry) return 0;
        // A default that is not a decimal integer is a broken asset: the parse error reaches the caller.
        var fallback = int.Parse(entry.DefaultValue, NumberStyles.Integer, CultureInfo.InvariantCulture);
        return Preferences.GetInt(entry.VariableName, fallback);
    }

    public static bool GetBoolData(string key)
    {
        if (Entry(key) is not { } entry) return false;
        var fallback = VT_Utils.StringToBool(entry.DefaultValue) ? 1 : 0;
        return Preferences.GetInt(entry.VariableName, fallback) == 1;
    }

    public static string? GetStringData(string key)
    {
        if (Entry(key) is not { } entry) return null;
        return Preferences.GetString(entry.VariableName, entry.DefaultValue);
    }

    public static T? GetJsonData<T>(string key) => GetJsonData<T>(key, out _);

    /// <summary>
    /// As <see cref="GetJsonData{T}(string)"/>, and says why it answered T's empty value. With
    /// <paramref name="shippedDefault"/> it parses the asset's default and ignores the cache.
    /// </summary>
    internal static T? GetJsonData<T>(string key, out string? problem, bool shippedDefault = false)
    {
        problem = null;
        if (Entry(key) is not { } entry)
        {
            problem = "missing: the key is not in the defaults asset";
            return default;
        }
        var text = shippedDefault ? entry.DefaultValue : Preferences.GetString(entry.VariableName, entry.DefaultValue);
        try
        {
            var value = JsonConvert.DeserializeObject<T>(text);
            if (value is null) problem = "empty";
            return value;
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message + e.StackTrace);
            problem = "does not parse: " + e.Message;
            return default;
        }
    }

    /// <summary>Times an interstitial was displayed, for the attribution counter.</summary>
    public static int InterDisplayedTime
    {
        get => Preferences.GetInt(VT_Config.ATTR_INTER_DISPLAYED_TIMES, 0);
        set => Preferences.SetInt(VT_Config.ATTR_INTER_DISPLAYED_TIMES, value);
    }

    /// <summary>The mediation ad switch; on unless stored otherwise.</summary>
    public static bool MediationEnableAd
    {
        get => VT_Utils.IntToBool(Preferences.GetInt(VT_Config.MEDIATION_ENABLE_AD, 1));
        set => Preferences.SetInt(VT_Config.MEDIATION_ENABLE_AD, VT_Utils.BoolToInt(value));
    }

    private static PreferenceStore Preferences => World.RequireCurrent.Preferences;

    private static RemoteConfigData? Entry(string key)
    {
        var entry = CloudServiceManager.Instance?.GetRemoteConfigData(key);
        if (entry is null) VT_Utils.Log("Fetching Remote Config Data Key " + key + " not found!", LogSeverity.Warning);
        return entry;
    }
}
