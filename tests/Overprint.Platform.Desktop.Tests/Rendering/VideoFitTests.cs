/*
 * Checks where a video picture lands in a window for each fit. The tests hand picture and window
 * sizes to VideoFit.Place and compare the rectangle it returns, left, top, width and height,
 * through Near, which forgives rounding in the expected numbers.
 */
using Overprint.Platform.Desktop.Rendering;
using Overprint.Platform.Media;
using Xunit;

namespace Overprint.Platform.Desktop.Tests.Rendering;

public class VideoFitTests
{
    [Theory]
    // A 16:9 picture on a 16:10 window.
    [InlineData(VideoAspectRatio.FitInside, 0f, 40f, 1280f, 720f)]
    [InlineData(VideoAspectRatio.FitOutside, -71.1f, 0f, 1422.2f, 800f)]
    [InlineData(VideoAspectRatio.FitVertically, -71.1f, 0f, 1422.2f, 800f)]
    [InlineData(VideoAspectRatio.FitHorizontally, 0f, 40f, 1280f, 720f)]
    [InlineData(VideoAspectRatio.Stretch, 0f, 0f, 1280f, 800f)]
    [InlineData(VideoAspectRatio.NoScaling, 320f, 220f, 640f, 360f)]
    public void Each_fit_places_a_wide_picture_centred(VideoAspectRatio fit, float x, float y, float w, float h)
    {
        // 1280/640 is 2 and 800/360 is 2.222: the smaller scale gives 1280x720 with (800 - 720) /
        // 2 = 40 above, the larger 1422.2x800 starting at (1280 - 1422.2) / 2 = -71.1.
        var r = VideoFit.Place(640, 360, 1280, 800, fit);
        Assert.Equal((x, y, w, h), (r.X, r.Y, r.Width, r.Height), new Near());
    }

    [Fact]
    public void A_tall_window_bars_the_picture_above_and_below_when_fitting_inside()
    {
        var r = VideoFit.Place(1920, 1080, 800, 1280, VideoAspectRatio.FitInside);
        Assert.Equal((0f, 415f, 800f, 450f), (r.X, r.Y, r.Width, r.Height), new Near());
    }

    private sealed class Near : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            Math.Abs(a.Item1 - b.Item1) < 0.1f && Math.Abs(a.Item2 - b.Item2) < 0.1f && Math.Abs(a.Item3 - b.Item3) < 0.1f && Math.Abs(a.Item4 - b.Item4) < 0.1f;

        /// <summary>
        /// Values that count as equal must share a hash, and nearly equal floats would not, so one
        /// constant serves them.
        /// </summary>
        public int GetHashCode((float, float, float, float) obj) => 0;
    }
}
