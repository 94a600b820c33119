using System.Collections;
using System.Globalization;
using Saucerfall;
using Saucerfall.Engine;

namespace VantorSDK;

/// <summary>
/// Brings the analytics and remote-configuration services up, fetches, activates and caches
/// the remote values, reports readiness, and logs analytics events (queued until ready).
/// Service work completes on worker threads; every continuation is posted back to the main
/// thread before it touches any state here.
/// </summary>
public sealed class CloudServiceManager : VT_Singleton<CloudServiceManager>
{
    private sealed class State
    {
        public bool IsReady;
        public bool IsRemoteReady;
        public Action? OnServiceInitSuccess;
        public Action<bool>? OnRemoteConfigFetched;
    }

    private static readonly (int Minutes, string Label)[] SessionMarks = [(2, "2m"), (5, "5m"), (10, "10m"), (15, "15m"), (20, "20m"), (30, "30m")];

    /// <summary>The services once initialisation succeeded.</summary>
    public CloudServices? app;

    private readonly List<string> _listTempEvent = new();
    private VT_RemoteConfig? _remoteConfigData;
    private RetryBackoff _backoff = new(1);
    private bool _fetching;
    private bool _joinNoted;
    private int _failedFetches;
    private int _failuresBeforeSuccess;
    private string? _lastProblem;

    /// <summary>Selects where this world's remote values come from; call before <see cref="Init"/>.</summary>
    public static void UseProvider(World world, IRemoteConfigProvider provider) => CloudServices.UseProvider(world, provider);

    /// <summary>The analytics/remote service is initialised.</summary>
    public static bool IsReady => Peek()?.IsReady ?? false;

    /// <summary>Remote values have been fetched, activated and cached at least once in this run.</summary>
    public static bool IsRemoteReady => Peek()?.IsRemoteReady ?? false;

    /// <summary>Invoked once after a successful initialisation.</summary>
    public static event Action? onServiceInitSuccess
    {
        add { if (Current() is { } s) s.OnServiceInitSuccess += value; }
        remove { if (Current() is { } s) s.OnServiceInitSuccess -= value; }
    }

    /// <summary>Invoked with false after each faulted fetch, with true after values were activated and cached.</summary>
    public static event Action<bool>? OnRemoteConfigFetched
    {
        add { if (Current() is { } s) s.OnRemoteConfigFetched += value; }
        remove { if (Current() is { } s) s.OnRemoteConfigFetched -= value; }
    }

    /// <summary>Names logged while the service was not ready, in order.</summary>
    public IReadOnlyList<string> QueuedEvents => _listTempEvent;

    private static State? Peek() => WorldSlot<State>.Peek();

    private static State? Current() => World.Current is { } w ? WorldSlot<State>.Of(w) : null;

    private State Own => WorldSlot<State>.Of(World);

    protected override void Awake()
    {
        // The getters answer from the first frame, so the defaults are there before Init.
        _remoteConfigData = World.Resources.Load<VT_RemoteConfig>(VT_RemoteConfig.ResourcePath);
        // Its own stream, so the number of retries never shifts the game's random numbers.
        _backoff = new RetryBackoff(World.Random.Seed ^ 0x5A17F3);
        SceneObject.DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        app?.RemoteConfig.CancelPendingFetches();
        base.OnDestroy();
    }

    public void Init()
    {
        Own.IsReady = false;
        InitRemoteConfigData();
        var world = World;
        var services = CloudServices.Of(world);
        world.PostWhenDone(services.CheckAndFixDependenciesAsync(), t => OnDependenciesChecked(t, services));
    }

    private void InitRemoteConfigData()
    {
        _remoteConfigData = World.Resources.Load<VT_RemoteConfig>(VT_RemoteConfig.ResourcePath);
        if (_remoteConfigData is null) VT_Utils.Log("Remote Config not set", LogSeverity.Warning);
        else VT_Utils.Log("Remote Config setup success", LogSeverity.Info);
    }

    private void OnDependenciesChecked(Task<DependencyStatus> check, CloudServices services)
    {
        if (IsDestroyed) return;
        var status = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther;
        if (status != DependencyStatus.Available)
        {
            VT_Utils.Log("Could not resolve all dependencies: " + status, LogSeverity.Warning);
            return;
        }
        app = services;
        InitService();
        LogSession();
        Raise(Own.OnServiceInitSuccess, "onServiceInitSuccess");
    }

