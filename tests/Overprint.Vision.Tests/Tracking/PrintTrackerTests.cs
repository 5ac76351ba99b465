/*
 * Plays generated camera sequences, whose true corners and pose are known, through the tracker and
 * measures how far its answers stray. Start recognizes the print in the first frame and hands the
 * corners to a new tracker; Run then feeds it the remaining frames in time order and collects a
 * result for each, which the tests judge by state and error. The demo prints and the photo prints
 * each have a recognizer that is built on first use and shared between tests.
 */
using System.Numerics;
using OpenCvSharp;
using Overprint.Vision.Corpus;
using Overprint.Vision.Recognition;
using Overprint.Vision.Tests.Recognition;
using Overprint.Vision.Tracking;
using Xunit;
using Xunit.Abstractions;

namespace Overprint.Vision.Tests.Tracking;

/// <summary>The tracker on generated sequences: started from a real recognition of the first frame, it follows the truth.</summary>
public sealed class PrintTrackerTests(ITestOutputHelper output)
{
    private const double Fps = 30;

    private static readonly CameraIntrinsics Camera = CameraIntrinsics.FromFieldOfView(640, 480, 60);

    private static readonly Lazy<PrintRecognizer> Recognizer = new(() => new PrintRecognizer(DemoPrints.Index));

    [Theory]
    [InlineData(SequencePath.Glide, 0, 11, false)]
    [InlineData(SequencePath.Swing, 4, 15, false)]
    [InlineData(SequencePath.Swing, 7, 12, true)]
    [InlineData(SequencePath.Approach, 1, 13, true)]
    [InlineData(SequencePath.Glide, 9, 14, true)]
    public void FollowsAMovingPrintWithCornersAndPoseNearTheTruth(SequencePath path, int print, int seed, bool givenReference)
    {
        var run = Run(path, print, seed, 60, givenReference);
        output.WriteLine(run.Summary);
        // Run uses the first of the 60 frames to start the tracker, so 59 results are checked
        // here, and none may be lost.
        Assert.All(run.Frames, f => Assert.Equal(PrintTrackState.Tracking, f.State));
        // Most paths stay within about a pixel; a print that grows to twice its first size grows the first sight's error with it.
        Assert.True(run.MeanCornerError <= 3.5, run.Summary);
        Assert.True(run.MaxCornerError <= 6.0, run.Summary);
        Assert.True(run.MeanDepthError <= 0.02, run.Summary);
        Assert.True(run.MeanAngleError <= 5.0, run.Summary);
    }

    [Theory]
    [InlineData(SequencePath.Exit, 2, 21)]
    [InlineData(SequencePath.Cover, 3, 22)]
    [InlineData(SequencePath.Exit, 5, 23)]
    [InlineData(SequencePath.Exit, 0, 24)]
    [InlineData(SequencePath.Exit, 7, 25)]
    [InlineData(SequencePath.Exit, 9, 26)]
    [InlineData(SequencePath.Exit, 11, 27)]
    public void IsLostWhileThePrintCannotBeSeen_AndFindsItAgain(SequencePath path, int print, int seed)
    {
        var run = Run(path, print, seed, 90, givenReference: false);
        output.WriteLine(run.Summary);
        var hidden = run.Frames.Where(f => f.Hidden).ToArray();
        // Assert.All passes on an empty collection, so this makes sure the path really did hide
        // the print.
        Assert.NotEmpty(hidden);
        Assert.All(hidden, f => Assert.Equal(PrintTrackState.Lost, f.State));
        // Leaving, a print is either followed where it is or lost: never reported far from where it is.
        Assert.All(run.Frames.Where(f => f.State == PrintTrackState.Tracking), f => Assert.True(f.CornerError <= 12, $"tracked with corners {f.CornerError:0} px off; {run.Summary}"));
        // Found again within a few frames of being whole in view once more, and followed to the end.
        var back = run.Frames.SkipWhile(f => !f.Hidden).SkipWhile(f => !f.Visible).Skip(5).ToArray();
        // The frames checked start five after the first visible one that follows a hidden one.
        // Without this line, a sequence ending too early would pass unnoticed.
        Assert.NotEmpty(back);
        Assert.All(back, f => Assert.Equal(PrintTrackState.Tracking, f.State));
        Assert.True(run.Redetections >= 1);
        Assert.True(back.Average(f => f.CornerError) <= 3.0, run.Summary);
    }

