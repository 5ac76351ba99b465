/*
 * Checks the cache that keeps built demo sites on disk and shares them between viewers.
 * DemoSiteCache.Open takes a cache folder, a source folder, options and a build callback, and
 * returns a disposable hold on one tree. The options and the state of the sources decide which
 * tree that is, and disposing the hold lets the tree be removed later. The last test runs a whole
 * viewer session with an unusable cache folder.
 */
using Overprint.App.Tests.Fixtures;
using Xunit;

namespace Overprint.App.Tests;

public sealed class DemoSiteCacheTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("overprint-site-cache-").FullName;

    private string Cache => Path.Combine(folder, "cache");

    private string Sources => Path.Combine(folder, "sources");

    [Fact]
    public void ATreeIsBuiltOncePerStateOfTheSources_AndOldTreesGoOnlyWhenNoViewerHoldsThem()
    {
        Directory.CreateDirectory(Sources);
        File.WriteAllText(Path.Combine(Sources, "targets.json"), "one");
        var builds = 0;
        // Counts its calls and copies the source text into the tree, so the tests can tell whether
        // a build ran and from which state of the sources.
        bool Build(string site)
        {
            builds++;
            Directory.CreateDirectory(site);
            File.WriteAllText(Path.Combine(site, "file"), File.ReadAllText(Path.Combine(Sources, "targets.json")));
            return true;
        }

        // This hold stays open through the steps below, which is what keeps the first tree alive
        // when the sources change.
        using var first = DemoSiteCache.Open(Cache, Sources, [], Build);
        using (var again = DemoSiteCache.Open(Cache, Sources, [], Build))
        {
            Assert.True(first.Built);
            Assert.False(again.Built);
            Assert.Equal(first.Root, again.Root);
            Assert.Equal(1, builds);
        }

        // Other options or other sources make another tree; the first stays while it is held.
        using (var named = DemoSiteCache.Open(Cache, Sources, ["--app-name", "Other"], Build))
        {
            Assert.NotEqual(first.Root, named.Root);
        }

        File.WriteAllText(Path.Combine(Sources, "targets.json"), "two");
        using (var changed = DemoSiteCache.Open(Cache, Sources, [], Build))
        {
            Assert.NotEqual(first.Root, changed.Root);
            Assert.Equal("two", File.ReadAllText(Path.Combine(changed.Root, "file")));
            Assert.Equal("one", File.ReadAllText(Path.Combine(first.Root, "file")));
        }

        // Released early so the next Open can clear the tree away. The using disposes it a second
        // time at the end, so Dispose has to tolerate repeated calls.
        first.Dispose();
        // The sources still say "two", so this finds the tree built for changed and reports Built
        // as false.
        using var last = DemoSiteCache.Open(Cache, Sources, [], Build);
        // Nobody holds the first tree now, nor the one with the other app name: both went; no half-built tree is left.
        Assert.Equal([Path.GetFileName(last.Root)], Directory.GetDirectories(Cache).Select(Path.GetFileName));
        Assert.False(last.Built);
    }

    [Fact]
    public void AFailedBuild_LeavesNoTree()
    {
        Directory.CreateDirectory(Sources);
        bool Fail(string site)
        {
            // Creates the folder before failing, so there is a partial tree for Open to clear
            // away.
            Directory.CreateDirectory(site);
            return false;
        }

        Assert.Throws<InvalidOperationException>(() => DemoSiteCache.Open(Cache, Sources, [], Fail));
        Assert.Empty(Directory.GetDirectories(Cache));
    }

    [Fact]
    public void ACacheFolderThatCannotBeWritten_NamesThePlace_AndTheViewerRunsOnATemporaryTree()
    {
        using var viewer = new ViewerSession();
        // The cache folder's place is taken by a file, which stops even root from writing there.
        File.WriteAllText(viewer.File("cache"), "");
        // Exit code 0 together with the frame count shows that the run went on after the cache
        // message.
        var (code, output) = viewer.Run("--frames", "2");
        Assert.True(code == 0, output);
        Assert.Contains($"content: the cache folder {Path.Combine(viewer.File("cache"), "overprint")} cannot be written", output);
        Assert.Contains("for this run", output);
        Assert.Contains("overprint: 2 frames", output);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
