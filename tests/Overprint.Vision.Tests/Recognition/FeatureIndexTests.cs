/*
 * Checks the binary form of the feature index: that it reads back as written, that an index opened
 * from a file searches like the one in memory, and that damaged bytes are refused with a telling
 * message. The round trip compares fields and then probes the hash tables with the index's own
 * rows through the Seen visitor. The damage cases start from the bytes of a one-target index and
 * change them with Patch, using SectionAt to find sections through the header. Their offsets
 * depend on the file layout and on the Small target, so a change to either means revisiting them.
 */
using OpenCvSharp;
using Overprint.Vision.Corpus;
using Overprint.Vision.Recognition;
using Xunit;

namespace Overprint.Vision.Tests.Recognition;

public sealed class FeatureIndexTests
{
    /// <summary>
    /// Two keypoints and 64 descriptor bytes make two rows of 32 bytes. The damage cases count on
    /// these sizes, for example the message that expects a descriptor section of 64 bytes.
    /// </summary>
    private static readonly IndexedTarget Small = new("Poster", "shelf 3", 10, 60, 80,
        [new Point2f(1, 2), new Point2f(59, 79)], [.. Enumerable.Range(0, 64).Select(i => (byte)i)]);

    [Fact]
    public void ReadsBackWhatItWrites()
    {
        var described = DemoPrints.Index.Targets[0];
        // The three targets cover a missing thumbnail, empty metadata and a real described print
        // with a thumbnail.
        var written = new FeatureIndex([Small, Small with { Name = "Flyer", Metadata = "" }, described]);

        var read = FeatureIndex.Read(written.ToBytes());

        Assert.Equal(["Poster", "Flyer", described.Name], read.Targets.Select(t => t.Name));
        var t = read.Targets[0];
        // The frontal count was not given to Small, yet must read as 2, its number of keypoints.
        Assert.Equal(("shelf 3", 10f, 60, 80, 2), (t.Metadata, t.Width, t.PictureWidth, t.PictureHeight, t.FrontalCount));
        Assert.Equal(Small.Keypoints, t.Keypoints);
        Assert.Equal(Small.Descriptors, t.Descriptors);
        Assert.Null(t.Thumbnail);
        Assert.Equal(described.Thumbnail, read.Targets[2].Thumbnail);
        Assert.Equal(described.FrontalCount, read.Targets[2].FrontalCount);

        // The hash tables come back working: a row probed with itself finds itself (unless all its buckets are
        // so crowded that queries skip them, which few rows are).
        Assert.Equal((written.Tables.TableCount, written.Tables.KeyBits), (read.Tables.TableCount, read.Tables.KeyBits));
        // Rows are joined in target order, so position r here is row r of the whole index. Each
        // row of 32 bytes becomes four 64-bit words, hence the division by 4 below.
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(read.Targets.SelectMany(x => x.Descriptors).ToArray()).ToArray();
        var found = 0;
        for (var r = 0; r < words.Length / 4; r++)
        {
            var seen = new Seen(r);
            // The visitor is a struct and goes by reference; a copy would lose the Found flag set
            // during the probe.
            read.Tables.Probe(words.AsSpan(r * 4, 4), ref seen);
            found += seen.Found ? 1 : 0;
        }

        Assert.True(found >= words.Length / 4 * 0.95, $"{found} of {words.Length / 4} rows found themselves");
    }

