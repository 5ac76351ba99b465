/*
 * Pairs each demo marker picture with the identifier a detector should read from it; tests look up
 * both arrays by the same index.
 */
using OpenCvSharp;
using Overprint.Content.Demo;
using Overprint.Content.Imaging;
using Overprint.Platform.Tracking;

namespace Overprint.Vision.Tests.Markers;

/// <summary>The demo VuMark pictures as BGR images, with the identifiers they carry.</summary>
public static class DemoMarkers
{
    /// <summary>
    /// Keep in the order of Pictures.
    /// </summary>
    public static readonly VuMarkInstanceId[] Ids =
    [
        VuMarkInstanceId.FromString(DemoContent.ToyRobot),
        VuMarkInstanceId.FromNumber(42),
        VuMarkInstanceId.FromString(DemoPadlock.LockedBox),
    ];

    /// <summary>
    /// Each call renders new Mats, which the caller owns.
    /// </summary>
    public static Mat[] Pictures() =>
    [
        ToMat(DemoPictures.ToyRobotMarker(DemoContent.ToyRobot)),
        ToMat(DemoPictures.RocketMarker(DemoContent.Rocket)),
        ToMat(DemoPadlock.LockedBoxMarker(DemoPadlock.LockedBox)),
    ];

    public static Mat ToMat(Raster raster) => Cv2.ImDecode(PngEncoder.Encode(raster), ImreadModes.Color);
}
