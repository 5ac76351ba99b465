namespace Overprint.Vision;

/// <summary>A pinhole camera: the frame size it delivers, focal lengths and principal point in pixels.</summary>
public sealed record CameraIntrinsics(int Width, int Height, double Fx, double Fy, double Cx, double Cy)
{
    /// <summary>Square pixels, the principal point in the middle, and this horizontal field of view.</summary>
    public static CameraIntrinsics FromFieldOfView(int width, int height, double horizontalDegrees)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (!(horizontalDegrees > 1 && horizontalDegrees < 179))
        {
            throw new ArgumentOutOfRangeException(nameof(horizontalDegrees), "the field of view must lie between 1 and 179 degrees");
        }

        var f = width / 2.0 / Math.Tan(horizontalDegrees * Math.PI / 360.0);
        return new CameraIntrinsics(width, height, f, f, width / 2.0, height / 2.0);
    }
}
