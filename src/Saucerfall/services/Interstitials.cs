/*
 * Loads, paces and shows interstitials, and answers each attempted show through one stored
 * callback. Init hooks the service's events and starts the first load; closing an interstitial
 * loads the next and restarts the pacing timer. ShowInterstitial hands over to the service, and
 * the closed or show-failed event later answers the callback with true or false. Failed loads are
 * retried with the delays of AdRetry, and MediationManager is told when an advertisement goes up
 * or down.
 */
using Saucerfall.Engine;

namespace VantorSDK;

/// <summary>
/// Interstitial advertisements of the mediation service, paced: none before "ads_interval"
/// seconds have passed since the last one closed, unless it is a resume advertisement.
/// </summary>
public sealed class Interstitials : Component
{
    internal int _retryAttempt;
    internal float _timeInter;
    private Action<bool>? _callBack;
    internal bool _isInit;

    private IMediationService Service => AdServices.Mediation(World);

    private MediationManager Manager => GetComponent<MediationManager>()!;

    /// <summary>Seconds since the last interstitial closed (since initialisation before the first).</summary>
    public float TimeSinceLast => _timeInter;

    protected override void Update()
    {
        // Time before Init does not count, so the first interstitial also waits a full interval
        // from initialisation.
        if (_isInit) _timeInter += World.Time.DeltaTime;
    }

    public void Init()
    {
        if (_isInit) return;
        var s = Service;
        s.InterstitialReady += InterstitialOnAdReadyEvent;
        s.InterstitialLoadFailed += InterstitialOnAdLoadFailed;
        s.InterstitialOpened += InterstitialOnAdOpenedEvent;
        s.InterstitialClicked += InterstitialOnAdClickedEvent;
        s.InterstitialShowSucceeded += InterstitialOnAdShowSucceededEvent;
        s.InterstitialShowFailed += InterstitialOnAdShowFailedEvent;
        s.InterstitialClosed += InterstitialOnAdClosedEvent;
        VT_Utils.Log("Initialize InterstitialAds", LogSeverity.Info);
        _isInit = true;
        _timeInter = 0;
        LoadInterstitial();
    }

    protected override void OnDestroy()
    {
        // Without Init nothing was hooked, so there is nothing to undo; each handler added there
        // must be removed here.
        if (!_isInit) return;
        var s = Service;
        s.InterstitialReady -= InterstitialOnAdReadyEvent;
        s.InterstitialLoadFailed -= InterstitialOnAdLoadFailed;
        s.InterstitialOpened -= InterstitialOnAdOpenedEvent;
        s.InterstitialClicked -= InterstitialOnAdClickedEvent;
        s.InterstitialShowSucceeded -= InterstitialOnAdShowSucceededEvent;
        s.InterstitialShowFailed -= InterstitialOnAdShowFailedEvent;
        s.InterstitialClosed -= InterstitialOnAdClosedEvent;
    }

    private void LoadInterstitial() => Service.LoadInterstitial();

    /// <summary>
    /// Has no exception for resume advertisements, unlike WouldTry, and also needs a loaded
    /// advertisement.
    /// </summary>
    public bool IsAdsReady => _timeInter >= VT_Data.GetIntData("ads_interval") && Service.IsInterstitialReady();

    /// <summary>Whether <see cref="ShowInterstitial"/> would try now (and so answer its callback): not while the pacing holds it back.</summary>
    public bool WouldTry(bool isResume) => _isInit && (isResume || _timeInter >= VT_Data.GetIntData("ads_interval"));

    /// <summary>
    /// When the pacing holds the show back, the callback is not called at all; a caller that waits
    /// for an answer should ask WouldTry first. With no advertisement loaded it is answered false
    /// at once.
    /// </summary>
    public void ShowInterstitial(bool isResume, Action<bool>? callBack)
    {
        if (!_isInit) return;
        var interval = VT_Data.GetIntData("ads_interval");
        if (_timeInter >= interval || isResume)
        {
            SDKManager.PushAttributionEvent("af_inters_ad_eligible");
            // Stored before the show, because the service's events take the callback from this
            // field.
            _callBack = callBack;
            if (Service.IsInterstitialReady())
            {
                Manager.ToggleIsShowingAds(true);
                Service.ShowInterstitial();
            }
            else
            {
                // Cleared before the answer, so no later event can answer the same callback again.
                _callBack = null;
                callBack?.Invoke(false);
                VT_Utils.Log("Interstitial Ad not ready", LogSeverity.Info);
            }
            return;
        }
        // With an interval of 30 and 12.3 s passed, 17.7 s remain and the line says 18.
        VT_Utils.Log("Interstitial threshold not reacherd ", Math.Ceiling(interval - _timeInter), " sec left", LogSeverity.Info);
    }

    private void InterstitialOnAdReadyEvent()
    {
        _retryAttempt = 0;
        SDKManager.PushAttributionEvent("af_inters_api_called");
    }

    private void InterstitialOnAdLoadFailed(string error)
    {
        _retryAttempt++;
        var delay = AdRetry.Delay(_retryAttempt);
        VT_Utils.Log(RetryLine(error, delay), LogSeverity.Info);
        (_retry ??= new KeptDelayedCall(this, LoadInterstitial, realtime: true)).Start(delay);
    }

    private KeptDelayedCall? _retry;
    // The retry's log line per error and delay: both repeat, so each line is made once.
    private readonly Dictionary<(string, float), string> _retryLines = new();

    private string RetryLine(string error, float delay)
    {
        if (_retryLines.TryGetValue((error, delay), out var line)) return line;
        // One error can fill up to six entries, one for each delay from 2 to 64 s; emptying at 64
        // entries bounds the memory.
        if (_retryLines.Count >= 64) _retryLines.Clear(); // errors that never repeat
        return _retryLines[(error, delay)] = $"Interstitial failed to load ({error}); retrying in {delay:0} s";
    }

    private void InterstitialOnAdOpenedEvent()
    {
        SDKManager.PushAttributionEvent("af_inters_displayed");
        VT_Data.InterDisplayedTime++;
        VT_Utils.Log("ads inters displayed count ", VT_Data.InterDisplayedTime, null, LogSeverity.Info);
    }

    private void InterstitialOnAdClickedEvent() { }

    private void InterstitialOnAdShowSucceededEvent() { }

    private void InterstitialOnAdShowFailedEvent(string error)
    {
        // Taken out of the field before it is called, so a callback that asks for another show can
        // store its own without it being wiped here.
        var cb = _callBack;
        _callBack = null;
        cb?.Invoke(false);
        // The timer is left running: only a closed interstitial restarts the pacing.
        Manager.ToggleIsShowingAds(false);
    }

    private void InterstitialOnAdClosedEvent()
    {
        _retryAttempt = 0;
        // Loads the next one right away, so it can be ready by the time the interval has passed.
        LoadInterstitial();
        var cb = _callBack;
        _callBack = null;
        // Runs while IsShowingAds is still true and before the timer restarts; a callback that
        // reads either sees the old state.
        cb?.Invoke(true);
        _timeInter = 0;
        Manager.ToggleIsShowingAds(false);
    }
}

/// <summary>The back-off of failed advertisement loads: 2, 4, 8, 16, 32, 64 s, then 64 s.</summary>
internal static class AdRetry
{
    /// <summary>
    /// Callers raise the attempt first, so it starts at 1: attempt 3 gives 8 s, and attempt 9 is
    /// capped to 6 and gives 64 s.
    /// </summary>
    public static float Delay(int attempt) => MathF.Pow(2, Math.Min(6, attempt));
}
