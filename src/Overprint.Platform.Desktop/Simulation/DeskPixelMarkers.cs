using System.Numerics;
using OpenCvSharp;
using Overprint.Platform.Desktop.Rendering;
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

    private static readonly Scalar DeskColour = new(72, 96, 120);

    private readonly List<(DeskItem Item, Mat Picture)> _marks = [];
    private readonly Dictionary<DeskItem, int> _lastRead = [];
    private MarkerDetector? _detector;
    private (int W, int H) _detectorSize;
    private int _frame;

    /// <param name="items">The desk's items; only the VuMarks are drawn.</param>
    /// <param name="pictureSource">The picture bytes by the item's picture path; markers without a readable picture are left out.</param>
    public DeskPixelMarkers(IEnumerable<DeskItem> items, Func<string, byte[]?> pictureSource)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(pictureSource);
        foreach (var item in items.Where(i => i.Kind == DeskItemKind.VuMark))
        {
            if (pictureSource(item.Picture) is { Length: > 0 } bytes)
            {
                var picture = Cv2.ImDecode(bytes, ImreadModes.Color);
                if (picture.Empty())
                {
                    picture.Dispose();
                    continue;
                }

                _marks.Add((item, picture));
            }
        }
    }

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
            foreach (var (item, _) in _marks.Where(m => DeskTrackingSource.InstanceId(m.Item).SameAs(found.Id)))
            {
                _lastRead[item] = _frame;
            }
        }

        return _lastRead.Where(r => _frame - r.Value < HoldFrames).Select(r => r.Key).ToHashSet();
    }

    /// <summary>The camera image the markers are read from (BGR, <see cref="FrameWidth"/> wide, the viewport's shape).</summary>
    public Mat Render(Matrix4x4 view, Matrix4x4 projection, float width, float height)
    {
        var scale = FrameWidth / Math.Max(1, width);
        var frame = new Mat(Math.Max(1, (int)Math.Round(height * scale)), FrameWidth, MatType.CV_8UC3, DeskColour);
        foreach (var (item, picture) in _marks)
        {
            var corners = new[] { item.PointAt(0, 1), item.PointAt(1, 1), item.PointAt(1, 0), item.PointAt(0, 0) }
                .Select(p => GlSpace.WorldToScreen(p, view, projection, width, height)).ToArray();
            if (corners.Any(c => c is null))
            {
                continue;
            }

            var quad = corners.Select(c => new Point2f((c!.Value.X * scale) - 0.5f, (c.Value.Y * scale) - 0.5f)).ToArray();
            if (quad.All(p => p.X < 0) || quad.All(p => p.Y < 0) || quad.All(p => p.X >= frame.Width) || quad.All(p => p.Y >= frame.Height))
            {
                continue;
            }

            var s = picture.Width;
            var source = new[] { new Point2f(-0.5f, -0.5f), new Point2f(s - 0.5f, -0.5f), new Point2f(s - 0.5f, picture.Height - 0.5f), new Point2f(-0.5f, picture.Height - 0.5f) };
            using var h = Cv2.GetPerspectiveTransform(source, quad);
            Cv2.WarpPerspective(picture, frame, h, frame.Size(), InterpolationFlags.Area, BorderTypes.Transparent);
        }

        return frame;
    }

    public void Dispose()
    {
        foreach (var (_, picture) in _marks)
        {
            picture.Dispose();
        }

        _marks.Clear();
    }
}
