using Newtonsoft.Json.Linq;

namespace Saucerfall.Tests;

/// <summary>Remote-configuration documents for `--remote-config`: the shipped defaults as key → value, edited.</summary>
internal static class RemoteDocs
{
    public static string Write(string dir, Action<JObject> edit)
    {
        var shipped = JObject.Parse(File.ReadAllText(VantorSDK.VT_RemoteConfig.ShippedPath));
        var doc = new JObject();
        foreach (var entry in (JArray)shipped["_data"]!) doc[(string)entry["VariableName"]!] = entry["DefaultValue"]!.DeepClone();
        edit(doc);
        var path = Path.Combine(dir, "remote.json");
        File.WriteAllText(path, doc.ToString());
        return path;
    }

    /// <summary>Keeps the timed offers and the ads break out of the first quarter hour of every stage.</summary>
    public static void NoOffersOrBreaks(JObject doc)
    {
        foreach (var d in (JArray)doc["ingame_offer_config"]!["details"]!) d["firstInterval"] = 900.0;
        foreach (var d in (JArray)doc["ads_break_config"]!["details"]!) d["firstInterval"] = 900;
    }
}
