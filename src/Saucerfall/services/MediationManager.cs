using System.Collections;
using System.Globalization;
using Saucerfall;
using Saucerfall.Engine;

namespace VantorSDK;

public enum BANNER_TYPE { NORMAL = 0, COLLAPSIBLE = 1 }

public enum BannerSource { Mediation = 0, Collapsible = 1 }

/// <summary>Subscribe and unsubscribe by compare-and-swap, so no caller on any thread loses a handler.</summary>
internal static class AtomicDelegate
{
    public static void Add<T>(ref T? field, T? value) where T : Delegate
    {
        T? seen, next;
        do
        {
            seen = field;
            next = (T?)Delegate.Combine(seen, value);
        } while (Interlocked.CompareExchange(ref field, next, seen) != seen);
    }

    public static void Remove<T>(ref T? field, T? value) where T : Delegate
    {
        T? seen, next;
        do
        {
            seen = field;
            next = (T?)Delegate.Remove(seen, value);
        } while (Interlocked.CompareExchange(ref field, next, seen) != seen);
    }
}

/// <summary>
/// The one way the game reaches advertisements: interstitials, rewarded, the mediation banner
/// and the collapsible banner, behind the master switch "hien_qc"; plus the resume advertisement
/// and revenue reporting. Results come back as bool callbacks on the main thread.
/// </summary>
public sealed class MediationManager : VT_Singleton<MediationManager>
{
    private sealed class Slot
    {
        public Action<bool>? OnAdsStateChange;
        public bool IsShowingAds;
        public bool IsSkipResumeAds;
        public bool IsInitBanner;
    }

    /// <summary>The mediation service's application key of this game.</summary>
    public const string APP_KEY = "saucerfall-desktop";

    internal Interstitials _interAd = null!;
    internal Rewarded _rewardAd = null!;
    internal Banner _bannerAd = null!;
    internal CollapsibleBanner _collapsibleBanner = null!;
    internal int _bannerPosition;
    internal bool isTestSuiteAppKey;
    private Routine? _resumeAdsRoutine;
    // The standard banner's delayed show behind a collapsible one: kept and replayed, so each
    // banner show does not build a new sequence and closure.
    private Sequence? _bannerLater;
    private Action? _showBannerLater;
    private readonly List<KeyValuePair<string, object?>[]> _listTempImpressionData = new();
    private bool _subscribed;

    public MediationManager() => _bannerPosition = 2; // bottom

    private static Slot? Peek() => WorldSlot<Slot>.Peek();

    private static Slot Own => WorldSlot<Slot>.Of(World.RequireCurrent);

    /// <summary>Fired whenever <see cref="IsShowingAds"/> changes.</summary>
    public static event Action<bool>? onAdsStateChange
    {
        add => AtomicDelegate.Add(ref Own.OnAdsStateChange, value);
        remove => AtomicDelegate.Remove(ref Own.OnAdsStateChange, value);
    }

    /// <summary>True while a full-screen interstitial or rewarded advertisement is up.</summary>
    public static bool IsShowingAds => Peek()?.IsShowingAds ?? false;

    /// <summary>When set, the next return to the foreground shows no resume advertisement.</summary>
    public static bool IsSkipResumeAds
    {
        get => Peek()?.IsSkipResumeAds ?? false;
        set => Own.IsSkipResumeAds = value;
    }

    public static bool IsInitBanner => Peek()?.IsInitBanner ?? false;

    internal static void MarkBannerInitialised() => Own.IsInitBanner = true;

    internal IMediationService Service => AdServices.Mediation(World);

    /// <summary>Analytics parameters of impressions waiting for the analytics service.</summary>
    public IReadOnlyList<KeyValuePair<string, object?>[]> QueuedImpressions => _listTempImpressionData;

    /// <summary>The master switch, off too for a session in which consent allows no advertisements.</summary>
    internal static bool IsAdsOn => VT_Data.GetBoolData("hien_qc") && !ConsentManager.AdsOffForSession;

