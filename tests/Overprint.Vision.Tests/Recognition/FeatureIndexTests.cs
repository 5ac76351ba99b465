using OpenCvSharp;
using Overprint.Vision.Recognition;
using Xunit;

namespace Overprint.Vision.Tests.Recognition;

public sealed class FeatureIndexTests
{
    private static readonly IndexedTarget Small = new("Poster", "shelf 3", 10, 60, 80,
        [new Point2f(1, 2), new Point2f(59, 79)], [.. Enumerable.Range(0, 64).Select(i => (byte)i)]);

    [Fact]
    public void ReadsBackWhatItWrites()
    {
        var described = DemoPrints.Index.Targets[0];
        var written = new FeatureIndex([Small, Small with { Name = "Flyer", Metadata = "" }, described]);

        var read = FeatureIndex.Read(written.ToBytes());

        Assert.Equal(["Poster", "Flyer", described.Name], read.Targets.Select(t => t.Name));
        var t = read.Targets[0];
        Assert.Equal(("shelf 3", 10f, 60, 80, 2), (t.Metadata, t.Width, t.PictureWidth, t.PictureHeight, t.FrontalCount));
        Assert.Equal(Small.Keypoints, t.Keypoints);
        Assert.Equal(Small.Descriptors, t.Descriptors);
        Assert.Null(t.Thumbnail);
        Assert.Equal(described.Thumbnail, read.Targets[2].Thumbnail);
        Assert.Equal(described.FrontalCount, read.Targets[2].FrontalCount);

        // The hash tables come back working: a row probed with itself finds itself (unless all its buckets are
        // so crowded that queries skip them, which few rows are).
        Assert.Equal((written.Tables.TableCount, written.Tables.KeyBits), (read.Tables.TableCount, read.Tables.KeyBits));
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(read.Targets.SelectMany(x => x.Descriptors).ToArray()).ToArray();
        var found = 0;
        for (var r = 0; r < words.Length / 4; r++)
        {
            var seen = new Seen(r);
            read.Tables.Probe(words.AsSpan(r * 4, 4), ref seen);
            found += seen.Found ? 1 : 0;
        }

        Assert.True(found >= words.Length / 4 * 0.95, $"{found} of {words.Length / 4} rows found themselves");
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> Damages() => new()
    {
        { "another file", b => "PK\x03\x04 not ours"u8.ToArray(), "bad signature" },
        { "a newer version", b => Patch(b, 4, 3, 0), "version 3 is not supported" },
        { "a version 1 index, without hash tables", b => Patch(b, 4, 1, 0), "version 1 is not supported" },
        { "cut short", b => b[..^10], "cut short" },
        { "a stray tail", b => [.. b, 1, 2, 3], "stray bytes" },
        { "a negative target count", b => Patch(b, 6, 0xFF, 0xFF, 0xFF, 0xFF), "outside 0 to" },
        { "a target count past the limit", b => Patch(b, 6, 0xFF, 0xFF, 0xFF, 0x0F), "outside 0 to" },
        { "a name length past the limit", b => Patch(b, 10, 0, 0, 1, 0), "outside 0 to" },
        { "a hash table listing a row twice", b => Patch(b, b.Length - 4, b[^8..^4]), "twice" },
        { "a hash table listing a row outside the index", b => Patch(b, b.Length - 4, 9, 0, 0, 0), "outside the index" },
        { "hash keys past the limit", b => Patch(b, TablesAt(b) + 4, 40, 0, 0, 0), "hash key bits 40 is outside" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void RefusesADamagedIndexSayingWhy(string what, Func<byte[], byte[]> damage, string says)
    {
        var bytes = damage(new FeatureIndex([Small]).ToBytes());

        var error = Assert.Throws<FormatException>(() => FeatureIndex.Read(bytes));
        Assert.True(error.Message.Contains(says, StringComparison.Ordinal), $"{what}: {error.Message}");
    }

    // Where the hash tables (their count, then their key bits) start in an index of Small alone.
    private static int TablesAt(byte[] bytes)
    {
        var tables = new FeatureIndex([Small]).Tables;
        var perTable = tables.KeyBits + (((1 << tables.KeyBits) + 1) * 4) + (Small.Keypoints.Count * 4);
        return bytes.Length - 8 - (tables.TableCount * perTable);
    }

    private static byte[] Patch(byte[] bytes, int at, params byte[] with)
    {
        var copy = bytes.ToArray();
        with.CopyTo(copy, at);
        return copy;
    }

    private struct Seen(int row) : IRowVisitor
    {
        public bool Found;

        public void Visit(int r) => Found |= r == row;
    }
}
