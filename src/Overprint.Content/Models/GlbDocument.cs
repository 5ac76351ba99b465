using System.Buffers.Binary;
using System.Text.Json;

namespace Overprint.Content.Models;

/// <summary>
/// A binary glTF model opened for import: its JSON as a document and its buffers as slices of the model's own bytes,
/// never copied. Every index the JSON holds is checked when it is followed; a broken model throws
/// <see cref="InvalidDataException"/>.
/// </summary>
internal sealed class GlbDocument : IDisposable
{
    /// <summary>
    /// Read little-endian, so the file bytes 67 6C 54 46 give this number.
    /// </summary>
    private const uint Magic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A; // "JSON"
    private const uint BinChunk = 0x004E4942; // "BIN\0"

    private readonly JsonDocument json;
    private readonly ReadOnlyMemory<byte>?[] buffers;
    /// <summary>
    /// Cache for View, parallel to BufferViews: null means not resolved yet, while a resolved view
    /// of zero length is non-null and empty.
    /// </summary>
    private readonly ReadOnlyMemory<byte>?[] views;

    // What a model's compressed views may decode to together, so a few bytes cannot ask for gigabytes.
    private const long MaxDecompressed = 1L << 30;
    private long decompressed;

    private GlbDocument(string name, JsonDocument json, ReadOnlyMemory<byte> bin)
    {
        Name = name;
        this.json = json;
        if (Root.ValueKind != JsonValueKind.Object)
        {
            throw Unreadable(name, "its JSON is not an object");
        }

        // Before anything else is read: a model that needs what this reader lacks is refused by that need's name.
        GlbExtensions.CheckRequired(Root, name);

        Nodes = Array("nodes");
        Meshes = Array("meshes");
        Accessors = Array("accessors");
        Materials = Array("materials");
        Textures = Array("textures");
        Images = Array("images");
        Skins = Array("skins");
        Animations = Array("animations");
        Scenes = Array("scenes");
        var declared = Array("buffers");
        buffers = new ReadOnlyMemory<byte>?[declared.Length];
        for (var i = 0; i < declared.Length; i++)
        {
            // A buffer without data stands in for what compressed views decode to; only they may refer to it.
            buffers[i] = Uri(declared[i]) is { } uri ? DataUri(uri, $"buffer {i}") : i == 0 ? bin : (ReadOnlyMemory<byte>?)null;
            if (buffers[i] is { } data && Int(declared[i], "byteLength") is { } length && length > data.Length)
            {
                throw Fault($"buffer {i} is shorter than its declared {length} bytes");
            }
        }

        BufferViews = Array("bufferViews");
        views = new ReadOnlyMemory<byte>?[BufferViews.Length];
    }

    public string Name { get; }

    public JsonElement Root => json.RootElement;

    public JsonElement[] Nodes { get; }

    public JsonElement[] Meshes { get; }

    public JsonElement[] Accessors { get; }

    public JsonElement[] BufferViews { get; }

    public JsonElement[] Materials { get; }

    public JsonElement[] Textures { get; }

    public JsonElement[] Images { get; }

    public JsonElement[] Skins { get; }

    public JsonElement[] Animations { get; }

    public JsonElement[] Scenes { get; }

