using Overprint.Platform.Desktop.Rendering;
using Overprint.Vision;
using Xunit;

namespace Overprint.Platform.Desktop.Tests.Rendering;

/// <summary>The camera picture filling the window, and the scene's lens that goes with it.</summary>
public sealed class CameraViewTests
{
    public static TheoryData<CameraIntrinsics, int, int> Lenses => new()
    {
        { CameraIntrinsics.FromFieldOfView(640, 480, 60), 1280, 800 },
        { CameraIntrinsics.FromFieldOfView(640, 480, 60), 600, 900 },
        { CameraIntrinsics.FromFieldOfView(1280, 720, 70), 1280, 800 },
        { new CameraIntrinsics(640, 480, 600, 610, 300, 260), 1280, 800 },
        { new CameraIntrinsics(640, 480, 520, 500, 340, 230), 800, 800 },
    };

    [Theory]
    [MemberData(nameof(Lenses))]
    public void The_picture_covers_the_window_and_a_point_lands_where_the_scene_camera_puts_it(CameraIntrinsics lens, int width, int height)
    {
        var view = CameraView.Fill(lens, width, height);
        Assert.True(view.X <= 0.001 && view.Y <= 0.001, $"{view}");
        Assert.True(view.X + view.Width >= width - 0.001 && view.Y + view.Height >= height - 0.001, $"{view}");

        // A point in front of the camera, seen through the lens into the picture and from there onto the window...
        var (x, y, z) = (0.31, -0.22, 2.0);
        var u = lens.Cx + (lens.Fx * x / z);
        var v = lens.Cy + (lens.Fy * y / z);
        var onWindow = (view.X + (u * view.Width / lens.Width), view.Y + (v * view.Height / lens.Height));
        // ...and through a centred perspective with the view's vertical field of view.
        var f = height / 2.0 / Math.Tan(view.VerticalFieldOfView * Math.PI / 360);
        var byScene = ((width / 2.0) + (f * x / z), (height / 2.0) + (f * y / z));
        Assert.Equal(byScene.Item1, onWindow.Item1, 2);
        Assert.Equal(byScene.Item2, onWindow.Item2, 2);
    }

    [Fact]
    public void A_centred_four_by_three_picture_fills_a_wide_window_cut_at_top_and_bottom()
    {
        var view = CameraView.Fill(CameraIntrinsics.FromFieldOfView(640, 480, 60), 1280, 800);
        Assert.Equal((0f, -80f, 1280f, 960f), (view.X, view.Y, view.Width, view.Height));
        Assert.Equal(39.7, view.VerticalFieldOfView, 1);
    }
}
