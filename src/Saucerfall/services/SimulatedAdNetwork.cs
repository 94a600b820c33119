using Saucerfall;
using Saucerfall.Engine;

namespace VantorSDK;

/// <summary>What the simulated network has on screen right now.</summary>
public enum SimulatedAdKind { None, Interstitial, Rewarded, AppOpen, CollapsibleExpanded, ConsentForm }

/// <summary>
/// The ad network inside the game: the mediation service, the banner ad service and the consent
/// service in one, every answer drawn from <see cref="AdNetworkSettings"/> with a seeded random,
/// on the world's real-time clock (the virtual clock in a headless run). Every advertisement is
/// one for Saucerfall itself. A full-screen advertisement runs its length and closes itself; the
/// player (or a test) may close it earlier with <see cref="CloseShowingAd"/>, click it with
/// <see cref="Click"/>, or answer the consent form with <see cref="AnswerConsentForm"/>.
/// </summary>
public sealed class SimulatedAdNetwork : IMediationService, IBannerAdService, IConsentService
{
    private readonly World _world;
    private readonly SeededRandom _random;
    // Each timer is a handler and what it is for: a handler that needs no captures is made once,
    // so a timer costs nothing past the list's room.
    private readonly List<(double At, long Order, Action<object> Act, object State)> _due = new();
    private long _order;
    private Driver? _driver;

    public SimulatedAdNetwork(World world, AdNetworkSettings settings)
    {
        _world = world;
        Settings = settings;
        _random = new SeededRandom(settings.seed ?? unchecked(world.Random.Seed * 31 + 0xAD));
    }

    public AdNetworkSettings Settings { get; }

    /// <summary>Every load request, by format, with the real time it was made (tests read the back-off from it).</summary>
    public List<(string Format, double At)> LoadRequests { get; } = new();

    public SimulatedAdKind Showing { get; private set; }

    /// <summary>Real time at which the full-screen advertisement on screen closes itself.</summary>
    public double ShowingUntil { get; private set; }

    /// <summary>Real time at which it came on screen.</summary>
    public double ShowingSince { get; private set; }

    private Action? _closeShowing, _clickShowing;

    // Handlers of the loads and showings, made once: they capture nothing but the network.
    private Action? _interAnswer, _interClosed, _interClicked, _rewardedAnswer, _loadRewarded, _rewardedWatched, _rewardedLeft, _rewardedClicked, _bannerAnswer;

    private double Now => _world.Time.RealtimeSinceStartup;

    // ---- the clock ----

    /// <summary>Runs <paramref name="act"/> once <paramref name="seconds"/> of real time have passed (on a later frame).</summary>
    private void After(double seconds, Action act) => After(seconds, static a => ((Action)a)(), act);

    /// <summary>Runs <paramref name="act"/> on <paramref name="state"/> once <paramref name="seconds"/> of real time have passed.</summary>
    private void After(double seconds, Action<object> act, object state)
    {
        EnsureDriver();
        _due.Add((Now + Math.Max(0, seconds), _order++, act, state));
    }

    private void EnsureDriver()
    {
        if (_driver is { IsDestroyed: false }) return;
        var host = new SceneObject("SimulatedAdNetwork");
        host.DontDestroyOnLoad();
        _driver = host.AddComponent<Driver>();
        _driver.Network = this;
    }

    internal void Tick()
    {
        var now = Now;
        while (true)
        {
            var next = -1;
            for (var i = 0; i < _due.Count; i++)
                if (_due[i].At <= now && (next < 0 || _due[i].At < _due[next].At || (_due[i].At == _due[next].At && _due[i].Order < _due[next].Order)))
                    next = i;
            if (next < 0) return;
            var (_, _, act, state) = _due[next];
            _due.RemoveAt(next);
            act(state);
        }
    }

    /// <summary>Drives the network's timers every frame, whatever the time scale.</summary>
    private sealed class Driver : Component
    {
        public SimulatedAdNetwork? Network;

        protected override void Update() => Network?.Tick();
    }

    private bool Chance(double p) => p >= 1 || (p > 0 && _random.NextDouble() < p);

    private string Network() => Settings.networks[_random.Range(0, Settings.networks.Count)];

    /// <summary>Null when the load fills, else the error.</summary>
    private string? DrawLoad()
    {
        if (Chance(Settings.loadFailureRate)) return "Network error";
        return Chance(Settings.fillRate) ? null : "No fill";
    }

    private void Log(string message) => _world.Log.Info("Ad network: ", message);

