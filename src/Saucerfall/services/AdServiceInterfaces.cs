namespace VantorSDK;

/// <summary>One impression as the mediation service reports it, revenue in US dollars.</summary>
public sealed record AdImpression(string AdNetwork, string InstanceName, string InstanceId, string AdUnit, double Revenue);

/// <summary>A paid event of the banner ad service: the value in millionths of the currency.</summary>
public sealed record AdValue(long ValueMicros, string CurrencyCode);

/// <summary>Which ad source served a banner-service advertisement.</summary>
public sealed record AdResponseInfo(string SourceName, string SourceId);

/// <summary>Banner sizes the mediation service knows; "smart" adapts to the screen width.</summary>
public enum MediationBannerSize { Banner = 0, Smart = 1 }

/// <summary>
/// The ad mediation service: interstitial, rewarded and banner advertisements, and the revenue
/// of every impression. Callbacks arrive on the main thread.
/// </summary>
public interface IMediationService
{
    /// <summary>Name of the service, sent as "ad_platform".</summary>
    string PlatformName { get; }

    /// <summary>The attribution service's name for this kind of mediation.</summary>
    string NetworkType { get; }

    bool IsInitialized { get; }

    void ValidateIntegration();
    void SetConsent(bool consent);
    void SetMetaData(string key, string value);
    void Init(string appKey);
    void ShouldTrackNetworkState(bool track);
    void OnApplicationPause(bool paused);
    void LaunchTestSuite();

    event Action? InitCompleted;
    event Action<AdImpression>? ImpressionDataReady;

    void LoadInterstitial();
    bool IsInterstitialReady();
    void ShowInterstitial();
    event Action? InterstitialReady;
    event Action<string>? InterstitialLoadFailed;
    event Action? InterstitialOpened;
    event Action? InterstitialClicked;
    event Action? InterstitialShowSucceeded;
    event Action<string>? InterstitialShowFailed;
    event Action? InterstitialClosed;

    /// <summary>Rewarded advertisements are loaded by the service itself once it is initialised.</summary>
    bool IsRewardedVideoAvailable();
    void ShowRewardedVideo();
    event Action? RewardedOpened;
    event Action? RewardedClosed;
    event Action? RewardedAvailable;
    event Action? RewardedUnavailable;
    event Action<string>? RewardedShowFailed;
    event Action? RewardedRewarded;
    event Action? RewardedClicked;

    void LoadBanner(MediationBannerSize size, int position);
    void DisplayBanner();
    void HideBanner();
    event Action? BannerLoaded;
    event Action<string>? BannerLoadFailed;
    event Action? BannerClicked;
    event Action? BannerScreenPresented;
    event Action? BannerScreenDismissed;
    event Action? BannerLeftApplication;
}

/// <summary>A banner view of the banner ad service (the collapsible banner).</summary>
public interface IBannerView
{
    bool IsShowing { get; }
    void Load(IReadOnlyDictionary<string, string> extras);
    void Show();
    void Hide();
    void Destroy();

    /// <summary>
    /// Takes the view down as <see cref="Destroy"/> does (off screen, collapsed, its advertisement
    /// and any load in flight dropped) but keeps it, to be loaded again with <see cref="Load"/>.
    /// </summary>
    void Unload();
    event Action? Loaded;
    event Action<string>? LoadFailed;
    event Action<AdValue, AdResponseInfo>? Paid;
    event Action? Impression;
    event Action? Clicked;
    event Action? FullScreenOpened;
    event Action? FullScreenClosed;
}

/// <summary>An app-open advertisement of the banner ad service, once loaded.</summary>
public interface IAppOpenAd
{
    bool CanShowAd();
    void Show();
    void Destroy();
    event Action<AdValue, AdResponseInfo>? Paid;
    event Action? Impression;
    event Action? Clicked;
    event Action? FullScreenOpened;
    event Action? FullScreenClosed;
    event Action<string>? FullScreenFailed;
}

/// <summary>The banner ad service: the collapsible banner and the app-open advertisement.</summary>
public interface IBannerAdService
{
    string PlatformName { get; }
    string NetworkType { get; }

    /// <summary>The service's public test unit ids.</summary>
    string TestBannerUnitId { get; }
    string TestAppOpenUnitId { get; }

    /// <summary>Whether callbacks are raised on the main thread (the game asks for it).</summary>
    bool RaiseEventsOnMainThread { get; set; }

    void Initialize(Action onInitialized);

    /// <summary>A banner of the full screen width, adapted to the orientation, at the top or the bottom.</summary>
    IBannerView CreateBannerView(string unitId, bool top);

    /// <summary>Loads an app-open advertisement; the callback gets it, or the error.</summary>
    void LoadAppOpenAd(string unitId, Action<IAppOpenAd?, string?> done);
}

/// <summary>Parameters of a consent information update.</summary>
public sealed record ConsentRequest(bool TagForUnderAgeOfConsent, string? DebugGeography, IReadOnlyList<string> TestDeviceIds);

/// <summary>The consent service: whether a form is needed, the form, and whether ads may be requested.</summary>
public interface IConsentService
{
    /// <summary>Updates the consent information; the callback gets an error text or none.</summary>
    void Update(ConsentRequest request, Action<string?> done);

    /// <summary>Shows the form when one is required; the callback gets an error text or none.</summary>
    void LoadAndShowConsentFormIfRequired(Action<string?> done);

    bool CanRequestAds { get; }
}
