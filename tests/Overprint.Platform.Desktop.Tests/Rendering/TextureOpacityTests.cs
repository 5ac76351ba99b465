using Overprint.Platform.Desktop.Rendering;
using Xunit;
using EngineTexture = Overprint.Platform.Rendering.Texture;
using TextureBlockFormat = Overprint.Platform.Rendering.TextureBlockFormat;

namespace Overprint.Platform.Desktop.Tests.Rendering;

/// <summary>Which textures are opaque enough that parts drawn with them skip the alpha test.</summary>
public sealed class TextureOpacityTests
{
    [Theory]
    // Pixels, the one texel that is lower (-1 for none) and its alpha: in the vector-wide part and in the tail.
    [InlineData(37, -1, 0, true)]
    [InlineData(37, 3, 2, false)]
    [InlineData(37, 35, 2, false)]
    [InlineData(37, 35, 3, true)]
    [InlineData(1, 0, 0, false)]
    [InlineData(1024, 700, 254, true)]
    [InlineData(1024, 1023, 0, false)]
    public void DecodedPixels_AreOpaqueWhenNoTexelIsNearlyClear(int pixels, int low, byte alpha, bool opaque)
    {
        var rgba = Enumerable.Repeat((byte)255, pixels * 4).ToArray();
        if (low >= 0)
        {
            rgba[(low * 4) + 3] = alpha;
        }

        var texture = new EngineTexture(pixels, 1);
        texture.SetPixels(rgba);
        using var textures = new GpuTextures();
        Assert.Equal(opaque, textures.IsOpaque(texture));
    }

    [Fact]
    public void NewPixels_AreLookedAtAgain_BlocksAndStillEncodedPicturesByWhatTheyCanHold()
    {
        using var textures = new GpuTextures();
        var texture = new EngineTexture(2, 2);
        texture.SetPixels(Enumerable.Repeat((byte)255, 16).ToArray());
        Assert.True(textures.IsOpaque(texture));
        var clear = Enumerable.Repeat((byte)255, 16).ToArray();
        clear[15] = 0;
        texture.SetPixels(clear);
        Assert.False(textures.IsOpaque(texture));

        // BC1 goes up as RGB blocks and JPEG has no alpha: never see-through. BC3 carries alpha, and a PNG not yet decoded is not known.
        Assert.True(textures.IsOpaque(EngineTexture.FromBlocks(TextureBlockFormat.Bc1, 4, 4, 1, new byte[8])));
        Assert.False(textures.IsOpaque(EngineTexture.FromBlocks(TextureBlockFormat.Bc3, 4, 4, 1, new byte[16])));
        byte[] pngHeader = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 2, 0, 0, 0, 2, 8, 6, 0, 0, 0];
        Assert.False(textures.IsOpaque(EngineTexture.FromEncoded(pngHeader)));
        byte[] jpegHeader = [0xFF, 0xD8, 0xFF, 0xC0, 0, 17, 8, 0, 2, 0, 2, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        Assert.True(textures.IsOpaque(EngineTexture.FromEncoded(jpegHeader)));
    }
}
