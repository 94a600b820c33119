namespace Saucerfall.Engine;

/// <summary>Placeholder until the random source lands.</summary>
public sealed class SeededRandom(int seed)
{
    public int Seed { get; } = seed;
}
