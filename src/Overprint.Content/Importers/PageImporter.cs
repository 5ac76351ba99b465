using Overprint.Platform.Web;

namespace Overprint.Content.Importers;

/// <summary>Web pages and their style sheets, shown from the bundle's own files.</summary>
internal sealed class PageImporter() : AssetImporter("page", [".html", ".htm", ".css"], stored: false, [("String", false)])
{
    // The page's folder comes along, so what it links to (pictures, styles) is there too.
    public override object? Make(IAssetContext assets, string file, string? part, ReadOnlyMemory<byte> bytes, Type type) =>
        type == typeof(string) ? LocalPages.Extract(assets.PagesDirectory, file, assets.Files) : null;
}
