using System.Numerics;
using OpenCvSharp;
using Overprint.Vision.Tracking;

namespace Overprint.Vision.Corpus;

/// <summary>
/// One frame of a generated sequence (BGR) and its truth: the picture's four outer corners in the frame (top
/// left, then clockwise) and its pose in the camera's frame, whether it is wholly in view and uncovered, and
/// whether it cannot be seen at all (out of the frame or covered whole).
/// </summary>
public sealed class SequenceFrame(Mat image, int index, IReadOnlyList<Vector2> corners, PrintPose pose, bool visible, bool hidden) : IDisposable
{
    public Mat Image { get; } = image;

    public int Index { get; } = index;

    public IReadOnlyList<Vector2> Corners { get; } = corners;

    public PrintPose Pose { get; } = pose;

    public bool Visible { get; } = visible;

    public bool Hidden { get; } = hidden;

    public void Dispose() => Image.Dispose();
}
