/*
 * Encodes RGBA pixels, four bytes each and rows from the top, as a complete PNG in memory. Encode
 * checks the size, then writes the signature and the header, data and end chunks in the order PNG
 * demands. Compress picks a filter for each row and deflates the result, and WriteChunk frames
 * each piece with its length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Overprint.Content.Imaging;

/// <summary>Writes RGBA8 pictures as PNG; the same pixels always give the same bytes.</summary>
public static class PngEncoder
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Encode(Raster raster) => Encode(raster.Width, raster.Height, raster.Pixels);

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"expected {width * height * 4} bytes of RGBA for {width}x{height}, got {rgba.Length}");
        }

        var output = new MemoryStream();
        output.Write(Signature);
        // The last three bytes stay zero: standard compression, standard filtering and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR", header);
        WriteChunk(output, "IDAT", Compress(width, height, rgba));
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static byte[] Compress(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var stride = width * 4;
        // Each row gains one leading byte that names its filter, so a 32 by 32 picture needs 32 *
        // 129 = 4128 bytes.
        var filtered = new byte[height * (stride + 1)];
        var candidate = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * stride, stride);
            var above = y > 0 ? rgba.Slice((y - 1) * stride, stride) : ReadOnlySpan<byte>.Empty;
            var target = filtered.AsSpan((y * (stride + 1)) + 1, stride);
            var best = long.MaxValue;

            // Pick the filter that leaves the smallest residuals: a cheap, common heuristic.
            for (byte filter = 0; filter <= 2; filter++)
            {
                long sum = 0;
                for (var i = 0; i < stride; i++)
                {
                    // Filter 1 predicts from the same channel one pixel to the left, filter 2 from
                    // the row above, filter 0 nothing. Both use the original pixels, not filtered
                    // ones, and count as 0 beyond the picture's edge.
                    var predicted = filter switch
                    {
                        1 => i >= 4 ? row[i - 4] : (byte)0,
                        2 => above.IsEmpty ? (byte)0 : above[i],
                        _ => (byte)0,
                    };
                    // The difference wraps at 256, which a decoder undoes by adding: 5 - 250
                    // becomes 11, and 250 + 11 wraps back to 5.
                    candidate[i] = (byte)(row[i] - predicted);
                    // Read as signed, so that 255 counts as 1, a small step down, and not as a
                    // large residual.
                    sum += (sbyte)candidate[i] is var s && s < 0 ? -s : s;
                }

                // A tie keeps the lower filter number, so the choice is the same each time.
                if (sum < best)
                {
                    best = sum;
                    filtered[y * (stride + 1)] = filter;
                    candidate.CopyTo(target);
                }
            }
        }

        var compressed = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so this must happen before
        // the bytes are read.
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            z.Write(filtered);
        }

        return compressed.ToArray();
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        // The checksum covers the type and the data but not the length, so those two are joined
        // first.
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed.AsSpan(4));
        output.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, System.IO.Hashing.Crc32.HashToUInt32(typed));
        output.Write(word);
    }
}
