namespace Overprint.Content.Serving;

/// <summary>
/// The Cache-Control a served file gets, by where it lies in the tree. Release bundle trees
/// ("/Assets/{app}/ARScenes_{n}/...") are named by their content version, so new content normally comes under a
/// new path; but `overprint bundle` may rewrite a version in place, so they are cached for a day rather than
/// for good. Everything else changes in place (the sandbox trees, the active-version file, the target database
/// and its pictures, the feature index) and is revalidated on every use, which the ETag makes a 304.
/// </summary>
internal static class CachePolicy
{
    public const string ReleaseTree = "public, max-age=86400";

    public const string ChangesInPlace = "no-cache";

    public static string For(string servedPath)
    {
        // "/Assets/{app}/ARScenes_{n}/{platform}/..." with no "Sandbox" segment in between.
        var parts = servedPath.Split('/');
        return parts.Length > 4 && parts[1] == "Assets" && parts[3].StartsWith("ARScenes_", StringComparison.Ordinal)
            ? ReleaseTree
            : ChangesInPlace;
    }
}
