/*
 * Runs BundleReader over an ArrivingBody that is still being filled and holds the outcome against
 * a read of the finished array. ReadArriving drives this: the reader works in its own task while
 * the test thread copies pieces into a shared buffer and announces each one. Bad bundles must fail
 * with an identical message, and good ones must give the same content even when local zip headers
 * disagree with the directory. LocalHeaderOf and StoredBundle help to damage chosen bytes.
 */
using System.Buffers.Binary;
using System.Text;
using Overprint.Content.Building;
using Overprint.Content.Bundles;
using Overprint.Content.Tests.Fixtures;
using Overprint.Platform.Rendering;
using Overprint.Platform.Testing;
using Overprint.Platform.Web;
using Xunit;
using static Overprint.Content.Tests.Fixtures.ZipFixture;

namespace Overprint.Content.Tests.Bundles;

/// <summary>A bundle read while it arrives must end exactly as one read whole: same bundle, same failures.</summary>
public sealed class ArrivingBundleTests
{
    private const string Source = "http://127.0.0.1/arscene_Poster/Poster";

    public static TheoryData<string, byte[], string> BadBundles()
    {
        var data = new TheoryData<string, byte[], string>();
        // Reuses the rows of BundleArchiveTests, so a bad archive added there is also tested while
        // arriving.
        foreach (var row in BundleArchiveTests.BadArchives())
        {
            data.Add((string)row[0], (byte[])row[1], (string)row[2]);
        }

        data.Add("bomb", DeclareSize(Zip(Manifest("P", "a.wav"), Template("P"), ("assets/a.wav", new byte[200_000])), "assets/a.wav", 10), "entry \"assets/a.wav\"");
        data.Add("short entry", DeclareSize(Zip(Manifest("P"), Template("P")), "templates/P.json", 5000), "entry \"templates/P.json\"");
        // A zip ends with a record of at least 22 bytes, so losing the last 30 destroys or damages
        // it.
        data.Add("cut off", BundleFixture.Bundle()[..^30], "not a zip archive, or a truncated one");
        data.Add("unknown component", BundleFixture.Bundle("""{ "name": "Poster", "components": [ { "type": "Nope" } ] }"""), "Nope");
        // The asset is listed and unpacks properly; only its 5000 x characters fail as a model, so
        // this error comes from the import and not from the archive.
        data.Add("broken model", BundleArchiveWriter.Write(new BundleManifest("Poster", ["m.glb"]),
            new Dictionary<string, byte[]> { ["Poster"] = """{ "name": "Poster", "components": [ { "type": "MeshRenderer", "fields": { "mesh": { "asset": "m.glb#Box" } } } ] }"""u8.ToArray() },
            new Dictionary<string, byte[]> { ["m.glb"] = Encoding.UTF8.GetBytes(new string('x', 5000)) }), "not a readable glTF binary model");
        var stored = StoredBundle(out var picture);
        // Flips one bit in the last data byte. A local header has 30 fixed bytes, then the 12-byte
        // name, so the data starts at 42 and ends at 42 + picture.Length - 1. This holds only
        // while the entry is stored uncompressed and has no extra field.
        stored[LocalHeaderOf(stored, "assets/p.png") + 30 + "assets/p.png".Length + picture.Length - 1] ^= 1;
        data.Add("corrupt stored entry", stored, "entry \"assets/p.png\": its checksum does not match");
        return data;
    }

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void BadBundleFailsWithTheSameLineAsWhenReadWhole(string caseName, byte[] bytes, string cause)
    {
        var reader = Reader();
        var whole = Assert.Throws<InvalidDataException>(() => reader.Read(bytes, Source));
        var arriving = Assert.Throws<InvalidDataException>(() => ReadArriving(reader, bytes));
        // Compares the complete message, so both ways of reading must also meet the same problem
        // first.
        Assert.Equal(whole.Message, arriving.Message);
        Assert.Contains(cause, arriving.Message);
        Assert.NotNull(caseName);
    }

    [Fact]
    public void LimitsHoldWhileArriving()
    {
        // The first archive has four entries (manifest, template, two sounds) against a limit of
        // 3. The second has exactly three, so it passes that check and fails on its 1001-byte
        // entry.
        var reader = Reader(new BundleLimits { MaxEntries = 3, MaxEntryBytes = 1000, MaxTotalBytes = 1500 });
        var tooMany = Zip(Manifest("P", "a.wav", "b.wav"), Template("P"), ("assets/a.wav", [1]), ("assets/b.wav", [2]));
        var tooBig = Zip(Manifest("P", "a.wav"), Template("P"), ("assets/a.wav", new byte[1001]));

        Assert.Contains("4 entries, more than the limit of 3", Assert.Throws<InvalidDataException>(() => ReadArriving(reader, tooMany)).Message);
        Assert.Contains("unpacks to 1001 bytes", Assert.Throws<InvalidDataException>(() => ReadArriving(reader, tooBig)).Message);
    }

    public static TheoryData<string> LocalHeaderLies() => ["chunk index", "checksum", "name", "compressed size", "stored checksum"];

