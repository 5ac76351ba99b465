using System.Globalization;

namespace Overprint.Viewer.Content;

/// <summary>Builds content-server addresses of content bundles.</summary>
internal static class BundleAddress
{
    /// <summary>Path segment of printed-image bundles.</summary>
    public const string ImageSegment = "it_arscenes";

    /// <summary>Path segment of VuMark bundles.</summary>
    public const string VuMarkSegment = "vm_arscenes";

    /// <summary>
    /// The path of a bundle for a platform ("Android" or "iOS", exact), or null for any other platform
    /// or for an asset name that cannot be a path segment ("." or "..").
    /// </summary>
    /// <param name="targetPlatform">Build platform name.</param>
    /// <param name="sandboxMode">Use the sandbox tree.</param>
    /// <param name="kindSegment"><see cref="ImageSegment"/> or <see cref="VuMarkSegment"/>.</param>
    /// <param name="nameOfApp">The app's folder on the server.</param>
    /// <param name="coreVersionValue">Content version.</param>
    /// <param name="assetName">Bundle and root template name; it comes from recognition or content, so it is escaped.</param>
    public static string? Path(string targetPlatform, bool sandboxMode, string kindSegment, string? nameOfApp, string? coreVersionValue, string? assetName)
    {
        if (targetPlatform != "iOS" && targetPlatform != "Android")
        {
            return null;
        }

        var name = assetName ?? string.Empty;

        // Dot segments are resolved away by every URI parser, escaped or not, so they cannot name a bundle.
        if (name is "." or "..")
        {
            return null;
        }

        var escaped = Uri.EscapeDataString(name);
        var template = sandboxMode
            ? "/Assets/{0}/Sandbox/ARScenes_{1}/{3}/{4}/arscene_{2}/{2}"
            : "/Assets/{0}/ARScenes_{1}/{3}/{4}/arscene_{2}/{2}";
        return string.Format(CultureInfo.InvariantCulture, template, nameOfApp, coreVersionValue, escaped, targetPlatform, kindSegment);
    }

    /// <summary>The base address joined with a bundle path; a trailing slash of the base is not doubled.</summary>
    /// <param name="baseAddress">Scheme and host of the content server (a deployment setting).</param>
    /// <param name="path">A path from <see cref="Path"/>.</param>
    public static string Join(string? baseAddress, string path)
    {
        return (baseAddress ?? string.Empty).TrimEnd('/') + path;
    }
}
