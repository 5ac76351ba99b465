/*
 * Hand-builds images, JSON entries, models and archives whose headers disagree with their
 * contents, and checks that each is refused with a message stating the numbers. The tests enter at
 * different depths: ImageIntegrity, GltfImporter and BundleArchive are called directly, and one
 * test goes through BundleReader to show that the image check is part of a load. The helpers at
 * the end write the PNG, JPEG and zip64 structures byte by byte, because an ordinary encoder would
 * not produce the mismatches.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Overprint.Content.Building;
using Overprint.Content.Bundles;
using Overprint.Content.Imaging;
using Overprint.Content.Models;
using Overprint.Content.Tests.Fixtures;
using Overprint.Platform.Testing;
using Xunit;
using static Overprint.Content.Tests.Fixtures.ZipFixture;

namespace Overprint.Content.Tests.Bundles;

/// <summary>Crafted files that claim more than they hold: each fails its load by name instead of passing for content.</summary>
public sealed class HostileContentTests
{
    /// <summary>
    /// Each row holds a name, the image bytes and a fragment of the error, or null where the image
    /// must pass.
    /// </summary>
    public static TheoryData<string, byte[], string?> Images()
    {
        var good = PngEncoder.Encode(Noise(40, 30));
        // Finds the chunk's type field, so the cut 20 bytes later keeps the 4 type bytes and just
        // 16 bytes of data, fewer than the chunk's length promises.
        var idat = good.AsSpan().IndexOf("IDAT"u8);
        // A 16384x16384 RGBA image unpacks to 16384 rows of 65537 bytes, one filter byte and four
        // per pixel, which gives the 1073758208 in the message. Dropping the last 12 bytes removes
        // exactly the IEND chunk: length, type and checksum of 4 bytes each, with no data.
        return new TheoryData<string, byte[], string?>
        {
            { "whole png", good, null },
            { "huge header, little data", Png(16384, 16384, new byte[100]), "is damaged: its pixel data ends after 100 of 1073758208 bytes" },
            { "cut inside the pixel data", good[..(idat + 20)], "is cut off (a PNG chunk runs past the end of the file)" },
            { "cut before IEND", good[..^12], "is cut off (its PNG chunks end without an IEND)" },
            { "jpeg with an end", Jpeg(withEnd: true), null },
            { "jpeg cut off", Jpeg(withEnd: false), "is cut off (its JPEG data has no end marker)" },
        };
    }

    [Theory]
    [MemberData(nameof(Images))]
    public void An_image_that_holds_less_than_its_header_promises_is_refused(string caseName, byte[] image, string? problem)
    {
        var verify = () => ImageIntegrity.Verify(image, "print.png");
        // For the sound images the test is simply that the call returns without throwing.
        if (problem is null)
        {
            verify();
            return;
        }

        var e = Assert.Throws<InvalidDataException>(verify);
        Assert.True(e.Message.Contains(problem, StringComparison.Ordinal), $"{caseName}: {e.Message}");
    }

    [Fact]
    public void A_bundle_with_a_cut_off_image_fails_its_load_naming_the_image()
    {
        var template = """{ "name": "Poster", "components": [ { "type": "MeshRenderer", "fields": { "materials": [ { "asset": "cut.png" } ] } } ] }""";
        var bytes = BundleArchiveWriter.Write(
            new BundleManifest("Poster", ["cut.png"]),
            new Dictionary<string, byte[]> { ["Poster"] = Encoding.UTF8.GetBytes(template) },
            new Dictionary<string, byte[]> { ["cut.png"] = Png(16384, 16384, new byte[100]) });
        var test = new TestWorld();

        // The image is reached through a material, yet its damage must already fail Read; no
        // template is loaded or instantiated.
        var e = Assert.Throws<InvalidDataException>(() => new BundleReader(test.World.Templates).Read(bytes, "http://x/arscene_Poster/Poster"));

        Assert.Contains("image 'cut.png' is damaged", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_json_entry_over_the_limit_is_refused_before_it_is_parsed()
    {
        // Nine characters before the filling and two after it, around 5 x 1024 x 1024, give the
        // 5242891 bytes in the message. The JSON itself is valid, so only its size can be refused.
        var big = "{\"name\":\"" + new string('x', 5 * 1024 * 1024) + "\"}";
        var bytes = Zip(Manifest("P"), Template("P", big));

        // Called below the reader, the archive throws BundleLoadException. Assert.Throws matches
        // the exact type, so this differs from the InvalidDataException expected of BundleReader.
        var e = Assert.Throws<BundleLoadException>(() => BundleArchive.Read("P", bytes));

        Assert.Contains("entry \"templates/P.json\" unpacks to 5242891 bytes, more than the limit of 4194304 for a JSON entry", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A VEC3 of floats takes 12 bytes, so the 36-byte view holds 3 items and a count of 4 would
    /// need 48. The huge count is refused by the item limit, and the message then speaks of that
    /// limit and not of the view.
    /// </summary>
    [Theory]
    [InlineData(4, "accessor 0 (4 items) does not fit its buffer view of 36 bytes")]
    [InlineData(2_000_000_000, "accessor 0 claims 2000000000 items, more than the limit of 8000000")]
    public void A_glb_accessor_that_does_not_fit_its_buffer_view_is_refused(int count, string problem)
    {
        var accessor = $$"""{"bufferView": 0, "componentType": 5126, "count": {{count}}, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 0]}""";
        var glb = HandmadeGlb.Build(HandmadeGlb.OneMesh("""{"attributes": {"POSITION": 0}}""", accessor, """{"buffer": 0, "byteLength": 36}""", 36), HandmadeGlb.Triangle());

        var e = Assert.Throws<InvalidDataException>(() => GltfImporter.Import(glb, "lie.glb"));

        Assert.Equal("'lie.glb': " + problem, e.Message);
    }

    [Fact]
    public void A_zip64_entry_count_is_read_and_held_to_the_limit()
    {
        // 70000 does not fit the 16-bit count of the classic end record, so it can only be learnt
        // from the zip64 record. The archive really holds two entries.
        var bytes = AsZip64(Zip(Manifest("P"), Template("P")), declaredEntries: 70_000);

        var e = Assert.Throws<BundleLoadException>(() => BundleArchive.Read("P", bytes));

        Assert.Contains("it has 70000 entries, more than the limit of 2000", e.Message, StringComparison.Ordinal);
    }

    // A zip64 end record and its locator put before the classic end record, whose count then reads 0xFFFF.
    private static byte[] AsZip64(byte[] zip, long declaredEntries)
    {
        // The classic end record is 22 bytes long when it has no comment, which this relies on to
        // find its start.
        var end = zip.Length - 22;
        var directorySize = BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(end + 12));
        var directoryOffset = BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(end + 16));
        var record = new byte[56];
        BinaryPrimitives.WriteUInt32LittleEndian(record, 0x06064B50);
        // The size field leaves out the signature and itself: 56 - 12 = 44.
        BinaryPrimitives.WriteUInt64LittleEndian(record.AsSpan(4), 44);
        BinaryPrimitives.WriteUInt16LittleEndian(record.AsSpan(12), 45);
        BinaryPrimitives.WriteUInt16LittleEndian(record.AsSpan(14), 45);
        // The count appears twice, for this disk and in total; both get the same claim.
        BinaryPrimitives.WriteUInt64LittleEndian(record.AsSpan(24), (ulong)declaredEntries);
        BinaryPrimitives.WriteUInt64LittleEndian(record.AsSpan(32), (ulong)declaredEntries);
        BinaryPrimitives.WriteUInt64LittleEndian(record.AsSpan(40), directorySize);
        BinaryPrimitives.WriteUInt64LittleEndian(record.AsSpan(48), directoryOffset);
        var locator = new byte[20];
        BinaryPrimitives.WriteUInt32LittleEndian(locator, 0x07064B50);
        // The zip64 record is inserted where the classic record began, so that position is its
        // offset.
        BinaryPrimitives.WriteUInt64LittleEndian(locator.AsSpan(8), (ulong)end);
        BinaryPrimitives.WriteUInt32LittleEndian(locator.AsSpan(16), 1);
        // Slicing an array copies it, so the markers below do not alter the caller's archive.
        var classic = zip[end..];
        BinaryPrimitives.WriteUInt16LittleEndian(classic.AsSpan(8), 0xFFFF);
        BinaryPrimitives.WriteUInt16LittleEndian(classic.AsSpan(10), 0xFFFF);
        // Entries and central directory keep their positions because the new records go in after
        // them; the directory offset copied above therefore stays right.
        return [.. zip[..end], .. record, .. locator, .. classic];
    }

    /// <summary>
    /// Writes a well-formed PNG around any pixel data, without checking that the data fills the
    /// stated size.
    /// </summary>
    private static byte[] Png(int width, int height, byte[] pixelData)
    {
        var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 and colour type 6, RGBA; the bytes left at zero select the standard
        // compression and filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(output, "IHDR", header);
        var compressed = new MemoryStream();
        // The stream must be disposed before the result is taken, since closing it writes the last
        // compressed bytes.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(pixelData);
        }

        Chunk(output, "IDAT", compressed.ToArray());
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    // The checksum is not looked at, so it is left zero.
    private static void Chunk(Stream output, string type, byte[] data)
    {
        var length = new byte[4];
        // The length counts the data alone, not the type or the checksum.
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        output.Write(length);
        output.Write(Encoding.ASCII.GetBytes(type));
        output.Write(data);
        output.Write(new byte[4]);
    }

    /// <summary>
    /// A minimal 16x16 one-component JPEG. The scan data contains 0xFF 0x00, an escaped data byte
    /// and not a marker, so a search for the end must step over it and accept only 0xFF 0xD9.
    /// </summary>
    private static byte[] Jpeg(bool withEnd)
    {
        byte[] frame = [0xFF, 0xC0, 0, 11, 8, 0, 16, 0, 16, 1, 1, 0x11, 0];
        byte[] scan = [0xFF, 0xDA, 0, 8, 1, 1, 0, 0, 63, 0, 0x12, 0x34, 0xFF, 0x00, 0x56];
        return [0xFF, 0xD8, .. frame, .. scan, .. (withEnd ? new byte[] { 0xFF, 0xD9 } : [])];
    }

    /// <summary>
    /// Noise compresses badly, which keeps the pixel data far longer than the 20 bytes after which
    /// one case cuts it; the fixed seed keeps that the same on every run.
    /// </summary>
    private static Raster Noise(int w, int h)
    {
        var r = new Raster(w, h);
        var random = new Random(7);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                r[x, y] = new Rgba32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
            }
        }

        return r;
    }
}
