namespace Overprint.Platform.Data;

/// <summary>
/// Resolves <c>{ "asset": "path" }</c> references of a template (a content bundle's assets, or a directory).
/// Paths are relative, '/'-separated, and never absolute or above the source's root.
/// </summary>
public interface IAssetSource
{
    /// <summary>
    /// The asset at <paramref name="path"/> as a <paramref name="type"/> (for example Texture, Sprite, Mesh, Material,
    /// AudioClip, Template, byte[] or string), or null when there is no such asset. Throws
    /// <see cref="InvalidDataException"/> when it exists but cannot be read as that type.
    /// </summary>
    object? Load(string path, Type type);
}
