/*
 * Packs a small bundle in memory, reads it back and checks what an asset path in a component field
 * turns into. One test follows a page bound to a text field through reading, instantiating and
 * unloading, then looks at the files on disk. The other expects the same page to be refused in a
 * picture field.
 */
using System.Text;
using Overprint.Content.Building;
using Overprint.Content.Bundles;
using Overprint.Content.Tests.Fixtures;
using Overprint.Platform.Testing;
using Overprint.Platform.Web;
using Xunit;

namespace Overprint.Content.Tests.Bundles;

public sealed class BundlePageTests
{
    /// <summary>
    /// The field text is spliced in as a raw JSON member, so it must carry its own quoted name and
    /// value; the doubled dollar sign keeps single braces literal.
    /// </summary>
    private static byte[] Bundle(string field) => BundleArchiveWriter.Write(
        new BundleManifest("Poster", ["pages/guide.html", "pages/guide.css", "textures/print.png"]),
        new Dictionary<string, byte[]> { ["Poster"] = Encoding.UTF8.GetBytes($$"""{ "name": "Poster", "components": [ { "type": "Spinner", "fields": { {{field}} } } ] }""") },
        new Dictionary<string, byte[]>
        {
            ["pages/guide.html"] = Encoding.UTF8.GetBytes("<h1>Guide</h1>"),
            ["pages/guide.css"] = Encoding.UTF8.GetBytes("h1 { color: red; }"),
            ["textures/print.png"] = BundleFixture.Picture(),
        });

    private static TestWorld World()
    {
        var test = new TestWorld();
        test.World.Templates.RegisterType(typeof(Spinner));
        BundleReader.Register(test.World);
        return test;
    }

    [Fact]
    public void A_page_bound_to_a_text_field_is_the_path_of_its_extracted_file_with_its_folder_beside_it()
    {
        var test = World();
        var bundle = new BundleReader(test.World.Templates, test.World).Read(Bundle("\"label\": { \"asset\": \"pages/guide.html\" }"), "http://x/arscene_Poster/Poster");
        var root = test.World.Instantiate(bundle.LoadTemplate("Poster")!, null, bundle.Assets);
        // Unloading comes before the page is looked at, so the extracted files have to outlive the
        // bundle.
        bundle.Unload(false);

        var page = root.GetComponent<Spinner>()!.label;
        Assert.True(LocalPages.Contains(test.World.Paths.Pages, page), page);
        Assert.Equal("<h1>Guide</h1>", File.ReadAllText(page));
        Assert.Equal("h1 { color: red; }", File.ReadAllText(Path.Combine(Path.GetDirectoryName(page)!, "guide.css")));
        // The picture is in the bundle too, but binding a page must not bring it to disk beside
        // the page's folder.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(page)!, "..", "textures", "print.png")));
    }

    [Fact]
    public void A_page_is_no_picture()
    {
        var test = World();
        // Read itself has to throw; no template is loaded or instantiated here.
        var e = Assert.Throws<InvalidDataException>(() =>
            new BundleReader(test.World.Templates, test.World).Read(Bundle("\"picture\": { \"asset\": \"pages/guide.html\" }"), "http://x/arscene_Poster/Poster"));
        Assert.Contains("pages/guide.html", e.Message, StringComparison.Ordinal);
    }
}