    // ---- full-screen advertisements ----

    private void Present(SimulatedAdKind kind, double length, Action onEnd, Action onEarlyClose, Action? onClick)
    {
        if (kind is SimulatedAdKind.Interstitial or SimulatedAdKind.Rewarded or SimulatedAdKind.AppOpen) HoldGame();
        Showing = kind;
        ShowingSince = Now;
        ShowingUntil = Now + length;
        // One token per showing: its end timer acts only while it is the showing on screen.
        var token = _spareTokens.Count > 0 ? _spareTokens.Pop() : new ShowToken(this);
        token.OnEnd = onEnd;
        _showToken = token;
        _earlyClose = onEarlyClose;
        _closeShowing = _closeCurrent ??= CloseCurrent;
        _clickShowing = onClick;
        After(length, EndOfShowing, token);
        Log(ShowingLine(kind, length));
    }

    private sealed class ShowToken(SimulatedAdNetwork network)
    {
        public readonly SimulatedAdNetwork Network = network;
        public Action? OnEnd;
    }

    private ShowToken? _showToken;
    private readonly Stack<ShowToken> _spareTokens = new();
    private Action? _earlyClose, _closeCurrent;

    // A showing's end timer: it ends the showing if still on screen, then its token is free again.
    private static readonly Action<object> EndOfShowing = static state =>
    {
        var token = (ShowToken)state;
        var network = token.Network;
        var onEnd = token.OnEnd!;
        token.OnEnd = null;
        network._spareTokens.Push(token);
        if (network._showToken != token) return;
        network.End();
        onEnd();
    };

    private void CloseCurrent()
    {
        if (_showToken is null) return;
        var onEarlyClose = _earlyClose!;
        End();
        onEarlyClose();
    }

    // The line each showing logs, made once per kind and length.
    private readonly Dictionary<(SimulatedAdKind, double), string> _showingLines = new();

    private string ShowingLine(SimulatedAdKind kind, double length)
    {
        if (!_showingLines.TryGetValue((kind, length), out var line))
            _showingLines[(kind, length)] = line = $"showing a {kind} for {length:0.#} s (an advertisement for Saucerfall).";
        return line;
    }

    // A full-screen advertisement takes the whole app, as on a phone, where it is an app of its
    // own in front of the game: game time and the game's sound stand still until it closes.
    // (Its own clock is the real-time one, so it still runs out.)
    private bool _holding, _audioWasPaused;
    private float _scaleBefore = 1f;

    private void HoldGame()
    {
        if (_holding) return;
        _holding = true;
        _scaleBefore = _world.Time.TimeScale;
        _world.Time.TimeScale = 0;
        var mixer = AudioSystem.For(_world).Mixer;
        _audioWasPaused = mixer.Paused;
        mixer.Paused = true;
    }

    private void ReleaseGame()
    {
        if (!_holding) return;
        _holding = false;
        _world.Time.TimeScale = _scaleBefore;
        AudioSystem.For(_world).Mixer.Paused = _audioWasPaused;
    }

    /// <summary>Whether a full-screen advertisement holds the game's time and sound now.</summary>
    public bool HoldsGame => _holding;

    private void End()
    {
        ReleaseGame();
        Showing = SimulatedAdKind.None;
        _showToken = null;
        _earlyClose = null;
        _closeShowing = null;
        _clickShowing = null;
    }

    /// <summary>The player closes the full-screen advertisement before its end (a rewarded one then grants nothing).</summary>
    public bool CloseShowingAd()
    {
        if (_closeShowing is not { } close) return false;
        close();
        return true;
    }

    /// <summary>The player clicks what is on screen: the full-screen advertisement, else the mediation banner.</summary>
    public void Click()
    {
        if (_clickShowing is { } click) click();
        else if (_bannerShown) ClickBanner();
    }

    // ---- mediation service ----

    public string PlatformName => "Saucerfall Mediation";

    public string NetworkType => "saucerfall_mediation";

    string IBannerAdService.PlatformName => "Saucerfall Banner Ads";

    string IBannerAdService.NetworkType => "saucerfall_banner_ads";

    public bool IsInitialized { get; private set; }

    public string? AppKey { get; private set; }

    public bool Consent { get; private set; }

    public Dictionary<string, string> MetaData { get; } = new();

    public bool TracksNetworkState { get; private set; }

    public bool IsPaused { get; private set; }

    public void ValidateIntegration() => Log("integration is valid (simulated network).");

    public void SetConsent(bool consent) => Consent = consent;

