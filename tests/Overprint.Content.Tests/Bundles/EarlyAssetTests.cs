/*
 * Reads the same bundle bytes twice, once whole and once while they are still arriving, and
 * demands the same result both ways. Bundle builds an archive with a picture, a sound and a model
 * that carries its own image; ReadArriving feeds it piece by piece to a reader on another thread.
 * For good bundles Placed instantiates each result in its own world and the assets are compared.
 * For bad ones the two error messages must match exactly.
 */
using System.Numerics;
using System.Text;
using Overprint.Content.Audio;
using Overprint.Content.Building;
using Overprint.Content.Bundles;
using Overprint.Content.Imaging;
using Overprint.Content.Models;
using Overprint.Content.Tests.Fixtures;
using Overprint.Platform.Media;
using Overprint.Platform.Rendering;
using Overprint.Platform.Testing;
using Overprint.Platform.Web;
using Xunit;

namespace Overprint.Content.Tests.Bundles;

/// <summary>
/// Sounds, pictures and models' images made while the bundle still arrives must be what a whole read makes, and fail
/// or stay within the limits as it does.
/// </summary>
public sealed class EarlyAssetTests
{
    private const string Source = "http://127.0.0.1/arscene_Poster/Poster";

    private const string Template =
        """
        { "name": "Poster", "children": [
          { "name": "Model", "model": "models/kit.glb" },
          { "name": "Controller", "components": [ { "type": "Spinner", "fields": { "picture": { "asset": "textures/print.png" } } } ] },
          { "name": "Sound", "components": [ { "type": "AudioSource", "fields": { "clip": { "asset": "audio/hum.wav" } } } ] } ] }
        """;

    /// <summary>
    /// With false the images stay PNGs; with true they go through BundleTextures.Convert first, so
    /// both forms of image are compared.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABundleReadWhileArriving_GivesTheAssetsOfAWholeRead(bool textureFiles)
    {
        // 22050 samples at 22050 Hz make exactly one second of sound, the length asserted at the
        // end.
        var bytes = Bundle(Photo(24, 16), WavEncoder.Encode(Enumerable.Range(0, 22050).Select(i => MathF.Sin(i * 0.1f)).ToArray(), 22050), textureFiles);

        var whole = Placed(test => Reader(test).Read(bytes, Source));
        var arriving = Placed(test => ReadArriving(Reader(test), bytes)!);

        foreach (var placed in new[] { whole, arriving })
        {
            // Guards the comparisons below: if both reads left an image without pixels and blocks,
            // null would equal null and prove nothing.
            Assert.NotNull(placed.Picture.Pixels ?? placed.Picture.Blocks);
            Assert.NotNull(placed.ModelImage.Pixels ?? placed.ModelImage.Blocks);
        }

        Assert.Equal(whole.Picture.Pixels, arriving.Picture.Pixels);
        Assert.Equal(whole.Picture.MipChain, arriving.Picture.MipChain);
        Assert.Equal(whole.Picture.Blocks?.ToArray(), arriving.Picture.Blocks?.ToArray());
        Assert.Equal(whole.ModelImage.Pixels, arriving.ModelImage.Pixels);
        Assert.Equal(whole.ModelImage.MipChain, arriving.ModelImage.MipChain);
        Assert.Equal(whole.ModelImage.Blocks?.ToArray(), arriving.ModelImage.Blocks?.ToArray());
        Assert.Equal(1f, arriving.Sound.Length);
        Assert.Equal(whole.Sound.Encoded.ToArray(), arriving.Sound.Encoded.ToArray());
    }

    public static TheoryData<string, byte[], BundleLimits, string> BadAssets()
    {
        var wav = WavEncoder.Encode(new float[100], 22050);
        var picture = Photo(24, 16);
        // The limits follow from the sizes. The 24x16 picture has 384 pixels, so 383 refuses it
        // alone. The model's 4x4 image adds 16, which makes 400 together: a bundle limit of 390 is
        // exceeded although each image would fit by itself.
        return new()
        {
            { "a picture cut off", Bundle(picture[..(picture.Length / 2)], wav, false), BundleLimits.Default, "image 'textures/print.png'" },
            { "a sound that is no WAV", Bundle(picture, Encoding.ASCII.GetBytes(new string('w', 300)), false), BundleLimits.Default, "audio/hum.wav" },
            { "a picture over the image limit", Bundle(picture, wav, false), BundleLimits.Default with { MaxImagePixels = 383 }, "image 'textures/print.png' is 24x16 pixels" },
            { "pictures over the bundle's limit", Bundle(picture, wav, false), BundleLimits.Default with { MaxBundlePixels = 390 }, "its images have 400 pixels together" },
        };
    }