    [Fact]
    public void AFrameOfAnotherSizeRestartsTheTrackOnIt()
    {
        var sequence = new PrintSequence(DemoPrints.Pictures[0], Camera, 10);
        // The frames are kept in an array because the test picks them one by one between its own
        // resized, empty and cropped images. They stay undisposed until the finally block.
        var frames = sequence.Generate(31, SequencePath.Glide, 6).ToArray();
        try
        {
            using var tracker = Start(frames[0], 0, givenReference: true);
            // The second argument is the frame's time in seconds, which grows with every call even
            // when the image is unusable.
            Assert.Equal(PrintTrackState.Tracking, tracker.Track(frames[1].Image, 1 / Fps));

            using var large = new Mat();
            Cv2.Resize(frames[2].Image, large, new Size(960, 720), 0, 0, InterpolationFlags.Cubic);
            Assert.Equal(PrintTrackState.Tracking, tracker.Track(large, 2 / Fps));
            Assert.Equal(960, tracker.Camera.Width);
            // Scales about pixel centres, where pixel 0 has its centre at 0.5: a corner at x = 100
            // becomes 100.5 * 1.5 - 0.5 = 150.25, not 150. This matches how Resize maps pixels
            // from 640x480 to 960x720.
            var scaled = frames[2].Corners.Select(c => ((c + new Vector2(0.5f)) * 1.5f) - new Vector2(0.5f)).ToArray();
            Assert.True(MeanDistance(tracker.Corners!, scaled) < 3.0, $"{MeanDistance(tracker.Corners!, scaled):0.00} px: {string.Join(' ', tracker.Corners!)} vs {string.Join(' ', scaled)}");
            // Depth does not change with the frame's size: the intrinsics were scaled with it.
            Assert.InRange(tracker.Pose!.Value.Position.Z / frames[2].Pose.Position.Z, 0.95, 1.05);

            using var empty = new Mat();
            // An empty image must give Lost rather than an exception, and the tracker must remain
            // usable afterwards.
            Assert.Equal(PrintTrackState.Lost, tracker.Track(empty, 3 / Fps));
            // Back to the first size: found again, and far too small a frame is no print at all.
            Assert.Equal(PrintTrackState.Tracking, tracker.Track(frames[3].Image, 4 / Fps));
            using var tiny = new Mat(frames[4].Image, new Rect(0, 0, 8, 8));
            Assert.Equal(PrintTrackState.Lost, tracker.Track(tiny, 5 / Fps));
        }
        finally
        {
            foreach (var f in frames)
            {
                f.Dispose();
            }
        }
    }

    [Fact]
    public void SequencesRepeatFromTheirSeed()
    {
        var sequence = new PrintSequence(DemoPrints.Pictures[1], Camera);
        // Both runs come from the same sequence object, so this also shows that one run leaves
        // nothing behind that alters the next.
        using var a = sequence.Generate(5, SequencePath.Swing, 4).Last();
        using var b = sequence.Generate(5, SequencePath.Swing, 4).Last();
        using var diff = new Mat();
        Cv2.Absdiff(a.Image, b.Image, diff);
        // CountNonZero accepts a single channel only, so Reshape(1) lays the colour channels out
        // as one. Zero then means that every channel of every pixel is equal.
        Assert.Equal(0, Cv2.CountNonZero(diff.Reshape(1)));
        Assert.Equal(a.Corners, b.Corners);
    }

    [Theory]
    [InlineData(0, 41)]
    [InlineData(1, 42)]
    [InlineData(3, 43)]
    [InlineData(5, 44)]
    [InlineData(6, 45)]
    public void APhotoPrintLeavingTheViewIsLostRatherThanPlacedWrong(int print, int seed)
    {
        var photos = Photos.Value;
        var run = Run(SequencePath.Exit, seed, 90, givenReference: false, photos.Pictures[print], photos.Recognizer, photos.Recognizer.Index.Targets[print]);
        output.WriteLine(run.Summary);
        Assert.All(run.Frames.Where(f => f.Hidden), f => Assert.Equal(PrintTrackState.Lost, f.State));
        // Frames with the print partly in view may be either tracked or lost; only a tracked one
        // has corners to check.
        Assert.All(run.Frames.Where(f => f.State == PrintTrackState.Tracking), f => Assert.True(f.CornerError <= 12, $"tracked with corners {f.CornerError:0} px off; {run.Summary}"));
    }

    // A hand slid over a photo print and left there: no flow on the hand nor features found again beside it place
    // the print while it is hidden (points seeded on the hand's mottle once agreed by chance often enough, and
    // matches bunched on the last strip in sight were taken for it).
    [Theory]
    [InlineData(6, 200)]
    [InlineData(0, 206)]
    [InlineData(1, 208)]
    public void APhotoPrintUnderAHandIsLostRatherThanPlacedWrong(int print, int seed)
    {
        var photos = Photos.Value;
        var run = Run(SequencePath.Cover, seed, 90, givenReference: false, photos.Pictures[print], photos.Recognizer, photos.Recognizer.Index.Targets[print]);
        output.WriteLine(run.Summary);
        Assert.All(run.Frames.Where(f => f.Hidden), f => Assert.Equal(PrintTrackState.Lost, f.State));
        Assert.All(run.Frames.Where(f => f.State == PrintTrackState.Tracking), f => Assert.True(f.CornerError <= 12, $"tracked with corners {f.CornerError:0} px off; {run.Summary}"));
    }

