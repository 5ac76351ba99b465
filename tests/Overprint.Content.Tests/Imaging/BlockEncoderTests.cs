/*
 * Encodes generated RGBA pictures to BC1 or BC3 blocks, decodes them again and measures how far
 * the bytes have moved. Picture paints the input from a function of the pixel position, and
 * MaxError gives the worst difference for the flat and edge cases, while noise is judged by its
 * mean and alpha pixel by pixel. The last test goes through TextureConverter instead, to check the
 * format it picks and the sizes of the mip levels it makes.
 */
using Overprint.Content.Imaging;
using Overprint.Platform.Rendering;
using Xunit;

namespace Overprint.Content.Tests.Imaging;

/// <summary>What the block encoder makes, read back through the decoder the viewer falls back on: colours hold within BC1's steps.</summary>
public sealed class BlockEncoderTests
{
    /// <summary>
    /// Each row holds a label for the failure message, the colour at a pixel, and the largest
    /// difference allowed in a colour channel.
    /// </summary>
    public static TheoryData<string, Func<int, int, (byte R, byte G, byte B, byte A)>, int> Pictures() => new()
    {
        // Flat colours off the 5:6:5 grid: a flat area must not shift by a whole step.
        { "flat mid-grey", (_, _) => (128, 128, 128, 255), 2 },
        { "flat awkward colour", (_, _) => (13, 201, 77, 255), 2 },
        { "flat saturated", (_, _) => (255, 0, 36, 255), 2 },
        { "smooth gradient", (x, y) => ((byte)(x * 4), (byte)(y * 4), (byte)(255 - x * 2), 255), 10 },
        { "two-colour edge", (x, _) => x < 21 ? ((byte)200, (byte)30, (byte)40, (byte)255) : ((byte)250, (byte)250, (byte)250, (byte)255), 8 },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Bc1_KeepsEveryPixelWithinItsSteps(string what, Func<int, int, (byte R, byte G, byte B, byte A)> colour, int tolerance)
    {
        // Neither side is a multiple of the four-pixel block, so the blocks at the right and
        // bottom are only partly covered. The gradient's red peaks at 61 * 4 = 244, so it does not
        // wrap.
        const int Width = 62;
        const int Height = 50;
        var rgba = Picture(Width, Height, colour);

        var blocks = BlockEncoder.EncodeLevel(rgba, Width, Height, TextureBlockFormat.Bc1);
        var back = BlockDecoder.DecodeLevel(TextureBlockFormat.Bc1, blocks, Width, Height);

        Assert.True(MaxError(rgba, back, 3) <= tolerance, $"{what}: off by {MaxError(rgba, back, 3)}");
    }

    [Fact]
    public void APhotoLikeNoise_StaysCloseOnAverage()
    {
        // The fixed seed repeats the same noise on each run. Red and green reach at most 63 * 3 +
        // 39 = 228.
        var random = new Random(3);
        var rgba = Picture(64, 64, (x, y) => ((byte)((x * 3 + random.Next(40)) & 255), (byte)((y * 3 + random.Next(40)) & 255), (byte)(128 + random.Next(40)), 255));

        var back = BlockDecoder.DecodeLevel(TextureBlockFormat.Bc1, BlockEncoder.EncodeLevel(rgba, 64, 64, TextureBlockFormat.Bc1), 64, 64);

        // A mean, not a worst case: a BC1 block has at most four colours for its sixteen pixels
        // and cannot follow each noisy one. Alpha bytes count in the mean too.
        var error = 0.0;
        for (var i = 0; i < rgba.Length; i++)
        {
            error += Math.Abs(rgba[i] - back[i]);
        }

        Assert.InRange(error / rgba.Length, 0, 8);
    }

    [Fact]
    public void Bc3_KeepsHardAlphaEdgesExact_AndSoftAlphaWithinAStep()
    {
        // The top four rows switch between alpha 0 and 255, the lower four ramp from 0 to 248. The
        // change falls on a block boundary, so no block mixes the two.
        var rgba = Picture(32, 8, (x, y) => (255, 255, 255, (byte)(y < 4 ? (x % 7 < 3 ? 0 : 255) : x * 8)));

        var back = BlockDecoder.DecodeLevel(TextureBlockFormat.Bc3, BlockEncoder.EncodeLevel(rgba, 32, 8, TextureBlockFormat.Bc3), 32, 8);

        for (var i = 0; i < 32 * 8; i++)
        {
            // The first 32 * 4 pixels are the hard-edged rows and must be exact. For the ramp,
            // integer division gives 255 / 7 = 36, then 18, plus 1 makes 19: half a step of an
            // eight-value alpha scale over the full range.
            var tolerance = i < 32 * 4 ? 0 : 255 / 7 / 2 + 1;
            Assert.True(Math.Abs(rgba[i * 4 + 3] - back[i * 4 + 3]) <= tolerance, $"pixel {i % 32},{i / 32}: alpha {rgba[i * 4 + 3]} came back {back[i * 4 + 3]}");
        }
    }

    [Fact]
    public void TheConverter_PicksBc1ForOpaqueAndBc3WithAlpha_AndMakesEveryLevelOfAnOddSize()
    {
        var opaque = TextureConverter.Compress(Picture(5, 3, (_, _) => (40, 90, 200, 255)), 5, 3, "opaque");
        var clear = TextureConverter.Compress(Picture(5, 3, (x, _) => (40, 90, 200, (byte)(x == 0 ? 0 : 255))), 5, 3, "clear");

        Assert.Equal(TextureBlockFormat.Bc1, opaque.BlockFormat);
        Assert.Equal(TextureBlockFormat.Bc3, clear.BlockFormat);
        // 5x3 (two blocks), 2x1, 1x1 (one block each, however small).
        Assert.Equal(3, opaque.MipLevels);
        // A BC1 block takes 8 bytes and a BC3 block 16, so the same four blocks make 32 and 64
        // bytes.
        Assert.Equal((2 + 1 + 1) * 8, opaque.Blocks!.Value.Length);
        Assert.Equal((2 + 1 + 1) * 16, clear.Blocks!.Value.Length);
        var (pixels, chain) = BlockDecoder.DecodeAll(opaque);
        Assert.Equal(5 * 3 * 4, pixels.Length);
        // The 1x1 level still shows the image's colour.
        Assert.True(MaxError([40, 90, 200, 255], chain![^4..], 3) <= 2, $"last level {string.Join(",", chain[^4..])}");
    }

    private static byte[] Picture(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> colour)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = colour(x, y);
                // Rows run from the top with four bytes a pixel: in a picture 5 wide, pixel (1, 2)
                // starts at (2 * 5 + 1) * 4 = 44.
                var i = (y * width + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, a);
            }
        }

        return rgba;
    }

    /// <summary>
    /// Channels counts from red, so 3 leaves alpha out. The actual array must be at least as long
    /// as the expected one.
    /// </summary>
    private static int MaxError(byte[] expected, byte[] actual, int channels)
    {
        var most = 0;
        for (var i = 0; i < expected.Length; i++)
        {
            if (i % 4 < channels)
            {
                most = Math.Max(most, Math.Abs(expected[i] - actual[i]));
            }
        }

        return most;
    }
}