    protected override void Awake()
    {
        SceneObject.DontDestroyOnLoad();
        _interAd = GetComponent<Interstitials>() ?? SceneObject.AddComponent<Interstitials>();
        _rewardAd = GetComponent<Rewarded>() ?? SceneObject.AddComponent<Rewarded>();
        _bannerAd = GetComponent<Banner>() ?? SceneObject.AddComponent<Banner>();
        _collapsibleBanner = GetComponent<CollapsibleBanner>() ?? SceneObject.AddComponent<CollapsibleBanner>();
    }

    protected override void Start()
    {
        IsSkipResumeAds = true;
        CloudServiceManager.onServiceInitSuccess += OnServiceInitSuccess;
        if (_subscribed) return;
        _subscribed = true;
        Service.ImpressionDataReady += ImpressionDataReadyEvent;
        Service.InitCompleted += SdkInitializationCompletedEvent;
    }

    protected override void OnDestroy()
    {
        CloudServiceManager.onServiceInitSuccess -= OnServiceInitSuccess;
        if (_subscribed)
        {
            Service.ImpressionDataReady -= ImpressionDataReadyEvent;
            Service.InitCompleted -= SdkInitializationCompletedEvent;
        }
        base.OnDestroy();
    }

    private void SdkInitializationCompletedEvent()
    {
        VT_Utils.Log("Init Mediation Completed", LogSeverity.Info);
        _bannerAd.Init();
        if (isTestSuiteAppKey) Service.LaunchTestSuite();
    }

    public void InitializeMediation()
    {
        VT_Utils.Log("Initialize Mediation", LogSeverity.Info);
        var service = Service;
        service.ValidateIntegration();
        service.SetConsent(true);
        service.SetMetaData("do_not_sell", "false");
        service.SetMetaData("is_child_directed", "false");
        if (isTestSuiteAppKey) service.SetMetaData("is_test_suite", "enable");
        service.Init(APP_KEY);
        service.ShouldTrackNetworkState(true);
        _interAd.Init();
        _rewardAd.Init();
        _collapsibleBanner.LoadAd(BANNER_TYPE.COLLAPSIBLE, false);
    }

    internal void ToggleIsShowingAds(bool isShowing)
    {
        var slot = Own;
        if (slot.IsShowingAds == isShowing) return;
        slot.IsShowingAds = isShowing;
        slot.OnAdsStateChange?.Invoke(isShowing);
    }

    // ---- interstitials ----

    public bool IsInteAdsAvailable
    {
        get
        {
            if (!IsAdsOn || !_interAd.IsAdsReady) return false;
            if (UserData.Instance is { IsFirstInterAdsRuleApplied: true }) return true;
            return World.Time.RealtimeSinceStartup >= VT_Data.GetIntData("first_interstitial_ads_after");
        }
    }

    /// <summary>
    /// Whether <see cref="ShowInterstitials"/> would answer its callback now: it stays silent while
    /// the pacing holds the next interstitial back.
    /// </summary>
    public bool WouldAnswerInterstitial(bool isResume) => !IsAdsOn || UserData.Instance is { IsShowAds: false } || _interAd.WouldTry(isResume);

    public void ShowInterstitials(bool isResume, Action<bool>? callBack)
    {
        if (!IsAdsOn)
        {
            callBack?.Invoke(false);
            return;
        }
        var user = UserData.Instance;
        if (user is { IsShowAds: false })
        {
            callBack?.Invoke(true); // the player is exempt
            return;
        }
        if (!isResume && user is not null) user.IsFirstInterAdsRuleApplied = true;
        _interAd.ShowInterstitial(isResume, callBack);
    }

    // ---- rewarded ----

    public bool IsRewardAdsAvailable => IsAdsOn && Service.IsRewardedVideoAvailable();

    public void ShowRewarded(Action<bool>? callBack)
    {
        if (!IsAdsOn)
        {
            callBack?.Invoke(false);
            return;
        }
        if (!Service.IsRewardedVideoAvailable())
        {
            UIManager.Instance?.ShowToast("No ads available!");
            callBack?.Invoke(false);
            return;
        }
        _rewardAd.ShowRewarded(callBack);
    }

    // ---- banners ----

