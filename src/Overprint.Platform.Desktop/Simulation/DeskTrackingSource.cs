using System.Globalization;
using System.Numerics;
using Overprint.Platform.Desktop.Geometry;
using Overprint.Platform.Desktop.Tracking;
using Overprint.Platform.Scene;
using Overprint.Platform.Tracking;
using Overprint.Vision;

namespace Overprint.Platform.Desktop.Simulation;

/// <summary>
/// The simulated desk as the engine's tracking source. At each tracking step it looks through the virtual
/// phone (with the main camera's field of view, at <see cref="Viewport"/>), tells the simulation whether the
/// cloud searches and the device tracker runs, and posts what a phone tracker would: the AR camera's pose,
/// cloud answers and errors, VuMark detections and losses, and the pose (print pose, scale = print width) and
/// status of each print the cloud handler tracks and of the scene's VuMark target, which follows the marker
/// detected last while it is in view, else another marker in view.
/// </summary>
/// <remarks>
/// A target that the tracker starts following while its item is already fully in view first reports
/// detected (2), then tracked (3) at the next step, as a tracker that has just acquired it would.
/// VuMark detection runs while the scene has an active, named VuMark target. When it starts (the VuMark setup
/// switched on) and when <see cref="VuMarkManager.Restart"/> is asked, the markers have no pose for one step and
/// those in view are then detected again, as by a tracker that has just been started.
/// With <see cref="CloudClient"/> and <see cref="PrintPixels"/> set, the prints go through <see cref="PixelTracking"/>:
/// the camera image is sent for recognition while the cloud searches, and a found print's pose and status come from
/// following it in that image from the phone's pose, not from the desk's geometry.
/// </remarks>
public sealed class DeskTrackingSource : ITrackingSource
{
    public const float Near = 0.3f;

    public const float Far = 2000f;

    private static readonly IReadOnlySet<DeskItem> NoMarks = new HashSet<DeskItem>();

    private readonly World world;
    private readonly Dictionary<DeskItem, VuMarkInstance> seenMarks = [];
    private readonly List<VuMarkTrackable> marks = [];
    private readonly List<string> markNames = [];
    private DeskTarget? followedMark;
    private bool warnedUnnamedMark;
    private bool marksRunning;
    private int knownRestarts;
    private PixelTracking? pixelTracking;

