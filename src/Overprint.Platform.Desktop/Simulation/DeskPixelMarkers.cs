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

    private readonly DeskPictures _marks;
    private readonly Dictionary<DeskItem, int> _lastRead = [];
    private MarkerDetector? _detector;
    private (int W, int H) _detectorSize;
    private int _frame;

    /// <param name="items">The desk's items; only the VuMarks are drawn.</param>
    /// <param name="pictureSource">The picture bytes by the item's picture path; markers without a readable picture are left out.</param>
    public DeskPixelMarkers(IEnumerable<DeskItem> items, Func<string, byte[]?> pictureSource) =>
        _marks = new DeskPictures(items, DeskItemKind.VuMark, pictureSource);

    /// <summary>The markers that were read; ready after each <see cref="Read"/>.</summary>
    public IReadOnlySet<DeskItem> Read(Matrix4x4 view, Matrix4x4 projection, float width, float height)
    {
        _frame++;
        using var image = Render(view, projection, width, height);
        if (_detector is null || _detectorSize != (image.Width, image.Height))
        {
            _detector = new MarkerDetector(CameraIntrinsics.FromFieldOfView(image.Width, image.Height, 60), 1);
            _detectorSize = (image.Width, image.Height);
        }

        foreach (var found in _detector.Detect(image))
        {
            // The identifier comes from the pixels; a marker counts only as the item that carries it.
            foreach (var item in _marks.Items.Where(m => DeskTrackingSource.InstanceId(m).SameAs(found.Id)))
            {
                _lastRead[item] = _frame;
            }
        }

        return _lastRead.Where(r => _frame - r.Value < HoldFrames).Select(r => r.Key).ToHashSet();
    }

    /// <summary>The camera image the markers are read from (BGR, <see cref="FrameWidth"/> wide, the viewport's shape).</summary>
    public Mat Render(Matrix4x4 view, Matrix4x4 projection, float width, float height) => _marks.Render(view, projection, width, height);

    public void Dispose() => _marks.Dispose();
}
