using Overprint.Platform.Data;

namespace Overprint.Platform.Rendering;

/// <summary>
/// An image: raw RGBA8 pixels (decoded off the main thread with their smaller levels, when they come from a bundle),
/// block-compressed levels that the GPU reads as they are, or encoded PNG/JPEG bytes whose size is read from the
/// header and which the drawing backend decodes when it first uploads them. <see cref="Version"/> changes whenever
/// the content changes.
/// </summary>
public sealed class Texture : Asset
{
    private byte[]? pixels;
    private readonly int blockLevels;

    /// <summary>A blank (transparent) texture of the given size in pixels.</summary>
    public Texture(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture must be between 1x1 and 64 megapixels, not {width}x{height}.");
        }
        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
    }

    private Texture(TextureBlockFormat format, int width, int height, int levels, ReadOnlyMemory<byte> blocks)
    {
        Width = width;
        Height = height;
        BlockFormat = format;
        Blocks = blocks;
        blockLevels = levels;
    }

    private Texture(byte[] encoded, string format, int width, int height)
    {
        Encoded = encoded;
        EncodedFormat = format;
        Width = width;
        Height = height;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>The encoded file, or null for a raw texture.</summary>
    public byte[]? Encoded { get; private set; }

    /// <summary>"png" or "jpeg" for encoded textures; null for raw ones.</summary>
    public string? EncodedFormat { get; private set; }

    /// <summary>Raw RGBA8 pixels, row by row from the top, or null while the texture is only encoded.</summary>
    public byte[]? Pixels => pixels;

    /// <summary>Increases whenever pixels or encoded bytes are replaced, so a backend knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The smaller levels below <see cref="Pixels"/>, each half the size of the one before down to 1x1, one after
    /// another as RGBA8; null when the backend is to make them (or the pixels change too often to have them).
    /// </summary>
    public byte[]? MipChain { get; private set; }

    /// <summary>Every level of a block-compressed texture, largest first, each as <see cref="BlockFormat"/> packs it; null otherwise.</summary>
    public ReadOnlyMemory<byte>? Blocks { get; private set; }

    /// <summary>The packing of <see cref="Blocks"/>; meaningless without them.</summary>
    public TextureBlockFormat BlockFormat { get; private set; }

    /// <summary>Levels in <see cref="Pixels"/> and <see cref="MipChain"/> together (1 without a chain), or in <see cref="Blocks"/>.</summary>
    public int MipLevels => Blocks is not null ? blockLevels : MipChain is null ? 1 : LevelCount(Width, Height);

    /// <summary>Bytes of one level of <paramref name="width"/> x <paramref name="height"/> pixels packed as <paramref name="format"/>.</summary>
    public static long BlockLevelBytes(TextureBlockFormat format, int width, int height) =>
        (long)((width + 3) / 4) * ((height + 3) / 4) * (format == TextureBlockFormat.Bc1 ? 8 : 16);

    /// <summary>Bytes of the first <paramref name="levels"/> levels of such an image together.</summary>
    public static long BlockChainBytes(TextureBlockFormat format, int width, int height, int levels)
    {
        long total = 0;
        for (var level = 0; level < levels; level++)
        {
            total += BlockLevelBytes(format, Math.Max(1, width >> level), Math.Max(1, height >> level));
        }

        return total;
    }

    /// <summary>
    /// A texture of block-compressed levels, largest first down to <paramref name="levels"/>; throws
    /// <see cref="ArgumentException"/> unless the size, the level count and the bytes agree.
    /// </summary>
    /// <remarks>The texture keeps <paramref name="blocks"/> as given (a slice of a download, say), which must not change afterwards.</remarks>
    public static Texture FromBlocks(TextureBlockFormat format, int width, int height, int levels, ReadOnlyMemory<byte> blocks, string name = "")
    {
        if (!Enum.IsDefined(format) || width <= 0 || height <= 0 || width > 16384 || height > 16384)
        {
            throw new ArgumentException($"A {format} texture of {width}x{height} is not supported.", nameof(format));
        }
        if (levels < 1 || levels > LevelCount(width, height) || blocks.Length != BlockChainBytes(format, width, height, levels))
        {
            throw new ArgumentException($"{levels} levels of a {width}x{height} {format} texture do not take {blocks.Length} bytes.", nameof(blocks));
        }
        return new Texture(format, width, height, levels, blocks) { Name = name };
    }

    /// <summary>Levels of a full chain for an image of this size, the image itself included.</summary>
    public static int LevelCount(int width, int height) => 1 + (int)Math.Floor(Math.Log2(Math.Max(1, Math.Max(width, height))));

    /// <summary>
    /// Replaces an encoded texture's bytes with its decoded pixels and, optionally, their smaller levels (made where the
    /// decoding happened, so the main thread only uploads). The size must be the one the header gave.
    /// </summary>
    public void SetDecoded(byte[] rgba, byte[]? mipChain)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != Width * Height * 4)
        {
            throw new ArgumentException($"Expected {Width * Height * 4} bytes for {Width}x{Height} RGBA, got {rgba.Length}.", nameof(rgba));
        }
        if (mipChain is not null && mipChain.Length != MipChainBytes(Width, Height))
        {
            throw new ArgumentException($"Expected {MipChainBytes(Width, Height)} bytes of smaller levels for {Width}x{Height}.", nameof(mipChain));
        }
        pixels = rgba;
        MipChain = mipChain;
        Blocks = null;
        Encoded = null;
        EncodedFormat = null;
        Version++;
    }

    /// <summary>Bytes of the levels below a <paramref name="width"/> x <paramref name="height"/> image, down to 1x1.</summary>
    public static long MipChainBytes(int width, int height)
    {
        long total = 0;
        int w = width;
        int h = height;
        while (w > 1 || h > 1)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * 4;
        }
        return total;
    }

    /// <summary>
    /// Wraps an encoded PNG or JPEG file after checking its header; throws <see cref="InvalidDataException"/> for
    /// anything else or for an image larger than 16384 pixels on a side.
    /// </summary>
    public static Texture FromEncoded(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        (string format, int w, int h) = ImageHeader.Read(bytes);
        if (w <= 0 || h <= 0 || w > 16384 || h > 16384)
        {
            throw new InvalidDataException($"Image '{name}' has an unsupported size {w}x{h}.");
        }
        return new Texture(bytes, format, w, h) { Name = name };
    }

    /// <summary>Replaces the pixels with <paramref name="rgba"/> (width × height × 4 bytes).</summary>
    public void SetPixels(byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != Width * Height * 4)
        {
            throw new ArgumentException($"Expected {Width * Height * 4} bytes for {Width}x{Height} RGBA, got {rgba.Length}.", nameof(rgba));
        }
        pixels = rgba;
        MipChain = null;
        Blocks = null;
        Encoded = null;
        EncodedFormat = null;
        Version++;
    }

    /// <summary>Resizes to <paramref name="width"/> × <paramref name="height"/> and sets the pixels (video frames change size).</summary>
    public void Reinitialize(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width}x{height} RGBA pixels.", nameof(rgba));
        }
        Width = width;
        Height = height;
        pixels = rgba;
        MipChain = null;
        Blocks = null;
        Encoded = null;
        EncodedFormat = null;
        Version++;
    }

    /// <summary>The colour of one pixel of a raw texture (origin top-left).</summary>
    public Color GetPixel(int x, int y)
    {
        if (pixels is null)
        {
            throw new InvalidOperationException($"Texture '{Name}' is {(Blocks is null ? "still encoded" : "block-compressed")}; its pixels are decoded by the drawing backend.");
        }
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}x{Height}.");
        }
        int i = ((y * Width) + x) * 4;
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    /// <summary>Sets one pixel of a raw texture.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if (pixels is null)
        {
            throw new InvalidOperationException($"Texture '{Name}' is encoded; replace it with SetPixels first.");
        }
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}x{Height}.");
        }
        int i = ((y * Width) + x) * 4;
        (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = color.ToBytes();
        MipChain = null;
        Version++;
    }

    /// <summary>Fills a raw texture with one colour.</summary>
    public void Fill(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        byte[] px = pixels ?? new byte[Width * Height * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = r;
            px[i + 1] = g;
            px[i + 2] = b;
            px[i + 3] = a;
        }
        pixels = px;
        MipChain = null;
        Blocks = null;
        Encoded = null;
        EncodedFormat = null;
        Version++;
    }
}
