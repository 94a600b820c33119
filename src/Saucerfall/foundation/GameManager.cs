using System.Collections;
using System.Reflection;
using Saucerfall.Engine;
using VantorSDK;

namespace Saucerfall;

/// <summary>Where the boot is, in order; there is no way back.</summary>
public enum BootStep
{
    NotStarted,
    CheckingConnectivity,
    InitialisingRemote,
    LoadingTables,
    LoadingPlayerData,
    Consent,
    LoadingScene,
    WaitingForAppOpenAd,
    ActivatingScene,
    Done,
}

/// <summary>
/// Brings the services up one after another behind the loading bar — connectivity, remote
/// values, tables, player data, audio, consent and advertisements — then opens the Home or the
/// Gameplay scene; later it carries every scene change. The order matters: remote values before
/// the tables, the tables before the player data, consent before any advertisement.
/// "lastVersion" and "fistOpen" change only once the boot is through, so an interrupted boot
/// counts as a first start again.
/// </summary>
public sealed class GameManager : ISingletonComponent<GameManager>
{
    public GameManager() => dontDestroyOnload = true;

    public const string LAST_VERSION = "lastVersion";
    public const string FIST_OPEN = "fistOpen";

    /// <summary>Seconds of real time the boot waits for an app-open advertisement that has not appeared.</summary>
    public const float timeToWaitAoa = 10f;

    /// <summary>
    /// Seconds of real time the boot waits for remote values it can use before it goes on with
    /// the cached ones (or the shipped defaults); fetching goes on in the background.
    /// </summary>
    public const float RemoteWaitLimit = 30f;

    /// <summary>A release build hides the loading screen's status line (build with -p:ReleaseBuild=true).</summary>
    public static bool IsReleaseBuild =>
#if RELEASE_BUILD
        true;
#else
        false;
#endif

    /// <summary>The version the boot compares with "lastVersion".</summary>
    public static string AppVersion { get; } =
        typeof(GameManager).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(GameManager).Assembly.GetName().Version?.ToString() ?? "0";

    private SceneLoadOperation? _loadAsyncOperation;
    private bool _sceneLoaded;
    private double _adStartTime;

    public bool IsVersionChanged { get; private set; }

    public bool IsFirstTimeOpen { get; private set; }

    public BootStep Step { get; private set; }

    /// <summary>True once the boot has gone through all its steps.</summary>
    public bool IsBooted => Step == BootStep.Done;

    /// <summary>The boot went on without fresh remote values (see <see cref="RemoteWaitLimit"/>).</summary>
    public bool BootedWithoutFetch { get; private set; }

    /// <summary>The scene the boot chose (Home opens Gameplay until the Home scene exists).</summary>
    public SceneIndex BootScene { get; private set; }

    /// <summary>Whether the boot waited for an app-open advertisement.</summary>
    public bool WaitedForAppOpenAd { get; private set; }

    /// <summary>Real time (since start-up) at which the first scene after the boot was up.</summary>
    public double SceneUpAt { get; private set; }

    /// <summary>Tools that drive scenes themselves boot the services only (no scene is opened).</summary>
    public bool LoadGameplayWhenBooted { get; set; } = true;

    /// <summary>The pending scene load, if any.</summary>
    public SceneLoadOperation? PendingLoad => _loadAsyncOperation;

    protected override void Awake()
    {
        base.Awake();
        if (IsDestroyed) return;
        VersionCheck();
        FirstTimeCheck();
    }

    private void VersionCheck() => IsVersionChanged = World.Preferences.GetString(LAST_VERSION, "") != AppVersion;

    private void FirstTimeCheck() => IsFirstTimeOpen = World.Preferences.GetInt(FIST_OPEN, 1) == 1;

    protected override void OnEnable() => InternetChecker.OnInternetReachabilityChange += OnInternetReachabilityChange;

    protected override void OnDisable() => InternetChecker.OnInternetReachabilityChange -= OnInternetReachabilityChange;

    private void OnInternetReachabilityChange(bool connected)
    {
        if (connected) Loading.Instance?.ResumeLoading();
        else Loading.Instance?.PauseLoading();
    }

    protected override void Start() => InitGameManager();

    private void InitGameManager()
    {
        // Frame rate, vertical sync and sleep are the window's settings on the desktop, and the
        // vibration facility needs no start-up: it only counts pulses.
        var enabled = World.Preferences.GetInt("debug_log_enabled", 1) == 1;
        Debug.Log("debug_log_enabled: " + (enabled ? "True" : "False"));
        World.Log.Enabled = enabled;
        StartRoutine(Boot());
    }

