using Overprint.Platform.Storage;

namespace Overprint.Platform.Scene;

public sealed partial class World
{
    private AppPaths? _paths;

    /// <summary>Where files go; from the XDG variables unless set (tests point it at a temporary directory).</summary>
    public AppPaths Paths
    {
        get => _paths ??= AppPaths.FromEnvironment();
        set => _paths = value ?? throw new ArgumentNullException(nameof(value));
    }
}
