/*
 * Follows texture files from the build into a loaded bundle. The loading tests wrap one 8x4
 * texture file with WithPicture, read it through BundleReader, and check that its blocks come
 * through untouched or that a damaged header is refused with the image named. The build tests call
 * BundleTextures.Convert to see which assets become texture files, and BundleArchiveWriter to see
 * which of those are compressed in the archive. TextureFile and WithPicture keep everything but
 * the picture constant, so a failure points at the picture.
 */
using System.Buffers.Binary;
using System.Text;
using Overprint.Content.Building;
using Overprint.Content.Bundles;
using Overprint.Content.Imaging;
using Overprint.Content.Tests.Fixtures;
using Overprint.Platform.Rendering;
using Overprint.Platform.Testing;
using Xunit;

namespace Overprint.Content.Tests.Bundles;

/// <summary>Bundles whose textures are texture files: read as the GPU takes them, and every header field distrusted.</summary>
public sealed class BundleTextureFileTests
{
    private const string Source = "http://x/arscene_Poster/Poster";

    [Fact]
    public void ATextureFile_ComesOutOfTheReaderAsItsBlocks_WithNothingToDecode()
    {
        var test = World();
        var file = TextureFile();

        var bundle = new BundleReader(test.World.Templates, test.World).Read(WithPicture(file), Source);
        var root = test.World.Instantiate(bundle.LoadTemplate("Poster")!, null, bundle.Assets);
        var spinner = root.FindChild("Controller")!.GetComponent<Spinner>()!;
        var picture = spinner.picture!;

        // No pixels and no encoded image means that nothing was decoded and nothing is left to
        // decode; the blocks are the only payload.
        Assert.Null(picture.Pixels);
        Assert.Null(picture.Encoded);
        Assert.Equal((8, 4, 4, TextureBlockFormat.Bc1), (picture.Width, picture.Height, picture.MipLevels, picture.BlockFormat));
        // Everything after the header must equal the texture's blocks byte for byte, with all four
        // levels in one run.
        Assert.Equal(file[GpuTextureFile.HeaderBytes..], picture.Blocks!.Value.ToArray());
        // A material of the same asset shares the one texture.
        Assert.Same(picture, spinner.materials[0].Texture);
    }

