namespace Saucerfall;

/// <summary>Stands in for the ads break until it lands: the countdown flag is kept, no break is shown.</summary>
public sealed class AdsBreakController : ISingletonComponent<AdsBreakController>
{
    /// <summary>The countdown runs (cleared directly by the gameplay controller on moving on).</summary>
    internal bool _isCounting;

    /// <summary>Ads breaks the developer tools asked for (nothing presents them yet).</summary>
    public int ForcedBreaks { get; private set; }

    public void StartAdsBreakRoutine() => _isCounting = true;

    public void StopAdsBreakRoutine() => _isCounting = false;

    /// <summary>Starts an ads break now (developer tools); until the break lands it is only counted and logged.</summary>
    public void ForceAdsBreak()
    {
        ForcedBreaks++;
        World.Log.Info("An ads break would start now; the ads break is not built yet.");
    }
}
