/*
 * Loads one full-screen advertisement at boot and tries to show it as soon as it arrives. Init
 * starts the service, its callback starts the load, and the load's callback stores the
 * advertisement, hooks its events and calls ShowAdIfAvailable. A failed show, or a show asked for
 * after expiry, goes back through the same load. The flags set by the events are what the rest of
 * the boot can read.
 */
using Saucerfall;
using Saucerfall.Engine;

namespace VantorSDK;

/// <summary>
/// The app-open advertisement shown while the game boots, from the banner ad service: loaded
/// once the boot allows it, shown at once if the loading screen is still up, valid four hours.
/// </summary>
public sealed class AppOpenAdManager : ISingletonComponent<AppOpenAdManager>
{
    public AppOpenAdManager() => dontDestroyOnload = true;

    internal string AndroidUnitID = "saucerfall-app-open";
    internal string IOSUnitID = "saucerfall-app-open";
    private DateTime _expireTime;
    private IAppOpenAd? _appOpenAd;
    private bool _isAndroid;
    private bool _isDisplayed;
    private bool _isClosed;
    private bool _isForeground = true;

    /// <summary>Clock of the four-hour validity; tests move it.</summary>
    internal Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    /// <summary>True from the moment the advertisement is on screen.</summary>
    public bool IsDisplayed => _isDisplayed;

    /// <summary>True once the player closed it.</summary>
    public bool IsClosed => _isClosed;

    public bool IsForeground => _isForeground;

    private IBannerAdService Service => AdServices.BannerAds(World);

    protected override void Awake()
    {
        base.Awake();
        if (IsDestroyed) return;
        Service.RaiseEventsOnMainThread = true;
    }

    public void Init()
    {
        _isAndroid = true; // the desktop serves the same units
        VT_Utils.Log(" AOA: Initializing", LogSeverity.Info);
        Service.Initialize(() =>
        {
            // The service answers later, when this component may already be gone; a load started
            // then would have no owner to destroy its result.
            if (IsDestroyed) return;
            VT_Utils.Log(" AOA: MobileAds SDK is initialized", LogSeverity.Info);
            LoadAppOpenAd();
        });
    }

    private void LoadAppOpenAd()
    {
        // Releases the held advertisement first, so a failed load leaves none behind and
        // IsAdAvailable turns false at once.
        DestroyAOA();
        VT_Utils.Log(" AOA: Loading the app open ad.", LogSeverity.Info);
        var unit = _isAndroid ? AndroidUnitID : IOSUnitID;
        if (string.IsNullOrEmpty(unit)) unit = Service.TestAppOpenUnitId;
        Service.LoadAppOpenAd(unit, (ad, error) =>
        {
            if (IsDestroyed) return;
            if (ad is null)
            {
                VT_Utils.Log("app open ad failed to load an ad with error : " + error, LogSeverity.Info);
                return;
            }
            // Loaded at 10:00, it can be shown until just before 14:00; at 14:00 exactly it counts
            // as expired.
            _expireTime = UtcNow() + TimeSpan.FromHours(4);
            _appOpenAd = ad;
            ad.Paid += (value, response) => MediationManager.ReportBannerServicePaid(this, value, response, "Open Ads", "!===> AOA: Error while log impression");
            ad.Impression += () => { };
            ad.Clicked += () => MediationManager.IsSkipResumeAds = true;
            ad.FullScreenOpened += () => _isDisplayed = true;
            ad.FullScreenClosed += () => _isClosed = true;
            // Unless an advertisement has opened before, _isDisplayed is still false here, so the
            // new load tries to show its result by itself.
            ad.FullScreenFailed += e =>
            {
                VT_Utils.Log(" AOA: failed to show: " + e, LogSeverity.Warning);
                LoadAppOpenAd();
            };
            if (!_isDisplayed && IsAdAvailable) ShowAdIfAvailable();
        });
    }

    public bool IsAdAvailable => _appOpenAd is { } ad && ad.CanShowAd() && UtcNow() < _expireTime;

    public void ShowAdIfAvailable()
    {
        if (!VT_Data.GetBoolData("show_open_ads")) return;
        // Without a GameManager instance the first-open rule does not hold the show back.
        if (!VT_Data.GetBoolData("show_open_ads_first_open") && GameManager.Instance is { IsFirstTimeOpen: true }) return;
        // Kept apart from availability: an advertisement still in its four hours that CanShowAd
        // refuses is only logged as not ready, while an expired one is loaded anew.
        var expired = _appOpenAd is not null && UtcNow() >= _expireTime;
        if (IsAdAvailable)
        {
            // A missing Loading instance counts as still loading, so the advertisement is shown.
            if (Loading.Instance is { IsLoadDone: true })
            {
                VT_Utils.Log(" AOA: Loading done, cancel AOA", LogSeverity.Info);
                return;
            }
            // Set before the show, so that a pause caused by the advertisement is not followed by
            // a resume advertisement.
            MediationManager.IsSkipResumeAds = true;
            _appOpenAd!.Show();
        }
        else if (expired)
        {
            LoadAppOpenAd();
        }
        else
        {
            VT_Utils.Log(" AOA: the app open ad is not ready yet.", LogSeverity.Warning);
        }
    }

    public void DestroyAOA()
    {
        _appOpenAd?.Destroy();
        _appOpenAd = null;
    }

    public void OnApplicationPause(bool paused) => _isForeground = !paused;
}
