namespace Saucerfall;

/// <summary>
/// Stands in for the timed offers until they land: the countdown flag is kept, no offer is ever
/// shown and no boost runs, so stored boost times are not resumed.
/// </summary>
public sealed class IngameOfferController : ISingletonComponent<IngameOfferController>
{
    /// <summary>The countdown runs (cleared directly by the gameplay controller on moving on).</summary>
    internal bool _isCounting;

    public bool IsBoostX2Earning { get; internal set; }
    public bool IsBoostX2MobSpeed { get; internal set; }
    public bool IsBoostX2TrapSpeed { get; internal set; }

    public void StartOfferRoutine() => _isCounting = true;

    public void StopOfferRoutine() => _isCounting = false;

    public void StartGateX2(float seconds) { }
    public void StartX2Earning(float seconds) { }
    public void StartMobSpeedX2(float seconds) { }
    public void StartTrapSpeedX2(float seconds) { }
}
