namespace Saucerfall;

/// <summary>
/// Stands in for the timed offers until they land: the countdown flag is kept, no offer is ever
/// shown and no boost runs, so stored boost times are not resumed.
/// </summary>
public sealed class IngameOfferController : ISingletonComponent<IngameOfferController>
{
    /// <summary>The countdown runs (cleared directly by the gameplay controller on moving on).</summary>
    internal bool _isCounting;

    public bool IsBoostX2Earning { get; private set; }
    public bool IsBoostX2MobSpeed { get; private set; }
    public bool IsBoostX2TrapSpeed { get; private set; }

    public void StartOfferRoutine() => _isCounting = true;

    public void StopOfferRoutine() => _isCounting = false;

    public void StartGateX2(float seconds) { }
    public void StartX2Earning(float seconds) { }
    public void StartMobSpeedX2(float seconds) { }
    public void StartTrapSpeedX2(float seconds) { }
}
