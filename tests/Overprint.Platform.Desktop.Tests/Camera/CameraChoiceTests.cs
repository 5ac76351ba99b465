/*
 * Opens camera feeds through CameraChoice from a picture folder, a video clip and a missing file,
 * and checks the frames, the log and the reported status. Frames are asked for by time in seconds,
 * so the tests choose the moments and need no real waiting between them. The clips come from the
 * CameraClips fixture, which xUnit creates once for the class, while the picture folder is made
 * and deleted by its own test.
 */
using OpenCvSharp;
using Overprint.Platform.Desktop.Camera;
using Overprint.Platform.Diagnostics;
using Xunit;

namespace Overprint.Platform.Desktop.Tests.Camera;

/// <summary>What the command line's camera choice opens, over real files.</summary>
public sealed class CameraChoiceTests(CameraClips clips) : IClassFixture<CameraClips>
{
    /// <summary>
    /// The sink is attached before a feed is opened, so the first line it holds is the first one
    /// logged.
    /// </summary>
    private static (Log Log, MemoryLogSink Lines) NewLog()
    {
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        return (log, lines);
    }

    [Fact]
    public void A_folder_plays_as_pictures_and_one_picture_of_another_size_is_fitted_with_one_line()
    {
        var folder = Directory.CreateTempSubdirectory("overprint-camera-choice-").FullName;
        try
        {
            // Mat takes rows before columns, so this picture is 64 wide and 48 high.
            using (var big = new Mat(48, 64, MatType.CV_8UC3, Scalar.All(100)))
            using (var odd = new Mat(40, 40, MatType.CV_8UC3, Scalar.All(200)))
            {
                Cv2.ImWrite(Path.Combine(folder, "1.png"), big);
                Cv2.ImWrite(Path.Combine(folder, "2.jpg"), odd);
                Cv2.ImWrite(Path.Combine(folder, "3.png"), big);
            }

            var (log, lines) = NewLog();
            // At one picture a second, time 1 shows the 40x40 picture.
            using var feed = new CameraChoice { File = folder, FolderFrameRate = 1 }.Open(log, waitForDecoder: true);
            // The first picture sets the stream's size and the odd one is fitted to it, so one
            // distinct size is left. Time 3 lies past the three pictures and must still give a
            // frame. ToArray reads the frames here, before the log is checked.
            var sizes = new[] { 0.0, 1, 2, 3 }.Select(t => feed.Frame(t)!.Image).Select(i => (i.Width, i.Height)).Distinct().ToArray();
            Assert.Equal([(64, 48)], sizes);
            Assert.StartsWith("camera: picture folder", lines.Lines[0].Text, StringComparison.Ordinal);
            Assert.Single(lines.Lines, l => l.Text.Contains("sent a 40x40 frame in a 64x48 stream", StringComparison.Ordinal));
            // A picture of another size is worth a log line but does not count as a problem with
            // the feed.
            Assert.Null(feed.Status.Problem);
        }
        finally
        {
            // The feed is disposed on leaving the try block, so it is closed before its folder is
            // deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_clip_plays_as_a_clip_and_a_missing_one_gives_a_feed_without_frames_that_says_why()
    {
        var (log, _) = NewLog();
        using (var feed = new CameraChoice { File = clips.Path("count.mp4") }.Open(log, waitForDecoder: true))
        {
            // The clip starts when first read: half a second later it shows its fifth frame.
            Assert.Equal(0, CameraClips.IndexOf(feed.Frame(3.5)!.Image));
            // Half a second of clip time gives index 5. Counted from feed time zero, 3.5 would not
            // have shown index 0.
            Assert.Equal(5, CameraClips.IndexOf(feed.Frame(4)!.Image));
            Assert.Equal("clip " + clips.Path("count.mp4"), feed.Description);
        }

        // Opening a missing file does not throw. The feed gives null frames and carries the reason
        // in its status.
        using var missing = new CameraChoice { File = clips.Path("gone.webm") }.Open(log, waitForDecoder: true);
        Assert.Null(missing.Frame(0));
        Assert.Contains("gone.webm does not exist", missing.Status.Problem, StringComparison.Ordinal);
    }
}
