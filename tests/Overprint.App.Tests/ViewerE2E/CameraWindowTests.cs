using Overprint.App.Tests.Fixtures;
using Overprint.Content.Demo;
using Overprint.TestSupport.Screenshots;
using Xunit;

namespace Overprint.App.Tests.ViewerE2E;

/// <summary>Camera mode in the real window, on the demo camera recording played through <c>--camera-file</c>.</summary>
public sealed class CameraWindowTests : IClassFixture<CameraClipSite>, IDisposable
{
    private readonly CameraClipSite clip;
    private readonly ViewerSession session = new();

    public CameraWindowTests(CameraClipSite clip) => this.clip = clip;

    public void Dispose() => session.Dispose();

    [Fact]
    public void The_recording_plays_as_the_camera_picture_filling_the_window_at_its_own_rate()
    {
        Play(["wait 30f", Shot("a.png"), "wait 60f", Shot("b.png")], "--scene", "ARScanningScene", "--camera-file", clip.Mp4);
        using var a = new Screenshot(session.File("a.png"));
        using var b = new Screenshot(session.File("b.png"));
        var first = clip.ShownFrame(a);
        var second = clip.ShownFrame(b);
        Assert.True(first.Difference < 10, $"the window does not show the clip's picture as it fills the view (frame {first.Frame} off by {first.Difference:0.0})");
        Assert.True(second.Difference < 10, $"frame {second.Frame} off by {second.Difference:0.0}");
        // 60 engine frames of 1/60 s are one second: 30 of the clip's frames.
        Assert.InRange(second.Frame - first.Frame, 29, 31);
    }

    [Fact]
    public void The_prints_content_is_placed_on_it_and_follows_it_and_after_a_reset_the_markers_content_sits_on_the_marker()
    {
        Play(
        [
            "expect event LOAD_IMAGE_CONTENT_SUCCESS ITSceneLoad=HarbourPoster within 6s",
            "wait 0.2s",
            Shot("print-1.png"),
            "wait 1.5s",
            Shot("print-2.png"),
            // The camera pans to the marker: the print leaves the view and the reset card comes up.
            "expect active ResetButton within 8s",
            "tap ResetButton",
            "expect event LOAD_VUMARK_CONTENT_SUCCESS VMSceneLoad=ToyRobot within 6s",
            "wait 0.5s",
            Shot("marker.png"),
        ], "--scene", "ARScanningScene", "--camera-file", clip.Mp4);

        // On the print in both shots, at the same place on it, though the print has moved in the window.
        var (first, onPrint1) = Content("print-1.png", DemoCameraClip.PrintCorners);
        var (second, onPrint2) = Content("print-2.png", DemoCameraClip.PrintCorners);
        Assert.True(second.Frame - first.Frame >= 40, $"frames {first.Frame} and {second.Frame}: the clip did not run on");
        var moved = Distance(Centre(DemoCameraClip.PrintCorners(first.Frame)), Centre(DemoCameraClip.PrintCorners(second.Frame)));
        Assert.True(moved > 8, $"the print moved only {moved:0.0} px in the clip between the shots");
        // Seen through a lens other than the picture's, it would slide over the print as the print moves (by 0.06 here).
        Assert.True(Distance(onPrint1.Median, onPrint2.Median) < 0.04, $"the content moved on the print: {onPrint1.Median} then {onPrint2.Median}");

        // The robot on the marker.
        var (_, onMarker) = Content("marker.png", DemoCameraClip.MarkerCorners);
        Assert.True(Distance(onMarker.Median, (0.5f, 0.5f)) < 0.3, $"the marker's content is not on the marker ({onMarker.Median})");
    }

