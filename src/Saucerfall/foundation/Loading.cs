namespace Saucerfall;

/// <summary>
/// Stands in for the loading screen until the boot sequence lands: there is no bar, so every
/// request completes at once and the screen always reads as done.
/// </summary>
public sealed class Loading : ISingletonComponent<Loading>
{
    private bool _isDoneLoading = true;

    public bool IsLoadDone => _isDoneLoading;

    public float Progress { get; private set; } = 1f;

    public void SetProgress(float progress, float time) => Progress = Math.Clamp(progress, 0f, 1f);

    public void SetLoadTimeToDone(float loadingTime) => DoneLoading();

    public void DoneLoading()
    {
        Progress = 1f;
        _isDoneLoading = true;
    }
}
