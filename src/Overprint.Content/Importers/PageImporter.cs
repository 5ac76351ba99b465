using Overprint.Content.Bundles;
using Overprint.Platform.Web;

namespace Overprint.Content.Importers;

/// <summary>Web pages and their style sheets, shown from the bundle's own files.</summary>
internal sealed class PageImporter : IAssetImporter
{
    private static readonly Dictionary<string, bool> Served = new(StringComparer.Ordinal)
    {
        ["String"] = false,
    };

    public string Kind => "page";

    public IReadOnlyList<string> Extensions { get; } = [".html", ".htm", ".css"];

    public bool Stored => false;

    public IReadOnlyDictionary<string, bool> Fields => Served;

    // The page's folder comes along, so what it links to (pictures, styles) is there too.
    public object? Make(BundleAssetSource assets, string file, string? part, ReadOnlyMemory<byte> bytes, Type type) =>
        type == typeof(string) ? LocalPages.Extract(assets.PagesDirectory, file, assets.Files) : null;
}
