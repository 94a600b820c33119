/*
 * Drives the mediation service's banner: Init hooks the events and loads it hidden, and ShowBanner
 * then only switches its visibility. MediationManager calls Init when the mediation service
 * reports its start complete, and must sit on the same scene object, since the banner position is
 * read from it. A failed load schedules another through a growing delay, and a successful one
 * resets that delay.
 */
using Saucerfall.Engine;

namespace VantorSDK;

/// <summary>The mediation banner strip at the bottom of the screen; a click means the player leaves, so no resume advertisement follows.</summary>
public sealed class Banner : Component
{
    internal bool _isInit;
    internal int _retryAttempt;

    private IMediationService Service => AdServices.Mediation(World);

    private MediationManager Manager => GetComponent<MediationManager>()!;

    public void Init()
    {
        // A second Init would hook every handler twice, and one failed load would then count as
        // two attempts.
        if (_isInit) return;
        var s = Service;
        s.BannerLoaded += BannerOnAdLoadedEvent;
        s.BannerLoadFailed += BannerOnAdLoadFailedEvent;
        s.BannerClicked += BannerOnAdClickedEvent;
        s.BannerScreenPresented += BannerOnAdScreenPresentedEvent;
        s.BannerScreenDismissed += BannerOnAdScreenDismissedEvent;
        s.BannerLeftApplication += BannerOnAdLeftApplicationEvent;
        VT_Utils.Log("Initialize BannerAds", LogSeverity.Info);
        _isInit = true;
        Load();
        MediationManager.MarkBannerInitialised();
        // The load above is for later use; the strip stays hidden until ShowBanner(true).
        s.HideBanner();
    }

    protected override void OnDestroy()
    {
        if (!_isInit) return;
        var s = Service;
        s.BannerLoaded -= BannerOnAdLoadedEvent;
        s.BannerLoadFailed -= BannerOnAdLoadFailedEvent;
        s.BannerClicked -= BannerOnAdClickedEvent;
        s.BannerScreenPresented -= BannerOnAdScreenPresentedEvent;
        s.BannerScreenDismissed -= BannerOnAdScreenDismissedEvent;
        s.BannerLeftApplication -= BannerOnAdLeftApplicationEvent;
    }

    private void Load() => Service.LoadBanner(MediationBannerSize.Smart, Manager._bannerPosition);

    public void ShowBanner(bool isEnable)
    {
        // A request before Init is dropped, not remembered, so the caller has to ask again
        // afterwards.
        if (!_isInit) return;
        if (isEnable) Service.DisplayBanner();
        else Service.HideBanner();
    }

    private void BannerOnAdLoadedEvent() => _retryAttempt = 0;

    private void BannerOnAdLoadFailedEvent(string error)
    {
        // Counted before the delay is taken: the first failure waits 2 s, the second 4 s, and the
        // sixth and later ones 64 s.
        _retryAttempt++;
        (_retry ??= new KeptDelayedCall(this, Load, realtime: true)).Start(AdRetry.Delay(_retryAttempt));
    }

    private KeptDelayedCall? _retry;

    private void BannerOnAdClickedEvent() => MediationManager.IsSkipResumeAds = true;

    private void BannerOnAdScreenPresentedEvent() { }

    private void BannerOnAdScreenDismissedEvent() { }

    private void BannerOnAdLeftApplicationEvent() => MediationManager.IsSkipResumeAds = true;
}
