/*
 * Loads the repository's demo prints once and shares the resulting index and pictures with the
 * recognition tests. The content folder is found by walking up from the test binaries until a
 * folder holds content/targets.json.
 */
using OpenCvSharp;
using Overprint.Platform.Tracking;
using Overprint.Vision.Recognition;

namespace Overprint.Vision.Tests.Recognition;

/// <summary>The demo prints of the repository's content folder, their index and their pictures.</summary>
public static class DemoPrints
{
    /// <summary>
    /// Loaded on first use and kept for the whole run, so the Mats are shared: a test that disposes
    /// or draws on one breaks the others. Lazy also keeps a failure, so a missing folder fails each
    /// later use in the same way.
    /// </summary>
    private static readonly Lazy<(FeatureIndex Index, Mat[] Pictures)> Loaded = new(Load);

    public static string ContentFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "content", "targets.json")))
                {
                    return Path.Combine(dir.FullName, "content");
                }
            }

            throw new DirectoryNotFoundException("no content/targets.json above the test's folder");
        }
    }

    public static FeatureIndex Index => Loaded.Value.Index;

    /// <summary>The pictures in index order, BGR.</summary>
    public static IReadOnlyList<Mat> Pictures => Loaded.Value.Pictures;

    private static (FeatureIndex, Mat[]) Load()
    {
        var folder = ContentFolder;
        var database = TargetDatabase.Parse(File.ReadAllText(Path.Combine(folder, "targets.json")));
        var index = FeatureIndex.FromDatabase(database, folder);
        // Follows the order of the database's image targets, so that a picture's position can be
        // used to look up its target in the index; ToArray reads the files now, not on each
        // enumeration.
        var pictures = database.ImageTargets.Select(t => Cv2.ImRead(Path.Combine(folder, t.Picture), ImreadModes.Color)).ToArray();
        return (index, pictures);
    }
}
