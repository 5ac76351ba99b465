/*
 * Checks the pose MarkerDetector recovers against one chosen beforehand. Each case turns and
 * places a square in front of the camera, projects its corners to pixels, warps a demo marker
 * picture onto them and compares the detected position and rotation with the chosen ones. The
 * square is 1 unit wide, matching the 1.0 given to the detector, so both positions are in the same
 * unit.
 */
using System.Numerics;
using OpenCvSharp;
using Overprint.Vision.Markers;
using Xunit;

namespace Overprint.Vision.Tests.Markers;

public sealed class MarkerPoseTests
{
    private static readonly CameraIntrinsics Camera = CameraIntrinsics.FromFieldOfView(640, 480, 60);

    [Theory]
    [InlineData(0, 0, 0, 2.5)]
    [InlineData(40, 0, 0.3, 3)]
    [InlineData(0, 55, -0.4, 2.2)]
    [InlineData(30, 30, 0.2, 4)]
    public void PoseFromTheHomographyMatchesTheTruth(float tiltX, float tiltY, float offsetX, float depth)
    {
        // A printed picture 1 unit wide, turned and placed in front of the camera.
        var rotation = Quaternion.CreateFromYawPitchRoll(tiltY * MathF.PI / 180, tiltX * MathF.PI / 180, 0.3f);
        var position = new Vector3(offsetX, 0.1f, depth);
        using var picture = DemoMarkers.Pictures()[1];
        var s = picture.Width;
        // Image y grows downwards, so an unturned square lists its corners from the top left,
        // clockwise as seen; the source corners below must keep the same order.
        var corners = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) }
            .Select(p => Vector3.Transform(p, rotation) + position)
            .Select(p => new Point2f((float)((Camera.Fx * p.X / p.Z) + Camera.Cx), (float)((Camera.Fy * p.Y / p.Z) + Camera.Cy)))
            .ToArray();
        // Whole coordinates are pixel centres, so the picture's outer edges lie half a pixel
        // beyond them, at -0.5 and s - 0.5.
        var source = new[] { new Point2f(-0.5f, -0.5f), new Point2f(s - 0.5f, -0.5f), new Point2f(s - 0.5f, s - 0.5f), new Point2f(-0.5f, s - 0.5f) };
        using var h = Cv2.GetPerspectiveTransform(source, corners);
        using var frame = new Mat(480, 640, MatType.CV_8UC3, new Scalar(90, 120, 100));
        // Transparent leaves the background as it is wherever the picture does not land.
        Cv2.WarpPerspective(picture, frame, h, frame.Size(), InterpolationFlags.Area, BorderTypes.Transparent);

        var found = Assert.Single(new MarkerDetector(Camera, 1.0).Detect(frame));

        Assert.Equal(42UL, found.Id.NumericValue);
        // The allowance grows with distance: 0.05 units at depth 2.5, 0.08 at depth 4.
        Assert.True(Vector3.Distance(position, found.Pose.Position) < 0.02f * depth, $"position {found.Pose.Position}, truth {position}");
        // A quaternion and its negative are the same rotation, hence Abs; Min keeps rounding above
        // 1 from making Acos return NaN. A dot product of 0.99966 gives a half angle of 1.5
        // degrees, so 3 in all.
        var angle = 2 * MathF.Acos(Math.Min(1, MathF.Abs(Quaternion.Dot(rotation, found.Pose.Rotation)))) * 180 / MathF.PI;
        // A tenth of a pixel on the corners of a marker 100 pixels wide turns it by about a degree.
        Assert.True(angle < 3, $"rotation off by {angle:F2} degrees");
    }
}
