/*
 * Checks how CameraFeed passes on frames and trouble from a camera source, with a scripted source
 * and an in-memory log standing in for hardware. Each test asks the feed for frames at made-up
 * times, which draws the next listed size out of ListSource, then compares the images, the feed's
 * status and the logged lines. Feeds are built directly, or through CameraFeed.Open where the
 * opening line or a failed opening is under test. The full list of lines is compared, so an added,
 * missing or reordered message fails a test.
 */
using OpenCvSharp;
using Overprint.Platform.Desktop.Camera;
using Overprint.Platform.Diagnostics;
using Overprint.Vision;
using Xunit;

namespace Overprint.Platform.Desktop.Tests.Camera;

/// <summary>The viewer's side of a camera: one size for the whole stream, and every trouble told once and published.</summary>
public sealed class CameraFeedTests
{
    // Plays the frames it is given, one per ask, each a new frame; its trouble is whatever the test sets.
    private sealed class ListSource(params (int Width, int Height)[] sizes) : ICameraSource, ICameraHealth
    {
        private int next;
        /// <summary>
        /// The last frame made. Once the list is used up it comes back with its old Sequence, and
        /// with no sizes given it stays null.
        /// </summary>
        private CameraFrame? current;

        public string Description => "test camera";

        /// <summary>
        /// Set by a test between two asks; the feed has to notice the change on its next Frame
        /// call.
        /// </summary>
        public string? Problem { get; set; }

        public CameraIntrinsics Intrinsics(int width, int height) => CameraIntrinsics.FromFieldOfView(width, height, 50);

        public CameraFrame? Frame(double time)
        {
            if (next < sizes.Length)
            {
                var (w, h) = sizes[next];
                // Mat takes rows before columns, hence h before w. The increment comes after
                // sizes[next] was read, so the first frame has Sequence 1.
                current = new CameraFrame(new Mat(h, w, MatType.CV_8UC3, Scalar.All(200)), ++next);
            }

            return current;
        }

        public void Dispose()
        {
        }
    }

    private static (Log Log, MemoryLogSink Lines) NewLog()
    {
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        return (log, lines);
    }

    [Fact]
    public void A_frame_of_another_size_is_fitted_into_the_streams_size_with_one_line_per_change()
    {
        var (log, lines) = NewLog();
        using var feed = new CameraFeed(new ListSource((64, 48), (32, 32), (32, 32), (64, 48), (128, 48)), null, log, "test camera");
        // ToArray runs the lazy query once, so the feed is asked five times in order. The first
        // frame fixes the stream at 64x48; the third has the same odd size as the second and so
        // adds no line.
        var sizes = Enumerable.Range(0, 5).Select(t => feed.Frame(t)!).Select(f => (f.Image.Width, f.Image.Height, f.Sequence)).ToArray();
        Assert.Equal([(64, 48, 1L), (64, 48, 2L), (64, 48, 3L), (64, 48, 4L), (64, 48, 5L)], sizes);
        Assert.Equal(
            [
                "camera: test camera sent a 32x32 frame in a 64x48 stream; such frames are fitted into 64x48",
                "camera: test camera sends 64x48 frames again",
                "camera: test camera sent a 128x48 frame in a 64x48 stream; such frames are fitted into 64x48",
            ],
            lines.Lines.Select(l => l.Text));
    }

    [Fact]
    public void A_fitted_frame_keeps_the_whole_picture_centred_between_black_bars()
    {
        var (log, _) = NewLog();
        using var feed = new CameraFeed(new ListSource((64, 48), (24, 24)), null, log, "test camera");
        feed.Frame(0);
        // A 24x24 picture grows by 2 to 48x48, which leaves (64 - 48) / 2 = 8 black columns on
        // each side. At takes row, then column: columns 2 and 61 lie in the bars, while row 0 at
        // column 32 is already picture.
        var image = feed.Frame(1)!.Image;
        Assert.Equal(0, image.At<Vec3b>(24, 2).Item0);
        Assert.Equal(200, image.At<Vec3b>(24, 32).Item0);
        Assert.Equal(200, image.At<Vec3b>(0, 32).Item0);
        Assert.Equal(0, image.At<Vec3b>(24, 61).Item0);
    }

    [Fact]
    public void Each_change_of_the_sources_trouble_is_one_line_and_the_published_status()
    {
        var (log, lines) = NewLog();
        var source = new ListSource((8, 8));
        using var feed = new CameraFeed(source, null, log, "test camera");
        feed.Frame(0);
        source.Problem = "camera 0 stopped sending pictures (none for 3 s)";
        feed.Frame(1);
        // The trouble is unchanged on this ask, so it must not be logged again.
        feed.Frame(2);
        Assert.Equal(source.Problem, feed.Status.Problem);
        source.Problem = null;
        feed.Frame(3);
        Assert.Null(feed.Status.Problem);
        Assert.Equal(["camera: camera 0 stopped sending pictures (none for 3 s)", "camera: test camera sends pictures again"], lines.Lines.Select(l => l.Text));
    }

    [Fact]
    public void A_calibration_of_another_shape_than_the_frames_is_told_once()
    {
        var (log, lines) = NewLog();
        // 1280x720 is 16:9 and the 64x48 frames are 4:3, so no single scale fits both axes.
        var optics = CameraOptics.Parse("""{"fx": 900, "fy": 900, "cx": 640, "cy": 360, "width": 1280, "height": 720}""", "cam.json");
        using var feed = CameraFeed.Open(() => new ListSource((64, 48), (64, 48)), "test camera", log, optics);
        feed.Frame(0);
        feed.Frame(1);
        Assert.Equal(
            ["camera: test camera", "camera: test camera sends 64x48 frames, of another shape than calibration cam.json (fx 900 at 1280x720); the calibration is stretched to fit, and content may sit off its print"],
            lines.Lines.Select(l => l.Text));
    }

    [Fact]
    public void A_camera_that_could_not_be_opened_gives_no_frames_a_line_and_the_reason_as_its_status()
    {
        var (log, lines) = NewLog();
        // Open turns the factory's CameraSetupException into a working feed without a source, so
        // the caller needs no catch; intrinsics can still be asked for below.
        using var feed = CameraFeed.Open(() => throw new CameraSetupException("the camera clip desk.mp4 does not exist"), "recording desk.mp4", log);
        Assert.Null(feed.Frame(0));
        Assert.Equal("the camera clip desk.mp4 does not exist", feed.Status.Problem);
        Assert.Equal("recording desk.mp4", feed.Description);
        Assert.Equal("camera: the camera clip desk.mp4 does not exist; the viewer runs without a camera image", Assert.Single(lines.Lines).Text);
        Assert.Equal(640, feed.Intrinsics(640, 480).Width);
    }
}
