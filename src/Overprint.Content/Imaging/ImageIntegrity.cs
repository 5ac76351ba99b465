/*
 * Looks at the first bytes to pick a check, and reports every failure as an InvalidDataException
 * carrying the image's name; a normal return means the check passed. Texture files are left to
 * GpuTextureFile.ReadHeader. For a PNG, the chunk walk collects the compressed slices and works
 * out from the header how many bytes they must inflate to, then JoinedStream feeds the slices to
 * the inflater and the two counts are compared. A JPEG is only searched for its markers, so its
 * check says less about the data between them.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Overprint.Content.Imaging;

/// <summary>
/// Checks that a texture file, PNG or JPEG holds all the image its header promises, without decoding it: a file cut off or
/// damaged after a good header would otherwise be taken for a success and drawn blank when the window decodes it.
/// </summary>
internal static class ImageIntegrity
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Throws <see cref="InvalidDataException"/> naming <paramref name="name"/> when the image is incomplete or damaged.</summary>
    public static void Verify(ReadOnlyMemory<byte> data, string name)
    {
        var span = data.Span;
        if (GpuTextureFile.IsMatch(span))
        {
            // Called for its exceptions alone; it also compares the file's length with the size
            // its header implies.
            GpuTextureFile.ReadHeader(span, name);
        }
        else if (span.StartsWith(PngSignature))
        {
            VerifyPng(data, name);
        }
        else if (span.Length >= 2 && span[0] == 0xFF && span[1] == 0xD8)
        {
            VerifyJpeg(span, name);
        }
        else
        {
            throw new InvalidDataException($"image '{name}' is neither a texture file, PNG nor JPEG");
        }
    }

    private static void VerifyPng(ReadOnlyMemory<byte> data, string name)
    {
        var span = data.Span;
        var idat = new List<ReadOnlyMemory<byte>>();
        // Stays -1 until an IHDR is read, since a computed size is never negative.
        long expected = -1;
        var ended = false;
        var at = PngSignature.Length;
        while (!ended)
        {
            // Twelve bytes is the smallest chunk: 4 of length, 4 of type, an empty body and 4 of
            // CRC.
            if (at + 12 > span.Length)
            {
                throw new InvalidDataException($"image '{name}' is cut off (its PNG chunks end without an IEND)");
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(span[at..]);
            var type = span.Slice(at + 4, 4);
            // The first test keeps the int casts below valid, and the sum is taken as long so that
            // a huge declared length cannot wrap round and pass.
            if (length > int.MaxValue || at + 12 + (long)length > span.Length)
            {
                throw new InvalidDataException($"image '{name}' is cut off (a PNG chunk runs past the end of the file)");
            }

            var body = data.Slice(at + 8, (int)length);
            if (type.SequenceEqual("IHDR"u8))
            {
                expected = ExpectedPngBytes(body.Span, name);
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // One zlib stream may be split across IDAT chunks at any byte, so the bodies are
                // kept in file order and inflated together; they are slices of the data, not
                // copies.
                idat.Add(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                ended = true;
            }

            at += 12 + (int)length;
        }

        if (expected < 0 || idat.Count == 0)
        {
            throw new InvalidDataException($"image '{name}' is damaged (a PNG without {(expected < 0 ? "IHDR" : "pixel data")})");
        }

        var inflated = Inflated(idat, expected);
        if (inflated < expected)
        {
            throw new InvalidDataException($"image '{name}' is damaged: its pixel data ends after {inflated} of {expected} bytes");
        }
    }

    // Filter byte plus packed samples per row, over the seven passes when interlaced.
    private static long ExpectedPngBytes(ReadOnlySpan<byte> header, string name)
    {
        // The interlace byte at index 12 is the last one read below, hence 13.
        if (header.Length < 13)
        {
            throw new InvalidDataException($"image '{name}' is damaged (a short PNG header)");
        }

        long width = BinaryPrimitives.ReadUInt32BigEndian(header);
        long height = BinaryPrimitives.ReadUInt32BigEndian(header[4..]);
        int depth = header[8];
        // Samples per pixel; a palette image (type 3) stores a single index.
        var channels = header[9] switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException($"image '{name}' has an unknown PNG colour type {header[9]}"),
        };
        long bits = channels * depth;
        // Each row is one filter byte plus its bits rounded up to whole bytes: 10 pixels of 1 bit
        // take 1 + 2 = 3 bytes. A pass without columns or rows stores nothing, not even filter
        // bytes.
        long Rows(long w, long h) => w == 0 || h == 0 ? 0 : h * (1 + ((w * bits) + 7) / 8);
        if (header[12] == 0)
        {
            return Rows(width, height);
        }

        // First column and row of each interlace pass, then the steps between its columns and
        // rows.
        ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0];
        ReadOnlySpan<int> y0 = [0, 0, 4, 0, 2, 0, 1];
        ReadOnlySpan<int> dx = [8, 8, 4, 4, 2, 2, 1];
        ReadOnlySpan<int> dy = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        for (var pass = 0; pass < 7; pass++)
        {
            // The division rounds up to count the pixels a pass touches. In the second pass, which
            // starts at column 4 with step 8, a width of 5 gives 8 / 8 = 1 column and a width of 4
            // gives 7 / 8 = 0.
            total += Rows((width - x0[pass] + dx[pass] - 1) / dx[pass], (height - y0[pass] + dy[pass] - 1) / dy[pass]);
        }

        return total;
    }

    // Inflates only as far as needed to know the data is all there; nothing is kept.
    private static long Inflated(List<ReadOnlyMemory<byte>> parts, long expected)
    {
        using var joined = new JoinedStream(parts);
        using var inflater = new ZLibStream(joined, CompressionMode.Decompress);
        var buffer = new byte[64 * 1024];
        long total = 0;
        try
        {
            int read;
            // The total may overshoot by part of a buffer, which is harmless as the caller only
            // asks whether it falls short.
            while (total < expected && (read = inflater.Read(buffer)) > 0)
            {
                total += read;
            }
        }
        catch (InvalidDataException)
        {
            // Damaged compressed data: what came out before counts.
        }

        return total;
    }

    private static void VerifyJpeg(ReadOnlySpan<byte> span, string name)
    {
        // The end marker is searched for only from here on, so an FF D9 earlier in the file does
        // not count.
        var scan = span.IndexOf([(byte)0xFF, (byte)0xDA]);
        if (scan < 0)
        {
            throw new InvalidDataException($"image '{name}' is cut off (a JPEG without image data)");
        }

        // Inside the entropy-coded data a 0xFF is always followed by 0x00 or a restart marker, so FF D9 is the end.
        if (span[scan..].IndexOf([(byte)0xFF, (byte)0xD9]) < 0)
        {
            throw new InvalidDataException($"image '{name}' is cut off (its JPEG data has no end marker)");
        }
    }

    /// <summary>Reads several slices of memory as one stream.</summary>
    private sealed class JoinedStream(List<ReadOnlyMemory<byte>> parts) : Stream
    {
        /// <summary>
        /// The next byte to read is at offset "at" of parts[part].
        /// </summary>
        private int part;
        private int at;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            // A loop, so that empty slices are passed over as well: returning 0 for one would tell
            // the inflater that the stream had ended.
            while (part < parts.Count && at >= parts[part].Length)
            {
                part++;
                at = 0;
            }

            if (part >= parts.Count)
            {
                return 0;
            }

            // A read never crosses into the next slice; slices of 3, 0 and 5 bytes read with a
            // large buffer give 3, 5, then 0.
            var n = Math.Min(buffer.Length, parts[part].Length - at);
            parts[part].Span.Slice(at, n).CopyTo(buffer);
            at += n;
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
