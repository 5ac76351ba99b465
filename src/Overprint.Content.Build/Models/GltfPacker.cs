using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Overprint.Content.Models;

/// <summary>
/// Turns a glTF model of JSON text and the files beside it (or data URIs inside it) into one binary glTF model, at
/// build time: every buffer becomes part of the binary chunk and every image a buffer view of it. A reference is a
/// relative path inside the bundle or a data URI; anything else (an address, an absolute path, a path above the model's
/// folder, a file that is not there) refuses the model by name.
/// </summary>
public static class GltfPacker
{
    private const string Meshopt = "EXT_meshopt_compression";

    /// <summary>
    /// The binary model of <paramref name="gltf"/> (the JSON text of the asset at <paramref name="path"/>), with the
    /// bundle paths of the files it took in; <paramref name="sibling"/> gives a bundle file's bytes by path, or null.
    /// Throws <see cref="InvalidDataException"/> naming the model and the reference at fault.
    /// </summary>
    public static (byte[] Glb, IReadOnlyList<string> Used) Pack(byte[] gltf, string path, Func<string, byte[]?> sibling)
    {
        ArgumentNullException.ThrowIfNull(gltf);
        ArgumentNullException.ThrowIfNull(sibling);
        JsonObject root;
        try
        {
            root = JsonNode.Parse(gltf, documentOptions: new JsonDocumentOptions { MaxDepth = 64 }) as JsonObject
                ?? throw new InvalidDataException($"'{path}' is not a glTF model (its JSON is not an object)");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"'{path}' is not a readable glTF model ({e.Message})", e);
        }

        try
        {
            return PackChecked(root, path, sibling);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            throw new InvalidDataException($"'{path}' has a member of the wrong kind ({e.Message})", e);
        }
    }

    private static (byte[], IReadOnlyList<string>) PackChecked(JsonObject root, string path, Func<string, byte[]?> sibling)
    {
        var used = new List<string>();
        var bin = new MemoryStream();
        var buffers = root["buffers"] as JsonArray ?? [];
        var views = root["bufferViews"] as JsonArray ?? [];
        var kept = new JsonArray();
        var binBuffer = new JsonObject();
        kept.Add(binBuffer);
        // Each old buffer: where it now lies (buffer index and offset).
        var moved = new (int Buffer, long Offset)[buffers.Count];
        for (var i = 0; i < buffers.Count; i++)
        {
            var buffer = buffers[i] as JsonObject ?? throw new InvalidDataException($"'{path}': buffer {i} is not an object");
            if (buffer["uri"] is null)
            {
                // Only a fallback of compressed data may have no bytes at all; it stays a buffer of its own.
                if (buffer["extensions"]?[Meshopt]?["fallback"]?.GetValue<bool>() != true)
                {
                    throw new InvalidDataException($"'{path}': buffer {i} has no data");
                }

                moved[i] = (kept.Count, 0);
                kept.Add(buffer.DeepClone());
                continue;
            }

            var bytes = Resolve(buffer["uri"]!.GetValue<string>(), path, $"buffer {i}", sibling, used);
            if (buffer["byteLength"]?.GetValue<long>() is { } declared && declared > bytes.Length)
            {
                throw new InvalidDataException($"'{path}': buffer {i} is shorter than its declared {declared} bytes");
            }

            Align(bin);
            moved[i] = (0, bin.Length);
            bin.Write(bytes);
        }

        foreach (var (view, index) in views.Select((v, i) => (v as JsonObject, i)))
        {
            if (view is null)
            {
                throw new InvalidDataException($"'{path}': buffer view {index} is not an object");
            }

            Repoint(view, moved, path, $"buffer view {index}");
            if (view["extensions"]?[Meshopt] is JsonObject compressed)
            {
                Repoint(compressed, moved, path, $"buffer view {index}'s compressed data");
            }
        }

        foreach (var (image, index) in (root["images"] as JsonArray ?? []).Select((m, i) => (m as JsonObject, i)))
        {
            if (image?["uri"]?.GetValue<string>() is not { } uri)
            {
                continue;
            }

            var bytes = Resolve(uri, path, $"image {index}", sibling, used);
            Align(bin);
            views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = bin.Length, ["byteLength"] = bytes.Length });
            bin.Write(bytes);
            image.Remove("uri");
            image["bufferView"] = views.Count - 1;
            image["mimeType"] ??= MediaType(bytes);
        }

        Align(bin);
        if (bin.Length == 0)
        {
            // A buffer holds at least one byte.
            bin.Write([0, 0, 0, 0]);
        }

        binBuffer["byteLength"] = bin.Length;
        root["buffers"] = kept;
        if (root["bufferViews"] is null && views.Count > 0)
        {
            root["bufferViews"] = views;
        }

        return (GlbContainer.Write(Encoding.UTF8.GetBytes(root.ToJsonString()), bin.ToArray()), used);
    }

    private static void Repoint(JsonObject holder, (int Buffer, long Offset)[] moved, string path, string what)
    {
        var buffer = holder["buffer"]?.GetValue<int>() ?? throw new InvalidDataException($"'{path}': {what} names no buffer");
        if (buffer < 0 || buffer >= moved.Length)
        {
            throw new InvalidDataException($"'{path}': {what} names buffer {buffer}, which is not there");
        }

        holder["buffer"] = moved[buffer].Buffer;
        holder["byteOffset"] = (holder["byteOffset"]?.GetValue<long>() ?? 0) + moved[buffer].Offset;
    }

    // A data URI, or a path relative to the model's folder that stays inside the bundle.
    private static byte[] Resolve(string uri, string path, string what, Func<string, byte[]?> sibling, List<string> used)
    {
        if (uri.StartsWith("data:", StringComparison.OrdinalIgnoreCase))
        {
            var comma = uri.IndexOf(',', StringComparison.Ordinal);
            if (comma < 0 || !uri.AsSpan(0, comma).EndsWith(";base64", StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidDataException($"'{path}': {what} has a data URI that is not base64");
            }

            try
            {
                return Convert.FromBase64String(uri[(comma + 1)..]);
            }
            catch (FormatException)
            {
                throw new InvalidDataException($"'{path}': {what} has data that is not base64");
            }
        }

        var relative = Uri.UnescapeDataString(uri);
        var folder = path.Contains('/') ? path[..(path.LastIndexOf('/') + 1)] : "";
        if (relative.Length == 0 || relative.Contains(':') || relative.StartsWith('/') || relative.Contains('\\')
            || relative.Split('/').Any(s => s is ".." or "." or ""))
        {
            throw new InvalidDataException($"'{path}': {what} refers to '{uri}', which is not a file beside the model in the bundle");
        }

        var target = folder + relative;
        var bytes = sibling(target) ?? throw new InvalidDataException($"'{path}': {what} refers to '{uri}', which is not in the bundle");
        used.Add(target);
        return bytes;
    }

    private static string MediaType(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47]) ? "image/png"
        : bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]) ? "image/jpeg"
        : bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes[8..12].SequenceEqual("WEBP"u8) ? "image/webp"
        : "application/octet-stream";

    private static void Align(MemoryStream bin)
    {
        while (bin.Length % 4 != 0)
        {
            bin.WriteByte(0);
        }
    }
}
