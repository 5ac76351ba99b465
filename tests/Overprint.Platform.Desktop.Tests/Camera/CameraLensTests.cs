/*
 * Checks that CameraTrackingSource keeps the scene camera's field of view in step with the
 * window's shape. The test gives a world a tagged main camera, plays one unchanging 640x480 frame
 * through a CameraFeed, steps the world, reshapes the window and steps again. The result must
 * match what CameraView.Fill gives for the later window size.
 */
using OpenCvSharp;
using Overprint.Platform.Desktop.Camera;
using Overprint.Platform.Desktop.Rendering;
using Overprint.Platform.Desktop.Tracking;
using Overprint.Platform.Testing;
using Overprint.Vision;
using Xunit;

namespace Overprint.Platform.Desktop.Tests.Camera;

/// <summary>Camera mode's tracking source: the frame it read is the one to draw, and the scene looks through the window's cut of the lens.</summary>
public sealed class CameraLensTests
{
    private sealed class StillCamera : ICameraSource
    {
        /// <summary>
        /// One frame with one Sequence serves every ask, so after the resize no new picture can be
        /// what brings the field of view up to date.
        /// </summary>
        private readonly CameraFrame frame = new(new Mat(480, 640, MatType.CV_8UC3, Scalar.All(90)), 1);

        public string Description => "still camera";

        public CameraIntrinsics Intrinsics(int width, int height) => CameraIntrinsics.FromFieldOfView(width, height, 60);

        public CameraFrame? Frame(double time) => frame;

        public void Dispose() => frame.Image.Dispose();
    }

    [Theory]
    [InlineData(1280, 800, 1280, 800)]
    [InlineData(600, 900, 600, 900)]
    [InlineData(1280, 800, 600, 900)]
    public void After_each_step_the_scene_camera_has_the_field_of_view_of_the_picture_as_the_window_shows_it(int width, int height, int laterWidth, int laterHeight)
    {
        var test = new TestWorld();
        var camera = test.CreateObject("ARCamera");
        camera.Tag = "MainCamera";
        camera.AddComponent<global::Overprint.Platform.Rendering.Camera>().fieldOfView = 60;
        test.World.Screen.Width = width;
        test.World.Screen.Height = height;
        using var feed = new CameraFeed(new StillCamera(), null, test.World.Log, "still camera");
        using var source = new CameraTrackingSource(test.World, feed, null);
        test.World.Tracking.Source = source;
        test.Step(2);
        // The same frame stays on while the window takes another shape.
        test.World.Screen.Width = laterWidth;
        test.World.Screen.Height = laterHeight;
        test.Step(1);

        Assert.NotNull(source.LastFrame);
        // Only the later size enters here, so the third case fails if the view is worked out just
        // once per frame.
        var expected = CameraView.Fill(CameraIntrinsics.FromFieldOfView(640, 480, 60), laterWidth, laterHeight).VerticalFieldOfView;
        Assert.Equal(expected, test.World.MainCamera!.fieldOfView, 3);
    }
}
