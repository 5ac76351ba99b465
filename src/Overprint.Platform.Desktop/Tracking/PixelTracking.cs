using System.Numerics;
using OpenCvSharp;
using Overprint.Platform.Desktop.Simulation;
using Overprint.Platform.Tracking;
using Overprint.Vision;
using Overprint.Vision.Markers;
using Overprint.Vision.Recognition;
using Overprint.Vision.Tracking;

namespace Overprint.Platform.Desktop.Tracking;

/// <summary>
/// Turns camera pixels into the engine's tracking events, whatever the frames come from: while the cloud
/// searches, frames go to the recognition service through <see cref="CloudRecognitionClient"/>; each print it
/// finds is followed by a <see cref="PrintTracker"/> from the frame it was found in; and each print the cloud
/// handler tracks gets its world pose (the camera's pose times the print's pose in the camera, scale = print
/// width) and its status: detected, then tracked; extended tracked while the device tracker runs and the print
/// is out of sight (its pose held where it was last seen); no pose otherwise. VuMarks, when asked for, are read
/// by the marker detector: detected and lost by identifier, the scene's VuMark targets posed on the marker read
/// last while it is in view, else on another in view.
/// </summary>
public sealed class PixelTracking : IDisposable
{
    /// <summary>Frames a marker may go unread before it counts as lost (a blurred frame is no loss).</summary>
    public const int MarkerHoldFrames = 6;

    /// <summary>Steps a found print is followed without the scene tracking it before it is let go.</summary>
    public const int UnclaimedFrames = 120;

    private readonly CloudRecognitionClient? cloud;
    private readonly Func<string, IndexedTarget?>? references;
    private readonly Dictionary<string, Followed> prints = new(StringComparer.Ordinal);
    private readonly List<SeenMark> marks = [];
    private readonly Dictionary<string, PoseHold> markHolds = new(StringComparer.Ordinal);
    private MarkerDetector? detector;
    private CameraIntrinsics? detectorCamera;
    private SeenMark? followedMark;
    private int frame;
    private bool marksRunning;
    private int knownRestarts;

    /// <param name="cloud">The recognition service's client; null when prints are not looked for.</param>
    /// <param name="references">A print's features by its name, for finding it again; null (or a null answer) to take them from its first sight.</param>
    public PixelTracking(CloudRecognitionClient? cloud, Func<string, IndexedTarget?>? references = null)
    {
        this.cloud = cloud;
        this.references = references;
    }

    /// <summary>A VuMark's width in scene units by its identifier (its pose's scale); 1 when null or unknown.</summary>
    public Func<VuMarkInstanceId, float?>? MarkerWidth { get; init; }

    /// <summary>The prints being followed, by target name.</summary>
    public IReadOnlyDictionary<string, PrintTracker> Trackers => prints.ToDictionary(p => p.Key, p => p.Value.Tracker, StringComparer.Ordinal);

    /// <summary>Whether a step would read a frame: while the cloud searches, prints are followed, or VuMarks are looked for.</summary>
    public bool NeedsFrame(TrackingSystem tracking, IReadOnlyList<string> markTargets)
    {
        ArgumentNullException.ThrowIfNull(tracking);
        ArgumentNullException.ThrowIfNull(markTargets);
        return (cloud is not null && tracking.CloudSearching) || prints.Count > 0 || markTargets.Count > 0 || marks.Count > 0;
    }

    /// <summary>
    /// One tracking step over <paramref name="frame"/> (BGR), seen from <paramref name="cameraPosition"/> and
    /// <paramref name="cameraRotation"/> (engine space) at <paramref name="now"/> seconds.
    /// </summary>
    /// <param name="frame">The camera image, BGR.</param>
    /// <param name="cameraPosition">Where the camera is, in engine space.</param>
    /// <param name="cameraRotation">How the camera is turned, in engine space.</param>
    /// <param name="intrinsics">The camera's pinhole model, for the poses found.</param>
    /// <param name="tracking">Receives the targets found and lost.</param>
    /// <param name="now">The world's time of the frame, in seconds.</param>
    /// <param name="markTargets">The scene's named VuMark targets; empty while no VuMarks are looked for.</param>
    public void Step(Mat frame, Vector3 cameraPosition, Quaternion cameraRotation, CameraIntrinsics intrinsics, TrackingSystem tracking, double now, IReadOnlyList<string> markTargets)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(intrinsics);
        ArgumentNullException.ThrowIfNull(tracking);
        ArgumentNullException.ThrowIfNull(markTargets);
        this.frame++;
        cloud?.Step(tracking.CloudSearching, now, frame.Clone, tracking.Events, match =>
        {
            Forget(match.Name);
            var tracker = new PrintTracker(intrinsics, match.Width, match.PictureWidth, match.PictureHeight, references?.Invoke(match.Name));
            tracker.Start(match.Frame, match.Corners, now);
            prints[match.Name] = new Followed(tracker) { Started = this.frame };
        });

        // A print found in an older frame (an answer that took a while) is carried into this one by the flow.
        foreach (var followed in prints.Values)
        {
            followed.Tracker.Track(frame, now);
        }

        var deviceTracking = tracking.DeviceTracker?.IsActive == true;
        var trackedNames = tracking.TrackedTargetNames;
        foreach (var name in prints.Keys.ToArray())
        {
            var followed = prints[name];
            if (trackedNames.Contains(name, StringComparer.Ordinal))
            {
                followed.Reported = true;
                var pose = followed.Tracker is { State: PrintTrackState.Tracking, Pose: { } p } ? ToWorld(p, followed.Tracker.PrintWidth, cameraPosition, cameraRotation) : (TargetPose?)null;
                Report(tracking, name, followed.Hold, pose, deviceTracking);
            }
            else if (followed.Reported || this.frame - followed.Started > UnclaimedFrames)
            {
                // The handler let it go (a new search), or never took it up: so does the device.
                Forget(name);
            }
        }

