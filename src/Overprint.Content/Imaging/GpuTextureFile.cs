using System.Buffers.Binary;
using Overprint.Platform.Rendering;

namespace Overprint.Content.Imaging;

/// <summary>
/// A texture as the GPU reads it: a 24-byte header, then every level, largest first, packed in 4x4 blocks.
/// <code>
/// 0  "OPTX"         4  version (u16, 1)   6  block format (u16: 1 BC1, 3 BC3)
/// 8  width (u32)    12 height (u32)       16 levels (u32)   20 bytes of the levels (u32)
/// </code>
/// All numbers little-endian. Every field is checked against the others and against the file's length before
/// anything is trusted, so a damaged or hostile file is refused with a line naming it.
/// </summary>
public static class GpuTextureFile
{
    public const int HeaderBytes = 24;

    public const int CurrentVersion = 1;

    /// <summary>Largest width or height, as for PNG and JPEG textures.</summary>
    public const int MaxSide = 16384;

    private static ReadOnlySpan<byte> Magic => "OPTX"u8;

    /// <summary>Whether <paramref name="bytes"/> start like a texture file (the rest is checked by <see cref="ReadHeader"/>).</summary>
    public static bool IsMatch(ReadOnlySpan<byte> bytes) => bytes.StartsWith(Magic);

    /// <summary>The file of a block-compressed texture.</summary>
    public static byte[] Write(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var blocks = texture.Blocks ?? throw new ArgumentException($"Texture '{texture.Name}' is not block-compressed.", nameof(texture));
        var file = new byte[HeaderBytes + blocks.Length];
        var header = file.AsSpan();
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], CurrentVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], (ushort)texture.BlockFormat);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], (uint)texture.Width);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)texture.Height);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], (uint)texture.MipLevels);
        BinaryPrimitives.WriteUInt32LittleEndian(header[20..], (uint)blocks.Length);
        blocks.Span.CopyTo(file.AsSpan(HeaderBytes));
        return file;
    }

    /// <summary>The texture of a file, its levels copied out; throws <see cref="InvalidDataException"/> naming <paramref name="name"/> when the file is not sound.</summary>
    public static Texture Read(ReadOnlySpan<byte> bytes, string name)
    {
        var (format, width, height, levels) = ReadHeader(bytes, name);
        return Texture.FromBlocks(format, width, height, levels, bytes[HeaderBytes..].ToArray(), name);
    }

    /// <summary>As <see cref="Read(ReadOnlySpan{byte}, string)"/>, the texture keeping its levels where they are in <paramref name="bytes"/>, which must not change afterwards.</summary>
    public static Texture Read(ReadOnlyMemory<byte> bytes, string name)
    {
        var (format, width, height, levels) = ReadHeader(bytes.Span, name);
        return Texture.FromBlocks(format, width, height, levels, bytes[HeaderBytes..], name);
    }

    /// <summary>Checks the whole file's layout and returns what its header says.</summary>
    public static (TextureBlockFormat Format, int Width, int Height, int Levels) ReadHeader(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length < HeaderBytes || !IsMatch(bytes))
        {
            throw new InvalidDataException($"image '{name}' is cut off (a texture file shorter than its header)");
        }

        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version != CurrentVersion)
        {
            throw new InvalidDataException($"image '{name}' is a texture file of version {version}; this viewer reads version {CurrentVersion}");
        }

        var format = (TextureBlockFormat)BinaryPrimitives.ReadUInt16LittleEndian(bytes[6..]);
        if (!Enum.IsDefined(format))
        {
            throw new InvalidDataException($"image '{name}' has an unknown block format {(int)format}");
        }

        var width = BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..]);
        var height = BinaryPrimitives.ReadUInt32LittleEndian(bytes[12..]);
        if (width is 0 or > MaxSide || height is 0 or > MaxSide)
        {
            throw new InvalidDataException($"image '{name}' has an unsupported size {width}x{height}");
        }

        var levels = BinaryPrimitives.ReadUInt32LittleEndian(bytes[16..]);
        var most = Texture.LevelCount((int)width, (int)height);
        if (levels == 0 || levels > most)
        {
            throw new InvalidDataException($"image '{name}' claims {levels} levels; a {width}x{height} image has 1 to {most}");
        }

        var expected = Texture.BlockChainBytes(format, (int)width, (int)height, (int)levels);
        var declared = BinaryPrimitives.ReadUInt32LittleEndian(bytes[20..]);
        if (declared != expected)
        {
            throw new InvalidDataException($"image '{name}' declares {declared} bytes of levels; {levels} levels of {width}x{height} {format} take {expected}");
        }

        if (bytes.Length - HeaderBytes != expected)
        {
            throw new InvalidDataException(bytes.Length - HeaderBytes < expected
                ? $"image '{name}' is cut off: {bytes.Length - HeaderBytes} of its {expected} bytes of levels are there"
                : $"image '{name}' has {bytes.Length - HeaderBytes - expected} bytes past its last level");
        }

        return (format, (int)width, (int)height, (int)levels);
    }
}
