/*
 * Tests that bundle images leave BundleReader as decoded pixels with their smaller levels, and
 * that images too large or damaged stop the load. WithPicture swaps the picture in the usual
 * fixture bundle, so each bad image goes through a complete read. TextureDecoder.MipChain is also
 * called directly with small inputs whose averages can be worked out by hand.
 */
using System.Text;
using Overprint.Content.Building;
using Overprint.Content.Bundles;
using Overprint.Content.Imaging;
using Overprint.Content.Tests.Fixtures;
using Overprint.Platform.Rendering;
using Overprint.Platform.Testing;
using Xunit;

namespace Overprint.Content.Tests.Bundles;

public sealed class BundleImageTests
{
    private const string Source = "http://x/arscene_Poster/Poster";

    [Fact]
    public void ImagesComeOutOfTheReaderDecoded_WithTheirSmallerLevels()
    {
        var test = World();
        var bundle = new BundleReader(test.World.Templates, test.World).Read(BundleFixture.Bundle(), Source);
        var root = test.World.Instantiate(bundle.LoadTemplate("Poster")!, null, bundle.Assets);
        var picture = root.FindChild("Controller")!.GetComponent<Spinner>()!.picture!;

        Assert.Null(picture.Encoded);
        // The last pixel of the 8x4 picture, so the decoded data has to reach the far corner.
        Assert.Equal(new Color(10 / 255f, 20 / 255f, 30 / 255f), picture.GetPixel(7, 3));
        // 8x4, 4x2, 2x1, 1x1.
        Assert.Equal(4, picture.MipLevels);
        // MipChain leaves out the full-size level: 8 + 2 + 1 pixels of four bytes make 44.
        Assert.Equal((4 * 2 + 2 + 1) * 4, picture.MipChain!.Length);
        // The last four bytes are the 1x1 level, so the colour has to survive three rounds of
        // averaging.
        Assert.Equal([10, 20, 30, 255], picture.MipChain[^4..]);
    }

    /// <summary>
    /// The picture has 8 x 4 = 32 pixels, one more than 31. Each of the first two rows lowers one
    /// limit and leaves the other at its default, so the message shows which one applied.
    /// </summary>
    public static TheoryData<string, byte[], long, long, string> BadImages() => new()
    {
        { "more pixels than an image may have", BundleFixture.Picture(), 31, BundleLimits.Default.MaxBundlePixels, "image 'textures/print.png' is 8x4 pixels; an image may have at most 31 pixels once decoded" },
        { "more pixels than the bundle may hold", BundleFixture.Picture(), BundleLimits.Default.MaxImagePixels, 31, "its images have 32 pixels together; a bundle's images may have at most 31 once decoded" },
        { "a picture cut off half-way", CutOff(), BundleLimits.Default.MaxImagePixels, BundleLimits.Default.MaxBundlePixels, "image 'textures/print.png'" },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void AnImageTooLargeOrBroken_FailsTheLoadNamingIt(string what, byte[] picture, long imagePixels, long bundlePixels, string message)
    {
        var test = World();
        var limits = BundleLimits.Default with { MaxImagePixels = imagePixels, MaxBundlePixels = bundlePixels };
        var reader = new BundleReader(test.World.Templates, test.World, limits);
        var e = Assert.Throws<InvalidDataException>(() => reader.Read(WithPicture(picture), Source));
        // Puts the row's label and the actual message into the failure text, which a plain
        // Contains would not do.
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{what}: {e.Message}");
        Assert.StartsWith("Content bundle \"Poster\" could not be loaded: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void EachSmallerLevel_AveragesTheFourPixelsAboveIt()
    {
        // Red averages 100 / 4 = 25, green 200 / 4 = 50, blue 40 / 4 = 10, and alpha stays 255.
        byte[] rgba = [0, 0, 0, 255, 100, 0, 0, 255, 0, 200, 0, 255, 0, 0, 40, 255];
        Assert.Equal([25, 50, 10, 255], TextureDecoder.MipChain(rgba, 2, 2));
        // Odd sizes repeat the last row or column; the chain runs down to 1x1.
        Assert.Equal(Texture.MipChainBytes(5, 3), TextureDecoder.MipChain(new byte[5 * 3 * 4], 5, 3).Length);
        // Halving rounds down but not below 1: 5x3 becomes 2x1, then 1x1, so three pixels make 12
        // bytes.
        Assert.Equal((2 * 1 + 1) * 4, Texture.MipChainBytes(5, 3));
    }

    private static byte[] CutOff()
    {
        // Varied pixels compress badly, which keeps the file long enough for the cut to remove
        // image data.
        var r = new Raster(64, 64);
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                r[x, y] = new Rgba32((byte)(x * 37 ^ y * 11), (byte)(x * y), (byte)(y * 53));
            }
        }

        var png = PngEncoder.Encode(r);
        // The start of the file, with signature and size, is intact, so the picture still looks
        // like a PNG and fails only when decoded.
        return png[..(png.Length / 2)];
    }

    /// <summary>
    /// The manifest must list exactly the assets supplied, as a missing or unlisted one would fail
    /// the load before the picture is looked at.
    /// </summary>
    private static byte[] WithPicture(byte[] picture) => BundleArchiveWriter.Write(
        new BundleManifest("Poster", ["models/kit.glb", "textures/print.png"]),
        new Dictionary<string, byte[]> { ["Poster"] = Encoding.UTF8.GetBytes(BundleFixture.Template) },
        new Dictionary<string, byte[]> { ["models/kit.glb"] = BundleFixture.Model(), ["textures/print.png"] = picture });

    /// <summary>
    /// The fixture template uses Spinner, so the type has to be registered before a bundle is read.
    /// </summary>
    private static TestWorld World()
    {
        var test = new TestWorld();
        test.World.Templates.RegisterType(typeof(Spinner));
        return test;
    }
}
