using System.Collections.Concurrent;
using Overprint.Content.Bundles;
using Overprint.Content.Imaging;
using Overprint.Content.Importers;
using Overprint.Content.Models;

namespace Overprint.Content.Building;

/// <summary>
/// Converts a bundle's PNG and JPEG textures, and the images inside its models, into texture files the GPU reads
/// directly, under the same asset paths, so templates and models keep naming them as they did. Pictures that a web page of the bundle shows (anything in
/// a page's folder or below it) stay as they are, since the browser reads them; so does a file that does not decode,
/// with a note, since the build never judged images before and a load refuses it with its own line.
/// </summary>
internal static class BundleTextures
{
    /// <summary>The assets with every convertible texture converted, and a note for each texture left as it was because it does not decode.</summary>
    public static (Dictionary<string, byte[]> Assets, IReadOnlyList<string> Notes) Convert(string bundleName, IReadOnlyDictionary<string, byte[]> assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var pageFolders = assets.Keys
            .Where(p => AssetImporters.For(p) is PageImporter && p.Contains('/'))
            .Select(p => p[..(p.LastIndexOf('/') + 1)])
            .ToList();
        var converted = new ConcurrentDictionary<string, byte[]>(StringComparer.Ordinal);
        var notes = new ConcurrentBag<string>();
        Parallel.ForEach(assets, asset =>
        {
            var (path, bytes) = asset;
            converted[path] = bytes;
            if (AssetImporters.For(path) is GlbImporter)
            {
                converted[path] = GlbTextureConverter.Convert(bytes, path);
                return;
            }

            if (AssetImporters.For(path) is not ImageImporter || GpuTextureFile.IsMatch(bytes) || pageFolders.Any(f => path.StartsWith(f, StringComparison.Ordinal)))
            {
                return;
            }

            try
            {
                converted[path] = TextureConverter.Convert(bytes, path);
            }
            catch (InvalidDataException e)
            {
                notes.Add($"bundle \"{bundleName}\": {e.Message}; it is copied as it is, and loading the bundle will refuse it");
            }
        });

        return (new Dictionary<string, byte[]>(converted, StringComparer.Ordinal), notes.Order(StringComparer.Ordinal).ToList());
    }
}
