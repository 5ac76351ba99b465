/*
 * Makes two measurements in turn. For each path, the recognizer finds the print in a generated
 * sequence and hands its corners to a tracker, whose results are compared with the sequence's
 * truth; errors are kept per path, timings over all paths. Then a site with the desk's content and
 * feature index is served, and for each placing a new rig is stepped at wall-clock pace until
 * something is drawn. Pct expects ascending values, so lists are sorted before they are reported.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using OpenCvSharp;
using Overprint.Content.Building;
using Overprint.Content.Serving;
using Overprint.Platform.Desktop.Simulation;
using Overprint.Platform.Rendering;
using Overprint.Platform.Tracking;
using Overprint.TestSupport.Rigs;
using Overprint.TestSupport.Sites;
using Overprint.Viewer.Recognition;
using Overprint.Vision;
using Overprint.Vision.Corpus;
using Overprint.Vision.Recognition;
using Overprint.Vision.Tracking;

// Print tracking on seeded sequences of the demo prints: time per 640x480 frame against recognising the frame
// afresh (the baseline, measured in the same run), corner and pose error against the truth per path, and the
// real time from a print entering the desk's view to its content's renderers drawn, in pixel mode over the
// recognition service on loopback. Arguments: CONTENT [SEQUENCES-PER-PATH] [SEED] [PLACINGS].
var content = args.Length > 0 ? args[0] : "content";
var perPath = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 4;
var seedBase = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 0;
var placings = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 5;
const double Fps = 30;
// At 30 frames a second, 90 frames make a sequence of 3 s.
const int Frames = 90;
var camera = CameraIntrinsics.FromFieldOfView(640, 480, 60);
var database = TargetDatabase.Parse(File.ReadAllText(Path.Combine(content, "targets.json")));
var index = FeatureIndex.FromDatabase(database, content);
var pictures = database.ImageTargets.Select(t => Cv2.ImRead(Path.Combine(content, t.Picture), ImreadModes.Color)).ToArray();
using var recognizer = new PrintRecognizer(index);

var trackMs = new List<double>();
var recogniseMs = new List<double>();
Console.WriteLine("| path | tracked (of frames in view) | mean corner error px | 95th pct px | position error, % of distance | rotation error deg | frames to recover |");
Console.WriteLine("|---|---|---|---|---|---|---|");
var seed = seedBase;
foreach (var path in Enum.GetValues<SequencePath>())
{
    var corner = new List<double>();
    var position = new List<double>();
    var angle = new List<double>();
    var recover = new List<int>();
    int inView = 0, tracked = 0;
    for (var s = 0; s < perPath; s++, seed++)
    {
        // Takes the prints in rotation: with three pictures, seeds 0 to 3 use prints 0, 1, 2 and
        // 0. The seed runs on from path to path.
        var print = seed % pictures.Length;
        var sequence = new PrintSequence(pictures[print], camera, index.Targets[print].Width);
        // Created once per sequence and not replaced after a loss, so any recovery counted below
        // is the tracker's own work.
        PrintTracker? tracker = null;
        var hiddenSince = -1;
        foreach (var frame in sequence.Generate(1000 + seed, path, Frames))
        {
            using (frame)
            {
                if (tracker is null)
                {
                    // Frames up to and including the one that starts the tracker are neither timed
                    // nor counted as in view. A match on another print is ignored and the next
                    // frame is tried.
                    if (recognizer.Recognize(frame.Image) is { } match && match.Target.Name == index.Targets[print].Name)
                    {
                        tracker = new PrintTracker(camera, match.Target.Width, match.Target.PictureWidth, match.Target.PictureHeight, match.Target);
                        tracker.Start(frame.Image, match.Corners, frame.Index / Fps);
                    }

                    continue;
                }

                var clock = Stopwatch.StartNew();
                var state = tracker.Track(frame.Image, frame.Index / Fps);
                trackMs.Add(clock.Elapsed.TotalMilliseconds);
                // The baseline needs only the time, so the result is dropped, and one frame in ten
                // is enough of a sample.
                if (frame.Index % 10 == 0)
                {
                    clock.Restart();
                    recognizer.Recognize(frame.Image);
                    recogniseMs.Add(clock.Elapsed.TotalMilliseconds);
                }

                if (frame.Hidden)
                {
                    // Overwritten on each hidden frame, so it holds the last one. If that is frame
                    // 40 and tracking is back on frame 43, 3 is recorded; the reset to -1 then
                    // stops later frames from counting again.
                    hiddenSince = frame.Index;
                }
                else if (hiddenSince >= 0 && frame.Visible && state == PrintTrackState.Tracking)
                {
                    recover.Add(frame.Index - hiddenSince);
                    hiddenSince = -1;
                }

                if (!frame.Visible)
                {
                    continue;
                }

                inView++;
                if (state != PrintTrackState.Tracking)
                {
                    continue;
                }

                tracked++;
                corner.Add(Enumerable.Range(0, 4).Average(i => Vector2.Distance(tracker.Corners![i], frame.Corners[i])));
                // Relative to the print's distance from the camera: 0.5 off at a distance of 50 is
                // 0.01, printed as 1.0%.
                position.Add(Vector3.Distance(tracker.Pose!.Value.Position, frame.Pose.Position) / frame.Pose.Position.Length());
                // The dot product of two unit quaternions is the cosine of half the angle between
                // them, hence the factor 2: 0.9962 gives about 10 degrees. Abs is needed because q
                // and -q are the same rotation, and Min because rounding just above 1 would make
                // Acos return NaN.
                angle.Add(2 * Math.Acos(Math.Min(1, Math.Abs(Quaternion.Dot(tracker.Pose!.Value.Rotation, frame.Pose.Rotation)))) * 180 / Math.PI);
            }
        }

        tracker?.Dispose();
    }

    corner.Sort();
    // With no frame in view the divisor becomes 1 and the share reads 0%. Empty error lists show
    // as NaN, and a path without recoveries shows a dash.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"| {path} | {100.0 * tracked / Math.Max(1, inView):0}% | {Mean(corner):0.00} | {Pct(corner, 0.95):0.00} | {100 * Mean(position):0.0} | {Mean(angle):0.0} | {(recover.Count == 0 ? "-" : recover.Average().ToString("0.0", CultureInfo.InvariantCulture))} |"));
}

trackMs.Sort();
recogniseMs.Sort();
Console.WriteLine();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"tracking per 640x480 frame: mean {Mean(trackMs):0.00} ms, median {Pct(trackMs, 0.5):0.00}, 95th pct {Pct(trackMs, 0.95):0.00} ({trackMs.Count} frames); " +
    $"recognising the frame afresh (baseline): mean {Mean(recogniseMs):0.00} ms, median {Pct(recogniseMs, 0.5):0.00}; ratio {Mean(trackMs) / Mean(recogniseMs):0.000}"));

// From the print entering the desk's view to its content's renderers drawn, in real time: frames are paced at
// 60 a second so the viewer's fixed step keeps up with the clock on the wall.
var placed = new List<double>();
var site = new ContentSiteServer();
foreach (var print in DeskContentSite.Database.ImageTargets)
{
    site.Put(PlacedContentBundles.TargetPath(DeskContentSite.App, DeskContentSite.Version, "it_arscenes", print.Name), PlacedContentBundles.Model(print.Name));
}

// Both the published index and the desk's pixels come from this function, so the features searched
// for belong to the pictures shown. Any path not ending in harbour.png gets the museum poster.
byte[]? DeskPicture(string path) => File.ReadAllBytes(Path.Combine(content, "pictures", path.EndsWith("harbour.png", StringComparison.Ordinal) ? "HarbourPoster.png" : "MuseumPoster.png"));
// The index describes the desk's own targets, not those of the content folder used above, and is
// put in place before the server starts.
site.Put(ContentPaths.FeatureIndexFile.TrimStart('/'), new FeatureIndex(DeskContentSite.Database.ImageTargets.Select(t =>
{
    using var picture = Cv2.ImDecode(DeskPicture(t.Picture)!, ImreadModes.Color);
    return FeatureIndex.Describe(t.Name, "", t.Width, picture);
})).ToBytes());
await site.InitializeAsync();
for (var run = 0; run < placings; run++)
{
    GlobalHandler.Reset();
    using var client = new CloudRecognitionClient(new Uri(site.BaseUrl + RecognitionService.Path));
    var rig = new DeskScanningRig(site.BaseUrl, deviceTracker: true, (world, desk) => new DeskTrackingSource(world, desk)
    {
        PrintPixels = new DeskPixelPrints(desk.Targets.Select(t => t.Item), DeskPicture),
        CloudClient = client,
    });
    // Searching over an empty view for a while first, as a user does before pointing at the print.
    Paced(rig, 30 + (run * 7));
    var forest = rig.Item(DeskItemKind.Print, "Forest");
    rig.Look(forest);
    // Starts as soon as the view has turned to the print. The wait before it grows by 7 frames a
    // placing (30, 37, 44), so the print does not enter at the same frame each time.
    var clock = Stopwatch.StartNew();
    var frame = Stopwatch.StartNew();
    // A placing that draws nothing within 10 s adds no time and shows only in the placed count.
    while (clock.Elapsed.TotalSeconds < 10)
    {
        rig.Test.Step();
        // Checked once after each step, so the recorded time is no finer than one paced frame.
        if (rig.ImageTarget.GetComponentsInChildren<Renderer>().Any(r => r.Enabled && r.SceneObject.ActiveInHierarchy))
        {
            placed.Add(clock.Elapsed.TotalSeconds);
            break;
        }

        Pace(frame);
    }
}

await site.DisposeAsync();
placed.Sort();
// DefaultIfEmpty supplies a 0 when nothing was placed, because Min and Max would throw on an empty
// list.
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"print in view to content drawn (desk pixels, loopback recognition): {placed.Count}/{placings} placed; mean {Mean(placed):0.000} s, min {placed.DefaultIfEmpty().Min():0.000}, max {placed.DefaultIfEmpty().Max():0.000}"));

static void Paced(DeskScanningRig rig, int frames)
{
    var frame = Stopwatch.StartNew();
    for (var i = 0; i < frames; i++)
    {
        rig.Test.Step();
        Pace(frame);
    }
}

// Sleeps off the rest of a 16.67 ms frame: after a 5 ms step, about 11.67 ms. A frame that overran
// is not made up for, as the watch restarts from now.
static void Pace(Stopwatch frame)
{
    var left = (1000.0 / 60) - frame.Elapsed.TotalMilliseconds;
    if (left > 0)
    {
        Thread.Sleep(TimeSpan.FromMilliseconds(left));
    }

    frame.Restart();
}

static double Mean(List<double> xs) => xs.Count == 0 ? double.NaN : xs.Average();

// The list must be in ascending order. With 200 values, 0.95 reads index 190; Min keeps p = 1 on
// the last element.
static double Pct(List<double> sorted, double p) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
