using OpenCvSharp;

namespace Overprint.Vision.Recognition;

/// <summary>
/// One print in the feature index: its name and metadata, its physical width, its picture's size and the
/// picture's ORB features (keypoints in picture pixels, 32-byte descriptors, one row per keypoint). The first
/// <see cref="FrontalCount"/> keypoints come from the picture seen face on at its two larger sizes,
/// the rest from a smaller size and simulated tilted views.
/// <see cref="Thumbnail"/> is the picture in gray at <see cref="ThumbnailSize"/>, for aligning a found print to
/// the pixel; null when the index has none.
/// </summary>
public sealed record IndexedTarget(
    string Name, string Metadata, float Width, int PictureWidth, int PictureHeight,
    IReadOnlyList<Point2f> Keypoints, byte[] Descriptors, int? FrontalCount = null, byte[]? Thumbnail = null)
{
    /// <summary>The thumbnail's longer side, pixels.</summary>
    public const int ThumbnailSide = 160;

    /// <summary>The thumbnail's size for a picture of this size: the picture scaled down to <see cref="ThumbnailSide"/>, never up.</summary>
    public static Size ThumbnailSize(int pictureWidth, int pictureHeight)
    {
        var scale = Math.Min(1.0, ThumbnailSide / (double)Math.Max(pictureWidth, pictureHeight));
        return new Size(Math.Max(1, (int)Math.Round(pictureWidth * scale)), Math.Max(1, (int)Math.Round(pictureHeight * scale)));
    }
}
