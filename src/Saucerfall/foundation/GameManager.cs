using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// Stands in for the boot object until the boot sequence lands: it only changes scenes. With no
/// Home scene yet, going home replays the Gameplay scene.
/// </summary>
public sealed class GameManager : ISingletonComponent<GameManager>
{
    public GameManager() => dontDestroyOnload = true;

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
