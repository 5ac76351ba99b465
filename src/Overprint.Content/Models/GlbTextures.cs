using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Overprint.Content.Imaging;

namespace Overprint.Content.Models;

/// <summary>
/// The images inside a binary glTF model as texture files. <see cref="Convert"/> (at build time) replaces each PNG or
/// JPEG image held in the binary chunk by its texture file, and has each texture name it through the extension
/// <see cref="Extension"/> (<c>{"source": image}</c>) instead of <c>source</c>, so no tool reads blocks as a PNG
/// (one without the extension shows the texture's material untextured). <see cref="Sources"/> reads those references
/// back at load time.
/// </summary>
public static class GlbTextures
{
    /// <summary>The extension by which a texture names an image that holds a texture file.</summary>
    public const string Extension = "OVERPRINT_texture_blocks";

    /// <summary>The media type of such an image.</summary>
    public const string MediaType = "application/x-overprint-texture";

    private const uint Magic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A; // "JSON"
    private const uint BinChunk = 0x004E4942; // "BIN\0"

    /// <summary>
    /// The model with its images as texture files, or the model as it was when it has none it can convert (no images,
    /// images outside the binary chunk, or any it cannot read); never throws for a model it cannot read.
    /// </summary>
    public static byte[] Convert(byte[] glb, string name)
    {
        ArgumentNullException.ThrowIfNull(glb);
        try
        {
            return TryConvert(glb, name) ?? glb;
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or InvalidOperationException or FormatException or ArgumentException or IndexOutOfRangeException or InvalidCastException)
        {
            return glb;
        }
    }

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

    private static byte[]? TryConvert(byte[] glb, string name)
    {
        if (Json(glb) is not { } jsonBytes || glb.Length < 20)
        {
            return null;
        }

        var jsonLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
        var binAt = 20 + jsonLength;
        if (binAt + 8 > glb.Length || BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(binAt + 4)) != BinChunk)
        {
            return null;
        }

        var binLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(binAt));
        var bin = glb.AsMemory(binAt + 8, binLength);
        var root = JsonNode.Parse(jsonBytes)!.AsObject();
        if (root["images"] is not JsonArray images || root["textures"] is not JsonArray textures || root["bufferViews"] is not JsonArray views)
        {
            return null;
        }

        // Images by the view that holds them, converted; a view that anything else also uses is left alone.
        var converted = new Dictionary<int, byte[]>();
        var imageOfView = new Dictionary<int, int>();
        for (var i = 0; i < images.Count; i++)
        {
            if (images[i] is JsonObject image && image["bufferView"]?.GetValue<int>() is { } view && image["uri"] is null)
            {
                imageOfView[view] = imageOfView.ContainsKey(view) ? -1 : i;
            }
        }

        foreach (var accessor in root["accessors"] as JsonArray ?? [])
        {
            if (accessor?["bufferView"]?.GetValue<int>() is { } used)
            {
                imageOfView[used] = -1;
            }
        }

        var convertedImages = new HashSet<int>();
        foreach (var (view, image) in imageOfView)
        {
            if (image < 0 || views[view] is not JsonObject v || (v["buffer"]?.GetValue<int>() ?? 0) != 0)
            {
                continue;
            }

            var offset = v["byteOffset"]?.GetValue<int>() ?? 0;
            var length = v["byteLength"]?.GetValue<int>() ?? -1;
            var bytes = bin.Slice(offset, length).ToArray();
            try
            {
                converted[view] = TextureConverter.Convert(bytes, $"{name}#image{image}");
                convertedImages.Add(image);
            }
            catch (InvalidDataException)
            {
                // Not a picture that decodes: it stays, and loading the model reports it.
            }
        }

        if (converted.Count == 0)
        {
            return null;
        }

        // The binary chunk laid out again view by view (each start kept on 4 bytes), converted images in place of their PNGs.
        var output = new MemoryStream();
        for (var i = 0; i < views.Count; i++)
        {
            if (views[i] is not JsonObject v)
            {
                return null;
            }

            if ((v["buffer"]?.GetValue<int>() ?? 0) != 0)
            {
                continue;
            }

            var data = converted.TryGetValue(i, out var file) ? file : bin.Slice(v["byteOffset"]?.GetValue<int>() ?? 0, v["byteLength"]?.GetValue<int>() ?? -1).ToArray();
            while (output.Length % 4 != 0)
            {
                output.WriteByte(0);
            }

            v["byteOffset"] = (int)output.Length;
            v["byteLength"] = data.Length;
            output.Write(data);
        }

        while (output.Length % 4 != 0)
        {
            output.WriteByte(0);
        }

        if (root["buffers"] is not JsonArray { Count: > 0 } buffers || buffers[0] is not JsonObject buffer)
        {
            return null;
        }

        buffer["byteLength"] = (int)output.Length;
        foreach (var image in convertedImages)
        {
            images[image]!["mimeType"] = MediaType;
        }

        foreach (var texture in textures.OfType<JsonObject>())
        {
            if (texture["source"]?.GetValue<int>() is { } source && convertedImages.Contains(source))
            {
                texture.Remove("source");
                var extensions = texture["extensions"] as JsonObject ?? [];
                extensions[Extension] = new JsonObject { ["source"] = source };
                texture["extensions"] = extensions;
            }
        }

        // Used, not required: a texture without a source is valid glTF, and a reader without the extension shows it untextured.
        var named = root["extensionsUsed"] as JsonArray ?? [];
        if (!named.Any(n => n?.GetValue<string>() == Extension))
        {
            named.Add(Extension);
        }

        root["extensionsUsed"] = named;

        return Write(Encoding.UTF8.GetBytes(root.ToJsonString()), output.ToArray());
    }

    private static byte[]? Json(ReadOnlySpan<byte> glb)
    {
        if (glb.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(glb) != Magic || BinaryPrimitives.ReadUInt32LittleEndian(glb[16..]) != JsonChunk)
        {
            return null;
        }

        var length = BinaryPrimitives.ReadUInt32LittleEndian(glb[12..]);
        return length > (uint)(glb.Length - 20) ? null : glb.Slice(20, (int)length).ToArray();
    }

    private static byte[] Write(byte[] json, byte[] bin)
    {
        var jsonPadded = (json.Length + 3) / 4 * 4;
        var total = 12 + 8 + jsonPadded + 8 + bin.Length;
        var glb = new byte[total];
        var span = glb.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)jsonPadded);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], JsonChunk);
        json.CopyTo(span[20..]);
        span.Slice(20 + json.Length, jsonPadded - json.Length).Fill((byte)' ');
        var at = 20 + jsonPadded;
        BinaryPrimitives.WriteUInt32LittleEndian(span[at..], (uint)bin.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(at + 4)..], BinChunk);
        bin.CopyTo(span[(at + 8)..]);
        return glb;
    }
}