    private void InitService()
    {
        Own.IsReady = true;
        StartLoggingEventTemp();
        app!.Analytics.SessionTimeout = TimeSpan.FromMinutes(30);
        FetchDataAsync();
    }

    private void StartLoggingEventTemp()
    {
        // Not cleared: the service never becomes unready again, so nothing is sent twice.
        foreach (var name in _listTempEvent) SDKManager.AddTrackingEvent(name);
    }

    /// <summary>The asset entry named exactly <paramref name="key"/>, or none (also when the asset is missing).</summary>
    public RemoteConfigData? GetRemoteConfigData(string key) => _remoteConfigData?.Find(key);

    /// <summary>
    /// Starts another fetch, unless one is under way (in flight or waiting to retry): then the
    /// request joins it, so callers cannot pile up loops against the remote service.
    /// </summary>
    public void FetchRemoteData() => FetchDataAsync();

    /// <summary>A fetch is in flight or waiting to be retried.</summary>
    public bool IsFetching => _fetching;

    /// <summary>Failed attempts in a row (a document the game refused counts as one).</summary>
    public int FailedFetches => _failedFetches;

    /// <summary>Why the last attempt failed, while the attempts are failing.</summary>
    public string? LastFetchProblem => _failedFetches > 0 ? _lastProblem : null;

    /// <summary>Where the remote values come from, for status lines.</summary>
    public string? FetchSource => app?.RemoteConfig.Provider.Description ?? CloudServices.Of(World).RemoteConfig.Provider.Description;

    /// <summary>
    /// Whether the preference store holds tables of a fetch (in this run or an earlier one).
    /// Only tables count: the master ad switch is seeded before any fetch on the first start.
    /// </summary>
    public bool HasCachedValues =>
        _remoteConfigData?.Data.Any(e => e.Type == RemoteConfigData.DATA_TYPE.JSON && World.Preferences.HasKey(e.VariableName)) ?? false;

    private void FetchDataAsync()
    {
        if (app is null) return;
        if (_fetching)
        {
            if (!_joinNoted) Debug.Log("A Remote Config fetch is already under way; requests join it.");
            _joinNoted = true;
            return;
        }
        _fetching = true;
        _joinNoted = false;
        Attempt();
    }

    private void Attempt()
    {
        Debug.Log("Fetching data...");
        var world = World;
        var remote = app!.RemoteConfig;
        world.PostWhenDone(remote.FetchAsync(TimeSpan.Zero), t => FetchComplete(t, remote));
    }

    private void FetchComplete(Task fetchTask, RemoteConfigService remote)
    {
        if (IsDestroyed) return;
        if (fetchTask.IsCanceled)
        {
            _fetching = false;
            Debug.Log("Remote Config fetch cancelled.");
            return;
        }
        if (fetchTask.IsFaulted)
        {
            Raise(Own.OnRemoteConfigFetched, false);
            RetryLater(fetchTask.Exception?.GetBaseException().Message ?? "unknown error", remote.Provider.Description);
            return;
        }
        if (remote.LastFetchStatus != LastFetchStatus.Success)
        {
            RetryLater(remote.LastFetchProblem ?? remote.LastFetchStatus.ToString(), remote.Provider.Description);
            return;
        }
        if (_failedFetches > 0) VT_Utils.Log($"Remote Config fetched after {_failedFetches} failed attempts.", LogSeverity.Info);
        GetRemoteConfig(remote);
    }

    /// <summary>
    /// The values of the last fetch could not be used (the game configuration refused its tables):
    /// counts as a failed attempt and fetches again after the back-off, unless a fetch is under way.
    /// </summary>
    public void RejectFetchedValues(string problem)
    {
        if (app is null || _fetching) return;
        _failedFetches = _failuresBeforeSuccess;
        _fetching = true;
        RetryLater(problem, app.RemoteConfig.Provider.Description);
    }

    // Retries wait on the world's clock (real time in the window, the virtual clock headless),
    // doubling up to a cap with jitter: an outage costs a handful of requests a minute.
    private void RetryLater(string problem, string source)
    {
        _failedFetches++;
        _lastProblem = problem;
        var delay = _backoff.Next(_failedFetches);
        VT_Utils.Log(string.Format(CultureInfo.InvariantCulture, "Remote Config fetch from {0} failed ({1}); attempt {2}, retrying in {3:0.0} s.",
            source, problem, _failedFetches, delay), LogSeverity.Warning);
        StartRoutine(RetryAfter(delay));
    }

