/*
 * Scores the marker detector on generated frames and prints the result as a table with summary
 * lines. The first pass walks each pairing of size and tilt and compares what was found with the
 * truth stored in the frame; the second feeds frames without a marker and counts whatever is
 * found. Both passes go through Timed, which runs the baseline and the detector on the same image
 * and adds to the shared tick and frame totals. The averages at the end therefore cover both
 * passes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using OpenCvSharp;
using Overprint.Content.Demo;
using Overprint.Content.Imaging;
using Overprint.Platform.Tracking;
using Overprint.Vision;
using Overprint.Vision.Corpus;
using Overprint.Vision.Markers;

// Marker detection on the seeded corpus: read rate by size and tilt, false reads on frames without a
// marker, corner error against the truth, and time per 640x480 frame against a baseline (a grayscale
// conversion and one adaptive threshold of the same frame) measured in the same run.
var perCell = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 40;
var empties = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1000;
var seedBase = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 0;
var camera = CameraIntrinsics.FromFieldOfView(640, 480, 60);
Mat ToMat(Raster r) => Cv2.ImDecode(PngEncoder.Encode(r), ImreadModes.Color);
// Must stay in the same order as the pictures given to the corpus below: a frame's MarkerIndex is
// used as the index into this array.
var ids = new[] { VuMarkInstanceId.FromString(DemoContent.ToyRobot), VuMarkInstanceId.FromNumber(42), VuMarkInstanceId.FromString(DemoPadlock.LockedBox) };
var corpus = new MarkerCorpus([ToMat(DemoPictures.ToyRobotMarker(DemoContent.ToyRobot)), ToMat(DemoPictures.RocketMarker(DemoContent.Rocket)), ToMat(DemoPadlock.LockedBoxMarker(DemoPadlock.LockedBox))], camera);
var detector = new MarkerDetector(camera, 1.0);
var sizes = new[] { (0.1, 0.15), (0.15, 0.2), (0.2, 0.3), (0.3, 0.5), (0.5, 0.7), (0.7, 0.9) };
var tilts = new[] { (0.0, 20.0), (20.0, 40.0), (40.0, 60.0) };
var errors = new List<double>();
var detectTicks = 0L;
var baselineTicks = 0L;
var frames = 0;
var wrong = 0;
Console.WriteLine($"| view fraction | {string.Join(" | ", tilts.Select(t => $"tilt {t.Item1:0}-{t.Item2:0} deg"))} |");
Console.WriteLine($"|---|{string.Join("", tilts.Select(_ => "---|"))}");
// Runs on across all cells, so no two share a frame: with 40 per cell, 6 sizes and 3 tilts use 720
// seeds in a row. The same arguments give the same seeds.
var seed = seedBase;
foreach (var size in sizes)
{
    var row = new List<string>();
    foreach (var tilt in tilts)
    {
        var read = 0;
        for (var i = 0; i < perCell; i++)
        {
            using var frame = corpus.Generate(seed++, new CorpusOptions { ViewFraction = size, TiltDegrees = tilt });
            var found = Timed(frame.Image);
            var truth = frame.Markers[0];
            // Counts each detection with another identifier, even when the right one was found in
            // the same frame.
            wrong += found.Count(d => !d.Id.SameAs(ids[truth.MarkerIndex]));
            // A frame counts as read only with exactly one detection and the right identifier; two
            // detections of the right marker score nothing here.
            if (found.Count == 1 && found[0].Id.SameAs(ids[truth.MarkerIndex]))
            {
                read++;
                // Corners are compared index by index, so the detector and the corpus must list
                // them in the same order.
                errors.Add(Enumerable.Range(0, 4).Average(k => Vector2.Distance(found[0].Corners[k], truth.Corners[k])));
            }
        }

        row.Add($"{100.0 * read / perCell:0}%");
    }

    Console.WriteLine($"| {size.Item1:0.00}-{size.Item2:0.00} | {string.Join(" | ", row)} |");
}

var falseReads = 0;
for (var i = 0; i < empties; i++)
{
    // The offset of a million keeps these seeds apart from the first pass, as long as that pass
    // makes no more than a million frames.
    using var frame = corpus.Generate(1_000_000 + seedBase + i, new CorpusOptions { Markers = 0 });
    falseReads += Timed(frame.Image).Count;
}

var ms = (double)detectTicks / frames / Stopwatch.Frequency * 1000;
var baseMs = (double)baselineTicks / frames / Stopwatch.Frequency * 1000;
Console.WriteLine($"wrong identifiers: {wrong}");
Console.WriteLine($"false detections: {falseReads} in {empties} frames without a marker");
// The percentile's index is cut to a whole number: 50 reads give 47.5, so entry 47 counted from 0.
Console.WriteLine($"mean corner error: {errors.Average():0.00} px over {errors.Count} reads (95th percentile {errors.Order().ElementAt((int)(errors.Count * 0.95)):0.00} px)");
Console.WriteLine($"detection: {ms:0.00} ms per 640x480 frame; baseline {baseMs:0.00} ms; ratio {ms / baseMs:0.0}");

IReadOnlyList<MarkerDetection> Timed(Mat image)
{
    // The baseline's share includes creating and disposing its two images, as the middle mark is
    // taken after the using block.
    var start = Stopwatch.GetTimestamp();
    using (var gray = new Mat())
    using (var binary = new Mat())
    {
        Cv2.CvtColor(image, gray, ColorConversionCodes.BGR2GRAY);
        Cv2.AdaptiveThreshold(gray, binary, 255, AdaptiveThresholdTypes.MeanC, ThresholdTypes.BinaryInv, 13, 7);
    }

    var middle = Stopwatch.GetTimestamp();
    var found = detector.Detect(image);
    var end = Stopwatch.GetTimestamp();
    baselineTicks += middle - start;
    detectTicks += end - middle;
    frames++;
    return found;
}
