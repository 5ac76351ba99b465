using System.Numerics;
using OpenCvSharp;
using Overprint.Vision;
using Overprint.Vision.Markers;

namespace Overprint.Platform.Desktop.Simulation;

/// <summary>
/// The desk's camera image for VuMarks: each marker's picture drawn where the phone sees it, at
/// <see cref="FrameWidth"/> pixels across, and read by the marker detector. A marker counts as read while its
/// code was decoded from those pixels within the last <see cref="HoldFrames"/> frames.
/// </summary>
public sealed class DeskPixelMarkers : IDisposable
{
    public const int FrameWidth = 640;

    public const int HoldFrames = 6;

    private readonly DeskPictures marks;
    private readonly Dictionary<DeskItem, int> lastRead = [];
    private MarkerDetector? detector;
    private (int W, int H) detectorSize;
    private int frame;

    /// <param name="items">The desk's items; only the VuMarks are drawn.</param>
    /// <param name="pictureSource">The picture bytes by the item's picture path; markers without a readable picture are left out.</param>
    public DeskPixelMarkers(IEnumerable<DeskItem> items, Func<string, byte[]?> pictureSource) =>
        marks = new DeskPictures(items, DeskItemKind.VuMark, pictureSource);

    /// <summary>The markers that were read; ready after each <see cref="Read"/>.</summary>
    public IReadOnlySet<DeskItem> Read(Matrix4x4 view, Matrix4x4 projection, float width, float height)
    {
        frame++;
        using var image = Render(view, projection, width, height);
        if (detector is null || detectorSize != (image.Width, image.Height))
        {
            detector = new MarkerDetector(CameraIntrinsics.FromFieldOfView(image.Width, image.Height, 60), 1);
            detectorSize = (image.Width, image.Height);
        }

        foreach (var found in detector.Detect(image))
        {
            // The identifier comes from the pixels; a marker counts only as the item that carries it.
            foreach (var item in marks.Items.Where(m => DeskTrackingSource.InstanceId(m).SameAs(found.Id)))
            {
                lastRead[item] = frame;
            }
        }

        return lastRead.Where(r => frame - r.Value < HoldFrames).Select(r => r.Key).ToHashSet();
    }

    /// <summary>The camera image the markers are read from (BGR, <see cref="FrameWidth"/> wide, the viewport's shape).</summary>
    public Mat Render(Matrix4x4 view, Matrix4x4 projection, float width, float height) => marks.Render(view, projection, width, height);

    public void Dispose() => marks.Dispose();
}
