using System.Collections;
using Saucerfall.Engine;
using VantorSDK;

namespace Saucerfall;

/// <summary>
/// Stands in for the boot object until the boot sequence lands. It runs the part of the boot the
/// stage loop needs — remote values fetched, tables loaded, player data loaded, audio set from the
/// switches — then opens the
/// Gameplay scene; it also changes scenes for the gameplay controller. With no Home scene yet,
/// going home replays the Gameplay scene. No connectivity wait, consent or advertisements.
/// </summary>
public sealed class GameManager : ISingletonComponent<GameManager>
{
    public GameManager() => dontDestroyOnload = true;

    /// <summary>True once the services are ready and the first scene after boot was asked for.</summary>
    public bool IsBooted { get; private set; }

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
        yield return new WaitUntil(() => CloudServiceManager.IsRemoteReady && config.IsReady);
        user.Init();
        yield return new WaitUntil(() => user.IsReady);
        if (AudioManager.Instance is { } audio)
        {
            audio.Init();
            audio.PlayMusic();
        }
        IsBooted = true;
        World.Log.Milestone("Boot done: remote values, tables and player data are ready.");
        if (LoadGameplayWhenBooted) LoadGamePlay(null, true, null);
    }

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