        StepMarks(frame, cameraPosition, cameraRotation, intrinsics, tracking, markTargets, deviceTracking);
    }

    public void Dispose()
    {
        foreach (var name in prints.Keys.ToArray())
        {
            Forget(name);
        }
    }

    /// <summary>A pose in the camera's frame (x right, y down, z forward; the target's axes x right, y down, z into it) as an engine world pose.</summary>
    public static TargetPose ToWorld(PrintPose inCamera, float width, Vector3 cameraPosition, Quaternion cameraRotation)
    {
        // The camera's y runs down where the engine's runs up; the print's y runs down its picture where the
        // target's z runs up it, and the target's y stands out of the paper.
        static Vector3 Engine(Vector3 v) => new(v.X, -v.Y, v.Z);
        var x = Engine(Vector3.Transform(Vector3.UnitX, inCamera.Rotation));
        var y = Engine(-Vector3.Transform(Vector3.UnitZ, inCamera.Rotation));
        var z = Engine(-Vector3.Transform(Vector3.UnitY, inCamera.Rotation));
        var local = Quaternion.CreateFromRotationMatrix(new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1));
        var position = cameraPosition + Vector3.Transform(Engine(inCamera.Position), cameraRotation);
        return new TargetPose(position, Quaternion.Normalize(Quaternion.Concatenate(local, cameraRotation)), width);
    }

    // Pose first, so a found handler already sees the target in place.
    private static void Report(TrackingSystem tracking, string name, PoseHold followed, TargetPose? pose, bool deviceTracking)
    {
        var trackables = tracking.FindTrackables(name);
        if (trackables.Count == 0)
        {
            return;
        }

        TrackableStatus next;
        if (pose is { } seen)
        {
            followed.Held = seen;
            next = trackables[0].IsFound ? TrackableStatus.Tracked : TrackableStatus.Detected;
        }
        else if (deviceTracking && followed.Held is not null && trackables[0].IsFound)
        {
            next = TrackableStatus.ExtendedTracked;
        }
        else
        {
            followed.Held = null;
            next = TrackableStatus.NoPose;
        }

        if (next != TrackableStatus.NoPose)
        {
            tracking.Events.Pose(name, followed.Held!.Value);
        }

        if (next != trackables[0].CurrentStatus)
        {
            tracking.Events.Status(name, next);
        }
    }

    private void StepMarks(Mat frame, Vector3 cameraPosition, Quaternion cameraRotation, CameraIntrinsics intrinsics, TrackingSystem tracking, IReadOnlyList<string> markTargets, bool deviceTracking)
    {
        var events = tracking.Events;
        var running = markTargets.Count > 0;
        if (tracking.VuMarks.Restarts != knownRestarts || (running && !marksRunning) || !running)
        {
            // A restart asked of the engine has already lost the markers it knew: forget them without a word.
            var restarted = tracking.VuMarks.Restarts != knownRestarts;
            knownRestarts = tracking.VuMarks.Restarts;
            foreach (var mark in marks.Where(_ => !restarted && marksRunning))
            {
                events.VuMarkLost(mark.Instance);
            }

            marks.Clear();
            followedMark = null;
        }

        marksRunning = running;
        if (!running)
        {
            return;
        }

        if (detector is null || detectorCamera != intrinsics)
        {
            detector = new MarkerDetector(intrinsics, 1);
            detectorCamera = intrinsics;
        }

        foreach (var found in detector.Detect(frame))
        {
            var width = MarkerWidth?.Invoke(found.Id) ?? 1f;
            var pose = ToWorld(new PrintPose(found.Pose.Position * width, found.Pose.Rotation), width, cameraPosition, cameraRotation);
            var mark = marks.FirstOrDefault(m => m.Instance.InstanceId.SameAs(found.Id));
            if (mark is null)
            {
                mark = new SeenMark(new VuMarkInstance(markTargets[0], found.Id));
                marks.Add(mark);
                events.VuMarkDetected(mark.Instance);
                followedMark = mark;
            }

            mark.LastRead = this.frame;
            mark.Pose = pose;
        }

        foreach (var gone in marks.Where(m => this.frame - m.LastRead >= MarkerHoldFrames).ToArray())
        {
            marks.Remove(gone);
            events.VuMarkLost(gone.Instance);
        }

        if (followedMark is not null && !marks.Contains(followedMark))
        {
            followedMark = marks.FirstOrDefault();
        }

        foreach (var name in markTargets)
        {
            if (!markHolds.TryGetValue(name, out var hold))
            {
                markHolds[name] = hold = new PoseHold();
            }

            Report(tracking, name, hold, followedMark?.Pose, deviceTracking);
        }
    }

    private void Forget(string name)
    {
        if (prints.Remove(name, out var old))
        {
            old.Tracker.Dispose();
        }
    }

    private sealed class Followed(PrintTracker tracker)
    {
        public PrintTracker Tracker { get; } = tracker;

        public bool Reported { get; set; }

        public int Started { get; init; }

        public PoseHold Hold { get; } = new();
    }

    // Where a target was last seen in the world: extended tracking keeps it there.
    private sealed class PoseHold
    {
        public TargetPose? Held { get; set; }
    }

    private sealed class SeenMark(VuMarkInstance instance)
    {
        public VuMarkInstance Instance { get; } = instance;

        public int LastRead { get; set; }

        public TargetPose Pose { get; set; }
    }
}