    private IEnumerator Boot()
    {
        var loading = Loading.Instance;
        var cloud = CloudServiceManager.Instance!;
        var config = GameConfig.Instance ?? new SceneObject(nameof(GameConfig)).AddComponent<GameConfig>();
        var user = UserData.Instance ?? new SceneObject(nameof(UserData)).AddComponent<UserData>();

        // 1. Connectivity.
        Step = BootStep.CheckingConnectivity;
        SetStatus("Checking internet");
        var checker = InternetChecker.Instance;
        while (checker is { HasInternet: false }) yield return null;

        // 2. Remote service: a first start needs values fetched in this run.
        Step = BootStep.InitialisingRemote;
        loading?.SetProgress(0.4f, 3f);
        cloud.Init();
        var waitStart = World.Time.RealtimeSinceStartup;
        var gaveUp = false;
        while (!(IsFirstTimeOpen ? CloudServiceManager.IsRemoteReady : CloudServiceManager.IsReady))
        {
            if (World.Time.RealtimeSinceStartup - waitStart >= RemoteWaitLimit)
            {
                gaveUp = true;
                break;
            }
            SetStatus(RemoteStatus(cloud));
            yield return null;
        }

        // 3. Tables, from the values of this run.
        Step = BootStep.LoadingTables;
        config.Init();
        while (!gaveUp && !config.IsReady)
        {
            if (World.Time.RealtimeSinceStartup - waitStart >= RemoteWaitLimit)
            {
                gaveUp = true;
                break;
            }
            SetStatus(RemoteStatus(cloud));
            yield return null;
        }
        if (gaveUp && !config.IsReady) BootWithoutFetch(cloud, config);

        // 4. Player data.
        Step = BootStep.LoadingPlayerData;
        SetStatus("Waiting for GameConfig");
        user.Init();
        SetStatus("Waiting for UserData");
        while (!user.IsReady) yield return null;

        // 5. Audio, then consent and advertisements.
        Step = BootStep.Consent;
        if (AudioManager.Instance is { } audio)
        {
            audio.Init();
            audio.PlayMusic();
        }
        InitConsentFlow();
        SetStatus("Waiting for the consent form and the ad services");
        while (!ConsentManager.IsDone) yield return null;

        // 6. The scene, loaded in the background and held at 0.9.
        Step = BootStep.LoadingScene;
        _adStartTime = World.Time.RealtimeSinceStartup;
        // Start options of the developer tools may ask for a stage, currencies or a scene.
        BootScene = DevStart.ApplyBeforeScene(World, user) is { } asked && LoadGameplayWhenBooted ? asked : ChooseScene(user);
        _sceneLoaded = false;
        StartLoad(BootScene, () =>
        {
            SetStatus("Finishing load scene");
            _sceneLoaded = true;
        }, false, null);
        loading?.SetProgress(0.8f, 10f);

        // 7. An app-open advertisement: one on screen is waited for until closed, one that never shows for 10 s.
        if (IsAppOpenAllowed(user))
        {
            Step = BootStep.WaitingForAppOpenAd;
            WaitedForAppOpenAd = true;
            SetStatus("Waiting for AOA ");
            var aoa = AppOpenAdManager.Instance;
            while (!(aoa is { IsClosed: true }
                     || (aoa is not { IsDisplayed: true } && World.Time.RealtimeSinceStartup - _adStartTime > timeToWaitAoa)))
                yield return null;
        }

        // 8. Let the scene in.
        Step = BootStep.ActivatingScene;
        AppOpenAdManager.Instance?.DestroyAOA();
        SetStatus("Loading Scene");
        if (_loadAsyncOperation is { } op) op.AllowSceneActivation = true;
        while (!_sceneLoaded && _loadAsyncOperation is not null) yield return null;
        SceneUpAt = World.Time.RealtimeSinceStartup;

        // 9. Finish the bar; only now does the boot count as done.
        loading?.SetLoadTimeToDone(1f);
        FinishLoading();
        Step = BootStep.Done;
        var since = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;
        World.Log.Milestone($"Boot done: {BootScene} chosen, the scene is up after {SceneUpAt:0.00} s of the game's real-time clock ({since:0.00} s since the process started).");
    }

    private SceneIndex ChooseScene(UserData user)
    {
        if (!LoadGameplayWhenBooted) return SceneIndex.Loading;
        if (VT_Data.GetBoolData("home_scene_enabled") && user.CurrentSceneIndex == SceneIndex.Home)
            return IsFirstTimeOpen ? SceneIndex.Gameplay : SceneIndex.Home;
        return SceneIndex.Gameplay;
    }

    /// <summary>Whether an app-open advertisement may run during this boot.</summary>
    private bool IsAppOpenAllowed(UserData user) =>
        (VT_Data.GetBoolData("show_open_ads_first_open") || !IsFirstTimeOpen)
        && user.IsShowAds
        && VT_Data.GetBoolData("hien_qc")
        && !ConsentManager.AdsOffForSession;

