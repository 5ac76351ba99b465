using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Overprint.Content.Imaging;

namespace Overprint.Content.Models;

/// <summary>
/// The images inside a binary glTF model as texture files. <see cref="Convert"/> (at build time) decodes each image a
/// texture shows (PNG, JPEG, or WebP through EXT_texture_webp), adds its texture file as an image of its own that the
/// texture names through the extension <see cref="GlbTextures.Extension"/> (<c>{"source": image}</c>), and puts a small PNG of it
/// in the original image's place, which stays the texture's <c>source</c>: other glTF readers show that, this viewer
/// the texture file. The binary chunk keeps everything else it holds where it refers to it (compressed views too).
/// <see cref="GlbTextures.Sources"/> reads those references back at load time.
/// </summary>
internal static class GlbTextureConverter
{
    private const string Webp = "EXT_texture_webp";

    // Other readers show a model's textures from a picture this small, so the fallback costs little.
    private const int FallbackSide = 64;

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

    private static byte[]? TryConvert(byte[] glb, string name)
    {
        if (Json(glb) is not { } jsonBytes || glb.Length < 20)
        {
            return null;
        }

        var jsonLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
        var binAt = 20 + jsonLength;
        if (binAt + 8 > glb.Length || BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(binAt + 4)) != GlbContainer.BinChunk)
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

        // Every range of the binary chunk something refers to: views, and the compressed data of compressed views.
        var ranges = new List<(long Start, long End, int View)>();
        for (var i = 0; i < views.Count; i++)
        {
            if (views[i] is not JsonObject v)
            {
                return null;
            }

            if ((v["buffer"]?.GetValue<int>() ?? 0) == 0)
            {
                ranges.Add(Range(v, i));
            }

            if (v["extensions"]?[GlbExtensions.Meshopt] is JsonObject compressed && (compressed["buffer"]?.GetValue<int>() ?? -1) == 0)
            {
                ranges.Add(Range(compressed, -1));
            }
        }

        // Images by the view that holds them; a view that anything else also uses is left alone.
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

        // Decoded once per image a texture shows: its standard source, or its WebP one when that is all it has.
        var pixels = new Dictionary<int, (byte[] Rgba, int Width, int Height)>();
        var chosen = new Dictionary<int, int>();
        for (var t = 0; t < textures.Count; t++)
        {
            if (textures[t] is not JsonObject texture)
            {
                continue;
            }

            var webp = texture["extensions"]?[Webp]?["source"]?.GetValue<int>();
            foreach (var image in new[] { texture["source"]?.GetValue<int>(), webp }.OfType<int>())
            {
                if (image < 0 || image >= images.Count || images[image] is not JsonObject entry || entry["bufferView"]?.GetValue<int>() is not { } view
                    || !imageOfView.TryGetValue(view, out var only) || only != image || views[view] is not JsonObject v || (v["buffer"]?.GetValue<int>() ?? 0) != 0)
                {
                    continue;
                }

                if (pixels.ContainsKey(image) || Decoded(bin.Slice(v["byteOffset"]?.GetValue<int>() ?? 0, v["byteLength"]?.GetValue<int>() ?? -1).ToArray(), $"{name}#image{image}") is { } decoded && pixels.TryAdd(image, decoded))
                {
                    chosen[t] = image;
                    break;
                }
            }
        }

        if (chosen.Count == 0)
        {
            return null;
        }

        // The binary chunk again with the converted images' own bytes cut out; a cut keeps 4-byte alignment after it.
        var cuts = new List<(long Start, long Length)>();
        foreach (var image in pixels.Keys)
        {
            var view = images[image]!["bufferView"]!.GetValue<int>();
            var range = ranges.First(r => r.View == view);
            if (ranges.Any(r => r.View != view && r.Start < range.End && range.Start < r.End))
            {
                continue;
            }

            cuts.Add((range.Start, (range.End - range.Start) & ~3L));
        }

        cuts.Sort();
        var output = new MemoryStream();
        long copied = 0;
        foreach (var (start, length) in cuts)
        {
            output.Write(bin.Span[(int)copied..(int)start]);
            copied = start + length;
        }

        output.Write(bin.Span[(int)copied..]);
        long Moved(long offset) => offset - cuts.Where(c => c.Start + c.Length <= offset).Sum(c => c.Length);
        foreach (var v in views.OfType<JsonObject>())
        {
            if ((v["buffer"]?.GetValue<int>() ?? 0) == 0)
            {
                v["byteOffset"] = Moved(v["byteOffset"]?.GetValue<long>() ?? 0);
            }

            if (v["extensions"]?[GlbExtensions.Meshopt] is JsonObject compressed && (compressed["buffer"]?.GetValue<int>() ?? -1) == 0)
            {
                compressed["byteOffset"] = Moved(compressed["byteOffset"]?.GetValue<long>() ?? 0);
            }
        }

