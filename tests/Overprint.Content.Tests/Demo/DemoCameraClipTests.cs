/*
 * Checks rendered frames of the demo recording against the positions the renderer reports for
 * them. For the print, the frame is warped back through the reported corners and compared with the
 * poster picture; for the marker, the real detector runs on the frame and its corners are measured
 * against the reported ones. Repeatability by seed and the clip command's refusals are covered as
 * well.
 */
using OpenCvSharp;
using Overprint.Content.Commands;
using Overprint.Content.Demo;
using Overprint.Vision.Markers;
using Xunit;

namespace Overprint.Content.Tests.Demo;

/// <summary>The demo camera recording: the same frames from the same seed, and the print and marker where its truth says.</summary>
public sealed class DemoCameraClipTests
{
    [Fact]
    public void A_seed_draws_the_same_frames_every_time_and_another_seed_other_ones()
    {
        using var a = DemoCameraClip.Render(40);
        using var b = DemoCameraClip.Render(40);
        using var c = DemoCameraClip.Render(40, seed: 3);
        // An L1 norm of 0 means that the two frames do not differ in a single pixel value.
        Assert.Equal(0, Cv2.Norm(a, b, NormTypes.L1));
        Assert.True(Cv2.Norm(a, c, NormTypes.L1) > 0);
        Assert.Equal((DemoCameraClip.Width, DemoCameraClip.Height), (a.Width, a.Height));
    }

    [Theory]
    [InlineData(30)]
    [InlineData(110)]
    public void Over_the_print_its_corners_are_where_the_truth_puts_them(int index)
    {
        using var frame = DemoCameraClip.Render(index);
        var raster = DemoPictures.HarbourPoster();
        using var rgba = new Mat(raster.Height, raster.Width, MatType.CV_8UC4);
        // A plain copy works because the new matrix is one unbroken block of height × width × 4
        // bytes, the same RGBA layout as the raster.
        System.Runtime.InteropServices.Marshal.Copy(raster.Pixels, 0, rgba.Data, raster.Pixels.Length);
        using var picture = new Mat();
        Cv2.CvtColor(rgba, picture, ColorConversionCodes.RGBA2GRAY);

        // The frame pulled back through the true corners is the print again; through corners a little off it is not.
        var truth = DemoCameraClip.PrintCorners(index);
        // The shift (6, -4) is about 7.2 pixels long. It proves that the score reacts to small
        // errors, without which a high score at the true corners would say little.
        var off = truth.Select(p => p + new Point2f(6, -4)).ToArray();
        Assert.True(Likeness(frame, truth, picture) > 0.9, $"frame {index}: the print is not at its true corners ({Likeness(frame, truth, picture):0.00})");
        Assert.True(Likeness(frame, off, picture) < Likeness(frame, truth, picture) - 0.1, $"frame {index}: corners 7 px off match as well");
    }

    [Fact]
    public void Over_the_marker_the_detector_reads_it_where_the_truth_puts_it()
    {
        const int index = 240;
        using var frame = DemoCameraClip.Render(index);
        var (fx, fy, cx, cy) = DemoCameraClip.Intrinsics;
        // The detector gets the clip's own intrinsics and marker width, so that it looks with the
        // camera the frame was drawn for.
        var detector = new MarkerDetector(new Vision.CameraIntrinsics(DemoCameraClip.Width, DemoCameraClip.Height, fx, fy, cx, cy), DemoCameraClip.MarkerWidth);
        var found = Assert.Single(detector.Detect(frame));
        Assert.Equal(DemoCameraClip.Marker, found.Id.ToString());
        // The detector finds the marker's dark frame, one module of the picture's 22 inside its edge.
        var edges = DemoCameraClip.MarkerCorners(index);
        // Maps module units to frame pixels. In a picture 22 modules wide the dark frame runs from
        // 1 to 21, and going through the homography keeps that inset right under perspective.
        using var toFrame = Cv2.GetPerspectiveTransform([new Point2f(0, 0), new Point2f(22, 0), new Point2f(22, 22), new Point2f(0, 22)], edges);
        var truth = Cv2.PerspectiveTransform([new Point2f(1, 1), new Point2f(21, 1), new Point2f(21, 21), new Point2f(1, 21)], toFrame);
        // Corners are paired by position, so both lists must run top left, top right, bottom
        // right, bottom left. The worst of the four distances counts.
        var error = found.Corners.Zip(truth, (a, b) => Math.Sqrt(Math.Pow(a.X - b.X, 2) + Math.Pow(a.Y - b.Y, 2))).Max();
        Assert.True(error < 3, $"marker corners off by {error:0.0} px");
    }

    /// <summary>
    /// Warps the area inside the corners onto the picture's rectangle and returns the normalised
    /// correlation, where 1 is a perfect match. The means are subtracted, so an even change of
    /// brightness or contrast does not lower the score. Corners must start at the top left and go
    /// clockwise.
    /// </summary>
    private static double Likeness(Mat frame, Point2f[] corners, Mat picture)
    {
        using var back = Cv2.GetPerspectiveTransform(corners, [new Point2f(0, 0), new Point2f(picture.Width, 0), new Point2f(picture.Width, picture.Height), new Point2f(0, picture.Height)]);
        using var grey = new Mat();
        Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
        using var pulled = new Mat();
        Cv2.WarpPerspective(grey, pulled, back, picture.Size());
        using var score = new Mat();
        Cv2.MatchTemplate(pulled, picture, score, TemplateMatchModes.CCoeffNormed);
        // Image and template have the same size, so the result matrix is a single float.
        return score.At<float>(0, 0);
    }

    [Fact]
    public void The_command_refuses_a_missing_folder_or_a_bad_seed()
    {
        var folder = Directory.CreateTempSubdirectory("overprint-clip-command-").FullName;
        try
        {
            using var output = new StringWriter();
            using var errors = new StringWriter();
            Assert.Equal(2, ClipCommand.Run(["--out", folder, "--seed", "x"], output, errors));
            Assert.Contains("--seed must be a whole number", errors.ToString(), StringComparison.Ordinal);
            // Both runs share one errors writer, so the text adds up; checking with Contains
            // allows for that.
            Assert.Equal(2, ClipCommand.Run([], output, errors));
            Assert.Contains("--out DIR is needed", errors.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
