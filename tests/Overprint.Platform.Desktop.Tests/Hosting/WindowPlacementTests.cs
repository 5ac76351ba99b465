using Overprint.Platform.Desktop.Hosting;
using Xunit;

namespace Overprint.Platform.Desktop.Tests.Hosting;

public class WindowPlacementTests
{
    [Theory]
    [InlineData("300,200,900,600", 300, 200, 900, 600)]
    [InlineData("-40,10,1280,800", -40, 10, 1280, 800)]
    public void A_stored_placement_reads_back(string text, int x, int y, int width, int height) =>
        Assert.Equal(new WindowPlacement(x, y, width, height), WindowPlacement.Parse(text));

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("300,200,900")]
    [InlineData("300,200,900,600,1")]
    [InlineData("a,b,c,d")]
    [InlineData("0,0,32767,32767")]
    [InlineData("0,0,10,10")]
    public void Anything_else_is_no_placement(string? text) => Assert.Null(WindowPlacement.Parse(text));

    [Theory]
    // On the screen: kept as it is.
    [InlineData(300, 200, 900, 600, 300, 200, 900, 600)]
    // Left past the right and bottom edges, or on a screen that is gone: moved back in.
    [InlineData(5000, 3000, 900, 600, 1020, 480, 900, 600)]
    [InlineData(-900, -50, 900, 600, 0, 0, 900, 600)]
    // Larger than the screen: shrunk to it.
    [InlineData(0, 0, 4000, 3000, 0, 0, 1920, 1080)]
    public void A_placement_is_kept_on_the_screen(int x, int y, int width, int height, int ex, int ey, int ew, int eh) =>
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh), new WindowPlacement(x, y, width, height).Within(0, 0, 1920, 1080));

    [Fact]
    public void A_second_screen_to_the_right_keeps_its_own_origin() =>
        Assert.Equal(new WindowPlacement(1920 + 100, 50, 800, 600), new WindowPlacement(1920 + 100, 50, 800, 600).Within(1920, 0, 2560, 1440));
}
