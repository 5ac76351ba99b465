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
        var read = FeatureIndex.Read(new FeatureIndex([Small, Small with { Name = "Flyer", Metadata = "" }]).ToBytes());

        Assert.Equal(["Poster", "Flyer"], read.Targets.Select(t => t.Name));
        var t = read.Targets[0];
        Assert.Equal(("shelf 3", 10f, 60, 80), (t.Metadata, t.Width, t.PictureWidth, t.PictureHeight));
        Assert.Equal(Small.Keypoints, t.Keypoints);
        Assert.Equal(Small.Descriptors, t.Descriptors);
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> Damages() => new()
    {
        { "another file", b => "PK\x03\x04 not ours"u8.ToArray(), "bad signature" },
        { "a newer version", b => Patch(b, 4, 2, 0), "version 2 is not supported" },
        { "cut short", b => b[..^10], "cut short" },
        { "a stray tail", b => [.. b, 1, 2, 3], "stray bytes" },
        { "a negative target count", b => Patch(b, 6, 0xFF, 0xFF, 0xFF, 0xFF), "outside 0 to" },
        { "a target count past the limit", b => Patch(b, 6, 0xFF, 0xFF, 0xFF, 0x0F), "outside 0 to" },
        { "a name length past the limit", b => Patch(b, 10, 0, 0, 1, 0), "outside 0 to" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void RefusesADamagedIndexSayingWhy(string what, Func<byte[], byte[]> damage, string says)
    {
        var bytes = damage(new FeatureIndex([Small]).ToBytes());

        var error = Assert.Throws<FormatException>(() => FeatureIndex.Read(bytes));
        Assert.True(error.Message.Contains(says, StringComparison.Ordinal), $"{what}: {error.Message}");
    }

    [Fact]
    public void TrackabilityFlagsBlankAndBunchedPictures()
    {
        using var blank = new Mat(400, 300, MatType.CV_8UC3, Scalar.All(200));
        using var bunched = new Mat(400, 300, MatType.CV_8UC3, Scalar.All(200));
        var random = new Random(3);
        for (var i = 0; i < 60; i++)
        {
            Cv2.Rectangle(bunched, new Rect(random.Next(0, 60), random.Next(0, 60), 8, 8), Scalar.All(random.Next(0, 100)), -1);
        }

        Assert.True(FeatureIndex.Describe("Blank", "", 10, blank).Trackability.IsPoor);
        Assert.True(FeatureIndex.Describe("Bunched", "", 10, bunched).Trackability.IsPoor);
        Assert.All(DemoPrints.Index.Targets.Where(t => t.Name != "FilmPoster"), t => Assert.False(t.Trackability.IsPoor, t.Name));
    }

    private static byte[] Patch(byte[] bytes, int at, params byte[] with)
    {
        var copy = bytes.ToArray();
        with.CopyTo(copy, at);
        return copy;
    }
}
