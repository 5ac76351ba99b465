using OpenCvSharp;
using Overprint.Platform.Desktop.Camera;
using Xunit;

namespace Overprint.Platform.Desktop.Tests.Camera;

/// <summary>A live camera: the newest frame wins, a camera that goes quiet says so, and one that is not there is refused.</summary>
public sealed class WebcamCameraSourceTests
{
    // Hands out the frames it is given, one per read, and fails reads while it has none.
    private sealed class FakeGrabber : IFrameGrabber
    {
        private readonly Queue<int> queued = new();
        private readonly SemaphoreSlim taken = new(0);

        public void Send(params int[] levels)
        {
            lock (queued)
            {
                foreach (var l in levels)
                {
                    queued.Enqueue(l);
                }
            }
        }

        // Blocks until every frame sent so far has been read (with a generous cap, in case the source broke).
        public void WaitUntilRead(int count)
        {
            for (var i = 0; i < count; i++)
            {
                Assert.True(taken.Wait(TimeSpan.FromSeconds(10)), "the grabber thread did not read");
            }
        }

        public bool Read(Mat image)
        {
            int level;
            lock (queued)
            {
                if (!queued.TryDequeue(out level))
                {
                    return false;
                }
            }

            new Mat(8, 8, MatType.CV_8UC3, Scalar.All(level)).CopyTo(image);
            taken.Release();
            return true;
        }

        public void Dispose()
        {
        }
    }

    private static int Level(CameraFrame? frame) => frame!.Image.At<Vec3b>(0, 0).Item0;

    // The grabber counts a read before the source has taken the frame, so the next ask can race the hand-over;
    // that race is settled in real time, with the viewer's clock held still.
    private static CameraFrame AwaitFrame(WebcamCameraSource source, double time, Func<CameraFrame, bool> wanted)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            var frame = source.Frame(time);
            if (frame is not null && wanted(frame))
            {
                return frame;
            }

            Assert.True(DateTime.UtcNow < deadline, "the frame never arrived");
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Of_frames_that_came_between_two_asks_only_the_newest_is_shown()
    {
        var grabber = new FakeGrabber();
        using var source = new WebcamCameraSource("0", CameraOptics.Default, grabber);
        grabber.Send(10, 20, 30);
        grabber.WaitUntilRead(3);
        var frame = AwaitFrame(source, 0, f => Level(f) == 30);

        Assert.Equal(3, source.Grabbed);
        Assert.Same(frame, source.Frame(1));
    }

    [Fact]
    public void A_camera_that_stops_sending_says_so_after_three_seconds_and_recovers_when_frames_come_again()
    {
        var grabber = new FakeGrabber();
        using var source = new WebcamCameraSource("/dev/video9", CameraOptics.Default, grabber);
        Assert.Null(source.Frame(0));
        Assert.Null(source.Problem);
        Assert.Null(source.Frame(2.9));
        Assert.Null(source.Problem);
        Assert.Null(source.Frame(3));
        Assert.Equal("camera /dev/video9 opened but has sent no picture in 3 s", source.Problem);

        grabber.Send(50);
        grabber.WaitUntilRead(1);
        const double t = 3.0;
        AwaitFrame(source, t, _ => true);

        Assert.Null(source.Problem);
        Assert.Equal(50, Level(source.Frame(t + 2.9)));
        Assert.Null(source.Problem);
        Assert.Equal(50, Level(source.Frame(t + 4)));
        Assert.Equal("camera /dev/video9 stopped sending pictures (none for 4 s)", source.Problem);
    }

    [Theory]
    [InlineData("97", "camera 97 cannot be opened: no such camera (/dev/video97)")]
    [InlineData("/dev/no-such-camera", "camera /dev/no-such-camera cannot be opened: there is no such device")]
    [InlineData("/dev/null", "camera /dev/null cannot be opened: it is not a camera")]
    public void A_camera_that_is_not_there_is_refused_with_the_reason(string device, string message)
    {
        var e = Assert.Throws<CameraSetupException>(() => new WebcamCameraSource(device, CameraOptics.Default));
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }
}
