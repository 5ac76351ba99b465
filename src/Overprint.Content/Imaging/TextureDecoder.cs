using Overprint.Platform.Rendering;
using StbImageSharp;

namespace Overprint.Content.Imaging;

/// <summary>
/// Decodes an encoded texture into RGBA pixels with its smaller levels, on whatever thread calls it (the bundle
/// reader's), so that drawing only has to upload.
/// </summary>
public static class TextureDecoder
{
    /// <summary>Decodes <paramref name="texture"/> in place; throws <see cref="InvalidDataException"/> when its bytes are not a whole image of the size its header gives.</summary>
    public static void Decode(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.Encoded is not { } bytes)
        {
            return;
        }

        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"image '{texture.Name}' could not be decoded ({e.Message})", e);
        }

        if (image.Width != texture.Width || image.Height != texture.Height || image.Data.Length != texture.Width * texture.Height * 4)
        {
            throw new InvalidDataException($"image '{texture.Name}' decodes to {image.Width}x{image.Height}, not the {texture.Width}x{texture.Height} its header gives");
        }

        texture.SetDecoded(image.Data, MipChain(image.Data, image.Width, image.Height));
    }

    /// <summary>The levels below an RGBA image down to 1x1, each a 2x2 box average of the one above.</summary>
    public static byte[] MipChain(byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        var chain = new byte[Texture.MipChainBytes(width, height)];
        ReadOnlySpan<byte> source = rgba;
        var w = width;
        var h = height;
        var offset = 0;
        while (w > 1 || h > 1)
        {
            var nw = Math.Max(1, w / 2);
            var nh = Math.Max(1, h / 2);
            var target = chain.AsSpan(offset, nw * nh * 4);
            for (var y = 0; y < nh; y++)
            {
                var y0 = Math.Min(2 * y, h - 1) * w;
                var y1 = Math.Min(2 * y + 1, h - 1) * w;
                for (var x = 0; x < nw; x++)
                {
                    var x0 = Math.Min(2 * x, w - 1);
                    var x1 = Math.Min(2 * x + 1, w - 1);
                    var t = (y * nw + x) * 4;
                    for (var c = 0; c < 4; c++)
                    {
                        var sum = source[(y0 + x0) * 4 + c] + source[(y0 + x1) * 4 + c] + source[(y1 + x0) * 4 + c] + source[(y1 + x1) * 4 + c];
                        target[t + c] = (byte)((sum + 2) >> 2);
                    }
                }
            }

            source = target;
            offset += target.Length;
            w = nw;
            h = nh;
        }

        return chain;
    }
}
