using OpenCvSharp;
using Overprint.App.Tests.Fixtures;
using Overprint.TestSupport.Screenshots;
using Xunit;
using Xunit.Abstractions;

namespace Overprint.App.Tests.ViewerE2E;

/// <summary>
/// A hand-held recording of a real photo print played through <c>--camera-file</c> in the real window: the
/// content, a magenta sheet the print's size, is read back from a screenshot of every frame and laid against
/// where the print really is in the frame the window shows.
/// </summary>
public sealed class PhotoRecordingWindowTests(PhotoRecordingSite site, ITestOutputHelper output) : IClassFixture<PhotoRecordingSite>, IDisposable
{
    private const int Width = 640;

    private const int Height = 480;

    private readonly ViewerSession session = new();

    public void Dispose() => session.Dispose();

    // Aims: on the print within 2% of its width in every frame it is in sight, and back on it within 0.3 s of the cover.
    [Theory]
    [InlineData("squirrel_cls")]
    [InlineData("butterfly")]
    public void Content_stays_on_a_photo_print_through_a_handheld_recording_and_comes_back_after_a_cover(string print)
    {
        var recording = site.Recording(print);
        // One shot a frame of the recording (two engine frames at 1/60 s) from the content's arrival: enough to see
        // the camera's whole motion once, in this pass of the looping folder or, had the content come after the
        // camera began to move, in the next.
        var shots = Enumerable.Range(0, (2 * recording.FrameCount) - PhotoRecording.Hold).Select(i => session.File($"shot-{i:000}.png")).ToArray();
        string[] script =
        [
            $"expect event LOAD_IMAGE_CONTENT_SUCCESS ITSceneLoad={print} within 10s",
            .. shots.SelectMany(s => new[] { $"screenshot \"{s}\"", "wait 1f" }),
        ];
        var (code, log) = session.Play(script, null, "--content-root", site.Site, "--scene", "ARScanningScene", "--camera-file", recording.Folder, "--size", $"{Width}x{Height}", "--no-sound");
        Assert.True(code == 0, log);

        var coverEnds = Enumerable.Range(0, recording.FrameCount).Last(i => recording.Truth[i].Hidden) + 1;
        var passes = new List<SortedDictionary<int, double>> { new() };
        int? last = null;
        foreach (var path in shots)
        {
            using var shot = new Screenshot(path);
            using var painted = PhotoRecordingSite.Painted(shot);
            var frame = recording.ShownFrame(shot, painted, last);
            // Back to the start: the camera has jumped.
            if (frame < last - 30)
            {
                passes.Add([]);
            }

            last = frame;
            // Right after the jump the content is found again, as after any cut: the motion is what is measured.
            var settling = passes.Count > 1 && frame < 5;
            if (recording.Truth[frame].Visible && !settling && !passes[^1].ContainsKey(frame))
            {
                passes[^1][frame] = Off(painted, recording.OnWindow(frame, shot.Width, shot.Height));
            }
        }

        // The first pass in which the content was there as the camera began to move.
        var measured = passes.FirstOrDefault(p => p.Keys.Any(f => f >= PhotoRecording.Hold && f <= PhotoRecording.Hold + 2));
        Assert.True(measured is not null, $"the content never sat on the print as the camera began to move: {string.Join(" | ", passes.Select(p => string.Join(' ', p.Keys)))}");
        output.WriteLine(string.Join(", ", measured.Select(m => $"{m.Key}: {m.Value * 100:0.0}%")));
        var moving = measured.Keys.Where(f => f >= PhotoRecording.Hold).ToArray();
        Assert.True(moving.Length > 60, $"only {moving.Length} frames of the camera's motion were seen with the print in sight: {string.Join(' ', measured.Keys)}");

        // Back: the first frame after the cover from which the content stays on the print.
        var after = measured.Where(m => m.Key >= coverEnds).ToArray();
        Assert.NotEmpty(after);
        var back = after.Select(m => m.Key).FirstOrDefault(f => after.Where(m => m.Key >= f).All(m => m.Value <= 0.02), -1);
        Assert.True(back >= 0 && back - coverEnds <= 0.3 * PhotoRecording.Fps, $"after the cover (ending at frame {coverEnds}) the content is back on the print only from frame {back}");
        var off = measured.Where(m => m.Key < coverEnds || m.Key >= back).MaxBy(m => m.Value);
        Assert.True(off.Value <= 0.02, $"frame {off.Key}: the content is {off.Value * 100:0.0}% of the print's width off it");
    }

    // How far the sheet lies from the print, over the print's width: the farthest a painted pixel is outside the
    // print's outline, or a pixel of the print from the paint. A pixel is given for the edge's blending.
    private static double Off(Mat painted, Point2f[] corners)
    {
        using var truth = new Mat(painted.Size(), MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillConvexPoly(truth, corners.Select(p => new Point((int)Math.Round(p.X * 16), (int)Math.Round(p.Y * 16))).ToArray(), Scalar.All(255), LineTypes.Link8, 4);
        using var outsideTruth = new Mat();
        using var outsidePaint = new Mat();
        using var notTruth = new Mat();
        using var notPaint = new Mat();
        Cv2.BitwiseNot(truth, notTruth);
        Cv2.BitwiseNot(painted, notPaint);
        Cv2.DistanceTransform(notTruth, outsideTruth, DistanceTypes.L2, DistanceTransformMasks.Precise);
        Cv2.DistanceTransform(notPaint, outsidePaint, DistanceTypes.L2, DistanceTransformMasks.Precise);
        Cv2.MinMaxLoc(outsideTruth, out _, out double spill, out _, out _, painted);
        Cv2.MinMaxLoc(outsidePaint, out _, out double miss, out _, out _, truth);
        var width = Math.Sqrt(Math.Pow(corners[1].X - corners[0].X, 2) + Math.Pow(corners[1].Y - corners[0].Y, 2));
        return Math.Max(0, Math.Max(spill, miss) - 1) / width;
    }
}
