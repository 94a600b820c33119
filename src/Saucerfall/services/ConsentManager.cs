using Saucerfall;
using Saucerfall.Engine;

namespace VantorSDK;

/// <summary>
/// The consent flow: update the consent information, show the form if one is required (the
/// game's time stops meanwhile), then let the boot go on. When the player's answer allows no
/// advertisements, the flow still completes, with advertisements off for the session.
/// </summary>
public sealed class ConsentManager : ISingletonComponent<ConsentManager>
{
    private sealed class Slot
    {
        public bool IsDone;
        public bool AdsOff;
    }

    public ConsentManager() => dontDestroyOnload = true;

    internal bool _isDebug;
    internal List<string> _testDeviceIds = new();
    private Action? _callback;
    private Action? _pauseFunc;
    private Action? _resumeFunc;

    /// <summary>Set by the boot once the consent flow and the ad services' start are through.</summary>
    public static bool IsDone
    {
        get => WorldSlot<Slot>.Peek()?.IsDone ?? false;
        set => WorldSlot<Slot>.Of(World.RequireCurrent).IsDone = value;
    }

    /// <summary>The consent service allows no advertisement requests: none are shown this session.</summary>
    public static bool AdsOffForSession => WorldSlot<Slot>.Peek()?.AdsOff ?? false;

    private IConsentService Service => AdServices.Consent(World);

    public void InitConsent(Action callback, Action pauseFunc, Action resumeFunc)
    {
        _callback = callback;
        _pauseFunc = pauseFunc;
        _resumeFunc = resumeFunc;
        var request = new ConsentRequest(false, _isDebug ? "EEA" : null, _isDebug ? _testDeviceIds.ToArray() : []);
        Service.Update(request, OnConsentInfoUpdated);
    }

    private void OnConsentInfoUpdated(string? error)
    {
        if (error is not null)
        {
            VT_Utils.Log("Consent information update failed: " + error, LogSeverity.Warning);
            _callback?.Invoke();
            return;
        }
        _pauseFunc?.Invoke();
        Service.LoadAndShowConsentFormIfRequired(formError =>
        {
            _resumeFunc?.Invoke();
            if (formError is not null || Service.CanRequestAds)
            {
                if (formError is not null) VT_Utils.Log("Consent form error: " + formError, LogSeverity.Warning);
                _callback?.Invoke();
                return;
            }
            // Without this the boot would wait for ever: go on, with no advertisements this session.
            WorldSlot<Slot>.Of(World).AdsOff = true;
            VT_Utils.Log("Consent allows no advertisement requests: advertisements are off for this session.", LogSeverity.Warning);
            _callback?.Invoke();
        });
    }
}
