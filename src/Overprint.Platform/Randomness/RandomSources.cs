using Overprint.Platform.Scene;

namespace Overprint.Platform.Randomness;

/// <summary>The random source of a world: its service when it has one.</summary>
public static class RandomSources
{
    public static IRandomSource Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Get<IRandomSource>() ?? TickSeededRandom.Instance;
    }
}
