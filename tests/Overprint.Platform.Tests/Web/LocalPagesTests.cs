/*
 * Checks that LocalPages unpacks a page and its folder from in-memory content into the page
 * directory, and refuses names that could lead elsewhere. Extract takes the directory, the page's
 * name and the content by name, and returns the path of the written page; Contains tells whether a
 * path lies inside the directory.
 */
using System.Text;
using Overprint.Platform.Storage;
using Overprint.Platform.Web;
using Xunit;

namespace Overprint.Platform.Tests.Web;

public sealed class LocalPagesTests
{
    private static readonly string Directory = AppPaths.TemporaryPages;

    /// <summary>
    /// Each file's text holds its own name, so reading one back shows which entry it came from.
    /// </summary>
    private static Dictionary<string, ReadOnlyMemory<byte>> Files(params string[] names) =>
        names.ToDictionary(n => n, n => (ReadOnlyMemory<byte>)Encoding.UTF8.GetBytes("<p>" + n + "</p>"));

    [Fact]
    public void A_page_comes_out_with_its_folder_and_nothing_else_inside_the_page_directory()
    {
        var page = LocalPages.Extract(Directory, "pages/about.html", Files("pages/about.html", "pages/img/logo.png", "models/ship.glb", "pages.html"));

        // Two steps up from root/pages/about.html give the folder that the content names are
        // relative to.
        var root = Path.GetDirectoryName(Path.GetDirectoryName(page))!;
        Assert.StartsWith(Path.GetFullPath(Directory) + Path.DirectorySeparatorChar, page, StringComparison.Ordinal);
        Assert.Equal("<p>pages/about.html</p>", File.ReadAllText(page));
        Assert.True(File.Exists(Path.Combine(root, "pages", "img", "logo.png")));
        Assert.False(File.Exists(Path.Combine(root, "models", "ship.glb")));
        // This name begins with "pages" but is not in that folder, so matching must include the
        // slash.
        Assert.False(File.Exists(Path.Combine(root, "pages.html")));
        Assert.True(LocalPages.Contains(Directory, page));
        // Extracting the same content again must return the same path.
        Assert.Equal(page, LocalPages.Extract(Directory, "pages/about.html", Files("pages/about.html", "pages/img/logo.png", "models/ship.glb", "pages.html")));
    }

    /// <summary>
    /// Backslashes and a drive prefix are refused on whatever system runs the test, and so are the
    /// "." and empty segments, even though these would not leave the folder.
    /// </summary>
    [Theory]
    [InlineData("pages/../../../escaped.html")]
    [InlineData("pages/./x.html")]
    [InlineData("pages//x.html")]
    [InlineData("pages/..\\..\\escaped.html")]
    [InlineData("pages/C:escaped.html")]
    public void A_folder_holding_a_name_that_could_leave_it_is_refused_whole(string bad)
    {
        var escaped = Path.GetFullPath(Path.Combine(Directory, "..", "escaped.html"));
        // The page asked for is itself valid; one bad neighbour is enough to throw, and the
        // message must name it.
        var e = Assert.Throws<InvalidDataException>(() => LocalPages.Extract(Directory, "pages/about.html", Files("pages/about.html", bad)));

        Assert.Contains(bad, e.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(escaped));
    }

    /// <summary>
    /// The content holds only pages/about.html, so a climbing, an absolute and a merely absent name
    /// all end in the same exception.
    /// </summary>
    [Theory]
    [InlineData("../about.html")]
    [InlineData("/etc/passwd")]
    [InlineData("pages/missing.html")]
    public void A_page_that_is_no_plain_file_of_the_content_is_refused(string page) =>
        Assert.Throws<InvalidDataException>(() => LocalPages.Extract(Directory, page, Files("pages/about.html")));

    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("relative/page.html")]
    [InlineData("")]
    [InlineData(null)]
    public void Only_files_inside_the_page_directory_count_as_local_pages(string? path)
    {
        Assert.False(LocalPages.Contains(Directory, path));
        // This path starts with the directory's text but climbs out of it, so a plain prefix
        // comparison would wrongly accept it.
        Assert.False(LocalPages.Contains(Directory, Path.Combine(Directory, "..", "elsewhere.html")));
    }
}