    // A hand-held camera over a photo print: panned, zoomed, tilted and briefly covered, before clutter or lying on
    // another photo that moves with it (whose features the flow must not follow). Wherever the print is in sight
    // its content stays on it within 2% of its width, and it is followed again within 0.3 s of the cover.
    [Theory]
    [InlineData(6, 51, null)]
    [InlineData(1, 52, null)]
    [InlineData(4, 53, null)]
    [InlineData(6, 54, "aero1")]
    [InlineData(3, 55, "stuff")]
    [InlineData(5, 56, "messi5")]
    public void FollowsAHandheldRecordingOfAPhotoPrint(int print, int seed, string? surface)
    {
        var photos = Photos.Value;
        // With no surface name the desk stays null, which using accepts, and the sequence gets no
        // surface picture.
        using var desk = surface is null ? null : PhotoLibrary.Load(PhotoLibrary.SmallBackgrounds.Where(p => PhotoLibrary.Name(p) == surface), 1600)[0];
        var run = Run(SequencePath.Handheld, seed, 90, givenReference: false, photos.Pictures[print], photos.Recognizer, photos.Recognizer.Index.Targets[print], desk);
        output.WriteLine(run.Summary);
        var frames = run.Frames;
        // Index of the first frame after the first hidden stretch. First throws if the print is
        // never hidden or never comes back, so such a sequence fails the test.
        var uncovered = Enumerable.Range(0, frames.Count).SkipWhile(i => !frames[i].Hidden).SkipWhile(i => frames[i].Hidden).First();
        // 0.3 s at 30 frames a second is 9 frames.
        var recovery = (int)Math.Round(0.3 * Fps);
        var back = Enumerable.Range(uncovered, frames.Count - uncovered).First(i => frames[i].State == PrintTrackState.Tracking) - uncovered;
        output.WriteLine($"followed again {back} frames after the cover; worst visible error {frames.Where(f => f.Visible && f.State == PrintTrackState.Tracking).Max(f => f.CornerError / f.Width) * 100:0.00}% of the width");
        for (var i = 0; i < frames.Count; i++)
        {
            var f = frames[i];
            // Three cases: a hidden print must be lost; a visible one must be tracked, except
            // during the recovery frames; one that is neither hidden nor fully visible is not
            // judged. If the cover ends at index 40, frames 40 to 48 are exempt and 49 is checked
            // again.
            if (f.Hidden)
            {
                Assert.Equal(PrintTrackState.Lost, f.State);
            }
            else if (f.Visible && (i < uncovered || i >= uncovered + recovery))
            {
                // The limit follows the print's size in the image: at 200 px wide, corners may be
                // 4 px off on average. The results begin with the sequence's second frame, hence i
                // + 1 in the message.
                Assert.True(f.State == PrintTrackState.Tracking && f.CornerError <= 0.02 * f.Width, $"frame {i + 1}: {f.State}, {f.CornerError:0.0} px off a print {f.Width:0} px wide; {run.Summary}");
            }
        }
    }



    /// <summary>
    /// The tests use one number to pick both the picture and its index target, so the targets must
    /// be described in the order the pictures were loaded. The pictures are shared by several
    /// tests, which must not dispose them.
    /// </summary>
    private static readonly Lazy<(Mat[] Pictures, PrintRecognizer Recognizer)> Photos = new(() =>
    {
        var pictures = PhotoLibrary.Load(PhotoLibrary.SmallPrints, 800);
        var index = new FeatureIndex(pictures.Select((p, i) => FeatureIndex.Describe(PhotoLibrary.Name(PhotoLibrary.SmallPrints[i]), "", 10, p)));
        return (pictures, new PrintRecognizer(index));
    });

    private static PrintTracker Start(SequenceFrame first, int print, bool givenReference) => Start(first, Recognizer.Value, DemoPrints.Index.Targets[print], givenReference);

    /// <summary>
    /// Starts from corners the recognizer found, not from the true ones, so the tracker inherits a
    /// realistic first error. A print that is missed or mistaken for another fails here, before any
    /// tracking is judged. The caller owns the returned tracker and must dispose it.
    /// </summary>
    private static PrintTracker Start(SequenceFrame first, PrintRecognizer recognizer, IndexedTarget expected, bool givenReference)
    {
        var match = recognizer.Recognize(first.Image);
        Assert.NotNull(match);
        var target = match.Target;
        Assert.Equal(expected.Name, target.Name);
        // The reference is optional: with null the tracker is given only the print's sizes, not
        // the recognized target itself.
        var tracker = new PrintTracker(Camera, target.Width, target.PictureWidth, target.PictureHeight, givenReference ? target : null);
        Assert.True(tracker.Start(first.Image, match.Corners, 0));
        return tracker;
    }

