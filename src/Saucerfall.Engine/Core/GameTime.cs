using System.Diagnostics;

namespace Saucerfall.Engine;

/// <summary>Source of real time in seconds. The headless host swaps in a virtual one.</summary>
public interface IClock
{
    double Seconds { get; }
}

public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Seconds => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class VirtualClock : IClock
{
    public double Seconds { get; private set; }
    public void Advance(double seconds) => Seconds += seconds;
}

/// <summary>
/// Frame and physics-step timing. Scaled time follows <see cref="TimeScale"/>; unscaled and
/// real time do not. Inside a physics step <see cref="DeltaTime"/> answers the fixed step.
/// </summary>
public sealed class GameTime
{
    public const float DefaultFixedDeltaTime = 0.02f;
    private readonly IClock _clock;
    private readonly double _origin;
    private float _frameDelta;

    public GameTime(IClock clock)
    {
        _clock = clock;
        _origin = clock.Seconds;
    }

    public float TimeScale { get; set; } = 1f;

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Longest frame the simulation accepts; longer gaps (a stall, a debugger) are clipped.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float DeltaTime => InFixedStep ? FixedDeltaTime : _frameDelta;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    public double FixedTime { get; private set; }

    public double RealtimeSinceStartup => _clock.Seconds - _origin;

    public int FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    internal double Accumulator;
    private double _lastReal;

    internal void BeginFrame()
    {
        var now = RealtimeSinceStartup;
        var real = (float)(now - _lastReal);
        _lastReal = now;
        UnscaledDeltaTime = Math.Clamp(real, 0f, MaximumDeltaTime);
        _frameDelta = UnscaledDeltaTime * TimeScale;
        Time += _frameDelta;
        UnscaledTime += UnscaledDeltaTime;
        Accumulator += _frameDelta;
        FrameCount++;
    }

    /// <summary>Takes one fixed step off the accumulator when a whole one is there.</summary>
    internal bool TryTakeFixedStep()
    {
        // A hair of slack so 0.02 + 0.02 + 0.01 + 0.01 still makes three steps in floating point.
        if (Accumulator + 1e-7 < FixedDeltaTime) return false;
        Accumulator -= FixedDeltaTime;
        FixedTime += FixedDeltaTime;
        return true;
    }
}