    public void SetMetaData(string key, string value) => MetaData[key] = value;

    public void Init(string appKey)
    {
        AppKey = appKey;
        After(Settings.loadLatencySeconds, () =>
        {
            IsInitialized = true;
            InitCompleted?.Invoke();
            LoadRewarded();
        });
    }

    public void ShouldTrackNetworkState(bool track) => TracksNetworkState = track;

    public void OnApplicationPause(bool paused)
    {
        IsPaused = paused;
        // Back from the page a banner click opened.
        if (!paused && _bannerPageOpen)
        {
            _bannerPageOpen = false;
            BannerScreenDismissed?.Invoke();
        }
    }

    private bool _bannerPageOpen;

    public void LaunchTestSuite() => Log("the test suite lists one network: the simulated one.");

    public event Action? InitCompleted;
    public event Action<AdImpression>? ImpressionDataReady;

    private void Impression(string unit, string instance, double revenue) =>
        ImpressionDataReady?.Invoke(KeptImpression(Network(), instance, unit, revenue));

    // An impression is a record: one per network, instance, unit and revenue serves them all alike.
    private readonly Dictionary<(string, string, string, long), AdImpression> _impressions = new();

    private AdImpression KeptImpression(string network, string instance, string unit, double revenue)
    {
        var key = (network, instance, unit, BitConverter.DoubleToInt64Bits(revenue));
        if (!_impressions.TryGetValue(key, out var impression))
            _impressions[key] = impression = new AdImpression(network, instance, instance + "-1", unit, revenue);
        return impression;
    }

    // interstitial
    private bool _interReady, _interLoading;

    public void LoadInterstitial()
    {
        if (_interLoading || _interReady) return;
        _interLoading = true;
        LoadRequests.Add(("interstitial", Now));
        After(Settings.loadLatencySeconds, _interAnswer ??= () =>
        {
            _interLoading = false;
            if (DrawLoad() is { } error)
            {
                InterstitialLoadFailed?.Invoke(error);
                return;
            }
            _interReady = true;
            InterstitialReady?.Invoke();
        });
    }

    public bool IsInterstitialReady() => IsInitialized && _interReady;

    /// <summary>
    /// A full-screen advertisement takes the screen from the collapsible banner's expanded view:
    /// the view collapses (and says so) instead of keeping the advertisement away.
    /// </summary>
    private void MakeRoomForFullScreen()
    {
        if (Showing == SimulatedAdKind.CollapsibleExpanded) CloseShowingAd();
    }

    public void ShowInterstitial()
    {
        MakeRoomForFullScreen();
        if (!IsInterstitialReady() || Showing != SimulatedAdKind.None)
        {
            After(0, () => InterstitialShowFailed?.Invoke("No interstitial is ready"));
            return;
        }
        _interReady = false;
        if (Chance(Settings.showFailureRate))
        {
            After(0, () => InterstitialShowFailed?.Invoke("The interstitial failed to show"));
            return;
        }
        _interClosed ??= () => InterstitialClosed?.Invoke();
        Present(SimulatedAdKind.Interstitial, Settings.adLengthSeconds.interstitial,
            _interClosed, _interClosed, _interClicked ??= () => InterstitialClicked?.Invoke());
        InterstitialOpened?.Invoke();
        InterstitialShowSucceeded?.Invoke();
        Impression("interstitial", "Interstitial_House", Settings.revenuePerImpression.interstitial);
    }

    public event Action? InterstitialReady;
    public event Action<string>? InterstitialLoadFailed;
    public event Action? InterstitialOpened;
    public event Action? InterstitialClicked;
    public event Action? InterstitialShowSucceeded;
    public event Action<string>? InterstitialShowFailed;
    public event Action? InterstitialClosed;

    // rewarded: the service keeps one loaded by itself
    private bool _rewardedReady, _rewardedLoading;

    private void LoadRewarded()
    {
        if (_rewardedLoading || _rewardedReady) return;
        _rewardedLoading = true;
        LoadRequests.Add(("rewarded", Now));
        After(Settings.loadLatencySeconds, _rewardedAnswer ??= () =>
        {
            _rewardedLoading = false;
            if (DrawLoad() is not null)
            {
                RewardedUnavailable?.Invoke();
                After(Settings.rewardedRetrySeconds, _loadRewarded ??= LoadRewarded);
                return;
            }
            _rewardedReady = true;
            RewardedAvailable?.Invoke();
        });
    }

    public bool IsRewardedVideoAvailable() => IsInitialized && _rewardedReady;

