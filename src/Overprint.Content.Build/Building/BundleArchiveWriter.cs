using System.IO.Compression;
using System.Text;
using Overprint.Content.Bundles;
using Overprint.Content.Imaging;
using Overprint.Content.Importers;

namespace Overprint.Content.Building;

/// <summary>
/// Writes a bundle zip that depends only on its contents: after bundle.json the templates, then the models, then
/// the other assets, each in ordinal order; one fixed timestamp, no machine paths. Entries that deflate poorly (media that is already compressed)
/// are stored, so that loading them costs no inflating.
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
        // Models first: a reader imports each entry as soon as it has arrived, so theirs overlaps the rest of the download.
        entries.AddRange(assets
            .OrderBy(a => AssetImporters.For(a.Key)?.Leads == true ? 0 : 1)
            .ThenBy(a => a.Key, StringComparer.Ordinal)
            .Select(a => ($"assets/{a.Key}", a.Value)));

        var zip = new ZipWriter();
        foreach (var (path, data) in entries)
        {
            // A texture file keeps its picture's name, but not its compression: flat pictures deflate to almost nothing,
            // photos hardly at all (and stay stored, so their load is a copy).
            zip.Add(path, data, deflate: (!AssetImporters.IsStored(path) || GpuTextureFile.IsMatch(data)) && DeflatesWell(data));
        }

        return zip.Finish();
    }

    private static bool DeflatesWell(byte[] data)
    {
        if (data.Length < 64)
        {
            return true;
        }

        var probe = new MemoryStream();
        using (var deflate = new DeflateStream(probe, CompressionLevel.Fastest, leaveOpen: true))
        {
            deflate.Write(data);
        }

        return probe.Length < data.Length * 0.85;
    }
}
