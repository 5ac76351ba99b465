using OpenCvSharp;

namespace Overprint.Vision.Recognition;

/// <summary>
/// One print in the feature index: its name and metadata, its physical width, its picture's size and the
/// picture's ORB features (keypoints in picture pixels, 32-byte descriptors, one row per keypoint).
/// </summary>
public sealed record IndexedTarget(
    string Name, string Metadata, float Width, int PictureWidth, int PictureHeight,
    IReadOnlyList<Point2f> Keypoints, byte[] Descriptors)
{
    /// <summary>How well this print will be found and followed.</summary>
    public Trackability Trackability => Trackability.Rate(Keypoints, PictureWidth, PictureHeight);
}
