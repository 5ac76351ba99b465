using System.Collections.Concurrent;
using Overprint.Content.Bundles;
using Overprint.Content.Imaging;

namespace Overprint.Content.Building;

/// <summary>
/// Converts a bundle's PNG and JPEG textures into texture files the GPU reads directly, under the same asset paths,
/// so templates and models keep naming them as they did. Pictures that a web page of the bundle shows (anything in
/// a page's folder or below it) stay as they are, since the browser reads them.
/// </summary>
public static class BundleTextures
{
    /// <summary>The assets with every convertible texture converted; throws <see cref="BuildException"/> naming a texture that does not decode.</summary>
    public static Dictionary<string, byte[]> Convert(string bundleName, IReadOnlyDictionary<string, byte[]> assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var pageFolders = assets.Keys
            .Where(p => AssetKinds.FromPath(p) == AssetKind.Page)
            .Select(p => p.Contains('/') ? p[..(p.LastIndexOf('/') + 1)] : null)
            .ToList();
        var converted = new ConcurrentDictionary<string, byte[]>(StringComparer.Ordinal);
        try
        {
            Parallel.ForEach(assets, asset =>
            {
                var (path, bytes) = asset;
                var convert = AssetKinds.FromPath(path) == AssetKind.Texture
                    && !GpuTextureFile.IsMatch(bytes)
                    && !pageFolders.Any(folder => folder is not null && path.StartsWith(folder, StringComparison.Ordinal));
                converted[path] = convert ? TextureConverter.Convert(bytes, path) : bytes;
            });
        }
        catch (AggregateException e) when (e.InnerException is InvalidDataException bad)
        {
            throw new BuildException($"bundle \"{bundleName}\": {bad.Message}", bad);
        }

        return new Dictionary<string, byte[]>(converted, StringComparer.Ordinal);
    }
}
