/*
 * Tests ClipCameraSource with the small clips that CameraClips makes, whose grey level tells which
 * frame is shown. Each test hands the source times of a viewer's clock through Frame and checks
 * the picture that comes back, so no test waits for real time to pass. A clip that cannot be used
 * must fail in the constructor, while one that breaks off during play reports it through Problem.
 * The clips are made once and shared by the tests of the class.
 */
using Overprint.Platform.Desktop.Camera;
using Xunit;

namespace Overprint.Platform.Desktop.Tests.Camera;

/// <summary>Clips played as the camera: their own rate on the viewer's clock, looped, and what goes wrong with them.</summary>
public sealed class ClipCameraSourceTests(CameraClips clips) : IClassFixture<CameraClips>
{
    [Theory]
    [InlineData("count.mp4")]
    [InlineData("count-vp8.webm")]
    [InlineData("count-vp9.webm")]
    public void Plays_at_its_own_rate_from_the_first_frame_asked_for_and_loops(string name)
    {
        using var source = new ClipCameraSource(clips.Path(name), CameraOptics.Default, waitForDecoder: true);
        // The viewer's clock is already at 7 s when the camera is first asked: the clip starts there.
        (double Time, int Frame)[] expected = [(7.0, 0), (7.05, 0), (7.1, 1), (7.55, 5), (7.95, 9), (8.0, 0), (8.32, 3), (9.07, 0)];
        // Times count from the first ask at 7.0 and a pass lasts 1 s: 7.55 is 0.55 s in, so frame
        // 5, and 8.32 is 0.32 s into the second pass, so frame 3. ToArray asks in rising order,
        // once per time, before Loops is read.
        var seen = expected.Select(e => CameraClips.IndexOf(source.Frame(e.Time)!.Image)).ToArray();
        Assert.Equal(expected.Select(e => e.Frame), seen);
        // The clip wraps at 8.0 and again at 9.0, which the ask at 9.07 has passed.
        Assert.Equal(2, source.Loops);
        Assert.Equal((64, 48), (source.Frame(9.07)!.Image.Width, source.Frame(9.07)!.Image.Height));
    }

    [Fact]
    public void A_clip_recorded_turned_comes_upright_so_prints_in_it_are_seen_upright()
    {
        using var source = new ClipCameraSource(clips.Path("turned.mp4"), CameraOptics.Default, waitForDecoder: true);
        var image = source.Frame(0)!.Image;
        // The quarter turn swaps the sides of the 64x48 recording, and the 16x12 block becomes 12
        // wide and 16 high.
        Assert.Equal((48, 64), (image.Width, image.Height));
        // The block recorded top left shows bottom left, where ffmpeg's own player turns it.
        bool[] white = [.. new[] { (2, 2), (45, 2), (2, 61), (45, 61) }.Select(c => image.At<OpenCvSharp.Vec3b>(c.Item2, c.Item1).Item0 > 128)];
        Assert.Equal([false, false, true, false], white);
    }

    [Fact]
    public void The_same_frame_comes_back_until_a_newer_one_is_due()
    {
        using var source = new ClipCameraSource(clips.Path("count.mp4"), CameraOptics.Default, waitForDecoder: true);
        var first = source.Frame(0);
        // At 10 fps a picture stands for 0.1 s, so 0.05 gives the very same object and 0.1 the
        // next one, with a higher Sequence.
        Assert.Same(first, source.Frame(0.05));
        var next = source.Frame(0.1);
        Assert.NotSame(first, next);
        Assert.True(next!.Sequence > first!.Sequence);
    }

    [Theory]
    [InlineData("missing.mp4", "does not exist")]
    [InlineData("noise.mp4", "cannot be decoded")]
    public void A_clip_that_cannot_be_played_is_refused_with_the_reason(string name, string reason)
    {
        var e = Assert.Throws<CameraSetupException>(() => new ClipCameraSource(clips.Path(name), CameraOptics.Default, waitForDecoder: true));
        Assert.Contains(name, e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_clip_whose_stream_declares_too_many_pixels_is_refused_before_a_frame_is_decoded()
    {
        var path = clips.Path("huge.mp4");
        // One byte is enough to make the path exist. The size comes from the synthetic decoder,
        // which finds its clip by full path.
        File.WriteAllBytes(path, [0]);
        var decoder = new Overprint.Platform.Testing.SyntheticVideoSourceFactory();
        decoder.Clips[Path.GetFullPath(path)] = new Overprint.Platform.Testing.SyntheticClip { Width = 20000, Height = 20000 };

        var e = Assert.Throws<CameraSetupException>(() => new ClipCameraSource(path, CameraOptics.Default, waitForDecoder: true, decoder));

        Assert.Contains("20000x20000 pixels, more than the 16,777,216", e.Message, StringComparison.Ordinal);
        // The constructor throws, so the caller gets no source to dispose; the constructor itself
        // has to release the decoder it opened.
        Assert.True(Assert.Single(decoder.Opened).Disposed);
    }

    [Fact]
    public void A_clip_that_breaks_off_keeps_its_last_good_frame_and_says_so()
    {
        using var source = new ClipCameraSource(clips.Path("cut.mp4"), CameraOptics.Default, waitForDecoder: true);
        Assert.NotNull(source.Frame(0));
        Assert.Null(source.Problem);
        Overprint.Platform.Desktop.Camera.CameraFrame? last = null;
        // Asks frame by frame until the cut is reached. The limit stays below the clip's 4 s, so
        // the break is met in the first pass and not after a loop.
        for (var t = 0.0; t < 3.9 && source.Problem is null; t += 0.1)
        {
            last = source.Frame(t) ?? last;
        }

        Assert.NotNull(source.Problem);
        Assert.Contains("cut.mp4 broke off", source.Problem, StringComparison.Ordinal);
        // A later ask still gives the last picture, as the same object and not as null.
        Assert.Same(last, source.Frame(3.95));
    }
}
