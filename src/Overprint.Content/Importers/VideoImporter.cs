using System.Security.Cryptography;
using Overprint.Content.Bundles;

namespace Overprint.Content.Importers;

/// <summary>MP4 and WebM videos, handed to the player as files of their own.</summary>
internal sealed class VideoImporter() : AssetImporter("video", [".mp4", ".webm"], stored: true, [("String", false)])
{
    public override object? Make(IAssetContext assets, string file, string? part, ReadOnlyMemory<byte> bytes, Type type) =>
        type == typeof(string) ? VideoFile(file, bytes) : null;

    private static string VideoFile(string file, ReadOnlyMemory<byte> bytes)
    {
        // A folder named by the content keeps files from clashing; the file keeps its own name for diagnostics.
        var folder = Path.Combine(BundleAssetSource.VideoDirectory, Convert.ToHexStringLower(SHA256.HashData(bytes.Span)));
        Directory.CreateDirectory(folder);
        var target = Path.Combine(folder, Path.GetFileNameWithoutExtension(file) + Path.GetExtension(file).ToLowerInvariant());
        if (!File.Exists(target) || new FileInfo(target).Length != bytes.Length)
        {
            var aside = target + "." + Environment.ProcessId + ".part";
            File.WriteAllBytes(aside, bytes.ToArray());
            File.Move(aside, target, overwrite: true);
        }

        return target;
    }
}
