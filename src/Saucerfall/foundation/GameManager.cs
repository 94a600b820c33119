using System.Collections;
using Saucerfall.Engine;
using VantorSDK;

namespace Saucerfall;

/// <summary>
/// Stands in for the boot object until the boot sequence lands. It runs the part of the boot the
/// stage loop needs — remote values fetched, tables loaded, player data loaded, audio set from the
/// switches — then opens the Gameplay scene; it also changes scenes for the gameplay controller.
/// With no Home scene yet, going home replays the Gameplay scene. No connectivity wait, consent or
/// advertisements. The wait for remote values is bounded: the game never sits on the loading
/// screen because the remote service is down or serves something unusable.
/// </summary>
public sealed class GameManager : ISingletonComponent<GameManager>
{
    public GameManager() => dontDestroyOnload = true;

    /// <summary>
    /// Seconds of real time the boot waits for remote values it can use before it goes on with
    /// the cached ones (or the shipped defaults); fetching goes on in the background.
    /// </summary>
    public const float RemoteWaitLimit = 30f;

    /// <summary>True once the services are ready and the first scene after boot was asked for.</summary>
    public bool IsBooted { get; private set; }

    /// <summary>The boot went on without fresh remote values (see <see cref="RemoteWaitLimit"/>).</summary>
    public bool BootedWithoutFetch { get; private set; }

    /// <summary>Open the Gameplay scene once booted (tests and tools may boot without it).</summary>
    public bool LoadGameplayWhenBooted { get; set; } = true;

    protected override void Start() => StartRoutine(Boot());

    private IEnumerator Boot()
    {
        var cloud = CloudServiceManager.Instance!;
        var config = GameConfig.Instance ?? new SceneObject(nameof(GameConfig)).AddComponent<GameConfig>();
        var user = UserData.Instance ?? new SceneObject(nameof(UserData)).AddComponent<UserData>();
        cloud.Init();
        config.Init();
        var waitStart = World.Time.RealtimeSinceStartup;
        while (!(CloudServiceManager.IsRemoteReady && config.IsReady))
        {
            if (World.Time.RealtimeSinceStartup - waitStart >= RemoteWaitLimit)
            {
                BootWithoutFetch(cloud, config);
                break;
            }
            SetStatus(RemoteStatus(cloud));
            yield return null;
        }
        SetStatus("Waiting for UserData");
        user.Init();
        yield return new WaitUntil(() => user.IsReady);
        if (AudioManager.Instance is { } audio)
        {
            audio.Init();
            audio.PlayMusic();
        }
        IsBooted = true;
        SetStatus("Loading Scene");
        World.Log.Milestone(BootedWithoutFetch
            ? "Boot done without fresh remote values: tables and player data are ready."
            : "Boot done: remote values, tables and player data are ready.");
        var asked = DevStart.ApplyBeforeScene(World, user);
        if (LoadGameplayWhenBooted) LoadAsync(asked ?? SceneIndex.Gameplay, null, true, null);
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

    private void SetStatus(string status) => Loading.Instance?.SetMessage(status);

    public SceneLoadOperation? LoadHome(Action? callback, bool activeImmediatly, Action? callbackReady) =>
        LoadAsync(World.Scenes.IsRegistered((int)SceneIndex.Home) ? SceneIndex.Home : SceneIndex.Gameplay, callback, activeImmediatly, callbackReady);

    public SceneLoadOperation? LoadGamePlay(Action? callback, bool activeImmediatly, Action? callbackReady) =>
        LoadAsync(SceneIndex.Gameplay, callback, activeImmediatly, callbackReady);

    public SceneLoadOperation? LoadAsync(SceneIndex scene, Action? callbackDone, bool activeImmediatly, Action? callbackReady)
    {
        if (!World.Scenes.IsRegistered((int)scene)) return null;
        var op = World.Scenes.LoadSceneAsync((int)scene);
        op.AllowSceneActivation = activeImmediatly;
        op.Completed += _ => callbackDone?.Invoke();
        callbackReady?.Invoke();
        return op;
    }
}
