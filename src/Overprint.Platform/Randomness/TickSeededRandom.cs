namespace Overprint.Platform.Randomness;

/// <summary>Each draw from a new generator seeded with the millisecond tick count, so draws within one millisecond agree.</summary>
public sealed class TickSeededRandom : IRandomSource
{
    public static TickSeededRandom Instance { get; } = new();

    public int Next(int maxExclusive) => new Random(Environment.TickCount).Next(maxExclusive);
}
