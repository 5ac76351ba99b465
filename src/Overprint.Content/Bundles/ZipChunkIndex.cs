using System.Buffers.Binary;

namespace Overprint.Content.Bundles;

/// <summary>
/// Our own zip extra field on deflated entries: the entry's deflate stream is a run of independently
/// compressed chunks (each ends on a sync flush, none refers back into another), and this field lists
/// where each chunk starts, so a reader may inflate them in parallel. Any other zip tool reads the
/// entry as one ordinary deflate stream.
/// </summary>
internal static class ZipChunkIndex
{
    public const ushort HeaderId = 0x7070;

    public const int DefaultChunkSize = 64 * 1024;

    /// <summary>The extra field: chunk size, then the compressed offset of every chunk after the first.</summary>
    public static byte[] Encode(int chunkSize, IReadOnlyList<int> offsets)
    {
        var field = new byte[4 + 4 + (4 * (offsets.Count - 1))];
        BinaryPrimitives.WriteUInt16LittleEndian(field, HeaderId);
        BinaryPrimitives.WriteUInt16LittleEndian(field.AsSpan(2), (ushort)(field.Length - 4));
        BinaryPrimitives.WriteInt32LittleEndian(field.AsSpan(4), chunkSize);
        for (var i = 1; i < offsets.Count; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(field.AsSpan(8 + ((i - 1) * 4)), offsets[i]);
        }

        return field;
    }

    /// <summary>Finds and checks the index among an entry's extra fields; null when absent or inconsistent.</summary>
    public static (int ChunkSize, int[] Offsets)? Find(ReadOnlySpan<byte> extra, long size, long compressedSize)
    {
        var p = 0;
        while (p + 4 <= extra.Length)
        {
            var id = BinaryPrimitives.ReadUInt16LittleEndian(extra[p..]);
            var length = BinaryPrimitives.ReadUInt16LittleEndian(extra[(p + 2)..]);
            if (p + 4 + length > extra.Length)
            {
                return null;
            }

            if (id == HeaderId && length >= 4)
            {
                return Check(extra.Slice(p + 4, length), size, compressedSize);
            }

            p += 4 + length;
        }

        return null;
    }

    private static (int, int[])? Check(ReadOnlySpan<byte> data, long size, long compressedSize)
    {
        var chunkSize = BinaryPrimitives.ReadInt32LittleEndian(data);
        if (chunkSize <= 0 || (data.Length - 4) % 4 != 0)
        {
            return null;
        }

        var count = (int)((size + chunkSize - 1) / chunkSize);
        if (count < 1 || (data.Length - 4) / 4 != count - 1)
        {
            return null;
        }

        var offsets = new int[count];
        for (var i = 1; i < count; i++)
        {
            offsets[i] = BinaryPrimitives.ReadInt32LittleEndian(data[(4 * i)..]);
            if (offsets[i] <= offsets[i - 1] || offsets[i] >= compressedSize)
            {
                return null;
            }
        }

        return (chunkSize, offsets);
    }
}
