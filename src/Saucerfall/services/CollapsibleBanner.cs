using System.Collections;
using System.Globalization;
using Saucerfall;
using Saucerfall.Engine;

namespace VantorSDK;

/// <summary>
/// A banner of the banner ad service that opens expanded and is collapsed by the player.
/// Shows are throttled to one per "collaps_interval" seconds; while shown, the view is taken
/// down and loaded afresh every "time_reload_collap_ad" seconds (at least 10). The one view and
/// its reload timer are kept from show to show, so a banner cycle in play makes nothing.
/// </summary>
public sealed class CollapsibleBanner : Component
{
    public enum BANNER_POSITION { TOP = 0, BOTTOM = 1 }

    private sealed class Slot
    {
        public bool FullScreenShow;
        public Action? Opened;
        public Action? Closed;
    }

    internal string ANDROID_AD_UNIT_ID = "saucerfall-collapsible-banner";
    internal string IOS_AD_UNIT_ID = "saucerfall-collapsible-banner";
    internal bool IsDebug;
    internal BANNER_POSITION _bannerPosition = BANNER_POSITION.BOTTOM;
    private string _adUnitId = "";
    private IBannerView? _bannerView;
    private bool _viewDown; // taken down: as good as none until loaded again
    private string? _viewUnitId;
    private bool _viewTop;
    private Routine? _countDownReloadAd;
    private ReloadCountdown? _reloadCountdown;
    internal float _countdownTime = float.MaxValue; // the first show is never throttled
    private bool _adSetShow;

    // Kept from one view to the next: a reload every ten-odd seconds should not make a request
    // dictionary and a set of handlers each time.
    private readonly Dictionary<string, string> _extras = new();
    private Action? _onLoaded, _onImpression, _onClicked, _onOpened, _onClosed;
    private Action<string>? _onLoadFailed;
    private Action<AdValue, AdResponseInfo>? _onPaid;

    private static Slot Own => WorldSlot<Slot>.Of(World.RequireCurrent);

    /// <summary>Whether the banner's expanded full-screen view is open.</summary>
    public static bool FullScreenShow => WorldSlot<Slot>.Peek()?.FullScreenShow ?? false;

    public static event Action? OnAdFullScreenContentOpened
    {
        add => AtomicDelegate.Add(ref Own.Opened, value);
        remove => AtomicDelegate.Remove(ref Own.Opened, value);
    }

    public static event Action? OnAdFullScreenContentClosed
    {
        add => AtomicDelegate.Add(ref Own.Closed, value);
        remove => AtomicDelegate.Remove(ref Own.Closed, value);
    }

    /// <summary>Whether the facade asked it to show.</summary>
    public bool IsSetToShow => _adSetShow;

    /// <summary>The view up now, loaded or loading; none while taken down.</summary>
    public IBannerView? View => _viewDown ? null : _bannerView;

    /// <summary>Records whether the banner counts as asked to show.</summary>
    public void SetShowed(bool showed) => _adSetShow = showed;

    private IBannerAdService Service => AdServices.BannerAds(World);

    protected override void Update() => _countdownTime += World.Time.DeltaTime;

    public void LoadAd(BANNER_TYPE type, bool isAutoReloadAds)
    {
        if (!VT_Data.GetBoolData("show_collap_ad")) return;
        if (_bannerView is null || _viewDown) CreateBannerView();
        var extras = _extras;
        extras.Clear();
        if (type == BANNER_TYPE.NORMAL) extras["collapsible_request_id"] = Guid.NewGuid().ToString();
        else extras["collapsible"] = _bannerPosition == BANNER_POSITION.BOTTOM ? "bottom" : "top";
        _bannerView!.Load(extras);
        if (isAutoReloadAds) _bannerView.Show();
        else _bannerView.Hide();
    }

