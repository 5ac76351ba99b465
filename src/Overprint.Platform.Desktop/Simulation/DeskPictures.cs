using System.Numerics;
using OpenCvSharp;
using Overprint.Platform.Desktop.Geometry;

namespace Overprint.Platform.Desktop.Simulation;

/// <summary>
/// The desk's items of one kind as decoded pictures, drawn where the phone sees them into a camera image
/// <see cref="DeskPixelMarkers.FrameWidth"/> pixels across: what the pixel modes hand to recognition.
/// </summary>
internal sealed class DeskPictures : IDisposable
{
    private static readonly Scalar DeskColour = new(72, 96, 120);

    private readonly List<(DeskItem Item, Mat Picture)> pictures = [];

    /// <param name="items">The desk's items; only those of <paramref name="kind"/> are kept.</param>
    /// <param name="kind">Which items are drawn.</param>
    /// <param name="pictureSource">The picture bytes by the item's picture path; items without a readable picture are left out.</param>
    public DeskPictures(IEnumerable<DeskItem> items, DeskItemKind kind, Func<string, byte[]?> pictureSource)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(pictureSource);
        foreach (var item in items.Where(i => i.Kind == kind))
        {
            if (pictureSource(item.Picture) is { Length: > 0 } bytes)
            {
                var picture = Cv2.ImDecode(bytes, ImreadModes.Color);
                if (picture.Empty())
                {
                    picture.Dispose();
                    continue;
                }

                // The item takes its picture's shape here too, not only once a window shows it: the image must match the print.
                item.SetPictureSize(picture.Width, picture.Height);
                pictures.Add((item, picture));
            }
        }
    }

    public IEnumerable<DeskItem> Items => pictures.Select(p => p.Item);

    /// <summary>The decoded picture of the item named <paramref name="name"/>, or null; it stays the desk's.</summary>
    public Mat? Picture(string name) => pictures.FirstOrDefault(p => string.Equals(p.Item.Name, name, StringComparison.Ordinal)).Picture;

    /// <summary>The camera image (BGR, the viewport's shape).</summary>
    public Mat Render(Matrix4x4 view, Matrix4x4 projection, float width, float height)
    {
        var scale = DeskPixelMarkers.FrameWidth / Math.Max(1, width);
        var frame = new Mat(Math.Max(1, (int)Math.Round(height * scale)), DeskPixelMarkers.FrameWidth, MatType.CV_8UC3, DeskColour);
        foreach (var (item, picture) in pictures)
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

            var source = new[] { new Point2f(-0.5f, -0.5f), new Point2f(picture.Width - 0.5f, -0.5f), new Point2f(picture.Width - 0.5f, picture.Height - 0.5f), new Point2f(-0.5f, picture.Height - 0.5f) };
            using var h = Cv2.GetPerspectiveTransform(source, quad);
            Cv2.WarpPerspective(picture, frame, h, frame.Size(), InterpolationFlags.Area, BorderTypes.Transparent);
        }

        return frame;
    }

    public void Dispose()
    {
        foreach (var (_, picture) in pictures)
        {
            picture.Dispose();
        }

        pictures.Clear();
    }
}
