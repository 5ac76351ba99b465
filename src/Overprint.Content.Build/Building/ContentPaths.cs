using System.Globalization;

namespace Overprint.Content.Building;

/// <summary>
/// Where things lie in the served tree. The bundle paths are fixed by the viewer's address format;
/// the active-version file and the target database sit beside them.
/// </summary>
public static class ContentPaths
{
    public const string TargetDatabaseFile = "/TargetDatabase/targets.json";

    /// <summary>The recognition service's feature index of the image targets' pictures.</summary>
    public const string FeatureIndexFile = "/TargetDatabase/features";

    /// <summary>Folder of the target pictures; the database names them relative to its own folder.</summary>
    public const string TargetDatabaseFolder = "/TargetDatabase";

    /// <summary>The served path of a content bundle, e.g. "/Assets/Overprint/ARScenes_1/Android/it_arscenes/arscene_x/x".</summary>
    public static string Bundle(TargetKind kind, string app, string version, string platform, bool sandbox, string asset)
    {
        var segment = kind == TargetKind.VuMark ? "vm_arscenes" : "it_arscenes";
        var template = sandbox
            ? "/Assets/{0}/Sandbox/ARScenes_{1}/" + platform + "/" + segment + "/arscene_{2}/{2}"
            : "/Assets/{0}/ARScenes_{1}/" + platform + "/" + segment + "/arscene_{2}/{2}";
        return string.Format(CultureInfo.InvariantCulture, template, app, version, asset);
    }

    /// <summary>The served path of the active-version file, "/Assets/{app}/ActiveVersions/{platform}".</summary>
    public static string ActiveVersion(string app, string platform) =>
        string.Format(CultureInfo.InvariantCulture, "/Assets/{0}/ActiveVersions/{1}", app, platform);

    /// <summary>Maps a served path ("/a/b") to a file under <paramref name="siteRoot"/>.</summary>
    public static string ToFile(string siteRoot, string servedPath) =>
        Path.Combine(siteRoot, servedPath.TrimStart('/').Replace('/', Path.DirectorySeparatorChar));
}