    [Theory]
    [MemberData(nameof(LocalHeaderLies))]
    public void LocalHeadersThatDisagreeWithTheDirectoryAreNotTrusted(string lie)
    {
        // Must be long enough to be split into chunks, or there would be no second chunk start to
        // falsify.
        var model = Enumerable.Range(0, 700_000).Select(i => (byte)(i % 97)).ToArray();
        var bytes = BundleArchiveWriter.Write(new BundleManifest("P", ["m.wav"]),
            new Dictionary<string, byte[]> { ["P"] = "{\"name\":\"P\"}"u8.ToArray() }, new Dictionary<string, byte[]> { ["m.wav"] = model });
        var local = LocalHeaderOf(bytes, "assets/m.wav");
        // Needs its own bundle, because the model above is deflated and this case is about an
        // entry stored as is. Offset 14 of a local header holds the CRC-32.
        if (lie == "stored checksum")
        {
            var stored = StoredBundle(out var picture);
            stored[LocalHeaderOf(stored, "assets/p.png") + 14]++;
            Assert.Equal(picture, (byte[])ReadArriving(Reader(), stored)!.Assets.Load("p.png", typeof(byte[]))!);
            return;
        }

        switch (lie)
        {
            case "chunk index":
                // The extra field follows the name. Skipping its 4-byte id and length and the
                // first 4 bytes of its content reaches the second chunk's recorded start.
                bytes[local + 30 + "assets/m.wav".Length + 8]++;
                break;
            case "checksum":
                bytes[local + 14]++;
                break;
            case "name":
                // Turns the leading "a" of "assets/m.wav" into "b".
                bytes[local + 30]++;
                break;
            default:
                // The "compressed size" case: offset 18 of a local header holds that field.
                bytes[local + 18]++;
                break;
        }

        var bundle = ReadArriving(Reader(), bytes)!;

        Assert.Equal(model, (byte[])bundle.Assets.Load("m.wav", typeof(byte[]))!);
    }

    [Fact]
    public void GoodBundleReadsAsWhenReadWholeWithItsModelImported()
    {
        var test = new TestWorld();
        // Must happen before the read, since a template that names an unknown component type fails
        // to load.
        test.World.Templates.RegisterType(typeof(Spinner));
        var reader = new BundleReader(test.World.Templates, test.World);

        var bundle = ReadArriving(reader, BundleFixture.Bundle())!;
        var root = test.World.Instantiate(bundle.LoadTemplate("Poster")!, null, bundle.Assets);

        Assert.Equal(["Poster"], bundle.TemplateNames);
        Assert.Equal(24, root.FindChild("Model")!.GetComponent<MeshRenderer>()!.mesh!.Vertices.Length);
        var picture = root.FindChild("Controller")!.GetComponent<Spinner>()!.picture!;
        Assert.Equal((8, 4), (picture.Width, picture.Height));
    }

    [Fact]
    public void DownloadThatEndsShortGivesNoBundle()
    {
        var bytes = BundleFixture.Bundle();
        // The buffer has the full length but the body ends half-way, which yields null. The "cut
        // off" row differs: there the shortened array arrives completely, so it counts as a bad
        // archive and throws.
        Assert.Null(ReadArriving(Reader(), bytes, bytes.Length / 2));
    }

    private static BundleReader Reader(BundleLimits? limits = null)
    {
        var test = new TestWorld();
        test.World.Templates.RegisterType(typeof(Spinner));
        return new BundleReader(test.World.Templates, test.World, limits);
    }

    // Hands the bytes over in uneven pieces from this thread while the reader runs on its own, as a download does.
    private static ContentBundle? ReadArriving(BundleReader reader, byte[] bytes, int stopAt = -1)
    {
        var buffer = new byte[bytes.Length];
        var body = new ArrivingBody(buffer);
        // LongRunning asks for a thread outside the pool, so a reader waiting for bytes does not
        // hold up a pool thread.
        var reading = Task.Factory.StartNew(() => reader.Read(body, Source), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        // A negative stopAt means that everything is delivered.
        var end = stopAt < 0 ? bytes.Length : stopAt;
        var at = 0;
        var step = 1;
        while (at < end)
        {
            var n = Math.Min(step, end - at);
            bytes.AsSpan(at, n).CopyTo(buffer.AsSpan(at));
            at += n;
            // Must come after the copy: it tells the reader that the bytes before this position
            // are there to be read.
            body.Advance(at);
            // Gives 1, 8, 57, 400, 2801, 19608, 6215 and so on. The added 1 keeps the step from
            // reaching zero, so the loop always moves on.
            step = (step * 7 % 65_521) + 1;
        }

        body.End();
        // Rethrows the reader's own exception instead of an AggregateException, which
        // Assert.Throws relies on.
        return reading.GetAwaiter().GetResult();
    }

    private static byte[] StoredBundle(out byte[] picture)
    {
        picture = BundleFixture.Picture();
        return BundleArchiveWriter.Write(new BundleManifest("P", ["p.png"]),
            new Dictionary<string, byte[]> { ["P"] = "{\"name\":\"P\"}"u8.ToArray() }, new Dictionary<string, byte[]> { ["p.png"] = picture });
    }

    /// <summary>
    /// Finds the first local header signature with the name 30 bytes after it. Directory records
    /// carry another signature, so they don't match. The name is compared as a prefix only:
    /// "assets/p.png" would also match a longer name that begins so.
    /// </summary>
    private static int LocalHeaderOf(byte[] zip, string name)
    {
        var encoded = Encoding.UTF8.GetBytes(name);
        for (var i = 0; i + 30 < zip.Length; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i)) == 0x04034b50 && zip.AsSpan(i + 30, encoded.Length).SequenceEqual(encoded))
            {
                return i;
            }
        }

        throw new InvalidOperationException($"no local header for {name}");
    }
}
