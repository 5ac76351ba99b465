namespace Overprint.Platform.Randomness;

/// <summary>One generator from a fixed seed: the same seed draws the same sequence.</summary>
public sealed class SeededRandom(int seed) : IRandomSource
{
    private readonly Random random = new(seed);

    public int Next(int maxExclusive) => random.Next(maxExclusive);
}
