namespace Saucerfall;

/// <summary>Stands in for the ads break until it lands: the countdown flag is kept, no break is shown.</summary>
public sealed class AdsBreakController : ISingletonComponent<AdsBreakController>
{
    /// <summary>The countdown runs (cleared directly by the gameplay controller on moving on).</summary>
    internal bool _isCounting;

    public void StartAdsBreakRoutine() => _isCounting = true;

    public void StopAdsBreakRoutine() => _isCounting = false;
}