    /// <summary>Opens <paramref name="glb"/>; throws <see cref="InvalidDataException"/> for anything that is not a binary glTF 2.0 model.</summary>
    public static GlbDocument Open(ReadOnlyMemory<byte> glb, string name)
    {
        var span = glb.Span;
        // 20 bytes are the 12-byte file header plus the first chunk's length and type, so the
        // fixed-offset reads below stay inside the span.
        if (span.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(span) != Magic)
        {
            throw Unreadable(name, "it is not a binary glTF file");
        }

        if (BinaryPrimitives.ReadUInt32LittleEndian(span[4..]) != 2)
        {
            throw Unreadable(name, "it is not glTF version 2");
        }

        var total = BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
        // Only a declared size beyond the real one is refused; bytes after the declared end are
        // ignored, as later checks measure against total.
        if (total > span.Length)
        {
            throw Unreadable(name, $"it declares {total} bytes but has {span.Length}");
        }

        var jsonLength = BinaryPrimitives.ReadUInt32LittleEndian(span[12..]);
        if (BinaryPrimitives.ReadUInt32LittleEndian(span[16..]) != JsonChunk || jsonLength > total - 20)
        {
            throw Unreadable(name, "its first chunk is not its JSON");
        }

        var bin = ReadOnlyMemory<byte>.Empty;
        // Computed as long so that adding to a large unsigned length cannot wrap. With jsonLength
        // 100 the second chunk starts at 120: its length is at 120, its type at 124 and its data
        // at 128.
        var binAt = 20 + (long)jsonLength;
        // A missing second chunk, or one of another type, is no error here and leaves bin empty.
        if (binAt + 8 <= total && BinaryPrimitives.ReadUInt32LittleEndian(span[(int)(binAt + 4)..]) == BinChunk)
        {
            var binLength = BinaryPrimitives.ReadUInt32LittleEndian(span[(int)binAt..]);
            if (binLength > total - binAt - 8)
            {
                throw Unreadable(name, "its binary chunk runs past its end");
            }

            bin = glb.Slice((int)binAt + 8, (int)binLength);
        }

        JsonDocument document;
        try
        {
            // The document reads from this memory without copying it, so the caller must leave the
            // bytes unchanged while the model is in use. Nesting deeper than 64 raises
            // JsonException, reported below as an unreadable model.
            document = JsonDocument.Parse(glb.Slice(20, (int)jsonLength), new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            throw Unreadable(name, e.Message);
        }

        // Until the constructor returns, no caller holds anything to dispose, so a throw from it
        // must release the document here.
        try
        {
            return new GlbDocument(name, document, bin);
        }
        catch
        {
            document.Dispose();
            throw;
        }
    }

    public void Dispose() => json.Dispose();

    /// <summary>The bytes of a buffer view, checked to lie inside its buffer.</summary>
    public ReadOnlyMemory<byte> View(int index)
    {
        var view = Element(BufferViews, index, "buffer view");
        if (views[index] is { } known)
        {
            return known;
        }

        ReadOnlyMemory<byte> bytes;
        if (Has(view, "extensions", out var extensions) && Has(extensions, GlbExtensions.Meshopt, out var compressed))
        {
            // The compressed bytes are read whether or not the fallback buffer holds the data as well.
            bytes = Decompress(index, view, compressed);
        }
        else
        {
            bytes = Slice(view, $"buffer view {index}");
        }

        views[index] = bytes;
        return bytes;
    }

    private ReadOnlyMemory<byte> Slice(JsonElement holder, string what)
    {
        var buffer = Int(holder, "buffer") ?? throw Fault($"{what} names no buffer");
        if (buffer < 0 || buffer >= buffers.Length)
        {
            throw Fault($"{what} names buffer {buffer}, which is not there");
        }

        var data = buffers[buffer] ?? throw Fault($"{what} lies in buffer {buffer}, which has no data");
        long offset = Int(holder, "byteOffset") ?? 0;
        long length = Int(holder, "byteLength") ?? throw Fault($"{what} has no length");
        if (offset < 0 || length < 0 || offset + length > data.Length)
        {
            throw Fault($"{what} does not fit its buffer of {data.Length} bytes");
        }

        return data.Slice((int)offset, (int)length);
    }

    private byte[] Decompress(int index, JsonElement view, JsonElement compressed)
    {
        var what = $"buffer view {index}'s compressed data";
        var source = Slice(compressed, what);
        var count = Int(compressed, "count") ?? throw Fault($"{what} has no count");
        var stride = Int(compressed, "byteStride") ?? throw Fault($"{what} has no stride");
        var length = Int(view, "byteLength") ?? throw Fault($"buffer view {index} has no length");
        if ((long)count * stride != length || (Int(view, "byteStride") is { } own && own != stride))
        {
            throw Fault($"{what} decodes to {count} elements of {stride} bytes, not to its view of {length} bytes");
        }

        Interlocked.Add(ref decompressed, length);
        if (Interlocked.Read(ref decompressed) > MaxDecompressed)
        {
            throw Fault($"its compressed data decodes to more than {MaxDecompressed:N0} bytes");
        }

        try
        {
            return MeshoptDecoder.Decode(source.Span, count, stride, String(compressed, "mode") ?? "", String(compressed, "filter") ?? "NONE");
        }
        catch (InvalidDataException e)
        {
            throw Fault($"buffer view {index}: {e.Message}");
        }
    }

    /// <summary>The byte stride of a buffer view, 0 for tightly packed.</summary>
    public int Stride(int index) => Int(Element(BufferViews, index, "buffer view"), "byteStride") ?? 0;

    /// <summary>The encoded bytes of an image: from its buffer view or a data URI.</summary>
    public ReadOnlyMemory<byte> ImageBytes(int index)
    {
        var image = Element(Images, index, "image");
        // The buffer view wins when an image has both a view and a URI.
        if (Int(image, "bufferView") is { } view)
        {
            return View(view);
        }

        return Uri(image) is { } uri ? DataUri(uri, $"image {index}") : throw Fault($"image {index} has no data");
    }

    /// <summary>The element at <paramref name="index"/> of <paramref name="items"/>, or a fault naming what is missing.</summary>
    public JsonElement Element(JsonElement[] items, int index, string what) =>
        index >= 0 && index < items.Length && items[index].ValueKind == JsonValueKind.Object
            ? items[index]
            : throw Fault($"{what} {index} is not there");

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw Fault(...) inside
    /// ?? and conditional expressions.
    /// </summary>
    public InvalidDataException Fault(string problem) => new($"'{Name}': {problem}");

    /// <summary>
    /// Null covers a missing property, a non-number, a fraction such as 2.5 and a value beyond int
    /// such as 3000000000; callers then apply their default or fault.
    /// </summary>
    public static int? Int(JsonElement element, string property) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(property, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number)
            ? number
            : null;

    public static string? String(JsonElement element, string property) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(property, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    public static bool Has(JsonElement element, string property, out JsonElement value)
    {
        // The out value needs assigning here because TryGetProperty is skipped when the element is
        // not an object.
        value = default;
        return element.ValueKind == JsonValueKind.Object && element.TryGetProperty(property, out value) && value.ValueKind != JsonValueKind.Null;
    }

    /// <summary>An object property of <paramref name="element"/>, or null when it is missing; a fault naming <paramref name="what"/> when it is not an object.</summary>
    public JsonElement? Object(JsonElement element, string property, string what) =>
        !Has(element, property, out var value) ? null
        : value.ValueKind == JsonValueKind.Object ? value
        : throw Fault($"{what} is not an object");

    /// <summary>The numbers of an array property, or null when it is missing or not all numbers.</summary>
    public static float[]? Floats(JsonElement element, string property)
    {
        // An explicit JSON null counts as missing, through Has. An empty list gives an empty
        // array, not null.
        if (!Has(element, property, out var array) || array.ValueKind != JsonValueKind.Array)
        {
            return null;
        }

        var result = new float[array.GetArrayLength()];
        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
            {
                return null;
            }

            result[i++] = item.GetSingle();
        }

        return result;
    }

    /// <summary>The integers of an array property; empty when it is missing.</summary>
    public int[] Ints(JsonElement element, string property)
    {
        if (!Has(element, property, out var array))
        {
            return [];
        }

        // Unlike Floats, a value of the wrong kind throws here; only a missing or null property
        // gives the empty result.
        if (array.ValueKind != JsonValueKind.Array)
        {
            throw Fault($"'{property}' is not a list");
        }

        var result = new int[array.GetArrayLength()];
        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            // Negative integers pass, so range checking falls to whoever follows the index, as
            // Element does.
            result[i++] = item.ValueKind == JsonValueKind.Number && item.TryGetInt32(out var number) ? number : throw Fault($"'{property}' holds something that is not an index");
        }

        return result;
    }

