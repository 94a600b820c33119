namespace Saucerfall.Engine;

/// <summary>
/// Vibration requests. A desktop has no motor, so pulses are counted (tests and tools read the
/// count) and the first one is logged.
/// </summary>
public sealed class Haptics
{
    private readonly DebugLog _log;

    internal Haptics(DebugLog log) => _log = log;

    public int Pulses { get; private set; }

    /// <summary>The current world's haptics.</summary>
    public static Haptics Default => World.RequireCurrent.Haptics;

    public void ShortPulse()
    {
        if (Pulses++ == 0) _log.Info("Haptics: no vibration motor on the desktop; pulses are counted only.");
    }
}