    public void ShowRewardedVideo()
    {
        MakeRoomForFullScreen();
        if (!IsRewardedVideoAvailable() || Showing != SimulatedAdKind.None)
        {
            After(0, () => RewardedShowFailed?.Invoke("No rewarded advertisement is available"));
            return;
        }
        _rewardedReady = false;
        RewardedUnavailable?.Invoke();
        if (Chance(Settings.showFailureRate))
        {
            After(0, () =>
            {
                RewardedShowFailed?.Invoke("The rewarded advertisement failed to show");
                LoadRewarded();
            });
            return;
        }
        Present(SimulatedAdKind.Rewarded, Settings.adLengthSeconds.rewarded,
            _rewardedWatched ??= () =>
            {
                RewardedRewarded?.Invoke();
                RewardedClosed?.Invoke();
                LoadRewarded();
            },
            _rewardedLeft ??= () =>
            {
                RewardedClosed?.Invoke();
                LoadRewarded();
            },
            _rewardedClicked ??= () => RewardedClicked?.Invoke());
        RewardedOpened?.Invoke();
        Impression("rewarded_video", "Rewarded_House", Settings.revenuePerImpression.rewarded);
    }

    public event Action? RewardedOpened;
    public event Action? RewardedClosed;
    public event Action? RewardedAvailable;
    public event Action? RewardedUnavailable;
    public event Action<string>? RewardedShowFailed;
    public event Action? RewardedRewarded;
    public event Action? RewardedClicked;

    // mediation banner
    private bool _bannerLoaded, _bannerShown, _bannerLoading;

    /// <summary>Whether the mediation banner strip is on screen.</summary>
    public bool IsBannerVisible => _bannerLoaded && _bannerShown;

    public int BannerPosition { get; private set; }

    public void LoadBanner(MediationBannerSize size, int position)
    {
        BannerPosition = position;
        if (_bannerLoading) return;
        _bannerLoading = true;
        LoadRequests.Add(("banner", Now));
        After(Settings.loadLatencySeconds, _bannerAnswer ??= () =>
        {
            _bannerLoading = false;
            if (DrawLoad() is { } error)
            {
                BannerLoadFailed?.Invoke(error);
                return;
            }
            var first = !_bannerLoaded;
            _bannerLoaded = true;
            BannerLoaded?.Invoke();
            if (first && _bannerShown) Impression("banner", "Banner_House", Settings.revenuePerImpression.banner);
        });
    }

    public void DisplayBanner()
    {
        var was = IsBannerVisible;
        _bannerShown = true;
        if (!was && IsBannerVisible) Impression("banner", "Banner_House", Settings.revenuePerImpression.banner);
    }

    public void HideBanner() => _bannerShown = false;

    /// <summary>The player clicks the banner strip and leaves for the store page.</summary>
    public void ClickBanner()
    {
        BannerClicked?.Invoke();
        _bannerPageOpen = true;
        BannerScreenPresented?.Invoke();
        BannerLeftApplication?.Invoke();
    }

    public event Action? BannerLoaded;
    public event Action<string>? BannerLoadFailed;
    public event Action? BannerClicked;
    public event Action? BannerScreenPresented;
    public event Action? BannerScreenDismissed;
    public event Action? BannerLeftApplication;

    // ---- banner ad service ----

    public string TestBannerUnitId => "saucerfall-test-collapsible-banner";

    public string TestAppOpenUnitId => "saucerfall-test-app-open";

    public bool RaiseEventsOnMainThread { get; set; }

    public bool BannerServiceInitialized { get; private set; }

    public void Initialize(Action onInitialized)
    {
        if (BannerServiceInitialized)
        {
            After(0, onInitialized);
            return;
        }
        After(Settings.loadLatencySeconds * 0.5, () =>
        {
            BannerServiceInitialized = true;
            onInitialized();
        });
    }

    /// <summary>Banner views made so far, the live one last.</summary>
    public List<BannerView> BannerViews { get; } = new();

    public IBannerView CreateBannerView(string unitId, bool top)
    {
        var view = new BannerView(this, unitId, top);
        BannerViews.Add(view);
        return view;
    }

    public void LoadAppOpenAd(string unitId, Action<IAppOpenAd?, string?> done)
    {
        LoadRequests.Add(("appOpen", Now));
        After(Settings.loadLatencySeconds, () =>
        {
            if (DrawLoad() is { } error) done(null, error);
            else done(new AppOpenAd(this, unitId), null);
        });
    }

