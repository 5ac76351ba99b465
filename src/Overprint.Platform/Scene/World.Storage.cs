using Overprint.Platform.Storage;

namespace Overprint.Platform.Scene;

public sealed partial class World
{
    private AppPaths? paths;

    /// <summary>Where files go; from the XDG variables unless set (tests point it at a temporary directory).</summary>
    public AppPaths Paths
    {
        get => paths ??= AppPaths.FromEnvironment();
        set => paths = value ?? throw new ArgumentNullException(nameof(value));
    }
}
