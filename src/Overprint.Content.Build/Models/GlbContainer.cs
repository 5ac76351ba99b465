using System.Buffers.Binary;

namespace Overprint.Content.Models;

/// <summary>The binary glTF container the build writes: a header, the JSON chunk and, when there are bytes, the BIN chunk.</summary>
internal static class GlbContainer
{
    /// <summary>"glTF".</summary>
    public const uint Magic = 0x46546C67;

    /// <summary>"JSON".</summary>
    public const uint JsonChunk = 0x4E4F534A;

    /// <summary>"BIN\0".</summary>
    public const uint BinChunk = 0x004E4942;

    /// <summary>
    /// A glb of <paramref name="json"/> (padded with spaces) and <paramref name="bin"/> (already 4-byte aligned);
    /// an empty <paramref name="bin"/> writes no BIN chunk.
    /// </summary>
    public static byte[] Write(byte[] json, byte[] bin)
    {
        var jsonPadded = (json.Length + 3) / 4 * 4;
        var total = 12 + 8 + jsonPadded + (bin.Length > 0 ? 8 + bin.Length : 0);
        var glb = new byte[total];
        var span = glb.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)jsonPadded);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], JsonChunk);
        json.CopyTo(span[20..]);
        span.Slice(20 + json.Length, jsonPadded - json.Length).Fill((byte)' ');
        if (bin.Length > 0)
        {
            var at = 20 + jsonPadded;
            BinaryPrimitives.WriteUInt32LittleEndian(span[at..], (uint)bin.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(at + 4)..], BinChunk);
            bin.CopyTo(span[(at + 8)..]);
        }

        return glb;
    }
}
