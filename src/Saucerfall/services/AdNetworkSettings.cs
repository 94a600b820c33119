using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Saucerfall.Engine;

namespace VantorSDK;

/// <summary>
/// How the simulated ad network behaves: fills, latency, failures, revenue, ad lengths and the
/// consent geography. The shipped file documents every key; a copy in the data folder, or a file
/// named on the command line, overrides the keys it has.
/// </summary>
public sealed class AdNetworkSettings
{
    public const string FileName = "ad-network.json";

    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "assets", "ads", FileName);

    public int? seed;
    public double fillRate = 1;
    public double loadLatencySeconds = 1;
    public double loadFailureRate;
    public double showFailureRate;
    public double rewardedRetrySeconds = 5;
    public double interstitialCloseSeconds = 3;
    public FormatValues revenuePerImpression = new();
    public Lengths adLengthSeconds = new();
    public ConsentSettings consent = new();
    public List<string> networks = ["Saucerfall House Ads"];

    public sealed class FormatValues
    {
        public double interstitial, rewarded, banner, collapsible, appOpen;
    }

    public sealed class Lengths
    {
        public double interstitial = 5, rewarded = 15, appOpen = 4, collapsibleExpanded = 6;
    }

    public sealed class ConsentSettings
    {
        public bool required;
        public string answer = "accept";
        public double updateSeconds = 0.1;
        public double formSeconds = 3;
        public bool updateFails;
    }

    /// <summary>The shipped settings, overridden by the data folder's copy, overridden by <paramref name="optionFile"/>.</summary>
    public static AdNetworkSettings Load(string dataDirectory, string? optionFile, DebugLog? log = null)
    {
        var doc = JObject.Parse(File.ReadAllText(ShippedPath));
        var user = Path.Combine(dataDirectory, FileName);
        if (File.Exists(user))
        {
            try
            {
                Merge(doc, JObject.Parse(File.ReadAllText(user)));
                log?.Info($"Ad network settings from {user}.");
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                log?.Warning($"The ad network settings in {user} do not read ({e.Message}); the shipped ones apply.");
            }
        }
        // A file named on the command line must read: the caller reports it.
        if (optionFile is not null) Merge(doc, JObject.Parse(File.ReadAllText(optionFile)));
        return FromDocument(doc);
    }

    /// <summary>Parses and checks a settings file named on the command line; null when it is fine, else why not.</summary>
    public static string? Check(string path)
    {
        try
        {
            FromDocument(JObject.Parse(File.ReadAllText(path)));
            return null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            return $"the ad network settings '{path}' do not read: {e.Message}";
        }
    }

    private static void Merge(JObject into, JObject from) =>
        into.Merge(from, new JsonMergeSettings { MergeArrayHandling = MergeArrayHandling.Replace, MergeNullValueHandling = MergeNullValueHandling.Merge });

    /// <summary>Settings from a document; rates are clamped to [0, 1] and times to zero or more.</summary>
    public static AdNetworkSettings FromDocument(JObject doc)
    {
        var s = doc.ToObject<AdNetworkSettings>() ?? new AdNetworkSettings();
        s.fillRate = Rate(s.fillRate);
        s.loadFailureRate = Rate(s.loadFailureRate);
        s.showFailureRate = Rate(s.showFailureRate);
        s.loadLatencySeconds = Time(s.loadLatencySeconds);
        s.rewardedRetrySeconds = Time(s.rewardedRetrySeconds);
        s.interstitialCloseSeconds = Time(s.interstitialCloseSeconds);
        s.adLengthSeconds.interstitial = Time(s.adLengthSeconds.interstitial);
        s.adLengthSeconds.rewarded = Time(s.adLengthSeconds.rewarded);
        s.adLengthSeconds.appOpen = Time(s.adLengthSeconds.appOpen);
        s.adLengthSeconds.collapsibleExpanded = Time(s.adLengthSeconds.collapsibleExpanded);
        s.consent.formSeconds = Time(s.consent.formSeconds);
        s.consent.updateSeconds = Time(s.consent.updateSeconds);
        if (s.consent.answer is not ("accept" or "decline"))
            throw new ArgumentException($"consent.answer is '{s.consent.answer}'; it is accept or decline.");
        if (s.networks.Count == 0) s.networks.Add("Saucerfall House Ads");
        return s;
    }

    private static double Rate(double v) => double.IsNaN(v) ? 0 : Math.Clamp(v, 0, 1);

    private static double Time(double v) => double.IsNaN(v) || v < 0 ? 0 : Math.Min(v, 3600);
}
