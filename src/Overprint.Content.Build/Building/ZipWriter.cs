using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Overprint.Content.Bundles;

namespace Overprint.Content.Building;

/// <summary>
/// Writes a zip whose bytes depend on nothing but the entries: fixed date, no system-specific
/// attributes. Deflated entries are written in independent chunks with an index (see
/// <see cref="ZipChunkIndex"/>) so that readers can inflate them in parallel.
/// </summary>
internal sealed class ZipWriter
{
    // 2000-01-01 00:00 in MS-DOS form.
    private const ushort DosDate = ((2000 - 1980) << 9) | (1 << 5) | 1;
    private const ushort DosTime = 0;

    private readonly MemoryStream output = new();
    private readonly List<byte[]> central = [];

    public void Add(string name, ReadOnlySpan<byte> data, bool deflate)
    {
        var nameBytes = Encoding.UTF8.GetBytes(name);
        var flags = (ushort)(nameBytes.Length != name.Length || name.Any(c => c > 0x7F) ? 0x0800 : 0);
        var crc = System.IO.Hashing.Crc32.HashToUInt32(data);
        byte[] stored;
        byte[] extra = [];
        if (deflate)
        {
            (stored, var offsets) = DeflateInChunks(data, ZipChunkIndex.DefaultChunkSize);
            if (offsets.Count > 1)
            {
                extra = ZipChunkIndex.Encode(ZipChunkIndex.DefaultChunkSize, offsets);
            }
        }
        else
        {
            stored = data.ToArray();
        }

        var method = (ushort)(deflate ? 8 : 0);
        var size = checked((uint)data.Length);
        var offset = checked((uint)output.Length);

        // The chunk index goes in the local header too, so a reader can inflate an entry in parallel as soon as it has arrived.
        var local = new byte[30 + nameBytes.Length + extra.Length];
        var l = local.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(l, 0x04034b50);
        BinaryPrimitives.WriteUInt16LittleEndian(l[4..], 20);
        WriteEntryFields(l[6..]);
        nameBytes.CopyTo(l[30..]);
        extra.CopyTo(l[(30 + nameBytes.Length)..]);
        output.Write(local);
        output.Write(stored);

        var header = new byte[46 + nameBytes.Length + extra.Length];
        var c = header.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(c, 0x02014b50);
        BinaryPrimitives.WriteUInt16LittleEndian(c[4..], 20);
        BinaryPrimitives.WriteUInt16LittleEndian(c[6..], 20);
        WriteEntryFields(c[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(c[42..], offset);
        nameBytes.CopyTo(c[46..]);
        extra.CopyTo(c[(46 + nameBytes.Length)..]);
        central.Add(header);

        // The local and the central header carry the same run of entry fields, only at different offsets.
        void WriteEntryFields(Span<byte> at)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(at, flags);
            BinaryPrimitives.WriteUInt16LittleEndian(at[2..], method);
            BinaryPrimitives.WriteUInt16LittleEndian(at[4..], DosTime);
            BinaryPrimitives.WriteUInt16LittleEndian(at[6..], DosDate);
            BinaryPrimitives.WriteUInt32LittleEndian(at[8..], crc);
            BinaryPrimitives.WriteUInt32LittleEndian(at[12..], checked((uint)stored.Length));
            BinaryPrimitives.WriteUInt32LittleEndian(at[16..], size);
            BinaryPrimitives.WriteUInt16LittleEndian(at[20..], checked((ushort)nameBytes.Length));
            BinaryPrimitives.WriteUInt16LittleEndian(at[22..], checked((ushort)extra.Length));
        }
    }

    public byte[] Finish()
    {
        var start = checked((uint)output.Length);
        foreach (var header in central)
        {
            output.Write(header);
        }

        var end = new byte[22];
        var e = end.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(e, 0x06054b50);
        BinaryPrimitives.WriteUInt16LittleEndian(e[8..], checked((ushort)central.Count));
        BinaryPrimitives.WriteUInt16LittleEndian(e[10..], checked((ushort)central.Count));
        BinaryPrimitives.WriteUInt32LittleEndian(e[12..], checked((uint)output.Length) - start);
        BinaryPrimitives.WriteUInt32LittleEndian(e[16..], start);
        output.Write(end);
        return output.ToArray();
    }

    /// <summary>
    /// Each chunk gets a fresh compressor and ends on a sync flush, so no chunk refers back into another;
    /// only the last one carries the final-block mark. Together they are one valid deflate stream.
    /// </summary>
    private static (byte[] Compressed, List<int> Offsets) DeflateInChunks(ReadOnlySpan<byte> data, int chunkSize)
    {
        var result = new MemoryStream();
        var offsets = new List<int>();
        var position = 0;
        do
        {
            var length = Math.Min(chunkSize, data.Length - position);
            var last = position + length >= data.Length;
            offsets.Add((int)result.Length);
            var chunk = new MemoryStream();
            var deflate = new DeflateStream(chunk, CompressionLevel.SmallestSize, leaveOpen: true);
            deflate.Write(data.Slice(position, length));
            if (last)
            {
                deflate.Dispose();
            }
            else
            {
                deflate.Flush();
            }

            result.Write(chunk.GetBuffer(), 0, (int)chunk.Length);
            if (!last)
            {
                deflate.Dispose();
            }

            position += length;
        }
        while (position < data.Length);

        return (result.ToArray(), offsets);
    }
}
