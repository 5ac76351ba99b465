using System.Buffers.Binary;
using System.Text.Json;

namespace Overprint.Content.Models;

/// <summary>
/// Reads the extensions a binary glTF model requires before it is parsed, so a model that needs one this viewer does
/// not have (mesh compression, KTX2 textures, …) is refused by that extension's name rather than as malformed.
/// </summary>
internal static class GlbExtensions
{
    /// <summary>Required extensions whose data the importer reads correctly.</summary>
    public static readonly IReadOnlySet<string> Supported = new HashSet<string>(StringComparer.Ordinal)
    {
        "KHR_materials_unlit",
        "KHR_mesh_quantization",
    };

    private const uint Magic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A; // "JSON"

    /// <summary>Throws <see cref="InvalidDataException"/> naming each required extension that is not supported.</summary>
    public static void CheckRequired(ReadOnlySpan<byte> glb, string name)
    {
        var required = Required(glb);
        var missing = required.Where(e => !Supported.Contains(e)).ToArray();
        if (missing.Length > 0)
        {
            throw new InvalidDataException(missing.Length == 1
                ? $"'{name}' needs the glTF extension {missing[0]}, which is not supported"
                : $"'{name}' needs the glTF extensions {string.Join(", ", missing)}, which are not supported");
        }
    }

    // Anything unreadable here is left for the parser to report.
    private static string[] Required(ReadOnlySpan<byte> glb)
    {
        if (glb.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(glb) != Magic || BinaryPrimitives.ReadUInt32LittleEndian(glb[16..]) != JsonChunk)
        {
            return [];
        }

        var length = BinaryPrimitives.ReadUInt32LittleEndian(glb[12..]);
        if (length > (uint)(glb.Length - 20))
        {
            return [];
        }

        try
        {
            var reader = new Utf8JsonReader(glb.Slice(20, (int)length));
            using var document = JsonDocument.ParseValue(ref reader);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("extensionsRequired", out var list)
                && list.ValueKind == JsonValueKind.Array
                ? list.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!).ToArray()
                : [];
        }
        catch (JsonException)
        {
            return [];
        }
    }
}