    private void InitConsentFlow()
    {
        var consent = ConsentManager.Instance ?? new SceneObject(nameof(ConsentManager)).AddComponent<ConsentManager>();
        consent.InitConsent(() =>
        {
            if (ConsentManager.AdsOffForSession)
            {
                // The player may not be shown advertisements: the game goes on without them.
                AppOpenAdManager.Instance?.DestroyAOA();
            }
            else
            {
                MediationManager.Instance?.InitializeMediation();
                if (UserData.Instance is { } u && IsAppOpenAllowed(u)) AppOpenAdManager.Instance?.Init();
                else AppOpenAdManager.Instance?.DestroyAOA();
            }
            ConsentManager.IsDone = true;
        }, () => World.Time.TimeScale = 0f, () => World.Time.TimeScale = 1f);
    }

    private void FinishLoading()
    {
        if (IsVersionChanged) World.Preferences.SetString(LAST_VERSION, AppVersion);
        if (IsFirstTimeOpen) World.Preferences.SetInt(FIST_OPEN, 0);
        World.Preferences.Flush();
    }

    // Says what the boot is waiting for, from the service's own state.
    private static string RemoteStatus(CloudServiceManager cloud)
    {
        if (!CloudServiceManager.IsReady) return "Starting the remote configuration service";
        var source = cloud.FetchSource;
        if (cloud.FailedFetches == 0) return CloudServiceManager.IsRemoteReady ? "Loading the game configuration" : $"Fetching the remote configuration from {source}";
        var attempts = cloud.FailedFetches == 1 ? "1 failed attempt" : $"{cloud.FailedFetches} failed attempts";
        return $"Fetching the remote configuration from {source}: {attempts} ({cloud.LastFetchProblem}), retrying";
    }

    // The cached values if they load, else the shipped defaults; a fetch that succeeds later
    // reloads the tables as any fetch does.
    private void BootWithoutFetch(CloudServiceManager cloud, GameConfig config)
    {
        BootedWithoutFetch = true;
        var why = cloud.LastFetchProblem ?? (CloudServiceManager.IsReady ? "no answer yet" : "the service did not start");
        string source;
        if (cloud.HasCachedValues)
        {
            config.LoadData();
            source = config.IsReady ? "the values cached from an earlier fetch" : "the shipped defaults (the cached values do not load)";
        }
        else
        {
            source = "the shipped defaults (nothing was ever fetched)";
        }
        if (!config.IsReady) config.LoadData(shippedDefaults: true);
        if (!config.IsReady)
        {
            World.Log.Error("The shipped defaults do not load either: " + config.FirstBlockingFinding);
            source = "nothing: no configuration loads";
        }
        var notice = $"No usable remote configuration after {RemoteWaitLimit:0} s ({why}): starting on {source}; fetching goes on in the background.";
        World.Log.Warning(notice);
        Loading.Instance?.SetNotice(notice);
    }

    private static void SetStatus(string status) => Loading.Instance?.SetMessage(status);

    public SceneLoadOperation? LoadHome(Action? callback, bool activeImmediatly, Action? callbackReady) =>
        StartLoad(SceneIndex.Home, callback, activeImmediatly, callbackReady);

    public SceneLoadOperation? LoadGamePlay(Action? callback, bool activeImmediatly, Action? callbackReady) =>
        StartLoad(SceneIndex.Gameplay, callback, activeImmediatly, callbackReady);

    private SceneLoadOperation? StartLoad(SceneIndex scene, Action? callbackDone, bool activeImmediatly, Action? callbackReady)
    {
        if (scene == SceneIndex.Loading) return null;
        StartRoutine(LoadAsync(scene, callbackDone, activeImmediatly, callbackReady));
        return _loadAsyncOperation;
    }

    /// <summary>
    /// Loads a scene in place of the current one; while activation is held the load stops at
    /// 0.9 and <paramref name="callbackReady"/> is called every such frame. Until the Home scene
    /// exists, a Home request opens Gameplay (the request is what is remembered).
    /// </summary>
    public IEnumerator LoadAsync(SceneIndex sceneIndex, Action? callbackDone, bool activeImmediatly, Action? callbackReady)
    {
        var build = World.Scenes.IsRegistered((int)sceneIndex) ? sceneIndex : SceneIndex.Gameplay;
        var op = World.Scenes.LoadSceneAsync((int)build);
        _loadAsyncOperation = op;
        op.AllowSceneActivation = activeImmediatly;
        while (!op.IsDone)
        {
            if (op.Progress >= 0.9f) callbackReady?.Invoke();
            yield return null;
        }
        if (_loadAsyncOperation == op) _loadAsyncOperation = null;
        if (UserData.Instance is { } user) user.CurrentSceneIndex = sceneIndex;
        callbackDone?.Invoke();
    }
}