    [Fact]
    public void AnIndexOpenedInPlaceFindsWhatTheIndexItWasWrittenFromFinds()
    {
        // The mapped file's bytes are all the search reads: the same print, corners and score on every frame.
        var file = Path.Combine(Path.GetTempPath(), $"overprint-index-{Guid.NewGuid():N}");
        try
        {
            // The block closes the stream before the file is opened again, so all bytes are
            // written out by then.
            using (var stream = File.Create(file))
            {
                DemoPrints.Index.Write(stream);
            }

            // The counter covers this thread only, so tests running in parallel do not disturb it.
            // Staying under a tenth of the file's length shows the data was not copied to the
            // heap.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var opened = FeatureIndex.Open(file);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated < opened.Length / 10, $"opening the {opened.Length}-byte index put {allocated} bytes on the heap");

            using var built = new PrintRecognizer(DemoPrints.Index);
            using var mapped = new PrintRecognizer(opened);
            var corpus = new PrintCorpus(DemoPrints.Pictures, CameraIntrinsics.FromFieldOfView(640, 480, 60));
            var found = 0;
            for (var seed = 0; seed < 30; seed++)
            {
                // Every fifth seed gives a frame without a print: 4, 9, 14, 19, 24 and 29, which
                // leaves 24 of the 30 with one.
                using var frame = seed % 5 == 4 ? corpus.GenerateEmpty(7000 + seed, new CorpusOptions()) : corpus.Generate(7000 + seed, new CorpusOptions { ViewFraction = (0.2, 0.9), TiltDegrees = (0, 50) });
                var expected = built.Recognize(frame.Image);
                var actual = mapped.Recognize(frame.Image);
                // With the null-conditional access, a frame one index does not recognise must go
                // unrecognised by the other as well.
                Assert.Equal(expected?.Target.Name, actual?.Target.Name);
                Assert.Equal(expected?.Corners, actual?.Corners);
                Assert.Equal(expected?.Score, actual?.Score);
                found += actual is null ? 0 : 1;
            }

            // Without this floor, two recognisers that found nothing would agree on every frame
            // and pass.
            Assert.True(found >= 15, $"found {found} of 24 prints");
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Each row holds a label, the damage and a piece of the expected message. Numbers are
    /// little-endian: the version is at byte 4, the target count at 8, the row count at 12 and the
    /// key bits at 20. From byte 24 each section has 16 bytes, first its start and then its size,
    /// so section 2 has its start at 56 and its size at 64. Patching bytes 0, 0, 0, 1 into the row
    /// count therefore gives 16777216.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damages() => new()
    {
        { "another file", b => "PK\x03\x04 not ours"u8.ToArray(), "bad signature" },
        { "a newer version", b => Patch(b, 4, 4, 0), "version 4 is not supported" },
        { "a version 2 index, whose search data is built by each reader", b => Patch(b, 4, 2, 0), "version 2 is not supported (this build reads 3); rebuild it with `overprint bundle`" },
        { "a version 1 index, without hash tables", b => Patch(b, 4, 1, 0), "version 1 is not supported (this build reads 3); rebuild it with `overprint bundle`" },
        { "cut short in the header", b => b[..100], "cut short in the header" },
        { "cut short", b => b[..^10], "cut short in the hash table rows" },
        { "a stray tail", b => [.. b, 1, 2, 3], "3 stray bytes" },
        { "a negative target count", b => Patch(b, 8, 0xFF, 0xFF, 0xFF, 0xFF), "target count -1 is outside 0 to" },
        { "a target count past the limit", b => Patch(b, 8, 0xFF, 0xFF, 0xFF, 0x0F), "target count 268435455 is outside 0 to" },
        { "more rows than its targets can have", b => Patch(b, 12, 0, 0, 0, 1), "descriptor row count 16777216 is outside 0 to 20000" },
        { "hash keys past the limit", b => Patch(b, 20, 40, 0, 0, 0), "hash key bits 40 is outside" },
        { "a section past the end of the file", b => Patch(b, 24 + (2 * 16), 0, 0, 0, 0x10), "cut short in the descriptor rows" },
        { "a section not on its boundary", b => Patch(b, 24 + (3 * 16), (byte)(b[24 + (3 * 16)] + 4)), "row-to-target map section starts at byte" },
        { "a section of the wrong size", b => Patch(b, 32 + (2 * 16), 96), "descriptor rows section is 96 bytes, not 64" },
        { "a name length past the limit", b => Patch(b, SectionAt(b, 0) + 28, 0, 0, 1, 0), "target 0 name length 65536 is outside 0 to 1024" },
        { "a name past the texts", b => Patch(b, SectionAt(b, 0) + 28, 20), "name or metadata lies past the end of the texts" },
        { "a name not in UTF-8", b => Patch(b, SectionAt(b, 1), 0xFF), "target 0 name is not UTF-8" },
        { "a target starting on the wrong row", b => Patch(b, SectionAt(b, 0), 1), "target 0 first row 1 is not 0" },
        { "a keypoint outside the picture", b => Patch(b, SectionAt(b, 4), 0, 0, 0x80, 0x7F), "keypoint outside its picture" },
        { "a row given to another target", b => Patch(b, SectionAt(b, 3) + 4, 3), "row-to-target map gives a row of target 0 to target 3" },
        { "a hash table listing a row twice", b => Patch(b, b.Length - 4, b[^8..^4]), "twice" },
        { "a hash table listing a row outside the index", b => Patch(b, b.Length - 4, 9, 0, 0, 0), "outside the index" },
        { "hash buckets out of order", b => Patch(b, SectionAt(b, 7) + 4, 2), "out of order" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void RefusesADamagedIndexSayingWhy(string what, Func<byte[], byte[]> damage, string says)
    {
        // The index is written afresh for each case, so one damage cannot carry over to the next.
        var bytes = damage(new FeatureIndex([Small]).ToBytes());

        // Throws accepts exactly FormatException; an index or overflow error escaping from the
        // reader fails the test.
        var error = Assert.Throws<FormatException>(() => FeatureIndex.Read(bytes));
        Assert.True(error.Message.Contains(says, StringComparison.Ordinal), $"{what}: {error.Message}");
    }

    // Where section s starts, as the header says.
    private static int SectionAt(byte[] bytes, int s) => (int)System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(24 + (s * 16)));

    /// <summary>
    /// Works on a copy and keeps the length, so a case can still read the intact bytes while
    /// building its change. Patching past the end throws.
    /// </summary>
    private static byte[] Patch(byte[] bytes, int at, params byte[] with)
    {
        var copy = bytes.ToArray();
        with.CopyTo(copy, at);
        return copy;
    }

    /// <summary>
    /// Passed to Probe to learn whether one given row is among those the tables offer.
    /// </summary>
    private struct Seen(int row) : IRowVisitor
    {
        public bool Found;

        /// <summary>
        /// Or-ing keeps an earlier hit when other rows are visited after it.
        /// </summary>
        public void Visit(int r) => Found |= r == row;
    }
}
