using Xunit;

namespace Overprint.Platform.Desktop.Tests.Rendering;

/// <summary>
/// Tests that draw with Raylib: they run one at a time and apart from the rest, in one hidden window of
/// <see cref="Side"/> pixels a side that stays open for all of them (<see cref="SharedWindow"/>).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RaylibWindow : ICollectionFixture<SharedWindow>
{
    public const string Name = "Raylib window";

    /// <summary>The trait the test script runs these by, apart from the other test processes.</summary>
    public const string Category = "Drawing";

    public const int Side = 640;
}