    /// <summary>A collapsible banner view: expands when shown from a collapsible request, collapses after its length.</summary>
    public sealed class BannerView(SimulatedAdNetwork network, string unitId, bool top) : IBannerView
    {
        private bool _loaded, _collapsible, _paidThisLoad;

        public string UnitId { get; } = unitId;
        public bool Top { get; } = top;
        public bool IsShowing { get; private set; }
        public bool IsLoaded => _loaded;
        public bool IsDestroyed { get; private set; }
        public bool IsExpanded { get; private set; }
        private static readonly Dictionary<string, string> NoExtras = new();
        private Dictionary<string, string>? _extras;

        /// <summary>The extras of the last load request, as they were when it was made.</summary>
        public IReadOnlyDictionary<string, string> Extras => _extras ?? NoExtras;
        public double CreatedAt { get; } = network.Now;
        public double DestroyedAt { get; private set; } = double.NaN;

        public void Load(IReadOnlyDictionary<string, string> extras)
        {
            // A copy: the caller may fill its dictionary anew for the next request.
            _extras ??= new Dictionary<string, string>();
            _extras.Clear();
            if (extras is Dictionary<string, string> plain)
                foreach (var (key, value) in plain) _extras[key] = value;
            else
                foreach (var (key, value) in extras) _extras[key] = value;
            network.LoadRequests.Add(("collapsible", network.Now));
            // Whether this request asked for a collapsible banner, and which loading of the view it
            // belongs to, go with its answer.
            var request = _spareRequests.Count > 0 ? _spareRequests.Pop() : new Request(this);
            request.Collapsible = _extras.ContainsKey("collapsible");
            request.Loading = _loading;
            network.After(network.Settings.loadLatencySeconds, Answer, request);
        }

        // A load in flight: kept for the next once answered, so reloading the view makes nothing.
        private sealed class Request(BannerView view)
        {
            public readonly BannerView View = view;
            public bool Collapsible;
            public int Loading;
        }

        private readonly Stack<Request> _spareRequests = new();
        private int _loading; // counts the unloads: an answer to a request made before one is dropped

        private static readonly Action<object> Answer = static v =>
        {
            var request = (Request)v;
            var view = request.View;
            view._spareRequests.Push(request);
            if (request.Loading == view._loading) view.LoadAnswered(request.Collapsible);
        };

        private void LoadAnswered(bool collapsible)
        {
            if (IsDestroyed) return;
            if (network.DrawLoad() is { } error)
            {
                LoadFailed?.Invoke(error);
                return;
            }
            _loaded = true;
            _paidThisLoad = false;
            _collapsible = collapsible;
            Loaded?.Invoke();
            if (IsShowing) Appear();
        }

        public void Show()
        {
            if (IsDestroyed) return;
            var was = IsShowing;
            IsShowing = true;
            if (!was && _loaded) Appear();
        }

        // On screen with an advertisement in it: paid once per load, and a collapsible request opens expanded.
        private void Appear()
        {
            if (!_paidThisLoad)
            {
                _paidThisLoad = true;
                Impression?.Invoke();
                Paid?.Invoke(network.PaidValue(network.Settings.revenuePerImpression.collapsible), network.Response(network.Network(), "collapsible-house-1"));
            }
            if (_collapsible && !IsExpanded && network.Showing == SimulatedAdKind.None)
            {
                IsExpanded = true;
                FullScreenOpened?.Invoke();
                _collapse ??= Collapse;
                network.Present(SimulatedAdKind.CollapsibleExpanded, network.Settings.adLengthSeconds.collapsibleExpanded,
                    _collapse, _collapse, _click ??= () => Clicked?.Invoke());
            }
        }

        private Action? _collapse, _click;

        private void Collapse()
        {
            if (!IsExpanded) return;
            IsExpanded = false;
            _collapsible = false;
            FullScreenClosed?.Invoke();
        }

        public void Hide() => IsShowing = false;

        public void Destroy()
        {
            if (IsDestroyed) return;
            if (IsExpanded && network.Showing == SimulatedAdKind.CollapsibleExpanded) network.CloseShowingAd();
            IsDestroyed = true;
            IsShowing = false;
            DestroyedAt = network.Now;
        }

        public void Unload()
        {
            if (IsDestroyed) return;
            if (IsExpanded && network.Showing == SimulatedAdKind.CollapsibleExpanded) network.CloseShowingAd();
            IsShowing = false;
            IsExpanded = false;
            _loaded = false;
            _collapsible = false;
            _paidThisLoad = false;
            _loading++;
            UnloadedAt = network.Now;
        }

