using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// Stands in for the timed offers until they land: the countdown flag and the interval between
/// offers are kept (the interval follows the player's fortune row, read again when fortune is
/// upgraded), no offer is ever shown and no boost runs, so stored boost times are not resumed.
/// </summary>
public sealed class IngameOfferController : ISingletonComponent<IngameOfferController>
{
    /// <summary>The countdown runs (cleared directly by the gameplay controller on moving on).</summary>
    internal bool _isCounting;

    /// <summary>Seconds between offers, from the player's fortune row.</summary>
    internal float _interval;

    private IDisposable? _disposable;

    public bool IsBoostX2Earning { get; internal set; }
    public bool IsBoostX2MobSpeed { get; internal set; }
    public bool IsBoostX2TrapSpeed { get; internal set; }

    public float Interval => _interval;

    /// <summary>Offers the developer tools asked for, in order (nothing presents them yet).</summary>
    public List<IngameOffer> ForcedOffers { get; } = new();

    protected override void OnEnable()
    {
        ReadInterval();
        _disposable = World.Bus.Receive<EvGlobalUpgraded>().Subscribe(m =>
        {
            if (m.globalUpgrade == GlobalUpgrade.Fortune) ReadInterval();
        });
    }

    protected override void OnDisable() => _disposable?.Dispose();

    private void ReadInterval()
    {
        if (GameConfig.Instance is { IsReady: true } config) _interval = config.GetIngameOfferInterval();
    }

    public void StartOfferRoutine()
    {
        ReadInterval();
        _isCounting = true;
    }

    public void StopOfferRoutine() => _isCounting = false;

    /// <summary>Presents an offer now (developer tools); until the offers land it is only recorded and logged.</summary>
    public void ForceOffer(IngameOffer offer)
    {
        ForcedOffers.Add(offer);
        World.Log.Info($"The {offer} offer would show now; the offers are not built yet.");
    }

    public void StartGateX2(float seconds) { }
    public void StartX2Earning(float seconds) { }
    public void StartMobSpeedX2(float seconds) { }
    public void StartTrapSpeedX2(float seconds) { }
}