    /// <summary>Shows or hides the banners; true only when the collapsible banner is now showing.</summary>
    public bool ShowBanner(bool isEnable, BannerSource source)
    {
        VT_Utils.Log(ShowBannerLine(isEnable, source), LogSeverity.Info);
        if (!IsAdsOn)
        {
            _bannerAd.ShowBanner(false);
            _collapsibleBanner.ShowBanner(false);
            return false;
        }
        if (!VT_Data.GetBoolData("show_collap_ad"))
        {
            _collapsibleBanner.ShowBanner(false);
            _bannerAd.ShowBanner(isEnable);
            return false;
        }
        if (source == BannerSource.Collapsible)
        {
            var r = _collapsibleBanner.ShowBanner(isEnable);
            _bannerAd.ShowBanner(isEnable && !r);
            return r;
        }
        if (isEnable && _collapsibleBanner.IsSetToShow) ShowBannerLater();
        else _bannerAd.ShowBanner(isEnable);
        _collapsibleBanner.ShowBanner(false);
        return false;
    }

    // The log lines of a banner show, built once per switch and source instead of per call.
    private static readonly string[] ShowBannerLines = BuildShowBannerLines();

    private static string[] BuildShowBannerLines()
    {
        var sources = Enum.GetValues<BannerSource>();
        var lines = new string[2 * sources.Length];
        foreach (var source in sources)
            foreach (var on in new[] { false, true })
                lines[2 * (int)source + (on ? 1 : 0)] = "MediationManager ShowBanner " + on + " " + source;
        return lines;
    }

    private static string ShowBannerLine(bool isEnable, BannerSource source) =>
        (uint)source < ShowBannerLines.Length / 2
            ? ShowBannerLines[2 * (int)source + (isEnable ? 1 : 0)]
            : "MediationManager ShowBanner " + isEnable + " " + source;

    private const float BannerLaterDelay = 1.5f;

    // A show still pending when asked again gets a sequence of its own, as each call always has.
    private void ShowBannerLater()
    {
        _showBannerLater ??= () => _bannerAd.ShowBanner(true);
        if (_bannerLater is null || _bannerLater.IsActive) _bannerLater = Slave.DelayToCallCallback(BannerLaterDelay, _showBannerLater);
        else _bannerLater.Replay();
    }

    // ---- pause and resume ----

    public void OnApplicationPause(bool paused)
    {
        Service.OnApplicationPause(paused);
        if (paused || IsShowingAds || _resumeAdsRoutine is { IsRunning: true }) return;
        _resumeAdsRoutine = StartRoutine(ResumeAds());
    }

    private IEnumerator ResumeAds()
    {
        yield return new WaitForSecondsRealtime(0.5f);
        if (!IsSkipResumeAds && VT_Data.GetBoolData("resume_ads") && UserData.Instance is { IsResumAdEnabled: true })
            ShowInterstitials(true, shown =>
            {
                if (shown) SDKManager.AddTrackingEvent("inter_adsResume");
            });
        IsSkipResumeAds = false;
        _resumeAdsRoutine = null;
    }

    // ---- revenue ----

    private void ImpressionDataReadyEvent(AdImpression impression)
    {
        if (CloudServiceManager.IsReady)
        {
            var line = ImpressionLine;
            line[0] = new EventValue("ad_platform", Service.PlatformName);
            line[1] = new EventValue("ad_source", impression.AdNetwork);
            line[2] = new EventValue("ad_unit_name", impression.InstanceName);
            line[3] = new EventValue("ad_format", impression.AdUnit);
            line[4] = new EventValue("currency", "USD");
            line[5] = new EventValue("value", impression.Revenue);
            CloudServices.Of(World).Analytics.LogEvent("ad_impression", line);
            Array.Clear(line);
        }
        else
        {
            // Kept until the analytics service is up.
            _listTempImpressionData.Add(new KeyValuePair<string, object?>[]
            {
                new("ad_platform", Service.PlatformName),
                new("ad_source", impression.AdNetwork),
                new("ad_unit_name", impression.InstanceName),
                new("ad_format", impression.AdUnit),
                new("currency", "USD"),
                new("value", impression.Revenue),
            });
        }

        CloudServices.Of(World).Attribution.LogAdRevenue(impression.AdNetwork, Service.NetworkType, impression.Revenue, "USD", impression.InstanceId);
        VT_Utils.Log(RevenueLine(impression.AdNetwork, Service.NetworkType, impression.Revenue, impression.InstanceId), LogSeverity.Info);
    }

