using Overprint.Platform.Rendering;
using StbImageSharp;

namespace Overprint.Content.Imaging;

/// <summary>
/// Turns a PNG or JPEG into a texture file with its whole chain of levels block-compressed: BC1 when every pixel
/// is opaque, BC3 otherwise. Done once when content is built, so a load only copies what the GPU reads.
/// </summary>
public static class TextureConverter
{
    /// <summary>The texture file for <paramref name="encoded"/>; throws <see cref="InvalidDataException"/> naming <paramref name="name"/> when it does not decode.</summary>
    public static byte[] Convert(byte[] encoded, string name) => GpuTextureFile.Write(Compress(encoded, name));

    /// <summary>The block-compressed texture of a PNG or JPEG.</summary>
    public static Texture Compress(byte[] encoded, string name)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"image '{name}' could not be decoded ({e.Message})", e);
        }

        if (image.Width > GpuTextureFile.MaxSide || image.Height > GpuTextureFile.MaxSide)
        {
            throw new InvalidDataException($"image '{name}' has an unsupported size {image.Width}x{image.Height}");
        }

        return Compress(image.Data, image.Width, image.Height, name);
    }

    /// <summary>The block-compressed texture of RGBA8 pixels, with every smaller level down to 1x1.</summary>
    public static Texture Compress(byte[] rgba, int width, int height, string name)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        var format = IsOpaque(rgba) ? TextureBlockFormat.Bc1 : TextureBlockFormat.Bc3;
        var chain = TextureDecoder.MipChain(rgba, width, height);
        var levels = Texture.LevelCount(width, height);
        var blocks = new byte[Texture.BlockChainBytes(format, width, height, levels)];
        var source = 0;
        var target = 0;
        for (var level = 0; level < levels; level++)
        {
            var w = Math.Max(1, width >> level);
            var h = Math.Max(1, height >> level);
            var pixels = level == 0 ? rgba.AsMemory() : chain.AsMemory(source, w * h * 4);
            var packed = BlockEncoder.EncodeLevel(pixels, w, h, format);
            packed.CopyTo(blocks, target);
            target += packed.Length;
            source += level == 0 ? 0 : w * h * 4;
        }

        return Texture.FromBlocks(format, width, height, levels, blocks, name);
    }

    private static bool IsOpaque(ReadOnlySpan<byte> rgba)
    {
        for (var i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 255)
            {
                return false;
            }
        }

        return true;
    }
}