        // Each converted image: its texture file as a new image, and in its own place a small PNG other readers show.
        var blocksOf = new Dictionary<int, int>();
        foreach (var (image, (rgba, width, height)) in pixels.OrderBy(p => p.Key))
        {
            var blocks = GpuTextureFile.Write(TextureConverter.Compress(rgba, width, height, $"{name}#image{image}"));
            images.Add(new JsonObject { ["bufferView"] = Append(output, views, blocks), ["mimeType"] = GlbTextures.MediaType });
            blocksOf[image] = images.Count - 1;
            // The original image's view now holds its fallback.
            var entry = images[image]!.AsObject();
            var own = views[entry["bufferView"]!.GetValue<int>()]!.AsObject();
            var fallback = Fallback(rgba, width, height);
            Align(output);
            own["buffer"] = 0;
            own["byteOffset"] = output.Length;
            own["byteLength"] = fallback.Length;
            output.Write(fallback);
            entry["mimeType"] = "image/png";
        }

        foreach (var (t, image) in chosen)
        {
            var texture = textures[t]!.AsObject();
            texture["source"] = image;
            var extensions = texture["extensions"] as JsonObject ?? [];
            extensions.Remove(Webp);
            extensions[GlbTextures.Extension] = new JsonObject { ["source"] = blocksOf[image] };
            texture["extensions"] = extensions;
        }

        Align(output);
        if (root["buffers"] is not JsonArray { Count: > 0 } buffers || buffers[0] is not JsonObject buffer)
        {
            return null;
        }

        buffer["byteLength"] = (int)output.Length;
        // Used, not required: another reader shows the standard source instead.
        var named = root["extensionsUsed"] as JsonArray ?? [];
        if (!named.Any(n => n?.GetValue<string>() == GlbTextures.Extension))
        {
            named.Add(GlbTextures.Extension);
        }

        root["extensionsUsed"] = named;
        if (!textures.OfType<JsonObject>().Any(t => t["extensions"]?[Webp] is not null))
        {
            Drop(root, "extensionsUsed", Webp);
            Drop(root, "extensionsRequired", Webp);
        }

        return GlbContainer.Write(Encoding.UTF8.GetBytes(root.ToJsonString()), output.ToArray());
    }

    private static (long Start, long End, int View) Range(JsonObject holder, int view)
    {
        var start = holder["byteOffset"]?.GetValue<long>() ?? 0;
        return (start, start + (holder["byteLength"]?.GetValue<long>() ?? 0), view);
    }

    private static (byte[] Rgba, int Width, int Height)? Decoded(byte[] encoded, string name)
    {
        try
        {
            if (WebpDecoder.IsMatch(encoded))
            {
                return WebpDecoder.Decode(encoded, name);
            }

            var image = StbImageSharp.ImageResult.FromMemory(encoded, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return image.Width is > 0 and <= GpuTextureFile.MaxSide && image.Height is > 0 and <= GpuTextureFile.MaxSide
                ? (image.Data, image.Width, image.Height)
                : null;
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or OverflowException or IOException)
        {
            // Not a picture that decodes: it stays, and loading the model reports it.
            return null;
        }
    }

    // The picture at most FallbackSide pixels on its longer side, averaged down, as PNG.
    private static byte[] Fallback(byte[] rgba, int width, int height)
    {
        var step = Math.Max(1, (Math.Max(width, height) + FallbackSide - 1) / FallbackSide);
        var w = Math.Max(1, width / step);
        var h = Math.Max(1, height / step);
        var small = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                for (var c = 0; c < 4; c++)
                {
                    var sum = 0;
                    for (var dy = 0; dy < step; dy++)
                    {
                        for (var dx = 0; dx < step; dx++)
                        {
                            sum += rgba[((((y * step) + dy) * width) + (x * step) + dx) * 4 + c];
                        }
                    }

                    small[(((y * w) + x) * 4) + c] = (byte)(sum / (step * step));
                }
            }
        }

        return PngEncoder.Encode(w, h, small);
    }

    private static int Append(MemoryStream output, JsonArray views, byte[] data)
    {
        Align(output);
        views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = output.Length, ["byteLength"] = data.Length });
        output.Write(data);
        return views.Count - 1;
    }

    private static void Align(MemoryStream output)
    {
        while (output.Length % 4 != 0)
        {
            output.WriteByte(0);
        }
    }

    private static void Drop(JsonObject root, string list, string extension)
    {
        if (root[list] is JsonArray names && names.FirstOrDefault(n => n?.GetValue<string>() == extension) is { } found)
        {
            names.Remove(found);
            if (names.Count == 0)
            {
                root.Remove(list);
            }
        }
    }

    private static byte[]? Json(ReadOnlySpan<byte> glb)
    {
        if (glb.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(glb) != GlbContainer.Magic || BinaryPrimitives.ReadUInt32LittleEndian(glb[16..]) != GlbContainer.JsonChunk)
        {
            return null;
        }

        var length = BinaryPrimitives.ReadUInt32LittleEndian(glb[12..]);
        return length > (uint)(glb.Length - 20) ? null : glb.Slice(20, (int)length).ToArray();
    }
}