    // The revenue log line, made once per network, type, revenue and unit: impressions repeat them.
    // Kept to a few dozen, in case a network's revenues never repeat.
    private readonly Dictionary<(string, string, long, string), string> _revenueLines = new();

    private string RevenueLine(string network, string networkType, double revenue, string adUnit)
    {
        var key = (network, networkType, BitConverter.DoubleToInt64Bits(revenue), adUnit); // by bits: 0 and −0 print apart
        if (_revenueLines.TryGetValue(key, out var line)) return line;
        if (_revenueLines.Count >= 64) _revenueLines.Clear();
        line = string.Format(CultureInfo.InvariantCulture,
            "==> Log ads revenue: NetworkName: {0}, NetworkType: {1}, Revenue: {2}, Currency: {3}, Extra: {{ad_unit: {4}}}",
            network, networkType, revenue, "USD", adUnit);
        _revenueLines[key] = line;
        return line;
    }

    private void OnServiceInitSuccess()
    {
        var analytics = CloudServices.Of(World).Analytics;
        foreach (var parameters in _listTempImpressionData) analytics.LogEvent("ad_impression", parameters);
        _listTempImpressionData.Clear();
    }

    /// <summary>
    /// A paid event of the banner ad service as "ad_impression", sent once the analytics service
    /// is ready (tried again after 2 s, then 4 s, ...), and to attribution.
    /// </summary>
    internal static void ReportBannerServicePaid(Component owner, AdValue value, AdResponseInfo response, string format, string failure)
    {
        var world = owner.World;
        try
        {
            var service = AdServices.BannerAds(world);
            var revenue = value.ValueMicros / 1_000_000.0;
            if (CloudServiceManager.IsReady)
            {
                // The usual case, written now as the routine below would in its first step.
                if (owner.SceneObject.ActiveInHierarchy)
                {
                    var line = ImpressionLine;
                    line[0] = new EventValue("ad_platform", service.PlatformName);
                    line[1] = new EventValue("ad_source", response.SourceName);
                    line[2] = new EventValue("ad_unit_name", response.SourceId);
                    line[3] = new EventValue("ad_format", format);
                    line[4] = new EventValue("value", revenue);
                    line[5] = new EventValue("currency", value.CurrencyCode);
                    CloudServices.Of(world).Analytics.LogEvent("ad_impression", line);
                    Array.Clear(line);
                }
            }
            else if (owner.SceneObject.ActiveInHierarchy)
            {
                owner.StartRoutine(LogWhenReady(new KeyValuePair<string, object?>[]
                {
                    new("ad_platform", service.PlatformName),
                    new("ad_source", response.SourceName),
                    new("ad_unit_name", response.SourceId),
                    new("ad_format", format),
                    new("value", revenue),
                    new("currency", value.CurrencyCode),
                }));
            }
            CloudServices.Of(world).Attribution.LogAdRevenue(response.SourceName, service.NetworkType, revenue, value.CurrencyCode, response.SourceId);
        }
        catch (Exception e)
        {
            VT_Utils.Log(failure + " " + e.Message, LogSeverity.Warning);
        }
    }

    // One "ad_impression" line's values, filled and written at once (main thread only).
    [ThreadStatic] private static EventValue[]? _impressionLine;
    private static EventValue[] ImpressionLine => _impressionLine ??= new EventValue[6];

    private static IEnumerator LogWhenReady(KeyValuePair<string, object?>[] parameters)
    {
        var delay = 2f;
        while (!CloudServiceManager.IsReady)
        {
            yield return new WaitForSecondsRealtime(delay);
            delay *= 2;
        }
        CloudServices.Of(World.RequireCurrent).Analytics.LogEvent("ad_impression", parameters);
    }
}
