using OpenCvSharp;
using Overprint.Platform.Desktop.Camera;
using Overprint.Platform.Desktop.Rendering;
using Overprint.Platform.Desktop.Simulation;
using Overprint.Platform.Scene;
using Overprint.Platform.Tracking;
using Overprint.Vision;
using Overprint.Vision.Recognition;

namespace Overprint.Platform.Desktop.Tracking;

/// <summary>
/// A real camera (<see cref="ICameraSource"/>) as the engine's tracking source, through <see cref="PixelTracking"/>:
/// each new frame is sent for recognition while the cloud searches, found prints are followed in it, and VuMarks are
/// read from it while the scene has a named VuMark target.
/// </summary>
/// <remarks>
/// The camera does not move itself: it stands where the scene put the AR camera (the main camera's pose, identity
/// when the scene has none), and targets are placed in the world from there. The main camera's field of view is
/// set from the source's intrinsics at each step, through the window's cut of the picture when the window has a
/// size (<see cref="CameraView.Fill"/>), so content drawn over the camera image lines up with the print and taps
/// cast through the same lens. A frame already read is not read again.
/// </remarks>
public sealed class CameraTrackingSource : ITrackingSource, IDisposable
{
    private readonly World world;
    private readonly ICameraSource camera;
    private readonly PixelTracking pixels;

    public CameraTrackingSource(World world, ICameraSource camera, CloudRecognitionClient? cloud, bool deviceTrackerPresent = true)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        this.camera = camera ?? throw new ArgumentNullException(nameof(camera));
        SupportsDeviceTracker = deviceTrackerPresent;
        pixels = new PixelTracking(cloud, name => References?.Invoke(name)) { MarkerWidth = MarkerWidthOf };
    }

    /// <inheritdoc />
    public bool SupportsDeviceTracker { get; }

    /// <inheritdoc />
    public CloudInitError? CloudInitError { get; set; }

    /// <summary>The target database, for the VuMarks' widths (their poses' scale); markers not in it are 1 wide.</summary>
    public TargetDatabase? Database { get; init; }

    /// <summary>A print's features by its name, for finding it again; null to take them from its first sight.</summary>
    public Func<string, IndexedTarget?>? References { get; init; }

    /// <summary>The frame read at the last step, or null before the first.</summary>
    public CameraFrame? LastFrame { get; private set; }

    /// <summary>The prints followed and the markers read.</summary>
    public PixelTracking Pixels => pixels;

    /// <inheritdoc />
    public void Update(TrackingSystem tracking)
    {
        ArgumentNullException.ThrowIfNull(tracking);
        var frame = camera.Frame(world.Time.RealTimeSinceStartup);
        var main = world.MainCamera;
        if (frame is null || frame.Image.Empty() || (LastFrame is { } last && last.Sequence == frame.Sequence && ReferenceEquals(last.Image, frame.Image)))
        {
            // The window may have changed shape since the last frame.
            if (LastFrame is { } shown && main is not null)
            {
                main.fieldOfView = FieldOfView(camera.Intrinsics(shown.Image.Width, shown.Image.Height));
            }

            return;
        }

        LastFrame = frame;
        var intrinsics = camera.Intrinsics(frame.Image.Width, frame.Image.Height);
        if (main is not null)
        {
            main.fieldOfView = FieldOfView(intrinsics);
        }

        var position = main?.Transform.Position ?? System.Numerics.Vector3.Zero;
        var rotation = main?.Transform.Rotation ?? System.Numerics.Quaternion.Identity;
        using var image = Bgr(frame.Image);
        pixels.Step(image, position, rotation, intrinsics, tracking, world.Time.RealTimeSinceStartup, VuMarkTargetNames());
    }

    public void Dispose() => pixels.Dispose();

    // The picture is cut to the window's shape as a phone's view is; without a window the whole frame is the view.
    private float FieldOfView(CameraIntrinsics lens) =>
        world.Screen.Width > 0 && world.Screen.Height > 0
            ? CameraView.Fill(lens, world.Screen.Width, world.Screen.Height).VerticalFieldOfView
            : (float)(2 * Math.Atan(lens.Height / 2.0 / lens.Fy) * 180 / Math.PI);

    // Sources hand out BGR, but a gray or BGRA frame is read as well rather than refused.
    private static Mat Bgr(Mat image)
    {
        var bgr = new Mat();
        switch (image.Channels())
        {
            case 1:
                Cv2.CvtColor(image, bgr, ColorConversionCodes.GRAY2BGR);
                break;
            case 4:
                Cv2.CvtColor(image, bgr, ColorConversionCodes.BGRA2BGR);
                break;
            default:
                image.CopyTo(bgr);
                break;
        }

        return bgr;
    }

    private float? MarkerWidthOf(VuMarkInstanceId id)
    {
        var (value, comparison) = id.DataType switch
        {
            VuMarkIdType.Bytes => (id.HexStringValue, StringComparison.OrdinalIgnoreCase),
            VuMarkIdType.Numeric => (id.NumericValue.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal),
            _ => (id.StringValue, StringComparison.Ordinal),
        };
        var type = id.DataType.ToString();
        return Database?.VuMarks.FirstOrDefault(v => v.IdType == type && string.Equals(v.Value, value, comparison))?.Width;
    }

    private List<string> VuMarkTargetNames() =>
        world.FindObjectsOfType<VuMarkTrackable>().Select(m => m.TrackableName).Where(n => n.Length > 0).Distinct(StringComparer.Ordinal).ToList();
}
