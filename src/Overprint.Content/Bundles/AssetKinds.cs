namespace Overprint.Content.Bundles;

/// <summary>The asset file types a bundle may carry.</summary>
public static class AssetKinds
{
    public static AssetKind? FromPath(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        // A .gltf source is stored as binary glTF under its own name (the build packs it with the files it refers to).
        ".glb" or ".gltf" => AssetKind.Model,
        ".png" or ".jpg" or ".jpeg" => AssetKind.Texture,
        ".wav" or ".ogg" => AssetKind.Audio,
        ".mp4" or ".webm" => AssetKind.Video,
        ".html" or ".htm" or ".css" => AssetKind.Page,
        _ => null,
    };

    /// <summary>Already-compressed formats are stored, not deflated: deflating them again only costs load time.</summary>
    public static bool IsCompressed(string path) =>
        Path.GetExtension(path).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg" or ".ogg" or ".mp4" or ".webm";
}
