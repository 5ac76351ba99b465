/*
 * Runs the marker detector over generated camera frames whose true markers and corners are known,
 * and checks what it reads against them. The corpus turns a seed and a set of options into a
 * frame, so each seed range names a repeatable set of pictures. Reading may miss some frames,
 * within a stated share, but a wrong identifier or a detection in clutter fails at once. Further
 * tests cover other pixel formats and input the detector must answer with an empty result.
 */
using System.Numerics;
using OpenCvSharp;
using Overprint.Vision.Corpus;
using Overprint.Vision.Markers;
using Xunit;
using Xunit.Abstractions;

namespace Overprint.Vision.Tests.Markers;

public sealed class MarkerDetectorCorpusTests(ITestOutputHelper output)
{
    /// <summary>
    /// The corpus and the detector share this camera; the frames are drawn for the same 640 by 480
    /// view the detector is set up for.
    /// </summary>
    private static readonly CameraIntrinsics Camera = CameraIntrinsics.FromFieldOfView(640, 480, 60);

    private static readonly MarkerCorpus Corpus = new(DemoMarkers.Pictures(), Camera);

    /// <summary>
    /// xUnit creates the class anew for each test case, so detector state does not pass between
    /// cases, though one detector serves all frames within a case.
    /// </summary>
    private readonly MarkerDetector detector = new(Camera, 1.0);

    [Theory]
    // Below about 15% of the view a module is under three pixels and blur erases it (bench/README.md has the curve).
    [InlineData(0.15, 0.3, 0, 30, 0.85)]
    [InlineData(0.3, 0.9, 0, 30, 0.95)]
    [InlineData(0.2, 0.9, 30, 60, 0.85)]
    public void ReadsTheDemoMarkersAcrossSizesAndAnglesWithCornersWithinTwoPixels(double minSize, double maxSize, double minTilt, double maxTilt, double minimumRate)
    {
        var options = new CorpusOptions { ViewFraction = (minSize, maxSize), TiltDegrees = (minTilt, maxTilt) };
        // With 60 frames a rate of 0.85 needs 51 reads and 0.95 needs 57.
        int frames = 60, read = 0;
        var errors = new List<double>();
        for (var seed = 0; seed < frames; seed++)
        {
            using var frame = Corpus.Generate(1000 + seed, options);
            var truth = Assert.Single(frame.Markers);
            var found = detector.Detect(frame.Image);

            // Nothing but the marker placed, and never under another identifier.
            Assert.All(found, d => Assert.True(d.Id.SameAs(DemoMarkers.Ids[truth.MarkerIndex]), $"seed {1000 + seed}: read {d.Id} for {DemoMarkers.Ids[truth.MarkerIndex]}"));
            // Only a single detection counts as read: a marker reported twice passes the
            // identifier check above but lowers the rate.
            if (found.Count == 1)
            {
                read++;
                // Corners are compared index by index, so they must start at the same corner and
                // run the same way round as the truth.
                errors.Add(Enumerable.Range(0, 4).Average(i => Vector2.Distance(found[0].Corners[i], truth.Corners[i])));
            }
        }

        var rate = read / (double)frames;
        output.WriteLine($"read {read}/{frames}, mean corner error {(errors.Count > 0 ? errors.Average() : double.NaN):F2} px");
        Assert.True(rate >= minimumRate, $"read {read} of {frames}");
        // Average throws on an empty list; the rate check before it has already failed if nothing
        // was read, since each minimum rate is above zero.
        Assert.True(errors.Average() <= 2, $"mean corner error {errors.Average():F2} px");
    }

    [Fact]
    public void ReadsSeveralMarkersInOneFrame()
    {
        var all = 0;
        for (var seed = 0; seed < 10; seed++)
        {
            // Three markers are asked for, but the comparisons use what the frame really holds.
            using var frame = Corpus.Generate(2000 + seed, new CorpusOptions { Markers = 3, ViewFraction = (0.25, 0.4), TiltDegrees = (0, 35) });
            var found = detector.Detect(frame.Image);
            Assert.All(found, d => Assert.Contains(frame.Markers, m => DemoMarkers.Ids[m.MarkerIndex].SameAs(d.Id)));
            // A frame counts when the number of detections equals the number placed and more than
            // one was placed, so a frame with a single marker cannot help reach 8.
            all += found.Count == frame.Markers.Count && frame.Markers.Count > 1 ? 1 : 0;
        }

        Assert.True(all >= 8, $"every marker read in only {all} of 10 frames");
    }

    [Fact]
    public void FindsNothingInClutterWithDecoysAndNoMarker()
    {
        for (var seed = 0; seed < 150; seed++)
        {
            using var frame = Corpus.Generate(3000 + seed, new CorpusOptions { Markers = 0 });
            Assert.Empty(detector.Detect(frame.Image));
        }
    }

    [Fact]
    public void GrayAndBgraFramesReadAsTheColourOneDoes()
    {
        // Equal minimum and maximum pin the size and the tilt, leaving the pixel format as the
        // difference between the three readings.
        using var frame = Corpus.Generate(4001, new CorpusOptions { ViewFraction = (0.4, 0.4), TiltDegrees = (20, 20) });
        using var gray = new Mat();
        using var bgra = new Mat();
        Cv2.CvtColor(frame.Image, gray, ColorConversionCodes.BGR2GRAY);
        Cv2.CvtColor(frame.Image, bgra, ColorConversionCodes.BGR2BGRA);
        var colour = Assert.Single(detector.Detect(frame.Image));
        foreach (var other in new[] { gray, bgra })
        {
            var found = Assert.Single(detector.Detect(other));
            Assert.True(found.Id.SameAs(colour.Id));
            // Half a pixel of drift is allowed, because converting to gray and back to the
            // detector's input may round differently.
            Assert.All(Enumerable.Range(0, 4), i => Assert.True(Vector2.Distance(found.Corners[i], colour.Corners[i]) < 0.5f));
        }
    }

    [Fact]
    public void BadFramesGiveNoDetection()
    {
        using var frame = Corpus.Generate(4000, new CorpusOptions { ViewFraction = (0.5, 0.5), TiltDegrees = (0, 0) });
        // The unaltered frame must read first; otherwise the empty results below could come from a
        // poor frame rather than from the damage.
        Assert.Single(detector.Detect(frame.Image));
        using var smaller = new Mat();
        Cv2.Resize(frame.Image, smaller, new Size(320, 240));
        using var floats = new Mat();
        frame.Image.ConvertTo(floats, MatType.CV_32FC3);
        using var empty = new Mat();
        using var garbage = new Mat(480, 640, MatType.CV_8UC3);
        Cv2.Randu(garbage, Scalar.All(0), Scalar.All(255));
        using var black = new Mat(480, 640, MatType.CV_8UC1, Scalar.All(0));
        // Disposed on purpose before use, so it has no using declaration like the others.
        var disposed = new Mat(480, 640, MatType.CV_8UC3);
        disposed.Dispose();

        // In turn: no frame, no pixels, the wrong size, the wrong element type, noise, plain black
        // and a released Mat. None may throw.
        foreach (var bad in new[] { null, empty, smaller, floats, garbage, black, disposed })
        {
            Assert.Empty(detector.Detect(bad));
        }
    }
}