    /// <summary>
    /// Each row holds a name, an edit of the header, a change in file length and a fragment of the
    /// error. The edits show the little-endian layout: version at 4, format at 6, width at 8,
    /// height at 12, level count at 16 and byte count at 20. Level bytes follow from the size: 8x4
    /// in BC1 is two 4x4 blocks of 8 bytes, so one level takes 16 bytes and all four take 40.
    /// Cutting 5 bytes leaves 35 of those 40, and cutting 50 reaches into the header.
    /// </summary>
    public static TheoryData<string, Action<byte[]>, int, string> BadHeaders() => new()
    {
        { "a newer version", f => BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(4), 2), 0, "texture file of version 2" },
        { "an unknown block format", f => BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(6), 2), 0, "unknown block format 2" },
        { "no width", f => BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(8), 0), 0, "unsupported size 0x4" },
        { "a huge height", f => BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(12), 0x7FFF_FFFF), 0, "unsupported size 8x2147483647" },
        { "no levels", f => BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(16), 0), 0, "claims 0 levels; a 8x4 image has 1 to 4" },
        { "more levels than the size has", f => BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(16), 9), 0, "claims 9 levels" },
        { "a byte count the levels do not take", f => BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(20), 8), 0, "declares 8 bytes of levels; 4 levels of 8x4 Bc1 take 40" },
        { "fewer levels than the bytes hold", f => BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(16), 1), 0, "declares 40 bytes of levels; 1 levels of 8x4 Bc1 take 16" },
        { "cut off in its levels", _ => { }, -5, "is cut off: 35 of its 40 bytes of levels are there" },
        { "cut off in its header", _ => { }, -50, "shorter than its header" },
        { "bytes past its last level", _ => { }, 3, "has 3 bytes past its last level" },
    };

    [Theory]
    [MemberData(nameof(BadHeaders))]
    public void ADamagedTextureFile_FailsTheLoadNamingTheImage(string what, Action<byte[]> damage, int lengthChange, string cause)
    {
        var file = TextureFile();
        // Header edits come before the resize, while the file still has its full length and every
        // offset exists.
        damage(file);
        // A negative change cuts bytes from the end, a positive one appends zero bytes, and zero
        // leaves the length alone.
        Array.Resize(ref file, file.Length + lengthChange);
        var test = World();

        var e = Assert.Throws<InvalidDataException>(() => new BundleReader(test.World.Templates, test.World).Read(WithPicture(file), Source));

        Assert.StartsWith("Content bundle \"Poster\" could not be loaded: ", e.Message, StringComparison.Ordinal);
        // The image name and the cause are checked together so that a failing row reports its case
        // and the whole message.
        Assert.True(e.Message.Contains("image 'textures/print.png'", StringComparison.Ordinal) && e.Message.Contains(cause, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void ATextureFileOverThePixelLimit_IsRefusedLikeAnyImage()
    {
        var test = World();
        // An 8x4 image has 32 pixels, so a limit of 31 is the largest that must refuse it.
        var reader = new BundleReader(test.World.Templates, test.World, BundleLimits.Default with { MaxImagePixels = 31 });

        var e = Assert.Throws<InvalidDataException>(() => reader.Read(WithPicture(TextureFile()), Source));

        Assert.Contains("image 'textures/print.png' is 8x4 pixels; an image may have at most 31 pixels once decoded", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheBuild_ConvertsTexturesUnderTheirNames_ButLeavesPagePicturesAndUndecodableFiles()
    {
        var png = BundleFixture.Picture();
        // Five assets cover the outcomes: a plain texture, a page, a picture below that page's
        // folder, a file with just the start of a PNG signature, and a sound.
        var (assets, notes) = BundleTextures.Convert("Poster", new Dictionary<string, byte[]>
        {
            ["textures/print.png"] = png,
            ["guide/index.html"] = Encoding.UTF8.GetBytes("<img src=\"map.png\">"),
            ["guide/pictures/map.png"] = png,
            ["textures/broken.png"] = [0x89, 0x50, 0x4E, 0x47, 1, 2, 3],
            ["audio/hum.wav"] = [1, 2, 3],
        });

        // The converted file keeps its .png key, so templates that name the asset need no change;
        // only its bytes tell that it is a texture file.
        Assert.True(GpuTextureFile.IsMatch(assets["textures/print.png"]));
        // This picture lies below the folder of index.html, whose markup loads it as an image, so
        // it must stay a PNG.
        Assert.Equal(png, assets["guide/pictures/map.png"]);
        Assert.Equal([0x89, 0x50, 0x4E, 0x47, 1, 2, 3], assets["textures/broken.png"]);
        Assert.Equal([1, 2, 3], assets["audio/hum.wav"]);
        // Only the undecodable image earns a note. It passes through unchanged instead of failing
        // the build; the page picture and the sound are left alone silently.
        var note = Assert.Single(notes);
        Assert.StartsWith("bundle \"Poster\": image 'textures/broken.png' could not be decoded", note, StringComparison.Ordinal);

    }

    [Fact]
    public void ATextureFileOfAPhoto_IsStoredSoItsLoadIsACopy_WhileAFlatOneIsDeflated()
    {
        // The fixed seed makes the same noise on every run. Noise leaves deflate next to nothing
        // to gain, while the flat picture below turns into repeating blocks.
        var random = new Random(5);
        var photo = new Raster(64, 64);
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                photo[x, y] = new Rgba32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
            }
        }

        var flat = new Raster(64, 64);
        flat.Fill(new Rgba32(90, 160, 30));
        var (assets, _) = BundleTextures.Convert("Poster", new Dictionary<string, byte[]> { ["photo.png"] = PngEncoder.Encode(photo), ["flat.png"] = PngEncoder.Encode(flat) });

        var zip = BundleArchiveWriter.Write(new BundleManifest("Poster", ["flat.png", "photo.png"]), new Dictionary<string, byte[]>(), assets);

        using var archive = new System.IO.Compression.ZipArchive(new MemoryStream(zip));
        var stored = archive.GetEntry("assets/photo.png")!;
        var deflated = archive.GetEntry("assets/flat.png")!;
        // Equal lengths mean the entry was stored without compression.
        Assert.Equal(stored.Length, stored.CompressedLength);
        // The flat picture must shrink to a quarter or less; the lower bound of 1 rules out an
        // empty entry.
        Assert.InRange(deflated.CompressedLength, 1, deflated.Length / 4);
    }

    // An 8x4 flat picture as the build makes it: BC1, 8x4 / 4x2 / 2x1 / 1x1, 16 + 8 + 8 + 8 bytes.
    private static byte[] TextureFile() => TextureConverter.Convert(BundleFixture.Picture(), "textures/print.png");

    /// <summary>
    /// The archive gets the shared template and model, so the picture bytes are the only thing that
    /// differs between tests.
    /// </summary>
    private static byte[] WithPicture(byte[] picture) => BundleArchiveWriter.Write(
        new BundleManifest("Poster", ["models/kit.glb", "textures/print.png"]),
        new Dictionary<string, byte[]> { ["Poster"] = Encoding.UTF8.GetBytes(BundleFixture.Template) },
        new Dictionary<string, byte[]> { ["models/kit.glb"] = BundleFixture.Model(), ["textures/print.png"] = picture });

    private static TestWorld World()
    {
        // No BundleReader.Register here: these tests download nothing and hand the world straight
        // to the reader they construct.
        var test = new TestWorld();
        test.World.Templates.RegisterType(typeof(Spinner));
        return test;
    }
}
