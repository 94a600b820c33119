using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// Delays between retries of a failing request: doubling from <see cref="First"/> up to
/// <see cref="Cap"/>, each one drawn at random from the upper half of its step, so clients that
/// failed together do not come back together, and a retry never follows at once.
/// </summary>
public sealed class RetryBackoff
{
    private readonly SeededRandom _random;

    public RetryBackoff(int seed, double first = 1.0, double cap = 60.0)
    {
        if (!(first > 0) || !(cap >= first)) throw new ArgumentOutOfRangeException(nameof(first), "Need 0 < first ≤ cap.");
        _random = new SeededRandom(seed);
        First = first;
        Cap = cap;
    }

    /// <summary>Seconds before the first retry, at most.</summary>
    public double First { get; }

    /// <summary>Longest delay, in seconds.</summary>
    public double Cap { get; }

    /// <summary>Seconds to wait after the <paramref name="failures"/>-th failure in a row (1 or more).</summary>
    public double Next(int failures)
    {
        var doublings = Math.Clamp(failures - 1, 0, 62);
        var step = Math.Min(Cap, First * Math.Pow(2, doublings));
        return step * (0.5 + 0.5 * _random.NextDouble());
    }
}
