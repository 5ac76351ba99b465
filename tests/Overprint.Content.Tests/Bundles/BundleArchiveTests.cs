/*
 * Tests the zip layer of bundles: what BundleArchiveWriter writes must come back from
 * BundleArchive.Read, and damaged, hostile or oversized archives must be refused with a
 * BundleLoadException. Good archives come from the writer, while ZipFixture builds those that
 * break a rule. The messages are checked as well as the type, since they have to name the bundle
 * and the cause. ArrivingBundleTests takes its bad archives from BadArchives here.
 */
using System.IO.Compression;
using System.Text;
using Overprint.Content.Building;
using Overprint.Content.Bundles;
using Overprint.Content.Tests.Fixtures;
using Xunit;
using static Overprint.Content.Tests.Fixtures.ZipFixture;

namespace Overprint.Content.Tests.Bundles;

public sealed class BundleArchiveTests
{
    [Fact]
    public void WrittenBundleReadsBackWithItsTemplatesAndAssets()
    {
        var wav = new byte[] { 1, 2, 3, 4 };
        var png = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        // The manifest lists the sound first while the dictionary holds the picture first, so
        // nothing may depend on the two orders agreeing. "Extra" shows that a bundle may carry
        // templates besides its root.
        var bytes = BundleArchiveWriter.Write(
            new BundleManifest("Poster", ["audio/chime.wav", "textures/print.png"]),
            new Dictionary<string, byte[]> { ["Poster"] = "{\"name\":\"Poster\"}"u8.ToArray(), ["Extra"] = "{}"u8.ToArray() },
            new Dictionary<string, byte[]> { ["textures/print.png"] = png, ["audio/chime.wav"] = wav });

        var archive = BundleArchive.Read("Poster", bytes);

        Assert.Equal("Poster", archive.Manifest.Root);
        // Sorted because the order of the keys is not part of what is tested.
        Assert.Equal(["Extra", "Poster"], archive.Templates.Keys.Order());
        Assert.Equal("{\"name\":\"Poster\"}", archive.Templates["Poster"]);
        Assert.Equal(png, archive.Assets["textures/print.png"].ToArray());
        Assert.Equal(wav, archive.Assets["audio/chime.wav"].ToArray());
    }

    [Fact]
    public void LargeDeflatedEntryReadsBackHereAndInAnyOtherZipReader()
    {
        // Bigger than several inflate chunks, compressible, and not a whole number of chunks.
        var model = Enumerable.Range(0, 1_000_003).Select(i => (byte)((i / 7) ^ (i % 13))).ToArray();
        var bytes = BundleArchiveWriter.Write(
            new BundleManifest("P", ["models/m.glb"]),
            new Dictionary<string, byte[]> { ["P"] = "{}"u8.ToArray() },
            new Dictionary<string, byte[]> { ["models/m.glb"] = model });

        // Less than half the size proves the entry was really deflated; a stored one would pass
        // the comparison below without testing inflation.
        Assert.True(bytes.Length < model.Length / 2);
        Assert.Equal(model, BundleArchive.Read("P", bytes).Assets["models/m.glb"].ToArray());
        // The .NET zip reader knows nothing of the chunk index, so the entry must also be one
        // ordinary deflate stream.
        using var other = new ZipArchive(new MemoryStream(bytes));
        var copy = new MemoryStream();
        using (var s = other.GetEntry("assets/models/m.glb")!.Open())
        {
            s.CopyTo(copy);
        }

        Assert.Equal(model, copy.ToArray());
        // Pins the order of entries in the file: manifest, templates, then assets.
        Assert.Equal(["bundle.json", "templates/P.json", "assets/models/m.glb"], other.Entries.Select(e => e.FullName));
    }

    [Fact]
    public void ChunkIndexThatLiesNeverYieldsWrongBytes()
    {
        var model = Enumerable.Range(0, 700_000).Select(i => (byte)(i % 97)).ToArray();
        var bytes = BundleArchiveWriter.Write(new BundleManifest("P", ["m.glb"]),
            new Dictionary<string, byte[]> { ["P"] = "{}"u8.ToArray() }, new Dictionary<string, byte[]> { ["m.glb"] = model });

        // Shift the second chunk's recorded start by one byte.
        var id = BitConverter.GetBytes((ushort)0x7070);
        // The last occurrence lies in the central directory, which follows all entry data. That
        // copy is the one the reader goes by; ArrivingBundleTests alters the copy in the local
        // header and expects the load to succeed.
        var at = bytes.AsSpan().LastIndexOf(id);
        // Two bytes of id, two of length and four of content come before this byte.
        bytes[at + 8]++;

        // With a wrong start the read has to fail, not return a model with shifted bytes.
        var e = Assert.Throws<BundleLoadException>(() => BundleArchive.Read("P", bytes));
        Assert.Contains("entry \"assets/m.glb\"", e.Message);
    }