    private IEnumerator RetryAfter(double seconds)
    {
        yield return new WaitForSecondsRealtime((float)seconds);
        if (!IsDestroyed && app is not null) Attempt();
    }

    private void GetRemoteConfig(RemoteConfigService remote)
    {
        Debug.Log("==========> Get Remote Config");
        var world = World;
        world.PostWhenDone(remote.ActivateAsync(), _ => CacheActivated(remote));
    }

    private void CacheActivated(RemoteConfigService remote)
    {
        if (IsDestroyed) return;
        _fetching = false;
        _failuresBeforeSuccess = _failedFetches;
        _failedFetches = 0;
        if (_remoteConfigData is null)
        {
            VT_Utils.Log("Remote Config not set", LogSeverity.Warning);
            return;
        }
        var prefs = World.Preferences;
        foreach (var entry in _remoteConfigData.Data)
        {
            var name = entry.VariableName;
            var value = remote.GetValue(name);
            switch (entry.Type)
            {
                case RemoteConfigData.DATA_TYPE.NUMBER:
                    prefs.SetInt(name, ToCachedInt(name, value));
                    Debug.Log(string.Format(CultureInfo.InvariantCulture, "Remote Config fetch success! variable: {0}, value: {1}, type Number", name, VT_Data.GetIntData(name)));
                    break;
                case RemoteConfigData.DATA_TYPE.BOOLEAN:
                    if (!value.TryGetBool(out var flag))
                        VT_Utils.Log($"Remote value of {name} is not a switch ({value.AsString()}); cached false.", LogSeverity.Warning);
                    prefs.SetInt(name, VT_Utils.BoolToInt(flag));
                    Debug.Log(string.Format(CultureInfo.InvariantCulture, "Remote Config fetch success! variable: {0}, value: {1}, type Boolean", name, VT_Data.GetBoolData(name)));
                    break;
                default:
                    prefs.SetString(name, value.AsString());
                    Debug.Log("Remote Config fetch success! variable: " + name + ", value: " + VT_Data.GetStringData(name) + ", type String");
                    break;
            }
        }
        Own.IsRemoteReady = true;
        Raise(Own.OnRemoteConfigFetched, true);
    }

    /// <summary>The remote number truncated toward zero; not a number caches 0, out of range the nearest end.</summary>
    private static int ToCachedInt(string name, RemoteValue value)
    {
        if (!value.TryGetDouble(out var d))
        {
            VT_Utils.Log($"Remote value of {name} is not a number ({value.AsString()}); cached 0.", LogSeverity.Warning);
            return 0;
        }
        var t = Math.Truncate(d);
        if (t > int.MaxValue || t < int.MinValue)
        {
            var clamped = t > 0 ? int.MaxValue : int.MinValue;
            VT_Utils.Log($"Remote value of {name} ({d.ToString(CultureInfo.InvariantCulture)}) does not fit 32 bits; cached {clamped}.", LogSeverity.Warning);
            return clamped;
        }
        return (int)t;
    }

    /// <summary>Logs an analytics event without parameters, or queues it until the service is ready.</summary>
    public void LogEvent(string log)
    {
        if (!Own.IsReady || app is null)
        {
            _listTempEvent.Add(log);
            return;
        }
        app.Analytics.LogEvent(log);
        Debug.Log("Analytics event: ", log);
    }

    private void LogSession()
    {
        foreach (var (minutes, label) in SessionMarks) StartRoutine(LogSessionAfter(minutes, label));
    }

    private static IEnumerator LogSessionAfter(int minutes, string label)
    {
        yield return new WaitForSeconds(minutes * 60f);
        SDKManager.AddTrackingEvent("session_" + label);
    }

    // One subscriber's fault must not reach the frame loop or starve the others.
    private static void Raise(Action? callback, string name)
    {
        if (callback is null) return;
        foreach (var d in callback.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception e)
            {
                Debug.LogError($"A handler of {name} failed: {e}");
            }
        }
    }

    private static void Raise(Action<bool>? callback, bool success)
    {
        if (callback is null) return;
        foreach (var d in callback.GetInvocationList())
        {
            try
            {
                ((Action<bool>)d)(success);
            }
            catch (Exception e)
            {
                Debug.LogError($"A handler of OnRemoteConfigFetched failed: {e}");
            }
        }
    }
}
