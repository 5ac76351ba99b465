namespace Overprint.Content.Settings;

/// <summary>
/// The one place for the demo deployment's names: the scanning scene's instantiator carries the same
/// app name and content version, and the builder writes the tree under them.
/// </summary>
public static class ContentDefaults
{
    public const string AppName = "Overprint";

    public const string ContentVersion = "1";

    /// <summary>The build's platform name; it selects the bundle paths.</summary>
    public const string Platform = "Android";

    /// <summary>Newest build number written to the active-version file.</summary>
    public const int ActiveBuild = 1;
}