    [Theory]
    [InlineData("missing.mp4", "does not exist")]
    [InlineData("noise.webm", "cannot be decoded")]
    public void A_recording_that_cannot_be_played_says_why_on_a_card_and_the_menu_still_works(string name, string why)
    {
        var path = session.File(name);
        if (name.StartsWith("noise", StringComparison.Ordinal))
        {
            var noise = new byte[30_000];
            new Random(5).NextBytes(noise);
            File.WriteAllBytes(path, noise);
        }

        Play(
        [
            "tap AcknowledgeButton",
            "wait 3f",
            "tap ScanButton",
            "expect active CameraPrompt within 2s",
            $"expect log \"{why}\" within 1s",
            "wait 3f",
            Shot("card.png"),
            "tap CameraButton",
            "expect inactive CameraPrompt within 1s",
            "tap MenuButton",
            "expect active ScanButton within 2s",
        ], "--camera-file", path);

        using var card = new Screenshot(session.File("card.png"));
        // The card's dark panel with its red stripe, at the top middle.
        Assert.True(card.Share(new Raylib_cs.Color(20, 34, 47, 255), 320, 280, 960, 400, 12) > 0.5, "no camera card");
        Assert.True(card.Share(new Raylib_cs.Color(224, 88, 75, 255), 280, 270, 288, 410, 30) > 0.8, "the card has no red stripe");
    }

    [Theory]
    [InlineData("phone print 1", "the phone cannot be moved: the camera image comes from clip")]
    [InlineData("set cloud-failure on", "cloud-failure sets the simulated desk's cloud, which camera mode does not use")]
    public void Steps_that_drive_the_desk_fail_in_camera_mode_rather_than_do_nothing(string step, string why)
    {
        var (code, output) = session.Play(["wait 2f", step], null, "--scene", "ARScanningScene", "--camera-file", clip.Mp4);
        Assert.Equal(1, code);
        Assert.Contains(why, output, StringComparison.Ordinal);
    }

    // What is drawn over the camera picture in a shot, in the coordinates of the sheet the corners give (0 to 1
    // across it): enough of it, nearly all over the sheet, and its median point.
    private ((int Frame, double Difference) Shown, ((float X, float Y) Median, int Count) On) Content(string name, Func<int, int, OpenCvSharp.Point2f[]> corners)
    {
        using var shot = new Screenshot(session.File(name));
        var shown = clip.ShownFrame(shot);
        var view = CameraClipSite.View(shot.Width, shot.Height);
        var window = corners(shown.Frame, DemoCameraClip.DefaultSeed).Select(p => CameraClipSite.OnWindow(view, p)).Select(p => new OpenCvSharp.Point2f(p.X, p.Y)).ToArray();
        using var toSheet = OpenCvSharp.Cv2.GetPerspectiveTransform(window, [new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        // The scene help's button sits at the top right over any picture.
        var drawn = clip.DrawnOver(shot, shown.Frame).Where(p => !(p.X > 1180 && p.Y < 180)).Select(p => new OpenCvSharp.Point2f(p.X, p.Y)).ToArray();
        Assert.True(drawn.Length > 20, $"{name}: almost nothing drawn over the camera picture (frame {shown.Frame}, {drawn.Length} points)");
        var onSheet = OpenCvSharp.Cv2.PerspectiveTransform(drawn, toSheet);
        var inside = onSheet.Count(p => p.X > -0.25 && p.X < 1.25 && p.Y > -0.25 && p.Y < 1.25) / (double)onSheet.Length;
        Assert.True(inside > 0.8, $"{name}: {1 - inside:P0} of what is drawn lies away from the sheet (frame {shown.Frame})");
        var median = (onSheet.Select(p => p.X).Order().ElementAt(onSheet.Length / 2), onSheet.Select(p => p.Y).Order().ElementAt(onSheet.Length / 2));
        return (shown, (median, onSheet.Length));
    }

    private static (float X, float Y) Centre(OpenCvSharp.Point2f[] corners) => (corners.Average(p => p.X), corners.Average(p => p.Y));

    private static float Distance((float X, float Y) a, (float X, float Y) b) => MathF.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Y - b.Y) * (a.Y - b.Y)));

    private string Shot(string name) => $"screenshot \"{session.File(name)}\"";

    private void Play(string[] script, params string[] arguments)
    {
        var (code, output) = session.Play(script, null, arguments);
        Assert.True(code == 0, output);
    }
}