        /// <summary>Real time of the last <see cref="Unload"/>.</summary>
        public double UnloadedAt { get; private set; } = double.NaN;

        public event Action? Loaded;
        public event Action<string>? LoadFailed;
        public event Action<AdValue, AdResponseInfo>? Paid;
        public event Action? Impression;
        public event Action? Clicked;
        public event Action? FullScreenOpened;
        public event Action? FullScreenClosed;
    }

    private sealed class AppOpenAd(SimulatedAdNetwork network, string unitId) : IAppOpenAd
    {
        private bool _used, _destroyed;

        public string UnitId { get; } = unitId;

        public bool CanShowAd() => !_used && !_destroyed;

        public void Show()
        {
            network.MakeRoomForFullScreen();
            if (!CanShowAd() || network.Showing != SimulatedAdKind.None)
            {
                network.After(0, () => FullScreenFailed?.Invoke("The app-open advertisement cannot show now"));
                return;
            }
            _used = true;
            if (network.Chance(network.Settings.showFailureRate))
            {
                network.After(0, () => FullScreenFailed?.Invoke("The app-open advertisement failed to show"));
                return;
            }
            network.Present(SimulatedAdKind.AppOpen, network.Settings.adLengthSeconds.appOpen,
                () => FullScreenClosed?.Invoke(), () => FullScreenClosed?.Invoke(), () => Clicked?.Invoke());
            FullScreenOpened?.Invoke();
            Impression?.Invoke();
            Paid?.Invoke(new AdValue((long)Math.Round(network.Settings.revenuePerImpression.appOpen * 1_000_000), "USD"),
                new AdResponseInfo(network.Network(), "app-open-house-1"));
        }

        public void Destroy()
        {
            _destroyed = true;
            if (network.Showing == SimulatedAdKind.AppOpen) network.CloseShowingAd();
        }

        public event Action<AdValue, AdResponseInfo>? Paid;
        public event Action? Impression;
        public event Action? Clicked;
        public event Action? FullScreenOpened;
        public event Action? FullScreenClosed;
        public event Action<string>? FullScreenFailed;
    }

    // What a paid event carries, kept per value: they are records, so one of each serves every event alike.
    private AdValue? _paidValue;
    private readonly Dictionary<(string, string), AdResponseInfo> _responses = new();

    private AdValue PaidValue(double revenue)
    {
        var micros = (long)Math.Round(revenue * 1_000_000);
        if (_paidValue is not { } kept || kept.ValueMicros != micros) _paidValue = kept = new AdValue(micros, "USD");
        return kept;
    }

    private AdResponseInfo Response(string source, string id)
    {
        if (!_responses.TryGetValue((source, id), out var info)) _responses[(source, id)] = info = new AdResponseInfo(source, id);
        return info;
    }

    // ---- consent service ----

    private bool _consentAnswered, _consentAccepted;
    private Action<string?>? _formDone;

    public ConsentRequest? LastConsentRequest { get; private set; }

    /// <summary>Times the consent form was put on screen.</summary>
    public int ConsentFormsShown { get; private set; }

    public void Update(ConsentRequest request, Action<string?> done)
    {
        LastConsentRequest = request;
        After(Settings.consent.updateSeconds, () => done(Settings.consent.updateFails ? "The consent information could not be updated" : null));
    }

    private bool FormRequired => Settings.consent.required || LastConsentRequest?.DebugGeography == "EEA";

    public void LoadAndShowConsentFormIfRequired(Action<string?> done)
    {
        if (!FormRequired || _consentAnswered)
        {
            After(0, () => done(null));
            return;
        }
        ConsentFormsShown++;
        Showing = SimulatedAdKind.ConsentForm;
        _formDone = done;
        Log("the consent form is on screen.");
        After(Settings.consent.formSeconds, () => AnswerConsentForm(Settings.consent.answer == "accept"));
    }

    /// <summary>The player answers the consent form on screen.</summary>
    public bool AnswerConsentForm(bool accept)
    {
        if (_formDone is not { } done) return false;
        _formDone = null;
        _consentAnswered = true;
        _consentAccepted = accept;
        if (Showing == SimulatedAdKind.ConsentForm) Showing = SimulatedAdKind.None;
        Log(accept ? "the player accepted advertisements." : "the player declined advertisements.");
        done(null);
        return true;
    }

    public bool CanRequestAds => !FormRequired || (_consentAnswered && _consentAccepted);
}
