using System.Buffers.Binary;
using System.Globalization;

namespace Overprint.Platform.Rendering;

/// <summary>
/// The format and size of a PNG or JPEG file, read from its header without decoding it, so that a picture too
/// large to decode safely is refused before it costs any memory. A small file can declare a huge picture (a
/// 431 KB PNG of 20000x20000 decodes into 1.6 GB), so every decoder of outside pictures asks here first.
/// </summary>
/// <param name="Format">"png" or "jpeg".</param>
/// <param name="Width">Width in pixels.</param>
/// <param name="Height">Height in pixels.</param>
public readonly record struct ImageHeader(string Format, int Width, int Height)
{
    /// <summary>Most pixels an outside picture may have once decoded: 4096 x 4096, 64 MB of RGBA.</summary>
    public const long MaxPixels = 4096L * 4096;

    /// <summary>PNG's eight-byte signature.</summary>
    public static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Pixels once decoded.</summary>
    public long Pixels => (long)Width * Height;

    /// <summary>Whether the picture stays within <paramref name="maxPixels"/>.</summary>
    public bool Fits(long maxPixels = MaxPixels) => Pixels <= maxPixels;

    /// <summary>"20000x20000 pixels, more than the 16,777,216 a picture may have", for refusal lines.</summary>
    public string TooLarge(long maxPixels = MaxPixels) =>
        string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height} pixels, more than the {maxPixels:N0} a picture may have");

    /// <summary>Whether <paramref name="bytes"/> start like a PNG or a JPEG file.</summary>
    public static bool LooksLikeImage(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith(PngSignature) || (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF);

    /// <summary>Reads the header of an encoded picture.</summary>
    /// <exception cref="InvalidDataException">Not a PNG or JPEG file, or its header is cut off or broken.</exception>
    public static ImageHeader Read(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var stream = new MemoryStream(bytes, writable: false);
        return Read(stream);
    }

    /// <summary>Reads the header of the picture file at <paramref name="path"/>, reading only as far as the header.</summary>
    /// <exception cref="InvalidDataException">Not a PNG or JPEG file, or its header is cut off or broken.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static ImageHeader ReadFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
        return Read(stream);
    }

    /// <summary>Reads a header from a seekable stream at its start.</summary>
    /// <exception cref="InvalidDataException">Not a PNG or JPEG file, or its header is cut off or broken.</exception>
    public static ImageHeader Read(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Span<byte> head = stackalloc byte[24];
        int got = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        head = head[..got];
        if (head.StartsWith(PngSignature))
        {
            // The first chunk must be IHDR: its width and height follow the chunk's length and type.
            if (got < 24 || !head[12..16].SequenceEqual("IHDR"u8))
            {
                throw new InvalidDataException("The PNG file has no image header.");
            }

            return Checked("png", BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
        }

        if (got >= 3 && head[0] == 0xFF && head[1] == 0xD8 && head[2] == 0xFF)
        {
            return ReadJpeg(stream);
        }

        throw new InvalidDataException("Not a PNG or JPEG file.");
    }

    // Walks the segments after the start-of-image marker, skipping each by its length, to the first frame header.
    private static ImageHeader ReadJpeg(Stream stream)
    {
        stream.Position = 2;
        Span<byte> segment = stackalloc byte[9];
        while (true)
        {
            int b = stream.ReadByte();
            if (b < 0)
            {
                break;
            }

            if (b != 0xFF)
            {
                continue;
            }

            int marker = stream.ReadByte();
            while (marker == 0xFF)
            {
                marker = stream.ReadByte();
            }

            if (marker < 0)
            {
                break;
            }

            if (marker is 0x00 or 0x01 or 0xD8 or (>= 0xD0 and <= 0xD7))
            {
                continue;
            }

            if (marker is 0xD9 or 0xDA)
            {
                // The end, or scan data before any frame header.
                break;
            }

            if (stream.ReadAtLeast(segment[..2], 2, throwOnEndOfStream: false) < 2)
            {
                break;
            }

            int length = (segment[0] << 8) | segment[1];
            if (length < 2)
            {
                break;
            }

            // Start-of-frame markers carry the size; C4 (tables), C8 (reserved) and CC (arithmetic tables) are not frames.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (length < 8 || stream.ReadAtLeast(segment[2..7], 5, throwOnEndOfStream: false) < 5)
                {
                    break;
                }

                return Checked("jpeg", (segment[5] << 8) | segment[6], (segment[3] << 8) | segment[4]);
            }

            stream.Seek(length - 2, SeekOrigin.Current);
        }

        throw new InvalidDataException("The JPEG file has no frame header.");
    }

    private static ImageHeader Checked(string format, int width, int height) =>
        width > 0 && height > 0
            ? new ImageHeader(format, width, height)
            : throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"The {format.ToUpperInvariant()} file declares an impossible size {width}x{height}."));
}
