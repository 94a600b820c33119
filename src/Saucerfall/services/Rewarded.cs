/*
 * Turns the mediation service's rewarded video events into one yes-or-no answer for the game. Init
 * subscribes the handlers and must run before ShowRewarded, which does nothing until then.
 * ShowRewarded stores the caller's callback and starts the video; the reward, close and
 * show-failed handlers later settle it through Answer. The manager's showing flag goes up just
 * before the show call and comes down on close or show failure.
 */
using Saucerfall.Engine;

namespace VantorSDK;

/// <summary>
/// Rewarded advertisements of the mediation service, which keeps one loaded by itself. The
/// stored callback is answered exactly once: true at the reward, false if it closes without one.
/// </summary>
public sealed class Rewarded : Component
{
    internal int _retryAttempt;
    private Action<bool>? _callBack;
    internal bool _isInit;

    private IMediationService Service => AdServices.Mediation(World);

    private MediationManager Manager => GetComponent<MediationManager>()!;

    public void Init()
    {
        // A second subscription would run each handler twice per event, doubling the attribution
        // pushes.
        if (_isInit) return;
        var s = Service;
        s.RewardedOpened += RewardedVideoOnAdOpenedEvent;
        s.RewardedClosed += RewardedVideoOnAdClosedEvent;
        s.RewardedAvailable += RewardedVideoOnAdAvailable;
        s.RewardedUnavailable += RewardedVideoOnAdUnavailable;
        s.RewardedShowFailed += RewardedVideoOnAdShowFailedEvent;
        s.RewardedRewarded += RewardedVideoOnAdRewardedEvent;
        s.RewardedClicked += RewardedVideoOnAdClickedEvent;
        VT_Utils.Log("Initialize RewardedAds", LogSeverity.Info);
        _isInit = true;
    }

    protected override void OnDestroy()
    {
        if (!_isInit) return;
        var s = Service;
        s.RewardedOpened -= RewardedVideoOnAdOpenedEvent;
        s.RewardedClosed -= RewardedVideoOnAdClosedEvent;
        s.RewardedAvailable -= RewardedVideoOnAdAvailable;
        s.RewardedUnavailable -= RewardedVideoOnAdUnavailable;
        s.RewardedShowFailed -= RewardedVideoOnAdShowFailedEvent;
        s.RewardedRewarded -= RewardedVideoOnAdRewardedEvent;
        s.RewardedClicked -= RewardedVideoOnAdClickedEvent;
    }

    public void ShowRewarded(Action<bool>? callBack)
    {
        if (!_isInit) return;
        _callBack = callBack;
        // Pushed before the availability check, so requests that find no video loaded count too.
        SDKManager.PushAttributionEvent("af_rewarded_ad_eligible");
        if (Service.IsRewardedVideoAvailable())
        {
            // Raised before the show call, since the simulated network raises its opened event
            // inside that call.
            Manager.ToggleIsShowingAds(true);
            Service.ShowRewardedVideo();
            return;
        }
        VT_Utils.Log("Rewarded Ad not ready", LogSeverity.Info);
        Answer(false);
    }

    private void Answer(bool rewarded)
    {
        // Cleared before the call, so a callback that calls ShowRewarded again does not have its
        // new callback wiped. A fully watched video raises reward, then close: the first answers
        // true, the second finds null and does nothing.
        var cb = _callBack;
        _callBack = null;
        cb?.Invoke(rewarded);
    }

    private void RewardedVideoOnAdAvailable() => SDKManager.PushAttributionEvent("af_rewarded_api_called");

    private void RewardedVideoOnAdUnavailable() { }

    private void RewardedVideoOnAdOpenedEvent() => SDKManager.PushAttributionEvent("af_rewarded_ad_displayed");

    private void RewardedVideoOnAdRewardedEvent()
    {
        VT_Utils.Log("On Reward Received", LogSeverity.Info);
        Answer(true);
    }

    // Closed without a reward granted first: the stored callback is still there.
    private void RewardedVideoOnAdClosedEvent()
    {
        Answer(false);
        Manager.ToggleIsShowingAds(false);
    }

    /// <summary>
    /// The simulated network raises no close event after a failed show, so the flag must come down
    /// here.
    /// </summary>
    private void RewardedVideoOnAdShowFailedEvent(string error)
    {
        Answer(false);
        Manager.ToggleIsShowingAds(false);
    }

    private void RewardedVideoOnAdClickedEvent() { }
}