    // A view taken down is brought up again when it is for the same unit and edge; else a new one.
    private void CreateBannerView()
    {
        var service = Service;
        _adUnitId = IsDebug ? service.TestBannerUnitId : ANDROID_AD_UNIT_ID;
        var top = _bannerPosition == BANNER_POSITION.TOP;
        _viewDown = false;
        if (_bannerView is not null)
        {
            if (_viewUnitId == _adUnitId && _viewTop == top) return;
            _bannerView.Destroy();
        }
        _viewUnitId = _adUnitId;
        _viewTop = top;
        var view = service.CreateBannerView(_adUnitId, top);
        view.Loaded += _onLoaded ??= static () => VT_Utils.Log("Collapsible banner loaded", LogSeverity.Info);
        view.LoadFailed += _onLoadFailed ??= e => VT_Utils.Log(FailureLine(e), LogSeverity.Info);
        view.Paid += _onPaid ??= (value, response) => MediationManager.ReportBannerServicePaid(this, value, response, "Collapsible", "Log ad collapsible impression fail!");
        view.Impression += _onImpression ??= static () => { };
        view.Clicked += _onClicked ??= static () => MediationManager.IsSkipResumeAds = true;
        view.FullScreenOpened += _onOpened ??= static () =>
        {
            var slot = Own;
            slot.FullScreenShow = true;
            slot.Opened?.Invoke();
        };
        view.FullScreenClosed += _onClosed ??= static () =>
        {
            var slot = Own;
            slot.FullScreenShow = false;
            slot.Closed?.Invoke();
        };
        _bannerView = view;
    }

    // The throttled show's line: its head is made once per interval, the seconds shown are written
    // into the line as it is logged.
    private (int Interval, string Head) _throttleHead;

    private string ThrottleHead(int interval)
    {
        if (_throttleHead.Head is null || _throttleHead.Interval != interval)
            _throttleHead = (interval, string.Create(CultureInfo.InvariantCulture, $"Collapsible banner show fail dual to collaps_interval {interval}, "));
        return _throttleHead.Head;
    }

    // The failure's log line per error: the few errors repeat.
    private readonly Dictionary<string, string> _failureLines = new();

    private string FailureLine(string error)
    {
        if (_failureLines.TryGetValue(error, out var line)) return line;
        if (_failureLines.Count >= 16) _failureLines.Clear();
        return _failureLines[error] = "Collapsible banner failed to load: " + error;
    }

    private void DestroyView()
    {
        if (_bannerView is null || _viewDown) return;
        _bannerView.Unload();
        _viewDown = true;
    }

    /// <summary>Shows or hides it; answers whether it is now showing (expanded, when a show is throttled).</summary>
    public bool ShowBanner(bool show)
    {
        var interval = VT_Data.GetIntData("collaps_interval");
        if (show && _countdownTime < interval)
        {
            VT_Utils.Log(ThrottleHead(interval), _countdownTime, null, LogSeverity.Info);
            return _adSetShow && FullScreenShow;
        }
        if (show)
        {
            if (View is null) LoadAd(BANNER_TYPE.COLLAPSIBLE, false);
            View?.Show();
            _countdownTime = 0;
            var countdown = _reloadCountdown ??= new ReloadCountdown(this);
            countdown.Begin(VT_Data.GetIntData("time_reload_collap_ad"));
            if (_countDownReloadAd is null) _countDownReloadAd = StartRoutine(countdown);
            else RestartRoutine(_countDownReloadAd, countdown);
        }
        else
        {
            _countDownReloadAd?.Stop();
            if (_adSetShow)
            {
                DestroyView();
                LoadAd(BANNER_TYPE.COLLAPSIBLE, false);
            }
        }
        _adSetShow = show;
        return show;
    }

    /// <summary>The reload cycle's period for a configured value: never below 10 s.</summary>
    public static float ReloadPeriod(float configured) => Math.Max(10f, configured);

    /// <summary>
    /// The reload cycle as a routine's body that can start over: wait period − 2 s, take the view
    /// down, wait 2.5 s, load it afresh on screen, and again. Its waits are kept while the period
    /// stays the same.
    /// </summary>
    private sealed class ReloadCountdown(CollapsibleBanner banner) : IEnumerator
    {
        private static readonly WaitForSecondsRealtime UntilReload = new(2.5f);
        private WaitForSecondsRealtime? _untilDown;
        private int _step;

        public object? Current { get; private set; }

        public void Begin(float configured)
        {
            var wait = ReloadPeriod(configured) - 2f;
            if (_untilDown is null || _untilDown.Seconds != wait) _untilDown = new WaitForSecondsRealtime(wait);
            _step = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    break;
                case 1:
                    banner.DestroyView();
                    _step = 2;
                    Current = UntilReload;
                    return true;
                default:
                    VT_Utils.Log("Collapsible banner CountDownReloadAd", LogSeverity.Info);
                    banner.LoadAd(BANNER_TYPE.COLLAPSIBLE, true);
                    break;
            }
            _step = 1;
            Current = _untilDown;
            return true;
        }

        public void Reset() => _step = 0;
    }
}
