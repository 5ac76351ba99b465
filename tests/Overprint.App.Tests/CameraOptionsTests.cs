/*
 * Checks the path from camera options to a usable camera choice: AppOptions.Parse reads and
 * validates the arguments, then ViewerRun.Camera turns the result into a choice with a source and
 * its optics. The lens is judged by the focal length it gives for a frame size. Bad combinations
 * fail with a FormatException, while unusable calibration content fails with a
 * CameraSetupException.
 */
using Overprint.Platform.Desktop.Camera;
using Xunit;

namespace Overprint.App.Tests;

/// <summary>The camera-mode options: what they choose, what they refuse, and the lens they give.</summary>
public sealed class CameraOptionsTests
{
    [Fact]
    public void The_camera_options_choose_a_webcam_or_a_recording_with_its_lens()
    {
        var o = AppOptions.Parse(["--camera", "/dev/video2", "--camera-fov", "72.5"]);
        Assert.Equal(("/dev/video2", null, 72.5), (o.Camera, o.CameraFile, o.CameraFov));
        var choice = ViewerRun.Camera(o)!;
        Assert.Equal("camera /dev/video2", choice.Description);
        // The focal length in pixels is half the width over the tangent of half the angle;
        // multiplying by PI / 360 halves the degrees and converts to radians at once. For 72.5
        // degrees that is 320 / tan(36.25°), about 436.4.
        Assert.Equal(640 / 2.0 / Math.Tan(72.5 * Math.PI / 360), choice.Optics.For(640, 480).Fx, 6);

        o = AppOptions.Parse(["--camera-file", "desk", "--camera-fps", "12"]);
        choice = ViewerRun.Camera(o)!;
        Assert.Equal(("desk", 12.0), (choice.File, choice.FolderFrameRate));
        Assert.Equal(640 / 2.0 / Math.Tan(CameraOptics.DefaultFieldOfView * Math.PI / 360), choice.Optics.For(640, 480).Fx, 6);

        // Without camera options there is no choice at all, so callers must expect null.
        Assert.Null(ViewerRun.Camera(AppOptions.Parse([])));
        Assert.Equal("0", AppOptions.Parse(["--camera", "0"]).Camera);
    }

    [Fact]
    public void A_calibration_file_gives_the_lens_and_a_bad_one_is_refused_before_the_window_opens()
    {
        var folder = Directory.CreateTempSubdirectory("overprint-camera-options-").FullName;
        try
        {
            var file = Path.Combine(folder, "cam.json");
            File.WriteAllText(file, """{"fx": 800, "fy": 800, "cx": 320, "cy": 240, "width": 640, "height": 480}""");
            // The calibration was made at 640x480 and is asked for at 1280x960, so it scales by
            // two: fx 800 becomes 1600 and cx 320 becomes 640.
            var lens = ViewerRun.Camera(AppOptions.Parse(["--camera", "0", "--camera-calibration", file]))!.Optics.For(1280, 960);
            Assert.Equal((1600.0, 640.0), (lens.Fx, lens.Cx));

            // An empty object is valid JSON, so this reaches the check for missing numbers and not
            // a syntax error.
            File.WriteAllText(file, "{}");
            var e = Assert.Throws<CameraSetupException>(() => ViewerRun.Camera(AppOptions.Parse(["--camera", "0", "--camera-calibration", file])));
            Assert.Contains("has no number", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("--camera video0", "number (0, 1, ...) or its device path")]
    [InlineData("--camera", "needs a value")]
    [InlineData("--camera 0 --camera-file a.mp4", "exclude each other")]
    [InlineData("--camera 0 --camera-fov 60 --camera-calibration c.json", "exclude each other")]
    [InlineData("--camera 0 --camera-fov 0.5", "degrees above 1")]
    [InlineData("--camera 0 --camera-fov 180", "degrees above 1")]
    [InlineData("--camera-file f --camera-fps 0", "frames a second above 0")]
    [InlineData("--camera-fov 60", "need --camera or --camera-file")]
    [InlineData("--camera-fps 10", "need --camera or --camera-file")]
    [InlineData("--camera 0 --desk-pixels", "there is no desk")]
    public void Bad_camera_options_say_what_is_wrong(string args, string why)
    {
        var e = Assert.Throws<FormatException>(() => AppOptions.Parse(args.Split(' ')));
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
    }
}