    public DeskTrackingSource(World world, DeskSimulation desk, bool deviceTrackerPresent = true)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        Desk = desk ?? throw new ArgumentNullException(nameof(desk));
        SupportsDeviceTracker = deviceTrackerPresent;
    }

    public DeskSimulation Desk { get; }

    /// <inheritdoc />
    public bool SupportsDeviceTracker { get; }

    /// <inheritdoc />
    public CloudInitError? CloudInitError { get; set; }

    /// <summary>The camera image's size in pixels (the window's).</summary>
    public Vector2 Viewport { get; set; } = new(1280, 800);

    /// <summary>When set, VuMarks are read from the desk's camera image rather than from its geometry alone.</summary>
    public DeskPixelMarkers? Pixels { get; init; }

    /// <summary>When set, cloud answers come from the recognition service reading <see cref="PrintPixels"/>, not from the desk's geometry.</summary>
    public CloudRecognitionClient? CloudClient { get; init; }

    /// <summary>The camera image of the prints that <see cref="CloudClient"/> sends.</summary>
    public DeskPixelPrints? PrintPixels { get; init; }

    /// <summary>What the simulation reported at the last step.</summary>
    public IReadOnlyList<DeskEvent> LastEvents { get; private set; } = [];

    /// <summary>The view and projection of the phone at <see cref="Viewport"/>.</summary>
    public (Matrix4x4 View, Matrix4x4 Projection) PhoneMatrices()
    {
        var (w, h) = Size();
        return (GlSpace.ViewMatrix(Desk.Phone.Position, Desk.Phone.Rotation),
                GlSpace.Projection(Desk.Phone.FieldOfView, w / h, Near, Far));
    }

    /// <inheritdoc />
    public void Update(TrackingSystem tracking)
    {
        ArgumentNullException.ThrowIfNull(tracking);
        if (world.MainCamera is { } camera)
        {
            Desk.Phone.FieldOfView = camera.fieldOfView;
        }

        Desk.DeviceTrackerActive = tracking.DeviceTracker?.IsActive == true;
        var pixelCloud = CloudClient is not null && PrintPixels is not null;
        Desk.CloudSearching = tracking.CloudSearching && !pixelCloud;
        var markTargets = VuMarkTargetNames();
        FollowVuMarkTracking(tracking.VuMarks, markTargets.Count > 0);
        var (w, h) = Size();
        var (view, projection) = PhoneMatrices();
        // The image is only drawn and read while a scene looks for VuMarks.
        Desk.MarksReadFromPixels = Pixels is null ? null : markTargets.Count > 0 ? Pixels.Read(view, projection, w, h) : NoMarks;
        LastEvents = Desk.Step(world.Time.UnscaledDeltaTime, view, projection, w, h).ToArray();

        var events = tracking.Events;
        if (pixelCloud)
        {
            pixelTracking ??= new PixelTracking(CloudClient, PrintPixels!.Reference);
            // The image is only drawn while something reads it.
            if (pixelTracking.NeedsFrame(tracking, []))
            {
                using var frame = PrintPixels!.Render(view, projection, w, h);
                pixelTracking.Step(frame, Desk.Phone.Position, Desk.Phone.Rotation, FrameIntrinsics(frame, h), tracking, world.Time.RealTimeSinceStartup, []);
            }
        }

        if (world.Find("ARCamera") is not null)
        {
            events.CameraPose(Desk.Phone.Position, Desk.Phone.Rotation);
        }

        foreach (var e in LastEvents)
        {
            switch (e.Kind)
            {
                case DeskEventKind.CloudResult:
                    events.CloudResult(new CloudSearchResult(e.Item.Name, "desk-" + e.Item.Name, e.Item.Metadata ?? ""));
                    break;
                case DeskEventKind.CloudUpdateError:
                    events.CloudUpdateError((CloudUpdateError)e.ErrorCode);
                    break;
                case DeskEventKind.VuMarkDetected:
                    var instance = new VuMarkInstance(markTargets[0], InstanceId(e.Item));
                    seenMarks[e.Item] = instance;
                    followedMark = TargetOf(e.Item);
                    events.VuMarkDetected(instance);
                    break;
                case DeskEventKind.VuMarkLost when seenMarks.Remove(e.Item, out var lost):
                    events.VuMarkLost(lost);
                    break;
            }
        }

        // Indexed, as a foreach over the interface would allocate its enumerator each frame.
        var tracked = pixelCloud ? [] : tracking.TrackedTargetNames;
        for (var i = 0; i < tracked.Count; i++)
        {
            var name = tracked[i];
            if (Desk.Find(DeskItemKind.Print, name) is { } print)
            {
                Report(tracking, name, print);
            }
        }

        if (followedMark is not { Sighted: true } && FirstSighted() is { } inView)
        {
            followedMark = inView;
        }

        if (followedMark is { } mark)
        {
            foreach (var name in markTargets)
            {
                Report(tracking, name, mark);
            }
        }
    }

    // Apart from Update, so the frame's closure is made only when the cloud is asked from pixels.
    private DeskTarget TargetOf(DeskItem item)
    {
        for (var i = 0; i < Desk.Targets.Count; i++)
        {
            if (Desk.Targets[i] is var t && t.Item == item)
            {
                return t;
            }
        }

        throw new InvalidOperationException($"desk: {item.Name} is not on the desk");
    }

    private DeskTarget? FirstSighted()
    {
        for (var i = 0; i < Desk.Targets.Count; i++)
        {
            if (Desk.Targets[i] is var t && t.Sighted)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The identifier a desk VuMark carries, of its database type.</summary>
    public static VuMarkInstanceId InstanceId(DeskItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return item.IdType switch
        {
            "Bytes" => VuMarkInstanceId.FromBytes(Convert.FromHexString(item.Name)),
            "Numeric" => VuMarkInstanceId.FromNumber(ulong.Parse(item.Name, NumberStyles.None, CultureInfo.InvariantCulture)),
            _ => VuMarkInstanceId.FromString(item.Name),
        };
    }

    // A restart asked of the engine has already lost the markers it knew, so only the desk forgets them here.
    private void FollowVuMarkTracking(VuMarkManager marks, bool running)
    {
        Desk.VuMarkTracking = running;
        if (marks.Restarts != knownRestarts)
        {
            knownRestarts = marks.Restarts;
            seenMarks.Clear();
            Desk.RestartVuMarks();
        }
        else if (running && !marksRunning)
        {
            Desk.RestartVuMarks();
        }

        marksRunning = running;
    }

    /// <summary>The prints followed in the camera image, in pixel mode once one was found.</summary>
    public PixelTracking? PixelTracking => pixelTracking;

    // The phone's camera as it draws the desk image: square pixels, its vertical field of view over the image's height.
    private CameraIntrinsics FrameIntrinsics(OpenCvSharp.Mat frame, float viewportHeight)
    {
        var scale = frame.Width / MathF.Max(1, Viewport.X);
        var f = viewportHeight / 2 / Math.Tan(Desk.Phone.FieldOfView * Math.PI / 360) * scale;
        return new CameraIntrinsics(frame.Width, frame.Height, f, f, (Viewport.X / 2 * scale) - 0.5, (viewportHeight / 2 * scale) - 0.5);
    }

    private (float W, float H) Size() => (MathF.Max(1, Viewport.X), MathF.Max(1, Viewport.Y));

    // Pose first, so a found handler already sees the target on its item.
    private static void Report(TrackingSystem tracking, string name, DeskTarget target)
    {
        if (tracking.FindTrackable(name) is not { } first)
        {
            return;
        }

        var current = first.CurrentStatus;
        var next = target.Status;
        if (next == TrackableStatus.Tracked && !first.IsFound)
        {
            next = TrackableStatus.Detected;
        }

        if (next != TrackableStatus.NoPose)
        {
            tracking.Events.Pose(name, new TargetPose(target.Item.Center, target.Item.Rotation, target.Item.Width));
        }

        if (next != current)
        {
            tracking.Events.Status(name, next);
        }
    }

    // Status events go by name, and an unnamed trackable would also catch events meant for other unnamed ones.
    // Filled in place each frame, as the frame's other lookups are.
    private List<string> VuMarkTargetNames()
    {
        world.CollectObjectsOfType(marks);
        markNames.Clear();
        foreach (var m in marks)
        {
            if (m.TrackableName.Length == 0)
            {
                if (!warnedUnnamedMark)
                {
                    warnedUnnamedMark = true;
                    world.Log.Warning("desk: a VuMark target has no trackable name; give its VuMarkTrackable a trackableName to have it tracked");
                }
            }
            else if (!markNames.Contains(m.TrackableName))
            {
                markNames.Add(m.TrackableName);
            }
        }

        marks.Clear();
        return markNames;
    }
}
