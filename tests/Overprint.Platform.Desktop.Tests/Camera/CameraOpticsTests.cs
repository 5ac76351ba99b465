/*
 * Tests how CameraOptics gets a lens from a field of view, from calibration JSON or from a
 * calibration file, and how For fits it to a frame size. Good input is checked by the focal
 * lengths and centre that come out. Bad input must throw CameraSetupException with a message that
 * tells the user what to correct, so the tests match parts of its text.
 */
using Overprint.Platform.Desktop.Camera;
using Xunit;

namespace Overprint.Platform.Desktop.Tests.Camera;

/// <summary>A camera's lens from a field of view or a calibration file, scaled to the frames' size; bad files refused.</summary>
public sealed class CameraOpticsTests
{
    /// <summary>
    /// The two focal lengths differ and the centre is off 640, 360, so a mixed-up axis or an
    /// assumed centre shows in the results.
    /// </summary>
    private const string Calibration = """{"fx": 1000, "fy": 1010, "cx": 650, "cy": 350, "width": 1280, "height": 720}""";

    [Fact]
    public void A_field_of_view_gives_square_pixels_centred()
    {
        // The angle spans the width: half of 640 divided by tan 45° is 320. The same focal length
        // serves for the height, which makes the pixels square.
        var k = CameraOptics.FromFieldOfView(90).For(640, 480);
        Assert.Equal(320, k.Fx, 6);
        Assert.Equal(320, k.Fy, 6);
        Assert.Equal((320.0, 240.0), (k.Cx, k.Cy));
        Assert.Equal(60, CameraOptics.DefaultFieldOfView);
    }

    [Fact]
    public void A_calibration_is_scaled_to_the_size_the_frames_come_in()
    {
        var optics = CameraOptics.Parse(Calibration, "cam.json");
        var same = optics.For(1280, 720);
        Assert.Equal((1000.0, 1010.0, 650.0, 350.0), (same.Fx, same.Fy, same.Cx, same.Cy));
        // Half the size halves all four numbers: fy 1010 becomes 505 and cx 650 becomes 325.
        var half = optics.For(640, 360);
        Assert.Equal((500.0, 505.0, 325.0, 175.0), (half.Fx, half.Fy, half.Cx, half.Cy));
        // 640x360 keeps the 16:9 shape of 1280x720, while 640x480 is 4:3.
        Assert.False(optics.ShapeDiffers(640, 360));
        Assert.True(optics.ShapeDiffers(640, 480));
    }

    /// <summary>
    /// The expected text also pins which check answers. With fy 2e5 the height spans only
    /// 2·atan(360 / 200000), about 0.2 degrees, and the field of view is named although the ratio
    /// is beyond 4 to 1 too. With fy 100 the angle is about 149 degrees, and the 10 to 1 ratio is
    /// what gets refused.
    /// </summary>
    [Theory]
    [InlineData("not json", "is not JSON")]
    [InlineData("[1, 2]", "must be a JSON object")]
    [InlineData("""{"fx": 1000, "fy": 1000, "cx": 640, "width": 1280, "height": 720}""", "has no number \"cy\"")]
    [InlineData("""{"fx": "1000", "fy": 1000, "cx": 640, "cy": 360, "width": 1280, "height": 720}""", "has no number \"fx\"")]
    [InlineData("""{"fx": -5, "fy": 1000, "cx": 640, "cy": 360, "width": 1280, "height": 720}""", "fx and fy are focal lengths")]
    [InlineData("""{"fx": 1000, "fy": 1000, "cx": 1300, "cy": 360, "width": 1280, "height": 720}""", "must lie inside the 1280x720 frame")]
    [InlineData("""{"fx": 1000, "fy": 1000, "cx": 640, "cy": 360, "width": 0, "height": 720}""", "width and height are the frame size")]
    [InlineData("""{"fx": 1000, "fy": 1000, "cx": 640, "cy": 360, "width": 12.5, "height": 720}""", "width and height are the frame size")]
    [InlineData("""{"fx": 1e308, "fy": 1e308, "cx": 640, "cy": 360, "width": 1280, "height": 720}""", "field of view of 0 by 0 degrees")]
    [InlineData("""{"fx": 1e-300, "fy": 1e-300, "cx": 640, "cy": 360, "width": 1280, "height": 720}""", "field of view of 180 by 180 degrees")]
    [InlineData("""{"fx": 1000, "fy": 2e5, "cx": 640, "cy": 360, "width": 1280, "height": 720}""", "field of view of")]
    [InlineData("""{"fx": 1000, "fy": 100, "cx": 640, "cy": 360, "width": 1280, "height": 720}""", "at most 4 to 1")]
    [InlineData("""{"fx": 1000, "fy": 1000, "cx": 640, "cy": 360, "width": 1280, "height": 720, "fx": 5}""", "has \"fx\" twice")]
    public void A_bad_calibration_is_refused_naming_the_file_and_the_fault(string json, string fault)
    {
        // Parse reads no file here; the name is passed in for the message.
        var e = Assert.Throws<CameraSetupException>(() => CameraOptics.Parse(json, "cam.json"));
        Assert.Contains("camera calibration cam.json", e.Message, StringComparison.Ordinal);
        Assert.Contains(fault, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_calibration_file_is_read_and_a_missing_or_huge_one_refused()
    {
        var folder = Directory.CreateTempSubdirectory("overprint-calibration-").FullName;
        try
        {
            var good = Path.Combine(folder, "cam.json");
            File.WriteAllText(good, Calibration);
            Assert.Equal(1000, CameraOptics.Load(good).For(1280, 720).Fx);
            Assert.Contains("does not exist", Assert.Throws<CameraSetupException>(() => CameraOptics.Load(Path.Combine(folder, "none.json"))).Message, StringComparison.Ordinal);
            var huge = Path.Combine(folder, "huge.json");
            // One byte over the limit, and all spaces: the expected message is the one about size,
            // not the one about bad JSON.
            File.WriteAllText(huge, new string(' ', CameraOptics.MaxCalibrationBytes + 1));
            Assert.Contains("a calibration is a small JSON object", Assert.Throws<CameraSetupException>(() => CameraOptics.Load(huge)).Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
