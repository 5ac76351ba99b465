namespace Overprint.Platform.Randomness;

/// <summary>
/// Where content draws its random numbers; a world's services may hold one (tests put in a seeded one so
/// that a run replays exactly), else <see cref="TickSeededRandom"/>.
/// </summary>
public interface IRandomSource
{
    /// <summary>A whole number from 0 up to, not including, <paramref name="maxExclusive"/>.</summary>
    int Next(int maxExclusive);
}
