/*
 * Works on spans over the whole archive and keeps no state between calls. FindEnd locates the end
 * record from the back, ReadDirectory walks the central directory from there into ZipEntryInfo
 * values, and ReadEntry takes one such value to its local header, its data and its checksum. An
 * entry with a usable chunk index is inflated in parallel, any other deflated entry as one stream,
 * and both ways end in InflateInto, which enforces the exact output length. ReadLocalHeader,
 * LocalHeaderLength and TryInflateInto do the same work without needing a central directory.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Overprint.Content.Bundles;

/// <summary>
/// Reads a zip held in memory: the central directory, then each entry's bytes. Stored entries are
/// handed out as slices of the download, without a copy; deflated ones are inflated with their output
/// counted, so a declared size cannot hide a bomb. Faults throw <see cref="InvalidDataException"/>.
/// </summary>
internal static class ZipReader
{
    /// <summary>
    /// Signatures are written as little-endian numbers: 0x06054b50 is the bytes 50 4B 05 06, "PK"
    /// followed by 5 and 6.
    /// </summary>
    private const uint EndSignature = 0x06054b50;
    private const uint CentralSignature = 0x02014b50;
    private const uint LocalSignature = 0x04034b50;
    /// <summary>
    /// Length of the end record without the archive comment that may follow it.
    /// </summary>
    private const int EndSize = 22;
    private const uint Zip64LocatorSignature = 0x07064B50;
    private const uint Zip64EndSignature = 0x06064B50;

    /// <summary>
    /// The second argument makes malformed bytes throw DecoderFallbackException instead of turning
    /// into replacement characters; both name readers rely on that.
    /// </summary>
    private static readonly Encoding Utf8 = new UTF8Encoding(false, true);

    /// <summary>How many entries the archive declares, read from its end record alone.</summary>
    public static long DeclaredCount(ReadOnlySpan<byte> zip)
    {
        var end = FindEnd(zip);
        long count = BinaryPrimitives.ReadUInt16LittleEndian(zip[(end + 10)..]);
        // The zip64 locator is 20 bytes long and sits directly before the end record, so end must
        // be at least 20 before it can be read. Without a locator, 65,535 is taken as the real
        // count.
        if (count != 0xFFFF || end < 20 || BinaryPrimitives.ReadUInt32LittleEndian(zip[(end - 20)..]) != Zip64LocatorSignature)
        {
            return count;
        }

        // 65,535 stands for "see the zip64 end record", which holds the real count.
        var record = BinaryPrimitives.ReadUInt64LittleEndian(zip[(end - 12)..]);
        // The record's 56 fixed bytes must end at or before the locator. With end at 100 the
        // highest accepted offset is 24. The first test must stay first, as a negative limit would
        // become a huge unsigned number; passing all of them also makes the int cast below exact.
        if (end - 20 < 56 || record > (ulong)(end - 20 - 56) || BinaryPrimitives.ReadUInt32LittleEndian(zip[(int)record..]) != Zip64EndSignature)
        {
            throw new InvalidDataException("the zip64 end record is damaged");
        }

        var total = BinaryPrimitives.ReadUInt64LittleEndian(zip[((int)record + 32)..]);
        // Clamped, since a plain cast would turn a huge count negative and let it pass a caller's
        // upper limit.
        return total > long.MaxValue ? long.MaxValue : (long)total;
    }

    /// <summary>The declared entries.</summary>
    public static List<ZipEntryInfo> ReadDirectory(ReadOnlySpan<byte> zip)
    {
        var end = FindEnd(zip);
        var disk = BinaryPrimitives.ReadUInt16LittleEndian(zip[(end + 4)..]);
        var startDisk = BinaryPrimitives.ReadUInt16LittleEndian(zip[(end + 6)..]);
        var count = BinaryPrimitives.ReadUInt16LittleEndian(zip[(end + 10)..]);
        var size = BinaryPrimitives.ReadUInt32LittleEndian(zip[(end + 12)..]);
        var offset = BinaryPrimitives.ReadUInt32LittleEndian(zip[(end + 16)..]);
        if (disk != 0 || startDisk != 0)
        {
            throw new InvalidDataException("multi-part archives are not supported");
        }

        // These all-ones values mean that the real number is in a zip64 record, which this method
        // does not follow, although DeclaredCount does.
        if (count == 0xFFFF || size == 0xFFFFFFFF || offset == 0xFFFFFFFF)
        {
            throw new InvalidDataException("zip64 archives are not supported");
        }

        // Added as long so that two large 32-bit values cannot wrap around. Passing this also
        // proves that offset fits the int cast below.
        if (offset + (long)size > end)
        {
            throw new InvalidDataException("the central directory lies outside the archive (truncated?)");
        }

        var entries = new List<ZipEntryInfo>(count);
        var p = (int)offset;
        for (var i = 0; i < count; i++)
        {
            // 46 is the fixed part of a central header; it must fit before the end record ahead of
            // any field being read.
            if (p + 46 > end || BinaryPrimitives.ReadUInt32LittleEndian(zip[p..]) != CentralSignature)
            {
                throw new InvalidDataException("the central directory is damaged");
            }

            var flags = BinaryPrimitives.ReadUInt16LittleEndian(zip[(p + 8)..]);
            var method = BinaryPrimitives.ReadUInt16LittleEndian(zip[(p + 10)..]);
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(zip[(p + 16)..]);
            var compressed = BinaryPrimitives.ReadUInt32LittleEndian(zip[(p + 20)..]);
            var uncompressed = BinaryPrimitives.ReadUInt32LittleEndian(zip[(p + 24)..]);
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(zip[(p + 28)..]);
            var extraLength = BinaryPrimitives.ReadUInt16LittleEndian(zip[(p + 30)..]);
            var commentLength = BinaryPrimitives.ReadUInt16LittleEndian(zip[(p + 32)..]);
            var local = BinaryPrimitives.ReadUInt32LittleEndian(zip[(p + 42)..]);
            // Name, extra field and comment follow the fixed part in that order, and their lengths
            // come from the archive, so they are checked before slicing.
            if (p + 46 + nameLength + extraLength + commentLength > end)
            {
                throw new InvalidDataException("the central directory is damaged");
            }

            if (compressed == 0xFFFFFFFF || uncompressed == 0xFFFFFFFF || local == 0xFFFFFFFF)
            {
                throw new InvalidDataException("zip64 entries are not supported");
            }

            string name;
            try
            {
                name = Utf8.GetString(zip.Slice(p + 46, nameLength));
            }
            catch (DecoderFallbackException)
            {
                throw new InvalidDataException("an entry name is not UTF-8");
            }

            // The index applies to deflate (method 8) alone. A missing or inconsistent one gives
            // null, which is no error: ReadEntry then inflates the entry as a single stream.
            var chunks = method == 8 ? ZipChunkIndex.Find(zip.Slice(p + 46 + nameLength, extraLength), uncompressed, compressed) : null;
            entries.Add(new ZipEntryInfo(name, flags, method, crc, compressed, uncompressed, local, chunks));
            p += 46 + nameLength + extraLength + commentLength;
        }

        return entries;
    }

    public const int LocalHeaderSize = 30;

    /// <summary>The length of the local header at <paramref name="at"/> with its name and extra field; its fixed part must be in <paramref name="zip"/>.</summary>
    public static int LocalHeaderLength(ReadOnlySpan<byte> zip, int at) =>
        LocalHeaderSize + BinaryPrimitives.ReadUInt16LittleEndian(zip[(at + 26)..]) + BinaryPrimitives.ReadUInt16LittleEndian(zip[(at + 28)..]);

    /// <summary>
    /// The entry as its local header at <paramref name="at"/> declares it (the whole header must be in <paramref name="zip"/>),
    /// or null when there is no local header there or it leaves its sizes to a trailing descriptor.
    /// </summary>
    public static ZipEntryInfo? ReadLocalHeader(ReadOnlySpan<byte> zip, int at)
    {
        // A mismatch is an ordinary answer here, not a fault, so the caller gets null where
        // ReadDirectory would throw.
        if (BinaryPrimitives.ReadUInt32LittleEndian(zip[at..]) != LocalSignature)
        {
            return null;
        }

        var flags = BinaryPrimitives.ReadUInt16LittleEndian(zip[(at + 6)..]);
        var method = BinaryPrimitives.ReadUInt16LittleEndian(zip[(at + 8)..]);
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(zip[(at + 14)..]);
        var compressed = BinaryPrimitives.ReadUInt32LittleEndian(zip[(at + 18)..]);
        var uncompressed = BinaryPrimitives.ReadUInt32LittleEndian(zip[(at + 22)..]);
        var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(zip[(at + 26)..]);
        var extraLength = BinaryPrimitives.ReadUInt16LittleEndian(zip[(at + 28)..]);
        // Flag bit 3 says that sizes and checksum follow the data, so the header's own fields
        // cannot be used to find where the entry ends.
        if ((flags & 8) != 0 || compressed == 0xFFFFFFFF || uncompressed == 0xFFFFFFFF)
        {
            return null;
        }

        string name;
        try
        {
            name = Utf8.GetString(zip.Slice(at + LocalHeaderSize, nameLength));
        }
        catch (DecoderFallbackException)
        {
            return null;
        }

        var chunks = method == 8 ? ZipChunkIndex.Find(zip.Slice(at + LocalHeaderSize + nameLength, extraLength), uncompressed, compressed) : null;
        return new ZipEntryInfo(name, flags, method, crc, compressed, uncompressed, at, chunks);
    }

    /// <summary>The entry's bytes, checked against its declared size and checksum.</summary>
    public static ReadOnlyMemory<byte> ReadEntry(ReadOnlyMemory<byte> zip, ZipEntryInfo entry)
    {
        if ((entry.Flags & 1) != 0)
        {
            throw new InvalidDataException("it is encrypted");
        }

        var span = zip.Span;
        var at = entry.LocalHeaderOffset;
        // The offset is a long, so adding 30 cannot overflow, and once this passes the int casts
        // below are exact.
        if (at + 30 > zip.Length || BinaryPrimitives.ReadUInt32LittleEndian(span[(int)at..]) != LocalSignature)
        {
            throw new InvalidDataException("its local header is missing (truncated or corrupt)");
        }

        // The lengths are read from the local header because its extra field may differ in length
        // from the central one. For a header at 100 with an 8-byte name and a 12-byte extra field,
        // the data starts at 150.
        var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(span[(int)(at + 26)..]);
        var extraLength = BinaryPrimitives.ReadUInt16LittleEndian(span[(int)(at + 28)..]);
        var start = at + 30 + nameLength + extraLength;
        if (start + entry.CompressedSize > zip.Length)
        {
            throw new InvalidDataException("its data runs past the end of the archive (truncated)");
        }

        var raw = zip.Slice((int)start, (int)entry.CompressedSize);
        // A stored entry's result shares memory with the archive, so it is valid only while the
        // archive's bytes stay unchanged; a deflated entry gets its own buffer.
        ReadOnlyMemory<byte> data = entry.Method switch
        {
            0 when entry.CompressedSize == entry.Size => raw,
            0 => throw new InvalidDataException("a stored entry declares two different sizes"),
            8 when entry.Chunks is { } chunks => InflateChunks(raw, entry.Size, chunks.ChunkSize, chunks.Offsets),
            8 => Inflate(raw, entry.Size),
            _ => throw new InvalidDataException($"compression method {entry.Method} is not supported"),
        };

        // The checksum covers the unpacked bytes, so it is tested after inflating, and for stored
        // entries too.
        if (System.IO.Hashing.Crc32.HashToUInt32(data.Span) != entry.Crc)
        {
            throw new InvalidDataException("its checksum does not match (corrupt)");
        }

        return data;
    }

    private static byte[] Inflate(ReadOnlyMemory<byte> raw, long size)
    {
        // The buffer is not zeroed, which is acceptable because InflateInto either fills it
        // completely or throws; a partly filled one must not be returned.
        var buffer = GC.AllocateUninitializedArray<byte>((int)size);
        InflateInto(raw, buffer, size);
        return buffer;
    }

    // Chunks were compressed independently, so each one inflates on its own into its own part of the output.
    private static byte[] InflateChunks(ReadOnlyMemory<byte> raw, long size, int chunkSize, int[] offsets)
    {
        var buffer = GC.AllocateUninitializedArray<byte>((int)size);
        Exception? failure = null;
        // ZipChunkIndex has checked that offsets rise and that their count matches the size. For
        // 150,000 bytes in chunks of 65,536 there are three parts, starting at 0, 65,536 and
        // 131,072, the last one 18,928 bytes long. The parts do not overlap, so the workers need
        // no lock on the buffer.
        Parallel.For(0, offsets.Length, i =>
        {
            var from = offsets[i];
            var to = i + 1 < offsets.Length ? offsets[i + 1] : raw.Length;
            // Multiplied as long, since index times chunk size could exceed an int.
            var start = (long)i * chunkSize;
            var length = Math.Min(chunkSize, size - start);
            try
            {
                InflateInto(raw[from..to], buffer.AsMemory((int)start, (int)length), size);
            }
            catch (InvalidDataException e)
            {
                // Kept and thrown after the loop, because an exception leaving the body would
                // reach the caller wrapped in an AggregateException, not as InvalidDataException.
                // If several chunks fail, one of the failures is reported.
                failure = e;
            }
        });

        return failure is null ? buffer : throw failure;
    }

    /// <summary>Inflates one independent chunk into exactly <paramref name="target"/>; false when it does not fill it exactly.</summary>
    public static bool TryInflateInto(ReadOnlyMemory<byte> raw, Memory<byte> target, long declared)
    {
        // Corrupt data, too few bytes and too many all give false, and the target may then be
        // partly written.
        try
        {
            InflateInto(raw, target, declared);
            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    /// <summary>
    /// Fills target exactly or throws. The declared size appears only in the message; the limit
    /// that counts is target's length, which for a chunk is less than or equal to the entry's size.
    /// </summary>
    private static void InflateInto(ReadOnlyMemory<byte> raw, Memory<byte> target, long declared)
    {
        using var stream = new DeflateStream(new ReadOnlyMemoryStream(raw), CompressionMode.Decompress);
        var span = target.Span;
        var read = 0;
        while (read < span.Length)
        {
            // Read may return fewer bytes than asked for, so the loop goes on until the target is
            // full; zero means that the stream ended early.
            var n = stream.Read(span[read..]);
            if (n == 0)
            {
                throw new InvalidDataException("it is shorter than its declared size (truncated or corrupt)");
            }

            read += n;
        }

        // Asking for one byte more reveals oversized data without unpacking the rest of it. An
        // empty target skips the loop and is still tested here.
        if (stream.ReadByte() >= 0)
        {
            throw new InvalidDataException($"it unpacks to more than its declared {declared} bytes");
        }
    }

    private static int FindEnd(ReadOnlySpan<byte> zip)
    {
        // The comment's length is a 16-bit field, so the record cannot start further back than
        // this. An input under 22 bytes makes the loop start below zero, so it does not run and
        // the throw follows.
        var lowest = Math.Max(0, zip.Length - EndSize - 0xFFFF);
        for (var i = zip.Length - EndSize; i >= lowest; i--)
        {
            // The comment must end exactly at the end of the input, which rejects most chance
            // matches of the signature inside other data. In a 1,000-byte archive without a
            // comment the record is at 978, as 978 + 22 + 0 = 1,000.
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip[i..]) == EndSignature
                && i + EndSize + BinaryPrimitives.ReadUInt16LittleEndian(zip[(i + 20)..]) == zip.Length)
            {
                return i;
            }
        }

        throw new InvalidDataException("no end of central directory (not a zip, or truncated)");
    }
}