    /// <summary>
    /// Each row holds a label, the archive and a piece of the expected message. ArrivingBundleTests
    /// also runs these rows through BundleReader, so a new row must fail there with the same cause.
    /// </summary>
    public static TheoryData<string, byte[], string> BadArchives()
    {
        var good = Zip(Manifest("P"), Template("P"));
        // Apart from the first three, the rows are complete zips that break one rule each. In the
        // last, 0xC3 opens a two-byte UTF-8 character but 0x28 cannot continue it.
        return new TheoryData<string, byte[], string>
        {
            { "empty download", [], "the download is empty" },
            { "not a zip", "<html>404</html>"u8.ToArray(), "not a zip archive" },
            { "truncated", good[..(good.Length / 2)], "not a zip archive, or a truncated one" },
            { "absolute path", Zip(Manifest("P"), Template("P"), Text("/etc/passwd", "x")), "absolute or climbing path" },
            { "climbing path", Zip(Manifest("P"), Template("P"), Text("assets/../../x", "x")), "absolute or climbing path" },
            { "backslash path", Zip(Manifest("P"), Template("P"), Text("..\\x", "x")), "absolute or climbing path" },
            { "drive path", Zip(Manifest("P"), Template("P"), Text("C:/x", "x")), "absolute or climbing path" },
            { "duplicate entry", Zip(Manifest("P"), Template("P"), Template("P")), "appears twice" },
            { "no manifest", Zip(Template("P")), "has no bundle.json" },
            { "manifest not json", Zip(Text("bundle.json", "{root:"), Template("P")), "bundle.json is not valid JSON" },
            { "manifest wrong version", Zip(Text("bundle.json", "{\"formatVersion\":9,\"root\":\"P\"}"), Template("P")), "formatVersion 9" },
            { "manifest unknown field", Zip(Text("bundle.json", "{\"formatVersion\":1,\"root\":\"P\",\"code\":\"x\"}"), Template("P")), "unknown field \"code\"" },
            { "missing root template", Zip(Manifest("P"), Template("Q")), "root template \"P\" is missing" },
            { "listed asset missing", Zip(Manifest("P", "a.png"), Template("P")), "\"a.png\" is listed in bundle.json but missing" },
            { "unlisted asset", Zip(Manifest("P"), Template("P"), Text("assets/a.png", "x")), "\"a.png\" is not listed" },
            { "unsupported asset", Zip(Manifest("P", "run.exe"), Template("P"), Text("assets/run.exe", "x")), "unsupported type" },
            { "stray entry", Zip(Manifest("P"), Template("P"), Text("readme.txt", "x")), "neither bundle.json, a template nor an asset" },
            { "template not utf8", Zip(Manifest("P"), ("templates/P.json", new byte[] { 0xC3, 0x28 })), "not UTF-8 text" },
        };
    }

    [Theory]
    [MemberData(nameof(BadArchives))]
    public void BadArchiveFailsWithOneLineNamingBundleAndCause(string caseName, byte[] bytes, string cause)
    {
        // Assert.Throws wants the exact type, so a derived or more general exception fails the
        // test.
        var e = Assert.Throws<BundleLoadException>(() => BundleArchive.Read("Poster", bytes));
        Assert.StartsWith("Content bundle \"Poster\" could not be loaded: ", e.Message);
        Assert.Contains(cause, e.Message);
        // The message has to fit on one line, even when it reports a cause such as a JSON error.
        Assert.DoesNotContain('\n', e.Message);
        // The label only identifies the row in the test results; this line makes use of the
        // parameter.
        Assert.NotNull(caseName);
    }

    [Fact]
    public void LimitsOnEntriesAndBytesAreEnforced()
    {
        var limits = new BundleLimits { MaxEntries = 3, MaxEntryBytes = 1000, MaxTotalBytes = 1500, MaxArchiveBytes = 100_000 };
        // Fits the 1000-byte entry limit alone, but two of them make 1800 and pass the total of
        // 1500.
        var big = new byte[900];

        Assert.Contains("4 entries, more than the limit of 3",
            Fail(Zip(Manifest("P", "a.wav", "b.wav"), Template("P"), ("assets/a.wav", [1]), ("assets/b.wav", [2])), limits));
        Assert.Contains("unpacks to 1001 bytes",
            Fail(Zip(Manifest("P", "a.wav"), Template("P"), ("assets/a.wav", new byte[1001])), limits));
        // This archive has four entries, so the entry limit is raised to 10; otherwise that check
        // could fail first and hide the total.
        Assert.Contains("more than the limit of 1500 bytes",
            Fail(Zip(Manifest("P", "a.wav", "b.wav"), Template("P"), ("assets/a.wav", big), ("assets/b.wav", big)), limits with { MaxEntries = 10 }));
        // 101 zero bytes are no zip at all, so this message appears only if the length is checked
        // before the format.
        Assert.Contains("more than the limit of 100",
            Fail(new byte[101], limits with { MaxArchiveBytes = 100 }));
    }

    [Fact]
    public void EntryThatInflatesBeyondItsDeclaredSizeIsRefused()
    {
        // A bomb that declares a harmless size: only counting the inflated bytes catches it.
        var bomb = DeclareSize(Zip(Manifest("P", "a.wav"), Template("P"), ("assets/a.wav", new byte[200_000])), "assets/a.wav", 10);

        var message = Fail(bomb, BundleLimits.Default);

        // Either wording will do, because the wrong size may show up as surplus bytes or as
        // damaged data. What matters is that 200,000 bytes never pass as 10.
        Assert.Matches("unpacks to more than its declared 10 bytes|corrupt", message);
    }

    [Fact]
    public void EntryShorterThanDeclaredIsRefused()
    {
        var zip = Zip(Manifest("P"), Template("P"));

        // The template is only a few bytes long, so 5000 promises far more than the data can give.
        var message = Fail(DeclareSize(zip, "templates/P.json", 5000), BundleLimits.Default);

        Assert.Matches("shorter than its declared size|corrupt", message);
    }

    /// <summary>
    /// Returns the message of the expected failure; an archive that loads without error fails the
    /// test here.
    /// </summary>
    private static string Fail(byte[] bytes, BundleLimits limits) =>
        Assert.Throws<BundleLoadException>(() => BundleArchive.Read("P", bytes, limits)).Message;
}
