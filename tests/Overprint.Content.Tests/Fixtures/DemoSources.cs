/*
 * Walks up from the test's output folder to the first folder whose content/ holds the target
 * database, and throws if it reaches the root without one.
 */
using Overprint.Content.Building;

namespace Overprint.Content.Tests.Fixtures;

/// <summary>The repository's content/ folder, found above the test's output folder.</summary>
public static class DemoSources
{
    public static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            // Looks for the database file, so another folder named content is passed over.
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "content", BundleBuilder.TargetDatabaseSource)))
            {
                return System.IO.Path.Combine(dir.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException($"no content/{BundleBuilder.TargetDatabaseSource} above {AppContext.BaseDirectory}");
    }
}
