/*
 * Checks the sizes picked for a window and its desk image: 20000x12000 has each window side capped
 * at 8192 by itself, while the image scales both by 8192/20000, so 12000 becomes 4915. At 10x0 the
 * window is raised to 64x64 and the image to 10x1.
 */
using Overprint.Platform.Desktop.Hosting;
using Overprint.Platform.Desktop.Rendering;
using Xunit;

namespace Overprint.Platform.Desktop.Tests.Rendering;

public sealed class WindowLimitsTests
{
    [Theory]
    [InlineData(1280, 800, 1280, 800, 1280, 800)]
    [InlineData(32767, 32767, 8192, 8192, 8192, 8192)]
    [InlineData(20000, 12000, 8192, 8192, 8192, 4915)]
    [InlineData(16384, 100, 8192, 100, 8192, 50)]
    [InlineData(10, 0, 64, 64, 10, 1)]
    public void HugeWindowsAndTheirDeskImage_StayWithinTheGraphicsLimits(int width, int height, int windowW, int windowH, int deskW, int deskH)
    {
        Assert.Equal((windowW, windowH), DesktopHost.SaneWindowSize(width, height));
        // The desk image keeps the window's shape, scaled down to fit.
        Assert.Equal((deskW, deskH), DeskBackdrop.TargetSize(width, height));
    }
}