    [Theory]
    [MemberData(nameof(BadAssets))]
    public void ABadAssetFailsWhileArriving_WithTheLineOfAWholeRead(string what, byte[] bytes, BundleLimits limits, string cause)
    {
        var test = new TestWorld();
        // One reader serves both reads, so the first failure must leave nothing behind that
        // changes the second.
        var reader = Reader(test, limits);

        var whole = Assert.Throws<InvalidDataException>(() => reader.Read(bytes, Source));
        var arriving = Assert.Throws<InvalidDataException>(() => ReadArriving(reader, bytes));

        // Equality is the point of the test: whoever loads a bad bundle sees the same line whether
        // or not it was read early.
        Assert.Equal(whole.Message, arriving.Message);
        Assert.True(arriving.Message.Contains(cause, StringComparison.Ordinal), $"{what}: {arriving.Message}");
    }

    /// <summary>
    /// Gives each read a world of its own, so the two results cannot share assets. The callback
    /// must run before Instantiate, because it registers Spinner through Reader as well as
    /// producing the bundle.
    /// </summary>
    private static (Texture Picture, Texture ModelImage, AudioClip Sound) Placed(Func<TestWorld, ContentBundle> read)
    {
        var test = new TestWorld();
        var bundle = read(test);
        var root = test.World.Instantiate(bundle.LoadTemplate("Poster")!, null, bundle.Assets);
        var picture = root.FindChild("Controller")!.GetComponent<Spinner>()!.picture!;
        // Single holds because the model has one node with a mesh; its material carries the
        // embedded image.
        var model = root.GetComponentsInChildren<MeshRenderer>().Single().materials[0].Texture!;
        var sound = root.FindChild("Sound")!.GetComponent<AudioSource>()!.clip!;
        return (picture, model, sound);
    }

    // A picture, a sound, and a model with an image of its own (4x4) inside.
    private static byte[] Bundle(byte[] picture, byte[] sound, bool textureFiles)
    {
        var model = GlbWriter.Write(new ModelDescription(
            [new ModelNode("Box") { Mesh = ModelMesh.Box(Vector3.One), Material = new ModelMaterial("Paint", Vector4.One, Photo(4, 4)) }], []));
        var assets = new Dictionary<string, byte[]> { ["models/kit.glb"] = model, ["textures/print.png"] = picture, ["audio/hum.wav"] = sound };
        // The manifest is built from the original keys even when the assets are converted, which
        // works because conversion keeps the names.
        return BundleArchiveWriter.Write(new BundleManifest("Poster", [.. assets.Keys.Order(StringComparer.Ordinal)]),
            new Dictionary<string, byte[]> { ["Poster"] = Encoding.UTF8.GetBytes(Template) },
            textureFiles ? BundleTextures.Convert("Poster", assets).Assets : assets);
    }

    private static byte[] Photo(int width, int height)
    {
        var r = new Raster(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // The channels form gradients that differ per axis, so swapped or shifted pixels
                // would show. The product can pass 255 and wraps in the cast: at x 23, y 15 it is
                // 345, stored as 89.
                r[x, y] = new Rgba32((byte)(x * 10), (byte)(y * 15), (byte)(x * y));
            }
        }

        return PngEncoder.Encode(r);
    }

    private static BundleReader Reader(TestWorld test, BundleLimits? limits = null)
    {
        // Each TestWorld has its own templates, so the type is registered anew for every world;
        // call this once per world.
        test.World.Templates.RegisterType(typeof(Spinner));
        return new BundleReader(test.World.Templates, test.World, limits);
    }

    // The bytes handed over in small pieces from this thread while the reader follows them on its own.
    private static ContentBundle? ReadArriving(BundleReader reader, byte[] bytes)
    {
        var buffer = new byte[bytes.Length];
        var body = new ArrivingBody(buffer);
        // LongRunning asks for a dedicated thread, since the reader may spend its time waiting for
        // bytes.
        var reading = Task.Factory.StartNew(() => reader.Read(body, Source), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        // The last piece is shorter: a body of 2500 bytes is announced as 997, 1994 and then 2500.
        for (var at = 0; at < bytes.Length; at += 997)
        {
            var n = Math.Min(997, bytes.Length - at);
            // The copy must come before Advance, which tells the reader that the bytes up to that
            // position are there to be read.
            bytes.AsSpan(at, n).CopyTo(buffer.AsSpan(at));
            body.Advance(at + n);
        }

        // Marks the body as complete. The pieces are handed over to the end even if the reader has
        // already failed; its exception surfaces on the next line.
        body.End();
        // GetResult rethrows the reader's own exception, where Wait or Result would wrap it in an
        // AggregateException and break the Assert.Throws above.
        return reading.GetAwaiter().GetResult();
    }
}