    /// <summary>
    /// Static because Open reports container errors before an instance exists.
    /// </summary>
    private static InvalidDataException Unreadable(string name, string why) => new($"'{name}' is not a readable glTF binary model ({why})");

    private static string? Uri(JsonElement element) => String(element, "uri");

    /// <summary>
    /// Copies the elements into an array for direct indexing. Entries are not checked to be objects
    /// here; Element does that when one is looked up.
    /// </summary>
    private JsonElement[] Array(string property)
    {
        if (!Has(Root, property, out var array))
        {
            return [];
        }

        return array.ValueKind == JsonValueKind.Array ? [.. array.EnumerateArray()] : throw Fault($"'{property}' is not a list");
    }

    // A model is read from its own bytes only: embedded data, never a file or an address beside it.
    private ReadOnlyMemory<byte> DataUri(string uri, string what)
    {
        // For "data:image/png;base64,AAAA" the comma is at 21: the text before it must end in
        // ";base64", and decoding starts at 22. A data URI without that marker is refused as well.
        var comma = uri.IndexOf(',', StringComparison.Ordinal);
        if (!uri.StartsWith("data:", StringComparison.OrdinalIgnoreCase) || comma < 0 || !uri.AsSpan(0, comma).EndsWith(";base64", StringComparison.OrdinalIgnoreCase))
        {
            throw Fault($"{what} refers to data outside the model, which is not read");
        }

        try
        {
            // Decoding allocates a new array, so these bytes are separate from the model's own
            // memory.
            return System.Convert.FromBase64String(uri[(comma + 1)..]);
        }
        catch (FormatException)
        {
            throw Fault($"{what} has data that is not base64");
        }
    }
}
