using System.IO.Compression;
using System.Text;
using Overprint.Content.Bundles;

namespace Overprint.Content.Building;

/// <summary>
/// Writes a bundle zip that depends only on its contents: entries in ordinal order after bundle.json,
/// one fixed timestamp, no machine paths, already-compressed media stored rather than deflated.
/// </summary>
public static class BundleArchiveWriter
{
    private static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static byte[] Write(BundleManifest manifest, IReadOnlyDictionary<string, byte[]> templates, IReadOnlyDictionary<string, byte[]> assets)
    {
        var entries = new List<(string Path, byte[] Data)>
        {
            (BundleManifest.FileName, Encoding.UTF8.GetBytes(manifest.ToJson())),
        };
        entries.AddRange(templates.OrderBy(t => t.Key, StringComparer.Ordinal).Select(t => ($"templates/{t.Key}.json", t.Value)));
        entries.AddRange(assets.OrderBy(a => a.Key, StringComparer.Ordinal).Select(a => ($"assets/{a.Key}", a.Value)));

        var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (path, data) in entries)
            {
                var level = AssetKinds.IsCompressed(path) ? CompressionLevel.NoCompression : CompressionLevel.SmallestSize;
                var entry = zip.CreateEntry(path, level);
                entry.LastWriteTime = FixedTime;
                using var stream = entry.Open();
                stream.Write(data);
            }
        }

        return output.ToArray();
    }
}