    private static SequenceRun Run(SequencePath path, int print, int seed, int count, bool givenReference) =>
        Run(path, seed, count, givenReference, DemoPrints.Pictures[print], Recognizer.Value, DemoPrints.Index.Targets[print]);

    /// <summary>
    /// Plays one sequence and returns a result for every frame but the first. A print that is lost
    /// does not end the run, since the tests also look at how it is found again.
    /// </summary>
    private static SequenceRun Run(SequencePath path, int seed, int count, bool givenReference, Mat picture, PrintRecognizer recognizer, IndexedTarget expected, Mat? surface = null)
    {
        // The sequence is built with the target's own width, so the true pose and the tracker's
        // pose are in the same unit and can be compared.
        var sequence = new PrintSequence(picture, Camera, expected.Width) { Surface = surface };
        var results = new List<TrackedFrame>();
        PrintTracker? tracker = null;
        try
        {
            foreach (var frame in sequence.Generate(seed, path, count))
            {
                // Each frame is disposed before the next is generated, so all its measurements are
                // taken inside this block.
                using (frame)
                {
                    if (tracker is null)
                    {
                        tracker = Start(frame, recognizer, expected, givenReference);
                        continue;
                    }

                    var state = tracker.Track(frame.Image, frame.Index / Fps);
                    // Corners and pose are read only while tracking. A lost frame gets NaN errors,
                    // which would spoil any average that included it, but its true width is still
                    // recorded, as the distance between the first two corners.
                    results.Add(state == PrintTrackState.Tracking
                        ? new TrackedFrame(frame.Visible, frame.Hidden, state, MeanDistance(tracker.Corners!, frame.Corners), DepthError(tracker.Pose!.Value, frame.Pose), AngleDegrees(tracker.Pose!.Value.Rotation, frame.Pose.Rotation), Vector2.Distance(frame.Corners[0], frame.Corners[1]))
                        : new TrackedFrame(frame.Visible, frame.Hidden, state, double.NaN, double.NaN, double.NaN, Vector2.Distance(frame.Corners[0], frame.Corners[1])));
                }
            }

            return new SequenceRun(results, tracker!.Redetections);
        }
        finally
        {
            tracker?.Dispose();
        }
    }

    /// <summary>
    /// Compares corners by position in the list, so both lists must hold the four corners in the
    /// same order; a print found turned or mirrored shows up as a large error.
    /// </summary>
    private static double MeanDistance(IReadOnlyList<Vector2> a, IReadOnlyList<Vector2> b) => Enumerable.Range(0, 4).Average(i => Vector2.Distance(a[i], b[i]));

    /// <summary>
    /// The whole position offset, sideways as well as in depth, as a share of the true depth: 1
    /// unit off at a depth of 50 gives 0.02.
    /// </summary>
    private static double DepthError(PrintPose seen, PrintPose truth) => Vector3.Distance(seen.Position, truth.Position) / truth.Position.Z;

    /// <summary>
    /// The angle of the single turn that takes one rotation to the other. Abs is needed because q
    /// and -q are the same rotation, and Min because rounding can push the dot product just above
    /// 1, where Acos gives NaN. A dot product of 0.999 gives about 5.1 degrees.
    /// </summary>
    private static double AngleDegrees(Quaternion a, Quaternion b) => 2 * Math.Acos(Math.Min(1, Math.Abs(Quaternion.Dot(a, b)))) * 180 / Math.PI;

    private sealed record TrackedFrame(bool Visible, bool Hidden, PrintTrackState State, double CornerError, double PoseError, double AngleError, double Width);

    private sealed record SequenceRun(IReadOnlyList<TrackedFrame> Frames, int Redetections)
    {
        /// <summary>
        /// Leaves out lost frames and with them their NaN errors. The figures below need at least
        /// one tracked frame, since Average and Max throw on an empty sequence.
        /// </summary>
        private IEnumerable<TrackedFrame> Tracked => Frames.Where(f => f.State == PrintTrackState.Tracking);

        public double MeanCornerError => Tracked.Average(f => f.CornerError);

        public double MaxCornerError => Tracked.Max(f => f.CornerError);

        public double MeanDepthError => Tracked.Average(f => f.PoseError);

        public double MeanAngleError => Tracked.Average(f => f.AngleError);

        public string Summary =>
            $"tracked {Tracked.Count()}/{Frames.Count} (visible {Frames.Count(f => f.Visible)}), corners mean {MeanCornerError:0.00} max {MaxCornerError:0.00} px, " +
            $"position {MeanDepthError * 100:0.0}% of depth, rotation {MeanAngleError:0.0} deg, re-detections {Redetections}";
    }
}
