using Overprint.Platform.Media;

namespace Overprint.Content.Importers;

/// <summary>MP4 and WebM videos, handed to the player as in-memory clip locations.</summary>
internal sealed class VideoImporter() : AssetImporter("video", [".mp4", ".webm"], stored: true, [("String", false)])
{
    // Players read the clip from memory, through the location handed out here; it lives as long as they hold it.
    public override object? Make(IAssetContext assets, string file, string? part, ReadOnlyMemory<byte> bytes, Type type) =>
        type == typeof(string) ? InMemoryClips.Add(assets.BundleName + "/" + file, bytes) : null;
}
