using System.Text.Json;

namespace Overprint.Content.Models;

/// <summary>
/// How built models name their texture files: each texture that has one names it through the extension
/// <see cref="Extension"/> (<c>{"source": image}</c>), beside its standard <c>source</c>, a small PNG for other
/// readers. The build writes them (GlbTextureConverter); <see cref="Sources"/> reads them back at load time.
/// </summary>
internal static class GlbTextures
{
    /// <summary>The extension by which a texture names an image that holds a texture file.</summary>
    public const string Extension = "OVERPRINT_texture_blocks";

    /// <summary>The media type of such an image.</summary>
    public const string MediaType = "application/x-overprint-texture";

    /// <summary>For each texture of a model's JSON that names a texture file through the extension: the buffer view holding it, by texture index.</summary>
    public static IReadOnlyDictionary<int, int> Sources(JsonElement root)
    {
        var sources = new Dictionary<int, int>();
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("textures", out var textures) || textures.ValueKind != JsonValueKind.Array
            || !root.TryGetProperty("images", out var images) || images.ValueKind != JsonValueKind.Array)
        {
            return sources;
        }

        var index = 0;
        foreach (var texture in textures.EnumerateArray())
        {
            if (texture.ValueKind == JsonValueKind.Object && texture.TryGetProperty("extensions", out var extensions) && extensions.ValueKind == JsonValueKind.Object
                && extensions.TryGetProperty(Extension, out var blocks) && blocks.ValueKind == JsonValueKind.Object
                && blocks.TryGetProperty("source", out var source) && source.TryGetInt32(out var image)
                && image >= 0 && image < images.GetArrayLength()
                && images[image].ValueKind == JsonValueKind.Object && images[image].TryGetProperty("bufferView", out var view) && view.TryGetInt32(out var viewIndex))
            {
                sources[index] = viewIndex;
            }

            index++;
        }

        return sources;
    }
}
